using System.Numerics;

namespace Marivex.Engine;

/// <summary>A contact between two colliders as the collision entry points see it.</summary>
public sealed class Collision
{
    /// <summary>The other collider.</summary>
    public Collider collider { get; internal set; } = null!;
    public GameObject gameObject => collider.gameObject;
    /// <summary>Velocity of the other body relative to this one at first contact.</summary>
    public Vector3 relativeVelocity { get; internal set; }
}
