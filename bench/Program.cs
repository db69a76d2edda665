using System.Diagnostics;
using RuaLivre.Engine;
using RuaLivre.Game.Content;
using RuaLivre.Game.Core;

namespace RuaLivre.Bench;

/// <summary>Benchmarks run on demand: `dotnet run -c Release --project bench -- NAME`.</summary>
public static class Program
{
    private static readonly Dictionary<string, (string about, Action run)> Benchmarks = new()
    {
        ["city-frame"] = ("headless frame cost in the city map (game logic, no drawing)", CityFrame),
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            foreach (var (name, (about, _)) in Benchmarks) Console.WriteLine($"{name,-14} {about}");
            return 0;
        }
        foreach (var name in args)
        {
            if (!Benchmarks.TryGetValue(name, out var b)) { Console.Error.WriteLine($"unknown benchmark '{name}'"); return 2; }
            b.run();
        }
        return 0;
    }

    private static void CityFrame()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rualivre-bench-" + Guid.NewGuid().ToString("N"));
        var rt = new Runtime { Settings = new SettingsStore(dir) };
        GameContent.Register(rt);
        var sw = Stopwatch.StartNew();
        rt.Scenes.LoadSceneNow(GameScenes.CityMap);
        double build = sw.Elapsed.TotalMilliseconds;
        for (int i = 0; i < 120; i++) rt.Tick(1f / 60f); // warm-up: let the JIT settle
        const int frames = 600;
        sw.Restart();
        for (int i = 0; i < frames; i++) rt.Tick(1f / 60f);
        double perFrame = sw.Elapsed.TotalMilliseconds / frames;
        int tris = rt.Render.Renderers.Sum(r => r.Mesh?.TriangleCount ?? 0);
        Console.WriteLine($"city-build: {build:F1} ms");
        Console.WriteLine($"city-frame: {perFrame:F3} ms/frame");
        Console.WriteLine($"city-renderers: {rt.Render.Renderers.Count} draws");
        Console.WriteLine($"city-triangles: {tris} tris");
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
