using System.Numerics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace RuaLivre.Engine;

public enum ForceMode
{
    /// <summary>Continuous force in newtons, spread over the step (uses mass).</summary>
    Force,
    /// <summary>Continuous acceleration in m/s², spread over the step (ignores mass).</summary>
    Acceleration,
    /// <summary>Instant impulse in N·s (uses mass).</summary>
    Impulse,
    /// <summary>Instant change of velocity in m/s (ignores mass).</summary>
    VelocityChange,
}

/// <summary>Axes a body may not move along (world space) or rotate about (its own local axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1, FreezePositionY = 1 << 2, FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4, FreezeRotationY = 1 << 5, FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// A simulated body. Its colliders are the colliders on its object and on children without a body of their own.
/// The Jitter body sits at the centre of mass with the transform's rotation.
/// </summary>
public sealed class Rigidbody : Component
{
    private float mass = 1f, drag, angularDrag = 0.05f, maxAngularVelocity = 7f;
    private bool isKinematic, useGravity = true;
    private Vector3? centerOfMassOverride;
    private RigidbodyConstraints constraints;

    internal JBody? body;
    internal PhysicsWorld? world;
    internal readonly List<Collider> colliders = new();
    internal bool massDirty = true, shapesDirty = true;
    internal Vector3 com;                     // local centre of mass in use
    internal Vector3 lastPos;                 // transform pose written by the world
    internal Quaternion lastRot = Quaternion.Identity;
    internal Vector3 accForce, accTorque;     // world, per step (N, N·m), spread over the substeps
    internal Vector3 accAccel, accAngAccel;   // world, per step, mass-free
    internal Vector3? movePosition;
    internal Quaternion? moveRotation;
    internal Matrix4x4 invInertiaLocal;       // after rotation freezes
    internal Vector3 pendingVelocity, pendingAngularVelocity;
    internal Vector3 kinematicTargetPos, preVelocity, preAngularVelocity;
    internal Quaternion kinematicTargetRot = Quaternion.Identity;

    public float Mass { get => mass; set { if (!Bad(value, "mass")) { mass = MathF.Max(1e-4f, value); massDirty = true; world?.MarkStructureDirty(); } } }
    /// <summary>Linear velocity damping per second (0 = none).</summary>
    public float Drag { get => drag; set { if (!float.IsNaN(value) || !Bad(value, "drag")) { drag = MathF.Max(0f, value); ApplyDamping(); } } }
    public float AngularDrag { get => angularDrag; set { if (!float.IsNaN(value) || !Bad(value, "angular drag")) { angularDrag = MathF.Max(0f, value); ApplyDamping(); } } }
    /// <summary>Largest angular speed in rad/s; the world clamps to it after every substep.</summary>
    public float MaxAngularVelocity { get => maxAngularVelocity; set { if (!float.IsNaN(value) || !Bad(value, "maximum angular velocity")) maxAngularVelocity = MathF.Max(0f, value); } }
    public bool IsKinematic
    {
        get => isKinematic;
        set { if (isKinematic == value) return; isKinematic = value; if (body != null) { body.MotionType = value ? Jitter2.Dynamics.MotionType.Kinematic : Jitter2.Dynamics.MotionType.Dynamic; massDirty = true; world?.MarkStructureDirty(); } }
    }
    public bool UseGravity { get => useGravity; set { useGravity = value; if (body != null) body.AffectedByGravity = value; } }
    public RigidbodyConstraints Constraints { get => constraints; set { constraints = value; massDirty = true; world?.MarkStructureDirty(); if (body != null) { body.AllowedMotion = AllowedMotion(); body.AngularVelocity = world!.FilterAngular(this, body.AngularVelocity); } } }
    public bool FreezeRotation
    {
        get => (constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => Constraints = value ? constraints | RigidbodyConstraints.FreezeRotation : constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>Local centre of mass. Setting it overrides the one computed from the colliders.</summary>
    public Vector3 CenterOfMass
    {
        get { world?.EnsureStructure(); return com; }
        set { if (Bad(value, "centre of mass")) return; centerOfMassOverride = value; massDirty = true; world?.MarkStructureDirty(); }
    }
    public void ResetCenterOfMass() { centerOfMassOverride = null; massDirty = true; world?.MarkStructureDirty(); }
    internal Vector3? CenterOfMassOverride => centerOfMassOverride;

    public Vector3 WorldCenterOfMass => body != null ? (Vector3)body.Position : Transform.Position + Vector3.Transform(com, Transform.Rotation);

    /// <summary>Pose of the body (the transform's pose after the last step).</summary>
    public Vector3 Position => Transform.Position;
    public Quaternion Rotation => Transform.Rotation;

    public Vector3 Velocity
    {
        get => body != null ? (Vector3)body.Velocity : pendingVelocity;
        set { if (Bad(value, "velocity")) return; if (body != null && body.MotionType != Jitter2.Dynamics.MotionType.Static) { body.Velocity = value; body.SetActivationState(true); } else pendingVelocity = value; }
    }

    /// <summary>World angular velocity in rad/s.</summary>
    public Vector3 AngularVelocity
    {
        get => body != null ? (Vector3)body.AngularVelocity : pendingAngularVelocity;
        set { if (Bad(value, "angular velocity")) return; if (body != null && body.MotionType != Jitter2.Dynamics.MotionType.Static) { body.AngularVelocity = world!.FilterAngular(this, value); body.SetActivationState(true); } else pendingAngularVelocity = value; }
    }

    public bool IsSleeping => body != null && !body.IsActive;
    public void Sleep() => body?.SetActivationState(false);
    public void WakeUp() => body?.SetActivationState(true);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsActiveAndEnabled || Bad(force, "force")) return;
        switch (mode)
        {
            case ForceMode.Force: accForce += force; break;
            case ForceMode.Acceleration: accAccel += force; break;
            case ForceMode.Impulse: ApplyImpulseNow(force / mass); break;
            case ForceMode.VelocityChange: ApplyImpulseNow(force); break;
        }
        WakeUp();
    }

    public void AddRelativeForce(Vector3 localForce, ForceMode mode = ForceMode.Force) => AddForce(Transform.TransformDirection(localForce), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsActiveAndEnabled || Bad(torque, "torque")) return;
        switch (mode)
        {
            case ForceMode.Force: accTorque += torque; break;
            case ForceMode.Acceleration: accAngAccel += torque; break;
            case ForceMode.Impulse: AngularVelocity += world!.InverseInertiaWorld(this, torque); break;
            case ForceMode.VelocityChange: AngularVelocity += torque; break;
        }
        WakeUp();
    }

    public void AddRelativeTorque(Vector3 localTorque, ForceMode mode = ForceMode.Force) => AddTorque(Transform.TransformDirection(localTorque), mode);

    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (Bad(force, "force") || Bad(position, "force position")) return;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - WorldCenterOfMass, force), mode);
    }

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);
    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(Transform.TransformPoint(localPoint));

    /// <summary>Moves the body to a pose during the next step: kinematic bodies sweep there and push what they meet; dynamic bodies are placed.</summary>
    public void MovePosition(Vector3 position) { if (!Bad(position, "move position")) movePosition = position; }
    public void MoveRotation(Quaternion rotation)
    {
        if (PhysicsWorld.Usable(rotation)) moveRotation = Quaternion.Normalize(rotation);
        else Report($"move rotation {rotation}");
    }

    // Game code's NaN and infinity stop here with a log line; the body keeps its old value.
    private bool Bad(float value, string what)
    {
        if (float.IsFinite(value)) return false;
        Report($"{what} {value}");
        return true;
    }

    private bool Bad(Vector3 value, string what)
    {
        if (PhysicsWorld.Finite(value)) return false;
        Report($"{what} {value}");
        return true;
    }

    private void Report(string what) => (world ?? PhysicsWorld.Get(GameObject.Runtime)).Reject($"{GameObject.Name}: refused {what}");

    private void ApplyImpulseNow(Vector3 dv)
    {
        // Instant modes change the velocity right away, as the next step would see it.
        if (body != null) { body.Velocity = (Vector3)body.Velocity + dv; body.SetActivationState(true); }
        else pendingVelocity += dv;
    }

    internal Jitter2.Dynamics.MotionAxes AllowedMotion()
    {
        var m = Jitter2.Dynamics.MotionAxes.All;
        if ((constraints & RigidbodyConstraints.FreezePositionX) != 0) m &= ~Jitter2.Dynamics.MotionAxes.LinearX;
        if ((constraints & RigidbodyConstraints.FreezePositionY) != 0) m &= ~Jitter2.Dynamics.MotionAxes.LinearY;
        if ((constraints & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~Jitter2.Dynamics.MotionAxes.LinearZ;
        // Rotation freezes act about the body's own axes, so they live in the inverse inertia instead.
        return m;
    }

    internal void ApplyDamping()
    {
        if (body == null) return;
        float h = world!.SubstepDuration;
        // Velocity shrinks by 1/(1 + drag·h) per substep, about exp(-drag·t) over time.
        body.Damping = (Math.Clamp(1f - 1f / (1f + drag * h), 0f, 1f), Math.Clamp(1f - 1f / (1f + angularDrag * h), 0f, 1f));
    }

    protected internal override void OnEnable()
    {
        world = PhysicsWorld.Get(GameObject.Runtime);
        world.Register(this);
    }

    protected internal override void OnDisable() => world?.Unregister(this);
}
