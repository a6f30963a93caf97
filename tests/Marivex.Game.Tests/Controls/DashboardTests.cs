/*
 * Runs the RPM dashboard in a headless scene and checks what it writes to the rev bar, needle,
 * speed label and gear label. The Rig builds those widgets, assigns them to the component and runs
 * one frame, by whose end the dashboard has found the player's car. A test then sets the car's
 * readings through Show, runs one or more frames and reads the widgets back.
 */
using System.Numerics;
using Marivex.Engine;

namespace Marivex.Game.Tests.Controls;

public class DashboardTests
{
    private sealed class Rig
    {
        public readonly ControlsKit K = new();
        public readonly PlayerRig Car;
        public readonly RPM Dash;
        public readonly Image Bar, Dial;
        public readonly RectTransform Needle;
        public readonly Text Speed, Gear;

        public Rig(bool withCar = true)
        {
            Car = new PlayerRig(K.Rt, Vector3.Zero);
            // Retagging before the first frame keeps the car in the scene but out of the
            // dashboard's reach, since the dashboard has had no frame in which to look for it.
            if (!withCar) Car.Car.tag = "Untagged";
            var root = K.Canvas.transform;
            Bar = UiBuilder.Image(root, UiPalette.Accent, "Rev Bar");
            Bar.type = ImageType.Filled;
            Bar.fillMethod = FillMethod.Horizontal;
            Dial = UiBuilder.Image(root, UiPalette.Track, "Dial");
            // The dial has to be Filled with Radial360, or the dashboard warns and stops updating.
            Dial.type = ImageType.Filled;
            Dial.fillMethod = FillMethod.Radial360;
            Needle = UiBuilder.Image(root, UiPalette.Danger, "Needle").rectTransform;
            Speed = UiBuilder.Label(root, "");
            Gear = UiBuilder.Label(root, "");
            Dash = K.Rt.CreateObject("Dashboard").AddComponent<RPM>();
            Dash.rpmSlider = Bar;
            Dash.radialImage = Dial;
            Dash.targetObject = Needle;
            Dash.speed = Speed;
            Dash.gear = Gear;
            K.Frame();
        }

        /// <summary>Holds the car's readings for the next frame (its own drive code is idle without wheels).</summary>
        public void Show(float revs = 0f, float speed = 0f, int gear = 0)
        {
            Car.Controller.Revs = revs;
            Car.Controller.currentSpeed = speed;
            Car.Controller.currentGear = gear;
        }
    }

    [Fact]
    public void TheDashboardFindsThePlayersCarAtTheEndOfTheFirstFrame()
    {
        var rig = new Rig();
        Assert.Same(rig.Car.Controller, rig.Dash.carController);
    }

    /// <summary>
    /// The fill is held between 0.07 and 0.7, so low revs still show a sliver and 1.2 shows no more
    /// than 0.7.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0.07f)]
    [InlineData(1.2f, 0.7f)]
    [InlineData(0.5f, 0.4f)]
    public void TheRevBarStaysWithinItsSpan(float revs, float fill)
    {
        var rig = new Rig();
        // Starting the eased value at the car's own revs leaves no gap to close, so the bar is
        // measured at exactly this figure.
        rig.Dash.rpm = revs;
        rig.Show(revs);

        rig.K.Frame();

        Assert.Equal(fill, rig.Bar.fillAmount, 5);
    }

    [Fact]
    public void RevsEaseTowardTheCarsAtFiveTimesTheFrameTime()
    {
        var rig = new Rig();
        rig.Show(revs: 1f);

        // 5 × 0.02 s closes a tenth of the gap from 0 to 1. The next frame gives 5 × 0.5 = 2.5,
        // which is held to the full gap, so the value lands on 1 and does not overshoot.
        rig.K.Frame(0.02f);
        Assert.Equal(0.1f, rig.Dash.rpm, 5);
        rig.K.Frame(0.5f);
        Assert.Equal(1f, rig.Dash.rpm, 5);
    }

    /// <summary>
    /// The angle is the fill times 360, held between 30 and 300: 0.05 gives 18 and becomes 30, 0.9
    /// gives 324 and becomes 300, 0.25 gives 90.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 30f)]
    [InlineData(0.9f, 300f)]
    [InlineData(0.25f, 90f)]
    public void TheNeedleFollowsTheDialsFillWithinItsRange(float dialFill, float angle)
    {
        var rig = new Rig();
        rig.Dial.fillAmount = dialFill;

        rig.K.Frame();

        var expected = Rotation.Euler(0f, 0f, -angle);
        // A quaternion and its negative are the same rotation, hence the absolute value of the dot
        // product.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, rig.Needle.localRotation)) > 0.99999f);
        Assert.Equal(dialFill, rig.Dial.fillAmount);
    }

    /// <summary>
    /// The multiplier is applied before rounding: 10 × 1.7 shows 17. Halves go to the even
    /// neighbour, so 16.5 shows 16 and 17.5 shows 18.
    /// </summary>
    [Theory]
    [InlineData(10f, 1.7f, "17 km")]
    [InlineData(16.5f, 1f, "16 km")]
    [InlineData(17.5f, 1f, "18 km")]
    [InlineData(0f, 1.7f, "0 km")]
    public void SpeedIsRoundedHalfToEvenAndShownInKm(float speed, float multiplier, string shown)
    {
        var rig = new Rig();
        rig.Dash.speedMultiplier = multiplier;
        rig.Show(speed: speed);

        rig.K.Frame();

        Assert.Equal(shown, rig.Speed.text);
    }

    [Theory]
    [InlineData(0, "1")]
    [InlineData(3, "4")]
    public void GearIsShownCountingFromOne(int gear, string shown)
    {
        var rig = new Rig();
        rig.Show(gear: gear);
        rig.K.Frame();
        Assert.Equal(shown, rig.Gear.text);
    }

    /// <summary>
    /// One wrong property is enough: the first case breaks the type, the second the fill method.
    /// </summary>
    [Theory]
    [InlineData(ImageType.Simple, FillMethod.Radial360)]
    [InlineData(ImageType.Filled, FillMethod.Radial180)]
    public void AWrongDialWarnsEveryFrameAndFreezesTheDashboard(ImageType type, FillMethod method)
    {
        var rig = new Rig();
        rig.Show(revs: 0.8f, speed: 20f, gear: 2);
        rig.K.Frame();
        string speedBefore = rig.Speed.text;
        float barBefore = rig.Bar.fillAmount;
        rig.Dial.type = type;
        rig.Dial.fillMethod = method;
        // These readings differ from the first set in revs, speed and gear, so a widget that still
        // updated would show it.
        rig.Show(revs: 0.1f, speed: 50f, gear: 4);
        rig.K.Rt.Log.Clear();

        rig.K.Rt.RunFrames(3);

        Assert.Equal(3, rig.K.Rt.Log.Entries.Count(e => e.Level == LogLevel.Warning
            && e.Message == "Image must be of type 'Filled' with 'Radial 360' fill method."));
        Assert.Equal(speedBefore, rig.Speed.text);
        Assert.Equal(barBefore, rig.Bar.fillAmount);
        // This is still the label for gear index 2 from the frame before the dial was changed.
        Assert.Equal("3", rig.Gear.text);
    }

    [Fact]
    public void WithoutAPlayerCarTheDashboardStaysBlank()
    {
        var rig = new Rig(withCar: false);
        rig.Show(revs: 1f, speed: 30f, gear: 2);
        rig.K.Rt.RunFrames(3);
        Assert.Null(rig.Dash.carController);
        Assert.Equal("", rig.Speed.text);
        Assert.Equal(0f, rig.Dash.rpm);
    }
}
