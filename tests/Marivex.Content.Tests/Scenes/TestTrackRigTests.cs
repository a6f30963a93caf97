/*
 * Exercises the driving rig (cameras, dashboard, on-screen controls, moving scenery) by feeding
 * keys and pointer positions to a headless runtime and stepping it at 60 frames a second. Most
 * tests use Track, which registers a small scene of flat ground, a player car and the rig, loads
 * it, and offers helpers to hold keys, move the pointer and let time pass. The last class loads
 * the real test track instead and checks that the rig joins the camera and input already there.
 * Preferences that a scene reads while loading have to be stored before the load.
 */
using System.Numerics;
using Marivex.Content.Cars;
using Marivex.Content.Scenes;
using Marivex.Engine;

namespace Marivex.Content.Tests.Scenes;

/// <summary>The test track's race rig with a real car on real physics, headless, driven like a player would.</summary>
public class TestTrackRigTests
{
    private const float Dt = 1f / 60f;
    private const string SceneName = "Rig Test";

    private sealed class Track
    {
        public readonly Runtime Rt;
        public readonly ManualInputSource Input = new();
        /// <summary>
        /// Rig and Car are filled by the scene builder, and filled again on each load, so
        /// references taken from them before a reload belong to the old scene.
        /// </summary>
        public TestTrackRig.Parts Rig = null!;
        public GameObject Car = null!;

        public Track(int width = 1920, int height = 1080, int? controlType = null)
        {
            Rt = GameRuntime.Create(new GameRuntimeOptions());
            Rt.Screen.SetSurfaceSize(width, height);
            Rt.Input.Source = Input;
            // The values the front end seeds on a first run.
            var prefs = Rt.Service<PrefStore>();
            prefs.SetFloat("SteeringWheelSens", 250f);
            prefs.SetFloat("accelSensibility", 100f);
            // With null the key is left unwritten, so the scene loads with whatever control type
            // applies by default.
            if (controlType is int c) prefs.SetInt("ControlType", c);
            // Registering only stores the builder; it runs on LoadImmediately below, and once more
            // for a test that reloads the scene by name.
            Rt.Scenes.Register(SceneName, rt =>
            {
                PhysicsWorld.Attach(rt);
                var ground = rt.CreateObject("Road");
                ground.tag = "Road";
                var box = ground.AddComponent<BoxCollider>();
                box.size = new Vector3(2000f, 1f, 2000f);
                // The box is 1 high and centred at -0.5, so its top lies at y = 0, and the car
                // starts 0.05 above it.
                box.center = new Vector3(0f, -0.5f, 0f);
                rt.CreateObject("Shake").AddComponent<Shake_Utility>();
                Car = rt.Instantiate(CarTemplates.Player(CarPaints.Red), new Vector3(0f, 0.05f, 0f), Quaternion.Identity);
                Rig = TestTrackRig.Add(rt, new Vector3(12f, 0f, 30f));
            });
            Rt.Scenes.LoadImmediately(SceneName);
        }

        public void Run(float seconds) => Rt.RunFor(seconds, Dt);

        public void Key(KeyCode key, bool held) => Input.SetKey(key, held);

        public void Pointer(Vector2 screen, bool held)
        {
            // Callers give y counted upwards, as Centre returns it; the input source wants it
            // counted from the top. Each call also runs one frame, so a press, a drag step and a
            // release are each seen separately.
            Input.SetPointer(new Vector2(screen.X, Rt.Screen.height - screen.Y), held);
            Rt.Frame(Dt);
        }

        public Vector2 Centre(Component c)
        {
            // Works in UI world corners and hands the result straight to Pointer, which relies on
            // the HUD's world units being screen pixels.
            var corners = new Vector3[4];
            c.gameObject.GetComponent<RectTransform>()!.GetWorldCorners(corners);
            return new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
        }

        public IEnumerable<LogEntry> Errors => Rt.Log.Entries.Where(e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(0, RenderingPath.Forward, false)]
    [InlineData(2, RenderingPath.DeferredShading, true)]
    public void EveryCameraCarriesTheStackAndTheMistAndTheStoredModeApplies(int mode, RenderingPath path, bool stochastic)
    {
        var t = new Track();
        var prefs = t.Rt.Service<PrefStore>();
        // The constructor has already loaded the scene once, so these values take effect through
        // the reload below. Rig and Car are read only after it, when they refer to the new scene.
        prefs.SetInt("Reflection", mode);
        prefs.SetInt("ShowLocalPosition", 3);
        prefs.SetFloat("Music", 0.3f);
        t.Rt.Scenes.LoadImmediately(SceneName);
        t.Run(0.1f);
        var main = t.Rig.Cameras.mainCamera!;
        var close = t.Rig.Cameras.cameras[1]!;
        foreach (var cam in new[] { main, close })
        {
            Assert.NotNull(cam.GetComponent<PostProcessLayer>());
            Assert.True(cam.GetComponent<Marivex.ImageEffects.GlobalFog>()!.enabled);
        }
        Assert.Equal(path, main.GetComponent<Camera>()!.renderingPath);
        var profile = t.Rt.FindObjectOfType<PostProcessVolume>()!.profile!;
        Assert.Equal(stochastic, profile.GetSetting<Pellum.Rendering.StochasticReflections>()!.enabled.value);
        Assert.Equal(0.3f, t.Rt.FindObjectOfType<Load_Settings>()!.music!.volume);
        // The car's blob shadow gives way to the stochastic reflections.
        var shadow = t.Car.transform.Find("Blob Shadow")!.gameObject;
        Assert.NotNull(shadow.GetComponent<ShadowProjector_Settings>());
        Assert.Equal(!stochastic, shadow.activeSelf);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void DrivingWithTheKeyboardMovesTheCarAndTheDashboardAndCameraFollow()
    {
        var t = new Track();
        t.Run(0.5f);
        t.Key(KeyCode.UpArrow, true);
        t.Run(3f);

        var car = t.Car.GetComponent<ZarnCarController>()!;
        Assert.True(car.currentSpeed > 5f, $"speed {car.currentSpeed}");
        Assert.Same(car, t.Rig.Input.controller);
        // The expected text is computed from the car's state at the end of the run, so retuning
        // the car does not break the test, while changing the 1.7 factor on one side only does.
        Assert.Equal(DashboardMath.SpeedFigure(car.currentSpeed, 1.7f) + " km", t.Rig.Dashboard.speed!.text);
        // Gears count from zero in the controller and from one on the dashboard: gear 0 reads "1".
        Assert.Equal((car.currentGear + 1).ToString(), t.Rig.Dashboard.gear!.text);
        Assert.InRange(t.Rig.Dashboard.rpmSlider!.fillAmount, DashboardMath.MinBarFill, DashboardMath.MaxBarFill);

        // The main camera sits behind the car and above it, looking at it.
        var cam = t.Rig.Follow.transform;
        var toCar = t.Car.transform.position - cam.position;
        // The dot product of two unit vectors is the cosine of the angle between them; above 0.8
        // means the line from camera to car lies within about 37 degrees of the car's heading, so
        // the camera is behind it.
        Assert.True(Vector3.Dot(Vector3.Normalize(toCar), t.Car.transform.forward) > 0.8f);
        Assert.True(cam.position.Y > t.Car.transform.position.Y + 1f);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void TheCameraKeyAndButtonStepThroughBothChaseCameras()
    {
        var t = new Track();
        t.Run(0.5f);
        var main = t.Rig.Follow.gameObject;
        var chase = t.Rig.Follow2.gameObject;
        Assert.True(main.activeSelf);
        Assert.False(chase.activeSelf);

        // The key stays down for about 30 frames yet must count as one step. Stepping on every
        // held frame would flip between the two cameras and leave the result to the number of
        // frames.
        t.Key(KeyCode.C, true);
        t.Run(0.5f);
        t.Key(KeyCode.C, false);
        Assert.False(main.activeSelf);
        Assert.True(chase.activeSelf);
        Assert.True(t.Rig.Follow2.started);
        // The distance is measured from a point above the car at the follow height. The lower
        // bound catches a camera sitting on the car; the extra 1.5 leaves room for it to lag
        // behind.
        var pivot = t.Car.transform.position + new Vector3(0f, t.Rig.Follow2.height, 0f);
        Assert.InRange(Vector3.Distance(pivot, chase.transform.position), 1f, t.Rig.Follow2.distance + 1.5f);

        var button = t.Rig.Hud.transform.FindDeep("Camera Button")!.gameObject.GetComponent<Button>()!;
        var at = t.Centre(button);
        // Hovers, presses and releases, one frame each; the first of these frames is also where
        // the release of the C key is seen.
        t.Pointer(at, false);
        t.Pointer(at, true);
        t.Pointer(at, false);
        Assert.True(main.activeSelf);
        Assert.False(chase.activeSelf);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void TheMouseTurnsTheSteeringWheel()
    {
        var t = new Track();
        t.Run(0.2f);
        var wheel = t.Rig.Wheel;
        var centre = wheel.centerPoint;

        // Grabs the wheel 110 pixels above its centre, the point from which the turn is measured.
        t.Pointer(centre + new Vector2(0f, 110f), true);
        for (int i = 1; i <= 9; i++)
        {
            // Sine for x and cosine for y measure the angle clockwise from the top: step 1 is at
            // 10 degrees, and step 9 at 90, the point (110, 0). Small steps follow the circle as a
            // hand would, rather than jumping a quarter turn at once.
            float a = i * 10f * Mathf.Deg2Rad;
            t.Pointer(centre + new Vector2(MathF.Sin(a), MathF.Cos(a)) * 110f, true);
        }
        Assert.Equal(90f, wheel.GetAngle(), 1);

        t.Pointer(centre + new Vector2(110f, 0f), false);
        t.Run(1f);
        // Letting go has to bring the wheel back to exactly zero within the second, as there is no
        // tolerance here.
        Assert.Equal(0f, wheel.GetAngle());
    }

    [Fact]
    public void WithTheStickSchemeTheStickShowsAndFollowsTheMouse()
    {
        // Type 1 is what the menu's JOYSTICK button stores; it is passed in here so that it is set
        // before the scene loads.
        var t = new Track(controlType: 1);
        t.Run(0.2f);
        var stick = t.Rig.Joystick;
        Assert.True(stick.gameObject.activeInHierarchy);
        Assert.False(t.Rig.Input.arrowKeys!.activeSelf);

        var centre = t.Centre(stick);
        t.Pointer(centre, true);
        t.Pointer(centre + new Vector2(120f, 0f), true);
        // At this surface size 120 pixels to the right reads 0.4, which is 300 pixels for each
        // whole unit.
        Assert.Equal(0.4f, stick.position.X, 3);
        t.Pointer(centre + new Vector2(120f, 0f), false);
        // The stick must be back at zero in the very frame that sees the release.
        Assert.Equal(Vector2.Zero, stick.position);
    }

    [Fact]
    public void TheSceneryMoves()
    {
        var t = new Track();
        var rotor = t.Rig.Rotator.transform;
        var before = rotor.localRotation;
        t.Run(1f);
        Assert.NotEqual(before, rotor.localRotation);
        var material = t.Rig.Panner.GetComponent<MeshRenderer>()!.sharedMaterial!;
        // The offset is expected to be run time multiplied by scroll speed, without wrapping at 1,
        // so a panner that wrapped its offset would fail once past a full turn.
        Assert.Equal(t.Rt.Time.time * t.Rig.Panner.horizontalScrollSpeed, material.mainTextureOffset.X, 2);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(1024, 768)]
    public void EveryHudControlLiesOnScreenAndNoneCoversAnother(int width, int height)
    {
        var t = new Track(width, height);
        t.Rt.Service<PrefStore>().SetInt("Show FPS", 3);
        t.Run(0.1f);

        // These are object names looked up under the HUD, so a renamed control must be renamed
        // here as well, and a new one is checked only once it is listed.
        var names = new[] { "Steer Left", "Steer Right", "Brake", "Gas", "Hand Brake", "Steering Wheel Holder", "Dashboard", "Camera Button", "Scheme Button", "Garage Button", "FPS Panel", "Key Hint" };
        var rects = names.Select(n =>
        {
            var rt = t.Rig.Hud.transform.FindDeep(n)!.gameObject.GetComponent<RectTransform>()!;
            var c = new Vector3[4];
            rt.GetWorldCorners(c);
            return (n, min: new Vector2(c[0].X, c[0].Y), max: new Vector2(c[2].X, c[2].Y));
        }).ToArray();

        foreach (var (n, min, max) in rects)
        {
            // Half a pixel of slack on each side absorbs rounding from scaling the layout to the
            // surface.
            Assert.True(min.X >= -0.5f && min.Y >= -0.5f && max.X <= width + 0.5f && max.Y <= height + 0.5f, $"{n} runs off screen: {min}..{max}");
        }
        // Starting j after i compares each pair once and no control with itself.
        for (int i = 0; i < rects.Length; i++)
            for (int j = i + 1; j < rects.Length; j++)
            {
                var a = rects[i]; var b = rects[j];
                // Two rectangles overlap only if they do so on both axes. The comparisons are
                // strict, so controls that merely touch pass: one ending at x = 100 and another
                // starting there do not overlap.
                bool overlap = a.min.X < b.max.X && b.min.X < a.max.X && a.min.Y < b.max.Y && b.min.Y < a.max.Y;
                Assert.False(overlap, $"{a.n} overlaps {b.n}");
            }
    }
}

/// <summary>The rig completing the test track's own camera and input, as the track's builder wires it in.</summary>
public class TestTrackRigOnTheTrackTests
{
    /// <summary>
    /// Unlike the tests above, this one uses the scene's own builder and finds the rig's parts by
    /// type, since no Parts value is at hand.
    /// </summary>
    [Fact]
    public void OnTheTestTrackTheRigTakesOverTheTracksCameraAndInput()
    {
        var rt = GameRuntime.Create(new GameRuntimeOptions());
        var input = new ManualInputSource();
        rt.Input.Source = input;
        rt.Service<PrefStore>().SetInt("Show FPS", 3);
        rt.Scenes.LoadImmediately(Tracks.TestTrackScene.Name);
        // The track's builder adds the rig over its own camera and input.
        var main = rt.Find("Main Camera")!;
        T Only<T>() where T : class
        {
            // Collects one component per object and demands a single holder, so a rig that added a
            // second input system or follow camera beside the track's own would fail here.
            var found = rt.AllObjects().Select(o => o.GetComponent<T>()).Where(c => c is not null).ToList();
            return Assert.Single(found)!;
        }
        var rig = (Input: Only<InputSystem>(), Follow: Only<SmoothFollow>(), Follow2: Only<SmoothFollow2>(),
            Dashboard: Only<RPM>(), FrameCounter: Only<FPSCounter>(), Cameras: Only<CameraSwitch>());

        // The follower on the main camera's parent is the only one in the scene, so the rig is
        // using the track's camera.
        Assert.Same(main.transform.parent!.gameObject.GetComponent<SmoothFollow>(), rig.Follow);
        Assert.Equal(6.5f, rig.Follow.distance);

        // The key is never released, so the car goes on driving through both camera changes, which
        // gives the closing distance check its meaning.
        input.SetKey(KeyCode.UpArrow, true);
        rt.RunFor(3f, 1f / 60f);
        var car = rt.FindWithTag("Player")!.GetComponent<ZarnCarController>()!;
        Assert.True(car.currentSpeed > 5f, $"speed {car.currentSpeed}");
        Assert.EndsWith(" km", rig.Dashboard.speed!.text);
        // A standing car's "0 km" would pass the suffix check above; this rules it out.
        Assert.NotEqual("0 km", rig.Dashboard.speed.text);
        Assert.EndsWith(" fps", rig.FrameCounter.text!.text);
        Assert.Same(main, rig.Cameras.cameras[0]);

        input.SetKey(KeyCode.C, true);
        rt.RunFor(0.5f, 1f / 60f);
        Assert.False(main.activeSelf);
        Assert.True(rig.Follow2.gameObject.activeSelf && rig.Follow2.started);
        // The release needs a frame of its own, or the second press would look like the first
        // still being held and the camera would not step back.
        input.SetKey(KeyCode.C, false);
        rt.Frame(1f / 60f);
        input.SetKey(KeyCode.C, true);
        rt.RunFor(0.5f, 1f / 60f);
        Assert.True(main.activeSelf);
        // The track's own rig kept following meanwhile.
        Assert.True(Vector3.Distance(main.transform.position, car.transform.position) < 15f);

        Assert.DoesNotContain(rt.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
