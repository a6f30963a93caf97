using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Marivex.Engine;

/// <summary>
/// Cheaper answers for the pairs Jitter would otherwise run its full collision test on every step, each
/// giving the same outcome: a trigger only needs to know whether it overlaps (not how deep, which is
/// Jitter's most expensive refinement), and a box plainly clear of a triangle (a car above the road) has
/// no contact to find.
/// </summary>
internal static class PairShortcuts
{
    /// <summary>Boxes and triangles further apart than this are left out; Jitter finds no contact that far away.</summary>
    private const float ClearGap = 0.02f;

    [ThreadStatic] private static bool t_solverReady;
    private static readonly BoxShape WarmA = new(1f), WarmB = new(1f);

    /// <summary>
    /// Jitter's collision solver (one per thread) makes its depth buffers the first time it measures a deep
    /// overlap. With the shortcuts that may be far into a race: run it once on the stepping thread first.
    /// </summary>
    public static void PrepareThread()
    {
        if (t_solverReady) return;
        t_solverReady = true;
        NarrowPhase.MprEpa(WarmA, WarmB, JQuaternion.Identity, JQuaternion.Identity, JVector.Zero, new JVector(0.5f, 0.1f, 0.05f),
            out _, out _, out _, out _);
    }

    /// <summary>
    /// Whether Jitter's step would find the two shapes overlapping: the same test on the same numbers in
    /// the same order, minus the depth refinement a trigger has no use for (an overlap that deep always
    /// ends with a depth of zero or more).
    /// </summary>
    public static bool TriggerOverlap(BoxEntry[] boxes, RigidBodyShape a, RigidBodyShape b)
    {
        if (b.ShapeId < a.ShapeId) (a, b) = (b, a);
        var ba = a.RigidBody; var bb = b.RigidBody;
        if (ba is null || bb is null) return false;
        ref var da = ref ba.Data;
        ref var db = ref bb.Data;
        if ((!da.IsActive && !db.IsActive) || (da.MotionType != MotionType.Dynamic && db.MotionType != MotionType.Dynamic)) return false;
        // Two boxes (a car in a speed zone) are mostly well inside or well apart: the separating axes say
        // so for a fraction of the collision test, which is left for the cases near touching.
        int apart = BoxesApart(boxes, a, b);
        if (apart != 0) return apart > 0;
        if (!NarrowPhase.MprEpa(in a, in b, in da.Orientation, in db.Orientation, in da.Position, in db.Position,
                out _, out _, out _, out float penetration, float.PositiveInfinity)) return false;
        if (penetration >= 0f) return true;
        // A shallow result below zero: ask again exactly as the step would.
        return NarrowPhase.MprEpa(in a, in b, in da.Orientation, in db.Orientation, in da.Position, in db.Position,
            out _, out _, out _, out penetration) && penetration >= 0f;
    }

    /// <summary>
    /// Two boxes by their 15 separating axes: 1 when they overlap by more than <see cref="ClearGap"/> along
    /// every axis, -1 when some axis shows them further apart than that, 0 near touching or for other shapes.
    /// </summary>
    private static int BoxesApart(BoxEntry[] boxes, RigidBodyShape a, RigidBodyShape b)
    {
        if (!Box(boxes, a, out var ca, out var a0, out var a1, out var a2, out var ha)) return 0;
        if (!Box(boxes, b, out var cb, out var b0, out var b1, out var b2, out var hb)) return 0;
        var d = cb - ca;
        bool deep = true;
        // The faces of each box, then the edge pairs. One box well inside the other across all three of
        // the other's faces (a car inside a zone) overlaps whatever the edge pairs would say.
        bool bInA = true, aInB = true;
        if (!Axis(a0, ref deep, ref bInA, false) || !Axis(a1, ref deep, ref bInA, false) || !Axis(a2, ref deep, ref bInA, false)) return -1;
        if (bInA) return 1;
        if (!Axis(b0, ref deep, ref aInB, true) || !Axis(b1, ref deep, ref aInB, true) || !Axis(b2, ref deep, ref aInB, true)) return -1;
        if (aInB) return 1;
        bool none = false;
        if (!Axis(Vector3.Cross(a0, b0), ref deep, ref none, false) || !Axis(Vector3.Cross(a0, b1), ref deep, ref none, false) || !Axis(Vector3.Cross(a0, b2), ref deep, ref none, false)) return -1;
        if (!Axis(Vector3.Cross(a1, b0), ref deep, ref none, false) || !Axis(Vector3.Cross(a1, b1), ref deep, ref none, false) || !Axis(Vector3.Cross(a1, b2), ref deep, ref none, false)) return -1;
        if (!Axis(Vector3.Cross(a2, b0), ref deep, ref none, false) || !Axis(Vector3.Cross(a2, b1), ref deep, ref none, false) || !Axis(Vector3.Cross(a2, b2), ref deep, ref none, false)) return -1;
        return deep ? 1 : 0;

        // False when the boxes lie clearly apart along the axis; clears deep when they overlap there by less
        // than the gap, and inside when the one box (b, or a when aInside) does not lie within the other there
        // with the gap to spare.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        bool Axis(Vector3 axis, ref bool deep, ref bool inside, bool aInside)
        {
            float len = axis.Length();
            if (len < 1e-4f) return true; // parallel edges: their faces' axes decide
            axis /= len;
            float ra = ha.X * MathF.Abs(Vector3.Dot(a0, axis)) + ha.Y * MathF.Abs(Vector3.Dot(a1, axis)) + ha.Z * MathF.Abs(Vector3.Dot(a2, axis));
            float rb = hb.X * MathF.Abs(Vector3.Dot(b0, axis)) + hb.Y * MathF.Abs(Vector3.Dot(b1, axis)) + hb.Z * MathF.Abs(Vector3.Dot(b2, axis));
            float centres = MathF.Abs(Vector3.Dot(d, axis));
            float overlap = ra + rb - centres;
            if (overlap < -ClearGap) return false;
            if (overlap < ClearGap) deep = false;
            if (inside && (aInside ? centres + ra > rb - ClearGap : centres + rb > ra - ClearGap)) inside = false;
            return true;
        }
    }

    /// <summary>True when a box and a triangle are clearly apart (along the triangle's normal or one of the box's axes).</summary>
    public static bool ClearlyApart(BoxEntry[] boxes, TriangleFaces faces, RigidBodyShape a, RigidBodyShape b)
    {
        if (a.GetType() == typeof(TriangleShape)) return BoxClear(boxes, faces, b, Unsafe.As<TriangleShape>(a));
        if (b.GetType() == typeof(TriangleShape)) return BoxClear(boxes, faces, a, Unsafe.As<TriangleShape>(b));
        return false;
    }

    private static bool BoxClear(BoxEntry[] boxes, TriangleFaces faces, RigidBodyShape boxShape, TriangleShape tri)
    {
        if (!Box(boxes, boxShape, out var center, out var ax, out var ay, out var az, out var half)) return false;
        ref readonly var face = ref faces.Of(tri);
        var a = face.A - center; var b = face.B - center; var c = face.C - center;

        // The triangle's plane.
        if (face.Flat)
        {
            var n = face.Normal;
            float r = half.X * MathF.Abs(Vector3.Dot(ax, n)) + half.Y * MathF.Abs(Vector3.Dot(ay, n)) + half.Z * MathF.Abs(Vector3.Dot(az, n));
            if (MathF.Abs(Vector3.Dot(n, a)) > r + ClearGap) return true;
        }
        // The box's faces.
        return Outside(ax, half.X, a, b, c) || Outside(ay, half.Y, a, b, c) || Outside(az, half.Z, a, b, c);
    }

    /// <summary>
    /// The world corners and unit normals of static bodies' triangles, worked out once per mesh and pose
    /// instead of on every step for every car near them. The normal is taken between world corners rather
    /// than corners about the box, a rounding apart: whichever way a box two centimetres clear of the
    /// plane is settled, Jitter's test finds nothing between shapes that do not touch, so the steps come
    /// out the same. A moving body's triangles are worked out on every call.
    /// </summary>
    internal sealed class TriangleFaces
    {
        public struct Face
        {
            public Vector3 A, B, C, Normal;
            /// <summary>Not degenerate: <see cref="Normal"/> is a unit normal.</summary>
            public bool Flat;
            public bool Made;
        }

        private sealed class MeshFaces
        {
            public TriangleMesh Mesh = null!;
            public RigidBody Body = null!;
            public JVector Position;
            public JQuaternion Orientation;
            public Face[] Faces = Array.Empty<Face>();
        }

        /// <summary>Off, every triangle is worked out on every call (the same steps): for benches.</summary>
        internal static bool Kept = true;

        private MeshFaces[] _meshes = new MeshFaces[16];
        private int _count, _last;
        private Face _moving;

        /// <summary>
        /// Makes room for the triangles of a static body that has just taken its shapes (and forgets the
        /// meshes it had before), so the first car to come near them allocates nothing mid-race.
        /// </summary>
        public void Reserve(RigidBody body)
        {
            for (int i = _count - 1; i >= 0; i--)
                if (ReferenceEquals(_meshes[i].Body, body)) { _meshes[i] = _meshes[--_count]; _meshes[_count] = null!; }
            _last = 0;
            var shapes = body.Shapes;
            for (int s = 0; s < shapes.Count; s++)
            {
                if (shapes[s] is not TriangleShape tri || IndexOf(tri.Mesh, body) >= 0) continue;
                if (_count == _meshes.Length) Array.Resize(ref _meshes, _count * 2);
                _meshes[_count++] = new MeshFaces
                {
                    Mesh = tri.Mesh, Body = body, Position = body.Data.Position, Orientation = body.Data.Orientation,
                    Faces = new Face[tri.Mesh.Indices.Length],
                };
            }
        }

        public ref readonly Face Of(TriangleShape tri)
        {
            var body = tri.RigidBody;
            int k = body is null || body.Data.MotionType != MotionType.Static || !Kept ? -1 : IndexOf(tri.Mesh, body);
            if (k < 0 || (uint)tri.Index >= (uint)_meshes[k].Faces.Length)
            {
                Make(tri, ref _moving);
                return ref _moving;
            }
            var m = _meshes[k];
            ref var data = ref body!.Data;
            if (!SamePose(in m.Position, in m.Orientation, in data))
            {
                // A static body put somewhere else by game code.
                m.Position = data.Position;
                m.Orientation = data.Orientation;
                Array.Clear(m.Faces);
            }
            ref var face = ref m.Faces[tri.Index];
            if (!face.Made) Make(tri, ref face);
            return ref face;
        }

        private int IndexOf(TriangleMesh mesh, RigidBody body)
        {
            if (_last < _count && ReferenceEquals(_meshes[_last].Mesh, mesh) && ReferenceEquals(_meshes[_last].Body, body)) return _last;
            for (int i = 0; i < _count; i++)
                if (ReferenceEquals(_meshes[i].Mesh, mesh) && ReferenceEquals(_meshes[i].Body, body)) return _last = i;
            return -1;
        }

        private static void Make(TriangleShape tri, ref Face face)
        {
            tri.GetWorldVertices(out var ja, out var jb, out var jc);
            face.A = ShapeUtil.V(ja); face.B = ShapeUtil.V(jb); face.C = ShapeUtil.V(jc);
            var n = Vector3.Cross(face.B - face.A, face.C - face.A);
            float len = n.Length();
            face.Flat = len > 1e-12f;
            face.Normal = face.Flat ? n / len : Vector3.Zero;
            face.Made = true;
        }
    }

    private static bool Outside(Vector3 axis, float half, Vector3 a, Vector3 b, Vector3 c)
    {
        float pa = Vector3.Dot(axis, a), pb = Vector3.Dot(axis, b), pc = Vector3.Dot(axis, c);
        float lo = MathF.Min(pa, MathF.Min(pb, pc)), hi = MathF.Max(pa, MathF.Max(pb, pc));
        return lo > half + ClearGap || hi < -half - ClearGap;
    }

    /// <summary>Inside a box by less than this, a point is left to Jitter's own test.</summary>
    private const float InsideMargin = 0.01f;

    /// <summary>
    /// True when <paramref name="point"/> lies inside a box shape by more than a centimetre on every side. A
    /// ray from there meets the box at distance zero with no normal in Jitter's test, which a ray cast does
    /// not count as a hit (a computer driver's sensors start inside its own car).
    /// </summary>
    public static bool WellInside(BoxEntry[] boxes, RigidBodyShape shape, Vector3 point)
    {
        if (!Box(boxes, shape, out var center, out var ax, out var ay, out var az, out var half)) return false;
        var d = point - center;
        return MathF.Abs(Vector3.Dot(d, ax)) < half.X - InsideMargin && MathF.Abs(Vector3.Dot(d, ay)) < half.Y - InsideMargin
               && MathF.Abs(Vector3.Dot(d, az)) < half.Z - InsideMargin;
    }

    /// <summary>One shape's box as <see cref="Box"/> last worked it out, with the body pose it was worked out for.</summary>
    internal struct BoxEntry
    {
        public RigidBodyShape? Shape;
        public JVector Position;
        public JQuaternion Orientation;
        public bool IsBox;
        public Vector3 Center, Ax, Ay, Az, Half;
    }

    /// <summary>
    /// A world's boxes worked out so far (one per world, so it dies with it): a car's box meets every triangle
    /// and trigger near it on every step, and is worked out once per pose instead of once per pair.
    /// </summary>
    public static BoxEntry[] NewBoxCache() => new BoxEntry[BoxSlots];

    // Every car's two boxes and every trigger and crate they pass: a slot shared by two of them works both out again and again.
    private const int BoxSlots = 256;

    /// <summary>
    /// The pose a box or triangle was worked out for is still the body's. Compared value by value in place
    /// (the struct's Equals is a call); a NaN never matches, so it is only worked out again, the same.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool SamePose(in JVector position, in JQuaternion orientation, in RigidBodyData data) =>
        position.X == data.Position.X && position.Y == data.Position.Y && position.Z == data.Position.Z
        && orientation.X == data.Orientation.X && orientation.Y == data.Orientation.Y && orientation.Z == data.Orientation.Z
        && orientation.W == data.Orientation.W;

    /// <summary>A box shape (bare or moved within its body) in world terms: centre, unit axes, half extents.</summary>
    private static bool Box(BoxEntry[] boxes, RigidBodyShape shape, out Vector3 center, out Vector3 ax, out Vector3 ay, out Vector3 az, out Vector3 half)
    {
        var body = shape.RigidBody;
        if (body is null) { center = ax = ay = az = half = default; return false; }
        ref var data = ref body.Data;
        ref var e = ref boxes[(int)(shape.ShapeId % BoxSlots)];
        if (!ReferenceEquals(e.Shape, shape) || !SamePose(in e.Position, in e.Orientation, in data))
        {
            e.Shape = shape;
            e.Position = data.Position;
            e.Orientation = data.Orientation;
            e.IsBox = WorkOutBox(shape, in data, out e.Center, out e.Ax, out e.Ay, out e.Az, out e.Half);
        }
        center = e.Center; ax = e.Ax; ay = e.Ay; az = e.Az; half = e.Half;
        return e.IsBox;
    }

    private static bool WorkOutBox(RigidBodyShape shape, in RigidBodyData data, out Vector3 center, out Vector3 ax, out Vector3 ay, out Vector3 az, out Vector3 half)
    {
        center = ax = ay = az = half = default;
        JVector offset = JVector.Zero;
        JMatrix m = JMatrix.Identity;
        BoxShape? box = shape as BoxShape;
        if (box is null)
        {
            if (shape is not TransformedShape { OriginalShape: BoxShape inner } ts) return false;
            box = inner;
            offset = ts.Translation;
            m = ts.Transformation;
        }
        var q = ShapeUtil.Q(data.Orientation);
        center = ShapeUtil.V(data.Position) + Vector3.Transform(ShapeUtil.V(offset), q);
        // Columns of the shape's matrix, then the body's turn.
        ax = Vector3.Transform(new Vector3(m.M11, m.M21, m.M31), q);
        ay = Vector3.Transform(new Vector3(m.M12, m.M22, m.M32), q);
        az = Vector3.Transform(new Vector3(m.M13, m.M23, m.M33), q);
        half = ShapeUtil.V(box.Size) * 0.5f;
        // A shape matrix with scale or shear is not a plain box turn: leave it to Jitter.
        const float tol = 1e-3f;
        return MathF.Abs(ax.LengthSquared() - 1f) < tol && MathF.Abs(ay.LengthSquared() - 1f) < tol && MathF.Abs(az.LengthSquared() - 1f) < tol
               && MathF.Abs(Vector3.Dot(ax, ay)) < tol && MathF.Abs(Vector3.Dot(ay, az)) < tol && MathF.Abs(Vector3.Dot(ax, az)) < tol;
    }
}
