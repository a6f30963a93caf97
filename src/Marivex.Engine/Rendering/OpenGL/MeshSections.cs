using System.Numerics;

namespace Marivex.Engine;

/// <summary>A run of one sub-mesh's triangles in the GPU index buffer, with its own bounds (mesh space).</summary>
internal struct MeshSection
{
    public int Sub;
    /// <summary>First index and index count in the mesh's index buffer.</summary>
    public int Start, Count;
    public Vector3 Center;
    public float Radius;
}

/// <summary>
/// Groups a sub-mesh's triangles by the square column (over X and Z) their centres fall in, so each
/// group can be culled on its own bounds. Groups are laid out in the order the mesh first reaches
/// them: a mesh built along a path (a track) keeps neighbouring groups next to each other in the
/// index buffer, and the renderer draws a visible stretch of them in one call.
/// </summary>
internal sealed class MeshSections
{
    /// <summary>Below this many triangles one draw is cheaper than deciding what to cull.</summary>
    public const int MinTriangles = 256;

    private readonly Dictionary<(int X, int Z), int> _cellOf = new();
    private int[] _triCell = new int[256];
    private int[] _cellCount = new int[64];
    private int[] _cellAt = new int[64];
    private Vector3[] _min = new Vector3[64], _max = new Vector3[64];

    /// <summary>
    /// Writes the first <paramref name="count"/> indices of <paramref name="tris"/> into
    /// <paramref name="dst"/> from <paramref name="dstStart"/>, grouped, and adds one section per
    /// group. Indices must already be checked against the vertex count.
    /// </summary>
    public void Build(ReadOnlySpan<Vector3> vertices, int[] tris, int count, float size, int sub, uint[] dst, int dstStart, List<MeshSection> sections)
    {
        int triangles = count / 3;
        _cellOf.Clear();
        if (_triCell.Length < triangles) _triCell = new int[Math.Max(triangles, _triCell.Length * 2)];
        float inv = 1f / size;
        for (int t = 0; t < triangles; t++)
        {
            var a = vertices[tris[t * 3]]; var b = vertices[tris[t * 3 + 1]]; var c = vertices[tris[t * 3 + 2]];
            var centre = (a + b + c) / 3f;
            var key = ((int)MathF.Floor(centre.X * inv), (int)MathF.Floor(centre.Z * inv));
            if (!_cellOf.TryGetValue(key, out int cell))
            {
                cell = _cellOf.Count;
                _cellOf[key] = cell;
                Grow(cell + 1);
                _cellCount[cell] = 0;
                _min[cell] = new Vector3(float.MaxValue);
                _max[cell] = new Vector3(float.MinValue);
            }
            _triCell[t] = cell;
            _cellCount[cell]++;
            _min[cell] = Vector3.Min(_min[cell], Vector3.Min(a, Vector3.Min(b, c)));
            _max[cell] = Vector3.Max(_max[cell], Vector3.Max(a, Vector3.Max(b, c)));
        }

        int cells = _cellOf.Count, at = dstStart;
        for (int k = 0; k < cells; k++)
        {
            _cellAt[k] = at;
            sections.Add(new MeshSection
            {
                Sub = sub, Start = at, Count = _cellCount[k] * 3,
                Center = (_min[k] + _max[k]) * 0.5f, Radius = (_max[k] - _min[k]).Length() * 0.5f,
            });
            at += _cellCount[k] * 3;
        }
        for (int t = 0; t < triangles; t++)
        {
            int o = _cellAt[_triCell[t]];
            dst[o] = (uint)tris[t * 3];
            dst[o + 1] = (uint)tris[t * 3 + 1];
            dst[o + 2] = (uint)tris[t * 3 + 2];
            _cellAt[_triCell[t]] = o + 3;
        }
    }

    private void Grow(int cells)
    {
        if (cells <= _cellCount.Length) return;
        int n = Math.Max(cells, _cellCount.Length * 2);
        Array.Resize(ref _cellCount, n);
        Array.Resize(ref _cellAt, n);
        Array.Resize(ref _min, n);
        Array.Resize(ref _max, n);
    }
}
