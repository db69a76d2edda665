/*
 * Checks how a client behaves while IsMessageQueueRunning is false: room messages pile up in
 * HeldCount, the watched events stay silent and the client's view of the room stands still until
 * the flag is true again. The tests run real clients against a Harness server, pump them through
 * WaitUntil and compare the ordered Seen log.
 */
using System.Numerics;
using RuaLivre.Net;

namespace RuaLivre.Net.Tests;

public sealed class DeliveryTests : IDisposable
{
    readonly Harness h = new();
    public void Dispose() => h.Dispose();

    [Fact]
    public void Paused_delivery_holds_room_messages_and_resume_delivers_them_in_order()
    {
        var a = h.Create("a", "Sala");
        var b = h.Join("b", "Sala");
        var props = new List<string>();
        b.C.RoomPropertiesChanged += (p, _) => props.AddRange(p.Keys);
        b.C.IsMessageQueueRunning = false;

        a.C.Rpc(0, "First", RpcTarget.Others);
        var moto = a.C.Instantiate("Moto", Vector3.Zero, Quaternion.Identity)!.View;
        a.C.Rpc(moto.Id, "Second", RpcTarget.Others);
        a.C.SetRoomProperties(new Dictionary<string, object?> { ["time"] = 1 });
        var c = h.Join("c", "Sala");
        // The five are First, the Moto instantiation, Second, the property change and c's entry.
        // Without this wait, an empty Seen could just mean that nothing had arrived yet.
        h.WaitUntil(() => b.C.HeldCount >= 5, "b holds five messages");

        Assert.Empty(b.Seen);
        Assert.Empty(props);
        Assert.Equal(2, b.C.Room!.PlayerCount);
        Assert.False(b.C.Views.ContainsKey(moto.Id));

        b.C.IsMessageQueueRunning = true;
        // No poll runs after the flag is set, so delivery has to happen inside the setter. The
        // property change goes to props, which leaves four entries here.
        Assert.Equal(["rpc First", $"inst Moto {moto.Id}", "rpc Second", "entered c"], b.Seen);
        Assert.Equal(["time"], props);
        Assert.Equal(3, b.C.Room.PlayerCount);
        Assert.Equal(0, b.C.HeldCount);
    }

    [Fact]
    public void A_joiner_that_pauses_on_join_gets_the_replay_only_after_resuming()
    {
        var a = h.Create("a", "Sala");
        var player = a.C.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!.View;
        a.C.Rpc(player.Id, "SetName", RpcTarget.AllBuffered, "Ana");

        var b = h.Connect("b");
        b.C.JoinedRoom += () => b.C.IsMessageQueueRunning = false; // as the menu does before loading the map
        b.C.JoinRoom("Sala");
        h.WaitUntil(() => b.C.InRoom && b.C.HeldCount == 2, "b holds the replay");
        Assert.Empty(b.Seen);

        b.C.IsMessageQueueRunning = true;
        Assert.Equal([$"inst Player {player.Id}", "rpc SetName"], b.Seen);
    }

    [Fact]
    public void Leaving_drops_what_was_held_for_the_old_room()
    {
        var a = h.Create("a", "Sala");
        var b = h.Join("b", "Sala");
        b.C.IsMessageQueueRunning = false;
        a.C.Rpc(0, "Stale", RpcTarget.Others);
        h.WaitUntil(() => b.C.HeldCount == 1, "held");

        b.C.LeaveRoom();
        // The flag is still not set back to true here, so a Stale call left in the queue would
        // surface before Fresh.
        b.C.JoinRoom("Sala");
        h.WaitUntil(() => b.C.InRoom, "back in");
        b.C.IsMessageQueueRunning = true;
        a.C.Rpc(0, "Fresh", RpcTarget.Others);
        h.WaitUntil(() => b.Rpcs.Count > 0, "fresh call");
        Assert.Equal(["Fresh"], b.Rpcs.Select(r => r.Method));
    }
}
