using System.Numerics;

namespace RuaLivre.Engine;

/// <summary>
/// A road graph for agents: points joined by one-way edges (a lane each), every edge with how far the road
/// reaches to its left and right, so an agent can leave the line to pass something and still keep to the road.
/// The graph holds only data; searches run on a <see cref="NavQuery"/>, which carries its own scratch space, so
/// one graph can be shared by many agents (and runtimes).
/// </summary>
public sealed class NavGraph
{
    public struct Edge
    {
        public int From, To;
        public float Length;
        /// <summary>Road to the left and the right of the edge's line, metres (left is seen facing along the edge).</summary>
        public float Left, Right;
        /// <summary>Extra cost of taking the edge, metres (turns through a crossing, a lane to avoid).</summary>
        public float Penalty;
        public bool Blocked;
    }

    private readonly List<Vector3> nodes = new();
    private readonly List<Edge> edges = new();
    private readonly List<List<int>> outgoing = new();

    public int NodeCount => nodes.Count;
    public int EdgeCount => edges.Count;
    public Vector3 Node(int i) => nodes[i];
    public Edge GetEdge(int e) => edges[e];
    public IReadOnlyList<int> Outgoing(int node) => outgoing[node];

    public int AddNode(Vector3 position)
    {
        nodes.Add(position);
        outgoing.Add(new List<int>());
        return nodes.Count - 1;
    }

    /// <summary>A one-way edge; left and right are the road's reach either side of the line.</summary>
    public int AddEdge(int from, int to, float left = 1f, float right = 1f, float penalty = 0f)
    {
        if ((uint)from >= (uint)nodes.Count || (uint)to >= (uint)nodes.Count || from == to)
            throw new ArgumentOutOfRangeException(nameof(to), $"no edge from node {from} to node {to} in a graph of {nodes.Count}");
        edges.Add(new Edge
        {
            From = from, To = to, Length = Vector3.Distance(nodes[from], nodes[to]),
            Left = MathF.Max(0f, left), Right = MathF.Max(0f, right), Penalty = MathF.Max(0f, penalty),
        });
        outgoing[from].Add(edges.Count - 1);
        return edges.Count - 1;
    }

    /// <summary>The edge from one node to another, or -1.</summary>
    public int FindEdge(int from, int to)
    {
        if ((uint)from >= (uint)nodes.Count) return -1;
        foreach (var e in outgoing[from]) if (edges[e].To == to) return e;
        return -1;
    }

    /// <summary>A blocked edge is never taken nor snapped onto (a closed lane).</summary>
    public void SetBlocked(int edge, bool blocked)
    {
        var e = edges[edge];
        e.Blocked = blocked;
        edges[edge] = e;
    }

    /// <summary>Where a point projects onto one edge: the fraction along it, the point, and the signed side offset (+ right).</summary>
    public (float t, Vector3 point, float side) Project(int edge, Vector3 p)
    {
        var e = edges[edge];
        Vector3 a = nodes[e.From], b = nodes[e.To];
        var ab = b - a;
        float len2 = ab.X * ab.X + ab.Z * ab.Z;
        float t = len2 < 1e-8f ? 0f : Math.Clamp(((p.X - a.X) * ab.X + (p.Z - a.Z) * ab.Z) / len2, 0f, 1f);
        var q = a + ab * t;
        float side = 0f;
        if (len2 >= 1e-8f)
        {
            float inv = 1f / MathF.Sqrt(len2);
            // Right of the direction of travel, in a left-handed Y-up frame: (z, -x).
            side = ((p.X - q.X) * ab.Z - (p.Z - q.Z) * ab.X) * inv;
        }
        return (t, q, side);
    }

    /// <summary>
    /// The open edge nearest to a point (on the ground plane), with a cost added for edges that run against
    /// <paramref name="heading"/> when one is given; -1 for a graph without open edges.
    /// </summary>
    public int Nearest(Vector3 p, Vector3? heading = null, float againstPenalty = 0f)
    {
        int best = -1;
        float bestCost = float.PositiveInfinity;
        for (int i = 0; i < edges.Count; i++)
        {
            var e = edges[i];
            if (e.Blocked) continue;
            var (_, q, side) = Project(i, p);
            float dx = p.X - q.X, dz = p.Z - q.Z;
            float d = MathF.Sqrt(dx * dx + dz * dz);
            // Inside the road's width of this edge counts as on it.
            float outside = side >= 0f ? MathF.Max(0f, side - e.Right) : MathF.Max(0f, -side - e.Left);
            float cost = d * 0.25f + outside;
            if (heading is Vector3 h && againstPenalty > 0f)
            {
                var dir = nodes[e.To] - nodes[e.From];
                float along = dir.X * h.X + dir.Z * h.Z;
                if (along < 0f) cost += againstPenalty * MathF.Min(1f, -along / MathF.Max(1e-4f, e.Length * new Vector2(h.X, h.Z).Length()));
            }
            if (cost < bestCost) { bestCost = cost; best = i; }
        }
        return best;
    }

    /// <summary>True when a point lies on the road of some open edge, grown by a margin.</summary>
    public bool OnRoad(Vector3 p, float margin = 0f)
    {
        for (int i = 0; i < edges.Count; i++)
        {
            var e = edges[i];
            if (e.Blocked) continue;
            var (t, q, side) = Project(i, p);
            // Past an edge's ends its road is the next edge's, except at the very end points.
            var a = nodes[e.From]; var b = nodes[e.To];
            if ((t <= 0f && Flat(p - a) > margin + MathF.Max(e.Left, e.Right)) || (t >= 1f && Flat(p - b) > margin + MathF.Max(e.Left, e.Right))) continue;
            if (side >= 0f ? side <= e.Right + margin : -side <= e.Left + margin) return true;
        }
        return false;
    }

    internal static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);
}

/// <summary>One edge-following path: its corner points from the start to the goal, and the edge under each leg.</summary>
public sealed class NavPath
{
    public readonly List<Vector3> Corners = new();
    /// <summary>Edge of the graph under leg i (from corner i to corner i + 1).</summary>
    public readonly List<int> Edges = new();
    public float Length { get; internal set; }
    public bool IsEmpty => Corners.Count == 0;

    public void Clear()
    {
        Corners.Clear();
        Edges.Clear();
        Length = 0f;
    }
}

/// <summary>Path searches (A*) on a graph, with scratch space of its own so that nothing is allocated per search.</summary>
public sealed class NavQuery
{
    public NavGraph Graph { get; }
    private float[] g = [];
    private int[] via = [], stamp = [];
    private bool[] closed = [];
    private int generation;
    private readonly PriorityQueue<int, float> open = new();
    private readonly List<int> nodeScratch = new();

    /// <summary>Nodes the last search took off the open list (to see that a search stays bounded).</summary>
    public int Expanded { get; private set; }

    public NavQuery(NavGraph graph) => Graph = graph;

    private void Ensure()
    {
        int n = Graph.NodeCount;
        if (g.Length >= n) return;
        g = new float[n];
        via = new int[n];
        stamp = new int[n];
        closed = new bool[n];
    }

    /// <summary>
    /// Shortest way by edge length (plus penalties) from one node to another over open edges; the nodes go
    /// into <paramref name="result"/>, start and goal included. False, with an empty result, when there is none.
    /// Each node is closed at most once, so a search ends after at most every node of the graph.
    /// </summary>
    public bool FindPath(int start, int goal, List<int> result) => Search(start, goal, result, out _);

    public bool Search(int start, int goal, List<int> result, out float cost)
    {
        result.Clear();
        cost = float.PositiveInfinity;
        Expanded = 0;
        int n = Graph.NodeCount;
        if ((uint)start >= (uint)n || (uint)goal >= (uint)n) return false;
        Ensure();
        if (++generation == int.MaxValue) { Array.Clear(stamp); generation = 1; }
        open.Clear();
        var target = Graph.Node(goal);
        Touch(start, 0f, -1);
        open.Enqueue(start, Heuristic(start, target));
        while (open.TryDequeue(out int node, out _))
        {
            if (closed[node]) continue;
            closed[node] = true;
            Expanded++;
            if (node == goal)
            {
                cost = g[node];
                for (int at = goal; at != -1; at = via[at]) result.Add(at);
                result.Reverse();
                return true;
            }
            foreach (int ei in Graph.Outgoing(node))
            {
                var e = Graph.GetEdge(ei);
                if (e.Blocked) continue;
                int to = e.To;
                float cand = g[node] + e.Length + e.Penalty;
                if (stamp[to] == generation && (closed[to] || cand >= g[to])) continue;
                Touch(to, cand, node);
                open.Enqueue(to, cand + Heuristic(to, target));
            }
        }
        return false;
    }

    private void Touch(int node, float cost, int from)
    {
        if (stamp[node] != generation) { stamp[node] = generation; closed[node] = false; }
        g[node] = cost;
        via[node] = from;
    }

    private float Heuristic(int node, Vector3 target) => Vector3.Distance(Graph.Node(node), target);

    /// <summary>
    /// A path between two points: from where <paramref name="from"/> projects onto its edge (the one nearest,
    /// preferring edges along <paramref name="heading"/>), along the graph, to where <paramref name="to"/>
    /// projects onto the edge among those near it that gives the shortest way. False, with an empty path,
    /// when the goal cannot be reached. A goal beside the road is met at the road's edge, kept
    /// <paramref name="edgeMargin"/> inside it (an agent's half width).
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, NavPath path, Vector3? heading = null, float edgeMargin = float.PositiveInfinity)
    {
        path.Clear();
        int startEdge = Graph.Nearest(from, heading, 40f);
        if (startEdge < 0) return false;
        var (ts, ps, _) = Graph.Project(startEdge, from);
        var se = Graph.GetEdge(startEdge);

        // The goal's candidate edges: within a few metres of the nearest one (both lanes of a street, the crossing).
        Span<int> cands = stackalloc int[12];
        int nc = GoalCandidates(to, cands);
        if (nc == 0) return false;

        float best = float.PositiveInfinity;
        int bestEdge = -1;
        bool direct = false;
        for (int c = 0; c < nc; c++)
        {
            int ge = cands[c];
            var (tg, _, _) = Graph.Project(ge, to);
            var e = Graph.GetEdge(ge);
            // Where the way ends nearest the goal matters more than a shorter drive to somewhere farther from it.
            float total = 3f * NavGraph.Flat(to - EndPoint(ge, to, edgeMargin));
            bool straight = false;
            if (ge == startEdge && tg >= ts) { total += (tg - ts) * e.Length; straight = true; }
            else
            {
                if (!Search(se.To, e.From, nodeScratch, out float mid)) continue;
                total += (1f - ts) * se.Length + mid + tg * e.Length + e.Penalty;
            }
            if (total < best) { best = total; bestEdge = ge; direct = straight; }
        }
        if (bestEdge < 0) return false;

        var pg = EndPoint(bestEdge, to, edgeMargin);
        path.Corners.Add(ps);
        if (direct)
        {
            path.Corners.Add(pg);
            path.Edges.Add(startEdge);
        }
        else
        {
            Search(se.To, Graph.GetEdge(bestEdge).From, nodeScratch, out _);
            path.Edges.Add(startEdge);
            for (int i = 0; i < nodeScratch.Count; i++)
            {
                path.Corners.Add(Graph.Node(nodeScratch[i]));
                if (i + 1 < nodeScratch.Count) path.Edges.Add(Graph.FindEdge(nodeScratch[i], nodeScratch[i + 1]));
            }
            path.Edges.Add(bestEdge);
            path.Corners.Add(pg);
        }
        // Legs of no length (a start or goal right on a node) are dropped.
        for (int i = path.Corners.Count - 1; i > 0; i--)
            if (NavGraph.Flat(path.Corners[i] - path.Corners[i - 1]) < 0.05f && path.Corners.Count > 2)
            {
                path.Corners.RemoveAt(i);
                path.Edges.RemoveAt(Math.Min(i - 1, path.Edges.Count - 1));
            }
        float len = 0f;
        for (int i = 1; i < path.Corners.Count; i++) len += NavGraph.Flat(path.Corners[i] - path.Corners[i - 1]);
        path.Length = len;
        return true;
    }

    /// <summary>
    /// Where a way to a goal along an edge ends: the goal's projection onto the edge, moved toward the goal
    /// across the lane as far as the road goes less the margin (with an infinite margin, the projection).
    /// </summary>
    private Vector3 EndPoint(int edge, Vector3 to, float edgeMargin)
    {
        var (_, pg, side) = Graph.Project(edge, to);
        if (float.IsPositiveInfinity(edgeMargin)) return pg;
        var e = Graph.GetEdge(edge);
        float off = Math.Clamp(side, -MathF.Max(0f, e.Left - edgeMargin), MathF.Max(0f, e.Right - edgeMargin));
        var ab = Graph.Node(e.To) - Graph.Node(e.From);
        float l = NavGraph.Flat(ab);
        return l > 1e-4f ? pg + new Vector3(ab.Z, 0, -ab.X) / l * off : pg;
    }

    /// <summary>The open edges nearest a point, nearest first, as many as fit: those within a few metres of the nearest.</summary>
    private int GoalCandidates(Vector3 p, Span<int> into)
    {
        Span<float> dist = stackalloc float[into.Length];
        int count = 0;
        for (int i = 0; i < Graph.EdgeCount; i++)
        {
            if (Graph.GetEdge(i).Blocked) continue;
            float d = NavGraph.Flat(p - Graph.Project(i, p).point);
            if (count == into.Length && d >= dist[count - 1]) continue;
            // Insert in order, dropping the farthest when full: a crossing's many short edges must not crowd out the lane.
            int at = count < into.Length ? count++ : count - 1;
            while (at > 0 && dist[at - 1] > d) { dist[at] = dist[at - 1]; into[at] = into[at - 1]; at--; }
            dist[at] = d;
            into[at] = i;
        }
        int keep = 0;
        while (keep < count && dist[keep] <= dist[0] + 4f) keep++;
        return keep;
    }
}
