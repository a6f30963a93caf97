using System.Numerics;

namespace Marivex.Content.Tracks;

/// <summary>
/// A closed centre line through control points (a centripetal Catmull-Rom loop), resampled at an
/// even spacing along its length. Sample i runs to sample i + 1; the last joins the first.
/// </summary>
public sealed class TrackSpline
{
    public Vector3[] Points { get; }
    /// <summary>Unit direction of travel at each sample.</summary>
    public Vector3[] Tangents { get; }
    /// <summary>Unit vector to the right of travel, level with the ground.</summary>
    public Vector3[] Rights { get; }
    /// <summary>Distance along the loop at each sample.</summary>
    public float[] Distances { get; }
    /// <summary>Signed curvature (1 / radius, positive turning right) at each sample.</summary>
    public float[] Curvatures { get; }
    public float Length { get; }
    public int Count => Points.Length;

    public TrackSpline(IReadOnlyList<Vector3> controlPoints, float spacing)
    {
        if (controlPoints.Count < 3) throw new ArgumentException("A closed track needs at least three control points.", nameof(controlPoints));
        if (!(spacing > 0f)) throw new ArgumentOutOfRangeException(nameof(spacing));

        // Dense polyline first, then even steps along it.
        var dense = new List<Vector3>();
        int n = controlPoints.Count;
        const int sub = 32;
        for (int i = 0; i < n; i++)
        {
            var p0 = controlPoints[(i - 1 + n) % n]; var p1 = controlPoints[i];
            var p2 = controlPoints[(i + 1) % n]; var p3 = controlPoints[(i + 2) % n];
            for (int s = 0; s < sub; s++) dense.Add(CatmullRom(p0, p1, p2, p3, s / (float)sub));
        }
        var cum = new float[dense.Count + 1];
        for (int i = 0; i < dense.Count; i++) cum[i + 1] = cum[i] + Vector3.Distance(dense[i], dense[(i + 1) % dense.Count]);
        Length = cum[^1];

        int count = Math.Max(3, (int)MathF.Round(Length / spacing));
        float step = Length / count;
        Points = new Vector3[count];
        Distances = new float[count];
        int seg = 0;
        for (int k = 0; k < count; k++)
        {
            float d = k * step;
            while (cum[seg + 1] < d) seg++;
            float t = (d - cum[seg]) / MathF.Max(cum[seg + 1] - cum[seg], 1e-6f);
            Points[k] = Vector3.Lerp(dense[seg], dense[(seg + 1) % dense.Count], t);
            Distances[k] = d;
        }

        Tangents = new Vector3[count];
        Rights = new Vector3[count];
        Curvatures = new float[count];
        for (int k = 0; k < count; k++)
        {
            var fwd = Points[(k + 1) % count] - Points[(k - 1 + count) % count];
            Tangents[k] = Vector3.Normalize(fwd);
            var right = Vector3.Cross(Vector3.UnitY, Tangents[k]);
            Rights[k] = Vector3.Normalize(new Vector3(right.X, 0f, right.Z));
        }
        for (int k = 0; k < count; k++)
        {
            var a = Tangents[(k - 1 + count) % count];
            var b = Tangents[(k + 1) % count];
            float turn = MathF.Asin(Math.Clamp(Vector3.Cross(a, b).Y, -1f, 1f));
            Curvatures[k] = turn / (2f * step);
        }
    }

    /// <summary><paramref name="distance"/> folded into 0..<see cref="Length"/>.</summary>
    public float Wrap(float distance)
    {
        float d = distance % Length;
        return d < 0f ? d + Length : d;
    }

    /// <summary>
    /// The centre line <paramref name="distance"/> metres along the loop, between samples:
    /// the point, the direction of travel and the level right-hand vector.
    /// </summary>
    public (Vector3 Point, Vector3 Tangent, Vector3 Right) Sample(float distance)
    {
        float step = Length / Count;
        float f = Wrap(distance) / step;
        int i = Math.Min((int)f, Count - 1);
        int j = (i + 1) % Count;
        float t = f - i;
        var point = Vector3.Lerp(Points[i], Points[j], t);
        var tangent = Vector3.Normalize(Vector3.Lerp(Tangents[i], Tangents[j], t));
        var right = Vector3.Normalize(Vector3.Lerp(Rights[i], Rights[j], t));
        return (point, tangent, right);
    }

    /// <summary>Index of the sample nearest <paramref name="p"/> seen from above (a full search).</summary>
    public int Nearest(Vector3 p)
    {
        int best = 0;
        float bestD = float.MaxValue;
        for (int k = 0; k < Count; k++)
        {
            float dx = Points[k].X - p.X, dz = Points[k].Z - p.Z;
            float d = dx * dx + dz * dz;
            if (d < bestD) { bestD = d; best = k; }
        }
        return best;
    }

    /// <summary>Index of the sample nearest to <paramref name="distance"/> along the loop.</summary>
    public int IndexAt(float distance)
    {
        float d = distance % Length;
        if (d < 0f) d += Length;
        return (int)MathF.Round(d / Length * Count) % Count;
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        // Centripetal parameterisation: no cusps or loops at uneven control spacing.
        static float Knot(float ti, Vector3 a, Vector3 b) => ti + MathF.Sqrt(MathF.Max(Vector3.Distance(a, b), 1e-4f));
        float t0 = 0f, t1 = Knot(t0, p0, p1), t2 = Knot(t1, p1, p2), t3 = Knot(t2, p2, p3);
        float u = t1 + (t2 - t1) * t;
        var a1 = (t1 - u) / (t1 - t0) * p0 + (u - t0) / (t1 - t0) * p1;
        var a2 = (t2 - u) / (t2 - t1) * p1 + (u - t1) / (t2 - t1) * p2;
        var a3 = (t3 - u) / (t3 - t2) * p2 + (u - t2) / (t3 - t2) * p3;
        var b1 = (t2 - u) / (t2 - t0) * a1 + (u - t0) / (t2 - t0) * a2;
        var b2 = (t3 - u) / (t3 - t1) * a2 + (u - t1) / (t3 - t1) * a3;
        return (t2 - u) / (t2 - t1) * b1 + (u - t1) / (t2 - t1) * b2;
    }
}
