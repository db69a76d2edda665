/*
 * Stresses the physics of the loaded city and checks that it produces no NaN or infinite values.
 * The first two tests put bodies in each other's way, step the game, then scan the rigid bodies
 * and read the PhysicsWorld's Rejections counter. That counter matters because finite values alone
 * could also be the work of a guard that repaired bad ones. The last test covers the walking
 * capsule being switched by LockPlayer.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Content;
using RuaLivre.Game.Moto;
using RuaLivre.Game.Tests.Player;
using RuaLivre.Game.World;

namespace RuaLivre.Game.Tests.World;

public sealed class CityPhysicsTests
{
    private static void AssertAllFinite(PhysicsWorld w)
    {
        foreach (var b in w.World.RigidBodies)
        {
            var p = (Vector3)b.Position; var v = (Vector3)b.Velocity;
            // One check covers six numbers: a NaN or infinity in any of them makes the sum
            // non-finite as well.
            Assert.True(float.IsFinite(p.X + p.Y + p.Z + v.X + v.Y + v.Z), $"{(b.Tag as Component)?.GameObject.Name} at {p}, {v}");
        }
    }

    [Fact]
    public void Traffic_with_bodies_and_the_walking_capsule_run_a_minute_of_the_city_without_a_bad_value()
    {
        // The crash: a traffic car's box drove over the parked car, whose wheel rays then started inside
        // the box; Jitter answers those with a zero normal and the tyre frame built on it went NaN.
        using var rig = new PlayerRig();
        var w = PhysicsWorld.Get(rig.Runtime);
        var log = new List<string>();
        w.Log = log.Add;
        var traffic = rig.Runtime.Find<TrafficSystem>()!;
        // The traffic cars get their bodies here, before the run; the count of 28 kinematic ones
        // below confirms it.
        foreach (var c in traffic.Cars) TrafficSystem.AddBody(c.Transform.GameObject);
        var character = rig.Walker.GameObject;
        var capsule = character.GetComponent<CapsuleCollider>()!;
        Assert.True(character.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Equal(0.28f, capsule.Radius);
        Assert.Equal(1.8f, capsule.Height);
        Assert.Equal(28, traffic.Cars.Count(c => c.Transform.GameObject.GetComponent<Rigidbody>()?.IsKinematic == true));

        // Holding W keeps the capsule walking through the traffic for the whole run, 3000 steps of
        // 0.02 s or 60 s.
        rig.Runtime.Input.SetKey(Key.W, true);
        rig.Game.Step(3000, 0.02f);
        AssertAllFinite(w);
        // Fixed where it starts: the guards had nothing to repair.
        Assert.Empty(log);
        Assert.Equal(0, w.Rejections);
    }

    [Fact]
    public void A_car_spawned_on_top_of_the_motorcycles_is_pushed_out_without_a_bad_value()
    {
        using var rig = new PlayerRig();
        var w = PhysicsWorld.Get(rig.Runtime);
        // Messages are dropped here, as the overlap is deliberate; the test relies on the
        // rejection count instead.
        w.Log = _ => { };
        var bike = rig.Runtime.Find<MotoController>()!;
        var car = RuaLivre.Game.Content.Cars.Spawn(RuaLivre.Game.Content.Cars.Sedan, bike.Transform.Position + new Vector3(0.3f, 0.1f, 0.5f), Quaternion.Identity);
        // Five seconds for the solver to push the overlapping bodies apart.
        rig.Game.Step(250, 0.02f);
        AssertAllFinite(w);
        Assert.Equal(0, w.Rejections);
        Assert.True(float.IsFinite(car.Transform.Position.Y));
    }

    [Fact]
    public void The_walking_capsule_is_off_while_riding_and_on_again_after()
    {
        using var rig = new PlayerRig();
        var walker = rig.Walker;
        var capsule = walker.GetComponent<CapsuleCollider>()!;
        Assert.True(capsule.Enabled);
        // Locking the player stands in for mounting, so no vehicle is needed.
        walker.LockPlayer(true);
        Assert.False(capsule.Enabled);
        walker.LockPlayer(false);
        Assert.True(capsule.Enabled);
    }
}
