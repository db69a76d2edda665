/*
 * Steps the full game and checks how traffic cars treat obstacles, where the start vehicles stand
 * and which cars keep a physics body. The two tests of stopping call OneCar, which switches off
 * the map's traffic and hands back a second TrafficSystem with one car on a chosen street; the
 * others use the map's own system. Time passes only through rig.Game.Step at 0.02 s a step, so 50
 * steps are one second. Each baseline position must therefore be read after the settling steps and
 * before the stretch being judged.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Cars;
using RuaLivre.Game.Content;
using RuaLivre.Game.Moto;
using RuaLivre.Game.Tests.Player;
using RuaLivre.Game.World;

namespace RuaLivre.Game.Tests.World;

public sealed class TrafficTests
{
    /// <summary>The map's own traffic switched off and one car of the test's own put on a known street.</summary>
    private static (TrafficSystem traffic, TrafficSystem.Car car) OneCar(PlayerRig rig, int k, int l, int dir, float t)
    {
        // Switched off before the second system exists, so Find cannot pick the test's own one,
        // and the map's cars cannot get in the way of the test car.
        rig.Runtime.Find<TrafficSystem>()!.GameObject.SetActive(false);
        // Created inactive so that carCount is set before the system wakes. Cars[0] is read
        // straight after SetActive(true) with no step between, so the list has to be filled by the
        // time that call returns.
        var go = new GameObject("TestTraffic", false);
        var traffic = go.AddComponent<TrafficSystem>();
        traffic.carCount = 1;
        go.SetActive(true);
        var car = traffic.Cars[0];
        traffic.PlaceOn(car, k, l, dir, t);
        rig.Game.Step(2, 0.02f);
        return (traffic, car);
    }

    [Fact]
    public void A_traffic_car_stops_behind_a_car_parked_in_its_lane_and_drives_on_once_it_is_gone()
    {
        using var rig = new PlayerRig();
        var (_, car) = OneCar(rig, 2, 3, 0, 0.05f);
        Assert.NotNull(car.Body);
        var forward = car.Forward;
        var parkedAt = car.Position + forward * 24f;
        var parked = RuaLivre.Game.Content.Cars.Spawn(RuaLivre.Game.Content.Cars.Sedan, parkedAt, Rotations.LookRotation(forward));
        // One second for the sedan to come to rest. The position read after it is the baseline for
        // "shoved", so the small drop after spawning does not count as a push.
        rig.Game.Step(50, 0.02f);
        var settled = parked.Transform.Position;

        rig.Game.Step(400, 0.02f);
        Assert.True(car.Speed < 0.05f, $"still at {car.Speed:F2} m/s");
        // Bumper to bumper: the sedan is 4.5 m long.
        float gap = Vector3.Dot(parked.Transform.Position - car.Position, forward) - TrafficSystem.HalfLength - 2.25f;
        // The centre distance along the lane, less half of each car's length, is the free space
        // between bumpers. Below 0.5 m the car has all but touched; above 3 m it stopped for no
        // visible reason. The direction was read before the drive, so this holds on a straight
        // street.
        Assert.InRange(gap, 0.5f, 3f);
        Assert.True(Vector3.Distance(parked.Transform.Position, settled) < 0.05f, $"parked car shoved to {parked.Transform.Position}");

        var stoppedAt = car.Position;
        Component.Destroy(parked.GameObject);
        rig.Game.Step(150, 0.02f);
        Assert.True(car.Speed > 5f, $"{car.Speed:F2} m/s after the way cleared");
        Assert.True(Vector3.Distance(car.Position, stoppedAt) > 10f);
    }

    [Fact]
    public void Traffic_waits_for_the_walking_player_standing_in_the_lane()
    {
        using var rig = new PlayerRig();
        var (traffic, car) = OneCar(rig, 5, 2, 1, 0.1f);
        traffic.player = null; // only the probe sees the walker's capsule now
        var walker = rig.Walker;
        walker.Transform.Position = car.Position + car.Forward * 18f + new Vector3(0, 0.1f, 0);
        rig.Game.Step(400, 0.02f);
        Assert.True(car.Speed < 0.05f, $"still at {car.Speed:F2} m/s");
        // Only the car's own half length is taken off, so this gap runs from its front bumper to
        // the middle of the walker, not to the walker's near side.
        float gap = Vector3.Dot(walker.Transform.Position - car.Position, car.Forward) - TrafficSystem.HalfLength;
        Assert.InRange(gap, 0.5f, 3f);
    }

    [Fact]
    public void The_start_vehicles_are_parked_clear_of_the_traffic_and_near_the_start()
    {
        using var rig = new PlayerRig();
        rig.Game.Step(50, 0.02f);
        var start = CityMap.PlayerStart;
        var vehicles = rig.Runtime.FindAll<MotoController>().Select(m => m.GameObject)
            .Append(rig.Runtime.Find<StartVehicles>()!.myCar!.GameObject).ToList();
        Assert.Equal(2, vehicles.Count); // the player's own motorcycle and car
        foreach (var v in vehicles)
        {
            var box = v.GetComponent<BoxCollider>()!;
            foreach (float sx in new[] { -0.5f, 0.5f })
                foreach (float sz in new[] { -0.5f, 0.5f })
                {
                    // Size is the full extent, so half of it either way reaches the faces: a box 2
                    // m wide gives corners 1 m left and right of its centre. TransformPoint then
                    // turns them with the vehicle, so one parked at an angle is judged by its real
                    // outline.
                    var corner = v.Transform.TransformPoint(box.Center + new Vector3(sx * box.Size.X, 0, sz * box.Size.Z));
                    Assert.False(TrafficSystem.InTrafficPath(corner, 0.3f), $"{v.Name} reaches the traffic at {corner}");
                }
            Assert.True(Vector3.Distance(v.Transform.Position, start) < 10f, $"{v.Name} at {v.Transform.Position}");
        }
        // The check itself sees a lane: a traffic car's own spot is in one.
        var car = rig.Runtime.Find<TrafficSystem>()!.Cars[0];
        Assert.True(TrafficSystem.InTrafficPath(car.Position, 0f));
    }

    /// <summary>
    /// 3000 steps of 0.02 s make the minute. Distance is summed step by step, so a car that circles
    /// a block back to its starting point still counts as moving; 200 m in 60 s is an average of
    /// only 3.3 m/s, which leaves time for waiting.
    /// </summary>
    [Fact]
    public void A_minute_of_traffic_with_bodies_leaves_the_start_vehicles_where_they_were_and_keeps_moving()
    {
        using var rig = new PlayerRig();
        var w = PhysicsWorld.Get(rig.Runtime);
        var log = new List<string>();
        w.Log = log.Add;
        var traffic = rig.Runtime.Find<TrafficSystem>()!;
        // A missing Rigidbody makes the condition null, which Assert.True also fails.
        Assert.All(traffic.Cars, c => Assert.True(c.Transform.GameObject.GetComponent<Rigidbody>()?.IsKinematic));
        rig.Game.Step(100, 0.02f);
        var parked = rig.Runtime.FindAll<MotoController>().Select(m => m.Transform)
            .Append(rig.Runtime.Find<StartVehicles>()!.myCar!.Transform).ToList();
        var before = parked.Select(t => t.Position).ToList();
        var travelled = new float[traffic.Cars.Count];
        var last = traffic.Cars.Select(c => c.Position).ToArray();

        for (int s = 0; s < 3000; s++)
        {
            rig.Game.Step(1, 0.02f);
            for (int i = 0; i < travelled.Length; i++)
            {
                travelled[i] += Vector3.Distance(traffic.Cars[i].Position, last[i]);
                last[i] = traffic.Cars[i].Position;
            }
        }

        foreach (var b in w.World.RigidBodies)
        {
            // One NaN or infinity among the six numbers makes their sum non-finite, so a single
            // test covers them all.
            var p = (Vector3)b.Position; var v = (Vector3)b.Velocity;
            Assert.True(float.IsFinite(p.X + p.Y + p.Z + v.X + v.Y + v.Z), $"{(b.Tag as Component)?.GameObject.Name} at {p}, {v}");
        }
        for (int i = 0; i < parked.Count; i++)
            Assert.True(Vector3.Distance(parked[i].Position, before[i]) < 0.1f, $"{parked[i].GameObject.Name} moved from {before[i]} to {parked[i].Position}");
        // Nobody jammed for good behind something parked in a lane.
        Assert.True(travelled.Min() > 200f, $"least travelled {travelled.Min():F0} m");
        Assert.Empty(log);
        Assert.Equal(0, w.Rejections);
    }
    [Fact]
    public void Only_cars_near_the_player_keep_a_body_and_a_far_car_takes_one_back_as_the_player_comes()
    {
        using var rig = new PlayerRig();
        var traffic = rig.Runtime.Find<TrafficSystem>()!;
        rig.Game.Step(5, 0.02f);
        float Distance(TrafficSystem.Car c) { var d = c.Position - rig.Position; return MathF.Sqrt(d.X * d.X + d.Z * d.Z); }
        bool InWorld(TrafficSystem.Car c) => c.Body!.Enabled && c.Transform.GameObject.GetComponent<BoxCollider>()!.Enabled;
        // Without at least one far car the first check in the loop below would pass having tested
        // nothing.
        Assert.Contains(traffic.Cars, c => Distance(c) > traffic.bodyFar);
        foreach (var c in traffic.Cars)
        {
            // A metre of slack on both limits keeps a car just crossing one from failing. Between
            // bodyNear and bodyFar either state is accepted.
            if (Distance(c) > traffic.bodyFar + 1f) Assert.False(InWorld(c), $"car {Distance(c):F0} m away keeps its body");
            if (Distance(c) < traffic.bodyNear - 1f) Assert.True(InWorld(c), $"car {Distance(c):F0} m away has no body");
        }
        // The player walks up to a far car: it takes its body back where it has driven to, and drives on.
        var far = traffic.Cars.First(c => Distance(c) > traffic.bodyFar + 20f);
        // The offset is turned with the car, so the walker lands 6 m to its side: close enough to
        // bring the body back, but out of its way, since it must drive on afterwards.
        rig.Walker.Transform.Position = far.Position + Vector3.Transform(new Vector3(6f, 0.2f, 0f), Rotations.LookRotation(far.Forward));
        rig.Game.Step(3, 0.02f);
        Assert.True(InWorld(far));
        Assert.True(Vector3.Distance(far.Body!.Position, far.Position) < 0.5f, $"body at {far.Body.Position}, car at {far.Position}");
        var before = far.Position;
        rig.Game.Step(50, 0.02f);
        Assert.True(Vector3.Distance(before, far.Position) > 3f, $"drove {Vector3.Distance(before, far.Position):F1} m");
    }
}
