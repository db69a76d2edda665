using System.Buffers.Binary;
using System.Collections;
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Net;

namespace RuaLivre.Game.Moto;

/// <summary>
/// Rides one motorcycle: a body with a box collider and two physics wheels on configurable joints.
/// Input axes come from <see cref="MobileController"/> (or the keyboard when there is none); each physics
/// step turns them into wheel torque, body forces, lean, the wheelie and the stoppie.
/// </summary>
public sealed class MotoController : Component
{
    public States states = new();
    public EngineSettings engineSettings = new();
    public MotoGeometry motoGeometry = new();
    public WheelFrictionSettings wheelFrictionSettings = new();
    public WheelieConfig wheelieConfig = new();
    public AirTimeSettings airTimeSettings = new();

    /// <summary>Handlebar degrees by speed (m/s).</summary>
    public MotoCurve steerAngle = new((0f, 32f), (5f, 22f), (12f, 9f), (25f, 4f), (45f, 2.5f));
    public Vector2 steerControls = new(1.5f, 1.9f);
    public Vector3 RotationAxis = Vector3.UnitY;
    /// <summary>Body roll in degrees by the lean axis.</summary>
    public MotoCurve leanCurve = new((-1f, -38f), (0f, 0f), (1f, 38f));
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

    public MobileController? mobileController;
    public MotoFuel? motoFuel;
    // Siblings that other parts of the motorcycle add; looked up by name so this file does not wait for them.
    public Component? motoStatus, motoReferences, motoLights, motoCustomization, motoSound;

    public float AngleZ;
    public float LateralZ;
    public float deltaAngularVelocity;
    public float fakeSpeed;
    public NetView? PV;

    /// <summary>Layers the ground probes see.</summary>
    public int probeMask = Physics.AllLayers;

    public const float SpeedScale = 4.5f;

    private BoxCollider? box;
    private Vector3? appliedCenterOfMass;
    private RigidbodyConstraints appliedConstraints;

    /// <summary>Offline, or online with the network view owned here.</summary>
    public bool IsOwnedLocally
    {
        get
        {
            var gm = GameManager.Instance;
            if (gm == null || gm.CurrentMode == GameMode.Offline) return true;
            return PV == null || PV.IsMine;
        }
    }

    protected override void Awake()
    {
        mobileController = GetComponent<MobileController>();
        motoFuel = GetComponent<MotoFuel>();
        motoStatus = Sibling("MotoStatus");
        motoReferences = Sibling("MotoReferences");
        motoLights = Sibling("MotoLights");
        motoCustomization = Sibling("MotoCustomization");
        motoSound = Sibling("MotoSound");
        rb = GetComponent<Rigidbody>();
        box = GetComponent<BoxCollider>();
        if (IsOwnedLocally)
        {
            float yaw = Transform.EulerAngles.Y;
            Transform.Rotation = Rotations.Euler(0f, yaw, 0f);
        }
    }

    private Component? Sibling(string typeName)
    {
        foreach (var c in GameObject.Components) if (c.GetType().Name == typeName) return c;
        return null;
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
        if (fWheelRb != null) fWheelRb.MaxAngularVelocity = float.PositiveInfinity;
        if (rWheelRb != null) rWheelRb.MaxAngularVelocity = float.PositiveInfinity;
        fPhysicsWheelConfigJoint = motoGeometry.fPhysicsWheel?.GameObject.GetComponent<ConfigurableJoint>();
        rPhysicsWheelConfigJoint = motoGeometry.rPhysicsWheel?.GameObject.GetComponent<ConfigurableJoint>();
        appliedConstraints = rb?.Constraints ?? RigidbodyConstraints.None;
    }

    // ---- input ----

    /// <summary>Eases an axis toward a named input axis the way a thumb on a key does.</summary>
    public float CustomInput(string name, ref float axis, float sensitivity, float gravity, bool isRaw)
    {
        float r = GameObject.Runtime.Input.GetAxisRaw(name);
        float dt = GameObject.Runtime.Clock.UnscaledDeltaTime;
        if (isRaw) axis = r;
        else if (r != 0f) axis = Mathf.Clamp(axis + r * sensitivity * dt, -1f, 1f);
        else axis = (axis >= 0f ? 1f : -1f) * Mathf.Clamp(MathF.Abs(axis) - dt * gravity, 0f, 1f);
        return axis;
    }

    private void ApplyCustomInput()
    {
        CustomInput("Horizontal", ref customSteerAxis, steerControls.X, steerControls.Y, false);
        CustomInput("Vertical", ref customAccelerationAxis, 1f, 1f, false);
        CustomInput("Horizontal", ref customLeanAxis, steerControls.X, steerControls.Y, false);
        rawCustomAccelerationAxis = GameObject.Runtime.Input.GetAxisRaw("Vertical");
        wheelieInput = GameObject.Runtime.Input.GetKey(Key.LeftShift);
    }

    protected override void Update()
    {
        if (!IsOwnedLocally) return;
        if (mobileController == null) ApplyCustomInput();
        UpdateWheelie();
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
        bool rearDown = Probe(rear, -Vector3.UnitY, 0.6f, rWheelRb);
        wheelieConfig.isOnWheelie = !Probe(front, down, 0.6f, fWheelRb) && rearDown;
        wheelieConfig.atBalancePoint = !Probe(front, down, 1.9f, fWheelRb) && rearDown;
        wheelieConfig.raycastRL = !Probe(rear, down, 1f, rWheelRb);
    }

    // ---- physics step ----

    protected override void FixedUpdate()
    {
        if (!IsOwnedLocally || rb == null) return;
        float dt = GameObject.Runtime.Clock.FixedDeltaTime;
        var g = motoGeometry;
        var wc = wheelieConfig;
        var t = Transform;

        // 1. roll
        AngleZ = Mathf.SignedAngle(t.EulerAngles.Z);
        LateralZ = Mathf.Clamp(AngleZ / -25f, -1f, 1f);

        // 2. wheel spin, drawn on the visual wheels
        if (rWheelRb != null)
        {
            var localAv = Vector3.Transform(rWheelRb.AngularVelocity, Quaternion.Conjugate(rWheelRb.Transform.Rotation));
            deltaAngularVelocity = localAv.X;
        }
        float spin = deltaAngularVelocity * 57.295776f * dt;
        if (g.fVisualWheel != null && g.fVisualWheel.ChildCount > 0) SpinAbout(g.fVisualWheel.GetChild(0), spin, false);
        if (g.rVisualWheel != null) SpinAbout(g.rVisualWheel, spin, true);
        if (rawCustomAccelerationAxis > 0f && g.Pedals != null) SpinAbout(g.Pedals, spin * g.pedalSpeed, true);

        // 3. the front wheel follows the handlebar
        if (g.fPhysicsWheel != null && g.handles != null)
        {
            g.fPhysicsWheel.Rotation = g.handles.Rotation;
            if (fPhysicsWheelConfigJoint != null) fPhysicsWheelConfigJoint.Axis = Vector3.UnitX;
        }

        // 4. speed and grip
        var velocity = rb.Velocity;
        float speed = velocity.Length();
        fakeSpeed = speed * SpeedScale;
        var fr = wheelFrictionSettings;
        if (speed < 10f) { fr.fFriction = new Vector2(150f, 150f); fr.rFriction = new Vector2(150f, 150f); }
        else { fr.fFriction = new Vector2(0.85f, 0.85f); fr.rFriction = new Vector2(4f, 4f); }

        // 5. centre of mass. The forward shift with gear progress stays off: it would move the
        // balance point while the rider holds a wheelie, and every change rebuilds the body.
        var com = stuntMode && box != null ? box.Center : centerOfMassOffset;
        if (appliedCenterOfMass != com) { rb.CenterOfMass = com; appliedCenterOfMass = com; }

        // 6. gears
        if (currGear != prevGear) StartCoroutine(GearChange(0.15f));
        prevGear = currGear;
        ComputeGear(speed);

        // 7-8. drive
        var es = engineSettings;
        float top = es.topSpeed / SpeedScale;
        var forward = t.Forward;
        var right = t.Right;
        if (rawCustomAccelerationAxis > 0f && speed < top && rWheelRb != null)
            rWheelRb.AddTorque(right * es.torque * customAccelerationAxis * Math.Clamp(es.currentGear, 0, 1), ForceMode.Force);
        if (rawCustomAccelerationAxis > 0f && !isAirborne && speed < top)
            rb.AddForce(forward * es.accelerationCurve.Evaluate(es.gearRatio), ForceMode.Force);

        // 9. reverse
        if (speed < es.reversingSpeed && rawCustomAccelerationAxis < 0f && !isAirborne)
            rb.AddForce(forward * -300f, ForceMode.Force);

        // 10. brake
        var localV = t.InverseTransformDirection(velocity);
        isReversing = localV.Z < 0f;
        if (rawCustomAccelerationAxis < 0f && localV.Z >= 0f && !isAirborne)
            rb.AddForce(forward * es.accelerationCurve.Evaluate(customAccelerationAxis) * -2f, ForceMode.Force);

        // 11. rolling drag
        bool accelHeld = mobileController?.Accelerate?.isPressed ?? false;
        bool wheelieHeld = mobileController?.wheelie?.isPressed ?? false;
        rb.Drag = speed < 3f && !accelHeld && !wheelieHeld && !isAirborne ? 2f : 0.1f;

        // 12. steering gains
        steerControls = wc.isOnWheelie ? new Vector2(1.2f, 1.2f) : new Vector2(1.5f, 1.9f);
        wc.InvertAng2 = customSteerAxis > 0.2f;

        // 13. handlebar
        float a = steerAngle.Evaluate(speed);
        float handle;
        bool swung = false;
        if (wc.isOnWheelie)
        {
            float p = Mathf.SignedAngle(t.LocalEulerAngles.X);
            wc.wheelieInclination = p;
            wc.WheelieHeight = p <= -15f ? Mathf.Clamp((p + 15f) / -50f, 0f, 1f) : 0f;
            float swing = Mathf.Clamp((p + 30f) / -30f, 0f, 1f);
            wc.targetAng2 = (wc.InvertAng2 ? 1f : -1f) * 1.2f * swing;
            wc.ang2 = Mathf.Lerp(wc.ang2, wc.targetAng2, Mathf.Clamp(dt * 5f, 0f, 1f));
            handle = 0f;
            if (wc.WheelieHandle)
            {
                handle = wc.LockedHandle ? 1.2f * swing * a : -wc.ang2 * a;
                swung = true;
            }
        }
        else
        {
            wc.wheelieInclination = 0f;
            handle = 0f;
        }
        if (!swung) handle = a * customSteerAxis * (wc.isOnWheelie ? -1f : 1f);
        if (g.handles != null) g.handles.LocalRotation = Rotations.AngleAxis(handle, RotationAxis);

        // 14. lean
        turnLeanAmount = -MathF.Min(speed * 0.1f, 1f) * leanCurve.Evaluate(customLeanAxis);

        // 15. friction materials
        if (fr.fPhysicMaterial != null) { fr.fPhysicMaterial.StaticFriction = fr.fFriction.X; fr.fPhysicMaterial.DynamicFriction = fr.fFriction.Y; }
        if (fr.rPhysicMaterial != null) { fr.rPhysicMaterial.StaticFriction = fr.rFriction.X; fr.rPhysicMaterial.DynamicFriction = fr.rFriction.Y; }

        // 16. lateral grip
        LateralGrip(fWheelRb, g.fPhysicsWheel, fr.fFriction);
        LateralGrip(rWheelRb, g.rPhysicsWheel, fr.rFriction);

        // 17. air probe
        var air = airTimeSettings;
        if (Physics.Raycast(t.Position + Vector3.UnitY, -Vector3.UnitY, out hit, float.PositiveInfinity, probeMask, rb))
        {
            isAirborne = hit.Distance > 1.5f;
            if (hit.Distance > air.heightThreshold && air.freestyle)
            {
                stuntMode = true;
                rb.AddTorque(right * rawCustomAccelerationAxis * -3f * air.airTimeRotationSensitivity, ForceMode.Impulse);
            }
            else stuntMode = false;
        }

        // 18. attitude
        var e = t.EulerAngles;
        float z = turnLeanAmount + GroundConformity(groundConformity);
        if (!air.freestyle) t.Rotation = Rotations.Euler(e.X, e.Y, z);
        else if (!stuntMode)
        {
            var target = isAirborne ? Rotations.Euler(0f, e.Y, z) : Rotations.Euler(e.X, e.Y, z);
            float k = Mathf.Clamp(dt * air.groundSnapSensitivity * (isAirborne ? 1f : 10f), 0f, 1f);
            t.Rotation = Quaternion.Normalize(Quaternion.Lerp(t.Rotation, target, k));
        }

        // 19. wheelie pitch limit
        if (wc.isOnWheelie)
        {
            var le = t.LocalEulerAngles;
            float p = Mathf.SignedAngle(le.X);
            float q = Mathf.Clamp(p, -77f, 0f);
            if (q != p) t.LocalRotation = Rotations.Euler(q, le.Y, le.Z);
        }

        // 20. wheelie drive
        if (rawCustomAccelerationAxis > 0f)
        {
            if (wheelieInput && !isReversing)
            {
                rb.AngularDrag = 5f;
                wheeliePower = customAccelerationAxis * 40f;
                PitchTorque(4.1f);
            }
        }
        else if (!wheelieInput || isReversing) rb.AngularDrag = 1f;
        else if (wc.atBalancePoint && !BrakePressed)
        {
            rb.AngularDrag = 5f;
            wheeliePower = 40f;
            PitchTorque(4.1f);
        }

        // 21. steering on one wheel
        if (wc.isOnWheelie) rb.AddTorque(t.Up * customSteerAxis * 40f, ForceMode.Acceleration);

        // 22. stoppie
        var wanted = appliedConstraints;
        if (wc.RL)
        {
            if (BrakePressed && speed > 2f && !wc.isOnWheelie && speed < 80f && !isReversing)
            {
                rb.AngularDrag = 8f;
                wanted = RigidbodyConstraints.FreezeRotationY | RigidbodyConstraints.FreezeRotationZ;
                wheeliePower = 45f;
                PitchTorque(-4.1f);
            }
            if (!wc.raycastRL) wanted = RigidbodyConstraints.None;
        }
        else wanted = RigidbodyConstraints.None;
        // Only touch the body when the freeze changes: each change rebuilds its inertia.
        if (wanted != appliedConstraints) { rb.Constraints = wanted; appliedConstraints = wanted; }
    }

    private bool BrakePressed => mobileController?.brake?.isPressed ?? false;

    private static void SpinAbout(Transform part, float degrees, bool leftAxis)
    {
        var axis = leftAxis ? -part.Right : part.Right;
        part.Rotation = Quaternion.Normalize(Rotations.AngleAxis(degrees, axis) * part.Rotation);
    }

    /// <summary>Gear and progress through it from speed: each gear spans as many m/s as there are gears.</summary>
    public void ComputeGear(float speed)
    {
        int n = engineSettings.numOfGears;
        float c = (speed + n) / n;
        float f = MathF.Floor(c);
        int gear = float.IsFinite(f) ? (int)Math.Clamp(f, 0f, Math.Max(n, 0)) : 0;
        currGear = gear;
        if (changeGear) engineSettings.currentGear = gear;
        float ratio = Mathf.Clamp(c - gear, 0f, 1f);
        engineSettings.gearRatio = float.IsNaN(ratio) ? 0f : ratio;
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

    private void LateralGrip(Rigidbody? wheel, Transform? wheelT, Vector2 friction)
    {
        if (wheel == null || wheelT == null) return;
        if (!Physics.Raycast(wheelT.Position, -Vector3.UnitY, out var h, float.PositiveInfinity, probeMask, wheel) || h.Distance > 0.8f) return;
        var rot = wheelT.Rotation;
        var local = Vector3.Transform(wheel.Velocity, Quaternion.Conjugate(rot));
        local.X *= Mathf.Clamp(1f / (friction.X + friction.Y), 0f, 1f);
        wheel.Velocity = Vector3.Transform(local, rot);
    }

    public IEnumerator GearChange(float time)
    {
        changeGear = false;
        engineSettings.currentGear = 0;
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

    /// <summary>What the owner sends: speed, roll, wheelie height and three flags.</summary>
    public byte[] WriteStream()
    {
        var data = new byte[15];
        var s = data.AsSpan();
        BinaryPrimitives.WriteSingleLittleEndian(s, fakeSpeed);
        BinaryPrimitives.WriteSingleLittleEndian(s[4..], LateralZ);
        BinaryPrimitives.WriteSingleLittleEndian(s[8..], wheelieConfig.WheelieHeight);
        s[12] = wheelieConfig.isOnWheelie ? (byte)1 : (byte)0;
        s[13] = states.powerOff ? (byte)1 : (byte)0;
        s[14] = states.outOfFuel ? (byte)1 : (byte)0;
        return data;
    }

    /// <summary>Reads what <see cref="WriteStream"/> wrote; a flag is set only by the byte 1.</summary>
    public void ReadStream(byte[] data, int offset)
    {
        if (data.Length - offset < 15) return;
        var s = data.AsSpan(offset);
        fakeSpeed = BinaryPrimitives.ReadSingleLittleEndian(s);
        LateralZ = BinaryPrimitives.ReadSingleLittleEndian(s[4..]);
        wheelieConfig.WheelieHeight = BinaryPrimitives.ReadSingleLittleEndian(s[8..]);
        wheelieConfig.isOnWheelie = s[12] == 1;
        states.powerOff = s[13] == 1;
        states.outOfFuel = s[14] == 1;
    }
}
