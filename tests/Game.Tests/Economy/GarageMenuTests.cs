/*
 * Walks through the menu's garage page: browsing, buying with coins or notes, unlocking by advert,
 * and keeping the choice through scene changes and restarts. Garage opens the page, Open switches
 * between the two lists and View brings up a listing; ManagerOf finds the GarageManager whose
 * columns the tests then read. The static _selectedCar and _selectedMotorbike answer for the
 * current runtime, so a test with two worlds has to make the right one current first. A purchase
 * and a choice are stored, while an advert's unlock lasts until the menu is loaded again.
 */
using RuaLivre.Engine;
using RuaLivre.Game.Content;
using RuaLivre.Game.Core;
using RuaLivre.Game.Economy;
using RuaLivre.Game.Flow;
using RuaLivre.Game.Tests.Ads;

namespace RuaLivre.Game.Tests.Economy;

public class GarageMenuTests
{
    /// <summary>The menu with its garage page open and settled on the motorcycles.</summary>
    public static GameWorld Garage(GameWorld? g = null)
    {
        // A test that has to store something before the menu loads passes its own world, which
        // must already be in the menu scene; the same world is returned.
        g ??= AdKit.Menu(delay: 0.5f);
        AdKit.MenuOf(g).ChangePage(MenuManager.GaragePage);
        g.Step(30);
        return g;
    }

    /// <summary>
    /// The manager belongs to the loaded menu scene, so it has to be looked up again after that
    /// scene is reloaded.
    /// </summary>
    public static GarageManager ManagerOf(GameWorld g) => g.Runtime.Find<GarageManager>()!;

    private static GarageColumn Column(GarageManager m, bool car) => car ? m.car : m.motorbike;

    /// <summary>
    /// Finds the first listing with the wanted traits, so the tests do not depend on the order of
    /// the stock. It throws when there is none, because a -1 would fail later and less clearly.
    /// </summary>
    private static int IndexOf(bool car, Func<GarageListing, bool> which)
    {
        var list = GarageStock.List(car);
        for (int i = 0; i < list.Count; i++) if (which(list[i])) return i;
        throw new InvalidOperationException("no such listing");
    }

    /// <summary>
    /// Presses the tab of one list and checks that the manager has followed, so a later failure is
    /// not just a page that never switched.
    /// </summary>
    private static void Open(GameWorld g, bool car)
    {
        AdKit.Press(g, car ? "GarageCars" : "GarageMotorbikes");
        Assert.Equal(car, ManagerOf(g).Open!.isCar);
    }

    /// <summary>
    /// Thumbnails are named by kind and index, such as CarThumb2. A press changes the listing on
    /// view, not the chosen vehicle.
    /// </summary>
    private static void View(GameWorld g, bool car, int index)
    {
        AdKit.Press(g, (car ? "Car" : "Motorbike") + "Thumb" + index);
        Assert.Equal(index, Column(ManagerOf(g), car).current);
    }

    [Fact]
    public void EveryCarAndMotorcycleModelIsListedAndTheFirstOfEachIsOwnedAndAffordable()
    {
        // Both sides are sorted, so the order of the stock is free, but a missing, extra or
        // doubled model fails.
        Assert.Equal(Content.Cars.Models.Select(m => m.Name).Order(), GarageStock.Cars.Select(l => l.Template).Order());
        Assert.Equal(Content.Motorcycles.All.Select(m => m.Name).Order(), GarageStock.Motorcycles.Select(l => l.Template).Order());
        foreach (var list in new[] { GarageStock.Cars, GarageStock.Motorcycles })
        {
            Assert.True(list[0].OwnedAtStart);
            // Neither notes nor an advert: the first listing's price is in coins and has to lie
            // within the starting coins.
            Assert.False(list[0].ByNotes || list[0].ByAd);
            Assert.InRange(list[0].Price, 0, MoneyManager.StartingCoin);
            // The three ratings are shares of 1, and none may be zero.
            Assert.All(list, l => Assert.InRange(l.Speed, 0.01f, 1f));
            Assert.All(list, l => Assert.InRange(l.Acceleration, 0.01f, 1f));
            Assert.All(list, l => Assert.InRange(l.Brakes, 0.01f, 1f));
        }
    }

    [Fact]
    public void GarageKeysShareNoKeyWithAnyOtherSetting()
    {
        // The keys of both lists are joined with the two choice keys; one shared key would let a
        // purchase or a choice overwrite another.
        var keys = GarageStock.Cars.Concat(GarageStock.Motorcycles).Select(l => l.OwnedKey)
            .Append(GarageChoice.CarKey).Append(GarageChoice.MotorbikeKey).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());

        // Everything a session writes outside the garage: settings, wallet, name, language.
        using var g = Garage();
        var w = AdKit.Wallet;
        // Enough coins for the purchase below, which has to go through so that an ownership key is
        // written too.
        w.AddCoin(5000);
        // Moves on by one, from the first motorcycle, which is owned from the start, to the
        // second, which can be bought.
        ManagerOf(g).Step(1);
        AdKit.Press(g, "MotorbikeBuy");
        var gm = g.Manager!;
        gm.ChangeLanguage(Language.en_us);
        gm.ChangeName("Ana");
        gm.ChangeTo60Fps();
        gm.ChangeGeneralSound(0.5f);
        gm.ChangeShadow(1);
        gm.ChangeTexture(1);
        gm.ChangeQuality(1);
        gm.ChangeRenderDistance(200f);
        gm.ChangeFog(1);
        gm.ChangeMotorbikeControl(1);
        gm.ChangeCarControl(1);
        gm.ChangeThirdSensivity(1f);
        gm.ChangeFirstSensivity(1f);
        // The file is read directly below, so the store has to write out its values first.
        g.Settings.Flush();
        var json = File.ReadAllText(g.Settings.Path);
        // The settings file is an object of sections. Their keys are gathered into one list,
        // whichever section they stand in, and anything that is not a section is left out.
        var written = System.Text.Json.Nodes.JsonNode.Parse(json)!.AsObject()
            .Where(section => section.Value is System.Text.Json.Nodes.JsonObject)
            .SelectMany(section => section.Value!.AsObject().Select(kv => kv.Key)).ToList();
        var others = written.Except(keys).ToList();
        // These two checks show that the session did write wallet and garage entries, without
        // which the last assert would pass on an empty list.
        Assert.Contains(MoneyManager.CoinKey, others);
        Assert.Contains(GarageStock.Motorcycles[1].OwnedKey, written);
        // Outside the garage's own keys no name may begin with "Garage", which keeps that prefix
        // free for it.
        Assert.DoesNotContain(others, k => k.StartsWith("Garage", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows cover coins and notes, and having enough or one too few. Looking the index up by
    /// its traits keeps them valid when the stock is reordered.
    /// </summary>
    public static TheoryData<bool, int, bool> Purchases => new()
    {
        // car list?, listing, enough?
        { false, IndexOf(false, l => !l.OwnedAtStart && !l.ByNotes && !l.ByAd), true },
        { false, IndexOf(false, l => !l.OwnedAtStart && !l.ByNotes && !l.ByAd), false },
        { false, IndexOf(false, l => l.ByNotes), true },
        { false, IndexOf(false, l => l.ByNotes), false },
        { true, IndexOf(true, l => !l.OwnedAtStart && !l.ByNotes && !l.ByAd), true },
        { true, IndexOf(true, l => l.ByNotes), false },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void ABuyTakesThePriceInItsCurrencyOwnsAndChoosesOrIsRefusedWithANotice(bool car, int index, bool enough)
    {
        using var g = Garage();
        var l = GarageStock.List(car)[index];
        var w = AdKit.Wallet;
        // Exactly the price, or one short of it, in the listing's currency; plenty of the other.
        int have = enough ? l.Price : l.Price - 1;
        // With a price of 500 in coins and too little to pay, the wallet holds 499 coins and
        // 100000 notes. A purchase that took the wrong currency would then succeed and be noticed.
        w.coin = l.ByNotes ? 100000 : have;
        w.money = l.ByNotes ? have : 100000;
        Open(g, car);
        View(g, car, index);
        var m = ManagerOf(g);
        var c = Column(m, car);
        string kind = car ? "Car" : "Motorbike";
        Assert.True(c.buy!.ActiveInHierarchy);
        Assert.Equal(l.Price.ToString(), c.value!.Text);
        // The sign next to the price follows the currency: money for notes, coin for the rest.
        Assert.Equal(l.ByNotes, c.money!.ActiveSelf);
        Assert.Equal(!l.ByNotes, c.coin!.ActiveSelf);

        AdKit.Press(g, kind + "Buy");
        var v = c.vehicles[index];
        // What is left is read in the listing's own currency, the one that should have been
        // charged.
        int left = l.ByNotes ? w.money : w.coin;
        if (enough)
        {
            // The wallet held exactly the price, so zero shows both that an equal amount is enough
            // and that it is charged once.
            Assert.Equal(0, left);
            Assert.True(v._unlocked && v._selected);
            Assert.Equal(1, g.Settings.GetInt(l.OwnedKey));
            Assert.Equal(index, car ? GarageManager._selectedCar : GarageManager._selectedMotorbike);
            // Buying also chooses, and the vehicle chosen before has to lose its mark.
            Assert.Single(c.vehicles, x => x._selected);
            Assert.False(c.buy.ActiveSelf);
            Assert.False(c.price!.ActiveSelf);
            Assert.True(c.selected!.ActiveSelf);
            Assert.True(c.miniatures[index].selected!.ActiveSelf);
            Assert.False(m.notEnoughMoney!.ActiveSelf);
        }
        else
        {
            Assert.Equal(have, left);
            Assert.False(v._unlocked || v._selected);
            Assert.False(g.Settings.HasKey(l.OwnedKey));
            // The choice stays with the first vehicle, index 0, which is owned from the start.
            Assert.Equal(0, car ? GarageManager._selectedCar : GarageManager._selectedMotorbike);
            Assert.True(m.notEnoughMoney!.ActiveSelf);
            Assert.True(c.buy.ActiveSelf);
            // The notice goes away by itself within 3.5 s, while the buy button stays for another
            // try.
            AdKit.Seconds(g, 3.5f);
            Assert.False(m.notEnoughMoney.ActiveSelf);
        }
    }

    [Fact]
    public void ThePriceReachesTheDiskOnlyTogetherWithTheOwnership()
    {
        using var g = Garage();
        int index = IndexOf(false, l => !l.OwnedAtStart && !l.ByNotes && !l.ByAd);
        var l = GarageStock.Motorcycles[index];
        var w = AdKit.Wallet;
        View(g, false, index);
        // A crash right after the charge: what would the next run read?
        (int coin, bool owned)? atCharge = null;
        // The handler runs in the middle of the purchase, when the wallet reports its change. It
        // opens a second store on the same folder and so sees what is on the disk, not what the
        // game holds in memory.
        w.OnMoneyChanged += () =>
        {
            var disk = new SettingsStore(g.Settings.Folder);
            // The assignment with ??= keeps the first report, because a later one might already
            // find the finished purchase. A missing coin entry reads as the starting coins.
            atCharge ??= (disk.GetInt(MoneyManager.CoinKey, MoneyManager.StartingCoin), disk.GetInt(l.OwnedKey) == 1);
        };
        AdKit.Press(g, "MotorbikeBuy");
        // At the moment of the charge the disk still shows the full coins and no ownership, so
        // stopping there would lose nothing.
        Assert.Equal((MoneyManager.StartingCoin, false), atCharge);
        // After the press a fresh store finds all three: the coins without the price, the
        // ownership and the choice.
        var after = new SettingsStore(g.Settings.Folder);
        Assert.Equal(MoneyManager.StartingCoin - l.Price, after.GetInt(MoneyManager.CoinKey));
        Assert.Equal(1, after.GetInt(l.OwnedKey));
        Assert.Equal(l.Template, after.GetString(GarageChoice.MotorbikeKey));
    }

    [Fact]
    public void TheListsWrapRoundAndTheGarageRemembersWhatItViewed()
    {
        using var g = Garage();
        var m = ManagerOf(g);
        int cars = GarageStock.Cars.Count, motos = GarageStock.Motorcycles.Count;
        // Going back from index 0 lands on the last motorcycle, and one step forward returns to 0.
        AdKit.Press(g, "MotorbikePrevious");
        Assert.Equal(motos - 1, m._currentMotorbike);
        AdKit.Press(g, "MotorbikeNext");
        Assert.Equal(0, m._currentMotorbike);
        // Leaves the motorcycles on index 1, which is the place they have to be found at after the
        // switch to the cars and back.
        m.NextMotorbike();
        Open(g, car: true);
        m.PreviousCar();
        Assert.Equal(cars - 1, m._currentCar);
        m.NextCar();
        Assert.Equal(0, m._currentCar);
        // The cars are left on index 1 as well, although car 0 is the chosen one, so coming back
        // to them has to give 0.
        m.NextCar();
        // Back on the motorcycles: the one last viewed; back on the cars: the chosen one.
        Open(g, car: false);
        Assert.Equal(1, m._currentMotorbike);
        Open(g, car: true);
        Assert.Equal(0, m._currentCar);
        // Only the vehicle on view stands on the open turntable.
        Assert.Equal([GarageStock.Cars[0].Template], m.cars.Where(v => v.GameObject.ActiveInHierarchy).Select(v => v.listing!.Template));
    }

    [Fact]
    public void KeysAndTheGamepadBrowseSwitchAndLeave()
    {
        using var g = Garage();
        var m = ManagerOf(g);
        var input = g.Runtime.Input;
        // A press lasts one frame and the release another, so that two taps in a row count as two
        // presses.
        void Tap(Key k) { input.SetKey(k, true); g.Step(); input.SetKey(k, false); g.Step(); }
        void Pad(PadButton b) { input.SetPadButton(b, true); g.Step(); input.SetPadButton(b, false); g.Step(); }
        // E and the right bumper go forward, Q and the left bumper go back. Tab changes the list,
        // which is why the steps after it count the cars.
        Tap(Key.E);
        Assert.Equal(1, m._currentMotorbike);
        Pad(PadButton.LeftBumper);
        Assert.Equal(0, m._currentMotorbike);
        Tap(Key.Tab);
        Assert.True(m.Open!.isCar);
        Pad(PadButton.RightBumper);
        Assert.Equal(1, m._currentCar);
        Tap(Key.Q);
        Assert.Equal(0, m._currentCar);
        Tap(Key.Escape);
        // Leaving takes some frames; then the main page is shown and no list is open.
        g.Step(20);
        Assert.Equal(MenuManager.MainPage, AdKit.MenuOf(g).CurrentPage);
        Assert.Null(m.Open);
    }

    [Fact]
    public void AnAdvertUnlocksOnlyTheGaragesVehicleOnceAndForThisVisitOnly()
    {
        using var g = Garage();
        var m = ManagerOf(g);
        int index = IndexOf(true, l => l.ByAd);
        var l = GarageStock.Cars[index];
        Open(g, car: true);
        View(g, true, index);
        Assert.False(m.car.buy!.ActiveSelf);
        Assert.True(m.car.ad!.ActiveSelf);
        // The three balances are noted so that the advert can be shown to pay out nothing but the
        // vehicle.
        var before = (AdKit.Wallet.coin, AdKit.Wallet.money, AdKit.Wallet.onlineTicket);

        AdKit.Press(g, "CarUnlock");
        // The waiting flags tell the reward where it belongs: a car is expected here, not a
        // motorcycle.
        Assert.True(m.waitingReward && m.waitingCar && !m.waitingMotorbike);
        AdKit.WatchToEnd(g);
        g.Step(3);
        var v = m.cars[index];
        Assert.True(v._unlocked && v._selected);
        Assert.Equal(index, GarageManager._selectedCar);
        Assert.False(m.waitingReward);
        // No ownership is stored, which is why the unlock ends when the menu is loaded again.
        Assert.False(g.Settings.HasKey(l.OwnedKey));
        Assert.Equal(before, (AdKit.Wallet.coin, AdKit.Wallet.money, AdKit.Wallet.onlineTicket));
        Assert.True(m.car.selected!.ActiveSelf);

        // The store's advert pays the store and unlocks nothing here.
        AdKit.MenuOf(g).ChangePage(MenuManager.StorePage);
        g.Step(30);
        AdKit.Press(g, "StoreCoin");
        AdKit.WatchToEnd(g);
        g.Step(3);
        Assert.Equal(before.coin + MenuStore.CoinReward, AdKit.Wallet.coin);
        // The one car already unlocked by advert remains the only one; the store's reward must not
        // open another.
        Assert.Equal(1, m.cars.Count(x => x._unlocked && x.listing!.ByAd));

        // A new visit to the menu: locked again, and the first car is chosen.
        g.Runtime.Scenes.LoadSceneNow(GameScenes.Menu);
        g.Step(3);
        var again = ManagerOf(g);
        Assert.False(again.cars[index]._unlocked);
        Assert.Equal(0, GarageManager._selectedCar);
        Assert.True(again.cars[0]._selected);
    }

    [Fact]
    public void AGarageAdvertClosedEarlyGrantsNothingLater()
    {
        using var g = Garage();
        var m = ManagerOf(g);
        int index = IndexOf(true, l => l.ByAd);
        Open(g, car: true);
        View(g, true, index);
        AdKit.Press(g, "CarUnlock");
        var p = AdKit.Provider(g);
        // The advert comes up after a delay, and it can be closed only once it is showing.
        g.RunUntil(() => p.Showing != null, 5f);
        AdKit.Press(g, "AdClose");
        // Closing early clears the waiting flag at once. If it stayed set, the next reward from
        // the store could be taken as the one for this car.
        Assert.False(m.waitingReward);
        // Any later reward (the store's) leaves the car locked.
        AdKit.MenuOf(g).ChangePage(MenuManager.StorePage);
        g.Step(30);
        AdKit.Press(g, "StoreMoney");
        AdKit.WatchToEnd(g);
        g.Step(3);
        Assert.False(m.cars[index]._unlocked);
    }

    [Fact]
    public void TheChoiceSurvivesTheMapAndARestart()
    {
        // Disposed by hand further down and not by using, because the restart needs it first.
        var g = Garage();
        var w = AdKit.Wallet;
        int moto = IndexOf(false, l => !l.OwnedAtStart && !l.ByNotes && !l.ByAd);
        int car = IndexOf(true, l => !l.OwnedAtStart && !l.ByNotes && !l.ByAd);
        // Pays for both purchases out of what is added, on top of the starting coins.
        w.AddCoin(GarageStock.Cars[car].Price + GarageStock.Motorcycles[moto].Price);
        View(g, false, moto);
        AdKit.Press(g, "MotorbikeBuy");
        Open(g, car: true);
        View(g, true, car);
        AdKit.Press(g, "CarBuy");
        // Choosing the first car again, then the bought one: both owned, the last choice holds.
        View(g, true, 0);
        AdKit.Press(g, "CarSelect");
        Assert.Equal(0, GarageManager._selectedCar);
        View(g, true, car);
        AdKit.Press(g, "CarSelect");

        // The static choice has to hold in a scene other than the menu too.
        g.Runtime.Scenes.LoadSceneNow(GameScenes.Load);
        g.Step(3);
        Assert.Equal((car, moto), (GarageManager._selectedCar, GarageManager._selectedMotorbike));

        // The restart starts from g, so g is disposed only after it. Then the new runtime is made
        // current, and the static choice reads from the right one.
        using var again = g.Restart();
        g.Dispose();
        again.Runtime.MakeCurrent();
        // The menu is not loaded in the new world yet, so these values come from the store.
        Assert.Equal((car, moto), (GarageManager._selectedCar, GarageManager._selectedMotorbike));
        again.Settings.SetInt("SavedName", 1);
        again.Runtime.Scenes.LoadSceneNow(GameScenes.Menu);
        again.Step(3);
        var m = ManagerOf(again);
        Assert.True(m.cars[car]._selected && m.cars[car]._unlocked);
        Assert.True(m.motorbikes[moto]._selected);
        Assert.Single(m.cars, v => v._selected);
    }

    [Fact]
    public void AStoredChoiceOfAVehicleNotOwnedFallsBackToTheFirst()
    {
        using var g = new GameWorld();
        // Two kinds of bad choice: a motorcycle that exists but was not bought, and a car name the
        // stock does not know. Both give index 0, with no menu loaded.
        g.Settings.SetString(GarageChoice.MotorbikeKey, GarageStock.Motorcycles[2].Template);
        g.Settings.SetString(GarageChoice.CarKey, "NoSuchCar");
        Assert.Equal((0, 0), (GarageManager._selectedCar, GarageManager._selectedMotorbike));
    }

    [Fact]
    public void TheTurntableSpinsWhileItsGarageIsOpenAndSettlesBackAfter()
    {
        using var g = Garage();
        var m = ManagerOf(g);
        var room = m.motorbike.showRoom!;
        var rest = room.Rest;
        var before = room.Transform.LocalRotation;
        // After one second the angle turned should be about rotationSpeed, with 20% to spare
        // either way for the start.
        AdKit.Seconds(g, 1f);
        float turned = Rotations.Angle(before, room.Transform.LocalRotation);
        Assert.InRange(turned, room.rotationSpeed * 0.8f, room.rotationSpeed * 1.2f);
        // The cars' turntable stands still while the motorcycles are open.
        Assert.False(m.car.showRoom!.canRotate);
        AdKit.MenuOf(g).ChangePage(MenuManager.MainPage);
        // A second is enough for the turntable to stop and come back to within half a degree of
        // its rest position.
        AdKit.Seconds(g, 1f);
        Assert.False(room.canRotate);
        Assert.True(Rotations.Angle(rest, room.Transform.LocalRotation) < 0.5f);
        Assert.True(m.menuPlayer!.ActiveSelf);
    }

    /// <summary>The colours of the painted surfaces that are drawn, in the vehicle's own order.</summary>
    private static List<Color> Painted(GameObject root, ISet<string> paintMaterials) =>
        root.GetComponentsInChildren<MeshRenderer>().Where(r => r.Mesh != null && paintMaterials.Contains(r.Material.Name)).Select(r => r.Material.Color).ToList();

    [Theory]
    // vehicle, its look's stored keys and values
    [InlineData(true, 0, "Paint_Hatch=4 Wheels_Color_Hatch=3 Window_Hatch=2")]
    [InlineData(true, 1, "Paint_Sedan=6")]
    [InlineData(false, 0, "Fuel_Tank_Paint_MotoStreet=3 Mudguard_Paint_MotoStreet=2 Wheel_Paint_MotoStreet=2")]
    [InlineData(false, 2, "Fuel_Tank_Paint_MotoSport=5 Body_Fairing_Paint_MotoSport=1")]
    public void TheShowroomWearsTheLookStoredForEachModel(bool car, int index, string stored)
    {
        // The look is stored before the menu loads, so the showroom vehicles can wear it from the
        // start. Here "Paint_Hatch=4" becomes the integer 4 under the key Paint_Hatch.
        var g = new GameWorld();
        foreach (var kv in stored.Split(' ').Select(e => e.Split('='))) g.Settings.SetInt(kv[0], int.Parse(kv[1]));
        AdKit.Configure(g, false, 0.5f);
        g.Settings.SetInt("SavedName", 1);
        g.Runtime.Scenes.LoadSceneNow(GameScenes.Menu);
        g.Step(2);
        // Garage returns the world it was given, so this using disposes g at the end.
        using var _ = Garage(g);
        var template = GarageStock.List(car)[index].Template;
        Open(g, car);
        View(g, car, index);
        g.Step(2);
        var piece = Column(ManagerOf(g), car).vehicles[index].GameObject;
        Assert.True(piece.ActiveInHierarchy);

        // The same model as it is made in the city, with the stored look put on as it wakes.
        var city = g.Runtime.Templates.Instantiate(template, new System.Numerics.Vector3(0, -50, 0), System.Numerics.Quaternion.Identity);
        // One step lets the new vehicle wake and put on its stored look before its colours are
        // read.
        g.Step();
        var look = city.GetComponent<Customization.CarCustomization>();
        var moto = city.GetComponent<Customization.MotoCustomization>();
        // Collects the names of the materials that take paint: body and windows of a car, or the
        // painted parts of a motorcycle. The same names then filter the surfaces of both the
        // showroom piece and the city vehicle.
        var painted = look != null
            ? look.carMesh.Concat(look.windowMesh).Select(p => p.mesh.Material.Name).ToHashSet()
            : Enumerable.Range(0, Customization.MotoCustomization.PaintCount).SelectMany(i => moto!.RenderersOf(i)).Select(p => p.mesh.Material.Name).ToHashSet();
        // The body colour expected on view, taken from the city vehicle: the current paint of a
        // car, or the first paint index of a motorcycle.
        var worn = look != null ? look.carColors.colors[look.currentPaint] : moto!.motoColors.colors[moto.Indices()[0]];
        // The stored colour has to differ from colour 0, or a showroom that ignored the stored
        // look could pass.
        Assert.NotEqual(worn, (look != null ? look.carColors : moto!.motoColors).colors[0]);

        var shown = Painted(piece, painted);
        Assert.NotEmpty(shown);
        Assert.Contains(worn, shown);
        // Compared as lists, so each painted surface has to match the one at the same place in the
        // city vehicle, not just the set of colours.
        Assert.Equal(Painted(city, painted), shown);
        // The thumbnail shows the body colour it wears.
        var thumb = AdKit.MenuOf(g).pages![MenuManager.GaragePage].FindNode<UiButton>((car ? "Car" : "Motorbike") + "Thumb" + index)!;
        Assert.Equal(worn, thumb.FindNode<UiImage>("paint")!.Color);
    }
}
