using System.Numerics;

namespace Marivex.Content.Tracks;

/// <summary>
/// A smooth line through the bends: the centre line pulled taut like a rubber band, held within
/// <c>limit</c> metres either side. Taut is short and gently curved, so it runs wide into a bend,
/// clips the inside at the apex and drifts out again, as a driver would.
/// </summary>
public static class RacingLine
{
    /// <summary>The line's lateral offset (metres right of the centre line) at every sample.</summary>
    public static float[] Offsets(TrackSpline line, float limit, int iterations = 400)
    {
        int n = line.Count;
        var offset = new float[n];
        if (limit <= 0f) return offset;
        var next = new float[n];
        // Neighbours about 16 m away each side: wide enough to see a bend whole, short enough for chicanes.
        int span = Math.Max(1, (int)MathF.Round(16f / (line.Length / n)));
        for (int it = 0; it < iterations; it++)
        {
            for (int i = 0; i < n; i++)
            {
                int a = (i - span + n) % n, b = (i + span) % n;
                var pa = line.Points[a] + line.Rights[a] * offset[a];
                var pb = line.Points[b] + line.Rights[b] * offset[b];
                var mid = (pa + pb) * 0.5f;
                // Where the chord's middle lies across the road here.
                float target = Vector3.Dot(mid - line.Points[i], line.Rights[i]);
                float o = offset[i] + (target - offset[i]) * 0.5f;
                next[i] = Math.Clamp(o, -limit, limit);
            }
            (offset, next) = (next, offset);
        }
        // A light blur takes out the kinks where the band leaves the limit.
        for (int pass = 0; pass < 3; pass++)
        {
            for (int i = 0; i < n; i++)
                next[i] = (offset[(i - 1 + n) % n] + 2f * offset[i] + offset[(i + 1) % n]) * 0.25f;
            (offset, next) = (next, offset);
        }
        return offset;
    }
}
