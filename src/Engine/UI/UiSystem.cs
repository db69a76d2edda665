/*
 * Lays out canvases of UiNode trees and sends each frame's input to their nodes. A Canvas enlists
 * its tree with UiSystem while it is enabled, and Update works through the trees in a fixed order:
 * scale, sort, flatten, step transitions, lay out, route pointers, route keys, tick. Hit tests
 * read the rectangles from that layout, so routing must follow it. A press captures its node until
 * release, and text focus, while held, keeps the keys from button navigation.
 */
using System.Numerics;

namespace RuaLivre.Engine;

/// <summary>A screen's UI root, scaled from a 1920x1080 reference to fit the window.</summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1920f, ReferenceHeight = 1080f;
    public UiNode Root { get; } = new("canvas") { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One };
    /// <summary>Higher orders draw on top and take the pointer first.</summary>
    public int SortOrder { get; set; }
    /// <summary>Arrow keys and the gamepad move a focus between its buttons (menus, not the driving HUD).</summary>
    public bool Navigable { get; set; }

    protected internal override void OnEnable() => GameObject.Runtime.Ui.Add(this);
    protected internal override void OnDisable() => GameObject.Runtime.Ui.Remove(this);

    public T Add<T>(T node) where T : UiNode => Root.Add(node);
}

/// <summary>Lays out the canvases, routes pointer, touch, key and text input to their elements.</summary>
public sealed class UiSystem
{
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> sorted = new();
    /// <summary>
    /// Pointer id to the node that took its press, held from Begin to End, so drags and the release
    /// reach that node even after the pointer has left it.
    /// </summary>
    private readonly Dictionary<int, UiNode> captured = new();
    private readonly List<UiNode> nodes = new(); // every node of every canvas this frame, in draw order
    private readonly Dictionary<int, Vector2> lastPos = new();
    private UiButton? focusedButton;
    private Vector2 lastMouse;

    internal UiSystem(Runtime runtime) { Runtime = runtime; }

    public Runtime Runtime { get; }
    public InputState Input => Runtime.Input;
    /// <summary>Reference-pixel to screen-pixel factor.</summary>
    public float Scale { get; private set; } = 1f;
    /// <summary>The player's interface size, a factor on the fitted scale (0.75 to 1.25).</summary>
    public float UiScale { get => uiScale; set => uiScale = Math.Clamp(float.IsFinite(value) ? value : 1f, 0.75f, 1.25f); }
    private float uiScale = 1f;
    /// <summary>The canvas's logical size in reference pixels (the longer side grows on wide screens).</summary>
    public Vector2 CanvasSize { get; private set; } = new(Canvas.ReferenceWidth, Canvas.ReferenceHeight);
    public UiTextInput? FocusedInput { get; private set; }
    /// <summary>True when the pointer is over or pressing an element, so world controls ignore it.</summary>
    public bool PointerOverUi { get; private set; }
    public IReadOnlyList<Canvas> Canvases => sorted;
    public UiButton? FocusedButton => focusedButton;

    /// <summary>
    /// A canvas listed twice would have its transitions stepped twice a frame.
    /// </summary>
    internal void Add(Canvas c) { if (!canvases.Contains(c)) canvases.Add(c); }
    internal void Remove(Canvas c) { canvases.Remove(c); }

    public Vector2 ScreenToCanvas(Vector2 screen) => screen / Scale;

    internal void Update()
    {
        float dt = Runtime.Clock.UnscaledDeltaTime;
        // The smaller ratio keeps the whole reference area on screen at uiScale 1. A 1920x1080
        // window at uiScale 1.25 gives Scale 1.25 and a CanvasSize of 1536x864.
        Scale = MathF.Min(Runtime.ScreenWidth / Canvas.ReferenceWidth, Runtime.ScreenHeight / Canvas.ReferenceHeight) * uiScale;
        // A window of zero width or height would otherwise make the divisions by Scale infinite or
        // NaN.
        if (Scale <= 0f) Scale = 1f;
        CanvasSize = new Vector2(Runtime.ScreenWidth / Scale, Runtime.ScreenHeight / Scale);
        // Works on a copy, so callbacks that enable or disable canvases don't disturb this frame's
        // walk. List.Sort is not stable: canvases with equal SortOrder have no guaranteed order
        // between them.
        sorted.Clear();
        sorted.AddRange(canvases);
        sorted.Sort((a, b) => a.SortOrder.CompareTo(b.SortOrder));
        nodes.Clear();
        foreach (var c in sorted) Collect(c.Root);
        // Stepped before layout, so a node whose hide ends now is already inactive when its parent
        // lays out its children.
        foreach (var n in nodes) n.StepTransition(dt);
        foreach (var c in sorted) c.Root.Layout(new UiRect(0, 0, CanvasSize.X, CanvasSize.Y), 1f);
        // Pointers go before keys, so a press that focuses a text input lets it receive this same
        // frame's typing.
        RoutePointers();
        RouteKeys();
        for (int i = 0; i < nodes.Count; i++)
            if (nodes[i].ActiveInHierarchy) nodes[i].Tick(this);
        // A hidden input must give up focus, or RouteKeys would keep feeding it the keys.
        if (FocusedInput != null && !FocusedInput.ActiveInHierarchy) SetFocus(null);
        if (focusedButton != null && !focusedButton.ActiveInHierarchy) focusedButton = null;
    }

    /// <summary>
    /// Parents come before their children. Inactive nodes are included, so RoutePointers resets
    /// their hover flag too.
    /// </summary>
    private void Collect(UiNode n)
    {
        nodes.Add(n);
        foreach (var c in n.Children) Collect(c);
    }

    public void SetFocus(UiTextInput? input)
    {
        if (FocusedInput != null) FocusedInput.IsFocused = false;
        FocusedInput = input;
        if (input != null) input.IsFocused = true;
    }

    /// <summary>Topmost element under a canvas point that takes the pointer.</summary>
    public UiNode? HitTest(Vector2 p)
    {
        for (int i = sorted.Count - 1; i >= 0; i--)
        {
            var hit = HitNode(sorted[i].Root, p, false);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>
    /// Searches children last to first and before their parent, the reverse of draw order. Children
    /// are tested even where they reach outside the parent's rectangle. An inactive or hiding node
    /// rules out its whole subtree, so presses fall through a closing panel.
    /// </summary>
    private static UiNode? HitNode(UiNode n, Vector2 p, bool clearOk)
    {
        if (!n.ActiveSelf || n.IsHiding) return null;
        clearOk |= n.HitWhenClear;
        for (int i = n.Children.Count - 1; i >= 0; i--)
        {
            var h = HitNode(n.Children[i], p, clearOk);
            if (h != null) return h;
        }
        if (n.BlocksPointer && n.Rect.Contains(p) && (n.DrawAlpha > 0.05f || clearOk))
        {
            if (n is UiButton b && !b.Interactable) return n;
            return n;
        }
        return null;
    }

    private void RoutePointers()
    {
        // The mouse acts as pointer -1 while its left button is down; fingers use their own ids.
        var mouse = ScreenToCanvas(Input.MousePosition);
        var hover = HitTest(mouse);
        // Judged before releases are handled, so a captured press still counts as over the UI in
        // the frame it ends.
        PointerOverUi = hover != null || captured.Count > 0;
        foreach (var n in nodes)
            if (n is UiButton b) b.IsHovered = n == hover && !Input.TouchActive;

        // Press and release are tested separately, so a click that starts and ends within one
        // frame still gets both calls.
        if (Input.GetMouseButtonDown(0)) Begin(-1, mouse);
        else if (Input.GetMouseButton(0) && mouse != lastMouse) Move(-1, mouse);
        if (Input.GetMouseButtonUp(0)) End(-1, mouse);
        if (Input.Scroll != 0f) hover?.Scrolled(Input.Scroll);
        lastMouse = mouse;

        foreach (var t in Input.Touches)
        {
            var p = ScreenToCanvas(t.Position);
            switch (t.Phase)
            {
                case PointerPhase.Began: Begin(t.Id, p); break;
                case PointerPhase.Moved: Move(t.Id, p); break;
                case PointerPhase.Ended: End(t.Id, p); break;
            }
        }
    }

    private void Begin(int id, Vector2 p)
    {
        var hit = HitTest(p);
        lastPos[id] = p;
        // A mouse press outside a text input drops text focus, but a finger on empty space leaves
        // it.
        if (hit is UiTextInput ti) SetFocus(ti);
        else if (hit != null || id == -1) SetFocus(null);
        if (hit == null) return;
        captured[id] = hit;
        PointerOverUi = true;
        hit.PointerDown(p, id);
    }

    private void Move(int id, Vector2 p)
    {
        if (!captured.TryGetValue(id, out var n)) return;
        // Movement since this pointer's last event: a press at (100, 100) dragged to (130, 90)
        // gives (30, -10).
        var d = p - lastPos.GetValueOrDefault(id, p);
        lastPos[id] = p;
        n.PointerDrag(p, d, id);
    }

    private void End(int id, Vector2 p)
    {
        lastPos.Remove(id);
        if (!captured.Remove(id, out var n)) return;
        // A node hidden while held gets inside as false, so a button resets its pressed state
        // without clicking.
        n.PointerUp(p, n.ActiveInHierarchy && n.Rect.Contains(p), id);
    }

    private void RouteKeys()
    {
        if (FocusedInput != null)
        {
            // Typing keys are the keyboard's own, whatever an action was bound to them.
            FocusedInput.Type(Input.TypedText, Input.GetDeviceKeyDown(Key.Backspace), Input.GetDeviceKeyDown(Key.Enter));
            if (Input.GetDeviceKeyDown(Key.Escape)) SetFocus(null);
            return;
        }
        Canvas? nav = null;
        // Only the topmost navigable canvas receives the arrows.
        for (int i = sorted.Count - 1; i >= 0; i--) if (sorted[i].Navigable) { nav = sorted[i]; break; }
        if (nav == null) { focusedButton = null; return; }
        Vector2 dir = Vector2.Zero;
        if (Input.GetDeviceKeyDown(Key.Up) || Input.GetButtonDown(PadButton.DPadUp)) dir = new(0, -1);
        else if (Input.GetDeviceKeyDown(Key.Down) || Input.GetButtonDown(PadButton.DPadDown)) dir = new(0, 1);
        else if (Input.GetDeviceKeyDown(Key.Left) || Input.GetButtonDown(PadButton.DPadLeft)) dir = new(-1, 0);
        else if (Input.GetDeviceKeyDown(Key.Right) || Input.GetButtonDown(PadButton.DPadRight)) dir = new(1, 0);
        if (dir != Vector2.Zero) MoveFocus(nav, dir);
        // Comes after MoveFocus, so an arrow and Enter in one frame click the newly focused
        // button.
        if (focusedButton != null && (Input.GetDeviceKeyDown(Key.Enter) || Input.GetButtonDown(PadButton.South)))
            focusedButton.Click();
    }

    private void MoveFocus(Canvas nav, Vector2 dir)
    {
        var buttons = new List<UiButton>();
        foreach (var n in nav.Root.DescendantsAndSelf())
            if (n is UiButton b && b.ActiveInHierarchy && b.Interactable && b is not UiHoldButton && !b.IsHiding) buttons.Add(b);
        if (buttons.Count == 0) return;
        // Without a usable focus on this canvas, any direction just selects the first button in
        // tree order.
        if (focusedButton == null || !buttons.Contains(focusedButton)) { SetButtonFocus(buttons[0]); return; }
        var from = focusedButton.Rect.Center;
        UiButton? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in buttons)
        {
            if (b == focusedButton) continue;
            var d = b.Rect.Center - from;
            float along = Vector2.Dot(d, dir);
            // Skips buttons behind or level with the current one along the pressed direction.
            if (along <= 1f) continue;
            float across = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            // Sideways distance counts double, favouring buttons in line. Going right from (100,
            // 100), one at (300, 100) scores 200 and beats a nearer one at (200, 180), which
            // scores 100 + 160 = 260.
            float score = along + across * 2f;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        // With nothing further that way the focus stays put; it doesn't wrap round.
        if (best != null) SetButtonFocus(best);
    }

    private void SetButtonFocus(UiButton b)
    {
        if (focusedButton != null) focusedButton.IsFocused = false;
        focusedButton = b;
        b.IsFocused = true;
    }
}
