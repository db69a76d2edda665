using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Cars;
using RuaLivre.Game.Content;
using RuaLivre.Game.Economy;
using RuaLivre.Game.Flow;
using RuaLivre.Game.Moto;
using RuaLivre.Game.Online;
using RuaLivre.Game.Player;
using RuaLivre.Net;
using RuaLivre.Tests.Support;

namespace RuaLivre.Game.Tests.Online;

/// <summary>
/// Two players on a real server, each with their own start motorcycle and car: what one does with them, the
/// other sees on their copies. Both clients build into one runtime, so each side's copies of the other's
/// objects have their colliders off (on two machines they never meet), and the references a seat volume would
/// set on the other screen are set by hand.
/// </summary>
[Collection(OnlineRig.Sockets)]
public sealed class VehicleSyncTests
{
    internal sealed class Side
    {
        public required RoomClient Client;
        public required GameObject Player;
        public EnterExit Boarding => Player.GetComponent<EnterExit>()!;
        public GameGarage Garage => Player.GetComponent<GameGarage>()!;
        public StartVehicles Own => Player.GetComponent<StartVehicles>()!;
        public GameObject Character => Boarding.player!;
    }

    /// <summary>Ana creates the room and Bia joins; both players are made, each with their start vehicles, seen on both clients.</summary>
    internal static (Side ana, Side bia) Start(TwoClientRig rig, bool biaLater = false)
    {
        Motorcycles.Register(rig.Game.Runtime);
        // Both clients' copies share one world here: a kinematic copy built on its owner's parked vehicle would
        // throw that vehicle about, so copies lose their colliders before the next step.
        rig.AfterPoll = () => Ghost(rig);
        rig.Create(rig.Ana);
        int anaId = RoomService.Current.Instantiate(PlayerTemplate.Name, Vector3.Zero, Quaternion.Identity).GetComponent<NetworkView>()!.ViewId;
        rig.WaitUntil(() => rig.CopyOn(rig.Ana, anaId)?.GetComponent<StartVehicles>()?.myCar != null, "Ana's start vehicles");
        var ana = new Side { Client = rig.Ana, Player = rig.CopyOn(rig.Ana, anaId)! };
        Quiet(ana.Player);
        if (biaLater) return (ana, null!);
        return (ana, JoinBia(rig, ana));
    }

    internal static Side JoinBia(TwoClientRig rig, Side ana)
    {
        rig.Join(rig.Bia);
        int biaId = rig.Bia.Instantiate(PlayerTemplate.Name, Vector3.Zero, Quaternion.Identity)!.View.Id;
        rig.WaitUntil(() => rig.CopyOn(rig.Bia, biaId)?.GetComponent<StartVehicles>()?.myCar != null, "Bia's start vehicles");
        var bia = new Side { Client = rig.Bia, Player = rig.CopyOn(rig.Bia, biaId)! };
        Quiet(bia.Player);
        // Every vehicle on both clients, and no collider on a copy of someone else's object.
        rig.WaitUntil(() => Views(rig.Ana).Count(IsVehicle) == 4 && Views(rig.Bia).Count(IsVehicle) == 4, "four vehicles on each client");
        int frames = 0;
        rig.WaitUntil(() => { Ghost(rig); return ++frames > 5; }, "the copies settle");
        // From here a test may turn a copy's colliders back on for its purpose.
        rig.AfterPoll = null;
        return bia;
    }

    static void Quiet(GameObject player) => player.GetComponentInChildren<ThirdPersonController>()!.readDevices = false;

    static IEnumerable<NetworkView> Views(RoomClient c) =>
        c.Views.Values.Select(v => v.Tag).OfType<NetworkView>().Where(v => !v.IsDestroyed);

    static bool IsVehicle(NetworkView v) => v.GetComponent<MotoController>() != null || v.GetComponent<VehicleControl>() != null;

    static void Ghost(TwoClientRig rig)
    {
        foreach (var v in Views(rig.Ana).Concat(Views(rig.Bia)).Where(v => !v.IsMine))
            foreach (var c in v.GameObject.GetComponentsInChildren<Collider>(true)) c.Enabled = false;
    }

    /// <summary>The copy of an object held by the other client.</summary>
    internal static T CopyOf<T>(TwoClientRig rig, Component c, RoomClient on) where T : Component =>
        rig.CopyOn(on, c.GetComponentInParent<NetworkView>()!.ViewId)!.GetComponent<T>()!;

    static EnterExit BoardingOn(TwoClientRig rig, Side who, RoomClient on) =>
        rig.CopyOn(on, who.Player.GetComponent<NetworkView>()!.ViewId)!.GetComponent<EnterExit>()!;

    internal static GameObject CharacterOn(TwoClientRig rig, Side who, RoomClient on) => BoardingOn(rig, who, on).player!;

    /// <summary>The side takes the rider's seat of its own motorcycle; the other screen's volume would name it for that side's copy.</summary>
    static (MotoController moto, MotoController copy) RideOwn(TwoClientRig rig, Side side, Side other)
    {
        var moto = side.Own.myMotorcycle!;
        var copy = CopyOf<MotoController>(rig, moto, other.Client);
        At(rig, side, other, moto, copy, (g, m) => g.currentMotorcycle = m);
        side.Boarding.ActiveEnterMotorbike(true);
        Assert.True(side.Boarding.motorbikeEntered);
        var rider = CharacterOn(rig, side, other.Client);
        rig.WaitUntil(() => rider.Transform.Parent == copy.motoReferences!.points.sitPoint, $"{side.Client.Nickname} seated on the other screen");
        return (moto, copy);
    }

    /// <summary>
    /// The side stands at a vehicle: on its own screen the copy it holds (or the vehicle itself), on the other's
    /// the other copy, as the seat volumes on both screens would say. Sets one of the four references.
    /// </summary>
    static void At<T>(TwoClientRig rig, Side side, Side other, T mine, T theirs, Action<GameGarage, T> set) where T : Component
    {
        set(side.Garage, mine);
        set(CopyOf<GameGarage>(rig, side.Garage, other.Client), theirs);
    }

    /// <summary>The remote calls of a method a client receives.</summary>
    static List<RpcCall> Calls(RoomClient c, string method)
    {
        var list = new List<RpcCall>();
        c.RpcReceived += call => { if (call.Method == method) list.Add(call); };
        return list;
    }

    /// <summary>Frames of two steps each, Ana's stream met every third step (see <see cref="TwoClientRig.StreamedUntil"/>).</summary>
    static void Paced(TwoClientRig rig, MotoController copy, int frames, Action? each = null)
    {
        var view = copy.GetComponent<NetworkView>()!.View!;
        for (int i = 0; i < frames; i++)
        {
            int n = 0;
            rig.StreamedUntil(view, () => ++n > 2, "a frame");
            each?.Invoke();
        }
    }

    [Fact]
    public void EachPlayerHasTheirOwnMotorcycleAndCarAndTheOthersCopiesAreKinematicAndPassive()
    {
        using var rig = new TwoClientRig();
        var (ana, bia) = Start(rig);
        foreach (var side in new[] { ana, bia })
        {
            var other = side == ana ? bia : ana;
            var moto = side.Own.myMotorcycle!;
            var car = side.Own.myCar!;
            Assert.True(moto.PV!.IsMine && car.PV!.IsMine);
            Assert.Equal(side.Client.LocalActor, moto.PV.OwnerActor);
            var motoCopy = CopyOf<MotoController>(rig, moto, other.Client);
            var carCopy = CopyOf<VehicleControl>(rig, car, other.Client);
            Assert.False(motoCopy.IsOwnedLocally);
            Assert.False(carCopy.IsLocalCopy);
            Assert.All(motoCopy.GameObject.GetComponentsInChildren<Rigidbody>(), b => Assert.True(b.IsKinematic));
            Assert.True(carCopy.myRigidbody.IsKinematic);
            // The motorcycle's own values lead its stream, then its directory's and the pose.
            Assert.Equal(new INetObserved[] { motoCopy, motoCopy.motoReferences!, motoCopy.GetComponent<MotoSynchronization>()! }, motoCopy.PV!.observed.Take(3));
        }
        // Side by side at the kerb, each pair beside its player's start.
        Assert.True(Vector3.Distance(ana.Own.myMotorcycle!.Transform.Position, bia.Own.myMotorcycle!.Transform.Position) > 4f);
    }

    [Fact]
    public void EachRidesTheirOwnMotorcycleAndTheOtherSeesItWithItsRiderGlidingCloseBehind()
    {
        using var rig = new TwoClientRig();
        var (ana, bia) = Start(rig);
        var (moto, copy) = RideOwn(rig, ana, bia);
        var rider = CharacterOn(rig, ana, rig.Bia);
        Assert.Equal(Vector3.Zero, rider.Transform.LocalPosition);
        // Bia takes her own at the same time.
        RideOwn(rig, bia, ana);

        // Ana rides off up the avenue; Bia's copy follows without jumps.
        var start = moto.Transform.Position;
        var throttle = moto.mobileController!.Accelerate!;
        throttle.PointerDown();
        float worstStep = 0f, ownersStep = 0f;
        var last = copy.Transform.Position;
        var ownLast = moto.Transform.Position;
        Paced(rig, copy, 150, () =>
        {
            worstStep = MathF.Max(worstStep, Vector3.Distance(copy.Transform.Position, last));
            ownersStep = MathF.Max(ownersStep, Vector3.Distance(moto.Transform.Position, ownLast));
            last = copy.Transform.Position;
            ownLast = moto.Transform.Position;
        });
        throttle.PointerUp();
        Assert.True(Vector3.Distance(moto.Transform.Position, start) > 15f, "Ana rode off");
        Assert.True(copy.fakeSpeed > 20f, $"the copy shows the speed ({copy.fakeSpeed})");
        // A frame's move never more than a few times the most the owner covers in one.
        Assert.True(worstStep < ownersStep * 4f + 0.1f, $"the copy jumped {worstStep:F2} m in a frame (the owner at most {ownersStep:F2})");
        Paced(rig, copy, 25);
        Assert.True(Vector3.Distance(copy.Transform.Position, moto.Transform.Position) < 0.5f + moto.rb!.Velocity.Length() * 0.3f,
            $"{Vector3.Distance(copy.Transform.Position, moto.Transform.Position):F2} m behind at {moto.rb.Velocity.Length():F1} m/s");
        Assert.True(Vector3.Distance(rider.Transform.Position, copy.motoReferences!.points.sitPoint!.Position) < 0.01f, "the rider rides along");
        Assert.All(copy.GameObject.GetComponentsInChildren<Rigidbody>(), b => Assert.True(b.IsKinematic));
    }

    [Fact]
    public void BiaRidesPillionOnAnasMotorcycleAndACrashThrowsAnaAndPutsBiaOffOnBothScreens()
    {
        using var rig = new TwoClientRig();
        var (ana, bia) = Start(rig);
        var (moto, copy) = RideOwn(rig, ana, bia);

        // Bia is at Ana's motorcycle: on her screen it is the copy, on Ana's the motorcycle itself.
        At(rig, bia, ana, copy, moto, (g, m) => g.passagnerMotorcycle = m);
        // Her own motorcycle is not one to ride pillion on; Ana's is.
        bia.Boarding.ActivePassangerMotorbike(true);
        Assert.True(bia.Boarding.motorbikePassangerEntered);
        Assert.Same(copy.motoReferences!.points.passengerPoint, bia.Character.Transform.Parent);
        var biaOnAna = CharacterOn(rig, bia, rig.Ana);
        rig.WaitUntil(() => biaOnAna.Transform.Parent == moto.motoReferences!.points.passengerPoint, "Bia seated behind Ana on Ana's screen");
        Assert.Equal(1, moto.motoReferences!.passenger.passangerOcupied);

        // A hard hit on Ana's motorcycle: Ana is thrown on both screens, Bia is put off on both.
        var anaOnBia = CharacterOn(rig, ana, rig.Bia);
        moto.rb!.Velocity = moto.Transform.Forward * 15f;
        moto.motoStatus!.Hit(-moto.Transform.Forward * 15f);
        rig.WaitUntil(() => copy.motoStatus!.dislodged && moto.motoStatus.dislodged, "the fall on both copies");
        Assert.Null(ana.Character.Transform.Parent);
        rig.WaitUntil(() => anaOnBia.Transform.Parent != copy.motoReferences.points.sitPoint, "Ana thrown on Bia's screen");
        rig.WaitUntil(() => !bia.Boarding.motorbikePassangerEntered, "Bia put off");
        Assert.Same(bia.Player.Transform, bia.Character.Transform.Parent);
        rig.WaitUntil(() => biaOnAna.Transform.Parent != moto.motoReferences.points.passengerPoint, "Bia off on Ana's screen");
        rig.WaitUntil(() => moto.motoReferences.passenger.passangerOcupied == 0, "the pillion free again");

        // Seated again once the motorcycle rests (at the latest after 4 s), on both screens.
        moto.rb.Velocity = Vector3.Zero;
        rig.WaitUntil(() => !moto.motoStatus.dislodged && !copy.motoStatus!.dislodged, "the reset on both copies", 20000);
        rig.WaitUntil(() => anaOnBia.Transform.Parent == copy.motoReferences.points.sitPoint, "Ana back on the seat on Bia's screen");
        Assert.Same(moto.motoReferences.points.sitPoint, ana.Character.Transform.Parent);
    }

    [Fact]
    public void AnaDrivesHerCarWithBiaInTheFrontSeatAndBothAreSeenSeatedOnBothScreens()
    {
        using var rig = new TwoClientRig();
        var (ana, bia) = Start(rig);
        var car = ana.Own.myCar!;
        var copy = CopyOf<VehicleControl>(rig, car, rig.Bia);
        At(rig, ana, bia, car, copy, (g, c) => g.currentCar = c);
        ana.Boarding.ActiveEnterCar(true);
        At(rig, bia, ana, copy, car, (g, c) => g.passagnerCar = c);
        bia.Boarding.ActiveFrontPassangerCar(true);

        var anaOnBia = CharacterOn(rig, ana, rig.Bia);
        var biaOnAna = CharacterOn(rig, bia, rig.Ana);
        rig.WaitUntil(() => anaOnBia.Transform.Parent == copy.carReferences!.driverSitPoint
            && biaOnAna.Transform.Parent == car.carReferences!.frontPassangerSitPoint, "both seated on both screens");
        Assert.Same(car.carReferences!.driverSitPoint, ana.Character.Transform.Parent);
        Assert.Same(copy.carReferences!.frontPassangerSitPoint, bia.Character.Transform.Parent);
        // Seated characters stay shown.
        Assert.True(anaOnBia.ActiveInHierarchy && biaOnAna.ActiveInHierarchy);
        // Taken on both; the owner's stream keeps the copy's value in step with the owner's.
        rig.WaitUntil(() => car.carReferences.frontPassangerOcupied == 1 && copy.carReferences.frontPassangerOcupied == 1, "the seat taken on both screens");

        // The seat is taken: a second try is refused.
        bia.Boarding.ActiveFrontPassangerCar(false);
        rig.WaitUntil(() => car.carReferences.frontPassangerOcupied == 0 && copy.carReferences.frontPassangerOcupied == 0, "the seat free");
        copy.carReferences.frontPassangerOcupied = 1;
        bia.Garage.passagnerCar = copy;
        bia.Boarding.ActiveFrontPassangerCar(true);
        Assert.False(bia.Boarding.carFrontPassangerEntered);
    }

    [Fact]
    public void APlayerWhoJoinsWhileAnotherSitsInACarSeesThemSeated()
    {
        using var rig = new TwoClientRig();
        var (ana, _) = Start(rig, biaLater: true);
        var car = ana.Own.myCar!;
        ana.Garage.currentCar = car;
        ana.Boarding.ActiveEnterCar(true);
        Assert.True(ana.Boarding.carEntered);
        var bia = JoinBia(rig, ana);
        var copy = CopyOf<VehicleControl>(rig, car, rig.Bia);
        var anaOnBia = CharacterOn(rig, ana, rig.Bia);
        // Nobody walked into a volume on Bia's screen: the owner's references and the seat stream seat her.
        rig.WaitUntil(() => anaOnBia.Transform.Parent == copy.carReferences!.driverSitPoint, "Ana seated on the late joiner's screen");
        Assert.True(anaOnBia.GetComponent<Animator>()!.GetBool("Driving"));
    }

    [Fact]
    public void APlayerWhoJoinsLaterHearsWhoRidesAMotorcycleFromItsOwner()
    {
        using var rig = new TwoClientRig();
        var (ana, _) = Start(rig, biaLater: true);
        var moto = ana.Own.myMotorcycle!;
        ana.Garage.currentMotorcycle = moto;
        ana.Boarding.ActiveEnterMotorbike(true);
        Assert.Same(ana.Character, moto.motoReferences!.player);
        var references = Calls(rig.Bia, "ReferencePlayer");
        var bia = JoinBia(rig, ana);
        var copy = CopyOf<MotoController>(rig, moto, rig.Bia);
        rig.WaitUntil(() => copy.motoReferences!.player == CharacterOn(rig, ana, rig.Bia), "the copy knows its rider");
        Assert.All(references, c => Assert.Equal(rig.Ana.LocalActor, c.SenderActor));
        Assert.Contains(references, c => c.ViewId == moto.PV!.ViewId);
    }

    [Fact]
    public void APassengerWhoLeavesTheRoomFreesTheSeatOnTheOwnersCar()
    {
        using var rig = new TwoClientRig();
        var (ana, bia) = Start(rig);
        var car = ana.Own.myCar!;
        var copy = CopyOf<VehicleControl>(rig, car, rig.Bia);
        At(rig, bia, ana, copy, car, (g, c) => g.passagnerCar = c);
        bia.Boarding.ActiveBlPassangerCar(true);
        rig.WaitUntil(() => car.carReferences!.blPassangerOcupied == 1, "the seat taken on the owner's car");
        rig.Bia.LeaveRoom();
        rig.WaitUntil(() => car.carReferences!.blPassangerOcupied == 0, "the seat free once she has gone");
    }

    [Fact]
    public void WhenTheCarsOwnerLeavesThePassengerIsPutOutAtTheSeatsExitNotDestroyed()
    {
        using var rig = new TwoClientRig();
        var (ana, bia) = Start(rig);
        var car = bia.Own.myCar!;
        var copy = CopyOf<VehicleControl>(rig, car, rig.Ana);
        At(rig, ana, bia, copy, car, (g, c) => g.passagnerCar = c);
        ana.Boarding.ActiveBrPassangerCar(true);
        Assert.Same(copy.carReferences!.brPassangerSitPoint, ana.Character.Transform.Parent);
        var exit = copy.carReferences.brPassangerExitPoint!.Position;

        bool told = false;
        copy.PV!.Removing += () => told = true;
        rig.Bia.LeaveRoom();
        rig.WaitUntil(() => copy.IsDestroyed, "Bia's car gone from Ana's screen");
        Assert.True(told, "told");
        Assert.False(ana.Character.IsDestroyed);
        Assert.False(ana.Boarding.carBrPassangerEntered || ana.Boarding.inVehicle);
        Assert.Same(ana.Player.Transform, ana.Character.Transform.Parent);
        Assert.True(Vector3.Distance(ana.Character.Transform.Position, exit) < 0.3f, $"{Vector3.Distance(ana.Character.Transform.Position, exit):F2} m from the exit");
    }

    [Fact]
    public void SeatCallsFromSomeoneOtherThanTheOwnerAndUnknownIdsChangeNothing()
    {
        using var rig = new TwoClientRig();
        var (ana, bia) = Start(rig);
        var (moto, copy) = RideOwn(rig, ana, bia);
        // Bia, not the owner, asks every copy to throw Ana off, and to put her out as if a passenger.
        copy.PV!.RpcAsNonOwner("RpcJumpMoto", RpcTarget.All, true);
        BoardingOn(rig, ana, rig.Bia).PV!.RpcAsNonOwner("ForcePassengerExit", RpcTarget.All);
        // A reference to an id that names nothing.
        copy.PV.RpcAsNonOwner("ReferencePlayer", RpcTarget.All, 987654);
        moto.PV!.Rpc("ReferencePlayer", RpcTarget.All, 987654);
        int frames = 0;
        rig.WaitUntil(() => ++frames > 20, "a while");
        Assert.False(moto.motoStatus!.dislodged);
        Assert.False(copy.motoStatus!.dislodged);
        Assert.True(ana.Boarding.motorbikeEntered);
        Assert.Same(ana.Character, moto.motoReferences!.player);
    }

    [Fact]
    public void ARepeatedSeatByteReEnactsNothing()
    {
        using var rig = new TwoClientRig();
        var (ana, bia) = Start(rig);
        var (_, copy) = RideOwn(rig, ana, bia);
        var copyBoarding = BoardingOn(rig, ana, rig.Bia);
        var rider = copyBoarding.player!;
        // Nudged on the seat: a routine run again would put it back at zero.
        rider.Transform.LocalPosition = new Vector3(0f, 0.05f, 0f);
        var w = new NetStreamWriter();
        foreach (bool b in new[] { false, false, false, false, true, false }) w.Write(b);
        copyBoarding.OnReadStream(new NetStreamReader(w.ToArray()));
        Assert.Equal(new Vector3(0f, 0.05f, 0f), rider.Transform.LocalPosition);
        Assert.Same(copy.motoReferences!.points.sitPoint, rider.Transform.Parent);
    }

    [Fact]
    public void TheCrashPutsOffThePassengerOfTheMotorcycleThatCrashedAndTheRoutinesResetIsSent()
    {
        using var rig = new TwoClientRig();
        var (ana, bia) = Start(rig);
        var (moto, copy) = RideOwn(rig, ana, bia);
        var forced = Calls(rig.Bia, "ForcePassengerExit");
        var jumps = Calls(rig.Bia, "RpcJumpMoto");
        // No passenger: nobody is told to get off.
        moto.motoStatus!.Hit(-moto.Transform.Forward * 20f);
        rig.WaitUntil(() => copy.motoStatus!.dislodged, "the fall on Bia's screen");
        moto.motoStatus.ResetByRider();
        rig.WaitUntil(() => !copy.motoStatus!.dislodged, "seated again on Bia's screen");
        Assert.Empty(forced);

        // Bia behind Ana, while Ana's references name another motorcycle (Bia's): the crashed one's passenger goes.
        At(rig, bia, ana, copy, moto, (g, m) => g.passagnerMotorcycle = m);
        bia.Boarding.ActivePassangerMotorbike(true);
        rig.WaitUntil(() => moto.motoReferences!.passenger.passangerOcupied == 1, "Bia seated on Ana's screen");
        ana.Garage.currentMotorcycle = CopyOf<MotoController>(rig, bia.Own.myMotorcycle!, rig.Ana);
        jumps.Clear();
        var clock = rig.Game.Runtime.Clock;
        float crashAt = clock.Time, sentAt = -1f;
        // A call to all runs on the sender's own client at once: the moment it was sent.
        rig.Ana.RpcReceived += c => { if (c.Method == "RpcJumpMoto" && c.Args.Length > 0 && c.Args[0] is false && sentAt < 0f) sentAt = clock.Time - crashAt; };
        // Held at rest: the fallen body's own colliders and the passenger getting off knock it about, each run a
        // little differently as the network's messages land on other frames, and the routine waits for rest.
        moto.rb!.Velocity = Vector3.Zero;
        moto.rb.IsKinematic = true;
        moto.motoStatus.Hit(-moto.Transform.Forward * 20f);
        rig.WaitUntil(() => !bia.Boarding.motorbikePassangerEntered, "Bia put off");
        // Told on Bia's player object, by the motorcycle's owner (again for each hard hit while she still sat).
        Assert.NotEmpty(forced);
        Assert.All(forced, c => Assert.True(c.ViewId == bia.Player.GetComponent<NetworkView>()!.ViewId && c.SenderActor == rig.Ana.LocalActor));
        // At rest at once: the routine seats Ana again at 3 s and says so, before the 4 s timer would.
        rig.WaitUntil(() => !copy.motoStatus!.dislodged, "seated again on Bia's screen", 20000);
        Assert.InRange(sentAt, 2.98f, 3.1f);
        Assert.Contains(jumps, c => c.Args.Length > 0 && c.Args[0] is false && c.SenderActor == rig.Ana.LocalActor);
    }
}
