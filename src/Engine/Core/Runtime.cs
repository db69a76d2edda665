namespace RuaLivre.Engine;

/// <summary>A system stepped with the physics at the fixed rate, after the components' FixedUpdate.</summary>
public interface IFixedStepSystem
{
    void Step(float dt);
}

/// <summary>
/// One running game: objects, scenes, time, input, UI, audio and the frame loop.
/// The host (window or test) calls <see cref="Tick"/> once per frame.
/// </summary>
public sealed class Runtime
{
    // Per flow of control rather than per process: tests run runtimes side by side on the thread pool,
    // and each sees its own (the game itself has one runtime on one thread).
    private static readonly AsyncLocal<Runtime?> current = new();
    public static Runtime Current => current.Value ?? throw new InvalidOperationException("No runtime: create one first.");
    public static bool HasCurrent => current.Value != null;

    private readonly List<Component> behaviours = new();
    private readonly List<Component> frameBuffer = new();
    // The ones with each hook, in creation order: the city holds thousands of components with none.
    private readonly List<Component> fixedUpdaters = new(), updaters = new(), lateUpdaters = new();
    private readonly List<Component> startQueue = new();
    private readonly List<Component> pendingActivation = new();
    private readonly List<(GameObject? go, Component? c, float at)> delayedDestroy = new();
    private readonly List<object> destroyQueue = new();
    private readonly List<IFixedStepSystem> fixedSystems = new();
    private int deferDepth;
    private float fixedAccumulator;

    public Runtime()
    {
        Clock = new Clock();
        Input = new InputState();
        Scenes = new SceneManager(this);
        Routines = new RoutineScheduler(this);
        Templates = new TemplateRegistry(this);
        Ui = new UiSystem(this);
        Audio = new AudioSystem();
        Render = new RenderState();
        current.Value = this;
    }

    public Clock Clock { get; }
    public InputState Input { get; }
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    public TemplateRegistry Templates { get; }
    public UiSystem Ui { get; }
    public AudioSystem Audio { get; }
    public RenderState Render { get; }
    public SettingsStore? Settings { get; set; }

    /// <summary>Size of the screen in pixels; the host sets it, headless runs use 1920x1080.</summary>
    public int ScreenWidth { get; set; } = 1920;
    public int ScreenHeight { get; set; } = 1080;

    /// <summary>Most physics steps run in one frame; a slow frame drops the rest rather than spiralling.</summary>
    public int MaxStepsPerFrame { get; set; } = 5;

    /// <summary>True on a phone or tablet build; the desktop build never is.</summary>
    public bool IsMobilePlatform { get; set; }

    /// <summary>Set when something asked the game to close (the host ends its loop).</summary>
    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;

    public void MakeCurrent() => current.Value = this;

    /// <summary>Whether the game's window is in the foreground; the host reports changes.</summary>
    public bool IsFocused { get; private set; } = true;
    public event Action<bool>? FocusChanged;

    public void SetFocused(bool focused)
    {
        if (focused == IsFocused) return;
        IsFocused = focused;
        FocusChanged?.Invoke(focused);
    }

    public void AddFixedSystem(IFixedStepSystem s) { if (!fixedSystems.Contains(s)) fixedSystems.Add(s); }
    public void RemoveFixedSystem(IFixedStepSystem s) => fixedSystems.Remove(s);

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> of real time.</summary>
    public void Tick(float realDeltaSeconds)
    {
        current.Value = this;
        Clock.BeginFrame(realDeltaSeconds);
        Scenes.ProcessLoads();
        RunStarts();

        fixedAccumulator += Clock.DeltaTime;
        int steps = 0;
        while (fixedAccumulator >= Clock.FixedDeltaTime - 1e-6f)
        {
            fixedAccumulator -= Clock.FixedDeltaTime;
            if (steps++ >= MaxStepsPerFrame) { fixedAccumulator = 0f; break; }
            FixedStep();
        }

        Clock.InFixedStep = false;
        Ui.Update();
        ForEachBehaviour(updaters, static c => c.Update());
        Routines.Tick();
        ForEachBehaviour(lateUpdaters, static c => c.LateUpdate());
        Audio.Update(Clock.UnscaledDeltaTime);
        ProcessDestroys();
        Input.EndFrame();
    }

    private void FixedStep()
    {
        Clock.InFixedStep = true;
        RunStarts();
        ForEachBehaviour(fixedUpdaters, static c => c.FixedUpdate());
        foreach (var s in fixedSystems.ToArray()) s.Step(Clock.FixedDeltaTime);
        Clock.FixedTime += Clock.FixedDeltaTime;
        Clock.InFixedStep = false;
    }

    private void ForEachBehaviour(List<Component> with, Action<Component> call)
    {
        frameBuffer.Clear();
        frameBuffer.AddRange(with);
        foreach (var c in frameBuffer)
            if (c.started && c.IsActiveAndEnabled) call(c);
    }

    private void RunStarts()
    {
        while (startQueue.Count > 0)
        {
            var batch = startQueue.ToArray();
            startQueue.Clear();
            foreach (var c in batch)
            {
                c.queuedForStart = false;
                if (c.started || c.IsDestroyed) continue;
                if (!c.IsActiveAndEnabled) continue; // starts when it is next enabled
                c.started = true;
                c.Start();
            }
        }
    }

    /// <summary>Delays Awake/OnEnable of everything created inside the scope until it ends (building templates and scenes).</summary>
    public IDisposable DeferActivation()
    {
        deferDepth++;
        return new DeferScope(this);
    }

    private sealed class DeferScope(Runtime rt) : IDisposable
    {
        private bool done;
        public void Dispose()
        {
            if (done) return;
            done = true;
            if (--rt.deferDepth == 0) rt.FlushActivation();
        }
    }

    private void FlushActivation()
    {
        while (pendingActivation.Count > 0)
        {
            var batch = pendingActivation.ToArray();
            pendingActivation.Clear();
            foreach (var c in batch) Activate(c);
        }
    }

    internal void OnComponentAdded(Component c)
    {
        behaviours.Add(c);
        if (c.hasFixedUpdate) fixedUpdaters.Add(c);
        if (c.hasUpdate) updaters.Add(c);
        if (c.hasLateUpdate) lateUpdaters.Add(c);
        OnBecameActive(c);
    }

    internal void OnBecameActive(Component c)
    {
        if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        if (deferDepth > 0) { if (!pendingActivation.Contains(c)) pendingActivation.Add(c); return; }
        Activate(c);
    }

    private void Activate(Component c)
    {
        if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        if (!c.awoken)
        {
            c.awoken = true;
            c.Awake();
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.enabledCalled)
        {
            c.enabledCalled = true;
            c.OnEnable();
        }
        if (c.Enabled && !c.started && !c.queuedForStart)
        {
            c.queuedForStart = true;
            startQueue.Add(c);
        }
    }

    internal void OnBecameInactive(Component c)
    {
        pendingActivation.Remove(c);
        if (c.enabledCalled)
        {
            c.enabledCalled = false;
            Routines.StopAll(c);
            c.OnDisable();
        }
    }

    public void Destroy(GameObject go, float delaySeconds)
    {
        delayedDestroy.Add((go, null, Clock.Time + delaySeconds));
    }

    /// <summary>Marks an object for destruction at the end of the frame.</summary>
    public void Destroy(GameObject go)
    {
        if (go.IsDestroyed || destroyQueue.Contains(go)) return;
        destroyQueue.Add(go);
    }

    public void Destroy(Component c)
    {
        if (c.IsDestroyed || destroyQueue.Contains(c)) return;
        destroyQueue.Add(c);
    }

    /// <summary>Destroys an object now (scene unloads and tests).</summary>
    public void DestroyImmediate(GameObject go)
    {
        if (go.IsDestroyed) return;
        // Disable first, children before parents, then destroy callbacks.
        foreach (var child in go.Transform.Children.ToArray()) DestroyImmediate(child.GameObject);
        foreach (var c in go.Components.ToArray()) DestroyComponentNow(c);
        go.IsDestroyed = true;
        go.Transform.SetParent(null, true);
        go.Scene.RemoveRoot(go);
        Scenes.ForgetPersistent(go);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        OnBecameInactive(c);
        Routines.StopAll(c);
        c.IsDestroyed = true;
        if (c.awoken) c.OnDestroy();
        behaviours.Remove(c);
        if (c.hasFixedUpdate) fixedUpdaters.Remove(c);
        if (c.hasUpdate) updaters.Remove(c);
        if (c.hasLateUpdate) lateUpdaters.Remove(c);
        c.GameObject.RemoveComponent(c);
    }

    private void ProcessDestroys()
    {
        for (int i = delayedDestroy.Count - 1; i >= 0; i--)
        {
            var d = delayedDestroy[i];
            if (Clock.Time < d.at) continue;
            delayedDestroy.RemoveAt(i);
            if (d.go != null) Destroy(d.go);
        }
        if (destroyQueue.Count == 0) return;
        var batch = destroyQueue.ToArray();
        destroyQueue.Clear();
        foreach (var o in batch)
        {
            if (o is GameObject go) DestroyImmediate(go);
            else if (o is Component c) DestroyComponentNow(c);
        }
    }

    /// <summary>Every live component of type T on active objects, in creation order.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in behaviours)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.GameObject.ActiveInHierarchy)) list.Add(t);
        return list;
    }

    public T? Find<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in behaviours)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.GameObject.ActiveInHierarchy)) return t;
        return null;
    }

    public GameObject? FindObject(string name)
    {
        foreach (var root in Scenes.AllRoots())
        {
            if (root.Name == name && root.ActiveInHierarchy) return root;
            var t = root.Transform.FindDeep(name);
            if (t != null && t.GameObject.ActiveInHierarchy) return t.GameObject;
        }
        return null;
    }
}
