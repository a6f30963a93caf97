/*
 * Checks how a RectTransform's anchors, pivot, position and size become screen corners, and how
 * screen points are mapped back into a rectangle. Tests build rectangles under the kit's canvas,
 * read the corners through GetWorldCorners and compare them in screen pixels. The same route
 * covers canvas scaling, screen resizing and moving a parent. The inverse direction goes through
 * RectTransformUtility with a null camera, where world and screen coordinates coincide. AssertNear
 * at the end is shared with the fill geometry tests.
 */
using System.Numerics;

namespace Marivex.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// In the sixth row the anchors span x 480..1440 and y 0..540; a zero sizeDelta keeps that size
    /// and the position shifts it by 5, giving 485,5 to 1445,545. In the fourth row the anchors
    /// span the whole screen, so a sizeDelta of -40 shrinks the width to 1880, split evenly by the
    /// centred pivot.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2> Cases => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> lower-left, upper-right on a 1920x1080 screen
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100), new(860, 490), new(1060, 590) },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(100, 50), new(10, 20), new(110, 70) },
        { Vector2.One, Vector2.One, Vector2.One, new(-10, -10), new(100, 100), new(1810, 970), new(1910, 1070) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-40, -20), new(20, 10), new(1900, 1070) },
        { new(0, 1), Vector2.One, new(0.5f, 1), Vector2.Zero, new(0, 80), new(0, 1000), new(1920, 1080) },
        { new(0.25f, 0), new(0.75f, 0.5f), new(0, 0), new(5, 5), Vector2.Zero, new(485, 5), new(1445, 545) },
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(1, 0), new(100, 0), new(50, 50), new(1010, 540), new(1060, 590) },
    };

    [Theory, MemberData(nameof(Cases))]
    public void CornersFollowAnchorsPivotPositionAndSize(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, Vector2 lowerLeft, Vector2 upperRight)
    {
        var k = new UiTestKit();
        var r = UiBuilder.Rect(k.Root, "r");
        r.anchorMin = aMin; r.anchorMax = aMax; r.pivot = pivot; r.anchoredPosition = pos; r.sizeDelta = size;
        var c = new Vector3[4];
        // Corners come back in the order lower-left, upper-left, upper-right, lower-right.
        r.GetWorldCorners(c);
        AssertNear(lowerLeft, c[0]);
        AssertNear(new Vector2(lowerLeft.X, upperRight.Y), c[1]);
        AssertNear(upperRight, c[2]);
        AssertNear(new Vector2(upperRight.X, lowerLeft.Y), c[3]);
    }

    [Theory]
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(960, 540, 0.5f, 0.5f)]
    [InlineData(3840, 1080, 0f, 2f)]
    [InlineData(3840, 1080, 1f, 1f)]
    [InlineData(3840, 1080, 0.5f, 1.41421356f)]
    public void CanvasScaleBlendsWidthAndHeightLogarithmically(int w, int h, float match, float expected)
    {
        var k = new UiTestKit(w, h);
        k.Canvas.matchWidthOrHeight = match;
        // A 3840x1080 screen has ratios 2 and 1 to the reference size. Halfway between them in
        // logarithms is the square root of 2, about 1.414, where a linear blend would give 1.5.
        Assert.Equal(expected, k.Canvas.scaleFactor, 4);
        // A reference-sized full-screen child still covers the screen's height or width exactly.
        var r = UiBuilder.Rect(k.Root, "r").Stretch();
        var c = new Vector3[4];
        r.GetWorldCorners(c);
        AssertNear(new Vector2(w, h), c[2]);
    }

    [Fact]
    public void LayoutFollowsScreenResizeAndParentChanges()
    {
        var k = new UiTestKit();
        var parent = UiBuilder.Rect(k.Root, "p").Place(Vector2.Zero, new Vector2(100, 100), new Vector2(400, 200));
        // The anchor passed to Place also acts as the pivot here, so the child's upper-right
        // corner sits exactly on the parent's, at 100 + 400 and 100 + 200.
        var child = UiBuilder.Rect(parent.transform, "c").Place(Vector2.One, Vector2.Zero, new Vector2(50, 50));
        var c = new Vector3[4];
        child.GetWorldCorners(c);
        AssertNear(new Vector2(500, 300), c[2]);

        parent.anchoredPosition = new Vector2(200, 100);
        // No frame runs between the change and this read, so the corners must be up to date on
        // demand and not only after a frame.
        child.GetWorldCorners(c);
        AssertNear(new Vector2(600, 300), c[2]);

        k.Rt.Screen.SetSurfaceSize(960, 540); // canvas scale 0.5
        child.GetWorldCorners(c);
        // At half scale the corner at 600,300 lands on 300,150.
        AssertNear(new Vector2(300, 150), c[2]);
    }

    [Fact]
    public void ScreenPointToLocalPointIsRelativeToACentredPivot()
    {
        var k = new UiTestKit();
        var r = UiBuilder.Rect(k.Root, "r").Centered(new Vector2(200, 100));
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(r, new Vector2(1060, 540), null, out var p));
        AssertNear(new Vector2(100, 0), p);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(r, new Vector2(960 - 30, 540 + 20), null, out p));
        AssertNear(new Vector2(-30, 20), p);
    }

    [Fact]
    public void ScreenPointToLocalPointUndoesRotationAndScale()
    {
        var k = new UiTestKit();
        var r = UiBuilder.Rect(k.Root, "r").Centered(new Vector2(200, 40));
        r.localRotation = Rotation.Euler(0, 0, 90); // counter-clockwise on screen
        r.localScale = new Vector3(2, 2, 1);
        // The rect's +x now points up the screen, two pixels per unit.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(r, new Vector2(960, 540 + 100), null, out var p));
        // 100 pixels up the screen, divided by the scale of 2, is 50 along the rectangle's own x
        // axis.
        AssertNear(new Vector2(50, 0), p);
        // Turned and scaled, the rectangle reaches 200 pixels up but only 40 sideways, so 150 is
        // inside in one direction and outside in the other.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(r, new Vector2(960, 540 + 150)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(r, new Vector2(960 + 150, 540)));

        var c = new Vector3[4];
        r.GetWorldCorners(c);
        // The local corner -100,-20 scales to -200,-40, and a quarter turn counter-clockwise makes
        // that 40,-200 from the centre.
        AssertNear(new Vector2(960 + 40, 540 - 200), c[0]); // lower-left of the rect, turned
        var centre = (new Vector2(c[0].X, c[0].Y) + new Vector2(c[2].X, c[2].Y)) / 2;
        AssertNear(new Vector2(960, 540), centre);
    }

    [Fact]
    public void AnEdgeOnRectangleHasNoLocalPoint()
    {
        var k = new UiTestKit();
        var r = UiBuilder.Rect(k.Root, "r").Centered(new Vector2(200, 100));
        r.localRotation = Rotation.Euler(0, 90, 0);
        // Turned 90 degrees about y, the rectangle's plane runs along the viewing direction, so no
        // single point on it matches the screen point and the method must return false.
        Assert.False(RectTransformUtility.ScreenPointToLocalPointInRectangle(r, new Vector2(960, 540), null, out _));
    }

    [Fact]
    public void WorldToScreenPointWithoutCameraIsTheOverlayPoint()
    {
        Assert.Equal(new Vector2(12, 34), RectTransformUtility.WorldToScreenPoint(null, new Vector3(12, 34, 5)));
    }

    internal static void AssertNear(Vector2 expected, Vector3 actual) => AssertNear(expected, new Vector2(actual.X, actual.Y));

    /// <summary>
    /// The tolerance of a hundredth of a pixel absorbs float error from rotation and scaling.
    /// </summary>
    internal static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
    }
}
