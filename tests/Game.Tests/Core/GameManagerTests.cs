/*
 * Checks the manager's settings from the defaults on an empty store through the change methods to
 * the values read back after Restart. The GameWorld holds the runtime and the settings, and
 * StartManager has to run before the manager's values are read, in a restarted world too. Two more
 * tests cover a second manager beside the first and label text that follows the language.
 */
using RuaLivre.Engine;
using RuaLivre.Game.Core;

namespace RuaLivre.Game.Tests.Core;

public class GameManagerTests
{
    [Fact]
    public void FirstRunWithAnEmptyStoreGivesTheDefaults()
    {
        using var g = new GameWorld();
        var gm = g.StartManager();
        Assert.Equal(GameMode.Offline, gm.CurrentMode);
        Assert.Equal(Language.pt_br, gm.CurrentLanguage);
        Assert.Equal(1, gm.moreFrameRate);
        Assert.Equal(60, g.Runtime.Clock.TargetFrameRate);
        Assert.Equal(1f, gm.soundVolume);
        Assert.Equal((0, 0, 1), (gm.currentShadow, gm.currentTexture, gm.currentQuality));
        Assert.Equal(250f, gm.renderDistance);
        Assert.Equal((0, 0), (gm.motorbikeCurrentControl, gm.carCurrentControl));
        Assert.Equal((0.15f, 0.15f), (gm.thirdPersonSensivity, gm.firstPersonSensivity));
        Assert.Equal(("Convidado", (byte)0), (gm.playerName, gm.savedName));
        Assert.Equal(gm.mapList[0], gm.selectedMap);
        Assert.Equal(0, gm.currentTime);
        // Starting up with the default language does not store it.
        Assert.False(g.Settings.HasKey("Language"));
    }

    [Fact]
    public void LanguageEventComesBeforeTheSaveAndNotForTheSameLanguage()
    {
        using var g = new GameWorld();
        var gm = g.StartManager();
        var seen = new List<bool>();
        // The handler notes whether "Language" is in the store at the moment of the event, so the
        // list shows both how often the event came and whether it came before the write.
        GameManager.OnLanguageChanged += () => seen.Add(g.Settings.HasKey("Language"));

        // The manager already runs in pt_br, so this is a change to the same value: no event and
        // no file.
        gm.ChangeLanguage(Language.pt_br);
        Assert.Empty(seen);
        Assert.False(File.Exists(g.Settings.Path));

        gm.ChangeLanguage(Language.en_us);
        Assert.Equal([false], seen); // raised before "Language" was written
        Assert.True(File.Exists(g.Settings.Path)); // and flushed at once

        using var again = g.Restart();
        Assert.Equal(Language.en_us, again.StartManager().CurrentLanguage);
    }

    [Fact]
    public void ASecondManagerLeavesTheFirstAndItsSettings()
    {
        using var g = new GameWorld();
        var gm = g.StartManager();
        gm.ChangeTo30Fps();
        gm.playerName = "Rafa";
        // The new scene asks for a manager while one exists. The 30 fps and the name set above
        // differ from the defaults 60 and Convidado, so a replaced or reset manager would show.
        g.Runtime.Scenes.Register("Again", RuaLivre.Game.Content.GameContent.EnsureGameManager);
        g.Runtime.Scenes.LoadScene("Again");
        g.Step(3);
        Assert.Same(gm, GameManager.Instance);
        Assert.Equal("Rafa", GameManager.Instance!.playerName);
        Assert.Equal(30, g.Runtime.Clock.TargetFrameRate);
        Assert.Single(g.Runtime.FindAll<GameManager>());
    }

    [Fact]
    public void SettingsAreWrittenByTheirChangeOperationsAndReadBackOnTheNextRun()
    {
        using var g = new GameWorld();
        var gm = g.StartManager();
        gm.ChangeName("Convidado"); // the default name still counts as chosen
        // Read back below as the choice 2, not as the cap of 1000 frames; the choice 1 goes with
        // the default 60.
        gm.ChangeToUnlimitedFps();
        gm.ChangeGeneralSound(0.4f);
        gm.ChangeRenderDistance(400f);
        gm.ChangeMotorbikeControl(2);
        gm.ChangeFirstSensivity(0.5f);
        gm.ChangeFog(1);
        g.Step();
        Assert.Equal(1000, g.Runtime.Clock.TargetFrameRate); // frame cap and volume apply on the next frame
        Assert.Equal(0.4f, g.Runtime.Audio.MasterVolume);

        using var again = g.Restart();
        var gm2 = again.StartManager();
        Assert.Equal((byte)1, gm2.savedName);
        Assert.Equal(2, gm2.moreFrameRate);
        Assert.Equal(0.4f, gm2.soundVolume);
        Assert.Equal(400f, gm2.renderDistance);
        Assert.Equal(2, gm2.motorbikeCurrentControl);
        Assert.Equal(0.5f, gm2.firstPersonSensivity);
        Assert.Equal(1, gm2.fogOn);
        Assert.Equal(GameMode.Offline, gm2.CurrentMode);
    }

    [Fact]
    public void LanguageTextFollowsChangesUntilDestroyed()
    {
        using var g = new GameWorld();
        var gm = g.StartManager();
        var go = new GameObject("label");
        var label = new UiLabel();
        var lt = LanguageText.Bind(go, label, "Olá", "Hello");
        g.Step();
        Assert.Equal("Olá", label.Text);
        gm.ChangeLanguage(Language.en_us);
        Assert.Equal("Hello", label.Text);
        Component.Destroy(go);
        g.Step();
        // The label outlives the destroyed object. A text that neither language uses shows whether
        // the binding still writes to it on the next change.
        label.Text = "untouched";
        gm.ChangeLanguage(Language.pt_br);
        Assert.Equal("untouched", label.Text);
        Assert.True(lt.IsDestroyed);
    }
}
