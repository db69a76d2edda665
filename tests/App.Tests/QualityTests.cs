namespace RuaLivre.App.Tests;

public class QualityTests : GameRunTest
{
    /// <summary>
    /// High quality smooths the edges (MSAA) and lower qualities do not, switched both ways in play: a window
    /// that once had MSAA kept it for good.
    /// </summary>
    [DisplayFact]
    public void HighQualitySmoothsEdgesAndMediumTakesItAwayAgainWhilePlaying()
    {
        var settings = Path.Combine(dir, "settings");
        Directory.CreateDirectory(settings);
        File.WriteAllText(Path.Combine(settings, "settings.json"), """{"version":1,"int":{"SavedName":1,"Quality":2}}""");
        string Shot(string name) => Path.Combine(dir, name + ".png");
        var script = Path.Combine(dir, "script.txt");
        File.WriteAllText(script, $"""
            120 screenshot {Shot("high")}
            130 key Escape
            140 button Settings
            150 button Quality:Medium
            160 button SettingsBack
            170 button Resume
            200 screenshot {Shot("medium")}
            210 key Escape
            220 button Settings
            230 button Quality:High
            240 button SettingsBack
            250 button Resume
            280 screenshot {Shot("high-again")}
            290 quit
            """);
        var (exit, _, stderr) = GameProcess.Run(
            ["--start-map", "--fixed-step", "--window", "1280x720", "--settings", settings, "--input-script", script], TimeSpan.FromMinutes(3));
        Assert.True(exit == 0, $"exit {exit}\n{stderr}");

        // Buildings against the sky, clear of the interface: smoothed edges add their in-between colours.
        int Colours(string name)
        {
            var (w, h, rgba) = Png.Read(Shot(name));
            return Png.DistinctColours(rgba, w, w / 12, h / 8, w * 2 / 3, h * 3 / 8);
        }
        int high = Colours("high"), medium = Colours("medium"), again = Colours("high-again");
        Assert.True(high > medium * 3 / 2 && again > medium * 3 / 2, $"distinct colours: high {high}, medium {medium}, high again {again}");
        Assert.Contains("\"Quality\": 2", File.ReadAllText(Path.Combine(settings, "settings.json")));
    }
}
