using System.Numerics;
using RuaLivre.Engine;

namespace RuaLivre.Engine.Tests.Navigation;

public sealed class NavGraphTests
{
    /// <summary>
    /// A 3 x 3 grid of crossings 10 m apart, node (i, j) at index 3j + i, every street both ways with
    /// 3 m of road either side of its line.
    /// </summary>
    internal static NavGraph Grid(int n = 3, float pitch = 10f)
    {
        var g = new NavGraph();
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
                g.AddNode(new Vector3(i * pitch, 0, j * pitch));
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                int a = j * n + i;
                if (i + 1 < n) { g.AddEdge(a, a + 1, 3f, 3f); g.AddEdge(a + 1, a, 3f, 3f); }
                if (j + 1 < n) { g.AddEdge(a, a + n, 3f, 3f); g.AddEdge(a + n, a, 3f, 3f); }
            }
        return g;
    }

    [Theory]
    [InlineData(0, 8, 40f)]
    [InlineData(0, 2, 20f)]
    [InlineData(4, 4, 0f)]
    [InlineData(6, 1, 30f)]
    public void The_search_finds_the_shortest_way_over_the_grid(int from, int to, float length)
    {
        var g = Grid();
        var q = new NavQuery(g);
        var nodes = new List<int>();
        Assert.True(q.Search(from, to, nodes, out float cost));
        Assert.Equal(length, cost, 3);
        Assert.Equal(from, nodes[0]);
        Assert.Equal(to, nodes[^1]);
        Assert.Equal((int)(length / 10f) + 1, nodes.Count);
        for (int i = 1; i < nodes.Count; i++) Assert.True(g.FindEdge(nodes[i - 1], nodes[i]) >= 0);
    }

    [Fact]
    public void A_blocked_lane_is_driven_around()
    {
        var g = Grid();
        var q = new NavQuery(g);
        var nodes = new List<int>();
        // Along the bottom street from 0 to 2 is 20 m; with its middle lane 1 -> 2 closed the way goes round a block.
        g.SetBlocked(g.FindEdge(1, 2), true);
        Assert.True(q.Search(0, 2, nodes, out float cost));
        Assert.Equal(40f, cost, 3);
        Assert.DoesNotContain(nodes.Zip(nodes.Skip(1)), p => p == (1, 2));
        // Only that one way is closed: the other lane still runs.
        Assert.True(q.Search(2, 0, nodes, out float back));
        Assert.Equal(20f, back, 3);
    }

    [Fact]
    public void An_unreachable_goal_gives_no_path_after_visiting_each_node_at_most_once()
    {
        var g = Grid();
        // An island: a node joined to nothing, and a one-way spur that only leads away from it.
        int island = g.AddNode(new Vector3(50, 0, 50));
        int spur = g.AddNode(new Vector3(50, 0, 60));
        g.AddEdge(island, spur);
        var q = new NavQuery(g);
        var nodes = new List<int> { 99 };
        Assert.False(q.Search(0, island, nodes, out float cost));
        Assert.Empty(nodes);
        Assert.True(float.IsPositiveInfinity(cost));
        Assert.InRange(q.Expanded, 1, g.NodeCount);
        // Out of range asks are no path too, not an exception.
        Assert.False(q.FindPath(0, 1000, nodes));
        Assert.False(q.FindPath(-1, 0, nodes));
    }

    [Fact]
    public void Closing_every_way_out_of_the_start_leaves_no_path()
    {
        var g = Grid();
        foreach (var e in g.Outgoing(4).ToList()) g.SetBlocked(e, true);
        var q = new NavQuery(g);
        var nodes = new List<int>();
        Assert.False(q.FindPath(4, 0, nodes));
        Assert.Equal(1, q.Expanded);
    }

    [Fact]
    public void A_path_between_points_starts_and_ends_on_the_road_beside_them()
    {
        var g = Grid();
        var q = new NavQuery(g);
        var path = new NavPath();
        // From the middle of the bottom street heading east, to a point beside the top street's middle.
        Assert.True(q.FindPath(new Vector3(5, 0, 1), new Vector3(15, 0, 21.5f), path, Vector3.UnitX));
        Assert.Equal(new Vector3(5, 0, 0), path.Corners[0]);
        Assert.Equal(new Vector3(15, 0, 20), path.Corners[^1]);
        Assert.Equal(path.Corners.Count - 1, path.Edges.Count);
        // East to the corner, north two blocks, then east half a block: 5 + 20 + 5.
        Assert.Equal(30f, path.Length, 3);
        Assert.All(path.Corners, c => Assert.True(g.OnRoad(c)));
    }

    [Theory]
    [InlineData(25f, 0.5f, 22.5f)]
    [InlineData(21f, 0.5f, 21f)]
    [InlineData(25f, 3f, 20f)]
    public void A_goal_beside_the_road_is_met_at_its_edge_less_the_margin(float goalZ, float margin, float endZ)
    {
        var g = Grid();
        var q = new NavQuery(g);
        var path = new NavPath();
        Assert.True(q.FindPath(new Vector3(5, 0, 0), new Vector3(15, 0, goalZ), path, Vector3.UnitX, margin));
        Assert.Equal(15f, path.Corners[^1].X, 3);
        Assert.Equal(endZ, path.Corners[^1].Z, 3);
        Assert.True(g.OnRoad(path.Corners[^1]));
    }

    [Fact]
    public void A_goal_beside_the_lane_just_past_a_crossing_is_met_beside_it_not_at_the_crossing()
    {
        // A crossing (A to B) and the lane on from it (B to C), with many short ways out of the crossing round B.
        var g = new NavGraph();
        int a = g.AddNode(new Vector3(0, 0, 0)), b = g.AddNode(new Vector3(0, 0, 10)), c = g.AddNode(new Vector3(0, 0, 50));
        g.AddEdge(a, b, 5f, 5f);
        g.AddEdge(b, c, 15f, 5f);
        for (int i = 0; i < 12; i++)
        {
            int side = g.AddNode(new Vector3(-6f, 0, 6f + i * 0.4f));
            g.AddEdge(a, side, 5f, 5f);
        }
        var q = new NavQuery(g);
        var path = new NavPath();
        Assert.True(q.FindPath(new Vector3(0, 0, 1), new Vector3(4, 0, 14), path, Vector3.UnitZ, 1.35f));
        Assert.Equal(3.65f, path.Corners[^1].X, 3);
        Assert.Equal(14f, path.Corners[^1].Z, 3);
    }

    [Fact]
    public void The_start_lane_follows_the_heading()
    {
        var g = Grid();
        var q = new NavQuery(g);
        var path = new NavPath();
        // Heading west on the bottom street, to a goal behind: the way leaves westward, round the block.
        Assert.True(q.FindPath(new Vector3(15, 0, 0.5f), new Vector3(18, 0, 0.5f), path, -Vector3.UnitX));
        int first = path.Edges[0];
        Assert.True(g.Node(g.GetEdge(first).To).X < g.Node(g.GetEdge(first).From).X);
        // Same place heading east: straight there.
        Assert.True(q.FindPath(new Vector3(15, 0, 0.5f), new Vector3(18, 0, 0.5f), path, Vector3.UnitX));
        Assert.Equal(2, path.Corners.Count);
        Assert.Equal(3f, path.Length, 3);
    }

    [Fact]
    public void Off_the_road_is_off_the_road()
    {
        var g = Grid();
        Assert.True(g.OnRoad(new Vector3(5, 0, 2.9f)));
        Assert.False(g.OnRoad(new Vector3(5, 0, 5f)));
        Assert.True(g.OnRoad(new Vector3(5, 0, 5f), margin: 2.5f));
        Assert.False(g.OnRoad(new Vector3(-8, 0, -8)));
    }
}
