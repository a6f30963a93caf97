/*
 * Pins the arithmetic behind tilt, button, stick and wheel steering. ControlMath takes its inputs,
 * frame time included, as plain arguments, so these cases need neither a runtime nor a frame.
 */
using System.Numerics;
using Marivex.Engine;

namespace Marivex.Game.Tests.Controls;

public class ControlMathTests
{
    /// <summary>
    /// A tilt of exactly 0.2 still gives zero. Beyond it the whole reading counts, not just the
    /// excess: 0.21 × 0.02 × 10 = 0.042.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.21f, 0.21f * 0.02f * 10f)]
    [InlineData(-0.5f, -0.5f * 0.02f * 10f)]
    [InlineData(0f, 0f)]
    public void TiltSteersOnlyOutsideTheClosedDeadZone(float ax, float expected) =>
        Assert.Equal(expected, ControlMath.TiltSteer(ax, 0.02f, 10f), 6);

    /// <summary>
    /// A frame of 0.02 s closes half the gap to ±1, so 0.5 steered left gives 0.5 + (-1 - 0.5) ×
    /// 0.5 = -0.25. From 0.05 s on the whole gap closes without overshoot.
    /// </summary>
    [Theory]
    [InlineData(0f, true, 0.02f, 0.5f)]
    [InlineData(0f, true, 0.05f, 1f)]
    [InlineData(0f, true, 0.2f, 1f)]
    [InlineData(0f, false, 0.02f, -0.5f)]
    [InlineData(0.5f, false, 0.02f, -0.25f)]
    [InlineData(0.3f, true, 0f, 0.3f)]
    public void SteerEasesTowardTheButtonsSide(float from, bool right, float dt, float expected) =>
        Assert.Equal(expected, ControlMath.SteerToward(from, right, dt), 5);

    /// <summary>
    /// A value equal to the limit becomes zero; one past it comes back unreduced.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.1f, 0f)]
    [InlineData(-0.1f, 0.1f, 0f)]
    [InlineData(0.11f, 0.1f, 0.11f)]
    [InlineData(-0.11f, 0.1f, -0.11f)]
    [InlineData(0.01f, 0f, 0.01f)]
    [InlineData(0f, 0f, 0f)]
    public void DeadZoneIsClosed(float x, float min, float expected) =>
        Assert.Equal(expected, ControlMath.DeadZone(x, min));

    /// <summary>
    /// Left and right both give 90, and a pointer on the centre gives 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(50f, 0f, 90f)]
    [InlineData(0f, 50f, 0f)]
    [InlineData(0f, -50f, 180f)]
    [InlineData(-50f, 0f, 90f)]
    [InlineData(50f, 50f, 45f)]
    [InlineData(-50f, -50f, 135f)]
    public void PointerAngleIsUnsignedFromScreenUp(float dx, float dy, float expected) =>
        Assert.Equal(expected, ControlMath.PointerAngle(new Vector2(100f, 100f), new Vector2(100f + dx, 100f + dy)), 3);

    [Fact]
    public void WheelInsideTheDeadRadiusKeepsItsAngle()
    {
        var c = new Vector2(200f, 200f);
        // At 19 pixels from the centre the angle is kept; at 21 the turn from 0 to 90 is added: 10
        // + 90 = 100.
        Assert.Equal(10f, ControlMath.WheelDrag(10f, 0f, 90f, c, c + new Vector2(19f, 0f), 200f));
        Assert.Equal(100f, ControlMath.WheelDrag(10f, 0f, 90f, c, c + new Vector2(21f, 0f), 200f));
    }

    /// <summary>
    /// The return stops at zero: 1 - 200 × 0.02 would be -3.
    /// </summary>
    [Theory]
    [InlineData(100f, 200f, 0.25f, 50f)]
    [InlineData(100f, 200f, 0.5f, 0f)]
    [InlineData(-100f, 200f, 0.25f, -50f)]
    [InlineData(30f, 200f, 0f, 30f)]
    [InlineData(1f, 200f, 0.02f, 0f)]
    public void ReleasedWheelReturnsAtItsSpeed(float angle, float speed, float dt, float expected) =>
        Assert.Equal(expected, ControlMath.WheelReturn(angle, speed, dt), 4);
}
