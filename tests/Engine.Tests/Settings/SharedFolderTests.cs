/*
 * Runs a helper program in three processes against one settings folder, to show that writers
 * replacing the same file leave it whole. Start launches the helper that HelperDll finds and
 * records the process for Dispose. The test starts two writers and a starter, creates the go file
 * whose path all three received, and reads the settings file until they end. Then it checks exit
 * codes, outputs, the folder's content and the last values. The helper has to be built beforehand,
 * as nothing here builds it.
 */
using System.Diagnostics;
using System.Text.Json;
using RuaLivre.Engine;

namespace RuaLivre.Engine.Tests.Settings;

/// <summary>Two games on one machine writing one settings folder, and a third starting meanwhile, as real processes.</summary>
public class SharedFolderTests : IDisposable
{
    /// <summary>
    /// Handed to both writers and expected as the final Count.
    /// </summary>
    private const int Writes = 400;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "rualivre-shared-" + Guid.NewGuid().ToString("N"));
    private readonly List<Process> processes = new();

    /// <summary>
    /// The go file is written straight into this folder, so it has to exist before the test body
    /// runs.
    /// </summary>
    public SharedFolderTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // The processes end before the folder goes, since a running one could still hold or write
        // files in it; Kill(true) ends their children as well.
        foreach (var p in processes)
        {
            try { if (!p.HasExited) p.Kill(true); } catch (InvalidOperationException) { }
            p.Dispose();
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static string HelperDll()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory); // tests/Engine.Tests/bin/<cfg>/<tfm>/
        // The helper is taken from the same configuration and framework as this test, so a Debug
        // run starts the Debug helper.
        string tfm = here.Name, cfg = here.Parent!.Name;
        var root = here;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "RuaLivre.slnx"))) root = root.Parent;
        if (root == null) throw new InvalidOperationException("repository root not found");
        var dll = Path.Combine(root.FullName, "tests", "SettingsWriter", "bin", cfg, tfm, "RuaLivre.SettingsWriter.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("build the settings writer first", dll);
        return dll;
    }

    private (Process p, Task<string> stdout, Task<string> stderr) Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(HelperDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        processes.Add(p);
        // Both pipes are drained from the start; read after the exit, a full pipe could block the
        // child so that it would not end.
        return (p, p.StandardOutput.ReadToEndAsync(), p.StandardError.ReadToEndAsync());
    }

    [Fact]
    public async Task TwoWritersAndAStartingGameNeverDamageTheFile()
    {
        var settings = Path.Combine(dir, "settings");
        string go = Path.Combine(dir, "go"), doneA = Path.Combine(dir, "A.done"), doneB = Path.Combine(dir, "B.done");
        var a = Start("write", settings, "A", Writes.ToString(), go, doneA);
        var b = Start("write", settings, "B", Writes.ToString(), go, doneB);
        var starter = Start("start", settings, go, doneA, doneB);
        File.WriteAllText(go, "");

        // Meanwhile this process reads the file as often as it can: every read must parse.
        var file = Path.Combine(settings, SettingsStore.FileName);
        int reads = 0;
        var unparsed = new List<string>();
        var limit = Stopwatch.StartNew();
        // Ends when all processes have exited, or after three minutes so that a stuck helper
        // cannot hang the test.
        while (processes.Any(p => !p.HasExited) && limit.Elapsed < TimeSpan.FromMinutes(3))
        {
            string text;
            try { text = File.ReadAllText(file); }
            catch (FileNotFoundException) { continue; }
            catch (DirectoryNotFoundException) { continue; }
            catch (IOException) { continue; } // a sharing error while it is replaced, on systems that lock
            // Counts the reads that got text; a missing or locked file was skipped above.
            reads++;
            try { using var _ = JsonDocument.Parse(text); }
            catch (JsonException e) { unparsed.Add(e.Message); }
        }
        foreach (var (p, _, err) in new[] { a, b, starter })
        {
            bool exited = p.WaitForExit(TimeSpan.FromMinutes(1));
            // The error text is awaited just for a process that has ended: the stream stays open
            // while it runs, and the await would hang.
            Assert.True(exited && p.ExitCode == 0, $"exit {(exited ? p.ExitCode : -1)}: {(exited ? await err : "still running")}");
        }
        var started = await starter.stdout;
        // Where replacing a file never meets a lock, not a single write may fail; elsewhere a failed one is retried.
        if (!OperatingSystem.IsWindows())
            foreach (var w in new[] { a, b }) Assert.Equal("failures 0", (await w.stdout).Trim());

        Assert.Empty(unparsed);
        // Without one successful read, the empty list above would prove nothing.
        Assert.True(reads > 0);
        Assert.StartsWith("starts ", started);
        Assert.Contains("problems 0", started);
        Assert.Empty(Directory.GetFiles(settings, "*.damaged-*"));
        Assert.Equal([SettingsStore.FileName], Directory.GetFiles(settings).Select(Path.GetFileName)); // no temporary file left

        // Any line logged by this store fails the test, which also catches a dropped value that
        // leaves LoadProblem null.
        var final = new SettingsStore(settings, line => Assert.Fail(line));
        Assert.Null(final.LoadProblem);
        Assert.Contains(final.GetString("Writer"), new[] { "A", "B" });
        Assert.Equal(Writes, final.GetInt("Count")); // the last write of one of the two
    }
}
