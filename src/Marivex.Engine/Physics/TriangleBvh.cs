using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Marivex.Engine;

/// <summary>
/// A flat bounding-volume tree over the triangles of one static body, in the body's own frame, for ray
/// casts. Built once (top-down, binned surface-area splits) and never changed: a static collider whose
/// shapes change gets a new one. The triangle test does the very arithmetic of Jitter's own triangle
/// shape (back faces culled, the same tolerances), so a hit lands at the same distance with the same
/// normal as it would through Jitter's tree.
/// </summary>
internal sealed class TriangleBvh
{
    private const int LeafSize = 4;
    private const int Bins = 12;
    // Node boxes grow by this much: a hit point computed in floats may stray a hair outside its triangle's box.
    private const float Margin = 0.01f;

    private struct Node
    {
        public Vector3 Min;
        public int Start;   // first triangle of a leaf, or the left child (the right one follows it)
        public Vector3 Max;
        public int Count;   // triangles in a leaf; 0 for an inner node
    }

    /// <summary>One triangle with the parts of Jitter's test that do not depend on the ray.</summary>
    private struct Tri
    {
        public JVector V0, E1, E2, N;
        public float InvLengthSq;
        public int Shape;
    }

    private readonly Node[] _nodes;
    private readonly Tri[] _tris;
    private int _nodeCount;

    public int TriangleCount => _tris.Length;
    public Vector3 Min => _nodes[0].Min;
    public Vector3 Max => _nodes[0].Max;

    /// <summary>Builds the tree over <paramref name="shapes"/>[i] for every i in <paramref name="triangles"/>.</summary>
    public TriangleBvh(IReadOnlyList<RigidBodyShape> shapes, List<int> triangles)
    {
        int n = triangles.Count;
        _tris = new Tri[n];
        var centroids = new Vector3[n];
        var lo = new Vector3[n];
        var hi = new Vector3[n];
        var order = new int[n];
        for (int i = 0; i < n; i++)
        {
            var ts = (TriangleShape)shapes[triangles[i]];
            ref readonly var t = ref ts.Mesh.Indices[ts.Index];
            var verts = ts.Mesh.Vertices;
            JVector a = verts[t.IndexA], b = verts[t.IndexB], c = verts[t.IndexC];
            ref var tri = ref _tris[i];
            tri.V0 = a;
            tri.E1 = a - b;
            tri.E2 = a - c;
            tri.N = tri.E1 % tri.E2;
            tri.InvLengthSq = 1f / tri.N.LengthSquared();
            tri.Shape = triangles[i];
            var va = ShapeUtil.V(a); var vb = ShapeUtil.V(b); var vc = ShapeUtil.V(c);
            lo[i] = Vector3.Min(va, Vector3.Min(vb, vc));
            hi[i] = Vector3.Max(va, Vector3.Max(vb, vc));
            centroids[i] = (lo[i] + hi[i]) * 0.5f;
            order[i] = i;
        }
        _nodes = new Node[Math.Max(1, 2 * n)];
        _nodeCount = 1;
        if (n == 0) { _nodes[0].Min = _nodes[0].Max = Vector3.Zero; return; }
        Build(0, 0, n, order, lo, hi, centroids);
        // Triangles in leaf order, so a leaf reads one run of the array.
        var sorted = new Tri[n];
        for (int i = 0; i < n; i++) sorted[i] = _tris[order[i]];
        Array.Copy(sorted, _tris, n);
    }

    private void Build(int node, int start, int count, int[] order, Vector3[] lo, Vector3[] hi, Vector3[] centroids)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        Vector3 cmin = new(float.MaxValue), cmax = new(float.MinValue);
        for (int i = start; i < start + count; i++)
        {
            int t = order[i];
            min = Vector3.Min(min, lo[t]); max = Vector3.Max(max, hi[t]);
            cmin = Vector3.Min(cmin, centroids[t]); cmax = Vector3.Max(cmax, centroids[t]);
        }
        ref var nd = ref _nodes[node];
        nd.Min = min - new Vector3(Margin);
        nd.Max = max + new Vector3(Margin);
        if (count <= LeafSize) { nd.Start = start; nd.Count = count; return; }

        int split = SplitAt(start, count, order, lo, hi, centroids, cmin, cmax);
        if (split <= start || split >= start + count) split = start + count / 2;
        int left = _nodeCount;
        _nodeCount += 2;
        nd.Start = left;
        nd.Count = 0;
        Build(left, start, split - start, order, lo, hi, centroids);
        Build(left + 1, split, start + count - split, order, lo, hi, centroids);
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
    /// The nearest front-facing triangle along the ray (origin and direction in the body's frame) closer
    /// than <paramref name="lambda"/>, which it then holds; <paramref name="shape"/> is the triangle's index
    /// in the body's shape list.
    /// </summary>
    public bool Cast(in JVector origin, in JVector direction, ref float lambda, out JVector normal, out int shape)
    {
        normal = default;
        shape = -1;
        if (_tris.Length == 0) return false;
        var o = ShapeUtil.V(origin);
        var d = ShapeUtil.V(direction);
        var inv = new Vector3(Inverse(d.X), Inverse(d.Y), Inverse(d.Z));
        bool found = false;
        Span<int> stack = stackalloc int[64];
        int sp = 0;
        if (!BoxEntry(in _nodes[0], o, inv, lambda, out _)) return false;
        stack[sp++] = 0;
        while (sp > 0)
        {
           
            ref readonly var nd = ref _nodes[stack[--sp]];
            if (nd.Count > 0)
            {
                int end = nd.Start + nd.Count;
                for (int i = nd.Start; i < end; i++)
                {
                    if (RayTriangle(in _tris[i], in origin, in direction, out var n, out float l) && l < lambda)
                    {
                        lambda = l;
                        normal = n;
                        shape = _tris[i].Shape;
                        found = true;
                    }
                }
                continue;
            }
            int left = nd.Start;
            bool hl = BoxEntry(in _nodes[left], o, inv, lambda, out float el);
            bool hr = BoxEntry(in _nodes[left + 1], o, inv, lambda, out float er);
            if (hl && hr)
            {
                if (sp + 2 > stack.Length) { CastSlow(left, in origin, in direction, ref lambda, ref normal, ref shape, ref found); CastSlow(left + 1, in origin, in direction, ref lambda, ref normal, ref shape, ref found); continue; }
                // Nearer child on top.
                if (el <= er) { stack[sp++] = left + 1; stack[sp++] = left; }
                else { stack[sp++] = left; stack[sp++] = left + 1; }
            }
            else if (hl) stack[sp++] = left;
            else if (hr) stack[sp++] = left + 1;
        }
        return found;
    }

    // A tree deeper than the stack (never with the split above, kept for safety) finishes recursively.
    private void CastSlow(int node, in JVector origin, in JVector direction, ref float lambda, ref JVector normal, ref int shape, ref bool found)
    {
        var o = ShapeUtil.V(origin);
        var d = ShapeUtil.V(direction);
        var inv = new Vector3(Inverse(d.X), Inverse(d.Y), Inverse(d.Z));
        ref readonly var nd = ref _nodes[node];
        if (!BoxEntry(in nd, o, inv, lambda, out _)) return;
        if (nd.Count > 0)
        {
            for (int i = nd.Start; i < nd.Start + nd.Count; i++)
                if (RayTriangle(in _tris[i], in origin, in direction, out var n, out float l) && l < lambda)
                { lambda = l; normal = n; shape = _tris[i].Shape; found = true; }
            return;
        }
        CastSlow(nd.Start, in origin, in direction, ref lambda, ref normal, ref shape, ref found);
        CastSlow(nd.Start + 1, in origin, in direction, ref lambda, ref normal, ref shape, ref found);
    }

    // An axis the ray does not move along gets a huge finite inverse, so the slabs never meet 0 × ∞.
    private static float Inverse(float v) => 1f / (v == 0f ? 1e-30f : v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool BoxEntry(in Node nd, Vector3 o, Vector3 inv, float lambda, out float enter)
    {
        var t0 = (nd.Min - o) * inv;
        var t1 = (nd.Max - o) * inv;
        var tmin = Vector3.Min(t0, t1);
        var tmax = Vector3.Max(t0, t1);
        enter = MathF.Max(MathF.Max(tmin.X, tmin.Y), MathF.Max(tmin.Z, 0f));
        float exit = MathF.Min(MathF.Min(tmax.X, tmax.Y), MathF.Min(tmax.Z, lambda));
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
