/*
 * Finds the benchmarks in this assembly by reflection and runs those named on the command line,
 * one after another in the order given. Each run writes its own figures to the console, and the
 * exit code tells whether a name was unknown. A benchmark gets its game from a BenchWorld, which
 * it must dispose so that the temporary settings folder is removed.
 */
using System.Diagnostics;
using RuaLivre.Engine;
using RuaLivre.Game.Content;
using RuaLivre.Game.Core;

namespace RuaLivre.Bench;

/// <summary>One benchmark; each prints its figures as "name: value unit" lines, its baseline beside them.</summary>
public interface IBenchmark
{
    string Name { get; }
    string About { get; }
    void Run();
}

/// <summary>Benchmarks run on demand: `dotnet run -c Release --project bench -- NAME`.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // A new benchmark needs no registration, only a public parameterless constructor and a
        // name of its own: ToDictionary throws on a duplicate, which stops every run.
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToDictionary(b => b.Name);
        if (args.Length == 0)
        {
            foreach (var b in all.Values) Console.WriteLine($"{b.Name,-14} {b.About}");
            return 0;
        }
        foreach (var name in args)
        {
            // Names are checked as they are reached, so benchmarks listed before an unknown one
            // have already run and printed.
            if (!all.TryGetValue(name, out var b)) { Console.Error.WriteLine($"unknown benchmark '{name}'"); return 2; }
            b.Run();
        }
        return 0;
    }
}

/// <summary>A fresh runtime with the game's scenes and a throwaway settings folder.</summary>
public sealed class BenchWorld : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "rualivre-bench-" + Guid.NewGuid().ToString("N"));
    public BenchWorld()
    {
        Runtime = new Runtime { Settings = new SettingsStore(dir) };
        GameContent.Register(Runtime);
    }
    public Runtime Runtime { get; }
    /// <summary>
    /// A folder that was never created raises DirectoryNotFoundException, an IOException, so it
    /// passes quietly here.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }
}

public sealed class CityFrameBench : IBenchmark
{
    public string Name => "city-frame";
    public string About => "headless frame cost in the city map (game logic, no drawing)";

    public void Run()
    {
        using var w = new BenchWorld();
        var rt = w.Runtime;
        var sw = Stopwatch.StartNew();
        rt.Scenes.LoadSceneNow(GameScenes.CityMap);
        double build = sw.Elapsed.TotalMilliseconds;
        for (int i = 0; i < 120; i++) rt.Tick(1f / 60f); // warm-up: let the JIT settle
        const int frames = 600;
        sw.Restart();
        for (int i = 0; i < frames; i++) rt.Tick(1f / 60f);
        double perFrame = sw.Elapsed.TotalMilliseconds / frames;
        // Counted per renderer: a mesh shared by three renderers adds its triangles three times,
        // and a renderer without a mesh adds 0.
        int tris = rt.Render.Renderers.Sum(r => r.Mesh?.TriangleCount ?? 0);
        Console.WriteLine($"city-build: {build:F1} ms");
        Console.WriteLine($"city-frame: {perFrame:F3} ms/frame");
        Console.WriteLine($"city-renderers: {rt.Render.Renderers.Count} draws");
        Console.WriteLine($"city-triangles: {tris} tris");
        // The unload figure also includes loading the scene that replaces the city.
        sw.Restart();
        rt.Scenes.LoadSceneNow(GameScenes.Load);
        Console.WriteLine($"city-unload: {sw.Elapsed.TotalMilliseconds:F1} ms");
    }
}
