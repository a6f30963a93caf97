namespace Marivex.Engine;

/// <summary>A collision shape on an object. It belongs to the nearest rigid body at or above it, or is static.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports overlaps and lets bodies pass through.</summary>
    public bool isTrigger { get; set; }
}
