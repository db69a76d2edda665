/*
 * Runs the built game as a separate process and judges it by its exit code, its output and the
 * files it leaves. GameProcess finds the assembly, starts it, under a virtual display if need be,
 * and collects both output streams. Each test gets its own temporary folder from GameRunTest for
 * scripts, settings and screenshots. The game must have been built beforehand in the same
 * configuration as the tests.
 */
using System.Diagnostics;

namespace RuaLivre.App.Tests;

/// <summary>Skips, rather than passes, where neither a display nor xvfb-run is available.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        // A non-null Skip makes xUnit report the test as skipped with this reason; left null, the
        // test runs.
        if (GameProcess.Display() == GameProcess.DisplayKind.None)
            Skip = "no display: set DISPLAY or install xvfb (xvfb-run)";
    }
}

public static class GameProcess
{
    public enum DisplayKind { None, Own, Xvfb }

    /// <summary>
    /// An existing X11 or Wayland display wins over xvfb-run, which is looked for in the PATH
    /// folders only when neither variable is set.
    /// </summary>
    public static DisplayKind Display()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return DisplayKind.Own;
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        return path.Split(':').Any(d => File.Exists(Path.Combine(d, "xvfb-run"))) ? DisplayKind.Xvfb : DisplayKind.None;
    }

    /// <summary>The game's built entry assembly, from the same configuration as this test.</summary>
    public static string AppDll()
    {
        var here = AppContext.BaseDirectory; // tests/App.Tests/bin/<cfg>/<tfm>/
        // The last two folder names give framework and configuration: from bin/Debug/<tfm>/ the
        // configuration is Debug.
        var tfm = new DirectoryInfo(here).Name;
        var cfg = new DirectoryInfo(here).Parent!.Name;
        // Climbs until a folder holds the solution file; Parent is null above the root, which ends
        // the search.
        var dir = new DirectoryInfo(here);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "RuaLivre.slnx"))) dir = dir.Parent;
        if (dir == null) throw new InvalidOperationException("repository root not found");
        var dll = Path.Combine(dir.FullName, "src", "App", "bin", cfg, tfm, "RuaLivre.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("build the game first", dll);
        return dll;
    }

    /// <summary>
    /// Variables in environment are added to the inherited ones and replace those of the same name.
    /// Throws TimeoutException when the game overruns.
    /// </summary>
    public static (int exit, string stdout, string stderr) Run(string[] gameArgs, TimeSpan timeout, IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (environment != null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        if (Display() == DisplayKind.Xvfb)
        {
            psi.FileName = "xvfb-run";
            // -a picks a free display number, so runs side by side do not collide. The -s value
            // holds spaces but must stay one argument, which ArgumentList ensures.
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", AppDll() }) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = "dotnet";
            psi.ArgumentList.Add(AppDll());
        }
        // Added after the assembly path, because dotnet passes on to the program what follows it.
        foreach (var a in gameArgs) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the game runs. If they were read only after the wait, a full
        // pipe would block the game until the timeout.
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // Under xvfb-run the game is a child process. Killing the wrapper alone could leave it
            // running with the error pipe open, and reading errTask.Result would then hang.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"game did not finish within {timeout}; stderr: {errTask.Result}");
        }
        return (p.ExitCode, outTask.Result, errTask.Result);
    }
}

/// <summary>A temporary folder per test, removed afterwards.</summary>
public abstract class GameRunTest : IDisposable
{
    protected readonly string dir = Path.Combine(Path.GetTempPath(), "rualivre-e2e-" + Guid.NewGuid().ToString("N"));
    protected GameRunTest() => Directory.CreateDirectory(dir);
    /// <summary>
    /// A folder that cannot be removed because of an IOException does not fail the test.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }
}

// The two runs of the whole game are in classes of their own so that they run side by side.
public class EndToEndTests : GameRunTest
{

    [DisplayFact]
    public void IntroMenuNameEntryAndOfflineDayMapEndInARealPicture()
    {
        var script = Path.Combine(dir, "script.txt");
        // The last entry is numbered 720 and the run has 1000 frames, which leaves time for the
        // map to load before the picture is taken.
        File.WriteAllText(script, """
            # first start: the menu asks for a name, then offline, then day
            620 type Teste
            630 key Enter
            680 button Offline
            720 button Day
            """);
        // The shots folder is not created here, so the game has to make it.
        var shot = Path.Combine(dir, "shots", "map.png");
        var (exit, stdout, stderr) = GameProcess.Run(
            ["--fixed-step", "--frames", "1000", "--window", "1280x720", "--settings", Path.Combine(dir, "settings"),
             "--input-script", script, "--screenshot", shot],
            TimeSpan.FromMinutes(4));
        Assert.True(exit == 0, $"exit {exit}\n{stderr}");

        // Keeps what follows the six characters of "scene ", in order. The comparison below
        // therefore checks the whole path, including both passes through LoadScene.
        var scenes = stdout.Split('\n').Where(l => l.StartsWith("scene ")).Select(l => l[6..].Trim()).ToList();
        Assert.Equal(["IntroScene", "LoadScene", "MenuScene", "LoadScene", "CityMap"], scenes);
        Assert.Contains("Teste", File.ReadAllText(Path.Combine(dir, "settings", "settings.json")));

        var (w, h, rgba) = Png.Read(shot);
        Assert.Equal((1280, 720), (w, h));
        // Counts distinct colours instead of comparing with a stored picture, so small rendering
        // differences do not matter.
        Assert.True(Png.DistinctColours(rgba) > 200, "the map picture should be a lit 3D scene, not a blank frame");
    }

    /// <summary>
    /// A plain Fact, so it also runs without any display; the game is then started directly and
    /// must refuse the script with exit code 2.
    /// </summary>
    [Fact]
    public void AnInputScriptThatIsAFolderIsNamedAsSuch()
    {
        var (exit, _, stderr) = GameProcess.Run(["--input-script", dir], TimeSpan.FromMinutes(1));
        Assert.Equal(2, exit);
        Assert.Contains($"input script {dir} is a folder", stderr);
    }

    [Fact]
    public void BadOptionsAreRefusedWithAClearMessage()
    {
        // Covers a value that is not a number, a malformed size, an unknown option, and a speed
        // that is zero or not a number.
        foreach (var args in new[] { new[] { "--frames", "zero" }, ["--window", "big"], ["--nope"], ["--needs-speed", "0"], ["--needs-speed", "fast"] })
        {
            var (exit, _, stderr) = GameProcess.Run(args, TimeSpan.FromMinutes(1));
            Assert.Equal(2, exit);
            Assert.Contains("rua-livre:", stderr);
        }
    }
}

public class UnwritableFilesTests : GameRunTest
{
    [DisplayFact]
    public void FilesThatCannotBeWrittenCostOneLineEachAndTheGameGoesOn()
    {
        // A regular file used as a parent folder: nothing can be created beneath it, whatever
        // rights the user running the test has.
        var blocker = Path.Combine(dir, "a-file");
        File.WriteAllText(blocker, "");
        Directory.CreateDirectory(Path.Combine(dir, "a-folder"));
        var good = Path.Combine(dir, "good.png");
        var script = Path.Combine(dir, "script.txt");
        // The first two screenshots must fail, one beneath a file and one onto a folder. The third
        // is good and shows that the game carries on after failures.
        File.WriteAllText(script, $"""
            5 screenshot {Path.Combine(blocker, "one.png")}
            8 screenshot {Path.Combine(dir, "a-folder")}
            12 screenshot {good}
            """);
        var (exit, stdout, stderr) = GameProcess.Run(
            ["--fixed-step", "--frames", "520", "--settings", Path.Combine(blocker, "settings"), "--input-script", script,
             "--screenshot", Path.Combine(blocker, "last.png"), "--list-buttons"],
            TimeSpan.FromMinutes(4));

        Assert.True(exit == 0, $"exit {exit}\n{stderr}");
        Assert.DoesNotContain("   at ", stderr); // no stack trace
        var shots = stderr.Split('\n').Where(l => l.Contains("screenshot")).ToList();
        // Two failures come from the script and one from --screenshot; the good picture must add
        // no line here.
        Assert.Equal(3, shots.Count);
        Assert.All(shots, l => Assert.Contains("not saved", l));
        Assert.Contains(shots, l => l.Contains(blocker + " is a file"));
        Assert.True(File.Exists(good), "a later screenshot to a good path is saved");
        // The settings folder cannot be made either: said once, and the game still ran to its last frame.
        Assert.Single(stderr.Split('\n'), l => l.Contains("progress cannot be saved"));
        Assert.Contains("scene MenuScene", stdout);
        // The script enters no name, so the menu must still be offering the button that confirms
        // one.
        Assert.Contains(stdout.Split('\n'), l => l.StartsWith("buttons at frame ") && l.Contains("ConfirmName"));
    }
}
