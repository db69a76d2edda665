using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Game.Online;

namespace RuaLivre.Game.Cars;

/// <summary>Where a car's driving input comes from.</summary>
public interface ICarInput
{
    float Horizontal { get; }
    float Vertical { get; }
    bool Handbrake { get; }
    bool Nitro { get; }
}

/// <summary>The driver's input: keyboard, gamepad and the on-screen car controls together.</summary>
public sealed class PlayerCarInput : ICarInput
{
    public static readonly PlayerCarInput Shared = new();
    private static InputState In => Runtime.Current.Input;
    private static CarControls? Hud => CarControls.Instance;

    public float Horizontal => Math.Clamp(In.GetAxisRaw("Horizontal") + (Hud?.horizontal ?? 0f), -1f, 1f);
    public float Vertical => Math.Clamp(In.GetAxisRaw("Vertical") + In.GetPadAxis(PadAxis.RightTrigger) - In.GetPadAxis(PadAxis.LeftTrigger)
        + (Hud?.vertical ?? 0f), -1f, 1f);
    public bool Handbrake => In.GetKey(Key.Space) || In.GetButton(PadButton.South) || (Hud?.handbrake ?? false);
    public bool Nitro => In.GetKey(Key.LeftShift) || In.GetKey(Key.RightShift) || In.GetButton(PadButton.RightBumper);
}

/// <summary>Input set from code (tests, benchmarks, scripted drivers).</summary>
public sealed class ScriptedCarInput : ICarInput
{
    public float Horizontal { get; set; }
    public float Vertical { get; set; }
    public bool Handbrake { get; set; }
    public bool Nitro { get; set; }
}

/// <summary>
/// The hub of a car: turns the driver's input into torque, brakes and steering on four wheel colliders,
/// with an automatic gearbox, engine sound and lights. Only the local copy simulates; remote copies follow the streams.
/// It drives the body only through the wheels' torques and tyre grip and a few torques of its own (the handbrake's
/// swing); it never places the body while it drives.
/// </summary>
public sealed class VehicleControl : Component, INetObserved
{
    public States states = new();
    public CarWheels carWheels = new();
    public CarLights carLights = new();
    public CarSounds carSounds = new();
    public CarParticles carParticles = new();
    public CarSetting carSetting = new();

    public bool ActiveControl;
    public NetworkView? PV;
    /// <summary>Set on copies of a car that another player owns, until the network view says so itself.</summary>
    public bool remoteCopy;
    public ICarInput input = PlayerCarInput.Shared;

    public float steer, accel;
    public bool brake;
    public bool shifmotor, shift;
    public float powerShift = 100f;
    public float curTorque = 100f;
    public float speed, speedNormalized;
    public float lastSpeed = -10f;
    public static readonly float[] efficiencyTable = { 0.6f, 0.65f, 0.7f, 0.75f, 0.8f, 0.85f, 0.9f, 1.0f, 1.0f, 0.95f, 0.8f, 0.7f, 0.6f, 0.5f, 0.45f, 0.4f, 0.36f, 0.33f, 0.3f, 0.2f, 0.1f, 0.05f };
    public const float efficiencyTableStep = 250f;
    public const float MaxRpm = 5500f, KnockRpm = 5200f;
    public float shiftDelay;
    public int currentGear = 1;
    public bool NeutralGear = true;
    public float motorRPM, motorRPMNormalized;
    public bool Backward;
    public byte isBraking, isReversing, isTurning, isHeadLight;
    public CarReferences? carReferences;
    public float wantedRPM;
    public float w_rotate;
    public float slip, slip2;
    public GameObject?[] Particle = new GameObject?[4];
    public Vector3 steerCurAngle;
    public Rigidbody myRigidbody = null!;
    public WheelComponent[] wheels = Array.Empty<WheelComponent>();

    private readonly SkidEffect?[] skid = new SkidEffect?[4];
    /// <summary>Which of <see cref="wheels"/> are on the back axle.</summary>
    private bool[] rear = Array.Empty<bool>();

    /// <summary>This client simulates the car: offline, or online and owning its view.</summary>
    public bool IsLocalCopy => GameManager.Instance?.CurrentMode != GameMode.Online || (PV?.View != null ? PV.IsMine : !remoteCopy);

    protected override void Awake()
    {
        // A network-instantiated car has its view bound before it wakes, so ownership is known from here on.
        PV = GetComponent<NetworkView>();
        if (PV != null)
        {
            // One stream per car: the controller's values, the pose, the seats, then the look, in that order on every copy.
            PV.observed.Add(this);
            var pose = GetComponent<CarSynchronization>();
            if (pose != null) PV.observed.Add(pose);
            var seats = GetComponent<CarReferences>();
            if (seats != null) PV.observed.Add(seats);
            var look = GetComponent<Customization.CarCustomization>();
            if (look != null) PV.observed.Add(look);
        }
        carReferences = GetComponent<CarReferences>();
        myRigidbody = GetComponent<Rigidbody>() ?? GameObject.AddComponent<Rigidbody>();
        if (carSetting.automaticGear) NeutralGear = false;
        var cw = carWheels.wheels;
        var list = new List<WheelComponent>();
        var back = new List<bool>();
        void Add(Transform? model, float maxSteer, bool drive, bool isBack)
        {
            if (model == null) return;
            list.Add(SetWheelComponent(model, maxSteer, drive, model.Position.Y));
            back.Add(isBack);
        }
        Add(cw.frontRight, carSetting.maxSteerAngle, cw.frontWheelDrive, false);
        Add(cw.frontLeft, carSetting.maxSteerAngle, cw.frontWheelDrive, false);
        Add(cw.backRight, 0f, cw.backWheelDrive, true);
        Add(cw.backLeft, 0f, cw.backWheelDrive, true);
        wheels = list.ToArray();
        rear = back.ToArray();
        if (carSetting.carSteer != null) steerCurAngle = carSetting.carSteer.LocalEulerAngles;
        foreach (var w in wheels)
        {
            var col = w.collider;
            var s = carWheels.setting;
            col.SuspensionDistance = s.Distance;
            col.SuspensionSpring = carSetting.springs;
            col.SuspensionDamper = carSetting.dampers;
            col.Radius = s.Radius;
            col.Mass = s.Weight;
            // The mount sits above the wheel's place by the resting extension, so that the loaded car
            // rests with its hubs where the models were built.
            float sag = myRigidbody.Mass * 9.81f / (4f * carSetting.springs);
            col.Center = new Vector3(0, MathF.Max(0f, s.Distance * 0.5f - sag), 0);
        }
        for (int i = 0; i < wheels.Length; i++) TyreGrip(i, wheels[i]);
    }

    private WheelComponent SetWheelComponent(Transform model, float maxSteer, bool drive, float posY)
    {
        var go = new GameObject(model.GameObject.Name + "WheelCollider", true, Transform);
        go.Transform.SetPositionAndRotation(model.Position, Transform.Rotation);
        var col = go.AddComponent<WheelCollider>();
        return new WheelComponent
        {
            wheel = model,
            collider = col,
            startPos = go.Transform.LocalPosition,
            maxSteer = maxSteer,
            drive = drive,
            pos_y = posY,
        };
    }

    protected override void Start()
    {
        if (!IsLocalCopy) myRigidbody.IsKinematic = true;
    }

    protected override void Update()
    {
        var engine = carSounds.IdleEngine;
        if (engine == null) return;
        if (states.carOff) { if (engine.IsPlaying) engine.Stop(); }
        else if (!engine.IsPlaying) { engine.Loop = true; engine.Play(); }
    }

    private void UpdateLights()
    {
        Show(carLights.brakeLights, isBraking);
        Show(carLights.reverseLights, isReversing);
        Show(carLights.turnLights, isTurning);
        Show(carLights.headLights, isHeadLight);
    }

    private void Show(GameObject? light, byte flag)
    {
        bool on = ActiveControl && flag == 1;
        if (light != null && light.ActiveSelf != on) light.SetActive(on);
    }

    /// <summary>The game's speed unit (<see cref="speed"/>): metres per second times this.</summary>
    public const float SpeedUnit = 2.7f;
    // The slip target while rolling below speed 100: the tyres' full grip. A lower slip (braking's target) adds none.
    private const float RollingSlip = 1.5f;

    /// <summary>
    /// The torque factor (<see cref="CarSetting.carPower"/>) that gives an engine of <paramref name="watts"/> at its
    /// best: each driven wheel settles at ten times the base torque, and torque times wheel speed is the same in
    /// every gear, so the power is the factor times the best engine speed times its efficiency.
    /// </summary>
    public static float TorqueFactorFor(float watts, int drivenWheels)
    {
        float best = 0f;
        for (int i = 0; i < efficiencyTable.Length; i++)
            best = MathF.Max(best, efficiencyTable[i] * MathF.Min((i + 1) * efficiencyTableStep, MaxRpm));
        return watts / (MathF.Max(1, drivenWheels) * 10f * best * 2f * MathF.PI / 60f);
    }

    // Runtime state of the step's passes.
    private float rpmSum;
    private int driven;
    private bool slipMoved, anyGrounded;

    protected override void FixedUpdate()
    {
        if (!IsLocalCopy)
        {
            FollowStream();
            return;
        }
        float dt = Time.DeltaTime;
        UpdateLights();
        ReadControlMode();
        MeasureSpeed();
        SettleSlip();
        ReadInput();
        TurnSteeringWheel();
        AutomaticGearbox();
        ReverseThrottle();
        BrakeFlags();
        WheelsFirstPass(dt);
        UpdateNitro(dt);
        float baseTorque = EngineSpeed();
        WheelsSecondPass(baseTorque);
        HandbrakeYaw(dt);
        EngineSound();
    }

    /// <summary>A remote copy only shows what the owner's stream says.</summary>
    private void FollowStream()
    {
        UpdateLights();
        if (carSounds.IdleEngine == null) return;
        carSounds.IdleEngine.Pitch = carSounds.idlePitch;
        carSounds.IdleEngine.Volume = carSounds.idleVolume;
    }

    private void ReadControlMode() => states.tiltControl = GameManager.Instance?.carCurrentControl == 2;

    private void MeasureSpeed()
    {
        speed = myRigidbody.Velocity.Length() * SpeedUnit;
        speedNormalized = Mathf.Clamp01(speed / carSetting.LimitForwardSpeed);
        // A sudden loss of speed is a crash: the tyres lose their grip for a moment.
        if (speed < lastSpeed - 10f && slip < 10f) slip = lastSpeed / 15f;
        lastSpeed = speed;
    }

    private void SettleSlip()
    {
        slip2 = slip2 <= 0.1f ? 0f : slip2 - 0.1f;
        if (myRigidbody.CenterOfMass != carSetting.shiftCentre) myRigidbody.CenterOfMass = carSetting.shiftCentre;
    }

    private void ReadInput()
    {
        var cw = carWheels.wheels;
        if (!cw.frontWheelDrive && !cw.backWheelDrive) { accel = 0f; return; }
        accel = 0f; brake = false; shift = false;
        if (!ActiveControl) return;
        // Smoothed here, on the fixed step, so steering builds up alike at every frame rate.
        if (states.tiltControl) steer = Input.Acceleration.X;
        else steer = Mathf.MoveTowards(steer, Math.Clamp(input.Horizontal, -1f, 1f), carSetting.steerRate);
        accel = states.outOfFuel ? 0f : Math.Clamp(input.Vertical, -1f, 1f);
        brake = input.Handbrake;
        shift = input.Nitro;
    }

    private void TurnSteeringWheel()
    {
        var wheel = carSetting.carSteer;
        if (wheel != null)
            wheel.LocalEulerAngles = new Vector3(steerCurAngle.X, steerCurAngle.Y, steerCurAngle.Z - carSetting.steeringWheelTurn * steer);
    }

    private void AutomaticGearbox()
    {
        var set = carSetting;
        if (!set.automaticGear) return;
        if (currentGear == 0 && accel > 0f) { if (speed < 5f) ShiftUp(); }
        else if (currentGear == 1 && accel < 0f) { if (speed < 5f) ShiftDown(); }
        else if (motorRPM > set.shiftUpRPM && accel > 0f && speed > 10f && !brake) ShiftUp();
        else if (motorRPM < set.shiftDownRPM && currentGear >= 2) ShiftDown();
    }

    /// <summary>Once stopped in reverse, pulling back drives the car backwards.</summary>
    private void ReverseThrottle()
    {
        if (speed < 1f) Backward = true;
        if (currentGear != 0 || !Backward) return;
        if (speed >= -10f * carSetting.gears[0]) Backward = false;
        else accel = -accel;
    }

    private void BrakeFlags()
    {
        isBraking = (byte)(brake || speed < 1f || accel < 0f ? 1 : 0);
        isReversing = (byte)(currentGear == 0 && speed > 2f ? 1 : 0);
        wantedRPM = 0.9f * wantedRPM + 0.1f * MaxRpm * accel;
    }

    private void WheelsFirstPass(float dt)
    {
        rpmSum = 0f;
        driven = 0;
        slipMoved = false;
        anyGrounded = false;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            EngineFeedback(w);
            Pedals(i, w);
            TyreGrip(i, w);
            UpdateWheelModel(w, w.collider, dt);
            GroundContact(i, w);
        }
    }

    private void EngineFeedback(WheelComponent w)
    {
        if (!w.drive) return;
        if (NeutralGear || (brake && (currentGear == 0 || currentGear == 1))) rpmSum += carSetting.idleRPM * accel;
        else rpmSum += w.collider.Rpm;
        driven++;
    }

    /// <summary>Throttle, handbrake or footbrake: brake torque, the wheel's shown spin, and the tyres' slip state.</summary>
    private void Pedals(int i, WheelComponent w)
    {
        var col = w.collider;
        if (accel >= 0f && !brake)
        {
            // Parked cars hold still; a driver lifting off only feels the engine's drag.
            col.BrakeTorque = accel == 0f || NeutralGear ? (ActiveControl ? carSetting.coastBrake : carSetting.parkBrake) : 0f;
            if (!slipMoved)
            {
                float target = speed <= 0f ? 0.01f : speed <= 100f ? RollingSlip : MathF.Abs(steer) + 1f;
                slip = Mathf.Lerp(slip, target, 0.02f);
                slipMoved = true;
            }
            w_rotate = w.rotation;
        }
        else if (accel >= 0f)
        {
            // Handbrake: the back wheels lock (and, in the grip below, lose their side grip).
            if (!rear[i]) return;
            if (!slipMoved)
            {
                if (accel > 0f) slip = Mathf.Lerp(slip, 5f, Mathf.Clamp01(0.01f * accel));
                else slip = Mathf.Lerp(slip, 1f, speed > 1f ? 0.002f : 0.02f);
                slipMoved = true;
            }
            wantedRPM = 0f;
            col.BrakeTorque = carSetting.brakePower;
            w.rotation = w_rotate;
        }
        else
        {
            if (!slipMoved)
            {
                slip = Mathf.Lerp(slip, 1f, speed > 1f ? 0.002f : 0.02f);
                slipMoved = true;
            }
            wantedRPM = 0f;
            col.BrakeTorque = carSetting.brakePower;
            w.rotation = w_rotate;
        }
    }

    // Our wheel collider's curve values are grip coefficients (times the load) against slip ratios. One grip level
    // serves braking, driving and cornering; the slip state (and slip2 after a hit) only ever takes grip away.
    private void TyreGrip(int i, WheelComponent w)
    {
        var set = carSetting;
        float g = set.grip * MathF.Min(1f, RollingSlip / MathF.Max(0.01f, slip + slip2));
        float side = g;
        if (rear[i]) side *= brake ? set.rearGrip * set.handbrakeGrip : set.rearGrip;
        // Along the wheel the force holds at the peak past it, so a locked wheel still stops the car at full grip.
        w.collider.ForwardFriction = new WheelFrictionCurve
        {
            ExtremumSlip = set.driveGripSlip,
            ExtremumValue = g,
            AsymptoteSlip = 10f * set.driveGripSlip,
            AsymptoteValue = g,
            Stiffness = 1f,
        };
        w.collider.SidewaysFriction = new WheelFrictionCurve
        {
            ExtremumSlip = set.gripSlip,
            ExtremumValue = side,
            AsymptoteSlip = set.slideSlip,
            AsymptoteValue = side * set.slideGrip,
            Stiffness = 1f,
        };
    }

    private void GroundContact(int i, WheelComponent w)
    {
        var col = w.collider;
        if (!col.GetGroundHit(out var hit)) myRigidbody.AddForce(new Vector3(0, -carSetting.airDownforce, 0));
        else
        {
            anyGrounded = true;
            UpdateSkid(i, w, col, hit);
        }
    }

    /// <summary>Engine speed from the driven wheels, and the torque its gear and efficiency give.</summary>
    private float EngineSpeed()
    {
        var set = carSetting;
        if (driven > 1) rpmSum /= driven;
        motorRPM = 0.95f * motorRPM + 0.05f * MathF.Abs(rpmSum * set.gears[currentGear]);
        if (motorRPM > MaxRpm) motorRPM = KnockRpm;
        motorRPMNormalized = Mathf.Clamp01(motorRPM / MaxRpm);
        int index = Math.Clamp((int)(motorRPM / efficiencyTableStep), 0, efficiencyTable.Length - 1);
        return set.gears[currentGear] * curTorque * efficiencyTable[index];
    }

    /// <summary>Drive torque up to the speed limits, and steering that narrows with speed.</summary>
    private void WheelsSecondPass(float baseTorque)
    {
        var set = carSetting;
        foreach (var w in wheels)
        {
            var col = w.collider;
            if (w.drive)
            {
                if (MathF.Abs(col.Rpm) > MathF.Abs(wantedRPM) || brake || accel == 0f || NeutralGear) col.MotorTorque = 0f;
                else if ((currentGear > 0 && speed < set.LimitForwardSpeed) || (currentGear == 0 && speed < set.LimitBackwardSpeed))
                    col.MotorTorque = TractionLimit(col, 0.9f * col.MotorTorque + baseTorque);
                else { col.MotorTorque = 0f; col.BrakeTorque = set.limitBrake; }
            }
            if (brake || slip2 > 2f) col.SteerAngle = Mathf.Lerp(col.SteerAngle, steer * w.maxSteer, 0.02f);
            else col.SteerAngle = steer * w.maxSteer / Math.Clamp(speed / set.maxSteerAngle, 1f, set.maxSteerAngle);
        }
    }

    /// <summary>
    /// No more drive torque than the tyre can put down: a wheel
    /// that spins up only races the engine and the gearbox, it does not pull harder.
    /// </summary>
    private float TractionLimit(WheelCollider col, float torque)
    {
        if (!col.GetGroundHit(out var hit)) return torque;
        float most = carSetting.tractionMargin * carSetting.grip * hit.Force * col.Radius;
        return Math.Clamp(torque, -most, most);
    }

    /// <summary>
    /// Pulling the handbrake with the wheel turned swings the tail out: a yaw torque toward a turn rate set by the
    /// steering, never against a faster turn already going.
    /// </summary>
    private void HandbrakeYaw(float dt)
    {
        var set = carSetting;
        if (!brake || !anyGrounded || speed < set.handbrakeKickSpeed || MathF.Abs(steer) < 0.05f || dt <= 0f) return;
        var up = Transform.Up;
        float target = steer * set.handbrakeYawRate;
        float need = target - Vector3.Dot(myRigidbody.AngularVelocity, up);
        if (need * MathF.Sign(target) <= 0f) return;
        float acceleration = MathF.Min(MathF.Abs(need) / dt, set.handbrakeYawAccel) * MathF.Sign(need);
        myRigidbody.AddTorque(up * acceleration, ForceMode.Acceleration);
    }

    private void EngineSound()
    {
        var set = carSetting;
        var engine = carSounds.IdleEngine;
        if (engine == null) return;
        engine.Pitch = Math.Clamp((motorRPM - set.idleRPM) / (set.shiftUpRPM - set.idleRPM) * 0.5f + 0.6f, 0f, 10f);
        engine.Volume = Mathf.MoveTowards(engine.Volume, MathF.Abs(accel) + 0.5f, 0.01f);
        carSounds.idlePitch = engine.Pitch;
        carSounds.idleVolume = engine.Volume;
    }

    private void UpdateNitro(float dt)
    {
        var nitro = carSounds.nitro;
        if (shift && currentGear >= 2 && speed > 50f && shifmotor && MathF.Abs(steer) < 0.2f)
        {
            powerShift = Mathf.MoveTowards(powerShift, 0f, dt * 10f);
            if (powerShift <= 0f) shifmotor = false;
            curTorque = carSetting.carPower * carSetting.nitroBoost;
            if (nitro != null)
            {
                nitro.Volume = Mathf.Lerp(nitro.Volume, 1f, dt * 10f);
                if (!nitro.IsPlaying) nitro.Play();
            }
        }
        else
        {
            if (powerShift > 20f) shifmotor = true;
            if (nitro != null)
            {
                nitro.Volume = Mathf.MoveTowards(nitro.Volume, 0f, dt * 2f);
                if (nitro.Volume <= 0f && nitro.IsPlaying) nitro.Stop();
            }
            powerShift = Mathf.MoveTowards(powerShift, 100f, dt * 5f);
            curTorque = carSetting.carPower;
        }
    }

    private void UpdateWheelModel(WheelComponent w, WheelCollider col, float dt)
    {
        w.rotation = Mathf.Repeat(w.rotation + dt * col.Rpm * 360f / 60f, 360f);
        w.rotation2 = Mathf.Lerp(w.rotation2, col.SteerAngle, 0.3f);
        w.wheel.LocalRotation = Rotations.Euler(w.rotation, w.rotation2, 0f);
        // The model rides the suspension: same place in the car, height from the collider.
        col.GetWorldPose(out var pos, out _);
        var local = Transform.InverseTransformPoint(pos);
        w.wheel.LocalPosition = new Vector3(w.startPos.X, local.Y, w.startPos.Z);
    }

    private void UpdateSkid(int i, WheelComponent w, WheelCollider col, WheelHit hit)
    {
        if (Particle[i] == null && carParticles.brakeParticlePerfab != null)
        {
            var p = carParticles.brakeParticlePerfab();
            p.Name = "WheelParticle";
            p.Transform.SetParent(Transform, false);
            Particle[i] = p;
        }
        var fx = skid[i] ??= Particle[i]?.GetComponent<SkidEffect>();
        if (fx == null) return;
        var surface = MatchSurface(hit.Collider);
        bool hardBrake = col.BrakeTorque >= carSetting.brakePower && speed > 10f;
        bool skidding = MathF.Abs(hit.SidewaysSlip) > 0.6f && speed > 5f || hardBrake;
        fx.Emit(skidding, hit.Point + hit.Normal * 0.05f, surface?.brakeColor ?? new Color(0.25f, 0.25f, 0.25f, 0.7f), surface?.brakeSound);
    }

    private HitGround? MatchSurface(Collider? ground)
    {
        var hg = carSetting.hitGround;
        if (hg.Length == 0) return null;
        string tag = ground?.GameObject.Tag ?? "";
        foreach (var h in hg) if (h.tag == tag) return h;
        return hg[0];
    }

    public void ShiftUp()
    {
        float now = Time.Now;
        if (now < shiftDelay) return;
        if (currentGear >= carSetting.gears.Length - 1) return;
        if (carSetting.automaticGear) currentGear++;
        else if (currentGear == 0)
        {
            if (NeutralGear) { currentGear = 1; NeutralGear = false; }
            else NeutralGear = true;
        }
        else currentGear++;
        shiftDelay = now + 1f;
    }

    public void ShiftDown()
    {
        float now = Time.Now;
        if (now < shiftDelay) return;
        if (currentGear <= 0 && !NeutralGear) return;
        if (carSetting.automaticGear) currentGear--;
        else if (currentGear == 0) NeutralGear = false;
        else if (currentGear == 1 && !NeutralGear) { currentGear = 0; NeutralGear = true; }
        else if (currentGear == 1) { }
        else currentGear--;
        shiftDelay = now + 0.1f;
    }

    /// <summary>Holds the car where it is (arrests): it may settle on the ground but not move sideways or turn.</summary>
    public void LockVehicle()
    {
        states.locked = true;
        accel = 0f;
        brake = true;
        foreach (var w in wheels) { w.collider.MotorTorque = 0f; w.collider.BrakeTorque = carSetting.lockBrake; }
        myRigidbody.Velocity = Vector3.Zero;
        myRigidbody.AngularVelocity = Vector3.Zero;
        myRigidbody.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
        if (currentGear >= 1) currentGear = 0;
    }

    public void UnlockVehicle()
    {
        states.locked = false;
        myRigidbody.Constraints = RigidbodyConstraints.None;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var crash = carSounds.crash;
        if (crash != null && !crash.IsPlaying)
        {
            crash.Volume = Math.Clamp(myRigidbody.Velocity.Length() / 10f, 0.1f, 1f);
            crash.Play();
        }
        var other = collision.GameObject.Transform.Root.GameObject.GetComponent<VehicleControl>();
        if (other == null || other == this) return;
        other.slip2 = MathF.Min(collision.RelativeVelocity.Length(), 10f);
        // A car-to-car knock damps this car's tumble: its spin becomes (-x/2, y/2, -z/2) and its vertical
        // speed halves, given as velocity changes on the body rather than written over its state.
        var av = myRigidbody.AngularVelocity;
        myRigidbody.AddTorque(new Vector3(-1.5f * av.X, -0.5f * av.Y, -1.5f * av.Z), ForceMode.VelocityChange);
        myRigidbody.AddForce(new Vector3(0, -0.5f * myRigidbody.Velocity.Y, 0), ForceMode.VelocityChange);
    }

    protected override void OnCollisionStay(Collision collision)
    {
        var other = collision.GameObject.Transform.Root.GameObject.GetComponent<VehicleControl>();
        if (other != null && other != this) other.slip2 = 2f;
    }

    // ---- sync stream: what a remote copy needs for lights and sound ----

    public void OnWriteStream(NetStreamWriter w)
    {
        w.Write(ActiveControl);
        if (!ActiveControl) return;
        w.Write(isBraking);
        w.Write(isReversing);
        w.Write(isTurning);
        w.Write(isHeadLight);
        w.Write(speed);
        w.Write(carSounds.idlePitch);
        w.Write(carSounds.idleVolume);
        w.Write(states.carOff);
    }

    public void OnReadStream(NetStreamReader r)
    {
        ActiveControl = r.ReadBool();
        if (!ActiveControl) return;
        isBraking = r.ReadByte();
        isReversing = r.ReadByte();
        isTurning = r.ReadByte();
        isHeadLight = r.ReadByte();
        speed = r.ReadFloat();
        carSounds.idlePitch = r.ReadFloat();
        carSounds.idleVolume = r.ReadFloat();
        states.carOff = r.ReadBool();
    }
}
