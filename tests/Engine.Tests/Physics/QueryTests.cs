/*
 * Checks ray casts, sphere casts and overlaps against one fixed row of colliders along +Z. Lane
 * builds that row, and the expected distances follow from its positions. Nothing here ticks the
 * runtime, so queries must see objects as soon as they are created. Some tests use the static
 * Physics calls that return results, others the PhysicsWorld calls that fill a caller's list,
 * which is what the allocation test depends on.
 */
using System.Numerics;
using RuaLivre.Engine;

namespace RuaLivre.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// Seen from the origin along +Z: the trigger at z = 2, near with faces at 4.5 and 5.5, then
    /// far at 9.5 and 10.5. Only far is on layer 4, so a mask can single it out.
    /// </summary>
    private static (PhysicsScene s, Rigidbody near, Rigidbody far, BoxCollider trigger) Lane()
    {
        var s = new PhysicsScene();
        s.World.Gravity = Vector3.Zero;
        var near = s.Box(new Vector3(0, 0, 5), Vector3.One, name: "near");
        var far = s.Box(new Vector3(0, 0, 10), Vector3.One, name: "far");
        far.GameObject.Layer = 4;
        var zone = new GameObject("zone");
        zone.Transform.Position = new Vector3(0, 0, 2);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        return (s, near, far, trigger);
    }

    [Fact]
    public void RaycastHitsTheNearestAndSkipsTriggersAndTheIgnoredBody()
    {
        var (_, near, far, trigger) = Lane();
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f));
        Assert.Same(near, hit.Rigidbody);
        Assert.Equal(4.5f, hit.Distance, 0.01f);
        Assert.Equal(new Vector3(0, 0, 4.5f), hit.Point);
        Assert.True(hit.Normal.Z < -0.99f);

        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, ignore: near));
        Assert.Same(far, hit.Rigidbody);
        Assert.Equal(9.5f, hit.Distance, 0.01f);

        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, hitTriggers: true));
        Assert.Same(trigger, hit.Collider);

        // The reach of 4 m ends before near's face at 4.5, and the trigger on the way is skipped
        // by default.
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 4f));
        // The mask leaves out near and the ignore argument removes far, so the two filters
        // together leave nothing to hit.
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100f, layerMask: Engine.Physics.LayerMask(4, 5), ignore: far));
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, layerMask: Engine.Physics.LayerMask(4)));
        Assert.Same(far, hit.Rigidbody);
    }

    [Fact]
    public void SphereCastStopsWhereTheSphereTouches()
    {
        var (_, near, _, _) = Lane();
        // Offset sideways by 0.8: a ray misses the 1 m box, a 0.5 m sphere grazes it.
        Assert.False(Engine.Physics.Raycast(new Vector3(0.8f, 0, 0), Vector3.UnitZ, out _, 7f));
        Assert.True(Engine.Physics.SphereCast(new Vector3(0.8f, 0, 0), 0.5f, Vector3.UnitZ, out var hit, 7f));
        Assert.Same(near, hit.Rigidbody);
        // The box edge is at x = 0.5, 0.3 m beside the sphere's path. A 0.5 m sphere touches it
        // when its centre is √(0.25 - 0.09) = 0.4 m short of the face, so at about 4.1.
        Assert.InRange(hit.Distance, 4.0f, 4.5f);
        Assert.InRange(hit.Point.Z, 4.45f, 4.55f);
    }

    [Fact]
    public void OverlapsFindTheCollidersInside()
    {
        var (_, near, far, trigger) = Lane();
        var a = Engine.Physics.OverlapSphere(new Vector3(0, 0, 3.5f), 1.2f);
        // The sphere spans z 2.3 to 4.7, reaching the trigger and near's face. Sorting by name
        // keeps the check independent of the order of results.
        Assert.Equal(new Collider[] { near.GetComponent<Collider>()!, trigger }, a.OrderBy(c => c.Name));
        Assert.Equal(new[] { near.GetComponent<Collider>()! }, Engine.Physics.OverlapSphere(new Vector3(0, 0, 3.5f), 1.2f, hitTriggers: false));
        // Half extents: the box covers z 5.3 to 9.7 and cuts both bodies. With 1.9 below it covers
        // 5.6 to 9.4 and fits in the gap between them.
        var b = Engine.Physics.OverlapBox(new Vector3(0, 0, 7.5f), new Vector3(0.5f, 0.5f, 2.2f), Quaternion.Identity);
        Assert.Equal(2, b.Count);
        Assert.Empty(Engine.Physics.OverlapBox(new Vector3(0, 0, 7.5f), new Vector3(0.5f, 0.5f, 1.9f)));
        // Turned 90° the long box no longer reaches along Z.
        Assert.Empty(Engine.Physics.OverlapBox(new Vector3(0, 0, 7.5f), new Vector3(0.5f, 0.5f, 2.2f), Rotations.Euler(0, 90, 0)));
    }

    [Fact]
    public void AQueryRunsFromInsideAnothersFilter()
    {
        var (s, near, far, trigger) = Lane();
        var nearCollider = near.GetComponent<Collider>()!;
        var inner = new List<Collider>();
        int asked = 0;
        // The outer ray skips what an inner overlap (other mask, triggers included) finds; the inner
        // query must not leave its mask or its ignored body behind for the rest of the outer one.
        bool Accept(Collider c)
        {
            asked++;
            // The count must be 2 on each call although the list is reused, so the overlap has to
            // replace the old contents, not append to them.
            Assert.Equal(2, s.World.OverlapSphere(new Vector3(0, 0, 3.5f), 1.2f, inner));
            Assert.True(s.World.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 100f, layerMask: Engine.Physics.LayerMask(4)));
            Assert.Same(far, h.Rigidbody);
            return !inner.Contains(c);
        }
        Assert.True(s.World.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f, ignore: null, accept: Accept));
        Assert.Same(far, hit.Rigidbody);
        // Near has to be offered and refused before far is accepted, hence at least two calls.
        Assert.True(asked >= 2, $"the filter was asked {asked} times");
        Assert.Equal(new Collider[] { nearCollider, trigger }, inner.OrderBy(c => c.Name));

        // An overlap whose filter casts a ray on another layer still sees every layer itself.
        var found = new List<Collider>();
        // The filter lets everything through, since its ray finds far each time; it is there for
        // the nested query it runs. A leaked layer 4 mask would drop near from the result.
        s.World.OverlapBox(new Vector3(0, 0, 7.5f), new Vector3(0.5f, 0.5f, 2.2f), Quaternion.Identity, found,
            accept: c => c.IsTrigger || s.World.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100f, layerMask: Engine.Physics.LayerMask(4)));
        Assert.Equal(new[] { nearCollider, far.GetComponent<Collider>()! }, found);
    }

    [Fact]
    public void WarmQueriesAllocateNothing()
    {
        var (s, _, _, _) = Lane();
        // Room for eight results, more than the lane has colliders, so the list never has to grow
        // while being measured.
        var results = new List<Collider>(8);
        void Queries()
        {
            s.World.OverlapSphere(new Vector3(0, 0, 3.5f), 1.2f, results);
            s.World.OverlapBox(new Vector3(0, 0, 7.5f), new Vector3(0.5f, 0.5f, 2.2f), Rotations.Euler(0, 30, 0), results);
            s.World.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100f);
            s.World.SphereCast(new Vector3(0.8f, 0, 0), 0.5f, Vector3.UnitZ, out _, 7f);
        }
        // The first round runs outside the measurement so that one-time setup is not counted.
        Queries();
        // A one-off allocation by the runtime (the JIT moving a method up a tier) can land in any window;
        // an allocating query allocates in every one of them.
        var windows = new List<long>();
        // Stops at the first window with zero bytes, after three at most: 96 then 0 passes, three
        // non-zero windows fail. The count test guards windows[^1] while the list is empty.
        for (int w = 0; w < 3 && (windows.Count == 0 || windows[^1] != 0); w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) Queries();
            // The difference is taken before Add runs, so growth of this list falls outside the
            // window.
            windows.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(windows[^1] == 0, $"100 rounds of warm queries allocated {string.Join(", then ", windows)} bytes");
    }
}
