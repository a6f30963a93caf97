using System.Numerics;

namespace Marivex.Engine;

/// <summary>A contact between two colliders as the collision entry points see it.</summary>
/// <remarks>The engine reuses one instance per touching pair and side; copy what you need to keep.</remarks>
public sealed class Collision
{
    internal readonly List<ContactPoint> ContactList = new(4);

    /// <summary>The other collider.</summary>
    public Collider collider { get; internal set; } = null!;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    /// <summary>The other collider's rigid body, or null when it is static.</summary>
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    /// <summary>Velocity of the other body relative to this one at the contact, as it was before the step resolved it.</summary>
    public Vector3 relativeVelocity { get; internal set; }
    /// <summary>Contact points of this step; normals point from the other collider toward this one.</summary>
    public IReadOnlyList<ContactPoint> contacts => ContactList;
    public int contactCount => ContactList.Count;
    public ContactPoint GetContact(int index) => ContactList[index];
}

/// <summary>One point of a contact.</summary>
public struct ContactPoint
{
    public Vector3 point;
    /// <summary>Points from the other collider toward this one.</summary>
    public Vector3 normal;
    public Collider thisCollider;
    public Collider otherCollider;
    /// <summary>Negative when the shapes overlap.</summary>
    public float separation;
}
