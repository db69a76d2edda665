/*
 * Builds and runs the on-screen display for riding a motorcycle. Build lays out the nodes once and
 * leaves them hidden; Attach binds a motorcycle, its rider's animation and a set of controls, and
 * shows the display; Detach undoes that. In between, Update polls the keys, refreshes the fuel
 * gauge and counts down the message box and the fade. Clicks, keys and the pad all end in the same
 * list of actions, which change the motorcycle or the rider and then recolour the button. That
 * list, ButtonKeys and PanelButtons share one order, and the focus index relies on it too.
 */
using System.Collections;
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;

namespace RuaLivre.Game.Moto;

/// <summary>Hides its own node; the function panel's closing calls it when the slide ends.</summary>
public sealed class UIEvents
{
    public UiNode? node;
    public void Desactive() => node?.SetActive(false);
}

/// <summary>
/// The riding interface: the fuel gauge and the out-of-fuel notice, the crash fade, the message box, and the
/// function panel with the light, indicator, spark and stoppie switches and the seven stunt poses. Shown only
/// while somebody rides. The touch controls belong to the player's HUD; a map without a player gets its own set.
/// </summary>
public sealed class UiManager : Component
{
    public Canvas? canvas;
    public UiNode? root;
    public MotoControls? controls;
    public MotoAnimation? motoAnimationPlayer;
    public MotoController? motoController;
    public UiNode? outOfFuelInfo, dislogedFade;
    public UiImage? fuel;
    public UiNode? fuctionPanel, panelIndicator;
    public UiImage? info;
    public UiLabel? infoText;
    public UIEvents panelEvents = new();
    public UiButton? headlight, indicators, spark, rl;
    public UiButton?[] poseButtons = new UiButton?[7];
    public UiLabel? fpsText;
    /// <summary>
    /// Smoothed real frame time behind the FPS text. It starts near 1/60 s so the first readings
    /// are plausible.
    /// </summary>
    public float deltaTime = 0.016f;
    /// <summary>The panel's closing slide is playing.</summary>
    public bool Fechando;
    /// <summary>The panel button the pad's D-pad has reached.</summary>
    public int focus;

    /// <summary>
    /// PanelSeconds is both the length of the slide and the wait in Closing, so the panel isn't
    /// switched off halfway through its slide.
    /// </summary>
    public const float PanelSeconds = 0.4f, InfoSeconds = 1.8f;
    public static readonly Color White = new(1f, 1f, 1f, 1f);
    public static readonly Color HeadlightOn = new(0f, 0.6460881f, 1f, 1f);
    /// <summary>
    /// The spark button is coloured the other way round from its neighbours: white means on, and
    /// this red means off.
    /// </summary>
    public static readonly Color SparksOff = new(1f, 0.1839623f, 0.1839623f, 1f);
    public static readonly Color Chosen = new(1f, 0.5890837f, 0f, 1f);
    public static readonly Color IndicatorBlink = new(1f, 0.6897148f, 0.08962262f, 1f);
    public static readonly Color FuelBlue = new(0.2823068f, 0.7264199f, 0.9811321f, 1f);
    public static readonly Color FuelRed = new(0.9803922f, 0.288793f, 0.282353f, 1f);

    /// <summary>Keys of the panel's buttons, in its order: lights, indicators, sparks, stoppie, then the poses 1..7.</summary>
    public static readonly Key[] ButtonKeys = [Key.L, Key.I, Key.K, Key.X, Key.D1, Key.D2, Key.D3, Key.D4, Key.D5, Key.D6, Key.D7];

    /// <summary>
    /// Created by the first Attach that brings no player controls, then kept and reused for later
    /// rides.
    /// </summary>
    private MotoControls? ownControls;
    /// <summary>
    /// Click actions by slot, filled by Switch as it creates the buttons. Press looks them up by
    /// index, so the buttons must be created in slot order.
    /// </summary>
    private readonly List<Action> actions = new();
    /// <summary>
    /// Seconds until the crash fade is hidden; zero or less means no countdown is running.
    /// </summary>
    private float fadeLeft;
    private float infoLeft;
    /// <summary>
    /// Height of the bar at 100 units of fuel, shared by the track and the bar so a full tank fills
    /// the track exactly.
    /// </summary>
    private const float FuelHeight = 170f;

    public static UiManager Build()
    {
        // Above the player's HUD (10) and minimap (11), below the cluster and the pause screen.
        var canvas = UiKit.NewCanvas("MotoHud", 12);
        var ui = canvas.GameObject.AddComponent<UiManager>();
        ui.canvas = canvas;
        var root = canvas.Root.Add(new UiNode("display"));
        root.Fill();
        ui.root = root;

        // Fuel gauge beside the cluster: a tall bar that empties downwards.
        var gauge = root.Add(new UiImage("FuelGauge") { Color = UiKit.Panel, CornerRadius = 18f });
        gauge.At(0.5f, 1f, 360, -18, 70, 220);
        var track = gauge.Add(new UiImage("FuelTrack") { Color = new Color(1, 1, 1, 0.12f), CornerRadius = 8f });
        track.At(0.5f, 1f, 0, -14, 26, FuelHeight);
        ui.fuel = track.Add(new UiImage("Fuel") { Color = FuelBlue, CornerRadius = 8f });
        // Anchored to the bottom of the track, so when Update shortens the bar its top edge comes
        // down.
        ui.fuel.At(0.5f, 1f, 0, 0, 26, FuelHeight);
        var pump = UiKit.Value(gauge, "FuelIcon", "F", 24f, UiKit.TextDim);
        pump.At(0.5f, 0f, 0, 4, 60, 28);

        var hints = UiKit.KeyHints(canvas, root, "RidingHelp", "{W|RT} acelera · {S|LT} freia · {A/D|LStick} vira · {LeftShift|West} empina · {R|RightBumper} limitador · {Tab|Back} funções · {F|North} sai",
            "{W|RT} throttle · {S|LT} brake · {A/D|LStick} steer · {LeftShift|West} wheelie · {R|RightBumper} rev limiter · {Tab|Back} functions · {F|North} get off", -250, 1320);
        // Up under the top banner: at the bottom it would hide the rider's legs and the cluster's. It ends
        // before the pause button's column, however large the interface.
        hints.Span(UiKit.HudEdge, UiKit.ClearOfRightColumn, 118, 44);

        ui.outOfFuelInfo = UiKit.Label(canvas, root, "Sem combustível!", "Out of fuel!", 56f, UiKit.Danger);
        ui.outOfFuelInfo.At(0.5f, 0.5f, 0, -160, 900, 80);
        ui.outOfFuelInfo.SetActive(false);

        var fade = root.Add(new UiImage("DislodgedFade") { Color = new Color(0f, 0f, 0f, 0.55f), Transition = TransitionKind.Fade, TransitionSeconds = 0.5f });
        fade.Fill();
        fade.SetActive(false);
        ui.dislogedFade = fade;

        var info = root.Add(new UiImage("Info") { Color = UiKit.Panel, CornerRadius = 22f, Transition = TransitionKind.Scale, TransitionSeconds = 0.2f });
        info.At(0.5f, 0f, 0, 190, 620, 80);
        ui.infoText = UiKit.Value(info, "InfoText", "", 38f, UiKit.Accent);
        ui.infoText.Fill(16, 0, 16, 0);
        info.SetActive(false);
        ui.info = info;

        ui.BuildPanel(canvas, root);
        // The display stays hidden until Attach has a motorcycle to show.
        root.SetActive(false);
        return ui;
    }

    private void BuildPanel(Canvas c, UiNode root)
    {
        var tab = root.Add(new UiButton("PanelIndicator") { Color = UiKit.Panel, CornerRadius = 18f });
        // Below the needs panel and the vehicle buttons on the left.
        tab.At(0f, 0.5f, 0, 262, 230, 70);
        tab.Caption.FontSize = 30f;
        tab.Caption.Color = UiKit.Text;
        LanguageText.Bind(c.GameObject, tab.Caption, "Funções ({Tab|Back})", "Functions ({Tab|Back})");
        tab.Clicked += OpenPanel;
        panelIndicator = tab;

        var panel = root.Add(new UiImage("FunctionPanel")
        {
            Color = UiKit.Panel, CornerRadius = 26f, OutlineColor = new Color(1, 1, 1, 0.1f), OutlineWidth = 2f,
            Transition = TransitionKind.SlideFromLeft, TransitionSeconds = PanelSeconds, BlocksPointer = true
        });
        panel.At(0f, 0.5f, 20, -40, 600, 670);
        fuctionPanel = panel;
        // Closing switches the panel off through this object, so it must point at the panel before
        // the first close.
        panelEvents.node = panel;
        var title = UiKit.Label(c, panel, "Funções", "Functions", 36f, UiKit.Accent, TextAlign.Left);
        title.At(0f, 0f, 28, 14, 300, 56);
        var close = panel.Add(new UiButton("Close") { Color = UiKit.PanelLight, CornerRadius = 14f });
        close.At(1f, 0f, -16, 14, 120, 56);
        close.Caption.FontSize = 26f;
        LanguageText.Bind(c.GameObject, close.Caption, "Fechar", "Close");
        close.Clicked += ClosePanel;

        // Creates one panel button and registers its action for both the click and the key. Slots
        // fill two columns from the top: slot 5 gives column 1, row 2, so x = 24 + 282 = 306 and y
        // = 84 + 184 = 268.
        UiButton Switch(string name, int slot, string pt, string en, Action click)
        {
            var b = panel.Add(new UiButton(name) { Color = White, CornerRadius = 14f, HoverColor = new Color(0.9f, 0.92f, 1f), PressedColor = new Color(0.75f, 0.8f, 0.9f) });
            int col = slot % 2, row = slot / 2;
            b.At(0f, 0f, 24 + col * 282, 84 + row * 92, 270, 80);
            b.Caption.FontSize = 27f;
            b.Caption.Color = new Color(0.08f, 0.08f, 0.1f);
            // Puts the key in the same brace form as the other hint texts: slot 0 gives "Farol
            // [{L}]".
            string key = "{" + ButtonKeys[slot] + "}";
            LanguageText.Bind(c.GameObject, b.Caption, $"{pt}  [{key}]", $"{en}  [{key}]");
            b.Clicked += click;
            actions.Add(click);
            return b;
        }
        // The text is looked up inside the lambda, at the moment of the click, so the message
        // follows the language in use then and not the one at build time.
        headlight = Switch("Headlight", 0, "Farol", "Headlights", () => MotoHeadLights(GameManager.Text("Farol", "Headlights")));
        indicators = Switch("Indicators", 1, "Pisca-alerta", "Hazard lights", () => MotoIndicators(GameManager.Text("Pisca-alerta", "Hazard lights")));
        spark = Switch("Spark", 2, "Faíscas", "Sparks", () => MotoSraping(GameManager.Text("Faíscas", "Sparks")));
        rl = Switch("Stoppie", 3, "Stoppie", "Stoppie", () => MotoRl("Stoppie"));
        // Must stay in the order of StuntPose.All: the loop below takes the label from that list
        // and the action from this one by the same index.
        Action[] poses = [MaoNoChao, SemMaos, SuicidaUmPe, EmPeNoBanco, BracoCruzado, PernaCruzada, DoisPeDireita];
        for (int i = 0; i < poses.Length; i++)
        {
            var p = StuntPose.All[i];
            // Poses come after the four switches, so pose 0 sits in slot 4 and gets key D1.
            poseButtons[i] = Switch(p.Parameter, 4 + i, p.Label, p.LabelEn, poses[i]);
        }
        var hint = UiKit.Label(c, panel, "Manobras só empinando · controle: {|Back}, {|DPadUD}, {|East}",
            "Poses need a wheelie · pad: {|Back}, {|DPadUD}, {|East}", 21f, UiKit.TextDim, TextAlign.Left);
        hint.At(0f, 1f, 26, -14, 560, 30);
        hint.Ellipsis = true;
        panel.SetActive(false);
    }

    /// <summary>
    /// Eleven entries in the order of ButtonKeys and of the action list. A button added or moved
    /// here must be moved in both of those as well.
    /// </summary>
    public IEnumerable<UiButton?> PanelButtons => [headlight, indicators, spark, rl, .. poseButtons];

    /// <summary>Hands the controls (the player's, else its own) to a motorcycle's input and shows the display.</summary>
    public void Attach(MotoController moto, MotoControls? playerControls = null, MotoAnimation? rider = null)
    {
        motoController = moto;
        motoAnimationPlayer = rider;
        // The player's controls win. The own set is built only when it is first needed, since a
        // map with a player may never use it.
        controls = playerControls ?? (ownControls ??= MotoControls.Build(GameObject, canvas!.Root));
        if (moto.mobileController != null) controls.HandTo(moto.mobileController);
        ownControls?.panel.SetActive(controls == ownControls);
        root?.SetActive(true);
        if (controls == ownControls) CheckControl();
        // Comes last because it reads the motorcycle and the rider animation assigned above.
        ShowSwitches();
    }

    /// <summary>
    /// Ends the ride. The panel goes at once, without its slide, and the tab is put back ready for
    /// the next ride. Controls are released before the reference is dropped. With no motorcycle,
    /// Update stops early and a running Blink finds no lights and ends.
    /// </summary>
    public void Detach()
    {
        controls?.ReleaseAll();
        ownControls?.panel.SetActive(false);
        fuctionPanel?.SetActive(false);
        panelIndicator?.SetActive(true);
        info?.SetActive(false);
        motoController = null;
        motoAnimationPlayer = null;
        controls = null;
        root?.SetActive(false);
    }

    /// <summary>
    /// Null without a motorcycle, or when its lights are of another type; the callers then do
    /// nothing or treat the lamps as off.
    /// </summary>
    private MotoLights? Lights => motoController?.motoLights as MotoLights;

    /// <summary>The switch buttons show the motorcycle's own state when a ride starts.</summary>
    private void ShowSwitches()
    {
        var m = motoController;
        if (m == null) return;
        Tint(headlight, Lights?.headLights == true ? HeadlightOn : White);
        Tint(spark, MotoRider.Sparks(m) ? White : SparksOff);
        Tint(rl, m.wheelieConfig.RL ? Chosen : White);
        Tint(indicators, White);
        if (Lights?.indicators == true) StartCoroutine(Blink());
        AllWhite();
        // Without a rider animation this is -1, which leaves all seven pose buttons white.
        int chosen = motoAnimationPlayer?.SelectedPose ?? -1;
        if (chosen >= 0) Tint(poseButtons[chosen], Chosen);
    }

    /// <summary>
    /// Sets the hover colour along with the base one, slightly darker, so a hovered button still
    /// shows its state. Chosen (1, 0.589, 0) hovers as (0.9, 0.53, 0).
    /// </summary>
    private static void Tint(UiButton? b, Color c)
    {
        if (b == null) return;
        b.Color = c;
        b.HoverColor = new Color(c.R * 0.9f, c.G * 0.9f, c.B * 0.95f, 1f);
    }

    /// <summary>
    /// Shows a short message. The box is hidden first so that Show starts afresh even if an earlier
    /// message is still up, and the timer restarts, giving the new text its full 1.8 seconds.
    /// </summary>
    public void Inform(string text)
    {
        if (info == null) return;
        info.SetActive(false);
        info.Show();
        if (infoText != null) infoText.Text = text;
        infoLeft = InfoSeconds;
    }

    /// <summary>
    /// Toggles first and then reads the state back, so message and colour report what the lights
    /// did. Without lights there is no message either.
    /// </summary>
    public void MotoHeadLights(string text)
    {
        var l = Lights;
        if (l == null) return;
        l.ToggleHeadlights();
        Inform(text + (l.headLights ? " On" : " Off"));
        Tint(headlight, l.headLights ? HeadlightOn : White);
    }

    public void MotoIndicators(string text)
    {
        var l = Lights;
        if (l == null) return;
        l.ToggleIndicators();
        Inform(text + (l.indicators ? " On" : " Off"));
        // Switching off whitens the button at once, without waiting for Blink to wake from its
        // pause.
        if (!l.indicators) { Tint(indicators, White); return; }
        StartCoroutine(Blink());
    }

    /// <summary>The indicator button blinks with the lamps while they are on, and ends white.</summary>
    public IEnumerator Blink()
    {
        while (Lights?.indicators == true)
        {
            Tint(indicators, IndicatorBlink);
            yield return new WaitForSeconds(0.4f);
            // The lamps may have gone off, or the ride ended, during the wait, so the state is
            // checked again before the white half.
            if (Lights?.indicators != true) break;
            Tint(indicators, White);
            yield return new WaitForSeconds(0.4f);
        }
        Tint(indicators, White);
    }

    public void MotoSraping(string text)
    {
        var m = motoController;
        if (m == null) return;
        // The wanted state is worked out once, before the change, and then drives the setting, the
        // message and the colour alike.
        bool on = !MotoRider.Sparks(m);
        MotoRider.SetSparks(m, on);
        Inform(text + (on ? " On" : " Off"));
        Tint(spark, on ? White : SparksOff);
    }

    public void MotoRl(string text)
    {
        var m = motoController;
        if (m == null) return;
        // The flag lives on the motorcycle, not here, which is how ShowSwitches can restore the
        // button's colour on the next ride.
        m.wheelieConfig.RL = !m.wheelieConfig.RL;
        Inform(text + (m.wheelieConfig.RL ? " On" : " Off"));
        Tint(rl, m.wheelieConfig.RL ? Chosen : White);
    }

    /// <summary>
    /// These numbers index StuntPose.All and poseButtons. Pressing D3 runs Pose(2): the first press
    /// chooses that pose, a second one clears it.
    /// </summary>
    public void MaoNoChao() => Pose(0);
    public void SemMaos() => Pose(1);
    public void SuicidaUmPe() => Pose(2);
    public void EmPeNoBanco() => Pose(3);
    public void BracoCruzado() => Pose(4);
    public void PernaCruzada() => Pose(5);
    public void DoisPeDireita() => Pose(6);

    /// <summary>Chooses a pose, or clears it when it is the one already chosen.</summary>
    private void Pose(int index)
    {
        // All are whitened before one is tinted, so at most one pose button looks chosen.
        AllWhite();
        var anim = motoAnimationPlayer;
        if (anim == null) return;
        var p = StuntPose.All[index];
        if (!anim.GetPose(index))
        {
            Inform(PoseMessage(p));
            // Clears the other poses before setting this one, so two are not held together.
            anim.AllOff();
            anim.SetPose(index, true);
            if (motoController != null) motoController.wheelieConfig.WheelieHandle = p.WheelieHandle;
            Tint(poseButtons[index], Chosen);
        }
        else
        {
            Inform(GameManager.Text("Manobra Off", "Stunt Off"));
            anim.AllOff();
            anim.SetPose(index, false);
        }
    }

    /// <summary>The confirmation shown when a pose is chosen, in the player's language.</summary>
    public static string PoseMessage(StuntPose p) => GameManager.Text(p.Message, p.LabelEn + " On");

    public void AllWhite()
    {
        foreach (var b in poseButtons) Tint(b, White);
    }

    public void OpenPanel()
    {
        info?.SetActive(false);
        Fechando = false;
        fuctionPanel?.SetActive(false);
        fuctionPanel?.Show();
        panelIndicator?.SetActive(false);
        // The pad starts again at the headlights button each time the panel opens.
        focus = 0;
        Focus();
    }

    public void ClosePanel()
    {
        // A panel already hidden or sliding away is left alone, so a second press can't start a
        // second Closing.
        if (fuctionPanel == null || !fuctionPanel.ActiveSelf || Fechando) return;
        Fechando = true;
        fuctionPanel.Hide();
        StartCoroutine(Closing());
    }

    private IEnumerator Closing()
    {
        yield return new WaitForSeconds(PanelSeconds);
        panelIndicator?.SetActive(true);
        // The slide is over: the panel goes away for good.
        panelEvents.Desactive();
        Fechando = false;
        // Removes the focus outline so it isn't left on a button once the panel is gone.
        foreach (var b in PanelButtons) if (b != null) b.OutlineWidth = 0f;
    }

    /// <summary>
    /// False as soon as the closing slide begins, so the D-pad and East stop acting on a panel that
    /// is leaving.
    /// </summary>
    public bool PanelOpen => fuctionPanel != null && fuctionPanel.ActiveSelf && !Fechando;

    public void ADRefuelMoto() => motoController?.motoFuel?.ReFuel(30f);

    /// <summary>The scheme's buttons on the HUD's own set: left and right for the arrows, else the joystick.</summary>
    public void CheckControl()
    {
        var c = ownControls;
        if (c == null) return;
        // Without a GameManager, scheme 0 is assumed.
        var s = MotoControls.SchemeButtons(GameManager.Instance?.motorbikeCurrentControl ?? 0);
        c.brake.Sprite?.SetActive(s.brake);
        c.tiltBrake.Sprite?.SetActive(s.tiltBrake);
        c.left.Sprite?.SetActive(s.leftRight);
        c.right.Sprite?.SetActive(s.leftRight);
        c.analog.SetActive(s.analog);
        c.wheelie.Sprite?.SetActive(s.wheelie);
    }

    /// <summary>Swaps the arrows and the joystick: the setting first, so the buttons shown are the ones read.</summary>
    public void ChangeControl()
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        // Scheme 0 becomes 1; any other value goes back to 0.
        gm.ChangeMotorbikeControl(gm.motorbikeCurrentControl == 0 ? 1 : 0);
        if (motoController?.mobileController is { } mc) mc.IsOnArrows = gm.motorbikeCurrentControl == 0;
        CheckControl();
    }

    /// <summary>Keys and the pad reach every panel button: Tab or Select opens it, each button has its key, the D-pad walks it.</summary>
    private void Keys()
    {
        var input = GameObject.Runtime.Input;
        if (input.GetKeyDown(Key.Tab) || input.GetButtonDown(PadButton.Back))
        {
            if (PanelOpen) ClosePanel(); else OpenPanel();
        }
        // The left bumper is a shortcut to slot 3, the stoppie switch, with or without the panel.
        if (input.GetButtonDown(PadButton.LeftBumper)) Press(3);
        var buttons = PanelButtons.ToArray();
        for (int i = 0; i < ButtonKeys.Length; i++)
            if (input.GetKeyDown(ButtonKeys[i])) Press(i);
        // Walking and pressing with the pad need the panel out; the keys above do not.
        if (!PanelOpen) return;
        if (input.GetButtonDown(PadButton.DPadDown)) { focus = (focus + 1) % buttons.Length; Focus(); }
        // Adding the length first keeps the result from going negative: with 11 buttons, up from 0
        // gives (0 + 10) % 11 = 10, the last pose.
        if (input.GetButtonDown(PadButton.DPadUp)) { focus = (focus + buttons.Length - 1) % buttons.Length; Focus(); }
        if (input.GetButtonDown(PadButton.East)) Press(focus);
    }

    // A key works whether or not the panel is out: the button's action is the same.
    private void Press(int i)
    {
        if (i >= 0 && i < actions.Count) actions[i]();
    }

    private void Focus()
    {
        int i = 0;
        foreach (var b in PanelButtons)
        {
            // A missing button still uses up its index, so the outline stays in step with focus
            // and the action list.
            if (b == null) { i++; continue; }
            b.OutlineColor = UiKit.Accent;
            b.OutlineWidth = i++ == focus ? 5f : 0f;
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (infoLeft > 0f)
        {
            infoLeft -= dt;
            if (infoLeft <= 0f) info?.Hide();
        }
        // Moves a tenth of the way to the latest frame time: from 0.016 s, one slow frame of 0.116
        // s gives 0.026 s. Unscaled time keeps slow motion out of the figure.
        deltaTime += (Time.UnscaledDeltaTime - deltaTime) * 0.1f;
        // The floor prevents division by zero and caps the reading at 10000.
        if (fpsText != null) fpsText.Text = string.Format("FPS: {0:0}", 1f / MathF.Max(1e-4f, deltaTime));
        var m = motoController;
        // The message countdown and the FPS text above run without a motorcycle; what follows
        // needs one.
        if (m == null) return;
        // Repeated each frame so that the own buttons follow a scheme changed elsewhere.
        if (controls != null && controls == ownControls) CheckControl();
        Keys();
        outOfFuelInfo?.SetActive(m.states.outOfFuel);
        var f = m.motoFuel;
        if (f != null && fuel != null)
        {
            fuel.Color = FuelColor(f.fuel);
            // 50 units give a bar 85 high; more than 100 stays at 170 and less than zero gives 0.
            fuel.Size = new Vector2(fuel.Size.X, FuelHeight * Mathf.Clamp01(f.fuel / 100f));
        }
        if (MotoRider.TakeFading(m)) { dislogedFade?.Show(); fadeLeft = 1.2f; }
        // The countdown runs inside the condition, so Hide is called once, on the frame where the
        // time runs out. A new crash before then restarts the 1.2 seconds.
        if (fadeLeft > 0f && (fadeLeft -= dt) <= 0f) dislogedFade?.Hide();
    }

    /// <summary>
    /// Exactly 15 is already red.
    /// </summary>
    public static Color FuelColor(float fuel) => fuel > 15f ? FuelBlue : FuelRed;
}
