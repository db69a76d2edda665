/*
 * Rides Ana's motorcycle with simulated keys and checks that Bia's copy shows the same lights,
 * brake, engine loop and pose. Expected changes are polled, because they have to travel to the
 * other client first. Brake, limiter and pose are switched on and then off again, so a copy that
 * sticks in one state is caught.
 */
using RuaLivre.Engine;
using RuaLivre.Game.Moto;

namespace RuaLivre.Game.Tests.Online;

/// <summary>What one rider's motorcycle shows and sounds like on the other player's screen.</summary>
[Collection(OnlineRig.Sockets)]
public sealed class MotoLookSyncTests
{
    [Fact]
    public void The_others_copy_follows_the_riders_lights_brake_engine_loop_and_pose()
    {
        using var rig = new TwoClientRig();
        var (ana, _) = VehicleSyncTests.Start(rig);
        var moto = ana.Own.myMotorcycle!;
        // The garage's current motorcycle is set before boarding, so that the rider gets on this
        // one.
        ana.Garage.currentMotorcycle = moto;
        ana.Boarding.ActiveEnterMotorbike(true);
        var copy = VehicleSyncTests.CopyOf<MotoController>(rig, moto, rig.Bia);
        var lights = moto.GetComponent<MotoLights>()!;
        var seen = copy.GetComponent<MotoLights>()!;
        var sound = moto.GetComponent<MotoSound>()!;
        var heard = copy.GetComponent<MotoSound>()!;
        var rider = ana.Character.GetComponent<MotoAnimation>()!;
        // The pose belongs to the rider, so it is read from the character's copy and not from the
        // motorcycle's.
        var riderCopy = VehicleSyncTests.CharacterOn(rig, ana, rig.Bia).GetComponent<MotoAnimation>()!;
        // The copy has no instruments of its own.
        Assert.False(copy.GetComponent<MotoCluster>()!.Enabled);

        var input = rig.Game.Runtime.Input;
        lights.headLights = true;
        rider.EnableTrick(3);
        input.SetKey(Key.S, true);
        // The flag shows that the state arrived, the lamp object that the copy acted on it.
        rig.WaitUntil(() => seen.brakeLights && seen._brakelights[0].ActiveSelf && seen.headLights && seen._headlights[0].ActiveSelf,
            "the brake and headlights on the copy");
        rig.WaitUntil(() => riderCopy.emPeNoBanco && riderCopy.SelectedPose == 3, "the pose on the copy");
        input.SetKey(Key.S, false);
        rig.WaitUntil(() => !seen.brakeLights && !seen._brakelights[0].ActiveSelf, "the brake light off on the copy");

        input.SetKey(Key.R, true);
        // Ana's own state is part of the condition, since the limiter need not be reached in the
        // first frame with the key down.
        rig.WaitUntil(() => sound.soundState == MotoSound.RevLimiter && heard.soundState == MotoSound.RevLimiter && heard.revLimiter!.ActiveSelf,
            "the limiter heard on the copy");
        // Only one engine loop may sound at a time, so the idle must be off while the limiter is
        // on.
        Assert.False(heard.idle!.ActiveSelf);
        input.SetKey(Key.R, false);
        rider.AllOff();
        rig.WaitUntil(() => riderCopy.SelectedPose == -1 && heard.idle!.ActiveSelf, "the pose dropped and the idle heard on the copy");
    }
}
