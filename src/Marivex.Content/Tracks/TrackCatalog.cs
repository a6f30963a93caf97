using System.Numerics;
using Marivex.Engine;

namespace Marivex.Content.Tracks;

/// <summary>
/// The race tracks in level order (level n races on <see cref="Levels"/>[n]), and preview scenes
/// that build a track with its light and nothing else: "Track1".."Track4" fly a camera round the
/// racing line, "Track1Map".."Track4Map" look straight down on the whole loop.
/// </summary>
public static class TrackCatalog
{
    /// <summary>One line per track.</summary>
    public static readonly IReadOnlyList<TrackDefinition> Levels = new[]
    {
        Level1Circuit.Definition,
        Level2Coast.Definition,
        Level3City.Definition,
        Level4Forest.Definition,
    };

    /// <summary>Preview scene name of level <paramref name="level"/> (0-based).</summary>
    public static string PreviewName(int level) => "Track" + (level + 1);

    public static void Register(Runtime rt)
    {
        for (int i = 0; i < Levels.Count; i++)
        {
            var def = Levels[i];
            rt.Scenes.Register(PreviewName(i), r => BuildPreview(r, def, map: false));
            rt.Scenes.Register(PreviewName(i) + "Map", r => BuildPreview(r, def, map: true));
        }
    }

    /// <summary>The track and a camera: flying round the racing line, or high above the loop.</summary>
    public static BuiltTrack BuildPreview(Runtime rt, TrackDefinition def, bool map)
    {
        var built = TrackBuilder.Build(rt, def);
        var go = rt.CreateObject("Main Camera");
        go.tag = "MainCamera";
        var cam = go.AddComponent<Camera>();
        cam.nearClipPlane = 0.3f;
        go.AddComponent<AudioListener>();
        if (map)
        {
            var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
            foreach (var p in built.Line.Points) { min = Vector2.Min(min, new(p.X, p.Z)); max = Vector2.Max(max, new(p.X, p.Z)); }
            var mid = (min + max) * 0.5f;
            float extent = MathF.Max(max.X - min.X, (max.Y - min.Y) * 16f / 9f) * 0.5f + 40f;
            cam.fieldOfView = 30f;
            float height = extent / MathF.Tan(15f * Mathf.Deg2Rad) * 9f / 16f;
            cam.farClipPlane = height + 500f;
            // A near plane this far off keeps the depth fine enough to tell road from ground.
            cam.nearClipPlane = height * 0.5f;
            // Fog would hide a view from this high.
            RenderSettings.Of(rt).fog = false;
            // North up on screen.
            go.transform.SetPositionAndRotation(new Vector3(mid.X, height, mid.Y), Rotation.LookRotation(-Vector3.UnitY, Vector3.UnitZ));
        }
        else
        {
            cam.fieldOfView = 60f;
            cam.farClipPlane = 2000f;
            var fly = go.AddComponent<TrackFlyover>();
            fly.track = built;
        }
        return built;
    }
}

/// <summary>Flies its camera along a track's racing line at a steady speed, a little above and behind the point it looks at.</summary>
public sealed class TrackFlyover : Behaviour
{
    public BuiltTrack track = null!;
    /// <summary>Metres per second along the centre line.</summary>
    public float speed = 45f;
    public float height = 3.2f;
    public float lookAhead = 25f;
    /// <summary>Where the flight starts, metres after the start line.</summary>
    public float from = -60f;

    protected override void Start() => Place();
    protected override void LateUpdate() => Place();

    private void Place()
    {
        float d = from + speed * Time.timeSinceLevelLoad;
        var eye = Line(d);
        var at = Line(d + lookAhead);
        transform.SetPositionAndRotation(eye + new Vector3(0f, height, 0f), Rotation.LookRotation(at + new Vector3(0f, 1f, 0f) - eye - new Vector3(0f, height, 0f), Vector3.UnitY));
    }

    private Vector3 Line(float d) => track.PoseAt(d, track.RacingOffsetAt(d)).Position;
}
