/*
 * Checks that static entry points such as GameManager.Instance, RoomService.Current and
 * LoadSceneManager.sceneToLoad answer from the runtime that is current for the calling thread.
 * Creating a GameWorld makes its runtime current, MakeCurrent switches back to an earlier one, and
 * the threaded test gives two threads a world of their own. The last test stands apart: it
 * measures UiRotation's turning rate in a stepped world.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Game.Online;

namespace RuaLivre.Game.Tests.Core;

/// <summary>The game's state belongs to its runtime: a new one starts clean, and runtimes side by side stay apart.</summary>
public class PerRuntimeTests
{
    [Fact]
    public void ANewRuntimeStartsCleanAndTheOldOneKeepsItsOwn()
    {
        using var first = new GameWorld();
        var manager = first.StartManager();
        var service = RoomService.Current;
        LoadSceneManager.sceneToLoad = GameScenes.CityMap;
        MinimapCamera.Driven = new GameObject("car").Transform;

        using var second = new GameWorld();
        Assert.Null(GameManager.Instance);
        Assert.NotSame(service, RoomService.Current);
        Assert.Equal("SampleScene", LoadSceneManager.sceneToLoad);
        Assert.Null(MinimapCamera.Driven);

        // The second world is still alive here, so the values below show that it overwrote nothing
        // of the first.
        first.Runtime.MakeCurrent();
        Assert.Same(manager, GameManager.Instance);
        Assert.Same(service, RoomService.Current);
        Assert.Equal(GameScenes.CityMap, LoadSceneManager.sceneToLoad);
    }

    [Fact]
    public void RuntimesOnTwoThreadsAtOnceEachSeeTheirOwnManager()
    {
        // The barrier holds both threads until both managers are started and named, so two live
        // runtimes exist before the frames begin.
        using var start = new Barrier(2);
        string? Run(string name)
        {
            using var g = new GameWorld();
            var gm = g.StartManager();
            gm.playerName = name;
            start.SignalAndWait();
            for (int i = 0; i < 200; i++)
            {
                g.Step();
                if (GameManager.Instance != gm || GameManager.Instance.playerName != name) return $"{name} saw another manager at frame {i}";
            }
            return null;
        }
        var results = new string?[2];
        var threads = new[] { new Thread(() => results[0] = Run("Ana")), new Thread(() => results[1] = Run("Bia")) };
        foreach (var t in threads) t.Start();
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromMinutes(1)), "a runtime did not finish");
        Assert.Equal(new string?[] { null, null }, results);
    }

    /// <summary>
    /// The yaw is rate × factor × seconds: 90 × 2 × 0.5 is 90 in the second row, and -30 × 3 is -90
    /// in the third, which reads back as 270.
    /// </summary>
    [Theory]
    [InlineData(90f, 1f, 1f, 90f)]
    [InlineData(90f, 2f, 0.5f, 90f)]
    [InlineData(-30f, 1f, 3f, 270f)]
    public void UiRotationTurnsByItsRateTimesItsSpeedFactor(float degreesPerSecond, float time, float seconds, float expectedYaw)
    {
        using var g = new GameWorld();
        var spinner = new GameObject("spinner").AddComponent<UiRotation>();
        spinner.rotationAngle = new Vector3(0, degreesPerSecond, 0);
        spinner.time = time;
        // Fifty steps of 0.02 s make a second, so 0.5 s becomes 25 steps.
        g.Step((int)MathF.Round(seconds * 50), 0.02f);
        Assert.Equal(expectedYaw, spinner.Transform.EulerAngles.Y, 0.5f);
    }
}
