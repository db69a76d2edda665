using System.Diagnostics;

namespace RuaLivre.Engine.RaylibHost;

/// <summary>
/// Where the time before the first frame goes: named steps measured from process launch, printed once
/// the first frame is on screen.
/// </summary>
public static class StartupTrace
{
    private static readonly List<(string step, double ms)> steps = new();
    private static readonly Stopwatch clock = Stopwatch.StartNew();
    private static double last;
    private static double firstFrameAt = -1;
    private static bool reported;

    /// <summary>Milliseconds from process launch to when this class was first used (runtime start-up, JIT of Main).</summary>
    private static readonly double launchOffset = LaunchOffset();

    private static double LaunchOffset()
    {
        try { return Math.Max(0, (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return 0; }
    }

    public static double SinceLaunchMs => launchOffset + clock.Elapsed.TotalMilliseconds;

    /// <summary>Ends the step running since the last mark under this name.</summary>
    public static void Mark(string step)
    {
        if (reported) return;
        double now = clock.Elapsed.TotalMilliseconds;
        lock (steps) steps.Add((step, now - last));
        last = now;
    }

    /// <summary>The window's first frame is on screen; what is marked after it did not delay it.</summary>
    public static void FirstFrame()
    {
        Mark("first frame");
        if (firstFrameAt < 0) firstFrameAt = SinceLaunchMs;
    }

    /// <summary>One line: total from launch and each step; only the first call says anything.</summary>
    public static string? Report()
    {
        if (reported) return null;
        reported = true;
        var sb = new System.Text.StringBuilder();
        sb.Append($"first frame {(firstFrameAt < 0 ? SinceLaunchMs : firstFrameAt):F0} ms after launch (process start {launchOffset:F0}");
        bool after = false;
        lock (steps)
            foreach (var (step, ms) in steps)
            {
                sb.Append(after ? $"; then {step} {ms:F0}" : $", {step} {ms:F0}");
                after |= step == "first frame";
            }
        sb.Append(')');
        return sb.ToString();
    }
}
