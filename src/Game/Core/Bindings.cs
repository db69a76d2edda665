using RuaLivre.Engine;

namespace RuaLivre.Game.Core;

/// <summary>
/// The actions a player can rebind, each named by the key or gamepad button the game reads for it; the
/// player's choice of physical key is kept in the settings store and applied to all device input.
/// </summary>
public static class Bindings
{
    public static readonly (Key key, string pt, string en)[] KeyActions =
    [
        (Key.W, "Frente / acelerar", "Forward / throttle"),
        (Key.S, "Trás / frear", "Back / brake"),
        (Key.A, "Esquerda", "Left"),
        (Key.D, "Direita", "Right"),
        (Key.LeftShift, "Correr / empinar", "Run / wheelie"),
        (Key.Space, "Pular / empinar", "Jump / wheelie"),
        (Key.R, "Limitador de giro", "Rev limiter"),
        (Key.Tab, "Funções da moto", "Motorcycle functions"),
        (Key.I, "Pisca-pisca", "Indicators"),
        (Key.F, "Entrar na moto", "Get on a motorcycle"),
        (Key.G, "Entrar no carro", "Get in a car"),
        (Key.L, "Faróis", "Lights"),
        (Key.Backspace, "Levantar a moto", "Reset the motorcycle"),
        (Key.C, "Câmera", "Camera"),
        (Key.T, "Vista de cima", "Top view"),
        (Key.Q, "Girar câmera à esquerda", "Turn camera left"),
        (Key.E, "Girar câmera à direita", "Turn camera right"),
        (Key.B, "Emotes", "Emotes"),
        (Key.H, "Celular", "Phone"),
        (Key.V, "Foto", "Photo"),
        (Key.P, "Pausa", "Pause"),
        (Key.N, "Trabalho: iniciar / entregar", "Job: start / hand over"),
        (Key.Z, "Cancelar o trabalho", "Cancel the job"),
        (Key.J, "Posto de gasolina", "Gas station"),
        (Key.O, "Oficina", "Workshop"),
    ];

    public static readonly (PadButton button, string pt, string en)[] PadActions =
    [
        (PadButton.South, "Acelerar / pular", "Throttle / jump"),
        (PadButton.West, "Empinar / entrar no carro", "Wheelie / get in a car"),
        (PadButton.North, "Entrar na moto", "Get on a motorcycle"),
        (PadButton.East, "Voltar", "Back"),
        (PadButton.LeftBumper, "Botão esquerdo", "Left bumper"),
        (PadButton.RightBumper, "Limitador / botão direito", "Rev limiter / right bumper"),
        (PadButton.RightStick, "Levantar a moto / foto", "Reset motorcycle / photo"),
        (PadButton.Start, "Pausa", "Pause"),
        (PadButton.Back, "Voltar (select)", "Back (select)"),
        (PadButton.DPadLeft, "Esquerda (cruz)", "D-pad left"),
        (PadButton.DPadRight, "Direita (cruz)", "D-pad right"),
        (PadButton.DPadUp, "Cima (cruz)", "D-pad up"),
        (PadButton.DPadDown, "Baixo (cruz)", "D-pad down"),
    ];

    private static IEnumerable<Key> Keys => KeyActions.Select(a => a.key);
    private static IEnumerable<PadButton> Pads => PadActions.Select(a => a.button);

    public static void Load(Runtime rt)
    {
        if (rt.Settings != null) rt.Input.Bindings.Load(rt.Settings, Keys, Pads);
    }

    public static void Save(Runtime rt)
    {
        if (rt.Settings != null) rt.Input.Bindings.Save(rt.Settings, Keys, Pads);
    }

    /// <summary>Binds and stores; returns the game key that swapped onto the action's old key (None when none did).</summary>
    public static Key Bind(Runtime rt, Key action, Key physical)
    {
        var moved = rt.Input.Bindings.Bind(action, physical);
        Save(rt);
        return moved;
    }

    /// <summary>Binds and stores; returns the button that swapped onto the action's old button (null when none did).</summary>
    public static PadButton? Bind(Runtime rt, PadButton action, PadButton physical)
    {
        var moved = rt.Input.Bindings.Bind(action, physical);
        Save(rt);
        return moved;
    }

    /// <summary>The action's name in the current language; a key no row lists is named by the key itself.</summary>
    public static string? Name(Key key)
    {
        foreach (var a in KeyActions) if (a.key == key) return GameManager.Text(a.pt, a.en);
        return null;
    }

    public static string? Name(PadButton button)
    {
        foreach (var a in PadActions) if (a.button == button) return GameManager.Text(a.pt, a.en);
        return null;
    }

    /// <summary>What the binding screen says after a swap: which action moved, and to which key.</summary>
    public static string SwapNotice(string? action, string ownName, string nowOn) => action != null
        ? GameManager.Text($"Trocadas: “{action}” passou para {nowOn}", $"Swapped: “{action}” moved to {nowOn}")
        : GameManager.Text($"Trocadas: o que {ownName} fazia passou para {nowOn}", $"Swapped: what {ownName} did moved to {nowOn}");
    public static void Reset(Runtime rt) { rt.Input.Bindings.ResetAll(); Save(rt); }
}

/// <summary>
/// A page of bindings: each action with the key (or button) that does it; clicking one waits for the next
/// key or button, which becomes its binding (Escape keeps the old one). A reset puts every default back.
/// </summary>
public sealed class BindingsPage : Component
{
    public bool pad;
    public readonly List<(UiButton button, Key key, PadButton button2)> rows = new();
    public UiLabel? prompt, notice;
    private int waiting = -1;
    private int armedFrame;
    // The frame a waiting row took its key (or Escape gave up), so nothing else acts on that key as well.
    private int tookFrame = -1;
    /// <summary>Waiting for a key or button, or took one this frame: the pause screen leaves that key alone.</summary>
    public bool Capturing => waiting >= 0 || tookFrame == Time.FrameCount;
    // The action a rebinding swapped away, named on the notice until it fades.
    private Key swappedKey;
    private PadButton? swappedPad;
    private float noticeUntil;
    public const float NoticeSeconds = 8f;

    public static BindingsPage Build(Canvas canvas, UiNode parent, bool pad)
    {
        var go = new GameObject(pad ? "PadBindings" : "KeyBindings", true, canvas.Transform);
        var page = go.AddComponent<BindingsPage>();
        page.pad = pad;
        var list = parent.Add(new UiScrollList("Bindings") { Spacing = 6f, Padding = 0f });
        list.Fill(0, 0, 0, 70);
        int n = pad ? Bindings.PadActions.Length : Bindings.KeyActions.Length;
        for (int i = 0; i < n; i++)
        {
            var (pt, en) = pad ? (Bindings.PadActions[i].pt, Bindings.PadActions[i].en) : (Bindings.KeyActions[i].pt, Bindings.KeyActions[i].en);
            var rowNode = list.Add(new UiNode("Row" + i));
            rowNode.Size = new System.Numerics.Vector2(1400, 60);
            UiKit.Label(canvas, rowNode, pt, en, 30f, UiKit.Text, TextAlign.Left).At(0f, 0f, 0, 0, 700, 60);
            int index = i;
            var b = rowNode.Add(new UiButton(pad ? "PadBind:" + Bindings.PadActions[i].button : "KeyBind:" + Bindings.KeyActions[i].key));
            b.Caption.FontSize = 30f;
            b.At(0f, 0f, 720, 2, 360, 56);
            b.Clicked += () => page.Wait(index);
            page.rows.Add((b, pad ? Key.None : Bindings.KeyActions[i].key, pad ? Bindings.PadActions[i].button : default));
        }
        var reset = UiKit.Button(canvas, parent, pad ? "ResetPadBindings" : "ResetKeyBindings", "Restaurar padrões", "Reset to defaults", page.ResetAll);
        reset.Caption.FontSize = 30f;
        reset.At(0f, 1f, 0, 0, 420, 60);
        page.prompt = UiKit.Label(canvas, parent, pad ? "Aperte um botão do controle (Esc cancela)" : "Aperte uma tecla (Esc cancela)",
            pad ? "Press a gamepad button (Esc cancels)" : "Press a key (Esc cancels)", 30f, UiKit.Accent, TextAlign.Left);
        page.prompt.At(0f, 1f, 450, 0, 900, 60);
        page.prompt.SetActive(false);
        page.notice = UiKit.Value(parent, pad ? "PadSwapNotice" : "KeySwapNotice", "", 28f, UiKit.Accent, TextAlign.Left);
        page.notice.At(0f, 1f, 450, 0, 950, 60);
        page.notice.Wrap = true;
        page.notice.SetActive(false);
        page.Refresh();
        return page;
    }

    /// <summary>The next key or button pressed becomes the binding of row <paramref name="index"/>.</summary>
    public void Wait(int index)
    {
        waiting = index;
        armedFrame = Time.FrameCount;
        ClearNotice();
        prompt?.SetActive(true);
    }

    public void ResetAll()
    {
        Bindings.Reset(GameObject.Runtime);
        ClearNotice();
        waiting = -1;
        prompt?.SetActive(false);
        Refresh();
    }

    protected override void Update()
    {
        // Another page's change shows here too.
        Refresh();
        if (waiting < 0 || Time.FrameCount == armedFrame) return;
        var inp = GameObject.Runtime.Input;
        var row = rows[waiting];
        if (inp.DeviceKeyPressed == Key.Escape) { waiting = -1; tookFrame = Time.FrameCount; prompt?.SetActive(false); return; }
        if (!pad && inp.DeviceKeyPressed != Key.None) Done(() => swappedKey = Bindings.Bind(GameObject.Runtime, row.key, inp.DeviceKeyPressed));
        else if (pad && inp.DevicePadPressed is PadButton b) Done(() => swappedPad = Bindings.Bind(GameObject.Runtime, row.button2, b));
    }

    private void Done(Action bind)
    {
        ClearNotice();
        bind();
        tookFrame = Time.FrameCount;
        if (swappedKey != Key.None || swappedPad != null) noticeUntil = Time.UnscaledNow + NoticeSeconds;
        waiting = -1;
        prompt?.SetActive(false);
        Refresh();
    }

    private void ClearNotice()
    {
        swappedKey = Key.None;
        swappedPad = null;
        noticeUntil = 0f;
    }

    private void Refresh()
    {
        var bindings = GameObject.Runtime.Input.Bindings;
        for (int i = 0; i < rows.Count; i++)
        {
            var (button, key, pb) = rows[i];
            string text = i == waiting ? "..." : pad ? KeyHint.PadName(bindings.PhysicalFor(pb)) : KeyHint.KeyName(bindings.PhysicalFor(key));
            if (button.Text != text) button.Text = text;
        }
        if (notice == null) return;
        if (Time.UnscaledNow >= noticeUntil) ClearNotice();
        // Written every frame: it follows a language change and names the key the action is on now.
        string line = swappedKey != Key.None
            ? Bindings.SwapNotice(Bindings.Name(swappedKey), KeyHint.KeyName(swappedKey), KeyHint.KeyName(bindings.PhysicalFor(swappedKey)))
            : swappedPad is PadButton sp
                ? Bindings.SwapNotice(Bindings.Name(sp), KeyHint.PadName(sp), KeyHint.PadName(bindings.PhysicalFor(sp)))
                : "";
        bool show = line.Length > 0 && waiting < 0;
        if (notice.Text != line) notice.Text = line;
        if (notice.ActiveSelf != show) notice.SetActive(show);
    }
}
