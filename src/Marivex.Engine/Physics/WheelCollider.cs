using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Marivex.Engine;

/// <summary>
/// A ray-cast suspension wheel on the nearest rigid body above it. The wheel hangs from
/// <see cref="center"/> along the local down axis by up to <see cref="suspensionDistance"/>; a spring and a
/// damper hold the body up, and a spinning wheel with inertia carries the motor and brake torques to the
/// ground through the friction curves. Suspension and tyre forces go to the body as impulses before each
/// step. The tyre is solved as a soft constraint (stiff at the curve's rising slope, capped by the curve),
/// with a true static hold at walking pace so a parked car does not creep.
/// </summary>
public sealed class WheelCollider : Collider
{
    private const float SlipRegularisation = 1f;   // m/s: slip ratios and angles divide by at least this
    private const float StictionSpeed = 0.3f;      // m/s: below this the tyre holds like static friction
    private const float MaxSpin = 600f;            // rad/s
    private const int SolverPasses = 6;

    private float _radius = 0.5f;
    private float _suspensionDistance = 0.3f;
    private float _mass = 20f;

    /// <summary>Top of the suspension travel, in the wheel object's local space.</summary>
    public Vector3 center { get; set; }
    public float radius { get => _radius; set => _radius = Valid(value, 0.01f, nameof(radius), _radius); }
    /// <summary>Length of the suspension travel.</summary>
    public float suspensionDistance { get => _suspensionDistance; set => _suspensionDistance = Valid(value, 0f, nameof(suspensionDistance), _suspensionDistance); }
    /// <summary>Spring (N/m), damper (N·s/m) and rest point: the body settles at <c>targetPosition</c> of the travel whatever its mass.</summary>
    public JointSpring suspensionSpring { get; set; } = new() { spring = 35000f, damper = 4500f, targetPosition = 0.5f };
    /// <summary>Mass of the wheel; with the radius it gives the spin inertia.</summary>
    public float mass { get => _mass; set => _mass = Valid(value, 0.01f, nameof(mass), _mass); }
    /// <summary>Torque per radian per second that slows a free-spinning wheel.</summary>
    public float wheelDampingRate { get; set; } = 0.25f;
    /// <summary>Height above the contact point at which the wheel's forces act on the body (higher = less body roll).</summary>
    public float forceAppPointDistance { get; set; }
    public WheelFrictionCurve forwardFriction { get; set; } = new() { extremumSlip = 0.4f, extremumValue = 1f, asymptoteSlip = 0.8f, asymptoteValue = 0.5f, stiffness = 1f };
    public WheelFrictionCurve sidewaysFriction { get; set; } = new() { extremumSlip = 0.2f, extremumValue = 1f, asymptoteSlip = 0.5f, asymptoteValue = 0.75f, stiffness = 1f };

    /// <summary>Drive torque in N·m; positive drives forward.</summary>
    public float motorTorque { get; set; }
    /// <summary>Brake torque in N·m (magnitude); it slows the wheel toward standstill and never reverses it.</summary>
    public float brakeTorque { get; set; }
    /// <summary>Steer angle in degrees about the wheel's local up; positive turns right.</summary>
    public float steerAngle { get; set; }

    public bool isGrounded { get; private set; }
    /// <summary>Wheel spin in revolutions per minute.</summary>
    public float rpm => _omega * (60f / (2f * MathF.PI));
    /// <summary>Share of the body's mass this wheel carries.</summary>
    public float sprungMass { get; private set; }

    // Step state.
    private float _omega;
    private float _spinDegrees;
    private float _extension;
    private WheelHit _hit;
    private bool _warnedNoBody;

    // Solver scratch, valid during one step.
    private Vector3 _point, _forcePoint, _fwd, _side;
    private float _load, _peakX, _peakY, _capX, _capY, _gammaX, _gammaY, _targetX, _targetY;
    private float _brake, _lambdaX, _lambdaY, _lambdaBrake, _invMassX, _invMassBodyX, _invMassY, _inertia;
    private BodyLink? _ground;
    // The ground moves (its velocity counts) and takes the wheel's pushes back: both false on the track.
    private bool _groundMoves, _groundPushed;
    // The suspension ray cast ahead for the step numbered _castStep (-1: none).
    private int _castStep = -1;
    private bool _castGrounded;
    private RaycastHit _castHit;
    // The suspension ray's frame as the cast ahead worked it out for the step numbered _rayStep (-1: none).
    private int _rayStep = -1;
    private Quaternion _rayRot;
    private Vector3 _rayAttach, _rayUp;
    private Quaternion _steerTurn;
    private int _steerBits;
    private bool _steerKnown;

    internal override bool HasShape => false;

    internal override void MassProperties(Vector3 scale, out float volume, out Vector3 centroid) { volume = 0f; centroid = Vector3.Zero; }

    internal override void BuildShapes(List<Jitter2.Collision.Shapes.RigidBodyShape> output, Vector3 scale, Vector3 position, Quaternion rotation, bool staticBody) { }

    internal void ReportNoBody()
    {
        if (_warnedNoBody) return;
        _warnedNoBody = true;
        Runtime.Log.Error($"WheelCollider on '{name}' has no Rigidbody on its object or above it; it does nothing.");
    }

    /// <summary>The ground contact of the last step; false (and an empty hit) while the wheel is in the air.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        hit = _hit;
        return isGrounded && _hit.collider is not null && _hit.collider.IsAlive;
    }

    /// <summary>World pose of the visible wheel: hanging on its suspension, steered and spinning.</summary>
    public void GetWorldPose(out Vector3 pos, out Quaternion rot)
    {
        var t = transform;
        var r = t.rotation;
        pos = t.TransformPoint(center) - Vector3.Transform(Vector3.UnitY, r) * _extension;
        rot = Quaternion.Normalize(r * Rotation.AngleAxis(steerAngle, Vector3.UnitY) * Rotation.AngleAxis(_spinDegrees, Vector3.UnitX));
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        isGrounded = false;
        _hit = default;
    }

    private float Valid(float v, float min, string what, float old)
    {
        if (float.IsFinite(v) && v >= min) return v;
        Runtime.Log.Error($"WheelCollider on '{name}': {what} {v} is not allowed; kept {old}.");
        return old;
    }

    // ------------------------------------------------------------------ the solver

    /// <summary>One step of every wheel of a body: suspension first, then the tyres solved together.</summary>
    internal static void StepWheels(PhysicsWorld world, BodyLink link, float dt, List<WheelCollider> active)
    {
        if (active.Count == 0) return;
        CastAhead(world, link, active);
        Solve(world, link, dt, active);
    }

    /// <summary>The wheels of a body after their rays: suspension, the tyres solved together, then the spin.</summary>
    private static void Solve(PhysicsWorld world, BodyLink link, float dt, List<WheelCollider> active)
    {
        int n = active.Count;
        var g = world.gravity;
        var motion = new BodyMotion(link.Body);
        try
        {
            for (int i = 0; i < n; i++) active[i].Prepare(world, link, ref motion, dt, n, g);
            for (int pass = 0; pass < SolverPasses; pass++)
                for (int i = 0; i < n; i++) active[i].SolvePass(link, ref motion);
        }
        finally { motion.Store(link.Body); }
        for (int i = 0; i < n; i++) active[i].Finish(link, dt);
    }

    /// <summary>Off, two cars' wheels are solved one car after the other (the same motion): for benches.</summary>
    internal static bool SolveTwoTogether = true;

    /// <summary>
    /// <see cref="StepWheels"/> for two bodies, <paramref name="a"/> first. Each wheel's solve is a long chain
    /// of divisions, each waiting for the one before; the two cars' chains share nothing while every wheel
    /// stands on still ground (the track), so they are worked in turns, wheel by wheel, and the processor
    /// runs one car's chain while the other's waits. Every number comes out as one car after the other.
    /// A wheel on a moving body (a car on a crate or on another car) reads and pushes that body, so then the
    /// cars go one after the other, as do cars whose rays were not cast ahead together.
    /// </summary>
    internal static void StepWheelsTogether(PhysicsWorld world, BodyLink a, List<WheelCollider> wa, BodyLink b, List<WheelCollider> wb, float dt)
    {
        int n = wa.Count;
        if (!SolveTwoTogether || n == 0 || n != wb.Count)
        {
            StepWheels(world, a, dt, wa);
            StepWheels(world, b, dt, wb);
            return;
        }
        // Rays only meet poses, which no wheel changes: casting the second car's before the first car's solve finds the same hits.
        CastAhead(world, a, wa);
        CastAhead(world, b, wb);
        if (!OnStillGround(world, wa) || !OnStillGround(world, wb))
        {
            Solve(world, a, dt, wa);
            Solve(world, b, dt, wb);
            return;
        }
        var g = world.gravity;
        var ma = new BodyMotion(a.Body);
        var mb = new BodyMotion(b.Body);
        try
        {
            for (int i = 0; i < n; i++)
            {
                wa[i].Prepare(world, a, ref ma, dt, n, g);
                wb[i].Prepare(world, b, ref mb, dt, n, g);
            }
            for (int pass = 0; pass < SolverPasses; pass++)
                for (int i = 0; i < n; i++)
                {
                    wa[i].SolvePass(a, ref ma);
                    wb[i].SolvePass(b, ref mb);
                }
        }
        finally
        {
            ma.Store(a.Body);
            mb.Store(b.Body);
        }
        for (int i = 0; i < n; i++) wa[i].Finish(a, dt);
        for (int i = 0; i < n; i++) wb[i].Finish(b, dt);
    }

    /// <summary>Every wheel's ray was cast ahead for this step and found nothing or a collider without a body.</summary>
    private static bool OnStillGround(PhysicsWorld world, List<WheelCollider> active)
    {
        for (int i = 0; i < active.Count; i++)
        {
            var w = active[i];
            if (w._castStep != world.StepIndex) return false;
            if (w._castGrounded && w._castHit.collider?.Link is not { Rb: null }) return false;
        }
        return true;
    }

    /// <summary>Off, the wheels push the body through Jitter at every push (the same motion): for benches.</summary>
    internal static bool SolveInCopy = true;

    /// <summary>
    /// A body's motion while its wheels push it: some thirty pushes a step, each read back by the next wheel,
    /// worked in this copy with the very arithmetic of Jitter's impulse and stored on the body once. A body
    /// with continuous collision is pushed through Jitter directly, which refits its sweep box on every push.
    /// </summary>
    private struct BodyMotion
    {
        public readonly bool Copied, Dynamic;
        public readonly JVector Position, InverseMass;
        public readonly JSymmetricMatrix InverseInertia;
        public JVector Velocity, AngularVelocity;
        public bool Pushed;

        public BodyMotion(RigidBody body)
        {
            ref var data = ref body.Data;
            Copied = SolveInCopy && !body.EnableCcd;
            Dynamic = data.MotionType == MotionType.Dynamic;
            Position = data.Position;
            InverseMass = data.InverseMassVector;
            InverseInertia = data.InverseInertiaWorld;
            Velocity = data.Velocity;
            AngularVelocity = data.AngularVelocity;
            Pushed = false;
        }

        /// <summary>Jitter's impulse at a world point, as <see cref="RigidBody.ApplyImpulse(in JVector, in JVector, bool)"/> applies it.</summary>
        public void Push(in JVector impulse, in JVector point)
        {
            if (!Dynamic || MathHelper.CloseToZero(in impulse)) return;
            JVector.Subtract(in point, in Position, out var r);
            JVector.Cross(in r, in impulse, out r);
            Velocity += JVector.Multiply(in impulse, in InverseMass);
            AngularVelocity += JVector.Transform(in r, in InverseInertia);
            Pushed = true;
        }

        public void Store(RigidBody body)
        {
            if (!Copied) return;
            ref var data = ref body.Data;
            data.Velocity = Velocity;
            data.AngularVelocity = AngularVelocity;
            // A push wakes the body, as Jitter's does.
            if (Pushed) body.SetActivationState(true);
        }
    }

    /// <summary>
    /// The suspension rays of a body's wheels, cast together before any wheel pushes the body: nothing a ray
    /// can meet moves during the wheel phase, so each wheel then finds the very hit it would cast for
    /// itself. Wheels whose rays do not share a direction (or more than four) cast their own in Prepare.
    /// </summary>
    private static void CastAhead(PhysicsWorld world, BodyLink link, List<WheelCollider> active)
    {
        int n = active.Count;
        if (n < 2 || n > 4) return;
        var origins = world.WheelOrigins;
        Vector3 down = default;
        for (int i = 0; i < n; i++)
        {
            var w = active[i];
            w._rayRot = w.SuspensionRay(link, out origins[i], out var up);
            w._rayAttach = origins[i];
            w._rayUp = up;
            w._rayStep = world.StepIndex;
            if (i == 0) down = -up;
            else if (-up != down) return;
            world.WheelLengths[i] = w._suspensionDistance + w._radius;
            world.WheelMasks[i] = world.GetLayerCollisionMask(w.gameObject.layer);
            world.WheelCasters[i] = w;
        }
        bool cast = world.CastRayBundle(origins.AsSpan(0, n), down, world.WheelLengths.AsSpan(0, n), world.WheelMasks.AsSpan(0, n),
            world.WheelCasters.AsSpan(0, n), link.Body, world.WheelFound, world.WheelHits,
            PhysicsWorld.WheelsKeepNearLeaves ? link.WheelLeaves ??= new TriangleBvh.NearLeaves() : null);
        for (int i = 0; i < n; i++)
        {
            world.WheelCasters[i] = null;
            if (!cast) continue;
            var w = active[i];
            w._castStep = world.StepIndex;
            w._castGrounded = world.WheelFound[i];
            w._castHit = world.WheelHits[i];
            world.WheelHits[i] = default;
        }
    }

    private void Prepare(PhysicsWorld world, BodyLink link, ref BodyMotion motion, float dt, int wheelCount, Vector3 gravity)
    {
        var rb = link.Rb!;
        var body = link.Body;
        float R = _radius;
        float d = _suspensionDistance;
        _inertia = MathF.Max(0.5f * _mass * R * R, 1e-3f);
        _lambdaX = _lambdaY = _lambdaBrake = 0f;
        _brake = MathF.Abs(SafeTorque(brakeTorque)) * dt;
        _ground = null;
        _groundMoves = _groundPushed = false;
        sprungMass = rb.mass / MathF.Max(1, wheelCount);

        // Free spin: motor and damping act on the wheel alone. Grip is judged on the spin the step
        // starts with, so one step's torque cannot tip a gripping tyre over the curve's peak.
        float omegaBefore = _omega;
        _omega += SafeTorque(motorTorque) * dt / _inertia;
        _omega /= 1f + MathF.Max(0f, wheelDampingRate) * dt / _inertia;

        Quaternion wheelRot; Vector3 attach, up;
        if (_rayStep == world.StepIndex) { wheelRot = _rayRot; attach = _rayAttach; up = _rayUp; }
        else wheelRot = SuspensionRay(link, out attach, out up);
        _rayStep = -1;
        RaycastHit hit;
        bool grounded;
        if (_castStep == world.StepIndex)
        {
            _castStep = -1;
            grounded = _castGrounded;
            hit = _castHit;
            _castHit = default;
        }
        // A wheel told to ignore a collider rolls through it as its body does.
        else grounded = world.CastRay(attach, -up, d + R, world.GetLayerCollisionMask(gameObject.layer), false, body, out hit, this);
        if (!grounded)
        {
            isGrounded = false;
            _extension = d;
            _hit = default;
            _load = 0f;
            return;
        }

        isGrounded = true;
        var inverse = new BodyInverse(link);
        _ground = hit.collider.Link;
        _groundMoves = _ground is { Rb: not null };
        _groundPushed = _ground is { IsDynamic: true } && !ReferenceEquals(_ground, link);
        float compression = d + R - hit.distance;
        _extension = Math.Clamp(hit.distance - R, 0f, d);
        var normal = hit.normal.LengthSquared() > 0.25f ? Vector3.Normalize(hit.normal) : up;
        _point = hit.point;
        _forcePoint = hit.point + up * forceAppPointDistance;

        // Suspension: a linear spring whose rest point puts the body at targetPosition under its own weight.
        var spring = suspensionSpring;
        float k = MathF.Max(0f, Finite(spring.spring));
        float c = MathF.Max(0f, Finite(spring.damper));
        float target = Mathf.Clamp01(Finite(spring.targetPosition));
        float gLen = gravity.Length();
        var vRel = PointVelocity(in motion, link, _forcePoint);
        if (_groundMoves) vRel -= GroundVelocity(_forcePoint);
        var vBefore = vRel; // slips are reported from the motion the step starts with
        float compressionSpeed = -Vector3.Dot(vRel, up);
        float force = sprungMass * gLen + k * (compression - target * d) + c * compressionSpeed;
        float impulse = MathF.Max(0f, force) * dt;
        if (compression > d)
        {
            // Bottomed out: a hard stop takes the rest of the closing speed and eases the overlap out.
            float invMass = InverseMassAt(in inverse, _forcePoint, up);
            float closing = MathF.Max(0f, compressionSpeed) + (compression - d) * 0.2f / dt;
            if (invMass > 0f) impulse += closing / invMass;
        }
        impulse = MathF.Min(impulse, rb.mass * 50f);
        // The ground pushes back along its normal (the links of a real suspension take the rest);
        // on faces steeper than 45 degrees (a kerb's side) the push stays along the strut.
        float facing = Vector3.Dot(normal, up);
        var pushDir = facing > 0.7071f ? normal : up;
        ApplyImpulse(link, ref motion, pushDir * impulse, _forcePoint);
        _load = MathF.Min(impulse / dt, 6f * sprungMass * MathF.Max(gLen, 1f));

        // Tyre frame on the ground plane.
        var steer = SteerTurn(Finite(steerAngle));
        var heading = Vector3.Transform(Vector3.UnitZ, wheelRot * steer);
        var fwd = heading - normal * Vector3.Dot(normal, heading);
        if (fwd.LengthSquared() < 1e-8f) { _load = 0f; FillHit(hit, normal, Vector3.Zero, Vector3.Zero, 0f, 0f); return; }
        _fwd = Vector3.Normalize(fwd);
        _side = Vector3.Cross(normal, _fwd);

        float vx = Vector3.Dot(vBefore, _fwd), vy = Vector3.Dot(vBefore, _side);
        float vden = MathF.Max(MathF.Abs(vx), SlipRegularisation);
        float forwardSlip = (omegaBefore * R - vx) / vden;
        float sidewaysSlip = vy / vden;

        _invMassBodyX = InverseMassAt(in inverse, _forcePoint, _fwd);
        _invMassX = _invMassBodyX + R * R / _inertia;
        _invMassY = InverseMassAt(in inverse, _forcePoint, _side);

        var ff = forwardFriction; var sf = sidewaysFriction;
        float stiffX = MathF.Max(0f, Finite(ff.stiffness)), stiffY = MathF.Max(0f, Finite(sf.stiffness));
        _peakX = MathF.Max(0f, Finite(ff.extremumValue)) * stiffX * _load * dt;
        _peakY = MathF.Max(0f, Finite(sf.extremumValue)) * stiffY * _load * dt;
        _capX = Curve(ff, MathF.Abs(forwardSlip)) * stiffX * _load * dt;
        _capY = Curve(sf, MathF.Abs(sidewaysSlip)) * stiffY * _load * dt;

        // Soft tyre: compliance from the curve's rising slope; rigid when crawling, which holds a parked car.
        bool crawling = MathF.Abs(vx) < StictionSpeed && MathF.Abs(vy) < StictionSpeed && MathF.Abs(_omega * R) < 2f * StictionSpeed;
        float kx = _peakX / dt / (MathF.Max(Finite(ff.extremumSlip), 1e-3f) * vden);
        float ky = _peakY / dt / (MathF.Max(Finite(sf.extremumSlip), 1e-3f) * vden);
        _gammaX = crawling || kx <= 0f ? 0f : 1f / (kx * dt);
        _gammaY = crawling || ky <= 0f ? 0f : 1f / (ky * dt);

        // The constraint aims at no slip after gravity has acted this step.
        var gStep = rb.useGravity ? gravity * dt : Vector3.Zero;
        _targetX = -Vector3.Dot(gStep, _fwd);
        _targetY = -Vector3.Dot(gStep, _side);

        FillHit(hit, normal, _fwd, _side, forwardSlip, sidewaysSlip);
    }

    /// <summary>The turn of a steer angle, kept while the angle stays the same to the bit (rear wheels never steer; front ones change at frame rate).</summary>
    private Quaternion SteerTurn(float degrees)
    {
        int bits = BitConverter.SingleToInt32Bits(degrees);
        if (!_steerKnown || bits != _steerBits)
        {
            _steerTurn = Rotation.AngleAxis(degrees, Vector3.UnitY);
            _steerBits = bits;
            _steerKnown = true;
        }
        return _steerTurn;
    }

    /// <summary>The wheel's turn in the world and the top and axis of its suspension ray.</summary>
    private Quaternion SuspensionRay(BodyLink link, out Vector3 attach, out Vector3 up)
    {
        var wheelRot = link.Rotation * RelRotation;
        up = Vector3.Transform(Vector3.UnitY, wheelRot);
        attach = link.ToWorld(RelPosition + Vector3.Transform(center * Scale, RelRotation));
        return wheelRot;
    }

    private void SolvePass(BodyLink link, ref BodyMotion motion)
    {
        float R = _radius;
        // Brake: holds the wheel toward standstill within its torque, never past it.
        float brake = _brake;
        if (brake > 0f)
        {
            float delta = -_omega * _inertia;
            float old = _lambdaBrake;
            _lambdaBrake = Math.Clamp(old + delta, -brake, brake);
            _omega += (_lambdaBrake - old) / _inertia;
        }
        if (!isGrounded || _load <= 0f) return;

        // A still ground's velocity is zero, and taking zero away changes no bit.
        var vRel = PointVelocity(in motion, link, _forcePoint);
        if (_groundMoves) vRel -= GroundVelocity(_forcePoint);
        // Longitudinal: slip between the tread and the ground.
        float sx = Vector3.Dot(vRel, _fwd) - _omega * R - _targetX;
        float oldX = _lambdaX;
        float dx;
        if (brake > 0f && _omega == 0f)
        {
            // Held by the brake: the tyre works against the body alone and the brake takes the reaction,
            // as far as its torque goes (solving the two one after the other would barely move the body).
            dx = -(sx + _gammaX * _lambdaX) / (_invMassBodyX + _gammaX);
            _lambdaX = Math.Clamp(oldX + dx, -_capX, _capX);
            dx = _lambdaX - oldX;
            float wanted = _lambdaBrake + dx * R;
            float held = Math.Clamp(wanted, -brake, brake);
            _lambdaBrake = held;
            _omega += (held - wanted) / _inertia;
        }
        else
        {
            dx = -(sx + _gammaX * _lambdaX) / (_invMassX + _gammaX);
            _lambdaX = Math.Clamp(oldX + dx, -_capX, _capX);
            dx = _lambdaX - oldX;
            _omega -= dx * R / _inertia;
        }

        // Lateral, inside what the longitudinal force leaves of the grip.
        float used = _peakX > 0f ? MathF.Min(1f, MathF.Abs(_lambdaX) / _peakX) : 1f;
        float capY = _capY * MathF.Sqrt(MathF.Max(0f, 1f - used * used));
        float sy = Vector3.Dot(vRel, _side) - _targetY;
        float dy = -(sy + _gammaY * _lambdaY) / (_invMassY + _gammaY);
        float oldY = _lambdaY;
        _lambdaY = Math.Clamp(oldY + dy, -capY, capY);
        dy = _lambdaY - oldY;

        if (dx != 0f || dy != 0f) ApplyImpulse(link, ref motion, _fwd * dx + _side * dy, _forcePoint);
    }

    private void Finish(BodyLink link, float dt)
    {
        if (!float.IsFinite(_omega)) _omega = 0f;
        _omega = Math.Clamp(_omega, -MaxSpin, MaxSpin);
        _spinDegrees = Rotation.Wrap360(_spinDegrees + _omega * dt * Mathf.Rad2Deg);
        if (isGrounded) _hit.force = _load;
    }

    private void FillHit(in RaycastHit hit, Vector3 normal, Vector3 fwd, Vector3 side, float forwardSlip, float sidewaysSlip)
    {
        _hit.collider = hit.collider;
        _hit.point = hit.point;
        _hit.normal = normal;
        _hit.forwardDir = fwd;
        _hit.sidewaysDir = side;
        _hit.force = _load;
        _hit.forwardSlip = Finite(forwardSlip);
        _hit.sidewaysSlip = Finite(sidewaysSlip);
    }

    /// <summary>Grip factor for a slip: rises to the extremum, then falls to the asymptote. The rise is left to the soft constraint's slope.</summary>
    internal static float Curve(in WheelFrictionCurve c, float slip)
    {
        float exS = MathF.Max(Finite(c.extremumSlip), 1e-4f);
        float exV = MathF.Max(0f, Finite(c.extremumValue));
        float asS = MathF.Max(Finite(c.asymptoteSlip), exS);
        float asV = MathF.Max(0f, Finite(c.asymptoteValue));
        if (slip <= exS) return exV;
        if (slip >= asS || asS - exS < 1e-6f) return asV;
        float t = (slip - exS) / (asS - exS);
        // Smooth fall between the two points.
        t = t * t * (3f - 2f * t);
        return exV + (asV - exV) * t;
    }

    /// <summary>The friction curve as a force factor over the whole slip range (the rising part linear), for tools and tests.</summary>
    public static float Evaluate(WheelFrictionCurve curve, float slip)
    {
        slip = MathF.Abs(slip);
        float exS = MathF.Max(curve.extremumSlip, 1e-4f);
        float factor = slip < exS ? curve.extremumValue * slip / exS : Curve(curve, slip);
        return factor * curve.stiffness;
    }

    private Vector3 GroundVelocity(Vector3 point)
    {
        if (_ground is null || _ground.Rb is null) return Vector3.Zero;
        var b = _ground.Body;
        return ShapeUtil.V(b.Velocity) + Vector3.Cross(ShapeUtil.V(b.AngularVelocity), point - ShapeUtil.V(b.Position));
    }

    private void ApplyImpulse(BodyLink link, ref BodyMotion motion, Vector3 impulse, Vector3 point)
    {
        if (!(impulse.LengthSquared() > 0f) || !float.IsFinite(impulse.X + impulse.Y + impulse.Z)) return;
        var j = ShapeUtil.J(impulse); var p = ShapeUtil.J(point);
        if (motion.Copied) motion.Push(in j, in p);
        else link.Body.ApplyImpulse(j, p);
        if (_groundPushed)
        {
            var g = _ground!;
            var neg = ShapeUtil.J(-impulse);
            g.Body.ApplyImpulse(neg, p);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 PointVelocity(in BodyMotion motion, BodyLink link, Vector3 point)
    {
        if (!motion.Copied)
        {
            var b = link.Body;
            return ShapeUtil.V(b.Velocity) + Vector3.Cross(ShapeUtil.V(b.AngularVelocity), point - ShapeUtil.V(b.Position));
        }
        return ShapeUtil.V(motion.Velocity) + Vector3.Cross(ShapeUtil.V(motion.AngularVelocity), point - ShapeUtil.V(motion.Position));
    }

    /// <summary>What the effective mass along a direction at a point needs of the body, read once per wheel and step.</summary>
    private readonly struct BodyInverse
    {
        public readonly float InverseMass;
        public readonly Vector3 Position;
        public readonly JSymmetricMatrix InverseInertia;

        public BodyInverse(BodyLink link)
        {
            var b = link.Body;
            InverseMass = 1f / link.Rb!.mass;
            Position = ShapeUtil.V(b.Position);
            InverseInertia = b.Data.InverseInertiaWorld;
        }
    }

    private static float InverseMassAt(in BodyInverse body, Vector3 point, Vector3 dir)
    {
        var rn = Vector3.Cross(point - body.Position, dir);
        var t = ShapeUtil.V(JVector.Transform(ShapeUtil.J(rn), body.InverseInertia));
        return body.InverseMass + Vector3.Dot(rn, t);
    }

    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;
    private static float SafeTorque(float t) => float.IsFinite(t) ? Math.Clamp(t, -1e6f, 1e6f) : 0f;
}
