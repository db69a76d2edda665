using RuaLivre.Engine;

namespace RuaLivre.Tests.Support;

/// <summary>A fresh runtime with a settings store in a temporary folder; deletes the folder on dispose.</summary>
public sealed class TestWorld : IDisposable
{
    public TestWorld(string? settingsFolder = null)
    {
        Folder = settingsFolder ?? Path.Combine(Path.GetTempPath(), "rualivre-test-" + Guid.NewGuid().ToString("N"));
        OwnsFolder = settingsFolder == null;
        Runtime = new Runtime { Settings = new SettingsStore(Folder) };
    }

    public string Folder { get; }
    private bool OwnsFolder { get; }
    public Runtime Runtime { get; }
    public SettingsStore Settings => Runtime.Settings!;

    /// <summary>Runs frames of the given length (default one physics step).</summary>
    public void Step(int frames = 1, float dt = 0.02f)
    {
        for (int i = 0; i < frames; i++) Runtime.Tick(dt);
    }

    /// <summary>Runs frames until the condition holds; fails after the given number of seconds of game time.</summary>
    public void RunUntil(Func<bool> condition, float maxSeconds, float dt = 1f / 60f)
    {
        float t = 0;
        while (!condition())
        {
            if (t > maxSeconds) throw new TimeoutException($"condition not met within {maxSeconds} s of game time");
            Runtime.Tick(dt);
            t += dt;
        }
    }

    /// <summary>A new runtime over the same settings folder, as after a restart.</summary>
    public TestWorld Restart() => new(Folder);

    public void Dispose()
    {
        if (!OwnsFolder) return;
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
