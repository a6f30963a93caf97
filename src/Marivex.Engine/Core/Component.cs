using System.Numerics;

namespace Marivex.Engine;

/// <summary>
/// Something attached to a <see cref="GameObject"/>. Plain components (the transform, data holders)
/// have no lifecycle; <see cref="Behaviour"/> adds the engine's entry points.
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;

    // The throw lives apart so this getter, read on every hot path, inlines.
    public GameObject gameObject => _gameObject ?? NotAttached();
    public Transform transform => gameObject.transform;
    public string name => gameObject.name;
    public string tag => gameObject.tag;

    /// <summary>The engine instance this component lives in.</summary>
    public Runtime Runtime => gameObject.Runtime;

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsAlive { get; private set; } = true;

    internal bool Awoken;

    internal void Attach(GameObject go) => _gameObject = go;

    [System.Diagnostics.CodeAnalysis.DoesNotReturn, System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private GameObject NotAttached() => throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    internal void MarkDestroyed() => IsAlive = false;

    public bool CompareTag(string t) => gameObject.tag == t;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public void GetComponents<T>(List<T> results) where T : class => gameObject.GetComponents(results);

    /// <summary>Called when the component is removed for good; after this it is dead.</summary>
    internal virtual void DestroyInternal() { }

    /// <summary>Raised when the owning object's active-in-hierarchy flag changes.</summary>
    internal virtual void HierarchyActiveChanged(bool active) { }

    public override string ToString() => _gameObject is null ? GetType().Name : $"{GetType().Name} on '{_gameObject.name}'";
}

public static class ComponentExtensions
{
    /// <summary>True when the reference is set and its object still exists.</summary>
    public static bool Alive(this Component? c) => c is not null && c.IsAlive;
    public static bool Alive(this GameObject? g) => g is not null && g.IsAlive;
}
