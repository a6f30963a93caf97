using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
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
    // The same triangles by component (row r of a component from r * stride, rows as in Lane), so a leaf's
    // four are tried at once: every lane does the scalar test's arithmetic in its order, to the bit.
    private readonly float[] _soa = Array.Empty<float>();

    private enum Lane { V0X, V0Y, V0Z, E1X, E1Y, E1Z, E2X, E2Y, E2Z, NX, NY, NZ, InvLengthSq, OwnerBit, Rows }

    /// <summary>Off, a leaf's triangles are tried one by one (the same answers): for benches.</summary>
    internal static bool FourAtOnce = true;
    private int _nodeCount;
    private int _depth;   // levels below the root: bounds the traversal stack
    private readonly int[] _groups = Array.Empty<int>();  // per owner

    // Short rays (a wheel's, a few metres of ground check) skip the tree's upper levels: a grid over the
    // ground plane lists, for each cell, the leaves whose boxes reach into its column, so such a ray only
    // tests the leaves of the one to four cells it crosses. Leaves wider than many cells (a ground sheet)
    // sit in one list that every such ray tests. The leaves a ray can meet are all in those lists, and
    // each leaf is tested exactly as the walk down the tree would, so the hit is the same.
    private const float GridCellTarget = 4f;
    private const int GridMaxCells = 1 << 17;
    private const int GridWideLeafCells = 64;
    private const int GridMinTriangles = 256;
    private float _gridX, _gridZ, _gridInvCell;
    private int _gridW, _gridH;
    private int[]? _cellStart;                           // cell c's leaves: _cellLeaves[_cellStart[c] .. _cellStart[c + 1])
    private int[] _cellLeaves = Array.Empty<int>();
    private int[] _wideLeaves = Array.Empty<int>();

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
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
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
        _soa = Lanes(_tris);
        if (n >= GridMinTriangles) BuildGrid();
    }

    /// <summary>The triangles by component, each row padded so a leaf's last triangle can be read four wide.</summary>
    private static float[] Lanes(Tri[] tris)
    {
        int stride = tris.Length + 4;
        var soa = new float[stride * (int)Lane.Rows];
        for (int i = 0; i < tris.Length; i++)
        {
            ref readonly var t = ref tris[i];
            soa[(int)Lane.V0X * stride + i] = t.V0.X; soa[(int)Lane.V0Y * stride + i] = t.V0.Y; soa[(int)Lane.V0Z * stride + i] = t.V0.Z;
            soa[(int)Lane.E1X * stride + i] = t.E1.X; soa[(int)Lane.E1Y * stride + i] = t.E1.Y; soa[(int)Lane.E1Z * stride + i] = t.E1.Z;
            soa[(int)Lane.E2X * stride + i] = t.E2.X; soa[(int)Lane.E2Y * stride + i] = t.E2.Y; soa[(int)Lane.E2Z * stride + i] = t.E2.Z;
            soa[(int)Lane.NX * stride + i] = t.N.X; soa[(int)Lane.NY * stride + i] = t.N.Y; soa[(int)Lane.NZ * stride + i] = t.N.Z;
            soa[(int)Lane.InvLengthSq * stride + i] = t.InvLengthSq;
            soa[(int)Lane.OwnerBit * stride + i] = BitConverter.UInt32BitsToSingle(1u << t.Owner);
        }
        return soa;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void BuildGrid()
    {
        var min = _nodes[0].Min; var max = _nodes[0].Max;
        float w = max.X - min.X, h = max.Z - min.Z;
        if (!(w > 0f) || !(h > 0f) || !float.IsFinite(w) || !float.IsFinite(h)) return;
        float cell = MathF.Max(GridCellTarget, MathF.Sqrt(w * h / GridMaxCells));
        int gw = (int)MathF.Ceiling(w / cell) + 1, gh = (int)MathF.Ceiling(h / cell) + 1;
        if ((long)gw * gh > 2L * GridMaxCells) return;
        _gridX = min.X; _gridZ = min.Z; _gridInvCell = 1f / cell; _gridW = gw; _gridH = gh;

        var counts = new int[gw * gh + 1];
        var wide = new List<int>();
        for (int pass = 0; pass < 2; pass++)
        {
            for (int node = 0; node < _nodeCount; node++)
            {
                ref readonly var nd = ref _nodes[node];
                if (nd.Count == 0) continue;
                // A hair wider than the box, so rounding at a cell's edge never drops a leaf.
                CellRange(nd.Min.X - Margin, nd.Max.X + Margin, nd.Min.Z - Margin, nd.Max.Z + Margin, out int x0, out int x1, out int z0, out int z1);
                if ((x1 - x0 + 1) * (z1 - z0 + 1) > GridWideLeafCells)
                {
                    if (pass == 0) wide.Add(node);
                    continue;
                }
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        int c = z * gw + x;
                        if (pass == 0) counts[c + 1]++;
                        else _cellLeaves[counts[c]++] = node;
                    }
            }
            if (pass == 0)
            {
                for (int c = 0; c < gw * gh; c++) counts[c + 1] += counts[c];
                _cellLeaves = new int[counts[gw * gh]];
                _cellStart = (int[])counts.Clone();
            }
        }
        _wideLeaves = wide.ToArray();
    }

    private void CellRange(float minX, float maxX, float minZ, float maxZ, out int x0, out int x1, out int z0, out int z1)
    {
        x0 = Math.Clamp((int)MathF.Floor((minX - _gridX) * _gridInvCell), 0, _gridW - 1);
        x1 = Math.Clamp((int)MathF.Floor((maxX - _gridX) * _gridInvCell), 0, _gridW - 1);
        z0 = Math.Clamp((int)MathF.Floor((minZ - _gridZ) * _gridInvCell), 0, _gridH - 1);
        z1 = Math.Clamp((int)MathF.Floor((maxZ - _gridZ) * _gridInvCell), 0, _gridH - 1);
    }

    /// <summary>Builds the subtree of one node over order[start, start + count); returns the owners in it.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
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
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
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
        // Only a ray that crosses at most two cells each way (a long one walks the tree).
        if (_cellStart is not null && lambda * MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Z)) * _gridInvCell < 2f)
        {
            var end = o + d * lambda;
            CellRange(MathF.Min(o.X, end.X), MathF.Max(o.X, end.X), MathF.Min(o.Z, end.Z), MathF.Max(o.Z, end.Z), out int x0, out int x1, out int z0, out int z1);
            if ((x1 - x0 + 1) * (z1 - z0 + 1) <= 4)
            {
                bool hit = false;
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        int c = z * _gridW + x;
                        for (int k = _cellStart[c]; k < _cellStart[c + 1]; k++)
                            hit |= TestLeaf(ref nodes, ref tris, _soa, _cellLeaves[k], owners, in origin, in direction, o, inv, ref lambda, ref normal, ref owner, ref shape);
                    }
                var wide = _wideLeaves;
                for (int k = 0; k < wide.Length; k++)
                    hit |= TestLeaf(ref nodes, ref tris, _soa, wide[k], owners, in origin, in direction, o, inv, ref lambda, ref normal, ref owner, ref shape);
                return hit;
            }
        }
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
                found |= TestTriangles(ref tris, _soa, in nd, owners, in origin, in direction, ref lambda, ref normal, ref owner, ref shape);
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

    /// <summary>
    /// <see cref="Cast"/> for up to four rays from one origin at once (a driver's sensors): the walk down the
    /// tree is shared and each node's box is tried against the four rays in one go; ray i holds its own
    /// <paramref name="lambdas"/>[i] and gets the nearest hit it would get alone (on an exact tie between
    /// two triangles either may win, as there). A ray with a lambda of zero or less takes no part.
    /// </summary>
    public void CastPacket(in JVector origin, ReadOnlySpan<JVector> directions, uint owners, Span<float> lambdas,
        Span<JVector> normals, Span<int> hitOwners)
    {
        int n = directions.Length;
        if (n > 4) throw new ArgumentException("at most four rays in a packet", nameof(directions));
        for (int i = 0; i < n; i++) hitOwners[i] = -1;
        if (_tris.Length == 0 || (_nodes[0].Owners & owners) == 0) return;
        var o = ShapeUtil.V(origin);
        Span<float> ix = stackalloc float[4], iy = stackalloc float[4], iz = stackalloc float[4], lam = stackalloc float[4];
        Span<Vector3> inv = stackalloc Vector3[4];
        for (int i = 0; i < 4; i++)
        {
            if (i < n)
            {
                var d = ShapeUtil.V(directions[i]);
                inv[i] = new Vector3(Inverse(d.X), Inverse(d.Y), Inverse(d.Z));
                lam[i] = lambdas[i] > 0f ? lambdas[i] : -1f;
            }
            else { inv[i] = Vector3.One; lam[i] = -1f; }
            ix[i] = inv[i].X; iy[i] = inv[i].Y; iz[i] = inv[i].Z;
        }
        var invX = Vector128.Create(ix[0], ix[1], ix[2], ix[3]);
        var invY = Vector128.Create(iy[0], iy[1], iy[2], iy[3]);
        var invZ = Vector128.Create(iz[0], iz[1], iz[2], iz[3]);
        var lambda = Vector128.Create(lam[0], lam[1], lam[2], lam[3]);
        ref var nodes = ref MemoryMarshal.GetArrayDataReference(_nodes);
        ref var tris = ref MemoryMarshal.GetArrayDataReference(_tris);
        Span<int> stack = _depth < 62 ? stackalloc int[64] : new int[_depth + 2];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            int index = stack[--sp];
            ref readonly var nd = ref Unsafe.Add(ref nodes, index);
            if ((nd.Owners & owners) == 0) continue;
            uint rays = SlabEntry4(in nd, o, invX, invY, invZ, lambda);
            if (rays == 0) continue;
            if (nd.Count == 0)
            {
                stack[sp++] = nd.Start + 1;
                stack[sp++] = nd.Start;
                continue;
            }
            bool changed = false;
            for (int i = 0; i < n; i++)
            {
                if ((rays & (1u << i)) == 0) continue;
                float l = lam[i];
                var normal = normals[i];
                int owner = hitOwners[i], shape = -1;
                if (!TestTriangles(ref tris, _soa, in nd, owners, in origin, in directions[i], ref l, ref normal, ref owner, ref shape)) continue;
                lam[i] = l;
                normals[i] = normal;
                hitOwners[i] = owner;
                changed = true;
            }
            if (changed) lambda = Vector128.Create(lam[0], lam[1], lam[2], lam[3]);
        }
        for (int i = 0; i < n; i++) if (hitOwners[i] >= 0) lambdas[i] = lam[i];
    }

    /// <summary>
    /// <see cref="Cast"/> for up to four short rays along one <paramref name="direction"/> from their own
    /// <paramref name="origins"/> (a car's wheels), ray i among the owners <paramref name="owners"/>[i] and
    /// holding its own <paramref name="lambdas"/>[i]: through the ground-plane grid, the cells the rays cross
    /// read once and each leaf's box tried against the four rays at once. Each ray gets the nearest hit it
    /// would get alone (on an exact tie between two triangles either may win, as there). False when the
    /// rays are not all short enough for the grid; then nothing is cast.
    /// </summary>
    public bool CastBundle(ReadOnlySpan<JVector> origins, in JVector direction, ReadOnlySpan<uint> owners, Span<float> lambdas,
        Span<JVector> normals, Span<int> hitOwners, NearLeaves? near = null)
    {
        int n = origins.Length;
        if (n > 4 || _cellStart is null) return false;
        var d = ShapeUtil.V(direction);
        var inv = new Vector3(Inverse(d.X), Inverse(d.Y), Inverse(d.Z));
        float across = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Z)) * _gridInvCell;
        ref var nodes = ref MemoryMarshal.GetArrayDataReference(_nodes);
        ref var tris = ref MemoryMarshal.GetArrayDataReference(_tris);
        Span<float> ox = stackalloc float[4], oy = stackalloc float[4], oz = stackalloc float[4], lam = stackalloc float[4];
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        float minY = float.MaxValue, maxY = float.MinValue;
        // Each ray's own cells, as it would read them alone.
        Span<int> rx0 = stackalloc int[4], rx1 = stackalloc int[4], rz0 = stackalloc int[4], rz1 = stackalloc int[4];
        uint active = 0;
        for (int i = 0; i < 4; i++)
        {
            ox[i] = oy[i] = oz[i] = 0f;
            lam[i] = -1f;
            if (i >= n) continue;
            hitOwners[i] = -1;
            if (!(lambdas[i] * across < 2f)) return false;
            var o = ShapeUtil.V(origins[i]);
            ox[i] = o.X; oy[i] = o.Y; oz[i] = o.Z;
            // The checks a single cast makes before it reads the grid.
            if (_tris.Length == 0 || (_nodes[0].Owners & owners[i]) == 0 || !BoxEntry(in nodes, o, inv, lambdas[i], out _)) continue;
            var end = o + d * lambdas[i];
            CellRange(MathF.Min(o.X, end.X), MathF.Max(o.X, end.X), MathF.Min(o.Z, end.Z), MathF.Max(o.Z, end.Z), out rx0[i], out rx1[i], out rz0[i], out rz1[i]);
            minX = MathF.Min(minX, MathF.Min(o.X, end.X)); maxX = MathF.Max(maxX, MathF.Max(o.X, end.X));
            minZ = MathF.Min(minZ, MathF.Min(o.Z, end.Z)); maxZ = MathF.Max(maxZ, MathF.Max(o.Z, end.Z));
            minY = MathF.Min(minY, MathF.Min(o.Y, end.Y)); maxY = MathF.Max(maxY, MathF.Max(o.Y, end.Y));
            lam[i] = lambdas[i];
            active |= 1u << i;
        }
        if (active == 0) return true;
        CellRange(minX, maxX, minZ, maxZ, out int x0, out int x1, out int z0, out int z1);
        // A single ray reads at most four cells; rays spread wider than a few cells are cast one by one.
        if ((x1 - x0 + 1) * (z1 - z0 + 1) > 16) return false;
        var vox = Vector128.Create(ox[0], ox[1], ox[2], ox[3]);
        var voy = Vector128.Create(oy[0], oy[1], oy[2], oy[3]);
        var voz = Vector128.Create(oz[0], oz[1], oz[2], oz[3]);
        var invX = Vector128.Create(inv.X); var invY = Vector128.Create(inv.Y); var invZ = Vector128.Create(inv.Z);
        var lambda = Vector128.Create(lam[0], lam[1], lam[2], lam[3]);
        if (near is not null && NearFinite(minX, maxX, minY, maxY, minZ, maxZ))
        {
            var rayMin = new Vector3(minX, minY, minZ);
            var rayMax = new Vector3(maxX, maxY, maxZ);
            if (!ReferenceEquals(near.Tree, this) || Vector3.LessThanAny(rayMin, near.Min) || Vector3.GreaterThanAny(rayMax, near.Max))
                Gather(near, rayMin, rayMax);
            near.LastCentre = (rayMin + rayMax) * 0.5f;
            bool tie = false;
            var leaves = near.Leaves;
            for (int k = 0; k < near.Count && !tie; k++)
                BundleLeaf(ref nodes, ref tris, _soa, leaves[k], active, origins, in direction, owners, vox, voy, voz, invX, invY, invZ, ref lambda, lam, normals, hitOwners, ref tie);
            if (!tie)
            {
                for (int i = 0; i < n; i++) if (hitOwners[i] >= 0) lambdas[i] = lam[i];
                return true;
            }
            // A tie goes to the triangle the grid's order meets first: start again through the grid.
            for (int i = 0; i < n; i++)
            {
                hitOwners[i] = -1;
                normals[i] = default;
                lam[i] = (active & (1u << i)) != 0 ? lambdas[i] : -1f;
            }
            lambda = Vector128.Create(lam[0], lam[1], lam[2], lam[3]);
        }
        bool ignored = false;   // the grid's own order settles ties
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                // A cell's leaves go to the rays that cross it, each ray reading the leaves it would read alone.
                uint lanes = 0;
                for (int i = 0; i < n; i++)
                    if ((active & (1u << i)) != 0 && x >= rx0[i] && x <= rx1[i] && z >= rz0[i] && z <= rz1[i]) lanes |= 1u << i;
                if (lanes == 0) continue;
                int c = z * _gridW + x;
                for (int k = _cellStart[c]; k < _cellStart[c + 1]; k++)
                    BundleLeaf(ref nodes, ref tris, _soa, _cellLeaves[k], lanes, origins, in direction, owners, vox, voy, voz, invX, invY, invZ, ref lambda, lam, normals, hitOwners, ref ignored);
            }
        var wide = _wideLeaves;
        for (int k = 0; k < wide.Length; k++)
            BundleLeaf(ref nodes, ref tris, _soa, wide[k], active, origins, in direction, owners, vox, voy, voz, invX, invY, invZ, ref lambda, lam, normals, hitOwners, ref ignored);
        for (int i = 0; i < n; i++) if (hitOwners[i] >= 0) lambdas[i] = lam[i];
        return true;
    }

    /// <summary>
    /// The leaves near one car's wheels, gathered for a box about their rays a little ahead of where they go:
    /// while a bundle's rays stay inside the box, <see cref="CastBundle"/> tries only these instead of
    /// reading the grid's cells, most of whose leaves lie far above or below the wheels. Every leaf with a
    /// triangle a ray in the box can hit reaches into the box (the hit lies on the ray, inside the leaf's
    /// box), so each ray finds the same nearest hit; only the order the leaves are tried in differs, which
    /// matters on an exact tie between two triangles (a kerb on the road): a bundle that meets one is cast
    /// again through the grid. A cache belongs to one tree and gathers again for a new one.
    /// </summary>
    internal sealed class NearLeaves
    {
        public TriangleBvh? Tree;
        public Vector3 Min, Max;
        public Vector3 LastCentre = new(float.NaN);
        public int[] Leaves = new int[256];   // more than a car's box ever gathers on the tracks, so a race never grows it
        public int Count;
        /// <summary>How often the leaves were gathered (tests).</summary>
        public int Gathers;
    }

    // The gathered box: the rays' box, stretched over the next steps along the way they moved last step, and this much wider.
    private const float NearMargin = 0.5f;
    private const int NearSteps = 8;
    private const float NearMaxStep = 2f;

    private static bool NearFinite(float a, float b, float c, float d, float e, float f) => float.IsFinite(a + b + c + d + e + f);

    private void Gather(NearLeaves near, Vector3 rayMin, Vector3 rayMax)
    {
        var min = rayMin; var max = rayMax;
        var step = (rayMin + rayMax) * 0.5f - near.LastCentre;
        if (ReferenceEquals(near.Tree, this) && float.IsFinite(step.X + step.Y + step.Z) && step.LengthSquared() < NearMaxStep * NearMaxStep)
        {
            var ahead = step * NearSteps;
            min = Vector3.Min(min, rayMin + ahead);
            max = Vector3.Max(max, rayMax + ahead);
        }
        min -= new Vector3(NearMargin); max += new Vector3(NearMargin);
        near.Tree = this;
        near.Min = min; near.Max = max;
        near.Count = 0;
        near.Gathers++;
        // Leaves a hair wider than the box count too: no rounding at its faces can leave one out.
        var gmin = min - new Vector3(Margin); var gmax = max + new Vector3(Margin);
        Span<int> stack = _depth < 62 ? stackalloc int[64] : new int[_depth + 2];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            int index = stack[--sp];
            ref readonly var nd = ref _nodes[index];
            if (Vector3.LessThanAny(nd.Max, gmin) || Vector3.GreaterThanAny(nd.Min, gmax)) continue;
            if (nd.Count == 0)
            {
                stack[sp++] = nd.Start + 1;
                stack[sp++] = nd.Start;
                continue;
            }
            if (near.Count == near.Leaves.Length) Array.Resize(ref near.Leaves, near.Leaves.Length * 2);
            near.Leaves[near.Count++] = index;
        }
    }

    /// <summary>One leaf for those of the rays in <paramref name="lanes"/> that enter its box within their lambdas (lanes of <paramref name="lambda"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void BundleLeaf(ref Node nodes, ref Tri tris, float[] soa, int leaf, uint lanes, ReadOnlySpan<JVector> origins, in JVector direction, ReadOnlySpan<uint> owners,
        Vector128<float> ox, Vector128<float> oy, Vector128<float> oz, Vector128<float> invX, Vector128<float> invY, Vector128<float> invZ,
        ref Vector128<float> lambda, Span<float> lam, Span<JVector> normals, Span<int> hitOwners, ref bool tie)
    {
        ref readonly var nd = ref Unsafe.Add(ref nodes, leaf);
        uint rays = SlabEntry4(Vector128.Create(nd.Min.X) - ox, Vector128.Create(nd.Max.X) - ox, Vector128.Create(nd.Min.Y) - oy,
            Vector128.Create(nd.Max.Y) - oy, Vector128.Create(nd.Min.Z) - oz, Vector128.Create(nd.Max.Z) - oz, invX, invY, invZ, lambda) & lanes;
        if (rays == 0) return;
        bool changed = false;
        for (int i = 0; i < origins.Length; i++)
        {
            if ((rays & (1u << i)) == 0 || (nd.Owners & owners[i]) == 0) continue;
            float l = lam[i];
            var normal = normals[i];
            int owner = hitOwners[i], shape = -1;
            if (!TestTriangles(ref tris, soa, in nd, owners[i], in origins[i], in direction, ref l, ref normal, ref owner, ref shape, ref tie)) continue;
            lam[i] = l;
            normals[i] = normal;
            hitOwners[i] = owner;
            changed = true;
        }
        if (changed) lambda = Vector128.Create(lam[0], lam[1], lam[2], lam[3]);
    }

    /// <summary>
    /// <see cref="SlabEntry"/> for four rays from one origin against one box, lane by lane the same
    /// arithmetic: bit i set when ray i enters the box before its lambda.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint SlabEntry4(in Node nd, Vector3 o, Vector128<float> invX, Vector128<float> invY, Vector128<float> invZ, Vector128<float> lambda) =>
        SlabEntry4(Vector128.Create(nd.Min.X - o.X), Vector128.Create(nd.Max.X - o.X), Vector128.Create(nd.Min.Y - o.Y),
            Vector128.Create(nd.Max.Y - o.Y), Vector128.Create(nd.Min.Z - o.Z), Vector128.Create(nd.Max.Z - o.Z), invX, invY, invZ, lambda);

    /// <summary>The slab test of four rays given each box face's offset from each ray's origin (min − o, max − o per axis).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint SlabEntry4(Vector128<float> minX, Vector128<float> maxX, Vector128<float> minY, Vector128<float> maxY,
        Vector128<float> minZ, Vector128<float> maxZ, Vector128<float> invX, Vector128<float> invY, Vector128<float> invZ, Vector128<float> lambda)
    {
        var x0 = minX * invX;
        var x1 = maxX * invX;
        var y0 = minY * invY;
        var y1 = maxY * invY;
        var z0 = minZ * invZ;
        var z1 = maxZ * invZ;
        var enter = Vector128.MaxNative(Vector128.MaxNative(Vector128.MinNative(x0, x1), Vector128.MinNative(y0, y1)),
            Vector128.MaxNative(Vector128.MinNative(z0, z1), Vector128<float>.Zero));
        var exit = Vector128.MinNative(Vector128.MinNative(Vector128.MaxNative(x0, x1), Vector128.MaxNative(y0, y1)),
            Vector128.MinNative(Vector128.MaxNative(z0, z1), lambda));
        return Vector128.LessThanOrEqual(enter, exit).ExtractMostSignificantBits();
    }

    /// <summary>One leaf behind its box, as the walk down the tree tests it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool TestLeaf(ref Node nodes, ref Tri tris, float[] soa, int leaf, uint owners, in JVector origin, in JVector direction, Vector3 o, Vector3 inv,
        ref float lambda, ref JVector normal, ref int owner, ref int shape)
    {
        ref readonly var nd = ref Unsafe.Add(ref nodes, leaf);
        if ((nd.Owners & owners) == 0 || !BoxEntry(in nd, o, inv, lambda, out _)) return false;
        return TestTriangles(ref tris, soa, in nd, owners, in origin, in direction, ref lambda, ref normal, ref owner, ref shape);
    }

    /// <summary>A leaf's triangles: the nearest front face closer than <paramref name="lambda"/> among the owners asked for.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool TestTriangles(ref Tri tris, float[] soa, in Node nd, uint owners, in JVector origin, in JVector direction,
        ref float lambda, ref JVector normal, ref int owner, ref int shape)
    {
        bool tie = false;
        return TestTriangles(ref tris, soa, in nd, owners, in origin, in direction, ref lambda, ref normal, ref owner, ref shape, ref tie);
    }

    /// <summary>The same, setting <paramref name="tie"/> when a triangle meets the ray exactly as far as the nearest hit so far (or the ray's end).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool TestTriangles(ref Tri tris, float[] soa, in Node nd, uint owners, in JVector origin, in JVector direction,
        ref float lambda, ref JVector normal, ref int owner, ref int shape, ref bool tie)
    {
        if (FourAtOnce && Vector128.IsHardwareAccelerated)
            return TestFour(ref tris, soa, in nd, owners, in origin, in direction, ref lambda, ref normal, ref owner, ref shape, ref tie);
        bool found = false;
        int end = nd.Start + nd.Count;
        for (int i = nd.Start; i < end; i++)
        {
            ref readonly var t = ref Unsafe.Add(ref tris, i);
            if ((owners & (1u << t.Owner)) == 0) continue;
            if (!RayTriangle(in t, in origin, in direction, out var n, out float l)) continue;
            if (l < lambda)
            {
                lambda = l;
                normal = n;
                owner = t.Owner;
                shape = t.Shape;
                found = true;
            }
            else if (l == lambda) tie = true;
        }
        return found;
    }

    /// <summary>
    /// <see cref="TestTriangles"/> with the leaf's (up to four) triangles in the four lanes: <see cref="RayTriangle"/>'s
    /// arithmetic lane by lane, in its order and with its comparisons (NaN passing or failing each as there), then the
    /// hits taken in the triangles' order, so the nearest and its tie rule come out as one by one.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool TestFour(ref Tri tris, float[] soa, in Node nd, uint owners, in JVector origin, in JVector direction,
        ref float lambda, ref JVector normal, ref int owner, ref int shape, ref bool tie)
    {
        int stride = soa.Length / (int)Lane.Rows;
        ref float row = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(soa), nd.Start);
        var ownerBits = Vector128.LoadUnsafe(ref row, (nuint)((int)Lane.OwnerBit * stride)).AsUInt32() & Vector128.Create(owners);
        var use = ~Vector128.Equals(ownerBits, Vector128<uint>.Zero) & Vector128.LessThan(Vector128.Create(0u, 1u, 2u, 3u), Vector128.Create((uint)nd.Count));
        if (use == Vector128<uint>.Zero) return false;

        var nx = Load(ref row, Lane.NX, stride); var ny = Load(ref row, Lane.NY, stride); var nz = Load(ref row, Lane.NZ, stride);
        var dx = Vector128.Create(direction.X); var dy = Vector128.Create(direction.Y); var dz = Vector128.Create(direction.Z);
        var ox = Vector128.Create(origin.X); var oy = Vector128.Create(origin.Y); var oz = Vector128.Create(origin.Z);
        var v0x = Load(ref row, Lane.V0X, stride); var v0y = Load(ref row, Lane.V0Y, stride); var v0z = Load(ref row, Lane.V0Z, stride);
        var zero = Vector128<float>.Zero;

        var dn = dx * nx + dy * ny + dz * nz;
        var l = (v0x - ox) * nx + (v0y - oy) * ny + (v0z - oz) * nz;
        var keep = use.AsSingle() & ~Vector128.LessThan(Vector128.Abs(dn), Vector128.Create(1E-06f)) & ~Vector128.GreaterThan(l, zero);
        if (keep == zero) return false;
        l /= dn;
        var qx = v0x - (ox + dx * l); var qy = v0y - (oy + dy * l); var qz = v0z - (oz + dz * l);
        var inv = Load(ref row, Lane.InvLengthSq, stride);
        var e1x = Load(ref row, Lane.E1X, stride); var e1y = Load(ref row, Lane.E1Y, stride); var e1z = Load(ref row, Lane.E1Z, stride);
        var u = ((e1y * qz - e1z * qy) * nx + (e1z * qx - e1x * qz) * ny + (e1x * qy - e1y * qx) * nz) * inv;
        var e2x = Load(ref row, Lane.E2X, stride); var e2y = Load(ref row, Lane.E2Y, stride); var e2z = Load(ref row, Lane.E2Z, stride);
        var v = ((qy * e2z - qz * e2y) * nx + (qz * e2x - qx * e2z) * ny + (qx * e2y - qy * e2x) * nz) * inv;
        keep &= Vector128.GreaterThan(Vector128<float>.One - u - v, zero) & Vector128.GreaterThan(v, zero) & Vector128.GreaterThan(u, zero)
                & Vector128.GreaterThanOrEqual(l, zero);
        uint hits = keep.ExtractMostSignificantBits();
        bool found = false;
        while (hits != 0)
        {
            int i = BitOperations.TrailingZeroCount(hits);
            hits &= hits - 1;
            float li = l.GetElement(i);
            if (li < lambda)
            {
                ref readonly var t = ref Unsafe.Add(ref tris, nd.Start + i);
                lambda = li;
                normal = t.N * ((float)(-MathHelper.SignBit(dn.GetElement(i))) * MathF.Sqrt(t.InvLengthSq));
                owner = t.Owner;
                shape = t.Shape;
                found = true;
            }
            else if (li == lambda) tie = true;
        }
        return found;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> Load(ref float row, Lane lane, int stride) => Vector128.LoadUnsafe(ref row, (nuint)((int)lane * stride));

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
