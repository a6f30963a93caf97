using System.Diagnostics;
using Raylib_cs;

namespace Marivex.Engine;

/// <summary>
/// Holds the window's frames to the application's target rate and measures each frame, from one
/// frame's end to the next. It does what raylib's own frame timing does at its swap, but runs where
/// the renderer ends a frame (before the swap, which now waits in the next frame).
/// </summary>
public sealed class FramePacer
{
    private long _last = Stopwatch.GetTimestamp();

    /// <summary>Frames per second to hold to; 0 or less runs as fast as the frames go.</summary>
    public int targetFrameRate { get; set; }

    /// <summary>Seconds from the end of the frame before the last one to the end of the last one (0 before the first).</summary>
    public float frameTime { get; private set; }

    /// <summary>Ends a frame: waits out what is left of its share of a second at the target rate, then measures it.</summary>
    public void EndFrame()
    {
        long now = Stopwatch.GetTimestamp();
        if (targetFrameRate > 0)
        {
            double left = 1.0 / targetFrameRate - Stopwatch.GetElapsedTime(_last, now).TotalSeconds;
            if (left > 0)
            {
                // raylib's wait: sleeps most of it and spins the rest, so frames keep their rate.
                Raylib.WaitTime(left);
                now = Stopwatch.GetTimestamp();
            }
        }
        frameTime = (float)Stopwatch.GetElapsedTime(_last, now).TotalSeconds;
        _last = now;
    }
}
