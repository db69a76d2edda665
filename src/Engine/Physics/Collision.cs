using System.Numerics;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace RuaLivre.Engine;

/// <summary>How two materials' values are merged at a contact.</summary>
public enum PhysicMaterialCombine { Average, Minimum, Multiply, Maximum }

/// <summary>Surface friction and bounce of a collider.</summary>
public sealed class PhysicMaterial
{
    public string Name { get; set; } = "material";
    public float DynamicFriction { get; set; } = 0.6f;
    public float StaticFriction { get; set; } = 0.6f;
    /// <summary>0 no bounce, 1 fully elastic.</summary>
    public float Bounciness { get; set; }
    public PhysicMaterialCombine FrictionCombine { get; set; } = PhysicMaterialCombine.Average;
    public PhysicMaterialCombine BounceCombine { get; set; } = PhysicMaterialCombine.Average;

    public static PhysicMaterial Default { get; } = new() { Name = "default" };

    // The more specific mode wins when the two sides disagree (Maximum > Multiply > Minimum > Average).
    internal static float Combine(float a, float b, PhysicMaterialCombine ma, PhysicMaterialCombine mb)
    {
        var mode = (PhysicMaterialCombine)Math.Max((int)ma, (int)mb);
        return mode switch
        {
            PhysicMaterialCombine.Minimum => MathF.Min(a, b),
            PhysicMaterialCombine.Multiply => a * b,
            PhysicMaterialCombine.Maximum => MathF.Max(a, b),
            _ => 0.5f * (a + b),
        };
    }
}

/// <summary>
/// Base of every collider shape. Without a Rigidbody on the object or a parent the collider is static.
/// A trigger reports overlaps (OnTriggerEnter/Stay/Exit) and never pushes anything.
/// </summary>
public abstract partial class Collider : Component
{
    private Vector3 center;

    /// <summary>Read per contact pair by the world's filter, so it can change at any time.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Offset of the shape in the object's local space.</summary>
    public Vector3 Center { get => center; set { if (Refused(value, "centre")) return; center = value; MarkShapeDirty(); } }

    /// <summary>Null means <see cref="PhysicMaterial.Default"/>.</summary>
    public PhysicMaterial? Material { get; set; }
    internal PhysicMaterial EffectiveMaterial => Material ?? PhysicMaterial.Default;

    /// <summary>The body this collider belongs to; null for static colliders.</summary>
    public Rigidbody? AttachedRigidbody => attached;

    internal Rigidbody? attached;
    internal JBody? staticBody;
    internal readonly List<RigidBodyShape> shapes = new();
    internal PhysicsWorld? world;
    internal int id;
    internal bool registered, shapeDirty = true;
    internal Vector3 staticPos;
    internal Quaternion staticRot = Quaternion.Identity;

    /// <summary>Collision shapes in the object's local frame (scaled), each with its local offset and rotation.</summary>
    internal abstract void BuildShapes(Vector3 scale, List<(RigidBodyShape shape, Vector3 offset, Quaternion rotation)> into);

    /// <summary>Only static colliders can use shapes without volume (triangle meshes).</summary>
    internal virtual bool StaticOnly => false;

    protected internal override void OnEnable()
    {
        world = PhysicsWorld.Get(GameObject.Runtime);
        world.Register(this);
    }

    protected internal override void OnDisable() => world?.Unregister(this);

    /// <summary>Call after changing the collider's local pose or scale relative to its body so the shape follows.</summary>
    public void RefreshShape() => MarkShapeDirty();

    /// <summary>A size or offset that is NaN or infinite is refused with a log line; the collider keeps its old one.</summary>
    private protected bool Refused(Vector3 value, string what)
    {
        if (PhysicsWorld.Finite(value)) return false;
        (world ?? PhysicsWorld.Get(GameObject.Runtime)).Reject($"{GameObject.Name}: refused collider {what} {value}");
        return true;
    }

    private protected bool Refused(float value, string what) => Refused(new Vector3(value), what);

    protected void MarkShapeDirty()
    {
        shapeDirty = true;
        if (registered) world!.MarkStructureDirty();
    }

    /// <summary>Closest point of the collider's world bounding box to a point (cheap distance checks).</summary>
    public Vector3 ClosestPointOnBounds(Vector3 point)
    {
        if (shapes.Count == 0) return Transform.Position;
        var box = shapes[0].WorldBoundingBox;
        Vector3 min = box.Min, max = box.Max;
        for (int i = 1; i < shapes.Count; i++) { var b = shapes[i].WorldBoundingBox; min = Vector3.Min(min, b.Min); max = Vector3.Max(max, b.Max); }
        return Vector3.Clamp(point, min, max);
    }
}

/// <summary>What a collision callback receives.</summary>
public sealed class Collision
{
    /// <summary>The other collider.</summary>
    public Collider Collider { get; init; } = null!;
    public GameObject GameObject => Collider.GameObject;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    /// <summary>Velocity of the other side relative to this one at the contact point (its length is the impact speed).</summary>
    public Vector3 RelativeVelocity { get; init; }
    /// <summary>A contact point in world space.</summary>
    public Vector3 ContactPoint { get; init; }
    /// <summary>Points from the other collider toward this one: the direction this side is pushed.</summary>
    public Vector3 ContactNormal { get; init; }
    /// <summary>Sum of the normal impulses of the contact over the last step (N·s).</summary>
    public float Impulse { get; init; }
}
