/*
 * Paints the UI tree with Raylib 2D calls: Draw walks the active canvases, and DrawNode recurses
 * through each one, choosing a draw method by node type. Most widgets are DrawImage plus extra
 * shapes placed on top. The helpers rely on the scale that Draw stores at its start, so they must
 * run inside a Draw call. The walk also shares two pieces of state, the active shader (switched by
 * Flat) and the stack of clip rectangles, and both must be back at rest when it ends. Line breaks
 * and widths of labels are cached per label between frames.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace RuaLivre.Engine.RaylibHost;

/// <summary>
/// Draws the canvases the UI system laid out (reference pixels × scale = screen pixels),
/// depth-first, children over their parent, later canvases over earlier ones.
/// </summary>
internal sealed class UiRenderer
{
    private const int Segments = 10;
    private static readonly Engine.Color FocusRing = new(1f, 0.85f, 0.25f);

    private readonly Fonts fonts;
    private readonly SceneRenderer scene;
    /// <summary>
    /// Keys are held weakly, so a label's cached layout goes away with the label and nothing has to
    /// remove it.
    /// </summary>
    private readonly ConditionalWeakTable<UiLabel, TextLayout> layouts = new();
    /// <summary>
    /// Each entry is already intersected with those below it, so the top one alone is the clip in
    /// force.
    /// </summary>
    private readonly Stack<Rectangle> scissors = new();
    private float s = 1f;

    /// <summary>
    /// The scalar fields record the inputs Lines was built from. A fresh entry cannot match by
    /// accident: its Size is 0, and DrawLabel turns away sizes under 1.
    /// </summary>
    private sealed class TextLayout
    {
        public string Text = "";
        public float Size, Width;
        public bool Wrap, Bold;
        public readonly List<(string line, float w)> Lines = new();
    }

    public UiRenderer(Fonts fonts, SceneRenderer scene) { this.fonts = fonts; this.scene = scene; }

    public void Draw(Runtime rt)
    {
        s = rt.Ui.Scale;
        // 2D shapes come in either winding; nothing in the UI should be culled.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (var canvas in rt.Ui.Canvases)
        {
            if (!canvas.IsActiveAndEnabled) continue;
            DrawNode(canvas.Root, 1f, false);
        }
        // Ends the shader mode if the last node was a shape, so the next drawing code gets
        // Raylib's own shader.
        Flat(false);
        Rlgl.DrawRenderBatchActive();
        // Must follow the flush: batched shapes are culled by the state in force when they are
        // sent, not when they were queued.
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Mirrors the shader mode really active in Raylib, so it may change only inside Flat.
    /// </summary>
    private bool flat;

    /// <summary>Shapes draw with the untextured shader, text and pictures with Raylib's own; a change flushes the batch.</summary>
    private void Flat(bool on)
    {
        // Runs of the same kind of node cost no flush, since the mode is touched only on a real
        // change.
        if (on == flat) return;
        flat = on;
        if (on) Raylib.BeginShaderMode(scene.FlatShader);
        else Raylib.EndShaderMode();
    }

    private Rectangle ToScreen(UiRect r) => new(r.X * s, r.Y * s, r.W * s, r.H * s);

    /// <summary>
    /// The dim factor carries only the halving by disabled buttons and toggles above this node; two
    /// nested ones give 0.25. The bold flag comes from the direct parent, so a label inside an
    /// image inside a button is not made bold by that button.
    /// </summary>
    private void DrawNode(UiNode n, float dim, bool boldParent)
    {
        if (!n.ActiveSelf) return;
        float a = n.DrawAlpha * dim;
        // Drops the children too. The limit lies below one step of an 8-bit alpha (1/255 is about
        // 0.0039).
        if (a <= 0.003f) return;
        float childDim = dim;
        bool bold = false;
        // Labels draw glyphs from the font texture; everything else here is shapes.
        Flat(n is not UiLabel);
        // Subtypes stand before their base types, as the first match wins. A type without a case
        // draws nothing itself, but its children are still visited.
        switch (n)
        {
            case UiHoldButton hb: DrawHold(hb, a); bold = true; break;
            case UiToggle t: DrawToggle(t, a); bold = true; if (!t.Interactable) childDim *= 0.5f; break;
            case UiButton b: DrawButton(b, a); bold = true; if (!b.Interactable) childDim *= 0.5f; break;
            case UiTextInput ti: DrawTextInput(ti, a); break;
            case UiJoystick j: DrawImage(j, j.Color, a); DrawJoystickKnob(j, a); break;
            case UiImage img: DrawImage(img, img.Color, a); break;
            case UiLabel l: DrawLabel(l, a, boldParent); break;
            case UiSlider sl: DrawSlider(sl, a); break;
        }
        if (n.Children.Count == 0) return;
        bool clip = n is UiScrollList;
        // Cuts off rows scrolled outside the list; the pop after the loop must stay paired with
        // this push, or later siblings would be clipped as well.
        if (clip) PushScissor(ToScreen(n.Rect));
        foreach (var c in n.Children) DrawNode(c, childDim, bold);
        if (clip) PopScissor();
    }

    // --- shapes ---

    private void DrawImage(UiImage img, Engine.Color color, float a)
    {
        var r = ToScreen(img.Rect);
        if (r.Width <= 0 || r.Height <= 0) return;
        if (img.Texture != null)
        {
            Flat(false);
            var tint = RaylibHost.Draw.ToRl(color, a);
            if (scene.IsMap(img.Texture))
            {
                PushScissor(r);
                scene.DrawMap(img.Texture, r, img.Rotation, tint);
                PopScissor();
            }
            else
            {
                var tex = scene.TargetFor(img.Texture).Texture;
                // Render textures come out upside down: flip the source.
                var src = new Rectangle(0, 0, tex.Width, -tex.Height);
                // Raylib places the origin point at the destination's position and rotates about
                // it. Giving the centre and half the size turns the picture about its middle and,
                // at angle 0, fills exactly r.
                var dst = new Rectangle(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f, r.Width, r.Height);
                Raylib.DrawTexturePro(tex, src, dst, new Vector2(r.Width * 0.5f, r.Height * 0.5f), img.Rotation, tint);
            }
            // Restores the mode DrawNode chose for this node, because the outline and whatever the
            // caller adds (focus ring, joystick knob) are shapes.
            Flat(true);
            DrawOutline(img, r, a);
            return;
        }
        var col = RaylibHost.Draw.ToRl(color, a);
        switch (img.Shape)
        {
            case UiShape.Circle:
                // DrawEllipse takes a whole-pixel centre, while DrawCircleV keeps the fraction, so
                // nearly equal sides count as a circle.
                if (MathF.Abs(r.Width - r.Height) < 0.5f) Raylib.DrawCircleV(Center(r), r.Width * 0.5f, col);
                else Raylib.DrawEllipse((int)(r.X + r.Width * 0.5f), (int)(r.Y + r.Height * 0.5f), r.Width * 0.5f, r.Height * 0.5f, col);
                if (img.OutlineWidth > 0 && img.OutlineColor.A > 0)
                {
                    float rad = MathF.Min(r.Width, r.Height) * 0.5f;
                    // The ring grows inward from the edge, so the outline does not enlarge the
                    // circle.
                    Raylib.DrawRing(Center(r), rad - img.OutlineWidth * s, rad, 0, 360, 36, RaylibHost.Draw.ToRl(img.OutlineColor, a));
                }
                return;
            case UiShape.Triangle:
            {
                var c = Center(r);
                float hw = r.Width * 0.5f, hh = r.Height * 0.5f;
                Raylib.DrawTriangle(Rot(c, 0, -hh, img.Rotation), Rot(c, -hw, hh, img.Rotation), Rot(c, hw, hh, img.Rotation), col);
                return;
            }
            case UiShape.Arrow:
            {
                // A map pointer: arrowhead with a notch at the back, pointing up before rotation.
                var c = Center(r);
                float hw = r.Width * 0.5f, hh = r.Height * 0.5f;
                var tip = Rot(c, 0, -hh, img.Rotation);
                // With a height of 40 the notch sits 9 pixels below the centre and the tail
                // corners 20 below. The two triangles share the edge from tip to notch.
                var notch = Rot(c, 0, hh * 0.45f, img.Rotation);
                Raylib.DrawTriangle(tip, Rot(c, -hw, hh, img.Rotation), notch, col);
                Raylib.DrawTriangle(tip, notch, Rot(c, hw, hh, img.Rotation), col);
                return;
            }
        }
        // Raylib's rounded rectangle takes no angle, so only square-cornered images are turned
        // here.
        if (img.Rotation != 0f && img.CornerRadius <= 0f)
        {
            Raylib.DrawRectanglePro(new Rectangle(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f, r.Width, r.Height),
                new Vector2(r.Width * 0.5f, r.Height * 0.5f), img.Rotation, col);
            return;
        }
        // A fully transparent fill is skipped while the outline is still drawn, which allows
        // frames without a background.
        if (col.A > 0) FillRect(r, img.CornerRadius * s, col);
        DrawOutline(img, r, a);
    }

    private void DrawOutline(UiImage img, Rectangle r, float a)
    {
        if (img.OutlineWidth <= 0f || img.OutlineColor.A <= 0f) return;
        // At least one pixel wide, so a thin outline survives a small scale: 1 × 0.5 becomes 1,
        // not 0.5.
        StrokeRect(r, img.CornerRadius * s, MathF.Max(1f, img.OutlineWidth * s), RaylibHost.Draw.ToRl(img.OutlineColor, a));
    }

    private static void FillRect(Rectangle r, float radius, RlColor col)
    {
        if (radius <= 0.5f) { Raylib.DrawRectangleRec(r, col); return; }
        Raylib.DrawRectangleRounded(r, Roundness(r, radius), Segments, col);
    }

    private static void StrokeRect(Rectangle r, float radius, float width, RlColor col)
    {
        if (radius <= 0.5f) { Raylib.DrawRectangleLinesEx(r, width, col); return; }
        Raylib.DrawRectangleRoundedLinesEx(r, Roundness(r, radius), Segments, width, col);
    }

    /// <summary>
    /// Raylib wants the radius as a fraction of half the shorter side. Radius 10 on 100 × 40 gives
    /// 20 / 40 = 0.5; radius 30 gives 1.5 and is clamped to 1. The inner Max avoids dividing by
    /// zero.
    /// </summary>
    private static float Roundness(Rectangle r, float radius) => Math.Clamp(2f * radius / MathF.Max(1f, MathF.Min(r.Width, r.Height)), 0f, 1f);
    private static Vector2 Center(Rectangle r) => new(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);

    /// <summary>
    /// Turns an offset from c and returns the screen point. The offset (0, -10), straight up,
    /// becomes (10, 0), pointing right, at 90 degrees.
    /// </summary>
    private static Vector2 Rot(Vector2 c, float x, float y, float degrees)
    {
        if (degrees == 0f) return new Vector2(c.X + x, c.Y + y);
        float rad = degrees * Mathf.Deg2Rad, cs = MathF.Cos(rad), sn = MathF.Sin(rad);
        // y points down, so a positive angle turns clockwise on screen.
        return new Vector2(c.X + x * cs - y * sn, c.Y + x * sn + y * cs);
    }

    /// <summary>
    /// Moves each channel the share k of its way to white and keeps alpha: 0.4 with k = 0.35 gives
    /// 0.4 + 0.6 × 0.35 = 0.61.
    /// </summary>
    private static Engine.Color Brighten(Engine.Color c, float k) =>
        new(c.R + (1 - c.R) * k, c.G + (1 - c.G) * k, c.B + (1 - c.B) * k, c.A);

    // --- widgets ---

    private Engine.Color ButtonColor(UiButton b)
    {
        // Disabled wins over pressed and hovered. The colour turns to the grey of its mean, so
        // (0.9, 0.3, 0.3) becomes 0.5 in each channel, and is made more transparent.
        if (!b.Interactable) { var c = b.Color; float g = (c.R + c.G + c.B) / 3f; return new Engine.Color(g, g, g, c.A * 0.55f); }
        if (b.IsPressed) return b.PressedColor;
        if (b.IsHovered) return b.HoverColor;
        return b.Color;
    }

    private void DrawButton(UiButton b, float a)
    {
        DrawImage(b, ButtonColor(b), a);
        if (b.IsFocused) DrawFocus(b, a);
    }

    private void DrawFocus(UiImage b, float a)
    {
        var r = ToScreen(b.Rect);
        float pad = 5f * s;
        var ring = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        // The radius grows by the same 5 reference pixels as the rectangle, so the ring keeps an
        // even distance around the corners.
        StrokeRect(ring, (b.CornerRadius + 5f) * s, MathF.Max(2f, 4f * s), RaylibHost.Draw.ToRl(FocusRing, a));
    }

    private void DrawHold(UiHoldButton b, float a)
    {
        // While held, the pressed colour is lightened and alpha raised to at least 0.9, so even a
        // nearly transparent button shows the hold clearly.
        var c = !b.Interactable ? ButtonColor(b) : b.IsHeld ? Brighten(b.PressedColor, 0.35f).WithAlpha(MathF.Max(b.Color.A, 0.9f)) : b.IsHovered ? b.HoverColor : b.Color;
        DrawImage(b, c, a);
        if (b.IsFocused) DrawFocus(b, a);
    }

    private void DrawToggle(UiToggle t, float a)
    {
        DrawButton(t, a);
        var r = ToScreen(t.Rect);
        var onCol = new Engine.Color(0.2f, 0.75f, 0.4f);
        // At height 40 the limit is 64: a width of 60 gets the check box, a width of 80 the
        // switch.
        if (r.Width < r.Height * 1.6f)
        {
            // Square-ish: a check box filling the toggle.
            float side = MathF.Min(r.Width, r.Height) * 0.62f;
            var box = new Rectangle(r.X + (r.Width - side) * 0.5f, r.Y + (r.Height - side) * 0.5f, side, side);
            FillRect(box, side * 0.18f, RaylibHost.Draw.ToRl(t.IsOn ? onCol : new Engine.Color(1, 1, 1, 0.15f), a));
            StrokeRect(box, side * 0.18f, MathF.Max(1.5f, 3f * s), RaylibHost.Draw.ToRl(Engine.Color.White, a * 0.9f));
            if (t.IsOn)
            {
                var p0 = new Vector2(box.X + side * 0.22f, box.Y + side * 0.52f);
                var p1 = new Vector2(box.X + side * 0.43f, box.Y + side * 0.72f);
                var p2 = new Vector2(box.X + side * 0.78f, box.Y + side * 0.3f);
                float w = MathF.Max(2f, side * 0.12f);
                Raylib.DrawLineEx(p0, p1, w, RaylibHost.Draw.ToRl(Engine.Color.White, a));
                Raylib.DrawLineEx(p1, p2, w, RaylibHost.Draw.ToRl(Engine.Color.White, a));
            }
            return;
        }
        // Wide: a switch at the right end, the caption keeps the rest.
        float h = MathF.Min(r.Height * 0.55f, 44f * s), w2 = h * 1.8f;
        var track = new Rectangle(r.X + r.Width - w2 - h * 0.45f, r.Y + (r.Height - h) * 0.5f, w2, h);
        Raylib.DrawRectangleRounded(track, 1f, Segments, RaylibHost.Draw.ToRl(t.IsOn ? onCol : new Engine.Color(0.45f, 0.47f, 0.52f), a));
        float knobR = h * 0.42f;
        // The knob's centre lies half a track height from either end, the centre of the rounded
        // cap, so its margin is even all round.
        float kx = t.IsOn ? track.X + track.Width - h * 0.5f : track.X + h * 0.5f;
        Raylib.DrawCircleV(new Vector2(kx, track.Y + h * 0.5f), knobR, RaylibHost.Draw.ToRl(Engine.Color.White, a));
    }

    private void DrawSlider(UiSlider sl, float a)
    {
        var r = ToScreen(sl.Rect);
        if (r.Width <= 0) return;
        float th = MathF.Max(4f, r.Height * 0.3f);
        var track = new Rectangle(r.X, r.Y + (r.Height - th) * 0.5f, r.Width, th);
        Raylib.DrawRectangleRounded(track, 1f, Segments, RaylibHost.Draw.ToRl(sl.TrackColor, a));
        float n = Math.Clamp(sl.Normalized, 0f, 1f);
        // Never narrower than the track is thick, so small values still show a round cap; exactly
        // zero draws no fill.
        if (n > 0f) Raylib.DrawRectangleRounded(new Rectangle(track.X, track.Y, MathF.Max(th, r.Width * n), th), 1f, Segments, RaylibHost.Draw.ToRl(sl.FillColor, a));
        // The centre travels the full width, so at 0 and 1 half of the knob reaches past the
        // slider's rectangle.
        var knob = new Vector2(r.X + r.Width * n, r.Y + r.Height * 0.5f);
        float kr = r.Height * 0.5f;
        Raylib.DrawCircleV(knob + new Vector2(0, 2f * s), kr, RaylibHost.Draw.ToRl(new Engine.Color(0, 0, 0, 0.25f), a));
        Raylib.DrawCircleV(knob, kr, RaylibHost.Draw.ToRl(Engine.Color.White, a));
        Raylib.DrawCircleV(knob, kr * 0.45f, RaylibHost.Draw.ToRl(sl.FillColor, a));
    }

    private void DrawTextInput(UiTextInput ti, float a)
    {
        DrawImage(ti, ti.Color, a);
        var r = ToScreen(ti.Rect);
        // Focus takes precedence; the faint border is only for fields without an outline of their
        // own, which DrawImage has already drawn.
        if (ti.IsFocused) StrokeRect(r, ti.CornerRadius * s, MathF.Max(2f, 3f * s), RaylibHost.Draw.ToRl(new Engine.Color(0.2f, 0.5f, 1f), a));
        else if (ti.OutlineWidth <= 0f) StrokeRect(r, ti.CornerRadius * s, MathF.Max(1f, 1.5f * s), RaylibHost.Draw.ToRl(new Engine.Color(0, 0, 0, 0.25f), a));
    }

    // UiJoystick is a UiImage (circle); it gets its knob here.
    private void DrawJoystickKnob(UiJoystick j, float a)
    {
        var r = ToScreen(j.Rect);
        float rad = MathF.Min(r.Width, r.Height) * 0.5f;
        float kr = rad * 0.42f;
        // Y is negated because screen y points down. Travel is the radius less the knob's: 100
        // gives a knob of 42 and a reach of 58, so a value of length 1 just touches the rim.
        var c = Center(r) + new Vector2(j.Value.X, -j.Value.Y) * (rad - kr);
        Raylib.DrawCircleLinesV(Center(r), rad, RaylibHost.Draw.ToRl(new Engine.Color(1, 1, 1, 0.35f), a));
        Raylib.DrawCircleV(c, kr, RaylibHost.Draw.ToRl(new Engine.Color(1, 1, 1, 0.55f), a));
    }

    // --- text ---

    private void DrawLabel(UiLabel l, float a, bool boldParent)
    {
        // Until the fonts are ready labels are left out and not laid out either, so no widths
        // measured with a missing font enter the cache.
        if (string.IsNullOrEmpty(l.Text) || !fonts.Ready) return;
        var r = ToScreen(l.Rect);
        float size = l.FontSize * s * l.DrawScale;
        if (size < 1f) return;
        // Tests the unscaled size, so resizing the window does not switch a label between weights.
        bool bold = boldParent || l.FontSize >= 48f;
        var font = bold ? fonts.Bold : fonts.Regular;
        var lay = Layout(l, font, size, r.Width, bold);
        float lineH = size * 1.12f;
        // The last line adds only its own size, without the gap: three lines at size 20 give 20 +
        // 2 × 22.4 = 64.8.
        float total = size + lineH * (lay.Lines.Count - 1);
        float y = l.VAlign switch
        {
            TextVAlign.Top => r.Y,
            TextVAlign.Bottom => r.Y + r.Height - total,
            _ => r.Y + (r.Height - total) * 0.5f,
        };
        var col = RaylibHost.Draw.ToRl(l.Color, a);
        var shadow = new RlColor((byte)0, (byte)0, (byte)0, (byte)Math.Clamp((int)(a * l.Color.A * 90f), 0, 255));
        float off = MathF.Max(1f, size * 0.05f);
        foreach (var (line, w) in lay.Lines)
        {
            float x = l.Align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.X + r.Width - w,
                _ => r.X + (r.Width - w) * 0.5f,
            };
            // Whole pixels keep the glyphs sharp; y itself stays unrounded, so the rounding does
            // not add up over many lines.
            var p = new Vector2(MathF.Round(x), MathF.Round(y));
            if (l.Shadow)
            {
                Raylib.DrawTextEx(font, line, p + new Vector2(off, off), size, 0f, shadow);
                Raylib.DrawTextEx(font, line, p + new Vector2(off * 0.5f, off * 0.5f), size, 0f, shadow);
            }
            Raylib.DrawTextEx(font, line, p, size, 0f, col);
            y += lineH;
        }
    }

    private TextLayout Layout(UiLabel l, Font font, float size, float width, bool bold)
    {
        var lay = layouts.GetOrCreateValue(l);
        // Width counts only when it can alter the lines, so resizing a plain label keeps its
        // entry. Sizes are compared exactly, so an animated DrawScale lays the text out anew at
        // each change.
        if (lay.Text == l.Text && lay.Size == size && lay.Wrap == l.Wrap && lay.Bold == bold && (!(l.Wrap || l.Ellipsis) || lay.Width == width))
            return lay;
        lay.Text = l.Text; lay.Size = size; lay.Wrap = l.Wrap; lay.Width = width; lay.Bold = bold;
        lay.Lines.Clear();
        foreach (var para in l.Text.Split('\n'))
        {
            if (!l.Wrap)
            {
                // Without wrapping, a line too long for the label runs past its edge unless
                // Ellipsis shortens it.
                var line = l.Ellipsis ? TextFit.Ellipsize(para, width, t => Measure(font, t, size)) : para;
                lay.Lines.Add((line, Measure(font, line, size)));
                continue;
            }
            var words = para.Split(' ');
            string cur = "";
            foreach (var word in words)
            {
                var next = cur.Length == 0 ? word : cur + " " + word;
                // The length check lets a word wider than the label stand alone on a line and
                // overflow, instead of adding an empty line before it.
                if (cur.Length > 0 && Measure(font, next, size) > width)
                {
                    lay.Lines.Add((cur, Measure(font, cur, size)));
                    cur = word;
                }
                else cur = next;
            }
            // Runs even for an empty paragraph, so blank lines keep their height and Lines holds
            // at least one entry, as the height sum in DrawLabel expects.
            lay.Lines.Add((cur, Measure(font, cur, size)));
        }
        return lay;
    }

    /// <summary>
    /// The spacing of 0 must match the one DrawLabel passes when drawing, or alignment and wrapping
    /// would be off.
    /// </summary>
    private static float Measure(Font font, string text, float size) => text.Length == 0 ? 0f : Raylib.MeasureTextEx(font, text, size, 0f).X;

    // --- clipping ---

    private void PushScissor(Rectangle r)
    {
        // Raylib keeps a single scissor rectangle, so nesting is done here by intersection: (0, 0,
        // 100, 100) with (50, 50, 100, 100) leaves (50, 50, 50, 50). Rectangles that do not meet
        // give size 0, never a negative one.
        if (scissors.Count > 0)
        {
            var p = scissors.Peek();
            float x0 = MathF.Max(p.X, r.X), y0 = MathF.Max(p.Y, r.Y);
            float x1 = MathF.Min(p.X + p.Width, r.X + r.Width), y1 = MathF.Min(p.Y + p.Height, r.Y + r.Height);
            r = new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
        scissors.Push(r);
        Apply(r);
    }

    private void PopScissor()
    {
        scissors.Pop();
        // Beginning a scissor replaces the previous one, so the outer clip has to be set again.
        if (scissors.Count > 0) Apply(scissors.Peek());
        else Raylib.EndScissorMode();
    }

    private static void Apply(Rectangle r) =>
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
}
