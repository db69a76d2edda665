/*
 * Runs scripted manoeuvres on the car models and holds the measured results to physical limits.
 * The helpers in Drives steer and time most of them on a CarRig and return one figure or a small
 * result, which the tests compare with a fixed range or with one worked out from the model's grip,
 * power or mass. Two tests step the rig themselves to check that steering does not depend on the
 * frame rate and that the body moves only as its velocities say. Speeds passed to Drives are in
 * km/h, while the car's own speed field uses another unit.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Cars;
using RuaLivre.Game.Content;

namespace RuaLivre.Game.Tests.Cars;

/// <summary>Scripted drives of every model on the real physics: braking, cornering, the handbrake, reverse and the engine.</summary>
public class HandlingTests
{
    public static TheoryData<string> Models => new(Content.Cars.Models.Select(m => m.Name));

    /// <summary>Every model at 60 frames a second, and the sedan at 30 and 144 too.</summary>
    public static TheoryData<string, float> ModelsAndFrameRates()
    {
        var data = new TheoryData<string, float>();
        foreach (var m in Content.Cars.Models) data.Add(m.Name, 60f);
        data.Add(Content.Cars.Sedan, 30f);
        data.Add(Content.Cars.Sedan, 144f);
        return data;
    }

    /// <summary>
    /// Sets the car far back along Z, which leaves a long run for the tests that have to reach 100
    /// km/h.
    /// </summary>
    private static CarRig Straight(string model, float fps = 60f) => new(model, at: new Vector3(0, 0, -1100f), fps: fps);

    [Theory]
    [MemberData(nameof(ModelsAndFrameRates))]
    public void StopsFromAHundredWithinThirtyFiveToFortyFiveMetres(string model, float fps)
    {
        using var rig = Straight(model, fps);
        float d = Drives.StoppingDistance(rig);
        // One grip level: the footbrake stops it at about the grip of a dry road.
        float v = 100f / 3.6f, ideal = v * v / (2f * rig.Model.Grip * Drives.G);
        Assert.InRange(d, 35f, 45f);
        // The ideal is v²/(2·grip·g). 100 km/h is 27.8 m/s, so with a grip of 1 and g near 9.81 it
        // is about 39.3 m, and 35.4 to 45.2 m would pass.
        Assert.InRange(d, ideal * 0.9f, ideal * 1.15f);
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void HoldsAThirtyMetreCircleAtEightTenthsOfAGWithoutSpinning(string model)
    {
        using var rig = new CarRig(model);
        // Holding 0.8 g on a 30 m radius means about 15.3 m/s, or 55 km/h, since lateral
        // acceleration is v²/r.
        var run = Drives.Circle(rig, 30f, 0.85f);
        Assert.True(run.LateralG >= 0.8f, $"{model} held {run.LateralG:F2} g");
        Assert.True(run.MaxSlip < 8f, $"{model} slid {run.MaxSlip:F1}° sideways");
        Assert.True(run.MaxOffset < 2f, $"{model} ran {run.MaxOffset:F1} m off the line");
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void FullLockAtSixtyRunsWideInsteadOfSpinning(string model)
    {
        using var rig = new CarRig(model);
        float slip = Drives.FullLockSlip(rig, 60f);
        Assert.True(slip < 10f, $"{model} slid {slip:F1}° at full lock");
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(100f)]
    public void FullLockAtOtherSpeedsStaysInControl(float kmh)
    {
        using var rig = new CarRig(at: new Vector3(0, 0, -500f));
        float slip = Drives.FullLockSlip(rig, kmh);
        Assert.True(slip < 10f, $"slid {slip:F1}° at full lock from {kmh} km/h");
    }

    [Theory]
    [MemberData(nameof(ModelsAndFrameRates))]
    public void AHandbrakeTurnAtFiftySwingsTheCarRound(string model, float fps)
    {
        using var rig = new CarRig(model, fps: fps);
        float turned = Drives.HandbrakeTurn(rig);
        // Less than a quarter turn means the tail did not come round, more than half a turn means
        // the car spun too far.
        Assert.InRange(turned, 90f, 180f);
    }

    [Fact]
    public void WithoutSteeringTheHandbrakeOnlyBrakes()
    {
        using var rig = new CarRig(at: new Vector3(0, 0, -500f));
        Drives.Reach(rig, 50f);
        // Read after the run-up, so any drift in heading while accelerating does not count as
        // turning under the handbrake.
        float yaw = rig.Yaw;
        rig.Input.Vertical = 0f;
        rig.Input.Handbrake = true;
        // Ends as soon as the car has almost stopped or after 6 seconds, so the speed must be
        // checked again below to tell the two apart.
        rig.Frames(6f, () => rig.Car.speed < 0.5f);
        Assert.True(rig.Car.speed < 0.5f, $"still at {rig.Car.speed}");
        // DeltaAngle takes the short way round, so a heading going from 359° to 2° counts as 3°
        // and not as 357°.
        Assert.True(MathF.Abs(Mathf.DeltaAngle(yaw, rig.Yaw)) < 5f, $"turned {Mathf.DeltaAngle(yaw, rig.Yaw):F1}°");
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void ReverseIsLimitedToAboutThirtyKilometresAnHour(string model)
    {
        using var rig = new CarRig(model);
        float top = Drives.ReverseTop(rig);
        // ReverseSpeed is in the car's speed units: dividing by SpeedUnit gives m/s and 3.6 turns
        // that into km/h. At 2.7 units per m/s, a limit of 20 is 7.4 m/s or 26.7 km/h, so the car
        // would have to reach at least 21.3 km/h.
        Assert.InRange(top, 0.8f * rig.Model.ReverseSpeed / VehicleControl.SpeedUnit * 3.6f, 30f);
    }

    [Fact]
    public void ZeroToHundredFollowsThePowerToWeightOfTheRecords()
    {
        var times = new Dictionary<CarModel, float>();
        foreach (var m in Content.Cars.Models)
        {
            // Declared inside the loop so that one model's world is disposed before the next is
            // built.
            using var rig = Straight(m.Name);
            times[m] = Drives.ZeroToHundred(rig);
        }
        string table = string.Join(", ", times.Select(t => $"{t.Key.Name} {t.Value:F2} s"));
        static float PerKilo(CarModel m) => m.Power / m.Mass;
        // Compares the models pair by pair, but only where one has over 10% more power per kilo.
        // With 0.10 for the other car, 0.12 must be quicker while 0.105 is too close to call and
        // is skipped.
        foreach (var a in times.Keys)
            foreach (var b in times.Keys)
                if (PerKilo(a) > 1.1f * PerKilo(b)) Assert.True(times[a] < times[b], $"{a.Name} not quicker than {b.Name}: {table}");
        var quickest = times.MinBy(t => t.Value).Key;
        var slowest = times.MaxBy(t => t.Value).Key;
        Assert.Equal(Content.Cars.SportsCar, quickest.Name);
        Assert.Equal(Content.Cars.TowTruck, slowest.Name);
        Assert.True(times[slowest] > 2f * times[quickest], table);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(144f)]
    public void SteeringBuildsUpOnThePhysicsStepAtEveryFrameRate(float fps)
    {
        using var rig = new CarRig(fps: fps);
        rig.Drive();
        rig.Input.Horizontal = 1f;
        float start = rig.World.Runtime.Clock.FixedTime;
        float took = rig.Frames(2f, () => rig.Car.steer >= 1f);
        float steps = (rig.World.Runtime.Clock.FixedTime - start) / CarRig.Step;
        // Steering grows by steerRate per physics step, so full lock takes 1/steerRate steps: a
        // rate of 0.1 would need 10. Counting in fixed time keeps the frame length out of it.
        Assert.Equal(1f / rig.Car.carSetting.steerRate, steps, 0.01f);
        // Whatever the frame rate, it takes the same game time (within a frame).
        Assert.InRange(took, 0.2f - CarRig.Step - 1e-3f, 0.2f + 1f / fps + 1e-3f);
    }

    [Fact]
    public void WhileDrivingTheBodyMovesOnlyAsItsVelocitiesSay()
    {
        using var rig = new CarRig(at: new Vector3(0, 0, -500f));
        Drives.Reach(rig, 50f);
        rig.Input.Vertical = 0f;
        rig.Input.Horizontal = 1f;
        rig.Input.Handbrake = true;
        var body = rig.Car.myRigidbody;
        float worstMove = 0f, worstTurn = 0f;
        for (int i = 0; i < 75; i++)
        {
            // The centre of mass is followed, not the transform's origin, because the origin also
            // swings around it when the car turns.
            var p0 = body.WorldCenterOfMass;
            var q0 = rig.Car.Transform.Rotation;
            var v0 = body.Velocity;
            var w0 = body.AngularVelocity;
            rig.Steps(1);
            // Uses the mean of the velocities before and after the step: going from 10 to 9 m/s
            // predicts 9.5 m/s times the step. Code that moved the body directly would show up as
            // a gap.
            var predicted = p0 + (v0 + body.Velocity) * 0.5f * CarRig.Step;
            worstMove = MathF.Max(worstMove, Vector3.Distance(predicted, body.WorldCenterOfMass));
            var w = (w0 + body.AngularVelocity) * 0.5f;
            // Almost no spin is treated as no turn, since normalizing a zero vector would give
            // NaN. The angle is spin rate times step, in radians.
            var turn = w.LengthSquared() > 1e-12f ? Quaternion.CreateFromAxisAngle(Vector3.Normalize(w), w.Length() * CarRig.Step) : Quaternion.Identity;
            // The turn stands on the left because the spin is in world axes and is applied after
            // the old rotation.
            worstTurn = MathF.Max(worstTurn, Rotations.Angle(turn * q0, rig.Car.Transform.Rotation));
        }
        Assert.True(worstMove < 0.005f, $"moved {worstMove * 1000f:F1} mm off its velocity");
        Assert.True(worstTurn < 0.5f, $"turned {worstTurn:F2}° off its spin");
    }
}
