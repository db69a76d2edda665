/*
 * Builds the menu's garage page and the vehicles shown behind it, then keeps the page in step with
 * the garage that is open. Build first stocks one GarageColumn for motorcycles and one for cars
 * with stripped-down vehicle copies, then hands those columns the widgets they drive: panels,
 * price marks, action buttons and thumbnails. The strips are made from the stocked vehicles, and
 * GaragePanels finds the strips by name, so stocking, strips and binding must stay in that order.
 * At run time GaragePanels, GarageKeys and NoticeTimer poll each frame, with GarageManager.Open as
 * the shared state that decides what shows and which keys work.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Game.Economy;
using RuaLivre.Game.Flow;

namespace RuaLivre.Game.Content;

/// <summary>
/// The menu's garage page over the showroom: the motorcycle and car tabs, the vehicle on view with its
/// ratings and price, buy, advert unlock and choose, the thumbnails of the list, and the wallet.
/// </summary>
public static class MenuGaragePage
{
    /// <summary>Where the camera stands for each garage: the turntable left of the panel on the right.</summary>
    public static readonly (Vector3, Vector3) MotorbikeView = (new Vector3(-2.9f, 1.55f, -2.3f), new Vector3(0.75f, 0.55f, 2.0f));
    public static readonly (Vector3, Vector3) CarView = (new Vector3(0.1f, 2.3f, -3.5f), new Vector3(4.6f, 0.6f, 3.2f));

    public static UiNode Build(Canvas canvas, MenuManager menu)
    {
        var host = new GameObject("Garage");
        var garage = host.AddComponent<GarageManager>();
        // A function rather than a stored tuple, so the menu's fields are read when it is called
        // and not at this moment.
        garage.showroomObjects = () => (menu.player, menu.cars, menu.motorbikes);
        // Stocking comes before the strips below, which make one tile for each stocked vehicle and
        // colour it from the returned array.
        var motoPaints = Stock(garage.motorbike, menu.motorbikes, GarageStock.Motorcycles, 16f, 1.25f);
        var carPaints = Stock(garage.car, menu.cars, GarageStock.Cars, -10f, 1f);

        var camGo = Runtime.Current.FindObject("MenuCamera");
        if (camGo != null)
        {
            var rig = camGo.AddComponent<MenuCameraRig>();
            // Each view is a pair of camera position and point looked at; home takes a point 8
            // units ahead of where the camera stands now, so this must run before anything moves
            // it.
            rig.home = (camGo.Transform.Position, camGo.Transform.Position + camGo.Transform.Forward * 8f);
            rig.motorbikeView = MotorbikeView;
            rig.carView = CarView;
            garage.MainCamera = rig;
        }

        var page = UiKit.Page(canvas.Root, "GaragePage");
        garage.page = page;
        UiKit.Label(canvas, page, "Garagem", "Garage", 76f, UiKit.Accent, TextAlign.Left).At(0f, 0f, 60, 36, 600, 96);
        var motoTab = UiKit.Button(canvas, page, "GarageMotorbikes", "Motos", "Motorcycles", garage.OpenMotorbikeGarage);
        motoTab.At(0f, 0f, 60, 150, 300, 84);
        var carTab = UiKit.Button(canvas, page, "GarageCars", "Carros", "Cars", garage.OpenCarGarage);
        carTab.At(0f, 0f, 380, 150, 300, 84);
        garage.motorbikeTab = motoTab;
        garage.carTab = carTab;

        var wallet = WalletDisplay.Build(canvas, page, notificate: true, out _, "GarageWallet");
        wallet.At(1f, 0f, -40, 36, 660, 100);

        var motoPanel = Panel(canvas, page, garage, garage.motorbike, "Motorbike",
            garage.PreviousMotorbike, garage.NextMotorbike, garage.BuyMotorbike, garage.ShowMotorbikeAd, garage.SelectMotorbike);
        var carPanel = Panel(canvas, page, garage, garage.car, "Car",
            garage.PreviousCar, garage.NextCar, garage.BuyCar, garage.ShowCarAd, garage.SelectCar);
        Strip(canvas, page, garage.motorbike, "Motorbike", garage.SelectSpecifiMotorbike, motoPaints);
        Strip(canvas, page, garage.car, "Car", garage.SelectSpecificCar, carPaints);
        // Bind looks the strips up in the page by name, so it has to follow both Strip calls, and
        // garage.page must already be set.
        host.AddComponent<GaragePanels>().Bind(garage, motoPanel, carPanel);

        UiKit.KeyHints(canvas, page, "GarageHints",
            "{Q/E|LeftBumper/RightBumper} trocar · {Tab|North} motos/carros · setas e Enter · {Escape|East} voltar",
            "{Q/E|LeftBumper/RightBumper} change · {Tab|North} motorcycles/cars · arrows and Enter · {Escape|East} back", -40, 1180, 26f)
            .At(0f, 1f, 60, -40, 1180, 46);
        var back = UiKit.Button(canvas, page, "GarageBack", "Voltar", "Back", () => menu.ChangePage(MenuManager.MainPage));
        back.At(1f, 1f, -40, -36, 300, 90);

        var notice = page.Add(new UiImage("NotEnoughMoney") { Color = UiKit.Panel.WithAlpha(0.97f), CornerRadius = 24f, OutlineColor = UiKit.Danger, OutlineWidth = 3f, Transition = TransitionKind.Scale, TransitionSeconds = 0.15f });
        notice.At(0.5f, 0.5f, -180, -60, 760, 150);
        UiKit.Label(canvas, notice, "Saldo insuficiente", "Not enough money", 52f, UiKit.Danger).At(0.5f, 0f, 0, 14, 720, 70);
        UiKit.Label(canvas, notice, "Ganhe moedas e dinheiro na loja.", "Earn coins and money in the store.", 32f, UiKit.TextDim).At(0.5f, 1f, 0, -16, 720, 50);
        // Starts hidden; NoticeTimer hides it again after each showing, and GarageManager receives
        // it below as the node to show.
        notice.SetActive(false);
        host.AddComponent<NoticeTimer>().notice = notice;
        garage.notEnoughMoney = notice;

        host.AddComponent<GarageKeys>().Bind(garage, menu);
        return page;
    }

    /// <summary>Puts each listed vehicle on the turntable; returns the paint each wears, for its thumbnail.</summary>
    private static Color[] Stock(GarageColumn column, GameObject? turntable, IReadOnlyList<GarageListing> list, float speed, float scale)
    {
        // Set before the turntable check, so the column knows its listings even when there is
        // nothing to stand the vehicles on.
        column.listings = list;
        var paints = list.Select(l => l.Paint).ToArray();
        // With no turntable the vehicles list gets nothing from here, so Strip makes no tiles from
        // it and the listing paints go unused.
        if (turntable == null) return paints;
        var room = turntable.AddComponent<ShowRoom>();
        room.rotationSpeed = speed;
        column.showRoom = room;
        for (int i = 0; i < list.Count; i++)
        {
            var l = list[i];
            var piece = Showpiece(l.Template, turntable.Transform, out var worn);
            // The thumbnail takes the colour the vehicle really wears and falls back to the
            // listing's paint when it has no look.
            paints[i] = worn ?? l.Paint;
            piece.Transform.LocalScale = new Vector3(scale);
            // Vehicles are added in list order, one per listing, so paints[i] belongs to
            // vehicles[i]; Strip relies on this.
            column.vehicles.Add(GarageVehicle.On(piece, l));
            // Built active, then hidden at once, so no vehicle stands on the turntable until one
            // is put on view.
            piece.SetActive(false);
        }
        return paints;
    }

    /// <summary>
    /// A vehicle to look at: the drawn parts of its template in place, without its physics, controllers or
    /// sounds (the template is built unwoken and taken apart again at once).
    /// </summary>
    public static GameObject Showpiece(string template, Transform parent) => Showpiece(template, parent, out _);

    /// <param name="paint">The body colour of the look it wears (the motorcycle's tank), when it has a look.</param>
    public static GameObject Showpiece(string template, Transform parent, out Color? paint)
    {
        var rt = Runtime.Current;
        // Both sets of templates are registered on each call, before Instantiate looks one up, so
        // a caller need not have registered them.
        Cars.Register(rt);
        Motorcycles.Register(rt);
        var piece = new GameObject(template, true, parent);
        // The full vehicle must be both built and destroyed inside this scope; if the scope ended
        // first, its physics, controllers and sounds could wake up in the menu.
        using (rt.DeferActivation())
        {
            var built = rt.Templates.Instantiate(template, Vector3.Zero, Quaternion.Identity);
            // A vehicle shows the look its model was given in the workshop.
            paint = null;
            if (built.GetComponent<Customization.MotoCustomization>() is { } moto)
            {
                // The look goes on before the copying below, because CopyRenderer takes the mesh
                // and material the parts have at that moment.
                moto.PutOn();
                paint = Worn(moto.motoColors, moto.Indices()[0]);
            }
            if (built.GetComponent<Customization.CarCustomization>() is { } car)
            {
                car.PutOn();
                paint = Worn(car.carColors, car.currentPaint);
            }
            foreach (var child in built.Transform.Children) CopyDrawn(child, piece.Transform);
            // The root's own renderer goes on the piece itself; its children were copied one level
            // down. The root was built at zero with no rotation, so the children's local offsets
            // hold unchanged under the piece.
            CopyRenderer(built, piece);
            rt.DestroyImmediate(built);
        }
        return piece;
    }

    /// <summary>
    /// An index past the end of the palette gives null, which Stock replaces with the listing's
    /// paint: with 8 colours, 7 is the last that counts. The index must not be negative.
    /// </summary>
    private static Color? Worn(Customization.Colors palette, int index) => index < palette.colors.Length ? palette.colors[index] : null;

    private static void CopyDrawn(Transform from, Transform parent)
    {
        // A part that is switched off is left out together with everything below it, so options
        // the look does not use are not drawn.
        if (!from.GameObject.ActiveSelf) return;
        var go = new GameObject(from.GameObject.Name, true, parent);
        go.Transform.LocalPosition = from.LocalPosition;
        go.Transform.LocalRotation = from.LocalRotation;
        go.Transform.LocalScale = from.LocalScale;
        CopyRenderer(from.GameObject, go);
        // Recursion under the new object keeps the nesting, so local positions, rotations and
        // scales add up as they did in the template.
        foreach (var child in from.Children) CopyDrawn(child, go.Transform);
    }

    private static void CopyRenderer(GameObject from, GameObject to)
    {
        var r = from.GetComponent<MeshRenderer>();
        // A part without a mesh still leaves an empty object behind, since its transform places
        // the children below it.
        if (r?.Mesh == null) return;
        var copy = to.AddComponent<MeshRenderer>();
        copy.Mesh = r.Mesh;
        copy.Material = r.Material;
        copy.CastShadows = r.CastShadows;
    }

    /// <summary>
    /// Sizes in canvas units, shared by both panels; the name's width is worked out from PanelW.
    /// </summary>
    private const float PanelW = 660, PanelH = 640;

    private static UiImage Panel(Canvas canvas, UiNode page, GarageManager garage, GarageColumn c, string kind,
        Action previous, Action next, Action buy, Action ad, Action select)
    {
        // Builds one garage's panel and stores its changing widgets in the column, which
        // GarageManager then works with. The names start with the kind, so the two panels' nodes
        // can be told apart.
        var card = UiKit.Card(page, kind + "Panel", PanelW, PanelH);
        card.AnchorMin = card.AnchorMax = new Vector2(1f, 0.5f);
        card.Pivot = new Vector2(1f, 0.5f);
        card.Position = new Vector2(-40, 20);

        var prev = UiKit.Button(canvas, card, kind + "Previous", "<", "<", previous);
        prev.At(0f, 0f, 24, 28, 84, 84);
        // Q and E work through these buttons, which is why GarageKeys handles only the bumpers for
        // changing vehicle.
        prev.Hotkey = Key.Q;
        var nxt = UiKit.Button(canvas, card, kind + "Next", ">", ">", next);
        nxt.At(1f, 0f, -24, 28, 84, 84);
        nxt.Hotkey = Key.E;
        var name = UiKit.Value(card, kind + "Name", "", 54f, UiKit.Text);
        // The two arrow buttons take 108 units each side with their margins, leaving 444 of 660;
        // 420 leaves 12 free on either side, and a longer name is cut with an ellipsis.
        name.At(0.5f, 0f, 0, 30, PanelW - 240, 80);
        name.Ellipsis = true;
        c.name = name;

        var badge = card.Add(new UiImage(kind + "Remastered") { Color = UiKit.Accent, CornerRadius = 14f });
        badge.At(0.5f, 0f, 0, 116, 300, 40);
        UiKit.Label(canvas, badge, "REMASTERIZADA", "REMASTERED", 26f, Color.Black).Fill();
        c.remastered = badge;

        c.speed = Rating(canvas, card, kind + "Speed", "Velocidade", "Speed", 180);
        c.accel = Rating(canvas, card, kind + "Accel", "Aceleração", "Acceleration", 246);
        c.brakes = Rating(canvas, card, kind + "Brakes", "Freios", "Brakes", 312);

        // Price: the figure with a coin or a note beside it, or the advert mark for an advert-only vehicle.
        var price = card.Add(new UiImage(kind + "Price") { Color = UiKit.PanelLight, CornerRadius = 18f });
        price.At(0.5f, 0f, 0, 376, 420, 90);
        // The coin, the note and the advert mark all sit at the left end of the price box, so they
        // would overlap if more than one were active.
        var coin = price.Add(new UiImage(kind + "Coin") { Color = WalletDisplay.CoinColor, Shape = UiShape.Circle });
        coin.At(0f, 0.5f, 30, 0, 56, 56);
        coin.Add(new UiImage("rim") { Color = new Color(0.8f, 0.55f, 0.05f), Shape = UiShape.Circle }).At(0.5f, 0.5f, 0, 0, 36, 36);
        coin.Add(new UiImage("face") { Color = WalletDisplay.CoinColor, Shape = UiShape.Circle }).At(0.5f, 0.5f, 0, 0, 28, 28);
        var money = price.Add(new UiImage(kind + "Money") { Color = WalletDisplay.MoneyColor, CornerRadius = 8f });
        money.At(0f, 0.5f, 26, 0, 64, 42);
        money.Add(new UiImage("seal") { Color = new Color(0.15f, 0.45f, 0.22f), Shape = UiShape.Circle }).At(0.5f, 0.5f, 0, 0, 22, 22);
        var adMark = price.Add(new UiImage(kind + "Ad") { Color = UiKit.Accent, CornerRadius = 10f });
        adMark.At(0f, 0.5f, 26, 0, 70, 50);
        adMark.Add(new UiImage("play") { Color = Color.Black, Shape = UiShape.Triangle, Rotation = 90f }).At(0.5f, 0.5f, 0, 0, 26, 26);
        // A child of the advert mark, so the text appears and disappears with it; it covers the
        // place of the price figure, which must be hidden then.
        var adText = UiKit.Label(canvas, adMark, "Grátis com um anúncio", "Free with an advert", 34f, UiKit.Text, TextAlign.Left);
        adText.At(0f, 0.5f, 90, 0, 320, 60);
        var value = UiKit.Value(price, kind + "Value", "0", 52f, UiKit.Text, TextAlign.Left);
        value.At(0f, 0.5f, 110, 0, 290, 70);
        c.price = price;
        c.coin = coin;
        c.money = money;
        c.ad = adMark;
        c.value = value;

        // One place for the action: buy, unlock by advert, choose, or the mark that it is the chosen one.
        var buyB = UiKit.Button(canvas, card, kind + "Buy", "Comprar", "Buy", buy, primary: true);
        buyB.At(0.5f, 1f, 0, -40, 520, 100);
        var unlockB = UiKit.Button(canvas, card, kind + "Unlock", "Desbloquear com anúncio", "Unlock with an advert", ad, primary: true);
        unlockB.At(0.5f, 1f, 0, -40, 520, 100);
        unlockB.Caption.FontSize = 36f;
        var selectB = UiKit.Button(canvas, card, kind + "Select", "Escolher", "Choose", select, primary: true);
        selectB.At(0.5f, 1f, 0, -40, 520, 100);
        // An image and not a button: it fills the same place as the three buttons but has no
        // action to run.
        var chosen = card.Add(new UiImage(kind + "Selected") { Color = UiKit.Ok.WithAlpha(0.25f), CornerRadius = 14f, OutlineColor = UiKit.Ok, OutlineWidth = 3f });
        chosen.At(0.5f, 1f, 0, -40, 520, 100);
        UiKit.Label(canvas, chosen, "Escolhida para rodar", "Chosen to ride", 40f, UiKit.Ok).Fill();
        c.buy = buyB;
        c.unlock = unlockB;
        c.select = selectB;
        c.selected = chosen;
        // Hidden until GaragePanels sees that this garage is open.
        card.SetActive(false);
        return card;
    }

    private static UiSlider Rating(Canvas canvas, UiNode card, string name, string pt, string en, float y)
    {
        UiKit.Label(canvas, card, pt, en, 32f, UiKit.TextDim, TextAlign.Left).At(0f, 0f, 40, y, 250, 50);
        // Shown, not set: the pointer passes through.
        var s = card.Add(new UiSlider(name) { Min = 0f, Max = 1f, BlocksPointer = false, FillColor = UiKit.Accent, TrackColor = new Color(1, 1, 1, 0.15f) });
        s.At(1f, 0f, -40, y + 14, 330, 24);
        return s;
    }

    private static void Strip(Canvas canvas, UiNode page, GarageColumn c, string kind, Action<int> view, Color[] paints)
    {
        var strip = page.Add(new UiNode(kind + "Strip"));
        // Tiles stand 160 apart and are 148 wide, a gap of 12. Seven end at 6 * 160 + 148 = 1108,
        // inside the 1140; an eighth would end at 1268, past the edge.
        strip.At(0f, 1f, 60, -110, 1140, 130);
        for (int i = 0; i < c.vehicles.Count; i++)
        {
            // A copy for the click handler. The loop variable is shared by all passes, so
            // capturing i itself would make each tile ask for the index one past the last vehicle.
            int index = i;
            var l = c.vehicles[i].listing!;
            var tile = strip.Add(new UiButton(kind + "Thumb" + i) { CornerRadius = 16f });
            tile.At(0f, 0f, i * 160, 0, 148, 120);
            tile.Clicked += () => view(index);
            // Lets the pointer through, so a click on the colour still reaches the tile.
            var swatch = tile.Add(new UiImage("paint") { Color = paints[i], CornerRadius = 10f, BlocksPointer = false });
            swatch.At(0.5f, 0f, 0, 12, 92, 44);
            var label = UiKit.Value(tile, "name", "", 24f, UiKit.Text);
            label.At(0.5f, 1f, 0, -8, 140, 40);
            label.Ellipsis = true;
            LanguageText.Bind(canvas.GameObject, label, l.NamePt, l.NameEn);
            var mark = tile.Add(new UiImage("chosen") { Color = UiKit.Ok, Shape = UiShape.Circle, BlocksPointer = false });
            mark.At(1f, 0f, -6, 6, 26, 26);
            mark.SetActive(false);
            // Added in vehicle order, so miniatures[i] stands for vehicles[i], provided the list
            // was empty before.
            c.miniatures.Add(new VehicleMiniature { sprite = tile, selected = mark });
        }
        strip.SetActive(false);
    }
}

/// <summary>Shows the panel and thumbnails of the garage that is open.</summary>
public sealed class GaragePanels : Component
{
    private GarageManager? garage;
    private UiNode? motorbike, car, motorbikeStrip, carStrip;

    public void Bind(GarageManager g, UiNode motorbikePanel, UiNode carPanel)
    {
        garage = g;
        motorbike = motorbikePanel;
        car = carPanel;
        // The page must have been assigned to the manager before this call.
        var page = g.page!;
        motorbikeStrip = page.FindNode<UiNode>("MotorbikeStrip");
        carStrip = page.FindNode<UiNode>("CarStrip");
    }

    protected override void LateUpdate()
    {
        if (garage == null) return;
        // With no garage open both tests are false, because null equals neither true nor false,
        // and both panels and strips are hidden.
        bool isCar = garage.Open?.isCar == true, isMoto = garage.Open?.isCar == false;
        Set(car, isCar);
        Set(carStrip, isCar);
        Set(motorbike, isMoto);
        Set(motorbikeStrip, isMoto);
    }

    private static void Set(UiNode? n, bool on)
    {
        // Calls SetActive only when the state differs, as this runs for four nodes in each
        // LateUpdate.
        if (n != null && n.ActiveSelf != on) n.SetActive(on);
    }
}

/// <summary>The garage's keys and gamepad buttons beyond arrows and Enter: change vehicle, switch garage, go back.</summary>
public sealed class GarageKeys : Component
{
    private GarageManager? garage;
    private MenuManager? menu;

    public void Bind(GarageManager g, MenuManager m) { garage = g; menu = m; }

    protected override void Update()
    {
        // With no garage open the keys do nothing here, so Escape and Tab stay free for the other
        // pages.
        if (garage?.Open == null) return;
        var input = GameObject.Runtime.Input;
        if (input.GetButtonDown(PadButton.LeftBumper)) garage.Step(-1);
        if (input.GetButtonDown(PadButton.RightBumper)) garage.Step(1);
        if (input.GetKeyDown(Key.Tab) || input.GetButtonDown(PadButton.North))
        {
            // Open is read afresh on each press, so the switch goes to the other garage however
            // the present one was opened.
            if (garage.Open.isCar) garage.OpenMotorbikeGarage(); else garage.OpenCarGarage();
        }
        if (input.GetKeyDown(Key.Escape) || input.GetButtonDown(PadButton.East)) menu?.ChangePage(MenuManager.MainPage);
    }
}

/// <summary>Hides a notice a while after it was shown, so it can be played again.</summary>
public sealed class NoticeTimer : Component
{
    public UiNode? notice;
    /// <summary>
    /// Seconds the notice stays up before it starts to hide.
    /// </summary>
    public float hold = 2.5f;
    private float shownFor;

    protected override void Update()
    {
        // The count returns to zero whenever the notice is hidden or on its way out, so each new
        // showing gets the full time. Testing IsHiding also keeps Hide from being called again
        // during the closing animation.
        if (notice == null || !notice.ActiveSelf || notice.IsHiding) { shownFor = 0f; return; }
        // Unscaled time, so a slowed or stopped game clock does not hold the notice on screen.
        shownFor += Time.UnscaledDeltaTime;
        if (shownFor >= hold) notice.Hide();
    }
}
