namespace RuaLivre.Engine;

/// <summary>The objects of one loaded scene.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = new();
    public Scene(string name) { Name = name; }
    public string Name { get; }
    public IReadOnlyList<GameObject> Roots => roots;
    internal void AddRoot(GameObject go) { if (!roots.Contains(go)) roots.Add(go); go.Scene = this; }
    internal void RemoveRoot(GameObject go) => roots.Remove(go);
}

/// <summary>A background scene load: progress climbs to 0.9, holds until activation is allowed, then the scene replaces the current one.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string name, IEnumerator<float>? prepare) { SceneName = name; this.prepare = prepare; }
    internal IEnumerator<float>? prepare;
    internal int frames;
    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool AllowSceneActivation { get; set; } = true;
    public bool IsDone { get; internal set; }
}

/// <summary>Scenes registered by name with a builder; loads replace the current scene.</summary>
public sealed class SceneManager
{
    /// <summary>Describes a scene: a builder that creates its objects, and optional preparation work spread over frames.</summary>
    public sealed record Definition(string Name, Action Build, Func<IEnumerable<float>>? Prepare = null);

    private readonly Runtime runtime;
    private readonly Dictionary<string, Definition> definitions = new();
    private readonly Scene persistent = new("DontDestroyOnLoad");
    private string? pendingLoad;
    private readonly List<SceneLoad> backgroundLoads = new();

    /// <summary>Frames a background load takes at least, so progress is visible even for light scenes.</summary>
    public int MinimumLoadFrames { get; set; } = 12;

    internal SceneManager(Runtime runtime)
    {
        this.runtime = runtime;
        ActiveScene = new Scene("");
    }

    public Scene ActiveScene { get; private set; }
    public string ActiveSceneName => ActiveScene.Name;
    public Scene PersistentScene => persistent;
    public event Action<string>? SceneLoaded;

    public void Register(string name, Action build, Func<IEnumerable<float>>? prepare = null) =>
        definitions[name] = new Definition(name, build, prepare);

    public bool IsRegistered(string name) => definitions.ContainsKey(name);

    /// <summary>Replaces the current scene at the start of the next frame.</summary>
    public void LoadScene(string name)
    {
        if (!definitions.ContainsKey(name)) throw new ArgumentException($"Unknown scene '{name}'.");
        pendingLoad = name;
    }

    /// <summary>Loads in the background; the caller may hold activation with AllowSceneActivation = false.</summary>
    public SceneLoad LoadSceneAsync(string name)
    {
        if (!definitions.TryGetValue(name, out var def)) throw new ArgumentException($"Unknown scene '{name}'.");
        var load = new SceneLoad(name, def.Prepare?.Invoke().GetEnumerator());
        backgroundLoads.Add(load);
        return load;
    }

    /// <summary>Builds a scene now, replacing the current one (start-up and tests).</summary>
    public void LoadSceneNow(string name)
    {
        if (!definitions.TryGetValue(name, out var def)) throw new ArgumentException($"Unknown scene '{name}'.");
        var old = ActiveScene;
        foreach (var root in old.Roots.ToArray()) runtime.DestroyImmediate(root);
        ActiveScene = new Scene(name);
        using (runtime.DeferActivation())
        {
            def.Build();
        }
        SceneLoaded?.Invoke(name);
    }

    internal void ProcessLoads()
    {
        if (pendingLoad != null)
        {
            var name = pendingLoad;
            pendingLoad = null;
            backgroundLoads.Clear();
            LoadSceneNow(name);
        }
        for (int i = 0; i < backgroundLoads.Count; i++)
        {
            var load = backgroundLoads[i];
            load.frames++;
            if (load.Progress < 0.9f)
            {
                float work = 1f;
                if (load.prepare != null)
                {
                    if (load.prepare.MoveNext()) work = Math.Clamp(load.prepare.Current, 0f, 1f);
                    else load.prepare = null;
                }
                float byFrames = Math.Min(1f, load.frames / (float)Math.Max(1, MinimumLoadFrames));
                load.Progress = 0.9f * Math.Min(load.prepare == null ? 1f : work, byFrames);
                if (load.Progress < 0.9f) continue;
                load.Progress = 0.9f;
            }
            if (!load.AllowSceneActivation) continue;
            backgroundLoads.RemoveAt(i);
            LoadSceneNow(load.SceneName);
            load.Progress = 1f;
            load.IsDone = true;
            return;
        }
    }

    internal void MakePersistent(GameObject root)
    {
        if (root.Scene == persistent) return;
        root.Scene.RemoveRoot(root);
        persistent.AddRoot(root);
        SetScene(root, persistent);
    }

    private static void SetScene(GameObject go, Scene s)
    {
        go.Scene = s;
        foreach (var c in go.Transform.Children) SetScene(c.GameObject, s);
    }

    internal void ForgetPersistent(GameObject go) => persistent.RemoveRoot(go);

    public IEnumerable<GameObject> AllRoots()
    {
        foreach (var r in persistent.Roots.ToArray()) yield return r;
        foreach (var r in ActiveScene.Roots.ToArray()) yield return r;
    }
}

/// <summary>Object templates: factory functions registered by name, so the network can create one by its name.</summary>
public sealed class TemplateRegistry
{
    private readonly Runtime runtime;
    private readonly Dictionary<string, Func<GameObject>> templates = new();
    internal TemplateRegistry(Runtime runtime) { this.runtime = runtime; }

    public void Register(string name, Func<GameObject> build) => templates[name] = build;
    public bool Has(string name) => templates.ContainsKey(name);
    public IEnumerable<string> Names => templates.Keys;

    /// <summary>Builds the template at a pose; its components wake only once the whole object is built and placed.</summary>
    public GameObject Instantiate(string name, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
    {
        if (!templates.TryGetValue(name, out var build)) throw new ArgumentException($"Unknown template '{name}'.");
        using (runtime.DeferActivation())
        {
            var go = build();
            go.Transform.SetPositionAndRotation(position, rotation);
            return go;
        }
    }
}
