using RuaLivre.Engine;
using RuaLivre.Game.Online;

namespace RuaLivre.Game.Core;

/// <summary>
/// The settings screen: writes each choice through the game state and applies the graphics settings to
/// the engine when the map starts and on every change. On the player it acts only on the local copy; the
/// menu holds one of its own.
/// </summary>
public sealed class Settings : Component
{
    /// <summary>Object name of the scene's sun.</summary>
    public const string SunName = "Directional Light";
    /// <summary>The sensitivity sliders' range, shown as 0 to 100 %.</summary>
    public const float SensitivityMin = 0.02f, SensitivityMax = 2f;
    public const float RenderSliderMin = 140f, RenderSliderMax = 500f;
    /// <summary>Tab colour of the pages not chosen (42/255 grey).</summary>
    public static readonly Color TabColor = new(42f / 255f, 42f / 255f, 42f / 255f);
    private static readonly Color SelectedText = new(0.08f, 0.08f, 0.1f);

    public DirectionalLight? directional;
    public Camera? mainCamera;
    public UiSlider? renderSlider, soundSlider, thirdPersonSensivity, firstPersonSensivity, musicSlider, effectsSlider, uiScaleSlider;
    public UiLabel? renderPercent, soundPercent, thirdPersonPercent, firstPersonPercent, musicPercent, effectsPercent, uiScalePercent;
    public List<UiImage> languageButtons = new(), qualityButtons = new(), textureButtons = new(), shadowsButtons = new(), fpsButtons = new(),
        motorbikesControls = new(), CarControls = new(), pages = new(), controlsPages = new(), windowButtons = new(), resolutionButtons = new(), vSyncButtons = new();
    /// <summary>The page shown for each tab of <see cref="pages"/> and <see cref="controlsPages"/>.</summary>
    public List<UiNode> pageBodies = new(), controlsBodies = new();
    public Color selectedColor = UiKit.Accent, deselectedColor = new(0.12f, 0.14f, 0.2f, 0.92f);
    public NetworkView? PV;
    /// <summary>False for the menu's screen: the menu keeps its own fog and view; the map applies the settings when it starts.</summary>
    public bool inMap = true;
    /// <summary>Called after the language buttons: labels that pick their text when written are rewritten.</summary>
    public event Action? Changed;

    private static GameManager? Gm => GameManager.Instance;

    protected override void Awake() => PV = GetComponentInParent<NetworkView>();

    protected override void Start()
    {
        // A remote player's copy changes nothing here.
        if (LocalCopy.Online && PV != null && !PV.IsMine) { Enabled = false; return; }
        directional = GameObject.Runtime.FindObject(SunName)?.GetComponent<DirectionalLight>();
        UpdateSliders();
        UpdateUI();
        UpdateLight();
        UpdateTexture();
        UpdateRenderDistance();
        UpdateQuality();
        UpdateLanguageUI((int)(Gm?.CurrentLanguage ?? Language.pt_br));
        ChangePages(1);
        ChangeControlPages(0);
    }

    // ---- buttons and sliders ----

    public void SetLanguagePtBr() { Gm?.ChangeLanguage(Language.pt_br); UpdateLanguageUI(0); Changed?.Invoke(); }
    public void SetLanguageEnUs() { Gm?.ChangeLanguage(Language.en_us); UpdateLanguageUI(1); Changed?.Invoke(); }
    public void Set30Fps() { Gm?.ChangeTo30Fps(); UpdateUI(); }
    public void Set60Fps() { Gm?.ChangeTo60Fps(); UpdateUI(); }
    public void SetUnlimitedFps() { Gm?.ChangeToUnlimitedFps(); UpdateUI(); }
    public void ChangeGeneralSound() { if (soundSlider != null) Gm?.ChangeGeneralSound(soundSlider.Value); UpdateUI(); }
    public void EnableShadow() { Gm?.ChangeShadow(1); UpdateLight(); UpdateUI(); }
    public void DisableShadow() { Gm?.ChangeShadow(0); UpdateLight(); UpdateUI(); }
    public void PerformanceTexture() { Gm?.ChangeTexture(0); UpdateTexture(); UpdateUI(); }
    public void FidelityTexture() { Gm?.ChangeTexture(1); UpdateTexture(); UpdateUI(); }
    public void ChangeRenderDistance() { if (renderSlider != null) Gm?.ChangeRenderDistance(renderSlider.Value); UpdateUI(); UpdateRenderDistance(); }
    public void QualityLow() => SetQuality(0);
    public void QualityMedium() => SetQuality(1);
    public void QualityHigh() => SetQuality(2);
    private void SetQuality(int q) { Gm?.ChangeQuality(q); UpdateQuality(); UpdateUI(); }
    public void MotorbikeControl(int value) { Gm?.ChangeMotorbikeControl(value); UpdateUI(); }
    public void CarControl(int value) { Gm?.ChangeCarControl(value); UpdateUI(); }
    public void ChangeThirdSensivity() { if (thirdPersonSensivity != null) Gm?.ChangeThirdSensivity(thirdPersonSensivity.Value); UpdateUI(); }
    public void ChangeFirstSensivity() { if (firstPersonSensivity != null) Gm?.ChangeFirstSensivity(firstPersonSensivity.Value); UpdateUI(); }

    // Desktop settings.
    public void WindowMode(int value) { Gm?.ChangeWindowMode(value); UpdateUI(); }
    public void Resolution(int value) { Gm?.ChangeResolution(value); UpdateUI(); }
    public void VSync(int value) { Gm?.ChangeVSync(value); UpdateUI(); }
    public void ChangeMusic() { if (musicSlider != null) Gm?.ChangeMusicVolume(musicSlider.Value); UpdateUI(); }
    public void ChangeEffects() { if (effectsSlider != null) Gm?.ChangeEffectsVolume(effectsSlider.Value); UpdateUI(); }
    public void ChangeUiScale() { if (uiScaleSlider != null) Gm?.ChangeUiScale(uiScaleSlider.Value); UpdateUI(); }

    public void ChangePages(int value) => Tabs(pages, pageBodies, value);
    public void ChangeControlPages(int value) => Tabs(controlsPages, controlsBodies, value);

    private void Tabs(List<UiImage> tabs, List<UiNode> bodies, int value)
    {
        for (int i = 0; i < tabs.Count; i++)
        {
            tabs[i].Color = i == value ? selectedColor : TabColor;
            if (tabs[i] is UiButton b) b.Caption.Color = i == value ? SelectedText : UiKit.Text;
        }
        for (int i = 0; i < bodies.Count; i++) bodies[i].SetActive(i == value);
    }

    /// <summary>Offline the same map again with the same mode and time; online the room is left (and the menu follows).</summary>
    public void RestartGame()
    {
        GameObject.Runtime.Clock.TimeScale = 1f;
        if (LocalCopy.Online) RoomService.Current.LeaveRoom(true);
        // The loading screen loads the map it loaded last; a map started straight from the command line is this one.
        else LoadSceneManager.ChangeScene(GameObject.Runtime.Scenes.ActiveSceneName);
    }

    public void ReturnToMenu()
    {
        GameObject.Runtime.Clock.TimeScale = 1f;
        LoadSceneManager.sceneToLoad = GameScenes.Menu;
        if (LocalCopy.Online) RoomService.Current.LeaveRoom(true);
        else GameObject.Runtime.Scenes.LoadScene(GameScenes.Load);
    }

    // ---- applying ----

    public void UpdateLight()
    {
        bool on = Gm?.currentShadow == 1;
        if (directional != null) directional.Shadows = on;
        else GameObject.Runtime.Render.Shadows = on;
    }

    public void UpdateTexture() => GameObject.Runtime.Render.TextureLimit = Gm?.currentTexture == 1 ? 0 : 1;

    public void UpdateRenderDistance()
    {
        if (!inMap) return;
        float d = Gm?.renderDistance ?? 250f;
        var rs = GameObject.Runtime.Render;
        if (mainCamera != null) mainCamera.Far = d;
        rs.RenderDistance = d;
        (rs.FogStart, rs.FogEnd) = FogFor(d);
        rs.FogEnabled = true;
    }

    /// <summary>A quality level resets the texture limit, so the texture choice is applied again after it.</summary>
    public void UpdateQuality()
    {
        GameObject.Runtime.Render.Quality = Gm?.currentQuality ?? 1;
        UpdateTexture();
    }

    /// <summary>Fog from the render distance: 82..127 m at 140 m or less, up to 190..352 m at 500 m or more.</summary>
    public static (float start, float end) FogFor(float renderDistance)
    {
        float t = Math.Clamp((renderDistance - 140f) / 360f, 0f, 1f);
        return (82f + 108f * t, 127f + 225f * t);
    }

    public void UpdateSliders()
    {
        var gm = Gm;
        if (gm == null) return;
        soundSlider?.SetWithoutNotify(gm.soundVolume);
        renderSlider?.SetWithoutNotify(gm.renderDistance);
        thirdPersonSensivity?.SetWithoutNotify(gm.thirdPersonSensivity);
        firstPersonSensivity?.SetWithoutNotify(gm.firstPersonSensivity);
        musicSlider?.SetWithoutNotify(gm.musicVolume);
        effectsSlider?.SetWithoutNotify(gm.effectsVolume);
        uiScaleSlider?.SetWithoutNotify(gm.uiScale);
    }

    public void UpdateUI()
    {
        var gm = Gm;
        if (gm == null) return;
        if (soundPercent != null) soundPercent.Text = Percent(gm.soundVolume);
        if (renderPercent != null) renderPercent.Text = (int)gm.renderDistance + "M";
        if (musicPercent != null) musicPercent.Text = Percent(gm.musicVolume);
        if (effectsPercent != null) effectsPercent.Text = Percent(gm.effectsVolume);
        if (uiScalePercent != null) uiScalePercent.Text = Percent(gm.uiScale);
        UpdateButtons(qualityButtons, gm.currentQuality);
        UpdateButtons(textureButtons, gm.currentTexture);
        UpdateButtons(shadowsButtons, gm.currentShadow);
        UpdateButtons(fpsButtons, gm.moreFrameRate);
        UpdateButtons(motorbikesControls, gm.motorbikeCurrentControl);
        UpdateButtons(CarControls, gm.carCurrentControl);
        UpdateButtons(windowButtons, gm.windowMode);
        UpdateButtons(resolutionButtons, gm.resolution);
        UpdateButtons(vSyncButtons, gm.vSync);
        if (thirdPersonPercent != null && thirdPersonSensivity != null) thirdPersonPercent.Text = SensitivityText(thirdPersonSensivity.Value);
        if (firstPersonPercent != null && firstPersonSensivity != null) firstPersonPercent.Text = SensitivityText(firstPersonSensivity.Value);
    }

    /// <summary>A sensitivity as a whole percentage of the slider's 0.02 to 2.0.</summary>
    public static string SensitivityText(float value) =>
        (int)(100f * Math.Clamp((value - SensitivityMin) / (SensitivityMax - SensitivityMin), 0f, 1f)) + "%";

    private static string Percent(float v) => (int)(v * 100f) + "%";

    public void UpdateButtons(List<UiImage> list, int value)
    {
        for (int i = 0; i < list.Count; i++)
        {
            bool on = i == value;
            list[i].Color = on ? selectedColor : deselectedColor;
            // Dark text on the bright highlight.
            if (list[i] is UiButton b) b.Caption.Color = on ? SelectedText : UiKit.Text;
        }
    }

    public void UpdateLanguageUI(int value) => UpdateButtons(languageButtons, value);
}
