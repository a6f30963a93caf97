/*
 * Checks the pure geometry behind filled and rounded images, with no runtime or drawing.
 * RadialFill turns a fill method, origin, direction and amount into a centre, start angle and
 * sweep. RectWedge then writes the outline points where that wedge meets the rectangle and returns
 * their count, so only that part of the buffer may be read.
 */
using System.Numerics;

namespace Marivex.Engine.Tests.UI;

public class FillGeometryTests
{
    /// <summary>
    /// Sums the triangles between the centre and each pair of neighbouring points. The absolute
    /// value makes both winding directions count as positive; fewer than two points give 0.
    /// </summary>
    private static float FanArea(Vector2 c, ReadOnlySpan<Vector2> pts)
    {
        float a = 0f;
        for (int i = 0; i + 1 < pts.Length; i++)
        {
            var u = pts[i] - c; var v = pts[i + 1] - c;
            a += MathF.Abs(u.X * v.Y - u.Y * v.X) * 0.5f;
        }
        return a;
    }

    // On a square the angle and the covered area agree at these amounts, for every method and origin.
    [Theory]
    [InlineData(FillMethod.Radial360, 0.25f)] [InlineData(FillMethod.Radial360, 0.5f)] [InlineData(FillMethod.Radial360, 1f)]
    [InlineData(FillMethod.Radial180, 0.5f)] [InlineData(FillMethod.Radial180, 1f)]
    [InlineData(FillMethod.Radial90, 0.5f)] [InlineData(FillMethod.Radial90, 1f)]
    public void RadialFillCoversItsShareOfTheRectangle(FillMethod method, float amount)
    {
        var r = new Rect(-50, -50, 100, 100);
        Span<Vector2> pts = stackalloc Vector2[8];
        foreach (bool cw in new[] { true, false })
            for (int origin = 0; origin < 4; origin++)
            {
                UiGeometry.RadialFill(r, method, origin, cw, amount, out var c, out var start, out var sweep);
                int n = UiGeometry.RectWedge(r, c, start, sweep, pts);
                // The square covers 100 x 100 = 10000 units, so an amount of 0.25 must yield 2500,
                // compared to one decimal.
                Assert.Equal(amount * 10000f, FanArea(c, pts[..n]), 1);
            }
    }

    [Fact]
    public void QuarterClockwiseFromTheBottomCoversTheLowerLeftQuarter()
    {
        var r = new Rect(-50, -50, 100, 100);
        Span<Vector2> pts = stackalloc Vector2[8];
        UiGeometry.RadialFill(r, FillMethod.Radial360, 0, true, 0.25f, out var c, out var start, out var sweep);
        int n = UiGeometry.RectWedge(r, c, start, sweep, pts);
        // The sweep needs its start, its end and the one corner it passes; without the corner the
        // area would be cut to a triangle.
        Assert.Equal(3, n);
        LayoutTests.AssertNear(new Vector2(0, -50), pts[0]);
        LayoutTests.AssertNear(new Vector2(-50, -50), pts[1]);
        LayoutTests.AssertNear(new Vector2(-50, 0), pts[2]);
    }

    [Fact]
    public void RoundedRectangleStaysInsideItsBounds()
    {
        var r = new Rect(10, 20, 200, 60);
        Span<Vector2> pts = stackalloc Vector2[128];
        int n = UiGeometry.RoundedRect(r, 100f, 8, pts); // radius capped at half the short side
        // With 8 segments a corner arc has 9 points, and four corners give 36.
        Assert.Equal(36, n);
        foreach (var p in pts[..n])
        {
            // The small margin allows for float rounding in the arc points.
            Assert.InRange(p.X, r.xMin - 1e-3f, r.xMax + 1e-3f);
            Assert.InRange(p.Y, r.yMin - 1e-3f, r.yMax + 1e-3f);
        }
    }
}
