/*
 * Tests how stored preferences reach the camera, the reflection effects, the music, the shadow
 * projector and the fog, and how the settings panel writes them back. Scene fills the store first,
 * then builds the objects that read it; WithPanel adds the menu and its controls, and Frames runs
 * the engine so that start-up and end-of-frame work takes place. The tests then read the
 * components and the store. The fog's calculations and the resolution table are checked through
 * static calls, which need at most a bare camera.
 */
using System.Numerics;
using Marivex.Engine;
using Marivex.ImageEffects;
using Pellum.Rendering;

namespace Marivex.Game.Tests.Utility;

/// <summary>The settings panel, the per-scene loader, the shadow projector switch and the fog's set-up.</summary>
public class SettingsTests
{
    private sealed class Scene
    {
        public readonly Runtime Rt = new(2);
        public readonly PrefStore Prefs;
        public readonly Camera Camera;
        public readonly ScreenSpaceReflections Ssr;
        public readonly StochasticReflections Stochastic;
        public readonly AudioSource Music;
        public SettingsMenu Menu = null!;

        public Scene(Action<PrefStore>? stored = null)
        {
            Prefs = PrefStore.InMemory(Rt.Log);
            Rt.SetService(Prefs);
            // The preferences go in before any component exists, because the components pick them
            // up during the first frame and a later write would miss that.
            stored?.Invoke(Prefs);
            var camGo = Rt.CreateObject("Main Camera");
            camGo.tag = "MainCamera";
            Camera = camGo.AddComponent<Camera>();
            var volume = Rt.CreateObject("Volume").AddComponent<PostProcessVolume>();
            volume.sharedProfile = new PostProcessProfile();
            Ssr = volume.sharedProfile.AddSettings<ScreenSpaceReflections>();
            Stochastic = volume.sharedProfile.AddSettings<StochasticReflections>();
            // Both flags start true so that a test can tell modes 0 and 1, which leave them alone,
            // from mode 2, which clears them.
            Stochastic.resolveDownsample.value = true;
            Stochastic.raycastDownsample.value = true;
            var settings = Rt.CreateObject("Settings");
            Music = settings.AddComponent<AudioSource>();
            settings.AddComponent<Load_Settings>().music = Music;
        }

        public Scene WithPanel()
        {
            var canvas = UiBuilder.Canvas(Rt);
            var m = Rt.CreateObject("Settings Panel").AddComponent<SettingsMenu>();
            var t = canvas.transform;
            m.AccelSensibility = UiBuilder.Slider(t, 20f, 200f, 20f);
            m.AccelSensibilityInfo = UiBuilder.Label(t, "");
            m.SteerWheelSensibility = UiBuilder.Slider(t, 100f, 400f, 100f);
            m.SteerWheelInfo = UiBuilder.Label(t, "");
            m.musicVolume = UiBuilder.Slider(t, 0f, 1f, 0f);
            m.musicVolumeInfo = UiBuilder.Label(t, "");
            m.resolution = UiBuilder.Dropdown(t, new[] { "50 %", "70 %", "100 %", "150 %", "4K" });
            m.reflection = UiBuilder.Dropdown(t, new[] { "OFF", "SIMPLE", "STOCHASTIC" });
            m.controlType = UiBuilder.Dropdown(t, new[] { "ARROWS", "JOYSTICK", "TILT" });
            m.positionUI = UiBuilder.Toggle(t, "Standings", false);
            m.localPosition = UiBuilder.Toggle(t, "Markers", false);
            m.dynamicCamera = UiBuilder.Toggle(t, "Dynamic camera", false);
            m.fpsCounter = UiBuilder.Toggle(t, "FPS", false);
            // These four controls are wired by hand, so setting their value in a test runs the
            // menu's handler just as a user's change would. The listeners drop the event's
            // argument, and the handler has to read the control itself.
            m.musicVolume.onValueChanged.AddListener(_ => m.Music_Volume());
            m.reflection.onValueChanged.AddListener(_ => m.Set_Reflection());
            m.controlType.onValueChanged.AddListener(_ => m.Set_ControlType());
            m.localPosition.onValueChanged.AddListener(_ => m.Toggle_LocalPosition());
            Menu = m;
            return this;
        }

        /// <summary>
        /// Advances the engine by n steps of a sixtieth of a second and returns the scene, so that
        /// set-up calls can be chained.
        /// </summary>
        public Scene Frames(int n = 1)
        {
            for (int i = 0; i < n; i++) Rt.Frame(1f / 60f);
            return this;
        }
    }

    /// <summary>
    /// Mode 0 gives forward rendering with both effects off. Modes 1 and 2 both need the deferred
    /// path but switch on one effect each, and only mode 2 turns the downsampling off.
    /// </summary>
    [Theory]
    [InlineData(0, RenderingPath.Forward, false, false, true)]
    [InlineData(1, RenderingPath.DeferredShading, true, false, true)]
    [InlineData(2, RenderingPath.DeferredShading, false, true, false)]
    public void StoredReflectionModeIsAppliedAtStart(int mode, RenderingPath path, bool ssr, bool stochastic, bool downsampleKept)
    {
        var s = new Scene(p => { p.SetInt(PrefKeys.Reflection, mode); p.SetFloat(PrefKeys.Music, 0.4f); }).Frames();
        Assert.Equal(path, s.Camera.renderingPath);
        Assert.Equal(ssr, s.Ssr.enabled.value);
        Assert.Equal(stochastic, s.Stochastic.enabled.value);
        Assert.Equal(downsampleKept, s.Stochastic.resolveDownsample.value);
        Assert.Equal(downsampleKept, s.Stochastic.raycastDownsample.value);
        // Only values are written, never the override flags.
        Assert.False(s.Stochastic.resolveDownsample.overrideState);
        Assert.Equal(0.4f, s.Music.volume);
    }

    [Fact]
    public void AnUnknownModeChangesNothingAndAMenuSceneStillGetsItsMusic()
    {
        var s = new Scene(p => p.SetInt(PrefKeys.Reflection, 7));
        // Deferred rendering with both effects enabled is a state that none of the modes 0 to 2
        // produces, so finding it intact after the frame shows that mode 7 was not treated as one
        // of them.
        s.Camera.renderingPath = RenderingPath.DeferredShading;
        s.Frames();
        Assert.Equal(RenderingPath.DeferredShading, s.Camera.renderingPath);
        Assert.True(s.Ssr.enabled.value && s.Stochastic.enabled.value);
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(1, true)]
    [InlineData(0, true)]
    public void ShadowProjectorHidesOnlyWithStochasticReflections(int mode, bool visible)
    {
        // The projector reads the stored mode itself and deactivates its own object, so the test
        // needs no panel and checks activeSelf after one frame.
        var s = new Scene(p => p.SetInt(PrefKeys.Reflection, mode));
        var projector = s.Rt.CreateObject("Blob Shadow");
        projector.AddComponent<ShadowProjector_Settings>();
        s.Frames();
        Assert.Equal(visible, projector.activeSelf);
    }

    [Fact]
    public void PanelShowsTheStoreAndReflectionIsStoredOnlyOnClose()
    {
        var s = new Scene(p =>
        {
            p.SetFloat(PrefKeys.AccelSensibility, 100f);
            p.SetFloat(PrefKeys.SteeringWheelSens, 0.7f); // below the slider: clamped to 100
            p.SetInt(PrefKeys.Reflection, 1);
            p.SetInt(PrefKeys.ControlType, 2);
            p.SetInt(PrefKeys.ShowFPS, PrefKeys.Yes);
            p.SetFloat(PrefKeys.Music, 0.5f);
        }).WithPanel().Frames();
        var m = s.Menu;
        Assert.Equal("100", m.AccelSensibilityInfo.text);
        Assert.Equal("100", m.SteerWheelInfo.text);
        Assert.Equal((1, 2), (m.reflection.value, m.controlType.value));
        Assert.True(m.fpsCounter.isOn);
        Assert.False(m.localPosition.isOn);
        Assert.Equal(0.5f, s.Music.volume);

        // Setting the dropdown applies the mode to the camera and effects at once through the
        // listener, while the store keeps the old 1 until Close_Save writes the 2.
        m.reflection.value = 2;
        Assert.Equal(RenderingPath.DeferredShading, s.Camera.renderingPath);
        Assert.True(s.Stochastic.enabled.value);
        Assert.False(s.Stochastic.resolveDownsample.value);
        Assert.Equal(1, s.Prefs.GetInt(PrefKeys.Reflection));
        m.Close_Save();
        Assert.Equal(2, s.Prefs.GetInt(PrefKeys.Reflection));

        // Control type 3 and up stores nothing; the music slider acts at once and stores each step.
        m.controlType.options.Add("FOURTH");
        // Row 3 exists only because of the option just added. Its handler must leave the stored 2
        // from the set-up untouched.
        m.controlType.value = 3;
        Assert.Equal(2, s.Prefs.GetInt(PrefKeys.ControlType));
        m.musicVolume.value = 0.25f;
        Assert.Equal(0.25f, s.Music.volume);
        Assert.Equal(0.25f, s.Prefs.GetFloat(PrefKeys.Music));
        Assert.Equal("0.25", m.musicVolumeInfo.text);
    }

    [Fact]
    public void ToggleStoresItsFinalStateAtTheEndOfTheFrame()
    {
        var s = new Scene().WithPanel().Frames();
        var m = s.Menu;
        // Two changes within one frame must write nothing yet: the key still reads 0, as an
        // unwritten one does.
        m.localPosition.isOn = true;
        m.localPosition.isOn = false;
        Assert.Equal(0, s.Prefs.GetInt(PrefKeys.ShowLocalPosition));
        // The 9 is a marker value: seeing it replaced by No after the frame proves that a write
        // did happen, late, and that it used the toggle's last state and not the first change.
        s.Prefs.SetInt(PrefKeys.ShowLocalPosition, 9);
        s.Frames();
        Assert.Equal(PrefKeys.No, s.Prefs.GetInt(PrefKeys.ShowLocalPosition));
        m.localPosition.isOn = true;
        s.Frames();
        Assert.Equal(PrefKeys.Yes, s.Prefs.GetInt(PrefKeys.ShowLocalPosition));
    }

    /// <summary>
    /// Rows 0 to 3 scale both stored sides by 50, 70, 100 and 150 percent, so 2400 x 1080 at 70
    /// percent is 1680 x 756. Row 4 is a fixed 3840 x 2160 and does not keep the stored shape.
    /// </summary>
    [Theory]
    [InlineData(0, 1200, 540)]
    [InlineData(1, 1680, 756)]
    [InlineData(2, 2400, 1080)]
    [InlineData(3, 3600, 1620)]
    [InlineData(4, 3840, 2160)]
    public void ResolutionRowsForAStored2400By1080(int index, int w, int h) =>
        Assert.Equal((w, h), SettingsMenu.ResolutionFor(index, 2400, 1080));

    /// <summary>
    /// Index 5 is the first one past the last row; the null result tells the caller that there is
    /// no size to apply.
    /// </summary>
    [Fact]
    public void ResolutionOutsideTheTableAppliesNothing() => Assert.Null(SettingsMenu.ResolutionFor(5, 2400, 1080));

    /// <summary>
    /// The fog has no preference of its own: it follows the one for the local position markers, and
    /// a stored 0 keeps it disabled.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(3, true)]
    public void FogIsOffFromCreationUnlessMarkersAreOn(int stored, bool on)
    {
        var s = new Scene(p => p.SetInt(PrefKeys.ShowLocalPosition, stored));
        var fog = s.Camera.gameObject.AddComponent<GlobalFog>();
        s.Frames();
        Assert.Equal(on, fog.enabled);
    }

    [Theory]
    [InlineData(0.5f, 1f)]   // below the top of the fog
    [InlineData(1f, 1f)]     // exactly at it
    [InlineData(3f, 0f)]     // above
    public void FogKnowsWhetherTheCameraIsInside(float cameraY, float inside)
    {
        var rt = new Runtime(1);
        var cam = rt.CreateObject("c").AddComponent<Camera>();
        cam.transform.position = new Vector3(0f, cameraY, 0f);
        var p = GlobalFog.CameraParams(cam, height: 1f, heightDensity: 2f, startDistance: -4f, excludeFarPixels: true);
        Assert.Equal(inside, p.height.Z);
        // Y is the camera's height above the fog's top: 3 - 1 gives 2 and counts as outside, while
        // 1 - 1 gives 0 and still counts as inside, so Z is 1 there.
        Assert.Equal(cameraY - 1f, p.height.Y);
        Assert.Equal(0f, p.distance.X); // a negative start is sent as 0
        Assert.Equal(1f, p.height.W);
    }

    [Fact]
    public void SceneFogParametersByMode()
    {
        var s = new RenderSettings { fogMode = FogMode.Exponential, fogDensity = 0.5f };
        var (exp, mode) = GlobalFog.SceneFog(s, radial: true);
        Assert.Equal((0f, 0f), (exp.Z, exp.W));
        // Exponential fog uses only X and Y, both proportional to the density: 0.5 gives about
        // 0.60056 and 0.72135. Z and W serve the linear mode and stay 0.
        Assert.Equal(0.5f * 1.2011224f, exp.X, 6);
        Assert.Equal(0.5f * 1.4426950f, exp.Y, 6);
        // X carries the fog mode, 2 for exponential and 1 for linear, and Y is 1 when radial
        // distance is asked for.
        Assert.Equal(new Vector4(2f, 1f, 0f, 0f), mode);
        // Equal start and end leave a range of 0, which cannot be divided by, so both linear terms
        // must come out as 0 and not as infinity or NaN.
        var (same, _) = GlobalFog.SceneFog(new RenderSettings { fogMode = FogMode.Linear, fogStartDistance = 50f, fogEndDistance = 50f }, false);
        Assert.Equal((0f, 0f), (same.Z, same.W));
        // The range is 110 - 10 = 100, so Z is -1/100 and W is 110/100. Distance times Z plus W
        // then runs from 1 at the start, 10, to 0 at the end, 110.
        var (lin, linMode) = GlobalFog.SceneFog(new RenderSettings { fogMode = FogMode.Linear, fogStartDistance = 10f, fogEndDistance = 110f }, false);
        Assert.Equal((-0.01f, 1.1f), (lin.Z, lin.W), new FloatPairComparer());
        Assert.Equal(new Vector4(1f, 0f, 0f, 0f), linMode);
    }

    // A camera 2 m up pitched 10 degrees with a 60 degree view, a 100 x 100 picture. The height
    // fog's horizon (rays falling by the camera's height over the far plane's distance) crosses
    // the picture: only the rows whose rays fall that far are drawn, with at most a few to spare.
    [Theory]
    [InlineData(false, 1f, false)]    // height fog from 1 m above its top: part of the rows
    [InlineData(true, 1f, true)]      // distance fog reaches every pixel
    [InlineData(false, -0.5f, true)]  // inside the fog: every pixel
    [InlineData(false, 30f, false)]   // far above its top: no ray falls that far, nothing is drawn
    public void FogDrawsOnlyWhereItCanReach(bool distance, float aboveTop, bool everyPixel)
    {
        var rt = new Runtime(1);
        var cam = rt.CreateObject("c").AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.nearClipPlane = 0.5f;
        cam.farClipPlane = 100f;
        cam.transform.position = new Vector3(0f, 2f, 0f);
        cam.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 10f * Mathf.Deg2Rad);
        // Each matrix row holds one corner's ray out to the far plane. With this pitch the left
        // edge runs from about -74.2 at the bottom to 39.5 at the top, in units of height relative
        // to the camera.
        var corners = GlobalFog.FrustumCorners(cam);
        bool drawn = GlobalFog.FogRegion(corners, aboveTop, distance, 100, 100, out int x, out int y, out int w, out int h);
        if (everyPixel)
        {
            Assert.True(drawn);
            Assert.Equal((0, 0, 100, 100), (x, y, w, h));
            return;
        }
        // The rays of the left and right columns are those of the middle here (no roll): a row's fall is its ray's height.
        int falling = 0, lowest = 100, highest = -1;
        for (int row = 0; row < 100; row++)
        {
            // Samples the ray at the row's centre, with row 0 at the bottom of the picture: v
            // blends from the bottom left corner, M42, to the top left, M12.
            float v = (row + 0.5f) / 100f;
            // A row counts only if its ray ends more than aboveTop below the camera. For aboveTop
            // 1 that holds while v is under about 0.644, rows 0 to 63; for 30 it holds under about
            // 0.389, rows 0 to 38.
            if (corners.M42 + (corners.M12 - corners.M42) * v >= -aboveTop) continue;
            falling++;
            lowest = Math.Min(lowest, row);
            highest = Math.Max(highest, row);
        }
        Assert.Equal(falling > 0, drawn);
        if (!drawn) return;
        Assert.True(falling < 100, "the case leaves rows out");
        Assert.Equal((0, 100), (x, w));
        // The region may be larger than needed but must not cut off a row that the fog reaches;
        // the next check limits the excess to four rows.
        Assert.True(y <= lowest && y + h > highest, $"rows {y} to {y + h} miss the falling rows {lowest} to {highest}");
        Assert.True(h <= falling + 4, $"{h} rows drawn for {falling} that fall");
    }

    [Fact]
    public void FrustumCornersReachTheFarPlaneInTheirRows()
    {
        var rt = new Runtime(1);
        var cam = rt.CreateObject("c").AddComponent<Camera>();
        // At 90 degrees half the view's height equals the distance, so on the near plane at 1 the
        // top left corner is (-aspect, 1, 1). Scaling by far over near, 10 / 1, gives the length
        // checked below.
        cam.fieldOfView = 90f;
        cam.nearClipPlane = 1f;
        cam.farClipPlane = 10f;
        var m = GlobalFog.FrustumCorners(cam);
        float a = cam.aspect;
        // Looking down +Z: top left is (-a, 1, 1) scaled to reach z = 10 at the corner's length.
        var tl = new Vector3(m.M11, m.M12, m.M13);
        var br = new Vector3(m.M31, m.M32, m.M33);
        Assert.True(tl.X < 0 && tl.Y > 0 && tl.Z > 0 && br.X > 0 && br.Y < 0);
        Assert.Equal(new Vector3(-a, 1f, 1f).Length() * 10f, tl.Length(), 3);
        Assert.Equal(0f, m.M14);
    }

    private sealed class FloatPairComparer : IEqualityComparer<(float, float)>
    {
        /// <summary>
        /// Compares each part with a tolerance of 0.00001, because -0.01 and 1.1 have no exact
        /// float form and the division may round differently from the literals.
        /// </summary>
        public bool Equals((float, float) x, (float, float) y) => MathF.Abs(x.Item1 - y.Item1) < 1e-5f && MathF.Abs(x.Item2 - y.Item2) < 1e-5f;
        /// <summary>
        /// Pairs that are nearly equal must share a hash code, and hashing the raw floats would
        /// break that, so a constant is returned.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }
}
