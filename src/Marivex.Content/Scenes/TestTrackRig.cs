using System.Numerics;
using Marivex.Engine;

namespace Marivex.Content.Scenes;

/// <summary>
/// The race-like part of the test track: the chase cameras on a camera switch, the player's input
/// with its on-screen controls, the dashboard, the frame counter and a little moving scenery.
/// The track and the player's car (tagged "Player") come from the track's own builder; every
/// component here finds the car by itself at the end of the first frame.
/// </summary>
public static class TestTrackRig
{
    /// <summary>What <see cref="Add"/> built, for tests and for a builder that wants to adjust values.</summary>
    public sealed record Parts(
        CameraSwitch Cameras,
        SmoothFollow Follow,
        SmoothFollow2 Follow2,
        InputSystem Input,
        Canvas Hud,
        RPM Dashboard,
        FPSCounter FrameCounter,
        Joystick Joystick,
        SteeringWheel Wheel,
        Rotator Rotator,
        UV_Panner Panner,
        GameObject MobileControls);

    /// <summary>Which driving scene the rig serves: the free test drive, or a race that gates the input itself.</summary>
    public enum Use { TestDrive, Race }

    /// <summary>
    /// Adds the rig to the scene being built. The scenery (a turning windmill and a scrolling chevron
    /// banner) stands at <paramref name="sceneryAt"/>, facing <paramref name="sceneryYaw"/> degrees;
    /// put it beside the road near the start. A scene that already made its main camera (an object
    /// named "Main Camera", optionally under a rig carrying the <see cref="SmoothFollow"/>) or its
    /// <see cref="InputSystem"/> passes them in and the rig completes them instead of adding its own;
    /// their follow values are kept.
    /// </summary>
    public static Parts Add(Runtime rt, Vector3 sceneryAt, float sceneryYaw = 0f, GameObject? mainCamera = null, InputSystem? input = null,
        Use use = Use.TestDrive)
    {
        var (cameras, follow, follow2) = BuildCameras(rt, mainCamera);
        // The stored settings (music, markers, reflections, fog) for this driving scene.
        DrivingSceneSettings.Add(rt, CameraObjects(cameras));
        var hud = UiBuilder.Canvas(rt, "HUD", sortingOrder: 10);
        // Scaled by width: the controls sit side by side along the bottom, so the width must always fit.
        hud.matchWidthOrHeight = 0f;
        var controls = BuildDrivingControls(hud.transform);
        input = WireInput(input ?? rt.CreateObject("Input System").AddComponent<InputSystem>(), controls);
        // On the test track the player drives from the first frame; a race unlocks the input at its start.
        input.canControl = use == Use.TestDrive;
        var dashboard = BuildDashboard(hud.transform);
        var counter = BuildFrameCounter(hud.transform);
        BuildCameraButton(hud.transform, input);
        Devices.NitroDisplay.Add(hud.transform);
        Devices.SkidMarkLayer.Add(rt);
        if (use == Use.TestDrive)
        {
            BuildSchemeButton(hud.transform, input);
            BuildGarageButton(hud.transform, input);
            BuildKeyHint(hud.transform, "↑ ↓ ← →  drive     SPACE  hand brake     SHIFT  nitro     C  camera", 1040f);
            // No race here: nitro and skid marks are on from the start.
            rt.CreateObject("Free Drive Release").AddComponent<Devices.FreeDriveRelease>();
        }
        else
        {
            BuildPauseButton(hud.transform, input);
            BuildKeyHint(hud.transform, "↑ ↓ ← →  drive     SPACE  hand brake     SHIFT  nitro     C  camera     ESC  pause", 1200f);
        }
        var (rotator, panner) = BuildScenery(rt, sceneryAt, sceneryYaw);
        return new Parts(cameras, follow, follow2, input, hud, dashboard, counter, controls.Stick, controls.Wheel, rotator, panner, controls.Group);
    }

    /// <summary>
    /// As <see cref="Add(Runtime, Vector3, float, GameObject?, InputSystem?)"/>, with the scenery beside a track's centre
    /// line: <paramref name="distance"/> metres along it, <paramref name="lateral"/> metres to its right (negative: left),
    /// facing the oncoming cars.
    /// </summary>
    public static Parts Add(Runtime rt, Tracks.TrackSpline line, float distance, float lateral, GameObject? mainCamera = null, InputSystem? input = null,
        Use use = Use.TestDrive)
    {
        int i = line.IndexAt(distance);
        var at = line.Points[i] + line.Rights[i] * lateral;
        var t = line.Tangents[i];
        float yaw = MathF.Atan2(-t.X, -t.Z) * Mathf.Rad2Deg;
        return Add(rt, at, yaw, mainCamera, input, use);
    }

    // ---------------------------------------------------------------- cameras

    /// <summary>The main camera (its slot on the switch fills at start) and the switch's other cameras.</summary>
    private static IEnumerable<GameObject> CameraObjects(CameraSwitch switcher)
    {
        var main = switcher.mainCamera;
        if (main is not null) yield return main;
        foreach (var c in switcher.cameras) if (c is not null && c != main) yield return c;
    }

    private static (CameraSwitch, SmoothFollow, SmoothFollow2) BuildCameras(Runtime rt, GameObject? main)
    {
        // The main camera is the default, wide chase view; the car eases its field of view.
        main ??= rt.CreateObject(CameraSwitch.MainCameraName);
        if (main.name != CameraSwitch.MainCameraName)
        {
            rt.Log.Error($"TestTrackRig: the main camera object is named '{main.name}'; the camera switch looks for \"{CameraSwitch.MainCameraName}\", so it is renamed.");
            main.name = CameraSwitch.MainCameraName;
        }
        main.tag = "MainCamera";
        var mainCam = main.GetComponent<Camera>() ?? main.AddComponent<Camera>();
        if (main.GetComponent<AudioListener>() is null) main.AddComponent<AudioListener>();
        var follow = main.GetComponentInParent<SmoothFollow>();
        if (follow is null)
        {
            mainCam.fieldOfView = 55f;
            mainCam.farClipPlane = 2000f;
            follow ??= main.AddComponent<SmoothFollow>();
            follow.distance = 7f;
            follow.height = 2.4f;
            follow.heightDamping = 3f;
            follow.offset = new Vector3(0f, 0.9f, 0f);
        }

        // A closer camera that smooths pitch and yaw and pulls in in front of walls.
        var close = rt.CreateObject("Chase Camera");
        var closeCam = close.AddComponent<Camera>();
        closeCam.fieldOfView = 62f;
        closeCam.farClipPlane = 2000f;
        close.AddComponent<AudioListener>().enabled = false;
        var follow2 = close.AddComponent<SmoothFollow2>();
        follow2.distance = 5.2f;
        follow2.height = 1.3f;
        follow2.Angle = 8f;
        follow2.lineOfSightMask = 1 << Layers.Default | 1 << Tracks.TrackLayers.Barrier;
        // Not shown until the player switches to it; its start routine then places it.
        close.SetActive(false);

        var switcher = rt.CreateObject("Camera Switch").AddComponent<CameraSwitch>();
        switcher.cameras = new GameObject?[] { null, close };
        switcher.mainCamera = main;
        return (switcher, follow, follow2);
    }

    // ---------------------------------------------------------------- input and touch controls

    private sealed record DrivingControls(GameObject Group, GameObject Arrows, GameObject StickObject, Joystick Stick, SteeringWheel Wheel,
        HoldButton Left, HoldButton Right, HoldButton Gas, HoldButton Brake, HoldButton Hand);

    private static InputSystem WireInput(InputSystem input, DrivingControls c)
    {
        input.autoSwitchPlatform = false;
        input.controlType = InputType.Keyboard;
        input.joystick = c.StickObject;
        input.arrowKeys = c.Arrows;

        // The arrow buttons steer while held, easing toward full lock each frame.
        c.Left.held = () => input.Steer(false);
        c.Left.released = input.SteerRelease;
        c.Right.held = () => input.Steer(true);
        c.Right.released = input.SteerRelease;
        c.Gas.pressed = input.Throttle;
        c.Gas.released = input.ThrottleRelease;
        c.Brake.pressed = () => input.Brake(true);
        c.Brake.released = () => input.Brake(false);
        c.Hand.pressed = () => input.Hand_Brake(true);
        c.Hand.released = () => input.Hand_Brake(false);
        return input;
    }

    private static DrivingControls BuildDrivingControls(Transform hud)
    {
        // One group, so a race can show or hide every touch control at once.
        var group = UiBuilder.Rect(hud, "Mobile Controls");
        group.Stretch();
        hud = group.transform;
        var arrows = UiBuilder.Rect(hud, "Arrow Keys");
        var left = PadButton(arrows.transform, "Steer Left", "◄", new Vector2(0f, 0f), new Vector2(150f, 150f), new Vector2(180f, 180f), UiPalette.PanelRaised);
        var right = PadButton(arrows.transform, "Steer Right", "►", new Vector2(0f, 0f), new Vector2(360f, 150f), new Vector2(180f, 180f), UiPalette.PanelRaised);
        var brake = PadButton(arrows.transform, "Brake", "BRAKE", new Vector2(1f, 0f), new Vector2(-780f, 135f), new Vector2(150f, 190f), UiPalette.Danger, 30);
        var gas = PadButton(arrows.transform, "Gas", "GAS", new Vector2(1f, 0f), new Vector2(-600f, 155f), new Vector2(150f, 230f), UiPalette.Success, 34);
        var hand = PadButton(arrows.transform, "Hand Brake", "HAND\nBRAKE", new Vector2(1f, 0f), new Vector2(-690f, 345f), new Vector2(170f, 96f), UiPalette.PanelRaised, 24);

        var stick = BuildJoystick(hud);
        var wheel = BuildSteeringWheel(hud);
        return new DrivingControls(group.gameObject, arrows.gameObject, stick.gameObject, stick, wheel, left, right, gas, brake, hand);
    }

    private static HoldButton PadButton(Transform parent, string name, string caption, Vector2 anchor, Vector2 offset, Vector2 size, Color color, int fontSize = 64)
    {
        var button = UiBuilder.Button(parent, caption, null, ButtonStyle.Secondary, fontSize, name);
        var rect = button.rectTransform;
        rect.Place(anchor, offset, size);
        rect.pivot = new Vector2(0.5f, 0.5f);
        var face = (Image)button.targetGraphic!;
        face.color = color with { a = 0.88f };
        face.cornerRadius = 26f;
        var caption2 = button.GetComponentInChildren<Text>()!;
        caption2.shadowColor = UiPalette.Shadow;
        return button.gameObject.AddComponent<HoldButton>();
    }

    private static Joystick BuildJoystick(Transform hud)
    {
        var size = new Vector2(300f, 300f);
        var rim = UiBuilder.Image(hud, new Color(1f, 1f, 1f, 0.14f), "Joystick", cornerRadius: 150f);
        rim.rectTransform.Place(Vector2.Zero, new Vector2(255f, 215f), size);
        rim.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        var ring = UiBuilder.Image(rim.transform, new Color(1f, 1f, 1f, 0.45f), "Ring", cornerRadius: 150f);
        ring.ringThickness = 6f;
        ring.raycastTarget = false;
        var knob = UiBuilder.Image(rim.transform, UiPalette.AccentCool, "Knob", cornerRadius: 60f);
        knob.rectTransform.Centered(new Vector2(120f, 120f));
        knob.raycastTarget = false;
        var stick = rim.gameObject.AddComponent<Joystick>();
        stick.background = rim;
        stick.handle = knob;
        return stick;
    }

    private static SteeringWheel BuildSteeringWheel(Transform hud)
    {
        // A holder keeps the wheel's place; the wheel image itself turns.
        var holder = UiBuilder.Rect(hud, "Steering Wheel Holder");
        holder.Place(Vector2.Zero, new Vector2(700f, 185f), new Vector2(270f, 270f));
        holder.pivot = new Vector2(0.5f, 0.5f);

        var rim = UiBuilder.Image(holder.transform, new Color(0.12f, 0.13f, 0.16f, 0.92f), "Steering Wheel", cornerRadius: 135f);
        rim.ringThickness = 30f;
        var grip = UiBuilder.Image(rim.transform, new Color(1f, 1f, 1f, 0.16f), "Grip", cornerRadius: 135f);
        grip.ringThickness = 8f;
        grip.raycastTarget = false;
        var spoke = UiBuilder.Image(rim.transform, new Color(0.2f, 0.22f, 0.27f, 0.95f), "Spoke", cornerRadius: 10f);
        spoke.rectTransform.Centered(new Vector2(230f, 22f));
        spoke.raycastTarget = false;
        var lower = UiBuilder.Image(rim.transform, new Color(0.2f, 0.22f, 0.27f, 0.95f), "Lower Spoke", cornerRadius: 10f);
        lower.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -58f), new Vector2(26f, 116f));
        lower.raycastTarget = false;
        var hub = UiBuilder.Image(rim.transform, UiPalette.Panel, "Hub", cornerRadius: 40f);
        hub.rectTransform.Centered(new Vector2(80f, 80f));
        hub.raycastTarget = false;
        var mark = UiBuilder.Image(rim.transform, UiPalette.Accent, "Top Mark", cornerRadius: 5f);
        mark.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -15f), new Vector2(16f, 30f));
        mark.raycastTarget = false;

        var wheel = holder.gameObject.AddComponent<SteeringWheel>();
        wheel.UI_Element = rim;
        return wheel;
    }

    private static void BuildCameraButton(Transform hud, InputSystem input)
    {
        var button = UiBuilder.Button(hud, "CAM", input.Switch_Camera, ButtonStyle.Secondary, 34, "Camera Button");
        button.rectTransform.Place(new Vector2(1f, 1f), new Vector2(-110f, -80f), new Vector2(160f, 96f));
        button.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        ((Image)button.targetGraphic!).color = UiPalette.Panel with { a = 0.85f };
        var hint = UiBuilder.Label(button.transform, "C", UiBuilder.SmallSize - 6, TextAnchor.LowerRight, UiPalette.AccentCool, FontStyle.Bold, "Key");
        hint.rectTransform.Stretch(0f, 12f, 6f, 0f);
    }

    /// <summary>
    /// The input reads either the keyboard or the on-screen controls, never both; this button lets the
    /// player on the test track swap between the two.
    /// </summary>
    private static void BuildSchemeButton(Transform hud, InputSystem input)
    {
        var button = UiBuilder.Button(hud, "KEYS", null, ButtonStyle.Secondary, 30, "Scheme Button");
        button.rectTransform.Place(new Vector2(1f, 1f), new Vector2(-290f, -80f), new Vector2(180f, 96f));
        button.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        ((Image)button.targetGraphic!).color = UiPalette.Panel with { a = 0.85f };
        var swap = button.gameObject.AddComponent<ControlSchemeButton>();
        swap.input = input;
        swap.caption = button.GetComponentInChildren<Text>()!;
        button.onClick.AddListener(swap.Toggle);
    }

    /// <summary>The way off the test track: back to the garage.</summary>
    private static void BuildGarageButton(Transform hud, InputSystem input)
    {
        var button = UiBuilder.Button(hud, "GARAGE", () => input.LoadLevel(SceneCatalog.Garage), ButtonStyle.Secondary, 30, "Garage Button");
        button.rectTransform.Place(new Vector2(1f, 1f), new Vector2(-200f, -190f), new Vector2(360f, 80f));
        button.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        ((Image)button.targetGraphic!).color = UiPalette.Panel with { a = 0.85f };
    }

    /// <summary>The on-screen pause, for touch play; the keyboard pauses with Escape.</summary>
    private static void BuildPauseButton(Transform hud, InputSystem input)
    {
        var button = UiBuilder.Button(hud, "II", input.Pause_Game, ButtonStyle.Secondary, 40, "Pause Button");
        button.rectTransform.Place(new Vector2(1f, 1f), new Vector2(-270f, -80f), new Vector2(120f, 96f));
        button.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        ((Image)button.targetGraphic!).color = UiPalette.Panel with { a = 0.85f };
    }

    private static void BuildKeyHint(Transform hud, string keys, float width)
    {
        var strip = UiBuilder.Image(hud, UiPalette.Backdrop with { a = 0.45f }, "Key Hint", cornerRadius: 18f);
        strip.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -44f), new Vector2(width, 52f));
        strip.raycastTarget = false;
        var text = UiBuilder.Label(strip.transform, keys, UiBuilder.SmallSize - 2, TextAnchor.MiddleCenter, UiPalette.TextMuted);
        text.rectTransform.Stretch();
    }

    // ---------------------------------------------------------------- dashboard and counter

    private static RPM BuildDashboard(Transform hud)
    {
        var dial = UiBuilder.Rect(hud, "Dashboard");
        dial.Place(new Vector2(1f, 0f), new Vector2(-240f, 240f), new Vector2(420f, 420f));
        dial.pivot = new Vector2(0.5f, 0.5f);

        var face = UiBuilder.Image(dial.transform, new Color(0.04f, 0.05f, 0.08f, 0.86f), "Face", cornerRadius: 210f);
        face.raycastTarget = false;

        // The gauge sweeps clockwise from the bottom; the last stretch of it is the red line.
        var redline = Ring(dial.transform, "Red Line", UiPalette.Danger, DashboardMath.MaxBarFill);
        redline.rectTransform.Stretch(26f);
        var track = Ring(dial.transform, "Rev Track", new Color(0.25f, 0.28f, 0.36f, 1f), DashboardMath.MaxBarFill - 0.1f);
        track.rectTransform.Stretch(26f);
        var revs = Ring(dial.transform, "Rev Bar", UiPalette.Accent, DashboardMath.MinBarFill);
        revs.rectTransform.Stretch(26f);

        // The needle points down at rest and turns clockwise with the fill it reads.
        var needle = UiBuilder.Rect(dial.transform, "Needle");
        needle.anchorMin = needle.anchorMax = new Vector2(0.5f, 0.5f);
        needle.pivot = new Vector2(0.5f, 1f);
        needle.sizeDelta = new Vector2(14f, 176f);
        needle.anchoredPosition = Vector2.Zero;
        var blade = UiBuilder.Image(needle.transform, new Color(1f, 0.93f, 0.85f, 1f), "Blade", cornerRadius: 6f);
        blade.rectTransform.Stretch(2f, 2f, 0f, 100f);
        blade.raycastTarget = false;

        var speed = UiBuilder.Label(dial.transform, "0 km", 62, TextAnchor.MiddleCenter, UiPalette.Text, FontStyle.Bold, "Speed");
        speed.rectTransform.Centered(new Vector2(240f, 80f), new Vector2(0f, 14f));
        speed.shadowColor = UiPalette.Shadow;
        var caption = UiBuilder.Label(dial.transform, "SPEED", UiBuilder.SmallSize - 6, TextAnchor.MiddleCenter, UiPalette.TextMuted, FontStyle.Bold, "Speed Caption");
        caption.rectTransform.Centered(new Vector2(200f, 30f), new Vector2(0f, -34f));

        var badge = UiBuilder.Image(dial.transform, UiPalette.AccentCool, "Gear Badge", cornerRadius: 42f);
        badge.rectTransform.Centered(new Vector2(84f, 84f), new Vector2(120f, -118f));
        badge.raycastTarget = false;
        var gear = UiBuilder.Label(badge.transform, "1", 50, TextAnchor.MiddleCenter, new Color(0.03f, 0.06f, 0.1f, 1f), FontStyle.Bold, "Gear");
        gear.rectTransform.Stretch();
        var gearCaption = UiBuilder.Label(dial.transform, "GEAR", UiBuilder.SmallSize - 8, TextAnchor.MiddleCenter, UiPalette.TextMuted, FontStyle.Bold, "Gear Caption");
        gearCaption.rectTransform.Centered(new Vector2(100f, 26f), new Vector2(120f, -176f));

        var dash = dial.gameObject.AddComponent<RPM>();
        dash.rpmSlider = revs;
        // The needle reads the rev ring itself, a frame behind the bar.
        dash.radialImage = revs;
        dash.targetObject = needle;
        dash.speed = speed;
        dash.gear = gear;
        return dash;
    }

    private static Image Ring(Transform parent, string name, Color color, float fill)
    {
        var ring = UiBuilder.Image(parent, color, name, cornerRadius: 200f);
        ring.ringThickness = 26f;
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        ring.fillOrigin = 0;
        ring.fillClockwise = true;
        ring.fillAmount = fill;
        ring.raycastTarget = false;
        return ring;
    }

    private static FPSCounter BuildFrameCounter(Transform hud)
    {
        var panel = UiBuilder.Panel(hud, "FPS Panel", UiPalette.Panel with { a = 0.8f }, 16f);
        panel.rectTransform.Place(new Vector2(0f, 1f), new Vector2(120f, -72f), new Vector2(200f, 64f));
        panel.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        panel.raycastTarget = false;
        var text = UiBuilder.Label(panel.transform, "", UiBuilder.SmallSize + 4, TextAnchor.MiddleCenter, UiPalette.Success, FontStyle.Bold, "FPS");
        text.rectTransform.Stretch();
        // The counter sits beside its panel so hiding the panel does not stop it.
        var counter = hud.Runtime.CreateObject("FPS Counter", hud).AddComponent<FPSCounter>();
        counter.text = text;
        counter.panel = panel.gameObject;
        return counter;
    }

    // ---------------------------------------------------------------- scenery

    private static (Rotator, UV_Panner) BuildScenery(Runtime rt, Vector3 at, float yaw)
    {
        var root = rt.CreateObject("Test Track Scenery");
        root.transform.SetPositionAndRotation(at, Rotation.Euler(0f, yaw, 0f));

        var white = Surface("Scenery White", new Color(0.86f, 0.87f, 0.9f));
        var dark = Surface("Scenery Dark", new Color(0.12f, 0.13f, 0.16f));
        var orange = Surface("Scenery Orange", new Color(0.95f, 0.42f, 0.06f));

        // A windmill whose rotor turns about its own axis.
        var mill = rt.CreateObject("Windmill", root.transform);
        mill.transform.localPosition = new Vector3(-9f, 0f, 0f);
        Block(mill.transform, "Mast", new Vector3(0f, 5f, 0f), new Vector3(0.6f, 10f, 0.6f), white);
        var rotor = rt.CreateObject("Rotor", mill.transform);
        rotor.transform.localPosition = new Vector3(0f, 10f, -0.5f);
        Block(rotor.transform, "Hub", Vector3.Zero, new Vector3(0.9f, 0.9f, 0.9f), dark);
        for (int i = 0; i < 3; i++)
        {
            var arm = rt.CreateObject("Blade " + (i + 1), rotor.transform);
            arm.transform.localRotation = Rotation.Euler(0f, 0f, i * 120f);
            Block(arm.transform, "Vane", new Vector3(0f, 2.6f, 0f), new Vector3(0.7f, 4.4f, 0.12f), i == 0 ? orange : white);
        }
        var rotator = rotor.AddComponent<Rotator>();
        rotator.dir = new Vector3(0f, 0f, 1f);
        rotator.speed = 45f;

        // A gantry banner whose chevrons run along it.
        var gantry = rt.CreateObject("Chevron Banner", root.transform);
        Block(gantry.transform, "Left Post", new Vector3(-4.2f, 2f, 0f), new Vector3(0.35f, 4f, 0.35f), dark);
        Block(gantry.transform, "Right Post", new Vector3(4.2f, 2f, 0f), new Vector3(0.35f, 4f, 0.35f), dark);
        var banner = new Material("Unlit", "Chevron Banner")
        {
            color = Color.white,
            mainTexture = ProceduralTextures.Stripes(64, 2, new Color(1f, 0.45f, 0.05f), new Color(0.08f, 0.08f, 0.1f)),
            mainTextureScale = new Vector2(6f, 1f),
        };
        var board = Block(gantry.transform, "Board", new Vector3(0f, 3.4f, 0f), new Vector3(8.6f, 1.2f, 0.2f), banner);
        var panner = board.AddComponent<UV_Panner>();
        panner.horizontalScrollSpeed = 0.6f;
        panner.verticalScrollSpeed = 0f;
        return (rotator, panner);
    }

    private static Material Surface(string name, Color c)
    {
        var m = new Material("Standard", name) { color = c };
        m.SetFloat("_Glossiness", 0.35f);
        return m;
    }

    private static GameObject Block(Transform parent, string name, Vector3 localPosition, Vector3 size, Material material)
    {
        var go = parent.Runtime.CreateObject(name, parent);
        go.transform.localPosition = localPosition;
        go.AddComponent<MeshFilter>().sharedMesh = Primitives.Cube(size);
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }
}

/// <summary>An on-screen button that acts on press, on every frame while held, and on release (pedals, steering arrows).</summary>
internal sealed class HoldButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public Action? pressed;
    public Action? held;
    public Action? released;
    private bool _down;

    public bool isHeld => _down;

    public void OnPointerDown(PointerEventData eventData)
    {
        _down = true;
        pressed?.Invoke();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!_down) return;
        _down = false;
        released?.Invoke();
    }

    protected override void Update()
    {
        if (_down) held?.Invoke();
    }

    protected override void OnDisable()
    {
        // A control hidden under a held finger lets go, so nothing stays pressed.
        if (_down) OnPointerUp(null!);
    }
}

/// <summary>Swaps the player's input between the keyboard and the on-screen controls, showing which is live.</summary>
internal sealed class ControlSchemeButton : Behaviour
{
    public InputSystem input = null!;
    public Text caption = null!;

    public void Toggle()
    {
        input.controlType = input.controlType == InputType.Keyboard ? InputType.Mobile : InputType.Keyboard;
        // Touch input keeps what it last held; start the other scheme from rest.
        input.motorInput = 0f;
        input.steerInput = 0f;
        input.handBrake = false;
        Runtime.FindObjectOfType<Nitro>()?.ShowVariant(input.controlType);
    }

    protected override void Update() => caption.text = input.controlType == InputType.Keyboard ? "KEYS" : "TOUCH";
}
