/*
 * Runs police cars through the simulated city and checks that their wheels stay on the streets.
 * One test gives a lone, non-chasing car a destination through its NavAgent and waits for it to
 * stop there; the other lets two chasing cars follow a runner for a fixed time. Both build a
 * PlayerRig first, since it holds the running game, then advance it in steps of 0.02 s and sample
 * the car positions after each step. Failures are gathered during the run and asserted at the end,
 * so the message can say where a car went wrong.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Content;
using RuaLivre.Game.Police;
using RuaLivre.Game.Tests.Player;
using Xunit.Abstractions;

namespace RuaLivre.Game.Tests.Police;

public sealed class PoliceDrivingTests(ITestOutputHelper output)
{
    /// <summary>A police car on its own, not chasing: its agent heads for a fixed point.</summary>
    internal static (GameObject car, NavAgent agent) Cruiser(PlayerRig rig, Vector3 at, float yaw)
    {
        var go = PoliceCar.Build(chase: false);
        go.Transform.SetPositionAndRotation(at, Rotations.Euler(0, yaw, 0));
        return (go, go.GetComponent<NavAgent>()!);
    }

    private static Vector3 Crossing(int k, int l) => new(CityMap.StreetX(k), 0.05f, CityMap.StreetZ(l));

    [Theory]
    // Up the avenue and along a street, across town with turns both ways, and back to the start's block.
    [InlineData(4, 1, 0f, 1, 5, 60f)]
    [InlineData(0, 0, 90f, 6, 6, 90f)]
    [InlineData(6, 3, 270f, 2, 1, 70f)]
    public void A_police_car_reaches_a_point_across_the_city_on_its_wheels_and_never_leaves_the_road(int k0, int l0, float yaw, int k1, int l1, float seconds)
    {
        using var rig = new PlayerRig();
        // The offset is turned with the car: 8 m along its heading and 1.2 m sideways from the
        // crossing. At yaw 90 the 8 m therefore run along X instead of Z.
        var start = Crossing(k0, l0) + Vector3.Transform(new Vector3(1.2f, 0, 8f), Rotations.Euler(0, yaw, 0));
        var (car, agent) = Cruiser(rig, start, yaw);
        var goal = Crossing(k1, l1) + new Vector3(0, 0, 12f);
        agent.destination = goal;
        float t = 0f, worst = 0f;
        const float dt = 0.02f;
        var body = car.GetComponent<Rigidbody>()!;
        while (t < seconds)
        {
            rig.Game.Step(1, dt);
            t += dt;
            var p = car.Transform.Position;
            // Works as a latch: one sample off the street sets it to 1 for good, and the later
            // assertion wants exactly 0.
            if (!CityStreets.OnStreet(p, 0.3f)) worst = MathF.Max(worst, 1f);
            // Arrival needs nearness and near standstill together, so driving past the goal does
            // not end the loop. Without the break t runs up to the limit, which is what the first
            // assertion detects.
            if (Vector3.Distance(p with { Y = 0 }, goal with { Y = 0 }) < agent.stoppingDistance + 1.5f && body.Velocity.Length() < 0.5f) break;
        }
        output.WriteLine($"{t:F1} s, at {car.Transform.Position}, {agent.Searches} searches");
        Assert.True(t < seconds, $"not there after {seconds} s: at {car.Transform.Position}, {agent.RemainingDistance:F1} m to go");
        Assert.Equal(0f, worst);
        // On its wheels: upright, and resting on them rather than on the body.
        Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) > 0.95f);
        Assert.InRange(car.Transform.Position.Y, -0.1f, 0.5f);
    }

    [Fact]
    public void Two_police_cars_chasing_a_runner_round_the_blocks_keep_to_the_road()
    {
        using var rig = new PlayerRig();
        var pm = PoliceManager.Instance!;
        PoliceCar.Register(rig.Runtime);
        // The runner goes round a ring of blocks on the sidewalk; the police follow along the streets beside.
        float x0 = CityMap.StreetX(2) + 6.5f, x1 = CityMap.StreetX(5) - 6.5f, z0 = CityMap.StreetZ(2) + 6.5f, z1 = CityMap.StreetZ(5) - 6.5f;
        Vector3 Runner(float t)
        {
            // Distance run at 6 m/s, wrapped at the ring's perimeter, then used up side by side.
            // With w = h = 100 and s = 250, two sides are taken off and 50 is left: the point lies
            // 50 m back from x1 on the z1 side.
            float w = x1 - x0, h = z1 - z0, s = Mathf.Repeat(t * 6f, 2f * (w + h)), y = CityMap.SidewalkHeight + 0.02f;
            if (s < w) return new Vector3(x0 + s, y, z0);
            s -= w;
            if (s < h) return new Vector3(x1, y, z0 + s);
            s -= h;
            return s < w ? new Vector3(x1 - s, y, z1) : new Vector3(x0, y, z1 - (s - w));
        }
        var cars = new[] { (3, 3), (4, 4) }.Select(kl => rig.Runtime.Templates.Instantiate(PoliceCar.Template,
            new Vector3(CityMap.StreetX(kl.Item1) - 1.2f, 0.05f, CityMap.StreetZ(kl.Item2) + 15f), Rotations.Euler(0, 180f, 0))).ToList();
        var off = new List<string>();
        const float dt = 0.02f;
        // 2000 steps of 0.02 s make 40 s, in which the runner covers 240 m.
        for (int s = 0; s < 2000; s++)
        {
            rig.Walker.Transform.Position = Runner(s * dt);
            // Kept from the arrest, so the chase goes on.
            pm.timerToPrision = 0f;
            rig.Game.Step(1, dt);
            foreach (var c in cars)
            {
                if (!c.Alive()) continue;
                var p = c.Transform.Position;
                if (!CityStreets.OnStreet(p, 0.3f) || p.Y > 0.1f) off.Add($"{s * dt:F1} s at {p}");
            }
        }
        // The loop skips a car that is gone, so this check keeps a vanished car from passing as
        // one that stayed on the road.
        Assert.All(cars, c => Assert.True(c.Alive()));
        Assert.True(off.Count == 0, $"{off.Count} steps off the road, first {string.Join("; ", off.Take(5))}");
    }
}
