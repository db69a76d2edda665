/*
 * Builds the phone, the emote panel and the column of HUD buttons in code, then stores the nodes
 * in the Phone, Aposta and Emotes objects that work them later. Clicks go straight to Phone and
 * Emotes methods; Phone shows one page at a time and writes results into the labels made here.
 * BuildPhone must run before Phone.Start, which picks the red bet and so hides the other two
 * selection marks. Two components run per frame: PhoneCoins refreshes the coin label, and
 * PlayerActionButtons shows, hides and moves the HUD buttons and reads their gamepad shortcuts.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Game.Economy;

namespace RuaLivre.Game.Player;

/// <summary>The emote panel, the phone with its three apps, and the HUD buttons that open them and photo mode.</summary>
public static class PhoneHud
{
    /// <summary>
    /// Shared by the bet buttons and the wheel's discs, so the colour staked and the colour drawn
    /// look the same.
    /// </summary>
    public static readonly Color BetRed = Color.Hex("#d8262e"), BetWhite = Color.Hex("#f2f2f2"), BetBlack = Color.Hex("#1b1b1f");

    /// <summary>The right-hand column of the HUD, under the camera buttons: emotes, phone, photo.</summary>
    public static PlayerActionButtons BuildButtons(Canvas hud, Emotes emotes, Phone phone, Action photo)
    {
        var root = hud.Root;
        // The rows 382, 468 and 554 lie 86 apart, the same step as
        // PlayerActionButtons.ColumnPitch; change them together, since the photo button is later
        // moved by that pitch.
        var e = Side(hud, root, "EmoteButton", "Emotes ({B|LeftBumper})", "Emotes ({B|LeftBumper})", 382, Key.B, emotes.ToggleEmotePanel);
        var p = Side(hud, root, "PhoneButton", "Celular ({H|Back})", "Phone ({H|Back})", 468, Key.H, phone.TogglePhone);
        var f = Side(hud, root, "PhotoButton", "Foto ({V|RightStick})", "Photo ({V|RightStick})", 554, Key.V, photo);
        // The component needs the buttons themselves, not just the actions, because its Update
        // hides them and shifts the photo button.
        var keys = hud.GameObject.AddComponent<PlayerActionButtons>();
        keys.emoteButton = e;
        keys.phoneButton = p;
        keys.photoButton = f;
        keys.emotes = emotes;
        keys.phone = phone;
        keys.photo = photo;
        return keys;
    }

    private static UiButton Side(Canvas hud, UiNode root, string name, string pt, string en, float y, Key key, Action click)
    {
        var b = UiKit.Button(hud, root, name, pt, en, click);
        b.Caption.FontSize = 30f;
        // Only the keyboard key is bound here. The gamepad button named in the caption is polled
        // in PlayerActionButtons.Update, so a new binding must be changed in the caption, here and
        // there.
        b.Hotkey = key;
        b.At(1f, 0f, -400, y, 220, 70);
        return b;
    }

    public static GameObject BuildEmotePanel(Transform parent, Emotes emotes)
    {
        var go = new GameObject("EmoteCanvas", false, parent);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = 15;
        canvas.Navigable = true;
        // Integer division rounded up: 9 clips give (9 + 3) / 4 = 3 rows, and the card below
        // becomes 110 + 330 + 110 = 550 high. The card's width repeats the 4 as a literal, so it
        // must follow cols.
        int n = EmoteClips.Count, cols = 4, rows = (n + cols - 1) / cols;
        var card = UiKit.Card(canvas.Root, "EmotePanel", 4 * 250 + 60, 110 + rows * 110 + 110, 0, 120);
        card.Transition = TransitionKind.Scale;
        card.TransitionSeconds = 0.18f;
        UiKit.Label(canvas, card, "Emotes", "Emotes", 46f, UiKit.Accent).At(0.5f, 0f, 0, 20, 800, 64);
        for (int i = 0; i < n; i++)
        {
            // A copy per pass: a lambda captures the for variable itself, so without it each
            // button would send the loop's final value, n.
            int emote = i;
            var (pt, en, _) = EmoteClips.All[i];
            var b = UiKit.Button(canvas, card, "Emote" + i, $"{i + 1}  {pt}", $"{i + 1}  {en}", () => emotes.ChangeEmote(emote));
            b.Caption.FontSize = 32f;
            // Counts on the digit keys being consecutive in Key: the third emote, i = 2, gets D3,
            // matching the 3 in its caption.
            b.Hotkey = Key.D1 + i;
            // Fills row by row: i = 5 is column 1, row 1, so x = 30 + 250 = 280 and y = 100 + 110
            // = 210.
            b.At(0f, 0f, 30 + i % cols * 250, 100 + i / cols * 110, 240, 96);
        }
        var close = UiKit.Button(canvas, card, "CloseEmotes", "Fechar", "Close", emotes.CloseEmotePanel);
        close.Caption.FontSize = 32f;
        close.At(0.5f, 1f, 0, -24, 300, 80);
        // The card has its own switch besides the canvas. PlayerActionButtons reads the card's
        // ActiveSelf to decide whether East closes the panel, so it has to start off.
        card.SetActive(false);
        emotes.emotePanel = card;
        emotes.panelCanvas = go;
        return go;
    }

    public static GameObject BuildPhone(Transform parent, Phone phone)
    {
        var go = new GameObject("PhoneCanvas", false, parent);
        var canvas = go.AddComponent<Canvas>();
        // One above the emote canvas, so the phone comes out on top if both are up.
        canvas.SortOrder = 16;
        canvas.Navigable = true;
        phone.phoneCanvas = go;

        var body = canvas.Add(new UiImage("Phone") { Color = Color.Hex("#15171c"), CornerRadius = 56, OutlineColor = Color.Hex("#3a3f4a"), OutlineWidth = 4, Transition = TransitionKind.SlideFromBottom, TransitionSeconds = 0.25f });
        body.At(0.5f, 0.5f, 500, 50, 540, 900);
        phone.phone = body;
        var screen = body.Add(new UiImage("Screen") { Color = Color.Hex("#222a38"), CornerRadius = 34 });
        // The insets leave a screen of 496 by 792 inside the 540 by 900 body; positions and widths
        // on the pages are chosen for that width.
        screen.Fill(22, 54, 22, 54);
        body.Add(new UiImage("Speaker") { Color = Color.Hex("#30343c"), CornerRadius = 4 }).At(0.5f, 0f, 0, 22, 120, 10);
        var coins = UiKit.Value(screen, "Coins", "", 28f, UiKit.Accent, TextAlign.Right);
        coins.At(1f, 0f, -24, 14, 300, 40);
        // Lives on the phone's canvas object and is given that object too, so it can skip its work
        // while the phone is away.
        go.AddComponent<PhoneCoins>().Bind(go, coins);
        var clock = UiKit.Value(screen, "Brand", "Rua Livre", 26f, UiKit.TextDim, TextAlign.Left);
        clock.At(0f, 0f, 24, 14, 200, 40);

        // The pages must exist before the Build calls below, which take them as non-null.
        // Phone.ShowPage later compares against these same references to choose the visible one.
        phone.homePage = Page(screen, "Home");
        phone.calculatorPage = Page(screen, "Calculator");
        phone.casinoPage = Page(screen, "Casino");
        phone.browserPage = Page(screen, "Browser");
        phone.deliveryPage = Page(screen, "Delivery"); // filled by the delivery job
        BuildHome(canvas, phone);
        BuildCalculator(canvas, phone);
        BuildCasino(canvas, phone);
        BuildBrowser(canvas, phone);
        // Body and canvas are separate switches. Phone.OpenPhone turns on the canvas, picks the
        // home page and then shows the body; ClosePhone turns both off.
        body.SetActive(false);
        return go;
    }

    private static UiNode Page(UiNode screen, string name)
    {
        var p = screen.Add(new UiNode(name));
        // Keeps the top 60 units clear for the coin count and the brand, which stay visible on
        // each page. That leaves a page 732 high.
        p.Fill(0, 60, 0, 0);
        p.SetActive(false);
        return p;
    }

    private static UiButton Btn(Canvas c, UiNode parent, string name, string pt, string en, Action click, float x, float y, float w, float h, bool primary = false)
    {
        var b = UiKit.Button(c, parent, name, pt, en, click, primary);
        b.Caption.FontSize = 38f;
        b.At(0f, 0f, x, y, w, h);
        return b;
    }

    private static void BuildHome(Canvas c, Phone phone)
    {
        var home = phone.homePage!;
        UiKit.Label(c, home, "Celular", "Phone", 52f, UiKit.Text).At(0.5f, 0f, 0, 20, 480, 70);
        // The lambdas read the page field when clicked, not when built, so a page replaced later
        // is still the one opened.
        Btn(c, home, "CalculatorApp", "Calculadora", "Calculator", () => phone.ShowPage(phone.calculatorPage), 40, 120, 436, 100);
        Btn(c, home, "CasinoApp", "Cassino", "Casino", () => phone.ShowPage(phone.casinoPage), 40, 236, 436, 100);
        Btn(c, home, "BrowserApp", "Navegador", "Browser", () => phone.ShowPage(phone.browserPage), 40, 352, 436, 100);
        Btn(c, home, "DeliveryApp", "Entregas", "Deliveries", () => phone.ShowPage(phone.deliveryPage), 40, 468, 436, 100);
        var close = Btn(c, home, "ClosePhone", "Guardar celular", "Put phone away", phone.ClosePhone, 40, 590, 436, 96, primary: true);
        close.Caption.FontSize = 34f;
        UiKit.Label(c, home, "{Escape|East} volta · {H|Back} guarda", "{Escape|East} goes back · {H|Back} puts it away", 24f, UiKit.TextDim).At(0.5f, 1f, 0, -14, 480, 40);
    }

    private static void Back(Canvas c, UiNode page, Phone phone)
    {
        // Does what Escape does on an inner page: goes home without closing the phone. A spin in
        // progress isn't stopped by leaving the page.
        var b = Btn(c, page, "Back", "‹ Voltar", "‹ Back", () => phone.ShowPage(phone.homePage), 20, 0, 170, 64);
        b.Caption.FontSize = 28f;
    }

    private static void BuildCalculator(Canvas c, Phone phone)
    {
        var page = phone.calculatorPage!;
        Back(c, page, phone);
        var display = page.Add(new UiImage("Display") { Color = Color.Hex("#11151d"), CornerRadius = 16 });
        display.At(0f, 0f, 20, 76, 476, 110);
        phone.displayText = UiKit.Value(display, "Value", "0", 64f, UiKit.Text, TextAlign.Right);
        phone.displayText.Fill(16, 0, 20, 0);
        // Typing stops at Phone.MaxDigits, but a result can be longer: -1.2345679E-10 takes 14
        // characters.
        phone.displayText.Ellipsis = true;
        // Four columns: C % ÷ ×, then the digits with − + = down the right.
        string[,] grid =
        {
            { "C", "%", "÷", "×" },
            { "7", "8", "9", "-" },
            { "4", "5", "6", "+" },
            { "1", "2", "3", "=" },
            { "0", ".", "", "" },
        };
        float w = 110, h = 90, gap = 10, x0 = 20, y0 = 196;
        for (int r = 0; r < 5; r++)
            for (int col = 0; col < 4; col++)
            {
                // Declared inside the loop, so each digit's lambda keeps its own text; "7" becomes
                // '7' - '0' = 7.
                var s = grid[r, col];
                // Blank cells only pad the last row and get no button.
                if (s.Length == 0) continue;
                // The signs ÷ and × are for show: Phone.AddOperator ignores anything but + - * /,
                // so they are translated here. The default case expects a digit; a new non-digit
                // key needs its own case.
                Action click = s switch
                {
                    "C" => phone.Clear,
                    "%" => phone.PercentCalculate,
                    "÷" => () => phone.AddOperator("/"),
                    "×" => () => phone.AddOperator("*"),
                    "-" => () => phone.AddOperator("-"),
                    "+" => () => phone.AddOperator("+"),
                    "=" => phone.Calculate,
                    "." => phone.AddPoint,
                    _ => () => phone.AddNumber(s[0] - '0'),
                };
                bool op = s is "÷" or "×" or "-" or "+" or "=";
                float bw = s == "0" ? w * 1 : w;
                var b = Btn(c, page, "Key" + s, s, s, click, x0 + col * (w + gap), y0 + r * (h + gap), bw, h, primary: op);
                b.Caption.FontSize = 46f;
            }
        UiKit.Label(c, page, "Teclado: 0-9 . + - * / % = · Backspace limpa", "Keyboard: 0-9 . + - * / % = · Backspace clears", 22f, UiKit.TextDim)
            .At(0.5f, 1f, 0, -2, 480, 30);
    }

    private static void BuildCasino(Canvas c, Phone phone)
    {
        var page = phone.casinoPage!;
        // The same Aposta that Phone.CasinoPlay and Spin use, so the nodes stored in it here are
        // the ones they switch.
        var bet = phone.Cassino;
        Back(c, page, phone);
        UiKit.Label(c, page, "Cassino", "Casino", 40f, UiKit.Accent).At(1f, 0f, -24, 6, 260, 56);

        // The wheel: an idle picture, and one picture per colour drawn.
        var wheel = page.Add(new UiNode("Wheel"));
        wheel.At(0.5f, 0f, 0, 70, 180, 180);
        // The four discs fill the same square, so just one may be active. CasinoPlay swaps this
        // one for the drawn colour and Spin brings it back.
        bet.waitingGame = Disc(wheel, "WaitingGame", Color.Hex("#6d7480"), "?");
        bet.redGame = Disc(wheel, "RedGame", BetRed, "");
        bet.whiteGame = Disc(wheel, "WhiteGame", BetWhite, "");
        bet.blackGame = Disc(wheel, "BlackGame", BetBlack, "");
        foreach (var d in new[] { bet.redGame, bet.whiteGame, bet.blackGame }) d.SetActive(false);

        (string pt, string en, Color col, string pays)[] colours = [("Vermelho", "Red", BetRed, "2×"), ("Branco", "White", BetWhite, "8×"), ("Preto", "Black", BetBlack, "2×")];
        // The array order must match Aposta.Red = 0, White = 1, Black = 2, because the index is
        // passed on as the colour. The multipliers in the captions repeat Aposta.Payout by hand:
        // 10 on white pays back 80, on red 20.
        var marks = new UiNode[3];
        for (int i = 0; i < 3; i++)
        {
            int cor = i;
            var (pt, en, col, pays) = colours[i];
            var b = Btn(c, page, en + "Color", $"{pt} {pays}", $"{en} {pays}", () => phone.CasinoSelectColor(cor), 20 + i * 162, 270, 150, 80);
            b.Color = col;
            // Pulls each channel toward the middle, 0 to 0.1 and 1 to 0.9, so black lightens and
            // white darkens and both visibly react.
            b.HoverColor = new Color(col.R * 0.8f + 0.1f, col.G * 0.8f + 0.1f, col.B * 0.8f + 0.1f);
            b.Caption.FontSize = 26f;
            // Index 1 is white, where the usual light caption would be hard to read.
            b.Caption.Color = i == 1 ? Color.Hex("#1b1b1f") : UiKit.Text;
            var mark = page.Add(new UiImage(en + "Select") { Color = UiKit.Accent, CornerRadius = 4 });
            mark.At(0f, 0f, 20 + i * 162, 356, 150, 10);
            marks[i] = mark;
        }
        (bet.redSelect, bet.whiteSelect, bet.blackSelect) = (marks[0], marks[1], marks[2]);

        // The limit matches Aposta.ParseStake, which refuses longer text. Phone.StakeKeys checks
        // MaxLength itself, since it appends digits without the field having focus.
        var input = page.Add(new UiTextInput("Stake") { Placeholder = GameManager.Text("Valor em moedas", "Stake in coins"), MaxLength = Aposta.StakeDigits });
        input.Label.FontSize = 36f;
        input.At(0f, 0f, 20, 380, 476, 70);
        bet.inputValue = input;
        // A negative amount tells Phone.CasinoStake to use all the coins held. A chip replaces the
        // field's text and doesn't bet; with no coins, "All" writes 0, which ParseStake then
        // refuses.
        int[] chips = [10, 50, 100, -1];
        for (int i = 0; i < chips.Length; i++)
        {
            int amount = chips[i];
            string label = amount < 0 ? GameManager.Text("Tudo", "All") : amount.ToString();
            var chip = Btn(c, page, "Stake" + (amount < 0 ? "All" : amount.ToString()), amount < 0 ? "Tudo" : label, amount < 0 ? "All" : label,
                () => phone.CasinoStake(amount), 20 + i * 121, 462, 112, 56);
            chip.Caption.FontSize = 28f;
        }
        var play = Btn(c, page, "Bet", "Apostar", "Bet", phone.CasinoPlay, 20, 530, 476, 80, primary: true);
        play.Caption.FontSize = 40f;

        // The four notes share one place under the Bet button, so Phone.CasinoPlay hides them all
        // before a new one shows. Gain and loss get their amounts from Spin; the warnings have
        // fixed wording, bound here in both languages.
        bet.gain = Note(c, page, "Gain", UiKit.Ok, out bet.gainText);
        bet.loss = Note(c, page, "Loss", UiKit.Danger, out bet.lossText);
        bet.warningMinimalValue = Note(c, page, "WarningMinimalValue", UiKit.Danger, out var minimal);
        LanguageText.Bind(c.GameObject, minimal, "Digite um valor inteiro acima de zero", "Enter a whole number above zero");
        bet.warningNotEnoughMoney = Note(c, page, "WarningNotEnoughMoney", UiKit.Danger, out var poor);
        LanguageText.Bind(c.GameObject, poor, "Moedas insuficientes", "Not enough coins");
    }

    private static UiImage Disc(UiNode wheel, string name, Color col, string text)
    {
        var d = wheel.Add(new UiImage(name) { Color = col, Shape = UiShape.Circle, OutlineColor = new Color(1, 1, 1, 0.3f), OutlineWidth = 3 });
        d.Fill();
        if (text.Length > 0) UiKit.Value(d, "text", text, 96f, UiKit.Text).Fill();
        return d;
    }

    private static UiImage Note(Canvas c, UiNode page, string name, Color col, out UiLabel text)
    {
        // The backing is the note's colour at 40 percent brightness, dark enough for the light
        // text to stand out.
        var n = page.Add(new UiImage(name) { Color = new Color(col.R * 0.4f, col.G * 0.4f, col.B * 0.4f, 0.95f), CornerRadius = 14, Transition = TransitionKind.Scale, TransitionSeconds = 0.15f });
        n.At(0.5f, 0f, 0, 624, 476, 70);
        text = UiKit.Value(n, "text", "", 34f, UiKit.Text);
        text.Fill(10, 0, 10, 0);
        text.Ellipsis = true;
        n.SetActive(false);
        return n;
    }

    private static void BuildBrowser(Canvas c, Phone phone)
    {
        var page = phone.browserPage!;
        Back(c, page, phone);
        UiKit.Label(c, page, "Navegador", "Browser", 40f, UiKit.Accent).At(1f, 0f, -24, 6, 260, 56);
        var bar = page.Add(new UiImage("AddressBar") { Color = Color.Hex("#11151d"), CornerRadius = 16 });
        bar.At(0f, 0f, 20, 100, 476, 90);
        // Written from two places: Phone.ShowPage puts the address here when the page opens, and
        // OpenLink replaces it with whether the address was opened or refused.
        phone.browserStatus = UiKit.Value(bar, "Address", "", 26f, UiKit.TextDim, TextAlign.Left);
        phone.browserStatus.Fill(16, 0, 16, 0);
        phone.browserStatus.Ellipsis = true;
        var open = Btn(c, page, "OpenLink", "Abrir página do jogo", "Open the game's page", phone.OpenLink, 20, 230, 476, 110, primary: true);
        open.Caption.FontSize = 34f;
        UiKit.Label(c, page, "Abre no navegador do sistema.", "Opens in the system's browser.", 28f, UiKit.TextDim).At(0.5f, 0f, 0, 370, 476, 60);
    }
}

/// <summary>Keeps the phone's coin count current while it is open.</summary>
public sealed class PhoneCoins : Component
{
    private GameObject? canvas;
    private UiLabel? label;
    /// <summary>
    /// A count no wallet should hold, so the first pass writes the label even when the player has 0
    /// coins.
    /// </summary>
    private int shown = int.MinValue;

    public void Bind(GameObject phoneCanvas, UiLabel coins) { canvas = phoneCanvas; label = coins; }

    protected override void LateUpdate()
    {
        // Nothing is lost by skipping while the phone is away: shown keeps the last count written,
        // so the first pass after opening catches up.
        if (label == null || canvas is { ActiveSelf: false }) return;
        int c = MoneyManager.Instance?.coin ?? 0;
        if (c == shown) return;
        shown = c;
        label.Text = GameManager.Text($"{c} moedas", $"{c} coins");
    }
}

/// <summary>
/// The HUD's emote, phone and photo buttons: shown on foot (photo also in a vehicle). On foot the gamepad
/// reaches them too: left bumper emotes (East closes the panel), Back the phone, the right stick photo mode.
/// </summary>
public sealed class PlayerActionButtons : Component
{
    public UiButton? emoteButton, phoneButton, photoButton;
    public Emotes? emotes;
    public Phone? phone;
    public Action? photo;
    /// <summary>
    /// The photo button's height in the on-foot column, null until the first Update that has both
    /// buttons.
    /// </summary>
    private float? footY;
    /// <summary>From one button of the right-hand column to the next.</summary>
    public const float ColumnPitch = 86f;

    protected override void Update()
    {
        var ee = EnterExit.Instance;
        bool onFoot = ee == null || !ee.inVehicle;
        // Without a PlayerNeeds the player counts as alive, so the buttons still show.
        bool alive = PlayerNeeds.Instance is not { isDied: true };
        emoteButton?.SetActive(onFoot && alive);
        phoneButton?.SetActive(onFoot && alive);
        photoButton?.SetActive(alive);
        // In a vehicle the photo button moves up into the emote button's place, clear of the dashboard; in a car
        // one more, as the first-person button above is gone and the top view took its place.
        if (photoButton != null && emoteButton != null)
        {
            // Must be read before the button is first moved; taken later, it could hold the
            // vehicle position and the button would not return to its place.
            footY ??= photoButton.Position.Y;
            // With the column as built, the photo button sits at 554 on foot, 382 on the
            // motorcycle and 382 - 86 = 296 in a car. Not being on foot implies ee is not null,
            // hence the ee!.
            float y = onFoot ? footY.Value : emoteButton.Position.Y - (ee!.InAnyCarSeat ? ColumnPitch : 0f);
            if (photoButton.Position.Y != y) photoButton.Position = new System.Numerics.Vector2(photoButton.Position.X, y);
        }
        var inp = GameObject.Runtime.Input;
        // On foot only: riding, the bumpers and the right stick belong to the motorcycle.
        if (!onFoot || !alive) return;
        // East counts only while the panel is open, because the toggle would otherwise open it.
        // Joining both buttons in one condition also keeps a press of both in the same frame to a
        // single toggle.
        if (inp.GetButtonDown(PadButton.LeftBumper) || (emotes?.emotePanel is { ActiveSelf: true } && inp.GetButtonDown(PadButton.East)))
            emotes?.ToggleEmotePanel();
        if (inp.GetButtonDown(PadButton.Back)) phone?.TogglePhone();
        if (inp.GetButtonDown(PadButton.RightStick)) photo?.Invoke();
    }
}
