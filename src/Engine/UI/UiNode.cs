using System.Numerics;

namespace RuaLivre.Engine;

public readonly record struct UiRect(float X, float Y, float W, float H)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + W && p.Y >= Y && p.Y <= Y + H;
    public Vector2 Center => new(X + W * 0.5f, Y + H * 0.5f);
    public float Right => X + W;
    public float Bottom => Y + H;
}

public enum TransitionKind { None, Fade, SlideFromLeft, SlideFromRight, SlideFromTop, SlideFromBottom, Scale }

/// <summary>
/// An element of a canvas, laid out in reference pixels (1920x1080, y down) by anchors, pivot,
/// position and size. Children draw over their parent, later siblings over earlier ones.
/// </summary>
public class UiNode
{
    private readonly List<UiNode> children = new();
    private bool activeSelf = true;
    internal float animT = 1f;   // 0 hidden .. 1 shown
    internal int animDir;        // +1 showing, -1 hiding

    public UiNode(string name = "node") { Name = name; }

    public string Name { get; set; }
    public UiNode? Parent { get; private set; }
    public IReadOnlyList<UiNode> Children => children;
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchor point, on point-anchored axes.</summary>
    public Vector2 Position { get; set; }
    public Vector2 Size { get; set; } = new(100, 100);
    /// <summary>Insets from the anchor rectangle (left, top) and (right, bottom), on stretched axes.</summary>
    public Vector2 OffsetMin { get; set; }
    public Vector2 OffsetMax { get; set; }
    public float Alpha { get; set; } = 1f;
    /// <summary>Takes pointer presses (and hides what is under it from the pointer).</summary>
    public bool BlocksPointer { get; set; }
    /// <summary>
    /// It and its children take the pointer even while drawn clear: on-screen controls put away for the
    /// keyboard still answer a press where they sit.
    /// </summary>
    public bool HitWhenClear { get; set; }
    public TransitionKind Transition { get; set; } = TransitionKind.None;
    public float TransitionSeconds { get; set; } = 0.25f;
    /// <summary>Layout result of the last UI update, in reference pixels.</summary>
    public UiRect Rect { get; internal set; }
    /// <summary>Alpha after parents and transitions, for drawing.</summary>
    public float DrawAlpha { get; internal set; } = 1f;
    public float DrawScale { get; internal set; } = 1f;
    public object? Tag { get; set; }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeSelf && (Parent == null || Parent.ActiveInHierarchy);
    /// <summary>True while a hide transition is still playing.</summary>
    public bool IsHiding => animDir < 0;

    public T Add<T>(T child) where T : UiNode
    {
        child.Parent?.children.Remove(child);
        child.Parent = this;
        children.Add(child);
        return child;
    }

    public void Remove(UiNode child)
    {
        if (children.Remove(child)) child.Parent = null;
    }

    public void ClearChildren()
    {
        foreach (var c in children) c.Parent = null;
        children.Clear();
    }

    public void BringToFront()
    {
        if (Parent == null) return;
        Parent.children.Remove(this);
        Parent.children.Add(this);
    }

    /// <summary>Shows or hides at once, without a transition.</summary>
    public void SetActive(bool value)
    {
        activeSelf = value;
        animT = 1f;
        animDir = 0;
    }

    /// <summary>Shows with the node's transition.</summary>
    public void Show()
    {
        if (Transition == TransitionKind.None) { SetActive(true); return; }
        if (!activeSelf) animT = 0f;
        activeSelf = true;
        animDir = +1;
    }

    /// <summary>Hides with the node's transition; the node turns inactive when it ends.</summary>
    public void Hide()
    {
        if (Transition == TransitionKind.None || !activeSelf) { SetActive(false); return; }
        animDir = -1;
    }

    internal void StepTransition(float dt)
    {
        if (animDir == 0) return;
        animT = Math.Clamp(animT + animDir * dt / Math.Max(0.01f, TransitionSeconds), 0f, 1f);
        if (animDir > 0 && animT >= 1f) animDir = 0;
        else if (animDir < 0 && animT <= 0f) { animDir = 0; activeSelf = false; animT = 1f; }
    }

    internal virtual void Layout(UiRect parent, float parentAlpha)
    {
        float Axis(int i, float pStart, float pSize, out float size)
        {
            float aMin = i == 0 ? AnchorMin.X : AnchorMin.Y, aMax = i == 0 ? AnchorMax.X : AnchorMax.Y;
            if (aMin == aMax)
            {
                size = i == 0 ? Size.X : Size.Y;
                float pos = i == 0 ? Position.X : Position.Y, piv = i == 0 ? Pivot.X : Pivot.Y;
                return pStart + pSize * aMin + pos - piv * size;
            }
            float s = pStart + pSize * aMin + (i == 0 ? OffsetMin.X : OffsetMin.Y);
            float e = pStart + pSize * aMax - (i == 0 ? OffsetMax.X : OffsetMax.Y);
            size = MathF.Max(0f, e - s);
            return s;
        }
        float x = Axis(0, parent.X, parent.W, out float w);
        float y = Axis(1, parent.Y, parent.H, out float h);
        float k = animT;
        float alpha = parentAlpha * Alpha;
        float scale = 1f;
        switch (Transition)
        {
            case TransitionKind.Fade: alpha *= k; break;
            case TransitionKind.Scale: scale = 0.6f + 0.4f * k; alpha *= k; break;
            case TransitionKind.SlideFromLeft: x -= (1 - k) * (x - parent.X + w); break;
            case TransitionKind.SlideFromRight: x += (1 - k) * (parent.Right - x); break;
            case TransitionKind.SlideFromTop: y -= (1 - k) * (y - parent.Y + h); break;
            case TransitionKind.SlideFromBottom: y += (1 - k) * (parent.Bottom - y); break;
        }
        if (scale != 1f)
        {
            float nw = w * scale, nh = h * scale;
            x += (w - nw) * 0.5f; y += (h - nh) * 0.5f; w = nw; h = nh;
        }
        Rect = new UiRect(x, y, w, h);
        DrawAlpha = alpha;
        DrawScale = scale * (Parent?.DrawScale ?? 1f);
        LayoutChildren();
    }

    protected virtual void LayoutChildren()
    {
        foreach (var c in children) if (c.activeSelf) c.Layout(Rect, DrawAlpha);
    }

    // Pointer callbacks, raised by the UI system on the node that took the press.
    protected internal virtual void PointerDown(Vector2 p, int pointerId) { }
    protected internal virtual void PointerDrag(Vector2 p, Vector2 delta, int pointerId) { }
    protected internal virtual void PointerUp(Vector2 p, bool inside, int pointerId) { }
    protected internal virtual void Scrolled(float amount) { }
    /// <summary>Per-frame work of interactive nodes (key bindings, text entry).</summary>
    protected internal virtual void Tick(UiSystem ui) { }

    public IEnumerable<UiNode> DescendantsAndSelf()
    {
        yield return this;
        foreach (var c in children)
            foreach (var d in c.DescendantsAndSelf()) yield return d;
    }

    public T? FindNode<T>(string name) where T : UiNode
    {
        foreach (var d in DescendantsAndSelf()) if (d is T t && d.Name == name) return t;
        return null;
    }
}

/// <summary>Layout shorthands that keep the node's own type.</summary>
public static class UiLayout
{
    /// <summary>Sets a point anchor with the pivot at the same spot: (0,0) top-left .. (1,1) bottom-right.</summary>
    public static T At<T>(this T node, float anchorX, float anchorY, float x, float y, float w, float h) where T : UiNode
    {
        node.AnchorMin = node.AnchorMax = node.Pivot = new Vector2(anchorX, anchorY);
        node.Position = new Vector2(x, y);
        node.Size = new Vector2(w, h);
        return node;
    }

    /// <summary>Fills the parent with insets.</summary>
    public static T Fill<T>(this T node, float left = 0, float top = 0, float right = 0, float bottom = 0) where T : UiNode
    {
        node.AnchorMin = Vector2.Zero;
        node.AnchorMax = Vector2.One;
        node.OffsetMin = new Vector2(left, top);
        node.OffsetMax = new Vector2(right, bottom);
        return node;
    }

}
