using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;

namespace RuaLivre.Game.World;

/// <summary>
/// Water over a trigger volume: offline, a car, a motorcycle or the walking player that gets in is put
/// back on land at the nearest recovery point, facing the way the point faces. Online it does nothing.
/// </summary>
public sealed class WaterTrigger : Component
{
    /// <summary>The tags of vehicle body colliders; the vehicle is the collider's topmost parent.</summary>
    public static readonly string[] VehicleTags = ["CarCollider", "MotoCollider", "TruckCollider", "Motorcycle"];
    public const string PlayerTag = "Player";

    public Transform[] points = [];

    protected override void OnTriggerEnter(Collider other)
    {
        if (GameManager.Instance?.CurrentMode != GameMode.Offline) return;
        var go = other.GameObject;
        // A vehicle's body or any of its parts (wheels) under a tagged vehicle root.
        if (VehicleTags.Contains(go.Tag) || go.Tag != PlayerTag && VehicleTags.Contains(go.Transform.Root.GameObject.Tag))
        {
            var vehicle = go.Transform.Root;
            if (GetClosestPoint(vehicle.Position) is Transform p) vehicle.SetPositionAndRotation(p.Position, p.Rotation);
        }
        if (go.Tag == PlayerTag && GetClosestPoint(go.Transform.Position) is Transform q)
            go.Transform.SetPositionAndRotation(q.Position, q.Rotation);
    }

    /// <summary>The nearest recovery point; of two as near, the one listed first. None without points.</summary>
    public Transform? GetClosestPoint(Vector3 position)
    {
        Transform? best = null;
        float bestDistance = float.MaxValue;
        foreach (var p in points)
        {
            if (p == null) continue;
            float d = Vector3.Distance(p.Position, position);
            if (d < bestDistance) { best = p; bestDistance = d; }
        }
        return best;
    }

    /// <summary>A water volume of the given centre and size with its recovery points.</summary>
    public static WaterTrigger Place(string name, Vector3 center, Vector3 size, IEnumerable<(string name, Vector3 position, float yaw)> recovery)
    {
        var go = new GameObject(name) { Layer = GameLayers.Water };
        go.Transform.Position = center;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        var water = go.AddComponent<WaterTrigger>();
        var list = new List<Transform>();
        foreach (var (n, pos, yaw) in recovery)
        {
            var p = new GameObject(n, true, go.Transform);
            p.Transform.SetPositionAndRotation(pos, Rotations.Euler(0, yaw, 0));
            list.Add(p.Transform);
        }
        water.points = list.ToArray();
        return water;
    }
}
