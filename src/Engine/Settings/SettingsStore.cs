using System.Text.Json;
using System.Text.Json.Nodes;

namespace RuaLivre.Engine;

/// <summary>
/// Persistent typed key-value store in one JSON file. Writes go to a temporary file that is then
/// renamed over the old one, so a crash mid-write leaves the previous file whole. A damaged file is
/// kept aside under another name, reported, and replaced by defaults.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";
    public const string EnvironmentVariable = "RUALIVRE_SETTINGS_DIR";

    private readonly Dictionary<string, int> ints = new();
    private readonly Dictionary<string, float> floats = new();
    private readonly Dictionary<string, string> strings = new();
    private bool dirty;

    /// <summary>Test hook: runs after the temporary file is written and before it replaces the real one.</summary>
    internal Action? BeforeReplace;

    public SettingsStore(string folder)
    {
        Folder = folder;
        Path = System.IO.Path.Combine(folder, FileName);
        Load();
    }

    public string Folder { get; }
    public string Path { get; }
    /// <summary>Set when the file on disk could not be read; says what happened and where the old file went.</summary>
    public string? LoadProblem { get; private set; }

    /// <summary>The folder used when no option names one: $RUALIVRE_SETTINGS_DIR, else the user's config folder.</summary>
    public static string DefaultFolder()
    {
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return env;
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(baseDir)) baseDir = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return System.IO.Path.Combine(baseDir, "RuaLivre");
    }

    public bool HasKey(string key) => ints.ContainsKey(key) || floats.ContainsKey(key) || strings.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) ? v : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => floats.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value) { Remove(key); ints[key] = value; dirty = true; }
    public void SetFloat(string key, float value) { Remove(key); floats[key] = value; dirty = true; }
    public void SetString(string key, string value) { Remove(key); strings[key] = value ?? ""; dirty = true; }

    public void DeleteKey(string key) { if (Remove(key)) dirty = true; }
    public void DeleteAll() { ints.Clear(); floats.Clear(); strings.Clear(); dirty = true; }

    private bool Remove(string key) => ints.Remove(key) | floats.Remove(key) | strings.Remove(key);

    /// <summary>Writes the store to disk if anything changed since the last flush.</summary>
    public void Flush()
    {
        if (!dirty && File.Exists(Path)) return;
        Directory.CreateDirectory(Folder);
        var root = new JsonObject
        {
            ["version"] = 1,
            ["int"] = ToJson(ints, v => JsonValue.Create(v)),
            ["float"] = ToJson(floats, v => JsonValue.Create(v)),
            ["string"] = ToJson(strings, v => JsonValue.Create(v)),
        };
        var tmp = Path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            using var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true });
            root.WriteTo(w);
            w.Flush();
            fs.Flush(true);
        }
        BeforeReplace?.Invoke();
        File.Move(tmp, Path, true);
        dirty = false;
    }

    private static JsonObject ToJson<T>(Dictionary<string, T> d, Func<T, JsonNode?> f)
    {
        var o = new JsonObject();
        foreach (var (k, v) in d.OrderBy(p => p.Key, StringComparer.Ordinal)) o[k] = f(v);
        return o;
    }

    private void Load()
    {
        // A leftover temporary file means a write never finished: the real file is still the good one.
        try { if (File.Exists(Path + ".tmp")) File.Delete(Path + ".tmp"); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        if (!File.Exists(Path)) return;
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(Path)) as JsonObject ?? throw new JsonException("not an object");
            Read(node, "int", n => n.GetValue<int>(), ints);
            Read(node, "float", n => n.GetValue<float>(), floats);
            Read(node, "string", n => n.GetValue<string>(), strings);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException or ArgumentException or UnauthorizedAccessException)
        {
            ints.Clear(); floats.Clear(); strings.Clear();
            var aside = Path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            try { File.Move(Path, aside, true); } catch (IOException) { aside = "(could not move it)"; } catch (UnauthorizedAccessException) { aside = "(could not move it)"; }
            LoadProblem = $"Settings file {Path} was damaged ({e.Message}); kept it as {aside} and started from defaults.";
            dirty = true;
        }
    }

    private static void Read<T>(JsonObject root, string section, Func<JsonNode, T> get, Dictionary<string, T> into)
    {
        if (root[section] is not JsonObject o) return;
        foreach (var (k, v) in o)
            if (v != null) into[k] = get(v);
    }
}

/// <summary>Static view of the current runtime's settings store, for game code.</summary>
public static class Prefs
{
    private static SettingsStore S => Runtime.Current.Settings ?? throw new InvalidOperationException("No settings store.");
    public static bool HasKey(string key) => S.HasKey(key);
    public static int GetInt(string key, int def = 0) => S.GetInt(key, def);
    public static float GetFloat(string key, float def = 0f) => S.GetFloat(key, def);
    public static string GetString(string key, string def = "") => S.GetString(key, def);
    public static void SetInt(string key, int v) => S.SetInt(key, v);
    public static void SetFloat(string key, float v) => S.SetFloat(key, v);
    public static void SetString(string key, string v) => S.SetString(key, v);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void Save() => S.Flush();
}
