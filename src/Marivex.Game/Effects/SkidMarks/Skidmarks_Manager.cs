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
    // Ring slot j always owns quad j (vertices 4j to 4j+3, indices 6j to 6j+5), so the indices never
    // change and a rebuild rewrites only the quads whose marks or visibility changed. A quad not
    // drawn collapses to a point with no opacity.
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector4[] _tangents = Array.Empty<Vector4>();
    private Color[] _colors = Array.Empty<Color>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private int[] _triangles = Array.Empty<int>();
    private bool[] _drawn = Array.Empty<bool>();
    private bool[] _touched = Array.Empty<bool>();
    // Slots to look at in the next rebuild, and for each slot the slot of the mark that continues its
    // trail: when a mark becomes the oldest kept, the segment that reaches back to it stops being drawn.
    private int[] _touchedList = Array.Empty<int>();
    private int _touchedCount;
    private int[] _next = Array.Empty<int>();

    /// <summary>Quads drawn by the last rebuild.</summary>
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
        _drawn = new bool[quads];
        _touched = new bool[quads];
        _touchedList = new int[quads];
        _next = new int[quads];
        Array.Fill(_next, -1);
        for (int q = 0; q < quads; q++)
        {
            int b = 4 * q, t = 6 * q;
            _triangles[t] = b;
            _triangles[t + 1] = b + 2;
            _triangles[t + 2] = b + 1;
            _triangles[t + 3] = b + 2;
            _triangles[t + 4] = b + 3;
            _triangles[t + 5] = b + 1;
        }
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

        int slot = numMarks % maxMarks;
        var curr = skidmarks[slot];
        if (_mesh is not null)
        {
            if (numMarks == 0) Array.Fill(_vertices, pos); // quads not yet drawn sit by the first mark
            // After this mark only segments reaching back past numMarks − maxMarks are drawn: the one
            // continuing from the mark numbered that stops now.
            _next[slot] = -1;
            int oldest = numMarks + 1 - maxMarks;
            if (oldest >= 0)
            {
                int follower = _next[oldest % maxMarks];
                if (follower >= 0 && skidmarks[follower].lastIndex == oldest) Touch(follower);
            }
            Touch(slot);
            if (lastIndex != -1 && lastIndex > numMarks - maxMarks) _next[lastIndex % maxMarks] = slot;
        }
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

    private void Touch(int slot)
    {
        if (_touched[slot]) return;
        _touched[slot] = true;
        _touchedList[_touchedCount++] = slot;
    }

    /// <summary>Rewrites the quads of the slots touched since the last rebuild; the work follows the marks added, not the ring's size.</summary>
    private void Rebuild()
    {
        var mesh = _mesh;
        if (mesh is null) return;
        for (int t = 0; t < _touchedCount; t++)
        {
            int j = _touchedList[t];
            _touched[j] = false;
            var curr = skidmarks[j];
            // A segment is drawn while its earlier mark is still in the ring.
            bool visible = curr.lastIndex != -1 && curr.lastIndex > numMarks - maxMarks;
            if (visible != _drawn[j]) visibleSegments += visible ? 1 : -1;
            _drawn[j] = visible;
            int b = 4 * j;
            if (visible)
            {
                var last = skidmarks[curr.lastIndex % maxMarks];
                Corner(b, last.posl, last, new Vector2(0f, 0f));
                Corner(b + 1, last.posr, last, new Vector2(1f, 0f));
                Corner(b + 2, curr.posl, curr, new Vector2(0f, 1f));
                Corner(b + 3, curr.posr, curr, new Vector2(1f, 1f));
            }
            else
            {
                for (int i = b; i < b + 4; i++)
                {
                    _vertices[i] = curr.pos;
                    _colors[i] = default;
                }
            }
        }
        _touchedCount = 0;

        mesh.vertices = _vertices;
        mesh.normals = _normals;
        mesh.tangents = _tangents;
        mesh.triangles = _triangles;
        mesh.colors = _colors;
        mesh.uv = _uv;
        // The renderer measures the mesh when it uploads it; nothing reads the mesh's own bounds.
        mesh.MarkChanged();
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
