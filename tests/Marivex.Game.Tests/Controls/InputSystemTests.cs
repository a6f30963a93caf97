/*
 * Checks how InputSystem turns keys, touch buttons, tilt and the stick into the car's throttle,
 * steering and hand brake, and how it reaches the camera switch and pause menu. The Rig builds a
 * car, on-screen controls, cameras and a pause menu around the component, then normally runs one
 * frame, in which the component reads the stored settings and takes over the car. Tests call the
 * button handlers or feed the injected input source and run frames. The handlers store values in
 * the component, and a frame with canControl set copies them to the car.
 */
using System.Numerics;
using Marivex.Engine;

namespace Marivex.Game.Tests.Controls;

public class InputSystemTests
{
    private sealed class Rig
    {
        public readonly ControlsKit K = new();
        public readonly PlayerRig Car;
        public readonly InputSystem Input;
        public readonly GameObject StickObject, Arrows;
        public readonly Joystick Stick;
        public readonly CameraSwitch Cameras;
        public readonly Pause_Menu Pause;

        public Rig(InputType type = InputType.Keyboard, bool autoSwitch = false, int? controlType = null,
            float? accelSensibility = 100f, bool startFrame = true, bool stickShown = true, bool arrowsShown = true)
        {
            // Both settings are stored before the component is created; null leaves a key unset.
            if (controlType is int c) K.Prefs.SetInt("ControlType", c);
            if (accelSensibility is float a) K.Prefs.SetFloat("accelSensibility", a);
            Car = new PlayerRig(K.Rt, Vector3.Zero);

            StickObject = K.Box("Joystick", new Vector2(300f, 300f), new Vector2(240f, 240f)).gameObject;
            Stick = StickObject.AddComponent<Joystick>();
            Stick.background = StickObject.GetComponent<Image>();
            // The visibility before the first frame is the test's choice, so it can tell controls
            // that were switched from controls left alone.
            StickObject.SetActive(stickShown);
            Arrows = UiBuilder.Rect(K.Canvas.transform, "Arrow Keys").gameObject;
            Arrows.SetActive(arrowsShown);

            var main = K.Rt.CreateObject("Main Camera");
            main.AddComponent<Camera>();
            main.AddComponent<AudioListener>();
            var chase = K.Rt.CreateObject("Chase Camera");
            chase.AddComponent<Camera>();
            chase.AddComponent<AudioListener>();
            Cameras = K.Rt.CreateObject("Cameras").AddComponent<CameraSwitch>();
            // Slot 0 is for the switch itself to fill with the main camera, so the chase camera is
            // index 1.
            Cameras.cameras = new GameObject?[] { null, chase };

            Pause = K.Rt.CreateObject("Pause").AddComponent<Pause_Menu>();
            Pause.pauseMenu = UiBuilder.Rect(K.Canvas.transform, "Pause Panel").gameObject;
            Pause.pauseMenu.SetActive(false);

            var manager = K.Rt.CreateObject("Race Manager");
            Input = manager.AddComponent<InputSystem>();
            Input.autoSwitchPlatform = autoSwitch;
            Input.controlType = type;
            Input.joystick = StickObject;
            Input.arrowKeys = Arrows;
            // The first frame settles the control scheme and finds the car, so the fields above
            // must be set before it.
            if (startFrame) K.Frame();
        }

        public ZarnCarController CarController => Car.Controller;
    }

    [Fact]
    public void AtTheEndOfTheFirstFrameItTakesThePlayersCarAndSwitchesItsComputerDriverOff()
    {
        // The first frame is held back to show that the computer driver is still on until the
        // component takes over.
        var rig = new Rig(startFrame: false);
        Assert.True(rig.Car.Ai.enabled);

        rig.K.Frame();

        Assert.Same(rig.CarController, rig.Input.controller);
        Assert.False(rig.Car.Ai.enabled);
        Assert.Same(rig.Stick, rig.Input.vJoystick);
    }

    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(55f, 55f)]
    public void AStoredTiltGainOfZeroIsReplacedByTen(float stored, float used)
    {
        var rig = new Rig(accelSensibility: stored);
        Assert.Equal(used, rig.Input.accelSensibility);
        // The replacement is also written back to the store, not just used in memory.
        Assert.Equal(used, rig.K.Prefs.GetFloat("accelSensibility"));
    }

    /// <summary>
    /// Type 0 shows the arrows, 1 shows the stick and sets the wheel flag, 2 hides both and sets
    /// the tilt flag. For 3 and -1 the visibility stays as it was before the frame and neither flag
    /// is set.
    /// </summary>
    [Theory]
    [InlineData(0, true, true, false, true, false, false)]
    [InlineData(1, false, true, true, false, true, false)]
    [InlineData(2, true, true, false, false, false, true)]
    [InlineData(3, false, true, false, true, false, false)]
    [InlineData(-1, true, false, true, false, false, false)]
    public void TheStoredControlTypeShowsItsControlsAndSetsItsFlag(int stored, bool stickBefore, bool arrowsBefore,
        bool stickAfter, bool arrowsAfter, bool wheel, bool tilt)
    {
        var rig = new Rig(controlType: stored, stickShown: stickBefore, arrowsShown: arrowsBefore);

        Assert.Equal(stickAfter, rig.StickObject.activeSelf);
        Assert.Equal(arrowsAfter, rig.Arrows.activeSelf);
        Assert.Equal(wheel, rig.Input.sWheelControl);
        Assert.Equal(tilt, rig.Input.accelInput);
    }

    [Fact]
    public void NothingReachesTheCarUntilControlIsGiven()
    {
        var rig = new Rig(InputType.Mobile, controlType: 0);
        rig.Input.Throttle();
        rig.Input.Steer(true);
        rig.Input.Hand_Brake(true);
        rig.K.Rt.RunFrames(3);
        Assert.Equal(0f, rig.CarController.throttleInput);
        Assert.Equal(0f, rig.CarController.steerInput);
        // The handlers have filled the component's own fields even without control; just the copy
        // to the car is held back. Granting control therefore passes on the values already held,
        // without a new press.
        Assert.Equal(1f, rig.Input.motorInput);
        Assert.True(rig.Input.handBrake);

        rig.Input.canControl = true;
        rig.K.Frame();

        Assert.Equal(1f, rig.CarController.throttleInput);
        Assert.Equal(rig.Input.steerInput, rig.CarController.steerInput);
        Assert.True(rig.Input.steerInput > 0f);
    }

    /// <summary>
    /// A reading of 0.21 gives 0.21 × 0.02 × 100 = 0.42. The result is not limited to ±1: -0.6
    /// gives -1.2, and the car receives it unchanged.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.21f, 0.21f * 0.02f * 100f)]
    [InlineData(-0.6f, -0.6f * 0.02f * 100f)]
    public void TiltSteersOutsideItsDeadZoneScaledByFrameTimeAndGain(float tilt, float steer)
    {
        var rig = new Rig(InputType.Mobile, controlType: 2, accelSensibility: 100f);
        rig.Input.canControl = true;
        rig.K.Input.Acceleration = new Vector3(tilt, 0f, 0f);

        rig.K.Frame(0.02f);

        Assert.Equal(steer, rig.Input.steerInput, 5);
        Assert.Equal(steer, rig.CarController.steerInput, 5);
    }

    [Fact]
    public void TheStickSteersByItsDeflectionTimesFrameTimeTimesTwentyThree()
    {
        var rig = new Rig(InputType.Mobile, controlType: 1);
        rig.Input.canControl = true;
        // The vertical 0.3 plays no part in the expected steering: 0.5 × 0.02 × 23 = 0.23.
        rig.Stick.position = new Vector2(0.5f, 0.3f);

        rig.K.Frame(0.02f);

        Assert.Equal(0.5f * 0.02f * 23f, rig.CarController.steerInput, 5);
    }

    [Fact]
    public void WithTheKeyboardTheAxisOverwritesTheStickInTheSameFrame()
    {
        var rig = new Rig(InputType.Keyboard, autoSwitch: false, controlType: 1);
        rig.Input.canControl = true;
        // A full right stick would steer positive, so the negative axis value on the car shows
        // which source is applied last.
        rig.Stick.position = new Vector2(1f, 0f);
        rig.K.Input.SetAxis("Horizontal", -0.4f);
        rig.K.Input.SetAxis("Vertical", 0.7f);

        rig.K.Frame();

        Assert.Equal(-0.4f, rig.CarController.steerInput, 5);
        Assert.Equal(0.7f, rig.CarController.throttleInput, 5);
    }

    [Fact]
    public void AutoSwitchGoesMobileSoTheKeyboardIsNeverRead()
    {
        // The component starts as Keyboard, and the automatic switch changes it to Mobile during
        // the Rig's first frame.
        var rig = new Rig(InputType.Keyboard, autoSwitch: true, controlType: 0);
        rig.Input.canControl = true;
        Assert.Equal(InputType.Mobile, rig.Input.controlType);
        rig.K.Input.SetKey(KeyCode.UpArrow, true);
        rig.K.Input.SetKey(KeyCode.Space, true);

        // Both keys stay down for ten frames without effect; the throttle handler below then
        // works, so control itself was not missing.
        rig.K.Rt.RunFrames(10);
        Assert.Equal(0f, rig.CarController.throttleInput);
        Assert.False(rig.Input.handBrake);

        rig.Input.Throttle();
        rig.K.Frame();
        Assert.Equal(1f, rig.CarController.throttleInput);
    }

    /// <summary>
    /// Throttle, Brake and Steer check the scheme and leave their values at zero. Hand_Brake does
    /// not, so it sets its flag with the keyboard scheme too.
    /// </summary>
    [Fact]
    public void TouchHandlersDoNothingWithTheKeyboardScheme()
    {
        var rig = new Rig(InputType.Keyboard);
        rig.Input.Throttle();
        rig.Input.Brake(true);
        rig.Input.Steer(true);
        Assert.Equal(0f, rig.Input.motorInput);
        Assert.Equal(0f, rig.Input.steerInput);
        rig.Input.Hand_Brake(true);
        Assert.True(rig.Input.handBrake);
    }

    [Fact]
    public void NitroHoldsTheThrottleOpenEvenWhileBraking()
    {
        var rig = new Rig(InputType.Mobile, controlType: 0);
        rig.Input.canControl = true;
        rig.CarController.nitro_Mode = true;
        rig.Input.Brake(true);

        rig.K.Frame();

        // Nitro overrides what the car receives, not the stored input. The brake's -1 is still
        // held, so it reaches the car on the first frame after nitro ends.
        Assert.Equal(-1f, rig.Input.motorInput);
        Assert.Equal(1f, rig.CarController.throttleInput);

        rig.CarController.nitro_Mode = false;
        rig.K.Frame();
        Assert.Equal(-1f, rig.CarController.throttleInput);
        rig.Input.Brake(false);
        Assert.Equal(0f, rig.Input.motorInput);
    }

    /// <summary>
    /// A handler call uses the length of the last frame: 0.02 s moves halfway from 0 to ±1, and
    /// 0.05 s or more moves all the way. With no game time passing, the value stays at 0.4.
    /// </summary>
    [Theory]
    [InlineData(0f, true, 0.02f, 0.5f)]
    [InlineData(0f, true, 0.05f, 1f)]
    [InlineData(0f, true, 0.1f, 1f)]
    [InlineData(0f, false, 0.02f, -0.5f)]
    [InlineData(0.4f, true, 0f, 0.4f)]
    public void SteerMovesOneStepPerCall(float from, bool right, float dt, float expected)
    {
        var rig = new Rig(InputType.Mobile, controlType: 0);
        // A zero step is made by stopping game time while the frame itself still lasts 0.02 s.
        if (dt == 0f) rig.K.Rt.Time.timeScale = 0f;
        rig.K.Frame(dt == 0f ? 0.02f : dt);
        // Set after the frame, so that the handler starts from exactly this value.
        rig.Input.steerInput = from;

        rig.Input.Steer(right);

        Assert.Equal(expected, rig.Input.steerInput, 5);
        // Releasing drops straight to zero instead of easing back.
        rig.Input.SteerRelease();
        Assert.Equal(0f, rig.Input.steerInput);
    }

    [Fact]
    public void ArrowSteeringHoldsBetweenFramesWithTheArrowScheme()
    {
        var rig = new Rig(InputType.Mobile, controlType: 0);
        rig.Input.canControl = true;
        rig.K.Frame(0.02f);
        rig.Input.Steer(false);

        // No handler is called during these five frames, so the -0.5 from the single press must
        // persist until a release.
        rig.K.Rt.RunFrames(5, 0.02f);

        Assert.Equal(-0.5f, rig.CarController.steerInput, 5);
    }

    [Fact]
    public void HandBrakeKeyActsWhileHeld()
    {
        var rig = new Rig(InputType.Keyboard);
        rig.Input.canControl = true;
        rig.K.Input.SetKey(KeyCode.Space, true);
        // The brake follows the key's held state, so it is still on after three frames and goes
        // off in the first frame with the key up.
        rig.K.Rt.RunFrames(3);
        Assert.True(rig.Input.handBrake);
        rig.K.Input.SetKey(KeyCode.Space, false);
        rig.K.Frame();
        Assert.False(rig.Input.handBrake);
    }

    [Fact]
    public void TheCameraKeyActsOnlyOnTheFrameItGoesDown()
    {
        var rig = new Rig(InputType.Keyboard);
        rig.Input.canControl = true;
        // The third entry gives the second press an index of its own: with two entries it would
        // wrap to 0. It is appended after the first frame, when slot 0 is already filled.
        rig.Cameras.cameras = rig.Cameras.cameras.Concat(new[] { rig.K.Rt.CreateObject("Third") }).ToArray();
        rig.Cameras.cameras[2]!.AddComponent<Camera>();

        rig.K.Input.SetKey(KeyCode.C, true);
        rig.K.Rt.RunFrames(4);
        Assert.Equal(1, rig.Cameras.currentCamera);

        rig.K.Input.SetKey(KeyCode.C, false);
        // A frame with the key up is needed before the next press can count as going down.
        rig.K.Frame();
        rig.K.Input.SetKey(KeyCode.C, true);
        rig.K.Frame();
        Assert.Equal(2, rig.Cameras.currentCamera);
    }

    [Fact]
    public void ThePauseKeyActsOnlyOnTheFrameItGoesDown()
    {
        var rig = new Rig(InputType.Keyboard);
        rig.Input.canControl = true;
        // The pause menu ignores requests until this flag is set.
        rig.Pause.raceIsStarted = true;

        rig.K.Input.SetKey(KeyCode.Escape, true);
        rig.K.Frame();
        // Pausing stops game time, silences the master volume and shows the panel.
        Assert.Equal(0f, rig.K.Rt.Time.timeScale);
        Assert.Equal(0f, AudioSystem.Of(rig.K.Rt).masterVolume);
        Assert.True(rig.Pause.pauseMenu!.activeSelf);

        // Resumed by hand while the key stays down: holding it does not pause again.
        rig.K.Rt.Time.timeScale = 1f;
        rig.K.Rt.RunFrames(3);
        Assert.Equal(1f, rig.K.Rt.Time.timeScale);
    }

    [Fact]
    public void ThePauseKeyDoesNothingBeforeTheStart()
    {
        // raceIsStarted is left false here, so the key press must change neither time, volume nor
        // panel.
        var rig = new Rig(InputType.Keyboard);
        rig.Input.canControl = true;
        rig.K.Input.SetKey(KeyCode.Escape, true);
        rig.K.Frame();
        Assert.Equal(1f, rig.K.Rt.Time.timeScale);
        Assert.Equal(1f, AudioSystem.Of(rig.K.Rt).masterVolume);
        Assert.False(rig.Pause.pauseMenu!.activeSelf);
    }

    /// <summary>
    /// timeScale also serves as the expected volume, because pausing sets both to 0 and a refused
    /// pause leaves both at 1.
    /// </summary>
    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 1f)]
    public void PausingWithoutAPanelIsReportedAndLeavesTheRaceRunning(bool panel, float timeScale)
    {
        var rig = new Rig(InputType.Mobile);
        rig.Pause.raceIsStarted = true;
        if (!panel) rig.Pause.pauseMenu = null;

        rig.Input.Pause_Game();

        Assert.Equal(timeScale, rig.K.Rt.Time.timeScale);
        Assert.Equal(timeScale, AudioSystem.Of(rig.K.Rt).masterVolume);
        // The log entry has to name both the component and the empty field, and must be absent
        // when the panel is set.
        Assert.Equal(!panel, rig.K.Rt.Log.Entries.Any(e => e.Message.Contains("Pause_Menu") && e.Message.Contains("pauseMenu")));
    }

    [Fact]
    public void ButtonsReachTheCameraSwitchAndThePauseMenu()
    {
        // canControl is left off: these two handlers work without it, unlike the copy of steering
        // and throttle to the car.
        var rig = new Rig(InputType.Mobile);
        rig.Input.Switch_Camera();
        Assert.Equal(1, rig.Cameras.currentCamera);
        rig.Pause.raceIsStarted = true;
        rig.Input.Pause_Game();
        Assert.Equal(0f, rig.K.Rt.Time.timeScale);
    }

    [Fact]
    public void LoadLevelReplacesTheScene()
    {
        var rig = new Rig();
        bool built = false;
        rig.K.Rt.Scenes.Register("Next", _ => built = true);
        rig.Input.LoadLevel("Next");
        // The scene's builder has run by the end of the frame after the request.
        rig.K.Frame();
        Assert.True(built);
    }

    [Fact]
    public void ADestroyedCarOrNoCarLeavesTheInputInert()
    {
        var rig = new Rig(InputType.Keyboard);
        rig.Input.canControl = true;
        rig.K.Rt.Destroy(rig.Car.Car);
        // This frame lets the destruction take effect before the key goes down.
        rig.K.Frame();
        rig.K.Input.SetKey(KeyCode.C, true);
        rig.K.Rt.RunFrames(3);
        // With its car gone the component ignores even the camera key, although canControl is
        // still set, and it does so without logging an error under its name.
        Assert.Equal(0, rig.Cameras.currentCamera);
        Assert.DoesNotContain(rig.K.Rt.Log.Entries, e => e.Message.Contains("InputSystem"));

        // A second runtime with no car at all: the search finds nothing and controller stays null,
        // with control granted from the start.
        var noCar = new ControlsKit();
        var input = noCar.Rt.CreateObject("Race Manager").AddComponent<InputSystem>();
        input.canControl = true;
        noCar.Rt.RunFrames(3);
        Assert.Null(input.controller);
    }
}
