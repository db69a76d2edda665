/*
 * Checks who holds the master role and that kicking is reserved for that player. The creator
 * starts as master, and when the master leaves or disconnects the role goes to the earliest joiner
 * still present. A kick's outcome is read from the target's DisconnectedWith or from the sender's
 * Refusals.
 */
using RuaLivre.Net;

namespace RuaLivre.Net.Tests;

public sealed class MasterTests : IDisposable
{
    readonly Harness h = new();
    public void Dispose() => h.Dispose();

    [Fact]
    public void Master_role_passes_to_the_oldest_member_left()
    {
        var a = h.Create("a", "Sala");
        var b = h.Join("b", "Sala");
        var c = h.Join("c", "Sala");
        Assert.True(a.C.IsMasterClient);
        Assert.All(new[] { b, c }, x => Assert.Equal(a.C.LocalActor, x.C.MasterClient!.ActorNumber));

        a.C.LeaveRoom();
        // b and c keep separate copies of the room, so both must have caught up before their
        // switch counts are compared.
        h.WaitUntil(() => b.C.IsMasterClient && c.C.MasterClient?.Nickname == "b", "b is master");
        Assert.Equal((1, 1), (b.MasterSwitches, c.MasterSwitches));
        Assert.False(c.C.IsMasterClient);

        // Covers the second way to lose a master: dropping the connection, not leaving the room.
        b.C.Disconnect();
        h.WaitUntil(() => c.C.IsMasterClient, "c is master after b disconnects");
        Assert.Equal(["c"], c.C.Room!.Players.Select(p => p.Nickname));
    }

    [Theory]
    [InlineData("master", true)]
    [InlineData("other", false)]
    [InlineData("self", false)]
    public void Only_the_master_may_close_another_players_connection(string kicker, bool succeeds)
    {
        var master = h.Create("master", "Sala");
        var other = h.Join("other", "Sala");
        var target = h.Join("target", "Sala");
        // Anything but the two names picks the target itself, so the self case shows that a
        // non-master can't even kick itself.
        var who = kicker switch { "master" => master, "other" => other, _ => target };

        who.C.CloseConnection(target.C.LocalActor);
        if (succeeds)
        {
            h.WaitUntil(() => target.DisconnectedWith != null, "target disconnected");
            Assert.Equal(DisconnectCause.Kicked, target.DisconnectedWith);
            h.WaitUntil(() => other.Seen.Contains("left target") && master.Seen.Contains("left target"), "others see the kick");
            Assert.Equal(2, master.C.Room!.PlayerCount);
        }
        else
        {
            h.WaitUntil(() => who.Refusals.Count > 0, "kick refused");
            Assert.Equal(Refusal.NotMaster, who.Refusals[0].why);
            Assert.Null(target.DisconnectedWith);
            Assert.True(target.C.InRoom);
            // Asks the server directly, because a client's player list could lag behind.
            Assert.Equal(3, h.Server.FindRoomForTests("Sala")!.PlayerCount);
        }
    }

    [Fact]
    public void A_former_masters_kick_is_refused_after_hand_over()
    {
        var a = h.Create("a", "Sala");
        var b = h.Join("b", "Sala");
        var c = h.Join("c", "Sala");
        // Shows a kick working while a is master, and removes b so that c is next in line.
        a.C.CloseConnection(b.C.LocalActor);
        h.WaitUntil(() => b.DisconnectedWith == DisconnectCause.Kicked, "b kicked by master a");

        a.C.LeaveRoom();
        h.WaitUntil(() => c.C.IsMasterClient, "c master");
        var d = h.Join("d", "Sala");
        Assert.False(d.C.IsMasterClient);
        // The refused sender is d, who joined after the hand-over, and the target is the new
        // master c.
        d.C.CloseConnection(c.C.LocalActor);
        h.WaitUntil(() => d.Refusals.Count > 0, "refused");
        Assert.True(c.C.InRoom);
        Assert.Null(c.DisconnectedWith);
    }
}
