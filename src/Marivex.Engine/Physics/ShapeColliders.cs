using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Marivex.Engine;

/// <summary>An oriented box.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    /// <summary>Full extents in local units.</summary>
    public Vector3 size { get => _size; set { _size = value; ShapeChanged(); } }

    internal override void MassProperties(Vector3 scale, out float volume, out Vector3 centroid)
    {
        var s = Vector3.Abs(_size * scale);
        volume = s.X * s.Y * s.Z;
        centroid = _center * scale;
    }

    internal override void BuildShapes(List<RigidBodyShape> output, Vector3 scale, Vector3 position, Quaternion rotation, bool staticBody)
    {
        var s = Vector3.Max(Vector3.Abs(_size * scale), new Vector3(1e-3f));
        output.Add(ShapeUtil.Place(new BoxShape(s.X, s.Y, s.Z), position + Vector3.Transform(_center * scale, rotation), rotation));
    }
}

/// <summary>A sphere.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    public float radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    private float Scaled(Vector3 scale) => MathF.Max(1e-3f, MathF.Abs(_radius) * ShapeUtil.MaxAbs(scale));

    internal override void MassProperties(Vector3 scale, out float volume, out Vector3 centroid)
    {
        float r = Scaled(scale);
        volume = 4f / 3f * MathF.PI * r * r * r;
        centroid = _center * scale;
    }

    internal override void BuildShapes(List<RigidBodyShape> output, Vector3 scale, Vector3 position, Quaternion rotation, bool staticBody) =>
        output.Add(ShapeUtil.Place(new SphereShape(Scaled(scale)), position + Vector3.Transform(_center * scale, rotation), rotation));
}

/// <summary>A capsule along one local axis (<see cref="direction"/>: 0 = X, 1 = Y, 2 = Z); <see cref="height"/> includes the caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    public float radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    public float height { get => _height; set { _height = value; ShapeChanged(); } }
    public int direction { get => _direction; set { _direction = Math.Clamp(value, 0, 2); ShapeChanged(); } }

    private void Dimensions(Vector3 scale, out float r, out float length)
    {
        float axisScale = MathF.Abs(_direction == 0 ? scale.X : _direction == 1 ? scale.Y : scale.Z);
        float radialScale = _direction switch
        {
            0 => MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)),
            1 => MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)),
            _ => MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)),
        };
        r = MathF.Max(1e-3f, MathF.Abs(_radius) * radialScale);
        length = MathF.Max(0f, MathF.Abs(_height) * axisScale - 2f * r);
    }

    internal override void MassProperties(Vector3 scale, out float volume, out Vector3 centroid)
    {
        Dimensions(scale, out float r, out float len);
        volume = MathF.PI * r * r * (len + 4f / 3f * r);
        centroid = _center * scale;
    }

    internal override void BuildShapes(List<RigidBodyShape> output, Vector3 scale, Vector3 position, Quaternion rotation, bool staticBody)
    {
        Dimensions(scale, out float r, out float len);
        // Jitter's capsule runs along Y; turn it onto the chosen axis.
        var axis = _direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        output.Add(ShapeUtil.Place(new CapsuleShape(r, len), position + Vector3.Transform(_center * scale, rotation), rotation * axis));
    }
}

/// <summary>
/// A collider from a <see cref="Mesh"/>. Convex: the hull of its vertices (works on moving bodies).
/// Not convex: the exact triangles, for static geometry only (a moving body falls back to the hull).
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    private bool _convex;
    private int _builtVersion = -1;
    private bool _warned;

    public Mesh? sharedMesh
    {
        get => _mesh;
        set { _mesh = value; _builtVersion = -1; _prepared = value is null ? null : PreparedTriangles.Start(value); ShapeChanged(); }
    }

    // A large static mesh's triangle soup, built on a worker from the moment the mesh is set, so a
    // track's collision is ready by the first physics step instead of costing the main thread.
    private PreparedTriangles? _prepared;
    public bool convex { get => _convex; set { _convex = value; ShapeChanged(); } }

    /// <summary>True when the mesh's arrays changed since the shapes were built.</summary>
    internal bool MeshOutdated => _mesh is not null && _mesh.Version != _builtVersion;

    internal override void MassProperties(Vector3 scale, out float volume, out Vector3 centroid)
    {
        volume = 0f; centroid = Vector3.Zero;
        if (_mesh is null || _mesh.vertices.Length == 0) return;
        var v = _mesh.vertices;
        Vector3 min = v[0] * scale, max = min;
        for (int i = 1; i < v.Length; i++) { var p = v[i] * scale; min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        var e = max - min;
        volume = MathF.Max(e.X, 1e-3f) * MathF.Max(e.Y, 1e-3f) * MathF.Max(e.Z, 1e-3f);
        centroid = (min + max) * 0.5f;
    }

    internal override void BuildShapes(List<RigidBodyShape> output, Vector3 scale, Vector3 position, Quaternion rotation, bool staticBody)
    {
        _builtVersion = _mesh?.Version ?? -1;
        if (_mesh is null || _mesh.vertices.Length < 3) return;
        var verts = _mesh.vertices;
        if (!_convex && !staticBody && !_warned)
        {
            _warned = true;
            Runtime.Log.Warning($"MeshCollider on '{name}' is not convex but moves with a rigid body; using its convex hull.");
        }
        if (_convex || !staticBody)
        {
            var pts = new JVector[verts.Length];
            for (int i = 0; i < verts.Length; i++) pts[i] = ShapeUtil.J(verts[i] * scale);
            try { output.Add(ShapeUtil.Place(new PointCloudShape(pts), position, rotation)); }
            catch (Exception ex) { Runtime.Log.Error($"MeshCollider on '{name}': cannot build a hull ({ex.Message})."); }
            return;
        }

        // The mesh as it stands, unmoved: what the worker built, if it is for this version of the mesh.
        bool unmoved = scale == Vector3.One && position == Vector3.Zero && rotation == Quaternion.Identity;
        TriangleMesh? tm = unmoved ? _prepared?.Take(_mesh) : null;
        _prepared = null;
        try
        {
            tm ??= PreparedTriangles.Soup(_mesh, scale, position, rotation);
            if (tm is null) return;
            // Shapes are made here, on the physics thread: Jitter numbers them from one counter.
            foreach (var s in TriangleShape.CreateAllShapes(tm)) output.Add(s);
        }
        catch (Exception ex) { Runtime.Log.Error($"MeshCollider on '{name}': cannot build the triangle mesh ({ex.Message})."); }
    }
}

/// <summary>
/// A mesh's collision triangles, baked into a body frame. Jitter's build of them (the neighbours of every
/// edge) is the slow part of loading a track; <see cref="Start"/> runs it on a worker for a large mesh.
/// </summary>
internal sealed class PreparedTriangles
{
    /// <summary>Below this many triangles a mesh is built where it is needed; a worker would not pay.</summary>
    private const int WorkerTriangles = 2048;

    private readonly int _version;
    private readonly Task<TriangleMesh?> _build;

    private PreparedTriangles(int version, Task<TriangleMesh?> build) { _version = version; _build = build; }

    /// <summary>Starts building <paramref name="mesh"/>'s triangles as they stand, or returns null for a small mesh.</summary>
    public static PreparedTriangles? Start(Mesh mesh)
    {
        int indices = 0;
        for (int sm = 0; sm < mesh.subMeshCount; sm++) indices += mesh.GetTriangles(sm).Length;
        if (indices < WorkerTriangles * 3) return null;
        // The arrays are read here, on the caller's thread; the worker only sees its own copies.
        var verts = Baked(mesh, Vector3.One, Vector3.Zero, Quaternion.Identity);
        var tris = Indices(mesh, mirrored: false);
        return new PreparedTriangles(mesh.Version, Task.Run(() => Build(verts, tris)));
    }

    /// <summary>The worker's result when it was made from this version of <paramref name="mesh"/>, else null (the caller builds).</summary>
    public TriangleMesh? Take(Mesh mesh)
    {
        if (mesh.Version != _version) return null;
        try { return _build.GetAwaiter().GetResult(); }
        catch (Exception) { return null; } // the caller's own build reports the fault
    }

    /// <summary>The triangles of <paramref name="mesh"/> placed in a body frame; null when it has none.</summary>
    public static TriangleMesh? Soup(Mesh mesh, Vector3 scale, Vector3 position, Quaternion rotation) =>
        Build(Baked(mesh, scale, position, rotation), Indices(mesh, mirrored: scale.X * scale.Y * scale.Z < 0f));

    private static TriangleMesh? Build(JVector[] verts, List<int> indices) =>
        indices.Count == 0 ? null : new TriangleMesh(verts, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(indices), true);

    private static JVector[] Baked(Mesh mesh, Vector3 scale, Vector3 position, Quaternion rotation)
    {
        var verts = mesh.vertices;
        var jv = new JVector[verts.Length];
        // A track's meshes sit at the origin unturned: copying them is exact and skips a transform per vertex.
        if (scale == Vector3.One && position == Vector3.Zero && rotation == Quaternion.Identity)
            for (int i = 0; i < verts.Length; i++) jv[i] = ShapeUtil.J(verts[i]);
        else
            for (int i = 0; i < verts.Length; i++) jv[i] = ShapeUtil.J(position + Vector3.Transform(verts[i] * scale, rotation));
        return jv;
    }

    /// <summary>Every in-range triangle; both sides take the face normal as cross(b − a, c − a), so the order carries over.</summary>
    private static List<int> Indices(Mesh mesh, bool mirrored)
    {
        int count = mesh.vertices.Length;
        var indices = new List<int>();
        for (int sm = 0; sm < mesh.subMeshCount; sm++)
        {
            var tris = mesh.GetTriangles(sm);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                if ((uint)a >= count || (uint)b >= count || (uint)c >= count) continue;
                if (mirrored) { indices.Add(a); indices.Add(c); indices.Add(b); }
                else { indices.Add(a); indices.Add(b); indices.Add(c); }
            }
        }
        return indices;
    }
}

internal static class ShapeUtil
{
    public static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion Q(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
    /// <summary>
    /// The proxy as a rigid body's shape, or null. The pair filters ask this of every pair on every step and
    /// the proxies there are nearly all track triangles and cars' boxes: an exact type is one compare, where
    /// the general cast walks the class chain.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static RigidBodyShape? AsShape(Jitter2.Collision.IDynamicTreeProxy proxy)
    {
        // Each compare written out whole: the compiler turns that form into a type-handle check.
        if (proxy.GetType() == typeof(TriangleShape) || proxy.GetType() == typeof(TransformedShape) || proxy.GetType() == typeof(BoxShape))
            return System.Runtime.CompilerServices.Unsafe.As<RigidBodyShape>(proxy);
        return proxy as RigidBodyShape;
    }

    public static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    /// <summary>Wraps a shape at an offset and turn within its body, or returns it as is when both are identity.</summary>
    public static RigidBodyShape Place(RigidBodyShape shape, Vector3 position, Quaternion rotation)
    {
        bool noTurn = MathF.Abs(rotation.W) > 0.999999f;
        if (position.LengthSquared() < 1e-12f && noTurn) return shape;
        var m = noTurn ? JMatrix.Identity : JMatrix.CreateFromQuaternion(J(Quaternion.Normalize(rotation)));
        return new TransformedShape(shape, J(position), m);
    }
}
