using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Marivex.Engine;

/// <summary>
/// One Jitter body and what it stands for: a <see cref="Rigidbody"/> with its colliders, or one static
/// collider. The Jitter body's position is the centre of mass; <see cref="Com"/> is where that lies in
/// the object's frame, so the object's origin is Position − rotation × Com.
/// </summary>
internal sealed class BodyLink
{
    public readonly JBody Body;
    public readonly Rigidbody? Rb;
    /// <summary>The static collider this body was made for (null for a rigid body's link).</summary>
    public readonly Collider? Single;
    public readonly List<Collider> Colliders = new();
    public readonly List<WheelCollider> Wheels = new();
    private readonly List<(RigidBodyShape Shape, Collider Collider)> _parts = new();

    /// <summary>The shapes with the collider each stands for, in the body's order.</summary>
    public List<(RigidBodyShape Shape, Collider Collider)> Parts => _parts;
    /// <summary>Bumped whenever the shapes are made again.</summary>
    public int ShapeVersion;
    /// <summary>A static body's ray-cast tree, kept until its shapes change.</summary>
    public RayCaster.StaticEntry? RayEntry;
    /// <summary>The track's leaves near this body's wheels, for their ray bundles.</summary>
    public TriangleBvh.NearLeaves? WheelLeaves;

    private readonly PhysicsWorld _world;
    private bool _shapesDirty = true, _massDirty = true;

    /// <summary>The shapes are made again at the next sync.</summary>
    public bool ShapesDirty { get => _shapesDirty; set { _shapesDirty = value; if (value) _world.LinksChanged(); } }
    /// <summary>The mass goes to Jitter at the next sync.</summary>
    public bool MassDirty { get => _massDirty; set { _massDirty = value; if (value) _world.LinksChanged(); } }
    /// <summary>The surface of a body without a solid collider to take it from.</summary>
    public const float DefaultFriction = 0.6f;
    public Vector3 Com;
    public int Index;
    private JSymmetricMatrix _unitInertia = JSymmetricMatrix.Identity;

    // State around a step: for interpolation and for the impact speed of contacts.
    public Vector3 PrevOrigin, CurrOrigin;
    public Quaternion PrevRotation = Quaternion.Identity, CurrRotation = Quaternion.Identity;
    public Vector3 PreVelocity, PreAngularVelocity;
    /// <summary>Velocities at the start of the last few steps: continuous detection can stop a body a step or two before its contact shows.</summary>
    public readonly Vector3[] RecentVelocity = new Vector3[HistoryLength];
    public readonly Vector3[] RecentAngularVelocity = new Vector3[HistoryLength];
    public const int HistoryLength = 6;
    public bool HadMoveTarget;

    public BodyLink(PhysicsWorld world, JBody body, Rigidbody? rb, Collider? single)
    {
        _world = world;
        Body = body;
        Rb = rb;
        Single = single;
        body.Tag = this;
    }

    public bool IsStatic => Rb is null;
    public bool IsDynamic => Rb is not null && !Rb.isKinematic;

    public Collider? ColliderOf(RigidBodyShape shape)
    {
        if (Single is not null) return Single;
        for (int i = 0; i < _parts.Count; i++)
            if (ReferenceEquals(_parts[i].Shape, shape)) return _parts[i].Collider;
        return null;
    }

    public Collider? ColliderOf(ulong shapeId)
    {
        if (Single is not null) return Single;
        for (int i = 0; i < _parts.Count; i++)
            if (_parts[i].Shape.ShapeId == shapeId) return _parts[i].Collider;
        return null;
    }

    public Quaternion Rotation => ShapeUtil.Q(Body.Orientation);

    public Vector3 OriginPosition() => ShapeUtil.V(Body.Position) - Vector3.Transform(Com, Rotation);

    /// <summary>World point of a point given in the object's frame (unscaled), from the simulated pose.</summary>
    public Vector3 ToWorld(Vector3 local) => ShapeUtil.V(Body.Position) + Vector3.Transform(local - Com, Rotation);

    public void Teleport(Vector3 origin, Quaternion rotation)
    {
        _world.BodiesMoved();
        rotation = Quaternion.Normalize(rotation);
        Body.Orientation = ShapeUtil.J(rotation);
        Body.Position = ShapeUtil.J(origin + Vector3.Transform(Com, rotation));
        PrevOrigin = CurrOrigin = origin;
        PrevRotation = CurrRotation = rotation;
    }

    public void ApplyMotionType()
    {
        if (Rb is null) { Body.MotionType = MotionType.Static; return; }
        if (Rb.isKinematic)
        {
            Body.MotionType = MotionType.Kinematic;
            Body.Velocity = JVector.Zero;
            Body.AngularVelocity = JVector.Zero;
        }
        else
        {
            Body.MotionType = MotionType.Dynamic;
            MassDirty = true;
        }
    }

    /// <summary>Makes the Jitter shapes again from the colliders, keeping the object's origin where it is.</summary>
    public void RebuildShapes(List<RigidBodyShape> scratch)
    {
        ShapesDirty = false;
        ShapeVersion++;
        var origin = IsStatic ? ShapeUtil.V(Body.Position) : OriginPosition();
        var rotation = Rotation;
        if (Body.Shapes.Count > 0) Body.ClearShapes(MassInertiaUpdateMode.Preserve);
        _parts.Clear();

        Com = Vector3.Zero;
        if (Rb is not null)
        {
            if (Rb.ExplicitCenterOfMass is { } explicitCom) Com = explicitCom;
            else
            {
                float total = 0f; Vector3 sum = Vector3.Zero;
                foreach (var c in Colliders)
                {
                    if (!c.HasShape || c.isTrigger) continue;
                    c.MassProperties(c.Scale, out float vol, out var centroid);
                    if (!(vol > 0f) || !float.IsFinite(vol)) continue;
                    total += vol;
                    sum += vol * (c.RelPosition + Vector3.Transform(centroid, c.RelRotation));
                }
                if (total > 0f) Com = sum / total;
            }
        }

        scratch.Clear();
        float friction = -1f, bounce = 0f;
        var cols = Single is not null ? null : Colliders;
        if (Single is not null) AddShapesOf(Single, scratch, ref friction, ref bounce);
        else foreach (var c in cols!) AddShapesOf(c, scratch, ref friction, ref bounce);
        if (scratch.Count > 0) Body.AddShapes(scratch, MassInertiaUpdateMode.Preserve);
        scratch.Clear();

        Body.Friction = friction < 0f ? DefaultFriction : friction;
        Body.Restitution = bounce;

        if (Rb is not null)
        {
            ComputeUnitInertia();
            MassDirty = true;
            ApplyMass();
            Teleport(origin, rotation);
        }
        // A static body keeps its place: setting it again would take every shape out of Jitter's tree and back.
    }

    private void AddShapesOf(Collider c, List<RigidBodyShape> scratch, ref float friction, ref float bounce)
    {
        if (!c.HasShape) return;
        int before = scratch.Count;
        try { c.BuildShapes(scratch, c.Scale, c.RelPosition - Com, c.RelRotation, IsStatic); }
        catch (Exception ex) { c.Runtime.Log.Exception(ex, c); }
        for (int i = before; i < scratch.Count; i++) _parts.Add((scratch[i], c));
        if (!c.isTrigger && friction < 0f) { friction = c.friction; bounce = c.bounciness; }
    }

    private void ComputeUnitInertia()
    {
        float m11 = 0, m12 = 0, m13 = 0, m22 = 0, m23 = 0, m33 = 0, total = 0;
        foreach (var (shape, c) in _parts)
        {
            if (c.isTrigger) continue;
            shape.CalculateMassInertia(out JSymmetricMatrix inertia, out JVector _, out float mass);
            if (!(mass > 0f) || !float.IsFinite(mass)) continue;
            m11 += inertia.M11; m12 += inertia.M12; m13 += inertia.M13;
            m22 += inertia.M22; m23 += inertia.M23; m33 += inertia.M33;
            total += mass;
        }
        if (total > 0f && m11 > 0f && m22 > 0f && m33 > 0f)
            _unitInertia = Sym(m11 / total, m12 / total, m13 / total, m22 / total, m23 / total, m33 / total);
        else
            _unitInertia = JSymmetricMatrix.CreateScale(0.1f, 0.1f, 0.1f); // no solid shape: a small ball's worth
    }

    public void ApplyMass()
    {
        MassDirty = false;
        if (Rb is null || Body.MotionType != MotionType.Dynamic) return;
        float m = Rb.mass;
        var i = _unitInertia;
        var scaled = Sym(i.M11 * m, i.M12 * m, i.M13 * m, i.M22 * m, i.M23 * m, i.M33 * m);
        try { Body.SetMassInertia(scaled, m, false); }
        catch (ArgumentException) { Body.SetMassInertia(JSymmetricMatrix.CreateScale(0.1f * m, 0.1f * m, 0.1f * m), m, false); }
    }

    private static JSymmetricMatrix Sym(float m11, float m12, float m13, float m22, float m23, float m33) =>
        new() { M11 = m11, M12 = m12, M13 = m13, M22 = m22, M23 = m23, M33 = m33 };
}
