using System.Numerics;
using RuaLivre.Engine;

namespace RuaLivre.Game.Moto;

/// <summary>
/// What makes one motorcycle model: size, masses, engine, tyres, the ride's tuning and colours.
/// The single place where every tuning number has its default.
/// </summary>
public sealed record MotoModel
{
    /// <summary>The defaults alone, for a controller built without a model.</summary>
    public static readonly MotoModel Standard = new() { Name = "Moto" };

    public required string Name { get; init; }

    // ---- size and masses ----
    public float Wheelbase { get; init; } = 1.35f;
    public float FrontRadius { get; init; } = 0.31f;
    public float RearRadius { get; init; } = 0.31f;
    public float TyreWidth { get; init; } = 0.11f;
    public float BodyMass { get; init; } = 150f;
    public float WheelMass { get; init; } = 12f;
    /// <summary>Heavy enough that the shock's spring holds the body: a light arm lets the implicit drive go soft.</summary>
    public float ArmMass { get; init; } = 30f;
    /// <summary>Centre of mass of the body, in its frame (origin on the ground a quarter wheelbase ahead of the rear contact).</summary>
    public Vector3 CenterOfMass { get; init; } = new(0f, 0.13f, 0f);

    // ---- engine ----
    public int Gears { get; init; } = 5;
    public float Torque { get; init; } = 120f;
    /// <summary>Drive force at the start and at the end of a gear (N).</summary>
    public float LaunchForce { get; init; } = 1200f;
    public float GearEndForce { get; init; } = 750f;
    /// <summary>Half the braking force at full brake (the controller doubles it).</summary>
    public float BrakeForce { get; init; } = 900f;
    /// <summary>Displayed units (m/s × 4.5).</summary>
    public float TopSpeed { get; init; } = 150f;
    /// <summary>m/s.</summary>
    public float ReversingSpeed { get; init; } = 2f;
    public float ReverseForce { get; init; } = 300f;
    /// <summary>Seconds without drive at each gear change.</summary>
    public float GearChangeTime { get; init; } = 0.15f;

    // ---- grip ----
    /// <summary>Rolling friction of the tyre materials below and above <see cref="GripSwitchSpeed"/>.</summary>
    public float LowSpeedFriction { get; init; } = 150f;
    public float FrontFriction { get; init; } = 0.85f;
    public float RearFriction { get; init; } = 4f;
    public float GripSwitchSpeed { get; init; } = 10f;
    /// <summary>Sideways grip of a tyre, as a share of its load.</summary>
    public float TyreGrip { get; init; } = 1f;
    /// <summary>Slip angles (degrees) at which each tyre's sideways force is full.</summary>
    public float FrontPeakSlip { get; init; } = 7f;
    public float RearPeakSlip { get; init; } = 5f;
    /// <summary>Rolling speed below which the slip angle is judged as at this speed (m/s).</summary>
    public float SlipSpeedFloor { get; init; } = 1f;
    /// <summary>How far below the wheel's centre, beyond its radius, the road still counts as touched (m).</summary>
    public float ContactReach { get; init; } = 0.08f;

    // ---- steering and lean ----
    /// <summary>Handlebar degrees by speed (m/s).</summary>
    public (float speed, float degrees)[] SteerCurve { get; init; } = [(0f, 32f), (5f, 22f), (12f, 9f), (25f, 4f), (45f, 2.5f)];
    /// <summary>Lateral acceleration (in g) that full lock asks for at speed: the handlebar narrows to it.</summary>
    public float FullLockGrip { get; init; } = 0.8f;
    public Vector2 SteerControls { get; init; } = new(1.5f, 1.9f);
    public Vector2 WheelieSteerControls { get; init; } = new(1.2f, 1.2f);
    /// <summary>Body roll in degrees by the lean axis (the rider's lean, for the animation).</summary>
    public float LeanCurveDegrees { get; init; } = 38f;
    public float MaxLean { get; init; } = 50f;
    /// <summary>Roll rate per degree of lean still to go (1/s), its cap (degrees/s) and how fast the body takes it (1/s).</summary>
    public float LeanRate { get; init; } = 12f;
    public float MaxRollRate { get; init; } = 150f;
    public float AttitudeResponse { get; init; } = 20f;
    /// <summary>Smoothing of the lateral acceleration the lean follows (s).</summary>
    public float LeanSmoothing { get; init; } = 0.12f;

    // ---- drag ----
    public float StandingDrag { get; init; } = 2f;
    public float RollingDrag { get; init; } = 0.1f;
    public float StandingSpeed { get; init; } = 3f;
    public float RideAngularDrag { get; init; } = 1f;

    // ---- wheelie ----
    public float WheelieProbe { get; init; } = 0.6f;
    public float BalanceProbe { get; init; } = 1.9f;
    public float RearLiftProbe { get; init; } = 1f;
    /// <summary>Height of the target forward the pitch torque turns toward (front up; negated for the stoppie).</summary>
    public float LiftHeight { get; init; } = 4.1f;
    public float WheeliePower { get; init; } = 40f;
    public float WheelieDrag { get; init; } = 5f;
    public float MaxWheelie { get; init; } = 77f;
    /// <summary>Damping of the pitch rate while the wheelie holds itself at the balance point (1/s).</summary>
    public float BalanceDamping { get; init; } = 8f;
    /// <summary>Pull-back rate past a pitch stop (1/s).</summary>
    public float PitchStopRate { get; init; } = 8f;
    /// <summary>Yaw rate at full steer on one wheel (degrees/s).</summary>
    public float WheelieTurnRate { get; init; } = 50f;
    /// <summary>Sideways acceleration (in g) a turn on one wheel is held to, and the lean it may take.</summary>
    public float WheelieTurnGrip { get; init; } = 0.6f;
    public float MaxWheelieLean { get; init; } = 15f;
    public float HeightStart { get; init; } = 15f;
    public float HeightSpan { get; init; } = 50f;
    public float SwingStart { get; init; } = 30f;
    public float SwingSpan { get; init; } = 30f;
    public float SwingGain { get; init; } = 1.2f;
    public float SwingRate { get; init; } = 5f;
    public float WheelieBrakeForce { get; init; } = 10f;

    // ---- stoppie ----
    /// <summary>Pitch pull of the stoppie: the whole frame, arm and rear wheel, has to rise on the front tyre.</summary>
    public float StoppiePower { get; init; } = 90f;
    /// <summary>Full pull below the balance point by this share of it, none at it, pulling back past it.</summary>
    public float StoppieGain { get; init; } = 4f;
    public float StoppieDrag { get; init; } = 8f;
    /// <summary>Nose-down pitch the stoppie settles at, and the pitch it never passes (degrees).</summary>
    public float StoppiePitch { get; init; } = 36f;
    public float MaxStoppie { get; init; } = 45f;
    public float StoppieMinSpeed { get; init; } = 2f;
    public float StoppieMaxSpeed { get; init; } = 80f;

    // ---- air ----
    public bool Freestyle { get; init; } = true;
    public float AirTimeRotationSensitivity { get; init; } = 0.6f;
    public float StuntHeight { get; init; } = 3f;
    public float GroundSnap { get; init; } = 3f;
    /// <summary>The air probe starts this far above the body and calls it airborne past this distance.</summary>
    public float AirProbeRaise { get; init; } = 1f;
    public float AirborneDistance { get; init; } = 1.5f;
    public float AirImpulse { get; init; } = 3f;

    // ---- suspension ----
    public float FrontSpring { get; init; } = 35000f;
    public float FrontDamper { get; init; } = 1600f;
    public float RearSpring { get; init; } = 40000f;
    public float RearDamper { get; init; } = 850f;
    public float ForkTravel { get; init; } = 0.01f;
    public float ForkLimitSpring { get; init; } = 10000f;
    public float ForkLimitDamper { get; init; } = 500f;
    /// <summary>Swinging arm travel (degrees): drooping and squeezed.</summary>
    public float ArmLowLimit { get; init; } = -5f;
    public float ArmHighLimit { get; init; } = 25f;

    // ---- fuel and looks ----
    public float FuelTime { get; init; } = 6f;
    public float StartFuel { get; init; } = 100f;
    public Color Paint { get; init; } = Color.Hex("#d23a2f");
    public Color Trim { get; init; } = Color.Hex("#f2f2f2");
    public Color Seat { get; init; } = Color.Hex("#1d1e22");
    public bool Fairing { get; init; }
    public int Spokes { get; init; } = 8;

    public float TopSpeedMetres => TopSpeed / MotoController.SpeedScale;
    public MotoCurve SteerAngle() => new(SteerCurve);
    public MotoCurve LeanCurve() => new((-1f, -LeanCurveDegrees), (0f, 0f), (1f, LeanCurveDegrees));
    public MotoCurve AccelerationCurve() =>
        new((-1f, BrakeForce), (-0.3f, BrakeForce * 0.6f), (0f, 0f), (0.0001f, LaunchForce), (1f, GearEndForce));
}
