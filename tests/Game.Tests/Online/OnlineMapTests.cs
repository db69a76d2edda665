/*
 * Tests the online map with the full game playing as Ana and plain room clients as Bia and Caio.
 * Bia usually hosts, the game enters through EnterMap, and the tests then compare what the game
 * shows with what the clients sent: spawns, names, calls, streams, the player list and kicks.
 * Plain clients act at once, while the game needs frames, so its results are polled. The last test
 * uses no room and passes bytes straight from one Randomizer to another.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Game.Online;
using RuaLivre.Net;

namespace RuaLivre.Game.Tests.Online;

[Collection(OnlineRig.Sockets)]
public sealed class OnlineMapTests
{
    /// <summary>The game joins an open room from the list and waits until its player is in the map.</summary>
    internal static GameObject EnterMap(OnlineRig rig, string room)
    {
        rig.GoOnline();
        rig.Entry(room).EnterToRoom();
        // The player's object appears separately from the scene change, so both are awaited. The
        // "My " prefix tells the own player from the copies of others.
        rig.WaitUntil(() => rig.Scene == OnlineRig.TestMap && rig.Game.Runtime.FindObject("My " + OnlineMap.FallbackPlayerTemplate) != null, "own player in the map");
        return rig.Game.Runtime.FindObject("My " + OnlineMap.FallbackPlayerTemplate)!;
    }

    /// <summary>
    /// Gives a plain client a player. The name goes out as a buffered call after the spawn, so
    /// later joiners get both, with the view in place before its name arrives.
    /// </summary>
    static InstantiateInfo SpawnNamed(RoomClient c, string name)
    {
        var info = c.Instantiate(OnlineMap.FallbackPlayerTemplate, Vector3.Zero, Quaternion.Identity)!;
        c.Rpc(info.View.Id, "SetName", RpcTarget.AllBuffered, name);
        return info;
    }

    /// <summary>
    /// Throws when no copy with this id exists yet, so use it only once the copy has been spawned.
    /// </summary>
    static OnlinePlayer CopyOf(OnlineRig rig, int viewId) =>
        rig.Game.Runtime.FindAll<OnlinePlayer>().First(p => p.PV!.ViewId == viewId);

    [Fact]
    public void PlayersAreNetworkInstantiatedNamedForLateJoinersAndAnnouncedWhenTheyComeAndGo()
    {
        using var rig = new OnlineRig();
        var bia = rig.Host("Bia", "Sala", OnlineRig.Options(map: OnlineRig.TestMap));
        var biaPlayer = SpawnNamed(bia, "Bia");
        var me = EnterMap(rig, "Sala");

        var mine = me.GetComponent<OnlinePlayer>()!;
        Assert.True(mine.PV!.IsMine);
        // With the queue stopped, the replayed name awaited next could not be handled.
        Assert.True(rig.Client.IsMessageQueueRunning);
        rig.WaitUntil(() => CopyOf(rig, biaPlayer.View.Id).nameTag!.PlayerName == "Bia", "Bia's tag from the replayed call");
        Assert.Equal("Ana", mine.nameTag!.PlayerName);
        Assert.True(mine.nameTag.hidden);
        Assert.False(CopyOf(rig, biaPlayer.View.Id).nameTag!.hidden);

        // A later joiner gets the players and their names replayed, in order.
        var caio = rig.Peer("Caio", lobby: false);
        var caioCalls = new List<RpcCall>();
        var caioSpawns = new List<InstantiateInfo>();
        // The handlers are attached before joining because the replay starts with the join and its
        // first events would otherwise be missed.
        caio.RpcReceived += caioCalls.Add;
        caio.Instantiated += caioSpawns.Add;
        caio.JoinRoom("Sala");
        rig.WaitUntil(() => caioCalls.Count(c => c.Method == "SetName") == 2, "names replayed to Caio");
        Assert.Equal([biaPlayer.View.Id, mine.PV.ViewId], caioSpawns.Select(s => s.View.Id));
        // The replayed calls keep their first sender: Bia's name comes from Bia and Ana's from
        // Ana, whoever is host at the time.
        Assert.Equal([("Bia", bia.LocalActor), ("Ana", rig.Client.LocalActor)], caioCalls.Select(c => ((string)c.Args[0]!, c.SenderActor)));

        var notice = rig.Game.Runtime.Find<RoomNotices>()!;
        rig.WaitUntil(() => notice.text!.Text == "Caio entrou.", "entered notice");
        Assert.True(notice.roomNotification!.ActiveSelf);
        var caioPlayer = SpawnNamed(caio, "Caio");
        rig.WaitUntil(() => rig.Game.Runtime.FindAll<OnlinePlayer>().Any(p => p.nameTag!.PlayerName == "Caio"), "Caio's copy");

        caio.LeaveRoom();
        rig.WaitUntil(() => notice.text!.Text == "Caio saiu.", "left notice");
        rig.WaitUntil(() => rig.Game.Runtime.FindAll<OnlinePlayer>().All(p => p.PV!.ViewId != caioPlayer.View.Id), "Caio's copy gone");
        // Ana's own player and Bia's copy remain.
        Assert.Equal(2, rig.Game.Runtime.FindAll<OnlinePlayer>().Count);
        Assert.Matches(@"^Ping: \d+ ms$", rig.Game.Runtime.Find<PingLabel>()!.ping!.Text);
    }

    [Fact]
    public void CallsOnAViewRunOnlyFromItsOwnerOrASenderItsHandlerAccepts()
    {
        using var rig = new OnlineRig();
        var bia = rig.Host("Bia", "Sala", OnlineRig.Options(map: OnlineRig.TestMap));
        var biaPlayer = SpawnNamed(bia, "Bia");
        EnterMap(rig, "Sala");
        var caio = rig.JoinPeer("Caio", "Sala");
        var copy = CopyOf(rig, biaPlayer.View.Id);
        rig.WaitUntil(() => copy.nameTag!.PlayerName == "Bia", "Bia named");

        // A name for someone else's player, even marked as allowed from others, is not the owner's.
        caio.Rpc(biaPlayer.View.Id, "SetName", RpcTarget.Others, RpcFlags.AllowFromOthers, ["Impostor"]);
        // Bia's real rename follows the false one. The wait ends at whatever name replaces "Bia",
        // not just at the expected one, so an accepted "Impostor" can show in the assertion.
        bia.Rpc(biaPlayer.View.Id, "SetName", RpcTarget.Others, "Bia 2");
        rig.WaitUntil(() => copy.nameTag!.PlayerName != "Bia", "a later name");
        Assert.Equal("Bia 2", copy.nameTag!.PlayerName);

        // A call meant for others (the vehicle's owner putting a passenger out) names whom it takes.
        var runs = new List<int>();
        // The last argument decides which senders are accepted besides the owner. It names only
        // Ana, yet Bia's call must run too, because she owns the view.
        copy.PV!.RegisterCall("ForcePassengerExit", c => runs.Add(c.SenderActor), c => c.SenderActor == rig.Client.LocalActor);
        bool biaSawCaio = false;
        // The call goes to all, so Bia receives Caio's as well. That proves it was delivered
        // before her own is sent, and her call can then serve as the end marker.
        bia.RpcReceived += c => biaSawCaio |= c.Method == "ForcePassengerExit" && c.SenderActor == caio.LocalActor;
        var cases = new (RoomClient from, bool runs)[] { (rig.Client, true), (caio, false), (bia, true) };
        foreach (var (from, _) in cases)
        {
            from.Rpc(biaPlayer.View.Id, "ForcePassengerExit", RpcTarget.All, RpcFlags.AllowFromOthers, []);
            if (from == caio) rig.WaitUntil(() => biaSawCaio, "Caio's call delivered");
        }
        rig.WaitUntil(() => runs.Contains(bia.LocalActor), "owner's call");
        // Compares the whole sequence, so an extra run, a missing one or a wrong order fails: Ana,
        // then Bia, and no Caio.
        Assert.Equal(cases.Where(c => c.runs).Select(c => c.from.LocalActor), runs);

        // The owner's stream moves the copy.
        biaPlayer.View.WriteStream = () =>
        {
            // Position comes first and rotation second, the order in which the copy reads them.
            var w = new NetStreamWriter();
            w.Write(new Vector3(5, 0, 7));
            w.Write(Rotations.Euler(0, 90, 0));
            return w.ToArray();
        };
        rig.WaitUntil(() => Vector3.Distance(copy.Transform.Position, new Vector3(5, 0, 7)) < 0.05f, "copy follows the owner's stream");
    }

    [Fact]
    public void TheHostMarkAndTheKickMoveWithTheMasterAndOnlyTheMasterMayKick()
    {
        using var rig = new OnlineRig();
        var bia = rig.Host("Bia", "Sala", OnlineRig.Options(max: 6, map: OnlineRig.TestMap));
        EnterMap(rig, "Sala");
        var caio = rig.JoinPeer("Caio", "Sala");
        var list = rig.Game.Runtime.Find<PlayerList>()!;
        int ana = rig.Client.LocalActor, b = bia.LocalActor, c = caio.LocalActor;
        rig.WaitUntil(() => list.playerItems.Count == 3, "three lines");
        Assert.True(list.playerListButton!.ActiveSelf);

        (bool host, bool me, bool kick) Marks(int actor)
        {
            // The three values are the host mark, the mark on one's own line and the kick button.
            var l = list.playerItems[actor];
            return (l.Host!.ActiveSelf, l.me!.ActiveSelf, l.kickButton!.ActiveSelf);
        }

        Assert.Equal("3/6", list.playersInRoom!.Text);
        // The keys are actor numbers, which follow the order of joining: Bia, Ana, Caio.
        Assert.Equal(["Bia", "Ana", "Caio"], list.playerItems.OrderBy(kv => kv.Key).Select(kv => kv.Value.playerName!.Text));
        // While Ana is a guest no line offers a kick, and only Bia's carries the host mark.
        var asGuest = new[] { (b, (true, false, false)), (ana, (false, true, false)), (c, (false, false, false)) };
        foreach (var (actor, marks) in asGuest) Assert.Equal(marks, Marks(actor));

        // Not the master: the line refuses, and so does the server when asked directly.
        var refusals = new List<Refusal>();
        rig.Client.Refused += (_, why) => refusals.Add(why);
        list.playerItems[c].KickPlayer();
        rig.Client.CloseConnection(c);
        // The server answers in order: room properties are the master's too, so once that change is refused, every refusal is in.
        rig.Client.SetRoomProperties(new Dictionary<string, object?> { ["marker"] = 1 });
        // The two refusals are the one for CloseConnection and the one for the marker; KickPlayer
        // on the line adds none.
        rig.WaitUntil(() => refusals.Count == 2, "refusal of the marker");
        Assert.Equal([Refusal.NotMaster, Refusal.NotMaster], refusals);
        Assert.False(rig.Client.Room!.CustomProperties.ContainsKey("marker"));
        Assert.True(caio.InRoom);

        bia.LeaveRoom();
        rig.WaitUntil(() => rig.Client.IsMasterClient && list.playerItems.Count == 2, "Ana is the master");
        // The host mark has moved to Ana, and the kick button shows on Caio's line but not on her
        // own.
        var asHost = new[] { (ana, (true, false, false)), (c, (false, false, true)) };
        foreach (var (actor, marks) in asHost) Assert.Equal(marks, Marks(actor));
        Assert.Equal("2/6", list.playersInRoom.Text);

        // Nullable, so that "not disconnected yet" stays distinct from every real cause.
        DisconnectCause? caioCause = null;
        caio.Disconnected += why => caioCause = why;
        ((UiButton)list.playerListButton).Click();
        Assert.True(list.listPage!.ActiveSelf);
        list.playerItems[c].kickButton!.Click();
        // Waits for both ends: Caio's client learns why it was dropped, and Ana's list loses the
        // line.
        rig.WaitUntil(() => caioCause != null && list.playerItems.Count == 1, "Caio kicked");
        Assert.Equal(DisconnectCause.Kicked, caioCause);

        // Leaving goes back to the menu, offline and disconnected.
        var leave = rig.Game.Runtime.Find<OnlineMapStart>()!.hud!.Root.FindNode<UiButton>("LeaveRoom")!;
        leave.Click();
        rig.WaitUntil(() => rig.Scene == GameScenes.Menu, "menu again");
        Assert.Equal((false, GameMode.Offline), (rig.Client.IsConnected, rig.Gm.CurrentMode));
    }

    [Fact]
    public void ViewsFurtherDownATemplateShareTheRootsOwnerCallsAndStream()
    {
        using var rig = new OnlineRig();
        // The template is registered before the map is entered, because the game builds its copy
        // from it by name. Bia's plain client sends only the name.
        rig.Game.Runtime.Templates.Register("Duo", () =>
        {
            var root = new GameObject("Duo");
            root.AddComponent<NetworkView>();
            var part = new GameObject("Part", true, root.Transform);
            part.AddComponent<NetworkView>();
            part.AddComponent<Randomizer>().log = _ => { };
            return root;
        });
        var bia = rig.Host("Bia", "Sala", OnlineRig.Options(map: OnlineRig.TestMap));
        var duo = bia.Instantiate("Duo", Vector3.Zero, Quaternion.Identity)!;
        var w = new NetStreamWriter();
        // Bool, int, float is the order in which Randomizer reads its stream.
        w.Write(true); w.Write(42); w.Write(3.5f);
        var payload = w.ToArray();
        duo.View.WriteStream = () => payload;
        EnterMap(rig, "Sala");

        var part = rig.Game.Runtime.FindObject("Part")!;
        var partView = part.GetComponent<NetworkView>()!;
        var randomizer = part.GetComponent<Randomizer>()!;
        // The view on the part has no identity of its own: it reports the root's id and owner.
        Assert.Equal((duo.View.Id, bia.LocalActor, false), (partView.ViewId, partView.OwnerActor, partView.IsMine));
        var calls = new List<string>();
        // The handler is registered on the part's view while Bia calls the root's id, so this runs
        // only if the two share their calls.
        partView.RegisterRpc("Wave", args => calls.Add((string)args[0]!));
        bia.Rpc(duo.View.Id, "Wave", RpcTarget.Others, "oi");
        rig.WaitUntil(() => calls.Count == 1 && randomizer.myInt == 42, "call and stream reach the part");
        Assert.Equal(["oi"], calls);
        Assert.Equal((true, 3.5f), (randomizer.myBool, randomizer.myFloat));
    }

    [Fact]
    public void RandomizerStreamsItsValuesInOrderAndLogsOnlyRealChanges()
    {
        using var g = new GameWorld();
        var logs = new List<string>();
        Randomizer Make()
        {
            var go = new GameObject("Randomizer");
            go.AddComponent<NetworkView>();
            var r = go.AddComponent<Randomizer>();
            r.log = logs.Add;
            return r;
        }
        var owner = Make();
        var copy = Make();
        owner.myBool = true;
        owner.myFloat = 42.5f;
        owner.myInt = 7;
        // Setting the same number again must not log. The one entry comes from 0 to 7, and the
        // bool and the float log nothing.
        owner.myInt = 7;
        Assert.Equal(["Trocou"], logs);

        var w = new NetStreamWriter();
        owner.OnWriteStream(w);
        var bytes = w.ToArray();
        // One byte for the bool and four each for the int and the float: 1 + 4 + 4 = 9.
        Assert.Equal(9, bytes.Length);
        Assert.Equal(1, bytes[0]);
        copy.OnReadStream(new NetStreamReader(bytes));
        Assert.Equal((true, 7, 42.5f), (copy.myBool, copy.myInt, copy.myFloat));
        // The second entry is the copy's own change from 0 to 7; reading the same bytes once more
        // adds none.
        Assert.Equal(["Trocou", "Trocou"], logs);
        copy.OnReadStream(new NetStreamReader(bytes));
        Assert.Equal(2, logs.Count);

        bytes[0] = 2; // only 1 is true
        copy.OnReadStream(new NetStreamReader(bytes));
        // The copy held true before this read, so false here shows that the byte 2 was really
        // taken as false.
        Assert.False(copy.myBool);
        // The values are random, so only their limits can be checked: 0 to 99 for the int and 0 to
        // 100 for the float, ends included.
        for (int i = 0; i < 50; i++) { owner.RandomizeInt(); owner.RandomizeFloat(); Assert.InRange(owner.myInt, 0, 99); Assert.InRange(owner.myFloat, 0f, 100f); }
    }
}
