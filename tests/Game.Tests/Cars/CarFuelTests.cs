/*
 * Checks how a car's tank empties, what an empty tank does to the throttle, and how refuelling is
 * capped. Each test drives a car in a CarRig, where one step is 0.02 s, and reads the CarFuel
 * component beside the car's own state. The burn rate is set by time, the seconds that one unit of
 * fuel lasts.
 */
using RuaLivre.Game.Cars;

namespace RuaLivre.Game.Tests.Cars;

public class CarFuelTests
{
    [Fact]
    public void FuelBurnsOnlyWhileTheEngineRuns()
    {
        using var rig = new CarRig();
        var fuel = rig.Car.GetComponent<CarFuel>()!;
        Assert.Equal(rig.Model.StartFuel, fuel.fuel);
        Assert.Equal(rig.Model.FuelTime, fuel.time);
        // Two seconds per unit makes the burn measurable: the 3 s parked would cost 1.5 units if
        // the engine state were ignored.
        fuel.time = 2f;
        rig.Run(3f);
        Assert.Equal(rig.Model.StartFuel, fuel.fuel); // parked: the engine is off

        rig.Drive();
        rig.Run(2f);
        Assert.Equal(rig.Model.StartFuel - 1f, fuel.fuel, 2); // 2 s at 2 s per unit, with or without throttle
        rig.Input.Vertical = 1f;
        rig.Run(2f);
        Assert.Equal(rig.Model.StartFuel - 2f, fuel.fuel, 2);

        // Leaving the car and switching it off ends the burn, although the throttle input is still
        // held at 1.
        rig.Car.ActiveControl = false;
        rig.Car.states.carOff = true;
        rig.Run(2f);
        Assert.Equal(rig.Model.StartFuel - 2f, fuel.fuel, 2);
    }

    [Fact]
    public void AnEmptyTankCutsTheThrottleUntilRefuelled()
    {
        using var rig = new CarRig();
        var fuel = rig.Car.GetComponent<CarFuel>()!;
        rig.Drive();
        fuel.fuel = 0.001f;
        rig.Steps(2);
        // The comparison is exact: the level must stop at zero and not go below it.
        Assert.Equal(0f, fuel.fuel);
        Assert.True(rig.Car.states.outOfFuel);
        rig.Input.Vertical = 1f;
        rig.Run(2f);
        Assert.Equal(0f, rig.Car.accel);
        Assert.True(rig.Kmh < 1f, $"rolling at {rig.Kmh} km/h without fuel");

        fuel.ReFuel(30f);
        // One step is enough for the refuelled tank to clear the flag; the throttle is still held
        // from before.
        rig.Steps(1);
        Assert.False(rig.Car.states.outOfFuel);
        rig.Run(2f);
        Assert.Equal(1f, rig.Car.accel);
        Assert.True(rig.Kmh > 10f, $"only {rig.Kmh} km/h after refuelling");
    }

    [Theory]
    [InlineData(90f, 30f, 100.1f)]
    [InlineData(0f, 30f, 30f)]
    [InlineData(100.1f, 30f, 100.1f)]
    [InlineData(100.5f, 30f, 100.5f)]
    [InlineData(50f, 100f, 100.1f)]
    public void RefuelIsCappedAtTheFullMark(float start, float add, float expected)
    {
        using var rig = new CarRig(settle: false);
        var fuel = rig.Car.GetComponent<CarFuel>()!;
        fuel.fuel = start;
        fuel.ReFuel(add);
        // 90 + 30 would be 120 and is cut to 100.1, but a tank already at 100.5 keeps its level:
        // the cap limits what is added and never drains.
        Assert.Equal(expected, fuel.fuel, 4);
    }
}
