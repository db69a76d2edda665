/*
 * Checks which shadow casters ShadowCache counts as standing still, when the kept layer has to be
 * drawn again, and how its square and its rectangles are computed. Caster builds renderers that
 * share one box mesh, and Frames runs BeginFrame and then IsSettled, in that order, once a frame.
 * The tests of keys, steps and rectangles call ShadowCache with plain values, so they need no
 * world and no frames.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Tests.Support;

namespace RuaLivre.Engine.Tests.Rendering;

public class ShadowCacheTests
{
    /// <summary>
    /// One mesh for the casters built here, so two of them differ in position and static flag but
    /// not in look.
    /// </summary>
    private static readonly Mesh Box = Boxed();

    private static Mesh Boxed()
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, Vector3.One, Color.White);
        return b.Build();
    }

    private static MeshRenderer Caster(Vector3 at, bool isStatic = false)
    {
        var go = new GameObject("caster");
        go.Transform.Position = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Box;
        r.Static = isStatic;
        return r;
    }

    /// <summary>Runs frames of the cache with the renderer where it is; true when it is in the kept layer after them.</summary>
    private static bool Frames(ShadowCache cache, MeshRenderer r, int frames)
    {
        bool settled = false;
        for (int i = 0; i < frames; i++)
        {
            cache.BeginFrame();
            // Each frame overwrites the answer, so an earlier true followed by a false returns
            // false.
            settled = cache.IsSettled(r, r.Transform.LocalToWorld);
        }
        return settled;
    }

    [Fact]
    public void A_caster_joins_the_kept_layer_only_after_standing_still_and_leaves_it_the_frame_it_moves()
    {
        using var w = new TestWorld();
        var cache = new ShadowCache();
        var car = Caster(new Vector3(3, 0, 4));

        // The first frame just meets the caster, so the answer is false through call SettleFrames
        // and true on the call after it.
        Assert.False(Frames(cache, car, ShadowCache.SettleFrames));
        Assert.True(Frames(cache, car, 1));

        // A shift of 0.01 restarts the whole wait: the frame of the move and SettleFrames - 1 more
        // are false, and the next is true.
        car.Transform.Position += new Vector3(0.01f, 0, 0);
        Assert.False(Frames(cache, car, 1));
        Assert.False(Frames(cache, car, ShadowCache.SettleFrames - 1));
        Assert.True(Frames(cache, car, 1));

        // A new look (another mesh) is a new shadow: it waits again.
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, new Vector3(2, 1, 1), Color.White);
        car.Mesh = b.Build();
        Assert.False(Frames(cache, car, 1));
    }

    [Fact]
    public void Static_scenery_is_in_the_kept_layer_from_the_first_frame()
    {
        using var w = new TestWorld();
        Assert.True(Frames(new ShadowCache(), Caster(Vector3.Zero, isStatic: true), 1));
    }

    private static ShadowCache.Key Key(Vector3? sun = null, Vector3? centre = null, float half = 55f, int size = 1024, int casters = 10, int signature = 7) =>
        new(sun ?? new Vector3(-0.4f, -1f, 0.3f), centre ?? new Vector3(1, 2, 3), half, size, casters, signature);

    /// <summary>
    /// Each row differs from the default Key() in what it names; the quality row alters half and
    /// size together. The step of 6.875 is 64 texels of a square 110 wide with 1024 texels a side.
    /// </summary>
    public static TheoryData<string, ShadowCache.Key> Changes => new()
    {
        { "the sun turns", Key(sun: new Vector3(-0.5f, -1f, 0.3f)) },
        { "the square steps on", Key(centre: new Vector3(1, 2, 3 + 6.875f)) },
        { "the quality changes its side", Key(half: 75f, size: 2048) },
        { "a caster comes or goes", Key(casters: 11) },
        { "a caster moves or changes its mesh", Key(signature: 8) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_kept_layer_is_drawn_again_when_what_it_shows_changes_and_only_then(string why, ShadowCache.Key changed)
    {
        var cache = new ShadowCache();
        // NeedsRedraw also records the key it is asked about: the first call finds none and says
        // true, the same key again says false. A caller that asks twice before drawing would miss
        // the redraw.
        Assert.True(cache.NeedsRedraw(Key()));
        Assert.False(cache.NeedsRedraw(Key()));
        Assert.True(cache.NeedsRedraw(changed), why);
        Assert.False(cache.NeedsRedraw(changed), why);
        // Invalidate drops the recorded key, so even an unchanged key asks for a redraw.
        cache.Invalidate();
        Assert.True(cache.NeedsRedraw(changed), "after its texture was remade");
    }

    [Fact]
    public void The_square_steps_in_whole_texels_and_holds_between_steps()
    {
        float step = ShadowCache.Step(55f, 1024);
        // The square reaches 55 to both sides, so it is 110 wide and a texel is about 0.107. Steps
        // of a fraction of a texel would make shadow edges shimmer as the square moves.
        float texel = 110f / 1024;
        Assert.Equal(MathF.Round(step / texel), step / texel, 3);
        Assert.True(step > 5f && step < 8f, $"step {step}");

        var focus = new Vector3(2 * step + 0.2f, -step - 0.2f, 6 * step);
        var a = ShadowCache.Snap(focus, step);
        // A move of 0.3 stays within the same step, which is over 5 long, while a move of one full
        // step has to change the centre.
        Assert.Equal(a, ShadowCache.Snap(focus + new Vector3(0.3f, -0.3f, 0.3f), step));
        Assert.NotEqual(a, ShadowCache.Snap(focus + new Vector3(step, 0, 0), step));
        Assert.True(Vector3.Distance(a, focus) <= step, "the centre stays near the focus");
    }

    [Fact]
    public void The_layers_signature_follows_its_casters_not_their_order()
    {
        using var w = new TestWorld();
        var a = Caster(new Vector3(0, 0, 0), isStatic: true);
        var b = Caster(new Vector3(5, 0, 0), isStatic: true);
        // Signatures are added up, so the total is the same in either order; moving one caster by
        // 1 must still change it.
        int before = ShadowCache.Signature(a) + ShadowCache.Signature(b);
        Assert.Equal(before, ShadowCache.Signature(b) + ShadowCache.Signature(a));
        b.Transform.Position = new Vector3(5, 0, 1);
        Assert.NotEqual(before, ShadowCache.Signature(a) + ShadowCache.Signature(b));
    }

    [Fact]
    public void MoversRectsJoinWhereCheapAndCoverEveryTexelTheyHeld()
    {
        // A person's parts overlap, a car stands near them, another car is across the map; one rectangle is empty.
        var rects = new List<(int x, int y, int w, int h)>
        {
            (100, 100, 10, 20), (104, 110, 8, 20), (120, 100, 30, 16), (900, 900, 40, 40), (500, 500, 0, 8), (102, 96, 6, 6),
        };
        // MergeRects edits the list in place, so the input is copied first to compare against.
        var before = rects.ToList();
        // With a slack of 4096 texels the four near rectangles join: their common bounds, 100 to
        // 150 by 96 to 130, cover 1700. Bounds that reach the one at 900 would cover over 700,000,
        // so it stays alone, and the empty one disappears.
        ShadowCache.MergeRects(rects, 64 * 64);

        Assert.Equal(2, rects.Count);
        Assert.Contains((900, 900, 40, 40), rects);
        foreach (var (x, y, w, h) in before.Where(r => r.w > 0 && r.h > 0))
            Assert.Contains(rects, m => m.x <= x && m.y <= y && m.x + m.w >= x + w && m.y + m.h >= y + h);
        // Without slack only rectangles whose join wastes nothing merge: these two stay apart.
        var apart = new List<(int x, int y, int w, int h)> { (0, 0, 10, 10), (20, 0, 10, 10) };
        // Joined they would cover 30 x 10 = 300 where the two hold 200, and the wasted 100 is more
        // than a slack of 0.
        ShadowCache.MergeRects(apart, 0);
        Assert.Equal(2, apart.Count);
    }
}
