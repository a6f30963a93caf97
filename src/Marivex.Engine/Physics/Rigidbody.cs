using System.Numerics;

namespace Marivex.Engine;

public enum CollisionDetectionMode { Discrete, Continuous }

/// <summary>
/// A simulated body. The colliders on its object and below it (down to the next rigid body) form its
/// shape. Drag is per second: each step the velocity is multiplied by max(0, 1 − drag × step).
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private Vector3? _centerOfMass;
    private bool _isKinematic;
    private bool _useGravity = true;
    private CollisionDetectionMode _collisionMode;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal BodyLink? Link;
    internal PhysicsWorld? World;
    internal int SeenPoseVersion = -1;

    // Pushes gathered between steps, applied at the start of the next one.
    internal Vector3 PendingImpulse, PendingVelocityChange, PendingAngularImpulse, PendingAngularVelocityChange;
    internal bool HasMoveTarget, HasRotateTarget;
    internal Vector3 MoveTarget;
    internal Quaternion RotateTarget = Quaternion.Identity;

    public RigidbodyInterpolation interpolation { get; set; }

    /// <summary>Largest angular speed in radians per second.</summary>
    public float maxAngularVelocity { get; set; } = 7f;

    public float mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) { LogBad(nameof(mass), value); return; }
            _mass = value;
            if (Link is not null) Link.MassDirty = true;
        }
    }

    /// <summary>Linear drag per second.</summary>
    public float drag
    {
        get => _drag;
        set { if (value >= 0f && !float.IsInfinity(value)) _drag = value; else LogBad(nameof(drag), value); }
    }

    /// <summary>Angular drag per second.</summary>
    public float angularDrag
    {
        get => _angularDrag;
        set { if (value >= 0f && !float.IsInfinity(value)) _angularDrag = value; else LogBad(nameof(angularDrag), value); }
    }

    /// <summary>Centre of mass in the object's local space. Until set, it follows from the colliders.</summary>
    public Vector3 centerOfMass
    {
        get { Synced(); return _centerOfMass ?? Link?.Com ?? Vector3.Zero; }
        set
        {
            if (!IsFinite(value)) { LogBad(nameof(centerOfMass), value.Length()); return; }
            _centerOfMass = value;
            if (Link is not null) Link.ShapesDirty = true;
        }
    }

    /// <summary>Goes back to the centre of mass the colliders give.</summary>
    public void ResetCenterOfMass()
    {
        _centerOfMass = null;
        if (Link is not null) Link.ShapesDirty = true;
    }

    internal Vector3? ExplicitCenterOfMass => _centerOfMass;

    public Vector3 worldCenterOfMass { get { Synced(); return Link is not null ? ShapeUtil.V(Link.Body.Position) : transform.TransformPoint(centerOfMass); } }

    /// <summary>Simulated position of the object (the drawn transform may be interpolated).</summary>
    public Vector3 position
    {
        get => Link is not null ? Link.OriginPosition() : transform.position;
        set { if (Link is not null) Link.Teleport(value, rotation); else transform.position = value; }
    }

    public Quaternion rotation
    {
        get => Link is not null ? ShapeUtil.Q(Link.Body.Orientation) : transform.rotation;
        set { if (Link is not null) Link.Teleport(position, value); else transform.rotation = value; }
    }

    public Vector3 velocity
    {
        get => Link is not null ? ShapeUtil.V(Link.Body.Velocity) : _velocity;
        set
        {
            if (!IsFinite(value)) { LogBad(nameof(velocity), value.Length()); return; }
            _velocity = value;
            if (Link is not null && !_isKinematic) Link.Body.Velocity = ShapeUtil.J(value);
        }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 angularVelocity
    {
        get => Link is not null ? ShapeUtil.V(Link.Body.AngularVelocity) : _angularVelocity;
        set
        {
            if (!IsFinite(value)) { LogBad(nameof(angularVelocity), value.Length()); return; }
            _angularVelocity = value;
            if (Link is not null && !_isKinematic) Link.Body.AngularVelocity = ShapeUtil.J(value);
        }
    }

    /// <summary>Moved only by game code (<see cref="MovePosition"/>, transform); pushes dynamic bodies but feels nothing.</summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set { if (_isKinematic != value) { _isKinematic = value; Link?.ApplyMotionType(); } }
    }

    public bool useGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Link is not null) Link.Body.AffectedByGravity = value; }
    }

    /// <summary>Continuous detection keeps fast bodies from tunnelling through thin walls.</summary>
    public CollisionDetectionMode collisionDetectionMode
    {
        get => _collisionMode;
        set { _collisionMode = value; if (Link is not null) Link.Body.EnableCcd = value == CollisionDetectionMode.Continuous; }
    }

    internal Vector3 InitialVelocity => _velocity;
    internal Vector3 InitialAngularVelocity => _angularVelocity;

    // ---- forces ----

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force)) { LogBad("force", force.Length()); return; }
        switch (mode)
        {
            case ForceMode.Force: PendingImpulse += force * Time.fixedDeltaTime; break;
            case ForceMode.Impulse: PendingImpulse += force; break;
            case ForceMode.Acceleration: PendingVelocityChange += force * Time.fixedDeltaTime; break;
            case ForceMode.VelocityChange: PendingVelocityChange += force; break;
        }
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, rotation), mode);

    public void AddForceAtPosition(Vector3 force, Vector3 worldPosition, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force) || !IsFinite(worldPosition)) { LogBad("force", force.Length()); return; }
        var impulse = mode switch
        {
            ForceMode.Force => force * Time.fixedDeltaTime,
            ForceMode.Impulse => force,
            ForceMode.Acceleration => force * (_mass * Time.fixedDeltaTime),
            _ => force * _mass,
        };
        PendingImpulse += impulse;
        PendingAngularImpulse += Vector3.Cross(worldPosition - worldCenterOfMass, impulse);
    }

    /// <summary>Torque in world axes.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(torque)) { LogBad("torque", torque.Length()); return; }
        switch (mode)
        {
            case ForceMode.Force: PendingAngularImpulse += torque * Time.fixedDeltaTime; break;
            case ForceMode.Impulse: PendingAngularImpulse += torque; break;
            case ForceMode.Acceleration: PendingAngularVelocityChange += torque * Time.fixedDeltaTime; break;
            case ForceMode.VelocityChange: PendingAngularVelocityChange += torque; break;
        }
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, rotation), mode);

    /// <summary>Velocity of the body at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => velocity + Vector3.Cross(angularVelocity, worldPoint - worldCenterOfMass);

    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(transform.TransformPoint(localPoint));

    /// <summary>Kinematic bodies travel to the point during the next step (pushing what is in the way); others are placed there.</summary>
    public void MovePosition(Vector3 target)
    {
        if (!IsFinite(target)) { LogBad(nameof(MovePosition), target.Length()); return; }
        if (_isKinematic && Link is not null) { HasMoveTarget = true; MoveTarget = target; }
        else position = target;
    }

    public void MoveRotation(Quaternion target)
    {
        target = Quaternion.Normalize(target);
        if (_isKinematic && Link is not null) { HasRotateTarget = true; RotateTarget = target; }
        else rotation = target;
    }

    /// <summary>Stops the body where it is.</summary>
    public void Sleep()
    {
        velocity = Vector3.Zero;
        angularVelocity = Vector3.Zero;
        PendingImpulse = PendingVelocityChange = PendingAngularImpulse = PendingAngularVelocityChange = Vector3.Zero;
    }

    /// <summary>Bodies never sleep in this engine; kept for game code that asks.</summary>
    public void WakeUp() { }
    public bool IsSleeping() => false;

    protected internal override void OnEnable()
    {
        World = PhysicsWorld.For(Runtime);
        World.Register(this);
    }

    protected internal override void OnDisable() => World?.Unregister(this);

    /// <summary>Brings a pending shape or centre-of-mass change into the body before it is read.</summary>
    private void Synced()
    {
        if (Link is not null && (Link.ShapesDirty || Link.MassDirty)) World?.Sync();
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private void LogBad(string what, float value) =>
        Runtime.Log.Error($"Rigidbody on '{name}': {what} {value} is not allowed; kept the old value.");
}
