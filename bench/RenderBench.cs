using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RuaLivre.Engine;
using RuaLivre.Engine.RaylibHost;
using RuaLivre.Game.Content;
using RuaLivre.Game.Core;

namespace RuaLivre.Bench;

/// <summary>
/// Frames per second of the city map drawn in a 1280x720 window from three fixed views, by day and by night,
/// shadows off and on; beside it, 2000 lit cubes drawn by plain Raylib with MSAA in the same run.
/// Needs a display (run under xvfb-run).
/// </summary>
public sealed class RenderBench : IBenchmark
{
    public string Name => "render";
    public string About => "fps of the city by day and night, shadows off and on, beside 2000 plain Raylib lit cubes (needs a display)";

    internal const int Width = 1280, Height = 720, Warmup = 40, Measured = 180;

    /// <summary>Camera position and the point it looks at: the start, the avenue, the lake from the city.</summary>
    private static readonly (Vector3 from, Vector3 to)[] Views =
    [
        (CityMap.PlayerStart + new Vector3(0, 2.2f, -4f), CityMap.PlayerStart + new Vector3(0, 1.2f, 8f)),
        (new Vector3(CityMap.AvenueX, 3f, -CityMap.SizeZ * 0.5f + 5f), new Vector3(CityMap.AvenueX, 2f, 0f)),
        (new Vector3(CityMap.SizeX * 0.5f - 30f, 12f, -60f), new Vector3(CityMap.LakeCenter.X, 0f, 0f)),
    ];

    public void Run()
    {
        if (!WindowHost.DisplayAvailable())
        {
            Console.Error.WriteLine("render: no display; run it under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return;
        }
        // The machine may be shared: the cubes are drawn again after each case, and each case is compared
        // with the cubes just before and after it, so a change of load in between moves both alike.
        double cubes = Cubes();
        Console.WriteLine($"render-cubes: {cubes:F1} fps");
        // RENDER_BENCH_CASES=night,day-shadows runs only those.
        var only = Environment.GetEnvironmentVariable("RENDER_BENCH_CASES")?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        foreach (var (night, shadows) in new[] { (false, false), (true, false), (false, true), (true, true) })
        {
            if (only != null && !only.Contains((night ? "night" : "day") + (shadows ? "-shadows" : ""))) continue;
            var fps = City(night, shadows);
            double after = Cubes(), around = (cubes + after) * 0.5;
            string name = "render-" + (night ? "night" : "day") + (shadows ? "-shadows" : "");
            Console.WriteLine($"{name}: {fps.Average():F1} fps ({string.Join(" / ", fps.Select(f => f.ToString("F1")))} per view; {fps.Average() / around:F2}x cubes, {around:F1} fps around it)");
            cubes = after;
        }
    }

    private static List<double> City(bool night, bool shadows)
    {
        using var w = new BenchWorld();
        var rt = w.Runtime;
        rt.Settings!.SetInt("Shadow", shadows ? 1 : 0);
        rt.Settings.SetInt("Fps", 2);
        using var host = new WindowHost();
        host.Open(Width, Height);
        rt.ScreenWidth = Width;
        rt.ScreenHeight = Height;
        rt.Scenes.LoadSceneNow(GameScenes.Load); // only for its game manager
        GameManager.Instance!.SetTime(night ? 1 : 0);
        foreach (var _ in CityMap.Prepare(night)) { }
        rt.Scenes.LoadSceneNow(GameScenes.CityMap);
        for (int i = 0; i < 20; i++) { rt.Tick(1f / 60f); host.Draw(rt); }
        var result = new List<double>();
        // Pictures of the measured views, to see what was measured.
        var shots = Environment.GetEnvironmentVariable("RENDER_BENCH_SHOTS");
        foreach (var (from, to) in Views)
        {
            double secs = 0;
            var proc = Process.GetCurrentProcess();
            var cpu0 = TimeSpan.Zero;
            double thread0 = 0;
            long bytes0 = 0;
            var frames = new List<double>(Measured);
            int layerDrawn = 0;
            double tickMs = 0;
            for (int i = 0; i < Warmup + Measured; i++)
            {
                if (i == Warmup) { secs = 0; proc.Refresh(); cpu0 = proc.TotalProcessorTime; thread0 = ThreadCpuMs(); bytes0 = GC.GetAllocatedBytesForCurrentThread(); }
                var sw = Stopwatch.StartNew();
                host.PollInput(rt);
                long t0 = Stopwatch.GetTimestamp();
                rt.Tick(1f / 60f);
                if (i >= Warmup) tickMs += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                var cam = rt.Render.MainCamera;
                if (cam != null) cam.Transform.SetPositionAndRotation(from, Rotations.LookRotation(Vector3.Normalize(to - from), Vector3.UnitY));
                host.Draw(rt, i == Warmup + Measured - 1 && shots != null ? Path.Combine(shots, $"{(night ? "night" : "day")}{(shadows ? "-shadows" : "")}-{result.Count}.png") : null);
                secs += sw.Elapsed.TotalSeconds;
                if (i >= Warmup) frames.Add(sw.Elapsed.TotalMilliseconds);
                if (i >= Warmup && host.Stats.ShadowLayerDrawn) layerDrawn++;
            }
            result.Add(Measured / secs);
            proc.Refresh();
            // On a shared machine the mean moves with the neighbours' load; the processor time spent, the
            // median frame and the fastest tenth of frames move much less.
            frames.Sort();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            if (Environment.GetEnvironmentVariable("RENDER_BENCH_STATS") != null)
                Console.WriteLine($"  view {result.Count}: {(proc.TotalProcessorTime - cpu0).TotalMilliseconds / Measured:F1} ms of processor time a frame ({(ThreadCpuMs() - thread0) / Measured:F2} on the drawing thread, which allocated {bytes / Measured} bytes a frame), "
                    + $"frames median {frames[frames.Count / 2]:F2} ms, fastest tenth {frames[frames.Count / 10]:F2} ms, game update {tickMs / Measured:F2} ms; "
                    + $"{host.Stats.DrawCalls} draws, {host.Stats.Triangles} tris, {host.Stats.Renderers} renderers, {host.Stats.Culled} culled"
                    + (shadows ? $"; shadows of what stands still drawn in {layerDrawn} of {Measured} frames" : ""));
        }
        host.Close();
        return result;
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct RUsage { public long UserSec, UserUsec, SysSec, SysUsec; public long Rest0, Rest1, Rest2, Rest3, Rest4, Rest5, Rest6, Rest7, Rest8, Rest9, Rest10, Rest11, Rest12, Rest13; }
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int getrusage(int who, out RUsage usage);

    /// <summary>Processor time of the calling thread (Linux), ms; 0 where it cannot be read.</summary>
    private static double ThreadCpuMs()
    {
        try { return getrusage(1, out var u) == 0 ? (u.UserSec + u.SysSec) * 1000.0 + (u.UserUsec + u.SysUsec) / 1000.0 : 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return 0; }
    }

    /// <summary>
    /// The cubes' frame rate, measured in a process of their own: a Raylib window flag, once set, stays set
    /// for every later window of the process, so cubes drawn here with MSAA would give the city MSAA too.
    /// </summary>
    private static double Cubes()
    {
        string self = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(RenderBench).Assembly.Location);
        start.ArgumentList.Add(CubesBench.BenchName);
        using var p = Process.Start(start) ?? throw new InvalidOperationException("render: could not start the cubes' process");
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        foreach (var line in output.Split('\n'))
            if (line.StartsWith(CubesBench.BenchName + ": ", StringComparison.Ordinal)
                && double.TryParse(line[(CubesBench.BenchName.Length + 2)..].Split(' ')[0], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var fps))
                return fps;
        throw new InvalidOperationException($"render: the cubes' process gave no frame rate (exit code {p.ExitCode})");
    }
}

/// <summary>2000 cubes in a grid, one shared mesh, a sun-lit shader, MSAA 4x: what the machine draws with plain Raylib.</summary>
public sealed class CubesBench : IBenchmark
{
    public const string BenchName = "render-cubes";
    public string Name => BenchName;
    public string About => "fps of 2000 lit cubes drawn by plain Raylib with MSAA, the render benchmark's baseline (needs a display)";
    private const int Width = RenderBench.Width, Height = RenderBench.Height, Warmup = RenderBench.Warmup, Measured = RenderBench.Measured;

    public void Run()
    {
        if (!WindowHost.DisplayAvailable())
        {
            Console.Error.WriteLine("render-cubes: no display; run it under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return;
        }
        Console.WriteLine(FormattableString.Invariant($"{BenchName}: {Measure():F1} fps"));
    }

    private static unsafe double Measure()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(Width, Height, "render-cubes");
        Raylib.SetTargetFPS(0);
        const string vs = """
            #version 330
            in vec3 vertexPosition; in vec3 vertexNormal;
            uniform mat4 mvp; uniform mat4 matNormal; uniform vec4 colDiffuse;
            out vec4 c;
            void main() {
                vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
                c = vec4(colDiffuse.rgb * (0.35 + 0.65 * max(dot(n, normalize(vec3(0.4, 1.0, 0.3))), 0.0)), 1.0);
                gl_Position = mvp * vec4(vertexPosition, 1.0);
            }
            """;
        const string fs = "#version 330\nin vec4 c; out vec4 o; void main() { o = c; }";
        var shader = Raylib.LoadShaderFromMemory(vs, fs);
        shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(shader, "matNormal");
        var mesh = Raylib.GenMeshCube(1f, 1f, 1f);
        var mat = Raylib.LoadMaterialDefault();
        mat.Shader = shader;
        var cam = new Camera3D(new Vector3(0, 30, 60), new Vector3(0, 0, 0), Vector3.UnitY, 55f, CameraProjection.Perspective);
        double secs = 0;
        for (int f = 0; f < Warmup + Measured; f++)
        {
            if (f == Warmup) secs = 0;
            var sw = Stopwatch.StartNew();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
            Raylib.BeginMode3D(cam);
            for (int i = 0; i < 2000; i++)
            {
                int x = i % 50, z = i / 50;
                mat.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color((byte)(80 + x * 3), (byte)(120 + z * 3), (byte)200, (byte)255);
                Raylib.DrawMesh(mesh, mat, Matrix4x4.Transpose(Matrix4x4.CreateTranslation((x - 25) * 2f, 0, (z - 20) * 2f)));
            }
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            secs += sw.Elapsed.TotalSeconds;
        }
        Raylib.UnloadMaterial(mat);
        Raylib.UnloadMesh(mesh);
        Raylib.CloseWindow();
        return Measured / secs;
    }
}
