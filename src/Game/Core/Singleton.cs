using RuaLivre.Engine;

namespace RuaLivre.Game.Core;

public static class Singleton
{
    /// <summary>An instance counts only while alive and in the running game (tests start new runtimes).</summary>
    public static bool IsLive(Component? c) =>
        c != null && !c.IsDestroyed && Runtime.HasCurrent && c.GameObject.Runtime == Runtime.Current;
}
