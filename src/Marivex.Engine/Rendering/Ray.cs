/*
 * Pairs a start point with a direction that constructor and setter both normalise, so GetPoint's
 * argument measures real length along the ray.
 */
using System.Numerics;

namespace Marivex.Engine;

/// <summary>A half line from <see cref="origin"/> along the unit <see cref="direction"/>.</summary>
public struct Ray
{
    private Vector3 _direction;
    public Vector3 origin;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        // Normalising a zero vector would give NaN, so it becomes +Z; (0, 0, 5) is stored as (0,
        // 0, 1).
        _direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    public Vector3 direction
    {
        get => _direction;
        set => _direction = value.LengthSquared() > 0 ? Vector3.Normalize(value) : Vector3.UnitZ;
    }

    public Vector3 GetPoint(float distance) => origin + _direction * distance;
    public override string ToString() => $"Ray({origin} -> {_direction})";
}
