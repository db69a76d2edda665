/*
 * Drives a car through its gearbox on simulated physics and checks when gears change and how
 * engine speed is limited. Gear 0 is reverse and gear 1 is first. A test builds its own CarRig,
 * usually calls Drive to take control, sets the input axes and then advances time with Steps
 * (physics steps) or Run (seconds), since inputs act only as time advances. ShiftDelays instead
 * calls ShiftUp and ShiftDown directly. Record turns a drive into one Sample per step, so that the
 * shifting test can compare neighbouring steps.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Cars;

namespace RuaLivre.Game.Tests.Cars;

public class GearboxTests
{
    [Fact]
    public void PullingBackAtAStandstillShiftsToReverseAndBacksUp()
    {
        using var rig = new CarRig();
        rig.Drive();
        Assert.Equal(1, rig.Car.currentGear);
        rig.Input.Vertical = -1f;
        // The shift to gear 0 must be done after one step, and Backward and the inverted throttle
        // after one more, so a slower change into reverse fails here.
        rig.Steps(1);
        Assert.Equal(0, rig.Car.currentGear);
        rig.Steps(1);
        Assert.True(rig.Car.Backward);
        Assert.Equal(1f, rig.Car.accel); // the pull back is inverted into throttle
        rig.Run(2f);
        Assert.True(rig.LocalVelocity.Z < -2f, $"backing up at {rig.LocalVelocity.Z} m/s");
        Assert.Equal(1, rig.Car.isReversing);
        // Speed is in the car's own units, not m/s: 20 m/s reads as 54, a factor of 2.7. Two units
        // above the reverse limit are tolerated.
        Assert.True(rig.Car.speed < rig.Car.carSetting.LimitBackwardSpeed + 2f);

        // Forward again: the brake stops it, then it shifts back into first and drives off.
        rig.Input.Vertical = 1f;
        rig.Run(4f);
        Assert.True(rig.Car.currentGear >= 1, $"gear {rig.Car.currentGear}");
        Assert.True(rig.LocalVelocity.Z > 1f, $"driving forward at {rig.LocalVelocity.Z} m/s");
    }

    [Theory]
    [InlineData(20f, true)]   // speed 54: still below 100, pulling back drives backwards
    [InlineData(35f, true)]   // speed 94.5
    [InlineData(38f, false)]  // speed 102.6: from 100 on the pull back is a plain brake again
    [InlineData(45f, false)]
    public void ReverseInvertsTheThrottleOnlyBelowOneHundred(float metresPerSecond, bool inverted)
    {
        using var rig = new CarRig();
        rig.Drive();
        var car = rig.Car;
        car.currentGear = 0;
        car.Backward = true;
        // Setting the velocity directly replaces a run-up, with the car moving against its own
        // forward direction. One step then shows which rule applied: at 35 m/s a pull of -1
        // becomes a throttle of 1, at 38 m/s it stays -1.
        car.myRigidbody.Velocity = -car.Transform.Forward * metresPerSecond;
        rig.Input.Vertical = -1f;
        rig.Steps(1);
        Assert.Equal(0, car.currentGear);
        Assert.Equal(inverted, car.Backward);
        Assert.Equal(inverted ? 1f : -1f, car.accel);
    }

    /// <summary>
    /// State at the end of one physics step. Speed is in the car's units, not m/s.
    /// </summary>
    private readonly record struct Sample(float Time, int Gear, float Rpm, float Speed);

    private static List<Sample> Record(CarRig rig, float seconds)
    {
        var log = new List<Sample>();
        // The count is cut to whole steps and a sample is taken after each, so neighbouring
        // entries are one physics step apart.
        for (int i = 0; i < (int)(seconds / CarRig.Step); i++)
        {
            rig.Steps(1);
            log.Add(new Sample(rig.Now, rig.Car.currentGear, rig.Car.motorRPM, rig.Car.speed));
        }
        return log;
    }

    [Fact]
    public void ShiftsUpPastTheThresholdAtMostOncePerSecondAndDownBelowItOneGearAtATime()
    {
        using var rig = new CarRig();
        rig.Drive();
        var set = rig.Car.carSetting;
        rig.Input.Vertical = 1f;
        var up = Record(rig, 14f);
        var ups = new List<float>();
        for (int i = 1; i < up.Count; i++)
        {
            if (up[i].Gear == up[i - 1].Gear) continue;
            // A shift may move one gear only: 2 to 3 passes, 2 to 4 fails.
            Assert.Equal(up[i - 1].Gear + 1, up[i].Gear);
            // The gearbox decides on the engine speed of the step before.
            Assert.True(up[i - 1].Rpm > set.shiftUpRPM, $"shifted up at {up[i - 1].Rpm} rpm");
            Assert.True(up[i - 1].Speed > 10f);
            ups.Add(up[i].Time);
        }
        Assert.True(up[^1].Gear >= 4, $"reached only gear {up[^1].Gear}");
        // The 1e-3 absorbs rounding in the float times, so two shifts exactly a second apart still
        // pass.
        for (int i = 1; i < ups.Count; i++) Assert.True(ups[i] - ups[i - 1] >= 1f - 1e-3f, $"shifts {ups[i] - ups[i - 1]} s apart");

        rig.Input.Vertical = 0f; // coasting: the engine winds down through the gears
        var down = Record(rig, 30f);
        int downs = 0;
        // Lies far enough before time zero that the first downshift passes the gap check whenever
        // it comes.
        float last = -10f;
        for (int i = 1; i < down.Count; i++)
        {
            if (down[i].Gear == down[i - 1].Gear) continue;
            Assert.Equal(down[i - 1].Gear - 1, down[i].Gear);
            Assert.True(down[i - 1].Rpm < set.shiftDownRPM, $"shifted down at {down[i - 1].Rpm} rpm");
            Assert.True(down[i].Time - last >= 0.1f - 1e-3f);
            last = down[i].Time;
            downs++;
        }
        // The checks in the loop run only on a gear change, so without this a car that never
        // shifted down would pass.
        Assert.True(downs >= 2);
        Assert.Equal(1, down[^1].Gear); // coasting never drops into reverse
    }

    [Theory]
    [InlineData(true, 0.5f, 2)]    // up: a second shift within the second is ignored
    [InlineData(true, 0.98f, 2)]
    [InlineData(true, 1.04f, 3)]
    [InlineData(false, 0.06f, 4)]  // down: only a tenth of a second
    [InlineData(false, 0.12f, 3)]
    public void ShiftDelays(bool upwards, float gap, int expectedGear)
    {
        using var rig = new CarRig(settle: false);
        var car = rig.Car;
        car.Enabled = false; // no automatic shifting meanwhile
        car.currentGear = upwards ? 1 : 5;
        if (upwards) car.ShiftUp(); else car.ShiftDown();
        // The first shift goes through and starts the delay that the second one is measured
        // against: 1 to 2 going up, 5 to 4 going down.
        Assert.Equal(upwards ? 2 : 4, car.currentGear);
        // Rounds to the nearest step, because the float division can land just under a whole
        // number and a bare cast would then lose a step.
        rig.Steps((int)MathF.Round(gap / CarRig.Step));
        if (upwards) car.ShiftUp(); else car.ShiftDown();
        Assert.Equal(expectedGear, car.currentGear);
    }

    [Fact]
    public void EngineSpeedIsKnockedBackAtTheLimit()
    {
        using var rig = new CarRig(at: new Vector3(0, 3f, 0), settle: false);
        var car = rig.Car;
        // Held in the air: the wheels spin free and the engine races.
        car.myRigidbody.Constraints = RigidbodyConstraints.FreezePosition | RigidbodyConstraints.FreezeRotation;
        rig.Drive();
        rig.Input.Vertical = 1f;
        int knocks = 0;
        float max = 0f;
        for (int i = 0; i < 400; i++)
        {
            rig.Steps(1);
            Assert.False(car.wheels[2].collider.IsGrounded);
            max = MathF.Max(max, car.motorRPM);
            // Counts the steps that end with the engine speed exactly at the knock-back value, so
            // the comparison is deliberately exact.
            if (car.motorRPM == VehicleControl.KnockRpm) knocks++;
        }
        Assert.True(max <= VehicleControl.MaxRpm, $"engine at {max}");
        Assert.True(knocks >= 2, $"knocked back {knocks} times");
        // A racing engine alone does not change gear: with the body pinned in place the car stays
        // in first.
        Assert.Equal(1, car.currentGear);
        Assert.Equal(1f, car.motorRPMNormalized, 0.06f);
    }
}
