namespace Marivex.Engine;

/// <summary>
/// Calls the behaviours' entry points at the right moments and keeps the per-phase lists the
/// frame loop walks. Every call into game code goes through <see cref="Invoke"/>, so a throwing
/// component is logged with its class and object and the frame goes on.
/// </summary>
internal sealed class Lifecycle
{
    private readonly Runtime _rt;
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<Behaviour> _startScratch = new();
    private readonly List<Behaviour> _deferredAwake = new();
    // One batch per nesting level: a creation step may make a copy of a template, which wakes its own batch meanwhile.
    private readonly List<List<Behaviour>> _awakeBatches = new();
    private int _flushDepth;
    internal readonly BehaviourList UpdateList = new();
    internal readonly BehaviourList LateUpdateList = new();
    internal readonly BehaviourList FixedUpdateList = new();
    private int _suspendDepth;

    public Lifecycle(Runtime rt) => _rt = rt;

    /// <summary>Creation steps still waiting (for tests: nothing may wait forever).</summary>
    internal int DeferredCount => _deferredAwake.Count;

    /// <summary>While suspended, new components wait with their creation step (templates build whole trees first).</summary>
    public void Suspend() => _suspendDepth++;

    public void Resume()
    {
        if (--_suspendDepth == 0) FlushDeferred(null);
    }

    private bool CanAwakeNow(GameObject go) => _suspendDepth == 0 && go.scene.IsLive;

    public void ComponentAdded(Component c)
    {
        if (c is not Behaviour b) return;
        b.Entries = EntryPointCache.For(b.GetType());
        b.gameObject.EntriesHeld |= b.Entries;
        if (CanAwakeNow(b.gameObject)) Awaken(b);
        else _deferredAwake.Add(b);
    }

    /// <summary>Runs the creation steps that waited for a scene to go live or a template to finish.</summary>
    public void FlushDeferred(Scene? scene)
    {
        if (_deferredAwake.Count == 0) return;
        // Split in one pass: the ones now due go to this level's batch, the rest keep waiting in order.
        if (_flushDepth == _awakeBatches.Count) _awakeBatches.Add(new List<Behaviour>());
        var batch = _awakeBatches[_flushDepth++];
        batch.Clear();
        int kept = 0;
        for (int i = 0; i < _deferredAwake.Count; i++)
        {
            var b = _deferredAwake[i];
            if (!b.IsAlive) continue;
            // A scene going live wakes its own objects; any live scene's wake once nothing is suspended
            // (an object moved to the surviving scene while its scene was being built).
            bool due = (scene is not null && b.gameObject.scene == scene) || (b.gameObject.scene.IsLive && _suspendDepth == 0);
            if (due) batch.Add(b);
            else _deferredAwake[kept++] = b;
        }
        _deferredAwake.RemoveRange(kept, _deferredAwake.Count - kept);
        try
        {
            for (int i = 0; i < batch.Count; i++)
                if (batch[i].IsAlive) Awaken(batch[i]);
        }
        finally
        {
            batch.Clear();
            _flushDepth--;
        }
    }

    private void Awaken(Behaviour b)
    {
        if (b.Awoken || !b.IsAlive || !b.gameObject.activeInHierarchy) return;
        b.Awoken = true;
        Invoke(b, static x => x.Awake());
        if (b.IsAlive && b.enabled && b.gameObject.activeInHierarchy) Enable(b);
    }

    private void Enable(Behaviour b)
    {
        if (b.EnabledCalled) return;
        b.EnabledCalled = true;
        Invoke(b, static x => x.OnEnable());
        if (!b.Started && !b.PendingStart)
        {
            b.PendingStart = true;
            _pendingStart.Add(b);
        }
        // One that waited switched off may start now: the next first runs look at the waiting ones again.
        else if (b.PendingStart) _waitingMayStart = true;
    }

    private void Disable(Behaviour b)
    {
        if (!b.EnabledCalled) return;
        b.EnabledCalled = false;
        Invoke(b, static x => x.OnDisable());
    }

    public void EnabledChanged(Behaviour b, bool enabled)
    {
        if (enabled) Enable(b);
        else Disable(b);
    }

    public void ObjectActiveChanged(GameObject go, bool active)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            c.HierarchyActiveChanged(active);
            if (c is not Behaviour b || !b.IsAlive) continue;
            if (active)
            {
                if (!b.Awoken) { if (CanAwakeNow(go)) Awaken(b); }
                else if (b.enabled) Enable(b);
            }
            else
            {
                if (b.Awoken && b.enabled) Disable(b);
                _rt.Routines.StopAll(b);
            }
        }
    }

    /// <summary>First runs: every behaviour enabled on an active object that has not started yet.</summary>
    /// <remarks>
    /// Objects created by a first run (a race building its grid) have their own first runs in the same
    /// pass, so they are set up before anything looks at them at the end of this frame.
    /// </remarks>
    public void RunStarts()
    {
        if (_pendingStart.Count == 0 && !_waitingMayStart) return;
        if (_waitingMayStart)
        {
            // The waiting ones go first, in their order, as they came before everything enabled since.
            _pendingStart.InsertRange(0, _waitingStart);
            _waitingStart.Clear();
            _waitingMayStart = false;
        }
        for (int pass = 0; pass < MaxStartPasses && _pendingStart.Count > 0; pass++)
        {
            _startScratch.Clear();
            _startScratch.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var b in _startScratch)
            {
                if (!b.IsAlive || b.Started) { b.PendingStart = false; continue; }
                if (!b.isActiveAndEnabled) { _waitingStart.Add(b); continue; }
                b.PendingStart = false;
                b.Started = true;
                if ((b.Entries & EntryPoints.Update) != 0) UpdateList.Add(b);
                if ((b.Entries & EntryPoints.LateUpdate) != 0) LateUpdateList.Add(b);
                if ((b.Entries & EntryPoints.FixedUpdate) != 0) FixedUpdateList.Add(b);
                Invoke(b, static x => x.Start());
            }
        }
        _startScratch.Clear();
    }

    /// <summary>Bounds first runs that keep creating objects that create objects.</summary>
    private const int MaxStartPasses = 32;
    /// <summary>
    /// Switched off or inactive when their first run was due: they start in a later frame, once switched on.
    /// They wait here rather than being looked at every frame (a race holds hidden panels all along).
    /// </summary>
    private readonly List<Behaviour> _waitingStart = new();
    private bool _waitingMayStart;

    public void Destroyed(Behaviour b)
    {
        if (b.Awoken)
        {
            if (b.EnabledCalled) Disable(b);
            Invoke(b, static x => x.OnDestroy());
        }
        _rt.Routines.StopAll(b);
        _rt.TimedCalls.Cancel(b);
        if (b.PendingStart && !_pendingStart.Remove(b)) _waitingStart.Remove(b);
        _deferredAwake.Remove(b);
    }

    /// <summary>Calls one entry point, logging (not propagating) what it throws.</summary>
    public void Invoke(Behaviour b, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception ex) { _rt.Log.Exception(ex, b); }
    }

    public void Invoke<TArg>(Behaviour b, Action<Behaviour, TArg> call, TArg arg)
    {
        try { call(b, arg); }
        catch (Exception ex) { _rt.Log.Exception(ex, b); }
    }
}

/// <summary>Behaviours in creation order; dead entries are dropped after a pass, so a pass never shifts the list under itself.</summary>
internal sealed class BehaviourList
{
    private readonly List<Behaviour> _items = new();
    public int Count => _items.Count;
    public Behaviour this[int i] => _items[i];
    public void Add(Behaviour b) => _items.Add(b);
    public void Compact() => _items.RemoveAll(static b => !b.IsAlive);
}
