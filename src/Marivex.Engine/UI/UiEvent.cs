namespace Marivex.Engine;

/// <summary>
/// Listeners kept copy-on-write, so a listener may add or remove listeners (or itself) while the
/// event runs, and an invoke allocates nothing. A listener that throws is logged; the rest still run.
/// </summary>
public abstract class UiEventBase
{
    private Delegate[] _listeners = Array.Empty<Delegate>();

    /// <summary>Where failures of listeners are reported; the owning control sets it.</summary>
    public DebugLog? Log { get; set; }
    /// <summary>The component named in a failure report.</summary>
    public Component? Owner { get; set; }

    public int ListenerCount => _listeners.Length;

    protected void Add(Delegate? d)
    {
        if (d is null) return;
        var a = new Delegate[_listeners.Length + 1];
        Array.Copy(_listeners, a, _listeners.Length);
        a[^1] = d;
        _listeners = a;
    }

    protected void Remove(Delegate? d)
    {
        if (d is null) return;
        int i = Array.IndexOf(_listeners, d);
        if (i < 0)
        {
            for (int k = 0; k < _listeners.Length; k++) if (_listeners[k].Equals(d)) { i = k; break; }
            if (i < 0) return;
        }
        var a = new Delegate[_listeners.Length - 1];
        Array.Copy(_listeners, 0, a, 0, i);
        Array.Copy(_listeners, i + 1, a, i, _listeners.Length - i - 1);
        _listeners = a;
    }

    public void RemoveAllListeners() => _listeners = Array.Empty<Delegate>();

    protected Delegate[] Snapshot => _listeners;

    protected void Report(Exception ex)
    {
        if (Log is not null) Log.Exception(ex, Owner);
        else Console.Error.WriteLine($"UI event listener failed: {ex}");
    }
}

/// <summary>An event without an argument, e.g. a button's click.</summary>
public sealed class UiEvent : UiEventBase
{
    public void AddListener(Action listener) => Add(listener);
    public void RemoveListener(Action listener) => Remove(listener);

    public void Invoke()
    {
        var ls = Snapshot;
        for (int i = 0; i < ls.Length; i++)
        {
            try { ((Action)ls[i])(); }
            catch (Exception ex) { Report(ex); }
        }
    }
}

/// <summary>An event with an argument, e.g. a slider's new value. Listeners may ignore the argument.</summary>
public sealed class UiEvent<T> : UiEventBase
{
    public void AddListener(Action<T> listener) => Add(listener);
    public void AddListener(Action listener) => Add(listener);
    public void RemoveListener(Action<T> listener) => Remove(listener);
    public void RemoveListener(Action listener) => Remove(listener);

    public void Invoke(T arg)
    {
        var ls = Snapshot;
        for (int i = 0; i < ls.Length; i++)
        {
            try
            {
                if (ls[i] is Action<T> a) a(arg);
                else ((Action)ls[i])();
            }
            catch (Exception ex) { Report(ex); }
        }
    }
}
