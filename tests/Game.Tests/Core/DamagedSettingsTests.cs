/*
 * Writes a settings file with one bad value among good ones, opens the menu scene on it and checks
 * that only the bad setting returns to its default. BadValues supplies the damage, the local
 * function Part places it in its section, and a list collects the store's log, which must name the
 * setting.
 */
using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Game.Flow;
using RuaLivre.Game.Tests.Ads;

namespace RuaLivre.Game.Tests.Core;

/// <summary>A returning player whose settings file has one bad value keeps everything else.</summary>
public class DamagedSettingsTests
{
    /// <summary>
    /// SavedName, Fps and Language differ here from a first run's 0, 1 and pt_br, so losing the
    /// whole file would show.
    /// </summary>
    private const string Returning = "\"SavedName\":1,\"Ticket\":5,\"Fps\":0,\"Language\":1";

    public static TheoryData<string, string, string> BadValues => new()
    {
        // section holding the bad value, the bad value, the setting that falls back
        { "int", "\"Coin\":\"lots\"", "Coin" },
        { "int", "\"RoomServerPort\":\"abc\"", "RoomServerPort" },
        { "int", "\"Quality\":7", "Quality" },
        { "int", "\"MotorbikeControl\":-1", "MotorbikeControl" },
        { "float", "\"Volume\":\"loud\"", "Volume" },
        { "float", "\"Volume\":4", "Volume" },
        { "float", "\"Render\":1e39", "Render" },
        { "float", "\"ThirdPersonSensivity\":[[0.5]]", "ThirdPersonSensivity" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void OneBadValueFallsBackAloneAndTheMenuKnowsThePlayer(string section, string bad, string key)
    {
        using var g = new GameWorld();
        Directory.CreateDirectory(g.World.Folder);
        // For "float" and "Volume":4 this gives {"Volume":4,"FirstPersonSensivity":0.5}. The bad
        // value stands first, so reading has to go on past it.
        string Part(string name, string good) => name == section ? $"{{{bad}{(good.Length > 0 ? "," + good : "")}}}" : $"{{{good}}}";
        File.WriteAllText(Path.Combine(g.World.Folder, SettingsStore.FileName),
            $"{{\"int\":{Part("int", Returning)},\"float\":{Part("float", "\"FirstPersonSensivity\":0.5")},\"string\":{Part("string", "\"PlayerName\":\"Rafa\"")}}}");
        var lines = new List<string>();
        g.Runtime.Settings = new SettingsStore(g.World.Folder, lines.Add);
        g.Runtime.Scenes.LoadSceneNow(GameScenes.Menu);
        g.Step(2);

        var gm = g.Manager!;
        Assert.Equal(("Rafa", (byte)1, Language.en_us, (byte)0, 0.5f), (gm.playerName, gm.savedName, gm.CurrentLanguage, gm.moreFrameRate, gm.firstPersonSensivity));
        Assert.Equal(MenuManager.MainPage, AdKit.MenuOf(g).CurrentPage);
        Assert.Equal((2000, 5), (AdKit.Wallet.coin, AdKit.Wallet.onlineTicket));
        // None of these settings has a good value in the file, so the same defaults are expected
        // whichever one is damaged.
        Assert.Equal((1, 1f, 250f, 0, 0.15f), (gm.currentQuality, gm.soundVolume, gm.renderDistance, gm.motorbikeCurrentControl, gm.thirdPersonSensivity));
        Assert.Null(g.Settings.LoadProblem);
        Assert.Contains(lines, l => l.Contains($"\"{key}\""));
    }
}
