/*
 * Applies structural edits to Jitter lazily: changes elsewhere only raise dirty flags, and
 * EnsureStructure settles them in one go. It first moves colliders whose owner or shape changed,
 * then rebuilds flagged bodies, then lets joints build. A collider with no Rigidbody above it gets
 * a static body at once, while one with an owner is only listed there, since its shapes depend on
 * the centre of mass that RebuildBody works out. Each collider's shape list, shapeOwner and
 * shapeById must change together.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace RuaLivre.Engine;

// Which collider belongs to which body, the bodies' shapes, mass and inertia.
public sealed partial class PhysicsWorld
{
    /// <summary>Brings bodies and shapes up to date with added, removed or edited components.</summary>
    public void EnsureStructure()
    {
        if (!structureDirty) return;
        // Cleared before the work, so a mark raised during the passes survives for the next call.
        structureDirty = false;
        foreach (var c in colliders)
        {
            var owner = c.StaticOnly ? null : FindOwner(c);
            // The last case retries an ownerless collider that has no static body, such as one
            // whose shapes were refused earlier.
            if (owner != c.attached || c.shapeDirty || (owner == null && c.staticBody == null))
            {
                Detach(c);
                Attach(c, owner);
            }
        }
        // Must follow the collider pass, because Detach and Attach flag both the old and the new
        // owner.
        foreach (var rb in bodies)
            if (rb.shapesDirty || rb.massDirty) RebuildBody(rb);
        foreach (var j in joints) j.EnsureBuilt();
    }

    /// <summary>An object placed at NaN or with a broken rotation goes back to the origin or to no rotation rather than into Jitter.</summary>
    private bool SafePose(Transform t, string name)
    {
        var p = t.Position; var r = t.Rotation;
        if (Finite(p) && Usable(r)) return true;
        Reject($"{name}: pose {p} {r} is not finite; placed at {(Finite(p) ? p : Vector3.Zero)}");
        // Only the broken half is replaced. The repair goes into the transform itself, so callers
        // can read the pose from there afterwards.
        t.SetPositionAndRotation(Finite(p) ? p : Vector3.Zero, Usable(r) ? r : Quaternion.Identity);
        return false;
    }

    /// <summary>
    /// The walk starts at the collider's own object. A Rigidbody not registered with the world is
    /// passed over, so a body higher up can take the collider; null means static.
    /// </summary>
    private static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb != null && rb.body != null) return rb;
        }
        return null;
    }

    /// <summary>
    /// An owner's Jitter body keeps the old shapes until RebuildBody clears them, which is why
    /// shapesDirty is set.
    /// </summary>
    private void Detach(Collider c)
    {
        foreach (var s in c.shapes) { shapeOwner.Remove(s); shapeById.Remove(s.ShapeId); }
        c.shapes.Clear();
        if (c.attached != null)
        {
            c.attached.colliders.Remove(c);
            c.attached.shapesDirty = true;
            c.attached = null;
        }
        if (c.staticBody != null)
        {
            World.Remove(c.staticBody);
            c.staticBody = null;
        }
    }

    private void Attach(Collider c, Rigidbody? owner)
    {
        c.shapeDirty = false;
        if (owner != null)
        {
            owner.colliders.Add(c);
            owner.shapesDirty = true;
            c.attached = owner;
            return;
        }
        partBuffer.Clear();
        if (!ShapesOf(c, partBuffer)) return;
        SafePose(c.Transform, c.GameObject.Name);
        var b = World.CreateRigidBody();
        b.Tag = c;
        foreach (var (shape, offset, rot) in partBuffer)
        {
            var s = Wrap(shape, offset, rot);
            b.AddShape(s, MassInertiaUpdateMode.Preserve);
            MapShape(s, c);
        }
        b.MotionType = MotionType.Static;
        c.staticPos = c.Transform.Position;
        c.staticRot = c.Transform.Rotation;
        b.Position = c.staticPos;
        b.Orientation = Quaternion.Normalize(c.staticRot);
        c.staticBody = b;
    }

    /// <summary>The collider's shapes; a scale that is not finite counts as none, with a log line.</summary>
    private bool ShapesOf(Collider c, List<(RigidBodyShape, Vector3, Quaternion)> into)
    {
        var scale = c.Transform.LossyScale;
        if (!Finite(scale)) { Reject($"{c.GameObject.Name}: collider scale {scale} is not finite; built unscaled"); scale = Vector3.One; }
        if (!Finite(c.Center)) { Reject($"{c.GameObject.Name}: collider centre {c.Center} is not finite; it has no shape"); return false; }
        // The caller must empty the list first, since partBuffer is shared by Attach and
        // RebuildBody.
        c.BuildShapes(scale, into);
        return into.Count > 0;
    }

    private void MapShape(RigidBodyShape s, Collider c)
    {
        c.shapes.Add(s);
        shapeOwner[s] = c;
        shapeById[s.ShapeId] = c;
    }

    /// <summary>
    /// Expects a unit rotation, where W is the cosine of half the angle: 0.999999 is a turn of
    /// about 0.16 degrees. Below that, and with an offset under 1e-6, the bare shape is used. Abs
    /// is there because q and -q are the same rotation.
    /// </summary>
    private static RigidBodyShape Wrap(RigidBodyShape shape, Vector3 offset, Quaternion rot)
    {
        bool turned = MathF.Abs(rot.W) < 0.999999f;
        if (!turned && offset.LengthSquared() < 1e-12f) return shape;
        JVector t = offset;
        var m = turned ? JMatrix.CreateFromQuaternion(rot) : JMatrix.Identity;
        return new TransformedShape(shape, t, m);
    }

    /// <summary>
    /// Works in two rounds: the first measures the parts around the transform's origin to find the
    /// centre of mass, the second adds them shifted so that this centre is the Jitter body's
    /// origin.
    /// </summary>
    private void RebuildBody(Rigidbody rb)
    {
        var b = rb.body!;
        rb.shapesDirty = false;
        rb.massDirty = false;
        foreach (var c in rb.colliders)
        {
            foreach (var s in c.shapes) { shapeOwner.Remove(s); shapeById.Remove(s.ShapeId); }
            c.shapes.Clear();
        }
        b.ClearShapes(MassInertiaUpdateMode.Preserve);
        // Registration order, so the result does not depend on the order in which colliders were
        // attached.
        rb.colliders.Sort(static (x, y) => x.id.CompareTo(y.id));

        SafePose(rb.Transform, rb.GameObject.Name);
        var rbPos = rb.Transform.Position;
        var rbRot = Quaternion.Normalize(rb.Transform.Rotation);
        var inv = Quaternion.Inverse(rbRot);
        var parts = new List<(Collider c, RigidBodyShape baseShape, Vector3 pos, Quaternion rot, float vol, Vector3 centroid)>();
        float volume = 0f;
        Vector3 weighted = Vector3.Zero;
        foreach (var c in rb.colliders)
        {
            var relRot = Quaternion.Normalize(inv * c.Transform.Rotation);
            var relPos = Vector3.Transform(c.Transform.Position - rbPos, inv);
            partBuffer.Clear();
            if (!Finite(relPos) || !Usable(relRot)) { Reject($"{c.GameObject.Name}: collider pose on its body is not finite; it has no shape"); continue; }
            if (!ShapesOf(c, partBuffer)) continue;
            foreach (var (shape, offset, rot) in partBuffer)
            {
                var pos = relPos + Vector3.Transform(offset, relRot);
                var r = Quaternion.Normalize(relRot * rot);
                // The probe only measures and is never added to the body.
                var probe = new TransformedShape(shape, (JVector)pos, JMatrix.CreateFromQuaternion(r));
                probe.CalculateMassInertia(out _, out var cm, out var vol);
                parts.Add((c, shape, pos, r, vol, cm));
                // Triggers get shapes but add no weight.
                if (!c.IsTrigger) { volume += vol; weighted += (Vector3)cm * vol; }
            }
        }
        // Volume 1 at x = 0 and volume 3 at x = 4 put the centre at x = 3. With no solid volume it
        // is the transform's origin.
        rb.com = rb.CenterOfMassOverride ?? (volume > 1e-9f ? weighted / volume : Vector3.Zero);

        var inertia = new JSymmetricMatrix();
        foreach (var p in parts)
        {
            var s = Wrap(p.baseShape, p.pos - rb.com, p.rot);
            b.AddShape(s, MassInertiaUpdateMode.Preserve);
            MapShape(s, p.c);
            if (p.c.IsTrigger) continue;
            s.CalculateMassInertia(out var I, out _, out _);
            inertia = inertia + I;
        }
        Matrix4x4 I4;
        if (volume > 1e-9f)
        {
            // Spreads the mass evenly over the volume: mass 10 over volume 2 scales the summed
            // inertia by 5.
            float k = rb.Mass / volume;
            I4 = new Matrix4x4(inertia.M11 * k, inertia.M12 * k, inertia.M13 * k, 0, inertia.M12 * k, inertia.M22 * k, inertia.M23 * k, 0, inertia.M13 * k, inertia.M23 * k, inertia.M33 * k, 0, 0, 0, 0, 1);
        }
        else I4 = Matrix4x4.CreateScale(rb.Mass / 6f) with { M44 = 1 };
        // M44 is 1 in both branches, so inverting the 4x4 matrix inverts the 3x3 inertia inside
        // it. Without volume the inertia is that of a solid unit cube, mass / 6 per axis.
        Matrix4x4.Invert(I4, out var invI);
        // Frozen local rotation axes get no inverse inertia, so nothing can turn the body about them.
        var fz = rb.Constraints;
        // Row and column are both cleared, which keeps the matrix symmetric.
        if ((fz & RigidbodyConstraints.FreezeRotationX) != 0) { invI.M11 = invI.M12 = invI.M13 = invI.M21 = invI.M31 = 0; }
        if ((fz & RigidbodyConstraints.FreezeRotationY) != 0) { invI.M22 = invI.M12 = invI.M21 = invI.M23 = invI.M32 = 0; }
        if ((fz & RigidbodyConstraints.FreezeRotationZ) != 0) { invI.M33 = invI.M13 = invI.M31 = invI.M23 = invI.M32 = 0; }
        invI.M44 = 1;
        rb.invInertiaLocal = invI;
        var jInv = new JSymmetricMatrix(invI.M11, invI.M12, invI.M13, invI.M22, invI.M23, invI.M33);
        // Passed as inverses, because a frozen axis is a plain zero there. The Mass setter keeps
        // at least 1e-4, so the division is finite.
        b.SetMassInertia(in jInv, 1f / rb.Mass, true);
        b.AllowedMotion = rb.AllowedMotion();

        var v = (Vector3)b.Velocity;
        // With the object at (10, 0, 0), turned 90 degrees about Y, and a local centre of (1, 0,
        // 0), the body sits at (10, 0, -1).
        b.Position = rbPos + Vector3.Transform(rb.com, rbRot);
        b.Orientation = rbRot;
        rb.lastPos = rbPos;
        rb.lastRot = rb.Transform.Rotation;
        if (!rb.IsKinematic)
        {
            // Velocity set before the Jitter body existed is handed over once and zeroed, or the
            // next rebuild would add it again. A kinematic body keeps it pending.
            if (rb.pendingVelocity != Vector3.Zero) { v += rb.pendingVelocity; rb.pendingVelocity = Vector3.Zero; }
            b.Velocity = v;
            if (rb.pendingAngularVelocity != Vector3.Zero) { b.AngularVelocity = FilterAngular(rb, rb.pendingAngularVelocity); rb.pendingAngularVelocity = Vector3.Zero; }
        }
    }
}
