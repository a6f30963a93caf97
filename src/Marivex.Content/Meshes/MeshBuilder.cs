using System.Buffers;
using System.Numerics;
using Marivex.Engine;

namespace Marivex.Content.Meshes;

/// <summary>
/// Gathers flat-shaded low-poly geometry into sub-meshes (one per material slot). Every face gets
/// its own vertices, so edges stay crisp. Faces wind clockwise seen from the front: the normal is
/// cross(b − a, c − a).
/// </summary>
public sealed class MeshBuilder
{
    // One array of whole vertices, grown by hand: a track's meshes add hundreds of thousands of them
    // while loading, and lists of framework vectors would run that in unoptimised code until it warms up.
    // The arrays come from a pool and go back to it as they are outgrown and once the mesh is built, so a
    // track's builders reuse the same memory instead of each growing its own (and touching fresh pages).
    private struct Vertex { public Vector3 Position, Normal; public Vector2 Uv; public Color Color; }
    private Vertex[] _vertices = ArrayPool<Vertex>.Shared.Rent(64);
    private int _count;
    // The last mesh built: a builder used again after Build takes its vertices back from there.
    private Mesh? _built;
    private readonly List<List<int>> _subs = new();

    /// <summary>The sub-mesh (material slot) new faces go to.</summary>
    public int Slot { get; set; }
    /// <summary>The vertex colour new faces get.</summary>
    public Color Tint { get; set; } = Color.white;

    public int VertexCount => _count;

    public MeshBuilder(int slots = 1)
    {
        for (int i = 0; i < Math.Max(1, slots); i++) _subs.Add(new List<int>());
    }

    private List<int> Tris
    {
        get
        {
            while (_subs.Count <= Slot) _subs.Add(new List<int>());
            return _subs[Slot];
        }
    }

    /// <summary>One flat triangle a → b → c.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector2 ua = default, Vector2 ub = default, Vector2 uc = default)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f) return;
        n = Vector3.Normalize(n);
        int i = _count;
        Add(a, n, ua); Add(b, n, ub); Add(c, n, uc);
        var t = Tris;
        t.Add(i); t.Add(i + 1); t.Add(i + 2);
    }

    /// <summary>A quad with corners in order a, b, c, d around its edge (clockwise seen from the front).</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Triangle(a, b, c, new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1));
        Triangle(a, c, d, new Vector2(0, 0), new Vector2(1, 1), new Vector2(1, 0));
    }

    /// <summary>A quad whose front faces along <paramref name="facing"/>, whichever way its corners run.</summary>
    public void QuadFacing(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 facing)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), facing) < 0f) Quad(d, c, b, a);
        else Quad(a, b, c, d);
    }

    /// <summary>A quad sharing smooth per-corner normals (for surfaces that should read as one, like the road).</summary>
    public void SmoothQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 na, Vector3 nb, Vector3 nc, Vector3 nd,
        Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud)
    {
        int i = _count;
        Add(a, na, ua); Add(b, nb, ub); Add(c, nc, uc); Add(d, nd, ud);
        var t = Tris;
        t.Add(i); t.Add(i + 1); t.Add(i + 2);
        t.Add(i); t.Add(i + 2); t.Add(i + 3);
    }

    /// <summary>A convex polygon fanned from its first corner, clockwise seen from the front.</summary>
    public void Polygon(ReadOnlySpan<Vector3> corners)
    {
        for (int i = 1; i + 1 < corners.Length; i++) Triangle(corners[0], corners[i], corners[i + 1]);
    }

    /// <summary>A box given by its centre and full size, rotated by <paramref name="rotation"/>.</summary>
    public void Box(Vector3 center, Vector3 size, Quaternion? rotation = null)
    {
        var q = rotation ?? Quaternion.Identity;
        var h = size * 0.5f;
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            c[i] = center + Vector3.Transform(p, q);
        }
        Faces(c);
    }

    /// <summary>The six faces of a hexahedron given as 8 corners indexed by bits (x: 1, y: 2, z: 4).</summary>
    public void Faces(ReadOnlySpan<Vector3> c)
    {
        Quad(c[1], c[3], c[7], c[5]); // +x
        Quad(c[4], c[6], c[2], c[0]); // −x
        Quad(c[2], c[6], c[7], c[3]); // +y
        Quad(c[0], c[1], c[5], c[4]); // −y
        Quad(c[5], c[7], c[6], c[4]); // +z
        Quad(c[0], c[2], c[3], c[1]); // −z
    }

    /// <summary>
    /// Joins a series of closed rings (same corner count, each wound clockwise when seen from the
    /// end the series starts at) into a tube, capping both ends when asked.
    /// </summary>
    public void Loft(IReadOnlyList<Vector3[]> rings, bool capStart = true, bool capEnd = true)
    {
        int n = rings[0].Length;
        for (int r = 0; r + 1 < rings.Count; r++)
        {
            var a = rings[r];
            var b = rings[r + 1];
            for (int i = 0; i < n; i++)
            {
                int j = (i + 1) % n;
                Quad(a[i], b[i], b[j], a[j]);
            }
        }
        if (capStart) Polygon(rings[0]);
        if (capEnd)
        {
            var last = rings[^1];
            var rev = new Vector3[n];
            for (int i = 0; i < n; i++) rev[i] = last[n - 1 - i];
            Polygon(rev);
        }
    }

    /// <summary>A cylinder along the x axis from <paramref name="x0"/> to <paramref name="x1"/>, with end discs.</summary>
    public void CylinderX(float x0, float x1, float radius, int segments, bool capStart = true, bool capEnd = true)
    {
        var rings = new Vector3[2][];
        rings[0] = RingX(x0, radius, segments);
        rings[1] = RingX(x1, radius, segments);
        Loft(rings, capStart, capEnd);
    }

    /// <summary>A ring of points about the x axis at <paramref name="x"/>, clockwise seen from −x.</summary>
    public static Vector3[] RingX(float x, float radius, int segments)
    {
        var ring = new Vector3[segments];
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            ring[i] = new Vector3(x, MathF.Sin(a) * radius, MathF.Cos(a) * radius);
        }
        return ring;
    }

    private void Add(Vector3 p, Vector3 n, Vector2 uv)
    {
        if (_count >= _vertices.Length) Grow();
        _vertices[_count++] = new Vertex { Position = p, Normal = n, Uv = uv, Color = Tint };
    }

    private void Grow()
    {
        if (_built is not null) { TakeBack(); if (_count < _vertices.Length) return; }
        var bigger = ArrayPool<Vertex>.Shared.Rent(Math.Max(64, _count * 2));
        _vertices.AsSpan(0, _count).CopyTo(bigger);
        ArrayPool<Vertex>.Shared.Return(_vertices);
        _vertices = bigger;
    }

    /// <summary>The vertices given to the last built mesh, back in an array of the builder's own.</summary>
    private void TakeBack()
    {
        var m = _built!;
        _built = null;
        _vertices = ArrayPool<Vertex>.Shared.Rent(Math.Max(64, _count));
        var positions = m.vertices; var normals = m.normals; var uvs = m.uv; var colors = m.colors;
        for (int i = 0; i < _count; i++)
            _vertices[i] = new Vertex { Position = positions[i], Normal = normals[i], Uv = uvs[i], Color = colors[i] };
    }

    /// <summary>
    /// Lays the current slot's triangles out again in the order of a key of their centres (stable: the
    /// same key keeps the order they were added in). The faces stay the same; only the order they are
    /// drawn, and grouped for culling, in changes.
    /// </summary>
    public void SortTriangles<TKey>(Func<Vector3, TKey> keyOfCentre)
    {
        var t = Tris;
        var keys = new TKey[t.Count / 3];
        for (int k = 0; k < keys.Length; k++)
            keys[k] = keyOfCentre((_vertices[t[k * 3]].Position + _vertices[t[k * 3 + 1]].Position + _vertices[t[k * 3 + 2]].Position) / 3f);
        var order = Enumerable.Range(0, keys.Length).OrderBy(k => keys[k]).ToArray();
        var copy = t.ToArray();
        t.Clear();
        foreach (int k in order) { t.Add(copy[k * 3]); t.Add(copy[k * 3 + 1]); t.Add(copy[k * 3 + 2]); }
    }

    public Mesh Build(string name)
    {
        if (_built is not null) TakeBack();
        var m = new Mesh { name = name };
        var positions = new Vector3[_count]; var normals = new Vector3[_count];
        var uvs = new Vector2[_count]; var colors = new Color[_count];
        for (int i = 0; i < _count; i++)
        {
            ref readonly var v = ref _vertices[i];
            positions[i] = v.Position; normals[i] = v.Normal; uvs[i] = v.Uv; colors[i] = v.Color;
        }
        // The pool has the array back; the mesh holds what it held.
        ArrayPool<Vertex>.Shared.Return(_vertices);
        _vertices = Array.Empty<Vertex>();
        _built = m;
        m.vertices = positions;
        m.normals = normals;
        m.uv = uvs;
        m.colors = colors;
        m.subMeshCount = _subs.Count;
        for (int i = 0; i < _subs.Count; i++) m.SetTriangles(_subs[i].ToArray(), i);
        m.RecalculateBounds();
        return m;
    }
}
