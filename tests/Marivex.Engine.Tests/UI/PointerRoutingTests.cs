/*
 * Checks which element receives each pointer event and in what order. Each test places boxes or
 * buttons through UiTestKit, attaches an EventLog, an EventTrigger or a click listener, and then
 * moves the pointer. Every Pointer call runs one frame, and a press or release is noticed as a
 * change of the held flag between frames, so the sequence of calls is itself part of each test.
 * Click is three such frames: hover, press and release at one point. Enter and exit events are
 * filtered out where only presses and drags matter.
 */
using System.Numerics;

namespace Marivex.Engine.Tests.UI;

public class PointerRoutingTests
{
    private static readonly Vector2 Centre = new(960, 540);

    [Fact]
    public void DownGoesToTheTopmostRaycastTarget()
    {
        var k = new UiTestKit();
        var below = k.Box("below", Centre, new(300, 300)).gameObject.AddComponent<EventLog>();
        // Created after its sibling, this box lies on top where the two overlap.
        var above = k.Box("above", Centre, new(100, 100));
        var aboveLog = above.gameObject.AddComponent<EventLog>();

        k.Pointer(960, 540, true);
        Assert.Equal(new[] { "down" }, aboveLog.Without("enter"));
        Assert.Empty(below.Without("enter"));
        // Releases the button so that the clicks below start from an unpressed pointer.
        k.Pointer(960, 540, false);

        // Not a raycast target, switched off or inactive: the pointer falls through to what lies below.
        above.raycastTarget = false;
        k.Click(960, 540);
        // The count is cumulative: each of the three cases must add exactly one click to the lower
        // box, and each switch is undone before the next is tried.
        Assert.Equal(1, below.Events.Count(e => e == "click"));
        above.raycastTarget = true;
        above.enabled = false;
        k.Click(960, 540);
        Assert.Equal(2, below.Events.Count(e => e == "click"));
        above.enabled = true;
        above.gameObject.SetActive(false);
        k.Click(960, 540);
        Assert.Equal(3, below.Events.Count(e => e == "click"));
    }

    [Fact]
    public void AHigherSortingOrderWinsOverLaterSiblings()
    {
        var k = new UiTestKit();
        var top = UiBuilder.Canvas(k.Rt, "Top", sortingOrder: 5);
        var onTop = k.Box("onTop", Centre, new(100, 100), top.transform).gameObject.AddComponent<EventLog>();
        // This box is created last, so creation order alone would give it the click; the other
        // canvas's sorting order has to win.
        var later = k.Box("later", Centre, new(100, 100)).gameObject.AddComponent<EventLog>();
        k.Click(960, 540);
        Assert.Contains("click", onTop.Events);
        Assert.Empty(later.Events);
    }

    [Fact]
    public void EventsBubbleToTheNearestParentThatHandlesThem()
    {
        var k = new UiTestKit();
        var parent = k.Box("parent", Centre, new(300, 300));
        var log = parent.gameObject.AddComponent<EventLog>();
        var child = k.Box("child", Vector2.Zero, new(50, 50), parent.transform);
        // Box anchors to the parent's lower-left corner, so the anchors are moved to the middle to
        // make position zero the parent's centre. The child has no handler, which is why its
        // events must climb to the parent.
        child.rectTransform.anchorMin = child.rectTransform.anchorMax = new Vector2(0.5f, 0.5f);
        k.Click(960, 540);
        Assert.Equal(new[] { "down", "up", "click" }, log.Without("enter", "exit"));
    }

    [Fact]
    public void DragAndUpStayWithTheElementThatGotTheDown()
    {
        var k = new UiTestKit();
        var a = k.Box("a", new(500, 540), new(200, 200)).gameObject.AddComponent<EventLog>();
        var b = k.Box("b", new(1400, 540), new(200, 200)).gameObject.AddComponent<EventLog>();

        // Hovers first, so that the press in the next frame comes without movement and cannot
        // count as a drag.
        k.Pointer(500, 540, false);
        k.Pointer(500, 540, true);
        k.Pointer(700, 540, true);
        k.Pointer(1400, 540, true);
        k.Pointer(1400, 540, false);

        // The move to 700 sends begin and the first drag, the move to 1400 the second drag. The
        // release sends up before end, and no click follows because it lands over another element.
        Assert.Equal(new[] { "down", "begin", "drag", "drag", "up", "end" }, a.Without("enter", "exit"));
        Assert.Empty(b.Without("enter", "exit"));
    }

    [Fact]
    public void HoverSendsEnterAndExit()
    {
        var k = new UiTestKit();
        var a = k.Box("a", new(500, 540), new(200, 200)).gameObject.AddComponent<EventLog>();
        k.Pointer(100, 100, false);
        k.Pointer(500, 540, false);
        // A move within the same box must not send a second enter.
        k.Pointer(510, 540, false);
        k.Pointer(100, 100, false);
        Assert.Equal(new[] { "enter", "exit" }, a.Events);
    }

    [Fact]
    public void NoPointerHoversNothingUntilOneIsPlaced()
    {
        // A headless run's source has no pointer: the top-left corner (window 0, 0) is not hovered by default.
        var k = new UiTestKit();
        // The box covers x 0..200 and y 920..1080, which includes the screen's top-left corner.
        var corner = k.Box("corner", new(100, 1000), new(200, 160)).gameObject.AddComponent<EventLog>();
        var router = k.Rt.GetService<UiSystem>()!.Pointer;
        for (int i = 0; i < 3; i++) k.Rt.Frame(1f / 60f);
        Assert.Null(router.Hovered);
        Assert.Empty(corner.Events);

        k.Pointer(100, 1000, false);
        Assert.Equal(corner.gameObject, router.Hovered);
        Assert.Equal(new[] { "enter" }, corner.Events);
    }

    [Theory]
    [InlineData(960, 540, 960, 540, 1)] // down and up on the button
    [InlineData(960, 540, 1500, 540, 0)] // slid off before letting go
    [InlineData(1500, 540, 960, 540, 0)] // pressed elsewhere, released on it
    public void ButtonClicksOnlyWhenUpLandsOnTheSameElement(float downX, float downY, float upX, float upY, int clicks)
    {
        var k = new UiTestKit();
        int n = 0;
        UiBuilder.Button(k.Root, "Play", () => n++);
        k.Pointer(downX, downY, false);
        k.Pointer(downX, downY, true);
        // Moves while still held before letting go, so the release frame itself has no movement
        // and only the element under it decides the click.
        k.Pointer(upX, upY, true);
        k.Pointer(upX, upY, false);
        Assert.Equal(clicks, n);
    }

    [Fact]
    public void AClickOnTheCaptionReachesTheButtonAndANonInteractableButtonStaysQuiet()
    {
        var k = new UiTestKit();
        int n = 0;
        var b = UiBuilder.Button(k.Root, "Play", () => n++);
        // As a raycast target the caption is hit before the button behind it, so the click has to
        // bubble up to the button.
        b.GetComponentInChildren<Text>()!.raycastTarget = true;
        k.Click(960, 540);
        Assert.Equal(1, n);
        b.interactable = false;
        k.Click(960, 540);
        Assert.Equal(1, n);
    }

    [Fact]
    public void RotatedElementsAreHitWhereTheyAreDrawn()
    {
        var k = new UiTestKit();
        var bar = k.Box("bar", Centre, new(400, 40));
        bar.rectTransform.localRotation = Rotation.Euler(0, 0, 90);
        var log = bar.gameObject.AddComponent<EventLog>();
        // 140 pixels right of the centre is within the unturned half length of 200 but beyond the
        // turned half width of 20. The second click, 160 pixels above the centre, is the reverse.
        k.Click(1100, 540); // where the unturned bar would be
        Assert.DoesNotContain("click", log.Events);
        k.Click(960, 700);
        Assert.Contains("click", log.Events);
    }

    [Fact]
    public void EventTriggerEntriesFireInOrder()
    {
        var k = new UiTestKit();
        var box = k.Box("wheel", Centre, new(300, 300));
        var trigger = box.gameObject.AddComponent<EventTrigger>();
        Assert.Null(trigger.triggers);
        var calls = new List<string>();
        // The list starts out null, so it must be assigned before Add can append to it.
        trigger.triggers = new List<EventTrigger.Entry>();
        void Add(EventTriggerType id, string tag)
        {
            var e = new EventTrigger.Entry { eventID = id };
            e.callback.AddListener(d => calls.Add(tag));
            trigger.triggers.Add(e);
        }
        Add(EventTriggerType.PointerDown, "down1");
        Add(EventTriggerType.Drag, "drag");
        Add(EventTriggerType.PointerUp, "up");
        Add(EventTriggerType.PointerDown, "down2");

        k.Pointer(960, 540, true);
        k.Pointer(1000, 540, true);
        k.Pointer(1000, 540, false);
        // Though added last, "down2" fires before "drag" because the press comes first; list order
        // only decides between entries for the same event.
        Assert.Equal(new[] { "down1", "down2", "drag", "up" }, calls);
    }

    [Fact]
    public void AThrowingHandlerIsLoggedAndTheOthersStillRun()
    {
        var k = new UiTestKit();
        int ran = 0;
        var b = UiBuilder.Button(k.Root, "Go", () => throw new InvalidOperationException("boom"));
        // The throwing action was registered first, so this listener runs only if each call is
        // guarded separately.
        b.onClick.AddListener(() => ran++);
        k.Click(960, 540);
        Assert.Equal(1, ran);
        Assert.True(k.Rt.Log.Contains("boom"));
    }

    [Fact]
    public void PointerEventDataReportsPositionsInScreenPixels()
    {
        var k = new UiTestKit();
        var box = k.Box("box", Centre, new(300, 300));
        var trigger = box.gameObject.AddComponent<EventTrigger>();
        var e = new EventTrigger.Entry { eventID = EventTriggerType.Drag };
        Vector2 pos = default, press = default, delta = default;
        e.callback.AddListener(d => { pos = d.position; press = d.pressPosition; delta = d.delta; Assert.Null(d.pressEventCamera); });
        trigger.triggers = new() { e };
        k.Pointer(900, 500, true);
        k.Pointer(920, 530, true);
        Assert.Equal(new Vector2(920, 530), pos);
        Assert.Equal(new Vector2(900, 500), press);
        // The delta covers the step since the previous frame: 920 - 900 and 530 - 500.
        Assert.Equal(new Vector2(20, 30), delta);
    }
}
