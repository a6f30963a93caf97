using Marivex.Engine;

namespace Marivex;

/// <summary>Chase camera that smooths pitch and yaw and pulls in when the line of sight is blocked.</summary>
public class SmoothFollow2 : Behaviour
{
    /// <summary>Extra follow distance the player's car eases during gear shifts.</summary>
    public float daynamicCameraIntensity = 0.5f;
}
