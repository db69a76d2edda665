/*
 * Plays the delivery work through to its pay, both the shift offered at a restaurant and the
 * orders taken from the phone app. Shift earnings gather in the job and reach the wallet only when
 * the player collects them on the finished page, once or threefold after an advert; an app order
 * pays its fee at the door. Both kinds hold the shared working flag, which keeps other jobs from
 * starting, and must free it when they end or are cancelled. The tests move the motorcycle
 * straight to each point, press buttons and keys, and compare the wallet before and after.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Game.Economy;
using RuaLivre.Game.Jobs;
using RuaLivre.Game.Moto;
using RuaLivre.Game.Tests.Ads;
using RuaLivre.Game.Tests.Player;

namespace RuaLivre.Game.Tests.Jobs;

public class DeliveryJobTests
{
    /// <summary>
    /// These shortcuts look up the current instance on each use, so a rig has to exist before any
    /// of them is read.
    /// </summary>
    private static DeliveryJob Job => DeliveryJob.Instance!;
    private static DeliveryPoints Points => DeliveryPoints.Instance!;
    private static GameManager Gm => GameManager.Instance!;
    private static int Coins => MoneyManager.Instance!.coin;

    private static void RideTo(PlayerRig rig, MotoController moto, Vector3 at) => Boarding.PlaceAt(rig, moto.rb, moto.Transform, at, 0.5f);

    /// <summary>A city whose adverts load as asked.</summary>
    private static PlayerRig City(bool adsFail = false)
    {
        var rig = new PlayerRig(loadCity: false);
        // Adverts are configured before the city scene loads, which is why the rig is created
        // without a city.
        AdKit.Configure(rig.Game, adsFail, 0.5f);
        rig.Runtime.Scenes.LoadSceneNow(GameScenes.CityMap);
        // Waits for the player to be spawned, then steps a little more so the scene settles.
        rig.Game.RunUntil(() => rig.Spawner?.Created != null, 2f);
        rig.Game.Step(10, 0.02f);
        return rig;
    }

    /// <summary>A shift delivered to its end, its money waiting on the finished page.</summary>
    private static int FinishShift()
    {
        Job.CasualStartDelivery();
        // Five is the largest number of houses a shift can have, so the bound only stops a shift
        // that fails to end; normally the loop leaves when the job clears its flag.
        for (int i = 0; i < 5 && Job.casualDelivery; i++) Job.CasualDeliver();
        Assert.True(Job.payoutPending);
        // The total is returned while still unpaid, so callers can compare the wallet before and
        // after collecting it.
        return Job.allDeliveryEarn;
    }

    [Fact]
    public void AShiftByMotorcycleGoesFromTheRestaurantToEachHouseAndPaysOnce()
    {
        using var rig = new PlayerRig();
        var moto = Boarding.Ride(rig);
        Assert.False(Gm.isWorking);
        var restaurant = Points.jobs[0];
        Assert.True(restaurant.GameObject.ActiveSelf);
        RideTo(rig, moto, restaurant.Position);
        Assert.True(Job.startDeliveryButton!.ActiveSelf, "the restaurant offers the shift");
        Boarding.Press(rig, Key.N);
        Assert.True(Gm.isWorking);
        Assert.True(Job.casualDelivery);
        Assert.InRange(Job.deliveryTarget, 3, 5);
        Assert.Equal(1, Job.clothes!.bagActived);
        Assert.True(Job.clothes.DeliveryBag!.ActiveSelf, "the bag is on the rider's back");
        Assert.True(Job.deliveryHud!.ActiveSelf);
        // While a shift runs, no restaurant marker is left to offer another.
        Assert.DoesNotContain(Points.jobs, j => j.GameObject.ActiveSelf);
        Assert.Equal($"0/{Job.deliveryTarget}", Job.deliveredText!.Text);

        int target = Job.deliveryTarget, sum = 0;
        Transform? last = null;
        for (int n = 1; n <= target; n++)
        {
            var house = Points.CurrentHouse!;
            // The next house must differ from the one just served; in the first round there is
            // none to compare with.
            Assert.NotSame(last, house);
            Assert.Single(Points.housePoints, h => h.GameObject.ActiveSelf);
            Assert.Equal(house.Position, Job.minimapTarget!.Transform.Position);
            // The button must be absent before arrival, so that its appearance below is due to
            // reaching the house.
            Assert.False(Job.casualDeliverButton!.ActiveSelf);
            RideTo(rig, moto, house.Position);
            Assert.True(Job.casualDeliverButton!.ActiveSelf, "the house offers the delivery");
            int before = Job.allDeliveryEarn;
            Boarding.Press(rig, Key.N);
            Assert.Equal(n, Job.delivered);
            // The pay for one house is the growth of the running total, which must equal its value
            // plus its tip.
            int pay = Job.allDeliveryEarn - before;
            Assert.Equal(Job.deliveryValue + Job.deliveryTips, pay);
            Assert.InRange(Job.deliveryValue, 100, 299);
            Assert.InRange(Job.deliveryTips, 20, 59);
            sum += pay;
            last = house;
        }
        Assert.False(Job.casualDelivery);
        Assert.False(Gm.isWorking);
        Assert.Equal(0, Job.clothes.bagActived);
        Assert.False(Job.clothes.DeliveryBag.ActiveSelf);
        Assert.False(Job.minimapTarget!.ActiveSelf);
        Assert.True(Job.deliveryFinished!.ActiveSelf);
        Assert.All(Points.jobs, j => Assert.True(j.GameObject.ActiveSelf));
        // One house pays from 100 + 20 = 120 up to 299 + 59 = 358, so a shift of three brings 360
        // to 1074.
        Assert.InRange(sum, target * 120, target * 358);

        // The wallet is read after the last house and before collecting, so the whole sum must
        // arrive with the button.
        int coins = Coins;
        rig.Game.Step(30);
        AdKit.Press(rig.Game, "Recive1xButton");
        Assert.Equal(coins + sum, Coins);
        Assert.False(Job.deliveryFinished.ActiveSelf);
        // A second call finds nothing pending and must leave the wallet as it is.
        Job.Recive1x();
        Assert.Equal(coins + sum, Coins);
    }

    [Fact]
    public void CancellingTheShiftFreesTheFlagAndTakesTheBagOff()
    {
        using var rig = City();
        int coins = Coins;
        Job.CasualStartDelivery();
        // One house is served before cancelling, so there are earnings to lose: the wallet must
        // end where it began.
        Job.CasualDeliver();
        rig.Game.Step(30);
        AdKit.Press(rig.Game, "CancelDeliveryButton");
        Assert.False(Gm.isWorking);
        Assert.False(Job.casualDelivery);
        Assert.Equal(0, Job.clothes!.bagActived);
        Assert.False(Job.deliveryHud!.ActiveSelf);
        Assert.False(Job.deliveryFinished!.ActiveSelf);
        Assert.DoesNotContain(Points.housePoints, h => h.GameObject.ActiveSelf);
        Assert.Equal(coins, Coins);
        // Another job starts at once.
        TaxiJob.Instance!.StartTaxi();
        Assert.Equal(TaxiStage.ToFare, TaxiJob.Instance.stage);
        // And while it runs, no shift starts.
        Job.CasualStartDelivery();
        Assert.False(Job.casualDelivery);
    }

    /// <summary>
    /// The ways a threefold payout can go after its button is pressed: the advert is watched, the
    /// single payout is taken first, loading fails, the advert is closed early, or another screen's
    /// advert is watched afterwards.
    /// </summary>
    public enum Triple { Watched, OneTimeWhileLoading, FailedLoad, ClosedEarly, LaterOtherAdvert }

    /// <summary>
    /// The second value is how many times the shift's total must reach the wallet: with a total of
    /// 600, Watched adds 1800 and the other paths add 600.
    /// </summary>
    [Theory]
    [InlineData(Triple.Watched, 3)]
    [InlineData(Triple.OneTimeWhileLoading, 1)]
    [InlineData(Triple.FailedLoad, 1)]
    [InlineData(Triple.ClosedEarly, 1)]
    [InlineData(Triple.LaterOtherAdvert, 1)]
    public void TheTriplePayoutPaysOnlyWhilePendingAndExactlyOnce(Triple path, int times)
    {
        using var rig = City(adsFail: path == Triple.FailedLoad);
        int total = FinishShift();
        int coins = Coins;
        rig.Game.Step(30);
        AdKit.Press(rig.Game, "Recive3xButton");
        Assert.True(Job.waitingAd);
        var provider = AdKit.Provider(rig.Game);
        switch (path)
        {
            case Triple.Watched:
                AdKit.WatchToEnd(rig.Game);
                break;
            case Triple.OneTimeWhileLoading:
                // Collecting once while the advert is still loading settles the payout, so
                // watching that advert to its end must add nothing.
                Job.Recive1x();
                AdKit.WatchToEnd(rig.Game);
                break;
            case Triple.FailedLoad:
                // A failed load ends the wait but leaves the payout pending, so the player can
                // still collect it once.
                rig.Game.RunUntil(() => !Job.waitingAd, 5f);
                Assert.True(Job.deliveryFinished!.ActiveSelf, "the page stays after a failed advert");
                Job.Recive1x();
                break;
            case Triple.ClosedEarly:
                // The advert has to be on screen before it can be closed; loading takes the time
                // set in City.
                rig.Game.RunUntil(() => provider.Showing != null, 5f);
                AdKit.Press(rig.Game, "AdClose");
                rig.Game.RunUntil(() => !Job.waitingAd, 5f);
                Assert.True(Job.deliveryFinished!.ActiveSelf);
                Job.Recive1x();
                break;
            case Triple.LaterOtherAdvert:
                rig.Game.RunUntil(() => provider.Showing != null, 5f);
                AdKit.Press(rig.Game, "AdClose");
                rig.Game.RunUntil(() => !Job.waitingAd, 5f);
                // The request is cleared on closing, so a later reward meant for another screen
                // cannot match it.
                Assert.Equal(0, Job.adRequest);
                var other = OtherRewardScreen.Create();
                rig.Game.Step();
                other.Ask();
                AdKit.WatchToEnd(rig.Game);
                Assert.Equal(1, other.granted);
                // The other screen gets its reward while the delivery pay stays uncollected.
                Assert.Equal(coins, Coins);
                Job.Recive1x();
                break;
        }
        rig.Game.Step(30);
        Assert.Equal(coins + times * total, Coins);
        Assert.False(Job.payoutPending);
        Assert.False(Job.waitingAd);
        Assert.False(Job.deliveryFinished!.ActiveSelf);
        // Nothing later pays it again.
        Job.Recive1x();
        // Calls the reward handler directly, as a late advert would, to show that a settled payout
        // is not paid again.
        Job.AdUnlockLogic(Job.adRequest);
        Assert.Equal(coins + times * total, Coins);
    }

    [Fact]
    public void WithASingleHouseTheShiftStillGoesOn()
    {
        using var rig = City();
        // With one house left, the rule against serving the same house twice running cannot be
        // kept; the shift must reuse it rather than stall.
        Points.housePoints = [Points.housePoints[0]];
        // -1 matches no index, so the first pick starts without a previous house.
        Points.lastHousePoint = -1;
        int total = FinishShift();
        // Three houses at the least pay, 3 * 120, up to five at the most, 5 * 358.
        Assert.InRange(total, 360, 1790);
        Assert.Equal(0, Points.lastHousePoint);
    }

    [Fact]
    public void LeavingAHouseHidesItsDeliverButton()
    {
        using var rig = new PlayerRig();
        var moto = Boarding.Ride(rig);
        Job.CasualStartDelivery();
        var house = Points.CurrentHouse!;
        RideTo(rig, moto, house.Position);
        Assert.True(Job.casualDeliverButton!.ActiveSelf);
        // Fifteen units sideways takes the motorcycle out of the house's reach.
        RideTo(rig, moto, house.Position + new Vector3(15f, 0, 0));
        Assert.False(Job.casualDeliverButton.ActiveSelf);
    }
}

/// <summary>
/// Covers orders taken through the phone. The stages go from Searching to Offer, ToRestaurant and
/// ToHouse and then back to Searching, and the working flag stays set all the way until the player
/// cancels.
/// </summary>
public class DeliveryAppTests
{
    private static DeliveryJob Job => DeliveryJob.Instance!;
    private static DeliveryPoints Points => DeliveryPoints.Instance!;

    [Fact]
    public void AnAppOrderIsOfferedFetchedDeliveredAndPaidItsFeeThenTheAppWaitsAgain()
    {
        using var rig = new PlayerRig();
        rig.Game.Step(30, 0.02f);
        var phone = RuaLivre.Game.Player.Phone.Instance!;
        Boarding.Press(rig, Key.H);
        Assert.True(phone.phoneOpen);
        rig.Game.Step(30);
        AdKit.Press(rig.Game, "DeliveryApp");
        Assert.True(Job.appDeliveryStart!.ActiveInHierarchy);
        AdKit.Press(rig.Game, "AppStartButton");
        Assert.True(GameManager.Instance!.isWorking);
        Assert.Equal(AppStage.Searching, Job.appStage);
        Assert.Equal(1, Job.clothes!.bagActived);
        // The phone is put away so that the order arrives with it closed, the case in which a
        // notice is due.
        Boarding.Press(rig, Key.H);
        Assert.False(phone.phoneOpen);

        // The order arrives after 10 to 19 seconds, with a notice as the phone is away.
        rig.Game.RunUntil(() => Job.appStage == AppStage.Offer, 25f);
        Assert.True(Job.appNotification!.ActiveSelf);
        Assert.InRange(Job.deliveryValue, 100, 299);
        Assert.Equal("$" + Job.deliveryValue, Job.appDeliveryValue!.Text);
        Assert.Equal(Job.deliveryValue.ToString(), Job.allDeliveryEarnsText!.Text);
        Boarding.Press(rig, Key.H);
        rig.Game.Step(30);
        Assert.False(Job.appNotification.ActiveSelf);
        AdKit.Press(rig.Game, "DeliveryApp");
        AdKit.Press(rig.Game, "AppAcceptButton");
        Assert.Equal(AppStage.ToRestaurant, Job.appStage);
        // The job keeps the index of the restaurant it picked, which leads the test to the right
        // marker.
        var restaurant = Points.restaurantPoints[Points.lastRestaurantPoint];
        Assert.True(restaurant.GameObject.ActiveSelf);
        Assert.Equal(restaurant.Position, Job.minimapTarget!.Transform.Position);
        Boarding.Press(rig, Key.H);

        var moto = Boarding.Ride(rig);
        // Clears the motorcycle's speed so it stays where it is put, sets it half a unit above the
        // point, and steps a tenth of a second so the arrival is noticed.
        void RideTo(System.Numerics.Vector3 at)
        {
            if (moto.rb != null) { moto.rb.Velocity = default; moto.rb.AngularVelocity = default; }
            moto.Transform.Position = at + new System.Numerics.Vector3(0, 0.5f, 0);
            rig.Game.Step(5, 0.02f);
        }
        RideTo(restaurant.Position);
        Assert.True(Job.appRestaurantButton!.ActiveSelf);
        Boarding.Press(rig, Key.N);
        Assert.Equal(AppStage.ToHouse, Job.appStage);
        Assert.False(restaurant.GameObject.ActiveSelf);
        var house = Points.CurrentHouse!;
        RideTo(house.Position);
        Assert.True(Job.appDeliverButton!.ActiveSelf);
        // Both figures are noted before the key press, because delivering pays at once and sends
        // the app looking for the next order.
        int coins = MoneyManager.Instance!.coin, fee = Job.deliveryValue;
        Boarding.Press(rig, Key.N);
        Assert.Equal(coins + fee, MoneyManager.Instance!.coin);
        Assert.Equal(AppStage.Searching, Job.appStage);
        Assert.True(Job.moreDeliveryOneTime!.ActiveSelf);
        Assert.True(GameManager.Instance!.isWorking);

        // Cancelling from the job panel ends the app job and frees the flag.
        rig.Game.Step(30);
        AdKit.Press(rig.Game, "CancelDeliveryButton");
        Assert.False(Job.appDelivery);
        Assert.False(GameManager.Instance!.isWorking);
        Assert.Equal(0, Job.clothes.bagActived);
        // The long run gives a search that was still waiting time to produce an offer; the stage
        // must stay Idle.
        rig.Game.Step(1500);
        Assert.Equal(AppStage.Idle, Job.appStage);
    }

    [Fact]
    public void DecliningAnOfferWaitsForAnotherAndAnOrderWhileThePhoneIsOpenShowsNoNotice()
    {
        using var rig = new PlayerRig();
        rig.Game.Step(10, 0.02f);
        // Replaces the wait for an order with one second, so each offer comes well within the
        // five-second limits.
        Job.orderWait = () => 1f;
        // The phone is opened before the search starts, so the order arrives while the player can
        // already see it.
        Boarding.Press(rig, Key.H);
        Job.AppStartDelivery();
        rig.Game.RunUntil(() => Job.appStage == AppStage.Offer, 5f);
        Assert.False(Job.appNotification!.ActiveSelf);
        // Declining drops this order only; the search goes on and a second offer must follow.
        Job.AppDeclineDelivery();
        Assert.Equal(AppStage.Searching, Job.appStage);
        Assert.True(Job.appDeliverySearch!.ActiveSelf);
        rig.Game.RunUntil(() => Job.appStage == AppStage.Offer, 5f);
        // Cancelled while an offer is open rather than during the search, and it must still free
        // the working flag and return to the start page.
        Job.AppCancelSearch();
        Assert.False(GameManager.Instance!.isWorking);
        Assert.True(Job.appDeliveryStart!.ActiveSelf);
    }
}
