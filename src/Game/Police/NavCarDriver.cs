using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Cars;

namespace RuaLivre.Game.Police;

/// <summary>
/// Drives a car where its <see cref="NavAgent"/> says, through the car's own controls: steering toward the
/// agent's target point, throttle and brakes toward its wanted speed. The car's physics does the rest, so
/// its wheels stay on the road and it meets walls and traffic as any car does. Backs off and tries again
/// when it has been stuck against something for a moment.
/// </summary>
public sealed class NavCarDriver : Component
{
    public NavAgent? agent;
    public VehicleControl? car;
    public readonly ScriptedCarInput input = new();
    /// <summary>Seconds without getting anywhere, while wanting to, before backing off; and how long to back.</summary>
    public float stuckTime = 1.5f, reverseTime = 1.3f;

    private float stuck, reversing;
    private float reverseSteer;

    protected override void Awake()
    {
        agent ??= GetComponent<NavAgent>();
        car ??= GetComponent<VehicleControl>();
        if (car != null) car.input = input;
    }

    protected override void OnEnable()
    {
        if (car == null) return;
        car.input = input;
        car.ActiveControl = true;
        car.states.carOff = false;
    }

    protected override void FixedUpdate()
    {
        if (agent == null || car == null || car.states.locked) return;
        float dt = Time.DeltaTime;
        var body = car.myRigidbody;
        var t = Transform;
        float forward = Vector3.Dot(body.Velocity, t.Forward);
        var local = t.InverseTransformPoint(agent.SteeringTarget);
        float alpha = MathF.Atan2(local.X, local.Z);
        float steer = SteerFor(alpha, MathF.Max(2f, new Vector2(local.X, local.Z).Length()));
        float want = agent.DesiredSpeed;

        if (reversing > 0f)
        {
            reversing -= dt;
            input.Handbrake = false;
            input.Vertical = -1f;
            input.Horizontal = reverseSteer;
            return;
        }
        // Wanting to go but getting nowhere (nose in a wall, a car across the way), or the way lies behind.
        bool behind = MathF.Abs(alpha) > 1.9f && want > 0.5f;
        stuck = (want > 2f && MathF.Abs(forward) < 0.6f) || behind ? stuck + dt : 0f;
        if (stuck > stuckTime)
        {
            stuck = 0f;
            reversing = reverseTime;
            reverseSteer = -MathF.Sign(alpha == 0f ? 1f : alpha);
            return;
        }

        input.Horizontal = steer;
        float err = want - forward;
        if (want < 0.3f && forward < 1f)
        {
            // At the goal: stand on the handbrake (the footbrake at a stop would select reverse).
            input.Vertical = 0f;
            input.Handbrake = true;
        }
        else if (err >= 0f)
        {
            input.Handbrake = false;
            input.Vertical = Math.Clamp(0.25f + err * 0.35f, 0f, 1f);
        }
        else
        {
            input.Handbrake = false;
            // Lifting off is enough for a little; more than that wants the brakes, never the reverse gear.
            input.Vertical = err > -1f ? 0f : car.speed > 8f ? Math.Clamp(err * 0.4f, -1f, 0f) : 0f;
            if (err < -2f && car.speed <= 8f) input.Handbrake = true;
        }
    }

    /// <summary>
    /// Pure pursuit: the wheel angle that curves the car through a point at angle alpha and distance d,
    /// as a steering input, given that the car narrows its steering with speed.
    /// </summary>
    private float SteerFor(float alpha, float d)
    {
        var s = car!.carSetting;
        float wheelbase = WheelBase();
        float wheel = MathF.Atan(2f * wheelbase * MathF.Sin(alpha) / d) * Mathf.Rad2Deg;
        float scale = s.maxSteerAngle / Math.Clamp(car.speed / s.maxSteerAngle, 1f, s.maxSteerAngle);
        return Math.Clamp(wheel / MathF.Max(1f, scale), -1f, 1f);
    }

    private float wheelbase = -1f;

    private float WheelBase()
    {
        if (wheelbase > 0f) return wheelbase;
        var w = car!.carWheels.wheels;
        wheelbase = w.frontLeft != null && w.backLeft != null ? MathF.Max(1f, MathF.Abs(w.frontLeft.LocalPosition.Z - w.backLeft.LocalPosition.Z)) : 2.7f;
        return wheelbase;
    }
}
