/*
 * Turns engine meshes into OpenGL vertex arrays and buffers on demand, and deletes them again once
 * they go unused. BeginFrame starts a frame by resetting the upload counter and periodically
 * evicting; Get then looks up or creates the cache entry, stamps it with the frame number and
 * calls Upload if the mesh differs from what the entry recorded. Upload checks and interleaves the
 * data in scratch arrays before it touches OpenGL. Those arrays are shared by all uploads, so
 * calls must not overlap, and they must run where the GL context is current.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Silk.NET.OpenGL;

namespace Marivex.Engine;

/// <summary>One mesh on the GPU: interleaved vertices, all sub-meshes in one index buffer.</summary>
internal sealed class GpuMesh
{
    /// <summary>
    /// Zero means not created yet; Upload generates all three together on the first successful
    /// pass, and Free sets them back to zero.
    /// </summary>
    public uint Vao, Vbo, Ebo;
    /// <summary>
    /// Per sub-mesh, the first index and the index count within the shared index buffer, counted in
    /// indices rather than bytes.
    /// </summary>
    public int[] SubStart = Array.Empty<int>();
    public int[] SubCount = Array.Empty<int>();
    public int VertexBytes, IndexCount;
    /// <summary>
    /// Allocated room in elements, not bytes; it can exceed the data in use for dynamic meshes.
    /// </summary>
    public int VertexCapacity, IndexCapacity;
    public int Version = -1;
    /// <summary>
    /// Held only to compare array identity in Get, never read as data.
    /// </summary>
    public object? Vertices, Normals, Uv, Colors;
    public long LastUsedFrame;
    /// <summary>Bounds in the mesh's own space, measured at upload.</summary>
    public Vector3 Center;
    public float Radius;
    public bool Valid;
    /// <summary>The sub-meshes' triangles grouped for culling (see <see cref="Mesh.sectionSize"/>), or null when drawn whole.</summary>
    public MeshSection[]? Sections;
}

/// <summary>
/// Meshes on the GPU, keyed by <see cref="Mesh"/>. A mesh is uploaded again when its version or one
/// of its arrays changed; dynamic meshes keep their buffers and stream into them. Meshes not drawn
/// for a while are freed.
/// </summary>
internal sealed class GpuMeshCache : IDisposable
{
    /// <summary>
    /// Packed to 36 bytes without padding, because the attribute offsets 0, 12, 24 and 32 in Upload
    /// are written out by hand. Changing a field means changing those too.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct Vertex
    {
        public Vector3 Position;
        public Vector3 Normal;
        public Vector2 Uv;
        public uint Color;
    }

    private const int EvictAfterFrames = 600;
    private readonly GL _gl;
    private readonly DebugLog _log;
    private readonly Dictionary<Mesh, GpuMesh> _meshes = new();
    private readonly List<Mesh> _evict = new();
    private Vertex[] _vertexScratch = new Vertex[1024];
    private uint[] _indexScratch = new uint[4096];
    private readonly MeshSections _sectioner = new();
    private readonly List<MeshSection> _sections = new();

    public int Count => _meshes.Count;
    /// <summary>
    /// Counts upload attempts, including those that end early on an empty or broken mesh.
    /// </summary>
    public int UploadsThisFrame { get; private set; }

    public GpuMeshCache(GL gl, DebugLog log)
    {
        _gl = gl;
        _log = log;
    }

    public void BeginFrame(long frame)
    {
        UploadsThisFrame = 0;
        // Eviction scans every 120th frame only, so a mesh last used at frame 0 survives the scan
        // at 600 (600 is not greater than 600) and goes at 720.
        if (frame % 120 != 0) return;
        foreach (var kv in _meshes)
            if (frame - kv.Value.LastUsedFrame > EvictAfterFrames) _evict.Add(kv.Key);
        // Removal waits until the scan is over so the dictionary is not changed while it is
        // enumerated.
        foreach (var m in _evict) { Free(_meshes[m]); _meshes.Remove(m); }
        _evict.Clear();
    }

    /// <summary>The uploaded mesh, or null when it has nothing to draw or is broken (logged once).</summary>
    public GpuMesh? Get(Mesh mesh, long frame)
    {
        if (!_meshes.TryGetValue(mesh, out var g))
        {
            g = new GpuMesh();
            _meshes[mesh] = g;
        }
        g.LastUsedFrame = frame;
        // Arrays are compared by reference, so writing into an existing array goes unnoticed
        // unless the mesh's version changes as well.
        if (g.Version != mesh.Version || !ReferenceEquals(g.Vertices, mesh.vertices) || !ReferenceEquals(g.Normals, mesh.normals)
            || !ReferenceEquals(g.Uv, mesh.uv) || !ReferenceEquals(g.Colors, mesh.colors))
            Upload(mesh, g);
        return g.Valid ? g : null;
    }

    private unsafe void Upload(Mesh mesh, GpuMesh g)
    {
        // True on the first attempt or after a good upload, which keeps a mesh that stays broken
        // from logging on each new version.
        bool wasValid = g.Valid || g.Version == -1;
        // Recorded before validation, so a mesh that fails is not retried until it changes again.
        g.Version = mesh.Version;
        g.Vertices = mesh.vertices; g.Normals = mesh.normals; g.Uv = mesh.uv; g.Colors = mesh.colors;
        g.Valid = false;
        UploadsThisFrame++;

        var v = mesh.vertices;
        int n = v.Length;
        int subs = mesh.subMeshCount;
        int totalIdx = 0;
        for (int s = 0; s < subs; s++) totalIdx += mesh.GetTriangles(s).Length;
        if (n == 0 || totalIdx == 0) { g.IndexCount = 0; return; }

        if (_vertexScratch.Length < n) _vertexScratch = new Vertex[Math.Max(n, _vertexScratch.Length * 2)];
        if (_indexScratch.Length < totalIdx) _indexScratch = new uint[Math.Max(totalIdx, _indexScratch.Length * 2)];

        // An optional array whose length differs from the vertex count is treated as absent, and
        // the loop fills in an up normal, zero UV or white.
        var normals = mesh.normals.Length == n ? mesh.normals : null;
        var uv = mesh.uv.Length == n ? mesh.uv : null;
        var colors = mesh.colors.Length == n ? mesh.colors : null;
        Vector3 min = v[0], max = v[0];
        for (int i = 0; i < n; i++)
        {
            ref var dst = ref _vertexScratch[i];
            dst.Position = v[i];
            dst.Normal = normals is null ? Vector3.UnitY : normals[i];
            dst.Uv = uv is null ? Vector2.Zero : uv[i];
            dst.Color = colors is null ? 0xFFFFFFFFu : Pack(colors[i]);
            min = Vector3.Min(min, v[i]);
            max = Vector3.Max(max, v[i]);
        }
        g.Center = (min + max) * 0.5f;
        // Half the box diagonal, so the sphere around Center encloses every vertex: a 2x2x2 box
        // gives about 1.73.
        g.Radius = (max - min).Length() * 0.5f;

        if (g.SubStart.Length != subs) { g.SubStart = new int[subs]; g.SubCount = new int[subs]; }
        bool sectioned = mesh.sectionSize > 0f && !mesh.isDynamic && totalIdx / 3 >= MeshSections.MinTriangles;
        _sections.Clear();
        int at = 0;
        for (int s = 0; s < subs; s++)
        {
            var tris = mesh.GetTriangles(s);
            // Drops a trailing partial triangle: 8 indices become 6.
            int count = tris.Length - tris.Length % 3;
            g.SubStart[s] = at;
            g.SubCount[s] = count;
            for (int i = 0; i < count; i++)
            {
                int idx = tris[i];
                // The unsigned cast lets one comparison catch negatives too, since -1 becomes
                // 4294967295. Returning here leaves Valid false and the GL buffers untouched.
                if ((uint)idx >= (uint)n)
                {
                    if (wasValid) _log.Error($"Mesh '{mesh.name}' has triangle index {idx} outside its {n} vertices; it is not drawn until fixed.");
                    return;
                }
                _indexScratch[at + i] = (uint)idx;
            }
            // Must run before the offset advances, as it is passed the place where this sub-mesh's
            // indices were just written.
            if (sectioned && count > 0) _sectioner.Build(v, tris, count, mesh.sectionSize, s, _indexScratch, at, _sections);
            at += count;
        }
        g.IndexCount = at;
        g.Sections = sectioned && _sections.Count > 1 ? _sections.ToArray() : null;

        if (g.Vao == 0)
        {
            g.Vao = _gl.GenVertexArray();
            g.Vbo = _gl.GenBuffer();
            g.Ebo = _gl.GenBuffer();
            _gl.BindVertexArray(g.Vao);
            _gl.BindBuffer(BufferTargetARB.ArrayBuffer, g.Vbo);
            _gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, g.Ebo);
            uint stride = (uint)sizeof(Vertex);
            _gl.EnableVertexAttribArray(0);
            _gl.VertexAttribPointer(0, 3, VertexAttribPointerType.Float, false, stride, (void*)0);
            _gl.EnableVertexAttribArray(1);
            _gl.VertexAttribPointer(1, 3, VertexAttribPointerType.Float, false, stride, (void*)12);
            _gl.EnableVertexAttribArray(2);
            _gl.VertexAttribPointer(2, 2, VertexAttribPointerType.Float, false, stride, (void*)24);
            _gl.EnableVertexAttribArray(3);
            _gl.VertexAttribPointer(3, 4, VertexAttribPointerType.UnsignedByte, true, stride, (void*)32);
        }
        else
        {
            // The vertex array remembers its element buffer, but not the ArrayBuffer binding, so
            // only the latter is bound again.
            _gl.BindVertexArray(g.Vao);
            _gl.BindBuffer(BufferTargetARB.ArrayBuffer, g.Vbo);
        }

        var usage = mesh.isDynamic ? BufferUsageARB.DynamicDraw : BufferUsageARB.StaticDraw;
        fixed (Vertex* pv = _vertexScratch)
        {
            nuint bytes = (nuint)(n * sizeof(Vertex));
            if (mesh.isDynamic && n <= g.VertexCapacity) _gl.BufferSubData(BufferTargetARB.ArrayBuffer, 0, bytes, pv);
            else
            {
                // Dynamic meshes grow with headroom so streaming rarely re-allocates.
                int cap = mesh.isDynamic ? Math.Max(n, g.VertexCapacity * 2) : n;
                // Allocated empty and filled separately, because the capacity may be larger than
                // the scratch array.
                _gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(cap * sizeof(Vertex)), null, usage);
                _gl.BufferSubData(BufferTargetARB.ArrayBuffer, 0, bytes, pv);
                g.VertexCapacity = cap;
            }
        }
        fixed (uint* pi = _indexScratch)
        {
            nuint bytes = (nuint)(at * sizeof(uint));
            if (mesh.isDynamic && at <= g.IndexCapacity) _gl.BufferSubData(BufferTargetARB.ElementArrayBuffer, 0, bytes, pi);
            else
            {
                int cap = mesh.isDynamic ? Math.Max(at, g.IndexCapacity * 2) : at;
                _gl.BufferData(BufferTargetARB.ElementArrayBuffer, (nuint)(cap * sizeof(uint)), null, usage);
                _gl.BufferSubData(BufferTargetARB.ElementArrayBuffer, 0, bytes, pi);
                g.IndexCapacity = cap;
            }
        }
        // Unbinding keeps later element buffer binds from altering this mesh's vertex array.
        _gl.BindVertexArray(0);
        g.Valid = true;
    }

    /// <summary>
    /// Rounds each channel to a byte, with red lowest so that little-endian memory holds r, g, b, a
    /// as attribute 3 reads them. For example (1, 0.5, 0, 1) becomes 0xFF0080FF.
    /// </summary>
    private static uint Pack(Color c)
    {
        uint r = (uint)Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255);
        uint gr = (uint)Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255);
        uint b = (uint)Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255);
        uint a = (uint)Math.Clamp((int)(c.a * 255f + 0.5f), 0, 255);
        return r | (gr << 8) | (b << 16) | (a << 24);
    }

    private void Free(GpuMesh g)
    {
        if (g.Vao != 0) _gl.DeleteVertexArray(g.Vao);
        if (g.Vbo != 0) _gl.DeleteBuffer(g.Vbo);
        if (g.Ebo != 0) _gl.DeleteBuffer(g.Ebo);
        g.Vao = g.Vbo = g.Ebo = 0;
    }

    public void Dispose()
    {
        foreach (var g in _meshes.Values) Free(g);
        _meshes.Clear();
    }
}
