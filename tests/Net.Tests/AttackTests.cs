/*
 * Runs a server on loopback through Harness, loads it with floods, oversized or malformed data and
 * crowds of connections, and checks both the refusal given and that honest players are still
 * served. TestClient goes through the client library, while RawPeer sends messages built by hand
 * with PacketWriter and so gets past the client's own checks. One test turns this round and points
 * a client at a forged server. Where something must not arrive, a later marker call is usually
 * awaited first, so that its absence means something. Whatever a test opens goes into _owned,
 * which Dispose empties of resources at the end.
 */
using System.Diagnostics;
using System.Net;
using System.Numerics;
using LiteNetLib;
using RuaLivre.Net;

namespace RuaLivre.Net.Tests;

/// <summary>A hostile client on loopback, one way of attacking at a time, while honest players keep playing.</summary>
public sealed class AttackTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so this holds one test's resources. Disposal runs
    /// from the front of the list.
    /// </summary>
    readonly List<IDisposable> _owned = new();
    public void Dispose() { foreach (var d in _owned) d.Dispose(); }

    Harness NewHarness(ServerLimits? limits = null)
    {
        var h = new Harness(limits);
        // Put at the front, so the harness is disposed before the raw peers, which are added at
        // the end.
        _owned.Insert(0, h);
        return h;
    }

    RawPeer Raw(Harness h, IPAddress? from = null, int updateTime = 1)
    {
        var p = new RawPeer(from, updateTime);
        // Registered before connecting, so a peer whose connection fails is still disposed.
        _owned.Add(p);
        p.Connect(h);
        return p;
    }

    /// <summary>
    /// Gives each n its own loopback address, so limits per address count the peers apart. The last
    /// byte runs from 1 to 250 and then the third moves on: n 99 ends in 1 and 100, n 250 in 2 and
    /// 1.
    /// </summary>
    static IPAddress Loopback(int n) => new([127, 0, (byte)(1 + n / 250), (byte)(1 + n % 250)]);

    /// <summary>
    /// The bytes can be sent again and again, without the client library looking at them. A null
    /// password is still written, since the fields are told apart by their order alone.
    /// </summary>
    static byte[] JoinMsg(string room, string? password = null) => new PacketWriter().Type(MsgType.JoinRoom).Str(room).Str(password).Bool(false).ToArray();

    /// <summary>Counts one view's stream from one player to another; a payload counts when it arrives within a second of being sent.</summary>
    sealed class StreamCount
    {
        public int Sent, Fresh;
        /// <summary>
        /// Cleared when the measured stretch ends, so both counts stand still while the test goes
        /// on. Payloads still under way at that moment remain sent but never become fresh, which
        /// the 5% tolerance has to absorb.
        /// </summary>
        public bool Counting = true;
    }

    static StreamCount Stream(Harness h, TestClient from, TestClient to)
    {
        var v = from.C.Instantiate("Moto", Vector3.Zero, Quaternion.Identity)!.View;
        // The reader can only be attached once the receiving client has its copy of the view.
        h.WaitUntil(() => to.C.Views.ContainsKey(v.Id), "copy of the streamed view");
        var n = new StreamCount();
        v.WriteStream = () =>
        {
            if (n.Counting) n.Sent++;
            return BitConverter.GetBytes(Stopwatch.GetTimestamp());
        };
        to.C.Views[v.Id].ReadStream = (p, _) =>
        {
            // The payload is the sender's timestamp. Both clients run in this process and read the
            // same Stopwatch, so the difference is the true age in ticks, and Frequency ticks are
            // one second.
            long age = Stopwatch.GetTimestamp() - BitConverter.ToInt64(p);
            if (n.Counting && age < Stopwatch.Frequency) n.Fresh++;
        };
        return n;
    }

    /// <summary>
    /// Runs for real time, not for a number of rounds: a slow machine gets fewer polls, not a
    /// longer test. The action runs on this same thread, after each poll.
    /// </summary>
    static void Pump(Harness h, double seconds, Action? each = null)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            h.PollAll();
            each?.Invoke();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// A hundred peers sending four guesses every 10 ms make 40,000 wrong passwords a second
    /// against one room, while two players in another room stream to each other. What is judged is
    /// the age of their payloads, not just their arrival.
    /// </summary>
    [Fact]
    public void Guessing_passwords_from_a_hundred_addresses_leaves_others_streams_and_calls_flowing()
    {
        var h = NewHarness();
        h.Create("host", "Trancada", new RoomOptions { Password = "segredo" });
        var a = h.Create("a", "Sala");
        var b = h.Join("b", "Sala");
        var ab = Stream(h, a, b);
        var ba = Stream(h, b, a);
        var guessers = Enumerable.Range(0, 100).Select(i => Raw(h, Loopback(i), updateTime: 10)).ToList();
        var guess = JoinMsg("Trancada", "chute");
        // The streams were already running while the hundred peers connected; zeroing here leaves
        // only the time under load in the counts.
        ab.Sent = ab.Fresh = ba.Sent = ba.Fresh = 0;

        // Each guesser at its message budget: four guesses every 10 ms.
        var pace = Stopwatch.StartNew();
        long rounds = 0;
        Pump(h, 4, () =>
        {
            long due = pace.ElapsedMilliseconds / 10;
            // If the thread stalls for 200 ms and due jumps from 10 to 30, rounds is lifted from
            // 10 to 25 and five rounds go out, not twenty. A burst of twenty could take the
            // guessers over their message budget and get them disconnected.
            rounds = Math.Max(rounds, due - 5); // a stalled test thread does not make up for lost time in one burst
            for (; rounds < due; rounds++)
                foreach (var g in guessers) for (int k = 0; k < 4; k++) g.Send(guess);
        });
        // Had the guessers been thrown out early, the streams would have flowed simply because the
        // load was gone.
        Assert.True(guessers.Count(g => g.DisconnectedWith == null) >= 90, "the guessers kept guessing, within their message budget");
        ab.Counting = ba.Counting = false;
        foreach (var g in guessers) g.Net.Stop();

        // Needed before the ratios: with nothing sent, 0 >= 0 would pass.
        Assert.True(ab.Sent > 20 && ba.Sent > 20, $"streams were sent ({ab.Sent}, {ba.Sent})");
        Assert.True(ab.Fresh >= ab.Sent * 0.95, $"a to b: {ab.Fresh} of {ab.Sent} within a second");
        Assert.True(ba.Fresh >= ba.Sent * 0.95, $"b to a: {ba.Fresh} of {ba.Sent} within a second");
        a.C.Rpc(0, "After", RpcTarget.Others);
        h.WaitUntil(() => b.Rpcs.Any(r => r.Method == "After"), "a call right after the attack", timeoutMs: 5000);
        var late = h.Join("late", "Sala");
        Assert.True(late.C.InRoom);
        // Shows that the server did turn guesses away for lack of capacity, so the load was heavy
        // enough to matter.
        Assert.Contains(h.ServerLog, l => l.Contains("refused: Busy"));
    }

    [Fact]
    public void A_peer_with_too_many_messages_waiting_is_disconnected()
    {
        // The message rates and the flood allowance are raised to a million so that they stay out
        // of the way, leaving the queue of 50 as the limit that trips.
        var h = NewHarness(new ServerLimits { MaxQueuedPerPeer = 50, MessagesPerSecond = 1e6, MessageBurst = 1e6, FloodDropsPerSecond = 1_000_000 });
        var a = h.Create("a", "Sala");
        var raw = Raw(h);
        raw.Send(JoinMsg("Sala"));
        h.WaitUntil(() => h.Server.FindRoomForTests("Sala")!.PlayerCount == 2, "raw peer in the room");
        // Calls to everyone buffered: each costs the server thread a little, and thousands arrive at once.
        var spam = new PacketWriter().Type(MsgType.Rpc).Int(0).Byte((byte)RpcTarget.Others).Int(0).Byte(0).Str("Spam").Byte(1).Byte(8).Bytes(new byte[900]).ToArray();
        for (int i = 0; i < 20_000 && raw.DisconnectedWith == null; i++)
        {
            raw.Send(spam);
            // The loop can end early only if the disconnect is noticed, which takes polling. Doing
            // it after every send would slow the burst that is meant to fill the queue.
            if (i % 500 == 0) h.PollAll();
        }
        h.WaitUntil(() => raw.DisconnectedWith != null, "raw peer disconnected");
        Assert.Equal(DisconnectCause.Flooding, raw.Cause);
        // RpcTarget.All includes the caller, so this one client can tell that calls still get
        // through.
        a.C.Rpc(0, "After", RpcTarget.All);
        h.WaitUntil(() => a.Rpcs.Any(r => r.Method == "After"), "still served");
    }

    /// <summary>
    /// 8 × 1024 - 16 is 8176 characters, so twenty such values come to 163,520.
    /// </summary>
    static string Eight_KB => new('x', 8 * 1024 - 16);

    /// <summary>
    /// Two cases break a cap while creating the room and two by adding properties to an open one.
    /// In all four the lobby must go on receiving changes, which the watcher confirms with a room
    /// created last.
    /// </summary>
    [Theory]
    [InlineData("create with 20 listed")]
    [InlineData("create past the listing cap")]
    [InlineData("set 20 listed one by one")]
    [InlineData("set 20 unlisted one by one")]
    public void Twenty_properties_of_8_KB_are_refused_and_the_lobby_keeps_updating(string how)
    {
        var h = NewHarness();
        var watcher = h.Connect("watcher");
        var host = h.Connect("host");
        var keys = Enumerable.Range(0, 20).Select(i => $"k{i}").ToList();
        switch (how)
        {
            case "create with 20 listed":
                host.C.CreateRoom("Grande", new RoomOptions { CustomProperties = keys.ToDictionary(k => k, _ => (object?)Eight_KB), LobbyProperties = keys });
                h.WaitUntil(() => host.CreateFailure != null, "create refused");
                Assert.Equal(RoomFailure.TooLarge, host.CreateFailure);
                break;
            case "create past the listing cap":
            {
                // Small enough for one message, too big for every listing: only the server can tell.
                var raw = Raw(h);
                var w = new PacketWriter().Type(MsgType.CreateRoom).Str("Grande").Byte(4).Bool(true).Bool(true);
                // Two listed values of 900 characters, 1800 together. They go through a raw peer
                // so that the server itself has to answer.
                var props = new Dictionary<string, object?> { ["a"] = new string('a', 900), ["b"] = new string('b', 900) };
                Values.WriteProps(w, props);
                Values.WriteStrings(w, ["a", "b"]);
                raw.Send(w.Str(null).Bool(false).ToArray());
                h.WaitUntil(() => raw.Count(MsgType.CreateFailed) == 1, "create refused");
                // The message is its type byte followed by the reason, so index 1 holds the
                // failure.
                Assert.Equal((byte)RoomFailure.TooLarge, raw.Received.Single(m => m[0] == (byte)MsgType.CreateFailed)[1]);
                break;
            }
            default:
            {
                // The leading space matters: "unlisted" also contains "listed", but not " listed".
                bool listed = how.Contains(" listed");
                host.C.CreateRoom("Grande", new RoomOptions { CustomProperties = { ["time"] = 0 }, LobbyProperties = listed ? ["time", .. keys] : ["time"] });
                h.WaitUntil(() => host.C.InRoom, "room created");
                foreach (var k in keys) host.C.SetRoomProperties(new Dictionary<string, object?> { [k] = Eight_KB });
                // Listed, all twenty are refused and only "time" remains, one property. Unlisted,
                // the first value still fits and the other nineteen do not, which leaves two.
                h.WaitUntil(() => host.Refusals.Count >= (listed ? 20 : 19), "properties refused");
                Assert.All(host.Refusals, r => Assert.Equal(("SetRoomProperties", Refusal.TooLarge), r));
                Assert.Equal(listed ? 1 : 2, host.C.Room!.CustomProperties.Count);
                // A change within the caps still reaches the lobby, and the room can still be joined.
                host.C.SetRoomProperties(new Dictionary<string, object?> { ["time"] = 1 });
                h.WaitUntil(() => watcher.C.RoomList.TryGetValue("Grande", out var r) && r.Properties.GetValueOrDefault("time") is 1, "listed change");
                var joiner = h.Join("joiner", "Grande");
                // The host's copy must match what the server gives a newcomer; a refused property
                // left behind in the host's copy would show up here.
                Assert.Equal(host.C.Room.CustomProperties.Keys.Order(), joiner.C.Room!.CustomProperties.Keys.Order());
                break;
            }
        }
        h.Create("other", "Depois");
        h.WaitUntil(() => watcher.C.RoomList.ContainsKey("Depois"), "a later room reaches the lobby");
        Assert.DoesNotContain(h.ServerLog, l => l.Contains("server loop error") || l.Contains("could not send"));
    }

    [Theory]
    [InlineData(1000, 0)]
    [InlineData(1000, 200)]
    public void A_thousand_rooms_are_listed_in_pages_to_a_new_member(int rooms, int listedBytes)
    {
        // Ten places above the count, so that the room created at the end still fits.
        var h = NewHarness(new ServerLimits { MaxRooms = rooms + 10 });
        // Opened directly on the server, without a thousand clients. Each name is 10 + 50 = 60
        // characters, so the names alone come to 60,000, and 200 bytes of padding a room adds
        // another 200,000 characters.
        h.Server.OpenRoomsForTests(Enumerable.Range(0, rooms).Select(i => (
            $"Sala {i:D4} " + new string('n', 50),
            new Dictionary<string, object?> { ["time"] = i % 2, ["map"] = "Cidade", ["pad"] = new string('p', listedBytes) },
            new List<string> { "time", "map", "pad" })));
        h.WaitUntil(() => h.Server.RoomCount == rooms, "rooms open");
        var c = h.Connect("newcomer");
        h.WaitUntil(() => c.C.RoomList.Count == rooms, $"all {rooms} rooms listed");
        // "time" is i % 2, so room 1 has 1. Checking a value as well as the count shows that
        // properties came with the pages.
        Assert.Equal(1, c.C.RoomList["Sala 0001 " + new string('n', 50)].Properties["time"]);
        Assert.True(c.Raw.Count(m => m[0] == (byte)MsgType.RoomList) > 1, "the list came in pages");

        // A change to one of them still arrives.
        h.Create("host", "Nova");
        h.WaitUntil(() => c.C.RoomList.ContainsKey("Nova"), "change after the big list");
    }

    [Fact]
    public void Thirty_thousand_joins_and_leaves_leave_the_room_joinable_and_its_master_in_place()
    {
        // Every rate and the queue are opened wide, so that 60,000 messages from one peer are all
        // handled and not taken for a flood.
        var h = NewHarness(new ServerLimits
        {
            JoinsPerSecond = 1e6, JoinBurst = 1e6, MessagesPerSecond = 1e6, MessageBurst = 1e6, MaxQueuedPerPeer = 1_000_000,
        });
        var host = h.Create("host", "Longa", new RoomOptions { MaxPlayers = 4 });
        var stays = h.Join("stays", "Longa");
        var raw = Raw(h);
        var join = JoinMsg("Longa");
        var leave = new PacketWriter().Type(MsgType.LeaveRoom).ToArray();
        const int cycles = 30_000;
        for (int i = 0; i < cycles; i++)
        {
            // Join and leave go out back to back without waiting for an answer, so the room keeps
            // gaining and losing a third member while host and stays remain.
            raw.Send(join);
            raw.Send(leave);
            if (i % 200 == 0) h.PollAll();
        }
        // However long a loaded machine takes, as long as the answers keep coming.
        h.WaitWhileMoving(() => raw.Count(MsgType.Joined) == cycles, () => raw.Count(MsgType.Joined), $"{cycles} joins answered");
        // With at most three of the four places taken, no join has a reason to fail.
        Assert.Equal(0, raw.Count(MsgType.JoinFailed));

        var late = h.Join("late", "Longa");
        Assert.True(host.C.IsMasterClient);
        // The newcomer is told who the master is by the server, so this compares the server's view
        // with the host's own.
        Assert.Equal(host.C.LocalActor, late.C.MasterClient!.ActorNumber);
        // A view created by an actor who joined after all the churn must still be accepted and
        // passed on.
        var v = late.C.Instantiate("Moto", Vector3.Zero, Quaternion.Identity)!.View;
        h.WaitUntil(() => stays.C.Views.ContainsKey(v.Id), "the latecomer's object reaches the others");
    }

    /// <summary>
    /// Actor numbers stop at 4 here, so they have to be reused. A number is free again only when
    /// its actor has left and no view with one of its ids is left. Mastership follows the order of
    /// joining, not the number.
    /// </summary>
    [Fact]
    public void Reused_actor_numbers_keep_the_oldest_member_as_master_and_skip_numbers_still_in_use()
    {
        var h = NewHarness(new ServerLimits { MaxActorNumber = 4 });
        var a = h.Create("a", "Sala");      // 1
        var b = h.Join("b", "Sala");        // 2
        var c = h.Join("c", "Sala");        // 3
        var gift = c.C.Instantiate("Moto", Vector3.Zero, Quaternion.Identity)!.View;
        h.WaitUntil(() => b.C.Views.ContainsKey(gift.Id), "b has c's moto");
        // The owner changes but the view id does not: it still belongs to the range of number 3,
        // which keeps that number taken after c leaves.
        c.C.TransferOwnership(gift.Id, b.C.LocalActor);
        h.WaitUntil(() => b.C.Views[gift.Id].IsMine, "b owns it");
        var d = h.Join("d", "Sala");        // 4, the last fresh number
        a.C.LeaveRoom();
        c.C.LeaveRoom();
        h.WaitUntil(() => b.C.IsMasterClient, "b master");

        // 1 is free; 3 is free but c's moto (one of 3's view ids) lives on with b.
        var e = h.Join("e", "Sala");
        Assert.Equal(1, e.C.LocalActor);
        // Connected and joined in two steps because this join is meant to fail.
        var f = h.Connect("f");
        f.C.JoinRoom("Sala");
        h.WaitUntil(() => f.JoinFailure != null, "no number left");
        // Only b, d and e are in the room, yet it counts as full: 1, 2 and 4 are in use and 3 is
        // held by the moto.
        Assert.Equal(RoomFailure.RoomFull, f.JoinFailure);
        Assert.True(b.C.IsMasterClient);
        Assert.Equal(b.C.LocalActor, e.C.MasterClient!.ActorNumber);

        b.C.Destroy(gift.Id);
        h.WaitUntil(() => !d.C.Views.ContainsKey(gift.Id), "moto gone");
        var g = h.Join("g", "Sala");
        // With the moto destroyed, nothing holds number 3 any more.
        Assert.Equal(3, g.C.LocalActor);
        // That leaves d with 4, e with 1 and g with 3. Of these d joined first, so choosing the
        // lowest number would wrongly give e.
        b.C.LeaveRoom();
        h.WaitUntil(() => d.C.IsMasterClient, "the oldest left, d, is master, not the lowest number");
        Assert.False(e.C.IsMasterClient);
    }

    [Fact]
    public void Lobby_requests_are_answered_once_per_entry()
    {
        var h = NewHarness();
        // Once the watcher has the room, its change has gone out, and the raw peer's entry list is all it gets of it.
        var watcher = h.Connect("watcher");
        h.Create("host", "Sala");
        h.WaitUntil(() => watcher.C.RoomList.ContainsKey("Sala"), "the new room's change went out");
        var raw = Raw(h);
        var joinLobby = new PacketWriter().Type(MsgType.JoinLobby).ToArray();
        // The first request enters the lobby; the other 399 must produce neither another answer
        // nor another list.
        for (int i = 0; i < 400; i++) raw.Send(joinLobby);
        raw.Send(new PacketWriter().Type(MsgType.SetNickname).Str("done").ToArray());
        h.WaitForLog("asked for the lobby again");
        h.Create("host2", "Outra");
        h.WaitUntil(() => raw.Count(MsgType.RoomList) == 2, "the entry's list and one change");
        // The waits above end as soon as the expected number is reached. A little more time lets
        // any surplus message arrive and spoil the counts.
        Pump(h, 0.3);
        Assert.Equal(1, raw.Count(MsgType.JoinedLobby));
        Assert.Equal(2, raw.Count(MsgType.RoomList));
    }

    /// <summary>
    /// The first four sizes step across a narrow range one byte at a time; a stream message is 8
    /// bytes longer than its payload, so 1009 gives 1017 and 1012 gives 1020. Rows with several
    /// sizes use one view for each.
    /// </summary>
    public static TheoryData<int[]> StreamSizes => new()
    {
        new[] { 1009 }, new[] { 1010 }, new[] { 1011 }, new[] { 1012 }, // 1017-1020-byte stream messages
        new[] { 1024 },                                                 // the largest payload
        new[] { 590, 590 },                                             // together they fit the sender's packet, not the relay's
        new[] { 1024, 1024, 1024, 10, 500 },
    };

    [Theory]
    [MemberData(nameof(StreamSizes))]
    public void Streams_up_to_the_largest_payload_are_delivered_whole(int[] sizes)
    {
        var h = NewHarness();
        var a = h.Create("a", "Sala");
        var b = h.Join("b", "Sala");
        var got = new Dictionary<int, byte[]>();
        for (int i = 0; i < sizes.Length; i++)
        {
            var v = a.C.Instantiate("Moto", Vector3.Zero, Quaternion.Identity)!.View;
            // The cast wraps past 255, and the offset i gives each view its own pattern.
            var payload = Enumerable.Range(0, sizes[i]).Select(k => (byte)(k + i)).ToArray();
            v.WriteStream = () => payload;
            h.WaitUntil(() => b.C.Views.ContainsKey(v.Id), "copy");
            // A for loop has a single i for all its rounds. Callbacks that captured it would store
            // under whatever value it had reached when they ran, so each gets its own copy.
            int index = i;
            b.C.Views[v.Id].ReadStream = (p, _) => got[index] = p;
        }
        h.WaitUntil(() => got.Count == sizes.Length, "every stream arrived");
        for (int i = 0; i < sizes.Length; i++) Assert.Equal(sizes[i], got[i].Length);
        Assert.DoesNotContain(a.Log, l => l.Contains("not sent"));
        Assert.DoesNotContain(h.ServerLog, l => l.Contains("could not send") || l.Contains("does not fit"));
    }

    [Fact]
    public void A_stream_over_the_largest_payload_is_refused_cleanly()
    {
        var h = NewHarness();
        var a = h.Create("a", "Sala");
        var b = h.Join("b", "Sala");
        var big = a.C.Instantiate("Moto", Vector3.Zero, Quaternion.Identity)!.View;
        var small = a.C.Instantiate("Moto", Vector3.Zero, Quaternion.Identity)!.View;
        big.WriteStream = () => new byte[Limits.MaxStreamPayload + 1];
        small.WriteStream = () => [1, 2, 3];
        // The big view was created first, so once the small one's copy is there, the big one's is
        // too and both can be looked up below.
        h.WaitUntil(() => b.C.Views.ContainsKey(small.Id), "copies");
        var smallGot = 0;
        b.C.Views[small.Id].ReadStream = (_, _) => smallGot++;
        b.C.Views[big.Id].ReadStream = (_, _) => Assert.Fail("the oversized stream arrived");
        // Waiting for several small payloads and the log line shows that the refusal of one view's
        // stream does not hold up another of the same sender.
        h.WaitUntil(() => smallGot > 2 && a.Log.Any(l => l.Contains($"stream of view {big.Id} too long")), "small one flows, big one refused");
    }

    /// <summary>
    /// The same bad number is sent through four different messages: the pose of a new object, its
    /// rotation, an argument of a call and a room property. Each has its own check at the end that
    /// nothing reached the other player.
    /// </summary>
    [Theory]
    [InlineData("position")]
    [InlineData("rotation")]
    [InlineData("call")]
    [InlineData("property")]
    public void Non_finite_poses_and_values_are_refused_by_the_server(string what)
    {
        var h = NewHarness();
        var a = h.Create("a", "Sala");
        var b = h.Join("b", "Sala");
        var nan = new Vector3(float.NaN, 0, 0);
        switch (what)
        {
            case "position": a.C.Instantiate("Player", nan, Quaternion.Identity); break;
            case "rotation": a.C.Instantiate("Player", Vector3.Zero, new Quaternion(0, float.PositiveInfinity, 0, 1)); break;
            case "call": a.C.Rpc(0, "Teleport", RpcTarget.Others, nan); break;
            default: a.C.SetRoomProperties(new Dictionary<string, object?> { ["spot"] = nan }); break;
        }
        h.WaitUntil(() => a.Refusals.Count > 0, "refused");
        Assert.Equal(Refusal.NotFinite, a.Refusals[0].why);
        // Sent after the refused message, so once b has the marker, anything let through before it
        // would have arrived as well.
        a.C.Rpc(0, "Marker", RpcTarget.Others);
        h.WaitUntil(() => b.Rpcs.Any(r => r.Method == "Marker"), "marker");
        Assert.Empty(b.Instantiated);
        Assert.DoesNotContain(b.Rpcs, r => r.Method == "Teleport");
        Assert.False(b.C.Room!.CustomProperties.ContainsKey("spot"));
    }

    /// <summary>
    /// Here the client is the one under test. The forged server accepts it, puts it in a room, then
    /// sends a bad pose, a bad call and a good object in that order.
    /// </summary>
    [Fact]
    public void A_client_drops_a_non_finite_pose_from_a_forged_server()
    {
        var listener = new EventBasedNetListener();
        var fake = new NetManager(listener) { UpdateTime = 1, IPv6Enabled = false };
        _owned.Add(new Stopper(fake));
        fake.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0);
        listener.ConnectionRequestEvent += r => r.Accept();
        listener.PeerConnectedEvent += peer =>
        {
            // Built by hand in the order the client reads it, ending with two players and the
            // number and name of each. Without a valid join first, the client would have no room
            // for the messages that follow.
            var joined = new PacketWriter().Type(MsgType.Joined).Bool(false).Str("Sala").Byte(4).Bool(true).Bool(true).Bool(false);
            Values.WriteStrings(joined, []);
            Values.WriteProps(joined, new Dictionary<string, object?>());
            joined.Int(2).Int(1).UShort(2).Int(1).Str("forger").Int(2).Str("victim");
            peer.Send(joined.ToArray(), DeliveryMethod.ReliableOrdered);
            peer.Send(new PacketWriter().Type(MsgType.Instantiated).Int(100_001).Int(1).Str("Player").Vec3(new Vector3(float.NaN, 1, 1)).Quat(Quaternion.Identity).Bool(false).ToArray(), DeliveryMethod.ReliableOrdered);
            peer.Send(new PacketWriter().Type(MsgType.RpcEvent).Int(1).Int(0).Byte(0).Str("Teleport").Byte(1).Byte(6).Vec3(new Vector3(0, float.NaN, 0)).ToArray(), DeliveryMethod.ReliableOrdered);
            // All of these use one reliable, ordered channel, so the arrival of this valid object
            // proves that the two bad messages before it have been dealt with.
            peer.Send(new PacketWriter().Type(MsgType.Instantiated).Int(100_002).Int(1).Str("Moto").Vec3(Vector3.One).Quat(Quaternion.Identity).Bool(false).ToArray(), DeliveryMethod.ReliableOrdered);
        };
        var victim = new TestClient("victim");
        _owned.Add(victim.C);
        victim.C.Connect("127.0.0.1", fake.LocalPort);
        var sw = Stopwatch.StartNew();
        // There is no Harness here, so both ends have to be polled by hand. The 30 s limit turns a
        // lost message into a failed assertion and not an endless loop.
        while (!victim.Instantiated.Any() && sw.ElapsedMilliseconds < 30_000)
        {
            fake.PollEvents();
            victim.C.Poll();
            Thread.Sleep(1);
        }
        Assert.Equal(["Moto"], victim.Instantiated.Select(i => i.Template));
        Assert.Empty(victim.Rpcs);
        Assert.Contains(victim.Log, l => l.Contains("non-finite"));
    }

    [Fact]
    public void Network_views_are_capped_per_player()
    {
        var h = NewHarness(new ServerLimits { MaxViewsPerActor = 5 });
        var a = h.Create("a", "Sala");
        var b = h.Join("b", "Sala");
        // Eight attempts against a cap of five: three refusals for a, and five objects seen by b.
        for (int i = 0; i < 8; i++) a.C.Instantiate("Car", Vector3.Zero, Quaternion.Identity);
        h.WaitUntil(() => a.Refusals.Count == 3, "three refused");
        Assert.All(a.Refusals, r => Assert.Equal(Refusal.BufferFull, r.why));
        a.C.Rpc(0, "Marker", RpcTarget.Others);
        h.WaitUntil(() => b.Rpcs.Any(r => r.Method == "Marker"), "marker");
        Assert.Equal(5, b.Instantiated.Count);
    }

    [Fact]
    public void Connections_from_one_address_are_capped_and_others_still_get_in()
    {
        var h = NewHarness(new ServerLimits { MaxConnectionsPerAddress = 3 });
        var mine = Enumerable.Range(0, 3).Select(_ => Raw(h, Loopback(7))).ToList();
        // Connected by hand and not through Raw, since this connection is expected to be refused.
        // AlsoPoll has its events handled while the harness waits.
        var over = new RawPeer(Loopback(7));
        _owned.Add(over);
        h.AlsoPoll(over.Net.PollEvents);
        over.Peer = over.Net.Connect(new IPEndPoint(IPAddress.Loopback, h.Port), RawPeer.Hello());
        h.WaitUntil(() => over.DisconnectedWith != null, "fourth refused");
        Assert.Equal(DisconnectCause.AddressLimit, over.Cause);
        var other = Raw(h, Loopback(8));
        Assert.Equal(ConnectionState.Connected, other.Peer!.ConnectionState);
        mine[0].Net.DisconnectAll();
        // Three peers from the full address and one from another made four; dropping one leaves
        // three, two of them from the full address. Waiting for that count keeps the next
        // connection from coming too early.
        h.WaitUntil(() => h.Server.PeerCount == 3, "a place freed");
        Raw(h, Loopback(7));
    }

    [Fact]
    public void Rooms_held_from_one_address_are_capped_and_others_can_still_create()
    {
        var h = NewHarness(new ServerLimits { MaxRoomsPerAddress = 2 });
        var raws = Enumerable.Range(0, 3).Select(_ => Raw(h, Loopback(3))).ToList();
        for (int i = 0; i < 3; i++)
        {
            var w = new PacketWriter().Type(MsgType.CreateRoom).Str($"Sala {i}").Byte(4).Bool(true).Bool(true);
            Values.WriteProps(w, new Dictionary<string, object?>());
            Values.WriteStrings(w, []);
            raws[i].Send(w.Str(null).Bool(false).ToArray());
            // Each answer is awaited before the next request, so it is certain to be the third
            // that goes over the cap.
            h.WaitUntil(() => raws[i].Count(MsgType.Joined) + raws[i].Count(MsgType.CreateFailed) == 1, $"create {i} answered");
        }
        Assert.Equal([1, 1, 0], raws.Select(r => r.Count(MsgType.Joined)));
        Assert.Equal((byte)RoomFailure.TooManyRooms, raws[2].Received.Single(m => m[0] == (byte)MsgType.CreateFailed)[1]);
        var elsewhere = h.Create("elsewhere", "Outra Sala");
        Assert.True(elsewhere.C.InRoom);

        // The only member leaves, which closes the room, and the cap counts open rooms. The peer
        // refused before can then create one, so a refusal does not shut it out.
        raws[0].Send(new PacketWriter().Type(MsgType.LeaveRoom).ToArray());
        h.WaitUntil(() => h.Server.FindRoomForTests("Sala 0") == null, "room closed");
        var again = new PacketWriter().Type(MsgType.CreateRoom).Str("Sala 9").Byte(4).Bool(true).Bool(true);
        Values.WriteProps(again, new Dictionary<string, object?>());
        Values.WriteStrings(again, []);
        raws[2].Send(again.Str(null).Bool(false).ToArray());
        h.WaitUntil(() => raws[2].Count(MsgType.Joined) == 1, "a freed place is usable");
    }

    [Fact]
    public void Idle_connections_outside_rooms_are_dropped_and_players_in_rooms_stay()
    {
        var h = NewHarness(new ServerLimits { IdleTimeoutMs = 400 });
        var player = h.Create("player", "Sala");
        var idle = h.Connect("idle", lobby: false);
        var lobby = h.Connect("lobby");
        // The player in the room sends nothing during this wait either, so it is being in a room
        // that spares it, not being active. Waiting in the lobby does not count.
        h.WaitUntil(() => idle.DisconnectedWith != null && lobby.DisconnectedWith != null, "idle ones dropped");
        Assert.Equal((DisconnectCause.Idle, DisconnectCause.Idle), (idle.DisconnectedWith, lobby.DisconnectedWith));
        player.C.Rpc(0, "StillHere", RpcTarget.All);
        h.WaitUntil(() => player.Rpcs.Count == 1, "player still served");
        Assert.True(player.C.IsConnected);
        Assert.Null(player.DisconnectedWith);
    }

    /// <summary>
    /// Buffered calls are kept for later joiners, and their bytes are counted over the whole
    /// server, so one room can use up what another needs. The budget comes back when a room closes.
    /// </summary>
    [Fact]
    public void Buffered_calls_of_all_rooms_share_one_budget()
    {
        var h = NewHarness(new ServerLimits { MaxBufferedBytesTotal = 40_000 });
        var a = h.Create("a", "A");
        var b = h.Create("b", "B");
        var chunk = new byte[8000];
        for (int i = 0; i < 3; i++) a.C.Rpc(0, "Fill", RpcTarget.AllBuffered, chunk);
        h.WaitUntil(() => a.Rpcs.Count == 3 && h.Server.BufferedBytesForTests > 20_000, "a's buffer filled");
        // a already holds 24,000 bytes of arguments. Three more calls of 8000 would make 48,000,
        // so at the latest the third goes over 40,000.
        for (int i = 0; i < 3; i++) b.C.Rpc(0, "Fill", RpcTarget.AllBuffered, chunk);
        h.WaitUntil(() => b.Refusals.Count > 0, "b refused once the total is spent");
        Assert.Equal(Refusal.BufferFull, b.Refusals[0].why);
        Assert.True(h.Server.BufferedBytesForTests <= 40_000);

        a.C.LeaveRoom();
        h.WaitUntil(() => h.Server.BufferedBytesForTests < 20_000, "a's room gave its share back");
        // Cleared so that the last check speaks only of the call made after the space came back.
        b.Refusals.Clear();
        b.C.Rpc(0, "Fill", RpcTarget.AllBuffered, chunk);
        b.C.Rpc(0, "Marker", RpcTarget.All);
        h.WaitUntil(() => b.Rpcs.Any(r => r.Method == "Marker"), "marker");
        Assert.Empty(b.Refusals);
    }

    /// <summary>
    /// Pairs of what is typed and what must be shown. Unwanted characters are removed, not
    /// replaced, so the words around a line break run together. Spaces at the ends go too, while
    /// accents stay.
    /// </summary>
    public static TheoryData<string, string> Nicknames => new()
    {
        { "Ana\nroom server stopped", "Anaroom server stopped" },
        { "Bia\r\n\u0007", "Bia" },
        { "\u202Eevil\u202C name\u2066", "evil name" },
        { "  Caio  ", "Caio" },
        { "Olá, João", "Olá, João" },
    };

    [Theory]
    [MemberData(nameof(Nicknames))]
    public void Control_and_direction_characters_are_stripped_from_names(string typed, string shown)
    {
        var h = NewHarness();
        var host = h.Create("host", typed);
        Assert.Equal(shown, host.C.Room!.Name);
        var watcher = h.Connect("watcher");
        h.WaitUntil(() => watcher.C.RoomList.ContainsKey(shown), "listed under the clean name");
        var guest = h.Connect("guest");
        guest.C.Nickname = typed;
        // Read back without polling, so the client cleans the name itself when it is set.
        Assert.Equal(shown, guest.C.Nickname);
        guest.C.JoinRoom(typed);
        h.WaitUntil(() => guest.C.InRoom && host.C.Room.PlayerCount == 2, "guest in, by the name as typed");
        Assert.Equal(shown, host.C.Room.Players.Last().Nickname);

        // And straight from a raw peer, past the client's own cleaning.
        var raw = Raw(h);
        raw.Send(new PacketWriter().Type(MsgType.SetNickname).Str(typed).ToArray());
        raw.Send(JoinMsg(shown));
        h.WaitUntil(() => host.C.Room.PlayerCount == 3, "raw peer in");
        Assert.Equal(shown, host.C.Room.Players.Last().Nickname);
        Assert.DoesNotContain(h.ServerLog, l => l.IndexOfAny(['\n', '\r', '\u0007', '\u202E', '\u2066']) >= 0);
        // A line break kept in a name could split a log entry and make its second half look like a
        // message of the server's own.
        Assert.DoesNotContain(h.ServerLog, l => l.StartsWith("room server stopped"));
    }

    [Theory]
    [InlineData("client")]
    [InlineData("raw")]
    public void A_10_KB_nickname_is_refused_with_a_reason_and_the_old_name_stays(string who)
    {
        var h = NewHarness();
        var host = h.Create("host", "Sala");
        var huge = new string('n', 10 * 1024);
        // The client turns the name down before anything is taken over, so its own property still
        // reads "Carla". The raw peer has no such check and must get the refusal from the server.
        if (who == "client")
        {
            var c = h.Join("Carla", "Sala");
            c.C.Nickname = huge;
            h.WaitUntil(() => c.Refusals.Count > 0, "refused");
            Assert.Equal(("SetNickname", Refusal.TooLarge), c.Refusals[0]);
            Assert.Equal("Carla", c.C.Nickname);
            Assert.Contains(c.Log, l => l.Contains("nickname of 10240 characters refused"));
        }
        else
        {
            var raw = Raw(h);
            raw.Send(new PacketWriter().Type(MsgType.SetNickname).Str("Rui").ToArray());
            raw.Send(new PacketWriter().Type(MsgType.SetNickname).Str(huge).ToArray());
            h.WaitUntil(() => raw.Count(MsgType.Refused) == 1, "refused");
            // The whole message is three bytes: its type, the type of the message refused, and the
            // reason.
            Assert.Equal([(byte)MsgType.Refused, (byte)MsgType.SetNickname, (byte)Refusal.TooLarge], raw.Received.Single(m => m[0] == (byte)MsgType.Refused));
            h.WaitForLog("nickname of 10240 characters");
            // The nickname becomes visible to others only in a room, so joining is how the test
            // finds out which one the server kept.
            raw.Send(JoinMsg("Sala"));
            h.WaitUntil(() => host.C.Room!.PlayerCount == 2, "raw peer in");
            Assert.Equal("Rui", host.C.Room!.Players.Last().Nickname);
        }
    }

    [Fact]
    public void A_flooder_is_disconnected_with_a_cause_and_leaves_nothing_in_joiners_replays()
    {
        var h = NewHarness();
        var a = h.Create("a", "Sala");
        var raw = Raw(h);
        raw.Send(JoinMsg("Sala"));
        h.WaitUntil(() => h.Server.FindRoomForTests("Sala")!.PlayerCount == 2, "flooder in the room");
        // AllBuffered makes the server keep each call for later joiners, so whatever was accepted
        // before the disconnect has to be removed with its sender.
        var spam = new PacketWriter().Type(MsgType.Rpc).Int(0).Byte((byte)RpcTarget.AllBuffered).Int(0).Byte(0).Str("Spam").Byte(1).Byte(8).Bytes(new byte[7000]).ToArray();
        var sw = Stopwatch.StartNew();
        int sent = 0;
        // 10,000 a second until the server has had enough.
        while (raw.DisconnectedWith == null && sw.ElapsedMilliseconds < 30_000)
        {
            // Ten calls for each millisecond passed, about 70 MB of arguments a second. Time lost
            // in a stall is made up in one burst, which only brings the limit nearer.
            long due = sw.ElapsedMilliseconds * 10;
            for (; sent < due; sent++) raw.Send(spam);
            h.PollAll();
            Thread.Sleep(1);
        }
        Assert.Equal(DisconnectCause.Flooding, raw.Cause);
        // The joiner must come after the flooder has left, or it could still be given the
        // flooder's calls.
        h.WaitUntil(() => a.Seen.Contains("left "), "the flooder left the room");
        h.WaitForLog("flooding");
        var joiner = h.Join("joiner", "Sala");
        a.C.Rpc(0, "Marker", RpcTarget.Others);
        h.WaitUntil(() => joiner.Rpcs.Any(r => r.Method == "Marker"), "joiner served");
        Assert.DoesNotContain(joiner.Rpcs, r => r.Method == "Spam");
    }

    /// <summary>
    /// Lets a NetManager go into _owned by turning Dispose into Stop.
    /// </summary>
    sealed class Stopper(NetManager m) : IDisposable
    {
        public void Dispose() => m.Stop();
    }
}
