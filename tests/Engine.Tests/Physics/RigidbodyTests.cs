/*
 * Checks how a Rigidbody turns forces, torques, drag, constraints and kinematic moves into motion
 * over fixed steps of 0.02 s. Most tests start from Floating, a box free of gravity and angular
 * drag, so that the velocity read back comes from the applied push alone. They apply an input,
 * step the scene and compare with the value worked out by hand.
 */
using System.Numerics;
using RuaLivre.Engine;

namespace RuaLivre.Engine.Tests.Physics;

public class RigidbodyTests
{
    /// <summary>
    /// Turns gravity off for the whole world, not just this body. The 1 m box sits at the origin,
    /// so world offsets double as lever arms.
    /// </summary>
    private static Rigidbody Floating(PhysicsScene s, float mass = 2f)
    {
        s.World.Gravity = Vector3.Zero;
        var rb = s.Box(Vector3.Zero, Vector3.One, mass);
        rb.AngularDrag = 0f;
        return rb;
    }

    [Theory]
    [InlineData(ForceMode.Impulse, 10f, 5f)]        // 10 N·s on 2 kg
    [InlineData(ForceMode.VelocityChange, 10f, 10f)]
    [InlineData(ForceMode.Force, 10f, 0.1f)]         // one step of 10 N: 10/2·0.02
    [InlineData(ForceMode.Acceleration, 10f, 0.2f)]
    public void ForceModesChangeVelocityAsNamed(ForceMode mode, float amount, float expected)
    {
        var s = new PhysicsScene();
        var rb = Floating(s);
        s.Steps(1);
        rb.AddForce(new Vector3(amount, 0, 0), mode);
        s.Steps(1);
        Assert.Equal(expected, rb.Velocity.X, 0.001f);
        // A force is used up by one step. If it stayed, the Force case would have grown from 0.1
        // to 0.6 by now.
        s.Steps(5);
        Assert.Equal(expected, rb.Velocity.X, 0.001f); // nothing lingers
    }

    [Fact]
    public void ForceHeldForASecondGivesForceTimesTimeOverMass()
    {
        var s = new PhysicsScene();
        var rb = Floating(s, mass: 4f);
        var pusher = rb.GameObject.AddComponent<Pusher>();
        pusher.Force = new Vector3(0, 0, 8f);
        s.Run(1f);
        // 8 N on 4 kg is 2 m/s², added up over 50 steps. Stepwise integration can put the distance
        // about 0.02 m off the exact 1 m, which the wider tolerance below allows.
        Assert.Equal(2f, rb.Velocity.Z, 0.01f);
        Assert.Equal(1f, rb.Transform.Position.Z, 0.03f); // ½·a·t²
    }

    [Fact]
    public void RelativeForceAndTorqueUseTheBodyFrame()
    {
        var s = new PhysicsScene();
        var rb = Floating(s);
        rb.Transform.Rotation = Rotations.Euler(0, 90, 0); // forward is +X
        s.Steps(1);
        rb.AddRelativeForce(new Vector3(0, 0, 4f), ForceMode.VelocityChange);
        rb.AddRelativeTorque(new Vector3(1f, 0, 0), ForceMode.VelocityChange);
        s.Steps(1);
        Assert.Equal(4f, rb.Velocity.X, 0.001f);
        Assert.Equal(0f, rb.Velocity.Z, 0.001f);
        Assert.Equal(-1f, rb.AngularVelocity.Z, 0.01f); // local +X is world -Z after the turn
        var p = rb.WorldCenterOfMass + new Vector3(0, 1, 0);
        // With spin (0, 0, -1) and a point 1 m above the centre, the cross product adds (1, 0, 0)
        // to the body's 4 m/s along X.
        Assert.Equal(rb.Velocity + Vector3.Cross(rb.AngularVelocity, Vector3.UnitY), rb.GetPointVelocity(p));
    }

    [Fact]
    public void FrozenRotationAxesHoldUnderOffCentreHits()
    {
        var s = new PhysicsScene();
        var rb = Floating(s);
        rb.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        s.Steps(1);
        // The lever (0, 0.5, 0) crossed with the force gives a torque of 2.5 about X, a frozen
        // axis. The next push gives 2.5 about Y, which is free.
        rb.AddForceAtPosition(new Vector3(0, 0, 5), new Vector3(0, 0.5f, 0), ForceMode.Impulse);   // would pitch
        rb.AddForceAtPosition(new Vector3(5, 0, 0), new Vector3(0, 0, 0.5f), ForceMode.Impulse);   // yaw, allowed
        rb.AddTorque(new Vector3(3, 0, 3), ForceMode.VelocityChange);                               // pitch and roll
        s.Run(1f);
        var e = rb.Transform.EulerAngles;
        Assert.Equal(0f, Mathf.SignedAngle(e.X), 0.01f);
        Assert.Equal(0f, Mathf.SignedAngle(e.Z), 0.01f);
        Assert.True(MathF.Abs(rb.AngularVelocity.Y) > 0.5f, "yaw stays free");
    }

    [Fact]
    public void MaxAngularVelocityClampsSpin()
    {
        var s = new PhysicsScene();
        var rb = Floating(s);
        rb.MaxAngularVelocity = 3f;
        s.Steps(1);
        // Asks for 50 rad/s, far over the limit of 3; with no angular drag the spin then stays at
        // the limit.
        rb.AddTorque(new Vector3(0, 50, 0), ForceMode.VelocityChange);
        s.Steps(2);
        Assert.Equal(3f, rb.AngularVelocity.Length(), 0.01f);
    }

    [Fact]
    public void DragSlowsTheBodyOverTime()
    {
        var s = new PhysicsScene();
        var rb = Floating(s);
        rb.Drag = 1f;
        rb.Velocity = new Vector3(10, 0, 0);
        s.Run(1f);
        // About e^-1 of the speed after a second.
        Assert.InRange(rb.Velocity.X, 3.5f, 3.9f);
    }

    [Fact]
    public void KinematicBodyFollowsMovePositionAndPushesADynamicOne()
    {
        var s = new PhysicsScene();
        s.World.Gravity = Vector3.Zero;
        var wall = s.Box(Vector3.Zero, new Vector3(1, 2, 2), name: "wall");
        wall.IsKinematic = true;
        var ball = s.Sphere(new Vector3(0, 0, 2f), 0.5f);
        // Each step moves the wall 0.1 m, which is 5 m/s. Its front face starts at z = 1 and the
        // ball's back at 1.5, so they meet after about five steps.
        for (int i = 1; i <= 25; i++) { wall.MovePosition(new Vector3(0, 0, i * 0.1f)); s.Steps(1); }
        Assert.Equal(2.5f, wall.Transform.Position.Z, 0.001f);
        Assert.True(ball.Transform.Position.Z > 2.9f, "pushed ahead of the wall");
        Assert.True(ball.Velocity.Z > 1f);
    }

    [Fact]
    public void SleepAndWakeUp()
    {
        var s = new PhysicsScene();
        s.Ground();
        var rb = s.Box(new Vector3(0, 0.5f, 0), Vector3.One);
        // Long enough for the box, placed exactly on the ground, to fall asleep.
        s.Run(3f);
        Assert.True(rb.IsSleeping);
        rb.WakeUp();
        rb.AddForce(new Vector3(0, 10, 0), ForceMode.VelocityChange);
        s.Steps(2);
        Assert.False(rb.IsSleeping);
        // Two steps at nearly 10 m/s lift it by almost 0.4 m from 0.5, well clear of the bound.
        Assert.True(rb.Transform.Position.Y > 0.6f);
    }

    [Fact]
    public void CenterOfMassCanBeMoved()
    {
        var s = new PhysicsScene();
        var rb = Floating(s);
        rb.CenterOfMass = new Vector3(0, -0.5f, 0);
        s.Steps(1);
        Assert.Equal(new Vector3(0, -0.5f, 0), rb.WorldCenterOfMass);
        // A push through the new centre does not turn the body.
        rb.AddForceAtPosition(new Vector3(3, 0, 0), new Vector3(0, -0.5f, 0), ForceMode.Impulse);
        s.Steps(10);
        Assert.True(rb.AngularVelocity.Length() < 1e-4f);
        // Moving the centre of mass must not shift the transform itself.
        Assert.Equal(0f, rb.Transform.Position.Y, 0.001f);
    }

    private sealed class Pusher : Component
    {
        public Vector3 Force;
        /// <summary>
        /// Runs on each fixed step, so the force is renewed as fast as the steps use it up.
        /// </summary>
        protected internal override void FixedUpdate() => GetComponent<Rigidbody>()!.AddForce(Force);
    }
}
