/*
 * Tests that a player who loses the server or is kicked lands in the menu with the cause in words,
 * and that leaving by choice shows nothing. The scene tests end the session in one of three ways,
 * by the host's kick, by disposing the server or by leaving, and then poll for the menu or the
 * notice. The last test needs no session and checks the texts for the causes directly.
 */
using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Game.Flow;
using RuaLivre.Game.Online;
using RuaLivre.Net;

namespace RuaLivre.Game.Tests.Online;

[Collection(OnlineRig.Sockets)]
public sealed class LeaveNoticeTests
{
    /// <summary>The game joins a room that another player hosts and stands in its map.</summary>
    static RoomClient InMap(OnlineRig rig, Language language)
    {
        // The language is set before the room is entered, so it is in force when the notice is
        // worded.
        rig.Gm.CurrentLanguage = language;
        var host = rig.Host("Bia", "Sala", OnlineRig.Options(map: OnlineRig.TestMap));
        OnlineMapTests.EnterMap(rig, "Sala");
        return host;
    }

    /// <summary>
    /// With true, the host closes the player's connection and the cause is Kicked; with false, the
    /// server is disposed and the cause is ServerShutdown. Both run in both languages.
    /// </summary>
    [Theory]
    [InlineData(true, Language.pt_br, "O anfitrião tirou você da sala.")]
    [InlineData(true, Language.en_us, "The host removed you from the room.")]
    [InlineData(false, Language.pt_br, "O servidor da sala foi desligado.")]
    [InlineData(false, Language.en_us, "The room server was shut down.")]
    public void A_player_put_out_of_the_room_is_back_in_the_menu_told_why(bool kicked, Language language, string text)
    {
        using var rig = new OnlineRig();
        var host = InMap(rig, language);
        if (kicked) host.CloseConnection(rig.Client.LocalActor);
        else rig.Server!.Dispose();
        // Scene and notice are polled together, and the null-conditional access covers frames in
        // which no LeaveNotice is found.
        rig.WaitUntil(() => rig.Scene == GameScenes.Menu && rig.Game.Runtime.Find<LeaveNotice>()?.Shown != null, "the menu with the notice");
        var notice = rig.Game.Runtime.Find<LeaveNotice>()!;
        Assert.Equal(kicked ? DisconnectCause.Kicked : DisconnectCause.ServerShutdown, notice.Shown);
        Assert.Equal(text, notice.message!.Text);
        Assert.True(notice.canvasObject!.ActiveSelf);
        Assert.Equal((GameMode.Offline, false), (rig.Gm.CurrentMode, rig.Client.IsConnected));

        // Enter closes it, and the menu's main page is there beneath.
        rig.Game.Runtime.Input.SetKey(Key.Enter, true);
        rig.Game.Step();
        rig.Game.Runtime.Input.SetKey(Key.Enter, false);
        rig.Game.Step();
        Assert.Null(notice.Shown);
        Assert.False(notice.canvasObject.ActiveSelf);
        Assert.Equal(MenuManager.MainPage, rig.Menu.CurrentPage);
    }

    [Fact]
    public void Leaving_by_choice_goes_back_to_the_menu_without_a_notice()
    {
        using var rig = new OnlineRig();
        var host = InMap(rig, Language.pt_br);
        rig.Game.Runtime.Find<OnlineMapStart>()!.LeaveRoom();
        rig.WaitUntil(() => rig.Scene == GameScenes.Menu && rig.Menu.CurrentPage == MenuManager.MainPage, "the menu");
        // The host is still there and a marker round trip proves the session had time to report anything.
        rig.Settle(() => host.InRoom, "host still in the room");
        // Absence cannot be waited for, so some further steps give a late notice the chance to
        // appear first.
        rig.Game.Step(5);
        Assert.Null(rig.Game.Runtime.Find<LeaveNotice>()!.Shown);
    }

    [Fact]
    public void A_server_lost_while_in_the_room_list_is_reported_there()
    {
        using var rig = new OnlineRig();
        // This goes online without joining a room. No language is set either, so the Portuguese
        // text expected below relies on the rig's starting language.
        rig.GoOnline();
        rig.Server!.Dispose();
        rig.WaitUntil(() => rig.Game.Runtime.Find<LeaveNotice>()!.Shown != null, "the notice");
        Assert.Equal(MenuManager.MainPage, rig.Menu.CurrentPage);
        Assert.Equal("O servidor da sala foi desligado.", rig.Game.Runtime.Find<LeaveNotice>()!.message!.Text);
    }

    /// <summary>
    /// The two causes marked false give no text: Reason returns null for them.
    /// </summary>
    [Theory]
    [InlineData(DisconnectCause.ClientRequest, false)]
    [InlineData(DisconnectCause.None, false)]
    [InlineData(DisconnectCause.Kicked, true)]
    [InlineData(DisconnectCause.Timeout, true)]
    [InlineData(DisconnectCause.NetworkError, true)]
    [InlineData(DisconnectCause.ServerClosed, true)]
    [InlineData(DisconnectCause.ServerShutdown, true)]
    [InlineData(DisconnectCause.ConnectFailed, true)]
    [InlineData(DisconnectCause.VersionMismatch, true)]
    [InlineData(DisconnectCause.Rejected, true)]
    public void Every_cause_the_player_did_not_choose_has_words_in_both_languages(DisconnectCause cause, bool told)
    {
        var reason = LeaveNotice.Reason(cause);
        Assert.Equal(told, reason != null);
        // The pattern matches only a non-null pair, so the silent causes skip the block.
        if (reason is var (pt, en))
        {
            Assert.False(string.IsNullOrWhiteSpace(pt) || string.IsNullOrWhiteSpace(en));
            Assert.NotEqual(pt, en);
        }
    }
}
