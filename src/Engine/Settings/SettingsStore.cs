using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace RuaLivre.Engine;

/// <summary>
/// Persistent typed key-value store in one JSON file, with an "int", a "float" and a "string" section.
/// Writes go to a temporary file of this process that is then renamed over the old one, so a crash
/// mid-write leaves the previous file whole and two games on one machine never share a half-written file.
/// A bad value costs only its own key; a file that is not a settings file at all is kept aside under a
/// unique name. A store that cannot write keeps its values in memory, says so once and tries again at the
/// next flush.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";
    public const string EnvironmentVariable = "RUALIVRE_SETTINGS_DIR";
    /// <summary>A real settings file is a few kilobytes; anything this big is not one and is not read.</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;
    /// <summary>A temporary file this old is a leftover even when its process id has been reused.</summary>
    private static readonly TimeSpan StaleTemp = TimeSpan.FromMinutes(10);

    private readonly Dictionary<string, int> ints = new();
    private readonly Dictionary<string, float> floats = new();
    private readonly Dictionary<string, string> strings = new();
    // Keys set or deleted in this run; they win over the file when an unreadable file becomes readable.
    private readonly HashSet<string> touched = new();
    private readonly HashSet<string> rangeReported = new();
    private readonly Action<string> log;
    private readonly Func<string, string> readText;
    private readonly string tempPrefix;
    private int writes;
    private bool dirty;
    private bool clearedAll;
    // The file exists but could not be read: never replace it with what this run holds alone.
    private bool unreadable;

    /// <summary>Test hook: runs after the temporary file is written and before it replaces the real one.</summary>
    internal Action? BeforeReplace;

    public SettingsStore(string folder, Action<string>? log = null) : this(folder, log, null) { }

    internal SettingsStore(string folder, Action<string>? log, Func<string, string>? readText)
    {
        Folder = folder;
        Path = System.IO.Path.Combine(folder, FileName);
        this.log = log ?? (line => Console.Error.WriteLine("settings: " + line));
        this.readText = readText ?? File.ReadAllText;
        tempPrefix = $"{Path}.{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..8]}";
        RemoveStaleTemps();
        Load();
    }

    public string Folder { get; }
    public string Path { get; }
    /// <summary>Reports a stored value that was put right, on the store's own log.</summary>
    public void Log(string line) => log(line);
    /// <summary>Set when the file on disk could not be used whole: what happened and where the old file went.</summary>
    public string? LoadProblem { get; private set; }
    /// <summary>Set while the last write failed; cleared by the next write that succeeds.</summary>
    public string? WriteProblem { get; private set; }
    /// <summary>How many times writing started to fail (a run of failures counts once), for screens that say so once.</summary>
    public int WriteFailures { get; private set; }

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

    /// <summary>A stored value outside min..max is treated as damage: the default, and one log line.</summary>
    public int GetInt(string key, int defaultValue, int min, int max)
    {
        if (!ints.TryGetValue(key, out var v)) return defaultValue;
        if (v >= min && v <= max) return v;
        OutOfRange(key, v.ToString(CultureInfo.InvariantCulture), $"{min}..{max}", defaultValue.ToString(CultureInfo.InvariantCulture));
        return defaultValue;
    }

    /// <inheritdoc cref="GetInt(string, int, int, int)"/>
    public float GetFloat(string key, float defaultValue, float min, float max)
    {
        if (!floats.TryGetValue(key, out var v)) return defaultValue;
        if (v >= min && v <= max) return v;
        OutOfRange(key, v.ToString(CultureInfo.InvariantCulture), $"{min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}",
            defaultValue.ToString(CultureInfo.InvariantCulture));
        return defaultValue;
    }

    private void OutOfRange(string key, string value, string range, string def)
    {
        if (rangeReported.Add(key)) log($"\"{key}\" = {value} in {Path} is outside {range}; using {def}");
    }

    public void SetInt(string key, int value) { Remove(key); ints[key] = value; Touch(key); }

    /// <summary>Infinity and NaN cannot be written to the file, so they are refused and the old value stays.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            log($"refused \"{key}\" = {value.ToString(CultureInfo.InvariantCulture)}: not a finite number; keeping {(HasKey(key) ? "the old value" : "no value")}");
            return;
        }
        Remove(key);
        floats[key] = value;
        Touch(key);
    }

    public void SetString(string key, string value) { Remove(key); strings[key] = value ?? ""; Touch(key); }

    public void DeleteKey(string key) { if (Remove(key)) Touch(key); }
    public void DeleteAll() { ints.Clear(); floats.Clear(); strings.Clear(); clearedAll = true; dirty = true; }

    private void Touch(string key) { touched.Add(key); rangeReported.Remove(key); dirty = true; }

    private bool Remove(string key) => ints.Remove(key) | floats.Remove(key) | strings.Remove(key);

    /// <summary>
    /// Writes the store to disk if anything changed since the last flush. Never throws for the disk's sake:
    /// false means nothing was written (reported once per run of failures), and the next flush tries again.
    /// </summary>
    public bool Flush()
    {
        if (!dirty && !unreadable && File.Exists(Path)) return true;
        if (unreadable && !Reread())
            return Failed(Directory.Exists(Path) ? "a folder stands where the file should be" : "the settings file exists but cannot be read, so it is left as it is");
        // A new name for every write: a game starting meanwhile can only ever delete a name that is never used again.
        var tempPath = $"{tempPrefix}-{++writes}.tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            var root = new JsonObject
            {
                ["version"] = 1,
                ["int"] = ToJson(ints, v => JsonValue.Create(v)),
                ["float"] = ToJson(floats, v => JsonValue.Create(v)),
                ["string"] = ToJson(strings, v => JsonValue.Create(v)),
            };
            using (var fs = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true });
                root.WriteTo(w);
                w.Flush();
                fs.Flush(true);
            }
            BeforeReplace?.Invoke();
            File.Move(tempPath, Path, true);
        }
        catch (Exception e) when (IsDiskError(e))
        {
            try { File.Delete(tempPath); } catch (Exception d) when (IsDiskError(d)) { }
            return Failed(WritePaths.Explain(tempPath, e));
        }
        dirty = false;
        if (WriteProblem != null)
        {
            WriteProblem = null;
            log($"saved to {Path} again");
        }
        return true;
    }

    private bool Failed(string reason)
    {
        if (WriteProblem == null)
        {
            WriteFailures++;
            log($"progress cannot be saved to {Path}: {reason}; the game goes on and tries again at the next change");
        }
        WriteProblem = $"cannot save to {Path}: {reason}";
        return false;
    }

    private static bool IsDiskError(Exception e) => e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    private static JsonObject ToJson<T>(Dictionary<string, T> d, Func<T, JsonNode?> f)
    {
        var o = new JsonObject();
        foreach (var (k, v) in d.OrderBy(p => p.Key, StringComparer.Ordinal)) o[k] = f(v);
        return o;
    }

    /// <summary>Deletes temporary files whose writer is gone: a game that crashed mid-write. Live games' files stay.</summary>
    private void RemoveStaleTemps()
    {
        try
        {
            if (!Directory.Exists(Folder)) return;
            foreach (var f in Directory.EnumerateFiles(Folder, FileName + ".*tmp"))
            {
                var name = System.IO.Path.GetFileName(f);
                var middle = name[FileName.Length..^".tmp".Length].TrimStart('.');
                int dash = middle.IndexOf('-');
                bool writerAlive = dash > 0 && int.TryParse(middle[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out int pid) && ProcessAlive(pid);
                if (writerAlive)
                {
                    var info = new FileInfo(f);
                    if (!info.Exists || DateTime.UtcNow - info.LastWriteTimeUtc < StaleTemp) continue;
                }
                File.Delete(f);
            }
        }
        catch (Exception e) when (IsDiskError(e)) { }
    }

    private static bool ProcessAlive(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception) { return false; }
    }

    private void Load()
    {
        if (Directory.Exists(Path))
        {
            unreadable = true;
            Report($"{Path} is a folder, not a settings file; started from defaults and left it as it is");
            return;
        }
        if (!File.Exists(Path)) return;
        // Another game may be replacing the file this very moment (Windows refuses to share it then): try a few times.
        for (int attempt = 0; ; attempt++)
        {
            long length;
            string text;
            try
            {
                length = new FileInfo(Path).Length;
                if (length > MaxFileBytes) { SetAside($"it is {length / (1024 * 1024)} MB, far too big for a settings file"); return; }
                text = readText(Path);
            }
            catch (FileNotFoundException) { return; }
            catch (Exception e) when (IsDiskError(e))
            {
                if (attempt < 2) { Thread.Sleep(50); continue; }
                unreadable = true;
                Report($"cannot read {Path} ({e.Message}); started from defaults and left it as it is");
                return;
            }
            if (Parse(text, out var damage, out var notes))
            {
                foreach (var n in notes) log(n);
                return;
            }
            // Only move a file aside that still holds what was read: a good copy may have replaced it meanwhile.
            string now;
            try { now = readText(Path); }
            catch (Exception e) when (IsDiskError(e)) { now = text; }
            if (now == text || attempt >= 2) { ints.Clear(); floats.Clear(); strings.Clear(); SetAside(damage!); return; }
            ints.Clear(); floats.Clear(); strings.Clear();
        }
    }

    /// <summary>
    /// Reads the sections into the store, key by key. False (with the reason) when the text is not a settings
    /// file at all; per-key damage only adds notes and drops that key.
    /// </summary>
    private bool Parse(string text, out string? damage, out List<string> notes)
    {
        notes = new List<string>();
        damage = null;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { damage = "not JSON: " + e.Message; return false; }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { damage = $"a JSON {doc.RootElement.ValueKind.ToString().ToLowerInvariant()} where the settings object should be"; return false; }
            var root = doc.RootElement;
            ReadSection(root, "int", "a whole number", notes, ints, (JsonElement v, out int r) => { r = 0; return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out r); });
            ReadSection(root, "float", "a finite number", notes, floats, (JsonElement v, out float r) =>
            {
                r = 0;
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > float.MaxValue) return false;
                r = (float)d;
                return true;
            });
            ReadSection(root, "string", "a text", notes, strings, (JsonElement v, out string r) => { r = v.ValueKind == JsonValueKind.String ? v.GetString()! : ""; return v.ValueKind == JsonValueKind.String; });
        }
        return true;
    }

    private delegate bool Reader<T>(JsonElement value, out T result);

    private void ReadSection<T>(JsonElement root, string section, string expected, List<string> notes, Dictionary<string, T> into, Reader<T> read)
    {
        if (!root.TryGetProperty(section, out var o)) return;
        if (o.ValueKind != JsonValueKind.Object)
        {
            notes.Add($"section \"{section}\" of {Path} is not an object; its keys use their defaults");
            return;
        }
        foreach (var p in o.EnumerateObject())
        {
            if (!read(p.Value, out var value))
            {
                notes.Add($"\"{p.Name}\" in section \"{section}\" of {Path} is {Describe(p.Value)}, not {expected}; using its default");
                continue;
            }
            if (HasKey(p.Name))
            {
                notes.Add($"\"{p.Name}\" appears more than once in {Path}; kept the first");
                continue;
            }
            into[p.Name] = value;
        }
    }

    private static string Describe(JsonElement v)
    {
        var raw = v.GetRawText();
        if (raw.Length > 40) raw = raw[..37] + "...";
        return v.ValueKind switch
        {
            JsonValueKind.Null => "null",
            JsonValueKind.Array => "a list " + raw,
            JsonValueKind.Object => "an object " + raw,
            _ => raw,
        };
    }

    /// <summary>Keeps the file beside itself under a name no other copy has, and starts from defaults.</summary>
    private void SetAside(string why)
    {
        string? aside = null;
        for (int i = 0; i < 5 && aside == null; i++)
        {
            var candidate = $"{Path}.damaged-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{Guid.NewGuid().ToString("N")[..6]}";
            try { File.Move(Path, candidate, false); aside = candidate; }
            catch (FileNotFoundException) { break; }
            catch (Exception e) when (IsDiskError(e) && !File.Exists(candidate)) { break; }
            catch (Exception e) when (IsDiskError(e)) { }
        }
        Report(aside != null
            ? $"{Path} was damaged ({why}); kept it as {aside} and started from defaults"
            : $"{Path} was damaged ({why}) and could not be moved aside; started from defaults");
        dirty = true;
    }

    private void Report(string problem)
    {
        LoadProblem = problem;
        log(problem);
    }

    /// <summary>The unreadable file may have become readable: take its keys, except those this run changed.</summary>
    private bool Reread()
    {
        if (Directory.Exists(Path)) return false;
        string text;
        try { text = File.Exists(Path) ? readText(Path) : "{}"; }
        catch (Exception e) when (IsDiskError(e)) { return false; }
        var mine = (new Dictionary<string, int>(ints), new Dictionary<string, float>(floats), new Dictionary<string, string>(strings));
        ints.Clear(); floats.Clear(); strings.Clear();
        unreadable = false;
        if (!Parse(text, out var damage, out _)) { ints.Clear(); floats.Clear(); strings.Clear(); SetAside(damage!); }
        if (clearedAll) { ints.Clear(); floats.Clear(); strings.Clear(); }
        foreach (var k in touched) Remove(k);
        foreach (var (k, v) in mine.Item1) ints[k] = v;
        foreach (var (k, v) in mine.Item2) floats[k] = v;
        foreach (var (k, v) in mine.Item3) strings[k] = v;
        unreadable = false;
        dirty = true;
        return true;
    }
}

/// <summary>Static view of the current runtime's settings store, for game code.</summary>
public static class Prefs
{
    private static SettingsStore S => Runtime.Current.Settings ?? throw new InvalidOperationException("No settings store.");
    public static bool HasKey(string key) => S.HasKey(key);
    public static int GetInt(string key, int def = 0) => S.GetInt(key, def);
    public static int GetInt(string key, int def, int min, int max) => S.GetInt(key, def, min, max);
    public static float GetFloat(string key, float def = 0f) => S.GetFloat(key, def);
    public static float GetFloat(string key, float def, float min, float max) => S.GetFloat(key, def, min, max);
    public static string GetString(string key, string def = "") => S.GetString(key, def);
    public static void SetInt(string key, int v) => S.SetInt(key, v);
    public static void SetFloat(string key, float v) => S.SetFloat(key, v);
    public static void SetString(string key, string v) => S.SetString(key, v);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void Save() => S.Flush();
}
