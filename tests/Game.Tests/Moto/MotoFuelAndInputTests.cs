/*
 * Checks the fuel tank and the rider's input on a simulated motorcycle. Each test builds its own
 * MotoRig, sets fuel, keys, pointers or tilt through it, steps the world and reads the fields of
 * the motorcycle. A key or tilt change is read while the world steps, so steps must come between
 * the change and the assertion on its result.
 */
using RuaLivre.Engine;
using RuaLivre.Game.Moto;

namespace RuaLivre.Game.Tests.Moto;

public class MotoFuelAndInputTests
{
    /// <summary>
    /// The full mark is 100.1: 90 plus 30 would be 120 and is cut to it, while an empty tank takes
    /// the whole 30.
    /// </summary>
    [Theory]
    [InlineData(90f, 30f, 100.1f)]
    [InlineData(0f, 30f, 30f)]
    [InlineData(100.1f, 30f, 100.1f)]
    [InlineData(50f, 100f, 100.1f)]
    public void RefuelIsCappedAtTheFullMark(float start, float add, float expected)
    {
        using var r = new MotoRig(ride: false);
        r.Fuel.fuel = start;
        r.Fuel.ReFuel(add);
        Assert.Equal(expected, r.Fuel.fuel, 4);
    }

    [Fact]
    public void FuelBurnsWithRidingTimeOnly()
    {
        using var parked = new MotoRig(ride: false);
        parked.Seconds(3f);
        Assert.Equal(100f, parked.Fuel.fuel);

        float Burnt(bool throttle)
        {
            using var r = new MotoRig();
            // Both runs need this same burn setting, or their losses could not be compared.
            r.Fuel.time = 2f;
            float f0 = r.Fuel.fuel;
            if (throttle) r.Hold(Key.W);
            r.Seconds(2f);
            return f0 - r.Fuel.fuel;
        }
        float idle = Burnt(false), riding = Burnt(true);
        Assert.Equal(1f, idle, 2); // 2 s at 2 s per unit
        // Equal losses show that the burn counts time ridden and not throttle.
        Assert.Equal(idle, riding, 3);
    }

    [Fact]
    public void EmptyTankCutsThrottleAndWheelieButNotTheBrake()
    {
        using var r = new MotoRig();
        // A trace of fuel is left, so the flag has to come up from the two steps and is not
        // written by the test.
        r.Fuel.fuel = 0.001f;
        r.Steps(2);
        Assert.True(r.Moto.states.outOfFuel);
        r.Hold(Key.W); r.Hold(Key.LeftShift);
        r.Steps(5);
        Assert.Equal(0f, r.Moto.rawCustomAccelerationAxis);
        Assert.False(r.Moto.wheelieInput);
        r.Hold(Key.W, false); r.Hold(Key.LeftShift, false);
        r.Hold(Key.S);
        r.Steps(3);
        // The brake still reaches the raw axis, as -2, where the throttle gave 0.
        Assert.Equal(-2f, r.Moto.rawCustomAccelerationAxis);
        // Refuelled while parked: the flag waits for the next ride.
        r.Hold(Key.S, false);
        MotoRide.Exit(r.Moto);
        r.Fuel.ReFuel(30f);
        r.Steps(3);
        Assert.True(r.Moto.states.outOfFuel);
        MotoRide.Enter(r.Moto);
        r.Steps(2);
        Assert.False(r.Moto.states.outOfFuel);
    }

    [Fact]
    public void ThrottleAndBrakeTogetherCancel()
    {
        using var r = new MotoRig();
        r.Hold(Key.W);
        r.Seconds(0.3f);
        float before = r.Moto.customAccelerationAxis;
        r.Hold(Key.S);
        r.Steps(5);
        Assert.Equal(0f, r.Moto.rawCustomAccelerationAxis);
        // The raw axis is already 0 here, but the smoothed one eases down, so it is only compared
        // with its earlier value.
        Assert.True(r.Moto.customAccelerationAxis < before);
    }

    [Fact]
    public void AHeldPointerOutlastsTheKeyAndReleasingItWaitsForThePoll()
    {
        using var r = new MotoRig(ride: false);
        var b = r.Mobile!.Accelerate!;
        r.Hold(Key.W);
        r.Steps(1);
        b.PointerDown();
        r.Hold(Key.W, false);
        r.Steps(2);
        Assert.True(b.isPressed);
        r.Hold(Key.W);
        // PointerUp clears the press at once although W is still down; the next step polls the key
        // and sets it again.
        b.PointerUp();
        Assert.False(b.isPressed);
        r.Steps(1);
        Assert.True(b.isPressed);
    }

    [Theory]
    [InlineData(0.3f, 0.6f)]
    [InlineData(-0.8f, -1f)]
    public void TiltSetsTheTargetSteer(float tilt, float target)
    {
        // Steer is twice the tilt, held within -1 to 1: 0.3 gives 0.6, and -0.8 would give -1.6,
        // so it ends at -1.
        using var r = new MotoRig();
        r.World.Manager!.motorbikeCurrentControl = 2;
        r.Input.Acceleration = new System.Numerics.Vector3(tilt, -1f, 0f);
        // The steer eases towards its target, so it gets two seconds to arrive.
        r.Seconds(2f);
        Assert.Equal(target, r.Moto.customSteerAxis, 3);
        Assert.True(r.Mobile!.tilt);
    }
}
