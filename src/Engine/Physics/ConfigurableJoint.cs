using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JConstraint = Jitter2.Dynamics.Constraints.Constraint;

namespace RuaLivre.Engine;

public enum ConfigurableJointMotion { Locked, Limited, Free }

/// <summary>A limit distance (metres) or angle (degrees).</summary>
public struct SoftJointLimit
{
    public float Limit;
    public SoftJointLimit(float limit) { Limit = limit; }
}

/// <summary>Makes a limit soft: past the limit a spring (N/m or N·m/rad) and damper pull back instead of a hard stop.</summary>
public struct SoftJointLimitSpring
{
    public float Spring, Damper;
    public SoftJointLimitSpring(float spring, float damper) { Spring = spring; Damper = damper; }
}

/// <summary>Spring toward the target position and damper toward the target velocity, capped by MaximumForce.</summary>
public struct JointDrive
{
    public float PositionSpring, PositionDamper, MaximumForce;
    public JointDrive(float spring, float damper, float maximumForce = float.PositiveInfinity)
    { PositionSpring = spring; PositionDamper = damper; MaximumForce = maximumForce; }
    internal readonly bool Active => PositionSpring > 0f || PositionDamper > 0f;
}

/// <summary>
/// Joins this object's Rigidbody to <see cref="ConnectedBody"/> (or the world) with per-axis motion.
/// The joint frame is X = <see cref="Axis"/>, Y = <see cref="SecondaryAxis"/> (made perpendicular), Z = X × Y,
/// given in this body's local space and fixed to the connected body when the joint is built.
/// Positions are this body's anchor relative to the connected anchor in that frame; rotations are relative to the pose at build time.
/// Hard locks and limits are Jitter2 constraints; springs, soft limits and drives are implicit spring impulses each substep.
/// Supported: any mix of locked/limited/free linear axes (limits per axis, symmetric ±Limit);
/// angular: all locked, a single free or limited axis (a hinge with limits), or twist limits about X with a swing cone for Y/Z.
/// </summary>
public sealed class ConfigurableJoint : Component
{
    private Rigidbody? connected;
    private readonly List<JConstraint> parts = new();
    private bool built, dirty = true;
    private JBody? b1, b2;
    private Matrix4x4 frameInBody1;      // joint axes in body 1's local frame (rotation only)
    private Vector3 localAnchor1, localAnchor2;
    private Quaternion restRelative = Quaternion.Identity; // body 2 rotation relative to body 1 at build

    public Rigidbody? Body => GetComponent<Rigidbody>();
    public Rigidbody? ConnectedBody { get => connected; set { connected = value; Rebuild(); } }

    public Vector3 Anchor { get; set; }
    /// <summary>In the connected body's local space, or world space without one.</summary>
    public Vector3 ConnectedAnchor { get; set; }
    public bool AutoConfigureConnectedAnchor { get; set; } = true;
    public Vector3 Axis { get; set; } = Vector3.UnitX;
    public Vector3 SecondaryAxis { get; set; } = Vector3.UnitY;
    /// <summary>Let the two bodies collide with each other.</summary>
    public bool EnableCollision { get; set; }

    public ConfigurableJointMotion XMotion { get; set; } = ConfigurableJointMotion.Free;
    public ConfigurableJointMotion YMotion { get; set; } = ConfigurableJointMotion.Free;
    public ConfigurableJointMotion ZMotion { get; set; } = ConfigurableJointMotion.Free;
    public ConfigurableJointMotion AngularXMotion { get; set; } = ConfigurableJointMotion.Free;
    public ConfigurableJointMotion AngularYMotion { get; set; } = ConfigurableJointMotion.Free;
    public ConfigurableJointMotion AngularZMotion { get; set; } = ConfigurableJointMotion.Free;

    /// <summary>Limited linear axes may move ±Limit metres.</summary>
    public SoftJointLimit LinearLimit { get; set; }
    public SoftJointLimitSpring LinearLimitSpring { get; set; }
    /// <summary>Degrees about X.</summary>
    public SoftJointLimit LowAngularXLimit { get; set; }
    public SoftJointLimit HighAngularXLimit { get; set; }
    public SoftJointLimit AngularYLimit { get; set; }
    public SoftJointLimit AngularZLimit { get; set; }

    public JointDrive XDrive { get; set; }
    public JointDrive YDrive { get; set; }
    public JointDrive ZDrive { get; set; }
    public JointDrive AngularXDrive { get; set; }
    public JointDrive AngularYZDrive { get; set; }
    public Vector3 TargetPosition { get; set; }
    public Vector3 TargetVelocity { get; set; }
    /// <summary>Target rotation of this body relative to its rest pose, in the joint frame.</summary>
    public Quaternion TargetRotation { get; set; } = Quaternion.Identity;
    public Vector3 TargetAngularVelocity { get; set; }

    /// <summary>Applies changed motions, limits, anchors or axes (drives and targets apply at once).</summary>
    public void Rebuild() { dirty = true; world?.MarkStructureDirty(); }

    private PhysicsWorld? world;

    /// <summary>Current offset of this body's anchor from the connected anchor, in the joint frame.</summary>
    public Vector3 CurrentPosition => built ? LinearState(out _) : Vector3.Zero;

    protected internal override void OnEnable()
    {
        world = PhysicsWorld.Get(GameObject.Runtime);
        world.joints.Add(this);
        Rebuild();
    }

    protected internal override void OnDisable()
    {
        Teardown();
        world?.joints.Remove(this);
    }

    internal void Invalidate()
    {
        // A body left the world; Jitter dropped our constraints with it.
        if (built && b1 != null && b2 != null && !EnableCollision) world!.RemoveJointPair(b1, b2);
        parts.Clear();
        built = false;
        dirty = true;
    }

    private void Teardown()
    {
        if (!built) return;
        foreach (var c in parts) if (c.IsValid) world!.World.Remove(c);
        parts.Clear();
        if (b1 != null && b2 != null && !EnableCollision) world!.RemoveJointPair(b1, b2);
        built = false;
    }

    internal void EnsureBuilt()
    {
        if (!dirty) return;
        var rb = Body;
        if (rb?.body == null) return;
        if (connected != null && connected.body == null) return;
        Teardown();
        dirty = false;
        var w = world!.World;
        b2 = rb.body;
        b1 = connected?.body ?? w.NullBody;

        var rot2 = rb.Transform.Rotation;
        var ax = Vector3.Normalize(Vector3.Transform(Axis.LengthSquared() > 1e-12f ? Axis : Vector3.UnitX, rot2));
        var sec = Vector3.Transform(SecondaryAxis, rot2);
        sec -= ax * Vector3.Dot(sec, ax);
        if (sec.LengthSquared() < 1e-8f) sec = Vector3.Cross(ax, MathF.Abs(ax.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        var ay = Vector3.Normalize(sec);
        var az = Vector3.Cross(ax, ay);

        var anchorWorld = rb.Transform.TransformPoint(Anchor);
        Vector3 connectedWorld;
        if (AutoConfigureConnectedAnchor)
        {
            connectedWorld = anchorWorld;
            ConnectedAnchor = connected != null ? connected.Transform.InverseTransformPoint(anchorWorld) : anchorWorld;
        }
        else connectedWorld = connected != null ? connected.Transform.TransformPoint(ConnectedAnchor) : ConnectedAnchor;

        var q1 = (Quaternion)b1.Orientation;
        var inv1 = Quaternion.Conjugate(q1);
        var frameWorld = new Matrix4x4(ax.X, ax.Y, ax.Z, 0, ay.X, ay.Y, ay.Z, 0, az.X, az.Y, az.Z, 0, 0, 0, 0, 1);
        frameInBody1 = frameWorld * Matrix4x4.CreateFromQuaternion(inv1);
        localAnchor1 = Vector3.Transform(connectedWorld - (Vector3)b1.Position, inv1);
        localAnchor2 = Vector3.Transform(anchorWorld - (Vector3)b2.Position, Quaternion.Conjugate(b2.Orientation));
        restRelative = Quaternion.Normalize(inv1 * (Quaternion)b2.Orientation);

        BuildLinear(w, connectedWorld, anchorWorld, ax, ay, az);
        BuildAngular(w, ax, ay, az);
        foreach (var c in parts) c.Tag = this;
        if (!EnableCollision) world.AddJointPair(b1, b2);
        built = true;
    }

    private bool HardLimit(ConfigurableJointMotion m) => m == ConfigurableJointMotion.Limited && LinearLimitSpring.Spring <= 0f;

    private void BuildLinear(Jitter2.World w, Vector3 a1, Vector3 a2, Vector3 ax, Vector3 ay, Vector3 az)
    {
        var motions = new[] { XMotion, YMotion, ZMotion };
        var axes = new[] { ax, ay, az };
        int locked = motions.Count(m => m == ConfigurableJointMotion.Locked);
        float lim = MathF.Max(0f, LinearLimit.Limit);
        if (locked == 3)
        {
            var bs = w.CreateConstraint<BallSocket>(b1!, b2!);
            bs.Initialize(a2);
            bs.Anchor1 = a1; bs.Anchor2 = a2;
            parts.Add(bs);
            return;
        }
        if (locked == 2)
        {
            int free = Array.FindIndex(motions, m => m != ConfigurableJointMotion.Locked);
            var pol = w.CreateConstraint<PointOnLine>(b1!, b2!);
            var limit = HardLimit(motions[free]) ? new LinearLimit(-lim, lim) : Jitter2.Dynamics.Constraints.LinearLimit.Full;
            pol.Initialize(axes[free], a1, a2, limit);
            parts.Add(pol);
            return;
        }
        for (int i = 0; i < 3; i++)
        {
            if (motions[i] == ConfigurableJointMotion.Free || (motions[i] == ConfigurableJointMotion.Limited && !HardLimit(motions[i]))) continue;
            var pop = w.CreateConstraint<PointOnPlane>(b1!, b2!);
            var limit = motions[i] == ConfigurableJointMotion.Locked ? Jitter2.Dynamics.Constraints.LinearLimit.Fixed : new LinearLimit(-lim, lim);
            pop.Initialize(axes[i], a1, a2, limit);
            parts.Add(pop);
        }
    }

    private void BuildAngular(Jitter2.World w, Vector3 ax, Vector3 ay, Vector3 az)
    {
        var motions = new[] { AngularXMotion, AngularYMotion, AngularZMotion };
        var axes = new[] { ax, ay, az };
        int locked = motions.Count(m => m == ConfigurableJointMotion.Locked);
        if (locked == 3)
        {
            var fa = w.CreateConstraint<FixedAngle>(b1!, b2!);
            fa.Initialize();
            parts.Add(fa);
            return;
        }
        if (locked == 2)
        {
            int free = Array.FindIndex(motions, m => m != ConfigurableJointMotion.Locked);
            var ha = w.CreateConstraint<HingeAngle>(b1!, b2!);
            ha.Initialize(axes[free], motions[free] == ConfigurableJointMotion.Limited ? AngleLimit(free) : AngularLimit.Full);
            parts.Add(ha);
            return;
        }
        if (AngularXMotion != ConfigurableJointMotion.Free)
        {
            var tw = w.CreateConstraint<TwistAngle>(b1!, b2!);
            tw.Initialize(ax, ax, AngularXMotion == ConfigurableJointMotion.Locked ? AngularLimit.Fixed : AngleLimit(0));
            parts.Add(tw);
        }
        if (AngularYMotion != ConfigurableJointMotion.Free || AngularZMotion != ConfigurableJointMotion.Free)
        {
            // Swing of the X axis: toward Y is a turn about Z, toward Z a turn about Y.
            float aboutZ = AngularZMotion == ConfigurableJointMotion.Free ? 179f : AngularZMotion == ConfigurableJointMotion.Locked ? 0.01f : MathF.Max(0.01f, AngularZLimit.Limit);
            float aboutY = AngularYMotion == ConfigurableJointMotion.Free ? 179f : AngularYMotion == ConfigurableJointMotion.Locked ? 0.01f : MathF.Max(0.01f, AngularYLimit.Limit);
            var cone = w.CreateConstraint<EllipticalConeLimit>(b1!, b2!);
            cone.Initialize(ax, ay, AngularLimit.FromDegree(0f, aboutZ), AngularLimit.FromDegree(0f, aboutY));
            parts.Add(cone);
        }
    }

    private AngularLimit AngleLimit(int axis) => axis switch
    {
        0 => AngularLimit.FromDegree(LowAngularXLimit.Limit, HighAngularXLimit.Limit),
        1 => AngularLimit.FromDegree(-AngularYLimit.Limit, AngularYLimit.Limit),
        _ => AngularLimit.FromDegree(-AngularZLimit.Limit, AngularZLimit.Limit),
    };

    // ---- springs and drives ----

    private Vector3 WorldAxis(int i, Quaternion q1)
    {
        var local = i == 0 ? new Vector3(frameInBody1.M11, frameInBody1.M12, frameInBody1.M13)
                  : i == 1 ? new Vector3(frameInBody1.M21, frameInBody1.M22, frameInBody1.M23)
                  : new Vector3(frameInBody1.M31, frameInBody1.M32, frameInBody1.M33);
        return Vector3.Transform(local, q1);
    }

    private Vector3 LinearState(out Vector3 velocity)
    {
        var q1 = (Quaternion)b1!.Orientation;
        var p1 = (Vector3)b1.Position + Vector3.Transform(localAnchor1, q1);
        var p2 = (Vector3)b2!.Position + Vector3.Transform(localAnchor2, b2.Orientation);
        var d = p2 - p1;
        var v = PhysicsWorld.PointVelocity(b2, p2) - PhysicsWorld.PointVelocity(b1, p1);
        var pos = new Vector3(Vector3.Dot(d, WorldAxis(0, q1)), Vector3.Dot(d, WorldAxis(1, q1)), Vector3.Dot(d, WorldAxis(2, q1)));
        velocity = new Vector3(Vector3.Dot(v, WorldAxis(0, q1)), Vector3.Dot(v, WorldAxis(1, q1)), Vector3.Dot(v, WorldAxis(2, q1)));
        return pos;
    }

    internal void PreSubstep(float h)
    {
        if (!built || b1 == null || b2 == null || !IsActiveAndEnabled) return;
        if (b1.MotionType != Jitter2.Dynamics.MotionType.Dynamic && b2.MotionType != Jitter2.Dynamics.MotionType.Dynamic) return;
        var q1 = (Quaternion)b1.Orientation;
        // Most joints hold their axes with Jitter's constraints alone: no spring or drive to work out.
        if (!LinearSprings()) { AngularDrives(h, q1); return; }
        var pos = LinearState(out var vel);
        // Judge the damper on the velocity gravity is about to give, or the rest point sags by g·h·c/k.
        var g = world!.GravityStep(b2, h) - world.GravityStep(b1, h);
        vel += new Vector3(Vector3.Dot(g, WorldAxis(0, q1)), Vector3.Dot(g, WorldAxis(1, q1)), Vector3.Dot(g, WorldAxis(2, q1)));
        var p1 = (Vector3)b1.Position + Vector3.Transform(localAnchor1, q1);
        var p2 = (Vector3)b2.Position + Vector3.Transform(localAnchor2, b2.Orientation);
        var soft = LinearLimitSpring;
        float lim = MathF.Max(0f, LinearLimit.Limit);
        for (int i = 0; i < 3; i++)
        {
            var motion = i == 0 ? XMotion : i == 1 ? YMotion : ZMotion;
            if (motion == ConfigurableJointMotion.Locked) continue;
            float x = Get(pos, i), v = Get(vel, i);
            var axis = WorldAxis(i, q1);
            float impulse = 0f;
            if (motion == ConfigurableJointMotion.Limited && soft.Spring > 0f && MathF.Abs(x) > lim)
            {
                float edge = MathF.Sign(x) * lim;
                impulse += SpringImpulse(x, v, edge, 0f, soft.Spring, soft.Damper, h, LinearMass(axis, p1, p2), float.PositiveInfinity);
                // A soft limit only pulls back toward the allowed range.
                if (MathF.Sign(impulse) == MathF.Sign(x)) impulse = 0f;
            }
            var d = i == 0 ? XDrive : i == 1 ? YDrive : ZDrive;
            if (d.Active)
                impulse += SpringImpulse(x, v, Get(TargetPosition, i), Get(TargetVelocity, i), d.PositionSpring, d.PositionDamper, h, LinearMass(axis, p1, p2), d.MaximumForce * h);
            if (impulse == 0f) continue;
            PhysicsWorld.ApplyImpulse(b2, axis * impulse, p2);
            PhysicsWorld.ApplyImpulse(b1, -axis * impulse, p1);
        }
        AngularDrives(h, q1);
    }

    /// <summary>Whether a free or limited axis has a soft limit or a drive, the only things the linear pass applies.</summary>
    private bool LinearSprings()
    {
        bool soft = LinearLimitSpring.Spring > 0f;
        for (int i = 0; i < 3; i++)
        {
            var motion = i == 0 ? XMotion : i == 1 ? YMotion : ZMotion;
            if (motion == ConfigurableJointMotion.Locked) continue;
            if (motion == ConfigurableJointMotion.Limited && soft) return true;
            if ((i == 0 ? XDrive : i == 1 ? YDrive : ZDrive).Active) return true;
        }
        return false;
    }

    private void AngularDrives(float h, Quaternion q1)
    {
        var dx = AngularXDrive; var dyz = AngularYZDrive;
        if (!dx.Active && !dyz.Active) return;
        // Where body 2 should be: its rest pose turned by the target in the joint frame.
        var frameQ = Quaternion.CreateFromRotationMatrix(frameInBody1);
        var targetWorld = Quaternion.Normalize(q1 * frameQ * TargetRotation * Quaternion.Conjugate(frameQ) * restRelative);
        var err = Quaternion.Normalize(targetWorld * Quaternion.Conjugate(b2!.Orientation));
        if (err.W < 0) err = -err;
        float angle = 2f * MathF.Acos(Math.Clamp(err.W, -1f, 1f));
        var e = new Vector3(err.X, err.Y, err.Z);
        var rotVec = e.LengthSquared() > 1e-12f ? Vector3.Normalize(e) * angle : Vector3.Zero;
        var w = (Vector3)b2.AngularVelocity - (Vector3)b1!.AngularVelocity;
        for (int i = 0; i < 3; i++)
        {
            var d = i == 0 ? dx : dyz;
            if (!d.Active) continue;
            var axis = WorldAxis(i, q1);
            float k = InverseInertiaAbout(b1, axis) + InverseInertiaAbout(b2, axis);
            if (k < 1e-12f) continue;
            // The error is "turn still to go", so the spring acts on x = -error.
            float imp = SpringImpulse(-Vector3.Dot(rotVec, axis), Vector3.Dot(w, axis), 0f, Get(TargetAngularVelocity, i), d.PositionSpring, d.PositionDamper, h, 1f / k, d.MaximumForce * h);
            PhysicsWorld.ApplyAngularImpulse(b2, axis * imp);
            PhysicsWorld.ApplyAngularImpulse(b1, -axis * imp);
        }
    }

    private static float InverseInertiaAbout(JBody b, Vector3 axis)
    {
        if (b.MotionType != Jitter2.Dynamics.MotionType.Dynamic) return 0f;
        var iw = b.Data.InverseInertiaWorld;
        return Vector3.Dot(axis, JVector.Transform(axis, iw));
    }

    private float LinearMass(Vector3 axis, Vector3 p1, Vector3 p2)
    {
        float k = PhysicsWorld.InverseMassAt(b1, p1, axis) + PhysicsWorld.InverseMassAt(b2, p2, axis);
        return k > 1e-12f ? 1f / k : 0f;
    }

    /// <summary>
    /// Impulse of a spring-damper integrated implicitly over one substep, so stiff springs stay stable:
    /// m·Δv = h·(k·(target − x − h·v') − c·(v' − targetV)).
    /// </summary>
    internal static float SpringImpulse(float x, float v, float target, float targetV, float k, float c, float h, float m, float maxImpulse)
    {
        if (m <= 0f) return 0f;
        float dv = (h * k * (target - x) + h * c * targetV - (h * c + h * h * k) * v) / (m + h * c + h * h * k);
        return Math.Clamp(m * dv, -maxImpulse, maxImpulse);
    }

    private static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
}
