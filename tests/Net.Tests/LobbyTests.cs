/*
 * Exercises the room list, the rules for joining and the reach of room properties over real
 * connections. A watcher usually stays in the lobby and knows the room only through RoomList,
 * while host and guest act inside it, so the tests can compare the public view with the members'
 * view. Changes travel through the server, so a WaitUntil has to come before an assert on what
 * another client sees.
 */
using RuaLivre.Net;

namespace RuaLivre.Net.Tests;

public sealed class LobbyTests : IDisposable
{
    readonly Harness h = new();
    public void Dispose() => h.Dispose();

    /// <summary>
    /// Gives the room three properties but names only time and map in LobbyProperties, so secret
    /// should appear in members' copies and not in the watcher's. The braces after CustomProperties
    /// and LobbyProperties fill collections that RoomOptions already holds; they don't replace
    /// them.
    /// </summary>
    static RoomOptions Options(int max = 4, string? password = null) => new()
    {
        MaxPlayers = max,
        Password = password,
        CustomProperties = { ["time"] = 1, ["map"] = "Cidade", ["secret"] = "not listed" },
        LobbyProperties = { "time", "map" },
    };

    [Fact]
    public void Created_room_is_listed_joined_counted_and_removed_when_empty()
    {
        var watcher = h.Connect("watcher");
        var host = h.Create("host", "Sala 1", Options());

        h.WaitUntil(() => watcher.C.RoomList.ContainsKey("Sala 1"), "room listed");
        var info = watcher.C.RoomList["Sala 1"];
        // Reads as one player of four, open, visible, not removed and not locked, since Options()
        // was called without a password.
        Assert.Equal((1, 4, true, true, false, false), (info.PlayerCount, info.MaxPlayers, info.IsOpen, info.IsVisible, info.Removed, info.Locked));
        Assert.Equal(new Dictionary<string, object?> { ["time"] = 1, ["map"] = "Cidade" }, info.Properties);
        Assert.Equal("not listed", host.C.Room!.CustomProperties["secret"]);

        var guest = h.Join("guest", "Sala 1");
        h.WaitUntil(() => watcher.C.RoomList["Sala 1"].PlayerCount == 2, "count 2 in lobby");
        h.WaitUntil(() => host.C.Room!.PlayerCount == 2, "host sees guest");
        // Players come in join order and actor numbers start at 1 with the creator, so the guest
        // is 2.
        Assert.Equal(["host", "guest"], guest.C.Room!.Players.Select(p => p.Nickname));
        Assert.Equal([1, 2], guest.C.Room.Players.Select(p => p.ActorNumber));
        Assert.Equal(2, guest.C.LocalActor);
        Assert.Contains("entered guest", host.Seen);

        guest.C.LeaveRoom();
        h.WaitUntil(() => host.Seen.Contains("left guest"), "host sees guest leave");
        Assert.False(guest.C.InRoom);
        h.WaitUntil(() => watcher.C.RoomList["Sala 1"].PlayerCount == 1, "count back to 1");

        // Subscribing this late keeps earlier list updates out of removals. The host is the last
        // member, so its leaving empties the room, and Assert.Single then demands exactly one
        // removal notice.
        var removals = new List<RoomInfo>();
        watcher.C.RoomListUpdated += list => removals.AddRange(list.Where(r => r.Removed));
        host.C.LeaveRoom();
        h.WaitUntil(() => !watcher.C.RoomList.ContainsKey("Sala 1"), "room gone from lobby");
        Assert.Equal("Sala 1", Assert.Single(removals).Name);
    }

    [Fact]
    public void Creating_a_taken_name_fails_and_the_creator_stays_out()
    {
        h.Create("a", "Dup");
        // b goes through Connect and CreateRoom because h.Create waits for InRoom, which a refused
        // creator never reaches.
        var b = h.Connect("b");
        b.C.CreateRoom("Dup", new RoomOptions());
        h.WaitUntil(() => b.CreateFailure != null, "create refused");
        Assert.Equal(RoomFailure.RoomExists, b.CreateFailure);
        Assert.False(b.C.InRoom);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(8)]
    [InlineData(12)]
    public void Player_limit_is_enforced(int max)
    {
        h.Create("p0", "Cheia", new RoomOptions { MaxPlayers = max });
        // The creator p0 already fills one place, so the loop starts at 1. With max = 2 only p1
        // joins, and late is the third player asking for two places.
        for (int i = 1; i < max; i++) h.Join($"p{i}", "Cheia");
        var late = h.Connect("late");
        late.C.JoinRoom("Cheia");
        h.WaitUntil(() => late.JoinFailure != null, "late join refused");
        Assert.Equal(RoomFailure.RoomFull, late.JoinFailure);
        Assert.False(late.C.InRoom);
    }

    [Fact]
    public void Closed_room_refuses_joiners_and_is_listed_closed_and_hidden_room_leaves_the_lobby()
    {
        var watcher = h.Connect("watcher");
        var host = h.Create("host", "Fechada");
        h.WaitUntil(() => watcher.C.RoomList.ContainsKey("Fechada"), "listed");

        // Closed but visible: the entry stays in the list with IsOpen false, and joining is
        // refused.
        host.C.SetRoomFlags(open: false, visible: true);
        h.WaitUntil(() => watcher.C.RoomList.TryGetValue("Fechada", out var r) && !r.IsOpen, "listed closed");
        var joiner = h.Connect("joiner");
        joiner.C.JoinRoom("Fechada");
        h.WaitUntil(() => joiner.JoinFailure != null, "join refused");
        Assert.Equal(RoomFailure.RoomClosed, joiner.JoinFailure);

        // The opposite pair: the room is open again but hidden, so its disappearance from the list
        // comes from visibility alone. The last assert confirms that the host's room is open.
        host.C.SetRoomFlags(open: true, visible: false);
        h.WaitUntil(() => !watcher.C.RoomList.ContainsKey("Fechada"), "hidden room removed from lobby");
        Assert.True(host.C.Room!.IsOpen);
    }

    [Fact]
    public void Missing_room_fails_with_not_found()
    {
        var c = h.Connect("c");
        c.C.JoinRoom("Nenhuma");
        h.WaitUntil(() => c.JoinFailure != null, "join refused");
        Assert.Equal(RoomFailure.RoomNotFound, c.JoinFailure);
    }

    [Fact]
    public void Room_properties_reach_members_and_only_listed_keys_reach_the_lobby()
    {
        var watcher = h.Connect("watcher");
        var host = h.Create("host", "Props", Options());
        var guest = h.Join("guest", "Props");
        var changes = new List<(IReadOnlyDictionary<string, object?> props, int sender)>();
        guest.C.RoomPropertiesChanged += (p, s) => changes.Add((p, s));

        // One call covers three cases: a listed key changes, an unlisted key changes, and a null
        // value removes map.
        host.C.SetRoomProperties(new Dictionary<string, object?> { ["time"] = 0, ["secret"] = "new", ["map"] = null });
        h.WaitUntil(() => changes.Count == 1, "guest gets the change");
        Assert.Equal(host.C.LocalActor, changes[0].sender);
        Assert.Equal(0, guest.C.Room!.CustomProperties["time"]);
        Assert.False(guest.C.Room.CustomProperties.ContainsKey("map"));
        // The host's copy changes only when the server's echo comes back, hence a wait here and
        // not an assert. The value is typed object, so the constant pattern compares contents
        // where == would compare references.
        h.WaitUntil(() => host.C.Room!.CustomProperties["secret"] is "new", "host's own copy updated by the echo");

        // A missing key yields null, which doesn't match 0, so the wait ends only on the new
        // value. After that time is the sole listed key: map was removed and secret was never
        // listed.
        h.WaitUntil(() => watcher.C.RoomList.TryGetValue("Props", out var r) && r.Properties.GetValueOrDefault("time") is 0, "lobby sees listed change");
        Assert.Equal(["time"], watcher.C.RoomList["Props"].Properties.Keys);
    }

    [Fact]
    public void Only_the_master_sets_room_properties_even_the_listed_ones()
    {
        var watcher = h.Connect("watcher");
        var host = h.Create("host", "Props", Options());
        var guest = h.Join("guest", "Props");
        h.WaitUntil(() => watcher.C.RoomList.TryGetValue("Props", out var r) && r.PlayerCount == 2, "listed with two");

        // Mixes listed and unlisted keys, so the checks below would also catch a change that was
        // applied in part.
        guest.C.SetRoomProperties(new Dictionary<string, object?> { ["time"] = 0, ["map"] = "Outro", ["secret"] = "mine" });
        h.WaitUntil(() => guest.Refusals.Count > 0, "guest refused");
        Assert.Equal(("SetRoomProperties", Refusal.NotMaster), guest.Refusals[0]);

        // A refusal alone doesn't show that nothing was applied. Waiting for a later call gives a
        // wrongly spread change time to arrive before the copies are compared.
        host.C.Rpc(0, "Marker", RpcTarget.Others);
        h.WaitUntil(() => guest.Rpcs.Any(r => r.Method == "Marker"), "later traffic arrived");
        foreach (var props in new[] { host.C.Room!.CustomProperties, guest.C.Room!.CustomProperties, watcher.C.RoomList["Props"].Properties })
        {
            Assert.Equal(1, props["time"]);
            Assert.Equal("Cidade", props["map"]);
        }
        // Checked apart from the loop because the watcher's properties have no secret key to look
        // up.
        Assert.Equal("not listed", host.C.Room.CustomProperties["secret"]);
    }

    [Fact]
    public void Rooms_do_not_hear_each_other()
    {
        var a1 = h.Create("a1", "A");
        var a2 = h.Join("a2", "A");
        var b1 = h.Create("b1", "B");
        var b2 = h.Join("b2", "B");

        // Both rooms send at about the same time under different method names, so a call that
        // crossed over would show as a wrong name or an extra count.
        a1.C.Rpc(0, "OnlyA", RpcTarget.Others);
        b1.C.Rpc(0, "OnlyB", RpcTarget.Others);
        h.WaitUntil(() => a2.Rpcs.Count == 1 && b2.Rpcs.Count == 1, "each room's call arrived");
        Assert.Equal("OnlyA", a2.Rpcs[0].Method);
        Assert.Equal("OnlyB", b2.Rpcs[0].Method);
        Assert.DoesNotContain("entered b2", a1.Seen);
    }
}
