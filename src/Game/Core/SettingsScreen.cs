/*
 * Lays out the settings card once and stores its buttons, sliders, read-outs and page bodies in
 * the fields and lists of the Settings component it is given. Clicks and slider moves call that
 * component's methods, which save the choice and recolour the buttons by list index. No current
 * values are written here and no page is hidden: Settings.Start does both, so Build has to run
 * before it. Because the lists are appended to and then read back by index, the Settings passed in
 * must arrive with them empty.
 */
using System.Numerics;
using RuaLivre.Engine;

namespace RuaLivre.Game.Core;

/// <summary>
/// Builds the settings screen shared by the menu and the pause screen: tabs for the game, graphics, sound
/// and controls, each choice a row of option buttons or a slider with its read-out.
/// </summary>
public static class SettingsScreen
{
    public const float Width = 1560f, Height = 900f;
    /// <summary>
    /// A tab page is 555 high (900 less 215 above and 130 below), so the Game page's six rows take
    /// 468 of it. A controls sub-page loses another 80 to its own tabs and has 475, which is also
    /// just enough for six.
    /// </summary>
    private const float RowHeight = 78f, LabelWidth = 430f;

    /// <summary>The screen on <paramref name="parent"/>, wired to <paramref name="s"/>; restart and menu only in a map.</summary>
    public static UiImage Build(Canvas canvas, UiNode parent, Settings s, Action back, bool inMap, Action<GameObject>? extraControls = null)
    {
        var card = UiKit.Card(parent, "SettingsPanel", Width, Height);
        var title = UiKit.Label(canvas, card, "Configurações", "Settings", 60f, UiKit.Accent);
        title.At(0.5f, 0f, 0, 24, 900, 80);

        var tabNames = new[] { ("Jogo", "Game"), ("Gráficos", "Graphics"), ("Som", "Sound"), ("Controles", "Controls") };
        for (int i = 0; i < tabNames.Length; i++)
        {
            // The lambda needs its own copy: a for loop has one shared i, which is 4 once the loop
            // ends, so each tab would call ChangePages(4) and hide all the bodies.
            int page = i;
            var tab = UiKit.Button(canvas, card, "SettingsTab" + i, tabNames[i].Item1, tabNames[i].Item2, () => s.ChangePages(page));
            tab.Caption.FontSize = 34f;
            tab.At(0f, 0f, 60 + i * 365, 120, 345, 70);
            s.pages.Add(tab);
            var body = card.Add(new UiNode("SettingsPage" + i));
            // The 60 at each side leaves rows Width - 120 = 1440 to share. The 215 clears the
            // tabs, which end at 190, and the 130 clears the bottom buttons, which reach 110 up
            // from the edge.
            body.Fill(60, 215, 60, 130);
            s.pageBodies.Add(body);
        }

        // Game: language, frame rate, window.
        var game = s.pageBodies[0];
        // The row counter starts again for each page, and row++ places the rows in the order they
        // are written, so moving a line moves its row.
        int row = 0;
        Options(canvas, game, row++, "Idioma", "Language", s.languageButtons, ("Português", "Português", s.SetLanguagePtBr), ("English", "English", s.SetLanguageEnUs));
        Options(canvas, game, row++, "Quadros por segundo", "Frame rate", s.fpsButtons, ("30", "30", s.Set30Fps), ("60", "60", s.Set60Fps), ("Ilimitado", "Unlimited", s.SetUnlimitedFps));
        Options(canvas, game, row++, "Janela", "Window", s.windowButtons, ("Janela", "Windowed", () => s.WindowMode(0)), ("Tela cheia", "Full screen", () => s.WindowMode(1)));
        // The click passes the position in GameManager.Resolutions, and the buttons keep that
        // order, so the highlighted button matches gm.resolution. Here k is a lambda parameter,
        // new for each item, and needs no copy.
        var res = GameManager.Resolutions.Select((r, k) => ($"{r.width}x{r.height}", $"{r.width}x{r.height}", (Action)(() => s.Resolution(k)))).ToArray();
        Options(canvas, game, row++, "Resolução", "Resolution", s.resolutionButtons, res);
        Options(canvas, game, row++, "Sincronia vertical", "Vsync", s.vSyncButtons, ("Desligada", "Off", () => s.VSync(0)), ("Ligada", "On", () => s.VSync(1)));
        (s.uiScaleSlider, s.uiScalePercent) = Slider(canvas, game, row++, "Tamanho da interface", "Interface size", 0.75f, 1.25f, s.ChangeUiScale);

        // Graphics.
        var gfx = s.pageBodies[1];
        row = 0;
        Options(canvas, gfx, row++, "Qualidade", "Quality", s.qualityButtons, ("Baixa", "Low", s.QualityLow), ("Média", "Medium", s.QualityMedium), ("Alta", "High", s.QualityHigh));
        // Off comes first because DisableShadow stores 0 and UpdateButtons lights the button whose
        // index equals the stored value. Swapping the two would highlight the wrong one.
        Options(canvas, gfx, row++, "Sombras", "Shadows", s.shadowsButtons, ("Desligadas", "Off", s.DisableShadow), ("Ligadas", "On", s.EnableShadow));
        Options(canvas, gfx, row++, "Texturas", "Textures", s.textureButtons, ("Desempenho", "Performance", s.PerformanceTexture), ("Fidelidade", "Fidelity", s.FidelityTexture));
        (s.renderSlider, s.renderPercent) = Slider(canvas, gfx, row++, "Distância de visão", "Render distance", Settings.RenderSliderMin, Settings.RenderSliderMax, s.ChangeRenderDistance);
        // The read-out cuts the distance to an int, so whole steps keep the stored value and the
        // shown metres equal.
        s.renderSlider.WholeNumbers = true;
        // The city is drawn in flat colours: the pictures the textures choice halves are the maps'.
        var textureNote = UiKit.Label(canvas, gfx, "Texturas em Desempenho: minimapa e mapa da pausa em meia resolução; os textos ficam nítidos.",
            "Performance textures: the minimap and the pause map at half resolution; text stays sharp.", 26f, UiKit.TextDim, TextAlign.Left);
        // After four rows the counter is 4, so the note starts at 4 * 78 = 312, right under the
        // render distance slider.
        textureNote.At(0f, 0f, 0, row * RowHeight, Width - 120, RowHeight - 10);
        textureNote.Wrap = true;

        // Sound.
        var sound = s.pageBodies[2];
        row = 0;
        (s.soundSlider, s.soundPercent) = Slider(canvas, sound, row++, "Volume geral", "Master volume", 0f, 1f, s.ChangeGeneralSound);
        (s.musicSlider, s.musicPercent) = Slider(canvas, sound, row++, "Música", "Music", 0f, 1f, s.ChangeMusic);
        (s.effectsSlider, s.effectsPercent) = Slider(canvas, sound, row++, "Efeitos", "Effects", 0f, 1f, s.ChangeEffects);

        // Controls, with their own tabs: vehicles and sensitivity, then the key and gamepad bindings.
        var controls = s.pageBodies[3];
        var subNames = new[] { ("Veículos e câmera", "Vehicles and camera"), ("Teclado", "Keyboard"), ("Controle", "Gamepad") };
        for (int i = 0; i < subNames.Length; i++)
        {
            int page = i;
            var tab = UiKit.Button(canvas, controls, "ControlsTab" + i, subNames[i].Item1, subNames[i].Item2, () => s.ChangeControlPages(page));
            tab.Caption.FontSize = 30f;
            tab.At(0f, 0f, i * 420, 0, 400, 60);
            s.controlsPages.Add(tab);
            var body = controls.Add(new UiNode("ControlsPage" + i));
            body.Fill(0, 80, 0, 0);
            s.controlsBodies.Add(body);
        }
        var vehicles = s.controlsBodies[0];
        row = 0;
        Options(canvas, vehicles, row++, "Moto", "Motorcycle", s.motorbikesControls, ("Setas", "Arrows", () => s.MotorbikeControl(0)), ("Joystick", "Joystick", () => s.MotorbikeControl(1)), ("Inclinação", "Tilt", () => s.MotorbikeControl(2)));
        Options(canvas, vehicles, row++, "Carro", "Car", s.CarControls, ("Botões", "Buttons", () => s.CarControl(0)), ("Volante", "Wheel", () => s.CarControl(1)), ("Inclinação", "Tilt", () => s.CarControl(2)));
        (s.thirdPersonSensivity, s.thirdPersonPercent) = Slider(canvas, vehicles, row++, "Sensibilidade (3ª pessoa)", "Sensitivity (third person)", Settings.SensitivityMin, Settings.SensitivityMax, s.ChangeThirdSensivity);
        (s.firstPersonSensivity, s.firstPersonPercent) = Slider(canvas, vehicles, row++, "Sensibilidade (1ª pessoa)", "Sensitivity (first person)", Settings.SensitivityMin, Settings.SensitivityMax, s.ChangeFirstSensivity);
        // Runs after the vehicle rows exist and their sliders are stored in s, so the callback can
        // rely on them.
        extraControls?.Invoke(canvas.GameObject);
        BindingsPage.Build(canvas, s.controlsBodies[1], pad: false);
        BindingsPage.Build(canvas, s.controlsBodies[2], pad: true);

        // Bottom row.
        var backButton = UiKit.Button(canvas, card, "SettingsBack", "Voltar", "Back", back, primary: true);
        backButton.At(1f, 1f, -60, -30, 300, 80);
        // This parameter only decides whether the two buttons exist. Settings.inMap, which gates
        // fog and view distance, is separate and is not set here.
        if (inMap)
        {
            UiKit.Button(canvas, card, "SettingsRestart", "Reiniciar", "Restart", s.RestartGame).At(0f, 1f, 60, -30, 300, 80);
            UiKit.Button(canvas, card, "SettingsMenu", "Voltar ao menu", "Back to menu", s.ReturnToMenu).At(0f, 1f, 380, -30, 380, 80);
        }
        return card;
    }

    private static void RowLabel(Canvas canvas, UiNode parent, int row, string pt, string en) =>
        UiKit.Label(canvas, parent, pt, en, 34f, UiKit.Text, TextAlign.Left).At(0f, 0f, 0, row * RowHeight, LabelWidth, RowHeight - 10);

    /// <summary>
    /// Order is the contract: an option's place in the list must equal the value its click stores,
    /// since the highlight is chosen by index.
    /// </summary>
    private static void Options(Canvas canvas, UiNode parent, int row, string pt, string en, List<UiImage> into, params (string pt, string en, Action click)[] options)
    {
        RowLabel(canvas, parent, row, pt, en);
        // Buttons share the 1010 left beside the label, each with a gap of 20, up to 300 wide.
        // Three options would get 316 and are capped at 300; four get 232.5 and end at 1420,
        // inside the 1440 row.
        float w = MathF.Min(300f, (Width - 120f - LabelWidth - 20f * options.Length) / options.Length);
        for (int i = 0; i < options.Length; i++)
        {
            var (opt, oen, click) = options[i];
            // Named from the English texts, as in "Window:Windowed", so the node name does not
            // depend on the language chosen.
            var b = UiKit.Button(canvas, parent, $"{en}:{oen}", opt, oen, click);
            b.Caption.FontSize = 30f;
            b.At(0f, 0f, LabelWidth + i * (w + 20f), row * RowHeight, w, RowHeight - 14);
            into.Add(b);
        }
    }

    private static (UiSlider, UiLabel) Slider(Canvas canvas, UiNode parent, int row, string pt, string en, float min, float max, Action changed)
    {
        RowLabel(canvas, parent, row, pt, en);
        var slider = parent.Add(new UiSlider(en) { Min = min, Max = max, FillColor = UiKit.Accent });
        slider.At(0f, 0f, LabelWidth, row * RowHeight + 14, 700, 40);
        // The new value is dropped because the Settings handler reads it from its own slider
        // field. That field is filled only after this method returns; until then the handler finds
        // null and stores nothing.
        slider.Changed += _ => changed();
        var value = UiKit.Value(parent, en + ":value", "", 34f, UiKit.Text, TextAlign.Left);
        value.At(0f, 0f, LabelWidth + 740, row * RowHeight, 200, RowHeight - 10);
        return (slider, value);
    }
}
