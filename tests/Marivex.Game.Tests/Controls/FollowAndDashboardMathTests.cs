/*
 * Checks the pure formulas behind the chase camera and the dashboard with plain numbers, without a
 * scene or frames. FollowMath covers yaw damping, the yaw step and the mirrored yaw in reverse;
 * DashboardMath covers the rev bar, needle and speed figure.
 */
using Marivex.Engine;

namespace Marivex.Game.Tests.Controls;

public class FollowAndDashboardMathTests
{
    /// <summary>
    /// Damping reaches its limit of 3 at a speed of 40/3, so 20 gives no more, and a negative speed
    /// gives 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(20f, 3f)]
    [InlineData(20f / 3f, 1.5f)]
    [InlineData(40f / 3f, 3f)]
    [InlineData(-5f, 0f)]
    public void YawDampingFollowsSpeed(float speed, float expected) =>
        Assert.Equal(expected, FollowMath.RotationDampingForSpeed(speed), 4);

    /// <summary>
    /// The result is not wrapped into 0 to 360: from 350 to 10 the short way is +20, so half of it
    /// gives 360. A factor of 2 counts as 1, and a gap of exactly 180 turns in the positive
    /// direction.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(0f, 90f, 1f, 90f)]
    [InlineData(0f, 270f, 1f, -90f)]
    [InlineData(0f, 180f, 0.5f, 90f)]
    [InlineData(20f, 40f, 2f, 40f)]
    [InlineData(20f, 40f, 0f, 20f)]
    public void YawTakesTheShorterWayRound(float current, float wanted, float k, float expected) =>
        Assert.Equal(expected, FollowMath.YawStep(current, wanted, k), 4);

    [Theory]
    [InlineData(90f, true, -90f)]
    [InlineData(90f, false, 90f)]
    [InlineData(0f, true, 0f)]
    [InlineData(180f, true, -180f)]
    public void ReversingMirrorsTheWantedYaw(float yaw, bool reversing, float expected)
    {
        float wanted = FollowMath.WantedYaw(yaw, reversing);
        Assert.Equal(expected, wanted);
        // -180 and 180 are the same heading: no turn at all.
        if (yaw is 0f or 180f) Assert.Equal(0f, MathF.Abs(MathF.Sin(Mathf.Deg2Rad * (wanted - yaw))), 5);
    }

    [Theory]
    [InlineData(0.05f, 0.07f)]
    [InlineData(1.2f, 0.7f)]
    [InlineData(0.5f, 0.4f)]
    [InlineData(-3f, 0.07f)]
    public void RevBarStaysInItsSpan(float rpm, float expected) =>
        Assert.Equal(expected, DashboardMath.BarFill(rpm), 5);

    /// <summary>
    /// Fill times 360, held to the two limits passed in: a full dial would be 360 and stops at 300.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 30f)]
    [InlineData(0.9f, 300f)]
    [InlineData(0.5f, 180f)]
    [InlineData(1f, 300f)]
    public void NeedleStaysOnTheDial(float fill, float expected) =>
        Assert.Equal(expected, DashboardMath.NeedleAngle(fill, 30f, 300f), 4);

    [Theory]
    [InlineData(10f, 1.7f, 17)]
    [InlineData(16.5f, 1f, 16)]
    [InlineData(17.5f, 1f, 18)]
    [InlineData(2.5f, 1f, 2)]
    [InlineData(3.5f, 1f, 4)]
    [InlineData(0f, 1.7f, 0)]
    public void SpeedFigureRoundsHalvesToEven(float speed, float multiplier, int expected) =>
        Assert.Equal(expected, DashboardMath.SpeedFigure(speed, multiplier));
}
