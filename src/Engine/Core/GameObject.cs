/*
 * Ties a transform, a list of components and two active flags together, and keeps scene membership
 * and activation in step as objects are created, reparented or switched on and off. The activeSelf
 * field is the object's own setting, while activeInHierarchy caches that setting combined with the
 * parent's cached state. SetActive and OnParentChanged both end in RefreshHierarchyActive, which
 * walks down the tree and reports changes to the runtime, and the runtime raises the component
 * callbacks.
 */
namespace RuaLivre.Engine;

/// <summary>A named object in a scene with a transform, a layer and components.</summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    private bool activeSelf;
    private bool activeInHierarchy;

    /// <summary>Creates an object in the current scene of the current runtime.</summary>
    public GameObject(string name = "GameObject", bool active = true, Transform? parent = null)
    {
        Name = name;
        Runtime = Runtime.Current;
        Transform = new Transform(this);
        activeSelf = active;
        Scene = Runtime.Scenes.ActiveScene;
        if (parent != null)
        {
            // A child takes its parent's scene, even when that is not the active one; only a
            // parentless object is listed as a root.
            Scene = parent.GameObject.Scene;
            Transform.SetParent(parent, false);
        }
        else Scene.AddRoot(this);
        // No components exist yet, so the cached flag can be set without callbacks; active = true
        // under an inactive parent still gives false.
        activeInHierarchy = activeSelf && (parent == null || parent.GameObject.activeInHierarchy);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public Runtime Runtime { get; }
    public Scene Scene { get; internal set; }
    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy && !IsDestroyed;
    public bool IsDestroyed { get; internal set; }
    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        // Under an inactive parent, SetActive(true) only records the flag: the refresh finds no
        // change, and callbacks wait until the parent becomes active.
        if (activeSelf == value || IsDestroyed) return;
        activeSelf = value;
        RefreshHierarchyActive();
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.GameObject != null) throw new InvalidOperationException("Component already attached.");
        // Attach and the list entry come first because OnComponentAdded reads the component's
        // GameObject and may run Awake and OnEnable before this method returns.
        component.Attach(this);
        components.Add(component);
        Runtime.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object hides its whole subtree here, because nothing below it can be active;
        // otherwise the search is depth first, own components before children.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components) if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.Children) child.GameObject.CollectInChildren(list, includeInactive);
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    internal void OnParentChanged(Transform? oldParent)
    {
        var newParent = Transform.Parent;
        // Must run before the scene changes, since Scene still names the one whose root list holds
        // this object. A move from parent to parent touches no root list.
        if (oldParent == null && newParent != null) Scene.RemoveRoot(this);
        if (newParent != null) SetSceneRecursive(newParent.GameObject.Scene);
        else if (oldParent != null) Scene.AddRoot(this);
        RefreshHierarchyActive();
    }

    private void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var c in Transform.Children) c.GameObject.SetSceneRecursive(scene);
    }

    internal void RefreshHierarchyActive()
    {
        var parent = Transform.Parent;
        bool now = activeSelf && !IsDestroyed && (parent == null || parent.GameObject.activeInHierarchy);
        // Descendants depend on this object only through this flag, so an unchanged result ends
        // the walk.
        if (now == activeInHierarchy) return;
        activeInHierarchy = now;
        // Children see the new state before any callback of this object runs.
        if (now)
        {
            // Activation runs own components before children, deactivation the reverse; the copies
            // let callbacks add or remove components and children during the loop.
            foreach (var c in components.ToArray()) Runtime.OnBecameActive(c);
            foreach (var child in Transform.Children.ToArray()) child.GameObject.RefreshHierarchyActive();
        }
        else
        {
            foreach (var child in Transform.Children.ToArray()) child.GameObject.RefreshHierarchyActive();
            foreach (var c in components.ToArray()) Runtime.OnBecameInactive(c);
        }
    }

    /// <summary>Keeps this root object alive across scene loads.</summary>
    public void DontDestroyOnLoad()
    {
        var root = Transform.Root.GameObject;
        Runtime.Scenes.MakePersistent(root);
    }

    public override string ToString() => Name;

    // Convenience mirrors of the runtime's static helpers.
    public static void Destroy(GameObject go) => go.Runtime.Destroy(go);
    /// <summary>
    /// The delay counts on Clock.Time and is checked at the end of each frame, so the object goes
    /// in the first frame that reaches it.
    /// </summary>
    public static void Destroy(GameObject go, float delaySeconds) => go.Runtime.Destroy(go, delaySeconds);
}

/// <summary>
/// A destroyed object is still a non-null reference, so a plain null check misses it; as extension
/// methods these can be called on null.
/// </summary>
public static class GameObjectExtensions
{
    /// <summary>True when the reference is set and the object or component has not been destroyed.</summary>
    public static bool Alive(this GameObject? go) => go != null && !go.IsDestroyed;
    public static bool Alive(this Component? c) => c != null && !c.IsDestroyed;
}
