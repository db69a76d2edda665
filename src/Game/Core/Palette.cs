using RuaLivre.Engine;

namespace RuaLivre.Game.Core;

/// <summary>The colours of the city (warm facades, dark asphalt, pale concrete) and of the parts every vehicle and figure shares.</summary>
public static class Palette
{
    public static readonly Color Asphalt = Color.Hex("#3a3d44");
    public static readonly Color LaneWhite = Color.Hex("#e9e6da");
    public static readonly Color LaneYellow = Color.Hex("#f2c230");
    public static readonly Color Sidewalk = Color.Hex("#b9b4a8");
    public static readonly Color Curb = Color.Hex("#8f8a80");
    public static readonly Color Grass = Color.Hex("#6fa64a");
    public static readonly Color GrassDark = Color.Hex("#5a8f3c");
    public static readonly Color Trunk = Color.Hex("#6b4a2f");
    public static readonly Color Leaves = Color.Hex("#3f8a3a");
    public static readonly Color LeavesLight = Color.Hex("#5aa546");
    public static readonly Color Pole = Color.Hex("#4a4f57");
    public static readonly Color Window = Color.Hex("#9fc3da");
    public static readonly Color WindowFrame = Color.Hex("#e7e1d3");
    public static readonly Color Roof = Color.Hex("#7b7f86");

    public static readonly Color[] Facades =
    [
        Color.Hex("#e8d5b0"), Color.Hex("#d98b5f"), Color.Hex("#f0e6d2"), Color.Hex("#a9c3c9"),
        Color.Hex("#e3b35a"), Color.Hex("#c96e5a"), Color.Hex("#9fb18a"), Color.Hex("#d4c4e0"),
        Color.Hex("#f2a97e"), Color.Hex("#b8b0a2"), Color.Hex("#7fa7c4"), Color.Hex("#e9c8c0"),
    ];

    // One tyre, rim and chrome for the cars, the motorcycles and the stand-in models alike.
    public static readonly Color Tyre = Color.Hex("#1d1e22");
    public static readonly Color Rim = Color.Hex("#c9ccd2");
    public static readonly Color Chrome = Color.Hex("#d7dbe0");
    public static readonly Color Steel = Color.Hex("#9aa0a8");
    /// <summary>Near-black small parts: grips, levers, the eyes of the figures.</summary>
    public static readonly Color DarkTrim = Color.Hex("#1b1c20");
}
