/*
 * Checks that a car's paint, wheels, height, windows and sound box, changed by their owner, show
 * on the other client's copy. Each test starts two clients, changes the owner's CarCustomization
 * and waits until the copy's Indices equal the owner's. One test changes the look while both are
 * connected, the other before the second client joins. Quiet tells them when earlier changes are
 * no longer being sent, so that the next check starts from rest.
 */
using RuaLivre.Game.Customization;
using RuaLivre.Game.Online;

namespace RuaLivre.Game.Tests.Online;

/// <summary>How one player's car looks on the other player's screen.</summary>
[Collection(OnlineRig.Sockets)]
public sealed class CarLookSyncTests
{
    /// <summary>
    /// Asks the look to write its stream now and inspects the result. Two equal bytes count as
    /// quiet; anything longer, or two that differ, means a change is still being sent.
    /// </summary>
    static bool Quiet(CarCustomization look)
    {
        var w = new NetStreamWriter();
        look.OnWriteStream(w);
        var b = w.ToArray();
        return b.Length == 2 && b[0] == b[1];
    }

    [Fact]
    public void A_change_reaches_the_other_client_also_when_two_changes_cancel_in_the_sync_state()
    {
        using var rig = new TwoClientRig();
        var (ana, _) = VehicleSyncTests.Start(rig);
        var mine = ana.Own.myCar!.GetComponent<CarCustomization>()!;
        var theirs = VehicleSyncTests.CopyOf<CarCustomization>(rig, mine, rig.Bia);
        // Both clients share one store here: under its own name, anything the copy wrote would show.
        theirs.GameObject.Name = "BiasCopy";

        mine.NextPaint();
        mine.NextWheel();
        mine.NextWheel();
        mine.NextHeight();
        mine.NextWindowAlpha();
        rig.WaitUntil(() => theirs.Indices().AsSpan().SequenceEqual(mine.Indices()), "the copy wears the new look");
        Assert.True(theirs.wheels[0].wheels[2].wheel.GameObject.ActiveSelf);
        Assert.Equal(theirs.carColors.colors[1], theirs.carMesh[0].mesh.Material.Color);
        Assert.Equal(-0.08f, theirs.carBody!.LocalPosition.Y, 4);

        // Without this wait, packets still going out for the earlier changes could carry the next
        // pair along and hide a failure to notice it.
        rig.WaitUntil(() => Quiet(mine), "the look stream goes quiet");
        // Sound box 0 -> 1 with wheel colour 0 -> 1 leaves the XOR of the indices as it was.
        byte before = CarCustomization.SyncState(mine.Indices());
        mine.NextSoundBox();
        mine.NextWheelColor();
        // Each change flips the lowest bit of the XOR, and 1 ^ 1 is 0, so this byte alone cannot
        // reveal the pair.
        Assert.Equal(before, CarCustomization.SyncState(mine.Indices()));
        rig.WaitUntil(() => theirs.currentSoundBox == 1 && theirs.currentWheelColor == 1, "the cancelling pair reaches the copy");
        Assert.True(theirs.soundBoxes[1].ActiveSelf);
        Assert.Equal(theirs.wheelColors.colors[1], theirs.wheels[0].wheels[2].wheel.Material.Color);
        Assert.All(CarCustomization.Keys, k => Assert.False(rig.Game.Settings.HasKey(k + "BiasCopy"), $"the copy wrote {k}"));
        // The owner's choice is in the shared store, which shows that the keys missing for the
        // copy would have been visible there.
        Assert.Equal(mine.currentSoundBox, rig.Game.Settings.GetInt("SoundBox_" + mine.GameObject.Name));
    }

    [Fact]
    public void A_player_who_joins_later_sees_the_look_chosen_before_without_any_new_change()
    {
        using var rig = new TwoClientRig();
        var (ana, _) = VehicleSyncTests.Start(rig, biaLater: true);
        var mine = ana.Own.myCar!.GetComponent<CarCustomization>()!;
        // One step back from the first paint wraps round to the last, hence colors[^1] below.
        mine.PreviousPaint();
        mine.NextWheel();
        mine.NextHeight();
        mine.NextHeight();
        mine.NextWindowColor();
        mine.NextSoundBox();
        rig.WaitUntil(() => Quiet(mine), "the look stream goes quiet");

        rig.Join(rig.Bia);
        int id = mine.GetComponent<NetworkView>()!.ViewId;
        rig.WaitUntil(() => rig.CopyOn(rig.Bia, id) != null, "Bia's copy of Ana's car built");
        var theirs = rig.CopyOn(rig.Bia, id)!.GetComponent<CarCustomization>()!;
        rig.WaitUntil(() => theirs.Indices().AsSpan().SequenceEqual(mine.Indices()), "the joiner sees the look");
        Assert.Equal(theirs.carColors.colors[^1], theirs.carMesh[0].mesh.Material.Color);
        Assert.True(theirs.soundBoxes[1].ActiveSelf);
    }
}
