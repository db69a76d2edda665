/*
 * Fixes the conventions for rotations and the parent-child arithmetic of transforms. Forward is
 * +Z, up is +Y, and Euler angles are given in degrees as pitch, yaw and roll. The first tests
 * check `Rotations` and `Mathf` alone; the hierarchy test then moves and reparents objects in a
 * `TestWorld`, each assertion building on the poses set before it.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Tests.Support;

namespace RuaLivre.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, since rotated vectors carry rounding error.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    // pitch is positive with the nose down, yaw turns right, roll turns +X toward +Y
    [InlineData(90, 0, 0, 0, -1, 0)]
    [InlineData(-90, 0, 0, 0, 1, 0)]
    [InlineData(0, 90, 0, 1, 0, 0)]
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void EulerAnglesTurnForwardTheGameWay(float x, float y, float z, float fx, float fy, float fz)
    {
        Near(new Vector3(fx, fy, fz), Vector3.Transform(Vector3.UnitZ, Rotations.Euler(x, y, z)));
    }

    [Fact]
    public void RollIsAppliedFirstThenPitchThenYaw()
    {
        var q = Rotations.Euler(30, 40, 50);
        // A quaternion product applies its right-hand factor first, so this reads roll, pitch, yaw
        // from right to left. Three different angles and an uneven vector make a wrong order
        // visible.
        var expected = Rotations.AngleAxis(40, Vector3.UnitY) * Rotations.AngleAxis(30, Vector3.UnitX) * Rotations.AngleAxis(50, Vector3.UnitZ);
        Near(Vector3.Transform(new Vector3(1, 2, 3), expected), Vector3.Transform(new Vector3(1, 2, 3), q));
        Near(Vector3.Transform(Vector3.UnitX, Rotations.Euler(0, 0, 90)), Vector3.UnitY);
    }

    [Theory]
    [InlineData(10, 20, 30, 10, 20, 30)]
    [InlineData(-10, 0, 0, 350, 0, 0)]
    [InlineData(0, -45, 0, 0, 315, 0)]
    [InlineData(0, 0, -5, 0, 0, 355)]
    [InlineData(-30, 200, -170, 330, 200, 190)]
    [InlineData(0, 360, 0, 0, 0, 0)]
    public void EulerReadBackIsZeroTo360(float x, float y, float z, float ex, float ey, float ez)
    {
        var e = Rotations.ToEuler(Rotations.Euler(x, y, z));
        Assert.InRange(e.X, 0f, 360f); Assert.InRange(e.Y, 0f, 360f); Assert.InRange(e.Z, 0f, 360f);
        // Compares around the circle, so a read-back of 359.99 counts as equal to 0.
        Assert.Equal(0f, Mathf.DeltaAngle(ex, e.X), 2);
        Assert.Equal(0f, Mathf.DeltaAngle(ey, e.Y), 2);
        Assert.Equal(0f, Mathf.DeltaAngle(ez, e.Z), 2);
        // and the read-back describes the same rotation
        Assert.True(Rotations.Angle(Rotations.Euler(x, y, z), Rotations.Euler(e)) < 0.05f);
    }

    /// <summary>
    /// The range is open at the bottom: -180 becomes 180, and -190 becomes 170 by adding a full
    /// turn.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(180, 180)]
    [InlineData(181, -179)]
    [InlineData(350, -10)]
    [InlineData(-180, 180)]
    [InlineData(720, 0)]
    [InlineData(-190, 170)]
    public void SignedAngleIsMinus180To180(float input, float expected) =>
        Assert.Equal(expected, Mathf.SignedAngle(input), 3);

    [Fact]
    public void ChildFollowsParentAndKeepsWorldPoseWhenReparented()
    {
        using var w = new TestWorld();
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Rotations.Euler(0, 90, 0);
        var child = new GameObject("child", true, parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        // The parent's yaw of 90 turns the child's local +Z into world +X, so 2 m ahead of X = 10
        // is 12.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);

        parent.Transform.Position = new Vector3(0, 5, 0); // cached world pose must follow
        Near(new Vector3(2, 5, 0), child.Transform.Position);

        var other = new GameObject("other");
        other.Transform.Position = new Vector3(-3, 0, 0);
        child.Transform.SetParent(other.Transform, worldPositionStays: true);
        Near(new Vector3(2, 5, 0), child.Transform.Position);
        // The world position stays, so the local one is recomputed: (2, 5, 0) less the new
        // parent's (-3, 0, 0) gives (5, 5, 0).
        Near(new Vector3(5, 5, 0), child.Transform.LocalPosition);
        Near(Vector3.UnitX, child.Transform.Forward);
        Assert.Same(other.Transform, child.Transform.Parent);
        // An object with a parent must not also be listed among the scene's roots.
        Assert.DoesNotContain(child, w.Runtime.Scenes.ActiveScene.Roots);

        Near(new Vector3(0, 5, 0), other.Transform.InverseTransformPoint(new Vector3(-3, 5, 0)));
        // `child` already hangs under `other`, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => other.Transform.SetParent(child.Transform));
    }

    [Fact]
    public void LookRotationPointsForwardAndKeepsUp()
    {
        // The direction is deliberately not of unit length; equal X and Z parts mean a yaw of 45
        // degrees.
        var q = Rotations.LookRotation(new Vector3(1, 0, 1));
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), Vector3.Transform(Vector3.UnitZ, q));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, q));
        Assert.Equal(45f, Rotations.ToEuler(q).Y, 2);
    }
}
