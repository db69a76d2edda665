using System.Numerics;

namespace RuaLivre.Engine;

/// <summary>Base of every collider shape; the physics layer fills in the rest.</summary>
public abstract partial class Collider : Component
{
    public bool IsTrigger { get; set; }
}

/// <summary>What a collision callback receives.</summary>
public sealed class Collision
{
    public Collider Collider { get; init; } = null!;
    public GameObject GameObject => Collider.GameObject;
    public Vector3 RelativeVelocity { get; init; }
    public Vector3 ContactPoint { get; init; }
    public Vector3 ContactNormal { get; init; }
}
