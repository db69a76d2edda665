using RuaLivre.Engine;

namespace RuaLivre.Game.Core;

/// <summary>The local player's in-game interface, made known by the map's start, for the parts that hide it for a moment (a fall).</summary>
public static class GameCanvas
{
    private sealed class Slot { public GameObject? Canvas; }

    public static GameObject? Current
    {
        get => PerRuntime<Slot>.Current.Canvas is { IsDestroyed: false } c ? c : null;
        set => PerRuntime<Slot>.Current.Canvas = value;
    }
}
