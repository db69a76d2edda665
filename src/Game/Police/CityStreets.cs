using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Content;

namespace RuaLivre.Game.Police;

/// <summary>
/// The city's streets as a road graph for the police: one lane each way along every street between two
/// crossings, and at every crossing a way from each lane coming in to each lane going out (straight on, left
/// and right; no turning back). Lanes keep a little right of the centre line on the streets, where a car turns
/// wide enough round the kerb corners, and to their own side of the avenue's median. The city's layout is
/// fixed, so one graph serves every runtime; it is only read once built.
/// </summary>
public static class CityStreets
{
    private static readonly Lazy<NavGraph> graph = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);
    public static NavGraph Graph => graph.Value;

    private static readonly Vector3[] Dirs = [Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitZ, -Vector3.UnitX];
    /// <summary>Turns through a crossing cost a little more than going straight on, so routes keep few corners.</summary>
    private const float TurnPenalty = 6f;
    /// <summary>Straight pieces a turn's curve is made of.</summary>
    private const int TurnPieces = 4;

    private static Vector3 Right(int dir) => Dirs[(dir + 1) % 4];
    /// <summary>Width of the street that runs along a direction from crossing (k, l).</summary>
    private static float Width(int k, int l, int dir) => dir % 2 == 0 ? CityMap.StreetWidthX(k) : CityMap.StreetWidthZ(l);
    private static float Crossing(int k, int l, int dir) => dir % 2 == 0 ? CityMap.StreetWidthZ(l) : CityMap.StreetWidthX(k);
    /// <summary>How far right of the centre line a lane runs: on the avenue beside its median, elsewhere a little right.</summary>
    private static float Lane(float width) => width > CityMap.Street ? width * 0.25f : 1.2f;

    private static Vector3 Node(int k, int l) => new(CityMap.StreetX(k), 0.02f, CityMap.StreetZ(l));
    private static bool Has(int k, int l, int dir)
    {
        int n = CityMap.Blocks;
        return dir switch { 0 => l < n, 1 => k < n, 2 => l > 0, _ => k > 0 };
    }
    private static (int k, int l) Step(int k, int l, int dir) => dir switch { 0 => (k, l + 1), 1 => (k + 1, l), 2 => (k, l - 1), _ => (k - 1, l) };

    private static NavGraph Build()
    {
        var g = new NavGraph();
        int n = CityMap.Blocks;
        // Per crossing and direction: the point a lane leaves it by, and the point a lane comes into it by.
        var exit = new int[n + 1, n + 1, 4];
        var entry = new int[n + 1, n + 1, 4];
        for (int k = 0; k <= n; k++)
            for (int l = 0; l <= n; l++)
                for (int d = 0; d < 4; d++)
                {
                    exit[k, l, d] = entry[k, l, d] = -1;
                    var c = Node(k, l);
                    if (Has(k, l, d))
                        exit[k, l, d] = g.AddNode(c + Dirs[d] * (Crossing(k, l, d) * 0.5f) + Right(d) * Lane(Width(k, l, d)));
                    // A lane heading d comes in from the street behind, on the far side of the crossing from d.
                    int back = (d + 2) % 4;
                    if (Has(k, l, back))
                        entry[k, l, d] = g.AddNode(c - Dirs[d] * (Crossing(k, l, d) * 0.5f) + Right(d) * Lane(Width(k, l, d)));
                }
        for (int k = 0; k <= n; k++)
            for (int l = 0; l <= n; l++)
                for (int d = 0; d < 4; d++)
                {
                    // Along the street: its whole width is road, the lane a bit right of the middle.
                    if (exit[k, l, d] >= 0)
                    {
                        var (nk, nl) = Step(k, l, d);
                        float w = Width(k, l, d), lane = Lane(w);
                        g.AddEdge(exit[k, l, d], entry[nk, nl, d], w * 0.5f + lane, w * 0.5f - lane);
                    }
                    // Through the crossing: straight on, right and left.
                    if (entry[k, l, d] < 0) continue;
                    for (int to = 0; to < 4; to++)
                    {
                        if (to == (d + 2) % 4 || exit[k, l, to] < 0) continue;
                        float half = MathF.Min(Crossing(k, l, d), Width(k, l, d)) * 0.5f;
                        if (to == d) { g.AddEdge(entry[k, l, d], exit[k, l, to], half, half); continue; }
                        // A turn follows a curve from lane to lane, bowed out toward where the two lanes meet,
                        // so a car following it does not cut the kerb's corner.
                        var p0 = g.Node(entry[k, l, d]);
                        var p2 = g.Node(exit[k, l, to]);
                        var p1 = p0 + Dirs[d] * Vector3.Dot(p2 - p0, Dirs[d]);
                        int from = entry[k, l, d];
                        for (int i = 1; i <= TurnPieces; i++)
                        {
                            float t = i / (float)TurnPieces, u = 1f - t;
                            int next = i == TurnPieces ? exit[k, l, to] : g.AddNode(u * u * p0 + 2f * u * t * p1 + t * t * p2);
                            g.AddEdge(from, next, half, half, i == 1 ? TurnPenalty : 0f);
                            from = next;
                        }
                    }
                }
        return g;
    }

    /// <summary>True when a point is on the city's asphalt: a street or a crossing, grown by a margin.</summary>
    public static bool OnStreet(Vector3 p, float margin = 0f)
    {
        int n = CityMap.Blocks;
        for (int k = 0; k <= n; k++)
            if (MathF.Abs(p.X - CityMap.StreetX(k)) <= CityMap.StreetWidthX(k) * 0.5f + margin
                && p.Z >= CityMap.StreetZ(0) - CityMap.Street * 0.5f - margin && p.Z <= CityMap.StreetZ(n) + CityMap.Street * 0.5f + margin) return true;
        for (int l = 0; l <= n; l++)
            if (MathF.Abs(p.Z - CityMap.StreetZ(l)) <= CityMap.StreetWidthZ(l) * 0.5f + margin
                && p.X >= CityMap.StreetX(0) - CityMap.StreetWidthX(0) * 0.5f - margin && p.X <= CityMap.StreetX(n) + CityMap.StreetWidthX(n) * 0.5f + margin) return true;
        return false;
    }
}
