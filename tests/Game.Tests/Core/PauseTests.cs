/*
 * Drives the pause menu in a PlayerRig: its layout offline and online, and what Escape does on the
 * settings page. Key input goes through Press, which sends a device key down and up with a game
 * step after each, so the game sees a full key stroke. In the rebinding test the settings page has
 * to be open and a row waiting before the key arrives.
 */
using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Game.Flow;
using RuaLivre.Game.Tests.Player;

namespace RuaLivre.Game.Tests.Core;

public sealed class PauseTests
{
    [Fact]
    public void Online_the_pause_panel_closes_up_where_the_restart_button_was_hidden()
    {
        using var rig = new PlayerRig();
        var pause = rig.Root.GetComponent<Pause>()!;
        var ui = pause.pauseCanvas!.GetComponent<Canvas>()!.Root;
        var panel = ui.FindNode<UiNode>("PausePanel")!;
        var restart = ui.FindNode<UiButton>("Restart")!;
        var menu = ui.FindNode<UiButton>("Menu")!;
        var time = ui.FindNode<UiButton>("DayNight")!;

        pause.OpenPause();
        Assert.True(restart.ActiveSelf && time.ActiveSelf);
        // Taken while the panel is open offline, because opening it online moves and resizes the
        // same nodes.
        float timeY = time.Position.Y, offlineHeight = panel.Size.Y;
        Assert.True(restart.Position.Y > timeY + time.Size.Y);
        Assert.True(menu.Position.Y > restart.Position.Y + restart.Size.Y);
        pause.ClosePause();

        // Online neither the restart nor the day and night switch is offered.
        rig.Game.Manager!.CurrentMode = GameMode.Online;
        // The mode changed while the panel was closed, and the layout is expected to follow it on
        // this opening.
        pause.OpenPause();
        Assert.False(restart.ActiveSelf || time.ActiveSelf);
        // The menu button moves up into the first hidden button's place and the panel shrinks by both.
        Assert.Equal(timeY, menu.Position.Y);
        // The panel loses more than the heights of the two buttons, since the gaps beside them go
        // too.
        Assert.True(panel.Size.Y < offlineHeight - restart.Size.Y - time.Size.Y);
    }

    /// <summary>A key as the keyboard gives it: the bindings turn it into the action's key.</summary>
    private static void Press(PlayerRig rig, Key key)
    {
        var input = rig.Runtime.Input;
        input.SetDeviceKey(key, true); rig.Game.Step(1, 0.02f); input.SetDeviceKey(key, false); rig.Game.Step(1, 0.02f);
    }

    private static void Esc(PlayerRig rig) => Press(rig, Key.Escape);

    [Fact]
    public void Escape_in_the_settings_goes_back_to_the_pause_panel_and_then_to_the_game()
    {
        using var rig = new PlayerRig();
        rig.Game.Step(5, 0.02f);
        var pause = rig.Root.GetComponent<Pause>()!;
        var panel = pause.pauseCanvas!.GetComponent<Canvas>()!.Root.FindNode<UiNode>("PausePanel")!;
        Esc(rig);
        Assert.True(pause.IsOpen);
        Ads.AdKit.Press(rig.Game, "Settings");
        Assert.True(pause.settingsPage!.ActiveSelf);
        Assert.False(panel.ActiveSelf);
        // One Escape closes one level: the settings page here, the pause itself only on the next
        // press.
        Esc(rig);
        Assert.True(pause.IsOpen, "still paused");
        Assert.False(pause.settingsPage.ActiveSelf);
        Assert.True(panel.ActiveSelf);
        Esc(rig);
        Assert.False(pause.IsOpen);
        Assert.False(pause.pauseCanvas.ActiveSelf);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.P)]
    public void A_key_pressed_for_a_rebinding_leaves_the_settings_open(Key key)
    {
        using var rig = new PlayerRig();
        rig.Game.Step(5, 0.02f);
        var pause = rig.Root.GetComponent<Pause>()!;
        Esc(rig);
        Ads.AdKit.Press(rig.Game, "Settings");
        var keys = rig.Runtime.FindAll<BindingsPage>().Single(b => !b.pad);
        // Row 0 now waits for a key. Escape would otherwise leave the settings, as the test above
        // shows; here the row must take it, so Capturing ends while the page and the pause stay
        // open.
        keys.Wait(0);
        rig.Game.Step(1, 0.02f);
        Press(rig, key);
        Assert.False(keys.Capturing);
        Assert.True(pause.IsOpen);
        Assert.True(pause.settingsPage!.ActiveSelf);
    }
}
