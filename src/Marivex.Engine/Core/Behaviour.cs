using System.Collections;

namespace Marivex.Engine;

/// <summary>
/// A component with a switch and the engine's entry points. Override only what you need: the
/// frame loop calls an entry point only on behaviours whose class overrides it.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Started;
    internal bool PendingStart;
    internal bool EnabledCalled;
    internal EntryPoints Entries;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Awoken && gameObject.activeInHierarchy) Runtime.Lifecycle.EnabledChanged(this, value);
        }
    }

    public bool isActiveAndEnabled => _enabled && IsAlive && gameObject.activeInHierarchy;

    // Engine services, passed through the runtime rather than globals.
    protected Time Time => Runtime.Time;
    protected Input Input => Runtime.Input;
    protected SceneManager Scenes => Runtime.Scenes;
    protected DebugLog Debug => Runtime.Log;
    protected Application Application => Runtime.Application;
    protected PrefStore Prefs => Runtime.Service<PrefStore>();
    /// <summary>The runtime's audio; a silent one when none was attached.</summary>
    protected AudioSystem Audio => AudioSystem.Of(Runtime);
    protected PhysicsWorld Physics => PhysicsWorld.For(Runtime);

    /// <summary>Once, when the component is created (or its object first becomes active).</summary>
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    /// <summary>Once, before the first frame in which the behaviour is enabled on an active object.</summary>
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }

    /// <summary>Runs <paramref name="routine"/> as a resumable routine owned by this behaviour.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);
    /// <summary>
    /// Starts <paramref name="routine"/>, reusing <paramref name="finished"/> when it is this behaviour's and has
    /// ended: for a routine started again and again in a steady game, with a body that can be rewound.
    /// </summary>
    public Routine RestartRoutine(Routine? finished, IEnumerator routine) => Runtime.Routines.Restart(this, finished, routine);
    public void StopRoutine(Routine? routine) { if (routine is not null) Runtime.Routines.Stop(routine); }
    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> and then every <paramref name="interval"/> game seconds.</summary>
    public void InvokeRepeating(Action action, float delay, float interval) => Runtime.TimedCalls.Add(this, action, delay, interval);

    /// <summary>As <see cref="InvokeRepeating(Action,float,float)"/>, naming a parameterless method of this class.</summary>
    public void InvokeRepeating(string methodName, float delay, float interval)
    {
        var m = GetType().GetMethod(methodName, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new MissingMethodException(GetType().Name, methodName);
        InvokeRepeating((Action)Delegate.CreateDelegate(typeof(Action), this, m), delay, interval);
    }

    public void CancelInvoke() => Runtime.TimedCalls.Cancel(this);

    // Object helpers that need the runtime.
    protected GameObject CreateObject(string objectName) => Runtime.CreateObject(objectName);
    protected void Destroy(GameObject go) => Runtime.Destroy(go);
    protected void Destroy(Component c) => Runtime.Destroy(c);
    protected GameObject Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation) =>
        Runtime.Instantiate(template, position, rotation);
    protected T? FindObjectOfType<T>() where T : class => Runtime.FindObjectOfType<T>();
    protected GameObject? FindWithTag(string t) => Runtime.FindWithTag(t);
    protected GameObject? Find(string objectName) => Runtime.Find(objectName);
}
