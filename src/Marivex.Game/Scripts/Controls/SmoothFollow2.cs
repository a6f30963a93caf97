using Marivex.Engine;

namespace Marivex;

/// <summary>Chase camera that smooths pitch and yaw and pulls in when the line of sight is blocked.</summary>
public class SmoothFollow2 : Behaviour
{
    public Transform? target;
    /// <summary>Smoothing time of pitch and yaw, seconds.</summary>
    public float smooth = 0.33f;
    /// <summary>Follow distance and the length of the line-of-sight ray.</summary>
    public float distance = 4.56f;
    /// <summary>Height of the pivot above the car's origin.</summary>
    public float height = 0.5f;
    /// <summary>Pitch added to the car's pitch, degrees.</summary>
    public float Angle = 6.39f;
    /// <summary>Extra follow distance the player's car eases during gear shifts.</summary>
    public float daynamicCameraIntensity = 0.5f;
    /// <summary>Layers that block the line of sight.</summary>
    public LayerMask lineOfSightMask;
    public float yVelocity;
    public float xVelocity;
    public bool started;
}
