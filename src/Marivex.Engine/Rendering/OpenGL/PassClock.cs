using System.Diagnostics;
using Silk.NET.OpenGL;

namespace Marivex.Engine;

/// <summary>The stretches of a frame <see cref="PassClock"/> times.</summary>
public enum FramePass
{
    /// <summary>Game code, physics and everything before the renderer starts.</summary>
    Update,
    /// <summary>Gathering the scene, culling, sorting and clearing.</summary>
    Prepare,
    Opaque,
    Sky,
    /// <summary>The deferred path's lighting of the G-buffer (and its sky).</summary>
    Lighting,
    Projectors,
    Effects,
    Transparent,
    /// <summary>The camera's picture into the window (with edge smoothing where it applies).</summary>
    FinalCopy,
    Overlays,
    Swap,
}

/// <summary>
/// Wall time of each stretch of a frame, for profiling the renderer: with <see cref="enabled"/> on,
/// every mark waits for the GL to finish what it was given, so the time of a pass is the time its
/// drawing took rather than the time it took to queue. Waiting stalls the pipeline, so whole frames
/// grow a little; compare passes with each other, not these frames with plain ones.
/// </summary>
public sealed class PassClock
{
    private static readonly int Count = Enum.GetValues<FramePass>().Length;
    private readonly double[] _total = new double[Count];
    private long _last;
    private int _frames;

    /// <summary>Time passes (off by default: every mark stalls the GL).</summary>
    public bool enabled;

    /// <summary>Frames timed since the last <see cref="Reset"/>.</summary>
    public int frames => _frames;

    /// <summary>Mean milliseconds a frame spent in <paramref name="pass"/>.</summary>
    public double MeanMilliseconds(FramePass pass) => _frames == 0 ? 0 : _total[(int)pass] / _frames;

    public void Reset()
    {
        Array.Clear(_total);
        _frames = 0;
        _last = 0;
    }

    /// <summary>Ends the stretch <paramref name="pass"/> here (after the GL has finished it).</summary>
    internal void Mark(GL gl, FramePass pass)
    {
        if (!enabled) return;
        gl.Finish();
        long now = Stopwatch.GetTimestamp();
        if (_last != 0) _total[(int)pass] += Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds;
        _last = now;
    }

    /// <summary>Ends a frame at the swap: the time since the last mark counts as <see cref="FramePass.Swap"/>.</summary>
    internal void EndFrame(GL gl)
    {
        if (!enabled) return;
        Mark(gl, FramePass.Swap);
        _frames++;
    }
}
