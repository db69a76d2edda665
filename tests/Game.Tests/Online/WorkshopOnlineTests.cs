/*
 * Runs two clients, Ana and Bia, in one room and checks what Bia sees of Ana's car or motorcycle
 * while it is in the workshop. Each test builds a Room, which brings up Ana with her start
 * vehicles and lets Bia join at once or later through JoinBia. A vehicle has the same view id on
 * both clients, so OnBia finds Bia's copy of it and the tests compare that copy's ActiveSelf with
 * Ana's own object. Changes cross between the clients over several polls: WaitUntil waits for one
 * to arrive, and Frames lets polls pass to show that nothing changed.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Cars;
using RuaLivre.Game.Content;
using RuaLivre.Game.Customization;
using RuaLivre.Game.Economy;
using RuaLivre.Game.Flow;
using RuaLivre.Game.Moto;
using RuaLivre.Game.Online;
using RuaLivre.Game.Player;
using RuaLivre.Game.Tests.Player;

namespace RuaLivre.Game.Tests.Online;

/// <summary>The workshop online: a vehicle in it is gone from the others' screens, its passengers get out first.</summary>
[Collection(OnlineRig.Sockets)]
public sealed class WorkshopOnlineTests
{
    /// <summary>Ana's player with her start vehicles, and the workshop set of the map.</summary>
    sealed class Room : IDisposable
    {
        public readonly TwoClientRig Rig = new();
        public readonly int AnaId;
        public readonly GameObject Ana;
        public int BiaId;

        /// <summary>
        /// The room has to exist before Ana's player is instantiated through RoomService.Current.
        /// Her start vehicles turn up some polls after the player does, so the constructor waits
        /// for the car before any test reads them.
        /// </summary>
        public Room(bool biaJoins = true)
        {
            Motorcycles.Register(Rig.Game.Runtime);
            VehicleWorkshopMap.Place();
            Rig.Create(Rig.Ana);
            AnaId = RoomService.Current.Instantiate(PlayerTemplate.Name, Vector3.Zero, Quaternion.Identity).GetComponent<NetworkView>()!.ViewId;
            Rig.WaitUntil(() => Rig.CopyOn(Rig.Ana, AnaId)?.GetComponent<StartVehicles>()?.myCar != null, "Ana's start vehicles");
            Ana = Rig.CopyOn(Rig.Ana, AnaId)!;
            if (biaJoins) JoinBia();
        }

        /// <param name="loading">Bia holds every message until her map is there, as a joining game does while it loads.</param>
        public void JoinBia(bool loading = false)
        {
            // Stopped before Join, so that whatever the join itself brings is held back too and
            // reaches Bia only when the queue runs again.
            if (loading) Rig.Bia.IsMessageQueueRunning = false;
            Rig.Join(Rig.Bia);
            if (loading)
            {
                Frames(90, "Bia's map loading");
                Rig.Bia.IsMessageQueueRunning = true;
            }
            // Spawned through Bia's own client, not RoomService.Current, which the constructor
            // uses for Ana. The wait covers both directions: Bia has her own vehicles, and Ana has
            // a copy of Bia's player.
            BiaId = Rig.Bia.Instantiate(PlayerTemplate.Name, Vector3.Zero, Quaternion.Identity)!.View.Id;
            Rig.WaitUntil(() => Rig.CopyOn(Rig.Bia, BiaId)?.GetComponent<StartVehicles>()?.myCar != null && Rig.CopyOn(Rig.Ana, BiaId) != null, "Bia's player on both screens");
        }

        public StartVehicles AnaOwn => Ana.GetComponent<StartVehicles>()!;
        public VehicleWorkshop AnaShop => Ana.GetComponent<VehicleWorkshop>()!;
        public EnterExit AnaSeats => Ana.GetComponent<EnterExit>()!;
        public Component AnaVehicle(WorkshopTests.Kind kind) => kind == WorkshopTests.Kind.Car ? AnaOwn.myCar! : AnaOwn.myMotorcycle!;
        /// <summary>
        /// Gives null until the vehicle has reached Bia, so a test waits for it before reading its
        /// state.
        /// </summary>
        public int ViewOf(Component v) => v.GetComponent<NetworkView>()!.ViewId;
        /// <summary>Bia's copy of one of Ana's objects.</summary>
        public GameObject? OnBia(Component v) => Rig.CopyOn(Rig.Bia, ViewOf(v));

        /// <summary>Ana, alone in the room, drives or rides her own vehicle into the workshop; returns it.</summary>
        public Component AnaInTheWorkshop(WorkshopTests.Kind kind)
        {
            // The vehicle is picked before boarding and returned, so that the caller can follow
            // the same object after EnterWorkshop. The assert makes a refused entry fail here and
            // not as a timeout on Bia's side.
            var mine = AnaVehicle(kind);
            AnaBoards(kind);
            AnaShop.EnterWorkshop();
            Assert.True(AnaShop.inWhorkshop);
            return mine;
        }

        /// <summary>Ana takes the driver's or rider's seat of her own vehicle.</summary>
        public void AnaBoards(WorkshopTests.Kind kind)
        {
            if (kind == WorkshopTests.Kind.Car) AnaSeats.ActiveEnterCar(true); else AnaSeats.ActiveEnterMotorbike(true);
            Assert.True(kind == WorkshopTests.Kind.Car ? AnaSeats.carEntered : AnaSeats.motorbikeEntered);
        }

        public void Frames(int n, string what)
        {
            // The condition counts its own evaluations: with n = 30 it is false for the first 30
            // and true on the 31st, so the clients keep being polled meanwhile.
            int frames = 0;
            Rig.WaitUntil(() => ++frames > n, what);
        }

        public void Dispose() => Rig.Dispose();
    }

    [Theory]
    [InlineData(WorkshopTests.Kind.Car)]
    [InlineData(WorkshopTests.Kind.Motorcycle)]
    public void Passengers_are_put_out_first_and_the_vehicle_is_gone_from_the_others_screens_until_it_leaves(WorkshopTests.Kind kind)
    {
        using var room = new Room();
        var rig = room.Rig;
        var mine = room.AnaVehicle(kind);
        rig.WaitUntil(() => room.OnBia(mine) != null, "Ana's vehicle on Bia's screen");
        // Held as an object for the rest of the test, so that hiding and showing are read from the
        // same copy.
        var copy = room.OnBia(mine)!;

        // Bia sits behind Ana: the front passenger's seat of the car, the pillion of the motorcycle.
        var bia = rig.CopyOn(rig.Bia, room.BiaId)!;
        var biaGarage = bia.GetComponent<GameGarage>()!;
        var biaSeats = bia.GetComponent<EnterExit>()!;
        var seat = kind == WorkshopTests.Kind.Car ? EnterExit.Seat.FrontPassenger : EnterExit.Seat.MotoPassenger;
        if (kind == WorkshopTests.Kind.Car)
        {
            // The seat call works on the vehicle referenced here, so the reference is set on Bia's
            // client and announced before she sits down.
            biaGarage.passagnerCar = copy.GetComponent<VehicleControl>();
            biaGarage.Announce("ReferencePassengerCar", biaGarage.passagnerCar!);
            biaSeats.ActiveFrontPassangerCar(true);
        }
        else
        {
            biaGarage.passagnerMotorcycle = copy.GetComponent<MotoController>();
            biaGarage.Announce("ReferencePassengerMotorbike", biaGarage.passagnerMotorcycle!);
            biaSeats.ActivePassangerMotorbike(true);
        }
        Assert.True(biaSeats.IsSeated(seat));
        // Reads the occupancy on Ana's own vehicle, not on Bia's copy, so a 1 proves that Bia's
        // seat has crossed to Ana's client.
        byte Taken() => mine is VehicleControl c ? c.carReferences!.frontPassangerOcupied : ((MotoController)mine).motoReferences!.passenger.passangerOcupied;
        rig.WaitUntil(() => Taken() == 1, "Bia sits in Ana's vehicle on Ana's screen too");
        room.AnaBoards(kind);

        // The moment the vehicle goes from Bia's screen, Bia is already out of it.
        bool outFirst = false;
        // Hooked up before EnterWorkshop, since the hiding may arrive at any poll after it. The
        // flag is set only when the copy is already inactive and Bia is already unseated; the wait
        // below ends once the copy is inactive, so leaving the seat much later does not count.
        rig.AfterPoll = () => { if (!copy.ActiveSelf && !outFirst) outFirst = !biaSeats.IsSeated(seat); };
        room.AnaShop.EnterWorkshop();
        Assert.True(room.AnaShop.inWhorkshop);
        // Read with no wait in between: on Ana's side the passenger's place has to be free by the
        // time EnterWorkshop returns.
        Assert.Equal(0, Taken());
        rig.WaitUntil(() => !copy.ActiveSelf, "Ana's vehicle gone from Bia's screen");
        Assert.True(outFirst, "Bia was put out before the vehicle went");
        Assert.False(biaSeats.inVehicle);
        Assert.True(mine.GameObject.ActiveSelf, "still there on Ana's own screen");
        var character = bia.GetComponent<EnterExit>()!.player!;
        // A seated character is parented to the vehicle, so one still aboard would be carried
        // along with it. More than 100 units from the workshop point shows that Bia was not.
        Assert.True(Vector3.Distance(character.Transform.Position, VehicleWorkshopPoints.Instance!.workshopPoint!.Position) > 100f, "Bia stays in the city");

        room.AnaShop.ExitWorkshop();
        rig.WaitUntil(() => copy.ActiveSelf, "Ana's vehicle back on Bia's screen");
    }

    [Theory]
    [InlineData(WorkshopTests.Kind.Car)]
    [InlineData(WorkshopTests.Kind.Motorcycle)]
    public void A_player_who_joins_while_a_vehicle_is_in_the_workshop_does_not_see_it_until_it_leaves(WorkshopTests.Kind kind)
    {
        using var room = new Room(biaJoins: false);
        var rig = room.Rig;
        var mine = room.AnaInTheWorkshop(kind);

        // Bia was not in the room when the vehicle was hidden, so the hidden state has to reach
        // her as part of joining.
        room.JoinBia();
        rig.WaitUntil(() => room.OnBia(mine) is { ActiveSelf: false }, "Ana's vehicle hidden on the joiner's screen");
        // Waiting on after the first hidden reading catches a later message that would switch the
        // copy on again.
        room.Frames(30, "a while later");
        Assert.False(room.OnBia(mine)!.ActiveSelf);
        // The other vehicle of Ana's, parked in the street, is seen as ever.
        var other = room.AnaVehicle(kind == WorkshopTests.Kind.Car ? WorkshopTests.Kind.Motorcycle : WorkshopTests.Kind.Car);
        // Guards against hiding too much: only the vehicle that is in the workshop may be inactive
        // for the joiner.
        rig.WaitUntil(() => room.OnBia(other) != null, "Ana's other vehicle on the joiner's screen");
        Assert.True(room.OnBia(other)!.ActiveSelf);

        room.AnaShop.ExitWorkshop();
        rig.WaitUntil(() => room.OnBia(mine)!.ActiveSelf, "seen once it leaves");
    }

    [Theory]
    [InlineData(WorkshopTests.Kind.Car)]
    [InlineData(WorkshopTests.Kind.Motorcycle)]
    public void A_joiner_sees_the_new_look_once_the_vehicle_leaves_the_workshop(WorkshopTests.Kind kind)
    {
        using var room = new Room(biaJoins: false);
        var rig = room.Rig;
        var mine = room.AnaInTheWorkshop(kind);
        // Two steps of paint and one of the other part end at indexes 2 and 1. The differing
        // counts would expose two values that got swapped.
        if (kind == WorkshopTests.Kind.Car) { room.AnaShop.CarNextPaint(); room.AnaShop.CarNextPaint(); room.AnaShop.CarNextHeight(); }
        else { room.AnaShop.MotoNextFuelPaint(); room.AnaShop.MotoNextFuelPaint(); room.AnaShop.MotoNextChestPart(); }
        // Ana is still alone, so these polls let her change messages go by before Bia joins; Bia
        // cannot have received them live.
        room.Frames(60, "the change has gone out to nobody");

        room.JoinBia(loading: true);
        rig.WaitUntil(() => room.OnBia(mine) is { ActiveSelf: false }, "Ana's vehicle hidden on the joiner's screen");
        // The vehicle is still hidden during these polls, so a look sent at the join meets an
        // inactive copy. The right look must show after the exit all the same.
        room.Frames(90, "the join's full look has come and gone");
        room.AnaShop.ExitWorkshop();
        rig.WaitUntil(() => room.OnBia(mine)!.ActiveSelf, "seen once it leaves");
        room.Frames(10, "its first frames on the joiner's screen");
        var copy = room.OnBia(mine)!;
        if (kind == WorkshopTests.Kind.Car)
        {
            var look = copy.GetComponent<CarCustomization>()!;
            // The indexes show that the state arrived, and the material colour below shows that it
            // was also applied to the mesh.
            Assert.Equal((2, 1), (look.currentPaint, look.currentHeight));
            Assert.Equal(look.carColors.colors[2], look.carMesh[0].mesh.Material.Color);
        }
        else
        {
            var look = copy.GetComponent<MotoCustomization>()!;
            Assert.Equal((2, 1), (look.fuelTankCurrentColor, look.chestsCurrent));
            Assert.Equal(look.motoColors.colors[2], look.fuelTankRenderer[0].mesh.Material.Color);
        }
    }

    [Theory]
    [InlineData("ActiveCar", WorkshopTests.Kind.Car)]
    [InlineData("ActiveMoto", WorkshopTests.Kind.Motorcycle)]
    public void Only_the_owner_of_the_player_can_hide_its_vehicles(string call, WorkshopTests.Kind kind)
    {
        using var room = new Room();
        var rig = room.Rig;
        var mine = room.AnaVehicle(kind);
        rig.WaitUntil(() => room.OnBia(mine) != null, "Ana's vehicle on Bia's screen");

        // Bia, on her copy of Ana's player, asks everyone to hide Ana's vehicle: nobody takes it.
        var anaOnBia = rig.CopyOn(rig.Bia, room.AnaId)!.GetComponent<NetworkView>()!;
        // Sent from Bia's copy of Ana's player, which Bia does not own. The target leaves out the
        // sender, so Ana's client is the one that has to turn the call down.
        anaOnBia.RpcAsNonOwner(call, Net.RpcTarget.Others, false);
        room.Frames(40, "time for Bia's call to arrive");
        Assert.True(mine.GameObject.ActiveSelf, "Ana's client did not take Bia's call");

        // Ana's own call is taken.
        room.Ana.GetComponent<NetworkView>()!.Rpc(call, Net.RpcTarget.Others, false);
        rig.WaitUntil(() => room.OnBia(mine) is { ActiveSelf: false }, "hidden by its owner");
    }
}
