/*
 * Exercises the gas-station screen: fuel bought with coins or earned by an advert, vehicles held
 * while the screen is open, and the button, switches, gauge and notices around it. Station wraps a
 * player rig; Riding and Driving board a vehicle and then set its fuel and the coins, and Open
 * shows the screen and runs one step. Tests call the same screen methods a button would and read
 * back fuel, wallet and widgets. The screen and the wallet are static instances that belong to the
 * running game, so a Station must be disposed when its test ends.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Cars;
using RuaLivre.Game.Content;
using RuaLivre.Game.Economy;
using RuaLivre.Game.Moto;
using RuaLivre.Game.Player;
using RuaLivre.Game.Tests.Ads;
using RuaLivre.Game.Tests.Player;

namespace RuaLivre.Game.Tests.Cars;

public class GasStationTests
{
    /// <summary>The player in the city with the wallet and the fuel set, on their own motorcycle or in their car.</summary>
    sealed class Station : IDisposable
    {
        public readonly PlayerRig Rig;

        public Station(string? motorcycle = null) => Rig = new PlayerRig(motorcycle: motorcycle);
        /// <summary>
        /// Looked up on each access instead of being stored, so it gives the instance that is
        /// current at that moment.
        /// </summary>
        public VehicleUI Ui => VehicleUI.Instance!;
        public MoneyManager Wallet => MoneyManager.Instance!;
        public MotoController? Moto;
        public VehicleControl? Car;

        public static Station Riding(float fuel, int coins = 2000, bool ads = false, string? motorcycle = null)
        {
            var s = new Station(motorcycle);
            if (ads) AdKit.Configure(s.Rig.Game, fail: false, delay: 0.5f);
            s.Moto = Boarding.Ride(s.Rig);
            // Fuel is set after boarding and no step follows, so a test starts from exactly this
            // amount.
            s.Moto.motoFuel!.fuel = fuel;
            s.SetCoins(coins);
            return s;
        }

        public static Station Driving(float fuel, int coins = 2000)
        {
            var s = new Station();
            s.Car = Boarding.Drive(s.Rig);
            s.Car.GetComponent<CarFuel>()!.fuel = fuel;
            s.SetCoins(coins);
            return s;
        }

        public void SetCoins(int coins)
        {
            // Emptying the wallet first makes the balance exactly the requested amount, whatever
            // the player started with.
            Wallet.RemoveCoin(Wallet.coin);
            Wallet.AddCoin(coins);
        }

        /// <summary>
        /// The motorcycle wins if there is one, and otherwise the car is read. With neither set
        /// this throws, which is why the passenger test reads the car's tank directly.
        /// </summary>
        public float Fuel => Moto?.motoFuel!.fuel ?? Car!.GetComponent<CarFuel>()!.fuel;

        public void Open()
        {
            Ui.OpenGasStation();
            Rig.Step();
        }

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// A paid refuel costs 100 coins, adds 30 and stops at 100.1. So 20 becomes 50, while 90 would
    /// reach 120 and is cut to 100.1 at the full price. With 99 coins nothing changes but the
    /// warning.
    /// </summary>
    [Theory]
    [InlineData(99, 20f, 20f, 99, true)]
    [InlineData(100, 20f, 50f, 0, false)]
    [InlineData(250, 90f, 100.1f, 150, false)]
    public void APaidRefuelNeedsAHundredCoins(int coins, float fuel, float after, int coinsAfter, bool warned)
    {
        using var s = Station.Riding(fuel, coins);
        s.Open();
        s.Ui.Refuel();
        Assert.Equal(after, s.Fuel, 2);
        Assert.Equal(coinsAfter, s.Wallet.coin);
        Assert.Equal(warned, s.Ui.warningNotEnoughCoins!.ActiveSelf);
        // Repaints the screen by hand, so the text is compared with the new fuel without a step
        // running in between.
        s.Ui.UpdateUI();
        Assert.Equal(VehicleUI.PercentText(after), s.Ui.fuelPercent!.Text);
    }

    /// <summary>
    /// A tank counts as full from 100, although a refuel may fill it to 100.1. Both values must be
    /// refused before the wallet is touched.
    /// </summary>
    [Theory]
    [InlineData(100f)]
    [InlineData(100.1f)]
    public void AFullTankIsRefusedWithoutCharge(float fuel)
    {
        using var s = Station.Driving(fuel);
        s.Open();
        s.Ui.Refuel();
        Assert.Equal(fuel, s.Fuel);
        Assert.Equal(2000, s.Wallet.coin);
        Assert.True(s.Ui.tankFull!.ActiveSelf);
        Assert.False(s.Ui.refuelButton!.Interactable);
        Assert.Equal("100%", s.Ui.fuelPercent!.Text);
    }

    [Fact]
    public void APassengerIsNotChargedAndFillsNothing()
    {
        using var s = new Station();
        s.Rig.Game.Step(60, 0.02f);
        var car = Boarding.Own(s.Rig).myCar!;
        var ee = EnterExit.Instance!;
        // The passenger's seat is taken by naming the car and calling the entry method directly;
        // the check on the entered flag confirms that it worked before any refuel is tried.
        ee.vehicle!.passagnerCar = car;
        ee.ActiveFrontPassangerCar(true);
        Assert.True(ee.carFrontPassangerEntered);
        car.GetComponent<CarFuel>()!.fuel = 10f;
        s.Open();
        s.Ui.Refuel();
        // Both ways to refuel are tried, by coins and by advert. The advert must not even be
        // requested, so the waiting flag stays clear.
        s.Ui.ReFuelOpenAd();
        Assert.Equal(10f, car.GetComponent<CarFuel>()!.fuel);
        Assert.Equal(2000, s.Wallet.coin);
        Assert.False(s.Ui.waitingAd);
        // No gauge and no switches for a passenger.
        s.Rig.Step();
        Assert.False(s.Ui.fuelGauge!.ActiveSelf);
        Assert.False(s.Ui.carSwitches!.ActiveSelf);
    }

    /// <summary>
    /// The ordinary advert adds 30, as a paid refuel does, while the full one goes straight to the
    /// 100.1 limit.
    /// </summary>
    [Theory]
    [InlineData(false, 20f, 50f)]
    [InlineData(true, 20f, 100.1f)]
    public void AnAdvertRefuelPaysOnceAfterTheAdvertIsWatchedToItsEnd(bool full, float fuel, float after)
    {
        using var s = Station.Riding(fuel, ads: true);
        var g = s.Rig.Game;
        s.Open();
        if (full) s.Ui.FullReFuelOpenAd(); else s.Ui.ReFuelOpenAd();
        Assert.True(s.Ui.waitingAd);
        var p = AdKit.Provider(g);
        g.RunUntil(() => p.Showing != null, 5f);
        var ad = p.Showing!;
        // Stops with less than a second left to play, the latest moment at which the reward must
        // still be missing.
        g.RunUntil(() => ad.Remaining < 1f, 15f);
        Assert.Equal(fuel, s.Fuel); // nothing before the end, and no burning at the pump
        g.RunUntil(() => ad.Watched, 2f);
        // The reward is in the tank within two steps of the advert being watched, before its close
        // button is pressed.
        g.Step(2);
        Assert.Equal(after, s.Fuel, 3);
        Assert.False(s.Ui.waitingAd);
        AdKit.Press(g, "AdClose");
        // Another screen's later advert pays that screen only.
        var other = OtherRewardScreen.Create();
        g.Step();
        other.Ask();
        AdKit.WatchToEnd(g);
        g.Step(3);
        Assert.Equal(1, other.granted);
        // Were the first request still open, this second reward would raise the fuel again. An
        // unchanged tank shows that the request was used up.
        Assert.Equal(after, s.Fuel, 3);
        Assert.Equal(2000, s.Wallet.coin);
    }

    public enum Ending { FailedLoad, ClosedEarly }

    [Theory]
    [InlineData(Ending.FailedLoad)]
    [InlineData(Ending.ClosedEarly)]
    public void AFailedOrEarlyClosedAdvertGrantsNothingAndLeavesNoWaitingFlag(Ending how)
    {
        using var s = Station.Riding(20f);
        var g = s.Rig.Game;
        AdKit.Configure(g, fail: how == Ending.FailedLoad, delay: 0.5f);
        s.Open();
        s.Ui.ReFuelOpenAd();
        var p = AdKit.Provider(g);
        // A failed load must clear the waiting flag without any action by the player. In the other
        // case the advert is closed halfway through its required time.
        if (how == Ending.FailedLoad) g.RunUntil(() => !s.Ui.waitingAd, 3f);
        else
        {
            g.RunUntil(() => p.Showing != null, 5f);
            AdKit.Seconds(g, p.rewardedSeconds / 2);
            AdKit.Press(g, "AdClose");
        }
        Assert.False(s.Ui.waitingAd);
        // Zero means that no request is outstanding. A number left here could claim the reward of
        // a later advert.
        Assert.Equal(0, s.Ui.adRequest);
        // Whatever reward comes later is someone else's.
        AdKit.Configure(g, fail: false, delay: 0.5f);
        var other = OtherRewardScreen.Create();
        g.Step();
        other.Ask();
        AdKit.WatchToEnd(g);
        g.Step(3);
        Assert.Equal(1, other.granted);
        Assert.Equal(20f, s.Fuel, 3);
    }

    [Theory]
    [InlineData("MotoStreet")]
    [InlineData("MotoCommuter")]
    [InlineData("MotoSport")]
    public void TheStationScreenHoldsTheVehiclesAndLetsThemGoOnClose(string motorcycle)
    {
        using var s = Station.Riding(50f, motorcycle: motorcycle);
        var car = Boarding.Own(s.Rig).myCar!;
        // The player walked past their car on the way: it is their current car too.
        EnterExit.Instance!.vehicle!.currentCar = car;
        var moto = s.Moto!;
        var input = s.Rig.Runtime.Input;
        s.Open();
        // Height is left free, so a held vehicle can still rest on its suspension.
        var frozen = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
        Assert.Equal(frozen, moto.rb!.Constraints);
        Assert.Equal(frozen, car.myRigidbody.Constraints);
        Assert.False(s.Ui.gameCanvas!.ActiveSelf);
        Assert.True(s.Ui.gasStationCanvas!.ActiveSelf);
        var at = moto.Transform.Position;
        input.SetKey(Key.W, true);
        // The key is held for 120 steps of 0.02 s, which is 2.4 s of full throttle against the
        // hold.
        s.Rig.Game.Step(120, 0.02f);
        // Only the horizontal distance is measured, because the vertical axis is not frozen and
        // may shift a little.
        Assert.True(Vector2.Distance(new(at.X, at.Z), new(moto.Transform.Position.X, moto.Transform.Position.Z)) < 0.05f, "moved while held");
        Assert.Equal(50f, s.Fuel); // the engine is off at the pump

        s.Ui.CloseGasStation();
        Assert.Equal(RigidbodyConstraints.None, moto.rb.Constraints);
        Assert.Equal(RigidbodyConstraints.None, car.myRigidbody.Constraints);
        Assert.True(s.Ui.gameCanvas.ActiveSelf);
        Assert.False(s.Ui.gasStationCanvas.ActiveSelf);
        // The key is still down from before, so the motorcycle must pull away with no new input,
        // and it burns fuel again as it does.
        s.Rig.Game.Step(120, 0.02f);
        input.SetKey(Key.W, false);
        Assert.True(Vector3.Distance(at, moto.Transform.Position) > 2f, "rides off once let go");
        Assert.True(s.Fuel < 50f);
    }

    [Theory]
    [InlineData("MotoStreet")]
    [InlineData("MotoCommuter")]
    [InlineData("MotoSport")]
    public void TheButtonComesWithTheOwnVehicleInTheVolumeForItsRiderAndComesBackOnClose(string motorcycle)
    {
        using var s = new Station(motorcycle);
        var g = s.Rig.Game;
        g.Step(60, 0.02f);
        var moto = Boarding.Own(s.Rig).myMotorcycle!;
        var station = CityPlaces.Of(PlaceKind.GasStation).First();
        var (centre, rot) = GasStations.Forecourt(station);
        // Parked (kinematic) it may be placed: under the canopy in the lane between the first two pumps, facing the street.
        moto.Transform.SetPositionAndRotation(centre with { Y = 0.17f } + Vector3.Transform(new Vector3(-4f, 0, 2f), rot), rot);
        g.Step(5, 0.02f);
        // The volume recognises the motorcycle by ownership even with nobody on it; the button has
        // the further condition that its owner is riding.
        Assert.True(GasStationTrigger.HoldsOwnVehicle(s.Rig.Runtime));
        // On foot beside it there is nothing to fill: the button waits for the rider.
        Assert.False(s.Ui.gasStationButton!.ActiveSelf);
        Boarding.Ride(s.Rig, moto);
        s.Rig.Step();
        Assert.True(s.Ui.gasStationButton.ActiveSelf);
        s.Open();
        Assert.False(s.Ui.gasStationButton.ActiveSelf);
        s.Ui.CloseGasStation();
        Assert.True(s.Ui.gasStationButton.ActiveSelf, "offered again while still at the pumps");

        // Riding away out of the volume takes the button away.
        var input = s.Rig.Runtime.Input;
        input.SetKey(Key.W, true);
        // Waits for the button to go instead of for a fixed time, since the three motorcycles need
        // not leave the volume equally fast.
        g.RunUntil(() => !s.Ui.gasStationButton.ActiveSelf, 20f);
        input.SetKey(Key.W, false);
        Assert.False(GasStationTrigger.HoldsOwnVehicle(s.Rig.Runtime));
    }

    [Fact]
    public void TheSwitchesFlipTheDrivenCarsLightsAndPaintTheirIcons()
    {
        using var s = Station.Driving(50f);
        s.Rig.Step();
        Assert.True(s.Ui.carSwitches!.ActiveSelf);
        Assert.False(s.Ui.motorbikeSwitches!.ActiveSelf);
        Assert.Equal(Color.White, VehicleUI.IconColor(s.Ui.CarLight));
        // The switch works as a toggle and takes effect within the call: flag and icon colour are
        // both checked before any step, and the second call turns them back.
        s.Ui.EnableLights();
        Assert.Equal(1, s.Car!.isHeadLight);
        Assert.Equal(s.Ui.lightColor, VehicleUI.IconColor(s.Ui.CarLight));
        s.Ui.EnableIndicators();
        Assert.Equal(1, s.Car.isTurning);
        Assert.Equal(s.Ui.alertColor, VehicleUI.IconColor(s.Ui.CarAlert));
        s.Ui.EnableLights();
        Assert.Equal(0, s.Car.isHeadLight);
        Assert.Equal(Color.White, VehicleUI.IconColor(s.Ui.CarLight));
        s.Rig.Step();
        Assert.True(s.Ui.fuelGauge!.ActiveSelf);
        // A fuel of 50 fills half the gauge. Two decimals leave room for what the engine burns
        // during the steps.
        Assert.Equal(0.5f, s.Ui.fuelFill!.Amount, 2);
    }

    [Fact]
    public void TheMotorcycleSwitchesFlipItsLightsAndSparksAndTheSparksIconReadsTheOtherWay()
    {
        using var s = Station.Riding(50f);
        s.Rig.Step();
        var lights = s.Moto!.GetComponent<MotoLights>()!;
        Assert.True(s.Ui.motorbikeSwitches!.ActiveSelf);
        // Sparks start switched on with a white icon, and switching them off colours it. The light
        // icons work the other way, white while off and coloured while on.
        Assert.True(MotoRider.Sparks(s.Moto));
        Assert.Equal(Color.White, VehicleUI.IconColor(s.Ui.motorbikeSparks));
        s.Ui.EnableScraping();
        Assert.False(MotoRider.Sparks(s.Moto));
        Assert.Equal(s.Ui.offSparkColor, VehicleUI.IconColor(s.Ui.motorbikeSparks));
        s.Ui.EnableLights();
        s.Ui.EnableIndicators();
        Assert.True(lights.headLights && lights.indicators);
        Assert.Equal(s.Ui.lightColor, VehicleUI.IconColor(s.Ui.motorbikeLight));
        Assert.Equal(s.Ui.alertColor, VehicleUI.IconColor(s.Ui.motorbikeAlert));
    }

    [Fact]
    public void InArcadeModeTheGaugeStaysHidden()
    {
        using var s = Station.Driving(50f);
        s.Rig.Game.Manager!.arcadeMode = true;
        s.Rig.Step(2);
        Assert.False(s.Ui.fuelGauge!.ActiveSelf);
        // Asking for the gauge explicitly must not bring it back: arcade mode takes precedence
        // over the call.
        s.Ui.EnableFuel();
        Assert.False(s.Ui.fuelGauge.ActiveSelf);
    }

    [Fact]
    public void AnEmptyCarShowsTheNoticeUntilRefuelled()
    {
        // Just enough fuel to run out within three steps, so the tank itself raises the flag and
        // the test does not set it.
        using var s = Station.Driving(0.001f);
        s.Rig.Step(3);
        Assert.True(s.Car!.states.outOfFuel);
        Assert.True(s.Ui.outFuel!.ActiveSelf);
        s.Open();
        s.Ui.Refuel();
        s.Ui.CloseGasStation();
        // The flag and the notice are cleared by the running game and not by the purchase alone,
        // so steps must pass after closing.
        s.Rig.Step(2);
        Assert.False(s.Car.states.outOfFuel);
        Assert.False(s.Ui.outFuel.ActiveSelf);
        // An empty tank plus 30 gives 30; one decimal allows for the fuel burned in the two steps
        // since.
        Assert.Equal(30f, s.Fuel, 1);
    }

    /// <summary>
    /// The fraction is cut off, not rounded: 99.99 stays at 99%, and the overfilled 100.1 shows as
    /// 100%.
    /// </summary>
    [Theory]
    [InlineData(100.1f, "100%")]
    [InlineData(99.99f, "99%")]
    [InlineData(33.4f, "33%")]
    [InlineData(0f, "0%")]
    public void ThePercentageIsTheWholePart(float fuel, string text) => Assert.Equal(text, VehicleUI.PercentText(fuel));
}
