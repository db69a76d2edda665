using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace RuaLivre.Engine;

/// <summary>
/// The Jitter2 world of one runtime. Each fixed step runs as <see cref="Substeps"/> Jitter steps
/// (Jitter wants steps of 1/60 s or less), then writes dynamic poses back and raises the contact callbacks.
/// </summary>
public sealed class PhysicsWorld : IFixedStepSystem
{
    public const int Substeps = 2;
    public const int AllLayers = ~0;
    /// <summary>Passes of the tyre friction per substep.</summary>
    public const int WheelIterations = 4;

    private static readonly ConditionalWeakTable<Runtime, PhysicsWorld> worlds = new();

    /// <summary>The world of a runtime, created and registered as a fixed-step system on first use.</summary>
    public static PhysicsWorld Get(Runtime runtime) => worlds.GetValue(runtime, static r => new PhysicsWorld(r));
    public static PhysicsWorld Current => Get(Runtime.Current);

    private readonly Runtime runtime;
    private readonly List<Rigidbody> bodies = new();
    private readonly List<Collider> colliders = new();
    internal readonly List<ConfigurableJoint> joints = new();
    internal readonly List<WheelCollider> wheels = new();
    private readonly Dictionary<Shape, Collider> shapeOwner = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ulong, Collider> shapeById = new();
    private readonly uint[] layerCollides = new uint[32];
    private readonly Dictionary<(ulong, ulong), int> jointPairs = new();
    private bool structureDirty;
    private int nextColliderId;

    private Dictionary<Pair, ContactInfo> contacts = new(), lastContacts = new();
    private HashSet<Pair> triggers = new(), lastTriggers = new();
    private readonly HashSet<Arbiter> seenArbiters = new(ReferenceEqualityComparer.Instance);
    private readonly List<(RigidBodyShape, Vector3, Quaternion)> partBuffer = new();

    private PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
        World = new World { SubstepCount = 1, AllowDeactivation = true };
        World.NarrowPhaseFilter = new ContactFilter(this, World.NarrowPhaseFilter);
        World.PreSubStep += _ => ApplyMaterials();
        Array.Fill(layerCollides, uint.MaxValue);
        runtime.AddFixedSystem(this);
    }

    /// <summary>The underlying Jitter2 world (benchmarks and debugging).</summary>
    public World World { get; }
    public Runtime Runtime => runtime;

    /// <summary>Length of one Jitter step.</summary>
    public float SubstepDuration => runtime.Clock.FixedDeltaTime / Substeps;

    public Vector3 Gravity
    {
        get => World.Gravity;
        set { if (Finite(value)) World.Gravity = value; else Reject($"gravity {value}"); }
    }

    /// <summary>A kinematic body asked to travel further than this in one step is placed there instead of swept.</summary>
    public const float TeleportDistance = 10f;

    // ---- bad input ----

    /// <summary>Where refused input is reported, one line each; standard error by default.</summary>
    public Action<string> Log { get; set; } = static line => Console.Error.WriteLine("physics: " + line);
    /// <summary>How many bad values (NaN, infinity, degenerate) the world has refused or repaired so far.</summary>
    public int Rejections { get; private set; }

    /// <summary>Counts a refused value; the first ones are logged, then one in a thousand so a bad loop cannot flood the log.</summary>
    internal void Reject(string what)
    {
        Rejections++;
        if (Rejections <= 50 || Rejections % 1000 == 0) Log(what);
    }

    internal static bool Finite(float f) => float.IsFinite(f);
    internal static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    internal static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
    /// <summary>A rotation Jitter can take: finite and not near zero length (it is normalised on the way in).</summary>
    internal static bool Usable(Quaternion q) => Finite(q) && q.LengthSquared() > 1e-8f;

    /// <summary>Number of bodies, static colliders included (benchmarks).</summary>
    public int BodyCount => World.RigidBodies.Count;

    // ---- layers ----

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a >= 32 || (uint)b >= 32) throw new ArgumentOutOfRangeException(nameof(a));
        if (ignore) { layerCollides[a] &= ~(1u << b); layerCollides[b] &= ~(1u << a); }
        else { layerCollides[a] |= 1u << b; layerCollides[b] |= 1u << a; }
    }

    public bool GetIgnoreLayerCollision(int a, int b) => (layerCollides[a & 31] & (1u << (b & 31))) == 0;

    /// <summary>The layers a layer collides with, as a mask for casts.</summary>
    public int GetLayerCollisionMask(int layer) => (int)layerCollides[layer & 31];

    // ---- registration ----

    internal void MarkStructureDirty() => structureDirty = true;

    internal void Register(Collider c)
    {
        if (c.registered) return;
        c.registered = true;
        c.id = ++nextColliderId;
        c.shapeDirty = true;
        colliders.Add(c);
        structureDirty = true;
    }

    internal void Unregister(Collider c)
    {
        if (!c.registered) return;
        Detach(c);
        c.registered = false;
        colliders.Remove(c);
        // Contacts with a collider that left just end; nobody hears an exit from it.
        DropPairs(c);
        structureDirty = true;
    }

    internal void Register(Rigidbody rb)
    {
        if (rb.body != null) return;
        var b = World.CreateRigidBody();
        b.Tag = rb;
        rb.body = b;
        b.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AffectedByGravity = rb.UseGravity;
        b.AllowedMotion = rb.AllowedMotion();
        b.EnableGyroscopicForces = false;
        rb.ApplyDamping();
        rb.shapesDirty = true;
        SafePose(rb.Transform, rb.GameObject.Name);
        b.Position = rb.Transform.Position;
        b.Orientation = Quaternion.Normalize(rb.Transform.Rotation);
        bodies.Add(rb);
        structureDirty = true;
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.body == null) return;
        foreach (var c in rb.colliders.ToArray()) { Detach(c); DropPairs(c); }
        rb.colliders.Clear();
        World.Remove(rb.body);
        rb.body = null;
        bodies.Remove(rb);
        foreach (var j in joints) if (j.Body == rb || j.ConnectedBody == rb) j.Invalidate();
        structureDirty = true;
    }

    internal void AddJointPair(JBody a, JBody b)
    {
        var k = PairKey(a, b);
        jointPairs[k] = jointPairs.GetValueOrDefault(k) + 1;
    }

    internal void RemoveJointPair(JBody a, JBody b)
    {
        var k = PairKey(a, b);
        if (!jointPairs.TryGetValue(k, out var n)) return;
        if (n <= 1) jointPairs.Remove(k); else jointPairs[k] = n - 1;
    }

    private static (ulong, ulong) PairKey(JBody a, JBody b) =>
        a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    private void DropPairs(Collider c)
    {
        contacts.Keys.Where(p => p.A == c || p.B == c).ToList().ForEach(p => contacts.Remove(p));
        lastContacts.Keys.Where(p => p.A == c || p.B == c).ToList().ForEach(p => lastContacts.Remove(p));
        triggers.RemoveWhere(p => p.A == c || p.B == c);
        lastTriggers.RemoveWhere(p => p.A == c || p.B == c);
    }

    // ---- structure: which collider belongs to which body, shapes, mass ----

    /// <summary>Brings bodies and shapes up to date with added, removed or edited components.</summary>
    public void EnsureStructure()
    {
        if (!structureDirty) return;
        structureDirty = false;
        foreach (var c in colliders)
        {
            var owner = c.StaticOnly ? null : FindOwner(c);
            if (owner != c.attached || c.shapeDirty || (owner == null && c.staticBody == null))
            {
                Detach(c);
                Attach(c, owner);
            }
        }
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
        t.SetPositionAndRotation(Finite(p) ? p : Vector3.Zero, Usable(r) ? r : Quaternion.Identity);
        return false;
    }

    private static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb != null && rb.body != null) return rb;
        }
        return null;
    }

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
        c.BuildShapes(scale, into);
        return into.Count > 0;
    }

    private void MapShape(RigidBodyShape s, Collider c)
    {
        c.shapes.Add(s);
        shapeOwner[s] = c;
        shapeById[s.ShapeId] = c;
    }

    private static RigidBodyShape Wrap(RigidBodyShape shape, Vector3 offset, Quaternion rot)
    {
        bool turned = MathF.Abs(rot.W) < 0.999999f;
        if (!turned && offset.LengthSquared() < 1e-12f) return shape;
        JVector t = offset;
        var m = turned ? JMatrix.CreateFromQuaternion(rot) : JMatrix.Identity;
        return new TransformedShape(shape, t, m);
    }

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
                var probe = new TransformedShape(shape, (JVector)pos, JMatrix.CreateFromQuaternion(r));
                probe.CalculateMassInertia(out _, out var cm, out var vol);
                parts.Add((c, shape, pos, r, vol, cm));
                if (!c.IsTrigger) { volume += vol; weighted += (Vector3)cm * vol; }
            }
        }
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
            float k = rb.Mass / volume;
            I4 = new Matrix4x4(inertia.M11 * k, inertia.M12 * k, inertia.M13 * k, 0, inertia.M12 * k, inertia.M22 * k, inertia.M23 * k, 0, inertia.M13 * k, inertia.M23 * k, inertia.M33 * k, 0, 0, 0, 0, 1);
        }
        else I4 = Matrix4x4.CreateScale(rb.Mass / 6f) with { M44 = 1 };
        Matrix4x4.Invert(I4, out var invI);
        // Frozen local rotation axes get no inverse inertia, so nothing can turn the body about them.
        var fz = rb.Constraints;
        if ((fz & RigidbodyConstraints.FreezeRotationX) != 0) { invI.M11 = invI.M12 = invI.M13 = invI.M21 = invI.M31 = 0; }
        if ((fz & RigidbodyConstraints.FreezeRotationY) != 0) { invI.M22 = invI.M12 = invI.M21 = invI.M23 = invI.M32 = 0; }
        if ((fz & RigidbodyConstraints.FreezeRotationZ) != 0) { invI.M33 = invI.M13 = invI.M31 = invI.M23 = invI.M32 = 0; }
        invI.M44 = 1;
        rb.invInertiaLocal = invI;
        var jInv = new JSymmetricMatrix(invI.M11, invI.M12, invI.M13, invI.M22, invI.M23, invI.M33);
        b.SetMassInertia(in jInv, 1f / rb.Mass, true);
        b.AllowedMotion = rb.AllowedMotion();

        var v = (Vector3)b.Velocity;
        b.Position = rbPos + Vector3.Transform(rb.com, rbRot);
        b.Orientation = rbRot;
        rb.lastPos = rbPos;
        rb.lastRot = rb.Transform.Rotation;
        if (!rb.IsKinematic)
        {
            if (rb.pendingVelocity != Vector3.Zero) { v += rb.pendingVelocity; rb.pendingVelocity = Vector3.Zero; }
            b.Velocity = v;
            if (rb.pendingAngularVelocity != Vector3.Zero) { b.AngularVelocity = FilterAngular(rb, rb.pendingAngularVelocity); rb.pendingAngularVelocity = Vector3.Zero; }
        }
    }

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
        return k > 1e-12f ? 1f / k : 0f;
    }

    internal static float InverseMassAt(JBody? b, Vector3 point, Vector3 dir)
    {
        if (b == null || b.MotionType != MotionType.Dynamic) return 0f;
        var r = point - (Vector3)b.Position;
        var rn = Vector3.Cross(r, dir);
        var iw = b.Data.InverseInertiaWorld;
        var irn = (Vector3)JVector.Transform(rn, iw);
        return 1f / b.Mass + Vector3.Dot(rn, irn);
    }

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

    internal static Vector3 PointVelocity(JBody? b, Vector3 point)
    {
        if (b == null) return Vector3.Zero;
        return (Vector3)b.Velocity + Vector3.Cross(b.AngularVelocity, point - (Vector3)b.Position);
    }

    // ---- the step ----

    public void Step(float dt)
    {
        // Kinematic bodies divide by the step; a zero or broken one would hand Jitter infinite velocities.
        if (!(dt > 0f) || !float.IsFinite(dt)) { Reject($"step of {dt} s skipped"); return; }
        EnsureStructure();
        float h = dt / Substeps;
        PushPoses(dt);
        seenArbiters.Clear();
        (contacts, lastContacts) = (lastContacts, contacts);
        contacts.Clear();
        (triggers, lastTriggers) = (lastTriggers, triggers);
        triggers.Clear();

        for (int i = 0; i < Substeps; i++)
        {
            ApplyForces(h);
            foreach (var j in joints) j.PreSubstep(h);
            if (wheels.Count > 0)
            {
                foreach (var w in wheels) w.PreSubstep(h);
                foreach (var w in wheels) w.ApplySuspension();
                for (int k = 0; k < WheelIterations; k++) foreach (var w in wheels) w.SolveFriction();
            }
            CheckBodies("forces, joints and wheels");
            foreach (var rb in bodies) { rb.preVelocity = rb.body!.Velocity; rb.preAngularVelocity = rb.body.AngularVelocity; }
            World.Step(h, false);
            CheckBodies("the solver");
            foreach (var rb in bodies) PostSubstep(rb);
            GatherContacts();
        }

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
            var rot = Usable(rb.lastRot) ? Quaternion.Normalize(rb.lastRot) : Quaternion.Identity;
            var pos = Finite(rb.lastPos) ? rb.lastPos : Vector3.Zero;
            b.Position = pos + Vector3.Transform(rb.com, rot);
            b.Orientation = rot;
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            if (rb.IsKinematic) { rb.kinematicTargetPos = b.Position; rb.kinematicTargetRot = rot; }
        }
    }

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
                var pos = rb.movePosition ?? t.Position;
                var rot = Quaternion.Normalize(rb.moveRotation ?? t.Rotation);
                rb.movePosition = null; rb.moveRotation = null;
                var target = pos + Vector3.Transform(rb.com, rot);
                var cur = (Vector3)b.Position;
                var curRot = (Quaternion)b.Orientation;
                if (Vector3.DistanceSquared(target, cur) > TeleportDistance * TeleportDistance)
                {
                    // A jump across the map is a placement, not a sweep at hundreds of m/s through everything between.
                    b.Position = target;
                    b.Orientation = rot;
                    cur = target; curRot = rot;
                }
                // Kinematic bodies travel to their target over the step so that what they meet gets pushed.
                b.Velocity = (target - cur) / dt;
                var dq = Quaternion.Normalize(rot * Quaternion.Conjugate(curRot));
                if (dq.W < 0) dq = -dq;
                float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
                var axis = new Vector3(dq.X, dq.Y, dq.Z);
                b.AngularVelocity = angle > 1e-6f && axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) * (angle / dt) : Vector3.Zero;
                rb.kinematicTargetPos = target;
                rb.kinematicTargetRot = rot;
                if (t.Position != pos || t.Rotation != rot) t.SetPositionAndRotation(pos, rot);
                continue;
            }
            if (rb.movePosition != null || rb.moveRotation != null)
            {
                var pos = rb.movePosition ?? t.Position;
                var rot = rb.moveRotation ?? t.Rotation;
                rb.movePosition = null; rb.moveRotation = null;
                t.SetPositionAndRotation(pos, rot);
            }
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
            if (!Finite(p) || !Usable(r)) { Reject($"{c.GameObject.Name}: static collider moved to {p} {r}; left where it was"); continue; }
            c.staticPos = p; c.staticRot = r;
            sb.Position = p;
            sb.Orientation = Quaternion.Normalize(r);
        }
    }

    private void ApplyForces(float h)
    {
        foreach (var rb in bodies)
        {
            if (rb.IsKinematic) continue;
            if (rb.accForce == Vector3.Zero && rb.accAccel == Vector3.Zero && rb.accTorque == Vector3.Zero && rb.accAngAccel == Vector3.Zero) continue;
            var b = rb.body!;
            b.Velocity = (Vector3)b.Velocity + (rb.accForce / rb.Mass + rb.accAccel) * h;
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
        if (len2 > max * max) b.AngularVelocity = w * (max / MathF.Sqrt(len2));
    }

    private void WriteBack()
    {
        foreach (var rb in bodies)
        {
            var b = rb.body!;
            rb.accForce = rb.accTorque = rb.accAccel = rb.accAngAccel = Vector3.Zero;
            if (rb.IsKinematic)
            {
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

    // ---- contacts, triggers, materials ----

    private void ApplyMaterials()
    {
        foreach (var rb in bodies)
        {
            var b = rb.body!;
            if (!b.IsActive) continue;
            foreach (var arb in b.Contacts)
            {
                ref var cd = ref arb.Handle.Data;
                if (!shapeById.TryGetValue(cd.Key.Key1, out var ca) || !shapeById.TryGetValue(cd.Key.Key2, out var cb)) continue;
                var ma = ca.EffectiveMaterial; var mb = cb.EffectiveMaterial;
                cd.Friction = PhysicMaterial.Combine(ma.DynamicFriction, mb.DynamicFriction, ma.FrictionCombine, mb.FrictionCombine);
                cd.Restitution = Math.Clamp(PhysicMaterial.Combine(ma.Bounciness, mb.Bounciness, ma.BounceCombine, mb.BounceCombine), 0f, 1f);
            }
        }
    }

    private void GatherContacts()
    {
        foreach (var rb in bodies)
        {
            foreach (var arb in rb.body!.Contacts)
            {
                if (!seenArbiters.Add(arb)) continue;
                ref var cd = ref arb.Handle.Data;
                if ((cd.UsageMask & 0xFu) == 0) continue;
                if (!shapeById.TryGetValue(cd.Key.Key1, out var c1) || !shapeById.TryGetValue(cd.Key.Key2, out var c2)) continue;
                var b1 = arb.Body1; var b2 = arb.Body2;
                // Key1 is the shape on Body1.
                if (BodyOf(c1) != b1) (c1, c2) = (c2, c1);
                Vector3 point = Vector3.Zero, normal = Vector3.Zero;
                float impulse = 0f; int n = 0;
                AddContact(ref cd.Contact0, 1u, cd.UsageMask, b1, ref point, ref normal, ref impulse, ref n);
                AddContact(ref cd.Contact1, 2u, cd.UsageMask, b1, ref point, ref normal, ref impulse, ref n);
                AddContact(ref cd.Contact2, 4u, cd.UsageMask, b1, ref point, ref normal, ref impulse, ref n);
                AddContact(ref cd.Contact3, 8u, cd.UsageMask, b1, ref point, ref normal, ref impulse, ref n);
                if (n == 0) continue;
                point /= n;
                normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY;
                // Velocities from before the solver so an impact reports how fast it hit.
                var rel = PrePointVelocity(b2, point) - PrePointVelocity(b1, point); // body 2 relative to body 1
                var pair = Pair.Of(c1, c2);
                // Stored from A's side: normal toward A, velocity of B relative to A.
                bool aIs1 = pair.A == c1;
                var info = new ContactInfo(point, aIs1 ? -normal : normal, aIs1 ? rel : -rel, impulse); // Jitter's normal pushes body 2
                if (contacts.TryGetValue(pair, out var prev)) info = prev with { Impulse = info.Impulse + prev.Impulse }; // keep the first substep's impact
                contacts[pair] = info;
            }
        }
        seenArbiters.Clear();
    }

    private static Vector3 PrePointVelocity(JBody b, Vector3 point) =>
        b.Tag is Rigidbody rb ? rb.preVelocity + Vector3.Cross(rb.preAngularVelocity, point - (Vector3)b.Position) : Vector3.Zero;

    private static JBody? BodyOf(Collider c) => c.staticBody ?? c.attached?.body;

    private static void AddContact(ref ContactData.Contact c, uint bit, uint mask, JBody b1, ref Vector3 point, ref Vector3 normal, ref float impulse, ref int n)
    {
        if ((mask & bit) == 0) return;
        point += (Vector3)b1.Position + (Vector3)c.RelativePosition1;
        normal += (Vector3)c.Normal;
        impulse += c.Impulse;
        n++;
    }

    internal void RecordTrigger(Collider a, Collider b) => triggers.Add(Pair.Of(a, b));

    private readonly List<IDynamicTreeProxy> kinematicBuffer = new();

    private void KinematicTriggers()
    {
        // Jitter never pairs a kinematic body with a static or kinematic one; triggers still want to know.
        foreach (var rb in bodies)
        {
            if (!rb.IsKinematic) continue;
            foreach (var c in rb.colliders)
                foreach (var s in c.shapes)
                {
                    kinematicBuffer.Clear();
                    var box = s.WorldBoundingBox;
                    World.DynamicTree.Query(kinematicBuffer, in box);
                    foreach (var proxy in kinematicBuffer)
                    {
                        if (proxy is not RigidBodyShape o || o.RigidBody == null || o.RigidBody == s.RigidBody) continue;
                        if (o.RigidBody.MotionType == MotionType.Dynamic) continue;
                        if (!shapeOwner.TryGetValue(o, out var oc) || !(c.IsTrigger || oc.IsTrigger) || Filters(c, oc)) continue;
                        var pair = Pair.Of(c, oc);
                        if (triggers.Contains(pair)) continue;
                        JQuaternion qa = s.RigidBody!.Orientation, qb = o.RigidBody.Orientation;
                        JVector pa = s.RigidBody.Position, pb = o.RigidBody.Position;
                        var sa = s; var sb = o;
                        if (NarrowPhase.Overlap(in sa, in sb, in qa, in qb, in pa, in pb)) triggers.Add(pair);
                    }
                }
        }
    }

    private void KeepSleepingTriggers()
    {
        // Jitter skips pairs whose bodies all sleep; an overlap that was there is still there.
        foreach (var p in lastTriggers)
        {
            if (triggers.Contains(p)) continue;
            var ba = BodyOf(p.A); var bb = BodyOf(p.B);
            bool aAwake = ba != null && ba.IsActive && ba.MotionType != MotionType.Static;
            bool bAwake = bb != null && bb.IsActive && bb.MotionType != MotionType.Static;
            if (!aAwake && !bAwake && p.A.registered && p.B.registered) triggers.Add(p);
        }
        foreach (var kv in lastContacts)
        {
            if (contacts.ContainsKey(kv.Key)) continue;
            var ba = BodyOf(kv.Key.A); var bb = BodyOf(kv.Key.B);
            bool aAwake = ba != null && ba.IsActive && ba.MotionType != MotionType.Static;
            bool bAwake = bb != null && bb.IsActive && bb.MotionType != MotionType.Static;
            if (!aAwake && !bAwake) contacts[kv.Key] = kv.Value with { RelativeVelocity = Vector3.Zero, Impulse = 0f };
        }
    }

    internal bool Filters(Collider a, Collider b) => (layerCollides[a.GameObject.Layer & 31] & (1u << (b.GameObject.Layer & 31))) == 0;

    internal bool JointBlocks(JBody? a, JBody? b) =>
        jointPairs.Count > 0 && a != null && b != null && jointPairs.ContainsKey(PairKey(a, b));

    internal Collider? OwnerOf(Shape s) => shapeOwner.GetValueOrDefault(s);

    private readonly List<Pair> eventBuffer = new();
    private readonly List<Component> receiverBuffer = new();

    private void Dispatch()
    {
        // Sorted by collider ids, so the callbacks run in the same order every run.
        eventBuffer.Clear();
        eventBuffer.AddRange(triggers);
        eventBuffer.Sort();
        foreach (var p in eventBuffer)
        {
            bool stay = lastTriggers.Contains(p);
            SendTrigger(p.A, p.B, stay ? 1 : 0);
            SendTrigger(p.B, p.A, stay ? 1 : 0);
        }
        eventBuffer.Clear();
        foreach (var p in lastTriggers) if (!triggers.Contains(p)) eventBuffer.Add(p);
        eventBuffer.Sort();
        foreach (var p in eventBuffer) { SendTrigger(p.A, p.B, 2); SendTrigger(p.B, p.A, 2); }

        eventBuffer.Clear();
        eventBuffer.AddRange(contacts.Keys);
        eventBuffer.Sort();
        foreach (var p in eventBuffer)
        {
            var info = contacts[p];
            int kind = lastContacts.ContainsKey(p) ? 1 : 0;
            SendCollision(p.A, p.B, info.Point, info.Normal, info.RelativeVelocity, info.Impulse, kind);
            SendCollision(p.B, p.A, info.Point, -info.Normal, -info.RelativeVelocity, info.Impulse, kind);
        }
        eventBuffer.Clear();
        foreach (var p in lastContacts.Keys) if (!contacts.ContainsKey(p)) eventBuffer.Add(p);
        eventBuffer.Sort();
        foreach (var p in eventBuffer)
        {
            var info = lastContacts[p];
            SendCollision(p.A, p.B, info.Point, info.Normal, Vector3.Zero, 0f, 2);
            SendCollision(p.B, p.A, info.Point, -info.Normal, Vector3.Zero, 0f, 2);
        }
    }

    private void CollectReceivers(Collider self)
    {
        receiverBuffer.Clear();
        if (!self.GameObject.ActiveInHierarchy) return;
        var rb = self.attached;
        bool withBody = rb != null && rb.GameObject != self.GameObject && rb.GameObject.ActiveInHierarchy;
        // Most objects (the city's walls, plain wheels) override no callback: nothing to call, so nothing to copy.
        if (!AnyHooks(self.GameObject.Components) && !(withBody && AnyHooks(rb!.GameObject.Components))) return;
        receiverBuffer.AddRange(self.GameObject.Components);
        if (withBody) receiverBuffer.AddRange(rb!.GameObject.Components);
    }

    private static bool AnyHooks(IReadOnlyList<Component> components)
    {
        for (int i = 0; i < components.Count; i++) if (components[i].hasContactHooks) return true;
        return false;
    }

    private void SendTrigger(Collider self, Collider other, int kind)
    {
        CollectReceivers(self);
        if (receiverBuffer.Count == 0) return;
        Dispatch(other, kind, static (c, o, k) =>
        {
            if (k == 0) c.OnTriggerEnter(o);
            else if (k == 1) c.OnTriggerStay(o);
            else c.OnTriggerExit(o);
        });
    }

    private void SendCollision(Collider self, Collider other, Vector3 point, Vector3 normal, Vector3 rel, float impulse, int kind)
    {
        CollectReceivers(self);
        if (receiverBuffer.Count == 0) return;
        var col = new Collision { Collider = other, ContactPoint = point, ContactNormal = normal, RelativeVelocity = rel, Impulse = impulse };
        Dispatch(col, kind, static (c, x, k) =>
        {
            if (k == 0) c.OnCollisionEnter(x);
            else if (k == 1) c.OnCollisionStay(x);
            else c.OnCollisionExit(x);
        });
    }

    /// <summary>Calls the collected receivers over a copy, since a callback may add or remove components (pooled: this runs per pair and step).</summary>
    private void Dispatch<T>(T arg, int kind, Action<Component, T, int> call)
    {
        int n = receiverBuffer.Count;
        var receivers = ArrayPool<Component>.Shared.Rent(n);
        receiverBuffer.CopyTo(receivers);
        try
        {
            for (int i = 0; i < n; i++)
                if (receivers[i].IsActiveAndEnabled) call(receivers[i], arg, kind);
        }
        finally { Array.Clear(receivers, 0, n); ArrayPool<Component>.Shared.Return(receivers); }
    }

    internal readonly record struct Pair(Collider A, Collider B) : IComparable<Pair>
    {
        public static Pair Of(Collider x, Collider y) => x.id < y.id ? new Pair(x, y) : new Pair(y, x);
        public int CompareTo(Pair o) { int c = A.id.CompareTo(o.A.id); return c != 0 ? c : B.id.CompareTo(o.B.id); }
    }

    private readonly record struct ContactInfo(Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity, float Impulse);

    /// <summary>Layers, triggers and joints decide per pair whether Jitter may make a contact.</summary>
    private sealed class ContactFilter(PhysicsWorld w, INarrowPhaseFilter? inner) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var ca = w.OwnerOf(shapeA);
            var cb = w.OwnerOf(shapeB);
            if (ca != null && cb != null)
            {
                if (w.Filters(ca, cb)) return false;
                if (ca.IsTrigger || cb.IsTrigger)
                {
                    if (penetration >= 0f) w.RecordTrigger(ca, cb);
                    return false;
                }
            }
            if (w.JointBlocks(shapeA.RigidBody, shapeB.RigidBody)) return false;
            return inner == null || inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }

    // ---- queries ----

    private int qMask;
    private JBody? qIgnore;
    private bool qTriggers;
    private DynamicTree.RayCastFilterPre? rayPre;
    private DynamicTree.RayCastFilterPost? rayPost;
    private DynamicTree.SweepCastFilterPost? sweepPost;
    private DynamicTree.SweepCastFilterPre? sweepPre;
    private readonly List<IDynamicTreeProxy> queryBuffer = new();

    private bool Accept(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || !shapeOwner.TryGetValue(s, out var c)) return false;
        if ((qMask & (1 << (c.GameObject.Layer & 31))) == 0) return false;
        if (!qTriggers && c.IsTrigger) return false;
        if (qIgnore != null && s.RigidBody == qIgnore) return false;
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, Rigidbody? ignore = null, bool hitTriggers = false)
    {
        EnsureStructure();
        return RaycastNoSync(origin, direction, out hit, maxDistance, layerMask, ignore?.body, hitTriggers);
    }

    internal bool RaycastNoSync(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, JBody? ignore, bool hitTriggers)
    {
        hit = default;
        if (!Finite(origin) || !Finite(direction) || float.IsNaN(maxDistance)) { Reject($"ray from {origin} along {direction} for {maxDistance} m"); return false; }
        float len = direction.Length();
        if (len < 1e-9f || maxDistance <= 0f) return false;
        var dir = direction / len;
        qMask = layerMask; qIgnore = ignore; qTriggers = hitTriggers;
        rayPre ??= Accept;
        // Jitter reports a shape the ray starts inside as a hit at 0 with a zero normal; such a hit has no
        // surface to stand on (a wheel's frame built on it went NaN), so the ray looks past it.
        rayPost ??= static r => r.Normal.LengthSquared() > 1e-12f;
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        if (!World.DynamicTree.RayCast(origin, dir, max, rayPre, rayPost, out var proxy, out var normal, out var lambda)) return false;
        var s = (RigidBodyShape)proxy!;
        var c = shapeOwner[s];
        hit = new RaycastHit { Point = origin + dir * lambda, Normal = normal, Distance = lambda, Collider = c };
        return true;
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, Rigidbody? ignore = null, bool hitTriggers = false)
    {
        EnsureStructure();
        hit = default;
        if (!Finite(origin) || !Finite(direction) || !Finite(radius) || float.IsNaN(maxDistance)) { Reject($"sphere cast from {origin} along {direction}, radius {radius}, for {maxDistance} m"); return false; }
        float len = direction.Length();
        if (len < 1e-9f || radius <= 0f) return false;
        JVector dir = direction / len, pos = origin;
        qMask = layerMask; qIgnore = ignore?.body; qTriggers = hitTriggers;
        sweepPre ??= Accept;
        // As with rays, a shape the sphere starts inside has no normal or point to give (Jitter leaves them zero and undefined).
        sweepPost ??= static r => r.Normal.LengthSquared() > 1e-12f;
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        if (!World.DynamicTree.SweepCastSphere(radius, in pos, in dir, max, sweepPre, sweepPost, out var proxy, out _, out var pointB, out var normal, out var lambda)) return false;
        var c = shapeOwner[(RigidBodyShape)proxy!];
        Vector3 n = normal;
        if (Vector3.Dot(n, dir) > 0f) n = -n; // face back toward the caster
        if (n.LengthSquared() > 1e-12f) n = Vector3.Normalize(n);
        hit = new RaycastHit { Point = pointB, Normal = n, Distance = lambda, Collider = c };
        return true;
    }

    public List<Collider> OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, bool hitTriggers = true)
    {
        EnsureStructure();
        var result = new List<Collider>();
        if (!Finite(center) || !Finite(radius)) { Reject($"overlap sphere at {center}, radius {radius}"); return result; }
        if (radius <= 0f) return result;
        var sphere = SupportPrimitives.CreateSphere(radius);
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        var identity = JQuaternion.Identity;
        JVector cpos = center;
        Overlap(box, layerMask, hitTriggers, result, (s, b) =>
        {
            JQuaternion o = b.Orientation; JVector p = b.Position;
            return NarrowPhase.Overlap(in sphere, in s, in identity, in o, in cpos, in p);
        });
        return result;
    }

    public List<Collider> OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers, bool hitTriggers = true)
    {
        EnsureStructure();
        var result = new List<Collider>();
        if (!Finite(center) || !Finite(halfExtents) || !Usable(orientation)) { Reject($"overlap box at {center}, half extents {halfExtents}, rotation {orientation}"); return result; }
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
        JQuaternion ori = orientation; JVector cpos = center;
        Overlap(bounds, layerMask, hitTriggers, result, (s, b) =>
        {
            JQuaternion o = b.Orientation; JVector p = b.Position;
            return NarrowPhase.Overlap(in boxSupport, in s, in ori, in o, in cpos, in p);
        });
        return result;
    }

    private void Overlap(JBoundingBox box, int layerMask, bool hitTriggers, List<Collider> result, Func<RigidBodyShape, JBody, bool> test)
    {
        queryBuffer.Clear();
        World.DynamicTree.Query(queryBuffer, in box);
        qMask = layerMask; qIgnore = null; qTriggers = hitTriggers;
        foreach (var proxy in queryBuffer)
        {
            if (!Accept(proxy)) continue;
            var s = (RigidBodyShape)proxy;
            var c = shapeOwner[s];
            if (result.Contains(c) || s.RigidBody == null) continue;
            if (test(s, s.RigidBody)) result.Add(c);
        }
        result.Sort(static (a, b) => a.id.CompareTo(b.id));
    }
}
