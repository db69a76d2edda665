using System.Numerics;

namespace RuaLivre.Engine;

public enum TextAlign { Left, Center, Right }
public enum TextVAlign { Top, Middle, Bottom }

/// <summary>A filled rectangle, optionally rounded, outlined or showing a texture.</summary>
public class UiImage : UiNode
{
    public UiImage(string name = "image") : base(name) { }
    public Color Color { get; set; } = Color.White;
    public float CornerRadius { get; set; }
    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }
    public RenderTexture? Texture { get; set; }
    /// <summary>Turns the drawn picture by this many degrees (minimap icons, compass).</summary>
    public float Rotation { get; set; }
    /// <summary>A simple built-in shape drawn instead of a rectangle.</summary>
    public UiShape Shape { get; set; } = UiShape.Rectangle;
}

public enum UiShape { Rectangle, Circle, Triangle, Arrow }

public class UiLabel : UiNode
{
    public UiLabel(string name = "label") : base(name) { }
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 36f;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public TextVAlign VAlign { get; set; } = TextVAlign.Middle;
    public bool Wrap { get; set; }
    /// <summary>Soft dark shadow behind the glyphs, for text over the 3D view.</summary>
    public bool Shadow { get; set; }
    /// <summary>A line too long for the label ends in "…" instead of running out of its box (names).</summary>
    public bool Ellipsis { get; set; }
}

/// <summary>Fitting text into a width.</summary>
public static class TextFit
{
    public const string Ellipsis = "…";

    /// <summary>
    /// The text unchanged when it fits, else its longest start that fits with "…" after it (just "…" when
    /// nothing does). <paramref name="measure"/> gives a string's drawn width.
    /// </summary>
    public static string Ellipsize(string text, float maxWidth, Func<string, float> measure)
    {
        if (string.IsNullOrEmpty(text) || measure(text) <= maxWidth) return text;
        int lo = 0, hi = text.Length - 1;
        // Longest prefix that fits with the ellipsis; widths grow with length, so bisect.
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (measure(Cut(text, mid)) <= maxWidth) lo = mid; else hi = mid - 1;
        }
        return Cut(text, lo);
    }

    private static string Cut(string text, int n)
    {
        // Never split a surrogate pair, and drop the spaces before the ellipsis.
        if (n > 0 && n < text.Length && char.IsHighSurrogate(text[n - 1])) n--;
        return text[..n].TrimEnd() + Ellipsis;
    }
}

/// <summary>A clickable panel with a caption. Enter or the gamepad's south button clicks the focused one.</summary>
public class UiButton : UiImage
{
    private bool pressed;
    public UiButton(string name = "button") : base(name)
    {
        BlocksPointer = true;
        CornerRadius = 14f;
        Color = new Color(0.12f, 0.14f, 0.2f, 0.92f);
        Caption = Add(new UiLabel(name + ".label") { FontSize = 38f });
        Caption.Fill();
    }
    public UiLabel Caption { get; }
    public string Text { get => Caption.Text; set => Caption.Text = value; }
    public bool Interactable { get; set; } = true;
    public Color HoverColor { get; set; } = new(0.2f, 0.45f, 0.85f, 0.95f);
    public Color PressedColor { get; set; } = new(0.1f, 0.3f, 0.65f, 1f);
    /// <summary>Key that clicks this button while it is visible.</summary>
    public Key Hotkey { get; set; } = Key.None;
    /// <summary>Key that clicks this button as printed on the keyboard, whatever an action was bound to it.</summary>
    public Key DeviceHotkey { get; set; } = Key.None;
    public bool IsHovered { get; internal set; }
    public bool IsFocused { get; internal set; }
    public bool IsPressed => pressed;
    public event Action? Clicked;

    public void Click() { if (Interactable && ActiveInHierarchy) Clicked?.Invoke(); }

    protected internal override void PointerDown(Vector2 p, int id) => pressed = Interactable;
    protected internal override void PointerUp(Vector2 p, bool inside, int id)
    {
        bool was = pressed;
        pressed = false;
        if (was && inside) Click();
    }
    protected internal override void Tick(UiSystem ui)
    {
        if (Hotkey != Key.None && ui.Input.GetKeyDown(Hotkey)) Click();
        else if (DeviceHotkey != Key.None && ui.Input.GetDeviceKeyDown(DeviceHotkey)) Click();
    }
}

/// <summary>On-screen control that is held rather than clicked (throttle, brake, wheelie). Keys and pad buttons can hold it too.</summary>
public class UiHoldButton : UiButton
{
    private readonly HashSet<int> pointers = new();
    public UiHoldButton(string name = "hold") : base(name) { }
    public Key HoldKey { get; set; } = Key.None;
    public PadButton? HoldPad { get; set; }
    public bool IsHeld { get; private set; }
    public event Action? Pressed;
    public event Action? Released;

    protected internal override void PointerDown(Vector2 p, int id) => pointers.Add(id);
    protected internal override void PointerUp(Vector2 p, bool inside, int id) => pointers.Remove(id);
    protected internal override void Tick(UiSystem ui)
    {
        bool held = Interactable && ActiveInHierarchy && (pointers.Count > 0
            || (HoldKey != Key.None && ui.Input.GetKey(HoldKey))
            || (HoldPad.HasValue && ui.Input.GetButton(HoldPad.Value)));
        if (!ActiveInHierarchy) pointers.Clear();
        if (held == IsHeld) return;
        IsHeld = held;
        if (held) Pressed?.Invoke(); else Released?.Invoke();
    }
}

public class UiToggle : UiButton
{
    private bool isOn;
    public UiToggle(string name = "toggle") : base(name) { Clicked += () => IsOn = !IsOn; }
    public bool IsOn
    {
        get => isOn;
        set { if (isOn == value) return; isOn = value; Changed?.Invoke(value); }
    }
    public void SetWithoutNotify(bool value) => isOn = value;
    public event Action<bool>? Changed;
}

public class UiSlider : UiNode
{
    private float value;
    public UiSlider(string name = "slider") : base(name) { BlocksPointer = true; Size = new Vector2(500, 40); }
    public float Min { get; set; }
    public float Max { get; set; } = 1f;
    public bool WholeNumbers { get; set; }
    public Color TrackColor { get; set; } = new(1, 1, 1, 0.25f);
    public Color FillColor { get; set; } = new(0.25f, 0.6f, 1f);
    public float Value { get => value; set => SetValue(value, true); }
    public float Normalized => Max > Min ? (value - Min) / (Max - Min) : 0f;
    public event Action<float>? Changed;

    public void SetWithoutNotify(float v) => SetValue(v, false);

    private void SetValue(float v, bool notify)
    {
        v = Math.Clamp(v, Math.Min(Min, Max), Math.Max(Min, Max));
        if (WholeNumbers) v = MathF.Round(v);
        if (v == value) return;
        value = v;
        if (notify) Changed?.Invoke(v);
    }

    private void FromPointer(Vector2 p)
    {
        if (Rect.W <= 0) return;
        Value = Min + (Max - Min) * Math.Clamp((p.X - Rect.X) / Rect.W, 0f, 1f);
    }
    protected internal override void PointerDown(Vector2 p, int id) => FromPointer(p);
    protected internal override void PointerDrag(Vector2 p, Vector2 d, int id) => FromPointer(p);
}

/// <summary>Single-line text entry; typing goes to the focused input.</summary>
public class UiTextInput : UiImage
{
    public UiTextInput(string name = "input") : base(name)
    {
        BlocksPointer = true;
        CornerRadius = 10f;
        Color = new Color(1, 1, 1, 0.95f);
        Label = Add(new UiLabel(name + ".text") { Color = new Color(0.1f, 0.1f, 0.12f), Align = TextAlign.Left, FontSize = 40f });
        Label.Fill(20, 0, 20, 0);
    }
    public UiLabel Label { get; }
    public string Text { get; set; } = "";
    public string Placeholder { get; set; } = "";
    public int MaxLength { get; set; } = 24;
    /// <summary>Shows dots instead of the characters (passwords).</summary>
    public bool Masked { get; set; }
    public bool IsFocused { get; internal set; }
    public event Action<string>? Submitted;
    public event Action<string>? Changed;

    protected internal override void PointerDown(Vector2 p, int id) { }
    protected internal override void PointerUp(Vector2 p, bool inside, int id) { }

    internal void Type(string chars, bool backspace, bool enter)
    {
        var before = Text;
        if (backspace && Text.Length > 0) Text = Text[..^1];
        foreach (var ch in chars)
            if (!char.IsControl(ch) && Text.Length < MaxLength) Text += ch;
        if (Text != before) Changed?.Invoke(Text);
        if (enter) Submitted?.Invoke(Text);
    }

    protected internal override void Tick(UiSystem ui)
    {
        bool caret = IsFocused && ((int)(ui.Runtime.Clock.UnscaledTime * 2f) % 2 == 0);
        if (Text.Length == 0 && !IsFocused) { Label.Text = Placeholder; Label.Alpha = 0.5f; }
        else { Label.Text = (Masked ? new string('•', Text.Length) : Text) + (caret ? "|" : ""); Label.Alpha = 1f; }
    }
}

/// <summary>Stacks its children from the top with spacing and scrolls them with the wheel or a drag.</summary>
public class UiScrollList : UiImage
{
    public UiScrollList(string name = "list") : base(name) { BlocksPointer = true; Color = Color.Clear; }
    public float Spacing { get; set; } = 12f;
    public float Padding { get; set; } = 12f;
    public float ScrollOffset { get; set; }
    public float ContentHeight { get; private set; }

    protected override void LayoutChildren()
    {
        float y = Rect.Y + Padding - ScrollOffset;
        float total = Padding;
        foreach (var c in Children)
        {
            if (!c.ActiveSelf) continue;
            c.AnchorMin = c.AnchorMax = c.Pivot = Vector2.Zero;
            c.Layout(new UiRect(Rect.X + Padding, y, Rect.W - 2 * Padding, c.Size.Y), DrawAlpha);
            c.Position = Vector2.Zero;
            y += c.Size.Y + Spacing;
            total += c.Size.Y + Spacing;
        }
        ContentHeight = total;
        float maxOffset = MathF.Max(0f, ContentHeight - Rect.H);
        if (ScrollOffset > maxOffset || ScrollOffset < 0) ScrollOffset = Math.Clamp(ScrollOffset, 0f, maxOffset);
    }

    protected internal override void Scrolled(float amount) => ScrollOffset -= amount * 80f;
    protected internal override void PointerDrag(Vector2 p, Vector2 d, int id) => ScrollOffset -= d.Y;
}

/// <summary>On-screen stick: drag from its centre; Value is -1..1 with y up.</summary>
public class UiJoystick : UiImage
{
    private int pointer = int.MinValue;
    public UiJoystick(string name = "joystick") : base(name) { BlocksPointer = true; Shape = UiShape.Circle; Color = new Color(1, 1, 1, 0.18f); }
    public Vector2 Value { get; private set; }
    protected internal override void PointerDown(Vector2 p, int id) { pointer = id; Set(p); }
    protected internal override void PointerDrag(Vector2 p, Vector2 d, int id) { if (id == pointer) Set(p); }
    protected internal override void PointerUp(Vector2 p, bool inside, int id) { if (id == pointer) { pointer = int.MinValue; Value = Vector2.Zero; } }
    private void Set(Vector2 p)
    {
        var c = Rect.Center;
        float r = MathF.Max(1f, MathF.Min(Rect.W, Rect.H) * 0.5f);
        var v = new Vector2((p.X - c.X) / r, -(p.Y - c.Y) / r);
        if (v.Length() > 1f) v = Vector2.Normalize(v);
        Value = v;
    }
    protected internal override void Tick(UiSystem ui) { if (!ActiveInHierarchy) { pointer = int.MinValue; Value = Vector2.Zero; } }
}

/// <summary>An area that reports how far a finger or the mouse dragged over it this frame (camera look).</summary>
public class UiDragArea : UiNode
{
    private Vector2 accum;
    public UiDragArea(string name = "drag") : base(name) { BlocksPointer = true; }
    public Vector2 Delta { get; private set; }
    public bool IsDragging { get; private set; }
    protected internal override void PointerDown(Vector2 p, int id) => IsDragging = true;
    protected internal override void PointerDrag(Vector2 p, Vector2 d, int id) => accum += d;
    protected internal override void PointerUp(Vector2 p, bool inside, int id) => IsDragging = false;
    protected internal override void Tick(UiSystem ui) { Delta = accum; accum = Vector2.Zero; }
}
