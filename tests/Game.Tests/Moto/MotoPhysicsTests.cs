/*
 * Exercises the motorcycle controller one rule at a time: gears, grip, drive, wheelie, stoppie,
 * locking and its network stream. Each test builds its own MotoRig, which owns a world and has
 * already stepped it once, or eleven times when ridden. The test then writes speeds, axes or
 * settings straight onto the controller, runs some 0.02 s steps and reads the state back. Where
 * the throttle axes are written by hand, the touch input must be off first. The stream tests pass
 * bytes from one rig's controller to a second rig's.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Content;
using RuaLivre.Game.Moto;

namespace RuaLivre.Game.Tests.Moto;

public class MotoPhysicsTests
{
    /// <summary>A rig whose axes the test writes itself (the touch input stays off).</summary>
    private static MotoRig Manual(MotoModel? model = null)
    {
        var r = new MotoRig(model);
        // The rig is built with touch controls, so Mobile is set here. They have to be off for
        // axis values written by a test to stand.
        r.Mobile!.Enabled = false;
        return r;
    }

    /// <summary>
    /// The two axes go together: raw 2 with smooth 1 is full throttle, the same pair
    /// MotoRig.HoldSpeed writes. One call has to last for all the steps that follow it.
    /// </summary>
    private static void Drive(MotoRig r, float raw, float smooth) { r.Moto.rawCustomAccelerationAxis = raw; r.Moto.customAccelerationAxis = smooth; }

    [Theory]
    [InlineData(5, 12f, 3, 0.4f)]
    [InlineData(5, 40f, 5, 1f)]
    [InlineData(5, 0f, 1, 0f)]
    [InlineData(5, 4.99f, 1, 0.998f)]
    [InlineData(5, 5f, 2, 0f)]
    [InlineData(4, 10f, 3, 0.5f)]
    [InlineData(0, 12f, 0, 1f)] // no gears: the span is infinite, read as gear 0
    public void GearAndRatioFollowSpeed(int gears, float speed, int gear, float ratio)
    {
        using var r = Manual();
        r.Moto.engineSettings.numOfGears = gears;
        // The rows fit gears that each span as many speed units as there are gears. With 5 gears,
        // speed 12 gives 12 / 5 = 2.4: two gears are used up and the third is 0.4 through. With 4
        // gears, 10 / 4 = 2.5 gives gear 3 at 0.5. Past the last gear the ratio holds at 1.
        r.Moto.ComputeGear(speed);
        Assert.Equal(gear, r.Moto.currGear);
        Assert.Equal(ratio, r.Moto.gearRatio, 3);
    }

    [Fact]
    public void ZeroGearsRideWithoutCrashing()
    {
        using var r = Manual();
        r.Moto.engineSettings.numOfGears = 0;
        Drive(r, 2f, 1f);
        r.Seconds(1f);
        Assert.Equal(0, r.Moto.currGear);
        // Float division by zero throws nothing, so a bad gear ratio would show up only as NaN
        // spreading into the position.
        Assert.False(float.IsNaN(r.Moto.Transform.Position.X));
    }

    [Fact]
    public void StandingStillIsFirstGearWithHighGripAndDrag()
    {
        using var r = Manual();
        r.Seconds(0.5f);
        var m = r.Model;
        Assert.Equal(1, r.Moto.currGear);
        Assert.Equal(0f, r.Moto.gearRatio, 2);
        Assert.Equal(m.StandingDrag, r.Moto.rb!.Drag);
        // Both the settings and the physics material are checked, since the low-speed grip has to
        // reach the material as well.
        Assert.Equal(new Vector2(m.LowSpeedFriction, m.LowSpeedFriction), r.Moto.wheelFrictionSettings.fFriction);
        Assert.Equal(m.LowSpeedFriction, r.Moto.wheelFrictionSettings.rPhysicMaterial!.DynamicFriction);
    }

    [Theory]
    [InlineData(-0.01f, false)]
    [InlineData(0f, true)]
    [InlineData(10f, true)]
    public void GripSwitchesAtItsSpeed(float aboveSwitch, bool fast)
    {
        using var r = Manual();
        var m = r.Model;
        // The speed is placed right at the threshold and only one step runs, because a longer ride
        // would drift away from it. The row with 0 puts the exact switch speed on the fast side.
        r.Moto.rb!.Velocity = r.Moto.Transform.Forward * (m.GripSwitchSpeed + aboveSwitch);
        r.Steps(1);
        float front = fast ? m.FrontFriction : m.LowSpeedFriction, rear = fast ? m.RearFriction : m.LowSpeedFriction;
        Assert.Equal(front, r.Moto.wheelFrictionSettings.fPhysicMaterial!.StaticFriction);
        Assert.Equal(front, r.Moto.wheelFrictionSettings.fPhysicMaterial!.DynamicFriction);
        Assert.Equal(rear, r.Moto.wheelFrictionSettings.rPhysicMaterial!.DynamicFriction);
    }

    [Fact]
    public void EveryModelTakesItsTuningFromItsRecord()
    {
        foreach (var model in Motorcycles.All)
        {
            // Not riding is enough here: the single step in the rig's constructor must already
            // have copied the record into the components.
            using var r = new MotoRig(model, ride: false);
            var es = r.Moto.engineSettings;
            Assert.Same(model, r.Moto.model);
            Assert.Equal((model.Gears, model.Torque, model.TopSpeed, model.ReversingSpeed), (es.numOfGears, es.torque, es.topSpeed, es.reversingSpeed));
            // The acceleration curve is sampled on both sides of zero: just above it must give the
            // launch force, and at -1 the brake force.
            Assert.Equal(model.LaunchForce, es.accelerationCurve.Evaluate(0.0001f));
            Assert.Equal(model.BrakeForce, es.accelerationCurve.Evaluate(-1f));
            Assert.Equal(model.StuntHeight, r.Moto.airTimeSettings.heightThreshold);
            var susp = r.Object.GetComponent<MotoSuspensionManager>()!;
            Assert.Equal((model.RearSpring, model.RearDamper, model.ArmLowLimit, model.ArmHighLimit), (susp.rearSpring, susp.rearDamper, susp.armLowLimit, susp.armHighLimit));
        }
    }

    [Fact]
    public void NoDriveAtTopSpeed()
    {
        // Each call uses a fresh rig, so two runs at one speed differ only in the throttle and the
        // gap between them is the engine's push.
        float After(bool throttle, float speed)
        {
            using var r = Manual();
            r.Seconds(0.3f); // past the first gear change
            r.Moto.rb!.Velocity = r.Moto.Transform.Forward * speed;
            if (throttle) Drive(r, 2f, 1f);
            r.Steps(1);
            return Vector3.Dot(r.Moto.rb.Velocity, r.Moto.Transform.Forward);
        }
        // The record's top speed is in the controller's scaled unit; dividing by SpeedScale gives
        // the m/s that the rigidbody uses.
        float top = Motorcycles.MidSize.TopSpeed / MotoController.SpeedScale;
        Assert.Equal(After(false, top), After(true, top), 4);
        // At 1 m/s below the top the drive must be back, adding over 0.05 m/s in one 0.02 s step,
        // which is more than 2.5 m/s².
        Assert.True(After(true, top - 1f) > After(false, top - 1f) + 0.05f);
    }

    [Fact]
    public void EveryGearChangeCutsTheDriveForPointFifteenSeconds()
    {
        // The rig must not ride by itself: its ten extra steps would use up most of the first gear
        // change before the test could watch it.
        using var r = new MotoRig(ride: false);
        MotoRide.Enter(r.Moto);
        r.Mobile!.Enabled = false;
        var es = r.Moto.engineSettings;
        // The very first change, from the computed gear 0 to 1 at start.
        Assert.Equal(0, r.Moto.currentGear);
        r.Seconds(0.1f);
        Assert.Equal(0, r.Moto.currentGear);
        // This makes 5 + 7 = 12 steps, or 0.24 s since mounting, by which time first gear must be
        // in.
        r.Seconds(0.14f);
        Assert.Equal(1, r.Moto.currentGear);
        // Full throttle through the gears: each change is followed by 0.15 s without drive.
        Drive(r, 2f, 1f);
        // currGear is the gear computed from speed, while currentGear reads 0 as long as the drive
        // is cut. Runs of zero steps are counted in cutSteps and stored once currentGear leaves 0.
        // The loop stops at the fourth change, whose cut may still be open, so three finished cuts
        // are enough.
        int changes = 0, last = r.Moto.currGear, cutSteps = 0;
        var cuts = new List<int>();
        for (int i = 0; i < 400 && changes < 4; i++)
        {
            r.Steps(1);
            if (r.Moto.currentGear == 0) cutSteps++;
            else if (cutSteps > 0) { cuts.Add(cutSteps); cutSteps = 0; }
            if (r.Moto.currGear != last) { last = r.Moto.currGear; changes++; }
        }
        Assert.True(cuts.Count >= 3, $"{cuts.Count} cuts");
        // 0.15 s is 7.5 steps of 0.02 s: the cut lasts 7 or 8 of them.
        Assert.All(cuts, n => Assert.InRange(n, 7, 9));
    }

    [Theory]
    [InlineData(40f)]
    [InlineData(150f)] // a pull strong enough to flip the motorcycle without the stop
    public void WheelieNeverPassesSeventySeven(float power)
    {
        // The with expression makes a changed copy, so the shared MidSize record keeps its own
        // wheelie power for other tests.
        using var r = Manual(Motorcycles.MidSize with { WheeliePower = power });
        Drive(r, 2f, 1f);
        r.Seconds(2f);
        r.Moto.wheelieInput = true;
        float most = 0f;
        // Pitch is negative with the nose up, so the minimum over these 4 s is the steepest point
        // of the wheelie.
        for (int i = 0; i < 200; i++) { r.Steps(1); most = MathF.Min(most, r.Pitch); }
        Assert.True(r.Moto.wheelieConfig.isOnWheelie);
        // The lower bound lets the pitch overshoot the stop by 1.5°; the upper one demands a real
        // lift of at least 30°, so a motorcycle that never rises fails too.
        Assert.InRange(most, -r.Model.MaxWheelie - 1.5f, -30f);
    }

    [Theory]
    [InlineData(1.5f, false)]
    [InlineData(20f, true)]
    [InlineData(80f, false)]
    public void StoppieOnlyInsideItsSpeedWindow(float speed, bool lifts)
    {
        (float spin, float drag, float power) Run(bool rl)
        {
            using var r = Manual();
            r.Moto.wheelieConfig.RL = rl;
            // No axis is written in this test, so the pressed button is the only brake signal.
            r.Mobile!.brake!.PointerDown();
            r.Moto.rb!.Velocity = r.Moto.Transform.Forward * speed;
            // Starting from no spin, whatever is measured after the step was added by that step
            // alone.
            r.Moto.rb.AngularVelocity = Vector3.Zero;
            r.Steps(1);
            return (Vector3.Dot(r.Moto.rb.AngularVelocity, r.Moto.Transform.Right), r.Moto.rb.AngularDrag, r.Moto.wheeliePower);
        }
        var on = Run(true);
        // The run with RL off is the baseline: braking by itself also pitches the motorcycle, and
        // subtracting it leaves the stoppie's share.
        var off = Run(false);
        // The stoppie's torque turns the nose down (positive about the right axis) beyond what the road does.
        if (lifts)
        {
            Assert.True(on.spin - off.spin > 0.3f, $"extra nose-down spin {on.spin - off.spin}");
            Assert.Equal(Motorcycles.MidSize.StoppieDrag, on.drag);
            Assert.Equal(Motorcycles.MidSize.StoppiePower, on.power);
        }
        else
        {
            Assert.Equal(off.spin, on.spin, 3);
            Assert.Equal(Motorcycles.MidSize.RideAngularDrag, on.drag);
        }
    }

    [Fact]
    public void LockHoldsTheMotorcycleAndUnlockLeavesItStill()
    {
        using var r = Manual();
        Drive(r, 2f, 1f);
        // Steering while accelerating gives the lock some lean and speed to clear.
        r.Moto.customLeanAxis = 1f;
        r.Seconds(2f);
        r.Moto.LockVehicle();
        Assert.True(r.Moto.states.locked && r.Moto.states.powerOff);
        Assert.Equal(0f, r.Moto.LateralZ);
        var e = r.Moto.Transform.EulerAngles;
        // Euler angles can come back just below 360 for a tiny negative tilt; SignedAngle brings
        // them near 0 so the comparison holds. No step has run since the lock, so LockVehicle
        // itself must have set the motorcycle upright.
        Assert.Equal(0f, Mathf.SignedAngle(e.X), 3);
        Assert.Equal(0f, Mathf.SignedAngle(e.Z), 3);
        Assert.Equal(RigidbodyConstraints.FreezeRotation, r.Moto.fWheelRb!.Constraints);
        r.Moto.UnlockVehicle();
        Assert.False(r.Moto.states.locked || r.Moto.states.powerOff);
        Assert.Equal(Vector3.Zero, r.Moto.rb!.Velocity);
        Assert.Equal(RigidbodyConstraints.FreezeRotationY, r.Moto.fWheelRb.Constraints);
        Assert.Equal(RigidbodyConstraints.None, r.Moto.rWheelRb!.Constraints);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(255, false)]
    public void StreamFlagsAreTrueOnlyForOne(byte value, bool expected)
    {
        using var r = new MotoRig(ride: false);
        var w = new RuaLivre.Game.Online.NetStreamWriter();
        r.Moto.OnWriteStream(w);
        var data = w.ToArray();
        Assert.Equal(15, data.Length);
        // The last three of the 15 bytes are the flags. All get the same value, so the test does
        // not show which byte belongs to which flag.
        data[12] = value; data[13] = value; data[14] = value;
        var remote = new MotoRig(ride: false);
        remote.Moto.OnReadStream(new RuaLivre.Game.Online.NetStreamReader(data));
        Assert.Equal(expected, remote.Moto.wheelieConfig.isOnWheelie);
        Assert.Equal(expected, remote.Moto.states.powerOff);
        Assert.Equal(expected, remote.Moto.states.outOfFuel);
        remote.Dispose();
    }

    [Fact]
    public void StreamCarriesSpeedRollAndHeight()
    {
        using var r = Manual();
        // Three different values, one of them negative, make a swapped field or a lost sign show
        // up.
        r.Moto.fakeSpeed = 87.5f; r.Moto.LateralZ = -0.4f; r.Moto.wheelieConfig.WheelieHeight = 0.7f;
        var other = new MotoRig(ride: false);
        var w = new RuaLivre.Game.Online.NetStreamWriter();
        r.Moto.OnWriteStream(w);
        other.Moto.OnReadStream(new RuaLivre.Game.Online.NetStreamReader(w.ToArray()));
        // The comparisons are exact: the floats must pass through the stream without rounding.
        Assert.Equal(87.5f, other.Moto.fakeSpeed);
        Assert.Equal(-0.4f, other.Moto.LateralZ);
        Assert.Equal(0.7f, other.Moto.wheelieConfig.WheelieHeight);
        other.Dispose();
    }
}
