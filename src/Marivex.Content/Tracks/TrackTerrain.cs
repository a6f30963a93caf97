using System.Numerics;
using Marivex.Engine;

namespace Marivex.Content.Tracks;

/// <summary>
/// The land around a track as a height function: level with the road inside the barriers, easing
/// into the theme's rolling relief beyond them, and sloping under the sea past a shore line.
/// Scenery stands on it and the ground mesh is sampled from it.
/// </summary>
public sealed class TrackTerrain
{
    private readonly TrackSpline _line;
    private readonly float _corridor;
    private readonly float _relief;
    private readonly float? _shoreX;
    private readonly int _seed;
    /// <summary>Every <see cref="Coarse"/>th sample, for a quick first guess at the nearest one.</summary>
    private const int Coarse = 6;

    /// <summary>How far the land sits below the centre line inside the barriers (the run-off strip covers it).</summary>
    public const float Drop = 0.06f;
    /// <summary>Height of the sea's surface.</summary>
    public const float SeaLevel = -0.8f;

    public Vector2 Min { get; }
    public Vector2 Max { get; }

    public TrackTerrain(TrackSpline line, TrackProfile profile, float relief, float? shoreX, int seed, float margin)
    {
        _line = line;
        _corridor = profile.WallOffset + profile.WallThickness + 3f;
        _relief = relief;
        _shoreX = shoreX;
        _seed = seed;
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var p in line.Points)
        {
            min = Vector2.Min(min, new Vector2(p.X, p.Z));
            max = Vector2.Max(max, new Vector2(p.X, p.Z));
        }
        float low = float.MaxValue;
        foreach (var p in line.Points) low = MathF.Min(low, p.Y);
        Floor = low - Drop;
        Min = min - new Vector2(margin);
        Max = max + new Vector2(margin);
    }

    public bool HasSea => _shoreX.HasValue;
    /// <summary>World x of the shore line (the sea lies west of it); meaningless without a sea.</summary>
    public float ShoreX => _shoreX ?? float.NegativeInfinity;

    /// <summary>The land's height under the lowest stretch of road.</summary>
    public float Floor { get; }

    /// <summary>Ground height at (x, z).</summary>
    public float Height(float x, float z) => Height(x, z, out _);

    /// <summary>Ground height at (x, z) and the level distance to the centre line.</summary>
    public float Height(float x, float z, out float distance)
    {
        int k = Nearest(x, z, out distance);
        float h = _line.Points[k].Y - Drop;
        float beyond = distance - _corridor;
        if (beyond > 0f)
        {
            // Away from the barriers the road's height is blended from every stretch near by, so
            // the land between two stretches at different heights slopes instead of stepping.
            h += (Blended(x, z) - Drop - h) * Smooth(beyond / 10f);
            float land = _relief * (Noise(x / 140f, z / 140f) * 0.7f + Noise(x / 55f, z / 55f) * 0.3f);
            // Flat toward the sea, so the shore is seen from the road.
            if (_shoreX is float s) land *= Smooth((x - s - 20f) / 220f);
            h += land * Smooth(beyond / 70f);
        }
        if (_shoreX is float shore)
        {
            // West of the shore the beach slopes gently under the water.
            float under = (shore - x) * 0.06f;
            if (under > 0f) h = MathF.Min(h, -under + 0.4f);
        }
        return h;
    }

    /// <summary>The centre line's height near (x, z): every few samples, weighted by the inverse fourth power of distance.</summary>
    private float Blended(float x, float z)
    {
        var pts = _line.Points;
        float sum = 0f, weights = 0f;
        for (int i = 0; i < pts.Length; i += Coarse)
        {
            float d2 = D2(pts[i], x, z) + 25f;
            float w = 1f / (d2 * d2);
            sum += w * pts[i].Y;
            weights += w;
        }
        return sum / weights;
    }

    /// <summary>Nearest centre-line sample seen from above, and its level distance.</summary>
    public int Nearest(float x, float z, out float distance)
    {
        var pts = _line.Points;
        int n = pts.Length, best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < n; i += Coarse)
        {
            float d = D2(pts[i], x, z);
            if (d < bestD) { bestD = d; best = i; }
        }
        int from = best;
        for (int o = -Coarse; o <= Coarse; o++)
        {
            int i = ((from + o) % n + n) % n;
            float d = D2(pts[i], x, z);
            if (d < bestD) { bestD = d; best = i; }
        }
        distance = MathF.Sqrt(bestD);
        return best;
    }

    private static float D2(Vector3 p, float x, float z)
    {
        float dx = p.X - x, dz = p.Z - z;
        return dx * dx + dz * dz;
    }

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Smooth value noise in 0..1.</summary>
    private float Noise(float x, float z)
    {
        int x0 = (int)MathF.Floor(x), z0 = (int)MathF.Floor(z);
        float fx = x - x0, fz = z - z0;
        fx = fx * fx * (3f - 2f * fx);
        fz = fz * fz * (3f - 2f * fz);
        float a = Hash(x0, z0), b = Hash(x0 + 1, z0), c = Hash(x0, z0 + 1), d = Hash(x0 + 1, z0 + 1);
        return a + (b - a) * fx + (c - a) * fz + (a - b - c + d) * fx * fz;
    }

    private float Hash(int x, int z)
    {
        uint h = (uint)(x * 374761393 + z * 668265263 + _seed * 1442695041);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0xFFFFFF;
    }

    /// <summary>The ground as one smooth grid mesh, tinted by height and distance (grass, darker far off, sand on the shore).</summary>
    public Mesh BuildMesh(float cell, Color grass, Color far, Color sand)
    {
        int nx = Math.Max(2, (int)MathF.Ceiling((Max.X - Min.X) / cell) + 1);
        int nz = Math.Max(2, (int)MathF.Ceiling((Max.Y - Min.Y) / cell) + 1);
        var verts = new Vector3[nx * nz];
        var uvs = new Vector2[verts.Length];
        var colors = new Color[verts.Length];
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                float x = Min.X + i * cell, z = Min.Y + j * cell;
                float h = Height(x, z, out float d);
                int v = j * nx + i;
                verts[v] = new Vector3(x, h, z);
                uvs[v] = new Vector2(x / 6f, z / 6f);
                var c = Color.Lerp(grass, far, Smooth((d - _corridor - 20f) / 200f) * 0.8f + (Noise(x / 30f, z / 30f) - 0.5f) * 0.25f);
                if (_shoreX is float shore) c = Color.Lerp(c, sand, Smooth((shore + 16f - x) / 16f));
                colors[v] = c;
            }
        var tris = new int[(nx - 1) * (nz - 1) * 6];
        int t = 0;
        for (int j = 0; j + 1 < nz; j++)
            for (int i = 0; i + 1 < nx; i++)
            {
                int a = j * nx + i, b = a + 1, c = a + nx, d = c + 1;
                // Clockwise seen from above: a → c → b, b → c → d.
                tris[t++] = a; tris[t++] = c; tris[t++] = b;
                tris[t++] = b; tris[t++] = c; tris[t++] = d;
            }
        var mesh = new Mesh { name = "Ground" };
        mesh.vertices = verts;
        mesh.uv = uvs;
        mesh.colors = colors;
        mesh.triangles = tris;
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
