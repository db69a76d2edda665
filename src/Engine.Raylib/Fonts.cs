using Raylib_cs;

namespace RuaLivre.Engine.RaylibHost;

internal static class Draw
{
    public static Raylib_cs.Color ToRl(Engine.Color c) => new(c.R8, c.G8, c.B8, c.A8);
    public static Raylib_cs.Color ToRl(Engine.Color c, float alpha) => new(c.R8, c.G8, c.B8, (byte)Math.Clamp((int)MathF.Round(c.A * alpha * 255f), 0, 255));
}

/// <summary>
/// The game's two faces (regular and bold), loaded large with Latin-1 and typographic punctuation. The
/// glyphs are rasterised on a worker thread so the window shows its first frame at once; only the atlas
/// upload runs on the main thread, when <see cref="Poll"/> finds the work done. Until then labels wait.
/// </summary>
internal sealed unsafe class Fonts : IDisposable
{
    private const int AtlasSize = 96;
    private const int Padding = 4;
    private bool loaded;
    private Task<(Raster regular, Raster bold)>? pending;

    public Font Regular;
    public Font Bold;

    /// <summary>True once both faces can draw.</summary>
    public bool Ready => loaded;

    /// <summary>Glyphs and atlas of one face, made off the main thread.</summary>
    private sealed class Raster
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Atlas;
        public int Count;
        public bool Ok => Glyphs != null && Atlas.Data != null;
    }

    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        list.AddRange(['–', '—', '“', '”', '‘', '’', '•', '€', '…', '‹', '›', '«', '»', '°', '·', '∞', '−']);
        return list.Distinct().ToArray();
    }

    private static string Dir => Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts");

    /// <summary>Starts rasterising both faces in the background.</summary>
    public void BeginLoad()
    {
        if (loaded || pending != null) return;
        var cps = Codepoints();
        var regular = Task.Run(() => RasterOne(Path.Combine(Dir, "OpenSans-Regular.ttf"), cps));
        var bold = Task.Run(() => RasterOne(Path.Combine(Dir, "OpenSans-Bold.ttf"), cps));
        pending = Task.WhenAll(regular, bold).ContinueWith(_ => (regular.Result, bold.Result), TaskScheduler.Default);
    }

    /// <summary>Loads at once, waiting for the worker if one is running.</summary>
    public void Load()
    {
        if (loaded) return;
        BeginLoad();
        pending!.Wait();
        Poll();
    }

    /// <summary>Main thread: uploads the atlases once the worker has made them. True when the fonts are ready.</summary>
    public bool Poll()
    {
        if (loaded) return true;
        if (pending == null || !pending.IsCompleted) return false;
        var (r, b) = pending.Result;
        pending = null;
        Regular = Upload(r, "OpenSans-Regular.ttf");
        Bold = Upload(b, "OpenSans-Bold.ttf");
        if (Bold.Texture.Id == 0) Bold = Regular;
        loaded = true;
        return true;
    }

    private static Raster RasterOne(string path, int[] cps)
    {
        var r = new Raster { Count = cps.Length };
        if (!File.Exists(path)) return r;
        var bytes = File.ReadAllBytes(path);
        fixed (byte* data = bytes)
        fixed (int* cp = cps)
        {
            r.Glyphs = Raylib.LoadFontData(data, bytes.Length, AtlasSize, cp, cps.Length, FontType.Default);
            if (r.Glyphs == null) return r;
            Rectangle* recs = null;
            r.Atlas = Raylib.GenImageFontAtlas(r.Glyphs, &recs, cps.Length, AtlasSize, Padding, 0);
            r.Recs = recs;
            // Small labels sample the big atlas far down; mipmaps keep them from shimmering. Made here on
            // the CPU: the driver's own mipmap pass cost the main thread 80 ms the first time.
            Raylib.ImageMipmaps(ref r.Atlas);
        }
        return r;
    }

    private static Font Upload(Raster r, string name)
    {
        if (!r.Ok)
        {
            Console.Error.WriteLine($"font missing or unreadable: {Path.Combine(Dir, name)}; falling back to Raylib's built-in font");
            return Raylib.GetFontDefault();
        }
        var f = new Font
        {
            BaseSize = AtlasSize,
            GlyphCount = r.Count,
            GlyphPadding = Padding,
            Texture = Raylib.LoadTextureFromImage(r.Atlas),
            Recs = r.Recs,
            Glyphs = r.Glyphs,
        };
        Raylib.UnloadImage(r.Atlas);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        return f;
    }

    public void Dispose()
    {
        if (!loaded)
        {
            // A worker still rasterising owns its memory until it ends; the process is closing anyway.
            pending = null;
            return;
        }
        var def = Raylib.GetFontDefault();
        if (Regular.Texture.Id != def.Texture.Id) Raylib.UnloadFont(Regular);
        if (Bold.Texture.Id != Regular.Texture.Id && Bold.Texture.Id != def.Texture.Id) Raylib.UnloadFont(Bold);
        loaded = false;
    }
}
