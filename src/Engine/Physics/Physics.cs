using System.Numerics;

namespace RuaLivre.Engine;

/// <summary>What a ray or sphere cast hit.</summary>
public struct RaycastHit
{
    public Vector3 Point { get; init; }
    public Vector3 Normal { get; init; }
    public float Distance { get; init; }
    public Collider Collider { get; init; }
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    public Transform Transform => Collider.Transform;
}

/// <summary>Physics queries and settings of the current runtime, for game code.</summary>
public static class Physics
{
    public const int AllLayers = PhysicsWorld.AllLayers;
    private static PhysicsWorld W => PhysicsWorld.Current;

    public static Vector3 Gravity { get => W.Gravity; set => W.Gravity = value; }

    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => W.IgnoreLayerCollision(layerA, layerB, ignore);
    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => W.GetIgnoreLayerCollision(layerA, layerB);

    /// <summary>Nearest hit along the ray. Triggers are skipped unless asked for; <paramref name="ignore"/> skips one body's colliders.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, Rigidbody? ignore = null, bool hitTriggers = false) =>
        W.Raycast(origin, direction, out hit, maxDistance, layerMask, ignore, hitTriggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        W.Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>Sweeps a sphere from origin along direction; Distance is how far its centre travelled.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, Rigidbody? ignore = null, bool hitTriggers = false) =>
        W.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, ignore, hitTriggers);

    public static List<Collider> OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, bool hitTriggers = true) =>
        W.OverlapSphere(center, radius, layerMask, hitTriggers);

    public static List<Collider> OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers, bool hitTriggers = true) =>
        W.OverlapBox(center, halfExtents, orientation, layerMask, hitTriggers);

    public static List<Collider> OverlapBox(Vector3 center, Vector3 halfExtents, int layerMask = AllLayers, bool hitTriggers = true) =>
        W.OverlapBox(center, halfExtents, Quaternion.Identity, layerMask, hitTriggers);

    /// <summary>Fills the caller's list (cleared first), so a query every frame allocates nothing.</summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers, bool hitTriggers = true) =>
        W.OverlapSphere(center, radius, results, layerMask, hitTriggers);

    public static int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, List<Collider> results, int layerMask = AllLayers, bool hitTriggers = true) =>
        W.OverlapBox(center, halfExtents, orientation, results, layerMask, hitTriggers);

    /// <summary>Mask with just these layers set.</summary>
    public static int LayerMask(params int[] layers) { int m = 0; foreach (var l in layers) m |= 1 << l; return m; }
}
