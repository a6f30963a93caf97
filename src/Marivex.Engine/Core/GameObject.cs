/*
 * Holds an object's components and keeps its effective active state in step with its parents. Both
 * AddComponent overloads go through AddComponentInstance, which attaches and lists the component
 * before telling the runtime's lifecycle. Lookups scan that list, skip dead components, and follow
 * the transform tree to reach children or parents. SetActive and ParentChanged both lead to
 * RefreshActiveInHierarchy, which stores the result and pushes a change downwards, so reading
 * activeInHierarchy needs no walk.
 */
namespace Marivex.Engine;

/// <summary>A scene object: a name, a tag, a layer, an active flag, a transform and components.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public string name { get; set; }
    public string tag { get; set; } = "Untagged";

    private int _layer;
    /// <summary>Physics and camera layer, 0 to 31.</summary>
    public int layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), "Layers run from 0 to 31.");
            if (_layer == value) return;
            _layer = value;
            // Reached only when the value really changes, so assigning the same layer again leaves
            // the epoch alone.
            Runtime.LayerEpoch++;
        }
    }

    public Transform transform { get; }
    public Runtime Runtime { get; }
    public Scene scene { get; internal set; }
    public bool IsAlive { get; private set; } = true;
    internal bool DestroyQueued;

    public bool activeSelf => _activeSelf;
    /// <summary>Active itself and every parent active.</summary>
    public bool activeInHierarchy { get; private set; } = true;

    public IReadOnlyList<Component> Components => _components;
    /// <summary>The component list itself, for the engine's per-frame walks (no interface calls).</summary>
    internal List<Component> ComponentList => _components;

    /// <summary>Every entry point any behaviour ever added here overrides (never cleared): a walk for triggers skips objects without one.</summary>
    internal EntryPoints EntriesHeld;
    /// <summary>A UI graphic was ever added here (never cleared): the pointer's hit test skips the others' components.</summary>
    internal bool HeldGraphic;

    internal GameObject(Runtime runtime, Scene scene, string name)
    {
        Runtime = runtime;
        this.scene = scene;
        this.name = name;
        transform = new Transform();
        // The transform is attached and listed directly, without a ComponentAdded call, and the
        // scene receives the object only once it is in place.
        transform.Attach(this);
        _components.Add(transform);
        scene.Add(this);
    }

    public bool CompareTag(string t) => tag == t;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponentInstance(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)(Activator.CreateInstance(type) ?? throw new ArgumentException(type.Name));
        AddComponentInstance(c);
        return c;
    }

    private void AddComponentInstance(Component c)
    {
        if (!IsAlive) throw new InvalidOperationException($"Cannot add {c.GetType().Name} to destroyed object '{name}'.");
        // Attach must come first, because the component's gameObject and Runtime throw until it
        // has an owner.
        c.Attach(this);
        _components.Add(c);
        if (c is Graphic) HeldGraphic = true;
        Runtime.Lifecycle.ComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        // Components are tried in the order they were added, so the first live match wins; the
        // transform heads the list.
        foreach (var c in _components)
            if (c is T t && c.IsAlive) return t;
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        // Matches are appended and the list is not cleared, which lets GetComponentsInChildren
        // gather a whole subtree into one list.
        foreach (var c in _components)
            if (c is T t && c.IsAlive) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        // The search is depth-first: a child's whole subtree is tried before its next sibling.
        foreach (var child in transform.Children)
        {
            var r = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(results);
        foreach (var child in transform.Children)
            child.gameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and ignores active flags on the way up.
        for (var t = transform; t is not null; t = t.parent)
        {
            var r = t.gameObject.GetComponent<T>();
            if (r is not null) return r;
        }
        return null;
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    internal void ParentChanged() => RefreshActiveInHierarchy();

    private void RefreshActiveInHierarchy()
    {
        // A root has no parent and counts as having an active one. Under an inactive parent,
        // SetActive(true) changes only _activeSelf: the result stays false and the next line
        // returns.
        bool now = _activeSelf && (transform.parent?.gameObject.activeInHierarchy ?? true);
        if (now == activeInHierarchy) return;
        // Stored before the children refresh, since each child reads its parent's flag.
        activeInHierarchy = now;
        Runtime.Lifecycle.ObjectActiveChanged(this, now);
        // Iterates over a copy, because lifecycle work set off by a child's refresh may change the
        // list of children.
        foreach (var child in transform.Children.ToArray())
            child.gameObject.RefreshActiveInHierarchy();
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    internal void MarkDestroyed() => IsAlive = false;

    public override string ToString() => name;
}
