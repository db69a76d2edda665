using Raylib_cs;

namespace RuaLivre.Engine.RaylibHost;

internal static class Draw
{
    public static Raylib_cs.Color ToRl(Engine.Color c) => new(c.R8, c.G8, c.B8, c.A8);
    public static Raylib_cs.Color ToRl(Engine.Color c, float alpha) => new(c.R8, c.G8, c.B8, (byte)Math.Clamp((int)MathF.Round(c.A * alpha * 255f), 0, 255));
}

/// <summary>The game's two faces (regular and bold), loaded large with Latin-1 and typographic punctuation.</summary>
internal sealed class Fonts : IDisposable
{
    private const int AtlasSize = 96;
    private bool loaded;

    public Font Regular;
    public Font Bold;

    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        list.AddRange(['–', '—', '“', '”', '‘', '’', '•', '€', '…', '‹', '›', '«', '»', '°', '·']);
        return list.Distinct().ToArray();
    }

    public void Load()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts");
        var cps = Codepoints();
        Regular = LoadOne(Path.Combine(dir, "OpenSans-Regular.ttf"), cps);
        Bold = LoadOne(Path.Combine(dir, "OpenSans-Bold.ttf"), cps);
        if (Bold.Texture.Id == 0) Bold = Regular;
        loaded = true;
    }

    private static Font LoadOne(string path, int[] cps)
    {
        if (!File.Exists(path))
        {
            Console.Error.WriteLine($"font missing: {path}; falling back to Raylib's built-in font");
            return Raylib.GetFontDefault();
        }
        var f = Raylib.LoadFontEx(path, AtlasSize, cps, cps.Length);
        // Small labels sample the big atlas far down; mipmaps keep them from shimmering.
        Raylib.GenTextureMipmaps(ref f.Texture);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        return f;
    }

    public void Dispose()
    {
        if (!loaded) return;
        var def = Raylib.GetFontDefault();
        if (Regular.Texture.Id != def.Texture.Id) Raylib.UnloadFont(Regular);
        if (Bold.Texture.Id != Regular.Texture.Id && Bold.Texture.Id != def.Texture.Id) Raylib.UnloadFont(Bold);
        loaded = false;
    }
}
