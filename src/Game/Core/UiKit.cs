using System.Numerics;
using RuaLivre.Engine;

namespace RuaLivre.Game.Core;

/// <summary>The game's look for UI pieces, so every screen shares one style and both languages.</summary>
public static class UiKit
{
    public static readonly Color Panel = new(0.07f, 0.08f, 0.12f, 0.88f);
    public static readonly Color PanelLight = new(0.14f, 0.16f, 0.22f, 0.92f);
    public static readonly Color Accent = new(1f, 0.72f, 0.12f);
    public static readonly Color AccentDark = new(0.85f, 0.5f, 0.05f);
    public static readonly Color Text = new(0.96f, 0.97f, 1f);
    public static readonly Color TextDim = new(0.7f, 0.74f, 0.82f);
    public static readonly Color Danger = new(0.9f, 0.25f, 0.22f);
    public static readonly Color Ok = new(0.25f, 0.75f, 0.4f);

    public static Canvas NewCanvas(string name, int sortOrder = 0, bool navigable = false)
    {
        var go = new GameObject(name);
        var c = go.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        c.Navigable = navigable;
        return c;
    }

    /// <summary>A label with a Portuguese and an English text that follows the language setting.</summary>
    public static UiLabel Label(Canvas host, UiNode parent, string pt, string en, float size = 40f, Color? color = null, TextAlign align = TextAlign.Center)
    {
        var l = parent.Add(new UiLabel(en) { FontSize = size, Color = color ?? Text, Align = align });
        LanguageText.Bind(host.GameObject, l, pt, en);
        return l;
    }

    /// <summary>A label whose text the code sets (numbers, names).</summary>
    public static UiLabel Value(UiNode parent, string name, string text, float size = 40f, Color? color = null, TextAlign align = TextAlign.Center)
        => parent.Add(new UiLabel(name) { Text = text, FontSize = size, Color = color ?? Text, Align = align });

    public static UiButton Button(Canvas host, UiNode parent, string name, string pt, string en, Action onClick, bool primary = false)
    {
        var b = parent.Add(new UiButton(name));
        if (primary)
        {
            b.Color = Accent;
            b.HoverColor = new Color(1f, 0.82f, 0.35f);
            b.PressedColor = AccentDark;
            b.Caption.Color = new Color(0.08f, 0.08f, 0.1f);
        }
        b.Caption.FontSize = 40f;
        LanguageText.Bind(host.GameObject, b.Caption, pt, en);
        b.Clicked += onClick;
        return b;
    }

    /// <summary>A full-screen page: a dim backdrop that holds a centred panel.</summary>
    public static UiNode Page(UiNode root, string name)
    {
        var page = root.Add(new UiNode(name));
        page.Fill();
        page.Transition = TransitionKind.Fade;
        page.TransitionSeconds = 0.2f;
        return page;
    }

    public static UiImage Card(UiNode parent, string name, float w, float h, float x = 0, float y = 0)
    {
        var card = parent.Add(new UiImage(name) { Color = Panel, CornerRadius = 28f, OutlineColor = new Color(1, 1, 1, 0.08f), OutlineWidth = 2f });
        card.At(0.5f, 0.5f, x, y, w, h);
        card.AnchorMin = card.AnchorMax = new Vector2(0.5f, 0.5f);
        card.Pivot = new Vector2(0.5f, 0.5f);
        return card;
    }

    /// <summary>
    /// The HUD's free middle, in reference pixels from the canvas edges: clear of the left panels (vehicle
    /// buttons, needs) and of the right-hand column (pause, camera, phone buttons and the minimap) at every
    /// interface size, since both columns keep their size while the canvas narrows.
    /// </summary>
    public const float HudEdge = 24f, ClearOfLeftPanels = 420f, ClearOfRightColumn = 640f;

    /// <summary>The minimap's frame at the top right: the map, and the coins in a row under it.</summary>
    public const float WalletRowHeight = 56f, MinimapFrameHeight = 340f + WalletRowHeight;

    /// <summary>Stretches a node across the canvas between two insets, at a fixed height <paramref name="y"/> from the top.</summary>
    public static T Span<T>(this T node, float left, float right, float y, float height) where T : UiNode
    {
        node.AnchorMin = new Vector2(0f, 0f);
        node.AnchorMax = new Vector2(1f, 0f);
        node.Pivot = new Vector2(0.5f, 0f);
        node.OffsetMin = new Vector2(left, 0f);
        node.OffsetMax = new Vector2(right, 0f);
        node.Position = new Vector2(0f, y);
        node.Size = new Vector2(0f, height);
        return node;
    }

    /// <summary>The dark strip behind key hints, so they stay readable over pale sidewalks and sky.</summary>
    public static readonly Color HintStrip = new(0.05f, 0.06f, 0.1f, 0.62f);

    /// <summary>A line of key hints on a dark strip, anchored to the bottom centre at <paramref name="y"/>; it gives way to the on-screen controls.</summary>
    public static UiImage KeyHints(Canvas host, UiNode parent, string name, string pt, string en, float y, float width, float size = 28f)
    {
        var strip = parent.Add(new UiImage(name) { Color = HintStrip, CornerRadius = 18f });
        strip.At(0.5f, 1f, 0, y, width, size + 20f);
        var text = Label(host, strip, pt, en, size, Text);
        text.Fill(16, 0, 16, 0);
        text.Ellipsis = true;
        TouchControlsGroup.Hints(host.GameObject, strip);
        return strip;
    }

    /// <summary>A speed read-out: the number, and its unit beside it in small type. Returns the number's label.</summary>
    public static UiLabel SpeedReadout(UiNode parent, string name, float x, float y, float numberWidth, float size = 64f)
    {
        var number = Value(parent, name, "0", size, Text, TextAlign.Right);
        number.At(0f, 0.5f, x, y, numberWidth, size + 16f);
        // The unit sits on the number's baseline.
        var unit = Value(parent, name + "Unit", "km/h", size * 0.42f, TextDim, TextAlign.Left);
        unit.At(0f, 0.5f, x + numberWidth + 10f, y + size * 0.2f, 110, size * 0.6f);
        return number;
    }

    /// <summary>
    /// Stacks nodes vertically from a top offset inside a parent, centred; hidden nodes take no room, so call it
    /// again after showing or hiding one. Returns the offset just below the last node shown.
    /// </summary>
    public static float Column(float top, float spacing, params UiNode[] nodes)
    {
        float y = top, bottom = top;
        foreach (var n in nodes)
        {
            if (!n.ActiveSelf) continue;
            n.AnchorMin = n.AnchorMax = new Vector2(0.5f, 0f);
            n.Pivot = new Vector2(0.5f, 0f);
            n.Position = new Vector2(0, y);
            bottom = y + n.Size.Y;
            y = bottom + spacing;
        }
        return bottom;
    }

    /// <summary>Hides a notice and shows it again, restarting its animation.</summary>
    public static void Replay(UiNode? notice)
    {
        if (notice == null) return;
        notice.SetActive(false);
        notice.Show();
    }
}
