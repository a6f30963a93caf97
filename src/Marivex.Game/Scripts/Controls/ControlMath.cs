using System.Numerics;
using Marivex.Engine;

namespace Marivex;

/// <summary>Steering arithmetic shared by the input system and the touch widgets.</summary>
public static class ControlMath
{
    /// <summary>Device tilt below this (either way, inclusive) steers nothing.</summary>
    public const float TiltDeadZone = 0.2f;
    /// <summary>Gain from full stick deflection to steering per second.</summary>
    public const float StickGain = 23f;
    /// <summary>Rate of the on-screen arrow buttons' steering easing, per second.</summary>
    public const float SteerRate = 25f;
    /// <summary>A finger this close to the wheel's centre (pixels) does not turn it.</summary>
    public const float WheelDeadRadius = 20f;

    /// <summary>Steering from the device's x acceleration: zero inside the closed dead zone.</summary>
    public static float TiltSteer(float ax, float dt, float gain) =>
        ax > TiltDeadZone || ax < -TiltDeadZone ? ax * dt * gain : 0f;

    /// <summary>One easing step of the arrow buttons toward +1 (right) or −1 (left).</summary>
    public static float SteerToward(float current, bool right, float dt)
    {
        float target = right ? 1f : -1f;
        return current + (target - current) * Mathf.Clamp01(SteerRate * dt);
    }

    /// <summary>x when it lies outside the closed dead zone of half-width <paramref name="minValue"/>, else 0.</summary>
    public static float DeadZone(float x, float minValue) => x > minValue || x < -minValue ? x : 0f;

    /// <summary>A local point over the stick's base as a deflection of length at most 1.</summary>
    public static Vector2 StickDeflection(Vector2 localPoint, Vector2 size)
    {
        var p = new Vector2(size.X != 0f ? localPoint.X / size.X : 0f, size.Y != 0f ? localPoint.Y / size.Y : 0f);
        float len = p.Length();
        return len > 1f ? p / len : p;
    }

    /// <summary>Where the knob sits for a deflection: a quarter of the base's size per unit.</summary>
    public static Vector2 KnobPosition(Vector2 deflection, Vector2 size) => new(deflection.X * size.X / 4f, deflection.Y * size.Y / 4f);

    /// <summary>Unsigned angle (0..180°) between screen up and the vector from the centre to the pointer; 0 at the centre.</summary>
    public static float PointerAngle(Vector2 center, Vector2 pointer)
    {
        var v = pointer - center;
        float len = v.Length();
        if (len == 0f) return 0f;
        return MathF.Acos(Math.Clamp(v.Y / len, -1f, 1f)) * Mathf.Rad2Deg;
    }

    /// <summary>
    /// The wheel angle after the finger moved to <paramref name="pointer"/>: on the right half the pointer angle's
    /// change is added, on the left half subtracted, so the wheel follows the finger on either side.
    /// </summary>
    public static float WheelDrag(float wheelAngle, float prevPointerAngle, float pointerAngle, Vector2 center, Vector2 pointer, float maxAngle)
    {
        if (Vector2.Distance(pointer, center) > WheelDeadRadius)
        {
            if (pointer.X > center.X) wheelAngle += pointerAngle - prevPointerAngle;
            else wheelAngle -= pointerAngle - prevPointerAngle;
        }
        return Mathf.Clamp(wheelAngle, -maxAngle, maxAngle);
    }

    /// <summary>A released wheel's angle after one frame of returning to straight at <paramref name="speed"/> degrees per second.</summary>
    public static float WheelReturn(float wheelAngle, float speed, float dt)
    {
        if (wheelAngle == 0f) return 0f;
        float step = speed * dt;
        if (step > MathF.Abs(wheelAngle)) return 0f;
        return Mathf.MoveTowards(wheelAngle, 0f, step);
    }
}
