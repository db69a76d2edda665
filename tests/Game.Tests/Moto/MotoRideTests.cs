/*
 * Rides each motorcycle through the input path, with keys or on-screen buttons, instead of writing
 * the controller's axes. A test builds a MotoRig, holds the throttle to gain speed, changes the
 * input and then watches speed, pitch or distance over simulated time. Inputs stay held until they
 * are released, so the order of presses and releases is part of each scenario. Pitch is negative
 * with the front wheel up and positive with the nose down.
 */
using RuaLivre.Engine;
using RuaLivre.Game.Content;
using RuaLivre.Game.Moto;

namespace RuaLivre.Game.Tests.Moto;

/// <summary>Whole rides on flat ground, one physics step per frame.</summary>
public class MotoRideTests
{
    /// <summary>
    /// The seconds are an upper limit on simulated time, so the speed of the machine running the
    /// test does not matter.
    /// </summary>
    public static TheoryData<string, float> TopSpeedTimes => new()
    {
        // model, seconds to 98 % of top speed at full throttle
        { "MotoCommuter", 7f },
        { "MotoStreet", 8f },
        { "MotoSport", 9f },
    };

    /// <summary>
    /// First throws when no model has the name, so a renamed model fails its tests instead of being
    /// skipped.
    /// </summary>
    private static MotoModel Model(string name) => Motorcycles.All.First(m => m.Name == name);

    [Theory]
    [MemberData(nameof(TopSpeedTimes))]
    public void FullThrottleReachesTopSpeed(string model, float seconds)
    {
        using var r = new MotoRig(Model(model));
        r.Hold(Key.W);
        float t = 0f;
        // The rig runs at its default 50 frames a second, so each step is exactly Dt and 7 s is
        // about 350 steps. The loop can also end on time, hence the speed check after it.
        while (r.Speed < 0.98f * r.TopSpeed && t < seconds) { r.Steps(1); t += MotoRig.Dt; }
        Assert.True(r.Speed >= 0.98f * r.TopSpeed, $"{r.Speed:F1} of {r.TopSpeed:F1} m/s after {seconds} s");
        // It stays there and goes no faster than a step's worth over.
        r.Seconds(3f);
        Assert.InRange(r.Speed, 0.97f * r.TopSpeed, r.TopSpeed + 0.5f);
    }

    [Theory]
    [InlineData("MotoCommuter")]
    [InlineData("MotoStreet")]
    [InlineData("MotoSport")]
    public void WheelieHeldAtTheBalancePointWithTheWheelieInputAlone(string model)
    {
        // The keyboard path: Shift alone is the wheelie without throttle.
        using var r = new MotoRig(Model(model), mobile: false);
        // Shift goes down while W is still held, so the front is already up when the throttle
        // closes and only the holding is tested from there.
        r.Hold(Key.W);
        r.Seconds(2f);
        r.Hold(Key.LeftShift);
        r.Seconds(2.5f);
        Assert.True(r.Moto.wheelieConfig.isOnWheelie);
        r.Hold(Key.W, false);
        r.Seconds(2f); // settle onto the balance point
        // Both start at the opposite end of the possible range, so the first sample replaces them.
        // The 250 steps that follow cover 5 s.
        float min = 0f, max = -90f;
        for (int i = 0; i < 250; i++)
        {
            r.Steps(1);
            Assert.True(r.Moto.wheelieConfig.isOnWheelie, $"front down after {i * MotoRig.Dt:F2} s");
            Assert.True(r.Moto.wheelieConfig.atBalancePoint);
            min = MathF.Min(min, r.Pitch); max = MathF.Max(max, r.Pitch);
        }
        // With both the lowest and the highest pitch inside the band, every sample between them is
        // inside it too.
        Assert.InRange(min, -77.5f, -40f);
        Assert.InRange(max, -77.5f, -40f);
        Assert.True(r.Moto.wheelieConfig.WheelieHeight > 0.5f);
        // Braking drops it.
        r.Hold(Key.LeftShift, false);
        r.Hold(Key.S);
        r.Seconds(3f);
        Assert.False(r.Moto.wheelieConfig.isOnWheelie);
        Assert.InRange(r.Pitch, -3f, 3f);
    }

    [Fact]
    public void OnScreenWheelieButtonLiftsTheFront()
    {
        using var r = new MotoRig(Motorcycles.MidSize);
        r.Mobile!.Accelerate!.PointerDown();
        r.Seconds(2f);
        r.Mobile.wheelie!.PointerDown();
        r.Seconds(2f);
        Assert.True(r.Moto.wheelieConfig.isOnWheelie);
        Assert.True(r.Pitch < -30f);
        // From here only the wheelie button is down.
        r.Mobile.Accelerate.PointerUp();
        r.Seconds(5f);
        Assert.True(r.Moto.wheelieConfig.isOnWheelie); // the wheelie button alone keeps the throttle open
    }

    [Theory]
    [InlineData("MotoCommuter")]
    [InlineData("MotoStreet")]
    [InlineData("MotoSport")]
    public void Held_wheelie_button_lifts_the_front_then_holds_it_at_the_balance_point(string model)
    {
        using var r = new MotoRig(Model(model));
        r.Mobile!.Accelerate!.PointerDown();
        r.Seconds(2f);
        // The throttle is released before the wheelie button goes down, so the lift has to come
        // from that button alone.
        r.Mobile.Accelerate.PointerUp();
        r.Mobile.wheelie!.PointerDown();
        r.Seconds(4f); // lift and settle
        float min = 0f, max = -90f;
        for (int i = 0; i < 250; i++)
        {
            r.Steps(1);
            Assert.True(r.Moto.wheelieConfig.isOnWheelie, $"front down after {i * MotoRig.Dt:F2} s");
            min = MathF.Min(min, r.Pitch); max = MathF.Max(max, r.Pitch);
        }
        // Up, and not pinned against the 77° stop.
        Assert.True(max < -35f, $"pitch {min:F1}..{max:F1}");
        // This leaves 5° to the stop, showing that the pitch balances by itself and is not held by
        // the limit.
        Assert.True(min > -72f, $"pitch {min:F1}..{max:F1}");
        // The accelerate button on top takes it higher.
        r.Mobile.Accelerate.PointerDown();
        r.Seconds(1.5f);
        // Higher means more negative: if min was -60°, the pitch must now be below -58°.
        Assert.True(r.Pitch < min + 2f, $"pitch {r.Pitch:F1} with throttle, {min:F1} without");
        r.Mobile.Accelerate.PointerUp();
        // Letting go drops it.
        r.Mobile.wheelie.PointerUp();
        r.Seconds(3f);
        Assert.False(r.Moto.wheelieConfig.isOnWheelie);
    }

    [Fact]
    public void Stoppie_lifts_the_rear_on_the_brake_in_a_ride()
    {
        using var r = new MotoRig(Motorcycles.MidSize);
        // RL has to be on for the brake to lift the rear wheel.
        r.Moto.wheelieConfig.RL = true;
        r.Hold(Key.W);
        r.Seconds(4f);
        r.Hold(Key.W, false);
        r.Hold(Key.S);
        float most = 0f;
        // The watch ends after 2 s or once the speed falls to 2 m/s, since a stoppie needs some
        // speed. Nose down is positive, so the maximum is the highest lift.
        for (int i = 0; i < 100 && r.Speed > 2f; i++) { r.Steps(1); most = MathF.Max(most, r.Pitch); }
        Assert.True(most > 8f, $"nose down at most {most:F1}°");
        r.Hold(Key.S, false);
        r.Seconds(3f);
        Assert.InRange(r.Pitch, -4f, 4f);
    }

    public static TheoryData<string, float> BrakingDistances => new()
    {
        // model, metres to a stop from top speed
        { "MotoCommuter", 45f },
        { "MotoStreet", 80f },
        { "MotoSport", 125f },
    };

    [Theory]
    [MemberData(nameof(BrakingDistances))]
    public void BrakingFromTopSpeedStopsWithin(string model, float metres)
    {
        using var r = new MotoRig(Model(model));
        r.Hold(Key.W);
        // Longer than the slowest model's 9 s limit for reaching top speed, so every model brakes
        // from close to its maximum.
        r.Seconds(12f);
        Assert.True(r.Speed > 0.97f * r.TopSpeed);
        r.Hold(Key.W, false);
        r.Hold(Key.S);
        var start = r.Moto.Transform.Position;
        float t = 0f;
        // Stops at 0.3 m/s instead of waiting for an exact zero; the 20 s limit ends the loop if
        // the motorcycle keeps rolling.
        while (r.Speed > 0.3f && t < 20f) { r.Steps(1); t += MotoRig.Dt; }
        float d = System.Numerics.Vector3.Distance(start, r.Moto.Transform.Position);
        Assert.True(r.Speed <= 0.3f, $"still {r.Speed:F1} m/s");
        Assert.True(d < metres, $"stopped in {d:F1} m");
        // The lower bound catches brakes that bite unrealistically hard: for the 45 m model,
        // anything up to 18 m fails.
        Assert.True(d > metres * 0.4f, $"stopped in {d:F1} m, suspiciously short");
    }

    [Fact]
    public void SteeringTurnsAndLeansIntoTheTurn()
    {
        using var r = new MotoRig(Motorcycles.MidSize);
        r.Hold(Key.W);
        r.Seconds(3f);
        float yaw0 = r.Moto.Transform.EulerAngles.Y;
        r.Hold(Key.D);
        r.Seconds(1.5f);
        Assert.True(r.Moto.AngleZ < -10f, $"roll {r.Moto.AngleZ:F1}"); // leaning right
        Assert.True(r.Moto.LateralZ > 0.4f);
        // DeltaAngle copes with the wrap at 360°: from 350° to 10° counts as 20°, not -340°.
        float turned = Mathf.DeltaAngle(yaw0, r.Moto.Transform.EulerAngles.Y);
        Assert.True(turned > 20f, $"turned {turned:F1}°");
    }
}
