/*
 * Tests that the look an owner gives a motorcycle reaches its copy, both for a player already
 * present and for one who joins later. The full list of indices is compared first, then a few
 * parts and colours, to show that the indices were also applied to the model. Both tests wait
 * until the look stream is quiet, so the next step cannot succeed on data still going out from the
 * one before.
 */
using RuaLivre.Game.Customization;
using RuaLivre.Game.Online;

namespace RuaLivre.Game.Tests.Online;

/// <summary>A motorcycle's paints and parts on the other player's screen.</summary>
[Collection(OnlineRig.Sockets)]
public sealed class MotoCustomizationSyncTests
{
    /// <summary>
    /// Two bytes is the length written when there is no look to send; a longer result still carries
    /// one. This calls the component's real OnWriteStream, so state kept by that method is touched
    /// by the poll too.
    /// </summary>
    private static bool Quiet(MotoCustomization look)
    {
        var w = new NetStreamWriter();
        look.OnWriteStream(w);
        return w.ToArray().Length == 2;
    }

    [Fact]
    public void A_change_reaches_the_other_client_also_when_two_changes_cancel_in_the_sync_state()
    {
        using var rig = new TwoClientRig();
        var (ana, _) = VehicleSyncTests.Start(rig);
        var mine = ana.Own.myMotorcycle!.GetComponent<MotoCustomization>()!;
        var theirs = VehicleSyncTests.CopyOf<MotoCustomization>(rig, mine, rig.Bia);

        // Each call moves its index one step from 0: two antenna steps lead to part 2, one exhaust
        // step to exhaust 1 and one fairing step to colour 1.
        mine.BodyFairingNextColor();
        mine.FrontNext();
        mine.AntennasNext();
        mine.AntennasNext();
        mine.ExhaustNext();
        rig.WaitUntil(() => theirs.Indices().AsSpan().SequenceEqual(mine.Indices()), "the copy wears the new look");
        Assert.True(theirs.antennas!.part[2].ActiveSelf);
        Assert.True(theirs.exhaust!.exhaust[1].mesh!.ActiveSelf);
        Assert.Equal(theirs.motoColors.colors[1], theirs.bodyFairingRenderer[0].mesh.Material.Color);

        // Once the copy has it, the fuel tank 0 -> 1 with the wheels 0 -> 1 leaves the XOR of the indices as it was.
        rig.WaitUntil(() => Quiet(mine), "the look stream goes quiet");
        // Both steps flip the lowest bit, and x ^ 1 ^ 1 = x, so comparing this byte alone would
        // miss the change.
        byte before = MotoCustomization.SyncState(mine.Indices());
        mine.FuelTankNextColor();
        mine.WheelNextColor();
        Assert.Equal(before, MotoCustomization.SyncState(mine.Indices()));
        rig.WaitUntil(() => theirs.fuelTankCurrentColor == 1 && theirs.wheelCurrentColor == 1, "the cancelling pair reaches the copy");
        Assert.Equal(theirs.wheelColors.colors[1], theirs.wheelRenderer[0].mesh.Material.Color);
    }

    [Fact]
    public void A_player_who_joins_later_sees_the_look_chosen_before_without_any_new_change()
    {
        using var rig = new TwoClientRig();
        var (ana, _) = VehicleSyncTests.Start(rig, biaLater: true);
        var mine = ana.Own.myMotorcycle!.GetComponent<MotoCustomization>()!;
        mine.FuelTankNextColor();
        mine.ChestsNext();
        mine.ChestsNext();
        mine.WheelFrontNext();
        mine.BootsNext();
        // Long after the change has gone out to nobody, the stream is quiet.
        rig.WaitUntil(() => Quiet(mine), "the look stream goes quiet");

        VehicleSyncTests.JoinBia(rig, ana);
        var theirs = VehicleSyncTests.CopyOf<MotoCustomization>(rig, mine, rig.Bia);
        // Nothing changed after Bia joined, so the join itself must cause the look to be sent
        // again.
        rig.WaitUntil(() => theirs.Indices().AsSpan().SequenceEqual(mine.Indices()), "the joiner sees the look");
        Assert.True(theirs.chests!.part[2].ActiveSelf);
        Assert.True(theirs.frontWheel!.part[1].ActiveSelf);
    }
}
