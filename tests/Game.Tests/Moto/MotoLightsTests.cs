/*
 * Checks the lights, exhaust, fitted parts, shadow and riding display of the motorcycle, including
 * their buttons, messages and key and pad bindings. The light and exhaust tests work on components
 * found on a MotoRig, some of them through a UiManager attached to it. The panel tests start from
 * a shared helper that seats a rider and attaches the display. Switches are flipped by direct
 * calls or by simulated input, and the world is stepped where the visible result is only updated
 * during a step.
 */
using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Game.Customization;
using RuaLivre.Game.Moto;
using RuaLivre.Game.Online;

namespace RuaLivre.Game.Tests.Moto;

public class MotoLightsTests
{
    [Fact]
    public void The_headlights_switch_a_real_light_and_the_brake_light_follows_the_brake()
    {
        using var rig = new MotoRig();
        var lights = rig.Object.GetComponent<MotoLights>()!;
        var rt = rig.World.Runtime;
        rig.Steps(1);
        Assert.All(lights._headlights, go => Assert.False(go.ActiveSelf));
        // Looks only for lights below the motorcycle, so other lights in the scene do not matter.
        Assert.DoesNotContain(rt.Render.Lights, l => l.Transform.IsChildOf(rig.Object.Transform));
        lights.ToggleHeadlights();
        rig.Steps(1);
        Assert.True(lights._headlights[0].ActiveSelf);
        Assert.Contains(rt.Render.Lights, l => l.Transform.IsChildOf(rig.Object.Transform));

        Assert.False(lights._brakelights[0].ActiveSelf);
        // The buttons are read a frame after they change.
        rig.Hold(Key.S);
        rig.Steps(2);
        Assert.True(lights.brakeLights && lights._brakelights[0].ActiveSelf);
        rig.Hold(Key.S, false);
        rig.Steps(2);
        Assert.False(lights.brakeLights || lights._brakelights[0].ActiveSelf);
    }

    [Fact]
    public void The_indicator_lamps_blink_while_they_are_on()
    {
        using var rig = new MotoRig();
        var lights = rig.Object.GetComponent<MotoLights>()!;
        lights.ToggleIndicators();
        rig.Steps(1);
        // On and off show in different places: blinking toggles the renderer, while switching the
        // indicators off deactivates the parent object.
        var lamp = lights._indicators[0].GetComponentsInChildren<MeshRenderer>()[0];
        var seen = new HashSet<bool>();
        for (int i = 0; i < 60; i++) { rig.Steps(1); seen.Add(lamp.Enabled); }
        // The set holds two entries only if the lamp was seen both lit and dark within the 60
        // steps.
        Assert.Equal(2, seen.Count);
        lights.ToggleIndicators();
        rig.Steps(1);
        Assert.False(lights._indicators[0].ActiveSelf);
    }

    [Fact]
    public void Switching_the_indicators_off_mid_blink_leaves_the_button_white()
    {
        using var rig = new MotoRig();
        var hud = UiManager.Build();
        hud.Attach(rig.Moto);
        hud.MotoIndicators("Pisca-alerta");
        Assert.Equal("Pisca-alerta On", hud.infoText!.Text);
        // Stops inside the lit part of the blink, so the button is coloured when it is switched
        // off.
        rig.Seconds(0.1f);
        Assert.Equal(UiManager.IndicatorBlink, hud.indicators!.Color);
        hud.MotoIndicators("Pisca-alerta");
        // Checked before any step: the press itself has to restore the colour.
        Assert.Equal(UiManager.White, hud.indicators.Color);
        Assert.Equal("Pisca-alerta Off", hud.infoText.Text);
        // A blink still running would colour the button again later, so the white is watched for
        // another 60 steps.
        for (int i = 0; i < 60; i++) { rig.Steps(1); Assert.Equal(UiManager.White, hud.indicators.Color); }
    }

    [Fact]
    public void The_headlight_button_turns_blue_and_the_cluster_shows_its_lamp()
    {
        using var rig = new MotoRig();
        var hud = UiManager.Build();
        hud.Attach(rig.Moto);
        var cluster = rig.Object.GetComponent<MotoCluster>()!;
        hud.MotoHeadLights("Farol");
        rig.Steps(1);
        Assert.Equal(UiManager.HeadlightOn, hud.headlight!.Color);
        Assert.True(cluster.headlights!.ActiveSelf);
        // Only the headlight lamp may light up, which would catch two lamps wired the wrong way
        // round.
        Assert.False(cluster.indicators!.ActiveSelf);
        hud.MotoHeadLights("Farol");
        rig.Steps(1);
        Assert.Equal(UiManager.White, hud.headlight.Color);
        Assert.False(cluster.headlights.ActiveSelf);
    }

    [Fact]
    public void A_light_stream_carries_the_three_switches_as_bytes()
    {
        using var rig = new MotoRig();
        var lights = rig.Object.GetComponent<MotoLights>()!;
        lights.indicators = true;
        lights.brakeLights = true;
        var w = new NetStreamWriter();
        lights.OnWriteStream(w);
        // The order is indicators, headlights, brake light, and reader and writer must both keep
        // to it.
        Assert.Equal([1, 0, 1], w.ToArray());
        // The 7 is read as off: only a byte of exactly 1 switches a light on.
        lights.OnReadStream(new NetStreamReader([0, 7, 1]));
        Assert.False(lights.indicators);
        Assert.False(lights.headLights);
        Assert.True(lights.brakeLights);
    }
}

public class MotoExhaustTests
{
    private static (MotoRig rig, MotoExhaust heat) Ride()
    {
        var rig = new MotoRig();
        return (rig, rig.Object.GetComponentInChildren<MotoExhaust>()!);
    }

    [Fact]
    public void Holding_the_limiter_glows_the_pipe_after_15_s_flames_after_20_s_and_the_glow_ends_10_s_after_letting_go()
    {
        var (rig, heat) = Ride();
        // A tuple cannot be declared with using, so the rig gets its own variable to be disposed
        // at the end of the test.
        using var _ = rig;
        rig.Hold(Key.R);
        // Heat rises by 4 a second: 60 at 15 s starts the glow and 80 at 20 s the flames. Each
        // limit is checked just before and just after, so the test does not hang on a single
        // frame.
        rig.Seconds(14.9f);
        Assert.False(heat.IsFiring);
        rig.Seconds(0.2f);
        Assert.True(heat.IsFiring);
        Assert.False(heat.fireVFX!.ActiveSelf);
        rig.Seconds(4.8f);
        Assert.False(heat.fireVFX.ActiveSelf);
        rig.Seconds(0.2f);
        Assert.True(heat.fireVFX.ActiveSelf);
        rig.Seconds(10f);
        // About 30 s at that rate would make 120, so this shows the cap. Cooling from 100 to 60 at
        // the same rate then takes the 10 s checked below.
        Assert.Equal(100f, heat.redTimer);
        rig.Hold(Key.R, false);
        rig.Steps(2);
        // The flames end as soon as the release is read, while the glow lasts until the heat has
        // fallen.
        Assert.False(heat.fireVFX.ActiveSelf);
        rig.Seconds(9.8f);
        Assert.True(heat.IsFiring);
        rig.Seconds(0.3f);
        Assert.False(heat.IsFiring);
        // The pipe's colour has gone red and shows in the dark.
        Assert.True(heat.exhaust.render!.Material.Emission.R > 0.1f);
    }

    [Theory]
    [InlineData(60f, false)]
    [InlineData(60.5f, true)]
    public void Heat_of_exactly_60_does_not_glow(float heatValue, bool glowing)
    {
        var (rig, heat) = Ride();
        using var _ = rig;
        // One frame of cooling is added beforehand, so the step brings the heat to exactly the
        // value under test. At 60 the pipe stays dark, so the limit itself is not included.
        heat.redTimer = heatValue + MotoExhaust.HeatRate * rig.FrameDt;
        rig.Steps(1);
        Assert.Equal(glowing, heat.IsFiring);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(int.MaxValue)]
    public void An_exhaust_or_part_index_out_of_range_keeps_what_is_fitted(int index)
    {
        using var rig = new MotoRig();
        var ex = rig.Object.GetComponent<ExhaustSettigns>()!;
        // Fits something other than the first exhaust, so a wrong index that falls back to 0 would
        // be noticed.
        ex.ChangeExhaust(1);
        var sound = rig.Object.GetComponent<MotoSound>()!;
        var idleClip = sound.idle!.GetComponent<AudioSource>()!.Clip;
        Assert.Same(ex.exhaust[1].idle, idleClip);
        ex.ChangeExhaust(index);
        Assert.Equal(1, ex.current);
        Assert.True(ex.exhaust[1].mesh!.ActiveSelf);
        Assert.False(ex.exhaust[0].mesh!.ActiveSelf);
        // The sound must stay with the mesh: the same clip object is still fitted after the
        // refused change.
        Assert.Same(idleClip, sound.idle.GetComponent<AudioSource>()!.Clip);

        // The phone holder has three variants.
        var part = rig.Object.GetComponent<MotoCustomization>()!.phones!;
        part.UpdatePart(2);
        part.UpdatePart(index);
        Assert.Equal(2, part.current);
        Assert.Equal([false, false, true], part.part.Select(p => p.ActiveSelf));
    }

    [Fact]
    public void The_shadow_moves_back_under_the_rear_wheel_from_40_to_85_degrees()
    {
        Assert.Equal(0f, MotoProjetor.Shift(-40f));
        // The shift is linear between the two angles: (62.5 - 40) / 45 = 0.5. Nose-up is negative,
        // and beyond either end the result stays at 0 or 1.
        Assert.Equal(0.5f, MotoProjetor.Shift(-62.5f), 4);
        Assert.Equal(1f, MotoProjetor.Shift(-85f));
        Assert.Equal(1f, MotoProjetor.Shift(-90f));
        Assert.Equal(0f, MotoProjetor.Shift(0f));
    }
}

public class FunctionPanelTests
{
    /// <summary>
    /// The rig returned is the rider's own, so the tests dispose only the rider.
    /// </summary>
    private static (MotoRig rig, UiManager hud, RiderRig rider) Rider()
    {
        var rider = new RiderRig();
        var hud = UiManager.Build();
        MotoRide.Enter(rider.Moto.Moto);
        hud.Attach(rider.Moto.Moto, null, rider.Anim);
        return (rider.Moto, hud, rider);
    }

    [Fact]
    public void A_pose_button_chooses_its_pose_and_a_second_press_clears_it()
    {
        var (rig, hud, rider) = Rider();
        using var _ = rider;
        hud.SuicidaUmPe();
        Assert.Equal(2, rider.Anim.SelectedPose);
        Assert.Equal("Suicida On", hud.infoText!.Text);
        Assert.False(rig.Moto.wheelieConfig.WheelieHandle);
        Assert.Equal(UiManager.Chosen, hud.poseButtons[2]!.Color);
        // Pressing another pose replaces the current one directly: pose 2 gives way to 1, its
        // button turns white and the wheelie handling it had switched off comes back.
        hud.SemMaos();
        Assert.Equal(1, rider.Anim.SelectedPose);
        Assert.True(rig.Moto.wheelieConfig.WheelieHandle);
        Assert.Equal(UiManager.White, hud.poseButtons[2]!.Color);
        hud.SemMaos();
        // No pose is -1, since 0 is a valid pose.
        Assert.Equal(-1, rider.Anim.SelectedPose);
        Assert.Equal("Manobra Off", hud.infoText.Text);
        Assert.All(hud.poseButtons, b => Assert.Equal(UiManager.White, b!.Color));
    }

    [Fact]
    public void The_messages_follow_the_language()
    {
        var (rig, hud, rider) = Rider();
        using var _ = rider;
        rig.World.Manager!.ChangeLanguage(Language.en_us);
        hud.MaoNoChao();
        Assert.Equal("Hand down On", hud.infoText!.Text);
        hud.MaoNoChao();
        Assert.Equal("Stunt Off", hud.infoText.Text);
        // Returns to Portuguese, the language the other message checks here expect.
        rig.World.Manager!.ChangeLanguage(Language.pt_br);
    }

    [Fact]
    public void The_panel_slides_out_and_its_tab_comes_back_after_closing()
    {
        var (rig, hud, rider) = Rider();
        using var _ = rider;
        rig.Hold(Key.Tab);
        rig.Steps(1);
        rig.Hold(Key.Tab, false);
        Assert.True(hud.PanelOpen);
        Assert.False(hud.panelIndicator!.ActiveSelf);
        rig.Seconds(0.5f);
        hud.ClosePanel();
        Assert.True(hud.Fechando);
        // Closing takes time: at 0.3 s the panel is still sliding and the tab stays hidden, and by
        // 0.5 s the tab is back and the panel is inactive.
        rig.Seconds(0.3f);
        Assert.False(hud.panelIndicator.ActiveSelf);
        rig.Seconds(0.2f);
        Assert.True(hud.panelIndicator.ActiveSelf);
        Assert.False(hud.fuctionPanel!.ActiveSelf);
    }

    [Fact]
    public void Every_panel_button_has_a_key_and_the_pad_walks_and_presses_them()
    {
        var (rig, hud, rider) = Rider();
        using var _ = rider;
        var input = rig.Input;
        // Press and release each get a step, so the next press is seen as a new one. Inside this
        // test the function hides the enum of the same name, hence Engine.Key below.
        void Key(Key k) { input.SetKey(k, true); rig.Steps(1); input.SetKey(k, false); rig.Steps(1); }
        void Pad(PadButton b) { input.SetPadButton(b, true); rig.Steps(1); input.SetPadButton(b, false); rig.Steps(1); }
        var lights = (MotoLights)rig.Moto.motoLights!;
        Key(Engine.Key.L);
        Assert.True(lights.headLights);
        Key(Engine.Key.I);
        Assert.True(lights.indicators);
        Key(Engine.Key.X);
        Assert.True(rig.Moto.wheelieConfig.RL);
        for (int i = 0; i < 7; i++)
        {
            // Adding to the enum value walks the number row, so keys 1 to 7 choose poses 0 to 6.
            // This needs the digit keys to be consecutive in the enum.
            Key(Engine.Key.D1 + i);
            Assert.Equal(i, rider.Anim.SelectedPose);
        }
        Key(Engine.Key.K);
        Assert.Equal(UiManager.SparksOff, hud.spark!.Color);

        Pad(PadButton.Back);
        Assert.True(hud.PanelOpen);
        Pad(PadButton.DPadDown);
        Pad(PadButton.DPadDown);
        Pad(PadButton.DPadDown);
        Pad(PadButton.East);
        Assert.False(rig.Moto.wheelieConfig.RL);
        // The selection stays where the last press left it. Two up from the RL entry is the
        // indicators' button, so reordering the panel buttons breaks these counts.
        Pad(PadButton.DPadUp);
        Pad(PadButton.DPadUp);
        Pad(PadButton.East);
        Assert.False(lights.indicators);
        // The bumper switches RL directly, wherever the selection stands.
        Pad(PadButton.LeftBumper);
        Assert.True(rig.Moto.wheelieConfig.RL);
    }

    [Fact]
    public void Changing_the_control_layout_changes_the_setting_so_the_buttons_shown_are_the_ones_read()
    {
        var (rig, hud, rider) = Rider();
        using var _ = rider;
        var gm = rig.World.Manager!;
        gm.ChangeMotorbikeControl(0);
        hud.ChangeControl();
        Assert.Equal(1, gm.motorbikeCurrentControl);
        // The new layout has to reach the stored setting too and not just the manager's field.
        Assert.Equal(1, rig.World.Settings.GetInt("MotorbikeControl"));
        rig.Steps(2);
        // mc holds what the input reads and hud.controls what is drawn; after each change the two
        // must name the same layout.
        var mc = rig.Mobile!;
        Assert.True(mc.isAnalog);
        Assert.False(mc.IsOnArrows);
        Assert.True(hud.controls!.analog.ActiveSelf);
        Assert.False(hud.controls.left.Sprite!.ActiveSelf);
        hud.ChangeControl();
        rig.Steps(2);
        Assert.True(mc.IsOnArrows);
        Assert.True(hud.controls.left.Sprite!.ActiveSelf);
        Assert.False(hud.controls.analog.ActiveSelf);
    }

    [Theory]
    [InlineData(0, 30)]
    [InlineData(1, 60)]
    [InlineData(2, 1000)]
    public void The_riding_display_leaves_the_players_frame_rate_alone(int choice, int fps)
    {
        var (rig, hud, rider) = Rider();
        using var _ = rider;
        rig.World.Manager!.moreFrameRate = (byte)choice;
        rig.Steps(5);
        // Confirms that the display is showing, as the frame rate check would prove nothing with
        // it hidden.
        Assert.True(hud.root!.ActiveSelf);
        Assert.Equal(fps, rig.World.Runtime.Clock.TargetFrameRate);
    }
}
