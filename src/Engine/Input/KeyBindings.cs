namespace RuaLivre.Engine;

/// <summary>
/// The player's bindings: which physical key or gamepad button stands for each key or button the game
/// reads. The game keeps asking for its own keys (W, Space...); the host passes every device press through
/// here, so a rebinding works for every action at once. Stored in the settings store, one key per binding.
/// </summary>
public sealed class KeyBindings
{
    private readonly Dictionary<Key, Key> keys = new();
    private readonly Dictionary<PadButton, PadButton> pads = new();

    public const string KeyPrefix = "KeyBinding.", PadPrefix = "PadBinding.";

    /// <summary>Raised after any binding changed, so that held inputs can be let go.</summary>
    public event Action? Changed;

    /// <summary>Goes up with every change, so texts that name keys can tell when to be rewritten.</summary>
    public int Version { get; private set; }

    private void Change()
    {
        Version++;
        Changed?.Invoke();
    }

    /// <summary>The physical key that gives the game's <paramref name="action"/> key (itself unless rebound).</summary>
    public Key PhysicalFor(Key action) => keys.TryGetValue(action, out var k) ? k : action;
    public PadButton PhysicalFor(PadButton action) => pads.TryGetValue(action, out var b) ? b : action;

    /// <summary>
    /// Binds <paramref name="action"/> to <paramref name="physical"/>. When that key already gives another
    /// game key, the two swap: the other takes the action's old key, so no action is left without one.
    /// Returns the game key that moved (None when none did).
    /// </summary>
    public Key Bind(Key action, Key physical)
    {
        if (action == Key.None || physical == Key.None) return Key.None;
        var old = PhysicalFor(action);
        var other = Translate(physical);
        if (other == action || old == physical) other = Key.None;
        Set(keys, action, physical);
        if (other != Key.None) Set(keys, other, old);
        Change();
        return other;
    }

    /// <summary>As the key binding, for gamepad buttons; returns the button that moved, or null.</summary>
    public PadButton? Bind(PadButton action, PadButton physical)
    {
        var old = PhysicalFor(action);
        var other = Translate(physical);
        if (other == action || old == physical) other = null;
        Set(pads, action, physical);
        if (other is PadButton o) Set(pads, o, old);
        Change();
        return other;
    }

    private static void Set<T>(Dictionary<T, T> map, T action, T physical) where T : struct
    {
        if (EqualityComparer<T>.Default.Equals(action, physical)) map.Remove(action); else map[action] = physical;
    }

    public void ResetAll()
    {
        keys.Clear();
        pads.Clear();
        Change();
    }

    /// <summary>The game key a physical key press means; None for a key whose action moved to another key.</summary>
    public Key Translate(Key physical)
    {
        foreach (var (action, p) in keys) if (p == physical) return action;
        return keys.ContainsKey(physical) ? Key.None : physical;
    }

    public PadButton? Translate(PadButton physical)
    {
        foreach (var (action, p) in pads) if (p == physical) return action;
        return pads.ContainsKey(physical) ? null : physical;
    }

    /// <summary>
    /// Reads the stored bindings of the given actions, and of any other key or button a swap moved; a stored
    /// value that is no key or button falls back to the default (the store logs it). Two game keys stored on
    /// one physical key (a file from before swaps, or edited by hand) are put right by a swap.
    /// </summary>
    public void Load(SettingsStore store, IEnumerable<Key> actionKeys, IEnumerable<PadButton> actionButtons)
    {
        keys.Clear();
        pads.Clear();
        int lastKey = Enum.GetValues<Key>().Max(k => (int)k), lastPad = Enum.GetValues<PadButton>().Max(b => (int)b);
        var listedKeys = actionKeys.ToHashSet();
        var listedPads = actionButtons.ToHashSet();
        foreach (var a in Enum.GetValues<Key>())
        {
            if (a == Key.None || !listedKeys.Contains(a) && !store.HasKey(KeyPrefix + a)) continue;
            var p = (Key)store.GetInt(KeyPrefix + a, (int)a, 1, lastKey);
            if (p != a) keys[a] = p;
        }
        foreach (var a in Enum.GetValues<PadButton>())
        {
            if (!listedPads.Contains(a) && !store.HasKey(PadPrefix + a)) continue;
            var p = (PadButton)store.GetInt(PadPrefix + a, (int)a, 0, lastPad);
            if (p != a) pads[a] = p;
        }
        Untangle(keys, Enum.GetValues<Key>().Where(k => k != Key.None), store.Log);
        Untangle(pads, Enum.GetValues<PadButton>(), store.Log);
        Change();
    }

    /// <summary>
    /// Every physical key gives at most one game key: a game key whose physical key another holds takes a
    /// key nobody gives any more, its own first.
    /// </summary>
    private static void Untangle<T>(Dictionary<T, T> map, IEnumerable<T> all, Action<string>? log) where T : struct
    {
        T For(T a) => map.TryGetValue(a, out var p) ? p : a;
        var holder = new Dictionary<T, T>();
        var crowded = new List<T>();
        // A stored binding wins over a key left where it was.
        foreach (var a in all.OrderBy(a => map.ContainsKey(a) ? 0 : 1))
            if (!holder.TryAdd(For(a), a)) crowded.Add(a);
        if (crowded.Count == 0) return;
        var free = all.Where(p => !holder.ContainsKey(p)).ToList();
        foreach (var a in crowded)
        {
            int i = free.Contains(a) ? free.IndexOf(a) : 0;
            if (free.Count == 0) { map.Remove(a); continue; }
            log?.Invoke($"stored binding of {a} shares {For(a)} with {holder[For(a)]}: moved to {free[i]}");
            Set(map, a, free[i]);
            free.RemoveAt(i);
        }
    }

    /// <summary>Writes the bindings of the given actions (defaults as the key itself) and of any other key or button moved by a swap.</summary>
    public void Save(SettingsStore store, IEnumerable<Key> actionKeys, IEnumerable<PadButton> actionButtons)
    {
        var listedKeys = actionKeys.ToHashSet();
        var listedPads = actionButtons.ToHashSet();
        foreach (var a in Enum.GetValues<Key>())
        {
            if (a == Key.None) continue;
            if (listedKeys.Contains(a) || keys.ContainsKey(a)) store.SetInt(KeyPrefix + a, (int)PhysicalFor(a));
            else if (store.HasKey(KeyPrefix + a)) store.DeleteKey(KeyPrefix + a);
        }
        foreach (var a in Enum.GetValues<PadButton>())
        {
            if (listedPads.Contains(a) || pads.ContainsKey(a)) store.SetInt(PadPrefix + a, (int)PhysicalFor(a));
            else if (store.HasKey(PadPrefix + a)) store.DeleteKey(PadPrefix + a);
        }
    }
}
