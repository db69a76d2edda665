/*
 * Plays through getting into and out of the player's own car in the start map, using key and pad
 * presses on a PlayerRig. The Boarding helpers find the car, place the character and press keys,
 * and the tests then read the result from the EnterExit singleton, the car, the active camera and
 * the HUD. Time has to be stepped after an input before its effect can be read.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Cars;
using RuaLivre.Game.Flow;
using RuaLivre.Game.Player;
using RuaLivre.Game.Tests.Player;

namespace RuaLivre.Game.Tests.Cars;

public class StartMapCarTests
{
    [Theory]
    [InlineData(0f, true)]
    [InlineData(8f, false)]
    public void GTakesTheDriversSeatAtTheDoorAndGAgainLeaves(float away, bool boards)
    {
        using var r = new PlayerRig();
        r.Game.Step(60, 0.02f);
        var car = Boarding.Own(r).myCar!;
        var body = r.Walker.GameObject;
        var ee = EnterExit.Instance!;
        // Moves the character out from the driver's door, away from the car: 0 is at the door, 8
        // is 8 m off and too far to board.
        Boarding.StandAt(r, car.carReferences!.driverExitPoint!.Position - car.Transform.Right * away);
        Boarding.Press(r, Key.G);
        Assert.Equal(boards, ee.carEntered);
        Assert.Equal(boards, car.ActiveControl);
        Assert.Equal(!boards, car.states.carOff);
        // Seated or not, the character stays in the world, where the others can see it.
        Assert.True(body.ActiveInHierarchy);
        Assert.Equal(boards ? "CarCamera" : "MainCamera", r.Runtime.Render.MainCamera!.GameObject.Name);
        Assert.Equal(boards, CarControls.Instance != null);
        // Out of reach the checks above have shown that nothing changed, and there is no drive to
        // test.
        if (!boards) return;
        Assert.Same(car.carReferences.driverSitPoint, body.Transform.Parent);

        var input = r.Runtime.Input;
        input.SetKey(Key.W, true);
        r.Game.Step(100, 0.02f);
        input.SetKey(Key.W, false);
        Assert.True(car.speed > 20f, $"speed {car.speed}");
        Boarding.Press(r, Key.L);
        Assert.Equal(1, car.isHeadLight);

        input.SetKey(Key.S, true);
        // Brakes for at most 300 steps, or 6 seconds, and lets go near a standstill, because
        // holding on would shift the car into reverse.
        for (int i = 0; i < 300 && car.speed >= 1f; i++) r.Game.Step(1, 0.02f);
        input.SetKey(Key.S, false);
        // Leaves with the pad's West button, held for one step and released for another, to show
        // it does the same as G.
        input.SetPadButton(PadButton.West, true); r.Game.Step(1, 0.02f); input.SetPadButton(PadButton.West, false); r.Game.Step(1, 0.02f);
        Assert.False(ee.carEntered);
        Assert.False(car.ActiveControl);
        Assert.True(car.states.carOff);
        var off = body.Transform.Position - car.carReferences.driverExitPoint.Position;
        Assert.True((off with { Y = 0 }).Length() < 0.05f && MathF.Abs(off.Y) < 0.2f, $"{off} from the exit point");
        Assert.Equal("MainCamera", r.Runtime.Render.MainCamera!.GameObject.Name);
        Assert.Null(CarControls.Instance);
    }
}

public class StartMapCarSeatFlagTests
{
    [Fact]
    public void DrivingTheStartCarSetsTheSeatFlagsSoTheWalkingHintsGiveWay()
    {
        using var r = new PlayerRig();
        var ee = EnterExit.Instance!;
        Boarding.Drive(r);
        Assert.True(ee.carEntered && ee.inVehicle);
        var hints = r.Runtime.Find<RidingControlsPanel>()!.walkingHelp!;
        // The panel reacts to the seat flags when it is updated, so a step is needed before
        // looking at the hints.
        r.Step();
        Assert.False(hints.ActiveSelf);

        Boarding.Press(r, Key.G);
        Assert.False(ee.carEntered || ee.inVehicle);
        r.Step();
        Assert.True(hints.ActiveSelf);
    }
}
