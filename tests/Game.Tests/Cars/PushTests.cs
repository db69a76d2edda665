/*
 * Runs vehicles into a standing player character and checks both sides of the meeting: how far the
 * character is moved or whether it falls, and how hard the vehicle is slowed. StandingPlayer
 * places a character that ignores the input devices. RunInto brings a car to a steady speed in
 * front of it, carries on through the contact and returns the worst deceleration, the distance
 * moved and the character. The motorcycle test does the same by hand on a MotoRig, because RunInto
 * works only with a CarRig.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Flow;
using RuaLivre.Game.Player;
using RuaLivre.Game.Tests.Moto;

namespace RuaLivre.Game.Tests.Cars;

/// <summary>Cars driven into the player's standing character: it is shoved or thrown over, the car carries on.</summary>
public class PushTests
{
    public static TheoryData<string> Models => HandlingTests.Models;

    private static ThirdPersonController StandingPlayer(Vector3 at)
    {
        var root = PlayerTemplate.Build();
        var walker = root.GetComponentInChildren<ThirdPersonController>()!;
        // With device reading off, only values a test writes into input.move make the character
        // walk.
        walker.readDevices = false;
        walker.Transform.SetPositionAndRotation(at, Rotations.Euler(0, 90f, 0));
        return walker;
    }

    /// <summary>Holds about <paramref name="metresPerSecond"/> on the straight, then runs on into the character.</summary>
    private static (float worstG, float moved, ThirdPersonController walker) RunInto(CarRig rig, float metresPerSecond)
    {
        // A metre ahead of the bumper once the car is up to speed, a little right of its middle.
        var walker = StandingPlayer(new Vector3(0.4f, 0f, 4f + rig.Model.Length * 0.5f + 1f));
        rig.Steps(5);
        // Read after five steps, so movement while the character settles into the world is not
        // counted as being pushed.
        var start = walker.Transform.Position;
        rig.Drive();
        var car = rig.Car;
        // Throttle is 0.4 per m/s still lacking, capped at 1: with a target of 5, a speed of 4
        // gives 0.4 and 2.5 or less gives full throttle. It never goes below 0, so the car does
        // not brake and slowing comes from elsewhere, such as the contact.
        void Cruise() => rig.Input.Vertical = Math.Clamp(0.4f * (metresPerSecond - rig.LocalVelocity.Z), 0f, 1f);
        // Stops when the car's origin passes z = 4. For a 4 m car centred on its origin the bumper
        // is then at 6 and the character at 7.
        rig.Frames(15f, () => car.Transform.Position.Z > 4f, Cruise);
        Assert.InRange(rig.LocalVelocity.Z, metresPerSecond * 0.85f, metresPerSecond * 1.15f);
        float worst = 0f;
        for (int i = 0; i < 100; i++)
        {
            Cruise();
            float before = rig.LocalVelocity.Z;
            rig.Steps(1);
            // Speed lost in one step divided by the step and by g. Starting from 0, steps that
            // gain speed leave the result alone.
            worst = MathF.Max(worst, (before - rig.LocalVelocity.Z) / CarRig.Step / Drives.G);
        }
        // Height is left out, so falling over does not count as being moved.
        var d = walker.Transform.Position - start;
        return (worst, new Vector2(d.X, d.Z).Length(), walker);
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void ACarAtFiveMetresASecondMovesTheCharacterWithoutStoppingDead(string model)
    {
        using var rig = new CarRig(model);
        var (worstG, moved, walker) = RunInto(rig, 5f);
        Assert.True(moved > 1f, $"the character moved only {moved:F2} m");
        Assert.True(worstG < 5f, $"{model} decelerated at {worstG:F1} g");
        // Passes if the car's origin is at most a metre behind the character, or if the character
        // has been pushed more than a metre to one side.
        Assert.True(rig.Car.Transform.Position.Z > walker.Transform.Position.Z - 1f || MathF.Abs(walker.Transform.Position.X - rig.Car.Transform.Position.X) > 1f,
            "the car got past the character");
        Assert.True(walker.KnockedDown, "at 18 km/h the character goes over");
        Assert.Equal(PlayerClips.KnockedDown, walker.GetComponent<Animator>()!.GetCurrentStateName());
    }

    [Fact]
    public void AKnockedDownCharacterGetsUpAndWalksAgain()
    {
        using var rig = new CarRig();
        var (_, _, walker) = RunInto(rig, 5f);
        Assert.True(walker.KnockedDown);
        // The capsule is off while the character lies down and must be on again once it is up.
        Assert.False(walker.Controller!.ColliderEnabled);
        // The clip's length plus a second is the longest wait; the run ends early when the
        // character is up.
        rig.Frames(PlayerClips.KnockDownLength + 1f, () => !walker.KnockedDown);
        Assert.False(walker.KnockedDown);
        Assert.True(walker.Controller.ColliderEnabled, "the capsule is back");
        Assert.False(walker.isLocked);
        var at = walker.Transform.Position;
        walker.input.move = new Vector2(0, 1);
        rig.Run(1f);
        Assert.True(Vector3.Distance(at, walker.Transform.Position) > 1f, "walks again");
    }

    [Fact]
    public void AtWalkingPaceTheCarOnlyShovesTheCharacterAside()
    {
        using var rig = new CarRig();
        var (worstG, moved, walker) = RunInto(rig, 1.5f);
        Assert.False(walker.KnockedDown);
        Assert.True(moved > 0.3f, $"moved {moved:F2} m");
        // 0.4 is the X at which RunInto placed the character, so this measures the sideways shove
        // alone.
        Assert.True(MathF.Abs(walker.Transform.Position.X - 0.4f) > 0.3f, "out of the car's way, to the side");
        Assert.True(worstG < 1f, $"decelerated at {worstG:F1} g");
    }

    [Fact]
    public void AMotorcycleMeetsTheCharacterTheSameWay()
    {
        using var rig = new MotoRig();
        var walker = StandingPlayer(new Vector3(0.1f, 0f, -2480f));
        var start = walker.Transform.Position;
        rig.Steps(3);
        float worst = 0f;
        for (int i = 0; i < 350; i++)
        {
            float v = rig.Moto.rb!.Velocity.Z;
            // Holds the key only below 5 m/s and coasts otherwise, which keeps the motorcycle near
            // that speed without braking.
            rig.Hold(Key.W, v < 5f);
            rig.Steps(1);
            // Counts only from 4 m before the character, which stands at -2480, so speed lost
            // during the run-up is ignored.
            if (rig.Moto.Transform.Position.Z > -2484f) worst = MathF.Max(worst, (v - rig.Moto.rb!.Velocity.Z) / MotoRig.Dt / Drives.G);
        }
        Assert.True(Vector3.Distance(start, walker.Transform.Position) > 0.3f, "the character was not moved");
        Assert.True(worst < 5f, $"decelerated at {worst:F1} g");
        Assert.True(rig.Moto.Transform.Position.Z > walker.Transform.Position.Z + 2f, "the motorcycle rode on past");
    }
}
