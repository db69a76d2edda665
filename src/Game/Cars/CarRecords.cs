using System.Numerics;
using RuaLivre.Engine;

namespace RuaLivre.Game.Cars;

/// <summary>What the car is doing apart from driving.</summary>
public sealed class States
{
    /// <summary>Engine off: true while nobody drives.</summary>
    public bool carOff = true;
    public bool outOfFuel;
    public bool locked;
    /// <summary>Steering from the tilt of the device.</summary>
    public bool tiltControl;
}

public sealed class ConnectWheel
{
    public bool frontWheelDrive;
    public Transform? frontRight, frontLeft;
    public bool backWheelDrive = true;
    public Transform? backRight, backLeft;
}

public sealed class WheelSetting
{
    public float Radius = 0.33f;
    public float Weight = 20f;
    /// <summary>Suspension travel (m).</summary>
    public float Distance = 0.3f;
}

public sealed class CarWheels
{
    public ConnectWheel wheels = new();
    public WheelSetting setting = new();
}

public sealed class CarLights
{
    public GameObject? brakeLights, reverseLights, turnLights, headLights;
}

public sealed class CarSounds
{
    public AudioSource? IdleEngine, crash, nitro;
    public float idlePitch = 1f, idleVolume;
}

public sealed class CarParticles
{
    /// <summary>Builds one wheel's skid effect.</summary>
    public Func<GameObject>? brakeParticlePerfab;
}

/// <summary>Skid effects of one surface, matched by the ground's tag.</summary>
public sealed class HitGround
{
    public string tag = "";
    public bool grounded;
    public AudioClip? brakeSound, groundSound;
    public Color brakeColor = new(0.2f, 0.2f, 0.2f, 0.6f);
}

/// <summary>
/// How a car drives: set once from its model when the car is built, never changed while it runs.
/// Grip values are friction coefficients (braking and cornering force over the wheel's load).
/// </summary>
public sealed class CarSetting
{
    /// <summary>The steering wheel model.</summary>
    public Transform? carSteer;
    public HitGround[] hitGround = Array.Empty<HitGround>();
    public float springs = 25000f, dampers = 1500f;
    /// <summary>Engine torque factor: wheel torque per unit of gear ratio and engine efficiency.</summary>
    public float carPower = 120f;
    public float brakePower = 8000f;
    public Vector3 shiftCentre = new(0, -0.8f, 0);
    public float maxSteerAngle = 25f;
    public float shiftDownRPM = 1500f, shiftUpRPM = 2500f, idleRPM = 500f;
    public bool automaticGear = true;
    public float[] gears = { -10f, 9f, 6f, 4.5f, 3f, 2.5f };
    public float LimitBackwardSpeed = 60f, LimitForwardSpeed = 220f;

    /// <summary>Peak grip of every tyre, the same for braking, driving and cornering.</summary>
    public float grip = 1f;
    /// <summary>Sideways grip of the back tyres over the front ones: above 1 the front lets go first, so the car runs wide instead of spinning.</summary>
    public float rearGrip = 1.1f;
    /// <summary>Sideways slip (lateral over forward speed) where the side force peaks, and where a full slide begins.</summary>
    public float gripSlip = 0.12f, slideSlip = 0.48f;
    /// <summary>Share of the peak side grip left in a full slide.</summary>
    public float slideGrip = 0.85f;
    /// <summary>Slip along the wheel (spin against the ground's speed) where the drive and brake force peak; it holds beyond.</summary>
    public float driveGripSlip = 0.1f;
    /// <summary>Share of the back tyres' side grip left while the handbrake is on.</summary>
    public float handbrakeGrip = 0.4f;
    /// <summary>Yaw rate (rad/s at full steer) the handbrake swings the car toward, and the angular acceleration it may use.</summary>
    public float handbrakeYawRate = 1.1f, handbrakeYawAccel = 6f;
    /// <summary>Below this speed (game units) the handbrake only brakes.</summary>
    public float handbrakeKickSpeed = 15f;
    /// <summary>Share of what its tyre can carry that a wheel may get as drive torque: below 1, the wheel settles short of a spin.</summary>
    public float tractionMargin = 0.98f;
    /// <summary>Largest change of the joystick steering per physics step.</summary>
    public float steerRate = 0.1f;
    /// <summary>Steering wheel model turn at full steer (degrees).</summary>
    public float steeringWheelTurn = 60f;
    /// <summary>
    /// Brake torque on every wheel (N·m): standing parked with nobody driving, rolling off the throttle with a
    /// driver (the engine's drag), past the top speed and while locked.
    /// </summary>
    public float parkBrake = 1000f, coastBrake = 150f, limitBrake = 2000f, lockBrake = 2000f;
    /// <summary>Push down on the body from each wheel off the ground (N).</summary>
    public float airDownforce = 5000f;
    /// <summary>Torque factor with the nitro on, over <see cref="carPower"/>.</summary>
    public float nitroBoost = 1.5f;
}

public sealed class WheelComponent
{
    public Transform wheel = null!;
    public WheelCollider collider = null!;
    public Vector3 startPos;
    /// <summary>Spin angle of the model (degrees).</summary>
    public float rotation;
    /// <summary>Steer angle shown on the model (degrees).</summary>
    public float rotation2;
    public float maxSteer;
    public bool drive;
    public float pos_y;
}

/// <summary>Hand and foot targets of a seated character.</summary>
public sealed class IkPoints
{
    public Transform? leftHand, rightHand, leftFoot, rightFoot;
}
