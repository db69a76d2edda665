using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace RuaLivre.Engine;

/// <summary>
/// A standing character's capsule is kinematic, so to the solver it weighs infinitely much: a car that touched
/// it stopped as at a wall. This filter takes those contacts away from the solver and lets the character answer
/// them as a body of its own mass instead (<see cref="CharacterController.Meet"/>). Wrapped around the world's own
/// filter, so layers, triggers and joints still decide first.
/// </summary>
internal sealed class CharacterContacts : INarrowPhaseFilter
{
    private readonly PhysicsWorld world;
    private readonly INarrowPhaseFilter? inner;
    private readonly Dictionary<Collider, CharacterController> capsules = new();

    private CharacterContacts(PhysicsWorld world, INarrowPhaseFilter? inner)
    {
        this.world = world;
        this.inner = inner;
    }

    public static CharacterContacts Of(PhysicsWorld world)
    {
        if (world.World.NarrowPhaseFilter is CharacterContacts mine) return mine;
        var filter = new CharacterContacts(world, world.World.NarrowPhaseFilter);
        world.World.NarrowPhaseFilter = filter;
        return filter;
    }

    public void Add(Collider capsule, CharacterController character) => capsules[capsule] = character;

    public void Remove(Collider capsule, CharacterController character)
    {
        if (capsules.TryGetValue(capsule, out var c) && c == character) capsules.Remove(capsule);
    }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (inner != null && !inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
        if (capsules.Count == 0) return true;
        var ca = world.OwnerOf(shapeA);
        var cb = world.OwnerOf(shapeB);
        CharacterController? character = null;
        bool characterIsB = false;
        if (ca != null && capsules.TryGetValue(ca, out var a)) character = a;
        else if (cb != null && capsules.TryGetValue(cb, out var b)) { character = b; characterIsB = true; }
        if (character == null || !character.Standing) return true;
        var other = characterIsB ? shapeA.RigidBody : shapeB.RigidBody;
        if (other == null || other.MotionType != MotionType.Dynamic) return true;
        // Jitter's normal pushes shape B: turned so that it points from the other body toward the character.
        Vector3 n = normal;
        character.Meet(other, characterIsB ? pointA : pointB, characterIsB ? n : -n, penetration, world.SubstepDuration);
        return false;
    }
}
