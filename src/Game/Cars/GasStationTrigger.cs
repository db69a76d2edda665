using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Game.Moto;
using RuaLivre.Game.Online;

namespace RuaLivre.Game.Cars;

/// <summary>
/// A gas station's forecourt volume: while one of the player's own cars or motorcycles is inside, the panel offers
/// the gas station button. Online a room-mate's vehicle at the pumps offers nothing here.
/// </summary>
public sealed class GasStationTrigger : Component
{
    private sealed class Live : List<GasStationTrigger>;

    /// <summary>The colliders of own vehicles inside, each with its vehicle: a vehicle is inside while any of its colliders is.</summary>
    private readonly Dictionary<Collider, Component> inside = new();

    protected override void OnEnable() => PerRuntime<Live>.Of(GameObject.Runtime).Add(this);
    protected override void OnDisable()
    {
        PerRuntime<Live>.Of(GameObject.Runtime).Remove(this);
        inside.Clear();
    }

    /// <summary>Whether an own vehicle stands in any station's volume of the runtime.</summary>
    public static bool HoldsOwnVehicle(Runtime rt) => PerRuntime<Live>.Of(rt).Exists(static t => t.HoldsVehicle);

    public bool HoldsVehicle
    {
        get
        {
            // A vehicle destroyed inside never reports leaving.
            inside.RemoveWhere(static (c, v) => c.IsDestroyed || v.IsDestroyed);
            return inside.Count > 0;
        }
    }

    /// <summary>
    /// The car or motorcycle a collider belongs to when it is the player's own: offline every vehicle is, online
    /// only one whose network view this client owns.
    /// </summary>
    public static Component? OwnVehicleOf(Collider other)
    {
        var go = other.AttachedRigidbody?.GameObject ?? other.GameObject;
        var vehicle = (Component?)go.GetComponentInParent<VehicleControl>() ?? go.GetComponentInParent<MotoController>();
        if (vehicle == null || !LocalCopy.Online) return vehicle;
        var view = vehicle.GetComponent<NetworkView>();
        return view != null && view.IsMine ? vehicle : null;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var vehicle = OwnVehicleOf(other);
        if (vehicle == null) return;
        inside[other] = vehicle;
        VehicleUI.Instance?.ShowGasStationButton(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!inside.Remove(other)) return;
        if (!HoldsOwnVehicle(GameObject.Runtime)) VehicleUI.Instance?.ShowGasStationButton(false);
    }
}
