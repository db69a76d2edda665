using System.Collections;
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Game.Customization;
using RuaLivre.Game.Online;

namespace RuaLivre.Game.Moto;

/// <summary>
/// Rides one motorcycle: a body with a box collider and two physics wheels on configurable joints.
/// Input axes come from <see cref="MobileController"/> (or the keyboard when there is none); each physics
/// step turns them into wheel torque, body forces, lean, the wheelie and the stoppie.
/// </summary>
public sealed class MotoController : Component, INetObserved
{
    public States states = new();
    public EngineSettings engineSettings;
    public MotoGeometry motoGeometry = new();
    public WheelFrictionSettings wheelFrictionSettings = new();
    public WheelieConfig wheelieConfig = new();
    public AirTimeSettings airTimeSettings;

    /// <summary>The model the tuning comes from.</summary>
    public MotoModel model = MotoModel.Standard;
    /// <summary>Handlebar degrees by speed (m/s).</summary>
    public MotoCurve steerAngle;
    public Vector2 steerControls;
    public Vector3 RotationAxis = Vector3.UnitY;
    /// <summary>Rider's lean in degrees by the lean axis.</summary>
    public MotoCurve leanCurve;
    public Vector3 centerOfMassOffset;

    public bool isReversing;
    public bool isAirborne;
    public bool stuntMode;
    public Rigidbody? rb, fWheelRb, rWheelRb;
    public float turnLeanAmount;
    public RaycastHit hit;

    public float customSteerAxis, customLeanAxis, customAccelerationAxis;
    public float rawCustomAccelerationAxis;
    public ConfigurableJoint? fPhysicsWheelConfigJoint, rPhysicsWheelConfigJoint;
    public bool groundConformity;
    public float groundZ;
    public int currGear, prevGear;
    public bool changeGear;
    public bool wheelieInput;
    public float wheeliePower;
    /// <summary>Gear that drives the rear wheel (0 during a change) and the progress through it.</summary>
    public int currentGear;
    public float gearRatio;
    /// <summary>Each wheel touches the road (the tyre probes of the last physics step).</summary>
    public bool frontGrounded, rearGrounded;
    /// <summary>Smoothed sideways acceleration (m/s², positive to the right) that the lean follows.</summary>
    public float lateralAcceleration;

    public MobileController? mobileController;
    public MotoFuel? motoFuel;
    public MotoStatus? motoStatus;
    public MotoReferences? motoReferences;
    public MotoLights? motoLights;
    public MotoSound? motoSound;
    public MotoCustomization? motoCustomization;

    public float AngleZ;
    public float LateralZ;
    public float deltaAngularVelocity;
    public float fakeSpeed;
    public NetworkView? PV;

    /// <summary>Layers the ground probes see.</summary>
    public int probeMask = Physics.AllLayers;

    public const float SpeedScale = 4.5f;

    private Rigidbody? armRb;
    private Vector3? appliedCenterOfMass;
    private RigidbodyConstraints appliedConstraints;
    private float totalMass;
    // Where the arm and the wheels sit on the frame at rest, for a reset.
    private readonly List<(Transform part, Vector3 position, Quaternion rotation)> restPoses = new();
    private bool stoppieActive;

    // The state of one physics step, shared by its stages.
    private float dt, speed;
    private Vector3 velocity;
    private Vector3 heading = Vector3.UnitZ, levelRight = Vector3.UnitX;
    private float pitchDegrees, leanDegrees;
    private RaycastHit frontContact, rearContact;

    private const float Gravity = 9.81f;

    public MotoController() => Configure(MotoModel.Standard);

    /// <summary>Takes every tuning value from a model.</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(engineSettings), nameof(airTimeSettings), nameof(steerAngle), nameof(leanCurve))]
    public void Configure(MotoModel m)
    {
        model = m;
        engineSettings = new EngineSettings(m);
        airTimeSettings = new AirTimeSettings(m);
        steerAngle = m.SteerAngle();
        leanCurve = m.LeanCurve();
        steerControls = m.SteerControls;
        centerOfMassOffset = m.CenterOfMass;
        wheelieConfig.WheelieBrakeForce = m.WheelieBrakeForce;
        wheelFrictionSettings.fFriction = wheelFrictionSettings.rFriction = new Vector2(m.LowSpeedFriction, m.LowSpeedFriction);
    }

    /// <summary>Offline, or online with the network view owned here.</summary>
    public bool IsOwnedLocally
    {
        get
        {
            var gm = GameManager.Instance;
            if (gm == null || gm.CurrentMode == GameMode.Offline) return true;
            // A parked motorcycle's controller is off and has not woken: the view is looked up here.
            PV ??= GetComponent<NetworkView>();
            return PV == null || PV.View == null || PV.IsMine;
        }
    }

    protected override void Awake()
    {
        mobileController = GetComponent<MobileController>();
        motoFuel = GetComponent<MotoFuel>();
        PV = GetComponent<NetworkView>();
        motoStatus = GetComponent<MotoStatus>();
        motoReferences = GetComponent<MotoReferences>();
        motoLights = GetComponent<MotoLights>();
        motoCustomization = GetComponent<MotoCustomization>();
        motoSound = GetComponent<MotoSound>();
        rb = GetComponent<Rigidbody>();
        if (IsOwnedLocally)
        {
            float yaw = Transform.EulerAngles.Y;
            Transform.Rotation = Rotations.Euler(0f, yaw, 0f);
        }
    }

    protected override void Start()
    {
        if (!IsOwnedLocally) return;
        if (rb != null)
        {
            rb.IsKinematic = false;
            rb.MaxAngularVelocity = float.PositiveInfinity;
        }
        fWheelRb = motoGeometry.fPhysicsWheel?.GameObject.GetComponent<Rigidbody>();
        rWheelRb = motoGeometry.rPhysicsWheel?.GameObject.GetComponent<Rigidbody>();
        armRb = motoGeometry.rPhysicsWheel?.Parent?.GameObject.GetComponent<Rigidbody>();
        if (fWheelRb != null) fWheelRb.MaxAngularVelocity = float.PositiveInfinity;
        if (rWheelRb != null) rWheelRb.MaxAngularVelocity = float.PositiveInfinity;
        fPhysicsWheelConfigJoint = motoGeometry.fPhysicsWheel?.GameObject.GetComponent<ConfigurableJoint>();
        rPhysicsWheelConfigJoint = motoGeometry.rPhysicsWheel?.GameObject.GetComponent<ConfigurableJoint>();
        appliedConstraints = rb?.Constraints ?? RigidbodyConstraints.None;
        totalMass = (rb?.Mass ?? 0f) + (fWheelRb?.Mass ?? 0f) + (rWheelRb?.Mass ?? 0f) + (armRb?.Mass ?? 0f);
        RememberRest();
    }

    private void RememberRest()
    {
        restPoses.Clear();
        foreach (var part in new[] { armRb?.Transform, motoGeometry.fPhysicsWheel, motoGeometry.rPhysicsWheel })
            if (part != null) restPoses.Add((part, part.LocalPosition, part.LocalRotation));
    }

    /// <summary>Puts the swinging arm and both wheels back where they sit at rest, moving with the body.</summary>
    public void ResetSuspension()
    {
        if (restPoses.Count == 0) return;
        foreach (var (part, position, rotation) in restPoses)
        {
            part.LocalPosition = position;
            part.LocalRotation = rotation;
            var body = part.GameObject.GetComponent<Rigidbody>();
            if (body == null || rb == null) continue;
            body.Velocity = rb.Velocity;
            body.AngularVelocity = rb.AngularVelocity;
        }
        wheelieConfig.ang2 = wheelieConfig.targetAng2 = 0f;
        lateralAcceleration = 0f;
    }

    // ---- input ----

    /// <summary>Eases an axis toward a named input axis the way a thumb on a key does, over one physics step.</summary>
    public float CustomInput(string name, ref float axis, float sensitivity, float gravity, bool isRaw)
    {
        float r = GameObject.Runtime.Input.GetAxisRaw(name);
        return axis = Ease(axis, r, sensitivity, gravity, isRaw, GameObject.Runtime.Clock.FixedDeltaTime);
    }

    /// <summary>Moves an axis toward a pressed direction, or back to rest, by the given time step.</summary>
    public static float Ease(float axis, float instruction, float sensitivity, float gravity, bool isRaw, float step)
    {
        if (isRaw) return instruction;
        if (instruction != 0f) return Mathf.Clamp(axis + instruction * sensitivity * step, -1f, 1f);
        return (axis >= 0f ? 1f : -1f) * Mathf.Clamp(MathF.Abs(axis) - step * gravity, 0f, 1f);
    }

    private void ApplyCustomInput()
    {
        CustomInput("Horizontal", ref customSteerAxis, steerControls.X, steerControls.Y, false);
        CustomInput("Vertical", ref customAccelerationAxis, 1f, 1f, false);
        CustomInput("Horizontal", ref customLeanAxis, steerControls.X, steerControls.Y, false);
        rawCustomAccelerationAxis = GameObject.Runtime.Input.GetAxisRaw("Vertical");
        wheelieInput = GameObject.Runtime.Input.GetKey(Key.LeftShift);
    }

    private bool Probe(Vector3 from, Vector3 dir, float length, Rigidbody? skip) =>
        Physics.Raycast(from, dir, out _, length, probeMask, skip);

    private void UpdateWheelie()
    {
        var g = motoGeometry;
        if (g.fVisualWheel == null || g.rPhysicsWheel == null) return;
        var down = -Transform.Up;
        var front = g.fVisualWheel.Position;
        var rear = g.rPhysicsWheel.Position;
        bool rearDown = Probe(rear, -Vector3.UnitY, model.WheelieProbe, rWheelRb);
        wheelieConfig.isOnWheelie = !Probe(front, down, model.WheelieProbe, fWheelRb) && rearDown;
        wheelieConfig.atBalancePoint = !Probe(front, down, model.BalanceProbe, fWheelRb) && rearDown;
        wheelieConfig.raycastRL = !Probe(rear, down, model.RearLiftProbe, rWheelRb);
    }

    // ---- physics step ----

    // Keyboard smoothing and the wheelie probes run here too, on the fixed step, so a ride is the same at any frame rate.
    protected override void FixedUpdate()
    {
        if (!IsOwnedLocally || rb == null) return;
        dt = GameObject.Runtime.Clock.FixedDeltaTime;
        if (mobileController == null) ApplyCustomInput();
        UpdateWheelie();
        ReadAttitude();
        ReadRoll();
        SpinWheels();
        FollowHandlebar();
        SpeedAndGrip();
        PlaceCenterOfMass();
        Gears();
        Drive();
        Reverse();
        Brake();
        RollingDrag();
        SteeringGains();
        Handlebar();
        Lean();
        FrictionMaterials();
        LateralGrip();
        AirProbe();
        Attitude();
        WheelieLimit();
        WheelieDrive();
        WheelieSteering();
        Stoppie();
    }

    /// <summary>Heading, pitch and lean from the forward vector, so they hold at any pitch (no Euler read-back).</summary>
    private void ReadAttitude()
    {
        var t = Transform;
        var f = t.Forward;
        var up = t.Up;
        // Near vertical the forward vector loses its heading; the body's up, tipped the other way, still has it.
        // Blended in only when steep: at a small pitch it would turn a lean into a heading.
        float steep = Mathf.Clamp01((MathF.Abs(f.Y) - 0.5f) / 0.4f);
        var h = new Vector3(f.X, 0f, f.Z) - steep * f.Y * new Vector3(up.X, 0f, up.Z);
        if (h.LengthSquared() > 1e-8f) heading = Vector3.Normalize(h);
        levelRight = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, heading));
        pitchDegrees = MathF.Asin(Math.Clamp(-f.Y, -1f, 1f)) * Mathf.Rad2Deg;
        var r = t.Right;
        leanDegrees = MathF.Atan2(Vector3.Dot(Vector3.Cross(levelRight, r), f), Vector3.Dot(levelRight, r)) * Mathf.Rad2Deg;
    }

    // 1. roll
    private void ReadRoll()
    {
        AngleZ = Mathf.SignedAngle(Transform.EulerAngles.Z);
        LateralZ = Mathf.Clamp(AngleZ / -25f, -1f, 1f);
    }

    // 2. wheel spin, drawn on the visual wheels
    private void SpinWheels()
    {
        var g = motoGeometry;
        // The physics wheels turn freely on their hubs; their spin about the frame's axle is what shows.
        if (rWheelRb != null) deltaAngularVelocity = Vector3.Dot(rWheelRb.AngularVelocity, Transform.Right);
        float spin = deltaAngularVelocity * 57.295776f * dt;
        if (g.fVisualWheel != null && g.fVisualWheel.ChildCount > 0) SpinAbout(g.fVisualWheel.GetChild(0), spin, false);
        if (g.rVisualWheel != null) SpinAbout(g.rVisualWheel, spin, true);
        if (rawCustomAccelerationAxis > 0f && g.Pedals != null) SpinAbout(g.Pedals, spin * g.pedalSpeed, true);
    }

    // 3. the drawn front wheel follows the handlebar and its physics wheel on the fork
    private void FollowHandlebar()
    {
        var g = motoGeometry;
        if (g.fVisualWheel == null || g.fPhysicsWheel == null || g.handles == null) return;
        g.fVisualWheel.SetPositionAndRotation(g.fPhysicsWheel.Position, g.handles.Rotation);
    }

    // 4. speed and grip
    private void SpeedAndGrip()
    {
        velocity = rb!.Velocity;
        speed = velocity.Length();
        fakeSpeed = speed * SpeedScale;
        var fr = wheelFrictionSettings;
        if (speed < model.GripSwitchSpeed) fr.fFriction = fr.rFriction = new Vector2(model.LowSpeedFriction, model.LowSpeedFriction);
        else { fr.fFriction = new Vector2(model.FrontFriction, model.FrontFriction); fr.rFriction = new Vector2(model.RearFriction, model.RearFriction); }
    }

    // 5. centre of mass. It stays where the frame's mass is, in stunts too: moving it in the air
    // re-seats the body on its joints and kicks the motorcycle end over end. The forward shift with
    // gear progress stays off as well: it would move the balance point while the rider holds a wheelie.
    private void PlaceCenterOfMass()
    {
        var com = centerOfMassOffset;
        if (appliedCenterOfMass != com) { rb!.CenterOfMass = com; appliedCenterOfMass = com; }
    }

    // 6. gears
    private void Gears()
    {
        if (currGear != prevGear) StartCoroutine(GearChange(model.GearChangeTime));
        prevGear = currGear;
        ComputeGear(speed);
    }

    // 7-8. drive
    private void Drive()
    {
        var es = engineSettings;
        float top = es.topSpeed / SpeedScale;
        if (rawCustomAccelerationAxis <= 0f || speed >= top) return;
        if (rWheelRb != null) rWheelRb.AddTorque(Transform.Right * es.torque * customAccelerationAxis * Math.Clamp(currentGear, 0, 1), ForceMode.Force);
        if (!isAirborne) rb!.AddForce(Transform.Forward * es.accelerationCurve.Evaluate(gearRatio), ForceMode.Force);
    }

    // 9. reverse
    private void Reverse()
    {
        if (speed < engineSettings.reversingSpeed && rawCustomAccelerationAxis < 0f && !isAirborne)
            rb!.AddForce(Transform.Forward * -model.ReverseForce, ForceMode.Force);
    }

    // 10. brake
    private void Brake()
    {
        float forwardSpeed = Vector3.Dot(velocity, Transform.Forward);
        isReversing = forwardSpeed < 0f;
        if (rawCustomAccelerationAxis < 0f && forwardSpeed >= 0f && !isAirborne)
            rb!.AddForce(Transform.Forward * engineSettings.accelerationCurve.Evaluate(customAccelerationAxis) * -2f, ForceMode.Force);
    }

    // 11. rolling drag
    private void RollingDrag()
    {
        bool accelHeld = mobileController?.Accelerate?.isPressed ?? false;
        bool wheelieHeld = mobileController?.wheelie?.isPressed ?? false;
        rb!.Drag = speed < model.StandingSpeed && !accelHeld && !wheelieHeld && !isAirborne ? model.StandingDrag : model.RollingDrag;
    }

    // 12. steering gains
    private void SteeringGains()
    {
        steerControls = wheelieConfig.isOnWheelie ? model.WheelieSteerControls : model.SteerControls;
        wheelieConfig.InvertAng2 = customSteerAxis > 0.2f;
    }

    /// <summary>Handlebar degrees at full lock: the curve, narrowed so full lock never asks the tyres for more than a set share of a g.</summary>
    public float FullLock(float atSpeed)
    {
        float a = steerAngle.Evaluate(atSpeed);
        if (atSpeed < 1f) return a;
        float grip = MathF.Atan(model.FullLockGrip * Gravity * model.Wheelbase / (atSpeed * atSpeed)) * Mathf.Rad2Deg;
        return MathF.Min(a, grip);
    }

    // 13. handlebar
    private void Handlebar()
    {
        var wc = wheelieConfig;
        float a = FullLock(speed);
        float handle = 0f;
        bool swung = false;
        if (wc.isOnWheelie)
        {
            float p = pitchDegrees;
            wc.wheelieInclination = p;
            wc.WheelieHeight = p <= -model.HeightStart ? Mathf.Clamp((p + model.HeightStart) / -model.HeightSpan, 0f, 1f) : 0f;
            float swing = Mathf.Clamp((p + model.SwingStart) / -model.SwingSpan, 0f, 1f);
            wc.targetAng2 = (wc.InvertAng2 ? 1f : -1f) * model.SwingGain * swing;
            wc.ang2 = Mathf.Lerp(wc.ang2, wc.targetAng2, Mathf.Clamp(dt * model.SwingRate, 0f, 1f));
            if (wc.WheelieHandle)
            {
                // The swing shows the full curve's angle: the front is in the air, it steers nothing.
                float shown = steerAngle.Evaluate(speed);
                handle = wc.LockedHandle ? model.SwingGain * swing * shown : -wc.ang2 * shown;
                swung = true;
            }
        }
        else wc.wheelieInclination = 0f;
        if (!swung) handle = a * customSteerAxis * (wc.isOnWheelie ? -1f : 1f);
        if (motoGeometry.handles != null) motoGeometry.handles.LocalRotation = Rotations.AngleAxis(handle, RotationAxis);
    }

    // 14. lean: the roll that balances the turn being asked for, atan(a / g). The turn comes from the
    // handlebar's geometry (or the turn rate on one wheel), not from the body's own motion, so the lean
    // cannot feed back into the steering and weave.
    private void Lean()
    {
        float along = Vector3.Dot(velocity, heading);
        float a = 0f;
        float most = model.MaxLean;
        if (wheelieConfig.isOnWheelie)
        {
            a = along * customSteerAxis * WheelieTurnRate(along);
            most = model.MaxWheelieLean;
        }
        else if (frontGrounded && rearGrounded && motoGeometry.handles != null)
        {
            var hf = motoGeometry.handles.Forward;
            var bf = Transform.Forward;
            var flat = new Vector3(hf.X, 0f, hf.Z);
            var body = new Vector3(bf.X, 0f, bf.Z);
            if (flat.LengthSquared() > 1e-6f && body.LengthSquared() > 1e-6f)
            {
                flat = Vector3.Normalize(flat);
                body = Vector3.Normalize(body);
                float steer = MathF.Atan2(Vector3.Cross(body, flat).Y, Vector3.Dot(flat, body));
                a = along * along * MathF.Tan(steer) / model.Wheelbase;
            }
        }
        a = Math.Clamp(a, -model.TyreGrip * Gravity, model.TyreGrip * Gravity);
        lateralAcceleration += (a - lateralAcceleration) * Mathf.Clamp01(dt / MathF.Max(model.LeanSmoothing, 1e-4f));
        turnLeanAmount = -Math.Clamp(MathF.Atan(lateralAcceleration / Gravity) * Mathf.Rad2Deg, -most, most);
    }

    /// <summary>Turn rate at full steer on one wheel (rad/s): gentle enough at speed for the rear tyre alone.</summary>
    private float WheelieTurnRate(float along)
    {
        float rate = model.WheelieTurnRate * Mathf.Deg2Rad;
        float v = MathF.Abs(along);
        return v > 1f ? MathF.Min(rate, model.WheelieTurnGrip * Gravity / v) : rate;
    }

    // 15. friction materials: the rolling grip of the tyres
    private void FrictionMaterials()
    {
        var fr = wheelFrictionSettings;
        if (fr.fPhysicMaterial != null) { fr.fPhysicMaterial.StaticFriction = fr.fFriction.X; fr.fPhysicMaterial.DynamicFriction = fr.fFriction.Y; }
        if (fr.rPhysicMaterial != null) { fr.rPhysicMaterial.StaticFriction = fr.rFriction.X; fr.rPhysicMaterial.DynamicFriction = fr.rFriction.Y; }
    }

    // 16. lateral grip: a sideways tyre force at each wheel from its slip angle, up to its share of the load
    private void LateralGrip()
    {
        var g = motoGeometry;
        frontGrounded = Contact(fWheelRb, g.fPhysicsWheel, model.FrontRadius, out frontContact);
        rearGrounded = Contact(rWheelRb, g.rPhysicsWheel, model.RearRadius, out rearContact);
        if (!frontGrounded && !rearGrounded) return;
        float weight = totalMass * Gravity;
        float frontShare = rearGrounded ? (frontGrounded ? FrontShare() : 0f) : 1f;
        var steerForward = g.handles != null ? g.handles.Forward : Transform.Forward;
        if (frontGrounded) TyreForce(fWheelRb!, frontContact, steerForward, weight * frontShare, model.FrontPeakSlip);
        if (rearGrounded) TyreForce(rWheelRb!, rearContact, Transform.Forward, weight * (1f - frontShare), model.RearPeakSlip);
    }

    private bool Contact(Rigidbody? wheel, Transform? wheelT, float radius, out RaycastHit contact)
    {
        contact = default;
        if (wheel == null || wheelT == null) return false;
        return Physics.Raycast(wheelT.Position, -Vector3.UnitY, out contact, radius + model.ContactReach, probeMask, wheel);
    }

    /// <summary>Share of the weight on the front tyre, from where the centre of mass lies between the contacts.</summary>
    private float FrontShare()
    {
        float span = Vector3.Dot(frontContact.Point - rearContact.Point, heading);
        if (span < 0.1f) return 0.5f;
        var com = rb!.WorldCenterOfMass * rb.Mass;
        float m = rb.Mass;
        foreach (var b in new[] { fWheelRb, rWheelRb, armRb })
            if (b != null) { com += b.WorldCenterOfMass * b.Mass; m += b.Mass; }
        com /= m;
        return Mathf.Clamp01(Vector3.Dot(com - rearContact.Point, heading) / span);
    }

    private void TyreForce(Rigidbody wheel, RaycastHit contact, Vector3 wheelForward, float load, float peakSlip)
    {
        var n = contact.Normal;
        var f = wheelForward - n * Vector3.Dot(wheelForward, n);
        if (f.LengthSquared() < 1e-6f) return;
        f = Vector3.Normalize(f);
        var side = Vector3.Cross(n, f);
        var v = wheel.Velocity;
        float along = Vector3.Dot(v, f), across = Vector3.Dot(v, side);
        float slip = MathF.Atan2(across, MathF.Max(MathF.Abs(along), model.SlipSpeedFloor)) * Mathf.Rad2Deg;
        float most = model.TyreGrip * load;
        float force = -most * Mathf.Clamp(slip / peakSlip, -1f, 1f);
        // Never more than stops the slide within the step: slow slides end cleanly instead of rocking.
        float stop = load / Gravity * MathF.Abs(across) / dt;
        force = Mathf.Clamp(force, -stop, stop);
        // On the frame at the contact patch: the road pushes the motorcycle there, below its centre of mass.
        rb!.AddForceAtPosition(side * force, contact.Point, ForceMode.Force);
    }

    // 17. air probe
    private void AirProbe()
    {
        var air = airTimeSettings;
        var t = Transform;
        if (!Physics.Raycast(t.Position + Vector3.UnitY * model.AirProbeRaise, -Vector3.UnitY, out hit, float.PositiveInfinity, probeMask, rb)) return;
        isAirborne = hit.Distance > model.AirborneDistance;
        // Stunts start only once both wheels have left the ground, so a lip does not kick the attitude.
        if (hit.Distance > air.heightThreshold && air.freestyle && InAir)
        {
            stuntMode = true;
            rb!.AddTorque(t.Right * rawCustomAccelerationAxis * -model.AirImpulse * air.airTimeRotationSensitivity, ForceMode.Impulse);
        }
        else stuntMode = false;
    }

    /// <summary>Neither tyre touches the road.</summary>
    public bool InAir => !frontGrounded && !rearGrounded;

    // 18. attitude: roll toward the lean (and, in the air, pitch toward level) through the body's turn rate.
    // A stunt is the rider's own: with the throttle or brake held in it nothing holds the attitude; let go,
    // and the motorcycle comes level for the landing like any other jump.
    private void Attitude()
    {
        var air = airTimeSettings;
        if (air.freestyle && stuntMode && rawCustomAccelerationAxis != 0f) return;
        float target = turnLeanAmount + Mathf.SignedAngle(GroundConformity(groundConformity));
        float rollRate = Math.Clamp((target - leanDegrees) * model.LeanRate, -model.MaxRollRate, model.MaxRollRate) * Mathf.Deg2Rad;
        var (pitchRate, roll, _) = Rates();
        var f = Transform.Forward;
        if (roll.valid) rb!.AddTorque(f * (rollRate - roll.value) * model.AttitudeResponse, ForceMode.Acceleration);
        if (air.freestyle && (isAirborne || InAir))
        {
            float levelRate = -pitchDegrees * air.groundSnapSensitivity * Mathf.Deg2Rad;
            rb!.AddTorque(Transform.Right * (levelRate - pitchRate) * model.AttitudeResponse, ForceMode.Acceleration);
        }
    }

    /// <summary>
    /// The body's turn split into pitch (about its right axis), lean (about its forward axis) and heading (about
    /// world up): torque along one of these axes changes that rate alone, so holding the lean never fights the turn.
    /// </summary>
    private (float pitch, (bool valid, float value) roll, float yaw) Rates()
    {
        var w = rb!.AngularVelocity;
        var r = Transform.Right; var f = Transform.Forward; var u = Vector3.UnitY;
        float Part(Vector3 axis, Vector3 a, Vector3 b, out bool ok)
        {
            var c = Vector3.Cross(a, b);
            float den = Vector3.Dot(axis, c);
            ok = MathF.Abs(den) > 0.15f;
            return ok ? Vector3.Dot(w, c) / den : 0f;
        }
        float pitch = Part(r, f, u, out _);
        float roll = Part(f, u, r, out bool rollOk);
        float yaw = Part(u, r, f, out _);
        return (pitch, (rollOk, roll), yaw);
    }

    // 19. wheelie pitch limit: past 77° front up (or below level) the pitch rate turns back toward the stop
    private void WheelieLimit()
    {
        if (!wheelieConfig.isOnWheelie) return;
        PitchStop(-model.MaxWheelie, 0f);
    }

    /// <summary>Pitch (degrees, nose down positive) kept inside [low, high] by the body's pitch rate.</summary>
    private void PitchStop(float low, float high)
    {
        float p = pitchDegrees;
        float beyond = p < low ? p - low : p > high ? p - high : 0f;
        if (beyond == 0f) return;
        var right = Transform.Right;
        float rate = Vector3.Dot(rb!.AngularVelocity, right);
        float want = -beyond * model.PitchStopRate * Mathf.Deg2Rad;
        // Only ever slow the motion out of range and turn it back; motion back into range is left alone.
        if (beyond < 0f ? rate < want : rate > want) rb.AddTorque(right * (want - rate), ForceMode.VelocityChange);
    }

    // 20. wheelie drive
    private void WheelieDrive()
    {
        if (rawCustomAccelerationAxis > 0f)
        {
            if (wheelieInput && !isReversing)
            {
                rb!.AngularDrag = model.WheelieDrag;
                wheeliePower = customAccelerationAxis * model.WheeliePower;
                PitchTorque(model.LiftHeight);
            }
        }
        else if (!wheelieInput || isReversing) rb!.AngularDrag = model.RideAngularDrag;
        else if (wheelieConfig.atBalancePoint && !BrakePressed)
        {
            rb!.AngularDrag = model.WheelieDrag;
            wheeliePower = model.WheeliePower;
            PitchTorque(model.LiftHeight);
            // The rider's balance: the pitch rate is damped so the front settles at the balance point.
            var (pitchRate, _, _) = Rates();
            rb.AddTorque(Transform.Right * -pitchRate * model.BalanceDamping, ForceMode.Acceleration);
        }
    }

    // 21. steering on one wheel: the steer axis sets a turn rate about world up
    private void WheelieSteering()
    {
        if (!wheelieConfig.isOnWheelie) return;
        var (_, _, yaw) = Rates();
        float want = customSteerAxis * WheelieTurnRate(Vector3.Dot(velocity, heading));
        rb!.AddTorque(Vector3.UnitY * (want - yaw) * model.AttitudeResponse, ForceMode.Acceleration);
    }

    // 22. stoppie: the brake lifts the rear toward its own balance point and never past its stop
    private void Stoppie()
    {
        var wc = wheelieConfig;
        var wanted = appliedConstraints;
        stoppieActive = false;
        if (wc.RL)
        {
            if (BrakePressed && speed > model.StoppieMinSpeed && !wc.isOnWheelie && speed < model.StoppieMaxSpeed && !isReversing)
            {
                stoppieActive = true;
                rb!.AngularDrag = model.StoppieDrag;
                wanted = RigidbodyConstraints.FreezeRotationY | RigidbodyConstraints.FreezeRotationZ;
                // Full power with the rear down, none at the balance point, pulling back past it.
                wheeliePower = model.StoppiePower * Mathf.Clamp(model.StoppieGain * (model.StoppiePitch - pitchDegrees) / model.StoppiePitch, -1f, 1f);
                PitchTorque(-model.LiftHeight);
            }
            if (!wc.raycastRL) wanted = RigidbodyConstraints.None;
        }
        else wanted = RigidbodyConstraints.None;
        if (stoppieActive || pitchDegrees > model.MaxStoppie) PitchStop(-90f, model.MaxStoppie);
        // Only touch the body when the freeze changes: each change rebuilds its inertia.
        if (wanted != appliedConstraints) { rb!.Constraints = wanted; appliedConstraints = wanted; }
    }

    private bool BrakePressed => mobileController?.brake?.isPressed ?? false;

    private static void SpinAbout(Transform part, float degrees, bool leftAxis)
    {
        var axis = leftAxis ? -part.Right : part.Right;
        part.Rotation = Quaternion.Normalize(Rotations.AngleAxis(degrees, axis) * part.Rotation);
    }

    /// <summary>Gear and progress through it from speed: each gear spans as many m/s as there are gears.</summary>
    public void ComputeGear(float atSpeed)
    {
        int n = engineSettings.numOfGears;
        float c = (atSpeed + n) / n;
        float f = MathF.Floor(c);
        int gear = float.IsFinite(f) ? (int)Math.Clamp(f, 0f, Math.Max(n, 0)) : 0;
        currGear = gear;
        if (changeGear) currentGear = gear;
        float ratio = Mathf.Clamp(c - gear, 0f, 1f);
        gearRatio = float.IsNaN(ratio) ? 0f : ratio;
    }

    private void PitchTorque(float h)
    {
        var f = Transform.Forward;
        var target = new Vector3(f.X, h, f.Z);
        var r = FromToRotation(f, target);
        rb!.AddTorque(new Vector3(r.X, r.Y, r.Z) * wheeliePower, ForceMode.Acceleration);
    }

    private static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var a = Vector3.Normalize(from);
        var b = Vector3.Normalize(to);
        float d = Vector3.Dot(a, b);
        if (d > 0.999999f) return Quaternion.Identity;
        var axis = Vector3.Cross(a, b);
        if (axis.LengthSquared() < 1e-12f) axis = MathF.Abs(a.X) < 0.9f ? Vector3.Cross(a, Vector3.UnitX) : Vector3.Cross(a, Vector3.UnitY);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(d, -1f, 1f)));
    }

    public IEnumerator GearChange(float time)
    {
        changeGear = false;
        currentGear = 0;
        yield return new WaitForSeconds(time);
        changeGear = true;
    }

    // ---- operations ----

    public float GroundConformity(bool toggle)
    {
        if (toggle) groundZ = Transform.EulerAngles.Z;
        return groundZ;
    }

    /// <summary>Degrees between the motorcycle's forward and its forward with pitch and roll removed.</summary>
    public float WheelieAngle()
    {
        var f = Transform.Forward;
        var flat = new Vector3(f.X, 0f, f.Z);
        if (flat.LengthSquared() < 1e-12f) return 90f;
        float d = Math.Clamp(Vector3.Dot(Vector3.Normalize(f), Vector3.Normalize(flat)), -1f, 1f);
        return MathF.Acos(d) * Mathf.Rad2Deg;
    }

    public void BreakWheelie()
    {
        rb?.AddRelativeTorque(new Vector3(5f * wheelieConfig.WheelieBrakeForce, 0f, 0f), ForceMode.Force);
    }

    public void LockVehicle()
    {
        states.powerOff = true;
        states.locked = true;
        if (rb != null) { rb.Velocity = Vector3.Zero; rb.AngularVelocity = Vector3.Zero; }
        if (fWheelRb != null) fWheelRb.Constraints = RigidbodyConstraints.FreezeRotation;
        if (rWheelRb != null) rWheelRb.Constraints = RigidbodyConstraints.FreezeRotation;
        Transform.EulerAngles = new Vector3(0f, Transform.EulerAngles.Y, 0f);
        if (motoGeometry.handles != null) motoGeometry.handles.LocalEulerAngles = Vector3.Zero;
        LateralZ = 0f;
    }

    public void UnlockVehicle()
    {
        states.powerOff = false;
        states.locked = false;
        if (fWheelRb != null) fWheelRb.Constraints = RigidbodyConstraints.FreezeRotationY;
        if (rWheelRb != null) rWheelRb.Constraints = RigidbodyConstraints.None;
    }

    // ---- sync stream ----

    /// <summary>
    /// What the owner sends, first in the motorcycle's stream: speed, roll, wheelie height and three flags.
    /// Fields added later go at the end of both methods, in the same order.
    /// </summary>
    public void OnWriteStream(NetStreamWriter w)
    {
        w.Write(fakeSpeed);
        w.Write(LateralZ);
        w.Write(wheelieConfig.WheelieHeight);
        w.Write(wheelieConfig.isOnWheelie);
        w.Write(states.powerOff);
        w.Write(states.outOfFuel);
    }

    /// <summary>Reads what <see cref="OnWriteStream"/> wrote; a flag is set only by the byte 1.</summary>
    public void OnReadStream(NetStreamReader r)
    {
        float speedRead = r.ReadFloat(), lateral = r.ReadFloat(), height = r.ReadFloat();
        bool wheelie = r.ReadBool(), off = r.ReadBool(), noFuel = r.ReadBool();
        fakeSpeed = speedRead;
        LateralZ = lateral;
        wheelieConfig.WheelieHeight = height;
        wheelieConfig.isOnWheelie = wheelie;
        states.powerOff = off;
        states.outOfFuel = noFuel;
    }
}
