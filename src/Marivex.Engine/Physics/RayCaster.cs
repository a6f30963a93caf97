using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Marivex.Engine;

/// <summary>
/// The physics world's ray casts, outside Jitter's tree. That tree holds every triangle of the track next
/// to the cars, and every wheel and sensor ray walked it: here each static collider keeps its own tree
/// of triangles (built once), the filters (layer, trigger, ignored pair) are asked once per collider
/// instead of once per triangle, and the few moving bodies are tried one by one. Every exact test is
/// Jitter's own arithmetic, so hits are those its tree would report (on an exact tie between two
/// shapes either may win).
/// </summary>
internal sealed class RayCaster
{
    /// <summary>One static collider's body: its triangles in a tree, any other shapes in a list.</summary>
    internal sealed class StaticEntry
    {
        public BodyLink Link = null!;
        public int ShapeVersion;
        public JVector Position;
        public JQuaternion Orientation;
        public Vector3 Min, Max;            // world box of every shape
        public TriangleBvh? Triangles;
        public RigidBodyShape[] Others = Array.Empty<RigidBodyShape>();
        public RigidBodyShape[] Shapes = Array.Empty<RigidBodyShape>();
    }

    private readonly PhysicsWorld _world;
    private readonly List<StaticEntry> _entries = new();
    private readonly List<int> _triScratch = new();
    private readonly List<RigidBodyShape> _otherScratch = new();
    private bool _dirty = true;

    // The filters of the query under way.
    private int _mask;
    private bool _triggers;
    private JBody? _ignoreBody;
    private Collider? _caster;

    public RayCaster(PhysicsWorld world) => _world = world;

    /// <summary>A static collider came, went, moved or changed its shapes.</summary>
    public void StaticsChanged() => _dirty = true;

    /// <summary>How many static trees have been built (for tests: a steady race builds none).</summary>
    internal int TreesBuilt { get; private set; }

    /// <summary>
    /// The nearest hit along a unit <paramref name="dir"/> closer than <paramref name="max"/>, with the
    /// world's filters: layer mask, triggers, the caster's own body and the pairs it ignores.
    /// </summary>
    public bool Cast(List<BodyLink> statics, List<BodyLink> links, JVector origin, JVector dir, float max, int mask, bool triggers,
        JBody? ignoreBody, Collider? caster, out Collider? collider, out JVector normal, out float lambda)
    {
        if (_dirty) Refresh(statics);
        _mask = mask; _triggers = triggers; _ignoreBody = ignoreBody; _caster = caster;
        collider = null;
        normal = default;
        lambda = max;
        var o = ShapeUtil.V(origin);
        var d = ShapeUtil.V(dir);
        var inv = new Vector3(Inverse(d.X), Inverse(d.Y), Inverse(d.Z));

        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            var c = e.Link.Single!;
            if (!Accepts(c) || ReferenceEquals(e.Link.Body, ignoreBody)) continue;
            if (!BoxEntry(e.Min, e.Max, o, inv, lambda)) continue;
            if (e.Triangles is { } tree)
            {
                // Into the body's frame, as Jitter's shape does it, so the triangle test sees the same numbers.
                var ld = JVector.ConjugatedTransform(in dir, in e.Orientation);
                var lo = JVector.ConjugatedTransform(origin - e.Position, in e.Orientation);
                float l = lambda;
                if (tree.Cast(in lo, in ld, ref l, out var n, out _))
                {
                    JVector.Transform(in n, in e.Orientation, out n);
                    lambda = l; normal = n; collider = c;
                }
            }
            var others = e.Others;
            for (int s = 0; s < others.Length; s++)
                if (TryShape(others[s], in origin, in dir, o, inv, ref lambda, ref normal)) collider = c;
        }

        for (int i = 0; i < links.Count; i++)
        {
            var link = links[i];
            if (ReferenceEquals(link.Body, ignoreBody)) continue;
            var parts = link.Parts;
            for (int s = 0; s < parts.Count; s++)
            {
                var (shape, c) = parts[s];
                if (!Accepts(c)) continue;
                if (TryShape(shape, in origin, in dir, o, inv, ref lambda, ref normal)) collider = c;
            }
        }
        _ignoreBody = null; _caster = null;
        return collider is not null;
    }

    private bool Accepts(Collider c)
    {
        if ((_mask & (1 << c.gameObject.layer)) == 0) return false;
        if (!_triggers && c.isTrigger) return false;
        return _caster is null || c.Id == 0 || !_world.IgnoresPair(_caster, c);
    }

    /// <summary>Jitter's exact test of one shape behind its world box; a ray that starts inside a shape does not hit it.</summary>
    private static bool TryShape(RigidBodyShape shape, in JVector origin, in JVector dir, Vector3 o, Vector3 inv, ref float lambda, ref JVector normal)
    {
        var box = shape.WorldBoundingBox;
        var pad = new Vector3(BoxMargin);
        if (!BoxEntry(ShapeUtil.V(box.Min) - pad, ShapeUtil.V(box.Max) + pad, o, inv, lambda)) return false;
        if (!shape.RayCast(in origin, in dir, out var n, out float l)) return false;
        if (!(l < lambda) || !(l > 0f || n.LengthSquared() > 1e-12f)) return false;
        lambda = l; normal = n;
        return true;
    }

    // World boxes grow by this much before the ray meets them, so rounding at a box face never loses a hit.
    private const float BoxMargin = 0.01f;

    private static float Inverse(float v) => 1f / (v == 0f ? 1e-30f : v);

    private static bool BoxEntry(Vector3 min, Vector3 max, Vector3 o, Vector3 inv, float lambda)
    {
        var t0 = (min - o) * inv;
        var t1 = (max - o) * inv;
        var tmin = Vector3.Min(t0, t1);
        var tmax = Vector3.Max(t0, t1);
        float enter = MathF.Max(MathF.Max(tmin.X, tmin.Y), MathF.Max(tmin.Z, 0f));
        float exit = MathF.Min(MathF.Min(tmax.X, tmax.Y), MathF.Min(tmax.Z, lambda));
        return enter <= exit;
    }

    /// <summary>Brings the entries in line with the static bodies: new trees only for shapes that changed.</summary>
    private void Refresh(List<BodyLink> statics)
    {
        _dirty = false;
        _entries.Clear();
        for (int i = 0; i < statics.Count; i++)
        {
            var link = statics[i];
            var e = link.RayEntry;
            if (e is null || e.ShapeVersion != link.ShapeVersion) e = link.RayEntry = Build(link);
            var body = link.Body;
            if (!e.Position.Equals(body.Position) || !e.Orientation.Equals(body.Orientation)) Place(e);
            if (e.Shapes.Length > 0) _entries.Add(e);
        }
    }

    private StaticEntry Build(BodyLink link)
    {
        var shapes = link.Body.Shapes;
        var all = new RigidBodyShape[shapes.Count];
        _triScratch.Clear();
        _otherScratch.Clear();
        for (int i = 0; i < all.Length; i++)
        {
            all[i] = shapes[i];
            if (all[i] is TriangleShape) _triScratch.Add(i);
            else _otherScratch.Add(all[i]);
        }
        var e = new StaticEntry
        {
            Link = link,
            ShapeVersion = link.ShapeVersion,
            Shapes = all,
            Others = _otherScratch.ToArray(),
            Triangles = _triScratch.Count > 0 ? new TriangleBvh(all, _triScratch) : null,
        };
        if (e.Triangles is not null) TreesBuilt++;
        Place(e);
        return e;
    }

    /// <summary>Takes the body's pose and the world box of its shapes.</summary>
    private static void Place(StaticEntry e)
    {
        var body = e.Link.Body;
        e.Position = body.Position;
        e.Orientation = body.Orientation;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        if (e.Triangles is { } tree)
        {
            // The tree's box in the body's frame, its eight corners carried into the world.
            var m = Matrix4x4.CreateFromQuaternion(ShapeUtil.Q(e.Orientation));
            var p = ShapeUtil.V(e.Position);
            for (int k = 0; k < 8; k++)
            {
                var corner = new Vector3((k & 1) == 0 ? tree.Min.X : tree.Max.X, (k & 2) == 0 ? tree.Min.Y : tree.Max.Y, (k & 4) == 0 ? tree.Min.Z : tree.Max.Z);
                var w = Vector3.Transform(corner, m) + p;
                min = Vector3.Min(min, w); max = Vector3.Max(max, w);
            }
        }
        foreach (var s in e.Others)
        {
            var b = s.WorldBoundingBox;
            min = Vector3.Min(min, ShapeUtil.V(b.Min)); max = Vector3.Max(max, ShapeUtil.V(b.Max));
        }
        e.Min = min - new Vector3(BoxMargin);
        e.Max = max + new Vector3(BoxMargin);
    }
}
