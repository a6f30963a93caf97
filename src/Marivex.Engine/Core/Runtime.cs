using System.Numerics;

namespace Marivex.Engine;

/// <summary>
/// One running engine: the object world, its services and the frame loop. Windowed and headless
/// runs use the same loop; only the renderer, the audio output and the input source differ.
/// </summary>
public sealed class Runtime
{
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private float _physicsAccumulator;
    private bool _anyDestroyed;

    public Time Time { get; } = new();
    public DebugLog Log { get; } = new();
    public Input Input { get; }
    public SceneManager Scenes { get; }
    public Application Application { get; }
    public Screen Screen { get; } = new();
    public GameRandom Random { get; }

    /// <summary>Bumped whenever game code moves a transform whose pose someone reads (a collider, a body, a layout): the physics world skips its checks while it stands.</summary>
    internal int PoseEpoch;
    /// <summary>Bumped whenever an object changes layer: what ray casts remember about layers holds until then.</summary>
    internal int LayerEpoch;

    /// <summary>The physics world; none until the physics layer is attached.</summary>
    public ISimulation? Simulation { get; set; }
    public IFrameRenderer Renderer
    {
        get => _renderer;
        set
        {
            lock (_whenDrawnLock) _renderer = value ?? NullRenderer.Instance;
            if (DrawsFrames && _whenDrawn is not null) RunWhenDrawn();
        }
    }
    private IFrameRenderer _renderer = NullRenderer.Instance;

    /// <summary>Something draws the frames (false in a headless run): what only shows in a picture may be left undone.</summary>
    public bool DrawsFrames => !ReferenceEquals(_renderer, NullRenderer.Instance);

    private List<(Component Owner, Action Work)>? _whenDrawn;

    /// <summary>
    /// Work only a drawn picture needs (the geometry of scenery nothing touches), for <paramref name="owner"/>:
    /// done at once while frames are drawn, otherwise kept until a renderer comes, so a headless run never
    /// does it. Work kept for an owner that is destroyed meanwhile is dropped with its scene.
    /// </summary>
    public void WhenDrawn(Component owner, Action work)
    {
        lock (_whenDrawnLock)
        {
            if (!DrawsFrames) { (_whenDrawn ??= new()).Add((owner, work)); return; }
        }
        work();
    }

    /// <summary>How many pieces of work wait for a renderer.</summary>
    public int PendingDrawnWork { get { lock (_whenDrawnLock) return _whenDrawn?.Count ?? 0; } }

    // A scene loading in the background may keep work while a window comes.
    private readonly object _whenDrawnLock = new();

    private void RunWhenDrawn()
    {
        List<(Component Owner, Action Work)> work;
        lock (_whenDrawnLock) { work = _whenDrawn!; _whenDrawn = null; }
        if (work is null) return;
        foreach (var (owner, w) in work)
        {
            if (!owner.IsAlive) continue;
            try { w(); }
            catch (Exception ex) { Log.Exception(ex, owner); }
        }
    }

    // A headless runtime that loads scene after scene would otherwise keep every scene's undone work.
    private void DropDeadDrawnWork()
    {
        lock (_whenDrawnLock) _whenDrawn?.RemoveAll(e => !e.Owner.IsAlive);
    }

    /// <summary>Drawn by the renderer after the 3D image, in <see cref="IOverlayRenderer.Order"/>.</summary>
    public List<IOverlayRenderer> Overlays { get; } = new();

    public void AddOverlay(IOverlayRenderer overlay)
    {
        Overlays.Add(overlay);
        Overlays.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    /// <summary>Services the engine layers hang on the runtime (physics, audio, UI, prefs...), one per type.</summary>
    private readonly Dictionary<Type, object> _services = new();

    internal Lifecycle Lifecycle { get; }
    internal RoutineScheduler Routines { get; }
    internal TimedCalls TimedCalls { get; }

    /// <summary>After input is read, before physics: pointer routing to the UI hangs here.</summary>
    public event Action? AfterInput;
    /// <summary>After late frame, before drawing: audio and other per-frame services.</summary>
    public event Action? BeforeRender;

    public Runtime(int seed = 12345)
    {
        Application = new Application(Log);
        Input = new Input(this);
        Scenes = new SceneManager(this);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        TimedCalls = new TimedCalls(this);
        Random = new GameRandom(seed);
    }

    public int RunningRoutineCount => Routines.Count;

    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;
    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public T Service<T>() where T : class => GetService<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} is attached to this runtime.");

    // ---- objects ----

    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(this, parent?.gameObject.scene ?? Scenes.BuildTarget, name);
        if (parent is not null) go.transform.SetParent(parent, false);
        return go;
    }

    /// <summary>Makes a copy of <paramref name="template"/>; its creation steps run once the whole tree exists and stands at its pose.</summary>
    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        Lifecycle.Suspend();
        GameObject root;
        try
        {
            root = template.Build(this);
            if (parent is not null) root.transform.SetParent(parent, false);
            root.transform.SetPositionAndRotation(position, rotation);
        }
        finally { Lifecycle.Resume(); }
        return root;
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public void Destroy(GameObject? go)
    {
        if (go is null || !go.IsAlive || go.DestroyQueued) return;
        go.DestroyQueued = true;
        _destroyQueue.Add(go);
    }

    public void Destroy(Component? c)
    {
        if (c is null || !c.IsAlive) return;
        if (c is Transform) { Destroy(c.gameObject); return; }
        _componentDestroyQueue.Add(c);
    }

    public void DontDestroyOnLoad(GameObject go) => Scenes.DontDestroyOnLoad(go);

    private void DestroyNow(GameObject go)
    {
        if (!go.IsAlive) return;
        var children = go.transform.Children;
        for (int i = children.Count - 1; i >= 0; i--) DestroyNow(children[i].gameObject);
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++) DestroyComponentNow(comps[i], detach: false);
        go.transform.DetachFromParentForDestroy();
        go.scene.Remove(go);
        go.MarkDestroyed();
        _anyDestroyed = true;
    }

    private void DestroyComponentNow(Component c, bool detach)
    {
        if (!c.IsAlive) return;
        if (c is Behaviour b) Lifecycle.Destroyed(b);
        try { c.DestroyInternal(); }
        catch (Exception ex) { Log.Exception(ex, c); }
        c.MarkDestroyed();
        if (detach) c.gameObject.RemoveComponent(c);
        _anyDestroyed = true;
    }

    internal void DestroySceneNow(Scene scene)
    {
        // Roots first, in creation order; DestroyNow takes the children with them.
        var objects = scene.Objects.ToArray();
        foreach (var go in objects)
            if (go.IsAlive && go.transform.parent is null) DestroyNow(go);
        scene.Objects.Clear();
        scene.IsLive = false;
        DropDeadDrawnWork();
    }

    // ---- lookups ----

    /// <summary>The first component of type T on an active object, switched-off components included.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        var r = FindIn<T>(Scenes.activeScene);
        return r ?? FindIn<T>(Scenes.Persistent);
    }

    private static T? FindIn<T>(Scene scene) where T : class
    {
        var list = scene.Objects;
        for (int i = 0; i < list.Count; i++)
        {
            var go = list[i];
            if (!go.IsAlive || !go.activeInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public void FindObjectsOfType<T>(List<T> results) where T : class
    {
        Collect(Scenes.activeScene, results);
        Collect(Scenes.Persistent, results);
        static void Collect(Scene s, List<T> r)
        {
            foreach (var go in s.Objects)
                if (go.IsAlive && go.activeInHierarchy) go.GetComponents(r);
        }
    }

    /// <summary>The first active object with this tag.</summary>
    public GameObject? FindWithTag(string tag) => FindObject(tag, byTag: true);

    /// <summary>The first active object with this name.</summary>
    public GameObject? Find(string name) => FindObject(name, byTag: false);

    public void FindObjectsWithTag(string tag, List<GameObject> results)
    {
        foreach (var s in Scenes2())
            foreach (var go in s.Objects)
                if (go.IsAlive && go.activeInHierarchy && go.tag == tag) results.Add(go);
    }

    private GameObject? FindObject(string key, bool byTag)
    {
        foreach (var s in Scenes2())
        {
            var list = s.Objects;
            for (int i = 0; i < list.Count; i++)
            {
                var go = list[i];
                if (!go.IsAlive || !go.activeInHierarchy) continue;
                if (byTag ? go.tag == key : go.name == key) return go;
            }
        }
        return null;
    }

    private Scene[] _sceneScratch = new Scene[2];
    private Scene[] Scenes2()
    {
        _sceneScratch[0] = Scenes.activeScene;
        _sceneScratch[1] = Scenes.Persistent;
        return _sceneScratch;
    }

    /// <summary>Every live object of the active and the surviving scene, in creation order.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        foreach (var go in Scenes.activeScene.Objects) if (go.IsAlive) yield return go;
        foreach (var go in Scenes.Persistent.Objects) if (go.IsAlive) yield return go;
    }

    // ---- the frame loop ----

    /// <summary>
    /// One frame: input → physics steps → first runs → frame → routines and timed calls → late frame
    /// → render → end-of-frame routines → destroys → pending scene change.
    /// </summary>
    public void Frame(float realDeltaSeconds)
    {
        Time.BeginFrame(realDeltaSeconds);
        try { Input.BeginFrame(); }
        catch (Exception ex) { Log.Error($"Reading input failed: {ex}"); }
        RunHook(AfterInput, "After-input work");

        RunPhysics();

        Lifecycle.RunStarts();
        RunList(Lifecycle.UpdateList, static b => b.Update());
        Routines.Resume(RoutineScheduler.Phase.Frame);
        TimedCalls.Run();
        RunList(Lifecycle.LateUpdateList, static b => b.LateUpdate());

        RunHook(BeforeRender, "Before-render work");
        try { Renderer.Render(this); }
        catch (Exception ex) { Log.Error($"Drawing the frame failed: {ex}"); }

        Routines.Resume(RoutineScheduler.Phase.EndOfFrame);
        ProcessDestroys();
        Scenes.EndOfFrame();
        ProcessDestroys();
    }

    private void RunPhysics()
    {
        float step = Time.fixedDeltaTime;
        _physicsAccumulator += Time.deltaTime;
        while (_physicsAccumulator >= step)
        {
            _physicsAccumulator -= step;
            Time.BeginFixedStep(moreToCome: _physicsAccumulator >= step);
            RunList(Lifecycle.FixedUpdateList, static b => b.FixedUpdate());
            if (Simulation is not null)
            {
                try { Simulation.Simulate(step); }
                catch (Exception ex) { Log.Error($"Physics step failed: {ex}"); }
            }
            Routines.Resume(RoutineScheduler.Phase.Fixed);
            Time.EndFixedStep();
        }
        if (Simulation is not null)
        {
            try { Simulation.Interpolate(_physicsAccumulator / step); }
            catch (Exception ex) { Log.Error($"Physics interpolation failed: {ex}"); }
        }
    }

    // The frame's service hooks (UI routing, audio, adverts) are engine code, but a fault there must not end the frame either.
    private void RunHook(Action? hook, string what)
    {
        if (hook is null) return;
        try { hook(); }
        catch (Exception ex) { Log.Error($"{what} failed: {ex}"); }
    }

    private void RunList(BehaviourList list, Action<Behaviour> call)
    {
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var b = list[i];
            if (!b.isActiveAndEnabled) continue;
            Lifecycle.Invoke(b, call);
        }
    }

    private void ProcessDestroys()
    {
        if (_componentDestroyQueue.Count > 0)
        {
            for (int i = 0; i < _componentDestroyQueue.Count; i++) DestroyComponentNow(_componentDestroyQueue[i], detach: true);
            _componentDestroyQueue.Clear();
        }
        if (_destroyQueue.Count > 0)
        {
            for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
            _destroyQueue.Clear();
        }
        if (_anyDestroyed)
        {
            Lifecycle.UpdateList.Compact();
            Lifecycle.LateUpdateList.Compact();
            Lifecycle.FixedUpdateList.Compact();
            _anyDestroyed = false;
        }
    }

    /// <summary>Runs frames of <paramref name="dt"/> seconds until <paramref name="gameSeconds"/> of game time have passed.</summary>
    public void RunFor(float gameSeconds, float dt = 1f / 60f)
    {
        double end = Time.timeAsDouble + gameSeconds - 1e-6;
        int guard = 0;
        while (Time.timeAsDouble < end && guard++ < 10_000_000)
        {
            Frame(dt);
            if (Time.timeScale == 0f) break;
        }
    }

    public void RunFrames(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Frame(dt);
    }
}
