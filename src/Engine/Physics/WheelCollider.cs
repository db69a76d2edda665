using System.Numerics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace RuaLivre.Engine;

/// <summary>
/// Tyre grip against slip: rises linearly to (ExtremumSlip, ExtremumValue), falls to (AsymptoteSlip, AsymptoteValue), then stays.
/// Values are friction coefficients (times the wheel's load), scaled by Stiffness.
/// </summary>
public struct WheelFrictionCurve
{
    public float ExtremumSlip, ExtremumValue, AsymptoteSlip, AsymptoteValue, Stiffness;

    public static WheelFrictionCurve DefaultForward => new() { ExtremumSlip = 0.4f, ExtremumValue = 1f, AsymptoteSlip = 0.8f, AsymptoteValue = 0.5f, Stiffness = 1f };
    public static WheelFrictionCurve DefaultSideways => new() { ExtremumSlip = 0.2f, ExtremumValue = 1f, AsymptoteSlip = 0.5f, AsymptoteValue = 0.75f, Stiffness = 1f };

    public readonly float Evaluate(float slip)
    {
        slip = MathF.Abs(slip);
        float v;
        if (slip <= ExtremumSlip) v = ExtremumSlip > 1e-6f ? ExtremumValue * slip / ExtremumSlip : ExtremumValue;
        else if (slip < AsymptoteSlip) v = ExtremumValue + (AsymptoteValue - ExtremumValue) * (slip - ExtremumSlip) / (AsymptoteSlip - ExtremumSlip);
        else v = AsymptoteValue;
        return v * Stiffness;
    }
}

public struct WheelHit
{
    public Vector3 Point, Normal, ForwardDir, SidewaysDir;
    /// <summary>Suspension force pressing the wheel on the ground (N).</summary>
    public float Force;
    /// <summary>Positive when the tyre turns slower than the ground goes by (braking), negative when it spins (driving).</summary>
    public float ForwardSlip;
    /// <summary>Sideways sliding speed over the rolling speed (floored at 1 m/s).</summary>
    public float SidewaysSlip;
    public Collider Collider;
}

/// <summary>
/// A ray-cast wheel on a child of a Rigidbody. The object's transform is the top of the suspension; the ray goes down its -Y.
/// Forces act at the contact point on the parent body every substep. Steering turns the wheel about its up axis.
/// </summary>
public sealed class WheelCollider : Component
{
    public float Radius { get; set; } = 0.35f;
    /// <summary>Travel of the suspension below the mount (m).</summary>
    public float SuspensionDistance { get; set; } = 0.3f;
    public float SuspensionSpring { get; set; } = 35000f;
    public float SuspensionDamper { get; set; } = 4500f;
    /// <summary>Rest point along the travel: 0 fully extended, 1 fully compressed.</summary>
    public float TargetPosition { get; set; } = 0.5f;
    /// <summary>Offset of the mount in the object's local space.</summary>
    public Vector3 Center { get; set; }
    /// <summary>Mass of the wheel for its spin (kg).</summary>
    public float Mass { get; set; } = 20f;
    /// <summary>Spin loss of a free wheel per second, as a fraction.</summary>
    public float WheelDampingRate { get; set; } = 0.25f;
    public WheelFrictionCurve ForwardFriction { get; set; } = WheelFrictionCurve.DefaultForward;
    public WheelFrictionCurve SidewaysFriction { get; set; } = WheelFrictionCurve.DefaultSideways;
    /// <summary>Drive torque (N·m); negative drives backwards.</summary>
    public float MotorTorque { get; set; }
    /// <summary>Brake torque (N·m), never negative.</summary>
    public float BrakeTorque { get; set; }
    /// <summary>Degrees about the wheel's up axis, positive to the right.</summary>
    public float SteerAngle { get; set; }
    /// <summary>Layers the suspension ray sees.</summary>
    public int LayerMask { get; set; } = PhysicsWorld.AllLayers;

    public bool IsGrounded => grounded;
    /// <summary>Wheel spin in revolutions per minute.</summary>
    public float Rpm => omega * 60f / (2f * MathF.PI);
    public Rigidbody? AttachedRigidbody => body;
    /// <summary>Current suspension extension below the mount (m): SuspensionDistance when hanging free.</summary>
    public float Extension => extension;

    private PhysicsWorld? world;
    private Rigidbody? body;
    private bool grounded;
    private WheelHit hit;
    private float omega, spinAngle, extension;

    public bool GetGroundHit(out WheelHit groundHit)
    {
        groundHit = hit;
        return grounded;
    }

    /// <summary>Pose of the visual wheel: down the suspension by its extension, steered and spun.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        var up = t.Up;
        position = t.TransformPoint(Center) - up * extension;
        rotation = Quaternion.Normalize(t.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * Mathf.Deg2Rad) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, spinAngle));
    }

    protected internal override void OnEnable()
    {
        world = PhysicsWorld.Get(GameObject.Runtime);
        world.wheels.Add(this);
        extension = SuspensionDistance;
    }

    protected internal override void OnDisable()
    {
        world?.wheels.Remove(this);
        grounded = false;
    }

    private float Inertia => MathF.Max(0.05f, 0.5f * Mass * Radius * Radius);

    internal void PreSubstep(float h)
    {
        body = GetComponentInParent<Rigidbody>();
        var jb = body?.body;
        if (jb == null || body!.IsKinematic) { grounded = false; return; }

        var t = Transform;
        var up = t.Up;
        var mount = t.TransformPoint(Center);
        float reach = SuspensionDistance + Radius;
        jbody = null;
        if (!InputsFinite()) { grounded = false; return; }
        grounded = world!.RaycastNoSync(mount, -up, out var rh, reach, LayerMask, jb, false);
        float R = MathF.Max(0.01f, Radius), I = Inertia;

        omega += MotorTorque / I * h;
        if (!grounded)
        {
            extension = SuspensionDistance;
            hit = default;
            omega = Brake(omega, BrakeTorque * h / I) * MathF.Max(0f, 1f - WheelDampingRate * h);
            return;
        }

        var ground = rh.Collider.AttachedRigidbody?.body;
        var point = rh.Point;
        var normal = rh.Normal;
        // The tyre frame is built on the normal: without a unit one there is no ground to grip.
        if (!PhysicsWorld.Finite(normal) || MathF.Abs(normal.LengthSquared() - 1f) > 1e-2f) { grounded = false; hit = default; extension = SuspensionDistance; return; }
        extension = MathF.Max(0f, rh.Distance - R);

        var v = PhysicsWorld.PointVelocity(jb, point) - PhysicsWorld.PointVelocity(ground, point);

        // Suspension: spring toward the rest point, damper on the extension rate; it only pushes.
        float restExt = SuspensionDistance * (1f - Mathf.Clamp01(TargetPosition));
        float extRate = Vector3.Dot(v, up);
        float mUp = 1f / MathF.Max(1e-9f, PhysicsWorld.InverseMassAt(jb, point, up) + PhysicsWorld.InverseMassAt(ground, point, up));
        float spring = SuspensionSpring * (restExt - extension);
        float damp = SuspensionDamper * extRate;
        // The damper may at most stop the extension change within the substep.
        damp = Math.Clamp(damp, -MathF.Abs(extRate) * mUp / h, MathF.Abs(extRate) * mUp / h);
        float fz = MathF.Max(0f, spring - damp);
        float jn = fz * h;
        if (extension <= 0f && extRate < 0f) jn += -extRate * mUp; // bottomed out: stop compressing
        // The ground pushes along its normal; a tilted strut must not shove the body sideways.
        // Applied once every wheel has measured, so the first wheel's push does not damp the others.
        suspensionImpulse = normal * jn;
        suspensionPoint = point;
        v = PhysicsWorld.PointVelocity(jb, point) - PhysicsWorld.PointVelocity(ground, point);

        // Tyre frame on the ground plane.
        var steer = Quaternion.CreateFromAxisAngle(up, SteerAngle * Mathf.Deg2Rad);
        var fwd = Vector3.Transform(t.Forward, steer);
        fwd -= normal * Vector3.Dot(fwd, normal);
        if (fwd.LengthSquared() < 1e-8f) { grounded = false; return; }
        fwd = Vector3.Normalize(fwd);
        var side = Vector3.Normalize(Vector3.Cross(normal, fwd));

        float vLong = Vector3.Dot(v, fwd), vLat = Vector3.Dot(v, side);
        float roll = MathF.Max(1f, MathF.Max(MathF.Abs(vLong), MathF.Abs(omega * R)));
        float fwdSlip = (vLong - omega * R) / roll;
        float latSlip = vLat / MathF.Max(1f, MathF.Abs(vLong));
        float maxLong = ForwardFriction.Evaluate(fwdSlip) * fz * h;
        float maxLat = SidewaysFriction.Evaluate(latSlip) * fz * h;
        // Near standstill the curve's first slope gives no grip at all; the peak holds the car instead.
        if (MathF.Abs(vLong) < 1f && MathF.Abs(vLat) < 1f)
        {
            maxLong = MathF.Max(maxLong, ForwardFriction.ExtremumValue * ForwardFriction.Stiffness * fz * h);
            maxLat = MathF.Max(maxLat, SidewaysFriction.ExtremumValue * SidewaysFriction.Stiffness * fz * h);
        }

        // Friction acts at the centre of mass height: a tyre force below it would mostly roll the body,
        // and the wheels would spend their impulses fighting each other's roll.
        var com = (Vector3)jb.Position;
        fPoint = point + normal * Vector3.Dot(com - point, normal);
        fwdDir = fwd; sideDir = side; jbody = jb; groundBody = ground; step = h;
        mLong = 1f / MathF.Max(1e-9f, PhysicsWorld.InverseMassAt(jb, fPoint, fwd) + PhysicsWorld.InverseMassAt(ground, fPoint, fwd));
        mLat = 1f / MathF.Max(1e-9f, PhysicsWorld.InverseMassAt(jb, fPoint, side) + PhysicsWorld.InverseMassAt(ground, fPoint, side));
        limitLong = maxLong; limitLat = maxLat; accLong = accLat = 0f;

        // The brake first takes the wheel's own spin; if it can, the wheel is held and the tyre grips the ground directly.
        float brakeImpulse = BrakeTorque * h;
        held = brakeImpulse > 0f && brakeImpulse >= MathF.Abs(omega) * I;
        if (held)
        {
            float left = brakeImpulse - MathF.Abs(omega) * I;
            omega = 0f;
            limitLong = MathF.Min(maxLong, left / R);
        }
        else omega = Brake(omega, brakeImpulse / I);

        hit = new WheelHit
        {
            Point = point,
            Normal = normal,
            ForwardDir = fwd,
            SidewaysDir = side,
            Force = fz,
            ForwardSlip = fwdSlip,
            SidewaysSlip = latSlip,
            Collider = rh.Collider,
        };
    }

    private Vector3 suspensionImpulse, suspensionPoint;

    internal void ApplySuspension()
    {
        if (!grounded || jbody == null) return;
        PhysicsWorld.ApplyImpulse(jbody, suspensionImpulse, suspensionPoint);
        PhysicsWorld.ApplyImpulse(groundBody, -suspensionImpulse, suspensionPoint);
    }

    // Solver state of one substep.
    private Vector3 fPoint, fwdDir, sideDir;
    private JBody? jbody, groundBody;
    private float step, mLong, mLat, limitLong, limitLat, accLong, accLat;
    private bool held;

    /// <summary>One pass of the tyre friction; the world runs a few over all wheels so neighbours agree.</summary>
    internal void SolveFriction()
    {
        if (!grounded || jbody == null) return;
        var v = PhysicsWorld.PointVelocity(jbody, fPoint) - PhysicsWorld.PointVelocity(groundBody, fPoint)
              + world!.GravityStep(jbody, step) - world.GravityStep(groundBody, step);
        float vLong = Vector3.Dot(v, fwdDir), vLat = Vector3.Dot(v, sideDir);
        float R = MathF.Max(0.01f, Radius), I = Inertia;

        // Sideways: never more than what stops the slide, so it cannot flip sides.
        float oldLat = accLat;
        accLat = Math.Clamp(accLat - vLat * mLat, -limitLat, limitLat);
        float dLat = accLat - oldLat;

        // Along the wheel, sharing the grip left over from the side (friction circle).
        float budget = MathF.Max(limitLong, limitLat);
        float longLimit = MathF.Min(limitLong, MathF.Sqrt(MathF.Max(0f, budget * budget - accLat * accLat)));
        float oldLong = accLong;
        if (held) accLong = Math.Clamp(accLong - vLong * mLong, -longLimit, longLimit);
        else
        {
            // Free wheel: the tyre pulls its spin and the body toward rolling together.
            float slipVel = omega * R - vLong;
            accLong = Math.Clamp(accLong + slipVel / (1f / mLong + R * R / I), -longLimit, longLimit);
        }
        float dLong = accLong - oldLong;
        if (!held) omega -= dLong * R / I;

        var j = fwdDir * dLong + sideDir * dLat;
        if (j == Vector3.Zero) return;
        PhysicsWorld.ApplyImpulse(jbody, j, fPoint);
        PhysicsWorld.ApplyImpulse(groundBody, -j, fPoint);
    }

    /// <summary>Torques, the steer angle and the suspension values from game code: NaN or infinity makes the wheel idle, with a log line.</summary>
    private bool InputsFinite()
    {
        if (float.IsFinite(MotorTorque) && float.IsFinite(BrakeTorque) && float.IsFinite(SteerAngle) && float.IsFinite(Radius)
            && float.IsFinite(SuspensionDistance) && float.IsFinite(SuspensionSpring) && float.IsFinite(SuspensionDamper)
            && float.IsFinite(Mass) && float.IsFinite(TargetPosition) && PhysicsWorld.Finite(Center) && float.IsFinite(omega))
            return true;
        world!.Reject($"{GameObject.Name}: wheel input not finite (motor {MotorTorque}, brake {BrakeTorque}, steer {SteerAngle}, radius {Radius}, spin {omega}); wheel idles");
        if (!float.IsFinite(MotorTorque)) MotorTorque = 0f;
        if (!float.IsFinite(BrakeTorque)) BrakeTorque = 0f;
        if (!float.IsFinite(SteerAngle)) SteerAngle = 0f;
        if (!float.IsFinite(omega)) omega = 0f;
        return false;
    }

    private static float Brake(float w, float dw) => MathF.Abs(w) <= dw ? 0f : w - MathF.Sign(w) * dw;

    internal void PostStep(float dt) => spinAngle = (spinAngle + omega * dt) % (2f * MathF.PI);
}
