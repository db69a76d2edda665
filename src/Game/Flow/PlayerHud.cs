/*
 * Builds the player's canvases in code and wires their widgets into the GameLogic, PlayerCamera,
 * Pause and MinimapCamera objects passed in, which must exist first; PlayerTemplate.Build makes
 * those and then calls the builders. Sort orders stack the canvases: HUD 10, minimap 11, pause 20,
 * effects 30, start fade 40. The HUD and minimap start active, the others inactive until something
 * switches them on. Small components then keep the result current: one runs the black fade, two
 * others reread the settings and the riding state every frame and show or hide nodes to match. The
 * pause screen's switches reach the HUD through the static HudSettings.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Game.Economy;
using RuaLivre.Game.Moto;
using RuaLivre.Game.Player;

namespace RuaLivre.Game.Flow;

/// <summary>The in-game interfaces of the player template: HUD, minimap, screen effects and the pause screen.</summary>
public static class PlayerHud
{
    public static GameObject BuildGame(Transform parent, GameLogic logic, PlayerCamera camera, Pause pause)
    {
        var go = new GameObject("GameCanvas", true, parent);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = 10;
        var root = canvas.Root;

        // Dragging anywhere not covered by a button turns the camera.
        var look = root.Add(new UiDragArea("LookArea"));
        look.Fill();
        camera.TouchInput = [look];

        var fps = UiKit.Value(root, "fps", "FPS: 0", 26f, UiKit.Text, TextAlign.Left);
        fps.Shadow = true;
        // Under the riding hints' strip, side by side with the ping, above a job's panel.
        fps.At(0f, 0f, 24, 166, 170, 32);
        logic.fpsText = fps;
        go.AddComponent<HudOptions>().fps = fps;
        var ping = UiKit.Value(root, "ping", "0 ms", 24f, UiKit.TextDim, TextAlign.Left);
        ping.Shadow = true;
        // The frame-rate read-out starts at 24 and is 170 wide, so it ends at 194; starting at 200
        // leaves a gap of 6 on the same row.
        ping.At(0f, 0f, 200, 166, 170, 32);
        logic.ping = ping;

        // Shared by the three side buttons, measured from the right edge. The minimap frame covers
        // -364 to -24, so -400 keeps the column 36 clear of it. The rows at 124, 210 and 296 are
        // 86 apart: a 70-high button and a gap of 16.
        float x = -400;
        SideButton(canvas, root, "PauseButton", "Pausa", "Pause", x, 124, pause.OpenPause);
        var cameraButton = SideButton(canvas, root, "CameraButton", "Câmera", "Camera", x, 210, camera.ChangeCamera);
        cameraButton.Hotkey = Key.C;
        // The lambda reads topCamera at the moment of the click, so the button and its hotkey
        // toggle correctly even when other code has changed the view in between.
        var topButton = SideButton(canvas, root, "TopButton", "Vista de cima", "Top view", x, 296, () => camera.SetTopCamera(!camera.topCamera));
        topButton.Hotkey = Key.T;

        var note = root.Add(new UiImage("RoomNotification") { Color = UiKit.Panel, CornerRadius = 16, Transition = TransitionKind.SlideFromTop, TransitionSeconds = 0.3f });
        // Below the riding hints' strip, between the side panels.
        note.Span(UiKit.ClearOfLeftPanels, UiKit.ClearOfRightColumn, 176, 64);
        var noteText = note.Add(new UiLabel("text") { FontSize = 34f, Color = UiKit.Text, Ellipsis = true });
        noteText.Fill(16, 0, 16, 0);
        note.SetActive(false);
        logic.roomNotification = note;
        logic.roomNotificationText = noteText;
        // The timer lives on its own object, so it can be restarted by switching that object
        // without touching the rest of the HUD.
        var noteGo = new GameObject("RoomNotificationTimer", true, go.Transform);
        var flash = noteGo.AddComponent<UiFlash>();
        flash.node = note;
        noteGo.AddComponent<AutoDesactivate>();
        noteGo.SetActive(false);
        // Code that raises a notification takes this delegate out of the Tag as an Action.
        // Switching off before on matters: if the timer object is still active from the last
        // message, setting it active again would change nothing and the new message would not get
        // its full time.
        note.Tag = (Action)(() => { noteGo.SetActive(false); noteGo.SetActive(true); });

        var help = UiKit.KeyHints(canvas, root, "WalkingHelp",
            "{W,A,S,D|LStick} andar · {LeftShift|LeftStick} correr · {Space|South} pular · arraste para olhar · {C} câmera · {T} vista de cima · {F|North} moto · {G|West} carro · {Escape|Start} pausa",
            "{W,A,S,D|LStick} walk · {LeftShift|LeftStick} run · {Space|South} jump · drag to look · {C} camera · {T} top view · {F|North} motorcycle · {G|West} car · {Escape|Start} pause", -14, 1560);

        // Motorcycle controls, shown while riding; the scheme decides which of them appear. Built after the
        // look area so a press on a control goes to the control.
        var moto = MotoControls.Build(go, root);
        // GameLogic receives the same control objects the HUD shows, not copies. PlayerTemplate
        // hands them on to EnterExit through a lambda that reads this field when called.
        logic.motorbikeControls = moto;
        logic.Accelerate = moto.Accelerate;
        logic.brake = moto.brake;
        logic.revLimiter = moto.revLimiter;
        logic.wheelie = moto.wheelie;
        logic.tiltBrake = moto.tiltBrake;
        logic.left = moto.left;
        logic.right = moto.right;
        logic.analog = moto.analog;
        var riding = go.AddComponent<RidingControlsPanel>();
        riding.panel = moto.panel;
        riding.walkingHelp = help;
        riding.cameraButton = cameraButton;
        riding.topButton = topButton;
        return go;
    }

    private static UiButton SideButton(Canvas c, UiNode root, string name, string pt, string en, Action click, float x, float y)
    {
        var b = UiKit.Button(c, root, name, pt, en, click);
        b.Caption.FontSize = 30f;
        b.At(1f, 0f, x, y, 220, 70);
        return b;
    }

    /// <summary>
    /// Takes the click last so the calls above can end in a lambda; it only reorders the arguments
    /// for the overload that does the work.
    /// </summary>
    private static UiButton SideButton(Canvas c, UiNode root, string name, string pt, string en, float x, float y, Action click) =>
        SideButton(c, root, name, pt, en, click, x, y);

    public static GameObject BuildMinimap(Transform parent, MinimapCamera minimap)
    {
        var go = new GameObject("MinimapCanvas", true, parent);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = 11;
        var frame = canvas.Add(new UiImage("MinimapFrame") { Color = new Color(0.05f, 0.06f, 0.08f, 0.85f), CornerRadius = 18 });
        frame.At(1f, 0f, -24, 124, 340, UiKit.MinimapFrameHeight);
        var pic = frame.Add(new UiImage("MinimapPicture") { Color = Color.White });
        // The insets run left, top, right, bottom. The larger bottom one keeps the picture off the
        // strip where the coin row sits.
        pic.Fill(8, 8, 8, 8 + UiKit.WalletRowHeight);
        WalletDisplay.BuildCoinRow(canvas, frame, UiKit.WalletRowHeight);
        // The icon layer is a child of the picture and fills it, so icons are placed in the
        // picture's own area and not in that of the larger frame.
        var icons = pic.Add(new UiNode("Icons"));
        icons.Fill();
        var view = go.AddComponent<MinimapView>();
        view.minimap = minimap;
        view.picture = pic;
        view.iconLayer = icons;
        return go;
    }

    /// <summary>
    /// Both objects are created inactive, so FadeOut's OnEnable waits until startFade is switched
    /// on. The fade hangs from the parent, not from the effects canvas, so each can be shown
    /// without the other; PlayerTemplate also lends the same fade to the police, the cloth store
    /// and the workshop.
    /// </summary>
    public static GameObject BuildEffects(Transform parent, out GameObject startFade)
    {
        var go = new GameObject("CanvasEffects", false, parent);
        go.AddComponent<Canvas>().SortOrder = 30;
        startFade = new GameObject("StartFade", false, parent);
        var c = startFade.AddComponent<Canvas>();
        c.SortOrder = 40;
        var img = c.Add(new UiImage("fade") { Color = Color.Black, Transition = TransitionKind.Fade, TransitionSeconds = 1.2f });
        img.Fill();
        var fade = startFade.AddComponent<FadeOut>();
        fade.image = img;
        // FadeOut looks this component up on its own object to switch the object off when the
        // image has gone.
        startFade.AddComponent<AutoDesactivate>();
        return go;
    }

    public static GameObject BuildPause(Transform parent, Pause pause, GameLogic logic, MinimapCamera minimap)
    {
        var go = new GameObject("PauseCanvas", false, parent);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = 20;
        canvas.Navigable = true;
        var root = canvas.Root;
        var fade = root.Add(new UiImage("Fade") { Color = new Color(0.02f, 0.03f, 0.05f, 0.82f), Transition = TransitionKind.Fade, TransitionSeconds = 0.25f });
        fade.Fill();
        pause.fade = fade;

        var mapFrame = root.Add(new UiImage("MapFrame") { Color = new Color(0.05f, 0.06f, 0.08f, 0.95f), CornerRadius = 20 });
        mapFrame.At(0f, 0.5f, 60, 0, 1000, 1000);
        var pic = mapFrame.Add(new UiImage("MapPicture") { Color = Color.White });
        pic.Fill(10, 10, 10, 10);
        var icons = pic.Add(new UiNode("Icons"));
        icons.Fill();
        var drag = pic.Add(new UiDragArea("MapDrag"));
        drag.Fill();
        // A second view fed by the same MinimapCamera as the HUD's minimap, so a change made to
        // that camera here concerns both.
        var view = go.AddComponent<MinimapView>();
        view.minimap = minimap;
        view.picture = pic;
        view.iconLayer = icons;
        var dragCtl = go.AddComponent<MapDragControl>();
        dragCtl.area = drag;
        dragCtl.picture = pic;
        dragCtl.minimap = minimap;
        dragCtl.pause = pause;
        var centre = UiKit.Button(canvas, mapFrame, "Centralize", "Centralizar", "Re-centre", pause.Centralize, primary: true);
        centre.Caption.FontSize = 30f;
        centre.At(1f, 1f, -30, -30, 240, 70);
        pause.centralize = centre;

        var panel = UiKit.Card(root, "PausePanel", 620, 700, 560, -40);
        var title = UiKit.Label(canvas, panel, "Pausa", "Paused", 72f, UiKit.Accent);
        title.Size = new Vector2(560, 100);
        var name = UiKit.Value(panel, "PlayerName", "", 40f, UiKit.TextDim);
        name.Size = new Vector2(560, 60);
        name.Ellipsis = true;
        pause.nameText = name;
        var resume = UiKit.Button(canvas, panel, "Resume", "Continuar ({Escape|Start})", "Resume ({Escape|Start})", pause.ClosePause, primary: true);
        resume.Size = new Vector2(480, 96);
        var restart = UiKit.Button(canvas, panel, "Restart", "Reiniciar", "Restart", Restart);
        restart.Size = new Vector2(480, 96);
        pause.restartButton = restart;
        var menu = UiKit.Button(canvas, panel, "Menu", "Voltar ao menu", "Back to menu", logic.LeaveRoom);
        menu.Size = new Vector2(480, 96);
        // The settings screen over the whole pause screen; the player's own copy applies them.
        var settings = parent.GameObject.AddComponent<Settings>();
        // The MinimapCamera component sits on the main camera's object, so this finds the player's
        // own camera and not the orthographic one that draws the map.
        settings.mainCamera = minimap.GetComponent<Camera>();
        var settingsPage = root.Add(new UiImage("SettingsPage") { Color = new Color(0.02f, 0.03f, 0.05f, 0.9f) });
        settingsPage.Fill();
        settingsPage.SetActive(false);
        // Declared empty because the settings screen is built before some of the nodes it must
        // bring back. The lambda below reads the variable when invoked, so it sees the delegate
        // assigned at the end of this method; passing the variable itself would hand over null.
        Action? backFromSettings = null;
        SettingsScreen.Build(canvas, settingsPage, settings, () => backFromSettings?.Invoke(), inMap: true);
        var openSettings = UiKit.Button(canvas, panel, "Settings", "Configurações", "Settings", () => settingsPage.SetActive(true));
        openSettings.Size = new Vector2(480, 96);
        // Offline the time of day can be flipped at once.
        var time = UiKit.Button(canvas, panel, "DayNight", "Dia / noite", "Day / night", () => logic.GameObject.Runtime.Find<World.DayNight>()?.ChangeTime());
        time.Size = new Vector2(480, 96);
        pause.timeButton = time;
        pause.settingsPage = settingsPage;
        var hint = UiKit.Label(canvas, panel, "Arraste o mapa para explorar a cidade", "Drag the map to explore the city", 28f, UiKit.TextDim);
        hint.Size = new Vector2(560, 50);
        // The panel shrinks around the buttons shown: online the restart button is hidden and leaves no gap.
        pause.layoutPanel = () =>
        {
            // Stacks from 40 down with gaps of 26, and the returned offset places the hint 40
            // lower. The panel then closes 30 under the hint, replacing the height given to Card.
            // Hiding a 96-high button thus shortens the panel by 122.
            float bottom = UiKit.Column(40, 26, title, name, resume, openSettings, time, restart, menu);
            bottom = UiKit.Column(bottom + 40, 0, hint);
            panel.Size = new Vector2(panel.Size.X, bottom + 30);
        };
        // Run once here to give the panel a valid height; Pause keeps the delegate to run again
        // when the visible buttons change.
        pause.layoutPanel();
        var hudOptions = HudOptionsCard(canvas, root);
        // The settings screen takes the whole pause screen.
        var shown = new UiNode[] { panel, mapFrame, hudOptions };
        // A second handler on the same click: the first shows the page, this one hides what it
        // replaces. The page is slightly see-through, and the options card was added after it, so
        // neither would be properly covered if left shown.
        openSettings.Clicked += () => { foreach (var n in shown) n.SetActive(false); };
        backFromSettings = () => { settingsPage.SetActive(false); foreach (var n in shown) n.SetActive(true); };
        // Pause gets the same delegate as the back button. Hiding just the page would leave the
        // panel, map and options card switched off.
        pause.closeSettings = backFromSettings;
        return go;
    }

    /// <summary>The HUD's two switches, on their own card under the pause panel.</summary>
    private static UiImage HudOptionsCard(Canvas canvas, UiNode root)
    {
        var card = UiKit.Card(root, "HudOptions", 700, 120, 560, 470);
        var touch = Switch(canvas, card, "KeepTouchControls", "Manter controles de toque", "Keep touch controls",
            HudSettings.KeepTouchControls, on => HudSettings.KeepTouchControls = on);
        touch.At(0f, 0.5f, 16, 0, 400, 90);
        var fps = Switch(canvas, card, "ShowFps", "Mostrar FPS", "Show FPS", HudSettings.ShowFps, on => HudSettings.ShowFps = on);
        // On a card 700 wide the first switch ends at 416 and this one starts at 700 - 16 - 250 =
        // 434, leaving 18 between them.
        fps.At(1f, 0.5f, -16, 0, 250, 90);
        return card;
    }

    private static UiToggle Switch(Canvas canvas, UiNode parent, string name, string pt, string en, bool value, Action<bool> changed)
    {
        var t = parent.Add(new UiToggle(name));
        // The stored value is set silently and before the handler is attached, so building the
        // screen never writes the setting back.
        t.SetWithoutNotify(value);
        t.Changed += changed;
        t.Caption.FontSize = 26f;
        t.Caption.Align = TextAlign.Left;
        t.Caption.Fill(18, 0, 96, 0);
        t.Caption.Wrap = true;
        LanguageText.Bind(canvas.GameObject, t.Caption, pt, en);
        return t;
    }

    /// <summary>Offline the pause can start the same map again.</summary>
    private static void Restart()
    {
        // With no GameManager, or with no map selected, the restart falls back to the city map.
        var map = GameManager.Instance?.selectedMap;
        LoadSceneManager.ChangeScene(string.IsNullOrEmpty(map) ? GameScenes.CityMap : map);
    }
}

/// <summary>Fades its black image out after the map appears, then hides its object.</summary>
public sealed class FadeOut : Component
{
    public UiImage? image;
    private float t;

    protected override void OnEnable()
    {
        // Each activation starts the fade afresh. The image has to be shown again because the
        // previous run ended with it hidden.
        t = 0f;
        image?.SetActive(true);
    }

    protected override void Update()
    {
        if (image == null) return;
        // Unscaled time keeps the fade moving even when the game's time scale is zero.
        t += Time.UnscaledDeltaTime;
        // Full black holds for 0.3 s, then Hide starts the image's 1.2 s transition, about 1.5 s
        // in all. The image still counts as active while it fades, so IsHiding prevents Hide from
        // being called again every frame.
        if (t > 0.3f && image.ActiveSelf && !image.IsHiding) image.Hide();
        if (!image.ActiveSelf) GetComponent<AutoDesactivate>()?.Desactive();
    }
}

/// <summary>Applies the HUD's settings: the frame-rate read-out shows only when asked for.</summary>
public sealed class HudOptions : Component
{
    public UiLabel? fps;

    /// <summary>
    /// Polled every frame, so flipping the switch on the pause screen needs no event to reach the
    /// HUD.
    /// </summary>
    protected override void LateUpdate() => fps?.SetActive(HudSettings.ShowFps);
}

/// <summary>The motorcycle's on-screen controls appear only while the player rides; the walking hints only on foot.</summary>
public sealed class RidingControlsPanel : Component
{
    public UiNode? panel;
    public UiNode? walkingHelp;
    /// <summary>First person is for walking and riding; in a car the car's own camera draws.</summary>
    public UiNode? cameraButton;
    /// <summary>Moves up into the first-person button's place while that one is hidden.</summary>
    public UiNode? topButton;

    protected override void LateUpdate()
    {
        // Without an EnterExit the player counts as on foot: riding controls hidden, walking hints
        // shown and both camera buttons in their usual places.
        var ee = EnterExit.Instance;
        bool riding = ee != null && ee.motorbikeEntered;
        panel?.SetActive(riding);
        walkingHelp?.SetActive(ee == null || !ee.inVehicle);
        bool firstPersonOffered = ee == null || !ee.InAnyCarSeat;
        cameraButton?.SetActive(firstPersonOffered);
        // In a car seat the first-person button is hidden and this one takes its row, moving from
        // 296 to 210; on leaving it returns. The 296 must match the row given to TopButton in
        // BuildGame, or the button would jump on the first frame.
        if (topButton != null && cameraButton != null)
            topButton.Position = topButton.Position with { Y = firstPersonOffered ? 296 : cameraButton.Position.Y };
    }
}
