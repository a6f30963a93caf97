using Marivex.Engine;

namespace Marivex;

/// <summary>Damped chase camera whose yaw follows the car faster as the car goes faster.</summary>
public class SmoothFollow : Behaviour
{
    /// <summary>Extra follow distance the player's car eases during gear shifts.</summary>
    public float daynamicCameraIntensity = 0.5f;
}
