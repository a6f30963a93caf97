using System.Numerics;

namespace Marivex.Engine;

/// <summary>
/// Triangle geometry. Arrays are replaced wholesale (set vertices first, then the rest); the
/// renderer re-uploads a mesh whose <see cref="Version"/> changed since it last drew it.
/// Front faces wind clockwise seen from the front; the face normal is cross(b − a, c − a).
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[][] _subMeshes = { Array.Empty<int>() };

    public string name { get; set; } = "";
    public int Version { get; private set; }
    /// <summary>Hint that the mesh changes often (skid marks): the renderer streams it.</summary>
    public bool isDynamic { get; private set; }

    /// <summary>
    /// Edge in metres of the square columns (over X and Z, in the mesh's own space) the renderer
    /// groups this mesh's triangles into, each culled on its own bounds; 0 draws it whole. For long
    /// merged meshes, such as a track's barriers, whose whole bounds are always in view. The mesh's
    /// arrays and colliders are not touched: the grouping lives in the GPU copy.
    /// </summary>
    public float sectionSize
    {
        get => _sectionSize;
        set { float v = float.IsFinite(value) && value > 0f ? value : 0f; if (v != _sectionSize) { _sectionSize = v; Version++; } }
    }
    private float _sectionSize;

    public Vector3[] vertices { get => _vertices; set { _vertices = value; Version++; } }
    public Vector3[] normals { get; set; } = Array.Empty<Vector3>();
    public Vector4[] tangents { get; set; } = Array.Empty<Vector4>();
    public Color[] colors { get; set; } = Array.Empty<Color>();
    public Vector2[] uv { get; set; } = Array.Empty<Vector2>();

    /// <summary>Triangle indices of sub-mesh 0.</summary>
    public int[] triangles { get => _subMeshes[0]; set { _subMeshes[0] = value; Version++; } }

    public int subMeshCount
    {
        get => _subMeshes.Length;
        set
        {
            var n = new int[Math.Max(1, value)][];
            for (int i = 0; i < n.Length; i++) n[i] = i < _subMeshes.Length ? _subMeshes[i] : Array.Empty<int>();
            _subMeshes = n;
            Version++;
        }
    }

    public int[] GetTriangles(int subMesh) => _subMeshes[subMesh];
    public void SetTriangles(int[] tris, int subMesh) { _subMeshes[subMesh] = tris; Version++; }

    public Vector3 boundsMin { get; private set; }
    public Vector3 boundsMax { get; private set; }

    public void MarkDynamic() => isDynamic = true;
    /// <summary>Tells the renderer the arrays' contents changed in place.</summary>
    public void MarkChanged() => Version++;

    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        normals = Array.Empty<Vector3>();
        tangents = Array.Empty<Vector4>();
        colors = Array.Empty<Color>();
        uv = Array.Empty<Vector2>();
        for (int i = 0; i < _subMeshes.Length; i++) _subMeshes[i] = Array.Empty<int>();
        Version++;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { boundsMin = boundsMax = Vector3.Zero; return; }
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        boundsMin = min;
        boundsMax = max;
    }

    /// <summary>Smooth normals from the triangles, each face weighted by its area.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (var tris in _subMeshes)
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                var f = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                n[a] += f; n[b] += f; n[c] += f;
            }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
        Version++;
    }
}
