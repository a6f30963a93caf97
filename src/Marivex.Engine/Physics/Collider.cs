using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Marivex.Engine;

/// <summary>A collision shape on an object. It belongs to the nearest rigid body at or above it, or is static.</summary>
public abstract class Collider : Behaviour
{
    private bool _isTrigger;
    private float _friction = 0.6f;
    private float _bounciness;

    /// <summary>A trigger reports overlaps and lets bodies pass through.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger != value) { _isTrigger = value; TriggerChanged(); } }
    }

    /// <summary>Surface friction (0 = ice). Bodies of several colliders use the first solid one's value.</summary>
    public float friction
    {
        get => _friction;
        set { _friction = MathF.Max(0f, value); ShapeChanged(); }
    }

    /// <summary>Restitution, 0 (no bounce) to 1.</summary>
    public float bounciness
    {
        get => _bounciness;
        set { _bounciness = Math.Clamp(value, 0f, 1f); ShapeChanged(); }
    }

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            if (!Registered) return FindOwner();
            World!.SyncIfChanged();
            return Owner;
        }
    }

    // ---- bookkeeping of the physics world ----
    internal int Id;
    /// <summary>How many ignored pairs name this collider: with none, the pair set is not asked.</summary>
    internal int IgnoredPairs;
    /// <summary>The track tree's owners a ray cast for this collider may hit, and what that answer was worked out for.</summary>
    internal struct OwnerSet
    {
        public object? Caster;
        public int Statics, Layers, Ignored, Mask;
        public bool Triggers;
        public uint Owners;
    }
    internal OwnerSet KeptOwners;
    internal bool Registered;
    internal PhysicsWorld? World;
    internal BodyLink? Link;
    internal Rigidbody? Owner;
    internal int SeenPoseVersion = -1;
    /// <summary>Pose relative to the owner's transform (or identity for a static collider's own body).</summary>
    internal Vector3 RelPosition;
    internal Quaternion RelRotation = Quaternion.Identity;
    internal Vector3 Scale = Vector3.One;

    internal Rigidbody? FindOwner()
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb is not null && rb.IsAlive) return rb;
        }
        return null;
    }

    protected internal override void OnEnable()
    {
        World = PhysicsWorld.For(Runtime);
        World.Register(this);
    }

    protected internal override void OnDisable() => World?.Unregister(this);

    // The pair filters read the flag live; of the shapes' build only a body's mass, centre and surface
    // depend on it. A static collider of its own has just the surface to set, in place, so a gate that
    // turns solid and back again and again allocates nothing.
    private void TriggerChanged()
    {
        if (Registered && Link is { IsStatic: true } link && ReferenceEquals(link.Single, this) && !link.ShapesDirty)
        {
            link.Body.Friction = _isTrigger ? BodyLink.DefaultFriction : _friction;
            link.Body.Restitution = _isTrigger ? 0f : _bounciness;
            if (_isTrigger) World!.DropContacts(link);
            World!.StaticTriggerChanged();
        }
        else
        {
            ShapeChanged();
            // Ray casts remember which static colliders are triggers.
            World?.StaticTriggerChanged();
        }
    }

    /// <summary>Rebuilds the shapes on the next step (size, centre or mesh changed).</summary>
    protected void ShapeChanged()
    {
        if (Registered && Link is not null) Link.ShapesDirty = true;
    }

    /// <summary>False for colliders that carry no solid shape (the wheel).</summary>
    internal virtual bool HasShape => true;

    /// <summary>Volume and centre (collider-local, scaled) used to find a body's automatic centre of mass.</summary>
    internal abstract void MassProperties(Vector3 scale, out float volume, out Vector3 centroid);

    /// <summary>
    /// Adds this collider's shapes, placed at <paramref name="position"/>/<paramref name="rotation"/> in the body frame.
    /// <paramref name="staticBody"/> allows triangle meshes.
    /// </summary>
    internal abstract void BuildShapes(List<RigidBodyShape> output, Vector3 scale, Vector3 position, Quaternion rotation, bool staticBody);
}
