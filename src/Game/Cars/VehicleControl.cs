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
    /// <summary>Handbrake.</summary>
    bool Jump { get; }
    /// <summary>Nitro.</summary>
    bool Shift { get; }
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
    public bool Jump => In.GetKey(Key.Space) || In.GetButton(PadButton.South) || (Hud?.jump ?? false);
    public bool Shift => In.GetKey(Key.LeftShift) || In.GetKey(Key.RightShift) || In.GetButton(PadButton.RightBumper);
}

/// <summary>Input set from code (tests, benchmarks, scripted drivers).</summary>
public sealed class ScriptedCarInput : ICarInput
{
    public float Horizontal { get; set; }
    public float Vertical { get; set; }
    public bool Jump { get; set; }
    public bool Shift { get; set; }
}

/// <summary>
/// The hub of a car: turns the driver's input into torque, brakes and steering on four wheel colliders,
/// with an automatic gearbox, engine sound and lights. Only the local copy simulates; remote copies follow the streams.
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

    private float sideExtremum = 1f;
    private readonly SkidEffect?[] skid = new SkidEffect?[4];

    /// <summary>This client simulates the car: offline, or online and owning its view.</summary>
    public bool IsLocalCopy => GameManager.Instance?.CurrentMode != GameMode.Online || (PV?.View != null ? PV.IsMine : !remoteCopy);

    protected override void Awake()
    {
        // A network-instantiated car has its view bound before it wakes, so ownership is known from here on.
        PV = GetComponent<NetworkView>();
        if (PV != null)
        {
            // One stream per car: the controller's values, then the pose, in that order on every copy.
            PV.observed.Add(this);
            var pose = GetComponent<CarSynchronization>();
            if (pose != null) PV.observed.Add(pose);
        }
        carReferences = GetComponent<CarReferences>();
        myRigidbody = GetComponent<Rigidbody>() ?? GameObject.AddComponent<Rigidbody>();
        if (carSetting.automaticGear) NeutralGear = false;
        var cw = carWheels.wheels;
        var list = new List<WheelComponent>();
        void Add(Transform? model, float maxSteer, bool drive)
        {
            if (model == null) return;
            list.Add(SetWheelComponent(model, maxSteer, drive, model.Position.Y));
        }
        Add(cw.frontRight, carSetting.maxSteerAngle, cw.frontWheelDrive);
        Add(cw.frontLeft, carSetting.maxSteerAngle, cw.frontWheelDrive);
        Add(cw.backRight, 0f, cw.backWheelDrive);
        Add(cw.backLeft, 0f, cw.backWheelDrive);
        wheels = list.ToArray();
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
            ApplyFriction(col, carSetting.stiffness, 1f);
        }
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

    // Our wheel collider's curve values are grip coefficients times the load, and its slip is a ratio:
    // these shapes keep the game's feel (firm grip, a slide past the peak) in those units.
    private void ApplyFriction(WheelCollider col, float stiff, float sideValue)
    {
        col.ForwardFriction = new WheelFrictionCurve
        {
            ExtremumSlip = 0.2f,
            ExtremumValue = 1.2f,
            AsymptoteSlip = 2f,
            AsymptoteValue = 1f,
            Stiffness = stiff,
        };
        col.SidewaysFriction = new WheelFrictionCurve
        {
            ExtremumSlip = MathF.Abs(steer) + 0.3f,
            ExtremumValue = sideValue,
            AsymptoteSlip = 2f,
            AsymptoteValue = 0.75f,
            Stiffness = stiff,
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

    protected override void FixedUpdate()
    {
        if (!IsLocalCopy)
        {
            UpdateLights();
            if (carSounds.IdleEngine != null)
            {
                carSounds.IdleEngine.Pitch = carSounds.idlePitch;
                carSounds.IdleEngine.Volume = carSounds.idleVolume;
            }
            return;
        }
        float dt = Time.DeltaTime;
        var set = carSetting;

        UpdateLights();
        states.tiltControl = GameManager.Instance?.carCurrentControl == 2;

        speed = myRigidbody.Velocity.Length() * 2.7f;
        speedNormalized = Mathf.Clamp01(speed / set.LimitForwardSpeed);
        if (speed < lastSpeed - 10f && slip < 10f) slip = lastSpeed / 15f;
        lastSpeed = speed;

        slip2 = slip2 <= 0.1f ? 0f : slip2 - 0.1f;
        if (myRigidbody.CenterOfMass != set.shiftCentre) myRigidbody.CenterOfMass = set.shiftCentre;

        var cw = carWheels.wheels;
        if (cw.frontWheelDrive || cw.backWheelDrive)
        {
            accel = 0f; brake = false; shift = false;
            if (ActiveControl)
            {
                if (states.tiltControl) steer = Input.Acceleration.X;
                else steer = Mathf.MoveTowards(steer, Math.Clamp(input.Horizontal, -1f, 1f), 0.1f);
                accel = states.outOfFuel ? 0f : Math.Clamp(input.Vertical, -1f, 1f);
                brake = input.Jump;
                shift = input.Shift;
            }
        }
        else accel = 0f;

        if (set.carSteer != null)
            set.carSteer.LocalEulerAngles = new Vector3(steerCurAngle.X, steerCurAngle.Y, steerCurAngle.Z - 60f * steer);

        if (set.automaticGear)
        {
            if (currentGear == 0 && accel > 0f) { if (speed < 5f) ShiftUp(); }
            else if (currentGear == 1 && accel < 0f) { if (speed < 5f) ShiftDown(); }
            else if (motorRPM > set.shiftUpRPM && accel > 0f && speed > 10f && !brake) ShiftUp();
            else if (motorRPM < set.shiftDownRPM && currentGear >= 2) ShiftDown();
        }

        if (speed < 1f) Backward = true;
        if (currentGear == 0 && Backward)
        {
            if (speed >= -10f * set.gears[0]) Backward = false;
            else accel = -accel;
        }

        isBraking = (byte)(brake || speed < 1f || accel < 0f ? 1 : 0);
        isReversing = (byte)(currentGear == 0 && speed > 2f ? 1 : 0);
        wantedRPM = 0.9f * wantedRPM + 0.1f * MaxRpm * accel;

        float rpmSum = 0f;
        int driven = 0;
        bool slipMoved = false;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            var col = w.collider;
            bool back = i >= 2;
            if (w.drive)
            {
                if (NeutralGear || (brake && (currentGear == 0 || currentGear == 1))) rpmSum += set.idleRPM * accel;
                else rpmSum += col.Rpm;
                driven++;
            }

            if (accel >= 0f && !brake)
            {
                col.BrakeTorque = accel == 0f || NeutralGear ? 1000f : 0f;
                if (!slipMoved)
                {
                    float target = speed <= 0f ? 0.01f : speed <= 100f ? 1.5f : MathF.Abs(steer) + 1f;
                    slip = Mathf.Lerp(slip, target, 0.02f);
                    slipMoved = true;
                }
                w_rotate = w.rotation;
            }
            else if (accel >= 0f)
            {
                // Handbrake: the back wheels lock and lose grip.
                if (back)
                {
                    if (!slipMoved)
                    {
                        if (accel > 0f) slip = Mathf.Lerp(slip, 5f, Mathf.Clamp01(0.01f * accel));
                        else slip = Mathf.Lerp(slip, 1f, speed > 1f ? 0.002f : 0.02f);
                        slipMoved = true;
                    }
                    wantedRPM = 0f;
                    col.BrakeTorque = set.brakePower;
                    w.rotation = w_rotate;
                }
            }
            else
            {
                if (!slipMoved)
                {
                    slip = Mathf.Lerp(slip, 1f, speed > 1f ? 0.002f : 0.02f);
                    slipMoved = true;
                }
                wantedRPM = 0f;
                col.BrakeTorque = set.brakePower;
                w.rotation = w_rotate;
            }

            float stiff = set.stiffness / MathF.Max(0.01f, slip + slip2);
            if (i == 0) sideExtremum = Math.Clamp(sideExtremum * speed / 50f, 1f, 3f);
            ApplyFriction(col, stiff, sideExtremum);

            UpdateWheelModel(w, col, dt);
            bool grounded = col.GetGroundHit(out var hit);
            if (!grounded) myRigidbody.AddForce(new Vector3(0, -5000f, 0));
            else UpdateSkid(i, w, col, hit);
        }

        UpdateNitro(dt);

        if (driven > 1) rpmSum /= driven;
        motorRPM = 0.95f * motorRPM + 0.05f * MathF.Abs(rpmSum * set.gears[currentGear]);
        if (motorRPM > MaxRpm) motorRPM = KnockRpm;
        motorRPMNormalized = Mathf.Clamp01(motorRPM / MaxRpm);
        int index = Math.Clamp((int)(motorRPM / efficiencyTableStep), 0, efficiencyTable.Length - 1);
        float baseTorque = set.gears[currentGear] * curTorque * efficiencyTable[index];

        foreach (var w in wheels)
        {
            var col = w.collider;
            if (w.drive)
            {
                if (MathF.Abs(col.Rpm) > MathF.Abs(wantedRPM) || brake || accel == 0f || NeutralGear) col.MotorTorque = 0f;
                else if ((currentGear > 0 && speed < set.LimitForwardSpeed) || (currentGear == 0 && speed < set.LimitBackwardSpeed))
                    col.MotorTorque = 0.9f * col.MotorTorque + baseTorque;
                else { col.MotorTorque = 0f; col.BrakeTorque = 2000f; }
            }
            if (brake || slip2 > 2f) col.SteerAngle = Mathf.Lerp(col.SteerAngle, steer * w.maxSteer, 0.02f);
            else col.SteerAngle = steer * w.maxSteer / Math.Clamp(speed / set.maxSteerAngle, 1f, set.maxSteerAngle);
        }

        var engine = carSounds.IdleEngine;
        if (engine != null)
        {
            engine.Pitch = Math.Clamp((motorRPM - set.idleRPM) / (set.shiftUpRPM - set.idleRPM) * 0.5f + 0.6f, 0f, 10f);
            engine.Volume = Mathf.MoveTowards(engine.Volume, MathF.Abs(accel) + 0.5f, 0.01f);
            carSounds.idlePitch = engine.Pitch;
            carSounds.idleVolume = engine.Volume;
        }
    }

    private void UpdateNitro(float dt)
    {
        var nitro = carSounds.nitro;
        if (shift && currentGear >= 2 && speed > 50f && shifmotor && MathF.Abs(steer) < 0.2f)
        {
            powerShift = Mathf.MoveTowards(powerShift, 0f, dt * 10f);
            if (powerShift <= 0f) shifmotor = false;
            curTorque = carSetting.carPower * 1.5f;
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
        foreach (var w in wheels) { w.collider.MotorTorque = 0f; w.collider.BrakeTorque = 2000f; }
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
        var av = myRigidbody.AngularVelocity;
        myRigidbody.AngularVelocity = new Vector3(-0.5f * av.X, 0.5f * av.Y, -0.5f * av.Z);
        var v = myRigidbody.Velocity;
        myRigidbody.Velocity = new Vector3(v.X, v.Y * 0.5f, v.Z);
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
