using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace RuaLivre.Engine;

// Rays, sphere casts and overlaps. Each query carries its own filter (rented from a pool), so a query may run
// from inside another one's filter, and warm queries allocate nothing.
public sealed partial class PhysicsWorld
{
    private readonly Stack<QueryFilter> filters = new();
    private readonly Stack<List<IDynamicTreeProxy>> proxyLists = new();

    /// <summary>What one query accepts; Jitter's filters are plain delegates, so the state rides on their target.</summary>
    private sealed class QueryFilter
    {
        public readonly DynamicTree.RayCastFilterPre Ray;
        public readonly DynamicTree.SweepCastFilterPre Sweep;
        private readonly PhysicsWorld world;
        public int Mask;
        public JBody? Ignore;
        public bool Triggers;
        public Func<Collider, bool>? Accept;

        public QueryFilter(PhysicsWorld world)
        {
            this.world = world;
            Ray = Accepts;
            Sweep = Accepts;
        }

        public bool Accepts(IDynamicTreeProxy proxy)
        {
            if (proxy is not RigidBodyShape s || !world.shapeOwner.TryGetValue(s, out var c)) return false;
            if ((Mask & (1 << (c.GameObject.Layer & 31))) == 0) return false;
            if (!Triggers && c.IsTrigger) return false;
            if (Ignore != null && s.RigidBody == Ignore) return false;
            return Accept == null || Accept(c);
        }
    }

    private QueryFilter RentFilter(int mask, JBody? ignore, bool triggers, Func<Collider, bool>? accept)
    {
        var f = filters.Count > 0 ? filters.Pop() : new QueryFilter(this);
        f.Mask = mask; f.Ignore = ignore; f.Triggers = triggers; f.Accept = accept;
        return f;
    }

    private void Return(QueryFilter f)
    {
        f.Ignore = null; f.Accept = null;
        filters.Push(f);
    }

    // Jitter reports a shape the ray starts inside as a hit at 0 with a zero normal; such a hit has no
    // surface to stand on (a wheel's frame built on it went NaN), so the ray looks past it.
    private static readonly DynamicTree.RayCastFilterPost RayPost = static r => r.Normal.LengthSquared() > 1e-12f;
    // As with rays, a shape the sphere starts inside has no normal or point to give (Jitter leaves them zero and undefined).
    private static readonly DynamicTree.SweepCastFilterPost SweepPost = static r => r.Normal.LengthSquared() > 1e-12f;

    /// <summary>Nearest hit along the ray; <paramref name="accept"/>, when given, may refuse colliders (and may run queries of its own).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, Rigidbody? ignore = null, bool hitTriggers = false, Func<Collider, bool>? accept = null)
    {
        EnsureStructure();
        return RaycastNoSync(origin, direction, out hit, maxDistance, layerMask, ignore?.body, hitTriggers, accept);
    }

    internal bool RaycastNoSync(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, JBody? ignore, bool hitTriggers, Func<Collider, bool>? accept = null)
    {
        hit = default;
        if (!Finite(origin) || !Finite(direction) || float.IsNaN(maxDistance)) { Reject($"ray from {origin} along {direction} for {maxDistance} m"); return false; }
        float len = direction.Length();
        if (len < 1e-9f || maxDistance <= 0f) return false;
        var dir = direction / len;
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        var filter = RentFilter(layerMask, ignore, hitTriggers, accept);
        bool found;
        IDynamicTreeProxy? proxy; JVector normal; float lambda;
        try { found = World.DynamicTree.RayCast(origin, dir, max, filter.Ray, RayPost, out proxy, out normal, out lambda); }
        finally { Return(filter); }
        if (!found) return false;
        var c = shapeOwner[(RigidBodyShape)proxy!];
        hit = new RaycastHit { Point = origin + dir * lambda, Normal = normal, Distance = lambda, Collider = c };
        return true;
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, Rigidbody? ignore = null, bool hitTriggers = false, Func<Collider, bool>? accept = null)
    {
        EnsureStructure();
        hit = default;
        if (!Finite(origin) || !Finite(direction) || !Finite(radius) || float.IsNaN(maxDistance)) { Reject($"sphere cast from {origin} along {direction}, radius {radius}, for {maxDistance} m"); return false; }
        float len = direction.Length();
        if (len < 1e-9f || radius <= 0f) return false;
        JVector dir = direction / len, pos = origin;
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        var filter = RentFilter(layerMask, ignore?.body, hitTriggers, accept);
        bool found;
        IDynamicTreeProxy? proxy; JVector pointB, normal; float lambda;
        try { found = World.DynamicTree.SweepCastSphere(radius, in pos, in dir, max, filter.Sweep, SweepPost, out proxy, out _, out pointB, out normal, out lambda); }
        finally { Return(filter); }
        if (!found) return false;
        var c = shapeOwner[(RigidBodyShape)proxy!];
        Vector3 n = normal;
        if (Vector3.Dot(n, dir) > 0f) n = -n; // face back toward the caster
        if (n.LengthSquared() > 1e-12f) n = Vector3.Normalize(n);
        hit = new RaycastHit { Point = pointB, Normal = n, Distance = lambda, Collider = c };
        return true;
    }

    /// <summary>The colliders touching the sphere, in a new list.</summary>
    public List<Collider> OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, bool hitTriggers = true)
    {
        var result = new List<Collider>();
        OverlapSphere(center, radius, result, layerMask, hitTriggers);
        return result;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders touching the sphere, by creation order; returns how many.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers, bool hitTriggers = true, Func<Collider, bool>? accept = null)
    {
        EnsureStructure();
        results.Clear();
        if (!Finite(center) || !Finite(radius)) { Reject($"overlap sphere at {center}, radius {radius}"); return 0; }
        if (radius <= 0f) return 0;
        var sphere = SupportPrimitives.CreateSphere(radius);
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        Overlap(in sphere, JQuaternion.Identity, center, box, layerMask, hitTriggers, accept, results);
        return results.Count;
    }

    /// <summary>The colliders touching the turned box, in a new list.</summary>
    public List<Collider> OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers, bool hitTriggers = true)
    {
        var result = new List<Collider>();
        OverlapBox(center, halfExtents, orientation, result, layerMask, hitTriggers);
        return result;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders touching the turned box, by creation order; returns how many.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, List<Collider> results, int layerMask = AllLayers, bool hitTriggers = true, Func<Collider, bool>? accept = null)
    {
        EnsureStructure();
        results.Clear();
        if (!Finite(center) || !Finite(halfExtents) || !Usable(orientation)) { Reject($"overlap box at {center}, half extents {halfExtents}, rotation {orientation}"); return 0; }
        orientation = Quaternion.Normalize(orientation);
        var he = Vector3.Max(Vector3.Abs(halfExtents), new Vector3(1e-4f));
        var boxSupport = SupportPrimitives.CreateBox(he);
        // World bounds of the turned box.
        var m = Matrix4x4.CreateFromQuaternion(orientation);
        var ext = new Vector3(
            MathF.Abs(m.M11) * he.X + MathF.Abs(m.M21) * he.Y + MathF.Abs(m.M31) * he.Z,
            MathF.Abs(m.M12) * he.X + MathF.Abs(m.M22) * he.Y + MathF.Abs(m.M32) * he.Z,
            MathF.Abs(m.M13) * he.X + MathF.Abs(m.M23) * he.Y + MathF.Abs(m.M33) * he.Z);
        var bounds = new JBoundingBox(center - ext, center + ext);
        Overlap(in boxSupport, orientation, center, bounds, layerMask, hitTriggers, accept, results);
        return results.Count;
    }

    private void Overlap<TShape>(in TShape shape, JQuaternion orientation, JVector position, JBoundingBox bounds, int layerMask, bool hitTriggers, Func<Collider, bool>? accept, List<Collider> results)
        where TShape : ISupportMappable
    {
        var proxies = proxyLists.Count > 0 ? proxyLists.Pop() : new List<IDynamicTreeProxy>();
        var filter = RentFilter(layerMask, null, hitTriggers, accept);
        try
        {
            World.DynamicTree.Query(proxies, in bounds);
            foreach (var proxy in proxies)
            {
                if (!filter.Accepts(proxy)) continue;
                var s = (RigidBodyShape)proxy;
                var c = shapeOwner[s];
                if (s.RigidBody == null || results.Contains(c)) continue;
                JQuaternion o = s.RigidBody.Orientation; JVector p = s.RigidBody.Position;
                if (NarrowPhase.Overlap(in shape, in s, in orientation, in o, in position, in p)) results.Add(c);
            }
        }
        finally
        {
            proxies.Clear();
            proxyLists.Push(proxies);
            Return(filter);
        }
        results.Sort(static (a, b) => a.id.CompareTo(b.id));
    }
}
