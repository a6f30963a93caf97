using System.Numerics;
using Marivex.Engine;

namespace Marivex;

/// <summary>
/// Keeps the scene's most recent skid marks in a fixed ring and draws them as one mesh of thin
/// quads, rebuilt late in a frame in which marks were added. Mark positions are world positions,
/// so the manager's object sits at the origin.
/// </summary>
public class Skidmarks_Manager : Behaviour
{
    /// <summary>Ring size: the number of marks kept.</summary>
    public int maxMarks = 1024;
    public float markWidth = 0.275f;
    /// <summary>Lift of a mark above the ground along its normal.</summary>
    public float groundOffset = 0.02f;
    /// <summary>Running number of the next mark: how many were ever added.</summary>
    public int numMarks;
    /// <summary>The ring: mark n lives in slot n mod <see cref="maxMarks"/>.</summary>
    public markSection[] skidmarks = Array.Empty<markSection>();
    /// <summary>Marks were added since the last rebuild.</summary>
    public bool updated;

    private Mesh? _mesh;
    // The mesh keeps ring-sized arrays for the whole scene; quads past the visible ones collapse to
    // a point, so a rebuild writes in place and allocates nothing.
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector4[] _tangents = Array.Empty<Vector4>();
    private Color[] _colors = Array.Empty<Color>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private int[] _triangles = Array.Empty<int>();

    /// <summary>Quads drawn by the last rebuild; the mesh's first 4 × this vertices and 6 × this indices.</summary>
    public int visibleSegments { get; private set; }

    protected override void Awake()
    {
        if (maxMarks < 1)
        {
            Debug.Error($"Skidmarks_Manager on '{name}': maxMarks {maxMarks} is below 1; 1 is used.");
            maxMarks = 1;
        }
        skidmarks = new markSection[maxMarks];
        for (int i = 0; i < maxMarks; i++) skidmarks[i] = new markSection();

        var filter = GetComponent<MeshFilter>();
        if (filter is null)
        {
            Debug.Error($"Skidmarks_Manager on '{name}' has no MeshFilter; skid marks are kept but not drawn.");
            return;
        }
        if (filter.sharedMesh is null)
        {
            var mesh = new Mesh { name = "Skidmarks" };
            mesh.MarkDynamic();
            filter.sharedMesh = mesh;
        }
        _mesh = filter.sharedMesh;
        int quads = maxMarks;
        _vertices = new Vector3[4 * quads];
        _normals = new Vector3[4 * quads];
        _tangents = new Vector4[4 * quads];
        _colors = new Color[4 * quads];
        _uv = new Vector2[4 * quads];
        _triangles = new int[6 * quads];
    }

    protected override void Start()
    {
        if (transform.position.Length() >= 0.00001f) transform.position = Vector3.Zero;
    }

    /// <summary>
    /// Stores a mark and returns its running number (pass it back as <paramref name="lastIndex"/> of the
    /// trail's next mark), or −1 for a negative intensity. −1 as <paramref name="lastIndex"/> starts a trail.
    /// </summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, float intensity, int lastIndex)
    {
        intensity = MathF.Min(intensity, 1f);
        if (intensity < 0f || float.IsNaN(intensity)) return -1;

        var curr = skidmarks[numMarks % maxMarks];
        curr.pos = pos + normal * groundOffset;
        curr.normal = normal;
        curr.intensity = intensity;
        curr.lastIndex = lastIndex;

        if (lastIndex != -1)
        {
            var last = skidmarks[lastIndex % maxMarks];
            var dir = curr.pos - last.pos;
            var cross = Vector3.Cross(dir, normal);
            var side = cross.Length() > 0.00001f ? Vector3.Normalize(cross) : Vector3.Zero;
            var half = side * (markWidth * 0.5f);
            curr.posl = curr.pos + half;
            curr.posr = curr.pos - half;
            curr.tangent = new Vector4(side, 1f);
            // The trail's first mark has no edges yet: they are laid across this mark's position.
            if (last.lastIndex == -1)
            {
                last.tangent = curr.tangent;
                last.posl = curr.pos + half;
                last.posr = curr.pos - half;
            }
        }

        updated = true;
        return numMarks++;
    }

    protected override void LateUpdate()
    {
        if (!updated) return;
        updated = false;
        Rebuild();
    }

    private void Rebuild()
    {
        var mesh = _mesh;
        if (mesh is null) return;
        int n = 0;
        int slots = Math.Min(numMarks, maxMarks);
        for (int j = 0; j < slots; j++)
        {
            var curr = skidmarks[j];
            // A segment is drawn while its earlier mark is still in the ring.
            if (curr.lastIndex == -1 || curr.lastIndex <= numMarks - maxMarks) continue;
            var last = skidmarks[curr.lastIndex % maxMarks];
            int b = 4 * n;
            Corner(b, last.posl, last, new Vector2(0f, 0f));
            Corner(b + 1, last.posr, last, new Vector2(1f, 0f));
            Corner(b + 2, curr.posl, curr, new Vector2(0f, 1f));
            Corner(b + 3, curr.posr, curr, new Vector2(1f, 1f));
            int t = 6 * n;
            _triangles[t] = b;
            _triangles[t + 1] = b + 2;
            _triangles[t + 2] = b + 1;
            _triangles[t + 3] = b + 2;
            _triangles[t + 4] = b + 3;
            _triangles[t + 5] = b + 1;
            n++;
        }
        visibleSegments = n;

        // The unused tail collapses onto the first visible corner, which keeps the bounds tight.
        var rest = n > 0 ? _vertices[0] : Vector3.Zero;
        for (int i = 4 * n; i < _vertices.Length; i++)
        {
            _vertices[i] = rest;
            _colors[i] = default;
        }
        for (int i = 6 * n; i < _triangles.Length; i++) _triangles[i] = 0;

        mesh.vertices = _vertices;
        mesh.normals = _normals;
        mesh.tangents = _tangents;
        mesh.triangles = _triangles;
        mesh.colors = _colors;
        mesh.uv = _uv;
        mesh.MarkChanged();
        mesh.RecalculateBounds();
    }

    private void Corner(int i, Vector3 at, markSection mark, Vector2 uv)
    {
        _vertices[i] = at;
        _normals[i] = mark.normal;
        _tangents[i] = mark.tangent;
        _colors[i] = new Color(0f, 0f, 0f, mark.intensity);
        _uv[i] = uv;
    }
}
