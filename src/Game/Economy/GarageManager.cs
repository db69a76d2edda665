using RuaLivre.Engine;
using RuaLivre.Game.Ads;
using RuaLivre.Game.Content;
using RuaLivre.Game.Core;

namespace RuaLivre.Game.Economy;

/// <summary>
/// One list of the menu garage (cars or motorcycles): the vehicles on show, their thumbnails and the panel
/// that describes the vehicle on view. Both lists behave the same; the manager says which one is meant.
/// </summary>
public sealed class GarageColumn
{
    public readonly bool isCar;
    public readonly List<GarageVehicle> vehicles = new();
    public readonly List<VehicleMiniature> miniatures = new();
    public IReadOnlyList<GarageListing> listings = [];
    /// <summary>Index of the vehicle on view.</summary>
    public byte current;

    public UiLabel? name, value;
    public UiNode? price, coin, money, ad, remastered;
    public UiNode? buy, unlock, select, selected;
    public UiSlider? speed, accel, brakes;
    /// <summary>The turntable the vehicles stand on.</summary>
    public ShowRoom? showRoom;

    public GarageColumn(bool isCar) { this.isCar = isCar; }

    public byte Chosen
    {
        get => GarageChoice.Get(isCar, listings);
        set => GarageChoice.Set(isCar, listings, value);
    }

    public GarageVehicle? Viewed => current < vehicles.Count ? vehicles[current] : null;

    public void Show(int index)
    {
        Hide();
        if (index >= 0 && index < vehicles.Count) vehicles[index].GameObject.SetActive(true);
    }

    public void Hide()
    {
        foreach (var v in vehicles) v.GameObject.SetActive(false);
    }

    public void View(int index)
    {
        if (vehicles.Count == 0) return;
        current = (byte)(((index % vehicles.Count) + vehicles.Count) % vehicles.Count);
        Show(current);
        UpdateUI();
    }

    /// <summary>The chosen vehicle becomes the viewed one; nothing is chosen twice.</summary>
    public void ChooseViewed()
    {
        foreach (var v in vehicles) v.Deselect();
        Viewed?.Select();
        Chosen = current;
    }

    public void UpdateUI()
    {
        var v = Viewed;
        if (v == null) return;
        if (name != null) name.Text = v._name;
        if (value != null) value.Text = v._value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // An advert-only vehicle is not sold: it shows the advert instead of a price and a buy button.
        price?.SetActive(!v._unlocked && (v._value > 0 || v._unlockByAD));
        value?.SetActive(!v._unlockByAD);
        coin?.SetActive(!v._buyByNotes && !v._unlockByAD);
        money?.SetActive(v._buyByNotes && !v._unlockByAD);
        ad?.SetActive(v._unlockByAD);
        remastered?.SetActive(v._remastered);
        buy?.SetActive(!v._unlocked && !v._unlockByAD);
        unlock?.SetActive(v._unlockByAD && !v._unlocked);
        select?.SetActive(v._unlocked && !v._selected);
        selected?.SetActive(v._selected);
        speed?.SetWithoutNotify(v.speed);
        accel?.SetWithoutNotify(v.acceleration);
        brakes?.SetWithoutNotify(v.brakes);
        foreach (var m in miniatures)
        {
            m.ActiveSelected(false);
            m.ChangeColor(m.notViewColor);
        }
        byte chosen = Chosen;
        if (chosen < miniatures.Count) miniatures[chosen].ActiveSelected(true);
        if (current < miniatures.Count) miniatures[current].ChangeColor(miniatures[current].onViewColor);
    }
}

/// <summary>
/// The menu garage: browse the cars and the motorcycles, buy with coins or money, unlock for a while by
/// watching a rewarded advert, and choose the car and the motorcycle the player gets in the map.
/// </summary>
public sealed class GarageManager : Component
{
    public readonly GarageColumn car = new(isCar: true), motorbike = new(isCar: false);

    public List<GarageVehicle> cars => car.vehicles;
    public List<GarageVehicle> motorbikes => motorbike.vehicles;
    public byte _currentCar => car.current;
    public byte _currentMotorbike => motorbike.current;

    /// <summary>The chosen car and motorcycle; the map garage reads them.</summary>
    public static byte _selectedCar => GarageChoice.Get(true, GarageStock.Cars);
    public static byte _selectedMotorbike => GarageChoice.Get(false, GarageStock.Motorcycles);

    /// <summary>The garage page: opening it opens the motorcycle garage, leaving it closes whichever is open.</summary>
    public UiNode? page;
    /// <summary>The car and motorcycle tabs, lit for the open garage.</summary>
    public UiButton? carTab, motorbikeTab;
    public UiNode? notEnoughMoney;
    public MenuCameraRig? MainCamera;
    public GameObject? menuPlayer, menuCars, menuMotorbikes;
    public Func<(GameObject? player, GameObject? cars, GameObject? motorbikes)>? showroomObjects;

    /// <summary>Which garage the asked advert unlocks for.</summary>
    public bool waitingCar, waitingMotorbike;
    private readonly RewardedAdRequest unlockAd;
    public bool waitingReward => unlockAd.Waiting;
    public int rewardRequest => unlockAd.Request;

    public GarageManager() => unlockAd = new RewardedAdRequest(Unlock, () => waitingCar = waitingMotorbike = false);

    /// <summary>Which garage is open: the car one, the motorcycle one, or none.</summary>
    public GarageColumn? Open { get; private set; }

    protected override void Awake()
    {
        var objs = showroomObjects?.Invoke();
        if (objs is { } o)
        {
            menuPlayer = o.player;
            menuCars = o.cars;
            menuMotorbikes = o.motorbikes;
        }
    }

    protected override void OnEnable() => unlockAd.Attach();

    protected override void OnDisable() => unlockAd.Detach();

    protected override void Start()
    {
        // A menu loaded again forgets advert unlocks: the stored choice (or entry 0) is chosen anew.
        GarageChoice.Forget();
        foreach (var c in new[] { car, motorbike })
        {
            byte chosen = c.Chosen;
            for (int i = 0; i < c.vehicles.Count; i++)
                if (i == chosen) c.vehicles[i].Select(); else c.vehicles[i].Deselect();
            c.current = chosen;
        }
        car.Show(car.Chosen);
        motorbike.Show(motorbike.Chosen);
    }

    protected override void Update()
    {
        if (page == null) return;
        bool shown = page.ActiveInHierarchy && !page.IsHiding;
        if (shown && Open == null) OpenMotorbikeGarage();
        else if (!shown && Open != null) Close(Open);
    }

    // ---- opening and closing ----

    public void OpenCarGarage()
    {
        // The car garage opens on the chosen car; the motorcycle garage on the one last viewed.
        car.current = car.Chosen;
        Open_(car);
    }

    public void OpenMotorbikeGarage() => Open_(motorbike);

    public void CloseCarGarage() => Close(car);
    public void CloseMotorbikeGarage() => Close(motorbike);

    private void Open_(GarageColumn c)
    {
        var other = Other(c);
        if (Open == other) Close(other);
        other.Hide();
        c.Show(c.current);
        c.UpdateUI();
        menuPlayer?.SetActive(false);
        (c.isCar ? menuMotorbikes : menuCars)?.SetActive(false);
        (c.isCar ? menuCars : menuMotorbikes)?.SetActive(true);
        if (c.showRoom != null) c.showRoom.canRotate = true;
        MainCamera?.SetBool(c.isCar ? MenuCameraRig.CarGarage : MenuCameraRig.MotorbikeGarage, true);
        Open = c;
        if (carTab != null) carTab.Color = c.isCar ? UiKit.Accent : UiKit.PanelLight;
        if (motorbikeTab != null) motorbikeTab.Color = c.isCar ? UiKit.PanelLight : UiKit.Accent;
        if (carTab != null) carTab.Caption.Color = c.isCar ? Color.Black : UiKit.Text;
        if (motorbikeTab != null) motorbikeTab.Caption.Color = c.isCar ? UiKit.Text : Color.Black;
    }

    private void Close(GarageColumn c)
    {
        car.Show(car.Chosen);
        motorbike.Show(motorbike.Chosen);
        menuPlayer?.SetActive(true);
        menuCars?.SetActive(true);
        menuMotorbikes?.SetActive(true);
        if (c.showRoom != null) c.showRoom.canRotate = false;
        MainCamera?.SetBool(c.isCar ? MenuCameraRig.CarGarage : MenuCameraRig.MotorbikeGarage, false);
        if (Open == c) Open = null;
    }

    private GarageColumn Other(GarageColumn c) => c == car ? motorbike : car;

    // ---- browsing and choosing ----

    public void NextCar() => car.View(car.current + 1);
    public void PreviousCar() => car.View(car.current - 1);
    public void NextMotorbike() => motorbike.View(motorbike.current + 1);
    public void PreviousMotorbike() => motorbike.View(motorbike.current - 1);
    public void SelectSpecificCar(int value) => car.View((byte)value);
    public void SelectSpecifiMotorbike(int value) => motorbike.View((byte)value);

    /// <summary>Moves the open garage's view by one (keys and gamepad bumpers).</summary>
    public void Step(int by) { if (Open != null) Open.View(Open.current + by); }

    public void SelectCar() => Choose(car);
    public void SelectMotorbike() => Choose(motorbike);

    private static void Choose(GarageColumn c)
    {
        var v = c.Viewed;
        if (v == null || !v._unlocked) return;
        c.ChooseViewed();
        Prefs.Save();
        c.UpdateUI();
    }

    public void ShowCar(int index) => car.Show(index);
    public void HideCars() => car.Hide();
    public void ShowMotorbike(int index) => motorbike.Show(index);
    public void HideMotorbikes() => motorbike.Hide();
    public void UpdateCarUI() => car.UpdateUI();
    public void UpdateMotorbikeUI() => motorbike.UpdateUI();

    // ---- buying ----

    public void BuyCar() => Buy(car);
    public void BuyMotorbike() => Buy(motorbike);

    /// <summary>
    /// Charges first, then records ownership and the choice, then flushes once: the file on disk never holds
    /// the vehicle owned without the price taken, nor the price taken without the vehicle owned.
    /// </summary>
    private void Buy(GarageColumn c)
    {
        var v = c.Viewed;
        var wallet = MoneyManager.Instance;
        if (v == null || wallet == null || v._unlocked || v._unlockByAD) return;
        using (wallet.HoldFlush())
        {
            bool paid = v._buyByNotes ? wallet.RemoveMoney(v._value) : wallet.RemoveCoin(v._value);
            if (!paid)
            {
                UiKit.Replay(notEnoughMoney);
                c.UpdateUI();
                return;
            }
            v.Own();
            c.ChooseViewed();
        }
        c.UpdateUI();
    }

    // ---- unlocking by advert ----

    public void ShowCarAd() => AskAd(car: true);
    public void ShowMotorbikeAd() => AskAd(car: false);

    private void AskAd(bool car)
    {
        if (AdManager.Instance == null || !IsActiveAndEnabled) return;
        waitingCar = car;
        waitingMotorbike = !car;
        unlockAd.Ask();
    }

    public void UnlockCarByAd() => UnlockByAd(car);
    public void UnlockMotorbikeByAd() => UnlockByAd(motorbike);

    private static void UnlockByAd(GarageColumn c)
    {
        var v = c.Viewed;
        if (v == null) return;
        v.UnlockByAd();
        c.ChooseViewed();
        c.UpdateUI();
    }

    public void AdUnlockLogic(int request) => unlockAd.OnRewarded(request);

    private void Unlock()
    {
        bool forCar = waitingCar, forMotorbike = waitingMotorbike;
        waitingCar = waitingMotorbike = false;
        if (forCar) UnlockCarByAd();
        if (forMotorbike) UnlockMotorbikeByAd();
    }
}
