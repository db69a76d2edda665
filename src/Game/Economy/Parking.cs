using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Cars;
using RuaLivre.Game.Core;
using RuaLivre.Game.Moto;

namespace RuaLivre.Game.Economy;

/// <summary>
/// One parking slot of a garage: a trigger volume that knows whether a car or a motorcycle stands in it.
/// The garage spawns a vehicle only on a slot that is free.
/// </summary>
public sealed class Parking : Component
{
    public bool isBlocked;
    /// <summary>The vehicle that blocked the slot last.</summary>
    public GameObject? blocker;

    /// <summary>Where a vehicle is put: the slot's ground point, facing out of the garage.</summary>
    public Vector3 SpawnPosition => Transform.Position;
    public Quaternion SpawnRotation => Transform.Rotation;

    /// <summary>A car's or a motorcycle's collider: a slot minds vehicles, not people walking across it.</summary>
    public static GameObject? VehicleOf(Collider other)
    {
        var go = other.AttachedRigidbody?.GameObject ?? other.GameObject;
        for (var t = go.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<VehicleControl>() != null || t.GameObject.GetComponent<MotoController>() != null) return t.GameObject;
        return null;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var v = VehicleOf(other);
        if (v == null) return;
        blocker = v;
        isBlocked = true;
    }

    protected override void OnTriggerStay(Collider other)
    {
        var v = VehicleOf(other);
        if (v == null) return;
        blocker ??= v;
        isBlocked = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        var v = VehicleOf(other);
        if (v == null) return;
        if (blocker == v) blocker = null;
        isBlocked = false;
    }

    protected override void Update()
    {
        // A vehicle destroyed inside the slot leaves no exit behind it.
        if (isBlocked && !blocker.Alive()) { isBlocked = false; blocker = null; }
    }
}

/// <summary>
/// A garage's parking slots in the order they are tried. <see cref="Instace"/> is the garage the local player
/// walked into last (or the first garage of the map), whose slots the garage panel fills.
/// </summary>
public sealed class ParkingPoints : Component
{
    private static readonly Singleton<ParkingPoints> single = new();
    public static ParkingPoints? Instace => single.Instance;

    public readonly List<Parking> parkings = new();

    protected override void Awake()
    {
        if (Instace == null) single.Set(this);
    }

    protected override void OnDestroy() => single.Clear(this);

    /// <summary>Makes this garage's slots the ones the next spawn fills.</summary>
    public void MakeCurrent() => single.Set(this);

    /// <summary>
    /// The first slot, in order, with nothing in it; null when all are taken. A slot held only by
    /// <paramref name="leaving"/> (the vehicle being replaced, gone at the end of the frame) counts as free.
    /// </summary>
    public Parking? FirstFree(GameObject? leaving = null)
    {
        foreach (var p in parkings)
            if (p.Alive() && (!p.isBlocked || (leaving != null && p.blocker == leaving))) return p;
        return null;
    }
}
