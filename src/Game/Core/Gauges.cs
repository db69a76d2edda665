using System.Numerics;
using RuaLivre.Engine;

namespace RuaLivre.Game.Core;

/// <summary>A bar filled from the left: the track is this image, the fill a child whose width follows <see cref="Amount"/>.</summary>
public sealed class GaugeBar : UiImage
{
    public readonly UiImage Fill;
    private float amount;

    public GaugeBar(string name, Color fill) : base(name)
    {
        Color = new Color(1, 1, 1, 0.15f);
        CornerRadius = 6f;
        Fill = Add(new UiImage(name + "Fill") { Color = fill, CornerRadius = 6f });
        Fill.AnchorMin = new Vector2(0f, 0f);
        Fill.AnchorMax = new Vector2(0f, 1f);
        Fill.Pivot = new Vector2(0f, 0.5f);
        Amount = 0f;
    }

    /// <summary>How full, 0..1 (values outside are shown clamped).</summary>
    public float Amount
    {
        get => amount;
        set
        {
            amount = value;
            Fill.Size = new Vector2(Size.X * Mathf.Clamp01(value), 0f);
            Fill.SetActive(value > 0f);
        }
    }

    /// <summary>Sets the track's size and keeps the fill in proportion.</summary>
    public GaugeBar Sized(float w, float h)
    {
        Size = new Vector2(w, h);
        Amount = amount;
        return this;
    }
}

/// <summary>
/// A dial's needle: a thin bar turning about the dial's hub. <see cref="Angle"/> is in degrees clockwise from
/// straight up as seen on screen; the needle's own turn about its z axis is the opposite, <see cref="LocalZ"/>.
/// </summary>
public sealed class GaugeNeedle : UiImage
{
    public float Length { get; }
    private float angle;

    public GaugeNeedle(string name, float length, float width, Color color) : base(name)
    {
        Length = length;
        Color = color;
        Size = new Vector2(width, length);
        Angle = 0f;
    }

    public float Angle
    {
        get => angle;
        set
        {
            angle = value;
            float r = value * Mathf.Deg2Rad;
            // Rotated about its middle, so the middle goes half a length out from the hub.
            Position = new Vector2(MathF.Sin(r), -MathF.Cos(r)) * (Length * 0.5f);
            Rotation = value;
        }
    }

    public float LocalZ => -angle;
}

/// <summary>Dial faces: a round face with ticks over a sweep, and a hub.</summary>
public static class Dial
{
    public static UiImage Face(UiNode parent, string name, float size, float fromAngle, float toAngle, int ticks)
    {
        var face = parent.Add(new UiImage(name) { Shape = UiShape.Circle, Color = new Color(0.03f, 0.04f, 0.06f, 0.92f), OutlineColor = new Color(1, 1, 1, 0.25f), OutlineWidth = 3f });
        face.Size = new Vector2(size, size);
        for (int i = 0; i <= ticks; i++)
        {
            float a = fromAngle + (toAngle - fromAngle) * i / ticks;
            // A tick is a short needle pushed out to the rim.
            var tick = face.Add(new GaugeNeedle(name + "Tick", size * 0.1f, i % 2 == 0 ? 5f : 3f, i == ticks ? UiKit.Danger : UiKit.TextDim) { Angle = a });
            float r = a * Mathf.Deg2Rad;
            tick.Position = new Vector2(MathF.Sin(r), -MathF.Cos(r)) * (size * 0.5f - size * 0.08f);
        }
        return face;
    }

    public static GaugeNeedle Needle(UiImage face, string name, Color color)
    {
        var needle = face.Add(new GaugeNeedle(name, face.Size.X * 0.42f, 6f, color));
        var hub = face.Add(new UiImage(name + "Hub") { Shape = UiShape.Circle, Color = color });
        hub.Size = new Vector2(22f, 22f);
        return needle;
    }
}
