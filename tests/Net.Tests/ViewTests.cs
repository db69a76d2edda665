/*
 * Runs several clients against one server in the room Sala and checks how views, buffered calls,
 * streams and ownership look from each side. The usual path is Create and Join through the
 * harness, an action on one client, WaitUntil for its effect on another, then the assertions.
 * Where something must not arrive, a test often sends a later marker call and waits for that
 * instead. The clients record what they saw in lists such as Rpcs, Seen and Refusals, which the
 * order checks read.
 */
using System.Numerics;
using RuaLivre.Net;

namespace RuaLivre.Net.Tests;

public sealed class ViewTests : IDisposable
{
    readonly Harness h = new();
    public void Dispose() => h.Dispose();

    [Fact]
    public void Joiner_gets_buffered_instantiations_and_calls_in_order_before_live_traffic()
    {
        var a = h.Create("a", "Sala");
        var b = h.Join("b", "Sala");
        var playerA = a.C.Instantiate("Player", new Vector3(1, 2, 3), Quaternion.Identity, [7, 8])!.View;
        // One call is buffered and the next is live: c, who joins later, must replay SetName but
        // not Wave.
        a.C.Rpc(playerA.Id, "SetName", RpcTarget.AllBuffered, "Ana");
        a.C.Rpc(playerA.Id, "Wave", RpcTarget.Others);           // live only
        var moto = a.C.Instantiate("Moto", Vector3.Zero, Quaternion.Identity)!.View;
        // The waits fix the order in which the server takes messages from two connections; without
        // them a's and b's entries could be buffered either way round and the exact lists below
        // would vary.
        h.WaitUntil(() => b.C.Views.ContainsKey(moto.Id), "b has the moto");
        var playerB = b.C.Instantiate("Player", Vector3.One, Quaternion.Identity)!.View;
        b.C.Rpc(playerB.Id, "SetName", RpcTarget.OthersBuffered, "Bia");
        h.WaitUntil(() => a.Rpcs.Any(r => r.Method == "SetName" && r.SenderActor == b.C.LocalActor), "a has b's name");
        a.C.Rpc(moto.Id, "Paint", RpcTarget.OthersBuffered, 3);
        h.WaitUntil(() => b.Rpcs.Any(r => r.Method == "Paint"), "b got everything");
        Assert.Equal(["SetName", "Wave", "Paint"], b.Rpcs.Select(r => r.Method));

        var c = h.Connect("c");
        bool sawJoinedFirst = false;
        // Hooked up before JoinRoom, with Connect used instead of Join, so the handler is in place
        // when the event fires. An empty Seen at that moment shows that the replay starts only
        // after JoinedRoom.
        c.C.JoinedRoom += () => sawJoinedFirst = c.Seen.Count == 0;
        c.C.JoinRoom("Sala");
        // Three calls are buffered: the two SetName calls and Paint.
        h.WaitUntil(() => c.C.InRoom && c.Rpcs.Count >= 3, "c replayed");
        a.C.Rpc(playerA.Id, "Live", RpcTarget.Others);
        h.WaitUntil(() => c.Rpcs.Any(r => r.Method == "Live"), "c got live call");

        Assert.True(sawJoinedFirst);
        Assert.Equal(
            [$"inst Player {playerA.Id}", "rpc SetName", $"inst Moto {moto.Id}", $"inst Player {playerB.Id}", "rpc SetName", "rpc Paint", "rpc Live"],
            c.Seen.Where(s => !s.StartsWith("entered")));
        var replayedA = c.Instantiated[0];
        Assert.Equal((a.C.LocalActor, new Vector3(1, 2, 3), false), (replayedA.OwnerActor, replayedA.Position, replayedA.View.IsMine));
        Assert.Equal([7, 8], replayedA.Data);
        // A replayed call still names the member who made it.
        Assert.Equal([("Ana", a.C.LocalActor), ("Bia", b.C.LocalActor)],
            c.Rpcs.Where(r => r.Method == "SetName").Select(r => (r.Arg<string>(0), r.SenderActor)));
    }

    [Fact]
    public void Leavers_objects_and_buffered_calls_vanish_but_views_it_handed_over_stay()
    {
        var a = h.Create("a", "Sala");
        var b = h.Join("b", "Sala");
        var carA = a.C.Instantiate("Car", Vector3.Zero, Quaternion.Identity)!.View;
        var giftA = a.C.Instantiate("Moto", Vector3.Zero, Quaternion.Identity)!.View;
        h.WaitUntil(() => b.C.Views.ContainsKey(giftA.Id), "b has a's objects");
        var playerB = b.C.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!.View;
        h.WaitUntil(() => a.C.Views.ContainsKey(playerB.Id), "a has b's player");
        a.C.Rpc(carA.Id, "ActiveCar", RpcTarget.AllBuffered, true);
        a.C.Rpc(giftA.Id, "ActiveMoto", RpcTarget.AllBuffered, true);
        // a seats b's character in its car: a call on b's view, allowed from others
        a.C.Rpc(playerB.Id, "Seat", RpcTarget.OthersBuffered, RpcFlags.AllowFromOthers, [carA.Id]);
        a.C.TransferOwnership(giftA.Id, b.C.LocalActor);
        // The three calls are ActiveCar, ActiveMoto and Seat; IsMine shows that the transfer has
        // also come through before a leaves.
        h.WaitUntil(() => b.Rpcs.Count == 3 && b.C.Views[giftA.Id].IsMine, "b up to date");

        a.C.LeaveRoom();
        h.WaitUntil(() => b.Seen.Contains("left a"), "b sees a leave");
        Assert.Equal([carA.Id], b.Destroyed);
        Assert.True(b.C.Views.ContainsKey(playerB.Id));
        Assert.True(b.C.Views.ContainsKey(giftA.Id));

        var c = h.Join("c", "Sala");
        h.WaitUntil(() => c.Rpcs.Count >= 1, "c replayed");
        // ActiveCar went with its car. Seat, made by a on b's player, is gone although that view
        // stays, while ActiveMoto, also made by a, is kept with the view that was handed to b.
        Assert.Equal([$"inst Moto {giftA.Id}", $"inst Player {playerB.Id}", "rpc ActiveMoto"], c.Seen.Where(s => !s.StartsWith("entered")));
        Assert.Equal(b.C.LocalActor, c.C.Views[giftA.Id].OwnerActor);
    }

    [Fact]
    public void Destroy_removes_the_view_everywhere_and_from_the_buffer()
    {
        var a = h.Create("a", "Sala");
        var b = h.Join("b", "Sala");
        var v = a.C.Instantiate("Moto", Vector3.Zero, Quaternion.Identity)!.View;
        a.C.Rpc(v.Id, "ActiveMoto", RpcTarget.AllBuffered, true);
        h.WaitUntil(() => b.C.Views.ContainsKey(v.Id), "b has it");

        b.C.Destroy(v.Id);                                       // not b's: refused
        h.WaitUntil(() => b.Refusals.Count == 1, "refused");
        Assert.Equal(Refusal.NotOwner, b.Refusals[0].why);

        a.C.Destroy(v.Id);
        h.WaitUntil(() => b.Destroyed.Contains(v.Id), "b sees destroy");
        var c = h.Join("c", "Sala");
        // c receives the replay before live traffic, so had ActiveMoto stayed in the buffer it
        // would stand before Marker and c.Rpcs[0] would be the wrong call.
        a.C.Rpc(0, "Marker", RpcTarget.Others);
        h.WaitUntil(() => c.Rpcs.Count == 1, "c got the marker");
        Assert.Equal("Marker", c.Rpcs[0].Method);
        Assert.Empty(c.Instantiated);
    }

    [Theory]
    [InlineData(RpcFlags.None, false)]
    [InlineData(RpcFlags.AllowFromOthers, true)]
    public void Calls_on_a_view_come_from_its_owner_unless_marked_allowed_from_others(RpcFlags flags, bool delivered)
    {
        var owner = h.Create("owner", "Sala");
        var other = h.Join("other", "Sala");
        var moto = owner.C.Instantiate("Moto", Vector3.Zero, Quaternion.Identity)!.View;
        h.WaitUntil(() => other.C.Views.ContainsKey(moto.Id), "other has moto");

        other.C.Rpc(moto.Id, "ForcePassengerExit", RpcTarget.Others, flags, []);
        // Follows the call on the same connection, so once the owner has the marker, a missing
        // ForcePassengerExit was held back and is not merely late.
        other.C.Rpc(0, "Marker", RpcTarget.Others);
        h.WaitUntil(() => owner.Rpcs.Any(r => r.Method == "Marker"), "marker arrived");
        var forced = owner.Rpcs.Where(r => r.Method == "ForcePassengerExit").ToList();
        if (delivered)
        {
            var call = Assert.Single(forced);
            Assert.Equal((other.C.LocalActor, RpcFlags.AllowFromOthers), (call.SenderActor, call.Flags));
        }
        else
        {
            Assert.Empty(forced);
            // The refusal goes back to the caller on its own connection, in no fixed order with the marker.
            h.WaitUntil(() => other.Refusals.Count > 0, "refusal reached the caller");
            Assert.Equal(Refusal.NotOwner, Assert.Single(other.Refusals).why);
        }
    }

    [Fact]
    public void Streams_reach_others_at_the_send_rate_only_from_the_owner()
    {
        var owner = h.Create("owner", "Sala");
        var other = h.Join("other", "Sala");
        var watcher = h.Join("watcher", "Sala");
        var moto = owner.C.Instantiate("Moto", Vector3.Zero, Quaternion.Identity)!.View;
        h.WaitUntil(() => watcher.C.Views.ContainsKey(moto.Id) && other.C.Views.ContainsKey(moto.Id), "copies exist");
        var got = new List<(byte[] payload, int sender)>();
        watcher.C.Views[moto.Id].ReadStream = (p, s) => got.Add((p, s));

        // A non-owner that claims the view and streams for it is dropped by the server.
        var forged = other.C.Views[moto.Id];
        // Forces the flag on the other client's copy only, so that client starts to stream; the
        // server still has the real owner on record and must drop the entries.
        typeof(NetView).GetProperty(nameof(NetView.IsMine))!.SetValue(forged, true);
        forged.WriteStream = () => [0xBA, 0xD0];
        h.WaitForLog($"stream for view {moto.Id} from #{other.C.LocalActor} dropped");
        forged.WriteStream = null;

        owner.C.Views[moto.Id].WriteStream = () => [0x60, 0x0D];
        h.WaitUntil(() => got.Count > 0, "owner's stream arrived");
        // The list was collecting during the forgery too, so a forged payload that got through
        // would fail here.
        Assert.All(got, g => Assert.Equal([0x60, 0x0D], g.payload));
        Assert.All(got, g => Assert.Equal(owner.C.LocalActor, g.sender));

        // The rate goes to zero before the new payload is set, so 0xFF must not be sent. The
        // marker then gives a point in time at which to check that it did not come.
        owner.C.SendRate = 0;                                    // no sends at all
        owner.C.Views[moto.Id].WriteStream = () => [0xFF];
        other.C.Rpc(0, "Marker", RpcTarget.Others);
        h.WaitUntil(() => watcher.Rpcs.Count == 1, "marker");
        Assert.DoesNotContain(got, g => g.payload[0] == 0xFF);
    }

    [Fact]
    public void Scene_views_belong_to_the_master_and_follow_the_hand_over()
    {
        var a = h.Create("a", "Sala");
        var b = h.Join("b", "Sala");
        // Both clients register the same id themselves; nothing is instantiated over the network.
        // Ownership follows the master, here a as the room's creator.
        var sceneA = a.C.RegisterSceneView(42);
        var sceneB = b.C.RegisterSceneView(42);
        Assert.True(sceneA.IsMine);
        Assert.False(sceneB.IsMine);
        var got = new List<byte[]>();
        sceneB.ReadStream = (p, _) => got.Add(p);
        sceneA.WriteStream = () => [1];
        h.WaitUntil(() => got.Count > 0, "scene stream from master");

        a.C.LeaveRoom();
        h.WaitUntil(() => b.C.IsMasterClient, "b master");
        Assert.True(sceneB.IsMine);
        Assert.Equal(b.C.LocalActor, sceneB.OwnerActor);
    }

    public static TheoryData<object?> ArgValues => new()
    {
        42, -1.5f, true, false, "olá, mundo", (byte)200, new Vector3(1, -2, 3.5f),
        new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), new byte[] { 0, 1, 255 }, null,
    };

    [Theory]
    [MemberData(nameof(ArgValues))]
    public void Call_arguments_arrive_with_their_type_and_value(object? value)
    {
        var a = h.Create("a", "Sala");
        var b = h.Join("b", "Sala");
        // The 7 behind the value shows that the reader consumed exactly the value's own bytes. All
        // includes the caller, so a's own copy is checked as well.
        a.C.Rpc(0, "Arg", RpcTarget.All, value, 7);
        h.WaitUntil(() => b.Rpcs.Count == 1 && a.Rpcs.Count == 1, "both ran it");
        foreach (var call in new[] { a.Rpcs[0], b.Rpcs[0] })
        {
            Assert.Equal(value, call.Args[0]);
            // Checked on its own so that a byte 200 cannot come back as an integer 200; for null
            // both sides are null.
            Assert.Equal(value?.GetType(), call.Args[0]?.GetType());
            Assert.Equal(7, call.Args[1]);
            Assert.Equal(a.C.LocalActor, call.SenderActor);
        }
    }

    [Fact]
    public void Calls_reach_exactly_their_targets()
    {
        var a = h.Create("a", "Sala");
        var b = h.Join("b", "Sala");
        var c = h.Join("c", "Sala");
        b.C.Rpc(0, "All", RpcTarget.All);
        b.C.Rpc(0, "Others", RpcTarget.Others);
        b.C.RpcTo(0, "ToC", c.C.LocalActor);
        b.C.Rpc(0, "Master", RpcTarget.MasterClient);
        b.C.RpcTo(0, "Self", b.C.LocalActor);
        // Sent last and to all three: once End is there, a call missing from a list was not
        // delivered to that client, given that calls from one sender keep their order.
        b.C.Rpc(0, "End", RpcTarget.All);
        h.WaitUntil(() => new[] { a, b, c }.All(x => x.Rpcs.Any(r => r.Method == "End")), "all ended");
        // a gets Master because it created the room; ToC and Self are addressed to one actor each.
        Assert.Equal(["All", "Others", "Master", "End"], a.Rpcs.Select(r => r.Method));
        Assert.Equal(["All", "Self", "End"], b.Rpcs.Select(r => r.Method));
        Assert.Equal(["All", "Others", "ToC", "End"], c.Rpcs.Select(r => r.Method));
    }

    [Theory]
    [InlineData("hide room", Refusal.NotMaster)]
    [InlineData("call missing player", Refusal.NoSuchPlayer)]
    [InlineData("call missing view", Refusal.NoSuchView)]
    [InlineData("give away a foreign view", Refusal.NotOwner)]
    [InlineData("destroy a foreign view", Refusal.NotOwner)]
    public void Requests_without_the_right_are_refused_and_change_nothing(string request, Refusal expected)
    {
        var host = h.Create("host", "Sala");
        var guest = h.Join("guest", "Sala");
        var moto = host.C.Instantiate("Moto", Vector3.Zero, Quaternion.Identity)!.View;
        h.WaitUntil(() => guest.C.Views.ContainsKey(moto.Id), "guest has the moto");

        // Actor 99 is not in this room of two, and no view was made with the id 987654321. The
        // destroy case takes the default arm, so a misspelt case name would end up there as well.
        Action send = request switch
        {
            "hide room" => () => guest.C.SetRoomFlags(open: false, visible: false),
            "call missing player" => () => guest.C.RpcTo(0, "X", 99),
            "call missing view" => () => guest.C.Rpc(987_654_321, "X", RpcTarget.Others),
            "give away a foreign view" => () => guest.C.TransferOwnership(moto.Id, guest.C.LocalActor),
            _ => () => guest.C.Destroy(moto.Id),
        };
        send();
        h.WaitUntil(() => guest.Refusals.Count > 0, "refusal");
        Assert.Equal(expected, guest.Refusals[0].why);

        // A refusal alone does not prove that nothing changed. The host's call must still reach
        // the guest, and the room flags, the owner and the absence of a destroy are then read from
        // the server and the host.
        host.C.Rpc(moto.Id, "Check", RpcTarget.Others);
        h.WaitUntil(() => guest.Rpcs.Any(r => r.Method == "Check"), "host's call still lands on the moto");
        var room = h.Server.FindRoomForTests("Sala")!;
        Assert.True(room.IsOpen && room.IsVisible);
        Assert.Equal(host.C.LocalActor, host.C.Views[moto.Id].OwnerActor);
        Assert.Empty(host.Destroyed);
    }
}
