/*
 * Holds the player's settings and choices for the whole run and keeps on-screen texts in the
 * current language. Awake claims the single instance and reads the stored settings into fields;
 * the Change methods then update a field and its stored value together, and Update copies frame
 * rate, volumes, interface scale and window settings to the runtime every frame. ChangeLanguage
 * raises OnLanguageChanged, on which each LanguageText rewrites its label. LanguageText also
 * watches the key stamp, so texts that name keys follow rebinding.
 */
using RuaLivre.Engine;

namespace RuaLivre.Game.Core;

/// <summary>The one global game state: mode, language, name, chosen map and time, and the user's settings.</summary>
public sealed class GameManager : Component
{
    private static readonly Singleton<GameManager> single = new();
    /// <summary>
    /// Can be null, so callers check it; the text helpers then fall back to Portuguese.
    /// </summary>
    public static GameManager? Instance => single.Instance;

    /// <summary>After the language changed; listeners are kept per runtime.</summary>
    public static event Action? OnLanguageChanged { add => PerRuntime<LanguageListeners>.Current.Changed += value; remove => PerRuntime<LanguageListeners>.Current.Changed -= value; }

    private sealed class LanguageListeners
    {
        public Action? Changed;
    }

    public const string DefaultName = "Convidado";
    /// <summary>Render distances the game can use, in metres; the settings slider covers 140 to 500 of them.</summary>
    public const float RenderMin = 100f, RenderMax = 1000f;

    public GameMode CurrentMode = GameMode.Offline;
    public Language CurrentLanguage = Language.pt_br;
    public string playerName = DefaultName;
    /// <summary>
    /// 1 once ChangeName has stored a name, else 0; playerName alone cannot tell, since a player
    /// may choose the default name too.
    /// </summary>
    public byte savedName;
    public float soundVolume = 1f;
    public int currentShadow;
    public int currentTexture;
    public float renderDistance = 250f;
    public int currentQuality = 1;
    public int fogOn;
    public bool arcadeMode;
    public bool godMode;
    public bool isWorking;
    /// <summary>
    /// 0 is 30 frames a second, 1 is 60, and 2 is the 1000 that serves as unlimited in Update.
    /// </summary>
    public byte moreFrameRate = 1;
    public string selectedMap = "";
    public int motorbikeCurrentControl;
    public int carCurrentControl;
    public float thirdPersonSensivity = 0.15f;
    public float firstPersonSensivity = 0.15f;
    public string[] mapList = [GameScenes.CityMap];
    public int currentTime;

    // Desktop settings beside the game's own: window, interface size, music and effects volumes.
    public static readonly (int width, int height)[] Resolutions = [(1280, 720), (1600, 900), (1920, 1080), (2560, 1440)];
    public int windowMode;
    public int resolution;
    public int vSync;
    public float uiScale = 1f;
    public float musicVolume = 1f;
    public float effectsVolume = 1f;

    protected override void Awake()
    {
        // A scene that holds a second manager keeps the first and its state.
        if (!single.Claim(this, immediate: false)) return;
        GameObject.DontDestroyOnLoad();
        CurrentMode = GameMode.Offline;
        // Sets the field without raising OnLanguageChanged; LanguageText reads the language for
        // itself in Start.
        LoadLanguage();
        // A value outside what the game can use reads as its default (and the store logs it once).
        moreFrameRate = (byte)Prefs.GetInt("Fps", 1, 0, 2);
        soundVolume = Prefs.GetFloat("Volume", 1f, 0f, 1f);
        currentShadow = Prefs.GetInt("Shadow", 0, 0, 1);
        currentTexture = Prefs.GetInt("Texture", 0, 0, 1);
        renderDistance = Prefs.GetFloat("Render", 250f, RenderMin, RenderMax);
        currentQuality = Prefs.GetInt("Quality", 1, 0, 2);
        motorbikeCurrentControl = Prefs.GetInt("MotorbikeControl", 0, 0, 2);
        carCurrentControl = Prefs.GetInt("CarControl", 0, 0, 2);
        thirdPersonSensivity = Prefs.GetFloat("ThirdPersonSensivity", 0.15f, 0.02f, 2f);
        firstPersonSensivity = Prefs.GetFloat("FirstPersonSensivity", 0.15f, 0.02f, 2f);
        fogOn = Prefs.GetInt("Fog", 0, 0, 1);
        playerName = Prefs.GetString("PlayerName", DefaultName);
        savedName = (byte)Prefs.GetInt("SavedName", 0, 0, 1);
        windowMode = Prefs.GetInt("WindowMode", 0, 0, 1);
        // The upper bound follows the array, so adding a size needs no change here, but reordering
        // the sizes changes what a stored index means.
        resolution = Prefs.GetInt("Resolution", 0, 0, Resolutions.Length - 1);
        vSync = Prefs.GetInt("VSync", 0, 0, 1);
        uiScale = Prefs.GetFloat("UiScale", 1f, 0.75f, 1.25f);
        musicVolume = Prefs.GetFloat("MusicVolume", 1f, 0f, 1f);
        effectsVolume = Prefs.GetFloat("EffectsVolume", 1f, 0f, 1f);
        Bindings.Load(GameObject.Runtime);
    }

    protected override void Start()
    {
        if (!single.Is(this)) return;
        // Start replaces whatever selectedMap held, so a map chosen with SetMap must come after
        // it.
        selectedMap = mapList[0];
    }

    protected override void Update()
    {
        if (!single.Is(this)) return;
        var rt = GameObject.Runtime;
        // Pushing the values every frame means a Change method only has to set its field:
        // ChangeTo30Fps takes effect at the next Update.
        rt.Clock.TargetFrameRate = moreFrameRate switch { 0 => 30, 1 => 60, _ => 1000 };
        rt.Audio.MasterVolume = soundVolume;
        rt.Audio.MusicVolume = musicVolume;
        rt.Audio.EffectsVolume = effectsVolume;
        rt.Ui.UiScale = uiScale;
        rt.Render.Fullscreen = windowMode == 1;
        // Clamped again because the field is public and can be set without ChangeResolution.
        rt.Render.WindowSize = Resolutions[Math.Clamp(resolution, 0, Resolutions.Length - 1)];
        rt.Render.VSync = vSync == 1;
    }

    protected override void OnDestroy()
    {
        single.Clear(this);
    }

    public void SetGameMode(GameMode mode) => CurrentMode = mode;

    public void SetMap(int mapIndex)
    {
        // An index outside the list keeps the current map rather than failing the menu.
        if (mapIndex < 0 || mapIndex >= mapList.Length) return;
        selectedMap = mapList[mapIndex];
    }

    public void SetTime(int time) => currentTime = time;

    public void ChangeLanguage(Language newLanguage)
    {
        if (newLanguage == CurrentLanguage) return;
        CurrentLanguage = newLanguage;
        // The field is already set, so listeners read the new language. They run before the save,
        // and an exception in one leaves the choice unstored.
        PerRuntime<LanguageListeners>.Current.Changed?.Invoke();
        SaveLanguage();
    }

    public void SaveLanguage()
    {
        Prefs.SetInt("Language", (int)CurrentLanguage);
        Prefs.Save();
    }

    public void LoadLanguage()
    {
        // The bounds are the first and last enum values, so the cast gives a defined language; a
        // language added after en_us must move the upper bound.
        CurrentLanguage = (Language)Prefs.GetInt("Language", (int)Language.pt_br, (int)Language.pt_br, (int)Language.en_us);
    }

    public void ChangeTo30Fps() { moreFrameRate = 0; Prefs.SetInt("Fps", 0); }
    public void ChangeTo60Fps() { moreFrameRate = 1; Prefs.SetInt("Fps", 1); }
    public void ChangeToUnlimitedFps() { moreFrameRate = 2; Prefs.SetInt("Fps", 2); }
    public void ChangeGeneralSound(float value) { soundVolume = Math.Clamp(value, 0f, 1f); Prefs.SetFloat("Volume", soundVolume); }
    /// <summary>
    /// From here to ChangeFirstSensivity values are stored as given, so the caller keeps them in
    /// the range Awake accepts, such as 0 to 2 for quality; Awake would read anything else as its
    /// default.
    /// </summary>
    public void ChangeShadow(int value) { currentShadow = value; Prefs.SetInt("Shadow", value); }
    public void ChangeTexture(int value) { currentTexture = value; Prefs.SetInt("Texture", value); }
    public void ChangeQuality(int value) { currentQuality = value; Prefs.SetInt("Quality", value); }
    public void ChangeRenderDistance(float value) { renderDistance = value; Prefs.SetFloat("Render", value); }
    public void ChangeFog(int value) { fogOn = value; Prefs.SetInt("Fog", value); }
    public void ChangeMotorbikeControl(int value) { motorbikeCurrentControl = value; Prefs.SetInt("MotorbikeControl", value); }
    public void ChangeCarControl(int value) { carCurrentControl = value; Prefs.SetInt("CarControl", value); }
    public void ChangeThirdSensivity(float value) { thirdPersonSensivity = value; Prefs.SetFloat("ThirdPersonSensivity", value); }
    public void ChangeFirstSensivity(float value) { firstPersonSensivity = value; Prefs.SetFloat("FirstPersonSensivity", value); }

    /// <summary>
    /// The setters from here to ChangeEffectsVolume clamp before storing, so the field and the
    /// store agree: an interface scale of 2 becomes 1.25 in both.
    /// </summary>
    public void ChangeWindowMode(int value) { windowMode = Math.Clamp(value, 0, 1); Prefs.SetInt("WindowMode", windowMode); }
    public void ChangeResolution(int value) { resolution = Math.Clamp(value, 0, Resolutions.Length - 1); Prefs.SetInt("Resolution", resolution); }
    public void ChangeVSync(int value) { vSync = Math.Clamp(value, 0, 1); Prefs.SetInt("VSync", vSync); }
    public void ChangeUiScale(float value) { uiScale = Math.Clamp(value, 0.75f, 1.25f); Prefs.SetFloat("UiScale", uiScale); }
    public void ChangeMusicVolume(float value) { musicVolume = Math.Clamp(value, 0f, 1f); Prefs.SetFloat("MusicVolume", musicVolume); }
    public void ChangeEffectsVolume(float value) { effectsVolume = Math.Clamp(value, 0f, 1f); Prefs.SetFloat("EffectsVolume", effectsVolume); }

    public void ChangeName(string name)
    {
        playerName = name;
        savedName = 1;
        Prefs.SetString("PlayerName", name);
        Prefs.SetInt("SavedName", 1);
    }

    /// <summary>True when the current language is Portuguese; for texts picked at the moment they are written.</summary>
    public static bool Portuguese => Instance == null || Instance.CurrentLanguage == Language.pt_br;

    /// <summary>Picks the text of the current language.</summary>
    public static string Text(string pt, string en) => Portuguese ? pt : en;
}

/// <summary>Gives a label its Portuguese or English text and follows language changes.</summary>
public sealed class LanguageText : Component
{
    public UiLabel? label;
    public string pt_br = "";
    public string en_us = "";

    public static LanguageText Bind(GameObject host, UiLabel label, string pt, string en)
    {
        var lt = host.AddComponent<LanguageText>();
        lt.label = label;
        lt.pt_br = pt;
        lt.en_us = en;
        // Written at once so the label has its text before Start runs; UpdateLanguage later
        // repeats this and records whether the texts name keys.
        label.Text = KeyHint.Format(GameManager.Text(pt, en), host.Runtime.Input);
        return lt;
    }

    /// <summary>The texts name keys ("{F}"): rewritten when a binding or the device in use changes.</summary>
    private bool keys;
    /// <summary>
    /// The KeyHint.Stamp of the last rewrite; Update compares it with the current one and reformats
    /// only on a difference.
    /// </summary>
    private int keyStamp = -1;

    protected override void Start()
    {
        // Subscribing comes first and the rewrite after, which also picks up a language change
        // made between Bind and Start.
        GameManager.OnLanguageChanged += UpdateLanguage;
        UpdateLanguage();
    }

    protected override void Update()
    {
        if (keys && KeyHint.Stamp(GameObject.Runtime.Input) != keyStamp) UpdateLanguage();
    }

    /// <summary>
    /// Without this the event would go on holding the destroyed component and calling it. Removing
    /// a handler that was never added does nothing, so destruction before Start needs no special
    /// case.
    /// </summary>
    protected override void OnDestroy() => GameManager.OnLanguageChanged -= UpdateLanguage;

    public void UpdateLanguage()
    {
        if (label == null) return;
        var gm = GameManager.Instance;
        string text = gm == null || gm.CurrentLanguage == Language.pt_br ? pt_br : en_us;
        // Checked on both texts, so the watch stays on even if only one language names a key.
        keys = KeyHint.HasTokens(pt_br) || KeyHint.HasTokens(en_us);
        if (keys)
        {
            var input = GameObject.Runtime.Input;
            // Taken from the same input the text is formatted with, so Update sees no difference
            // until a binding or the device changes.
            keyStamp = KeyHint.Stamp(input);
            text = KeyHint.Format(text, input);
        }
        label.Text = text;
    }
}
