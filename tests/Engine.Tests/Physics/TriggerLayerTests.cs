/*
 * Checks which contacts are reported and which pairs collide, using ContactLog to count callbacks
 * by kind and object name. The trigger tests move or rest a body inside a zone and expect a single
 * enter, with an exit only if the body leaves. The layer test switches one pair of layers in the
 * world's matrix and watches whether a box lands or falls. The last class covers a kinematic
 * mover.
 */
using System.Numerics;
using RuaLivre.Engine;

namespace RuaLivre.Engine.Tests.Physics;

public class TriggerLayerTests
{
    [Fact]
    public void TriggerReportsEnterAndExitAndNeverPushes()
    {
        var s = new PhysicsScene();
        s.World.Gravity = Vector3.Zero;
        var zone = new GameObject("zone");
        zone.Transform.Position = new Vector3(0, 0, 5);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(4, 4, 2);
        trigger.IsTrigger = true;
        var zoneLog = zone.AddComponent<ContactLog>();

        var ball = s.Sphere(Vector3.Zero, 0.5f, name: "ball");
        // Both objects get a log, since the zone and the ball must each be told about the other.
        var ballLog = ball.GameObject.AddComponent<ContactLog>();
        ball.Velocity = new Vector3(0, 0, 5);
        s.Run(2.4f); // 12 m: in and out of the zone

        // Compared without tolerance: the smallest push from the trigger would show.
        Assert.Equal(new Vector3(0, 0, 5), ball.Velocity);
        Assert.Equal(12f, ball.Transform.Position.Z, 0.05f);
        Assert.Equal(1, zoneLog.Count("TriggerEnter ball"));
        Assert.Equal(1, zoneLog.Count("TriggerExit ball"));
        // The zone spans z 4 to 6 and the ball's radius is 0.5, so they overlap while its centre
        // goes from 3.5 to 6.5.
        Assert.InRange(zoneLog.Count("TriggerStay ball"), 26, 31); // 3 m of overlap at 5 m/s is 30 steps
        Assert.Equal(1, ballLog.Count("TriggerEnter zone"));
        Assert.Equal(1, ballLog.Count("TriggerExit zone"));
        Assert.Equal(0, ballLog.Count("Collision"));
    }

    [Fact]
    public void BodyRestingInsideATriggerKeepsStayingWhileAsleep()
    {
        var s = new PhysicsScene();
        s.Ground();
        var zone = new GameObject("zone");
        var t = zone.AddComponent<BoxCollider>();
        t.Size = new Vector3(6, 4, 6);
        t.IsTrigger = true;
        var log = zone.AddComponent<ContactLog>();
        // Starts inside the zone, which reaches up to y = 2, and drops half a metre to the ground
        // without leaving it.
        var box = s.Box(new Vector3(0, 1, 0), Vector3.One);
        s.Run(5f);
        Assert.True(box.IsSleeping);
        Assert.Equal(1, log.Count("TriggerEnter box"));
        // Falling asleep must not count as leaving. Without a name, the prefix catches an exit by
        // any object.
        Assert.Equal(0, log.Count("TriggerExit"));
    }

    [Theory]
    [InlineData(true, 0.5f)]   // ignored pair: falls through the ground
    [InlineData(false, 0.5f)]
    public void LayerMatrixDecidesWhetherAPairCollides(bool ignore, float size)
    {
        var s = new PhysicsScene();
        var ground = s.Ground();
        ground.GameObject.Layer = 3;
        var box = s.Box(new Vector3(0, 1, 0), new Vector3(size));
        box.GameObject.Layer = 8;
        var other = s.Box(new Vector3(3, 1, 0), new Vector3(size));
        other.GameObject.Layer = 9;
        s.World.IgnoreLayerCollision(8, 3, ignore);
        s.Run(1.5f);
        // Free fall for 1.5 s covers about 11 m, so -3 leaves a wide margin.
        if (ignore) Assert.True(box.Transform.Position.Y < -3f);
        else Assert.Equal(size / 2, box.Transform.Position.Y, 0.02f);
        Assert.Equal(size / 2, other.Transform.Position.Y, 0.02f); // other layers untouched
        // Set as (8, 3) and read as (3, 8): the order of the layers must not matter.
        Assert.Equal(ignore, s.World.GetIgnoreLayerCollision(3, 8));
    }
}

public class KinematicTriggerTests
{
    [Fact]
    public void KinematicBodyMovedIntoAStaticTriggerIsReported()
    {
        var s = new PhysicsScene();
        var zone = new GameObject("zone");
        zone.Transform.Position = new Vector3(0, 0, 3);
        var t = zone.AddComponent<BoxCollider>();
        t.IsTrigger = true;
        var log = zone.AddComponent<ContactLog>();
        var mover = s.Box(Vector3.Zero, Vector3.One, name: "mover");
        // The zone has no body and the mover is kinematic, so the enter and exit must be reported
        // without a dynamic body in the pair.
        mover.IsKinematic = true;
        for (int i = 1; i <= 50; i++)
        {
            // Steps of 0.12 m are short beside the 1 m mover, so it cannot jump over the zone; it
            // ends at z = 6, well past it.
            mover.MovePosition(new Vector3(0, 0, i * 0.12f));
            s.Steps(1);
        }
        Assert.Equal(6f, mover.Transform.Position.Z, 0.001f);
        Assert.Equal(1, log.Count("TriggerEnter mover"));
        Assert.Equal(1, log.Count("TriggerExit mover"));
    }
}
