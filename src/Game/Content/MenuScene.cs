/*
 * Builds the main menu in code: light, sky and fog, a small 3D showroom with its camera, and one
 * canvas whose pages MenuManager switches between. MenuScene.Build runs straight through these
 * steps, handing what it creates to MenuManager's fields and to an array indexed by MenuManager's
 * page constants, and leaves the pages hidden. Button callbacks lead back to MenuManager or
 * GameManager. The small components after MenuScene are added to the canvas's own object and poll
 * shared state every frame, so a change of language, ticket count or banner shows up without any
 * event being wired to them.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Game.Economy;
using RuaLivre.Game.Flow;

namespace RuaLivre.Game.Content;

/// <summary>The menu: a turning showroom behind the pages of the main menu.</summary>
public static class MenuScene
{
    /// <summary>The house banner's strip across the top, in reference pixels.</summary>
    public const float BannerHeight = 110f;

    /// <summary>
    /// Children go onto the canvas root from back to front: online background, pages, loading
    /// screen, fade. Moving one of those steps changes what covers what. The showroom is built
    /// first because its three objects are handed to MenuManager as soon as that component exists.
    /// </summary>
    public static void Build()
    {
        GameContent.EnsureGameManager();
        var rt = Runtime.Current;
        var r = rt.Render;
        r.SunDirection = Vector3.Normalize(new Vector3(-0.3f, -1f, 0.6f));
        r.SunColor = new Color(1f, 0.95f, 0.88f);
        r.SunIntensity = 1f;
        r.Ambient = new Color(0.38f, 0.4f, 0.5f);
        r.SkyTop = Color.Hex("#1b2233");
        r.SkyHorizon = Color.Hex("#3b4660");
        r.FogEnabled = true;
        r.FogColor = Color.Hex("#2d3548");
        // The back wall is about 14 units straight ahead of the camera, nearer than this start, so
        // it stays clear. Its far right corner, at about 21 units, just enters the fog. Moving the
        // camera back or the wall away means checking this pair again.
        r.FogStart = 18f;
        r.FogEnd = 60f;

        var (player, moto, car) = BuildShowroom();

        var canvas = UiKit.NewCanvas("MenuCanvas", 0, navigable: true);
        var root = canvas.Root;
        var menu = canvas.GameObject.AddComponent<MenuManager>();
        GameMusic.Menu.AddTo(canvas.GameObject);
        menu.player = player;
        menu.motorbikes = moto;
        menu.cars = car;

        var onlineBg = root.Add(new UiImage("OnlineBackground") { Color = new Color(0.03f, 0.04f, 0.08f, 0.85f), Transition = TransitionKind.Fade });
        onlineBg.Fill();
        onlineBg.SetActive(false);
        menu.onlineBackgroud = onlineBg;

        // The index is the page's identity: a page stored in the wrong slot opens under another
        // page's constant. The array must be longer than the highest constant. A slot that no
        // builder fills stays null, which is why the hiding loop below uses p?.
        var pages = new UiNode[15];
        pages[MenuManager.MainPage] = MainPage(canvas, menu);
        MenuOnlinePages.Build(canvas, menu, pages); // pages 3 to 7 and menu.onlineManager
        pages[MenuManager.GaragePage] = MenuGaragePage.Build(canvas, menu);
        pages[MenuManager.StorePage] = MenuStorePage.Build(canvas, menu);
        pages[MenuManager.SettingsPage] = SettingsPage(canvas, menu);
        pages[MenuManager.NamePage] = NamePage(canvas, menu);
        pages[MenuManager.NoTicketsPage] = NoTicketsPage(canvas, menu);
        pages[MenuManager.DayNightPage] = DayNightPage(canvas, menu);
        foreach (var p in pages) p?.SetActive(false);
        menu.pages = pages;

        var load = root.Add(new UiImage("LoadCanvas") { Color = Color.Hex("#0e1220"), Transition = TransitionKind.Fade, TransitionSeconds = 0.15f });
        load.Fill();
        UiKit.Label(canvas, load, "Carregando...", "Loading...", 56f).At(0.5f, 0.5f, 0, 0, 900, 80);
        load.SetActive(false);
        menu.loadCanvas = load;

        // Added last so that it covers the pages and the loading screen. Unlike those it is not
        // switched off here, so the menu starts under black, and menu.fade is the handle for
        // lifting it over 0.8 seconds.
        var fade = root.Add(new UiImage("Fade") { Color = Color.Black, Transition = TransitionKind.Fade, TransitionSeconds = 0.8f });
        fade.Fill();
        menu.fade = fade;

        canvas.GameObject.AddComponent<MenuHelper>().menu = menu;
    }

    /// <summary>
    /// Makes the static room as one mesh, then the two vehicle holders, the player figure and the
    /// camera. The holders and the player come back inactive, so nothing stands in the room until
    /// the menu switches them on.
    /// </summary>
    private static (GameObject player, GameObject moto, GameObject car) BuildShowroom()
    {
        var studio = new MeshBuilder();
        studio.AddCylinder(new Vector3(0, -0.05f, 3f), 14f, 0.1f, Color.Hex("#2a3040"), 28);
        // The turntables are centred at 0.03 and 0.06 high, so their tops lie at 0.06. The
        // Motorbikes and Cars holders below use the same x and z with y 0.06, which puts wheels on
        // the surface. Move a turntable and its holder together.
        studio.AddCylinder(new Vector3(-0.2f, 0.03f, 1.6f), 1.6f, 0.06f, Color.Hex("#7d8698"), 24);
        studio.AddCylinder(new Vector3(3.3f, 0.03f, 3.2f), 2.8f, 0.06f, Color.Hex("#7d8698"), 28);
        studio.AddBox(new Vector3(1.5f, 3f, 9f), new Vector3(22f, 6f, 0.3f), Color.Hex("#343c52"));
        studio.AddBox(new Vector3(1.5f, 0.25f, 8.8f), new Vector3(22f, 0.5f, 0.1f), Color.Hex("#232838"));
        var studioGo = new GameObject("Showroom");
        var sr = studioGo.AddComponent<MeshRenderer>();
        sr.Mesh = studio.Build("showroom");
        sr.Material = new Material { Name = "showroom", Emission = Color.Black };

        var moto = new GameObject("Motorbikes");
        moto.Transform.Position = new Vector3(-0.2f, 0.06f, 1.6f);
        // The garage page puts the vehicles of its lists on the two turntables.

        var car = new GameObject("Cars");
        car.Transform.Position = new Vector3(3.3f, 0.06f, 3.2f);
        car.Transform.Rotation = Rotations.Euler(0, 30f, 0);

        var player = PlaceholderModels.Spawn("Player", PlaceholderModels.Person(Color.Hex("#f2b134"), Color.Hex("#2c3e63"), Color.Hex("#c98e6b")), new Vector3(1.25f, 0.0f, 1.3f), 200);
        foreach (var go in new[] { moto, car, player }) go.SetActive(false);

        var cam = new GameObject("MenuCamera");
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 42f;
        cam.Transform.Position = new Vector3(-2.6f, 1.9f, -5.2f);
        cam.Transform.LookAt(new Vector3(0.1f, 0.9f, 2.2f));
        return (player, moto, car);
    }

    /// <summary>
    /// Lays out the title and mode buttons on the left strip, the player chip at the top right, and
    /// the language switch and key hint along the bottom. It needs menu for the callbacks and fills
    /// menu.namePlayer on the way.
    /// </summary>
    private static UiNode MainPage(Canvas canvas, MenuManager menu)
    {
        var page = UiKit.Page(canvas.Root, "MainPage");
        var side = page.Add(new UiImage("Side") { Color = new Color(0.05f, 0.06f, 0.1f, 0.78f) });
        side.AnchorMin = new Vector2(0, 0); side.AnchorMax = new Vector2(0, 1); side.Pivot = new Vector2(0, 0.5f);
        side.OffsetMin = Vector2.Zero; side.OffsetMax = Vector2.Zero;
        side.Size = new Vector2(700, 0);
        side.AnchorMax = new Vector2(0, 1);
        side.Fill(0, 0, 0, 0);
        // This has to follow Fill, which lays the strip out afresh. It then sets the right edge at
        // 36.5% of the page's width, so the strip scales with the page instead of keeping a fixed
        // width.
        side.AnchorMax = new Vector2(0.365f, 1f);

        var logo = UiKit.Value(side, "Logo", "RUA LIVRE", 120f, UiKit.Accent, TextAlign.Left);
        logo.Shadow = true;
        logo.At(0f, 0f, 90, 90, 640, 140);
        var tag = UiKit.Label(canvas, side, "A cidade é sua. Empina!", "The city is yours. Pop a wheelie!", 36f, UiKit.TextDim, TextAlign.Left);
        tag.At(0f, 0f, 94, 230, 640, 50);

        var buttons = new[]
        {
            UiKit.Button(canvas, side, "Offline", "Jogar offline", "Play offline", menu.SelectOfflineMode, primary: true),
            UiKit.Button(canvas, side, "Online", "Jogar online", "Play online", menu.SelectOnlineMode),
            UiKit.Button(canvas, side, "Garage", "Garagem", "Garage", () => menu.ChangePage(MenuManager.GaragePage)),
            UiKit.Button(canvas, side, "Store", "Loja", "Store", () => menu.ChangePage(MenuManager.StorePage)),
            UiKit.Button(canvas, side, "Settings", "Configurações", "Settings", () => menu.ChangePage(MenuManager.SettingsPage)),
        };
        // Rows are 122 apart and 100 high, which leaves gaps of 22. The first button starts at
        // 330, under the tagline that ends at 280, and the fifth at 330 + 4 * 122 = 818, ending at
        // 918. A sixth would start at 940.
        for (int i = 0; i < buttons.Length; i++)
        {
            buttons[i].At(0f, 0f, 90, 330 + i * 122, 540, 100);
            buttons[i].Caption.Align = TextAlign.Left;
            buttons[i].Caption.Fill(40, 0, 20, 0);
        }

        // Player chip: name, tickets, edit.
        var chip = page.Add(new UiImage("PlayerChip") { Color = UiKit.Panel, CornerRadius = 24 });
        chip.At(1f, 0f, -40, 40, 560, 150);
        var nameLbl = UiKit.Value(chip, "PlayerName", "", 44f, UiKit.Text, TextAlign.Left);
        nameLbl.At(0f, 0f, 30, 18, 360, 60);
        nameLbl.Ellipsis = true;
        menu.namePlayer = nameLbl;
        var tickets = UiKit.Value(chip, "Tickets", "", 32f, UiKit.Accent, TextAlign.Left);
        tickets.At(0f, 0f, 30, 84, 360, 46);
        canvas.GameObject.GetComponent<MenuHelper>();
        var edit = UiKit.Button(canvas, chip, "EditName", "Editar", "Edit", () => menu.ChangePage(MenuManager.NamePage));
        edit.At(1f, 0.5f, -24, 0, 150, 70);
        edit.Caption.FontSize = 32f;
        // An advert banner across the top moves the chip and the title below it.
        var clear = canvas.GameObject.AddComponent<BannerClearance>();
        // Keep records the node's position at the moment of the call, so these lines must come
        // after the At calls that place the nodes. The chip drops by 110 + 10 = 120, clearing the
        // banner strip by a further 10. The title and tagline share a drop of 50, which keeps
        // their spacing.
        clear.Keep(chip, BannerHeight + 10f);
        clear.Keep(logo, 50f);
        clear.Keep(tag, 50f);
        var ticketsUpdater = canvas.GameObject.AddComponent<TicketsLabel>();
        ticketsUpdater.label = tickets;

        LanguageSwitch(canvas, page).At(0f, 1f, 90, -60, 300, 80);
        var hint = UiKit.Label(canvas, page, "Setas e Enter, mouse ou controle", "Arrows and Enter, mouse or gamepad", 26f, UiKit.TextDim, TextAlign.Right);
        hint.At(1f, 1f, -40, -40, 800, 40);
        return page;
    }

    /// <summary>
    /// Builds one PT/EN pair and adds one LanguageSwitchView for it to the canvas's object. The
    /// main page and the name page both call this, so that object carries two views, each colouring
    /// its own pair. A click does nothing while there is no GameManager.
    /// </summary>
    private static UiNode LanguageSwitch(Canvas canvas, UiNode parent)
    {
        var box = parent.Add(new UiImage("Language") { Color = UiKit.Panel, CornerRadius = 20 });
        var pt = box.Add(new UiButton("LangPT") { Text = "PT" });
        pt.At(0f, 0.5f, 8, 0, 138, 64);
        var en = box.Add(new UiButton("LangEN") { Text = "EN" });
        en.At(1f, 0.5f, -8, 0, 138, 64);
        pt.Clicked += () => GameManager.Instance?.ChangeLanguage(Language.pt_br);
        en.Clicked += () => GameManager.Instance?.ChangeLanguage(Language.en_us);
        var sw = canvas.GameObject.AddComponent<LanguageSwitchView>();
        sw.pt = pt; sw.en = en;
        return box;
    }

    /// <summary>
    /// Shared frame of the dialog pages: a card that scales in, with a title in its top 130 pixels.
    /// Callers place their content from 150 down. The card's name is made from the page's name, so
    /// the page has to be named first.
    /// </summary>
    private static UiImage Dialog(Canvas canvas, UiNode page, string pt, string en, float h = 560)
    {
        var card = UiKit.Card(page, page.Name + "Card", 1000, h);
        card.Transition = TransitionKind.Scale;
        var title = UiKit.Label(canvas, card, pt, en, 60f, UiKit.Accent);
        title.At(0.5f, 0f, 0, 50, 900, 80);
        return card;
    }

    private static UiNode NamePage(Canvas canvas, MenuManager menu)
    {
        var page = UiKit.Page(canvas.Root, "NamePage");
        page.Add(new UiImage("dim") { Color = new Color(0, 0, 0, 0.45f) }).Fill();
        var card = Dialog(canvas, page, "Bem-vindo à Rua Livre!", "Welcome to Rua Livre!", 660);
        UiKit.Label(canvas, card, "Como a cidade vai te chamar?", "What should the city call you?", 38f, UiKit.TextDim).At(0.5f, 0f, 0, 150, 900, 60);
        var input = card.Add(new UiTextInput("NameInput") { MaxLength = 16 });
        input.At(0.5f, 0f, 0, 240, 700, 100);
        menu.nameInput = input;
        // Submitting the field and pressing the button run the same ChangeName. The submitted text
        // is dropped here, as menu already holds the field through nameInput, which is therefore
        // set first.
        input.Submitted += _ => menu.ChangeName();
        var ok = UiKit.Button(canvas, card, "ConfirmName", "Confirmar", "Confirm", menu.ChangeName, primary: true);
        ok.At(0.5f, 1f, 0, -50, 400, 100);
        LanguageSwitch(canvas, card).At(0.5f, 0f, 0, 372, 300, 80);
        return page;
    }

    private static UiNode NoTicketsPage(Canvas canvas, MenuManager menu)
    {
        var page = UiKit.Page(canvas.Root, "NoTicketsPage");
        page.Add(new UiImage("dim") { Color = new Color(0, 0, 0, 0.45f) }).Fill();
        var card = Dialog(canvas, page, "Sem tickets online", "No online tickets", 520);
        var text = UiKit.Label(canvas, card, "Cada sala online custa um ticket. Ganhe mais tickets na loja.",
            "Each online room costs one ticket. Earn more tickets in the store.", 36f);
        text.Wrap = true;
        text.At(0.5f, 0f, 0, 150, 860, 130);
        UiKit.Button(canvas, card, "NoTicketsStore", "Loja", "Store", () => menu.ChangePage(MenuManager.StorePage), primary: true).At(0.5f, 1f, -200, -50, 360, 96);
        UiKit.Button(canvas, card, "NoTicketsBack", "Voltar", "Back", () => menu.ChangePage(MenuManager.MainPage)).At(0.5f, 1f, 200, -50, 360, 96);
        return page;
    }

    private static UiNode SettingsPage(Canvas canvas, MenuManager menu)
    {
        var page = UiKit.Page(canvas.Root, "SettingsPage");
        // The settings component lives on the canvas's object, not on the page, so hiding the page
        // does not deactivate its object. Both it and the screen are told that this is the menu
        // and not a map.
        var settings = canvas.GameObject.AddComponent<Settings>();
        settings.inMap = false;
        SettingsScreen.Build(canvas, page, settings, () => menu.ChangePage(MenuManager.MainPage), inMap: false);
        return page;
    }

    private static UiNode DayNightPage(Canvas canvas, MenuManager menu)
    {
        var page = UiKit.Page(canvas.Root, "DayNightPage");
        page.Add(new UiImage("dim") { Color = new Color(0, 0, 0, 0.45f) }).Fill();
        var card = Dialog(canvas, page, "Quando você quer rodar?", "When do you want to ride?", 600);
        var day = UiKit.Button(canvas, card, "Day", "Dia", "Day", menu.SelectDayMode, primary: true);
        // The two choices are 400 wide and sit 220 either side of the centre, which leaves a gap
        // of 40 between them. Widening one means moving both offsets.
        day.At(0.5f, 0.5f, -220, 10, 400, 220);
        day.Caption.FontSize = 56f;
        var night = UiKit.Button(canvas, card, "Night", "Noite", "Night", menu.SelectNightMode);
        night.Color = Color.Hex("#1d2a5c");
        night.HoverColor = Color.Hex("#2e4290");
        night.At(0.5f, 0.5f, 220, 10, 400, 220);
        night.Caption.FontSize = 56f;
        UiKit.Button(canvas, card, "DayNightBack", "Voltar", "Back", () => menu.ChangePage(MenuManager.MainPage)).At(0.5f, 1f, 0, -40, 300, 84);
        return page;
    }
}

/// <summary>Keeps the menu's small live bits current: input focus and placeholder on the name page.</summary>
public sealed class MenuHelper : Component
{
    public MenuManager? menu;

    /// <summary>
    /// Does nothing until both menu and its nameInput are set. The placeholder is rewritten each
    /// frame, so it follows a language change made on the name page itself.
    /// </summary>
    protected override void Update()
    {
        if (menu?.nameInput == null) return;
        menu.nameInput.Placeholder = GameManager.Text("Seu nome", "Your name");
        var ui = GameObject.Runtime.Ui;
        // Focus is given when the name page is current, its field is really visible and no input
        // has focus. A player who clicks elsewhere on that page therefore gets the cursor back on
        // the next frame, while focus held by another input is left alone.
        if (menu.CurrentPage == MenuManager.NamePage && ui.FocusedInput == null && menu.nameInput.ActiveInHierarchy)
            ui.SetFocus(menu.nameInput);
    }
}

/// <summary>Moves nodes down while an advert banner shows across the top of the screen, back when it goes.</summary>
public sealed class BannerClearance : Component
{
    private readonly List<(UiNode node, Vector2 home, float drop)> kept = new();

    /// <summary>
    /// Stores the current position as the node's home. Call it once per node, after layout and
    /// while the node is not shifted, or the shifted place becomes its home.
    /// </summary>
    public void Keep(UiNode node, float drop) => kept.Add((node, node.Position, drop));

    /// <summary>
    /// False when any link in the chain is null, since null == true is false. No advert manager, no
    /// banner and a hidden banner thus all count as not shown.
    /// </summary>
    public static bool BannerShown => Ads.AdManager.Instance?.bannerAd?.View?.IsVisible == true;

    protected override void LateUpdate()
    {
        bool shown = BannerShown;
        // The position is worked out from the stored home and not from the last position, so the
        // drop never adds up: a home y of 40 with a drop of 120 gives 160 on every frame, and 40
        // again once the banner goes. Other code that moves a kept node is overwritten here.
        foreach (var (node, home, drop) in kept) node.Position = shown ? home + new Vector2(0, drop) : home;
    }
}

/// <summary>Shows the online tickets on the player chip.</summary>
public sealed class TicketsLabel : Component
{
    public UiLabel? label;
    protected override void Update()
    {
        // Shows 0 while there is no MoneyManager. The text is rebuilt each frame, so both the
        // count and the language stay current.
        if (label != null) label.Text = $"{MoneyManager.Instance?.onlineTicket ?? 0} " + GameManager.Text("tickets online", "online tickets");
    }
}

/// <summary>Highlights the language in force.</summary>
public sealed class LanguageSwitchView : Component
{
    public UiButton? pt, en;
    /// <summary>
    /// Repaints both buttons from the language in force instead of from the click, so the switches
    /// on different pages agree. The chosen button takes the accent colour with a black caption;
    /// the other goes back to the panel colours.
    /// </summary>
    protected override void Update()
    {
        bool isPt = GameManager.Portuguese;
        if (pt != null) pt.Color = isPt ? UiKit.Accent : UiKit.PanelLight;
        if (en != null) en.Color = isPt ? UiKit.PanelLight : UiKit.Accent;
        if (pt != null) pt.Caption.Color = isPt ? Color.Black : UiKit.Text;
        if (en != null) en.Caption.Color = isPt ? UiKit.Text : Color.Black;
    }
}
