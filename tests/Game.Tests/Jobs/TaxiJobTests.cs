/*
 * Follows a taxi ride from the stand to the fare and on to the destination, and checks the price,
 * the markers, the money and the working flag shared with other jobs. The job moves on when a car
 * reaches Points.Current: from ToFare to ToDestination, then to Idle with the price paid. Some
 * tests take a shortcut by calling StartTaxi and PickUp directly, with no driving. The last one
 * needs no game at all and checks only how JobPoints.Draw picks the next index.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Cars;
using RuaLivre.Game.Core;
using RuaLivre.Game.Economy;
using RuaLivre.Game.Jobs;
using RuaLivre.Game.Tests.Player;

namespace RuaLivre.Game.Tests.Jobs;

public class TaxiJobTests
{
    private static TaxiJob Job => TaxiJob.Instance!;
    private static TaxiPoints Points => TaxiPoints.Instance!;
    private static GameManager Gm => GameManager.Instance!;

    private static void DriveTo(PlayerRig rig, VehicleControl car, Vector3 at) => Boarding.PlaceAt(rig, car.myRigidbody, car.Transform, at, 0.3f);

    /// <summary>
    /// Covers a full ride. If the price were 500 and the player had 1000 coins, the balance must be
    /// 1500 after the drop-off and still 1500 after the extra DropOff call at the end.
    /// </summary>
    [Fact]
    public void ARideFromTheStandPaysTheFareOnceAndFreesTheWorkingFlag()
    {
        using var rig = new PlayerRig();
        rig.Game.Step(30, 0.02f);
        Assert.False(Gm.isWorking);
        // The start button shows only at the taxi stand.
        Assert.False(Job.startTaxiButton!.ActiveSelf);
        Boarding.StandAt(rig, Points.taxiStand!.Position);
        Assert.True(Job.startTaxiButton!.ActiveSelf, "the stand offers the taxi job");
        Boarding.Press(rig, Key.N);
        Assert.True(Gm.isWorking);
        Assert.Equal(TaxiStage.ToFare, Job.stage);
        // Kept in a local because the pick-up replaces Points.Current with the destination, and
        // the two are compared later.
        var fare = Points.Current!;
        Assert.True(fare.GameObject.ActiveSelf);
        Assert.True(Job.minimapTarget!.ActiveSelf);
        Assert.Equal(fare.Position, Job.minimapTarget.Transform.Position);
        // Only the point being served may be active, otherwise the player would see several fares
        // at once.
        Assert.Single(Points.taxiPoints, p => p.GameObject.ActiveSelf);
        Assert.Equal("0", Job.allTaxiEarnsText!.Text);

        // On foot at the fare nothing happens: the fare wants a car.
        Boarding.StandAt(rig, fare.Position);
        Assert.Equal(TaxiStage.ToFare, Job.stage);

        // The car is taken only now, after the visit on foot, so the stage can change for no
        // reason but arriving in a vehicle.
        var car = Boarding.Drive(rig);
        DriveTo(rig, car, fare.Position);
        Assert.Equal(TaxiStage.ToDestination, Job.stage);
        var destination = Points.Current!;
        Assert.NotSame(fare, destination);
        // InRange includes both ends, so 400 and 799 are both valid prices.
        Assert.InRange(Job.taxiValue, 400, 799);
        Assert.Equal(Job.taxiValue.ToString(), Job.allTaxiEarnsText.Text);
        // The price is copied before the drop-off, so the later sum does not depend on what the
        // job does with taxiValue when it ends.
        int price = Job.taxiValue;
        int before = MoneyManager.Instance!.coin;

        DriveTo(rig, car, destination.Position);
        rig.Game.Step(30, 0.02f);
        Assert.Equal(before + price, MoneyManager.Instance!.coin);
        Assert.Equal(TaxiStage.Idle, Job.stage);
        Assert.False(Gm.isWorking);
        Assert.True(Job.taxiFinished!.ActiveSelf);
        Assert.False(Job.taxiHud!.ActiveSelf);
        Assert.False(Job.minimapTarget.ActiveSelf);
        Assert.DoesNotContain(Points.taxiPoints, p => p.GameObject.ActiveSelf);
        // Staying at the destination pays nothing more.
        Job.DropOff();
        Assert.Equal(before + price, MoneyManager.Instance!.coin);
    }

    [Fact]
    public void CancellingFreesTheFlagPaysNothingAndAnotherJobStarts()
    {
        using var rig = new PlayerRig();
        rig.Game.Step(10, 0.02f);
        int coins = MoneyManager.Instance!.coin;
        Job.StartTaxi();
        Assert.True(Gm.isWorking);
        // Called directly, so the cancel comes after the pick-up without a car or a drive. That is
        // the case where a price might wrongly be paid.
        Job.PickUp();
        rig.Game.Step(30);
        Ads.AdKit.Press(rig.Game, "CancelTaxiButton");
        Assert.False(Gm.isWorking);
        Assert.Equal(TaxiStage.Idle, Job.stage);
        Assert.False(Job.taxiHud!.ActiveSelf);
        Assert.False(Job.minimapTarget!.ActiveSelf);
        Assert.Equal(coins, MoneyManager.Instance!.coin);
        // A second start succeeds only if the cancel reset the flag as well as the stage.
        Job.StartTaxi();
        Assert.Equal(TaxiStage.ToFare, Job.stage);
    }

    [Fact]
    public void AStartWhileAnotherJobRunsIsIgnored()
    {
        using var rig = new PlayerRig();
        rig.Game.Step(10, 0.02f);
        // Setting the flag by hand is enough: the refusal depends on the shared flag, and no other
        // job has to be running.
        Gm.isWorking = true;
        Job.StartTaxi();
        Assert.Equal(TaxiStage.Idle, Job.stage);
        Assert.False(Job.taxiHud!.ActiveSelf);
        Assert.False(Job.minimapTarget!.ActiveSelf);
    }

    /// <summary>
    /// isWorking belongs to GameManager and not to the job. If it stayed true over a scene load,
    /// every later start would be refused with no job left to cancel.
    /// </summary>
    [Fact]
    public void SettingUpTheMapClearsAWorkingFlagLeftFromBefore()
    {
        using var rig = new PlayerRig();
        rig.Game.Step(10, 0.02f);
        Job.StartTaxi();
        Assert.True(Gm.isWorking);
        rig.Runtime.Scenes.LoadSceneNow(GameScenes.CityMap);
        // The new scene's job may be missing or not yet enabled for a while, so both conditions
        // are awaited before the flag is read.
        rig.Game.RunUntil(() => TaxiJob.Instance != null && TaxiJob.Instance.IsActiveAndEnabled, 5f);
        Assert.False(Gm.isWorking);
        TaxiJob.Instance!.StartTaxi();
        Assert.Equal(TaxiStage.ToFare, TaxiJob.Instance.stage);
    }

    /// <summary>
    /// A last value of -1 is no valid index and so excludes nothing. With count 2 and last 0 each
    /// draw must give 1; with count 5 and last 3 it may give 0, 1, 2 or 4. With count 1 the answer
    /// is 0 even when last is 0, so a draw that retried until it differed would never return.
    /// </summary>
    [Theory]
    [InlineData(1, -1)]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(2, 1)]
    [InlineData(5, 3)]
    public void ThePointDrawNeverRepeatsAndEndsWithASinglePoint(int count, int last)
    {
        // The fixed seed makes the fifty draws the same on every run, so a failure can be
        // repeated.
        var random = new Random(1);
        for (int i = 0; i < 50; i++)
        {
            int drawn = JobPoints.Draw(random, count, last);
            Assert.InRange(drawn, 0, count - 1);
            if (count > 1) Assert.NotEqual(last, drawn);
        }
    }
}
