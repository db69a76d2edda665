/*
 * Drives the game's online menu through real connections: listing rooms, creating one, joining
 * with or without a password, and choosing a server when none answers. The connected tests build
 * an OnlineRig, usually let other clients host rooms, and then bring the game's own client online.
 * They press menu buttons or call the browser's methods directly, and WaitUntil bridges the gap
 * until the network's answer shows in the menu, the client or the loaded scene. Most then check
 * the ticket count, which starts at 3 and drops only when a room is really entered.
 */
using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Game.Flow;
using RuaLivre.Game.Online;
using RuaLivre.Net;

namespace RuaLivre.Game.Tests.Online;

/// <summary>
/// xUnit runs the tests of one collection one after another. These tests need that, since they
/// share static state such as LoadSceneManager.sceneToLoad with the other online tests.
/// </summary>
[Collection(OnlineRig.Sockets)]
public sealed class RoomBrowserTests
{
    [Fact]
    public void RoomListShowsOpenRoomsWithPlayersTimeAndLockAndKeepsAClosedOneUntilRemoved()
    {
        using var rig = new OnlineRig();
        var praca = rig.Host("Bia", "Praça", OnlineRig.Options(max: 4, time: 1));
        rig.Host("Caio", "Cofre", OnlineRig.Options(max: 6, password: "1234", time: 0));
        var duda = rig.JoinPeer("Duda", "Praça");
        rig.GoOnline();

        // Waiting for "2/4" as well as for two entries keeps the checks below from depending on
        // when Duda's join reaches the list.
        rig.WaitUntil(() => rig.Browser.entries.Count == 2 && rig.Entry("Praça").playersText!.Text == "2/4", "both rooms listed");
        // Name, players, locked, time. Time 0 must light the day icon and 1 the night icon; Cofre
        // holds only its host, hence 1/6.
        var cases = new[] { ("Praça", "2/4", false, 1), ("Cofre", "1/6", true, 0) };
        foreach (var (name, players, locked, time) in cases)
        {
            var e = rig.Entry(name);
            Assert.Equal(name, e.RoomNameText!.Text);
            Assert.Equal(players, e.playersText!.Text);
            Assert.Equal((locked, !locked), (e.closed!.ActiveSelf, e.opened!.ActiveSelf));
            Assert.Equal((time == 0, time == 1), (e.day!.ActiveSelf, e.night!.ActiveSelf));
        }
        Assert.False(rig.Browser.emptyListNotice!.ActiveSelf);
        Assert.Equal("Ana", rig.Client.Nickname);

        // A room that closes stays as it was last seen; it goes only when the lobby reports it removed.
        praca.SetRoomFlags(false, true);
        // Closing Praça changes nothing on screen, so there is nothing to wait for. A room made
        // afterwards gives the test an event to wait for before it checks that the old entry still
        // stands.
        var late = rig.Host("Eva", "Marker", OnlineRig.Options());
        rig.WaitUntil(() => rig.Browser.entries.Any(e => e.roomName == "Marker"), "marker room listed");
        Assert.Equal("2/4", rig.Entry("Praça").playersText!.Text);
        Assert.True(rig.Browser.FindRoom("Praça")!.IsOpen);
        Assert.Equal(["Praça", "Cofre", "Marker"], rig.Browser.entries.Select(e => e.roomName));

        bool closedUpdateSeen = false;
        // Watches the client's raw updates, to prove that the news of the closed room did arrive
        // and the browser kept its old entry regardless. The count of 1 tells this update, sent
        // after Bia leaves, from the earlier one with two players; |= keeps the flag set through
        // later updates.
        rig.Client.RoomListUpdated += list => closedUpdateSeen |= list.Any(r => r.Name == "Praça" && r.PlayerCount == 1 && !r.IsOpen);
        praca.LeaveRoom();
        rig.WaitUntil(() => closedUpdateSeen, "closed room's update");
        Assert.Equal("2/4", rig.Entry("Praça").playersText!.Text);
        // Duda is the last one in Praça and Eva the only one in Marker, so both rooms empty out
        // and only Cofre is left.
        duda.LeaveRoom();
        late.LeaveRoom();
        rig.WaitUntil(() => rig.Browser.entries.Count == 1, "emptied rooms removed");
        Assert.Equal(["Cofre"], rig.Browser.avaliableRooms.Select(r => r.Name));

        // Back: the connection ends and the menu's first page returns.
        rig.Menu.pages![MenuManager.RoomListPage].FindNode<UiButton>("RoomListBack")!.Click();
        rig.WaitUntil(() => !rig.Client.IsConnected && rig.Menu.CurrentPage == MenuManager.MainPage, "back on page 0");
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("segredo", true)]
    public void CreatingARoomPublishesTimeAndMapListsOnlyALockAndSpendsOneTicket(string password, bool locked)
    {
        using var rig = new OnlineRig();
        // A second client, whose room list shows what outsiders learn about the new room.
        var watcher = rig.Peer("Bia");
        rig.GoOnline();
        var browser = rig.Browser;
        rig.Menu.pages![MenuManager.RoomListPage].FindNode<UiButton>("CreateRoom")!.Click();
        Assert.Equal(MenuManager.CreateRoomPage, rig.Menu.CurrentPage);
        Assert.Equal(("8", "Dia"), (browser.maxPlayersText!.Text, browser.timeText!.Text));

        // An empty name is refused on the spot: the form stays open and no room is requested.
        browser.creationRoomInput!.Text = "";
        browser.CreateRoom();
        Assert.Equal(MenuManager.CreateRoomPage, rig.Menu.CurrentPage);

        // The limit moves in steps of two and stays within 2..12.
        var steps = new (Action press, string shown)[]
        {
            (browser.AddPlayer, "10"), (browser.AddPlayer, "12"), (browser.AddPlayer, "12"),
            (browser.RemovePlayer, "10"),
        };
        foreach (var (press, shown) in steps) { press(); Assert.Equal(shown, browser.maxPlayersText.Text); }
        // From 10 the six presses give 8, 6, 4, 2, 2, 2. The three that follow climb to 8, the
        // limit the watcher must see published.
        for (int i = 0; i < 6; i++) browser.RemovePlayer();
        Assert.Equal("2", browser.maxPlayersText.Text);
        for (int i = 0; i < 3; i++) browser.AddPlayer();
        // Two presses from "Dia" end on "Noite", so the second one does not flip the choice back.
        browser.NextTime();
        browser.NextTime();
        Assert.Equal(("Noite", 1), (browser.timeText.Text, rig.Gm.currentTime));

        browser.creationRoomInput.Text = "Rolê";
        browser.creationPasswordInput!.Text = password;
        browser.CreateRoom();
        Assert.Equal(MenuManager.EnteringRoomPage, rig.Menu.CurrentPage);
        rig.WaitUntil(() => rig.Client.InRoom, "room created");
        Assert.False(rig.Client.IsMessageQueueRunning);
        // Entering the room takes the count from 3 to 2. It is checked again after the map has
        // loaded, so that loading cannot charge a second time.
        Assert.Equal(2, rig.Tickets);
        Assert.Equal(OnlineRig.TestMap, LoadSceneManager.sceneToLoad);

        rig.WaitUntil(() => watcher.RoomList.ContainsKey("Rolê"), "listed for the others");
        var info = watcher.RoomList["Rolê"];
        Assert.Equal((8, locked), (info.MaxPlayers, info.Locked));
        // The whole dictionary is compared, so any extra published property, such as the password,
        // would fail here.
        Assert.Equal(new Dictionary<string, object?> { ["time"] = 1, ["map"] = OnlineRig.TestMap }, info.Properties);
        rig.WaitUntil(() => rig.Scene == OnlineRig.TestMap, "map loaded");
        Assert.Equal(2, rig.Tickets);
    }

    [Fact]
    public void ATakenNameReopensTheFormWithItsNotice()
    {
        using var rig = new OnlineRig();
        rig.Host("Bia", "Rolê", OnlineRig.Options());
        rig.GoOnline();
        var browser = rig.Browser;
        // Hidden first, so that seeing it later proves the failed creation showed it. The test
        // never opens the form itself either; only the failure can lead to that page.
        browser.roomAlreadyExists!.SetActive(false);
        browser.creationRoomInput!.Text = "Rolê";
        browser.CreateRoom();
        rig.WaitUntil(() => rig.Menu.CurrentPage == MenuManager.CreateRoomPage, "form again");
        Assert.True(browser.roomAlreadyExists.ActiveSelf);
        Assert.False(rig.Client.InRoom);
        Assert.Equal(3, rig.Tickets);
    }

    [Fact]
    public void AWrongPasswordReplaysTheNoticeSpendsNothingAndTheRightOneJoins()
    {
        using var rig = new OnlineRig();
        rig.Host("Bia", "Cofre", OnlineRig.Options(password: "1234", time: 1));
        rig.GoOnline();
        var browser = rig.Browser;
        var entry = rig.Entry("Cofre");
        entry.button!.Click();
        Assert.Equal(MenuManager.PasswordPage, rig.Menu.CurrentPage);
        Assert.False(browser.incorrectPassword!.ActiveSelf);
        Assert.Equal(1, rig.Gm.currentTime);

        var confirm = browser.passwordButtonConnection!;
        // A plain mismatch, an empty entry, and the right password with one character too many,
        // which a prefix comparison would let through.
        foreach (var wrong in new[] { "0000", "", "12345" })
        {
            // Without this the notice from the previous attempt would satisfy the wait at once,
            // and the new attempt would go unchecked.
            browser.incorrectPassword.SetActive(false);
            browser.connectionPasswordInput!.Text = wrong;
            confirm.Click();
            rig.WaitUntil(() => browser.incorrectPassword.ActiveSelf, $"notice for '{wrong}'");
            Assert.Equal(MenuManager.PasswordPage, rig.Menu.CurrentPage);
            Assert.False(rig.Client.InRoom);
            Assert.Equal(3, rig.Tickets);
        }

        // Opening the page again rebinds the button: one press is one join attempt.
        entry.EnterToRoom();
        browser.connectionPasswordInput!.Text = "1234";
        confirm.Click();
        rig.WaitUntil(() => rig.Client.InRoom, "joined with the password");
        Assert.Equal(2, rig.Tickets);
        rig.WaitUntil(() => rig.Scene == OnlineRig.TestMap, "map loaded");
        Assert.Equal(2, rig.Tickets);
    }

    [Fact]
    public void AFullRoomRefusesTheJoinWithoutSpendingATicket()
    {
        using var rig = new OnlineRig();
        rig.Host("Bia", "Dupla", OnlineRig.Options(max: 2));
        rig.JoinPeer("Caio", "Dupla");
        rig.GoOnline();
        RoomFailure? failure = null;
        rig.Client.JoinRoomFailed += f => failure = f;
        // The entry already shows 2/2, yet entering still sends a join: the refusal arrives as a
        // JoinRoomFailed event, not as a block in the list.
        rig.WaitUntil(() => rig.Browser.entries.Any(e => e.roomName == "Dupla" && e.playersText!.Text == "2/2"), "full room listed");
        rig.Entry("Dupla").EnterToRoom();
        rig.WaitUntil(() => failure != null, "join refused");
        Assert.Equal(RoomFailure.RoomFull, failure);
        Assert.Equal((MenuManager.RoomListPage, 3, false), (rig.Menu.CurrentPage, rig.Tickets, rig.Client.InRoom));
    }

    /// <summary>
    /// The room's map is followed only when it names one the joiner can load. A missing value, the
    /// unknown name "Atlantis" and the number 42 all fall back to the joiner's own map, hence the
    /// object type.
    /// </summary>
    public static TheoryData<bool, object?, string> MapCases => new()
    {
        // locked room?, the room's "map", the map the joiner loads (its own is TestMap)
        { false, OnlineRig.OtherMap, OnlineRig.OtherMap },
        { true, OnlineRig.OtherMap, OnlineRig.OtherMap },
        { false, null, OnlineRig.TestMap },
        { true, null, OnlineRig.TestMap },
        { false, "Atlantis", OnlineRig.TestMap },
        { true, 42, OnlineRig.TestMap },
    };

    [Theory]
    [MemberData(nameof(MapCases))]
    public void BothJoinPathsLoadTheRoomsMapOrTheJoinersOwn(bool locked, object? map, string loaded)
    {
        using var rig = new OnlineRig();
        rig.Host("Bia", "Sala", OnlineRig.Options(password: locked ? "pw" : null, time: 1, map: map));
        rig.GoOnline();
        var entry = rig.Entry("Sala");
        entry.EnterToRoom();
        // An open room is joined by EnterToRoom alone; a locked one goes through the password
        // page, a separate path that must pick the same map.
        if (locked)
        {
            Assert.Equal(MenuManager.PasswordPage, rig.Menu.CurrentPage);
            rig.Browser.connectionPasswordInput!.Text = "pw";
            rig.Browser.passwordButtonConnection!.Click();
        }
        rig.WaitUntil(() => rig.Client.InRoom, "joined");
        Assert.Equal(loaded, LoadSceneManager.sceneToLoad);
        Assert.Equal((loaded, 1), (rig.Gm.selectedMap, rig.Gm.currentTime));
        rig.WaitUntil(() => rig.Scene == loaded, "map loaded");
    }

    [Fact]
    public void NobodyAnsweringOnThisMachineStartsAServerInTheGame()
    {
        int port = OnlineRig.FreePort();
        using var rig = new OnlineRig(startServer: false, port: port);
        rig.GoOnline();
        var hosted = rig.Session.HostedServer;
        Assert.NotNull(hosted);
        // The game must host on the very port it was set to connect to, or its own client would
        // not find the server.
        Assert.Equal(port, hosted.Port);
        Assert.True(rig.Client.InLobby);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ASilentProgramOnThePortIsWaitedOutThenHostedOverOnceItLetsGo(bool letsGo)
    {
        int port = OnlineRig.FreePort();
        // Holds the port without ever reading or answering, so the client gets no reply and a
        // server of the game's own cannot bind there.
        var silent = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Any, port));
        // The finally frees the port even when a wait fails. Disposing the socket a second time,
        // after letsGo has done so, has no effect.
        try
        {
            using var rig = new OnlineRig(startServer: false, port: port);
            rig.Client.ConnectTimeoutMs = 750;
            rig.Menu.SelectOnlineMode();
            rig.WaitUntil(() => rig.Client.IsConnecting, "connecting");
            Assert.Null(rig.Session.HostedServer);
            // Released while the client is still connecting, so the port is free by the time the
            // attempt runs out and hosting is tried. If it stays held, the menu returns to its
            // first page with no server.
            if (letsGo) silent.Dispose();
            if (letsGo) rig.WaitUntil(() => rig.Menu.CurrentPage == MenuManager.RoomListPage, "lobby of our own server");
            else rig.WaitUntil(() => rig.Menu.CurrentPage == MenuManager.MainPage, "back to page 0");
            Assert.Equal(letsGo, rig.Session.HostedServer != null);
        }
        finally { silent.Dispose(); }
    }

    [Fact]
    public void AnAddressElsewhereThatDoesNotAnswerGoesBackToTheFirstPage()
    {
        // 192.0.2.0/24 is reserved for documentation: nothing answers there.
        using var rig = new OnlineRig(startServer: false, port: 7350, host: "192.0.2.1");
        rig.Client.ConnectTimeoutMs = 500;
        rig.Menu.SelectOnlineMode();
        rig.WaitUntil(() => rig.Menu.CurrentPage == MenuManager.MainPage, "back to page 0");
        // Hosting is only for an address on this machine; a silent host elsewhere must not start a
        // server here.
        Assert.Null(rig.Session.HostedServer);
    }

    [Theory]
    [InlineData("localhost", true)]
    [InlineData("127.0.0.1", true)]
    [InlineData("127.0.1.1", true)]
    [InlineData("192.0.2.1", false)]
    [InlineData("rooms.example.invalid", false)]
    public void ThisMachineMeansLoopbackOrOneOfItsOwnAddresses(string host, bool local) =>
        Assert.Equal(local, OnlineSession.IsThisMachine(host));
}
