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

    public static void Register(Runtime rt) => rt.Scenes.Register(Name, Build);

    /// <summary>The centre line the scene is built on.</summary>
    public static TrackSpline Line() => new(ControlPoints, 2f);

    public static void Build(Runtime rt)
    {
        var line = Line();
        var p = Profile;

        var settings = RenderSettings.Of(rt);
        settings.fog = true;
        settings.fogMode = FogMode.Linear;
        settings.fogStartDistance = 250f;
        settings.fogEndDistance = 900f;

        var sun = rt.CreateObject("Sun");
        sun.transform.rotation = Rotation.Euler(48f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.color = new Color(1f, 0.95f, 0.86f);
        light.intensity = 1.15f;

        var track = rt.CreateObject("Track");
        TrackBuilder.Ground(rt, Scenery.Centre(line), 1600f, track.transform);
        TrackBuilder.Road(rt, line, p, track.transform);
        TrackBuilder.Lines(rt, line, p, track.transform);
        TrackBuilder.Kerbs(rt, line, p, track.transform);
        TrackBuilder.Walls(rt, line, p, track.transform);
        TrackBuilder.StartLine(rt, line, p, line.IndexAt(StartDistance), track.transform);
        TrackBuilder.Ramp(rt, line, p, line.IndexAt(RampDistance), 0.5f, 5.5f, track.transform);
        Scenery.Grandstand(rt, line, line.IndexAt(StartDistance + 10f), p.WallOffset + 6f, track.transform);
        Scenery.Trees(rt, line, p.WallOffset + 12f, 420f, 160, 17, track.transform);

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
