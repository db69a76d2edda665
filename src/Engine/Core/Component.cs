using System.Collections;

namespace RuaLivre.Engine;

/// <summary>
/// Behaviour attached to a game object. Callbacks run in this order: Awake (created), OnEnable,
/// Start (before the first frame it takes part in), FixedUpdate (each physics step), Update (each frame),
/// LateUpdate (after all frame updates), OnDisable, OnDestroy. Inactive objects get none of them.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    internal bool awoken, started, enabledCalled, queuedForStart;

    public GameObject GameObject { get; private set; } = null!;
    public Transform Transform => GameObject.Transform;
    public bool IsDestroyed { get; internal set; }
    public string Name => GameObject.Name;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (GameObject == null) return;
            if (value) GameObject.Runtime.OnBecameActive(this);
            else GameObject.Runtime.OnBecameInactive(this);
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    internal void Attach(GameObject go) => GameObject = go;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }

    /// <summary>Whether the subclass overrides the per-step/per-frame callbacks; saves calling empty ones.</summary>
    internal readonly bool hasFixedUpdate, hasUpdate, hasLateUpdate;
    /// <summary>Whether it overrides any trigger or collision callback; the physics step skips objects where none does.</summary>
    internal readonly bool hasContactHooks;

    protected Component()
    {
        var t = GetType();
        hasFixedUpdate = Overrides(t, nameof(FixedUpdate));
        hasUpdate = Overrides(t, nameof(Update));
        hasLateUpdate = Overrides(t, nameof(LateUpdate));
        hasContactHooks = Overrides(t, nameof(OnTriggerEnter)) || Overrides(t, nameof(OnTriggerStay)) || Overrides(t, nameof(OnTriggerExit))
            || Overrides(t, nameof(OnCollisionEnter)) || Overrides(t, nameof(OnCollisionStay)) || Overrides(t, nameof(OnCollisionExit));
    }

    private static readonly Dictionary<(Type, string), bool> overrideCache = new();

    private static bool Overrides(Type t, string method)
    {
        lock (overrideCache)
        {
            if (overrideCache.TryGetValue((t, method), out var v)) return v;
            var m = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
            v = m != null && m.DeclaringType != typeof(Component);
            overrideCache[(t, method)] = v;
            return v;
        }
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    public Coroutine StartCoroutine(IEnumerator routine) => GameObject.Runtime.Routines.Start(this, routine);
    public void StopCoroutine(Coroutine? routine) { if (routine != null) GameObject.Runtime.Routines.Stop(routine); }
    public void StopAllCoroutines() => GameObject.Runtime.Routines.StopAll(this);

    /// <summary>Calls a method after a delay in scaled seconds (stops with the component like a routine).</summary>
    public Coroutine Invoke(Action action, float delaySeconds) => StartCoroutine(InvokeRoutine(action, delaySeconds));

    private static IEnumerator InvokeRoutine(Action action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action();
    }

    public static void Destroy(GameObject go) => go.Runtime.Destroy(go);
    public static void Destroy(GameObject go, float delaySeconds) => go.Runtime.Destroy(go, delaySeconds);
    public static void Destroy(Component c) => c.GameObject.Runtime.Destroy(c);
}
