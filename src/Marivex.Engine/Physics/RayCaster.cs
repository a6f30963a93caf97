using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Marivex.Engine;

/// <summary>
/// The physics world's ray casts, outside Jitter's tree. That tree holds every triangle of the track next
/// to the cars, and every wheel and sensor ray walked it. Here the static triangle meshes that sit at the
/// origin (the track's road, kerbs, run-off and barriers) share one tree of their own, built once, whose
/// branches a ray skips when their colliders are filtered out; any other static collider is tried behind
/// its world box, and the few moving bodies one by one. Filters (layer, trigger, ignored pair) are asked
/// once per collider and ray, never per triangle. Every exact test is Jitter's own arithmetic on the same
/// numbers, so hits are those its tree would report (on an exact tie between two shapes either may win).
/// </summary>
internal sealed class RayCaster
{
    /// <summary>One static collider's body: its triangles, any other shapes, its pose and world box.</summary>
    internal sealed class StaticEntry
    {
        public BodyLink Link = null!;
        public int ShapeVersion;
        public JVector Position;
        public JQuaternion Orientation;
        public Vector3 Min, Max;            // world box of every shape
        public RigidBodyShape[] Shapes = Array.Empty<RigidBodyShape>();
        public List<int> Triangles = new(); // indices into Shapes
        public RigidBodyShape[] Others = Array.Empty<RigidBodyShape>();
        /// <summary>The triangles' own tree, for a body away from the origin (built when first needed).</summary>
        public TriangleBvh? Tree;
        /// <summary>Its triangles are in the shared tree.</summary>
        public bool Shared;

        public bool AtOrigin => Position.Equals(JVector.Zero) && Orientation.Equals(JQuaternion.Identity);
    }

    private struct LinkBox
    {
        public Vector3 Min, Max;
        public BodyLink Link;
    }

    private struct Box
    {
        public Vector3 Min, Max;
        public StaticEntry Entry;
    }

    private readonly PhysicsWorld _world;
    private readonly List<StaticEntry> _shared = new();      // owners of the shared tree, in owner order
    private readonly List<int> _sharedVersions = new();
    private TriangleBvh? _sharedTree;
    private Collider[] _sharedColliders = Array.Empty<Collider>();
    // Everything else that is static, solid ones and triggers apart (most rays skip triggers).
    private Box[] _boxes = Array.Empty<Box>(), _triggerBoxes = Array.Empty<Box>();
    private int _boxCount, _triggerCount;
    private readonly List<StaticEntry> _scratch = new();
    // The moving bodies' world boxes (all their shapes), taken again whenever a body may have moved.
    private LinkBox[] _linkBoxes = Array.Empty<LinkBox>();
    private int _linkBoxCount;
    private int _linkBoxVersion = -1;
    private readonly List<RigidBodyShape> _otherScratch = new();
    private bool _dirty = true;

    // The shared tree's owners a ray may hit, for the last few (mask, triggers) asked without a caster: the
    // owners' layers and trigger flags seldom change, and asking every owner on every ray cost a good part
    // of a short ray. Forgotten when the statics or any layer change.
    private const int OwnerCacheSize = 4;
    private readonly long[] _ownerKeys = new long[OwnerCacheSize];
    private readonly uint[] _ownerSets = new uint[OwnerCacheSize];
    private int _ownerCount, _ownerNext, _ownerLayerEpoch = -1;
    // Bumped whenever the shared tree's owners are taken again: a caster's kept owners are then out of date.
    private int _staticsVersion;

    /// <summary>The filters of one query.</summary>
    private readonly struct Filter(int mask, bool triggers, Collider? caster)
    {
        public readonly int Mask = mask;
        public readonly bool Triggers = triggers;
        public readonly Collider? Caster = caster;
    }

    /// <summary>One ray's answer in <see cref="CastFan"/>: the collider hit (null for none), its normal and distance.</summary>
    public struct FanHit
    {
        public Collider? Collider;
        public JVector Normal;
        public float Lambda;
    }

    // A bundle's candidates: the static boxes and the moving bodies' boxes its rays can reach, in the order
    // a single ray meets them.
    private const float FanMargin = 0.05f;
    private Box[] _fanBoxes = new Box[16], _fanTriggers = new Box[16];
    private LinkBox[] _fanLinks = new LinkBox[16];

    public RayCaster(PhysicsWorld world) => _world = world;

    /// <summary>A static collider came, went, moved or changed its shapes.</summary>
    public void StaticsChanged() => _dirty = true;

    /// <summary>
    /// The nearest hit along a unit <paramref name="dir"/> closer than <paramref name="max"/>, with the
    /// world's filters: layer mask, triggers, the caster's own body and the pairs it ignores.
    /// </summary>
    public bool Cast(List<BodyLink> statics, List<BodyLink> links, JVector origin, JVector dir, float max, int mask, bool triggers,
        JBody? ignoreBody, Collider? caster, out Collider? collider, out JVector normal, out float lambda)
    {
        if (_dirty) Refresh(statics);
        if (_linkBoxVersion != _world.BodiesVersion || _linkBoxCount != links.Count) TakeLinkBoxes(links);
        var filter = new Filter(mask, triggers, caster);
        uint owners = _sharedTree is null ? 0u : caster is null ? CachedOwners(mask, triggers) : CasterOwners(in filter);
        return CastOne(in filter, owners, _boxes, _boxCount, _triggerBoxes, _triggerCount, _linkBoxes, _linkBoxCount,
            origin, dir, max, ignoreBody, out collider, out normal, out lambda);
    }

    /// <summary>
    /// Several rays from one <paramref name="origin"/> (unit <paramref name="dirs"/>, lengths <paramref name="maxes"/>),
    /// as <see cref="Cast"/> would answer each without a caster (on an exact tie between two triangles either
    /// may win, as there). What the rays share is done once: the walk down the track's tree to the leaves
    /// their box reaches, and the choice of the boxes they may meet.
    /// </summary>
    public void CastFan(List<BodyLink> statics, List<BodyLink> links, JVector origin, ReadOnlySpan<JVector> dirs, ReadOnlySpan<float> maxes,
        int mask, bool triggers, JBody? ignoreBody, Span<FanHit> hits)
    {
        if (_dirty) Refresh(statics);
        if (_linkBoxVersion != _world.BodiesVersion || _linkBoxCount != links.Count) TakeLinkBoxes(links);
        var filter = new Filter(mask, triggers, null);
        uint owners = _sharedTree is null ? 0u : CachedOwners(mask, triggers);
        var o = ShapeUtil.V(origin);
        Vector3 min = o, max = o;
        for (int i = 0; i < dirs.Length; i++)
        {
            var end = o + ShapeUtil.V(dirs[i]) * maxes[i];
            min = Vector3.Min(min, end); max = Vector3.Max(max, end);
        }
        min -= new Vector3(FanMargin); max += new Vector3(FanMargin);
        if (!float.IsFinite(min.X + min.Y + min.Z + max.X + max.Y + max.Z))
        {
            for (int i = 0; i < dirs.Length; i++)
                CastOne(in filter, owners, _boxes, _boxCount, _triggerBoxes, _triggerCount, _linkBoxes, _linkBoxCount,
                    origin, dirs[i], maxes[i], ignoreBody, out hits[i].Collider, out hits[i].Normal, out hits[i].Lambda);
            return;
        }
        int boxes = Near(_boxes, _boxCount, ref _fanBoxes, min, max);
        int triggerBoxes = triggers ? Near(_triggerBoxes, _triggerCount, ref _fanTriggers, min, max) : 0;
        int linkBoxes = NearLinks(min, max);
        Span<JVector> local = stackalloc JVector[4];
        Span<float> lambdas = stackalloc float[4];
        Span<JVector> normals = stackalloc JVector[4];
        Span<int> hitOwners = stackalloc int[4];
        // The owners sit at the origin; the turn into their frame still runs, as in Jitter's shape, so even
        // the signs of zeros match.
        var identity = JQuaternion.Identity;
        var lo = JVector.ConjugatedTransform(origin - JVector.Zero, in identity);
        for (int first = 0; first < dirs.Length; first += 4)
        {
            int n = Math.Min(4, dirs.Length - first);
            for (int k = 0; k < n; k++)
            {
                local[k] = JVector.ConjugatedTransform(in dirs[first + k], in identity);
                lambdas[k] = maxes[first + k];
                normals[k] = default;
            }
            if (_sharedTree is { } shared && owners != 0)
                shared.CastPacket(in lo, local[..n], owners, lambdas, normals, hitOwners);
            else hitOwners[..n].Fill(-1);
            for (int k = 0; k < n; k++)
            {
                ref var h = ref hits[first + k];
                h.Collider = null;
                h.Normal = default;
                h.Lambda = maxes[first + k];
                if (hitOwners[k] >= 0)
                {
                    JVector.Transform(in normals[k], in identity, out h.Normal);
                    h.Collider = _sharedColliders[hitOwners[k]];
                    h.Lambda = lambdas[k];
                }
                CastRest(in filter, _fanBoxes, boxes, _fanTriggers, triggerBoxes, _fanLinks, linkBoxes,
                    origin, dirs[first + k], ignoreBody, ref h.Collider, ref h.Normal, ref h.Lambda);
            }
        }
    }

    /// <summary>
    /// Up to four short rays along one unit <paramref name="dir"/> from their own <paramref name="origins"/>
    /// (a car's wheels), ray i with its own length, layer mask and caster, none hitting triggers or
    /// <paramref name="ignoreBody"/>: as <see cref="Cast"/> would answer each (on an exact tie between two
    /// triangles either may win, as there), with the track's grid cells and the boxes the rays may meet
    /// read once. False when the rays do not suit a bundle; then nothing is cast.
    /// </summary>
    public bool CastBundle(List<BodyLink> statics, List<BodyLink> links, ReadOnlySpan<JVector> origins, JVector dir, ReadOnlySpan<float> maxes,
        ReadOnlySpan<int> masks, ReadOnlySpan<Collider?> casters, JBody? ignoreBody, Span<FanHit> hits, TriangleBvh.NearLeaves? near = null)
    {
        int n = origins.Length;
        if (n > 4) return false;
        if (_dirty) Refresh(statics);
        if (_linkBoxVersion != _world.BodiesVersion || _linkBoxCount != links.Count) TakeLinkBoxes(links);
        Span<uint> owners = stackalloc uint[4];
        Span<JVector> local = stackalloc JVector[4];
        Span<float> lambdas = stackalloc float[4];
        Span<JVector> normals = stackalloc JVector[4];
        Span<int> hitOwners = stackalloc int[4];
        var identity = JQuaternion.Identity;
        var d = ShapeUtil.V(dir);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < n; i++)
        {
            var filter = new Filter(masks[i], false, casters[i]);
            owners[i] = _sharedTree is null ? 0u : casters[i] is null ? CachedOwners(masks[i], false) : CasterOwners(in filter);
            // The owners sit at the origin; the turn into their frame still runs, as in Jitter's shape.
            local[i] = JVector.ConjugatedTransform(origins[i] - JVector.Zero, in identity);
            lambdas[i] = maxes[i];
            normals[i] = default;
            hitOwners[i] = -1;
            var o = ShapeUtil.V(origins[i]);
            var end = o + d * maxes[i];
            min = Vector3.Min(min, Vector3.Min(o, end)); max = Vector3.Max(max, Vector3.Max(o, end));
        }
        min -= new Vector3(FanMargin); max += new Vector3(FanMargin);
        if (!float.IsFinite(min.X + min.Y + min.Z + max.X + max.Y + max.Z)) return false;
        if (_sharedTree is { } shared)
        {
            var ld = JVector.ConjugatedTransform(in dir, in identity);
            if (!shared.CastBundle(local[..n], in ld, owners[..n], lambdas, normals, hitOwners, near)) return false;
        }
        int boxes = Near(_boxes, _boxCount, ref _fanBoxes, min, max);
        int linkBoxes = NearLinks(min, max);
        for (int i = 0; i < n; i++)
        {
            ref var h = ref hits[i];
            h.Collider = null;
            h.Normal = default;
            h.Lambda = maxes[i];
            if (hitOwners[i] >= 0)
            {
                JVector.Transform(in normals[i], in identity, out h.Normal);
                h.Collider = _sharedColliders[hitOwners[i]];
                h.Lambda = lambdas[i];
            }
            var filter = new Filter(masks[i], false, casters[i]);
            CastRest(in filter, _fanBoxes, boxes, _fanTriggers, 0, _fanLinks, linkBoxes, origins[i], dir, ignoreBody, ref h.Collider, ref h.Normal, ref h.Lambda);
        }
        return true;
    }

    /// <summary>The moving bodies' boxes that reach into the box from min to max, in their order, into the bundle's list.</summary>
    private int NearLinks(Vector3 min, Vector3 max)
    {
        int n = 0;
        for (int i = 0; i < _linkBoxCount; i++)
        {
            if (Apart(_linkBoxes[i].Min, _linkBoxes[i].Max, min, max)) continue;
            if (n == _fanLinks.Length) Array.Resize(ref _fanLinks, _fanLinks.Length * 2);
            _fanLinks[n++] = _linkBoxes[i];
        }
        return n;
    }

    /// <summary>The boxes of <paramref name="from"/> that reach into the box from min to max, in their order, into <paramref name="into"/>.</summary>
    private static int Near(Box[] from, int count, ref Box[] into, Vector3 min, Vector3 max)
    {
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            if (Apart(from[i].Min, from[i].Max, min, max)) continue;
            if (n == into.Length) Array.Resize(ref into, into.Length * 2);
            into[n++] = from[i];
        }
        return n;
    }

    /// <summary>One ray down the shared tree, then against the static boxes and the moving bodies' boxes given.</summary>
    private bool CastOne(in Filter filter, uint owners, Box[] boxes, int boxCount, Box[] triggerBoxes, int triggerCount, LinkBox[] linkBoxes, int linkBoxCount,
        JVector origin, JVector dir, float max, JBody? ignoreBody, out Collider? collider, out JVector normal, out float lambda)
    {
        collider = null;
        normal = default;
        lambda = max;
        if (_sharedTree is { } shared && owners != 0)
        {
            // The owners sit at the origin; the turn into their frame still runs, as in Jitter's shape,
            // so even the signs of zeros match.
            var identity = JQuaternion.Identity;
            var ld = JVector.ConjugatedTransform(in dir, in identity);
            var lo = JVector.ConjugatedTransform(origin - JVector.Zero, in identity);
            if (shared.Cast(in lo, in ld, owners, ref lambda, out var n, out int owner, out _))
            {
                JVector.Transform(in n, in identity, out normal);
                collider = _sharedColliders[owner];
            }
        }
        CastRest(in filter, boxes, boxCount, triggerBoxes, triggerCount, linkBoxes, linkBoxCount, origin, dir, ignoreBody, ref collider, ref normal, ref lambda);
        return collider is not null;
    }

    /// <summary>A ray's cast past the shared tree: the static boxes, then the moving bodies', nearer than <paramref name="lambda"/>.</summary>
    private void CastRest(in Filter filter, Box[] boxes, int boxCount, Box[] triggerBoxes, int triggerCount, LinkBox[] linkBoxes, int linkBoxCount,
        JVector origin, JVector dir, JBody? ignoreBody, ref Collider? collider, ref JVector normal, ref float lambda)
    {
        var o = ShapeUtil.V(origin);
        var d = ShapeUtil.V(dir);
        var inv = new Vector3(Inverse(d.X), Inverse(d.Y), Inverse(d.Z));
        // The ray's own box (as long as it is now) rules out most boxes with a few compares before the slab test.
        var end = o + d * lambda;
        var rayMin = Vector3.Min(o, end);
        var rayMax = Vector3.Max(o, end);
        if (!float.IsFinite(rayMin.X + rayMin.Y + rayMin.Z + rayMax.X + rayMax.Y + rayMax.Z))
        {
            rayMin = new Vector3(float.NegativeInfinity);
            rayMax = new Vector3(float.PositiveInfinity);
        }
        CastBoxes(in filter, boxes, boxCount, in origin, in dir, o, inv, rayMin, rayMax, ref lambda, ref normal, ref collider);
        if (filter.Triggers) CastBoxes(in filter, triggerBoxes, triggerCount, in origin, in dir, o, inv, rayMin, rayMax, ref lambda, ref normal, ref collider);

        for (int i = 0; i < linkBoxCount; i++)
        {
            ref readonly var lb = ref linkBoxes[i];
            if (Apart(lb.Min, lb.Max, rayMin, rayMax)) continue;
            if (!BoxEntry(lb.Min, lb.Max, o, inv, lambda)) continue;
            var link = lb.Link;
            if (ReferenceEquals(link.Body, ignoreBody)) continue;
            var parts = link.Parts;
            for (int s = 0; s < parts.Count; s++)
            {
                var (shape, c) = parts[s];
                if (!BoxEntry(shape.WorldBoundingBox, o, inv, lambda) || !Accepts(in filter, c)) continue;
                if (StartsInside(shape, o)) continue;
                if (TryShape(shape, in origin, in dir, o, inv, ref lambda, ref normal)) collider = c;
            }
        }
    }

    private uint AcceptedOwners(in Filter filter)
    {
        uint owners = 0;
        var colliders = _sharedColliders;
        for (int k = 0; k < colliders.Length; k++)
            if (Accepts(in filter, colliders[k])) owners |= 1u << k;
        return owners;
    }

    /// <summary>Off, a caster's owners are asked on every ray (the same answers): for benches.</summary>
    internal static bool KeepCasterOwners = true;

    /// <summary>
    /// <see cref="AcceptedOwners"/> for a caster (a wheel told to ignore some colliders), kept on the caster
    /// for its mask until the statics, a layer or an ignored pair change.
    /// </summary>
    private uint CasterOwners(in Filter filter)
    {
        var c = filter.Caster!;
        int layers = _world.Runtime.LayerEpoch, ignored = _world.IgnoreVersion;
        ref var kept = ref c.KeptOwners;
        if (!KeepCasterOwners || kept.Caster != this || kept.Statics != _staticsVersion || kept.Layers != layers || kept.Ignored != ignored
            || kept.Mask != filter.Mask || kept.Triggers != filter.Triggers)
        {
            kept = new Collider.OwnerSet
            {
                Caster = this, Statics = _staticsVersion, Layers = layers, Ignored = ignored, Mask = filter.Mask, Triggers = filter.Triggers,
                Owners = AcceptedOwners(in filter),
            };
        }
        return kept.Owners;
    }

    private uint CachedOwners(int mask, bool triggers)
    {
        int epoch = _world.Runtime.LayerEpoch;
        if (epoch != _ownerLayerEpoch) { _ownerLayerEpoch = epoch; _ownerCount = 0; }
        long key = (uint)mask | (triggers ? 1L << 32 : 0L);
        for (int i = 0; i < _ownerCount; i++)
            if (_ownerKeys[i] == key) return _ownerSets[i];
        uint owners = AcceptedOwners(new Filter(mask, triggers, null));
        int slot = _ownerCount < OwnerCacheSize ? _ownerCount++ : _ownerNext++ % OwnerCacheSize;
        _ownerKeys[slot] = key;
        _ownerSets[slot] = owners;
        return owners;
    }

    private void TakeLinkBoxes(List<BodyLink> links)
    {
        _linkBoxVersion = _world.BodiesVersion;
        if (_linkBoxes.Length < links.Count) _linkBoxes = new LinkBox[Math.Max(64, links.Count * 2)];
        _linkBoxCount = links.Count;
        if (_fanLinks.Length < links.Count) _fanLinks = new LinkBox[_linkBoxes.Length];
        for (int i = 0; i < links.Count; i++)
        {
            var link = links[i];
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            foreach (var (shape, _) in link.Parts)
            {
                var b = shape.WorldBoundingBox;
                min = Vector3.Min(min, ShapeUtil.V(b.Min)); max = Vector3.Max(max, ShapeUtil.V(b.Max));
            }
            _linkBoxes[i] = new LinkBox { Min = min - new Vector3(BoxMargin), Max = max + new Vector3(BoxMargin), Link = link };
        }
    }

    private static bool Apart(Vector3 min, Vector3 max, Vector3 rayMin, Vector3 rayMax) =>
        Vector3.LessThanAny(max, rayMin) || Vector3.GreaterThanAny(min, rayMax);

    private void CastBoxes(in Filter filter, Box[] boxes, int count, in JVector origin, in JVector dir, Vector3 o, Vector3 inv, Vector3 rayMin, Vector3 rayMax,
        ref float lambda, ref JVector normal, ref Collider? collider)
    {
        for (int i = 0; i < count; i++)
        {
            ref readonly var box = ref boxes[i];
            if (Apart(box.Min, box.Max, rayMin, rayMax) || !BoxEntry(box.Min, box.Max, o, inv, lambda)) continue;
            var e = box.Entry;
            var c = e.Link.Single!;
            if (!Accepts(in filter, c)) continue;
            if (e.Triangles.Count > 0 && !e.Shared)
            {
                // Into the body's frame, as Jitter's shape does it, so the triangle test sees the same numbers.
                var tree = e.Tree ??= NewTree(new[] { ((IReadOnlyList<RigidBodyShape>)e.Shapes, e.Triangles, 0) });
                var ld = JVector.ConjugatedTransform(in dir, in e.Orientation);
                var lo = JVector.ConjugatedTransform(origin - e.Position, in e.Orientation);
                if (tree.Cast(in lo, in ld, 1u, ref lambda, out var n, out _, out _))
                {
                    JVector.Transform(in n, in e.Orientation, out normal);
                    collider = c;
                }
            }
            var others = e.Others;
            for (int s = 0; s < others.Length; s++)
                if (TryShape(others[s], in origin, in dir, o, inv, ref lambda, ref normal)) collider = c;
        }
    }

    private bool Accepts(in Filter filter, Collider c)
    {
        if ((filter.Mask & (1 << c.gameObject.layer)) == 0) return false;
        if (!filter.Triggers && c.isTrigger) return false;
        return filter.Caster is null || c.Id == 0 || !_world.IgnoresPair(filter.Caster, c);
    }

    /// <summary>A ray from well inside a box never hits it (see <see cref="PairShortcuts.WellInside"/>): no need for Jitter's iterative test.</summary>
    private bool StartsInside(RigidBodyShape shape, Vector3 o)
    {
        if (!PhysicsWorld.CastRaysTogether) return false;
        var box = shape.WorldBoundingBox;
        if (o.X <= box.Min.X || o.Y <= box.Min.Y || o.Z <= box.Min.Z || o.X >= box.Max.X || o.Y >= box.Max.Y || o.Z >= box.Max.Z) return false;
        return PairShortcuts.WellInside(_shapeBoxes, shape, o);
    }

    private readonly PairShortcuts.BoxEntry[] _shapeBoxes = PairShortcuts.NewBoxCache();

    /// <summary>Jitter's exact test of one shape behind its world box; a ray that starts inside a shape does not hit it.</summary>
    private static bool TryShape(RigidBodyShape shape, in JVector origin, in JVector dir, Vector3 o, Vector3 inv, ref float lambda, ref JVector normal)
    {
        if (!BoxEntry(shape.WorldBoundingBox, o, inv, lambda)) return false;
        if (!shape.RayCast(in origin, in dir, out var n, out float l)) return false;
        if (!(l < lambda) || !(l > 0f || n.LengthSquared() > 1e-12f)) return false;
        lambda = l; normal = n;
        return true;
    }

    // World boxes grow by this much before the ray meets them, so rounding at a box face never loses a hit.
    private const float BoxMargin = 0.01f;

    private static float Inverse(float v) => TriangleBvh.Inverse(v);

    private static bool BoxEntry(in JBoundingBox box, Vector3 o, Vector3 inv, float lambda) =>
        BoxEntry(ShapeUtil.V(box.Min) - new Vector3(BoxMargin), ShapeUtil.V(box.Max) + new Vector3(BoxMargin), o, inv, lambda);

    private static bool BoxEntry(Vector3 min, Vector3 max, Vector3 o, Vector3 inv, float lambda) =>
        TriangleBvh.SlabEntry(min, max, o, inv, lambda, out _);

    private static TriangleBvh NewTree(IReadOnlyList<(IReadOnlyList<RigidBodyShape>, List<int>, int)> owners) => new(owners);

    /// <summary>Brings the entries in line with the static bodies: a new tree only where shapes changed.</summary>
    private void Refresh(List<BodyLink> statics)
    {
        _dirty = false;
        _ownerCount = 0;
        _staticsVersion++;
        _scratch.Clear();
        _boxCount = _triggerCount = 0;
        for (int i = 0; i < statics.Count; i++)
        {
            var link = statics[i];
            var e = link.RayEntry;
            if (e is null || e.ShapeVersion != link.ShapeVersion) e = link.RayEntry = Build(link);
            var body = link.Body;
            if (!e.Position.Equals(body.Position) || !e.Orientation.Equals(body.Orientation)) Place(e);
            if (e.Shapes.Length == 0) continue;
            bool shared = e.Triangles.Count > 0 && e.AtOrigin && _scratch.Count < TriangleBvh.MaxOwners;
            e.Shared = shared;
            if (shared) _scratch.Add(e);
            // Whatever the shared tree does not hold is tried behind its world box.
            if (!shared || e.Others.Length > 0) AddBox(e);
        }

        if (_sharedColliders.Length != _scratch.Count) _sharedColliders = new Collider[_scratch.Count];
        for (int k = 0; k < _scratch.Count; k++) _sharedColliders[k] = _scratch[k].Link.Single!;
        // A bundle's lists of boxes never outgrow these, so a ray never allocates.
        if (_fanBoxes.Length < _boxCount) _fanBoxes = new Box[_boxes.Length];
        if (_fanTriggers.Length < _triggerCount) _fanTriggers = new Box[_triggerBoxes.Length];
        bool same = _sharedTree is not null && _scratch.Count == _shared.Count;
        for (int k = 0; same && k < _scratch.Count; k++)
            same = ReferenceEquals(_scratch[k], _shared[k]) && _scratch[k].ShapeVersion == _sharedVersions[k];
        if (same) return;
        _shared.Clear();
        _sharedVersions.Clear();
        _shared.AddRange(_scratch);
        foreach (var e in _shared) _sharedVersions.Add(e.ShapeVersion);
        if (_shared.Count == 0) { _sharedTree = null; return; }
        var owners = new (IReadOnlyList<RigidBodyShape>, List<int>, int)[_shared.Count];
        for (int k = 0; k < owners.Length; k++) owners[k] = (_shared[k].Shapes, _shared[k].Triangles, _shared[k].Link.Single!.gameObject.layer);
        _sharedTree = NewTree(owners);
    }

    private void AddBox(StaticEntry e)
    {
        ref Box[] boxes = ref _boxes;
        ref int count = ref _boxCount;
        if (e.Link.Single!.isTrigger) { boxes = ref _triggerBoxes; count = ref _triggerCount; }
        if (count == boxes.Length) Array.Resize(ref boxes, Math.Max(16, boxes.Length * 2));
        boxes[count++] = new Box { Min = e.Min, Max = e.Max, Entry = e };
    }

    private StaticEntry Build(BodyLink link)
    {
        var shapes = link.Body.Shapes;
        var e = new StaticEntry { Link = link, ShapeVersion = link.ShapeVersion, Shapes = new RigidBodyShape[shapes.Count] };
        _otherScratch.Clear();
        for (int i = 0; i < e.Shapes.Length; i++)
        {
            e.Shapes[i] = shapes[i];
            if (e.Shapes[i] is TriangleShape) e.Triangles.Add(i);
            else _otherScratch.Add(e.Shapes[i]);
        }
        e.Others = _otherScratch.ToArray();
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
        foreach (var s in e.Shapes)
        {
            var b = s.WorldBoundingBox;
            min = Vector3.Min(min, ShapeUtil.V(b.Min)); max = Vector3.Max(max, ShapeUtil.V(b.Max));
        }
        e.Min = min - new Vector3(BoxMargin);
        e.Max = max + new Vector3(BoxMargin);
    }
}
