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
        float timeY = time.Position.Y, offlineHeight = panel.Size.Y;
        Assert.True(restart.Position.Y > timeY + time.Size.Y);
        Assert.True(menu.Position.Y > restart.Position.Y + restart.Size.Y);
        pause.ClosePause();

        // Online neither the restart nor the day and night switch is offered.
        rig.Game.Manager!.CurrentMode = GameMode.Online;
        pause.OpenPause();
        Assert.False(restart.ActiveSelf || time.ActiveSelf);
        // The menu button moves up into the first hidden button's place and the panel shrinks by both.
        Assert.Equal(timeY, menu.Position.Y);
        Assert.True(panel.Size.Y < offlineHeight - restart.Size.Y - time.Size.Y);
    }
}
