/*
 * Drives agents over small road graphs in 0.02 s ticks and checks where they go and how often they
 * search. Each test builds a Runtime and a graph, takes an agent from the shared helper, sets its
 * destination and ticks the runtime. The loops are bounded, so an agent that gets nowhere ends in
 * a failed assertion rather than a hang. The grids come from NavGraphTests.Grid, while the
 * obstacle test lays its own street and colliders.
 */
using System.Numerics;
using RuaLivre.Engine;

namespace RuaLivre.Engine.Tests.Navigation;

public sealed class NavAgentTests
{
    private const float Dt = 0.02f;

    /// <summary>
    /// The radius and stopping distance set here feed the tolerances in the tests, so changing them
    /// moves the expected ranges too.
    /// </summary>
    private static NavAgent Agent(Runtime rt, NavGraph g, Vector3 at, Vector3 facing)
    {
        var go = new GameObject("agent");
        go.Transform.SetPositionAndRotation(at, Rotations.LookRotation(facing));
        var a = go.AddComponent<NavAgent>();
        a.graph = g;
        a.updatePosition = true;
        a.speed = 8f;
        a.radius = 0.5f;
        a.stoppingDistance = 1.5f;
        return a;
    }

    [Theory]
    [InlineData(0f, 0f, 20f, 20f)]
    [InlineData(20f, 0f, 0f, 10f)]
    [InlineData(10f, 20f, 12f, 0f)]
    public void The_agent_drives_to_its_destination_on_the_road_and_stops_short_of_it(float x0, float z0, float x1, float z1)
    {
        var rt = new Runtime();
        var g = NavGraphTests.Grid();
        var agent = Agent(rt, g, new Vector3(x0, 0, z0), Vector3.UnitZ);
        var goal = new Vector3(x1, 0, z1);
        agent.destination = goal;
        float t = 0f, offRoad = 0f;
        while (t < 30f)
        {
            rt.Tick(Dt);
            t += Dt;
            // Latches to 1 at the first tick that finds the agent off the road, so a brief
            // excursion still fails after it has returned.
            offRoad = MathF.Max(offRoad, g.OnRoad(agent.Transform.Position) ? 0f : 1f);
            // Being near the goal is not enough: the agent must also have nearly stopped,
            // otherwise the final distance would be measured while it is still rolling.
            if (agent.HasPath && agent.RemainingDistance <= agent.stoppingDistance + 0.05f && agent.velocity.Length() < 0.05f) break;
        }
        Assert.True(t < 30f, $"still {agent.RemainingDistance:F1} m to go at {agent.Transform.Position}");
        Assert.Equal(0f, offRoad);
        float left = Vector3.Distance(agent.Transform.Position, goal);
        // With a stopping distance of 1.5 m the agent may end 0.9 to 2.1 m from the goal, so
        // driving right up to it fails as well.
        Assert.InRange(left, agent.stoppingDistance - 0.6f, agent.stoppingDistance + 0.6f);
    }

    [Fact]
    public void With_nowhere_to_go_the_agent_stays_put_and_keeps_asking_without_hanging()
    {
        var rt = new Runtime();
        var g = NavGraphTests.Grid();
        foreach (var e in Enumerable.Range(0, g.EdgeCount)) g.SetBlocked(e, true);
        var agent = Agent(rt, g, new Vector3(0, 0, 0), Vector3.UnitZ);
        agent.destination = new Vector3(20, 0, 20);
        for (int i = 0; i < 200; i++) rt.Tick(Dt);
        Assert.False(agent.HasPath);
        Assert.True(agent.PathFailed);
        Assert.Equal(0f, agent.DesiredSpeed);
        Assert.Equal(Vector3.Zero, agent.Transform.Position);
        // It tried again now and then, not every step.
        Assert.InRange(agent.Searches, 2, 20);
    }

    [Fact]
    public void A_moving_destination_is_followed_with_a_few_searches_a_second()
    {
        var rt = new Runtime();
        // Five crossings a side reach 40 m, so the destination stays on the far street as x runs
        // from 20 to 40 at 0.08 m a tick.
        var g = NavGraphTests.Grid(5);
        var agent = Agent(rt, g, new Vector3(0, 0, 0), Vector3.UnitX);
        float x = 20f;
        for (int i = 0; i < 250; i++)
        {
            x = MathF.Min(40f, x + 4f * Dt);
            agent.destination = new Vector3(x, 0, 40f);
            rt.Tick(Dt);
        }
        // The 250 ticks cover 5 s. The upper bound works out at 25 / 0.4 + 2 = 64.5, far below one
        // search per tick.
        Assert.InRange(agent.Searches, 5, 5 * 5 / 0.4f + 2);
        Assert.True(agent.RemainingDistance < 45f);
    }

    [Fact]
    public void A_body_standing_in_the_lane_is_passed_within_the_road()
    {
        var rt = new Runtime();
        // One long street, 4 m of road either side of its line; a box parked on the line half-way.
        var g = new NavGraph();
        int a = g.AddNode(new Vector3(0, 0, 0)), b = g.AddNode(new Vector3(0, 0, 80));
        g.AddEdge(a, b, 4f, 4f);
        var ground = new GameObject("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 40);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 200);
        var parked = new GameObject("parked");
        parked.Transform.Position = new Vector3(0.3f, 0.8f, 40);
        parked.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.6f, 4f);
        parked.AddComponent<Rigidbody>().IsKinematic = true;
        var agent = Agent(rt, g, new Vector3(0, 0, 2), Vector3.UnitZ);
        agent.destination = new Vector3(0, 0, 78);
        float closest = float.PositiveInfinity, widest = 0f;
        for (int i = 0; i < 1000 && agent.Transform.Position.Z < 70f; i++)
        {
            rt.Tick(Dt);
            var p = agent.Transform.Position;
            // Samples only while the agent is alongside: 2 m is half the box's length, and the
            // radius is added at both ends. The sideways gap is taken from the box's middle at x =
            // 0.3, so clearing its 0.9 m half-width takes more than 1.4 m.
            if (MathF.Abs(p.Z - 40f) < 2f + agent.radius) closest = MathF.Min(closest, MathF.Abs(p.X - 0.3f));
            widest = MathF.Max(widest, MathF.Abs(p.X));
        }
        Assert.True(agent.Transform.Position.Z >= 70f, $"stuck at {agent.Transform.Position}");
        Assert.True(closest > 0.9f + agent.radius, $"passed {closest:F2} m from the box's middle");
        Assert.True(widest <= 4f - agent.radius + 0.05f, $"went {widest:F2} m off the line");
    }
}
