namespace Marivex.Engine;

/// <summary>
/// Scenes by name. A plain load happens at the end of the frame; a background load builds the new
/// scene a step per frame while the current one keeps running, then swaps at the end of a frame.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime _rt;
    private readonly Dictionary<string, SceneBuilder> _builders = new(StringComparer.Ordinal);
    private string? _pendingPlain;
    private BackgroundLoad? _background;

    private sealed class BackgroundLoad
    {
        public required Scene Scene;
        public required IEnumerator<float> Steps;
        public required SceneLoad Operation;
    }

    /// <summary>Real seconds a background load may spend building per frame.</summary>
    public float backgroundBudgetSeconds { get; set; } = 0.008f;

    public Scene activeScene { get; private set; }
    internal Scene Persistent { get; }
    /// <summary>The scene new objects go to: the one being built, else the active one.</summary>
    internal Scene BuildTarget { get; private set; }

    public IReadOnlyCollection<string> RegisteredNames => _builders.Keys;

    /// <summary>The background load under way, if any (a loading bar reads its progress).</summary>
    public SceneLoad? currentLoad => _background?.Operation;
    public event Action<Scene>? SceneActivated;

    internal SceneManager(Runtime rt)
    {
        _rt = rt;
        activeScene = new Scene("(empty)") { IsLive = true };
        Persistent = new Scene("DontDestroyOnLoad") { IsLive = true, IsPersistent = true };
        BuildTarget = activeScene;
    }

    public void Register(string name, SceneBuilder builder) => _builders[name] = builder;

    public void Register(string name, Action<Runtime> build) => _builders[name] = rt => Once(build, rt);

    private static IEnumerable<float> Once(Action<Runtime> build, Runtime rt)
    {
        build(rt);
        yield return 1f;
    }

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Replaces the current scene at the end of this frame. An unknown name is logged and changes nothing.</summary>
    public void LoadScene(string name)
    {
        if (!Check(name)) return;
        _pendingPlain = name;
    }

    /// <summary>Builds the scene in the background; the current scene runs on until it is ready.</summary>
    public SceneLoad? LoadSceneAsync(string name)
    {
        if (!Check(name)) return null;
        if (_background is not null) return _background.Operation;
        var scene = new Scene(name);
        var op = new SceneLoad(name);
        _background = new BackgroundLoad { Scene = scene, Steps = _builders[name](_rt).GetEnumerator(), Operation = op };
        return op;
    }

    private bool Check(string name)
    {
        if (_builders.ContainsKey(name)) return true;
        _rt.Log.Error($"Scene '{name}' could not be loaded: no scene of that name is registered. Staying in '{activeScene.name}'.");
        return false;
    }

    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.transform.root.gameObject;
        MoveTree(root, Persistent);
    }

    internal static void MoveTree(GameObject go, Scene to)
    {
        go.scene.Remove(go);
        go.scene = to;
        to.Add(go);
        foreach (var c in go.transform.Children) MoveTree(c.gameObject, to);
    }

    /// <summary>Loads the scene at once; for start-up and tests, never from inside a frame.</summary>
    public void LoadImmediately(string name)
    {
        if (!Check(name)) return;
        Swap(BuildWhole(name));
    }

    internal void EndOfFrame()
    {
        if (_pendingPlain is not null)
        {
            var name = _pendingPlain;
            _pendingPlain = null;
            if (_background is not null) AbandonBackground();
            Swap(BuildWhole(name));
            return;
        }
        if (_background is not null) StepBackground();
    }

    /// <summary>A plain load overrides a background one: what it had built so far goes away unwoken.</summary>
    private void AbandonBackground()
    {
        var bg = _background!;
        _background = null;
        bg.Steps.Dispose();
        _rt.DestroySceneNow(bg.Scene);
    }

    private Scene BuildWhole(string name)
    {
        var scene = new Scene(name);
        var steps = _builders[name](_rt).GetEnumerator();
        BuildTarget = scene;
        try { while (steps.MoveNext()) { } }
        catch (Exception ex) { _rt.Log.Error($"Building scene '{name}' failed: {ex}"); }
        finally { BuildTarget = activeScene; steps.Dispose(); }
        return scene;
    }

    private void StepBackground()
    {
        var bg = _background!;
        BuildTarget = bg.Scene;
        bool finished = false;
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            do
            {
                if (!bg.Steps.MoveNext()) { finished = true; break; }
                bg.Operation.progress = Math.Clamp(bg.Steps.Current, 0f, 0.99f);
            } while (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds < backgroundBudgetSeconds);
        }
        catch (Exception ex)
        {
            _rt.Log.Error($"Building scene '{bg.Scene.name}' failed: {ex}");
            finished = true;
        }
        finally { BuildTarget = activeScene; }
        if (!finished) return;
        bg.Steps.Dispose();
        _background = null;
        bg.Operation.progress = 1f;
        bg.Operation.isDone = true;
        Swap(bg.Scene);
    }

    private void Swap(Scene next)
    {
        var old = activeScene;
        _rt.DestroySceneNow(old);
        activeScene = next;
        BuildTarget = next;
        next.IsLive = true;
        _rt.Time.LevelLoaded();
        _rt.Lifecycle.FlushDeferred(next);
        try { SceneActivated?.Invoke(next); }
        catch (Exception ex) { _rt.Log.Error($"Activating scene '{next.name}' failed: {ex}"); }
    }
}
