/*
 * Checks ConfigurableJoint limits, springs, locks and drives by letting jointed bodies settle and
 * measuring where they end up. Joints with no ConnectedBody hold their body to its starting place
 * in the world, so displacement is read against the start position. The other tests join two boxes
 * and compare them with each other. Gravity is switched off where it would blur the result.
 */
using System.Numerics;
using RuaLivre.Engine;

namespace RuaLivre.Engine.Tests.Physics;

public class JointTests
{
    /// <summary>
    /// With m·g = 98.1 N, the rows expect about -0.099, -0.0245 and -0.0327 m. In the last row the
    /// sag stays inside the 0.2 m limit, so only the drive carries the weight.
    /// </summary>
    [Theory]
    // limit, spring, damper, drive spring: rests at the limit plus m·g/k below the anchor
    [InlineData(0.05f, 2000f, 150f, 0f, -0.05f - 10f * 9.81f / 2000f)]
    [InlineData(0f, 4000f, 250f, 0f, -10f * 9.81f / 4000f)]
    [InlineData(0.2f, 0f, 0f, 3000f, -10f * 9.81f / 3000f)] // position drive inside a hard limit
    public void SpringOnALimitedAxisSettlesLikeASuspension(float limit, float spring, float damper, float drive, float expected)
    {
        var s = new PhysicsScene();
        var wheel = s.Sphere(new Vector3(0, 2, 0), 0.3f, mass: 10f, name: "wheel");
        var j = wheel.GameObject.AddComponent<ConfigurableJoint>();
        j.XMotion = ConfigurableJointMotion.Locked;
        j.YMotion = ConfigurableJointMotion.Limited;
        j.ZMotion = ConfigurableJointMotion.Locked;
        // Every axis but Y is locked, so the sag is purely vertical and X and Z can be held to a
        // millimetre.
        j.AngularXMotion = j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Locked;
        j.LinearLimit = new SoftJointLimit(limit);
        j.LinearLimitSpring = new SoftJointLimitSpring(spring, damper);
        if (drive > 0f) j.YDrive = new JointDrive(drive, 200f);
        s.Run(4f);
        Assert.Equal(expected, wheel.Transform.Position.Y - 2f, 0.005f);
        // The joint's own reading must agree with the transform, sign included: negative Y is
        // below the anchor.
        Assert.Equal(expected, j.CurrentPosition.Y, 0.005f);
        Assert.Equal(0f, wheel.Transform.Position.X, 0.001f);
        Assert.Equal(0f, wheel.Transform.Position.Z, 0.001f);
        Assert.True(wheel.Velocity.Length() < 0.01f);
    }

    [Fact]
    public void HardLimitStopsTheAxis()
    {
        var s = new PhysicsScene();
        var wheel = s.Sphere(new Vector3(0, 2, 0), 0.3f, mass: 10f);
        var j = wheel.GameObject.AddComponent<ConfigurableJoint>();
        j.XMotion = j.ZMotion = ConfigurableJointMotion.Locked;
        j.YMotion = ConfigurableJointMotion.Limited;
        // No limit spring is set, so the stop is rigid and the body should hang at the limit
        // itself, with no m·g/k sag added.
        j.LinearLimit = new SoftJointLimit(0.25f);
        s.Run(2f);
        Assert.Equal(-0.25f, wheel.Transform.Position.Y - 2f, 0.01f);
    }

    [Fact]
    public void LockedAxesHoldTheTwoBodiesTogether()
    {
        var s = new PhysicsScene();
        s.Ground();
        var frame = s.Box(new Vector3(0, 1, 0), new Vector3(2, 0.4f, 1), mass: 50f, name: "frame");
        var arm = s.Box(new Vector3(1.2f, 1, 0), new Vector3(0.6f, 0.2f, 0.2f), mass: 5f, name: "arm");
        var j = arm.GameObject.AddComponent<ConfigurableJoint>();
        j.ConnectedBody = frame;
        // Puts the anchor at the arm's inner end, x = 1.2 - 0.3 = 0.9, which lies inside the
        // frame's 1 m half-length.
        j.Anchor = new Vector3(-0.3f, 0, 0);
        j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
        j.AngularXMotion = j.AngularYMotion = ConfigurableJointMotion.Locked;
        j.AngularZMotion = ConfigurableJointMotion.Free; // a swinging arm about Z
        // Measured in the frame's own space, so the pair may travel and turn together without
        // counting as drift.
        var rel0 = frame.Transform.InverseTransformPoint(arm.Transform.TransformPoint(j.Anchor));
        s.Steps(1);
        frame.AddForce(new Vector3(0, 0, 200f), ForceMode.Impulse);
        // Struck at the outer end: the Y part swings the arm about its free axis, while the Z part
        // tries to twist it about a locked one.
        arm.AddForceAtPosition(new Vector3(0, 20f, 5f), arm.Transform.TransformPoint(new Vector3(0.3f, 0, 0)), ForceMode.Impulse);
        s.Run(2f);
        var rel = frame.Transform.InverseTransformPoint(arm.Transform.TransformPoint(j.Anchor));
        Assert.True(Vector3.Distance(rel0, rel) < 0.01f, $"anchor drifted to {rel}");
        // Only the free axis turned.
        var local = Quaternion.Inverse(frame.Transform.Rotation) * arm.Transform.Rotation;
        var e = Rotations.ToEuler(local);
        Assert.Equal(0f, Mathf.SignedAngle(e.X), 1f);
        // The turn about Z is left unchecked because that axis is free.
        Assert.Equal(0f, Mathf.SignedAngle(e.Y), 1f);
    }

    [Fact]
    public void JointedBodiesDoNotCollideUnlessAsked()
    {
        foreach (bool enable in new[] { false, true })
        {
            var s = new PhysicsScene();
            // Without gravity or any applied force, only contact between the overlapping boxes can
            // change the gap.
            s.World.Gravity = Vector3.Zero;
            var a = s.Box(Vector3.Zero, Vector3.One, name: "a");
            var b = s.Box(new Vector3(0.8f, 0, 0), Vector3.One, name: "b"); // overlapping by 0.2 m
            var j = b.GameObject.AddComponent<ConfigurableJoint>();
            j.ConnectedBody = a;
            j.EnableCollision = enable;
            s.Run(0.5f);
            float gap = b.Transform.Position.X - a.Transform.Position.X;
            // Full separation would be 1 m; 0.95 leaves room for slight remaining overlap. With
            // collision off, the starting 0.8 m must not change.
            if (enable) Assert.True(gap > 0.95f, "pushed apart");
            else Assert.Equal(0.8f, gap, 0.001f);
        }
    }

    [Fact]
    public void AngularDriveTurnsTowardTheTarget()
    {
        var s = new PhysicsScene();
        s.World.Gravity = Vector3.Zero;
        var body = s.Box(Vector3.Zero, Vector3.One, mass: 2f);
        var j = body.GameObject.AddComponent<ConfigurableJoint>();
        j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
        j.AngularXMotion = ConfigurableJointMotion.Free;
        j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Locked;
        j.AngularXDrive = new JointDrive(200f, 20f);
        // The signed check at the end fails both a drive that stops short and one that turns the
        // wrong way, to -30.
        j.TargetRotation = Rotations.Euler(30, 0, 0);
        s.Run(3f);
        Assert.Equal(30f, Mathf.SignedAngle(body.Transform.EulerAngles.X), 0.5f);
    }
}
