/*
 * Plays the city's garages in a loaded map: the player is stood in a door volume, the garage panel
 * opens, and a button press brings the chosen car or motorcycle to a parking slot. The door's
 * slots become ParkingPoints.Instace, and the first free one is taken after the player's earlier
 * vehicle of that kind is gone. InGarage prepares this state, with Rigged for a test that must
 * write settings before the map loads. Slots notice vehicles while the game steps, so the helpers
 * and tests step before they read isBlocked.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Cars;
using RuaLivre.Game.Content;
using RuaLivre.Game.Core;
using RuaLivre.Game.Economy;
using RuaLivre.Game.Moto;
using RuaLivre.Game.Player;
using RuaLivre.Game.Tests.Player;

namespace RuaLivre.Game.Tests.Economy;

public class GameGarageTests
{
    private static GameGarage GarageOf(PlayerRig rig) => rig.Root.GetComponent<GameGarage>()!;

    /// <summary>
    /// Single makes the helper throw if the map has no trigger of that name or more than one, for
    /// example for "MotoGarageTrigger".
    /// </summary>
    private static GarageTrigger Door(PlayerRig rig, string garage) =>
        rig.Runtime.FindAll<GarageTrigger>().Single(t => t.GameObject.Name == garage + "Trigger");

    private static List<Parking> Slots(PlayerRig rig, string garage) => Door(rig, garage).parkings!.parkings;

    /// <summary>A settled map, the player standing in a garage's door volume with its panel open.</summary>
    private static PlayerRig InGarage(string garage = "MotoGarage", Action<GameWorld>? before = null)
    {
        // Without a setup action the rig loads the city by itself; with one, Rigged delays the
        // loading until the action has run.
        var rig = before == null ? new PlayerRig() : Rigged(before);
        // Thirty steps of 0.02 s give the map 0.6 s to settle before the player is moved.
        rig.Game.Step(30, 0.02f);
        Boarding.StandAt(rig, Door(rig, garage).Transform.Position with { Y = 0.15f });
        Assert.True(GarageOf(rig).garageHud!.ActiveSelf, "the garage panel opens at the door");
        return rig;
    }

    /// <summary>
    /// The rig is made without the city, so that what the action writes to the settings is there
    /// when the map makes the player and their vehicles. The wait ends when the spawner has created
    /// the player.
    /// </summary>
    private static PlayerRig Rigged(Action<GameWorld> before)
    {
        var rig = new PlayerRig(loadCity: false);
        before(rig.Game);
        rig.Game.Runtime.Scenes.LoadSceneNow(RuaLivre.Game.Core.GameScenes.CityMap);
        rig.Game.RunUntil(() => rig.Spawner?.Created != null, 2f);
        rig.Game.Step(2);
        return rig;
    }

    /// <summary>
    /// Puts a vehicle 5 cm above the slot and lets it drop for 0.1 s. The assert makes sure that
    /// the slot has noticed it, since a test that relies on a taken slot would otherwise prove
    /// nothing.
    /// </summary>
    private static GameObject ParkAt(PlayerRig rig, Parking slot, string template = Content.Cars.Hatch)
    {
        var go = rig.Runtime.Templates.Instantiate(template, slot.SpawnPosition + new Vector3(0, 0.05f, 0), slot.SpawnRotation);
        rig.Game.Step(5, 0.02f);
        Assert.True(slot.isBlocked);
        return go;
    }

    /// <summary>
    /// A closing panel can stay active while it is still hiding, so both states count as hidden.
    /// </summary>
    private static bool Hidden(UiNode n) => !n.ActiveSelf || n.IsHiding;

    private static void Press(PlayerRig rig, string button) => Ads.AdKit.Press(rig.Game, button);

    /// <summary>
    /// Height is left out, as the vehicle settles on its wheels. The place may differ by 0.3 m, and
    /// a dot product above 0.98 allows about 11 degrees between the two directions.
    /// </summary>
    private static bool AtSlot(Component v, Parking slot) =>
        Vector3.Distance(v.Transform.Position with { Y = 0 }, slot.SpawnPosition with { Y = 0 }) < 0.3f
        && Vector3.Dot(v.Transform.Forward, slot.Transform.Forward) > 0.98f;

    [Fact]
    public void TheDoorVolumeOpensThePanelForThePlayerAndClosesItWhenTheyWalkOff()
    {
        using var rig = InGarage("CarGarage");
        var garage = GarageOf(rig);
        Assert.Same(Door(rig, "CarGarage").parkings, ParkingPoints.Instace);
        // Eight metres along the door's forward direction is outside its volume; the panel then
        // gets 0.4 s to close.
        Boarding.StandAt(rig, Door(rig, "CarGarage").Transform.Position with { Y = 0.15f } + Door(rig, "CarGarage").Transform.Forward * 8f);
        rig.Game.Step(20, 0.02f);
        Assert.True(Hidden(garage.garageHud!));
        // Another garage's door fills that garage's slots.
        Boarding.StandAt(rig, Door(rig, "MotoGarage").Transform.Position with { Y = 0.15f });
        Assert.True(garage.garageHud!.ActiveSelf);
        Assert.Same(Door(rig, "MotoGarage").parkings, ParkingPoints.Instace);
    }

    [Fact]
    public void AMotorcycleComesToTheFirstFreeSlotInPlaceOfTheStartOneAndIsRiddenAway()
    {
        using var rig = InGarage();
        var garage = GarageOf(rig);
        var start = Boarding.Own(rig).myMotorcycle!;
        Assert.Same(start, garage.currentMotorcycle);
        Assert.Equal(GarageStock.Motorcycles[0].Template, start.GameObject.Name);
        var slots = Slots(rig, "MotoGarage");
        // Counted with the start motorcycle still there. One goes and one comes, so the number
        // must be the same after the spawn.
        int motos = rig.Runtime.FindAll<MotoController>().Count;

        Press(rig, "SpawnMotorcycle");
        var moto = garage.currentMotorcycle!;
        Assert.NotSame(start, moto);
        Assert.False(start.Alive());
        Assert.True(AtSlot(moto, slots[0]));
        Assert.Equal(motos, rig.Runtime.FindAll<MotoController>().Count);
        Assert.True(Hidden(garage.garageHud!));
        Assert.True(garage.vehicleInstantiated!.ActiveSelf);
        // The notice that the vehicle has arrived hides itself within 3.5 s.
        Ads.AdKit.Seconds(rig.Game, 3.5f);
        Assert.False(garage.vehicleInstantiated.ActiveSelf);

        // Marked as the player's own, over it and on the minimap, until they get on.
        var mark = moto.motoReferences!.youMotorcycle!;
        Assert.True(mark.ActiveInHierarchy);
        // The mark's mesh has to float more than 1.5 m above the motorcycle's own position.
        Assert.True(mark.GetComponentInChildren<MeshRenderer>()!.Transform.Position.Y > moto.Transform.Position.Y + 1.5f);
        Assert.Contains(mark.GetComponent<MinimapIcon>(), MinimapIcon.All);
        Boarding.Ride(rig, moto);
        Assert.False(mark.ActiveInHierarchy);
        var from = moto.Transform.Position;
        rig.Runtime.Input.SetKey(Key.W, true);
        // Three seconds of throttle, enough to get more than 5 m from the slot.
        rig.Game.Step(150, 0.02f);
        rig.Runtime.Input.SetKey(Key.W, false);
        Assert.True(Vector3.Distance(from, moto.Transform.Position) > 5f, "rides away from the slot");
        // The slot needs a few more steps to notice that the motorcycle has left.
        rig.Game.Step(5, 0.02f);
        Assert.False(slots[0].isBlocked);
    }

    [Fact]
    public void ABlockedSlotIsSkippedAndASecondSpawnReplacesTheFirstInsteadOfPilingUp()
    {
        using var rig = InGarage("CarGarage");
        var garage = GarageOf(rig);
        var slots = Slots(rig, "CarGarage");
        ParkAt(rig, slots[0], Content.Cars.Taxi);
        // Taken after the taxi was parked, so it covers the taxi and the start car. Both spawns
        // replace a car, and the number stays the same.
        int cars = rig.Runtime.FindAll<VehicleControl>().Count;

        Press(rig, "SpawnCar");
        var first = garage.currentCar!;
        Assert.True(AtSlot(first, slots[1]));
        Assert.True(first.GetComponent<CarReferences>()!.youCar!.ActiveInHierarchy);
        Assert.Equal(GarageStock.Cars[0].Template, first.GameObject.Name);
        // The first car must really block slot 1 before the second spawn. Otherwise that spawn
        // would find the slot free anyway and not show that the replaced car makes room.
        rig.Game.Step(10, 0.02f);
        Assert.True(slots[1].isBlocked);

        // Out of the panel's reach and back: the panel opens again.
        Boarding.StandAt(rig, Door(rig, "CarGarage").Transform.Position with { Y = 0.15f } + Door(rig, "CarGarage").Transform.Forward * 12f);
        Boarding.StandAt(rig, Door(rig, "CarGarage").Transform.Position with { Y = 0.15f });
        Press(rig, "SpawnCar");
        var second = garage.currentCar!;
        Assert.NotSame(first, second);
        Assert.False(first.Alive());
        Assert.True(AtSlot(second, slots[1]), "the slot of the car it replaced is free for it");
        Assert.Equal(cars, rig.Runtime.FindAll<VehicleControl>().Count);
    }

    [Fact]
    public void WithEverySlotTakenTheOldCarGoesNoNewOneComesAndTheNoticePlays()
    {
        using var rig = InGarage("CarGarage");
        var garage = GarageOf(rig);
        var old = garage.currentCar!;
        foreach (var s in Slots(rig, "CarGarage")) ParkAt(rig, s);
        // The cars that fill the slots are in this number. The old car goes and none comes, so one
        // less is expected.
        int cars = rig.Runtime.FindAll<VehicleControl>().Count;
        Press(rig, "SpawnCar");
        rig.Game.Step(2, 0.02f);
        Assert.False(old.Alive());
        Assert.Equal(cars - 1, rig.Runtime.FindAll<VehicleControl>().Count);
        Assert.True(garage.parkingsNotAvailable!.ActiveSelf);
        Assert.False(garage.vehicleInstantiated!.ActiveSelf);
        Assert.True(Hidden(garage.garageHud!));
    }

    [Fact]
    public void NoPanelOpensForSomeoneSittingInAVehicle()
    {
        using var rig = new PlayerRig();
        rig.Game.Step(30, 0.02f);
        // The flag is set before the player reaches the door, so it is the opening of the panel
        // that is refused.
        rig.Root.GetComponent<EnterExit>()!.inVehicle = true;
        Boarding.StandAt(rig, Door(rig, "MotoGarage").Transform.Position with { Y = 0.15f });
        Assert.False(GarageOf(rig).garageHud!.ActiveSelf);
    }

    [Fact]
    public void NothingComesWhileThePlayerSitsInAVehicle()
    {
        using var rig = InGarage();
        var garage = GarageOf(rig);
        var ee = rig.Root.GetComponent<EnterExit>()!;
        var moto = garage.currentMotorcycle;
        // Here the panel is open already when the flag is set, and the spawn methods are called
        // directly, without the buttons. The refusal therefore has to come from the methods
        // themselves, and before the old motorcycle is removed.
        ee.inVehicle = true;
        garage.SpawnMotorcycle();
        garage.SpawnCar();
        Assert.Same(moto, garage.currentMotorcycle);
        Assert.True(moto.Alive());
        Assert.All(Slots(rig, "MotoGarage"), s => Assert.False(s.isBlocked));
        Assert.False(garage.vehicleInstantiated!.ActiveSelf);
    }

    [Fact]
    public void TheMotorcycleBoughtAndChosenInTheMenuIsTheOneThatComes()
    {
        var bought = GarageStock.Motorcycles[1];
        // Both entries are needed: a stored choice counts only for a vehicle that is owned, and
        // falls back to the first one otherwise.
        using var rig = InGarage(before: g =>
        {
            g.Settings.SetInt(bought.OwnedKey, 1);
            g.Settings.SetString(GarageChoice.MotorbikeKey, bought.Template);
        });
        var garage = GarageOf(rig);
        Assert.Equal(bought.Template, Boarding.Own(rig).myMotorcycle!.GameObject.Name);
        var name = garage.garageHud!.FindNode<UiLabel>("SpawnMotorcycleName")!;
        Assert.Equal(bought.Name, name.Text);
        Press(rig, "SpawnMotorcycle");
        Assert.Equal(bought.Template, garage.currentMotorcycle!.GameObject.Name);
    }

    [Fact]
    public void WalkingPastTheStandsTaxiOnTheWayInDoesNotLetTheGarageTakeItAwayInPlaceOfTheOwnCar()
    {
        using var rig = new PlayerRig();
        rig.Game.Step(30, 0.02f);
        var garage = GarageOf(rig);
        var start = Boarding.Own(rig).myCar!;
        var taxi = rig.Runtime.FindAll<VehicleControl>().Single(c => c.Name == "StandTaxi");
        // Standing at the taxi's driver side is enough to make it currentCar, although it is not
        // the player's. The garage has to go by ownCar when it removes the old one.
        Boarding.StandAt(rig, taxi.carReferences!.driverExitPoint!.Position);
        Assert.Same(taxi, garage.currentCar);
        Boarding.StandAt(rig, Door(rig, "CarGarage").Transform.Position with { Y = 0.15f });
        Press(rig, "SpawnCar");
        Assert.True(taxi.Alive(), "the stand's taxi stays for the fares");
        Assert.False(start.Alive(), "the own start car is the one replaced");
        // After the spawn both fields point to the new car, so the taxi is no longer the current
        // one.
        Assert.Same(garage.ownCar, garage.currentCar);
        Assert.True(AtSlot(garage.currentCar!, Slots(rig, "CarGarage")[0]));
    }
}
