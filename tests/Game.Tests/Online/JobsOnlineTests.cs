/*
 * Runs Ana's tow, taxi and delivery jobs and compares them with the copies on Bia's client. A test
 * sets up Ana's player, drives the job through Ana's own component, and then polls until the
 * object with the same view id on Bia's client agrees. The tow and delivery tests run twice, with
 * Bia present from the start or joining once the state is set, which covers both live updates and
 * what a late joiner is given. One further test sends tow calls that must change nothing.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Cars;
using RuaLivre.Game.Content;
using RuaLivre.Game.Core;
using RuaLivre.Game.Customization;
using RuaLivre.Game.Jobs;
using RuaLivre.Game.Online;
using RuaLivre.Net;

namespace RuaLivre.Game.Tests.Online;

/// <summary>
/// Ana's jobs on Bia's screen: the tow truck with the broken-down car, first standing and then on the bed; the
/// taxi her ride brings; the delivery bag on her back. Bia holds no player of her own here, only copies of Ana's.
/// </summary>
[Collection(OnlineRig.Sockets)]
public sealed class JobsOnlineTests
{
    /// <summary>
    /// A component may sit below the object that carries the view, as the clothes do, so this
    /// overload searches upwards; the one for a GameObject expects the view on the object itself
    /// and fails without it.
    /// </summary>
    private static int Id(Component c) => c.GetComponentInParent<NetworkView>()!.ViewId;
    private static int Id(GameObject go) => go.GetComponent<NetworkView>()!.ViewId;

    /// <summary>Ana's player in a room of her own; Bia not in it yet.</summary>
    private static VehicleSyncTests.Side Ana(TwoClientRig rig) => VehicleSyncTests.Start(rig, biaLater: true).ana;

    /// <summary>The tow yard and two places where broken-down cars wait, on the rig's ground.</summary>
    private static MechanicPoints TowPoints()
    {
        // The root starts inactive and is switched on only after its fields are filled, so
        // whatever the component does on activation finds the yard, the truck's spawn and both car
        // places set.
        var go = new GameObject("MechanicPoints", false);
        var points = go.AddComponent<MechanicPoints>();
        Transform Point(string name, Vector3 at)
        {
            var t = new GameObject(name, true, go.Transform).Transform;
            t.Position = at;
            return t;
        }
        points.mechanic = Point("Yard", new Vector3(-30f, 0.05f, 30f)).GameObject;
        points.truckSpawn = Point("TruckSpawn", new Vector3(-30f, 0.1f, 38f));
        points.carPoints = [Point("Car0", new Vector3(30f, 0.1f, -30f)), Point("Car1", new Vector3(-30f, 0.1f, -30f))];
        go.SetActive(true);
        return points;
    }

    /// <summary>
    /// With false, Bia watches the car standing and then being loaded; with true, she enters when
    /// it is already on the bed and must arrive at the same picture from the stored state alone.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheTruckAndTheCarOnItsBedShowOnTheOtherScreenAlsoForAPlayerWhoJoinsLater(bool biaJoinsAfterLoading)
    {
        using var rig = new TwoClientRig();
        var ana = Ana(rig);
        TowPoints();
        if (!biaJoinsAfterLoading) rig.Join(rig.Bia);
        var job = ana.Player.GetComponent<MechanicJob>()!;
        Assert.Same(MechanicJob.Instance, job);
        // Truck and car are set before this returns, so both can be read without a wait. The car
        // begins as a child of the job's own transform.
        job.StartMechanicWork();
        var truck = job.mechanicTruck!;
        var car = job.breakedVehicle!;
        Assert.True(truck.GetComponent<NetworkView>()!.IsMine, "the truck is Ana's network object");
        Assert.True(car.PV!.IsMine);
        Assert.Same(job.Transform, car.Transform.Parent);

        // Looked up afresh at each use, since Bia may have no copy yet when this is declared. It
        // fails on a missing copy, so a wait for the job's id has to come first.
        MechanicJob CopyOfJob() => rig.CopyOn(rig.Bia, Id(job))!.GetComponent<MechanicJob>()!;
        void BiaSeesTruckAndCar(string when)
        {
            rig.WaitUntil(() => rig.CopyOn(rig.Bia, Id(job)) != null && rig.CopyOn(rig.Bia, Id(truck)) != null && rig.CopyOn(rig.Bia, car.PV!.ViewId) != null, $"Bia's copies {when}");
            var copyJob = CopyOfJob();
            // The reference must lead to Bia's own copy of the truck. Comparing it with the object
            // found under the truck's id on her client rules out a link to Ana's object.
            rig.WaitUntil(() => copyJob.TruckActive == 1 && copyJob.mechanicTruck == rig.CopyOn(rig.Bia, Id(truck)), $"Bia's copy of the job has the truck {when}");
            Assert.True(copyJob.mechanicTruck!.ActiveSelf);
            var copyCar = rig.CopyOn(rig.Bia, car.PV!.ViewId)!.GetComponent<BreakedCar>()!;
            // The car can exist on Bia's side before its model is known, so the index is polled
            // together with the reference before it is used to pick from the list of models.
            rig.WaitUntil(() => copyJob.breakedVehicle == copyCar && copyCar.CarIndex == car.CarIndex, $"Bia's copy knows the car and its model {when}");
            Assert.True(copyCar.cars[copyCar.CarIndex].ActiveSelf);
            // The line above proves the right model is on; this one proves no second model was
            // left on beside it.
            Assert.Single(copyCar.cars, c => c.ActiveSelf);
        }

        if (!biaJoinsAfterLoading)
        {
            BiaSeesTruckAndCar("before loading");
            // Until it is loaded, the car's copy hangs below Bia's copy of the job, mirroring the
            // parent it has on Ana's side.
            var copyCar = CopyOfJob().breakedVehicle!;
            Assert.Same(CopyOfJob().Transform, copyCar.Transform.Parent);
            Assert.True(Vector3.Distance(copyCar.Transform.Position, car.Transform.Position) < 0.05f);
        }

        job.UpVehicleToTruck();
        Assert.Same(job.carTruckPoint, car.Transform.Parent);
        // The late joiner enters only now, after the loading call has gone out, so she cannot have
        // received it live.
        if (biaJoinsAfterLoading) rig.Join(rig.Bia);
        BiaSeesTruckAndCar("after loading");
        var loadedCopy = CopyOfJob().breakedVehicle!;
        rig.WaitUntil(() => loadedCopy.Transform.Parent == CopyOfJob().carTruckPoint, "the car rides on the bed of Bia's copy of the truck");
        // The load's parent is the truck's loading point and that point's parent is the truck,
        // hence two steps up.
        Assert.Same(CopyOfJob().mechanicTruck!.Transform, loadedCopy.Transform.Parent!.Parent);
        Assert.True(loadedCopy.loaded);
        Assert.False(loadedCopy.hazard!.ActiveSelf, "the warning triangle stays off the truck");

        // The truck drives off: the load goes along on Bia's screen.
        var body = truck.GetComponent<VehicleControl>()!.myRigidbody;
        // Clearing the speed leaves the 12 unit shift below as the movement to follow.
        body.Velocity = Vector3.Zero;
        truck.Transform.Position += new Vector3(0, 0, 12f);
        var truckCopy = CopyOfJob().mechanicTruck!;
        rig.WaitUntil(() => Vector3.Distance(truckCopy.Transform.Position, truck.Transform.Position) < 0.3f, "Bia's truck follows");
        // No wait is needed here: the load is a child of the truck's copy, so it moves in the same
        // step as the truck.
        Assert.True(Vector3.Distance(loadedCopy.Transform.Position, car.Transform.Position) < 0.3f, "the load rides with it");

        // The hand-over takes both away on every screen.
        int carId = car.PV!.ViewId, truckId = Id(truck);
        // Setting the stage by hand replaces the drive to the yard, so the job can be finished at
        // once.
        job.stage = MechanicStage.ToMechanic;
        job.FinishMechanicWork();
        Assert.False(GameManager.Instance!.isWorking);
        rig.WaitUntil(() => rig.CopyOn(rig.Bia, carId) == null && rig.CopyOn(rig.Bia, truckId) == null, "truck and car gone on Bia's screen");
        rig.WaitUntil(() => CopyOfJob().TruckActive == 0, "Bia's copy of the job has no truck");
        Assert.False(truck.Alive());
        Assert.False(car.Alive());

        // The next tow's truck is the one Bia's copy follows.
        job.StartMechanicWork();
        var next = job.mechanicTruck!;
        // Bia's job must let go of the first tow and point to the new copies. The car is compared
        // by view id, as original and copy are different objects.
        rig.WaitUntil(() => rig.CopyOn(rig.Bia, Id(next)) is { } nextCopy && CopyOfJob().mechanicTruck == nextCopy && CopyOfJob().breakedVehicle?.PV?.ViewId == job.breakedVehicle!.PV!.ViewId, "Bia's copy follows the next tow");
        job.CancelMechanicWork();
    }

    [Fact]
    public void TowCallsFromAnyoneButTheOwnerOrNamingNoBrokenDownCarChangeNothing()
    {
        using var rig = new TwoClientRig();
        var ana = Ana(rig);
        TowPoints();
        rig.Join(rig.Bia);
        var job = ana.Player.GetComponent<MechanicJob>()!;
        int jobView = Id(job);
        var log = new List<string>();
        // Ana's client reports a refused call in its log, and the wait further down counts those
        // lines.
        rig.Ana.Log = log.Add;
        rig.WaitUntil(() => rig.CopyOn(rig.Bia, jobView) != null, "Bia's copy of Ana");
        var copyJob = rig.CopyOn(rig.Bia, jobView)!.GetComponent<MechanicJob>()!;

        // Before any job: Ana loading nothing changes nothing on Bia's copy.
        job.PV!.Rpc("SyncUpCarToTruck", RpcTarget.Others);
        job.StartMechanicWork();
        var car = job.breakedVehicle!;
        var truck = job.mechanicTruck!;
        rig.WaitUntil(() => copyJob.breakedVehicle != null && copyJob.mechanicTruck != null, "Bia's copy knows Ana's car and truck");
        var copyCar = copyJob.breakedVehicle!;

        // Bia, on Ana's screen: neither call is taken from her.
        rig.Bia.Rpc(jobView, "SyncUpCarToTruck", RpcTarget.All, RpcFlags.AllowFromOthers, []);
        rig.Bia.Rpc(jobView, "SyncMechanicCar", RpcTarget.All, RpcFlags.AllowFromOthers, [Id(ana.Own.myCar!)]);
        // Waiting for both refusals gives the checks below their meaning; made earlier, they would
        // pass simply because the calls had not arrived.
        rig.WaitUntil(() => log.Count(l => l.Contains("refused", StringComparison.Ordinal)) >= 2, "Ana's client refuses both of Bia's calls");
        Assert.False(car.loaded);
        Assert.Same(job.Transform, car.Transform.Parent);
        Assert.Same(car, job.breakedVehicle);

        // Ana herself naming what is no broken-down car: her truck, her own car, a view that does not exist, no number.
        job.PV.Rpc("SyncMechanicCar", RpcTarget.Others, Id(truck));
        job.PV.Rpc("SyncMechanicCar", RpcTarget.Others, Id(ana.Own.myCar!));
        job.PV.Rpc("SyncMechanicCar", RpcTarget.Others, 987654);
        job.PV.Rpc("SyncMechanicCar", RpcTarget.Others, "not an id");
        // A last good call shows the ones before it have all arrived.
        job.UpVehicleToTruck();
        rig.WaitUntil(() => copyCar.loaded, "the real load arrives");
        // Had one of the four bad calls been taken, the job's copy would now hold another car or
        // none, and the load would not have reached this one.
        Assert.Same(copyCar, copyJob.breakedVehicle);
        Assert.Same(copyJob.carTruckPoint, copyCar.Transform.Parent);
        Assert.True(truck.Alive() && ana.Own.myCar.Alive());
        // The truck's copy must not have become a broken-down car by being named in a call.
        Assert.Null(rig.CopyOn(rig.Bia, Id(truck))!.GetComponent<BreakedCar>());
        job.CancelMechanicWork();
    }

    [Fact]
    public void TheTaxiARideBringsIsSeenByTheOthersAndTheNextRideBringsANewOne()
    {
        using var rig = new TwoClientRig();
        var ana = Ana(rig);
        rig.Join(rig.Bia);
        var job = ana.Player.GetComponent<TaxiJob>()!;
        job.StartTaxi();
        var taxi = job.taxi!;
        Assert.True(taxi.PV!.IsMine);
        // Both heights are set to zero, so only the distance on the ground counts and the taxi's
        // ride height does not matter.
        Assert.True(Vector3.Distance(taxi.Transform.Position with { Y = 0 }, JobsMap.TaxiSpot with { Y = 0 }) < 0.5f, "at the stand's kerb");
        int first = Id(taxi);
        rig.WaitUntil(() => rig.CopyOn(rig.Bia, first) != null, "Bia sees Ana's taxi");
        var copy = rig.CopyOn(rig.Bia, first)!.GetComponent<VehicleControl>()!;
        Assert.False(copy.IsLocalCopy);
        Assert.True(Vector3.Distance(copy.Transform.Position, taxi.Transform.Position) < 0.5f);

        // Cancel and start follow each other without a wait, so the old taxi's removal and the new
        // one's arrival can overlap on Bia's side; the wait below therefore asks for both.
        job.CancelTaxi();
        job.StartTaxi();
        int second = Id(job.taxi!);
        Assert.NotEqual(first, second);
        rig.WaitUntil(() => rig.CopyOn(rig.Bia, second) != null && rig.CopyOn(rig.Bia, first) == null, "the new taxi in place of the old on Bia's screen");
        job.CancelTaxi();
    }

    /// <summary>
    /// With true, Bia joins after the bag is on, so her copy must learn of it without a new change.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheDeliveryBagOnTheRidersBackShowsOnTheOtherScreenAlsoForAPlayerWhoJoinsLater(bool biaJoinsLater)
    {
        using var rig = new TwoClientRig();
        var ana = Ana(rig);
        if (!biaJoinsLater) rig.Join(rig.Bia);
        var job = ana.Player.GetComponent<DeliveryJob>()!;
        job.CasualStartDelivery();
        Assert.True(job.casualDelivery);
        var clothes = ana.Character.GetComponent<ClothesManager>()!;
        Assert.Equal(1, clothes.bagActived);
        if (biaJoinsLater) rig.Join(rig.Bia);
        rig.WaitUntil(() => rig.CopyOn(rig.Bia, Id(clothes)) != null, "Bia's copy of Ana");
        // Searched downwards from the job's object, because the clothes belong to the character
        // below the player's root.
        var copy = rig.CopyOn(rig.Bia, Id(job))!.GetComponentInChildren<ClothesManager>()!;
        Assert.NotSame(clothes, copy);
        rig.WaitUntil(() => copy.bagActived == 1, "the bag on Ana's back on Bia's screen");
        Assert.True(copy.DeliveryBag!.ActiveSelf);

        // Taking the bag off is a live change in both cases, so a copy that got its first state on
        // joining must still follow later ones.
        job.CancelDelivery();
        rig.WaitUntil(() => copy.bagActived == 0, "the bag off again");
        Assert.False(copy.DeliveryBag.ActiveSelf);
    }
}
