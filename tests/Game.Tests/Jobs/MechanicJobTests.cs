/*
 * Plays the tow job in a game built by PlayerRig and checks what it leaves behind: the stage, the
 * money, the shared working flag, the player's seat and the spawned vehicles. The payment and
 * cancel tests begin with StartAndBoard, which starts the job at the yard and seats the player in
 * the truck. The payment test then alternates DriveTo, which brings the truck to the next place,
 * with a key press that accepts the offer shown there. The remaining tests call the job, or the
 * broken-down car's stream reader, directly. Job, Points and Gm read static instances, so a rig
 * has to be built before they are used.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Cars;
using RuaLivre.Game.Core;
using RuaLivre.Game.Economy;
using RuaLivre.Game.Jobs;
using RuaLivre.Game.Player;
using RuaLivre.Game.Tests.Ads;
using RuaLivre.Game.Tests.Player;

namespace RuaLivre.Game.Tests.Jobs;

public class MechanicJobTests
{
    /// <summary>
    /// Looked up on every access instead of being kept in a field, so a new rig in the next test
    /// never meets the instance of the one before.
    /// </summary>
    private static MechanicJob Job => MechanicJob.Instance!;
    private static MechanicPoints Points => MechanicPoints.Instance!;
    private static GameManager Gm => GameManager.Instance!;

    /// <summary>
    /// The payment test asserts right after this call without stepping the game itself, so the job
    /// must already have reacted to the new position when it returns.
    /// </summary>
    private static void DriveTo(PlayerRig rig, VehicleControl car, Vector3 at) => Boarding.PlaceAt(rig, car.myRigidbody, car.Transform, at, 0.4f);

    /// <summary>Starts a tow at the yard and takes the truck's driver seat.</summary>
    private static VehicleControl StartAndBoard(PlayerRig rig)
    {
        rig.Game.Step(30, 0.02f);
        Boarding.StandAt(rig, Points.mechanic!.Transform.Position);
        Assert.True(Job.startMechanicButton!.ActiveSelf, "the yard offers the tow");
        // N is the key for whichever offer the job is showing: it starts the tow here, and later
        // loads the car and hands it over.
        Boarding.Press(rig, Key.N);
        Assert.True(Gm.isWorking);
        Assert.NotNull(Job.mechanicTruck);
        rig.Game.Step(30, 0.02f);
        var truck = Job.mechanicTruck!.GetComponent<VehicleControl>()!;
        // Boarding works from where the player stands, so the player is first put at the driver's
        // exit point, beside the seat that G takes.
        Boarding.StandAt(rig, truck.carReferences!.driverExitPoint!.Position);
        Boarding.Press(rig, Key.G);
        Assert.True(EnterExit.Instance!.carEntered, "in the tow truck");
        return truck;
    }

    /// <summary>
    /// Covers both legs of a tow. The balance is compared twice with the same sum, once after
    /// delivery and once after a further call to FinishMechanicWork, so a second payment for the
    /// same car would show.
    /// </summary>
    [Fact]
    public void ATowGoesFromTheYardToTheCarAndBackAndPaysOnce()
    {
        using var rig = new PlayerRig();
        var truck = StartAndBoard(rig);
        var car = Job.breakedVehicle!;
        // randomVehicleLocal is the index drawn from carPoints, so the marker has to lie exactly
        // on that entry.
        Assert.Equal(Points.carPoints[Job.randomVehicleLocal].Position, Job.minimapTarget!.Transform.Position);
        Assert.True(Job.minimapTarget.ActiveSelf);
        Assert.False(Job.upVehicle!.ActiveSelf);

        // Stopping 6 units short along Z keeps the truck from being put on top of the car, yet is
        // near enough for the loading offer.
        DriveTo(rig, truck, car.Transform.Position + new Vector3(0, 0, 6f));
        Assert.True(Job.upVehicle.ActiveSelf, "the car offers loading");
        Boarding.Press(rig, Key.N);
        Assert.Equal(MechanicStage.ToMechanic, Job.stage);
        // Loading makes the car a child of carTruckPoint, so from here on it moves with that point
        // and needs no driving of its own.
        Assert.Same(Job.carTruckPoint, car.Transform.Parent);
        Assert.False(car.hazard!.ActiveSelf);
        Assert.Equal(Points.mechanic!.Transform.Position, Job.minimapTarget.Transform.Position);

        // Read after loading and before the return leg, so the difference measured below is what
        // the delivery adds.
        int coins = MoneyManager.Instance!.coin;
        DriveTo(rig, truck, Points.mechanic.Transform.Position);
        Assert.True(Job.deliverVehicle!.ActiveSelf);
        Boarding.Press(rig, Key.N);
        rig.Game.Step(5, 0.02f);
        Assert.Equal(coins + MechanicJob.TowPay, MoneyManager.Instance!.coin);
        Assert.False(Gm.isWorking);
        Assert.False(EnterExit.Instance!.carEntered, "out of the truck before it goes");
        Assert.False(EnterExit.Instance.enterCarButton!.ActiveSelf, "no seat offered in the truck that went");
        // The local variables still refer to the vehicles after they are gone, so the destroyed
        // flags are asked; the job's own reference is checked for null instead.
        Assert.True(truck.IsDestroyed || truck.GameObject.IsDestroyed);
        Assert.True(car.IsDestroyed || car.GameObject.IsDestroyed);
        Assert.Null(Job.mechanicTruck);
        Assert.False(Job.minimapTarget.ActiveSelf);
        Assert.True(Job.finishedWork!.ActiveSelf);
        Job.FinishMechanicWork();
        Assert.Equal(coins + MechanicJob.TowPay, MoneyManager.Instance!.coin);
    }

    /// <summary>
    /// Cancels in mid-drive, then looks at each trace of being seated: the two flags, the player's
    /// parent and the car known to VehicleUI. The coins must be unchanged, and both vehicles must
    /// be gone.
    /// </summary>
    [Fact]
    public void CancellingTheTowTakesThePlayerOutAndFreesTheFlag()
    {
        using var rig = new PlayerRig();
        var truck = StartAndBoard(rig);
        var car = Job.breakedVehicle!;
        int coins = MoneyManager.Instance!.coin;
        rig.Game.Step(30);
        // Driving well above the pace the exit buttons allow: the cancel still takes the player out for real.
        truck.myRigidbody.Velocity = Vector3.Transform(Vector3.UnitZ, truck.Transform.Rotation) * 12f;
        // Guards the precondition, since a slow truck would test only the ordinary exit. The
        // velocity of 12 just set meets the second half at once, even if truck.speed has not been
        // updated yet.
        Assert.True(truck.speed > EnterExit.ExitSpeed || truck.myRigidbody.Velocity.Length() > 10f);
        // Pressing the button by its name also tests that it is wired to the cancel, which a
        // direct call to CancelMechanicWork would not.
        AdKit.Press(rig.Game, "CancelMechanicButton");
        rig.Game.Step(5, 0.02f);
        Assert.False(Gm.isWorking);
        Assert.False(EnterExit.Instance!.carEntered);
        Assert.False(EnterExit.Instance.inVehicle);
        Assert.Same(EnterExit.Instance.Transform, EnterExit.Instance.player!.Transform.Parent);
        Assert.Null(VehicleUI.Instance!.DrivenCar);
        Assert.True(truck.GameObject.IsDestroyed);
        Assert.True(car.GameObject.IsDestroyed);
        Assert.Equal(coins, MoneyManager.Instance!.coin);
        // A job start is ignored while isWorking is set, so reaching ToFare proves that the
        // cancelled tow really let go of the flag.
        TaxiJob.Instance!.StartTaxi();
        Assert.Equal(TaxiStage.ToFare, TaxiJob.Instance.stage);
    }

    /// <summary>
    /// The draw must avoid the previous index, but with a single place there is no other index to
    /// choose. The second half checks that such a start still gets through to ToCar.
    /// </summary>
    [Fact]
    public void ANewTowNeverStartsAtTheLastPlaceAndASinglePlaceStillWorks()
    {
        using var rig = new PlayerRig();
        rig.Game.Step(10, 0.02f);
        Job.StartMechanicWork();
        int first = Job.randomVehicleLocal;
        // The cancel between two starts is needed because a start is refused while a job is
        // running.
        Job.CancelMechanicWork();
        Job.StartMechanicWork();
        Assert.NotEqual(first, Job.randomVehicleLocal);
        Job.CancelMechanicWork();
        // After the list shrinks, the first start may still remember an index other than 0. Only
        // the second start has 0 both as the last place and as the only one.
        Points.carPoints = [Points.carPoints[0]];
        Job.StartMechanicWork();
        Assert.Equal(0, Job.randomVehicleLocal);
        Job.CancelMechanicWork();
        Job.StartMechanicWork();
        Assert.Equal(MechanicStage.ToCar, Job.stage);
    }

    /// <summary>
    /// The rows put 3 as the first index refused, so the valid ones are 0 to 2, and 255 is the
    /// largest a byte can hold. A refused byte is expected to show 0 because CarIndex is set to 0
    /// before the stream is read.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(1, 1)]
    [InlineData(3, 0)]
    [InlineData(255, 0)]
    public void ABrokenDownCarShowsTheModelItsStreamNamesAndIgnoresOnePastTheModels(byte sent, byte shown)
    {
        using var rig = new PlayerRig();
        // The template must be registered first, as Instantiate finds it by name.
        BreakedCar.Register(rig.Runtime);
        var car = rig.Runtime.Templates.Instantiate(BreakedCar.Template, new Vector3(20f, 0.1f, 20f), Quaternion.Identity).GetComponent<BreakedCar>()!;
        rig.Game.Step();
        // Set after the step, so the starting model is known whatever the car held by then.
        car.CarIndex = 0;
        Assert.Equal(BreakedCar.Models.Length, car.cars.Length);
        car.OnReadStream(new RuaLivre.Game.Online.NetStreamReader([sent]));
        Assert.Equal(shown, car.CarIndex);
        // Single rules out two models showing at once; the line after it checks that the one
        // showing is the right one.
        Assert.Single(car.cars, c => c.ActiveSelf);
        Assert.True(car.cars[shown].ActiveSelf);
    }

    /// <summary>
    /// Delivery, app delivery and taxi share one isWorking flag with the tow. A refused start must
    /// leave nothing half done: no stage, no vehicles and no HUD.
    /// </summary>
    [Theory]
    [InlineData("delivery")]
    [InlineData("app")]
    [InlineData("taxi")]
    public void ATowStartWhileAnotherJobRunsIsIgnored(string other)
    {
        using var rig = new PlayerRig();
        rig.Game.Step(10, 0.02f);
        if (other == "delivery") DeliveryJob.Instance!.CasualStartDelivery();
        else if (other == "app") DeliveryJob.Instance!.AppStartDelivery();
        else TaxiJob.Instance!.StartTaxi();
        // Without the flag taken by the other job, the tow would be right to start and the checks
        // below would mean nothing.
        Assert.True(Gm.isWorking);
        Job.StartMechanicWork();
        Assert.Equal(MechanicStage.Idle, Job.stage);
        Assert.Null(Job.mechanicTruck);
        Assert.Null(Job.breakedVehicle);
        Assert.False(Job.mechanicHud!.ActiveSelf);
        // Searches the whole runtime, so a car that was spawned but never stored in breakedVehicle
        // would be found too.
        Assert.Empty(rig.Runtime.FindAll<BreakedCar>());
    }
}
