using System.Diagnostics;

namespace RuaLivre.Tests.Support;

/// <summary>Polls until a condition holds, for tests that wait on real sockets or threads.</summary>
public static class Wait
{
    /// <summary>Long enough for a loaded machine running the test assemblies side by side.</summary>
    public const int DefaultMs = 20_000;

    /// <summary>
    /// Runs <paramref name="poll"/> then checks <paramref name="condition"/>, until it holds; returns as soon as it does.
    /// The wall-clock limit only ends a wait that would never finish; <paramref name="context"/> adds to its message.
    /// </summary>
    public static void Until(Func<bool> condition, string what, int timeoutMs, Action? poll = null, Func<string>? context = null)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            poll?.Invoke();
            if (condition()) return;
            if (sw.ElapsedMilliseconds > timeoutMs)
                throw new TimeoutException($"timed out waiting for: {what}" + (context == null ? "" : "\n" + context()));
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// As <see cref="Until"/> for a long piece of work: the limit counts from the last change of
    /// <paramref name="progress"/>, so a slow or loaded machine goes on as long as the work moves.
    /// </summary>
    public static void UntilDone(Func<bool> condition, Func<long> progress, string what, int stallMs, Action? poll = null, Func<string>? context = null)
    {
        var sw = Stopwatch.StartNew();
        long last = progress();
        while (true)
        {
            poll?.Invoke();
            if (condition()) return;
            long now = progress();
            if (now != last) { last = now; sw.Restart(); }
            else if (sw.ElapsedMilliseconds > stallMs)
                throw new TimeoutException($"timed out waiting for: {what} (no progress for {stallMs} ms, at {now})" + (context == null ? "" : "\n" + context()));
            Thread.Sleep(1);
        }
    }
}
