using System.Numerics;
using RuaLivre.Engine;

namespace RuaLivre.Game.Moto;

public sealed class States
{
    /// <summary>Engine off: nobody rides, or the motorcycle is locked.</summary>
    public bool powerOff = true;
    public bool outOfFuel;
    public bool locked;
    public bool isScraping;
}

public sealed class EngineSettings
{
    public int numOfGears = 5;
    public float torque = 120f;
    /// <summary>Forward force by gear progress 0..1; its negative side is read for braking.</summary>
    public MotoCurve accelerationCurve = new((-1f, 800f), (0f, 0f), (0.001f, 1200f), (1f, 700f));
    /// <summary>In displayed units (m/s × 4.5).</summary>
    public float topSpeed = 150f;
    /// <summary>m/s.</summary>
    public float reversingSpeed = 2f;
    public int currentGear;
    public float gearRatio;
}

public sealed class MotoGeometry
{
    public Transform? handles;
    public Transform? fVisualWheel, rVisualWheel;
    public Transform? fPhysicsWheel, rPhysicsWheel;
    public Transform? Pedals;
    public float pedalSpeed = 1f;
}

public sealed class WheelFrictionSettings
{
    public PhysicMaterial? fPhysicMaterial, rPhysicMaterial;
    public Vector2 fFriction = new(150f, 150f), rFriction = new(150f, 150f);
}

public sealed class AirTimeSettings
{
    public bool freestyle = true;
    public float airTimeRotationSensitivity = 0.6f;
    public float heightThreshold = 3f;
    public float groundSnapSensitivity = 3f;
}

public sealed class WheelieConfig
{
    public float WheelieBrakeForce = 10f;
    public float WheelieHeight;
    public bool InvertAng2;
    public float targetAng2, ang2;
    public float wheelieInclination;
    public bool isOnWheelie;
    public bool atBalancePoint;
    public bool WheelieHandle = true;
    public bool LockedHandle;
    public bool RL;
    public bool raycastRL;
}
