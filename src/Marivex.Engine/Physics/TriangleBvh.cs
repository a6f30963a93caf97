using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Marivex.Engine;

/// <summary>
/// A flat bounding-volume tree over the triangles of static bodies, in one frame, for ray casts: a
/// body's own or, for the bodies that sit unmoved at the origin (the whole track), the world's, with the
/// triangles of several bodies ("owners", up to <see cref="MaxOwners"/>) in one tree. Every node knows
/// which owners lie below it, so a ray that may not hit some of them skips their branches. Built once
/// (top-down, binned surface-area splits) and never changed: new shapes get a new tree. The triangle
/// test does the very arithmetic of Jitter's own triangle shape (back faces culled, the same
/// tolerances), so a hit lands at the same distance with the same normal as through Jitter's tree.
/// </summary>
internal sealed class TriangleBvh
{
    private const int LeafSize = 4;
    private const int Bins = 12;
    // Node boxes grow by this much: a hit point computed in floats may stray a hair outside its triangle's box.
    private const float Margin = 0.01f;

    public const int MaxOwners = 28;

    private struct Node
    {
        public Vector3 Min;
        public int Start;   // first triangle of a leaf, or the left child (the right one follows it)
        public Vector3 Max;
        public int Packed;  // low 4 bits: triangles in a leaf (0 for an inner node); above: the owners below

        public readonly int Count => Packed & 0xF;
        public readonly uint Owners => (uint)Packed >> 4;
    }

    /// <summary>One triangle with the parts of Jitter's test that do not depend on the ray.</summary>
    private struct Tri
    {
        public JVector V0, E1, E2, N;
        public float InvLengthSq;
        public int Shape;
        public int Owner;
    }

    private readonly Node[] _nodes;
    private readonly Tri[] _tris;
    private int _nodeCount;
    private int _depth;   // levels below the root: bounds the traversal stack
    private readonly int[] _groups = Array.Empty<int>();  // per owner

    public int TriangleCount => _tris.Length;
    public Vector3 Min => _nodes[0].Min;
    public Vector3 Max => _nodes[0].Max;

    /// <summary>One body's triangles: <paramref name="shapes"/>[i] for every i in <paramref name="triangles"/>.</summary>
    public TriangleBvh(IReadOnlyList<RigidBodyShape> shapes, List<int> triangles) : this(new[] { (shapes, triangles, 0) }) { }

    /// <summary>
    /// The triangles of several bodies, owner k being <paramref name="owners"/>[k]. Owners of different
    /// groups (their layers) get branches of their own below the root, so a ray cast for one layer (a
    /// sensor looking for barriers) never walks another's branches.
    /// </summary>
    public TriangleBvh(IReadOnlyList<(IReadOnlyList<RigidBodyShape> Shapes, List<int> Triangles, int Group)> owners)
    {
        if (owners.Count > MaxOwners) throw new ArgumentException($"at most {MaxOwners} bodies share a tree", nameof(owners));
        int n = 0;
        foreach (var o in owners) n += o.Triangles.Count;
        _tris = new Tri[n];
        var centroids = new Vector3[n];
        var lo = new Vector3[n];
        var hi = new Vector3[n];
        var order = new int[n];
        int i = 0;
        // Group by group, so each group's triangles are one run of the order.
        var byGroup = Enumerable.Range(0, owners.Count).OrderBy(k => owners[k].Group).ToArray();
        _groups = new int[owners.Count];
        foreach (int k in byGroup)
        {
            var (shapes, triangles, group) = owners[k];
            _groups[k] = group;
            foreach (int index in triangles)
            {
                var ts = (TriangleShape)shapes[index];
                ref readonly var t = ref ts.Mesh.Indices[ts.Index];
                var verts = ts.Mesh.Vertices;
                JVector a = verts[t.IndexA], b = verts[t.IndexB], c = verts[t.IndexC];
                ref var tri = ref _tris[i];
                tri.V0 = a;
                tri.E1 = a - b;
                tri.E2 = a - c;
                tri.N = tri.E1 % tri.E2;
                tri.InvLengthSq = 1f / tri.N.LengthSquared();
                tri.Shape = index;
                tri.Owner = k;
                var va = ShapeUtil.V(a); var vb = ShapeUtil.V(b); var vc = ShapeUtil.V(c);
                lo[i] = Vector3.Min(va, Vector3.Min(vb, vc));
                hi[i] = Vector3.Max(va, Vector3.Max(vb, vc));
                centroids[i] = (lo[i] + hi[i]) * 0.5f;
                order[i] = i;
                i++;
            }
        }
        _nodes = new Node[Math.Max(1, 2 * n)];
        _nodeCount = 1;
        if (n == 0) { _nodes[0].Min = _nodes[0].Max = Vector3.Zero; return; }
        Build(0, 0, n, order, lo, hi, centroids, 0);
        // Triangles in leaf order, so a leaf reads one run of the array.
        var sorted = new Tri[n];
        for (int j = 0; j < n; j++) sorted[j] = _tris[order[j]];
        Array.Copy(sorted, _tris, n);
    }

    /// <summary>Builds the subtree of one node over order[start, start + count); returns the owners in it.</summary>
    private uint Build(int node, int start, int count, int[] order, Vector3[] lo, Vector3[] hi, Vector3[] centroids, int depth)
    {
        _depth = Math.Max(_depth, depth);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        Vector3 cmin = new(float.MaxValue), cmax = new(float.MinValue);
        uint owners = 0;
        for (int i = start; i < start + count; i++)
        {
            int t = order[i];
            min = Vector3.Min(min, lo[t]); max = Vector3.Max(max, hi[t]);
            cmin = Vector3.Min(cmin, centroids[t]); cmax = Vector3.Max(cmax, centroids[t]);
            owners |= 1u << _tris[t].Owner;
        }
        _nodes[node].Min = min - new Vector3(Margin);
        _nodes[node].Max = max + new Vector3(Margin);
        if (count <= LeafSize)
        {
            _nodes[node].Start = start;
            _nodes[node].Packed = count | (int)(owners << 4);
            return owners;
        }

        int split = GroupSplit(start, count, order);
        if (split < 0) split = SplitAt(start, count, order, lo, hi, centroids, cmin, cmax);
        if (split <= start || split >= start + count) split = start + count / 2;
        int left = _nodeCount;
        _nodeCount += 2;
        _nodes[node].Start = left;
        _nodes[node].Packed = (int)(owners << 4);
        Build(left, start, split - start, order, lo, hi, centroids, depth + 1);
        Build(left + 1, split, start + count - split, order, lo, hi, centroids, depth + 1);
        return owners;
    }

    /// <summary>Where a range holding several groups divides between them (nearest its middle), or -1 for a range of one group.</summary>
    private int GroupSplit(int start, int count, int[] order)
    {
        int first = _groups[_tris[order[start]].Owner], last = _groups[_tris[order[start + count - 1]].Owner];
        if (first == last) return -1;
        int best = -1, mid = start + count / 2;
        for (int i = start + 1; i < start + count; i++)
            if (_groups[_tris[order[i]].Owner] != _groups[_tris[order[i - 1]].Owner] && (best < 0 || Math.Abs(i - mid) < Math.Abs(best - mid)))
                best = i;
        return best;
    }

    /// <summary>Partitions the range by the cheapest of a few planes on the widest axis; returns the first index of the right half.</summary>
    private static int SplitAt(int start, int count, int[] order, Vector3[] lo, Vector3[] hi, Vector3[] centroids, Vector3 cmin, Vector3 cmax)
    {
        var extent = cmax - cmin;
        int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        float from = Axis(cmin, axis), width = Axis(extent, axis);
        if (!(width > 1e-6f))
        {
            // All centres in one spot: halve by position in the list.
            return start + count / 2;
        }
        Span<int> binCount = stackalloc int[Bins];
        Span<Vector3> binMin = stackalloc Vector3[Bins];
        Span<Vector3> binMax = stackalloc Vector3[Bins];
        for (int b = 0; b < Bins; b++) { binMin[b] = new Vector3(float.MaxValue); binMax[b] = new Vector3(float.MinValue); }
        float scale = Bins / width;
        for (int i = start; i < start + count; i++)
        {
            int t = order[i];
            int b = Math.Clamp((int)((Axis(centroids[t], axis) - from) * scale), 0, Bins - 1);
            binCount[b]++;
            binMin[b] = Vector3.Min(binMin[b], lo[t]);
            binMax[b] = Vector3.Max(binMax[b], hi[t]);
        }
        // Sweep from both ends for the area-weighted cost of each plane between bins.
        Span<float> leftCost = stackalloc float[Bins];
        Vector3 accMin = new(float.MaxValue), accMax = new(float.MinValue);
        int acc = 0;
        for (int b = 0; b < Bins - 1; b++)
        {
            acc += binCount[b];
            if (binCount[b] > 0) { accMin = Vector3.Min(accMin, binMin[b]); accMax = Vector3.Max(accMax, binMax[b]); }
            leftCost[b] = acc == 0 ? 0f : acc * Area(accMin, accMax);
        }
        accMin = new(float.MaxValue); accMax = new(float.MinValue);
        acc = 0;
        float best = float.MaxValue; int bestPlane = -1;
        for (int b = Bins - 1; b > 0; b--)
        {
            acc += binCount[b];
            if (binCount[b] > 0) { accMin = Vector3.Min(accMin, binMin[b]); accMax = Vector3.Max(accMax, binMax[b]); }
            float cost = leftCost[b - 1] + (acc == 0 ? 0f : acc * Area(accMin, accMax));
            if (cost < best) { best = cost; bestPlane = b; }
        }
        if (bestPlane < 0) return start + count / 2;
        // Partition in place: bins below the plane to the left.
        int l = start, r = start + count - 1;
        while (l <= r)
        {
            int t = order[l];
            int b = Math.Clamp((int)((Axis(centroids[t], axis) - from) * scale), 0, Bins - 1);
            if (b < bestPlane) l++;
            else { order[l] = order[r]; order[r] = t; r--; }
        }
        return l;
    }

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static float Area(Vector3 min, Vector3 max)
    {
        var e = Vector3.Max(max - min, Vector3.Zero);
        return e.X * e.Y + e.Y * e.Z + e.Z * e.X;
    }

    /// <summary>
    /// The nearest front-facing triangle along the ray (origin and direction in the tree's frame) closer
    /// than <paramref name="lambda"/>, which it then holds, among the owners in <paramref name="owners"/>
    /// (bit k for owner k); <paramref name="shape"/> is the triangle's index in its body's shape list.
    /// </summary>
    public bool Cast(in JVector origin, in JVector direction, uint owners, ref float lambda, out JVector normal, out int owner, out int shape)
    {
        normal = default;
        owner = shape = -1;
        if (_tris.Length == 0 || (_nodes[0].Owners & owners) == 0) return false;
        var o = ShapeUtil.V(origin);
        var d = ShapeUtil.V(direction);
        var inv = new Vector3(Inverse(d.X), Inverse(d.Y), Inverse(d.Z));
        ref var nodes = ref MemoryMarshal.GetArrayDataReference(_nodes);
        ref var tris = ref MemoryMarshal.GetArrayDataReference(_tris);
        if (!BoxEntry(in nodes, o, inv, lambda, out _)) return false;
        bool found = false;
        Span<int> stack = _depth < 62 ? stackalloc int[64] : new int[_depth + 2];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref readonly var nd = ref Unsafe.Add(ref nodes, stack[--sp]);
            int count = nd.Count;
            if (count > 0)
            {
                int end = nd.Start + count;
                for (int i = nd.Start; i < end; i++)
                {
                    ref readonly var t = ref Unsafe.Add(ref tris, i);
                    if ((owners & (1u << t.Owner)) == 0) continue;
                    if (RayTriangle(in t, in origin, in direction, out var n, out float l) && l < lambda)
                    {
                        lambda = l;
                        normal = n;
                        owner = t.Owner;
                        shape = t.Shape;
                        found = true;
                    }
                }
                continue;
            }
            int left = nd.Start;
            ref readonly var ln = ref Unsafe.Add(ref nodes, left);
            ref readonly var rn = ref Unsafe.Add(ref nodes, left + 1);
            float el = 0f, er = 0f;
            bool hl = (ln.Owners & owners) != 0 && BoxEntry(in ln, o, inv, lambda, out el);
            bool hr = (rn.Owners & owners) != 0 && BoxEntry(in rn, o, inv, lambda, out er);
            if (hl && hr)
            {
                // Nearer child on top.
                if (el <= er) { stack[sp++] = left + 1; stack[sp++] = left; }
                else { stack[sp++] = left; stack[sp++] = left + 1; }
            }
            else if (hl) stack[sp++] = left;
            else if (hr) stack[sp++] = left + 1;
        }
        return found;
    }

    // An axis the ray does not move along gets a huge finite inverse, so the slabs never meet 0 × ∞.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float Inverse(float v) => 1f / (v == 0f ? 1e-30f : v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool BoxEntry(in Node nd, Vector3 o, Vector3 inv, float lambda, out float enter) =>
        SlabEntry(nd.Min, nd.Max, o, inv, lambda, out enter);

    /// <summary>
    /// Where the ray enters the box, if it does before <paramref name="lambda"/>. The slab values are never
    /// NaN (see <see cref="Inverse"/>), so the processor's own min and max serve.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool SlabEntry(Vector3 min, Vector3 max, Vector3 o, Vector3 inv, float lambda, out float enter)
    {
        var t0 = (min - o) * inv;
        var t1 = (max - o) * inv;
        var tmin = Vector3.MinNative(t0, t1);
        var tmax = Vector3.MaxNative(t0, t1);
        enter = float.MaxNative(float.MaxNative(tmin.X, tmin.Y), float.MaxNative(tmin.Z, 0f));
        float exit = float.MinNative(float.MinNative(tmax.X, tmax.Y), float.MinNative(tmax.Z, lambda));
        return enter <= exit;
    }

    /// <summary>Jitter's ray-triangle test with back faces culled, step for step (its results to the bit), plus the triangle shape's rule that the hit lies ahead.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool RayTriangle(in Tri t, in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = default;
        lambda = float.MaxValue;
        float dn = JVector.Dot(in direction, in t.N);
        if (Math.Abs(dn) < 1E-06f) return false;
        float l = JVector.Dot(t.V0 - origin, in t.N);
        if (l > 0f) return false;
        l /= dn;
        JVector p = origin + l * direction;
        JVector q = t.V0 - p;
        JVector.Cross(in t.E1, in q, out var c);
        float u = JVector.Dot(in c, in t.N) * t.InvLengthSq;
        JVector.Cross(in q, in t.E2, out c);
        float v = JVector.Dot(in c, in t.N) * t.InvLengthSq;
        if (!(1f - u - v > 0f && v > 0f && u > 0f)) return false;
        if (!(l >= 0f)) return false;
        normal = t.N * ((float)(-MathHelper.SignBit(dn)) * MathF.Sqrt(t.InvLengthSq));
        lambda = l;
        return true;
    }
}
