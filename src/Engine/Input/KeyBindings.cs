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

    public void Bind(Key action, Key physical)
    {
        if (action == Key.None || physical == Key.None) return;
        if (physical == action) keys.Remove(action); else keys[action] = physical;
        Change();
    }

    public void Bind(PadButton action, PadButton physical)
    {
        if (physical == action) pads.Remove(action); else pads[action] = physical;
        Change();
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

    /// <summary>Reads the stored bindings of the given actions; a stored value that is no key or button falls back to the default (the store logs it).</summary>
    public void Load(SettingsStore store, IEnumerable<Key> actionKeys, IEnumerable<PadButton> actionButtons)
    {
        keys.Clear();
        pads.Clear();
        int lastKey = Enum.GetValues<Key>().Max(k => (int)k), lastPad = Enum.GetValues<PadButton>().Max(b => (int)b);
        foreach (var a in actionKeys)
        {
            var p = (Key)store.GetInt(KeyPrefix + a, (int)a, 1, lastKey);
            if (p != a) keys[a] = p;
        }
        foreach (var a in actionButtons)
        {
            var p = (PadButton)store.GetInt(PadPrefix + a, (int)a, 0, lastPad);
            if (p != a) pads[a] = p;
        }
        Change();
    }

    /// <summary>Writes the bindings of the given actions; defaults are written as the key itself.</summary>
    public void Save(SettingsStore store, IEnumerable<Key> actionKeys, IEnumerable<PadButton> actionButtons)
    {
        foreach (var a in actionKeys) store.SetInt(KeyPrefix + a, (int)PhysicalFor(a));
        foreach (var a in actionButtons) store.SetInt(PadPrefix + a, (int)PhysicalFor(a));
    }
}
