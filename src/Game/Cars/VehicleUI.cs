using System.Globalization;
using RuaLivre.Engine;
using RuaLivre.Game.Ads;
using RuaLivre.Game.Core;
using RuaLivre.Game.Economy;
using RuaLivre.Game.Moto;
using RuaLivre.Game.Online;
using RuaLivre.Game.Player;

namespace RuaLivre.Game.Cars;

/// <summary>
/// The driver's and rider's panel: the fuel gauge and out-of-fuel notice, the light, indicator and sparks switches
/// of the vehicle being driven, and the gas station screen with its three refuels. One per player, working on the
/// local copy only; passengers get no gauge and no switches.
/// </summary>
public sealed partial class VehicleUI : Component
{
    private static readonly Singleton<VehicleUI> single = new();
    public static VehicleUI? Instance => single.Instance;

    /// <summary>Coins a paid refuel costs, and what each refuel puts in the tank.</summary>
    public const int RefuelPrice = 100;
    public const float RefuelAmount = 30f, FullRefuelAmount = 100f;

    public GaugeBar? fuelFill;
    /// <summary>The whole gauge (the fill's parent and its pump sign).</summary>
    public UiNode? fuelGauge;
    public UiNode? outFuel;
    public UiLabel? fuelPercent;
    /// <summary>The gas station screen's own gauge.</summary>
    public GaugeBar? stationFill;
    public GameObject? gameCanvas;
    public UiNode? gasStationButton;
    public GameObject? gasStationCanvas;
    /// <summary>The switches' icons; each paints all the images inside it.</summary>
    public UiNode? motorbikeAlert, motorbikeLight, motorbikeSparks, CarAlert, CarLight;
    /// <summary>The switch buttons, shown for the kind of vehicle driven.</summary>
    public UiNode? carSwitches, motorbikeSwitches;
    public UiNode? warningNotEnoughCoins;
    /// <summary>Shown on the gas station screen while the tank takes no more.</summary>
    public UiNode? tankFull;
    public UiButton? refuelButton, adRefuelButton, fullAdRefuelButton;
    public Color alertColor = CarDashboard.IndicatorLamp, lightColor = CarDashboard.HeadlightLamp, offSparkColor = new(0.45f, 0.45f, 0.5f, 1f);
    /// <summary>An advert refuel is pending: it pays only for the advert request it made, once.</summary>
    private readonly RewardedAdRequest refuelAd;
    public bool waitingAd => refuelAd.Waiting;
    public int adRequest => refuelAd.Request;
    /// <summary>What the pending advert puts in the tank.</summary>
    public float adAmount;

    public VehicleUI() => refuelAd = new RewardedAdRequest(RefuelByAdvert, () => adAmount = 0f);
    public NetworkView? PV;

    public bool StationOpen { get; private set; }

    /// <summary>The player's own car and motorcycle, as the player's garage references them.</summary>
    private static VehicleControl? OwnCar => Alive(EnterExit.Instance?.vehicle?.currentCar);
    private static MotoController? OwnMotorcycle => Alive(EnterExit.Instance?.vehicle?.currentMotorcycle);

    protected override void Awake()
    {
        PV = GetComponentInParent<NetworkView>();
        if (LocalCopy.Is(this)) single.Set(this);
        else Enabled = false;
    }

    protected override void Start()
    {
        foreach (var icon in new[] { motorbikeAlert, motorbikeLight, motorbikeSparks, CarAlert, CarLight }) Paint(icon, Color.White);
        DisableFuel();
        gasStationButton?.SetActive(false);
        gasStationCanvas?.SetActive(false);
    }

    protected override void OnDestroy() => single.Clear(this);

    protected override void OnEnable() => refuelAd.Attach();

    protected override void OnDisable()
    {
        refuelAd.Detach();
        ForgetAd();
    }

    private static bool Arcade => GameManager.Instance?.arcadeMode ?? false;

    /// <summary>The car the player drives (not sits in as a passenger), if any.</summary>
    public VehicleControl? DrivenCar => EnterExit.Instance is { carEntered: true } ? OwnCar : null;
    /// <summary>The motorcycle the player rides as its rider, if any.</summary>
    public MotoController? DrivenMotorcycle => EnterExit.Instance is { motorbikeEntered: true } ? OwnMotorcycle : null;

    private static T? Alive<T>(T? c) where T : Component => c != null && !c.IsDestroyed ? c : null;

    /// <summary>The tank of the vehicle driven: its fuel now, and how to add to it.</summary>
    public (float fuel, Action<float> add)? DrivenTank
    {
        get
        {
            if (DrivenCar?.GetComponent<CarFuel>() is { } car) return (car.fuel, car.ReFuel);
            if (DrivenMotorcycle?.motoFuel is { } moto) return (moto.fuel, moto.ReFuel);
            return null;
        }
    }

    /// <summary>The vehicle driven has a tank that still takes fuel.</summary>
    public bool CanTakeFuel => DrivenTank is { } t && TakesFuel(t.fuel);

    /// <summary>
    /// A tank that reads 100% takes nothing more at the station: topping 100 up to the 100.1 mark would cost a
    /// whole refuel for a tenth of a percent.
    /// </summary>
    public static bool TakesFuel(float fuel) => fuel < 100f;

    protected override void Update()
    {
        var car = DrivenCar;
        var moto = car == null ? DrivenMotorcycle : null;
        carSwitches?.SetActive(car != null);
        motorbikeSwitches?.SetActive(moto != null);
        if (car != null || moto != null) UpdatePanel();
        RefreshStationButton();
        if (StationOpen) UpdateUI();
        // The motorcycle's own cluster carries its gauge and notice; this pair is the car's.
        var shown = Arcade ? null : car;
        if (fuelGauge != null && fuelGauge.ActiveSelf != (shown != null)) fuelGauge.SetActive(shown != null);
        outFuel?.SetActive(shown != null && shown.states.outOfFuel);
        if (shown != null && fuelFill != null) fuelFill.Amount = (shown.GetComponent<CarFuel>()?.fuel ?? 0f) / 100f;
    }

    public void EnableFuel()
    {
        if (!Arcade) fuelGauge?.SetActive(true);
    }

    public void DisableFuel() => fuelGauge?.SetActive(false);

    // ---- switches ----

    public void EnableLights()
    {
        if (DrivenCar is { } car) car.isHeadLight = (byte)(car.isHeadLight == 1 ? 0 : 1);
        else DrivenMotorcycle?.GetComponent<MotoLights>()?.ToggleHeadlights();
        UpdatePanel();
    }

    public void EnableIndicators()
    {
        if (DrivenCar is { } car) car.isTurning = (byte)(car.isTurning == 1 ? 0 : 1);
        else DrivenMotorcycle?.GetComponent<MotoLights>()?.ToggleIndicators();
        UpdatePanel();
    }

    public void EnableScraping()
    {
        if (DrivenMotorcycle is not { } moto) return;
        MotoRider.SetSparks(moto, !MotoRider.Sparks(moto));
        UpdatePanel();
    }

    /// <summary>Paints the icons from the driven vehicle's switches (also after a key or another screen changed them).</summary>
    public void UpdatePanel()
    {
        if (DrivenCar is { } car)
        {
            Paint(CarLight, car.isHeadLight == 1 ? lightColor : Color.White);
            Paint(CarAlert, car.isTurning == 1 ? alertColor : Color.White);
        }
        else if (DrivenMotorcycle is { } moto)
        {
            var lights = moto.GetComponent<MotoLights>();
            Paint(motorbikeLight, lights is { headLights: true } ? lightColor : Color.White);
            Paint(motorbikeAlert, lights is { indicators: true } ? alertColor : Color.White);
            // The sparks icon reads the other way round: white while the sparks are on.
            Paint(motorbikeSparks, MotoRider.Sparks(moto) ? Color.White : offSparkColor);
        }
    }

    /// <summary>The colour an icon shows now (its first image's).</summary>
    public static Color IconColor(UiNode? icon) => icon?.DescendantsAndSelf().OfType<UiImage>().FirstOrDefault()?.Color ?? Color.Clear;

    private static void Paint(UiNode? icon, Color c)
    {
        if (icon == null) return;
        foreach (var img in icon.DescendantsAndSelf().OfType<UiImage>()) img.Color = c;
    }

    // ---- gas station ----

    /// <summary>The gas station button comes and goes with the player's own vehicle in a station's volume.</summary>
    public void ShowGasStationButton(bool show)
    {
        stationOffered = show;
        RefreshStationButton();
    }

    /// <summary>An own vehicle stands in a station's volume.</summary>
    private bool stationOffered;

    // Offered to the one at the wheel: on foot beside a parked vehicle, or as a passenger, there is nothing to fill.
    private void RefreshStationButton()
    {
        bool show = stationOffered && !StationOpen && DrivenTank != null;
        if (gasStationButton != null && gasStationButton.ActiveSelf != show) gasStationButton.SetActive(show);
    }

    public void OpenGasStation()
    {
        if (StationOpen) return;
        StationOpen = true;
        gasStationButton?.SetActive(false);
        gameCanvas?.SetActive(false);
        gasStationCanvas?.SetActive(true);
        warningNotEnoughCoins?.SetActive(false);
        SetRefuelling(true);
        foreach (var body in OwnBodies())
        {
            body.Velocity = body.Velocity with { X = 0f, Z = 0f };
            body.AngularVelocity = default;
            body.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
        }
        UpdateUI();
    }

    public void CloseGasStation()
    {
        if (!StationOpen) return;
        StationOpen = false;
        gameCanvas?.SetActive(true);
        gasStationCanvas?.SetActive(false);
        foreach (var body in OwnBodies()) body.Constraints = RigidbodyConstraints.None;
        SetRefuelling(false);
        // Still standing at the pumps: the way back in stays offered.
        ShowGasStationButton(GasStationTrigger.HoldsOwnVehicle(GameObject.Runtime));
    }

    private void SetRefuelling(bool on)
    {
        var car = OwnCar?.GetComponent<CarFuel>();
        if (car != null) car.refuelling = on;
        var moto = OwnMotorcycle?.motoFuel;
        if (moto != null) moto.refuelling = on;
    }

    /// <summary>The bodies of the player's car and motorcycle, those there are.</summary>
    private IEnumerable<Rigidbody> OwnBodies()
    {
        var car = OwnCar;
        if (car?.myRigidbody != null) yield return car.myRigidbody;
        var moto = OwnMotorcycle;
        if (moto?.rb != null) yield return moto.rb;
    }

    /// <summary>Paid refuel: only for the driver of a vehicle whose tank takes fuel, and only with the coins for it.</summary>
    public void Refuel()
    {
        var tank = DrivenTank;
        if (tank is not { } t || !TakesFuel(t.fuel)) { UpdateUI(); return; }
        var wallet = MoneyManager.Instance;
        if (wallet == null || !wallet.HasCoin(RefuelPrice))
        {
            UiKit.Replay(warningNotEnoughCoins);
            return;
        }
        if (!wallet.RemoveCoin(RefuelPrice)) return;
        t.add(RefuelAmount);
        UpdateUI();
    }

    /// <summary>+30 after a rewarded advert watched to its end.</summary>
    public void ReFuelOpenAd() => AskAdvert(RefuelAmount);

    /// <summary>A full tank after a rewarded advert watched to its end.</summary>
    public void FullReFuelOpenAd() => AskAdvert(FullRefuelAmount);

    private void AskAdvert(float amount)
    {
        if (AdManager.Instance == null || !IsActiveAndEnabled || !CanTakeFuel) { UpdateUI(); return; }
        adAmount = amount;
        if (!refuelAd.Ask()) adAmount = 0f;
    }

    public void AdUnlockLogic(int request) => refuelAd.OnRewarded(request);

    private void RefuelByAdvert()
    {
        float amount = adAmount;
        adAmount = 0f;
        if (amount >= FullRefuelAmount) FullRefuelAd(); else RefuelAd();
    }

    private void ForgetAd()
    {
        refuelAd.Forget();
        adAmount = 0f;
    }

    public void RefuelAd() => AddToDriven(RefuelAmount);
    public void FullRefuelAd() => AddToDriven(FullRefuelAmount);

    private void AddToDriven(float amount)
    {
        DrivenTank?.add(amount);
        UpdateUI();
    }

    /// <summary>The station screen's read-out: the percentage, its gauge, and which refuels the tank still takes.</summary>
    public void UpdateUI()
    {
        var tank = DrivenTank;
        float fuel = tank?.fuel ?? 0f;
        if (fuelPercent != null) fuelPercent.Text = PercentText(fuel);
        if (stationFill != null) stationFill.Amount = fuel / 100f;
        bool takes = tank != null && TakesFuel(fuel);
        tankFull?.SetActive(tank != null && !takes);
        foreach (var b in new[] { refuelButton, adRefuelButton, fullAdRefuelButton })
            if (b != null) b.Interactable = takes && !waitingAd;
    }

    /// <summary>The fuel as a whole percentage: a tank at 100.1 reads "100%".</summary>
    public static string PercentText(float fuel) => ((int)fuel).ToString(CultureInfo.InvariantCulture) + "%";
}
