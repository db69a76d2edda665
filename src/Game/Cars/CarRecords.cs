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
    public float Radius = 0.35f;
    public float Weight = 20f;
    /// <summary>Suspension travel (m).</summary>
    public float Distance = 0.2f;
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

public sealed class CarSetting
{
    /// <summary>The steering wheel model.</summary>
    public Transform? carSteer;
    public HitGround[] hitGround = Array.Empty<HitGround>();
    public float springs = 25000f, dampers = 1500f;
    public float carPower = 120f;
    public float brakePower = 8000f;
    public Vector3 shiftCentre = new(0, -0.8f, 0);
    public float maxSteerAngle = 25f;
    public float shiftDownRPM = 1500f, shiftUpRPM = 2500f, idleRPM = 500f;
    public float stiffness = 2f;
    public bool automaticGear = true;
    public float[] gears = { -10f, 9f, 6f, 4.5f, 3f, 2.5f };
    public float LimitBackwardSpeed = 60f, LimitForwardSpeed = 220f;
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
