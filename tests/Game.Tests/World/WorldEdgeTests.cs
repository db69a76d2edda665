using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Content;
using RuaLivre.Game.Moto;
using RuaLivre.Game.Player;
using RuaLivre.Game.Tests.Cars;
using RuaLivre.Game.Tests.Moto;
using RuaLivre.Game.Tests.Player;
using RuaLivre.Game.World;

namespace RuaLivre.Game.Tests.World;

public sealed class WorldEdgeTests
{
    /// <summary>What a run at the edge looked like: the largest slowing in one step, and how it ended.</summary>
    sealed record Run(float WorstSlowing, float SpeedAtFoot, float SpeedAfter, float WayInAfter, float Beyond, int Returns);

    /// <summary>
    /// Holds the throttle toward an edge a little way ahead and watches the vehicle: it must come back into the
    /// map moving inward, at speed, and never be stopped short in one step.
    /// </summary>
    static Run Toward(WorldEdge edge, Func<Rigidbody> body, Action<float> step, float seconds)
    {
        float worst = 0f, atFoot = 0f, last = body().Velocity.Length(), deepest = float.MinValue;
        int steps = (int)(seconds / 0.02f);
        for (int i = 0; i < steps && edge.Returns == 0; i++)
        {
            step(0.02f);
            float v = body().Velocity.Length();
            worst = MathF.Max(worst, (last - v) / 0.02f);
            last = v;
            deepest = MathF.Max(deepest, edge.shape.Beyond(body().Transform.Position, out _));
            if (edge.Returns == 0) atFoot = v;
        }
        Assert.True(edge.Returns > 0, $"never turned back; deepest {deepest:F1} m past the line at {body().Transform.Position}");
        float after = body().Velocity.Length();
        edge.shape.Beyond(body().Transform.Position, out var outward);
        float wayIn = Vector3.Dot(Vector3.Normalize(body().Velocity with { Y = 0 }), -outward);
        // A second on, it is still heading back in and not past the foot again.
        for (int i = 0; i < 50; i++) step(0.02f);
        Assert.True(edge.shape.Beyond(body().Transform.Position, out _) < edge.depth, "out again");
        return new Run(worst, atFoot, after, wayIn, deepest, edge.Returns);
    }

    static void AssertSoft(Run r, float minSpeed)
    {
        // Gentler than braking: the strip slows a vehicle, it never stops it dead.
        Assert.True(r.WorstSlowing < 9f, $"slowed by {r.WorstSlowing:F1} m/s² in one step");
        Assert.True(r.SpeedAtFoot > minSpeed, $"reached the foot at {r.SpeedAtFoot:F1} m/s");
        // Turned round with its speed, not put down at a stop.
        Assert.True(r.SpeedAfter > r.SpeedAtFoot * 0.9f, $"{r.SpeedAtFoot:F1} m/s before the turn, {r.SpeedAfter:F1} after");
        Assert.True(r.WayInAfter > 0.45f, $"moving {r.WayInAfter:F2} inward after the turn");
    }

    static EdgeShape AheadOf(Vector3 p, float distance) =>
        EdgeShape.Around(new Vector2(p.X - 1000f, p.Z - 1000f), new Vector2(p.X + 1000f, p.Z + distance), 45f);

    [Theory]
    [InlineData(0f)]
    [InlineData(35f)]
    public void A_car_driven_at_the_edge_is_slowed_softly_and_turned_back_in(float yaw)
    {
        using var rig = new CarRig(at: new Vector3(0, 0, -1100));
        var car = rig.Car;
        car.Transform.Rotation = Rotations.Euler(0, yaw, 0);
        rig.Steps(5);
        var edge = WorldEdge.Place(AheadOf(car.Transform.Position, 90f), 30f);
        rig.Drive();
        rig.Input.Vertical = 1f;
        var run = Toward(edge, () => car.myRigidbody, _ => rig.Steps(1), 40f);
        AssertSoft(run, 5f);
        Assert.True(run.Beyond < edge.depth + 2f);
    }

    [Fact]
    public void A_motorcycle_ridden_at_the_edge_is_turned_back_in_upright_and_riding()
    {
        using var rig = new MotoRig();
        var moto = rig.Moto;
        var edge = WorldEdge.Place(AheadOf(moto.Transform.Position, 120f), 30f);
        rig.Hold(Key.W);
        var run = Toward(edge, () => moto.rb!, _ => rig.Steps(1), 40f);
        AssertSoft(run, 5f);
        // Upright: the turn is about the vertical, so the bike keeps its lean and its rider.
        Assert.InRange(MathF.Abs(Mathf.SignedAngle(moto.Transform.EulerAngles.Z)), 0f, 20f);
    }

    [Fact]
    public void Ridden_flat_out_from_the_start_the_bike_crosses_the_city_up_the_avenue_and_is_turned_back_at_the_edge()
    {
        using var rig = new PlayerRig(motorcycle: Motorcycles.Sport.Name);
        rig.Game.Step(20, 0.02f);
        var edge = rig.Runtime.Find<WorldEdge>()!;
        var input = rig.Runtime.Input;
        var bike = Boarding.Ride(rig);
        rig.Game.Step(10, 0.02f);
        input.SetKey(Key.W, true);
        float laneLeft = CityMap.AvenueX + 1f, kerb = CityMap.AvenueX + CityMap.AvenueWidth * 0.5f;
        for (int i = 0; i < 3000 && edge.Returns == 0; i++)
        {
            rig.Game.Step(1, 0.02f);
            var p = bike.Transform.Position;
            // Straight up the avenue's northbound side, between the median and the kerb, all through the city.
            if (p.Z < CityMap.SizeZ * 0.5f) Assert.InRange(p.X, laneLeft, kerb);
        }
        Assert.Equal(1, edge.Returns);
        rig.Game.Step(100, 0.02f);
        Assert.True(bike.rb!.Velocity.Z < -10f, $"riding back south at {bike.rb.Velocity}");
        Assert.True(EnterExit.Instance!.motorbikeEntered);
    }

    [Fact]
    public void The_walking_player_is_eased_back_and_turned_round_at_the_foot()
    {
        using var rig = new PlayerRig();
        var edge = rig.Runtime.Find<WorldEdge>()!;
        var walker = rig.Walker;
        // On the open ground west of the city, a few metres inside the line, running west.
        var start = new Vector3(edge.shape.Min.X - edge.shape.Corner + 5f, 0.05f, 0f);
        walker.Transform.SetPositionAndRotation(start, Rotations.Euler(0, 270f, 0));
        rig.Game.Step(2, 0.02f);
        walker.readDevices = false;
        walker.input.move = new Vector2(0, 1);
        walker.input.sprint = true;
        float deepest = float.MinValue;
        var told = new HashSet<string>();
        rig.Game.RunUntil(() =>
        {
            deepest = MathF.Max(deepest, edge.shape.Beyond(walker.Transform.Position, out _));
            if (edge.notice!.ActiveSelf) told.Add(edge.notice.Text);
            return edge.Returns > 0;
        }, 60f);
        Assert.True(edge.Returns > 0, $"deepest {deepest:F1} m");
        rig.Step();
        Assert.Contains("Fim da cidade: dê a volta", told);
        Assert.Equal("De volta para a cidade", edge.notice!.Text);
        Assert.True(edge.notice.ActiveSelf);
        edge.shape.Beyond(walker.Transform.Position, out var outward);
        Assert.True(Vector3.Dot(walker.Transform.Forward, -outward) > 0.95f, "faces the city");
        Assert.True(deepest <= edge.depth + 0.5f);
        // Still running with the same key: now back toward the city, the camera turned with the player.
        float atTurn = edge.shape.Beyond(walker.Transform.Position, out _);
        rig.Game.Step(120, 1f / 60f);
        Assert.True(edge.shape.Beyond(walker.Transform.Position, out _) < atTurn - 5f, $"from {atTurn:F1} to {edge.shape.Beyond(walker.Transform.Position, out _):F1} m past the line");
        Assert.Equal(1, edge.Returns);
    }

    [Fact]
    public void The_city_the_lake_and_the_stunt_lot_lie_inside_the_line_and_the_start_far_from_it()
    {
        var e = CityMap.Edge;
        float hx = CityMap.SizeX * 0.5f, hz = CityMap.SizeZ * 0.5f;
        var lake = CityMap.LakeCenter; var ls = CityMap.LakeSize;
        var stunt = CityMap.StuntCenter; var ss = CityMap.StuntSize;
        var corners = new[]
        {
            new Vector3(-hx, 0, -hz), new Vector3(hx, 0, -hz), new Vector3(hx, 0, hz), new Vector3(-hx, 0, hz),
            lake + new Vector3(ls.X * 0.5f + 3f, 0, ls.Z * 0.5f + 3f), lake + new Vector3(ls.X * 0.5f + 3f, 0, -ls.Z * 0.5f - 3f),
            stunt + new Vector3(-ss.X * 0.5f, 0, -ss.Y * 0.5f), stunt + new Vector3(ss.X * 0.5f, 0, -ss.Y * 0.5f),
        };
        foreach (var c in corners) Assert.True(e.Beyond(c, out _) < -15f, $"{c} is {e.Beyond(c, out _):F1} m from the line");
        foreach (var p in CityPlaces.All) Assert.True(e.Beyond(p.Position, out _) < -15f, p.Name);
        // The outline runs all the way round, outward everywhere.
        var line = e.Outline(16f).ToList();
        foreach (var (at, outward) in line)
        {
            Assert.InRange(e.Beyond(at, out var o), -0.01f, 0.01f);
            Assert.True(Vector3.Dot(o, outward) > 0.9f);
        }
    }

    [Theory]
    // A 200 x 100 line with corners of 20 m round the origin.
    [InlineData(0f, 0f, -50f, 0f, -1f)]      // the middle: nearest the south and north sides, south first
    [InlineData(90f, 0f, -10f, 1f, 0f)]      // 10 m inside the east side
    [InlineData(110f, 0f, 10f, 1f, 0f)]      // 10 m past it
    [InlineData(0f, 70f, 20f, 0f, 1f)]       // 20 m past the north side
    [InlineData(100f, 50f, 8.284f, 0.707f, 0.707f)] // the bounds' corner lies outside the rounded line
    public void How_far_past_the_line_a_point_lies_and_which_way_is_out(float x, float z, float beyond, float ox, float oz)
    {
        var e = EdgeShape.Around(new Vector2(-100f, -50f), new Vector2(100f, 50f), 20f);
        Assert.Equal(beyond, e.Beyond(new Vector3(x, 0, z), out var outward), 2);
        Assert.True(Vector3.Distance(outward, new Vector3(ox, 0, oz)) < 0.01f, $"{outward}");
    }

    [Theory]
    [InlineData(1f, 0f, -1f, 0f)]     // straight at it: straight back
    [InlineData(1f, 1f, -1f, 1f)]     // at 45 degrees: mirrored
    [InlineData(0.2f, 1f, -0.5f, 0.87f)] // grazing: sent in at least a third of a turn
    public void The_way_out_of_the_foot_is_the_way_in_mirrored(float outX, float alongZ, float backX, float backZ)
    {
        var turned = WorldEdge.TurnedWay(Vector3.Normalize(new Vector3(outX, 0, alongZ)), Vector3.UnitX);
        var expected = Vector3.Normalize(new Vector3(backX, 0, backZ));
        Assert.True(Vector3.Distance(turned, expected) < 0.02f, $"{turned} instead of {expected}");
    }
}
