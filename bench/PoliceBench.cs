using System.Diagnostics;
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Cars;
using RuaLivre.Game.Content;
using RuaLivre.Game.Core;
using RuaLivre.Game.Player;
using RuaLivre.Game.Police;

namespace RuaLivre.Bench;

/// <summary>
/// The city with four police cars chasing the player round the blocks, beside the same four cars driving
/// without their agents (the cars' own physics), and the cost of one path search across the city.
/// </summary>
public sealed class PoliceBench : IBenchmark
{
    public string Name => "police";
    public string About => "ms per step of the city with 4 police cars chasing (agents and their cars) beside the same cars without agents; µs per city path search";

    private const int Warmup = 300, Measured = 3000, Cars = 4;
    private const float Step = 0.02f;

    public void Run()
    {
        City(chase: true, Warmup); // warm-up run: first calls, caches and pools
        var (chase, searches, steer) = City(chase: true, Measured);
        var (still, _, _) = City(chase: false, Measured);
        Console.WriteLine($"police-city-chase-{Cars}: {chase:F3} ms/step");
        Console.WriteLine($"police-city-cars-{Cars}: {still:F3} ms/step (baseline: the same cars without agents)");
        Console.WriteLine($"police-agents-{Cars}: {chase - still:F3} ms/step");
        double query = PathQuery();
        double perSecond = searches / (Measured * Step);
        Console.WriteLine($"police-searches: {perSecond:F1} per s");
        Console.WriteLine($"police-path-query: {query:F1} us/query");
        // Timed on their own: the four agents' steering a step, plus their share of searches.
        Console.WriteLine($"police-agents-steer-{Cars}: {steer:F4} ms/step");
        Console.WriteLine($"police-agents-direct-{Cars}: {steer + perSecond * Step * query / 1000.0:F4} ms/step");
    }

    /// <summary>Where the chased player is at a time: round a ring of blocks on the sidewalk at a run.</summary>
    private static Vector3 Loop(float t)
    {
        float x0 = CityMap.StreetX(2) + 6.5f, x1 = CityMap.StreetX(5) - 6.5f, z0 = CityMap.StreetZ(2) + 6.5f, z1 = CityMap.StreetZ(5) - 6.5f;
        float w = x1 - x0, h = z1 - z0, s = Mathf.Repeat(t * 7f, 2f * (w + h));
        float y = CityMap.SidewalkHeight + 0.02f;
        if (s < w) return new Vector3(x0 + s, y, z0);
        s -= w;
        if (s < h) return new Vector3(x1, y, z0 + s);
        s -= h;
        if (s < w) return new Vector3(x1 - s, y, z1);
        return new Vector3(x0, y, z1 - (s - w));
    }

    private static (double msPerStep, int searches, double steerMs) City(bool chase, int steps)
    {
        using var w = new BenchWorld();
        var rt = w.Runtime;
        rt.Scenes.LoadSceneNow(GameScenes.CityMap);
        for (int i = 0; i < 5; i++) rt.Tick(Step);
        var pm = PoliceManager.Instance!;
        var walker = ThirdPersonController.Instance!;
        PoliceCar.Register(rt);
        var agents = new List<NavAgent>();
        for (int i = 0; i < Cars; i++)
        {
            // Spread over the streets inside the ring, each in a lane, all within the escape distance of it.
            int k = i % 2 == 0 ? 3 : 4, l = i < 2 ? 3 : 4;
            // Heading south, toward where the runner starts.
            var at = new Vector3(CityMap.StreetX(k) - 1.2f, 0.05f, CityMap.StreetZ(l) + 15f);
            var go = rt.Templates.Instantiate(PoliceCar.Template, at, Rotations.Euler(0, 180f, 0));
            var agent = go.GetComponent<NavAgent>()!;
            agents.Add(agent);
            if (!chase)
            {
                // The same car rolling up its street under its own power, nothing steering it.
                agent.Enabled = false;
                go.GetComponent<PoliceCar>()!.Enabled = false;
                var driver = go.GetComponent<NavCarDriver>()!;
                driver.input.Vertical = 0.35f;
                driver.Enabled = false;
                var vc = go.GetComponent<VehicleControl>()!;
                vc.ActiveControl = true;
                vc.states.carOff = false;
            }
        }
        var sw = new Stopwatch();
        for (int s = 0; s < Warmup + steps; s++)
        {
            walker.Transform.Position = Loop(s * Step);
            // Kept from the arrest, so the chase goes on for the whole run.
            pm.timerToPrision = 0f;
            pm.wasted = false;
            if (s == Warmup) sw.Start();
            rt.Tick(Step);
        }
        sw.Stop();
        if (agents.Any(a => !a.Alive())) throw new InvalidOperationException($"a police car was lost during the run (escapes {pm.Escapes}, arrests {pm.Arrests}); the figure would not be a chase");
        int searches = agents.Sum(a => a.Searches);
        double steer = 0;
        if (chase)
        {
            // The agents' own step again where they are now, with the clock still (so no new search): the steering alone.
            const int n = 2000;
            var st = Stopwatch.StartNew();
            for (int i = 0; i < n; i++) foreach (var a in agents) a.Step(Step);
            steer = st.Elapsed.TotalMilliseconds / n;
        }
        return (sw.Elapsed.TotalMilliseconds / steps, searches, steer);
    }

    /// <summary>Searches between points on the city's streets, spread over the grid.</summary>
    private static double PathQuery()
    {
        var q = new NavQuery(CityStreets.Graph);
        var path = new NavPath();
        var rng = new Random(3);
        Vector3 Somewhere()
        {
            int k = rng.Next(CityMap.Blocks + 1), l = rng.Next(CityMap.Blocks);
            return new Vector3(CityMap.StreetX(k) + 1.2f, 0, CityMap.StreetZ(l) + 10f + (float)rng.NextDouble() * 30f);
        }
        for (int i = 0; i < 200; i++) q.FindPath(Somewhere(), Somewhere(), path, Vector3.UnitZ);
        const int n = 2000;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) q.FindPath(Somewhere(), Somewhere(), path, Vector3.UnitZ);
        return sw.Elapsed.TotalMilliseconds * 1000.0 / n;
    }
}
