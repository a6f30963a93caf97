using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Marivex.Engine;

/// <summary>
/// The physics of one <see cref="Runtime"/> on a Jitter world: bodies, colliders, ray casts, layers,
/// triggers, contacts and the wheels. Steps run single-threaded in Jitter's deterministic solve mode,
/// so the same inputs give the same motion on every run.
/// </summary>
public sealed class PhysicsWorld : ISimulation
{
    private readonly Runtime _rt;
    private readonly World _world;
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<BodyLink> _links = new();      // rigid bodies' links, in registration order
    private readonly List<BodyLink> _statics = new();    // one per static collider
    private readonly List<RigidBodyShape> _shapeScratch = new();
    private readonly List<Arbiter> _arbiterScratch = new(16);
    private readonly List<WheelCollider> _wheelScratch = new(), _wheelScratch2 = new();
    private readonly HashSet<long> _ignoredPairs = new();
    private readonly int[] _layerMasks = new int[32];
    private readonly PhysicsEvents _events;
    private readonly RayCaster _rays;
    private readonly PairTableTrim _pairTrim;
    private readonly PairFilter _pairFilter;
    private bool _topologyDirty;
    // What a ray cast's sync looks at before it walks every collider: the transforms' epoch at the last
    // sync, links marked for new shapes or mass since, and the mesh colliders (their meshes may be edited in place).
    private int _syncedEpoch = -1;
    private bool _linksDirty = true;
    private readonly List<MeshCollider> _meshColliders = new();
    private int _nextColliderId = 1;
    private int _nextLinkIndex;
    private int _stepIndex;
    private bool _reportedNaN;
    private bool _inWheelStep;
    private bool _pairsAdmitted;

    // Ray-cast query state: the filters are fields so a query allocates nothing.
    private int _qMask;
    private bool _qTriggers;
    private Jitter2.Dynamics.RigidBody? _qIgnoreBody;
    private Collider? _qCaster;
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;

    private PhysicsWorld(Runtime rt)
    {
        _rt = rt;
        _world = new World
        {
            SolveMode = SolveMode.Deterministic,
            // Static geometry sleeps (its proxies then cost nothing per step); moving bodies are kept awake,
            // since a sleeping body would fall silent inside triggers and ignore wheel forces.
            AllowDeactivation = true,
            Gravity = new JVector(0f, -9.81f, 0f),
        };
        JitterPools.Prime(_world, 128);
        for (int i = 0; i < 32; i++) _layerMasks[i] = ~0;
        _events = new PhysicsEvents(this, rt);
        _pairTrim = new PairTableTrim(_world.DynamicTree);
        _rays = new RayCaster(this);
        var filter = _pairFilter = new PairFilter(this);
        _world.BroadPhaseFilter = filter;
        // Two pieces of static geometry never touch. A static collider's shapes enter the tree while its body
        // is still being set up, and every pair they made there (road with kerbs, barriers with run-off) would
        // stay in the pair set for good, walked through on every step.
        _world.DynamicTree.Filter = TreePairFilter;
        // The tree asks the same rule again for every pair it holds when it walks them at the start of a step,
        // but a pair is only ever held because the rule let it in, and its answer never changes for two shapes
        // (a shape keeps its body while it is in the tree, a body's link stays static or moving): from the
        // step's start to its first substep (the walk and the fast bodies' sweeps) every pair is let through.
        _world.PreStep += _ => _pairsAdmitted = AdmitHeldPairs;
        _world.PreSubStep += _ => _pairsAdmitted = false;
        // Pairs gone apart leave Jitter's table sooner than its own slow sweep takes them out.
        _world.PostStep += _ => _pairTrim.Prune();
        // Jitter would re-insert one leaf of its tree every step to keep the tree tidy, walking through every
        // static triangle of the track in turn (a track holds some 35,000, well placed when they went in) for
        // 1 to 2 % of a race; moving bodies are re-inserted anyway whenever they leave their boxes. The same
        // contacts come out either way.
        _world.DynamicTree.EnableAutomaticOptimization = false;
        _world.NarrowPhaseFilter = filter;
        _rayPre = RayPre;
        _rayPost = RayPost;
    }

    /// <summary>Creates the physics world of <paramref name="rt"/> (or returns the one it has) and hooks it into the frame loop.</summary>
    public static PhysicsWorld Attach(Runtime rt)
    {
        var existing = rt.GetService<PhysicsWorld>();
        if (existing is not null) return existing;
        var w = new PhysicsWorld(rt);
        rt.Simulation = w;
        rt.SetService(w);
        return w;
    }

    internal static PhysicsWorld For(Runtime rt) => rt.GetService<PhysicsWorld>() ?? Attach(rt);

    internal Runtime Runtime => _rt;
    internal int StepIndex => _stepIndex;
    internal List<BodyLink> Links => _links;

    public Vector3 gravity
    {
        get => ShapeUtil.V(_world.Gravity);
        set => _world.Gravity = ShapeUtil.J(value);
    }

    /// <summary>Whether ray casts with <see cref="QueryTriggerInteraction.UseGlobal"/> hit trigger volumes. Off by default.</summary>
    public bool queriesHitTriggers { get; set; }

    /// <summary>Jitter solver iterations per step (contact, relaxation).</summary>
    public (int solver, int relaxation) solverIterations
    {
        get => _world.SolverIterations;
        set => _world.SolverIterations = value;
    }

    public int bodyCount => _links.Count;

    /// <summary>Slots and pairs in Jitter's table of broad-phase pairs (tests and benches).</summary>
    internal (int Slots, int Pairs) PairTable => _world.DynamicTree.HashSetInfo;

    /// <summary>Jitter's own lookup finds every pair its table holds (tests).</summary>
    internal bool PairTableSound() => _pairTrim.JitterFindsEveryPair();

    // ---------------------------------------------------------------- layers and pairs

    /// <summary>Bodies on these two layers pass through each other (or collide again with <paramref name="ignore"/> false).</summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 > 31 || (uint)layer2 > 31) { _rt.Log.Error($"IgnoreLayerCollision: layers run from 0 to 31 (got {layer1}, {layer2})."); return; }
        if (ignore) { _layerMasks[layer1] &= ~(1 << layer2); _layerMasks[layer2] &= ~(1 << layer1); }
        else { _layerMasks[layer1] |= 1 << layer2; _layerMasks[layer2] |= 1 << layer1; }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        (uint)layer1 <= 31 && (uint)layer2 <= 31 && (_layerMasks[layer1] & (1 << layer2)) == 0;

    /// <summary>The layers that <paramref name="layer"/> collides with, as a mask.</summary>
    public int GetLayerCollisionMask(int layer) => (uint)layer <= 31 ? _layerMasks[layer] : 0;

    /// <summary>The two colliders pass through each other (no contacts, no trigger reports).</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (a is null || b is null) { _rt.Log.Error("IgnoreCollision needs two colliders."); return; }
        long key = PairKey(EnsureId(a), EnsureId(b));
        if (ignore ? _ignoredPairs.Add(key) : _ignoredPairs.Remove(key))
        {
            IgnoreVersion++;
            int d = ignore ? 1 : -1;
            a.IgnoredPairs += d;
            if (!ReferenceEquals(a, b)) b.IgnoredPairs += d;
        }
    }

    public bool GetIgnoreCollision(Collider a, Collider b) =>
        a is not null && b is not null && a.Id != 0 && b.Id != 0 && _ignoredPairs.Contains(PairKey(a.Id, b.Id));

    /// <summary>Bumped whenever a pair is ignored or let collide again.</summary>
    internal int IgnoreVersion { get; private set; }

    private int EnsureId(Collider c)
    {
        if (c.Id == 0) c.Id = _nextColliderId++;
        return c.Id;
    }

    internal static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>True when the two colliders were told to pass through each other.</summary>
    internal bool IgnoresPair(Collider a, Collider b) =>
        a.IgnoredPairs > 0 && b.IgnoredPairs > 0 && _ignoredPairs.Contains(PairKey(a.Id, b.Id));

    internal bool ShouldCollide(Collider a, Collider b)
    {
        if (ReferenceEquals(a, b)) return false;
        if ((_layerMasks[a.gameObject.layer] & (1 << b.gameObject.layer)) == 0) return false;
        return !IgnoresPair(a, b);
    }

    /// <summary>
    /// Jitter's own rule (no pair within one body) and ours (none between two pieces of static geometry), in
    /// one pass: the tree asks it for every pair a moved shape's box meets. The pairs it already holds pass at
    /// once at a step's start (see the constructor).
    /// </summary>
    private bool TreePairFilter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (_pairsAdmitted) return true;
        if (ShapeUtil.AsShape(a) is not { } sa || ShapeUtil.AsShape(b) is not { } sb) return true;
        var ba = sa.RigidBody; var bb = sb.RigidBody;
        if (ReferenceEquals(ba, bb)) return false;
        return !(ba?.Tag is BodyLink { IsStatic: true } && bb?.Tag is BodyLink { IsStatic: true });
    }

    internal static Collider? ColliderOf(RigidBodyShape shape) =>
        shape.RigidBody?.Tag is BodyLink link ? link.ColliderOf(shape) : null;

    // ---------------------------------------------------------------- registration

    internal void Register(Rigidbody rb)
    {
        if (rb.Link is not null) return;
        var body = _world.CreateRigidBody();
        var link = new BodyLink(this, body, rb, null) { Index = _nextLinkIndex++ };
        rb.Link = link;
        body.Damping = (0f, 0f); // drag is ours, per second
        body.DeactivationTime = TimeSpan.FromDays(3650);
        body.AffectedByGravity = rb.useGravity;
        body.EnableCcd = rb.collisionDetectionMode == CollisionDetectionMode.Continuous;
        link.ApplyMotionType();
        link.Com = rb.ExplicitCenterOfMass ?? Vector3.Zero;
        link.Teleport(rb.transform.position, rb.transform.rotation);
        if (!rb.isKinematic)
        {
            body.Velocity = ShapeUtil.J(rb.InitialVelocity);
            body.AngularVelocity = ShapeUtil.J(rb.InitialAngularVelocity);
        }
        rb.SeenPoseVersion = rb.transform.PoseVersion;
        _bodies.Add(rb);
        _links.Add(link);
        _topologyDirty = true;
        BodiesMoved();
    }

    internal void Unregister(Rigidbody rb)
    {
        var link = rb.Link;
        if (link is null) return;
        foreach (var c in link.Colliders) { c.Link = null; c.Owner = null; _events.Forget(c); }
        link.Colliders.Clear();
        link.Wheels.Clear();
        rb.Link = null;
        _bodies.Remove(rb);
        _links.Remove(link);
        _world.Remove(link.Body);
        _topologyDirty = true;
        BodiesMoved();
    }

    internal void Register(Collider c)
    {
        if (c.Registered) return;
        EnsureId(c);
        c.Registered = true;
        c.SeenPoseVersion = -1;
        _colliders.Add(c);
        if (c is MeshCollider mc) _meshColliders.Add(mc);
        _topologyDirty = true;
    }

    internal void Unregister(Collider c)
    {
        if (!c.Registered) return;
        Detach(c);
        c.Registered = false;
        _colliders.Remove(c);
        if (c is MeshCollider mc) _meshColliders.Remove(mc);
        _events.Forget(c);
    }

    private void Detach(Collider c)
    {
        var link = c.Link;
        c.Link = null;
        c.Owner = null;
        if (link is null) return;
        if (ReferenceEquals(link.Single, c))
        {
            _statics.Remove(link);
            _world.Remove(link.Body);
            _rays.StaticsChanged();
            return;
        }
        link.Colliders.Remove(c);
        if (c is WheelCollider w) link.Wheels.Remove(w);
        if (c.HasShape) link.ShapesDirty = true;
    }

    private static Rigidbody? RegisteredOwner(Collider c)
    {
        var rb = c.FindOwner();
        return rb is not null && rb.Link is not null ? rb : null;
    }

    private void Attach(Collider c, Rigidbody? owner)
    {
        c.Owner = owner;
        ComputeRelativePose(c);
        c.SeenPoseVersion = c.transform.PoseVersion;
        if (owner is not null)
        {
            var link = owner.Link!;
            c.Link = link;
            link.Colliders.Add(c);
            if (c is WheelCollider w) link.Wheels.Add(w);
            if (c.HasShape) link.ShapesDirty = true;
            return;
        }
        if (!c.HasShape)
        {
            if (c is WheelCollider wc) wc.ReportNoBody();
            return;
        }
        var body = _world.CreateRigidBody();
        var slink = new BodyLink(this, body, null, c) { Index = -1 };
        c.Link = slink;
        body.Position = ShapeUtil.J(c.transform.position);
        body.Orientation = ShapeUtil.J(c.transform.rotation);
        slink.RebuildShapes(_shapeScratch);
        _pairFilter.Faces.Reserve(body);
        body.MotionType = MotionType.Static;
        _statics.Add(slink);
        _rays.StaticsChanged();
    }

    /// <summary>Pose of the collider relative to its owner's transform; a static collider is its own frame.</summary>
    private static bool ComputeRelativePose(Collider c)
    {
        var t = c.transform;
        Vector3 pos; Quaternion rot;
        if (c.Owner is not null)
        {
            var bt = c.Owner.transform;
            if (ReferenceEquals(bt, t)) { pos = Vector3.Zero; rot = Quaternion.Identity; }
            else
            {
                var inv = Quaternion.Inverse(bt.rotation);
                pos = Vector3.Transform(t.position - bt.position, inv);
                rot = Quaternion.Normalize(inv * t.rotation);
            }
        }
        else { pos = Vector3.Zero; rot = Quaternion.Identity; }
        var scale = t.lossyScale;
        bool changed = Vector3.DistanceSquared(pos, c.RelPosition) > 1e-10f
                       || MathF.Abs(Quaternion.Dot(rot, c.RelRotation)) < 0.9999999f
                       || Vector3.DistanceSquared(scale, c.Scale) > 1e-10f;
        c.RelPosition = pos;
        c.RelRotation = rot;
        c.Scale = scale;
        return changed;
    }

    // ---------------------------------------------------------------- keeping Jitter in line with the objects

    /// <summary>
    /// Drops the contacts a body holds now: a collider turned trigger must not stay solid for what already
    /// touches it until those contacts break by themselves.
    /// </summary>
    /// <summary>A static collider turned trigger or solid in place: ray casts keep the two kinds apart.</summary>
    internal void StaticTriggerChanged() => _rays.StaticsChanged();

    internal void DropContacts(BodyLink link)
    {
        _arbiterScratch.Clear();
        foreach (var a in link.Body.Contacts) _arbiterScratch.Add(a);
        for (int i = 0; i < _arbiterScratch.Count; i++) _world.Remove(_arbiterScratch[i]);
        _arbiterScratch.Clear();
    }

    internal void SyncIfChanged()
    {
        if (_topologyDirty) Sync();
    }

    internal void LinksChanged() => _linksDirty = true;

    /// <summary>Bumped whenever a moving body may have moved or changed shape (a step, a teleport): ray casts keep their boxes till then.</summary>
    internal int BodiesVersion { get; private set; }

    internal void BodiesMoved() => BodiesVersion++;

    /// <summary>
    /// The sync before a query or a step: a computer driver casts several rays a step, and between them
    /// nothing has usually moved, so the walk over every collider is skipped unless something could have changed.
    /// </summary>
    private void SyncForQuery()
    {
        if (!_topologyDirty && !_linksDirty && _syncedEpoch == _rt.PoseEpoch)
        {
            bool meshEdited = false;
            for (int i = 0; i < _meshColliders.Count && !meshEdited; i++) meshEdited = _meshColliders[i].MeshOutdated;
            if (!meshEdited) return;
        }
        Sync();
    }

    /// <summary>Applies what game code changed since the last step: new or moved colliders and bodies.</summary>
    internal void Sync()
    {
        _syncedEpoch = _rt.PoseEpoch;
        if (_topologyDirty)
        {
            _topologyDirty = false;
            for (int i = 0; i < _colliders.Count; i++)
            {
                var c = _colliders[i];
                var owner = RegisteredOwner(c);
                if (c.Link is null || !ReferenceEquals(owner, c.Owner) || (owner is null && c.Link.Single != c))
                {
                    Detach(c);
                    Attach(c, owner);
                }
            }
        }

        // Bodies moved by game code teleport.
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            int v = rb.transform.PoseVersion;
            if (v == rb.SeenPoseVersion) continue;
            rb.SeenPoseVersion = v;
            rb.Link!.Teleport(rb.transform.position, rb.transform.rotation);
        }

        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            int v = c.transform.PoseVersion;
            if (v != c.SeenPoseVersion)
            {
                c.SeenPoseVersion = v;
                if (!ReferenceEquals(RegisteredOwner(c), c.Owner)) { _topologyDirty = true; continue; }
                var before = c.Scale;
                bool changed = ComputeRelativePose(c);
                var link = c.Link;
                if (link is null) continue;
                if (link.IsStatic)
                {
                    link.Body.Position = ShapeUtil.J(c.transform.position);
                    link.Body.Orientation = ShapeUtil.J(c.transform.rotation);
                    _rays.StaticsChanged();
                    if (Vector3.DistanceSquared(before, c.Scale) > 1e-10f) link.ShapesDirty = true;
                }
                else if (changed && c.HasShape) link.ShapesDirty = true;
            }
            if (c is MeshCollider mc && mc.MeshOutdated && c.Link is not null) c.Link.ShapesDirty = true;
        }
        if (_topologyDirty) Sync();

        for (int i = 0; i < _links.Count; i++)
        {
            var l = _links[i];
            if (l.ShapesDirty) l.RebuildShapes(_shapeScratch);
            else if (l.MassDirty) l.ApplyMass();
        }
        for (int i = 0; i < _statics.Count; i++)
            if (_statics[i].ShapesDirty)
            {
                _statics[i].RebuildShapes(_shapeScratch);
                _pairFilter.Faces.Reserve(_statics[i].Body);
                _rays.StaticsChanged();
            }
        _linksDirty = false;
    }

    // ---------------------------------------------------------------- stepping

    public void Simulate(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        // A frame's later steps usually follow nothing that game code moved or changed.
        if (SyncOnlyChanges) SyncForQuery();
        else Sync();
        _stepIndex++;

        for (int i = 0; i < _links.Count; i++) BeforeStep(_links[i], dt);
        _inWheelStep = true;
        // The bodies on wheels in their order, two at a time (see WheelCollider.StepWheelsTogether).
        BodyLink? held = null;
        for (int i = 0; i < _links.Count; i++)
        {
            var l = _links[i];
            if (l.Wheels.Count == 0 || !l.IsDynamic) continue;
            var wheels = held is null ? _wheelScratch : _wheelScratch2;
            wheels.Clear();
            for (int w = 0; w < l.Wheels.Count; w++) if (l.Wheels[w].isActiveAndEnabled) wheels.Add(l.Wheels[w]);
            if (held is null) { held = l; continue; }
            try { WheelCollider.StepWheelsTogether(this, held, _wheelScratch, l, _wheelScratch2, dt); }
            catch (Exception ex) { _rt.Log.Exception(ex, held.Rb); }
            held = null;
        }
        if (held is not null)
        {
            try { WheelCollider.StepWheels(this, held, dt, _wheelScratch); }
            catch (Exception ex) { _rt.Log.Exception(ex, held.Rb); }
        }
        _inWheelStep = false;

        PairShortcuts.PrepareThread();
        _pairTrim.Apply();
        try { _world.Step(dt, false); }
        finally { _pairsAdmitted = false; }
        BodiesMoved();

        for (int i = 0; i < _links.Count; i++) AfterStep(_links[i], dt);
        _events.GatherContacts(_links, _stepIndex);
        _events.Dispatch(_stepIndex);
    }

    private void BeforeStep(BodyLink l, float dt)
    {
        var rb = l.Rb!;
        var body = l.Body;
        l.PrevOrigin = l.CurrOrigin = l.OriginPosition();
        l.PrevRotation = l.CurrRotation = l.Rotation;
        l.PreVelocity = ShapeUtil.V(body.Velocity);
        l.PreAngularVelocity = ShapeUtil.V(body.AngularVelocity);
        int slot = _stepIndex % BodyLink.HistoryLength;
        l.RecentVelocity[slot] = l.PreVelocity;
        l.RecentAngularVelocity[slot] = l.PreAngularVelocity;

        if (rb.isKinematic)
        {
            l.HadMoveTarget = rb.HasMoveTarget || rb.HasRotateTarget;
            var v = Vector3.Zero; var w = Vector3.Zero;
            if (rb.HasMoveTarget) v = (rb.MoveTarget - l.PrevOrigin) / dt;
            if (rb.HasRotateTarget)
            {
                var dq = Quaternion.Normalize(rb.RotateTarget * Quaternion.Inverse(l.PrevRotation));
                if (dq.W < 0f) dq = -dq;
                float s = MathF.Sqrt(MathF.Max(0f, 1f - dq.W * dq.W));
                if (s > 1e-6f)
                {
                    float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
                    w = new Vector3(dq.X, dq.Y, dq.Z) / s * (angle / dt);
                }
            }
            if (l.HadMoveTarget)
            {
                // The centre of mass moves with the origin plus the turn about it.
                var comWorld = Vector3.Transform(l.Com, l.PrevRotation);
                body.Velocity = ShapeUtil.J(v + Vector3.Cross(w, comWorld));
                body.AngularVelocity = ShapeUtil.J(w);
            }
            rb.PendingImpulse = rb.PendingVelocityChange = rb.PendingAngularImpulse = rb.PendingAngularVelocityChange = Vector3.Zero;
            return;
        }

        if (rb.PendingImpulse != Vector3.Zero || rb.PendingVelocityChange != Vector3.Zero)
        {
            var dv = rb.PendingImpulse / rb.mass + rb.PendingVelocityChange;
            body.Velocity = ShapeUtil.J(l.PreVelocity + dv);
        }
        if (rb.PendingAngularImpulse != Vector3.Zero || rb.PendingAngularVelocityChange != Vector3.Zero)
        {
            var invI = body.Data.InverseInertiaWorld;
            var dw = ShapeUtil.V(JVector.Transform(ShapeUtil.J(rb.PendingAngularImpulse), invI)) + rb.PendingAngularVelocityChange;
            body.AngularVelocity = ShapeUtil.J(l.PreAngularVelocity + dw);
        }
        rb.PendingImpulse = rb.PendingVelocityChange = rb.PendingAngularImpulse = rb.PendingAngularVelocityChange = Vector3.Zero;
    }

    private void AfterStep(BodyLink l, float dt)
    {
        var rb = l.Rb!;
        var body = l.Body;
        var prevO = l.PrevOrigin; var prevR = l.PrevRotation;
        if (rb.isKinematic)
        {
            if (l.HadMoveTarget)
            {
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                var target = rb.HasMoveTarget ? rb.MoveTarget : l.OriginPosition();
                var targetRot = rb.HasRotateTarget ? rb.RotateTarget : l.Rotation;
                rb.HasMoveTarget = rb.HasRotateTarget = false;
                l.Teleport(target, targetRot);
            }
        }
        else
        {
            var v = ShapeUtil.V(body.Velocity);
            var w = ShapeUtil.V(body.AngularVelocity);
            if (!IsFinite(v) || !IsFinite(w) || !IsFinite(ShapeUtil.V(body.Position)) || !IsFinite(ShapeUtil.V(body.Orientation.Vector)))
            {
                if (!_reportedNaN) { _reportedNaN = true; _rt.Log.Error($"Rigidbody on '{rb.name}' reached an invalid state; it was put back and stopped."); }
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                l.Teleport(prevO, prevR);
                rb.transform.SetWorldPoseFromSimulation(prevO, prevR);
                return;
            }
            v *= MathF.Max(0f, 1f - rb.drag * dt);
            w *= MathF.Max(0f, 1f - rb.angularDrag * dt);
            float wl = w.Length();
            if (wl > rb.maxAngularVelocity && wl > 0f) w *= rb.maxAngularVelocity / wl;
            body.Velocity = ShapeUtil.J(v);
            body.AngularVelocity = ShapeUtil.J(w);
        }
        l.CurrOrigin = l.OriginPosition();
        l.CurrRotation = l.Rotation;
        l.PrevOrigin = prevO; l.PrevRotation = prevR;
        rb.transform.SetWorldPoseFromSimulation(l.CurrOrigin, l.CurrRotation);
    }

    public void Interpolate(float alpha)
    {
        alpha = Math.Clamp(alpha, 0f, 1f);
        for (int i = 0; i < _links.Count; i++)
        {
            var l = _links[i];
            var rb = l.Rb!;
            if (rb.interpolation != RigidbodyInterpolation.Interpolate) continue;
            // Teleports since the step show at once.
            if (rb.transform.PoseVersion != rb.SeenPoseVersion) continue;
            var pos = Vector3.Lerp(l.PrevOrigin, l.CurrOrigin, alpha);
            var rot = Quaternion.Slerp(l.PrevRotation, l.CurrRotation, alpha);
            rb.transform.SetWorldPoseFromSimulation(pos, rot);
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal void RecordTrigger(Collider a, Collider b) => _events.RecordTrigger(a, b, _stepIndex + 0);

    // ---------------------------------------------------------------- queries

    /// <summary>
    /// Casts a ray and reports the nearest collider hit within <paramref name="maxDistance"/>. Colliders the
    /// ray starts inside are not hit; trigger volumes only with <see cref="QueryTriggerInteraction.Collide"/>
    /// (or <see cref="queriesHitTriggers"/>).
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        bool triggers = queryTriggerInteraction == QueryTriggerInteraction.Collide
                        || (queryTriggerInteraction == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);
        return CastRay(origin, direction, maxDistance, layerMask, triggers, null, out hit);
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Off, every step starts with the walk over every collider, whether anything changed or not (the same motion): for benches.</summary>
    internal static bool SyncOnlyChanges = true;

    /// <summary>Off, the pairs Jitter's tree holds are put to the pair rule again at every step's start (the same answers): for benches.</summary>
    internal static bool AdmitHeldPairs = true;

    /// <summary>Off, the wheels' bundles read the track's grid at every step instead of the leaves kept near each car (the same answers): for benches.</summary>
    internal static bool WheelsKeepNearLeaves = true;

    /// <summary>
    /// Off, fans and bundles are cast ray by ray and a ray from inside a box takes Jitter's own test of it
    /// (the same answers): for benches that weigh the two ways in one process.
    /// </summary>
    internal static bool CastRaysTogether = true;

    /// <summary>The most rays <see cref="RaycastFan"/> casts together; more are cast one by one.</summary>
    public const int MaxFanRays = 8;
    private readonly RayCaster.FanHit[] _fanAnswers = new RayCaster.FanHit[MaxFanRays];

    /// <summary>
    /// Several rays from one <paramref name="origin"/> (a driver's sensors), ray i along
    /// <paramref name="directions"/>[i] up to <paramref name="maxDistances"/>[i]: <paramref name="found"/>[i]
    /// and <paramref name="hits"/>[i] are what <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int, QueryTriggerInteraction)"/>
    /// gives that ray, but the work the rays share is done once.
    /// </summary>
    public void RaycastFan(Vector3 origin, ReadOnlySpan<Vector3> directions, ReadOnlySpan<float> maxDistances, Span<bool> found, Span<RaycastHit> hits,
        int layerMask = Layers.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        int n = directions.Length;
        if (maxDistances.Length < n || found.Length < n || hits.Length < n)
            throw new ArgumentException("RaycastFan needs a length, a flag and a hit for every direction.");
        bool triggers = queryTriggerInteraction == QueryTriggerInteraction.Collide
                        || (queryTriggerInteraction == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);
        if (n > MaxFanRays || !IsFinite(origin) || !CastRaysTogether)
        {
            for (int i = 0; i < n; i++) found[i] = CastRay(origin, directions[i], maxDistances[i], layerMask, triggers, null, out hits[i]);
            return;
        }
        // Each ray checked and made unit as a single cast does; the ones that cast nothing drop out.
        Span<JVector> dirs = stackalloc JVector[MaxFanRays];
        Span<float> maxes = stackalloc float[MaxFanRays];
        Span<int> rayOf = stackalloc int[MaxFanRays];
        int cast = 0;
        for (int i = 0; i < n; i++)
        {
            found[i] = false;
            hits[i] = default;
            var direction = directions[i];
            float maxDistance = maxDistances[i];
            if (!IsFinite(direction) || !(maxDistance > 0f)) continue;
            float len = direction.Length();
            if (len < 1e-9f) continue;
            dirs[cast] = ShapeUtil.J(direction / len);
            maxes[cast] = float.IsFinite(maxDistance) ? maxDistance : 1e7f;
            rayOf[cast++] = i;
        }
        if (cast == 0) return;
        SyncForQuery();
        var answers = _fanAnswers;
        _rays.CastFan(_statics, _links, ShapeUtil.J(origin), dirs[..cast], maxes[..cast], layerMask, triggers, null, answers.AsSpan(0, cast));
        for (int k = 0; k < cast; k++)
        {
            var a = answers[k];
            answers[k] = default;
            if (a.Collider is null) continue;
            int i = rayOf[k];
            found[i] = true;
            hits[i].collider = a.Collider;
            hits[i].distance = a.Lambda;
            hits[i].point = origin + ShapeUtil.V(dirs[k]) * a.Lambda;
            hits[i].normal = ShapeUtil.V(a.Normal);
        }
    }

    /// <summary>True when something on <paramref name="layerMask"/> lies between the two points.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = Layers.DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var d = end - start;
        float len = d.Length();
        if (len < 1e-9f) { hit = default; return false; }
        return Raycast(start, d / len, out hit, len, layerMask, queryTriggerInteraction);
    }

    /// <param name="caster">A collider casting for itself (a wheel): colliders it ignores are not hit.</param>
    internal bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers,
        Jitter2.Dynamics.RigidBody? ignoreBody, out RaycastHit hit, Collider? caster = null)
    {
        hit = default;
        if (!IsFinite(origin) || !IsFinite(direction) || !(maxDistance > 0f)) return false;
        float len = direction.Length();
        if (len < 1e-9f) return false;
        var dir = direction / len;
        float max = float.IsFinite(maxDistance) ? maxDistance : 1e7f;
        // The wheels cast from inside the step, where nothing has moved since the step's own sync.
        if (!_inWheelStep) SyncForQuery();
        var caster2 = caster is not null && caster.Id != 0 && _ignoredPairs.Count > 0 ? caster : null;
        if (!_rays.Cast(_statics, _links, ShapeUtil.J(origin), ShapeUtil.J(dir), max, layerMask, hitTriggers, ignoreBody, caster2,
                out var c, out JVector normal, out float lambda)) return false;
        hit.collider = c!;
        hit.distance = lambda;
        hit.point = origin + dir * lambda;
        hit.normal = ShapeUtil.V(normal);
        return true;
    }

    /// <summary>
    /// Up to four rays along one <paramref name="direction"/> from their own origins (a car's wheels), each
    /// with its own length, layer mask and caster, none hitting triggers: <paramref name="found"/>[i] and
    /// <paramref name="hits"/>[i] are what <see cref="CastRay"/> gives ray i, the track's grid and the boxes
    /// they may meet read once. False when the rays do not suit a bundle (then nothing is cast).
    /// </summary>
    internal bool CastRayBundle(ReadOnlySpan<Vector3> origins, Vector3 direction, ReadOnlySpan<float> maxDistances, ReadOnlySpan<int> masks,
        ReadOnlySpan<Collider?> casters, Jitter2.Dynamics.RigidBody? ignoreBody, Span<bool> found, Span<RaycastHit> hits,
        TriangleBvh.NearLeaves? near = null)
    {
        int n = origins.Length;
        if (n > 4 || !IsFinite(direction) || !CastRaysTogether) return false;
        for (int i = 0; i < n; i++)
            if (!IsFinite(origins[i]) || !(maxDistances[i] > 0f) || !float.IsFinite(maxDistances[i])) return false;
        float len = direction.Length();
        if (len < 1e-9f) return false;
        var dir = direction / len;
        if (!_inWheelStep) SyncForQuery();
        Span<JVector> jo = stackalloc JVector[4];
        var c2 = _bundleCasters;
        for (int i = 0; i < n; i++)
        {
            jo[i] = ShapeUtil.J(origins[i]);
            var caster = casters[i];
            c2[i] = caster is not null && caster.Id != 0 && _ignoredPairs.Count > 0 ? caster : null;
        }
        var answers = _fanAnswers;
        bool cast = _rays.CastBundle(_statics, _links, jo[..n], ShapeUtil.J(dir), maxDistances, masks, c2.AsSpan(0, n), ignoreBody, answers.AsSpan(0, n), near);
        for (int i = 0; i < n; i++)
        {
            c2[i] = null;
            var a = answers[i];
            answers[i] = default;
            found[i] = false;
            hits[i] = default;
            if (!cast || a.Collider is null) continue;
            found[i] = true;
            hits[i].collider = a.Collider;
            hits[i].distance = a.Lambda;
            hits[i].point = origins[i] + dir * a.Lambda;
            hits[i].normal = ShapeUtil.V(a.Normal);
        }
        return cast;
    }

    /// <summary><see cref="CastRay"/> and <see cref="CastRayBundle"/> leaving out a <see cref="Rigidbody"/>'s own shapes (benches and tests).</summary>
    internal bool CastRayIgnoring(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, Rigidbody? ignore, Collider? caster, out RaycastHit hit) =>
        CastRay(origin, direction, maxDistance, layerMask, false, ignore?.Link?.Body, out hit, caster);

    internal bool CastRayBundleIgnoring(ReadOnlySpan<Vector3> origins, Vector3 direction, ReadOnlySpan<float> maxDistances, ReadOnlySpan<int> masks,
        ReadOnlySpan<Collider?> casters, Rigidbody? ignore, Span<bool> found, Span<RaycastHit> hits, TriangleBvh.NearLeaves? near = null) =>
        CastRayBundle(origins, direction, maxDistances, masks, casters, ignore?.Link?.Body, found, hits, near);

    /// <summary>Rays as one bundle and one by one, for tests on real scenes (reached by reflection from the content tests): whether they made a bundle, and both answers.</summary>
    internal (bool Bundled, bool[] Found, RaycastHit[] Hits, bool[] AloneFound, RaycastHit[] AloneHits) CompareBundle(Vector3[] origins, Vector3 direction,
        float[] lengths, int[] masks, Collider?[] casters, Rigidbody? ignore)
    {
        int n = origins.Length;
        var found = new bool[n]; var hits = new RaycastHit[n];
        var aloneFound = new bool[n]; var aloneHits = new RaycastHit[n];
        bool bundled = CastRayBundleIgnoring(origins, direction, lengths, masks, casters, ignore, found, hits);
        for (int i = 0; i < n; i++) aloneFound[i] = CastRayIgnoring(origins[i], direction, lengths[i], masks[i], ignore, casters[i], out aloneHits[i]);
        return (bundled, found, hits, aloneFound, aloneHits);
    }

    private readonly Collider?[] _bundleCasters = new Collider?[4];

    // A car's wheels' suspension rays, cast as one bundle at the start of its wheel step.
    internal readonly Vector3[] WheelOrigins = new Vector3[4];
    internal readonly float[] WheelLengths = new float[4];
    internal readonly int[] WheelMasks = new int[4];
    internal readonly Collider?[] WheelCasters = new Collider?[4];
    internal readonly bool[] WheelFound = new bool[4];
    internal readonly RaycastHit[] WheelHits = new RaycastHit[4];

    /// <summary>The same query through Jitter's own tree, which holds every shape: what <see cref="RayCaster"/> must agree with (tests).</summary>
    internal bool CastRayThroughTree(Vector3 origin, Vector3 dir, float max, int layerMask, bool hitTriggers,
        Jitter2.Dynamics.RigidBody? ignoreBody, out RaycastHit hit, Collider? caster = null)
    {
        hit = default;
        Sync();
        _qMask = layerMask;
        _qTriggers = hitTriggers;
        _qIgnoreBody = ignoreBody;
        _qCaster = caster is not null && caster.Id != 0 && _ignoredPairs.Count > 0 ? caster : null;
        bool found = _world.DynamicTree.RayCast(ShapeUtil.J(origin), ShapeUtil.J(dir), max, _rayPre, _rayPost,
            out IDynamicTreeProxy? proxy, out JVector normal, out float lambda);
        _qIgnoreBody = null;
        _qCaster = null;
        if (!found || proxy is not RigidBodyShape shape) return false;
        var c = ColliderOf(shape);
        if (c is null) return false;
        hit.collider = c;
        hit.distance = lambda;
        hit.point = origin + dir * lambda;
        hit.normal = ShapeUtil.V(normal);
        return true;
    }

    /// <summary>One ray both ways, this world's casts and Jitter's tree, for tests on real scenes (reached by reflection from the content tests).</summary>
    internal (bool Hit, RaycastHit Info, bool TreeHit, RaycastHit TreeInfo) CompareWithTree(Vector3 origin, Vector3 direction, float maxDistance,
        int layerMask, bool hitTriggers, Rigidbody? ignore)
    {
        var body = ignore?.Link?.Body;
        bool hit = CastRay(origin, direction, maxDistance, layerMask, hitTriggers, body, out var a);
        bool tree = CastRayThroughTree(origin, direction / direction.Length(), maxDistance, layerMask, hitTriggers, body, out var b);
        return (hit, a, tree, b);
    }

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape || shape.RigidBody?.Tag is not BodyLink link) return false;
        if (ReferenceEquals(link.Body, _qIgnoreBody)) return false;
        var c = link.ColliderOf(shape);
        if (c is null) return false;
        if ((_qMask & (1 << c.gameObject.layer)) == 0) return false;
        if (_qCaster is not null && c.Id != 0 && _ignoredPairs.Contains(PairKey(_qCaster.Id, c.Id))) return false;
        return _qTriggers || !c.isTrigger;
    }

    // A ray that starts inside a shape reports it at distance 0 with no normal: that collider is not hit.
    private static bool RayPost(DynamicTree.RayCastResult r) => r.Lambda > 0f || r.Normal.LengthSquared() > 1e-12f;

    /// <summary>Pair rules: layers, ignored pairs and triggers. Trigger overlaps are recorded, never solved.</summary>
    private sealed class PairFilter : IBroadPhaseFilter, INarrowPhaseFilter
    {
        private readonly PhysicsWorld _w;
        private readonly TriangleEdgeCollisionFilter _edges = new();
        private readonly PairShortcuts.BoxEntry[] _boxes = PairShortcuts.NewBoxCache();
        public readonly PairShortcuts.TriangleFaces Faces = new();

        public PairFilter(PhysicsWorld w) => _w = w;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (ShapeUtil.AsShape(proxyA) is not { } a || ShapeUtil.AsShape(proxyB) is not { } b) return false;
            var ca = ColliderOf(a); var cb = ColliderOf(b);
            if (ca is null || cb is null) return true;
            if (!_w.ShouldCollide(ca, cb)) return false;
            // Sweeps of fast bodies ask this too: those pairs take Jitter's whole path.
            if (a.RigidBody.EnableCcd || b.RigidBody.EnableCcd) return true;
            // Called once per pair and step, before Jitter's collision test: a trigger's overlap and a
            // pair plainly apart are settled here, at a fraction of the cost.
            if (ca.isTrigger || cb.isTrigger)
            {
                if (PairShortcuts.TriggerOverlap(_boxes, a, b)) _w.RecordTrigger(ca, cb);
                return false;
            }
            return !PairShortcuts.ClearlyApart(_boxes, Faces, a, b);
        }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var ca = ColliderOf(shapeA); var cb = ColliderOf(shapeB);
            if (ca is not null && cb is not null)
            {
                if (!_w.ShouldCollide(ca, cb)) return false;
                if (ca.isTrigger || cb.isTrigger)
                {
                    if (penetration >= 0f) _w.RecordTrigger(ca, cb);
                    return false;
                }
            }
            return _edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }
}
