using System.Numerics;

namespace Marivex;

/// <summary>One skid mark in the manager's ring; slots are made once and reused.</summary>
public sealed class markSection
{
    /// <summary>Centre: the contact point moved ahead and lifted off the ground.</summary>
    public Vector3 pos;
    public Vector3 normal;
    /// <summary>Sideways unit direction of the segment ending here, w = 1.</summary>
    public Vector4 tangent;
    public Vector3 posl;
    public Vector3 posr;
    /// <summary>Opacity, 0 to 1.</summary>
    public float intensity;
    /// <summary>Running number of the previous mark of the same trail; −1 starts a trail.</summary>
    public int lastIndex;
}
