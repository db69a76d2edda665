/*
 * Covers emotes and the phone for the local player, for a remote copy in the same world and for a
 * second client over the network. For the local player, opening the panel locks the walker,
 * choosing an emote disables it, and moving or cancelling gives it back. Being seated is the
 * exception, because the vehicle then decides about the walker. Copies only follow what the stream
 * or network state tells them and never take control of walking.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Game.Flow;
using RuaLivre.Game.Online;
using RuaLivre.Game.Player;
using RuaLivre.Game.Tests.Online;

namespace RuaLivre.Game.Tests.Player;

public sealed class EmoteTests
{
    private static Emotes EmotesOf(PlayerRig rig) => rig.Walker.GetComponent<Emotes>()!;
    private static Animator AnimatorOf(PlayerRig rig) => rig.Walker.GetComponent<Animator>()!;

    [Fact]
    public void At_start_no_emote_plays_and_the_character_walks()
    {
        using var rig = new PlayerRig();
        var e = EmotesOf(rig);
        Assert.Same(e, Emotes.Instance);
        Assert.Equal(Emotes.None, e.emote);
        Assert.False(e.isEmoting);
        Assert.True(rig.Walker.Enabled);
        Assert.False(rig.Walker.isLocked);
        var start = rig.Position;
        rig.Runtime.Input.SetKey(Key.W, true);
        // Half a second of holding W, enough to tell real walking from settling on the ground.
        rig.Game.Step(30, 1f / 60f);
        Assert.True(Vector3.Distance(start, rig.Position) > 0.3f);
    }

    [Fact]
    public void Closing_the_panel_without_a_choice_lets_the_player_walk_again()
    {
        using var rig = new PlayerRig();
        var e = EmotesOf(rig);
        e.OpenEmotePanel();
        Assert.True(e.emotePanel!.ActiveSelf);
        Assert.True(e.panelCanvas!.ActiveSelf);
        // An open panel only locks the walker; it is disabled later, when an emote starts. Both
        // have to be undone for the player to walk.
        Assert.True(rig.Walker.isLocked);
        e.CloseEmotePanel();
        Assert.False(e.emotePanel.ActiveSelf);
        Assert.False(rig.Walker.isLocked);
        Assert.True(rig.Walker.Enabled);
    }

    [Fact]
    public void The_panel_does_not_open_in_the_air()
    {
        using var rig = new PlayerRig();
        var e = EmotesOf(rig);
        // Set on the animator with no step before the call, so OpenEmotePanel sees this value and
        // not a newly updated one.
        AnimatorOf(rig).SetBool("Grounded", false);
        e.OpenEmotePanel();
        Assert.False(e.emotePanel!.ActiveSelf);
        Assert.False(rig.Walker.isLocked);
    }

    [Fact]
    public void An_emote_plays_until_the_player_moves_then_the_character_idles()
    {
        using var rig = new PlayerRig();
        var e = EmotesOf(rig);
        var a = AnimatorOf(rig);
        e.OpenEmotePanel();
        e.ChangeEmote(3);
        // A third of a second lets the animator reach the emote's state before its name is read.
        rig.Game.Step(20, 1f / 60f);
        Assert.True(e.isEmoting);
        Assert.Equal(3, e.emote);
        Assert.Equal("Emote3", a.GetCurrentStateName());
        Assert.False(rig.Walker.Enabled);
        Assert.False(e.emotePanel!.ActiveSelf);

        rig.Runtime.Input.SetKey(Key.D, true);
        // One step is enough: movement input ends the emote, resets its number and returns the
        // walker in the same step.
        rig.Game.Step(1, 1f / 60f);
        Assert.False(e.isEmoting);
        Assert.Equal(Emotes.None, e.emote);
        Assert.NotEqual("Emote3", a.GetCurrentStateName());
        Assert.True(rig.Walker.Enabled);
        Assert.False(rig.Walker.isLocked);
    }

    [Fact]
    public void The_same_emote_again_does_not_restart_and_another_one_ends_it()
    {
        using var rig = new PlayerRig();
        var e = EmotesOf(rig);
        var a = AnimatorOf(rig);
        e.OpenEmotePanel();
        e.ChangeEmote(1);
        rig.Game.Step(20, 1f / 60f);
        float before = a.Layers[0].NormalizedTime;
        Assert.True(before > 0f);
        e.ChangeEmote(1);
        rig.Game.Step(1, 1f / 60f);
        // Time that has grown past the earlier value shows the clip ran on; a restart would have
        // put it back near zero.
        Assert.True(a.Layers[0].NormalizedTime > before);
        Assert.Equal("Emote1", a.GetCurrentStateName());

        // A different emote while one is playing cancels it and does not start the new one, so a
        // player needs a second choice to switch.
        e.ChangeEmote(4);
        Assert.False(e.isEmoting);
        Assert.Equal(Emotes.None, e.emote);
        Assert.True(rig.Walker.Enabled);
    }

    [Fact]
    public void An_emote_or_the_phone_ends_quietly_when_the_player_is_seated_and_leaves_the_controller_to_the_seat()
    {
        using var rig = new PlayerRig();
        var e = EmotesOf(rig);
        var ee = EnterExit.Instance!;
        e.OpenEmotePanel();
        e.ChangeEmote(2);
        // Seated by the vehicle (as boarding does): the walking controller is the seat's now.
        ee.inVehicle = true;
        rig.Runtime.Input.SetKey(Key.W, true);
        // W is held on purpose. On foot it would end the emote and enable the walker; seated, the
        // emote ends but the walker has to stay off.
        rig.Game.Step(10, 0.02f);
        rig.Runtime.Input.SetKey(Key.W, false);
        Assert.False(e.isEmoting);
        Assert.False(rig.Walker.Enabled);
        ee.inVehicle = false;

        var phone = rig.Root.GetComponent<Phone>()!;
        phone.OpenPhone();
        Assert.True(rig.Walker.isLocked);
        ee.inVehicle = true;
        rig.Game.Step(2, 0.02f);
        Assert.False(phone.phoneOpen);
        // The phone closes without unlocking, because while seated the lock is no longer the
        // phone's to release.
        Assert.True(rig.Walker.isLocked);
    }

    [Fact]
    public void A_remote_copy_follows_the_owners_emote_even_when_it_changed_twice_between_sends()
    {
        // Owner and copy live in one world, so their streams can be passed across by hand without
        // a connection.
        using var g = new GameWorld();
        g.StartManager().SetGameMode(GameMode.Online);
        var owner = LocalAndRemoteCopyTests.Spawn(g, true);
        var copy = LocalAndRemoteCopyTests.Spawn(g, false);
        g.Step(3);
        var mine = owner.GetComponentInChildren<Emotes>()!;
        var theirs = copy.GetComponentInChildren<Emotes>()!;
        var copyAnimator = theirs.GetComponent<Animator>()!;
        // Passes one update from owner to copy. The observed components write one after another
        // into a single buffer and are read back in the same order. AtEnd then proves that they
        // consumed exactly what was written; one that read too much or too little would shift
        // those after it.
        void Send()
        {
            var w = new NetStreamWriter();
            foreach (var o in mine.GetComponent<NetworkView>()!.observed) o.OnWriteStream(w);
            var r = new NetStreamReader(w.ToArray());
            foreach (var o in theirs.GetComponent<NetworkView>()!.observed) o.OnReadStream(r);
            Assert.True(r.AtEnd);
        }

        mine.ChangeEmote(3);
        Send();
        // Checked without a step in between: reading the stream starts the animation at once.
        Assert.Equal("Emote3", copyAnimator.GetCurrentStateName());
        // 3, cancel, 5 between two sends: the copy sees 3 then 5 and must dance the 5.
        mine.CancelEmote();
        // The cancel has to come first, since choosing 5 while 3 is playing would only end the 3.
        mine.ChangeEmote(5);
        Send();
        Assert.True(theirs.isEmoting);
        Assert.Equal(5, theirs.emote);
        Assert.Equal("Emote5", copyAnimator.GetCurrentStateName());
        mine.CancelEmote();
        Send();
        Assert.False(theirs.isEmoting);
        Assert.NotEqual("Emote5", copyAnimator.GetCurrentStateName());
        // The copy never drives the owner's walking: its controller stays off.
        Assert.False(theirs.GetComponent<ThirdPersonController>()!.Enabled);
    }
}

/// <summary>
/// xUnit runs the tests of one collection one after another, so tests sharing this name never use
/// their sockets at the same time.
/// </summary>
[Collection(OnlineRig.Sockets)]
public sealed class EmoteNetworkTests
{
    [Fact]
    public void A_player_who_joins_later_sees_the_running_emote_and_the_phone_in_the_hand()
    {
        using var rig = new TwoClientRig();
        rig.Create(rig.Ana);
        // The view id is shared by both clients, so it finds Ana's player on her side and its copy
        // on Bia's.
        var id = RoomService.Current.Instantiate(PlayerTemplate.Name, Vector3.Zero, Quaternion.Identity).GetComponent<NetworkView>()!.ViewId;
        rig.WaitUntil(() => rig.CopyOn(rig.Ana, id) != null && Emotes.Instance != null, "Ana's player built");
        var mine = rig.CopyOn(rig.Ana, id)!;
        // Device input is switched off so that no movement can end the emote before Bia has
        // joined.
        mine.GetComponentInChildren<ThirdPersonController>()!.readDevices = false;
        Emotes.Instance!.ChangeEmote(2);
        rig.Game.Step(5, 0.02f);

        // Bia joins after the emote has begun, so it has to reach her as current state and not as
        // a past event.
        rig.Join(rig.Bia);
        // CopyOn gives null until the copy exists; the pattern is simply false then, and the wait
        // goes on.
        rig.WaitUntil(() => rig.CopyOn(rig.Bia, id)?.GetComponentInChildren<Emotes>() is { isEmoting: true }, "Bia's copy dances");
        var copy = rig.CopyOn(rig.Bia, id)!;
        var copyAnimator = copy.GetComponentInChildren<Emotes>()!.GetComponent<Animator>()!;
        Assert.Equal("Emote2", copyAnimator.GetCurrentStateName());

        // Taking out the phone ends the emote; the copy holds the phone too.
        Phone.Instance!.OpenPhone();
        var hand = copy.GetComponentInChildren<HandItens>()!;
        // The change crosses the network, so the copy is waited for and not checked right after
        // the call.
        rig.WaitUntil(() => hand.phoneActive == 1, "Bia's copy holds the phone");
        Assert.True(hand.phone!.ActiveSelf);
        Assert.False(copy.GetComponentInChildren<Emotes>()!.isEmoting);
        Assert.Equal(EmoteClips.PhoneAnim, copyAnimator.GetCurrentStateName());
        Phone.Instance.ClosePhone();
        rig.WaitUntil(() => hand.phoneActive == 0, "the copy puts the phone away");
        Assert.False(hand.phone.ActiveSelf);
    }
}
