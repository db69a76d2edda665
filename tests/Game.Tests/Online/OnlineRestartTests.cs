/*
 * Joins a room hosted by a plain client, Bia, from the game itself as Ana, then leaves by restart
 * or by return to menu. Both ways must end in the menu scene, offline, with Ana out of the room.
 */
using RuaLivre.Game.Content;
using RuaLivre.Game.Core;
using RuaLivre.Game.Flow;

namespace RuaLivre.Game.Tests.Online;

[Collection(OnlineRig.Sockets)]
public sealed class OnlineRestartTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Restart_and_back_to_menu_online_leave_the_room_for_the_menu(bool restart)
    {
        using var rig = new OnlineRig();
        var bia = rig.Host("Bia", "Sala", OnlineRig.Options(map: GameScenes.CityMap));
        rig.GoOnline();
        rig.Entry("Sala").EnterToRoom();
        rig.WaitUntil(() => rig.Scene == GameScenes.CityMap && rig.Game.Runtime.Find<InstantiateManager>()?.Created != null, "own player in the city");
        // Without this wait, the later count of 1 could hold before Ana ever appeared to Bia and
        // prove nothing.
        rig.WaitUntil(() => bia.Room!.Players.Count == 2, "Bia sees Ana in the room");
        var settings = rig.Game.Runtime.Find<InstantiateManager>()!.Created!.GetComponent<Settings>()!;
        Assert.True(settings.Enabled);

        if (restart) settings.RestartGame(); else settings.ReturnToMenu();
        rig.WaitUntil(() => rig.Scene == GameScenes.Menu, "the menu");
        rig.WaitUntil(() => bia.Room!.Players.Count == 1, "Ana gone from Bia's room");
        Assert.Equal((false, GameMode.Offline), (rig.Client.InRoom, rig.Gm.CurrentMode));
    }
}
