using System.Numerics;
using Marivex.Content.Cars;
using Marivex.Content.Tracks;
using Marivex.Engine;

namespace Marivex.Content.Race;

/// <summary>What a race level is built from: its index (the award's key), its scene name and its track.</summary>
public sealed record RaceLevel(int LevelID, string SceneName, TrackDefinition Track)
{
    public int TotalLaps { get; init; } = 3;
    public float TimeScale { get; init; } = 1f;
    /// <summary>Cars on the grid, the player's included.</summary>
    public int Cars { get; init; } = 6;
}

/// <summary>
/// Builds a race level: the track, its checkpoints and waypoint path, the grid slots, the race manager
/// with the player's and the computer cars' templates, the race panels, and the driving rig (cameras,
/// input, dashboard). The race manager spawns the cars itself when the scene starts.
/// </summary>
public static class RaceScene
{
    /// <summary>Driver names of the computer cars, one per grid slot after the player's.</summary>
    public static readonly string[] DriverNames =
    {
        "Vex Carano", "Mira Holt", "Jonas Reyne", "Kai Tanaka", "Lena Voss", "Ivo Marek", "Sofia Brandt", "Theo Lang",
        "Nadia Oru", "Pavel Ruiz", "Elsa Kern", "Hugo Sato", "Ines Falk", "Omar Quist", "Rhea Lind", "Bruno Celt",
        "Yuki Arden", "Tomas Ferro", "Clio Nash", "Dario Penn", "Anya Roth", "Felix Dorn", "Greta Moll",
    };

    public static void Register(Runtime rt, RaceLevel level) => rt.Scenes.Register(level.SceneName, r => Build(r, level));

    public static Race_Manager Build(Runtime rt, RaceLevel level)
    {
        GameLayers.Define();
        var track = TrackBuilder.Build(rt, level.Track);
        int cars = Math.Clamp(level.Cars, 1, PlaceMarkers.Count);

        BuildCheckpoints(rt, track);
        BuildPath(rt, track);
        var spawns = BuildGrid(rt, track, cars);

        var managerObject = rt.CreateObject("Race Manager");
        var race = managerObject.AddComponent<Race_Manager>();
        race.levelID = level.LevelID;
        race.totalLaps = level.TotalLaps;
        race.timeScale = level.TimeScale;
        race.spawnPositions = spawns;
        race.playerPrefabs = CarCatalog.PlayerTemplates;
        race.racerPrefabs = GridTemplates(cars);

        // The race start looks for the input below the race manager.
        var input = rt.CreateObject("Input System", managerObject.transform).AddComponent<InputSystem>();
        var cameraRig = ChaseCamera(rt, track.GridSlot(0));
        var rig = Scenes.TestTrackRig.Add(rt, track.Line, track.StartDistance + 40f, -(level.Track.Profile.WallOffset + 10f),
            cameraRig, input, Scenes.TestTrackRig.Use.Race);
        race.mobileControls = rig.MobileControls;
        RaceUi.Build(rt, race, cars, level.Track.Name);
        Devices.TrackDevices.Place(rt, track, rig.Hud.transform);
        CornerZones.Place(rt, track);
        managerObject.AddComponent<RaceClassification>();
        if (rt.GetService<RaceOptions>()?.Autopilot == true) managerObject.AddComponent<Autopilot>();
        return race;
    }

    /// <summary>Slot 0 is a stand-in for the player's car, which the race manager puts there from "CarID".</summary>
    private static Template[] GridTemplates(int cars)
    {
        var t = new Template[cars];
        t[0] = CarCatalog.PlayerTemplates[0];
        var paints = CarPaints.All;
        for (int i = 1; i < cars; i++)
        {
            int model = (i - 1) % CarCatalog.Models.Length;
            var paint = paints[(i * 3 + model) % paints.Length];
            t[i] = CarCatalog.Racer(model, paint, DriverNames[(i - 1) % DriverNames.Length]);
        }
        return t;
    }

    private static void BuildCheckpoints(Runtime rt, BuiltTrack track)
    {
        var holder = rt.CreateObject("Checkpoints");
        var manager = holder.AddComponent<Checkpoint_Manager>();
        manager.totalCheckpoints = track.Checkpoints.Count;
        for (int i = 0; i < track.Checkpoints.Count; i++)
        {
            var gate = track.Checkpoints[i];
            var go = rt.CreateObject("Checkpoint " + i, holder.transform);
            go.transform.SetPositionAndRotation(gate.Position, gate.Rotation);
            go.layer = Layers.IgnoreRaycast;
            var box = go.AddComponent<BoxCollider>();
            box.size = gate.Size;
            box.isTrigger = true;
            go.AddComponent<Checkpoint_Trigger>().currentCheckpoint = i;
            manager.checkpoints.Add(go.transform);
        }
    }

    private static void BuildPath(Runtime rt, BuiltTrack track)
    {
        var path = rt.CreateObject("Path_1");
        var system = path.AddComponent<Waypoint_System>();
        for (int i = 0; i < track.Waypoints.Count; i++)
        {
            var w = rt.CreateObject("Way " + i, path.transform);
            w.transform.position = track.Waypoints[i];
            system.waypoints.Add(w.transform);
        }
    }

    private static Transform[] BuildGrid(Runtime rt, BuiltTrack track, int cars)
    {
        var holder = rt.CreateObject("Grid");
        var slots = new Transform[cars];
        for (int i = 0; i < cars; i++)
        {
            var s = rt.CreateObject("Spawn " + i, holder.transform);
            var slot = track.GridSlot(i);
            // A hair above the road, so the wheels settle onto it.
            s.transform.SetPositionAndRotation(slot.Position + new Vector3(0f, 0.05f, 0f), slot.Rotation);
            slots[i] = s.transform;
        }
        return slots;
    }

    /// <summary>The main camera on its follow rig, placed behind the first grid slot.</summary>
    private static GameObject ChaseCamera(Runtime rt, TrackPose first)
    {
        var rig = rt.CreateObject("Camera Rig");
        rig.transform.position = first.Position + Vector3.Transform(new Vector3(0f, 3f, -8f), first.Rotation);
        var follow = rig.AddComponent<SmoothFollow>();
        follow.distance = 6.5f;
        follow.height = 2.2f;
        follow.offset = new Vector3(0f, 0.9f, 0f);
        var camera = rt.CreateObject(CameraSwitch.MainCameraName, rig.transform);
        camera.tag = Tags.MainCamera;
        var cam = camera.AddComponent<Camera>();
        cam.fieldOfView = 55f;
        cam.nearClipPlane = 0.2f;
        cam.farClipPlane = 1500f;
        camera.AddComponent<AudioListener>();
        camera.AddComponent<Shake_Utility>();
        return camera;
    }
}
