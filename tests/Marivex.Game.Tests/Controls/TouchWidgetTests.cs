/*
 * Exercises the on-screen joystick and steering wheel through simulated pointer input. The
 * builders lay out a widget at a known screen point and run one frame so that it finishes
 * starting; tests then send pointer positions, pressed or released, and read the widget's values
 * and the image it moves. Joystick tests work in offsets from the stick's centre, while wheel
 * tests place the pointer by clock angle and drag it round in small steps. Some wheel tests set
 * its fields or call its release handler directly to isolate one behaviour.
 */
using System.Numerics;
using Marivex.Engine;

namespace Marivex.Game.Tests.Controls;

public class TouchWidgetTests
{
    private static readonly Vector2 StickCentre = new(400f, 300f);

    private static (ControlsKit k, Joystick stick) NewStick(Vector2 size)
    {
        var k = new ControlsKit();
        var bg = k.Box("Joystick", StickCentre, size);
        var knob = UiBuilder.Image(bg.transform, UiPalette.Accent, "Knob");
        knob.rectTransform.Centered(size / 2f);
        // The knob covers the centre of the base, so it must let pointer hits through or a press
        // there would not land on the joystick's own object.
        knob.raycastTarget = false;
        var stick = bg.gameObject.AddComponent<Joystick>();
        stick.background = bg;
        stick.handle = knob;
        k.Frame();
        return (k, stick);
    }

    /// <summary>
    /// Deflection is the drag point divided by the full base size on each axis, cut to length 1;
    /// the knob moves by deflection × size / 4. For example, 160 / 200 = 0.8 puts the knob at 0.8 ×
    /// 50 = 40. The point (200, 200) gives (1, 1), which is shortened to 0.70711 on each axis.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2> StickCases => new()
    {
        // base size, local point of the drag, deflection, knob position
        { new(200f, 200f), new(160f, 0f), new(0.8f, 0f), new(40f, 0f) },
        { new(200f, 200f), new(200f, 200f), new(0.70711f, 0.70711f), new(35.355f, 35.355f) },
        { new(200f, 200f), new(-50f, 20f), new(-0.25f, 0.1f), new(-12.5f, 5f) },
        { new(300f, 100f), new(75f, 25f), new(0.25f, 0.25f), new(18.75f, 6.25f) },
        { new(300f, 100f), new(0f, -400f), new(0f, -1f), new(0f, -25f) },
    };

    [Theory]
    [MemberData(nameof(StickCases))]
    public void DragDeflectsTheStickAndMovesTheKnob(Vector2 size, Vector2 local, Vector2 deflection, Vector2 knob)
    {
        var (k, stick) = NewStick(size);

        // A press at the exact centre must read zero, so the deflection checked later comes from
        // the drag alone.
        k.Pointer(StickCentre, true);
        Assert.Equal(Vector2.Zero, stick.position);
        k.Pointer(StickCentre + local, true);

        AssertNear(deflection, stick.position, 1e-4f);
        AssertNear(knob, stick.handle!.rectTransform.anchoredPosition, 1e-2f);
        Assert.True(stick.position.Length() <= 1f + 1e-6f);
    }

    /// <summary>
    /// The press alone already gives -60 / 200 = -0.3, with no drag event needed. Release must
    /// return both the reading and the knob to zero.
    /// </summary>
    [Fact]
    public void PressingOffCentreDeflectsAtOnceAndReleaseCentresTheStick()
    {
        var (k, stick) = NewStick(new Vector2(200f, 200f));

        k.Pointer(StickCentre + new Vector2(-60f, 0f), true);
        AssertNear(new Vector2(-0.3f, 0f), stick.position, 1e-4f);
        // A couple of pixels is enough: the stick does not wait for a drag threshold.
        k.Pointer(StickCentre + new Vector2(-62f, 0f), true);
        AssertNear(new Vector2(-0.31f, 0f), stick.position, 1e-4f);

        k.Pointer(StickCentre + new Vector2(-62f, 0f), false);
        Assert.Equal(Vector2.Zero, stick.position);
        Assert.Equal(Vector2.Zero, stick.handle!.rectTransform.anchoredPosition);
    }

    /// <summary>
    /// Closed means that the limit itself reads as zero: 0.1 gives 0. Beyond it the value passes
    /// through unscaled, so 0.11 stays 0.11 and does not restart from 0.01.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(-0.1f, 0f)]
    [InlineData(0.11f, 0.11f)]
    [InlineData(-0.3f, -0.3f)]
    public void HorizontalReadingHasAClosedDeadZone(float x, float expected)
    {
        var (k, stick) = NewStick(new Vector2(200f, 200f));
        // On a 200-pixel base, x × 200 pixels from the centre deflects the stick by exactly x.
        k.Pointer(StickCentre + new Vector2(x * 200f, 0f), true);
        Assert.Equal(x, stick.position.X, 5);
        Assert.Equal(expected, stick.GetHorizontal(0.1f), 5);
        Assert.Equal(stick.position.X, stick.GetHorizontal(0f));
    }

    // ---- steering wheel ----

    private static readonly Vector2 WheelCentre = new(1500f, 300f);

    private static (ControlsKit k, SteeringWheel wheel) NewWheel(float storedLimit = 250f)
    {
        var k = new ControlsKit();
        // The limit must be stored before the frame below, because the wheel reads it as it
        // starts.
        k.Prefs.SetFloat("SteeringWheelSens", storedLimit);
        var image = k.Box("Steering Wheel", WheelCentre, new Vector2(300f, 300f));
        // The component sits on the canvas and not on the image, so the wheel must attach its
        // pointer events to the object that UI_Element names.
        var wheel = k.Canvas.gameObject.AddComponent<SteeringWheel>();
        wheel.UI_Element = image;
        k.Frame();
        return (k, wheel);
    }

    /// <summary>The pointer on the circle of <paramref name="radius"/> round the wheel, at a clock angle (0 = up, 90 = right).</summary>
    private static Vector2 OnCircle(float clockDegrees, float radius = 100f)
    {
        // Sine gives X and cosine gives Y because the angle runs clockwise from the top: 90
        // degrees at radius 100 is (1600, 300), directly right of the centre.
        float r = clockDegrees * Mathf.Deg2Rad;
        return WheelCentre + new Vector2(MathF.Sin(r), MathF.Cos(r)) * radius;
    }

    /// <summary>
    /// Presses at <paramref name="from"/> and drags along the circle to <paramref name="to"/> in steps of about 7°,
    /// still held. The steps miss the exact vertical line, where the wheel cannot tell left from right.
    /// </summary>
    private static void Turn(ControlsKit k, float from, float to)
    {
        k.Pointer(OnCircle(from), true);
        // Rounding up keeps every step at 7.3 degrees or less, and the last one lands exactly on
        // the end angle. A 90-degree turn takes 13 steps of about 6.9. Equal angles give no steps,
        // only the press.
        int steps = (int)MathF.Ceiling(MathF.Abs(to - from) / 7.3f);
        for (int i = 1; i <= steps; i++) k.Pointer(OnCircle(from + (to - from) * i / steps), true);
    }

    [Fact]
    public void StartTakesTheStoredLimitTheCentreAndWiresThePointerEvents()
    {
        var (_, wheel) = NewWheel(250f);

        Assert.Equal(250f, wheel.maximumSteeringAngle);
        Assert.Same(wheel.UI_Element!.rectTransform, wheel.rectT);
        AssertNear(WheelCentre, wheel.centerPoint, 1e-3f);
        var trigger = wheel.UI_Element.gameObject.GetComponent<EventTrigger>();
        Assert.NotNull(trigger);
        // Compares the order as well as the kinds of event, so registering them in another
        // sequence fails.
        Assert.Equal(new[] { EventTriggerType.PointerDown, EventTriggerType.Drag, EventTriggerType.PointerUp },
            trigger!.triggers!.Select(e => e.eventID));
    }

    /// <summary>
    /// A trigger already on the image is reused, not replaced or doubled. Its own click entry stays
    /// first and the wheel's three are added after it, making four.
    /// </summary>
    [Fact]
    public void StartKeepsTheEntriesAnExistingTriggerAlreadyHas()
    {
        var k = new ControlsKit();
        var image = k.Box("Steering Wheel", WheelCentre, new Vector2(300f, 300f));
        var trigger = image.gameObject.AddComponent<EventTrigger>();
        trigger.triggers = new List<EventTrigger.Entry> { new() { eventID = EventTriggerType.PointerClick } };
        var wheel = image.gameObject.AddComponent<SteeringWheel>();
        wheel.UI_Element = image;

        k.Frame();

        Assert.Same(trigger, image.gameObject.GetComponent<EventTrigger>());
        Assert.Equal(4, trigger.triggers.Count);
        Assert.Equal(EventTriggerType.PointerClick, trigger.triggers[0].eventID);
    }

    /// <summary>
    /// Rows cover each half of the wheel, a drag back toward the top, and turns past the limit. The
    /// clamped value is the angle over the limit, so 90 gives 90 / 250 = 0.36 and a drag held at
    /// the limit gives 1 or -1.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 90f)]      // up to right, on the right half
    [InlineData(0f, -90f, -90f)]    // up to left, on the left half
    [InlineData(90f, 45f, -45f)]    // back toward the top on the right
    [InlineData(0f, 175f, 175f)]    // up round the right nearly to the bottom
    [InlineData(0f, 355f, 250f)]    // nearly a whole turn clockwise stops at the limit
    [InlineData(0f, -715f, -250f)]  // two turns the other way, across top and bottom, the same
    public void WheelFollowsTheFingerOnEitherSideWithinItsLimit(float from, float to, float expected)
    {
        var (k, wheel) = NewWheel(250f);

        Turn(k, from, to);

        Assert.True(wheel.wheelBeingHeld);
        Assert.Equal(expected, wheel.GetAngle(), 1);
        Assert.Equal(expected / 250f, wheel.GetClampedValue(), 3);
        // The image turns clockwise for a positive angle.
        var expectedRotation = Rotation.Euler(0f, 0f, -wheel.wheelAngle);
        // The absolute value is needed because a quaternion and its negative are the same
        // rotation. A dot above 0.9999 allows a difference of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(expectedRotation, wheel.rectT!.localRotation)) > 0.9999f);
    }

    [Fact]
    public void NearTheCentreTheWheelDoesNotTurnButTheNextDragCountsFromThere()
    {
        var (k, wheel) = NewWheel();

        k.Pointer(OnCircle(0f), true);
        // 10 px right of the centre: pointer angle 90, inside the dead radius.
        k.Pointer(WheelCentre + new Vector2(10f, 0f), true);
        Assert.Equal(0f, wheel.wheelAngle);
        // The remembered pointer angle moves on even though the wheel does not. Were it still 0,
        // dragging outward at 90 degrees would make the wheel jump a quarter turn.
        Assert.Equal(90f, wheel.wheelPrevAngle, 3);

        // Out to the right at the same angle: no change since the last event.
        k.Pointer(OnCircle(90f), true);
        Assert.Equal(0f, wheel.wheelAngle, 3);
        k.Pointer(OnCircle(120f), true);
        Assert.Equal(30f, wheel.wheelAngle, 2);
    }

    [Fact]
    public void ReleaseCountsTheLastMoveThenLetsGo()
    {
        var (k, wheel) = NewWheel();
        Turn(k, 0f, 60f);

        // The handler is called directly with a point 30 degrees past the last drag, and that
        // remainder must still be added. No frame runs afterwards, so the return to centre cannot
        // disturb the 90 checked below.
        wheel.ReleaseEvent(new PointerEventData { position = OnCircle(90f) });

        Assert.False(wheel.wheelBeingHeld);
        Assert.Equal(90f, wheel.wheelAngle, 2);
    }

    /// <summary>
    /// At 200 degrees a second from 100, a quarter second leaves 50 and half a second reaches 0.
    /// The full second would overshoot to -100, so that row checks that the wheel stops at
    /// straight.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 50f)]
    [InlineData(0.5f, 0f)]
    [InlineData(1f, 0f)]
    public void ReleasedWheelReturnsToStraight(float seconds, float expected)
    {
        var (k, wheel) = NewWheel();
        wheel.wheelReleasedSpeed = 200f;
        wheel.wheelAngle = 100f;

        k.Rt.RunFor(seconds, 0.01f);

        Assert.Equal(expected, wheel.wheelAngle, 2);
        Assert.True(MathF.Abs(Quaternion.Dot(Rotation.Euler(0f, 0f, -expected), wheel.rectT!.localRotation)) > 0.9999f);
    }

    [Fact]
    public void WheelStaysPutWhilePausedOrHeld()
    {
        var (k, wheel) = NewWheel();
        wheel.wheelAngle = 100f;
        k.Rt.Time.timeScale = 0f;
        k.Rt.RunFrames(30);
        Assert.Equal(100f, wheel.wheelAngle);

        // Time runs again here, so only the held flag can keep the wheel from returning.
        k.Rt.Time.timeScale = 1f;
        wheel.wheelBeingHeld = true;
        k.Rt.RunFrames(30);
        Assert.Equal(100f, wheel.wheelAngle);
    }

    /// <summary>
    /// With a limit of 0 the angle is pinned at 0, and plain division of angle by limit would be 0
    /// / 0, which is NaN. The reading must be a real zero.
    /// </summary>
    [Fact]
    public void AZeroLimitKeepsTheWheelStraightAndReadsZero()
    {
        var (k, wheel) = NewWheel(0f);
        Turn(k, 0f, 90f);
        Assert.Equal(0f, wheel.wheelAngle);
        Assert.Equal(0f, wheel.GetClampedValue());
    }

    /// <summary>
    /// Measures the distance between the points, so the tolerance covers both axes together.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual, float tolerance) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
