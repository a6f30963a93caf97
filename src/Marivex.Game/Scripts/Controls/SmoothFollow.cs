using System.Numerics;
using Marivex.Engine;

namespace Marivex;

/// <summary>Damped chase camera whose yaw follows the car faster as the car goes faster.</summary>
public class SmoothFollow : Behaviour
{
    public Transform? target;
    public float distance = 10f;
    public float height = 5f;
    public float heightDamping = 2f;
    /// <summary>Yaw smoothing rate per second; recomputed every frame from the car's speed.</summary>
    public float rotationDamping = 3f;
    /// <summary>Extra follow distance the player's car eases during gear shifts.</summary>
    public float daynamicCameraIntensity = 0.5f;
    /// <summary>Offset of the look point from the car, turned by the wanted yaw.</summary>
    public Vector3 offset;
}
