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
        var resume = ui.FindNode<UiButton>("Resume")!;

        pause.OpenPause();
        Assert.True(restart.ActiveSelf);
        float restartY = restart.Position.Y, offlineHeight = panel.Size.Y;
        Assert.True(menu.Position.Y > restartY + restart.Size.Y);
        pause.ClosePause();

        rig.Game.Manager!.CurrentMode = GameMode.Online;
        pause.OpenPause();
        Assert.False(restart.ActiveSelf);
        // The menu button moves up into the restart button's place and the panel shrinks by as much.
        Assert.Equal(restartY, menu.Position.Y);
        Assert.Equal(menu.Position.Y - resume.Position.Y, restart.Position.Y - resume.Position.Y);
        Assert.True(panel.Size.Y < offlineHeight - restart.Size.Y);
    }
}
