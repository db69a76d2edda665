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
            var w = new NetStreamWriter();
            mine.OnWriteStream(w);
            return w.ToArray().Length == 0;
        }, "the outfit stream goes quiet");
        byte before = ClothesManager.SyncState(mine.Indices());
        mine.NextHat();
        mine.NextGlasses();
        Assert.Equal(before, ClothesManager.SyncState(mine.Indices()));
        rig.WaitUntil(() => theirs.hatIndex == 1 && theirs.glassesIndex == 1, "the cancelling pair reaches the copy");
        Assert.True(theirs.hats[1].parts.All(p => p.ActiveSelf));
    }
}
