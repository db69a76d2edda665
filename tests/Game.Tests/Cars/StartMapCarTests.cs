using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Cars;
using RuaLivre.Game.Content;
using RuaLivre.Game.Flow;

namespace RuaLivre.Game.Tests.Cars;

public class StartMapCarTests
{
    [Theory]
    [InlineData(3f, true)]
    [InlineData(12f, false)]
    public void GTakesTheDriversSeatNearTheCarAndGAgainLeaves(float away, bool boards)
    {
        using var w = new GameWorld();
        w.StartManager();
        var camGo = new GameObject("MainCamera");
        camGo.AddComponent<Camera>();
        var root = new GameObject("My Player");
        var body = new GameObject("Character", true, root.Transform);
        body.Transform.Position = StartMapCar.CarSpot + new Vector3(0, 0.1f, away);
        camGo.Transform.Position = body.Transform.Position + new Vector3(0, 2, -3);
        StartMapCar.Place();
        w.Step(30, 0.02f);
        var driver = w.Runtime.Find<StartMapCarDriver>()!;
        var car = driver.car!;
        var input = w.Runtime.Input;

        input.SetKey(Key.G, true); w.Step(1, 0.02f); input.SetKey(Key.G, false); w.Step(1, 0.02f);
        Assert.Equal(boards, driver.driving);
        Assert.Equal(boards, car.ActiveControl);
        Assert.Equal(!boards, car.states.carOff);
        Assert.Equal(!boards, body.ActiveSelf);
        Assert.Equal(boards ? "CarCamera" : "MainCamera", w.Runtime.Render.MainCamera!.GameObject.Name);
        Assert.Equal(boards, CarControls.Instance != null);
        if (!boards) return;

        input.SetKey(Key.W, true);
        w.Step(100, 0.02f);
        input.SetKey(Key.W, false);
        Assert.True(car.speed > 20f, $"speed {car.speed}");
        input.SetKey(Key.L, true); w.Step(1, 0.02f); input.SetKey(Key.L, false); w.Step(1, 0.02f);
        Assert.Equal(1, car.isHeadLight);

        input.SetKey(Key.S, true);
        for (int i = 0; i < 300 && car.speed >= 1f; i++) w.Step(1, 0.02f);
        input.SetKey(Key.S, false);
        input.SetPadButton(PadButton.West, true); w.Step(1, 0.02f); input.SetPadButton(PadButton.West, false); w.Step(1, 0.02f);
        Assert.False(driver.driving);
        Assert.False(car.ActiveControl);
        Assert.True(car.states.carOff);
        Assert.True(body.ActiveSelf);
        Assert.True(Vector3.Distance(body.Transform.Position, car.carReferences!.driverExitPoint!.Position) < 0.05f);
        Assert.Equal("MainCamera", w.Runtime.Render.MainCamera!.GameObject.Name);
        Assert.Null(CarControls.Instance);
    }
}

public class StartMapCarSeatFlagTests
{
    [Fact]
    public void DrivingTheStartCarSetsTheSeatFlagsSoTheWalkingHintsGiveWay()
    {
        using var r = new RuaLivre.Game.Tests.Player.PlayerRig();
        r.Game.Step(50, 0.02f);
        var driver = r.Runtime.Find<StartMapCarDriver>()!;
        var ee = RuaLivre.Game.Player.EnterExit.Instance!;
        r.Walker.Transform.Position = driver.car!.Transform.Position + new Vector3(0, 0.5f, 0) - driver.car.Transform.Right * 2.5f;
        r.Game.Step(2, 0.02f);
        var input = r.Runtime.Input;
        input.SetKey(Key.G, true); r.Step(); input.SetKey(Key.G, false); r.Step();
        Assert.True(driver.driving);
        Assert.True(ee.carEntered && ee.inVehicle);
        var hints = r.Runtime.Find<RuaLivre.Game.Flow.RidingControlsPanel>()!.walkingHelp!;
        r.Step();
        Assert.False(hints.ActiveSelf);

        input.SetKey(Key.G, true); r.Step(); input.SetKey(Key.G, false); r.Step();
        Assert.False(driver.driving);
        Assert.False(ee.carEntered || ee.inVehicle);
        r.Step();
        Assert.True(hints.ActiveSelf);
    }
}
