/*
 * Exercises the slider, toggle, dropdown, image fill and event classes of the UI through a
 * headless UiTestKit. Controls are built with UiBuilder under the kit's root, then changed from
 * code or by simulated pointer frames, while a list passed as the callback collects each notified
 * value. Comparing that list with an expected sequence checks the values, their order and the
 * absence of extra calls at once. Pointer positions are screen pixels with the origin at the
 * bottom left, on a 1920x1080 screen where one unit is one pixel.
 */
using System.Numerics;

namespace Marivex.Engine.Tests.UI;

public class ControlTests
{
    [Fact]
    public void SliderNotifiesEveryChangeFromCodeAndClamps()
    {
        var k = new UiTestKit();
        var seen = new List<float>();
        var s = UiBuilder.Slider(k.Root, 0f, 10f, 2f, seen.Add);
        Assert.Empty(seen);
        s.value = 4f;
        s.value = 4f;      // no change, no call
        s.value = 25f;     // clamped to 10
        s.SetValueWithoutNotify(3f);
        s.maxValue = 2f;   // pulls the value down with it
        // The silent set to 3 leaves no entry, but it matters: lowering the maximum to 2 then has
        // a value to pull down, and that forced change does notify.
        Assert.Equal(new[] { 4f, 10f, 2f }, seen);
        Assert.Equal(2f, s.value);
    }

    [Fact]
    public void SliderFollowsPressAndDragAndRoundsWholeNumbers()
    {
        var k = new UiTestKit();
        var seen = new List<float>();
        var s = UiBuilder.Slider(k.Root, 0f, 10f, 5f, seen.Add, wholeNumbers: true);
        // The slider is 480 wide, centred: 720..1200.
        k.Pointer(720 + 48, 540, true);
        // 48 of 480 pixels is a tenth of the range 0..10, so the value is 1.
        Assert.Equal(1f, s.value);
        k.Pointer(720 + 360, 540, true);
        // 360 of 480 pixels gives 7.5, which whole numbers round to 8.
        Assert.Equal(8f, s.value);
        k.Pointer(2000, 540, true);
        Assert.Equal(10f, s.value);
        k.Pointer(2000, 540, false);
        // Letting go at the same point changes nothing, so the release adds no fourth entry.
        Assert.Equal(new[] { 1f, 8f, 10f }, seen);
        // The fill and the knob track the value.
        Assert.Equal(1f, s.fillRect!.anchorMax.X);
        Assert.Equal(1f, s.handleRect!.anchorMin.X);
    }

    [Fact]
    public void ToggleFlipsOnClickAndNotifiesEveryChange()
    {
        var k = new UiTestKit();
        var seen = new List<bool>();
        var t = UiBuilder.Toggle(k.Root, "Show FPS", false, seen.Add);
        k.Click(960, 540);
        Assert.True(t.isOn);
        t.isOn = false;
        t.isOn = false;
        t.SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { true, false }, seen);
        // The silent set skipped the listener but must still update the check graphic, or the
        // picture and the state would disagree.
        Assert.Equal(1f, t.graphic!.ControlAlpha);
        t.isOn = false;
        Assert.Equal(0f, t.graphic.ControlAlpha);
    }

    [Fact]
    public void DropdownOpensAListAndPickingAnEntrySetsTheValue()
    {
        var k = new UiTestKit();
        var seen = new List<int>();
        var d = UiBuilder.Dropdown(k.Root, new[] { "Low", "Medium", "High" }, 0, seen.Add);
        Assert.Equal("Low", d.captionText!.text);

        k.Click(960, 540);
        Assert.True(d.isExpanded);
        // The list opens under the 64-high control: items of 64 after a 6 padding, below 540 - 32 - 4.
        float firstItemTop = 540 - 32 - 4 - 6;
        // The first item's top is 498, so two rows of 64 and half a row more give 338, the middle
        // of the third entry.
        k.Click(960, firstItemTop - 64 * 2 - 32); // third entry
        Assert.False(d.isExpanded);
        Assert.Equal(2, d.value);
        Assert.Equal("High", d.captionText.text);

        d.value = 1;
        d.value = 1;
        d.value = 9; // clamped to the last option
        Assert.Equal(new[] { 2, 1, 2 }, seen);
    }

    [Fact]
    public void AClickOutsideAnOpenDropdownClosesItWithoutChangingTheValue()
    {
        var k = new UiTestKit();
        var seen = new List<int>();
        var d = UiBuilder.Dropdown(k.Root, new[] { "A", "B" }, 1, seen.Add);
        k.Click(960, 540);
        Assert.True(d.isExpanded);
        k.Click(100, 1000);
        Assert.False(d.isExpanded);
        Assert.Equal(1, d.value);
        Assert.Empty(seen);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void FillAmountStaysWithinZeroAndOne(float set, float expected)
    {
        var k = new UiTestKit();
        var img = UiBuilder.Image(k.Root, Color.white);
        img.fillAmount = set;
        // NaN needs its own row because comparisons with it are false, so a plain range check can
        // let it through.
        Assert.Equal(expected, img.fillAmount);
    }

    [Fact]
    public void UiEventListenersMayRemoveThemselvesWhileRunning()
    {
        var e = new UiEvent<int>();
        var calls = new List<string>();
        Action<int>? first = null;
        // The variable is declared before the lambda so the lambda can name itself for removal.
        // Removing during Invoke must not make the loop skip "second" in that same call.
        first = v => { calls.Add("first" + v); e.RemoveListener(first!); };
        e.AddListener(first);
        e.AddListener(() => calls.Add("second"));
        e.Invoke(1);
        e.Invoke(2);
        Assert.Equal(new[] { "first1", "second", "second" }, calls);
    }
}
