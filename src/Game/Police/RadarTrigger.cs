using RuaLivre.Engine;
using RuaLivre.Game.Cars;
using RuaLivre.Game.Core;
using RuaLivre.Game.Economy;
using RuaLivre.Game.Moto;
using RuaLivre.Game.Online;
using RuaLivre.Game.Player;

namespace RuaLivre.Game.Police;

/// <summary>
/// A speed camera's volume: a car, truck or motorcycle of this player passing it has its speed measured
/// (what its own dashboard shows, cut to a whole number) and reported to the radar; the camera flashes.
/// A vehicle counts once per pass, however many of its colliders go through.
/// </summary>
public sealed class RadarTrigger : Component
{
    /// <summary>The camera's flash lamp, lit for a moment at each measurement.</summary>
    public GameObject? flash;
    public float flashSeconds = 0.4f;
    private float flashLeft;
    private readonly Dictionary<GameObject, int> inside = new();

    protected override void OnTriggerEnter(Collider other)
    {
        var root = other.Transform.Root.GameObject;
        int n = inside.GetValueOrDefault(root);
        inside[root] = n + 1;
        if (n > 0) return;
        if (Measure(root) is int speed) Report(speed);
    }

    protected override void OnTriggerExit(Collider other)
    {
        var root = other.Transform.Root.GameObject;
        if (!inside.TryGetValue(root, out int n)) return;
        if (n <= 1) inside.Remove(root); else inside[root] = n - 1;
    }

    /// <summary>
    /// The speed of the vehicle a root object is, when it is one this player's radar measures: offline a car,
    /// truck or motorcycle of the player's own (its garage's, or the one it sits in; never a police car or the
    /// stand's taxi going by), online only one whose network view is this client's. Null otherwise.
    /// </summary>
    public static int? Measure(GameObject root)
    {
        float speed;
        if (root.GetComponent<VehicleControl>() is { } car) speed = car.speed;
        else if (root.GetComponent<MotoController>() is { } moto) speed = moto.fakeSpeed;
        else return null;
        if (LocalCopy.Online ? root.GetComponent<NetworkView>() is not { IsMine: true } : !PlayersOwn(root)) return null;
        return (int)speed;
    }

    private static bool PlayersOwn(GameObject root)
    {
        static bool Is(Component? c, GameObject root) => c.Alive() && c!.GameObject == root;
        var ee = EnterExit.Instance;
        if (ee != null && (Is(ee.SeatedCar, root) || Is(ee.SeatedMotorcycle, root))) return true;
        var garage = GameGarage.Instance;
        return garage != null && (Is(garage.currentCar, root) || Is(garage.currentMotorcycle, root));
    }

    public void Report(int speed)
    {
        var radar = SpeedRadar.Instace;
        if (radar == null) return;
        radar.PassedTheRadar(speed);
        flashLeft = flashSeconds;
        flash?.SetActive(true);
    }

    protected override void Update()
    {
        if (flashLeft <= 0f) return;
        flashLeft -= Time.DeltaTime;
        if (flashLeft <= 0f) flash?.SetActive(false);
    }
}
