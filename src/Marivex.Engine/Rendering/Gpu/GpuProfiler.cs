using Silk.NET.OpenGL;

namespace Marivex.Engine;

/// <summary>
/// GPU times of named samples, from GL timestamp queries. Results come in a frame or two after
/// the work ran and are read without waiting for the GPU; until then a name has no result.
/// </summary>
public sealed class GpuProfiler
{
    /// <summary>The latest result for one sample name.</summary>
    public readonly record struct Sample(float milliseconds, int frame);

    private struct Pending
    {
        public string Name;
        public uint Begin, End;
        public int Frame;
    }

    private const int MaxPending = 512;

    private readonly GL _gl;
    private readonly DebugLog _log;
    private readonly bool _enabled;
    private readonly Stack<uint> _freeQueries = new();
    private readonly List<Pending> _pending = new();
    private readonly List<int> _open = new();
    private readonly Dictionary<string, Sample> _results = new(StringComparer.Ordinal);
    private int _frame;
    private bool _warnedMismatch;

    internal GpuProfiler(GL gl, DebugLog log, bool enabled)
    {
        _gl = gl;
        _log = log;
        _enabled = enabled;
    }

    public bool enabled => _enabled;

    /// <summary>
    /// Wait for the GL to finish at every sample's start and end and time the wall clock between
    /// (off by default: it stalls the pipeline). A rasteriser that bins draws and runs them later
    /// (llvmpipe) would otherwise charge them to whichever later sample first reads their result,
    /// and answers its timestamp queries when it runs a batch, not where they stand; with this each
    /// sample times its own work, and its result is there at once.
    /// </summary>
    public bool waitEachSample;

    private readonly List<(string name, long start)> _waited = new();

    /// <summary>Latest results by sample name.</summary>
    public IReadOnlyDictionary<string, Sample> results => _results;

    public bool TryGetMilliseconds(string name, out float milliseconds)
    {
        bool found = _results.TryGetValue(name, out var s);
        milliseconds = s.milliseconds;
        return found;
    }

    internal void Begin(string name)
    {
        if (!_enabled) return;
        if (waitEachSample)
        {
            _gl.Finish();
            _waited.Add((name, System.Diagnostics.Stopwatch.GetTimestamp()));
            return;
        }
        if (_pending.Count >= MaxPending) Drop(0);
        uint q = Take();
        _gl.QueryCounter(q, QueryCounterTarget.Timestamp);
        _pending.Add(new Pending { Name = name, Begin = q, Frame = _frame });
        _open.Add(_pending.Count - 1);
    }

    internal void End(string name)
    {
        if (!_enabled) return;
        if (waitEachSample)
        {
            _gl.Finish();
            for (int i = _waited.Count - 1; i >= 0; i--)
            {
                if (_waited[i].name != name) continue;
                _results[name] = new Sample((float)System.Diagnostics.Stopwatch.GetElapsedTime(_waited[i].start).TotalMilliseconds, _frame);
                _waited.RemoveAt(i);
                break;
            }
            return;
        }
        int at = -1;
        for (int i = _open.Count - 1; i >= 0; i--)
            if (_pending[_open[i]].Name == name) { at = i; break; }
        if (at < 0 || at != _open.Count - 1)
        {
            if (!_warnedMismatch)
                _log.Error($"GPU sample: EndSample(\"{name}\") does not close the innermost open sample; samples must nest.");
            _warnedMismatch = true;
            if (at < 0) return;
        }
        int index = _open[at];
        _open.RemoveAt(at);
        var p = _pending[index];
        p.End = Take();
        _gl.QueryCounter(p.End, QueryCounterTarget.Timestamp);
        _pending[index] = p;
    }

    /// <summary>Reads every finished sample whose queries the GPU has answered; never waits.</summary>
    internal void EndFrame()
    {
        if (!_enabled) return;
        // Samples left open at the end of a frame are dropped.
        _waited.Clear();
        while (_open.Count > 0) Drop(_open[^1]);
        for (int i = 0; i < _pending.Count;)
        {
            var p = _pending[i];
            _gl.GetQueryObject(p.End, QueryObjectParameterName.ResultAvailable, out int ready);
            if (ready == 0) { i++; continue; }
            _gl.GetQueryObject(p.Begin, QueryObjectParameterName.Result, out ulong t0);
            _gl.GetQueryObject(p.End, QueryObjectParameterName.Result, out ulong t1);
            float ms = t1 > t0 ? (float)((t1 - t0) / 1_000_000.0) : 0f;
            _results[p.Name] = new Sample(ms, p.Frame);
            _freeQueries.Push(p.Begin);
            _freeQueries.Push(p.End);
            _pending.RemoveAt(i);
        }
        _frame++;
    }

    private void Drop(int index)
    {
        var p = _pending[index];
        _freeQueries.Push(p.Begin);
        if (p.End != 0) _freeQueries.Push(p.End);
        _pending.RemoveAt(index);
        for (int i = 0; i < _open.Count; i++)
            if (_open[i] > index) _open[i]--;
            else if (_open[i] == index) { _open.RemoveAt(i); i--; }
    }

    private uint Take() => _freeQueries.Count > 0 ? _freeQueries.Pop() : _gl.GenQuery();

    internal void Dispose()
    {
        foreach (var q in _freeQueries) _gl.DeleteQuery(q);
        foreach (var p in _pending) { _gl.DeleteQuery(p.Begin); if (p.End != 0) _gl.DeleteQuery(p.End); }
        _freeQueries.Clear();
        _pending.Clear();
        _open.Clear();
    }
}
