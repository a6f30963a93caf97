namespace Marivex.Engine;

/// <summary>Repeating calls in game time: a first delay, then a fixed interval. Frozen at time scale 0.</summary>
internal sealed class TimedCalls
{
    private sealed class Entry
    {
        public required Behaviour Owner;
        public required Action Action;
        public double Due;
        public float Interval;
        public bool Cancelled;
    }

    private readonly Runtime _rt;
    private readonly List<Entry> _entries = new();

    public TimedCalls(Runtime rt) => _rt = rt;

    public void Add(Behaviour owner, Action action, float delay, float interval) =>
        _entries.Add(new Entry { Owner = owner, Action = action, Due = _rt.Time.time + delay, Interval = interval });

    public void Cancel(Behaviour owner)
    {
        foreach (var e in _entries) if (e.Owner == owner) e.Cancelled = true;
    }

    public void Run()
    {
        double now = _rt.Time.time;
        int count = _entries.Count;
        bool anyCancelled = false;
        for (int i = 0; i < count; i++)
        {
            var e = _entries[i];
            if (e.Cancelled || !e.Owner.IsAlive) { e.Cancelled = true; anyCancelled = true; continue; }
            // One call per frame at most: a long frame does not fire a burst.
            if (now < e.Due) continue;
            e.Due = e.Interval > 0 ? e.Due + e.Interval : double.MaxValue;
            if (e.Due <= now) e.Due = now + e.Interval;
            try { e.Action(); }
            catch (Exception ex) { _rt.Log.Exception(ex, e.Owner); }
        }
        if (anyCancelled) _entries.RemoveAll(static e => e.Cancelled);
    }
}
