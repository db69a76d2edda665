using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace RuaLivre.Engine;

/// <summary>
/// When the sun's shadow map of what stands still can be kept from one frame to the next: that layer is
/// drawn only when the sun turns, the square it covers steps on, the map's size changes or one of its
/// casters comes, goes or moves; in the frames between only what moves is drawn over a copy of it. What
/// stands still is the static scenery and any other caster that has not moved for <see cref="SettleFrames"/>
/// frames (a parked car, a kiosk); it leaves the layer the frame it moves.
/// </summary>
public sealed class ShadowCache
{
    /// <summary>Frames a caster must stay where it is before it joins the kept layer.</summary>
    public const int SettleFrames = 30;

    private struct Track { public Matrix4x4 World; public Mesh? Mesh; public int Still, Seen; }
    private readonly Dictionary<MeshRenderer, Track> tracks = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> stale = new();
    private int frame;

    /// <summary>Call once a frame before <see cref="IsSettled"/>; forgets renderers not seen for a while.</summary>
    public void BeginFrame()
    {
        frame++;
        if (frame % 300 != 0) return;
        stale.Clear();
        foreach (var (r, t) in tracks) if (frame - t.Seen > 60) stale.Add(r);
        foreach (var r in stale) tracks.Remove(r);
    }

    /// <summary>Whether the caster belongs to the kept layer this frame: static scenery, or still for <see cref="SettleFrames"/> frames.</summary>
    public bool IsSettled(MeshRenderer r, in Matrix4x4 world)
    {
        if (r.Static) return true;
        ref var t = ref CollectionsMarshal.GetValueRefOrAddDefault(tracks, r, out bool known);
        if (!known || t.World != world || t.Mesh != r.Mesh) { t.World = world; t.Mesh = r.Mesh; t.Still = 0; }
        else if (t.Still < SettleFrames) t.Still++;
        t.Seen = frame;
        return t.Still >= SettleFrames;
    }
    /// <summary>Everything the cached depth depends on.</summary>
    public readonly record struct Key(Vector3 Sun, Vector3 Centre, float HalfSize, int Size, int Casters, int Signature);

    private Key? drawn;

    /// <summary>
    /// Steps the square's centre (in the light's plane) moves in: an eighth of its half side, a whole number
    /// of texels, so the scenery is drawn again only every few metres of travel and the shadows stay still between.
    /// </summary>
    public static float Step(float halfSize, int size) => MathF.Max(1, MathF.Round(size / 16f)) * (2f * halfSize / size);

    /// <summary>
    /// The centre nearest <paramref name="focus"/> (in the light's frame) on the grid of <see cref="Step"/>;
    /// along the light too, so the depth range steps with it.
    /// </summary>
    public static Vector3 Snap(Vector3 focus, float step) =>
        step <= 0f ? focus : new Vector3(MathF.Round(focus.X / step), MathF.Round(focus.Y / step), MathF.Round(focus.Z / step)) * step;

    /// <summary>
    /// A caster's share of the layer's signature: summed over the layer, it changes when a caster's mesh or
    /// place changes, whatever order the renderers are listed in.
    /// </summary>
    public static int Signature(MeshRenderer r)
    {
        var w = r.Transform.LocalToWorld;
        return HashCode.Combine(RuntimeHelpers.GetHashCode(r), RuntimeHelpers.GetHashCode(r.Mesh),
            HashCode.Combine(w.M11, w.M13, w.M22, w.M31, w.M33), HashCode.Combine(w.M41, w.M42, w.M43));
    }

    /// <summary>True when the scenery must be drawn again for <paramref name="key"/>; it then counts as drawn.</summary>
    public bool NeedsRedraw(in Key key)
    {
        if (drawn == key) return false;
        drawn = key;
        return true;
    }

    /// <summary>Forgets the cached depth (its texture was lost or remade).</summary>
    public void Invalidate() => drawn = null;

    /// <summary>Joins rectangles whose bounding rectangle is at most <paramref name="slack"/> texels more than the two, until none is.</summary>
    public static void MergeRects(List<(int x, int y, int w, int h)> rects, int slack)
    {
        for (int i = 0; i < rects.Count; i++)
        {
            if (rects[i].w <= 0 || rects[i].h <= 0) { rects.RemoveAt(i--); continue; }
            for (int j = 0; j < i; j++)
            {
                var (a, b) = (rects[i], rects[j]);
                int x0 = Math.Min(a.x, b.x), y0 = Math.Min(a.y, b.y), x1 = Math.Max(a.x + a.w, b.x + b.w), y1 = Math.Max(a.y + a.h, b.y + b.h);
                if ((long)(x1 - x0) * (y1 - y0) > (long)a.w * a.h + (long)b.w * b.h + slack) continue;
                // The joined one may now reach others already kept: look at it again from the start.
                rects[j] = (x0, y0, x1 - x0, y1 - y0);
                rects.RemoveAt(i);
                i = j - 1;
                break;
            }
        }
    }
}
