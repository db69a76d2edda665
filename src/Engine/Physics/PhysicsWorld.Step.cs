/*
 * Advances the simulation by one fixed step, split into equal substeps. PushPoses copies
 * transforms into the Jitter bodies; each substep then adds forces, joint and wheel effects, runs
 * the solver and gathers contacts; WriteBack copies the poses back before any callback runs.
 * Transforms hold an object's origin while Jitter's Position is the centre of mass, so rb.com,
 * turned by the rotation, is added going in and subtracted coming out. lastPos and lastRot
 * remember the pose both sides agreed on, which is how a move by game code is noticed. The helpers
 * at the end do the mass, impulse and velocity arithmetic on bodies.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace RuaLivre.Engine;

// The fixed step: poses in, forces, joints and wheels per substep, poses out; and the body math they share.
public sealed partial class PhysicsWorld
{
    public void Step(float dt)
    {
        // Kinematic bodies divide by the step; a zero or broken one would hand Jitter infinite velocities.
        if (!(dt > 0f) || !float.IsFinite(dt)) { Reject($"step of {dt} s skipped"); return; }
        EnsureStructure();
        float h = dt / Substeps;
        // Takes the whole dt, not h: a kinematic body's velocity is set once and must carry it to
        // its target over all substeps together.
        PushPoses(dt);
        seenArbiters.Clear();
        (contacts, lastContacts) = (lastContacts, contacts);
        // After the swap this is the older collection, so clearing it keeps last step's pairs for
        // comparison and reuses the memory.
        contacts.Clear();
        (triggers, lastTriggers) = (lastTriggers, triggers);
        triggers.Clear();

        for (int i = 0; i < Substeps; i++)
        {
            ApplyForces(h);
            foreach (var j in joints) j.PreSubstep(h);
            if (wheels.Count > 0)
            {
                // Separate passes: no wheel starts its suspension before all have run PreSubstep,
                // and friction goes round all wheels WheelIterations times instead of finishing
                // one wheel at a time.
                foreach (var w in wheels) w.PreSubstep(h);
                foreach (var w in wheels) w.ApplySuspension();
                for (int k = 0; k < WheelIterations; k++) foreach (var w in wheels) w.SolveFriction();
            }
            CheckBodies("forces, joints and wheels");
            // GatherContacts needs these for impact speed; after the solver the bodies have
            // already been stopped or bounced. Taken after the check, so they are finite.
            foreach (var rb in bodies) { rb.preVelocity = rb.body!.Velocity; rb.preAngularVelocity = rb.body.AngularVelocity; }
            // False keeps the solver on this thread, so ContactFilter can add to triggers without
            // a lock.
            World.Step(h, false);
            CheckBodies("the solver");
            foreach (var rb in bodies) PostSubstep(rb);
            GatherContacts();
        }

        // Must precede KinematicTriggers, which tests final poses, and Dispatch, whose callbacks
        // read the transforms.
        WriteBack();
        foreach (var w in wheels) w.PostStep(dt);
        KinematicTriggers();
        KeepSleepingTriggers();
        Dispatch();
    }

    /// <summary>
    /// Last line before Jitter: a body whose state went NaN or infinite (a bad impulse from our own wheels or
    /// joints, or a solver blow-up) goes back to where the step began, at rest, instead of poisoning the narrow phase.
    /// </summary>
    private void CheckBodies(string after)
    {
        foreach (var rb in bodies)
        {
            var b = rb.body!;
            Vector3 p = (Vector3)b.Position, v = (Vector3)b.Velocity, w = (Vector3)b.AngularVelocity;
            var q = (Quaternion)b.Orientation;
            if (Finite(p) && Finite(v) && Finite(w) && Finite(q)) continue;
            Reject($"{rb.GameObject.Name}: state went non-finite after {after} (position {p}, velocity {v}); put back at rest");
            // The remembered pose is checked too, with identity and the world origin as the last
            // resort.
            var rot = Usable(rb.lastRot) ? Quaternion.Normalize(rb.lastRot) : Quaternion.Identity;
            var pos = Finite(rb.lastPos) ? rb.lastPos : Vector3.Zero;
            b.Position = pos + Vector3.Transform(rb.com, rot);
            b.Orientation = rot;
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            // WriteBack puts kinematic bodies on their target, so a target left as it was would
            // undo this reset.
            if (rb.IsKinematic) { rb.kinematicTargetPos = b.Position; rb.kinematicTargetRot = rot; }
        }
    }

    /// <summary>
    /// Kinematic bodies get a velocity toward their pose, other rigidbodies are teleported if their
    /// transform changed, and static colliders simply follow theirs.
    /// </summary>
    private void PushPoses(float dt)
    {
        foreach (var rb in bodies)
        {
            var b = rb.body!;
            var t = rb.Transform;
            if (!Finite(t.Position) || !Usable(t.Rotation))
            {
                // Game code put the object somewhere Jitter cannot go: it stays where the body was.
                Reject($"{rb.GameObject.Name}: moved to {t.Position} {t.Rotation}; kept at {rb.lastPos}");
                t.SetPositionAndRotation(rb.lastPos, rb.lastRot);
            }
            if (rb.IsKinematic)
            {
                // A requested move wins over the transform and is used up by this step.
                var pos = rb.movePosition ?? t.Position;
                var rot = Quaternion.Normalize(rb.moveRotation ?? t.Rotation);
                rb.movePosition = null; rb.moveRotation = null;
                // With com (0, 0.5, 0), no rotation and pos (0, 2, 0), the body's target is (0,
                // 2.5, 0).
                var target = pos + Vector3.Transform(rb.com, rot);
                var cur = (Vector3)b.Position;
                var curRot = (Quaternion)b.Orientation;
                if (Vector3.DistanceSquared(target, cur) > TeleportDistance * TeleportDistance)
                {
                    // A jump across the map is a placement, not a sweep at hundreds of m/s through everything between.
                    b.Position = target;
                    b.Orientation = rot;
                    // Start now equals target, so the velocities below come out as zero.
                    cur = target; curRot = rot;
                }
                // Kinematic bodies travel to their target over the step so that what they meet gets pushed.
                b.Velocity = (target - cur) / dt;
                var dq = Quaternion.Normalize(rot * Quaternion.Conjugate(curRot));
                // A quaternion and its negative are the same rotation; a positive W picks the
                // short way, 10 degrees back instead of 350 forward.
                if (dq.W < 0) dq = -dq;
                // Rounding can push W just past 1, where Acos gives NaN. A quarter turn has W of
                // about 0.707, so the angle is 1.571, and over 0.02 s that is a spin of about 78.5
                // rad/s.
                float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
                var axis = new Vector3(dq.X, dq.Y, dq.Z);
                b.AngularVelocity = angle > 1e-6f && axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) * (angle / dt) : Vector3.Zero;
                rb.kinematicTargetPos = target;
                rb.kinematicTargetRot = rot;
                if (t.Position != pos || t.Rotation != rot) t.SetPositionAndRotation(pos, rot);
                continue;
            }
            // For a non-kinematic body a requested move only places the transform; the comparison
            // below then sees the change and teleports the body.
            if (rb.movePosition != null || rb.moveRotation != null)
            {
                var pos = rb.movePosition ?? t.Position;
                var rot = rb.moveRotation ?? t.Rotation;
                rb.movePosition = null; rb.moveRotation = null;
                t.SetPositionAndRotation(pos, rot);
            }
            // Exact comparison works because WriteBack stored the values the transform itself
            // reported.
            if (t.Position != rb.lastPos || t.Rotation != rb.lastRot)
            {
                // Someone placed the object: teleport the body, keeping its velocity.
                var rot = Quaternion.Normalize(t.Rotation);
                b.Position = t.Position + Vector3.Transform(rb.com, rot);
                b.Orientation = rot;
                b.SetActivationState(true);
                rb.lastPos = t.Position;
                rb.lastRot = rot;
            }
        }
        foreach (var c in colliders)
        {
            var sb = c.staticBody;
            if (sb == null) continue;
            var t = c.Transform;
            var p = t.Position; var r = t.Rotation;
            if (p == c.staticPos && r == c.staticRot) continue;
            // staticPos and staticRot keep their old values here, so the message repeats each step
            // until the pose is usable.
            if (!Finite(p) || !Usable(r)) { Reject($"{c.GameObject.Name}: static collider moved to {p} {r}; left where it was"); continue; }
            c.staticPos = p; c.staticRot = r;
            sb.Position = p;
            sb.Orientation = Quaternion.Normalize(r);
        }
    }

    /// <summary>
    /// The accumulators are cleared only in WriteBack, so each substep applies the same force. A
    /// force of 100 on mass 50 with h at 0.005 adds 0.01 to the speed per substep.
    /// </summary>
    private void ApplyForces(float h)
    {
        foreach (var rb in bodies)
        {
            if (rb.IsKinematic) continue;
            if (rb.accForce == Vector3.Zero && rb.accAccel == Vector3.Zero && rb.accTorque == Vector3.Zero && rb.accAngAccel == Vector3.Zero) continue;
            var b = rb.body!;
            b.Velocity = (Vector3)b.Velocity + (rb.accForce / rb.Mass + rb.accAccel) * h;
            // Torque is divided by the inertia; an angular acceleration needs no inertia, only its
            // frozen axes removed.
            var dw = InverseInertiaWorld(rb, rb.accTorque) * h + FilterAngular(rb, rb.accAngAccel) * h;
            b.AngularVelocity = (Vector3)b.AngularVelocity + dw;
        }
    }

    private void PostSubstep(Rigidbody rb)
    {
        var b = rb.body!;
        if (rb.IsKinematic || !b.IsActive) return;
        var w = (Vector3)b.AngularVelocity;
        float max = rb.MaxAngularVelocity;
        float len2 = w.LengthSquared();
        // Scales the spin down to the limit without turning its axis: a spin of 20 with a limit of
        // 7 is multiplied by 0.35.
        if (len2 > max * max) b.AngularVelocity = w * (max / MathF.Sqrt(len2));
    }

    private void WriteBack()
    {
        foreach (var rb in bodies)
        {
            var b = rb.body!;
            // Comes before the early exits below, so kinematic and sleeping bodies do not carry
            // forces into the next step either.
            rb.accForce = rb.accTorque = rb.accAccel = rb.accAngAccel = Vector3.Zero;
            if (rb.IsKinematic)
            {
                // Setting the exact target removes the rounding left from travelling there in
                // substeps.
                b.Position = rb.kinematicTargetPos;
                b.Orientation = rb.kinematicTargetRot;
                rb.lastPos = rb.Transform.Position;
                rb.lastRot = rb.Transform.Rotation;
                continue;
            }
            if (!b.IsActive) continue;
            var rot = (Quaternion)b.Orientation;
            var pos = (Vector3)b.Position - Vector3.Transform(rb.com, rot);
            var t = rb.Transform;
            t.SetPositionAndRotation(pos, rot);
            // Keep what the transform reports so the next step does not mistake rounding for a teleport.
            rb.lastPos = t.Position;
            rb.lastRot = t.Rotation;
        }
    }

    /// <summary>
    /// Turns the vector into the body's frame, where invInertiaLocal applies, and back again.
    /// Kinematic bodies give zero, as if infinitely heavy.
    /// </summary>
    internal Vector3 InverseInertiaWorld(Rigidbody rb, Vector3 v)
    {
        if (rb.body == null || rb.IsKinematic) return Vector3.Zero;
        var q = (Quaternion)rb.body.Orientation;
        var local = Vector3.Transform(v, Quaternion.Conjugate(q));
        local = Vector3.TransformNormal(local, rb.invInertiaLocal);
        return Vector3.Transform(local, q);
    }

    /// <summary>Drops the parts of an angular velocity about frozen local axes.</summary>
    internal Vector3 FilterAngular(Rigidbody rb, Vector3 w)
    {
        // With only X frozen, an unrotated body given (1, 2, 3) keeps (0, 2, 3).
        var fz = rb.Constraints & RigidbodyConstraints.FreezeRotation;
        if (fz == 0 || rb.body == null) return w;
        var q = (Quaternion)rb.body.Orientation;
        var local = Vector3.Transform(w, Quaternion.Conjugate(q));
        if ((fz & RigidbodyConstraints.FreezeRotationX) != 0) local.X = 0;
        if ((fz & RigidbodyConstraints.FreezeRotationY) != 0) local.Y = 0;
        if ((fz & RigidbodyConstraints.FreezeRotationZ) != 0) local.Z = 0;
        return Vector3.Transform(local, q);
    }

    /// <summary>Mass a point of a body resists with along a direction (inverse of the point's inverse mass).</summary>
    internal static float EffectiveMass(JBody? b, Vector3 point, Vector3 dir)
    {
        float k = InverseMassAt(b, point, dir);
        // A missing or non-dynamic body has inverse mass 0; the result is then 0, not infinity.
        return k > 1e-12f ? 1f / k : 0f;
    }

    /// <summary>
    /// Adds 1/mass to the share from rotation, which grows as the push misses the centre of mass. A
    /// push straight through the centre of a mass of 10 gives 0.1. dir should have length one.
    /// </summary>
    internal static float InverseMassAt(JBody? b, Vector3 point, Vector3 dir)
    {
        if (b == null || b.MotionType != MotionType.Dynamic) return 0f;
        var r = point - (Vector3)b.Position;
        var rn = Vector3.Cross(r, dir);
        var iw = b.Data.InverseInertiaWorld;
        var irn = (Vector3)JVector.Transform(rn, iw);
        return 1f / b.Mass + Vector3.Dot(rn, irn);
    }

    /// <summary>
    /// Changes spin as well unless the push passes through the centre of mass; the true wakes a
    /// sleeping body.
    /// </summary>
    internal static void ApplyImpulse(JBody? b, Vector3 impulse, Vector3 point)
    {
        if (b == null || b.MotionType != MotionType.Dynamic) return;
        JVector j = impulse, p = point;
        b.ApplyImpulse(in j, in p, true);
    }

    internal static void ApplyAngularImpulse(JBody? b, Vector3 angularImpulse)
    {
        if (b == null || b.MotionType != MotionType.Dynamic) return;
        var iw = b.Data.InverseInertiaWorld;
        b.AngularVelocity = (Vector3)b.AngularVelocity + (Vector3)JVector.Transform(angularImpulse, iw);
    }

    /// <summary>Velocity gravity adds to a body during the coming Jitter step.</summary>
    internal Vector3 GravityStep(JBody? b, float h) =>
        b != null && b.MotionType == MotionType.Dynamic && b.AffectedByGravity ? (Vector3)World.Gravity * h : Vector3.Zero;

    /// <summary>
    /// Uses the current velocities, unlike PrePointVelocity. A spin of (0, 2, 0) at offset (3, 0,
    /// 0) adds (0, 0, -6).
    /// </summary>
    internal static Vector3 PointVelocity(JBody? b, Vector3 point)
    {
        if (b == null) return Vector3.Zero;
        return (Vector3)b.Velocity + Vector3.Cross(b.AngularVelocity, point - (Vector3)b.Position);
    }
}
