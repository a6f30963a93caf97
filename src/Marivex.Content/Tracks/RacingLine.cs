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
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static float[] Offsets(TrackSpline line, float limit, int iterations = 400)
    {
        int n = line.Count;
        var offset = new float[n];
        if (limit <= 0f) return offset;
        var next = new float[n];
        // Neighbours about 16 m away each side: wide enough to see a bend whole, short enough for chicanes.
        int span = Math.Max(1, (int)MathF.Round(16f / (line.Length / n)));
        // The neighbours once, not two divisions in each of the n x iterations steps (a track's load).
        var before = new int[n]; var after = new int[n];
        for (int i = 0; i < n; i++) { before[i] = (i - span + n) % n; after[i] = (i + span) % n; }
        var points = line.Points; var rights = line.Rights;
        for (int it = 0; it < iterations; it++)
        {
            for (int i = 0; i < n; i++)
            {
                int a = before[i], b = after[i];
                var pa = points[a] + rights[a] * offset[a];
                var pb = points[b] + rights[b] * offset[b];
                var mid = (pa + pb) * 0.5f;
                // Where the chord's middle lies across the road here.
                float target = Vector3.Dot(mid - points[i], rights[i]);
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

    /// <summary>
    /// Offsets for waypoints that a driver aiming about <paramref name="lookAhead"/> metres ahead
    /// turns into <paramref name="offsets"/>: such a driver cuts each bend by roughly the sagitta of
    /// its aiming chord, L² / 8R, so the waypoints sit that much further out (within the limit).
    /// </summary>
    public static float[] ForPursuit(TrackSpline line, float[] offsets, float limit, float lookAhead)
    {
        int n = line.Count;
        float step = line.Length / n;
        int half = Math.Max(1, (int)MathF.Round(lookAhead * 0.5f / step));
        var heading = new float[n];
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var a = line.Points[i] + line.Rights[i] * offsets[i];
            var b = line.Points[j] + line.Rights[j] * offsets[j];
            heading[i] = MathF.Atan2(b.X - a.X, b.Z - a.Z);
        }
        var result = new float[n];
        for (int i = 0; i < n; i++)
        {
            // Mean curvature over the chord: the turn from one end to the other over its length.
            float turn = heading[(i + half) % n] - heading[(i - half + n) % n];
            if (turn > MathF.PI) turn -= MathF.Tau;
            if (turn < -MathF.PI) turn += MathF.Tau;
            float curvature = turn / (2 * half * step);
            // Positive curvature turns right, toward +offset: outward is the other way.
            result[i] = Math.Clamp(offsets[i] - lookAhead * lookAhead * curvature / 8f, -limit, limit);
        }
        return result;
    }
}
