/*
 * Checks how rigid bodies fall, rest and report contacts. Each test sets up a PhysicsScene with a
 * ground, attaches a ContactLog to the object under test and runs the scene, then compares
 * positions with the contact events that were recorded. The log has to be attached before the run,
 * since it counts events as they happen.
 */
using System.Numerics;
using RuaLivre.Engine;

namespace RuaLivre.Engine.Tests.Physics;

public class BodyTests
{
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(2.5f, 0.5f)]
    public void BoxFallsAndRestsOnTheGround(float groundTop, float boxHeight)
    {
        var s = new PhysicsScene();
        s.Ground(groundTop);
        var rb = s.Box(new Vector3(0, groundTop + 3f, 0), new Vector3(1, boxHeight, 1), mass: 5f);
        var log = rb.GameObject.AddComponent<ContactLog>();

        // Free fall covers about 0.44 m in 0.3 s, so the 0.2 m asked for leaves slack while the
        // box is still in the air.
        s.Run(0.3f);
        Assert.True(rb.Transform.Position.Y < groundTop + 3f - 0.2f, "falls under gravity");
        s.Run(3f);

        // The centre rests half a box height above the ground: 2.5 + 0.25 = 2.75 in the second
        // case.
        Assert.Equal(groundTop + boxHeight / 2f, rb.Transform.Position.Y, 0.02f);
        Assert.True(rb.Velocity.Length() < 0.05f);
        Assert.True(Rotations.Angle(rb.Transform.Rotation, Quaternion.Identity) < 1f);
        // One enter and no exit mean the contact held from landing onwards; a bounce or flicker
        // would add to either count.
        Assert.Equal(1, log.Count("CollisionEnter ground"));
        Assert.Equal(0, log.Count("CollisionExit"));
        Assert.True(log.Count("CollisionStay ground") > 10);
    }

    [Fact]
    public void CollisionReportsImpactSpeedPointAndNormal()
    {
        var s = new PhysicsScene();
        s.Ground();
        var rb = s.Sphere(new Vector3(2, 5, 0), 0.5f);
        var log = rb.GameObject.AddComponent<ContactLog>();
        var groundLog = GameObjectOf(s, "ground").AddComponent<ContactLog>();
        s.RunUntilEvent(log, 3f);

        var c = log.LastCollision!;
        // Dropped from 4.5 m above contact: about sqrt(2 g h) = 9.4 m/s.
        Assert.InRange(c.RelativeVelocity.Length(), 8.5f, 10f);
        Assert.True(c.ContactNormal.Y > 0.95f, $"ball is pushed up {c.ContactNormal} {c.ContactPoint} {c.RelativeVelocity}");
        Assert.Equal(0f, c.ContactPoint.Y, 0.1f);
        Assert.Equal(2f, c.ContactPoint.X, 0.1f);
        Assert.Equal(1, groundLog.Count("CollisionEnter ball"));
        // Each side gets the normal from its own point of view, so the ground sees the ball's
        // upward normal reversed.
        Assert.True(groundLog.LastCollision!.ContactNormal.Y < -0.95f);
    }

    private static GameObject GameObjectOf(PhysicsScene s, string name) => s.Runtime.FindObject(name)!;

    [Fact]
    public void BodyOnAChildColliderUsesItsOffsetAndMass()
    {
        var s = new PhysicsScene();
        s.Ground();
        var root = new GameObject("cart");
        root.Transform.Position = new Vector3(0, 2, 0);
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 10f;
        var child = new GameObject("hull", parent: root.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0.5f, 0);
        child.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 2);

        // Checked before any step: the centre of mass is already the child's offset in the root's
        // space, though the root has no collider.
        Assert.Equal(new Vector3(1, 0.5f, 0), rb.CenterOfMass);
        var log = root.AddComponent<ContactLog>();
        s.Run(3f);
        // The child box rests on the ground where it hangs, 1 m to the side of the root.
        Assert.Equal(0.5f, child.Transform.Position.Y, 0.02f);
        Assert.Equal(1f, child.Transform.Position.X, 0.02f);
        Assert.True(log.Count("CollisionEnter ground") == 1, "the body's object hears its child's contacts");
    }
}
