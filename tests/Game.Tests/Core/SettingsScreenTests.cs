/*
 * Checks that the controls of the settings screen act on the running game and are stored for the
 * next start. A slider or button of the Settings component reaches the render state, the audio or
 * the clock, as well as the labels and the store. The tests work with the Settings on the player
 * rig in the city map, except for the fog table, which calls FogFor directly, and the last test,
 * which uses the menu's own screen. In the map the fog follows the render distance; in the menu it
 * stays as it was.
 */
using RuaLivre.Engine;
using RuaLivre.Game.Content;
using RuaLivre.Game.Core;
using RuaLivre.Game.Tests.Player;

namespace RuaLivre.Game.Tests.Core;

public class SettingsScreenTests
{
    private static Settings MapSettings(PlayerRig rig) => rig.Root.GetComponent<Settings>()!;

    [Fact]
    public void Defaults_show_250M_fog_from_115_to_196_m_sensitivities_6_and_sound_100()
    {
        using var rig = new PlayerRig();
        var s = MapSettings(rig);
        var rs = rig.Runtime.Render;
        Assert.Equal(("250M", "100%", "6%", "6%"), (s.renderPercent!.Text, s.soundPercent!.Text, s.thirdPersonPercent!.Text, s.firstPersonPercent!.Text));
        // The fog grows in a straight line between the render distances 140 and 500. At 250 the
        // share is (250 - 140) / 360, about 0.306, so the start is 82 + 33 = 115 and the end 127 +
        // 68.75 = 195.75.
        Assert.Equal(82f + 108f * 110f / 360f, rs.FogStart, 3);
        Assert.Equal(127f + 225f * 110f / 360f, rs.FogEnd, 3);
        Assert.InRange(rs.FogStart, 114.9f, 115.1f);
        Assert.InRange(rs.FogEnd, 195.7f, 195.9f);
        Assert.Equal(250f, rs.RenderDistance);
        Assert.Equal(250f, s.mainCamera!.Far);
    }

    /// <summary>
    /// Outside 140 to 500 the distance is clamped: 100 gives the same fog as 140, and 800 the same
    /// as 500.
    /// </summary>
    [Theory]
    [InlineData(100f, 82f, 127f)]
    [InlineData(140f, 82f, 127f)]
    [InlineData(500f, 190f, 352f)]
    [InlineData(800f, 190f, 352f)]
    public void Fog_follows_the_render_distance(float distance, float start, float end)
    {
        Assert.Equal((start, end), Settings.FogFor(distance));
    }

    [Fact]
    public void Every_choice_acts_at_once_and_is_stored()
    {
        using var rig = new PlayerRig();
        var s = MapSettings(rig);
        var rs = rig.Runtime.Render;
        var gm = rig.Game.Manager!;
        // Nothing confirms the changes below: calling a button's method or setting a slider's
        // Value is enough to trigger the effect.
        s.EnableShadow();
        Assert.True(rs.Shadows);
        s.QualityHigh();
        Assert.Equal(2, rs.Quality);
        s.renderSlider!.Value = 500f;
        Assert.Equal((500f, 190f, 352f, "500M"), (rs.RenderDistance, rs.FogStart, rs.FogEnd, s.renderPercent!.Text));
        s.soundSlider!.Value = 0.5f;
        s.effectsSlider!.Value = 0.25f;
        s.thirdPersonSensivity!.Value = 2f;
        s.MotorbikeControl(2);
        s.Set30Fps();
        s.WindowMode(1);
        rig.Step();
        Assert.Equal((0.5f, 0.25f, 30, true), (rig.Runtime.Audio.MasterVolume, rig.Runtime.Audio.EffectsVolume, rig.Runtime.Clock.TargetFrameRate, rs.Fullscreen));
        // A sensitivity of 2 reads as 100%, so the label shows a share of 2 and not the raw value.
        Assert.Equal(("50%", "100%"), (s.soundPercent!.Text, s.thirdPersonPercent!.Text));
        Assert.Equal(Settings.TabColor, s.pages[0].Color);
        Assert.Equal(s.selectedColor, s.motorbikesControls[2].Color);
        Assert.Equal(s.deselectedColor, s.motorbikesControls[0].Color);
        var store = rig.Game.Settings;
        // The 30 fps choice is stored as 0 under Fps, not as the number 30.
        Assert.Equal((1, 2, 500f, 0.5f, 2, 0, 1), (store.GetInt("Shadow"), store.GetInt("Quality"), store.GetFloat("Render"), store.GetFloat("Volume"), store.GetInt("MotorbikeControl"), store.GetInt("Fps"), store.GetInt("WindowMode")));

        // A new manager reads the values back, which shows that they went through the store and
        // not just through the first manager's fields.
        using var again = rig.Game.Restart();
        var gm2 = again.StartManager();
        Assert.Equal((1, 2, 500f, 0.5f, 0.25f, 2f, 2, 0, 1), (gm2.currentShadow, gm2.currentQuality, gm2.renderDistance, gm2.soundVolume, gm2.effectsVolume, gm2.thirdPersonSensivity, gm2.motorbikeCurrentControl, (int)gm2.moreFrameRate, gm2.windowMode));
    }

    [Fact]
    public void Choosing_a_quality_after_the_fidelity_textures_keeps_full_textures()
    {
        using var rig = new PlayerRig();
        var s = MapSettings(rig);
        // The limit starts at 1 and the fidelity textures lower it to 0. Choosing a quality
        // afterwards must leave that 0 alone, so the order of the two calls is what the test
        // depends on.
        Assert.Equal(1, rig.Runtime.Render.TextureLimit);
        s.FidelityTexture();
        Assert.Equal(0, rig.Runtime.Render.TextureLimit);
        s.QualityLow();
        Assert.Equal((0, 0), (rig.Runtime.Render.Quality, rig.Runtime.Render.TextureLimit));
    }

    [Fact]
    public void The_language_buttons_change_the_language_and_the_screens_labels()
    {
        using var rig = new PlayerRig();
        var s = MapSettings(rig);
        rig.Root.GetComponent<Flow.Pause>()!.OpenPause();
        rig.Step();
        s.SetLanguageEnUs();
        // The labels are read after another step, once the screen has had a frame to take over the
        // new language.
        rig.Step();
        Assert.Equal(Language.en_us, rig.Game.Manager!.CurrentLanguage);
        Assert.Equal("Graphics", ((UiButton)s.pages[1]).Text);
        Assert.Equal(s.selectedColor, s.languageButtons[1].Color);
        s.SetLanguagePtBr();
        rig.Step();
        Assert.Equal("Gráficos", ((UiButton)s.pages[1]).Text);
    }

    [Fact]
    public void Restart_offline_loads_the_same_map_again_with_the_same_mode_and_time()
    {
        using var rig = new PlayerRig();
        var gm = rig.Game.Manager!;
        gm.SetTime(1);
        var first = rig.Root;
        MapSettings(rig).RestartGame();
        // The city map is already the active scene before the restart, so its name alone would end
        // the wait at once. A created player that differs from the first one shows that the map
        // was loaded anew.
        rig.Game.RunUntil(() => rig.Runtime.Scenes.ActiveSceneName == GameScenes.CityMap && rig.Spawner?.Created != null && rig.Spawner.Created != first, 20f);
        Assert.Equal((GameMode.Offline, 1, GameScenes.CityMap), (gm.CurrentMode, gm.currentTime, rig.Runtime.Scenes.ActiveSceneName));
        // Time 1 means night, and the new map's DayNight gets a few frames to take it over from
        // the manager.
        rig.Step(3);
        Assert.True(rig.Runtime.Find<RuaLivre.Game.World.DayNight>()!.isNight);
    }

    [Fact]
    public void The_menu_has_its_settings_screen_and_keeps_its_own_fog()
    {
        using var g = new GameWorld();
        g.Runtime.Scenes.LoadSceneNow(GameScenes.Menu);
        g.Step(2);
        var s = g.Runtime.Find<Settings>()!;
        // Read before the slider moves, to compare afterwards. In the map a distance of 400 would
        // put the fog end at 127 + 225 × 260 / 360 = 289.5.
        float fogEnd = g.Runtime.Render.FogEnd;
        s.renderSlider!.Value = 400f;
        Assert.Equal(400f, g.Manager!.renderDistance);
        Assert.Equal(fogEnd, g.Runtime.Render.FogEnd);
        Assert.Equal("400M", s.renderPercent!.Text);
    }
}
