using RuaLivre.Engine;

namespace RuaLivre.Game.Core;

/// <summary>The settings of a map: applies the graphics settings of the game state to the engine.</summary>
public sealed partial class Settings : Component
{
    /// <summary>Object name of the scene's sun.</summary>
    public const string SunName = "Directional Light";

    /// <summary>Fog from the render distance: 82..127 m at 140 m or less, up to 190..352 m at 500 m or more.</summary>
    public static (float start, float end) FogFor(float renderDistance)
    {
        float t = Math.Clamp((renderDistance - 140f) / 360f, 0f, 1f);
        return (82f + 108f * t, 127f + 225f * t);
    }
}
