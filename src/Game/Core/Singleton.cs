using System.Runtime.CompilerServices;
using RuaLivre.Engine;

namespace RuaLivre.Game.Core;

/// <summary>
/// The one instance of a component type in each runtime. Kept per runtime rather than in a static field,
/// so a new runtime (a test, a restart) starts with none and runtimes side by side never see each other's.
/// </summary>
public sealed class Singleton<T> where T : Component
{
    private readonly ConditionalWeakTable<Runtime, T> instances = new();

    /// <summary>The current runtime's instance while it is alive.</summary>
    public T? Instance => Runtime.HasCurrent && instances.TryGetValue(Runtime.Current, out var c) && !c.IsDestroyed ? c : null;

    /// <summary>Makes <paramref name="c"/> the instance of its runtime; the latest one wins.</summary>
    public void Set(T c) => instances.AddOrUpdate(c.GameObject.Runtime, c);

    /// <summary>
    /// The first instance stays: a second one has its object destroyed (at once, or at the end of the frame
    /// when <paramref name="immediate"/> is false) and the caller gets false, to return before doing anything.
    /// </summary>
    public bool Claim(T c, bool immediate = true)
    {
        var rt = c.GameObject.Runtime;
        if (instances.TryGetValue(rt, out var first) && first != c && !first.IsDestroyed)
        {
            if (immediate) rt.DestroyImmediate(c.GameObject);
            else rt.Destroy(c.GameObject);
            return false;
        }
        instances.AddOrUpdate(rt, c);
        return true;
    }

    /// <summary>Whether <paramref name="c"/> is its runtime's instance.</summary>
    public bool Is(T c) => instances.TryGetValue(c.GameObject.Runtime, out var cur) && cur == c;

    /// <summary>Forgets <paramref name="c"/> if it is the instance (from its OnDestroy).</summary>
    public void Clear(T c)
    {
        if (Is(c)) instances.Remove(c.GameObject.Runtime);
    }
}

/// <summary>
/// What the game would otherwise keep in a static, one value per runtime: made on first use, gone with its runtime.
/// </summary>
public static class PerRuntime<T> where T : class, new()
{
    private static readonly ConditionalWeakTable<Runtime, T> values = new();

    public static T Of(Runtime runtime) => values.GetValue(runtime, static _ => new T());
    public static T Current => Of(Runtime.Current);
}
