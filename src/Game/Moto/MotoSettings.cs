/*
 * Holds the state and tuning figures of a motorcycle as plain objects with public fields, which
 * the motorcycle's components read and change directly. EngineSettings and AirTimeSettings copy
 * their figures from a MotoModel once, in their constructors, so a different number set on the
 * model later does not reach them. The other classes start from their field defaults and are
 * filled in from outside.
 */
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
    /// <summary>
    /// The engine sound raises a count below 1 to 1 before dividing by it.
    /// </summary>
    public int numOfGears;
    public float torque;
    /// <summary>Forward force by gear progress 0..1; its negative side is read for braking.</summary>
    public MotoCurve accelerationCurve;
    /// <summary>In displayed units (m/s × 4.5).</summary>
    public float topSpeed;
    /// <summary>m/s.</summary>
    public float reversingSpeed;

    public EngineSettings(MotoModel m)
    {
        numOfGears = m.Gears;
        torque = m.Torque;
        accelerationCurve = m.AccelerationCurve();
        topSpeed = m.TopSpeed;
        reversingSpeed = m.ReversingSpeed;
    }
}

public sealed class MotoGeometry
{
    public Transform? handles;
    public Transform? fVisualWheel, rVisualWheel;
    /// <summary>
    /// MotoStatus looks up the sphere colliders on these in its Start, so they must be assigned
    /// before then.
    /// </summary>
    public Transform? fPhysicsWheel, rPhysicsWheel;
    public Transform? Pedals;
    public float pedalSpeed = 1f;
}

public sealed class WheelFrictionSettings
{
    public PhysicMaterial? fPhysicMaterial, rPhysicMaterial;
    public Vector2 fFriction, rFriction;
}

public sealed class AirTimeSettings
{
    public bool freestyle;
    public float airTimeRotationSensitivity;
    public float heightThreshold;
    public float groundSnapSensitivity;

    public AirTimeSettings(MotoModel m)
    {
        freestyle = m.Freestyle;
        airTimeRotationSensitivity = m.AirTimeRotationSensitivity;
        heightThreshold = m.StuntHeight;
        groundSnapSensitivity = m.GroundSnap;
    }
}

public sealed class WheelieConfig
{
    public float WheelieBrakeForce;
    public float WheelieHeight;
    public bool InvertAng2;
    public float targetAng2, ang2;
    public float wheelieInclination;
    public bool isOnWheelie;
    /// <summary>
    /// While set, the engine sound is idle unless silence or the rev limiter comes first.
    /// </summary>
    public bool atBalancePoint;
    public bool WheelieHandle = true;
    public bool LockedHandle;
    public bool RL;
    public bool raycastRL;
}
