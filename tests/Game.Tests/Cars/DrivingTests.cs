/*
 * Drives a simulated car with scripted input and checks the handling that results: top speed,
 * braking, slopes, steering, fuel cut-off, locking, lights, engine sound and skids. Each test
 * builds its own CarRig, and Drive puts somebody in the seat, without which the input is ignored.
 * Input values stay set until a test changes them, so a throttle opened early may still be held
 * many lines later. Time advances by single steps or by seconds, and results are read from the
 * car's fields, wheel colliders and rigid body.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Cars;
using RuaLivre.Game.Content;

namespace RuaLivre.Game.Tests.Cars;

public class DrivingTests
{
    [Fact]
    public void FullThrottleReachesTheTopSpeedAndBrakingStopsIt()
    {
        using var rig = new CarRig(at: new Vector3(0, 0, -1100f));
        // The sedan's forward limit, below what its engine could pull.
        float topSpeed = rig.Model.TopSpeed;
        rig.Drive();
        rig.Input.Vertical = 1f;
        float top = 0f;
        // Ends after 1750 steps or at z = 1050, whichever comes first, which gives a run of at
        // most about 2150 m from the start at -1100. The highest speed is kept, not the last one.
        for (int i = 0; i < 1750 && rig.Car.Transform.Position.Z < 1050f; i++) { rig.Steps(1); top = MathF.Max(top, rig.Car.speed); }
        Assert.InRange(top, topSpeed * 0.97f, topSpeed * 1.03f);
        Assert.True(MathF.Abs(rig.Car.Transform.Position.X) < 3f, $"drifted to x = {rig.Car.Transform.Position.X}");
        Assert.Equal(rig.Car.carSetting.gears.Length - 1, rig.Car.currentGear);

        rig.Input.Vertical = -1f;
        var from = rig.Car.Transform.Position;
        int steps = 0;
        // The cap of 600 steps ends the loop even if the car fails to stop; the assertion on the
        // speed then reports it.
        while (rig.Car.speed >= 1f && steps < 600) { rig.Steps(1); steps++; }
        // The pedal is released as soon as the car has stopped, because full negative input from
        // rest drives it backwards.
        rig.Input.Vertical = 0f;
        Assert.True(rig.Car.speed < 1f, $"still at {rig.Car.speed}");
        float distance = Vector3.Distance(from, rig.Car.Transform.Position);
        // From the top speed at well over half a g.
        float v = topSpeed / VehicleControl.SpeedUnit;
        // Stopping distance is v² / 2a with v in m/s, for a deceleration between 0.6 g and 1.2 g.
        // From 30 m/s that allows about 38 m to 76 m.
        Assert.InRange(distance, v * v / (2f * 1.2f * 9.81f), v * v / (2f * 0.6f * 9.81f));
        Assert.Equal(1, rig.Car.isBraking);
        rig.Run(1f);
        Assert.True(rig.Car.speed < 1f);
    }

    [Theory]
    [InlineData(8f)]
    [InlineData(14f)]
    public void ParkedOnASlopeWithTheHandbrakeItStaysPut(float slope)
    {
        using var rig = new CarRig(slopeDegrees: slope, settle: false);
        rig.Drive();
        rig.Input.Handbrake = true;
        // The car was not settled when built, so two seconds pass before the reference position is
        // taken. Otherwise the drop onto its springs would count as creep.
        rig.Run(2f);
        var settled = rig.Car.Transform.Position;
        rig.Run(5f);
        float crept = Vector3.Distance(settled, rig.Car.Transform.Position);
        Assert.True(crept < 0.02f, $"crept {crept} m");
        Assert.True(rig.Car.speed < 0.05f);
        Assert.Equal(1, rig.Car.isBraking);
        // It really stands on the slope, nose uphill.
        Assert.Equal(MathF.Sin(slope * Mathf.Deg2Rad), rig.Car.Transform.Forward.Y, 0.02f);
    }

    [Fact]
    public void OutOfFuelCutsTheThrottleWhileSteeringAndBrakesWork()
    {
        using var rig = new CarRig();
        rig.Drive();
        rig.Input.Vertical = 1f;
        rig.Run(3f);
        float before = rig.Car.speed;
        Assert.True(before > 20f, $"only at {before}");

        // An empty tank: the tank keeps the flag set while it stays empty.
        rig.Car.GetComponent<CarFuel>()!.fuel = 0f;
        rig.Car.states.outOfFuel = true;
        rig.Input.Horizontal = 1f;
        float yaw0 = rig.Car.Transform.EulerAngles.Y;
        rig.Run(1f);
        // The throttle input is still fully open from the start of the test, so a zero here comes
        // from the fuel flag and not from a released pedal.
        Assert.Equal(0f, rig.Car.accel);
        foreach (var w in rig.Car.wheels) Assert.Equal(0f, w.collider.MotorTorque);
        Assert.True(rig.Car.speed < before, "no more drive");
        Assert.Equal(1f, rig.Car.steer);
        Assert.True(rig.Car.wheels[0].collider.SteerAngle > 3f);
        // DeltaAngle takes the shortest way round, so a heading that passes 360 still counts
        // properly: from 358 to 8 is 10 degrees.
        Assert.True(Mathf.DeltaAngle(yaw0, rig.Car.Transform.EulerAngles.Y) > 5f, "still turns right");

        rig.Input.Horizontal = 0f;
        rig.Input.Handbrake = true;
        rig.Run(6f);
        Assert.True(rig.Car.speed < 1f, $"handbrake left it at {rig.Car.speed}");
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(40f)]
    [InlineData(80f)]
    [InlineData(160f)]
    public void SteeringNarrowsWithSpeed(float gameSpeed)
    {
        using var rig = new CarRig(at: new Vector3(0, 0, -800f));
        rig.Drive();
        var car = rig.Car;
        rig.Input.Horizontal = 1f;
        // Steering builds up by a tenth per step, so 15 steps are enough to reach full input. The
        // velocity is set again before each step because the simulation would otherwise change the
        // speed under test.
        for (int i = 0; i < 15; i++)
        {
            car.myRigidbody.Velocity = car.Transform.Forward * (gameSpeed / 2.7f);
            rig.Steps(1);
        }
        float max = car.carSetting.maxSteerAngle;
        // The lock is divided by speed / max, held between 1 and max. With a max of 30, speed 20
        // keeps the full 30 degrees, speed 60 gives 30 / 2 = 15, and the result cannot fall below
        // 1.
        float expected = max / Math.Clamp(car.speed / max, 1f, max);
        Assert.Equal(expected, car.wheels[0].collider.SteerAngle, 0.05f);
        Assert.Equal(expected, car.wheels[1].collider.SteerAngle, 0.05f);
        Assert.Equal(0f, car.wheels[2].collider.SteerAngle);
        // Full lock below the steer angle's own speed, then inversely with speed.
        if (gameSpeed <= max) Assert.Equal(max, expected, 0.5f);
        else Assert.InRange(expected, max * max / gameSpeed * 0.9f, max * max / gameSpeed * 1.1f);
    }

    [Fact]
    public void JoystickSteeringMovesAtMostATenthPerStep()
    {
        using var rig = new CarRig();
        rig.Drive();
        rig.Input.Horizontal = 1f;
        float rate = rig.Car.carSetting.steerRate;
        Assert.Equal(0.1f, rate);
        for (int i = 1; i <= (int)MathF.Round(1f / rate); i++) { rig.Steps(1); Assert.Equal(rate * i, rig.Car.steer, 1e-4f); }
        // One step beyond full lock shows that the value stops at 1 instead of growing to 1.1.
        rig.Steps(1);
        Assert.Equal(1f, rig.Car.steer);
    }

    [Fact]
    public void LockZeroesVelocityAndHoldsTheCarButLetsItSettle()
    {
        using var rig = new CarRig();
        rig.Drive();
        rig.Input.Vertical = 1f;
        rig.Run(3f);
        var car = rig.Car;
        // The car must be in a higher gear first, or the fall to gear 0 would prove nothing.
        Assert.True(car.currentGear >= 2);
        // Locking takes effect inside the call: velocity, gear, constraints and wheel torques are
        // checked below before another step runs.
        car.LockVehicle();
        Assert.True(car.states.locked);
        Assert.Equal(Vector3.Zero, car.myRigidbody.Velocity);
        Assert.True(car.myRigidbody.AngularVelocity.Length() < 1e-9f);
        Assert.Equal(0, car.currentGear);
        // Height is the one axis left free, which lets a locked car sink onto its suspension or
        // fall to the ground.
        Assert.Equal(RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation,
            car.myRigidbody.Constraints);
        foreach (var w in car.wheels) { Assert.Equal(0f, w.collider.MotorTorque); Assert.Equal(car.carSetting.lockBrake, w.collider.BrakeTorque); }

        // Lifted and still pressing on: it drops back to the ground but goes nowhere and does not turn.
        car.Transform.Position += new Vector3(0, 0.6f, 0);
        var held = car.Transform.Position;
        var rot = car.Transform.Rotation;
        rig.Input.Horizontal = 1f;
        rig.Run(3f);
        var p = car.Transform.Position;
        Assert.True(MathF.Abs(p.X - held.X) < 0.01f && MathF.Abs(p.Z - held.Z) < 0.01f, $"moved to {p} from {held}");
        // It was lifted 0.6 m and must come down by more than 0.4 m; the rest is leeway for where
        // the suspension comes to rest.
        Assert.True(p.Y < held.Y - 0.4f, "settled back down");
        Assert.True(Rotations.Angle(rot, car.Transform.Rotation) < 0.5f);

        car.UnlockVehicle();
        Assert.False(car.states.locked);
        Assert.Equal(RigidbodyConstraints.None, car.myRigidbody.Constraints);
        // Only the steering is released. The throttle has been held since before the lock, so
        // unlocking alone must set the car moving.
        rig.Input.Horizontal = 0f;
        rig.Run(2f);
        Assert.True(car.speed > 10f, "drives again once unlocked");
    }

    [Fact]
    public void AParkedCarCoastsWithItsBrakesOnAndKeepsItsLightsOff()
    {
        using var rig = new CarRig();
        var car = rig.Car;
        // The switch is on, but the lamp stays dark until somebody drives. The flag is kept
        // meanwhile, so the lamp lights after Drive without being switched again.
        car.isHeadLight = 1;
        rig.Input.Vertical = 1f; // nobody in the seat: ignored
        rig.Run(1f);
        Assert.Equal(0f, car.accel);
        foreach (var w in car.wheels) Assert.Equal(car.carSetting.parkBrake, w.collider.BrakeTorque);
        Assert.True(car.speed < 0.1f);
        Assert.False(car.carLights.headLights!.ActiveSelf);
        rig.Drive();
        rig.Steps(2);
        Assert.True(car.carLights.headLights.ActiveSelf);
        // Compares lamp and flag whichever way the flag stands, since the test does not fix
        // whether the car is braking at this moment.
        Assert.True(car.carLights.brakeLights!.ActiveSelf == (car.isBraking == 1));
    }

    [Fact]
    public void EngineSoundFollowsTheRevsAndIsMutedWhileTheEngineIsOff()
    {
        using var rig = new CarRig();
        var engine = rig.Car.carSounds.IdleEngine!;
        rig.Steps(2);
        Assert.False(engine.IsPlaying);
        rig.Drive();
        rig.Steps(2);
        Assert.True(engine.IsPlaying);
        float idlePitch = engine.Pitch;
        rig.Input.Vertical = 1f;
        rig.Run(1.5f);
        Assert.True(engine.Pitch > idlePitch + 0.2f, $"pitch {idlePitch} -> {engine.Pitch}");
        Assert.Equal(engine.Pitch, rig.Car.carSounds.idlePitch);
        Assert.True(engine.Volume > 0.5f);
        // The driver stays seated with the throttle open, so the silence can only come from the
        // engine being switched off.
        rig.Car.states.carOff = true;
        rig.Steps(1);
        Assert.False(engine.IsPlaying);
    }

    [Fact]
    public void HandbrakeInATurnMakesTheBackSlideAndSkid()
    {
        using var rig = new CarRig(at: new Vector3(0, 0, -900f));
        rig.Drive();
        rig.Input.Vertical = 1f;
        rig.Run(4f);
        rig.Input.Horizontal = 1f;
        // The throttle stays open as well, so the slide comes from handbrake and full steering
        // under power.
        rig.Input.Handbrake = true;
        bool skid = false;
        float slipMax = 0f;
        for (int i = 0; i < 100; i++)
        {
            rig.Steps(1);
            slipMax = MathF.Max(slipMax, rig.Car.slip);
            // A missing particle, or one without a SkidEffect, yields null, which the comparison
            // turns into false. Once a skid is seen, the flag stays true for the rest of the loop.
            foreach (var p in rig.Car.Particle) skid |= p?.GetComponent<SkidEffect>()?.skidding == true;
        }
        Assert.True(slipMax > 1.5f, $"slip {slipMax}");
        Assert.True(skid, "no skid effect");
        Assert.All(rig.Car.Particle, p => Assert.Equal("WheelParticle", p!.Name));
    }
}
