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
public sealed partial class PhysicsWorld : IFixedStepSystem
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
}
