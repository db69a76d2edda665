/*
 * Checks that a player's outfit and visibility reach the copy on another client. Each test lets
 * the game, as Ana, spawn a player through RoomService, finds it on each client by its shared view
 * id, acts on the owner's copy and waits for the other to follow. Outfits travel in a stream that
 * goes empty when nothing is left to send; hiding the character goes by a call on the NetworkView.
 */
using System.Numerics;
using RuaLivre.Game.Customization;
using RuaLivre.Game.Flow;
using RuaLivre.Game.Online;

namespace RuaLivre.Game.Tests.Online;

/// <summary>What one player wears on the other player's screen.</summary>
[Collection(OnlineRig.Sockets)]
public sealed class OutfitSyncTests
{
    [Fact]
    public void A_change_reaches_the_other_client_also_when_two_changes_cancel_in_the_sync_state()
    {
        using var rig = new TwoClientRig();
        rig.Create(rig.Ana);
        rig.Join(rig.Bia);
        var id = RoomService.Current.Instantiate(PlayerTemplate.Name, Vector3.Zero, Quaternion.Identity).GetComponent<NetworkView>()!.ViewId;
        rig.WaitUntil(() => rig.CopyOn(rig.Ana, id) != null && rig.CopyOn(rig.Bia, id) != null, "both copies built");
        var mine = rig.CopyOn(rig.Ana, id)!.GetComponentInChildren<ClothesManager>()!;
        var theirs = rig.CopyOn(rig.Bia, id)!.GetComponentInChildren<ClothesManager>()!;

        // Counting from index 0, two steps give shirt 2 and one step gives texture 1, the values
        // asserted on the copy below.
        mine.NextShirt();
        mine.NextShirt();
        mine.NextShirtTexture();
        mine.ActiveRing();
        rig.WaitUntil(() => theirs.Indices().AsSpan().SequenceEqual(mine.Indices()), "the copy wears the new outfit");
        Assert.True(theirs.shirts[2].parts.All(p => p.ActiveSelf));
        Assert.Equal(theirs.shirtsTexture.tx[1], theirs.shirts[2].material.Color);
        Assert.True(theirs.rings!.ActiveSelf);

        // Once the copy has the look, hat 0 -> 1 with glasses 0 -> 1 leaves the XOR of the indices as it was.
        rig.WaitUntil(() =>
        {
            // This probe is itself a send and uses up one of the few that carry a change, so it
            // may run only once the copy already has the outfit.
            var w = new NetStreamWriter();
            mine.OnWriteStream(w);
            return w.ToArray().Length == 0;
        }, "the outfit stream goes quiet");
        // Taken before the two steps: 1 XOR 1 is 0, so a sender comparing only this byte would see
        // no change and send nothing.
        byte before = ClothesManager.SyncState(mine.Indices());
        mine.NextHat();
        mine.NextGlasses();
        Assert.Equal(before, ClothesManager.SyncState(mine.Indices()));
        rig.WaitUntil(() => theirs.hatIndex == 1 && theirs.glassesIndex == 1, "the cancelling pair reaches the copy");
        Assert.True(theirs.hats[1].parts.All(p => p.ActiveSelf));
    }

    [Fact]
    public void A_player_who_joins_later_sees_the_outfit_chosen_before_without_any_new_change()
    {
        using var rig = new TwoClientRig();
        rig.Create(rig.Ana);
        var id = RoomService.Current.Instantiate(PlayerTemplate.Name, Vector3.Zero, Quaternion.Identity).GetComponent<NetworkView>()!.ViewId;
        rig.WaitUntil(() => rig.CopyOn(rig.Ana, id) != null, "Ana's player built");
        var mine = rig.CopyOn(rig.Ana, id)!.GetComponentInChildren<ClothesManager>()!;
        mine.NextShirt();
        mine.NextPants();
        mine.NextPants();
        mine.NextFoot();
        // Long after the change has gone out to nobody, the stream is quiet.
        rig.WaitUntil(() =>
        {
            // With no other player in the room, these probes take nothing from a receiver; they
            // run the pending sends out, so what Bia sees later cannot be a leftover of them.
            var w = new NetStreamWriter();
            mine.OnWriteStream(w);
            return w.ToArray().Length == 0;
        }, "the outfit stream goes quiet");

        rig.Join(rig.Bia);
        rig.WaitUntil(() => rig.CopyOn(rig.Bia, id) != null, "Bia's copy built");
        var theirs = rig.CopyOn(rig.Bia, id)!.GetComponentInChildren<ClothesManager>()!;
        rig.WaitUntil(() => theirs.Indices().AsSpan().SequenceEqual(mine.Indices()), "the joiner sees the outfit");
        Assert.True(theirs.pants[2].parts.All(p => p.ActiveSelf));
    }

    [Fact]
    public void Entering_the_store_hides_the_character_on_the_others_screens_and_only_its_owner_can()
    {
        using var rig = new TwoClientRig();
        rig.Create(rig.Ana);
        rig.Join(rig.Bia);
        var id = RoomService.Current.Instantiate(PlayerTemplate.Name, Vector3.Zero, Quaternion.Identity).GetComponent<NetworkView>()!.ViewId;
        rig.WaitUntil(() => rig.CopyOn(rig.Ana, id) != null && rig.CopyOn(rig.Bia, id) != null, "both copies built");
        var mine = rig.CopyOn(rig.Ana, id)!.GetComponent<NetworkView>()!;
        var copy = rig.CopyOn(rig.Bia, id)!;
        var copyCharacter = copy.GetComponentInChildren<ClothesManager>()!.GameObject;
        var ownCharacter = mine.GetComponentInChildren<ClothesManager>()!.GameObject;

        // Others leaves out the sender, so Ana's own character must stay active while Bia's copy
        // hides.
        mine.Rpc("ActivePlayer", Net.RpcTarget.Others, false);
        rig.WaitUntil(() => !copyCharacter.ActiveSelf, "hidden on Bia's screen");
        Assert.True(ownCharacter.ActiveSelf);

        // A room-mate cannot hide someone else's character.
        copy.GetComponent<NetworkView>()!.RpcAsNonOwner("ActivePlayer", Net.RpcTarget.Others, false);
        // An absence cannot be waited for, so the condition counts its own checks and holds at the
        // 41st, which gives Bia's call time to arrive.
        int frames = 0;
        rig.WaitUntil(() => ++frames > 40, "time for Bia's call to arrive");
        Assert.True(ownCharacter.ActiveSelf, "Bia's call was not taken by Ana's client");
        // The owner's call brings the character back, which also shows that the path still works
        // after the refused one.
        mine.Rpc("ActivePlayer", Net.RpcTarget.Others, true);
        rig.WaitUntil(() => copyCharacter.ActiveSelf, "shown again on Bia's screen");
    }
}
