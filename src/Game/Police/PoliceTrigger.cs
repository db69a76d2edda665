using RuaLivre.Engine;
using RuaLivre.Game.Cars;
using RuaLivre.Game.Moto;

namespace RuaLivre.Game.Police;

/// <summary>
/// A police spot's volume across the road: the local player's own motorcycle passing on a wheelie or with
/// the rev limiter held, or the player's own car above the speed limit, starts a pursuit. A police car
/// is created at the spot, and the spot switches itself off until the map is loaded again.
/// </summary>
public sealed class PoliceTrigger : Component
{
    /// <summary>A car passing faster than this (in the game's speed unit, as the dashboard shows it) is stopped.</summary>
    public const float CarSpeedLimit = 70f;

    /// <summary>The police car template created when the spot fires.</summary>
    public string policeInstance = PoliceCar.Template;
    /// <summary>Where the police car starts: the spot's own place when not set.</summary>
    public Transform? spawnPoint;
    /// <summary>The police car this spot created, if it fired.</summary>
    public GameObject? created;

    protected override void OnTriggerEnter(Collider other)
    {
        if (Fires(other)) Fire();
    }

    /// <summary>
    /// Whether a collider entering the volume starts a pursuit: it must belong to the local player's own
    /// current motorcycle or car (never another player's vehicle or the traffic), and that vehicle must be
    /// showing off.
    /// </summary>
    public bool Fires(Collider other)
    {
        var pm = PoliceManager.Instance;
        if (pm == null || !IsActiveAndEnabled) return false;
        var root = other.Transform.Root.GameObject;
        if (root.GetComponent<MotoController>() is { } moto)
            return moto == pm.CurrentMotorcycle() && (moto.wheelieConfig.isOnWheelie || moto.mobileController?.revLimiter?.isPressed == true);
        if (root.GetComponent<VehicleControl>() is { } car)
            return car == pm.CurrentCar() && car.speed > CarSpeedLimit;
        return false;
    }

    public void Fire()
    {
        var pm = PoliceManager.Instance;
        if (pm == null) return;
        pm.isWanted = true;
        var rt = GameObject.Runtime;
        PoliceCar.Register(rt);
        var at = spawnPoint ?? Transform;
        created = rt.Templates.Instantiate(policeInstance, at.Position, at.Rotation);
        GameObject.SetActive(false);
    }
}
