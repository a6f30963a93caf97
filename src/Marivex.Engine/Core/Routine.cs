using System.Collections;

namespace Marivex.Engine;

/// <summary>A running resumable method. Yield null for the next frame, a wait object, or another routine to wait for it.</summary>
public sealed class Routine
{
    internal enum WaitKind { NextFrame, ScaledTime, RealTime, EndOfFrame, FixedStep, Child }

    internal readonly Behaviour Owner;
    internal IEnumerator Body;
    // In the scheduler's list: a finished routine stays there until the list is next compacted.
    internal bool Listed;
    internal WaitKind Kind;
    internal double ResumeAt;
    internal long NotBeforeFrame;
    internal long NotBeforeFixedStep;
    internal Routine? Child;
    // Counted among the scheduler's waiters for the end of the frame or for a physics step.
    internal bool CountedWaiter;

    public bool IsDone { get; internal set; }

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }
}

/// <summary>Keeps the routines and resumes each in the phase its wait names.</summary>
internal sealed class RoutineScheduler
{
    private readonly Runtime _rt;
    private readonly List<Routine> _routines = new();
    private int _doneCount;
    // Live routines waiting for a physics step and for the end of a frame: most steps and frame ends
    // have none, and then the walk over every routine (an object each, all over the heap) is skipped.
    private int _fixedWaiters, _endOfFrameWaiters;

    public RoutineScheduler(Runtime rt) => _rt = rt;

    public int Count => _routines.Count - _doneCount;

    public Routine Start(Behaviour owner, IEnumerator body) => Run(new Routine(owner, body));

    /// <summary>
    /// Runs <paramref name="body"/> in <paramref name="finished"/> again when that routine of the same owner
    /// has ended, so a check started over and over allocates no new routine; otherwise starts a new one.
    /// </summary>
    public Routine Restart(Behaviour owner, Routine? finished, IEnumerator body)
    {
        if (finished is null || !finished.IsDone || finished.Owner != owner) return Start(owner, body);
        if (finished.Listed) _doneCount--;
        finished.IsDone = false;
        finished.Body = body;
        finished.Child = null;
        return Run(finished);
    }

    private Routine Run(Routine r)
    {
        var owner = r.Owner;
        // Deactivation stops routines, so none may start where nothing would ever stop it.
        if (!owner.IsAlive || !owner.gameObject.activeInHierarchy)
        {
            _rt.Log.Error($"Routine not started: {owner} is destroyed or its object is inactive.");
            if (r.Listed) _doneCount++;
            r.IsDone = true;
            return r;
        }
        if (!r.Listed)
        {
            r.Listed = true;
            _routines.Add(r);
        }
        Advance(r, Phase.Frame);
        return r;
    }

    public void Stop(Routine r)
    {
        if (r.IsDone) return;
        Uncount(r);
        r.IsDone = true;
        _doneCount++;
    }

    private void Uncount(Routine r)
    {
        if (!r.CountedWaiter) return;
        r.CountedWaiter = false;
        if (r.Kind == Routine.WaitKind.FixedStep) _fixedWaiters--;
        else _endOfFrameWaiters--;
    }

    public void StopAll(Behaviour owner)
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.IsDone && r.Owner == owner) Stop(r);
        }
    }

    internal enum Phase { Frame, EndOfFrame, Fixed }

    public void Resume(Phase phase)
    {
        // Only a routine of the phase's own wait can be due in it; a destroyed owner's routine is
        // stopped by the frame's walk instead.
        if (phase == Phase.Fixed && _fixedWaiters == 0) return;
        if (phase == Phase.EndOfFrame && _endOfFrameWaiters == 0) return;
        var time = _rt.Time;
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone) continue;
            if (!r.Owner.IsAlive) { Stop(r); continue; }
            if (IsDue(r, phase, time)) Advance(r, phase);
        }
        if (_doneCount > 64 || (_doneCount > 0 && _doneCount * 2 > _routines.Count)) Compact();
    }

    private void Compact()
    {
        int kept = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsDone) { r.Listed = false; continue; }
            _routines[kept++] = r;
        }
        _routines.RemoveRange(kept, _routines.Count - kept);
        _doneCount = 0;
    }

    private static bool IsDue(Routine r, Phase phase, Time time)
    {
        switch (r.Kind)
        {
            case Routine.WaitKind.NextFrame:
                return phase == Phase.Frame && time.frameCount >= r.NotBeforeFrame;
            case Routine.WaitKind.ScaledTime:
                return phase == Phase.Frame && time.time >= r.ResumeAt;
            case Routine.WaitKind.RealTime:
                return phase == Phase.Frame && time.unscaledTime >= r.ResumeAt;
            case Routine.WaitKind.EndOfFrame:
                return phase == Phase.EndOfFrame && time.frameCount >= r.NotBeforeFrame;
            case Routine.WaitKind.FixedStep:
                return phase == Phase.Fixed && time.FixedStepCount >= r.NotBeforeFixedStep;
            case Routine.WaitKind.Child:
                return phase == Phase.Frame && (r.Child is null || r.Child.IsDone);
            default:
                return false;
        }
    }

    private void Advance(Routine r, Phase phase)
    {
        Uncount(r);
        bool more;
        try { more = r.Body.MoveNext(); }
        catch (Exception ex)
        {
            _rt.Log.Exception(ex, r.Owner);
            more = false;
        }
        if (!more || r.IsDone)
        {
            if (!r.IsDone) Stop(r);
            return;
        }
        var time = _rt.Time;
        switch (r.Body.Current)
        {
            case null:
                r.Kind = Routine.WaitKind.NextFrame;
                r.NotBeforeFrame = time.frameCount + 1;
                break;
            case WaitForSeconds w:
                r.Kind = Routine.WaitKind.ScaledTime;
                r.ResumeAt = time.time + w.Seconds;
                break;
            case WaitForSecondsRealtime w:
                r.Kind = Routine.WaitKind.RealTime;
                r.ResumeAt = time.unscaledTime + w.Seconds;
                break;
            case WaitForEndOfFrame:
                r.Kind = Routine.WaitKind.EndOfFrame;
                r.NotBeforeFrame = phase == Phase.EndOfFrame ? time.frameCount + 1 : time.frameCount;
                break;
            case WaitForFixedUpdate:
                r.Kind = Routine.WaitKind.FixedStep;
                r.NotBeforeFixedStep = time.FixedStepCount + 1;
                break;
            case Routine child:
                r.Kind = Routine.WaitKind.Child;
                r.Child = child;
                break;
            case IEnumerator nested:
                r.Kind = Routine.WaitKind.Child;
                r.Child = Start(r.Owner, nested);
                break;
            default:
                // Anything else waits one frame.
                r.Kind = Routine.WaitKind.NextFrame;
                r.NotBeforeFrame = time.frameCount + 1;
                break;
        }
        if (r.Kind == Routine.WaitKind.FixedStep) { _fixedWaiters++; r.CountedWaiter = true; }
        else if (r.Kind == Routine.WaitKind.EndOfFrame) { _endOfFrameWaiters++; r.CountedWaiter = true; }
    }
}

/// <summary>
/// A routine body written as numbered steps that can be rewound and run again, where an iterator method
/// would allocate a new body on every start. One run at a time: rewinding restarts the sequence.
/// </summary>
public abstract class RewindableRoutine : IEnumerator
{
    private int _step;
    private object? _current;

    public object? Current => _current;

    /// <summary>Back to step 0; returns itself to be started.</summary>
    public IEnumerator Rewind()
    {
        _step = 0;
        _current = null;
        return this;
    }

    public bool MoveNext()
    {
        bool more = Step(_step++, out _current);
        if (!more) _current = null;
        return more;
    }

    public void Reset() => Rewind();

    /// <summary>Runs step <paramref name="step"/> (0 first); true with what to wait for before the next step, false when done.</summary>
    protected abstract bool Step(int step, out object? wait);
}
