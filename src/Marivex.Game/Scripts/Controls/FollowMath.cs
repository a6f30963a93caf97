using Marivex.Engine;

namespace Marivex;

/// <summary>The chase cameras' angle arithmetic, kept apart so it can be checked on its own.</summary>
public static class FollowMath
{
    /// <summary>Body speed (m/s) at which the chase camera's yaw damping reaches its full value.</summary>
    public const float FullDampingSpeed = 40f / 3f;

    /// <summary>Yaw damping from the car's speed: 0 at standstill, 3 from 40/3 m/s on.</summary>
    public static float RotationDampingForSpeed(float speed) => 3f * Mathf.Clamp01(speed * 3f / 40f);

    /// <summary>The yaw the camera aims at; reversing mirrors it so the view does not swing round.</summary>
    public static float WantedYaw(float carYaw, bool reversing) => reversing ? -carYaw : carYaw;

    /// <summary>wanted − current reduced to −180..180 (a difference of exactly 180 stays +180).</summary>
    public static float YawDifference(float current, float wanted)
    {
        float d = wanted - current;
        d -= MathF.Floor(d / 360f) * 360f;
        if (d > 180f) d -= 360f;
        return d;
    }

    /// <summary>One step from <paramref name="current"/> toward <paramref name="wanted"/> the shorter way, by the fraction k (clamped to 0..1).</summary>
    public static float YawStep(float current, float wanted, float k) => current + YawDifference(current, wanted) * Mathf.Clamp01(k);
}
