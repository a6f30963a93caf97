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
        // Whole blocks, so every block can take any of the coarser steps.
        int nx = Blocks(Max.X - Min.X, cell) * Block + 1;
        int nz = Blocks(Max.Y - Min.Y, cell) * Block + 1;
        var verts = new Vector3[nx * nz];
        var uvs = new Vector2[verts.Length];
        var colors = new Color[verts.Length];
        var dist = new float[verts.Length];
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                float x = Min.X + i * cell, z = Min.Y + j * cell;
                float h = Height(x, z, out float d);
                int v = j * nx + i;
                verts[v] = new Vector3(x, h, z);
                uvs[v] = new Vector2(x / 6f, z / 6f);
                dist[v] = d;
                var c = Color.Lerp(grass, far, Smooth((d - _corridor - 20f) / 200f) * 0.8f + (Noise(x / 30f, z / 30f) - 0.5f) * 0.25f);
                if (_shoreX is float shore) c = Color.Lerp(c, sand, Smooth((shore + 16f - x) / 16f));
                colors[v] = c;
            }

        int bx = (nx - 1) / Block, bz = (nz - 1) / Block;
        var step = BlockSteps(dist, nx, bx, bz, cell);
        // Where a block meets a coarser one, the finer side's vertices along the shared edge move onto the
        // coarse edge (height and colour), so the two meet without a crack or a seam.
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                bool onX = i % Block == 0, onZ = j % Block == 0;
                if (onX == onZ) continue; // inside a block, or a block corner (in every block touching it)
                int s = onX ? EdgeStep(step, bx, bz, i / Block - 1, j / Block, i / Block, j / Block)
                            : EdgeStep(step, bx, bz, i / Block, j / Block - 1, i / Block, j / Block);
                int k = onX ? j : i;
                if (k % s == 0) continue;
                int k0 = k - k % s;
                float t = (k - k0) / (float)s;
                int a = onX ? k0 * nx + i : j * nx + k0;
                int b = onX ? (k0 + s) * nx + i : j * nx + k0 + s;
                int v = j * nx + i;
                verts[v].Y = verts[a].Y + (verts[b].Y - verts[a].Y) * t;
                colors[v] = Color.Lerp(colors[a], colors[b], t);
            }

        var tris = new List<int>((nx - 1) * (nz - 1) * 6);
        for (int q = 0; q < bz; q++)
            for (int p = 0; p < bx; p++)
            {
                int s = step[q * bx + p];
                for (int j = q * Block; j < (q + 1) * Block; j += s)
                    for (int i = p * Block; i < (p + 1) * Block; i += s)
                    {
                        int a = j * nx + i, b = a + s, c = a + s * nx, d = c + s;
                        // Clockwise seen from above: a → c → b, b → c → d.
                        tris.Add(a); tris.Add(c); tris.Add(b);
                        tris.Add(b); tris.Add(c); tris.Add(d);
                    }
            }

        var mesh = new Mesh { name = "Ground" };
        Compact(verts, uvs, colors, tris, out var usedVerts, out var usedUvs, out var usedColors);
        mesh.vertices = usedVerts;
        mesh.uv = usedUvs;
        mesh.colors = usedColors;
        mesh.triangles = tris.ToArray();
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Cells a side of a block: the land is laid in blocks, each at one step.</summary>
    private const int Block = 4;

    /// <summary>
    /// Beyond these distances from the centre line a block takes two, then four cells a step: from
    /// the road such land is only ever seen far away, where a cell covers a few pixels and the
    /// triangles cost the rasteriser more than they show.
    /// </summary>
    public const float HalfDetailDistance = 160f, QuarterDetailDistance = 320f;

    private static int Blocks(float extent, float cell) => Math.Max(1, (int)MathF.Ceiling(extent / cell / Block));

    /// <summary>Each block's step in cells (1, 2 or 4), by its nearest vertex's distance from the centre line.</summary>
    private static int[] BlockSteps(float[] dist, int nx, int bx, int bz, float cell)
    {
        var step = new int[bx * bz];
        for (int q = 0; q < bz; q++)
            for (int p = 0; p < bx; p++)
            {
                float near = float.MaxValue;
                for (int j = q * Block; j <= (q + 1) * Block; j++)
                    for (int i = p * Block; i <= (p + 1) * Block; i++)
                        near = MathF.Min(near, dist[j * nx + i]);
                step[q * bx + p] = near > QuarterDetailDistance ? 4 : near > HalfDetailDistance ? 2 : 1;
            }
        return step;
    }

    /// <summary>The coarser step of the two blocks (x, z in blocks) sharing an edge; a block outside the land does not count.</summary>
    private static int EdgeStep(int[] step, int bx, int bz, int p0, int q0, int p1, int q1)
    {
        int s = 1;
        if (p0 >= 0 && q0 >= 0 && p0 < bx && q0 < bz) s = Math.Max(s, step[q0 * bx + p0]);
        if (p1 >= 0 && q1 >= 0 && p1 < bx && q1 < bz) s = Math.Max(s, step[q1 * bx + p1]);
        return s;
    }

    /// <summary>Drops the vertices no triangle uses (the coarse blocks' inner grid) and renumbers the triangles.</summary>
    private static void Compact(Vector3[] verts, Vector2[] uvs, Color[] colors, List<int> tris,
        out Vector3[] v, out Vector2[] uv, out Color[] c)
    {
        var map = new int[verts.Length];
        Array.Fill(map, -1);
        int n = 0;
        foreach (int t in tris) if (map[t] < 0) map[t] = n++;
        v = new Vector3[n]; uv = new Vector2[n]; c = new Color[n];
        for (int i = 0; i < verts.Length; i++)
        {
            int m = map[i];
            if (m < 0) continue;
            v[m] = verts[i]; uv[m] = uvs[i]; c[m] = colors[i];
        }
        for (int i = 0; i < tris.Count; i++) tris[i] = map[tris[i]];
    }
}
