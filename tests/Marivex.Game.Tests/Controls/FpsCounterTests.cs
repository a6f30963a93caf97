/*
 * Checks when FPSCounter shows itself and how its figure is smoothed, using frame times the test
 * chooses. NewCounter stores the setting and wires up the label and panel before the first frame;
 * the tests then run frames of fixed length and compare the label.
 */
using Marivex.Engine;

namespace Marivex.Game.Tests.Controls;

public class FpsCounterTests
{
    private static (ControlsKit k, FPSCounter counter, Text text, GameObject panel) NewCounter(int showFps)
    {
        var k = new ControlsKit();
        k.Prefs.SetInt("Show FPS", showFps);
        var panel = UiBuilder.Panel(k.Canvas.transform, "FPS Panel").gameObject;
        var text = UiBuilder.Label(panel.transform, "");
        // The counter sits beside its panel, so hiding the panel does not stop it.
        var counter = k.Rt.CreateObject("FPS Counter").AddComponent<FPSCounter>();
        counter.text = text;
        counter.panel = panel;
        return (k, counter, text, panel);
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(0, false)]
    [InlineData(1, false)]
    public void ShownOnlyWhenTheSettingIsOn(int stored, bool shown)
    {
        var (k, counter, text, panel) = NewCounter(stored);
        // The panel begins in the opposite state, so the expected one has to come from the
        // counter.
        panel.SetActive(!shown);

        // 1/64 is exact in binary, so the truncated rate is 64 and cannot slip to 63.
        k.Frame(1f / 64f);

        Assert.Equal(shown, panel.activeSelf);
        Assert.Equal(shown, counter.enabled);
        Assert.Equal(shown ? "64 fps" : "", text.text);
    }

    [Fact]
    public void TheFirstTenthOfASecondShowsEachFramesRawRate()
    {
        var (k, counter, text, _) = NewCounter(3);

        k.Frame(1f / 32f);
        Assert.Equal("32 fps", text.text);
        k.Frame(1f / 64f);
        Assert.Equal("64 fps", text.text);
        Assert.Equal(64f, counter.fps);
    }

    [Fact]
    public void AfterwardsEachFrameClosesItsShareOfTheGap()
    {
        var (k, counter, text, _) = NewCounter(3);
        // Eight frames add up to 0.125 s, past the first tenth, so the next frame is smoothed.
        k.Rt.RunFrames(8, 1f / 64f);
        Assert.Equal(64f, counter.smoothFps, 4);

        k.Frame(1f / 32f);

        // 64 + (32 − 64) × (1/32 × 1)
        Assert.Equal(63f, counter.smoothFps, 4);
        Assert.Equal("63 fps", text.text);
    }

    [Fact]
    public void TheFigureIsTruncated()
    {
        var (k, counter, text, _) = NewCounter(3);
        k.Rt.RunFrames(8, 1f / 64f);
        counter.smoothFps = 59.9f;
        // With no smoothing speed the 59.9 stays put; rounding would show 60.
        counter.SmoothSpeed = 0f;

        k.Frame(1f / 64f);

        Assert.Equal("59 fps", text.text);
    }

    [Fact]
    public void RealFrameTimeCountsNotGameTime()
    {
        var (k, _, text, _) = NewCounter(3);
        // Scaled time would make this frame 1/256 s long and show 256 fps.
        k.Rt.Time.timeScale = 0.25f;
        k.Frame(1f / 64f);
        Assert.Equal("64 fps", text.text);
    }
}
