using System.Numerics;
using Marivex.Content.Cars;
using Marivex.Engine;

namespace Marivex.Content.Tracks;

/// <summary>
/// "TestTrack": one car on a closed circuit with kerbs, barriers and a ramp, driven from the
/// keyboard behind a chase camera. For trying the car out, not a race.
/// </summary>
public static class TestTrackScene
{
    public const string Name = "TestTrack";

    /// <summary>The circuit's control points, clockwise seen from above; the start straight runs north.</summary>
    public static readonly Vector3[] ControlPoints =
    {
        new(0f, 0f, -120f), new(0f, 0f, 60f), new(12f, 0f, 150f), new(60f, 0f, 198f),
        new(140f, 0f, 200f), new(190f, 0f, 152f), new(192f, 0f, 80f), new(152f, 0f, 30f),
        new(150f, 0f, -22f), new(198f, 0f, -72f), new(200f, 0f, -150f), new(152f, 0f, -212f),
        new(60f, 0f, -222f), new(10f, 0f, -182f),
    };

    public static readonly TrackProfile Profile = new();

    /// <summary>Distance along the loop of the start line and of the player's grid slot.</summary>
    public const float StartDistance = 30f, GridDistance = 18f;
    public const float RampDistance = 130f;

    public static readonly TrackDefinition Definition = new()
    {
        Name = "Test Track",
        ControlPoints = ControlPoints,
        Profile = Profile,
        StartDistance = StartDistance,
        Theme = TrackTheme.Day,
        Ramps = new[] { new RampSpec(RampDistance, 0.5f, 5.5f) },
        Scenery = new[]
        {
            new SceneryItem(SceneryKind.Grandstand) { Distance = 10f, Lateral = -(Profile.WallOffset + 6f) },
            new SceneryItem(SceneryKind.Pines) { Count = 160, Clearance = Profile.WallOffset + 12f, Reach = 300f, Seed = 17 },
        },
    };

    public static void Register(Runtime rt) => rt.Scenes.Register(Name, Build);

    /// <summary>The centre line the scene is built on.</summary>
    public static TrackSpline Line() => Definition.Line();

    public static void Build(Runtime rt)
    {
        var built = TrackBuilder.Build(rt, Definition);
        var line = built.Line;
        var p = Profile;

        // The player's car in the left lane behind the start line.
        int grid = line.IndexAt(GridDistance);
        var pos = TrackBuilder.Edge(line, grid, -3f, p.RoadHeight + 0.05f);
        var car = rt.Instantiate(CarTemplates.Player(CarPaints.Red), pos, Rotation.LookRotation(line.Tangents[grid]));

        var input = rt.CreateObject("Input").AddComponent<InputSystem>();
        input.autoSwitchPlatform = false;
        input.controlType = InputType.Keyboard;
        input.canControl = true;

        var rig = rt.CreateObject("Camera Rig");
        rig.transform.position = car.transform.position + new Vector3(0f, 3f, -8f);
        var follow = rig.AddComponent<SmoothFollow>();
        follow.distance = 6.5f;
        follow.height = 2.2f;
        follow.offset = new Vector3(0f, 0.9f, 0f);
        var camera = rt.CreateObject("Main Camera", rig.transform);
        camera.tag = "MainCamera";
        var cam = camera.AddComponent<Camera>();
        cam.fieldOfView = 55f;
        cam.nearClipPlane = 0.2f;
        cam.farClipPlane = 1500f;
        camera.AddComponent<AudioListener>();
        // Rolls the view on hard hits and off road; the rig above it does the following.
        camera.AddComponent<Shake_Utility>();

        // Cameras on a switch, the on-screen controls, the dashboard and the frame counter.
        Scenes.TestTrackRig.Add(rt, line, StartDistance + 60f, -(p.WallOffset + 10f), camera, input);
    }
}
