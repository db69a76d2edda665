using System.Collections;
using System.Globalization;
using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Game.Economy;
using RuaLivre.Game.Online;

namespace RuaLivre.Game.Player;

/// <summary>The colour bet: stake coins on red, white or black; a spin of three seconds draws one of them.</summary>
public sealed class Aposta
{
    public const int Red = 0, White = 1, Black = 2;
    public const float SpinSeconds = 3f;
    /// <summary>The longest stake the field takes: nine digits always fit an int.</summary>
    public const int StakeDigits = 9;

    public UiNode? redSelect, whiteSelect, blackSelect;
    public UiTextInput? inputValue;
    public UiNode? waitingGame, redGame, whiteGame, blackGame;
    public UiNode? gain, loss;
    public UiLabel? gainText, lossText;
    public UiNode? warningNotEnoughMoney, warningMinimalValue;
    public bool inGame;
    public int radomColorValue;
    public int betValue;
    public int selectedColor;
    /// <summary>Draws a colour 0..2; tests put a fixed draw here.</summary>
    public Func<int> draw = () => Random.Shared.Next(3);

    /// <summary>What the stake field holds as a stake: a whole number above zero, else null (empty, signs, letters, too large).</summary>
    public static int? ParseStake(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var t = text.Trim();
        if (t.Length == 0 || t.Length > StakeDigits) return null;
        foreach (var ch in t) if (ch is < '0' or > '9') return null;
        if (!int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v <= 0) return null;
        return v;
    }

    /// <summary>What a win on a colour pays back, stake included.</summary>
    public static int Payout(int color, int stake) => color == White ? stake * 8 : stake * 2;
}

/// <summary>
/// The phone: while it is out the character stands still holding it and the HUD fades. Its apps are a
/// four-function calculator, the colour bet and a button that opens the game's page in the browser.
/// </summary>
public sealed class Phone : Component
{
    private static readonly Singleton<Phone> single = new();
    public static Phone? Instance => single.Instance;

    public UiNode? phone;
    public Aposta Cassino = new();
    public UiLabel? displayText;
    public string currentInput = "0";
    public float previousValue;
    public string previousOperator = "";
    public bool newNumber = true;
    public bool phoneOpen;
    /// <summary>HUD parts faded out while the phone is open.</summary>
    public UiNode[] hidedCanvas = [];
    /// <summary>The canvas of the phone, switched on with it so keys and the gamepad reach its buttons.</summary>
    public GameObject? phoneCanvas;
    public NetworkView? PV;
    public ThirdPersonController? tpc;
    /// <summary>The app pages; one shows at a time, the home page first.</summary>
    public UiNode? homePage, calculatorPage, casinoPage, browserPage, deliveryPage;
    public UiLabel? browserStatus;

    private int escapeFrame = -1;

    /// <summary>While the phone or photo mode is up, Escape and the pause button are theirs, not the pause screen's.</summary>
    public static bool KeepsPause(Runtime rt) =>
        Instance is { phoneOpen: true } || Instance?.escapeFrame == rt.Clock.FrameCount || PhotoMode.Instance is { isOn: true };

    /// <summary>The longest number the display holds while typing.</summary>
    public const int MaxDigits = 12;

    protected override void Awake()
    {
        PV = GetComponent<NetworkView>();
        if (LocalCopy.Is(this)) single.Set(this);
    }

    protected override void OnDestroy() => single.Clear(this);

    protected override void Start()
    {
        CasinoSelectColor(Aposta.Red);
        Clear();
        phoneCanvas?.SetActive(false);
    }

    public void OpenPhone()
    {
        if (!LocalCopy.Is(this) || phoneOpen) return;
        if (PlayerNeeds.Instance is { isDied: true }) return;
        var ee = EnterExit.Instance;
        if (ee != null && ee.inVehicle) return;
        if (Emotes.Instance is { isEmoting: true } e) e.CancelEmote();
        Emotes.Instance?.CloseEmotePanel();
        PlayerNeeds.Instance?.HidePanels();
        phoneOpen = true;
        (tpc ?? ThirdPersonController.Instance)?.LockPlayer(true);
        phoneCanvas?.SetActive(true);
        ShowPage(homePage);
        phone?.Show();
        if (HandItens.Instance != null) HandItens.Instance.phoneActive = 1;
        foreach (var c in hidedCanvas) if (c != null) c.Alpha = 0f;
    }

    public void ClosePhone()
    {
        if (!phoneOpen) return;
        phoneOpen = false;
        // Seated, the vehicle keeps the walking controller locked.
        var ee = EnterExit.Instance;
        if (ee == null || !ee.inVehicle) (tpc ?? ThirdPersonController.Instance)?.LockPlayer(false);
        phone?.SetActive(false);
        phoneCanvas?.SetActive(false);
        if (HandItens.Instance != null) HandItens.Instance.phoneActive = 0;
        foreach (var c in hidedCanvas) if (c != null) c.Alpha = 1f;
    }

    public void TogglePhone()
    {
        if (phoneOpen) ClosePhone(); else OpenPhone();
    }

    public void ShowPage(UiNode? page)
    {
        foreach (var p in new[] { homePage, calculatorPage, casinoPage, browserPage, deliveryPage }) p?.SetActive(p == page);
        if (page == browserPage && browserStatus != null) browserStatus.Text = WebLink.Address(GameObject.Runtime);
    }

    protected override void Update()
    {
        if (!phoneOpen) return;
        if (EnterExit.Instance is { inVehicle: true }) { ClosePhone(); return; }
        var inp = GameObject.Runtime.Input;
        if (inp.GetKeyDown(Key.Escape) || inp.GetButtonDown(PadButton.East))
        {
            escapeFrame = GameObject.Runtime.Clock.FrameCount;
            // Back to the home page first, then away.
            if (homePage != null && !homePage.ActiveSelf) ShowPage(homePage); else ClosePhone();
            return;
        }
        if (calculatorPage is { ActiveInHierarchy: true }) CalculatorKeys(inp);
        else if (casinoPage is { ActiveInHierarchy: true }) StakeKeys(inp);
    }

    /// <summary>Digits typed on the casino page go into the stake even before the field is clicked; Enter bets.</summary>
    private void StakeKeys(InputState inp)
    {
        var field = Cassino.inputValue;
        var ui = GameObject.Runtime.Ui;
        if (field == null || ui.FocusedInput != null || Cassino.inGame) return;
        foreach (var ch in inp.TypedText)
            if (ch is >= '0' and <= '9' && field.Text.Length < field.MaxLength) field.Text += ch;
        if (inp.GetDeviceKeyDown(Key.Backspace) && field.Text.Length > 0) field.Text = field.Text[..^1];
        if (inp.GetKeyDown(Key.Enter) && ui.FocusedButton == null) CasinoPlay();
    }

    /// <summary>Typed characters drive the calculator: digits, point, the four operators, percent, equals; Backspace clears.</summary>
    private void CalculatorKeys(InputState inp)
    {
        foreach (var ch in inp.TypedText)
        {
            if (ch is >= '0' and <= '9') AddNumber(ch - '0');
            else if (ch is '.' or ',') AddPoint();
            else if (ch is '+' or '-' or '*' or '/') AddOperator(ch.ToString());
            else if (ch is 'x' or 'X') AddOperator("*");
            else if (ch == '%') PercentCalculate();
            else if (ch == '=') Calculate();
            else if (ch is 'c' or 'C') Clear();
        }
        if (inp.GetKeyDown(Key.Enter) && GameObject.Runtime.Ui.FocusedButton == null) Calculate();
        // The keyboard's own Backspace, even when resetting the motorcycle was bound elsewhere.
        if (inp.GetDeviceKeyDown(Key.Backspace) || inp.GetDeviceKeyDown(Key.Delete)) Clear();
    }

    // The calculator.

    private static float Number(string s)
    {
        if (s == "∞") return float.PositiveInfinity;
        if (s == "-∞") return float.NegativeInfinity;
        return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0f;
    }

    public static string Format(float v)
    {
        if (float.IsPositiveInfinity(v)) return "∞";
        if (float.IsNegativeInfinity(v)) return "-∞";
        if (float.IsNaN(v)) return "NaN";
        return v.ToString(CultureInfo.InvariantCulture);
    }

    private void Show() { if (displayText != null) displayText.Text = currentInput; }

    public void Clear()
    {
        currentInput = "0";
        previousValue = 0f;
        previousOperator = "";
        newNumber = true;
        Show();
    }

    public void AddNumber(int numero)
    {
        if (numero is < 0 or > 9) return;
        var digit = ((char)('0' + numero)).ToString();
        if (newNumber) { currentInput = digit; newNumber = false; }
        else if (currentInput.Length < MaxDigits) currentInput += digit;
        Show();
    }

    public void AddPoint()
    {
        if (currentInput.Contains('.')) return;
        currentInput += ".";
        Show();
    }

    public void AddOperator(string operador)
    {
        if (operador is not ("+" or "-" or "*" or "/")) return;
        if (newNumber) return;
        Calculate();
        previousValue = Number(currentInput);
        previousOperator = operador;
        newNumber = true;
    }

    public void Calculate()
    {
        float x = Number(currentInput);
        switch (previousOperator)
        {
            case "+": x = previousValue + x; break;
            case "-": x = previousValue - x; break;
            case "*": x = previousValue * x; break;
            case "/": x = previousValue / x; break;
            default: Show(); newNumber = true; return;
        }
        currentInput = Format(x);
        Show();
        newNumber = true;
    }

    public void PercentCalculate()
    {
        currentInput = Format(previousValue * (Number(currentInput) / 100f));
        Show();
    }

    // The colour bet.

    public void CasinoSelectColor(int cor)
    {
        var c = Cassino;
        if (c.inGame || cor is < 0 or > 2) return;
        c.redSelect?.SetActive(cor == Aposta.Red);
        c.whiteSelect?.SetActive(cor == Aposta.White);
        c.blackSelect?.SetActive(cor == Aposta.Black);
        c.selectedColor = cor;
    }

    /// <summary>A quick stake button: puts the amount in the field, or all the coins held for a negative one.</summary>
    public void CasinoStake(int amount)
    {
        if (Cassino.inGame || Cassino.inputValue == null) return;
        int v = amount < 0 ? MoneyManager.Instance?.coin ?? 0 : amount;
        Cassino.inputValue.Text = v.ToString(CultureInfo.InvariantCulture);
    }

    public void CasinoPlay()
    {
        var c = Cassino;
        if (c.inGame) return;
        HideBetNotices();
        var stake = Aposta.ParseStake(c.inputValue?.Text);
        if (stake == null) { UiKit.Replay(c.warningMinimalValue); return; }
        var wallet = MoneyManager.Instance;
        if (wallet == null || !wallet.HasCoin(stake.Value)) { UiKit.Replay(c.warningNotEnoughMoney); return; }
        c.betValue = stake.Value;
        wallet.RemoveCoin(c.betValue);
        c.inGame = true;
        c.radomColorValue = Math.Clamp(c.draw(), 0, 2);
        c.waitingGame?.SetActive(false);
        c.redGame?.SetActive(c.radomColorValue == Aposta.Red);
        c.whiteGame?.SetActive(c.radomColorValue == Aposta.White);
        c.blackGame?.SetActive(c.radomColorValue == Aposta.Black);
        StartCoroutine(Spin());
    }

    private void HideBetNotices()
    {
        var c = Cassino;
        foreach (var n in new[] { c.gain, c.loss, c.warningMinimalValue, c.warningNotEnoughMoney }) n?.SetActive(false);
    }

    private IEnumerator Spin()
    {
        var c = Cassino;
        yield return new WaitForSeconds(Aposta.SpinSeconds);
        if (c.radomColorValue == c.selectedColor)
        {
            int pay = Aposta.Payout(c.selectedColor, c.betValue);
            MoneyManager.Instance?.AddCoin(pay);
            if (c.gainText != null) c.gainText.Text = "+" + pay.ToString(CultureInfo.InvariantCulture);
            UiKit.Replay(c.gain);
        }
        else
        {
            if (c.lossText != null) c.lossText.Text = "-" + c.betValue.ToString(CultureInfo.InvariantCulture);
            UiKit.Replay(c.loss);
        }
        c.waitingGame?.SetActive(true);
        c.redGame?.SetActive(false);
        c.whiteGame?.SetActive(false);
        c.blackGame?.SetActive(false);
        c.inGame = false;
    }

    // The browser.

    public void OpenLink()
    {
        var rt = GameObject.Runtime;
        bool sent = WebLink.Open(rt, WebLink.Address(rt));
        if (browserStatus != null)
            browserStatus.Text = sent ? GameManager.Text("Abrindo no navegador…", "Opening in the browser…")
                : GameManager.Text("Endereço recusado (veja o console)", "Address refused (see the console)");
    }
}
