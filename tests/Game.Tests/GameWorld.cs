using RuaLivre.Engine;
using RuaLivre.Game.Content;
using RuaLivre.Game.Core;
using RuaLivre.Tests.Support;

namespace RuaLivre.Game.Tests;

/// <summary>A test world with the game's scenes registered; the game keeps its state per runtime, so it starts clean.</summary>
public sealed class GameWorld : IDisposable
{
    public GameWorld(string? settingsFolder = null)
    {
        World = new TestWorld(settingsFolder);
        GameContent.Register(World.Runtime);
    }

    public TestWorld World { get; }
    public Runtime Runtime => World.Runtime;
    public SettingsStore Settings => World.Settings;
    public GameManager? Manager => GameManager.Instance;

    public void Step(int frames = 1, float dt = 1f / 60f) => World.Step(frames, dt);
    public void RunUntil(Func<bool> condition, float maxSeconds) => World.RunUntil(condition, maxSeconds);

    /// <summary>Just the game state, in an otherwise empty scene.</summary>
    public GameManager StartManager()
    {
        GameContent.EnsureGameManager();
        Step();
        return GameManager.Instance!;
    }

    public GameWorld Restart()
    {
        Settings.Flush();
        return new GameWorld(World.Folder);
    }

    public void Dispose() => World.Dispose();
}
