using System.Numerics;
using Marivex.Engine;

namespace Marivex.Content.Devices;

/// <summary>
/// What the devices need to know of a track: its length, widths, a pose at any distance after the
/// start line and lateral offset (metres right of the centre line, on the road surface, facing the
/// driving direction), and where its bends peak.
/// </summary>
public sealed record DeviceCourse(
    float Length,
    float RoadHalfWidth,
    float WallOffset,
    Func<float, float, (Vector3 Position, Quaternion Rotation)> PoseAt,
    IReadOnlyList<float> CornerApexes)
{
    /// <summary>A built race track, as the devices see it.</summary>
    public static DeviceCourse Of(Tracks.BuiltTrack track)
    {
        var p = track.Definition.Profile;
        return new DeviceCourse(track.Length, p.RoadHalfWidth, p.WallOffset,
            (d, lateral) => { var pose = track.PoseAt(d, lateral); return (pose.Position, pose.Rotation); },
            track.Corners.Select(c => c.Apex).ToArray());
    }
}

/// <summary>A speed-limit zone from one distance to another, with the limit it signs.</summary>
public sealed record SpeedZoneSpec(float From, float To, float Limit = 40f)
{
    /// <summary>The user's car's limit inside, when it differs from the computer cars' (null: the same).</summary>
    public float? PlayerLimit { get; init; }
}

/// <summary>A breakable stack of crates at a distance and lateral offset.</summary>
public sealed record ObstacleSpec(float Distance, float Lateral);

/// <summary>Where a race level's devices go; <see cref="For"/> lays them out on any track.</summary>
public sealed record DevicePlan
{
    public IReadOnlyList<SpeedZoneSpec> SpeedZones { get; init; } = Array.Empty<SpeedZoneSpec>();
    /// <summary>Wrong-way gates in driving order.</summary>
    public IReadOnlyList<float> Blockers { get; init; } = Array.Empty<float>();
    public IReadOnlyList<ObstacleSpec> Obstacles { get; init; } = Array.Empty<ObstacleSpec>();
    /// <summary>Smoke flares beside the start line that burn through the start and then go.</summary>
    public float FlareSeconds { get; init; } = 16f;

    public const int DefaultBlockers = 8;

    /// <summary>
    /// A zone into the tightest bend, eight blocker gates spread round the lap clear of the grid, and
    /// crates on the two longest stretches between bends, one each side of the road.
    /// </summary>
    public static DevicePlan For(DeviceCourse c)
    {
        float L = c.Length;
        var apexes = c.CornerApexes.Where(a => a > 80f && a < L - 40f).OrderBy(a => a).ToArray();
        var zones = new List<SpeedZoneSpec>();
        if (apexes.Length > 0)
        {
            // Into the bend after the longest run: the zone holds the car from 70 m before its apex to 10 m before.
            float best = apexes[0], run = apexes[0];
            for (int i = 1; i < apexes.Length; i++)
                if (apexes[i] - apexes[i - 1] > run) { run = apexes[i] - apexes[i - 1]; best = apexes[i]; }
            zones.Add(new SpeedZoneSpec(best - 70f, best - 10f));
        }
        else zones.Add(new SpeedZoneSpec(L * 0.5f - 30f, L * 0.5f + 30f));

        // Gates from just past the line to well before the grid behind it.
        var blockers = new float[DefaultBlockers];
        float first = 20f, last = L - 70f;
        for (int i = 0; i < blockers.Length; i++) blockers[i] = first + (last - first) * i / (blockers.Length - 1);

        // The two longest gaps between bends (the lap wraps), each with a stack at its middle.
        var marks = apexes.Length > 0 ? apexes : new[] { 0f };
        var gaps = new List<(float mid, float len)>();
        for (int i = 0; i < marks.Length; i++)
        {
            float a = marks[i], b = i + 1 < marks.Length ? marks[i + 1] : marks[0] + L;
            gaps.Add(((a + b) * 0.5f % L, b - a));
        }
        var mids = gaps.OrderByDescending(g => g.len).Select(g => g.mid).ToList();
        if (mids.Count < 2) mids.Add((mids[0] + L * 0.5f) % L);
        // Keep them off the grid and the start line, and apart from the zone.
        for (int i = 0; i < mids.Count; i++) if (mids[i] > L - 60f || mids[i] < 30f) mids[i] = L * (0.3f + 0.4f * i);
        float side = c.RoadHalfWidth * 0.5f;
        var obstacles = new[] { new ObstacleSpec(mids[0], -side), new ObstacleSpec(mids[1], side) };
        return new DevicePlan { SpeedZones = zones, Blockers = blockers, Obstacles = obstacles };
    }
}

/// <summary>
/// Builds a race level's track devices: signed speed zones, the wrong-way blocker chain, breakable
/// crate stacks, the race clock on the HUD and the start flares that remove themselves.
/// </summary>
public static class TrackDevices
{
    public sealed record Built(
        IReadOnlyList<Speed_Limiter[]> Zones,
        WrongWay_Manager Blockers,
        IReadOnlyList<Crack_Trigger> Obstacles,
        Timer? Clock,
        IReadOnlyList<TimedObjectDetroyer> TimedObjects);

    /// <summary>A race level's devices: the track definition's own plan, or one laid out from its shape.</summary>
    public static Built Place(Runtime rt, Tracks.BuiltTrack track, Transform? hud)
    {
        var course = DeviceCourse.Of(track);
        return Place(rt, course, track.Definition.Devices ?? DevicePlan.For(course), hud);
    }

    public static Built Place(Runtime rt, DeviceCourse course, DevicePlan plan, Transform? hud)
    {
        var root = rt.CreateObject("Track Devices");
        var zones = plan.SpeedZones.Select(z => SpeedZone(rt, course, z, root.transform)).ToArray();
        var chain = BlockerChain(rt, course, plan.Blockers, root.transform);
        var obstacles = plan.Obstacles.Select((o, i) => Obstacle(rt, course, o, i, root.transform)).ToArray();
        var clock = hud is null ? null : Clock(hud);
        var timed = plan.FlareSeconds > 0f ? StartFlares(rt, course, plan.FlareSeconds, root.transform) : Array.Empty<TimedObjectDetroyer>();
        return new Built(zones, chain, obstacles, clock, timed);
    }

    // ---------------------------------------------------------------- speed zones

    /// <summary>Longest stretch of a zone one box covers; shorter ones follow a bend closely.</summary>
    public const float ZonePart = 10f;

    /// <summary>
    /// A zone from <see cref="SpeedZoneSpec.From"/> to <see cref="SpeedZoneSpec.To"/>: trigger boxes from barrier
    /// to barrier along the road, each with its own limiter (a bend would leave a single straight box), the
    /// signs where it begins and a band across the road. Returns the limiters in driving order.
    /// <paramref name="parts"/> fixes the number of boxes instead (1: one straight box over the whole stretch).
    /// </summary>
    public static Speed_Limiter[] SpeedZone(Runtime rt, DeviceCourse c, SpeedZoneSpec z, Transform parent, int? parts = null)
    {
        float length = MathF.Max(4f, z.To - z.From);
        int count = Math.Max(1, parts ?? (int)MathF.Ceiling(length / ZonePart));
        float step = length / count;
        var go = rt.CreateObject($"Speed Zone {z.Limit:0}", parent);
        var (at0, rot0) = c.PoseAt(z.From, 0f);
        go.transform.SetPositionAndRotation(at0, rot0);
        var limiters = new Speed_Limiter[count];
        for (int i = 0; i < count; i++)
        {
            var (pos, rot) = c.PoseAt(z.From + (i + 0.5f) * step, 0f);
            var part = rt.CreateObject("Zone Part " + i, go.transform);
            part.layer = Layers.IgnoreRaycast;
            part.transform.SetPositionAndRotation(pos, rot);
            var box = part.AddComponent<BoxCollider>();
            box.isTrigger = true;
            // Neighbours overlap, so a car leaving one part is already in the next.
            box.size = new Vector3(2f * c.WallOffset, 6f, step + 4f);
            box.center = new Vector3(0f, 2f, 0f);
            var limiter = part.AddComponent<Speed_Limiter>();
            limiter.playerSpeed = z.PlayerLimit ?? z.Limit;
            limiter.racerSpeed = z.Limit;
            limiters[i] = limiter;
        }

        // Signs on both sides where the zone begins, and a red and white band across the road.
        var face = new Material("Standard", "Speed Limit Sign") { color = Color.white, mainTexture = SignTextures.SpeedLimit((int)z.Limit) };
        face.SetFloat("_Cutoff", 0.5f);
        // The face is turned to the oncoming cars, so its texture runs the other way.
        face.mainTextureScale = new Vector2(-1f, 1f);
        face.SetFloat("_Glossiness", 0.3f);
        // Reflective sheeting: the face reads white against the sun too.
        face.SetColor(Material.EmissionColorProperty, new Color(0.35f, 0.35f, 0.35f));
        var post = new Material("Standard", "Sign Post") { color = new Color(0.6f, 0.62f, 0.65f) };
        post.SetFloat("_Glossiness", 0.6f);
        foreach (float side in new[] { -1f, 1f })
        {
            var (at, r) = c.PoseAt(z.From - 4f, side * (c.RoadHalfWidth + 2.5f));
            var sign = rt.CreateObject("Sign", go.transform);
            sign.transform.SetPositionAndRotation(at, r);
            Block(sign.transform, "Post", new Vector3(0f, 1.2f, 0.06f), new Vector3(0.1f, 2.4f, 0.1f), post);
            // Facing the oncoming cars.
            Block(sign.transform, "Face", new Vector3(0f, 2.6f, 0f), new Vector3(1.5f, 1.5f, 0.04f), face, Rotation.Euler(0f, 180f, 0f));
        }
        var (bandAt, bandRot) = c.PoseAt(z.From, 0f);
        var band = rt.CreateObject("Zone Band", go.transform);
        band.transform.SetPositionAndRotation(bandAt + new Vector3(0f, 0.025f, 0f), bandRot);
        var stripes = new Material("Standard", "Zone Band")
        {
            color = Color.white,
            mainTexture = ProceduralTextures.Checker(64, 2, new Color(0.85f, 0.1f, 0.08f), new Color(0.95f, 0.95f, 0.92f)),
            mainTextureScale = new Vector2(7f, 1f),
        };
        Block(band.transform, "Paint", Vector3.Zero, new Vector3(2f * c.RoadHalfWidth, 0.01f, 2.5f), stripes);
        return limiters;
    }

    // ---------------------------------------------------------------- wrong-way blockers

    public static WrongWay_Manager BlockerChain(Runtime rt, DeviceCourse c, IReadOnlyList<float> distances, Transform parent)
    {
        var holder = rt.CreateObject("Wrong Way Blockers", parent);
        var manager = holder.AddComponent<WrongWay_Manager>();
        var wall = new Material("Standard (Transparent)", "Wrong Way Wall")
        {
            color = new Color(1f, 1f, 1f, 0.8f),
            mainTexture = ProceduralTextures.Stripes(64, 2, new Color(0.9f, 0.1f, 0.08f), new Color(0.97f, 0.97f, 0.95f)),
            mainTextureScale = new Vector2(12f, 1f),
        };
        // A faint glow keeps the wall readable in a shadow.
        wall.SetColor(Material.EmissionColorProperty, new Color(0.25f, 0.03f, 0.02f));
        for (int i = 0; i < distances.Count; i++)
        {
            var (pos, rot) = c.PoseAt(distances[i], 0f);
            var go = rt.CreateObject("Blocker " + i, holder.transform);
            go.layer = Layers.IgnoreRaycast;
            go.transform.SetPositionAndRotation(pos + new Vector3(0f, 1.6f, 0f), rot);
            var size = new Vector3(2f * c.WallOffset, 3.2f, 1.2f);
            var box = go.AddComponent<BoxCollider>();
            box.size = size;
            // Passable until the chain makes it the solid one.
            box.isTrigger = true;
            go.AddComponent<MeshFilter>().sharedMesh = Primitives.Cube(size with { Z = 0.2f });
            go.AddComponent<MeshRenderer>().sharedMaterial = wall;
            go.AddComponent<WrongWay_Trigger>();
        }
        return manager;
    }

    // ---------------------------------------------------------------- breakable obstacles

    public static Crack_Trigger Obstacle(Runtime rt, DeviceCourse c, ObstacleSpec o, int index, Transform parent)
    {
        var (pos, rot) = c.PoseAt(o.Distance, o.Lateral);
        var go = rt.CreateObject("Crates " + index, parent);
        go.layer = Layers.IgnoreRaycast;
        go.transform.SetPositionAndRotation(pos, rot);
        // The volume reaches ahead of the crates, so a car breaks them before it touches them.
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(3.6f, 3f, 7f);
        box.center = new Vector3(0f, 1.5f, -1f);
        var sound = go.AddComponent<AudioSource>();
        sound.clip = DeviceSounds.Break;
        sound.playOnAwake = false;
        sound.spatialBlend = 1f;
        sound.minDistance = 10f;
        sound.maxDistance = 200f;

        var wood = new Material("Standard", "Crate Wood")
        {
            color = Color.white,
            mainTexture = ProceduralTextures.Stripes(64, 4, new Color(0.92f, 0.7f, 0.4f), new Color(0.74f, 0.52f, 0.28f)),
        };
        var paint = new Material("Standard", "Crate Paint") { color = new Color(0.95f, 0.62f, 0.05f) };
        const float s = 0.85f;
        var layout = new[]
        {
            new Vector3(-0.45f, s / 2, 0f), new Vector3(0.45f, s / 2, 0f), new Vector3(0f, s / 2, 0.9f),
            new Vector3(-0.45f, s / 2, 0.9f), new Vector3(0.45f, s / 2, 0.9f), new Vector3(0f, s * 1.5f, 0.45f),
        };
        var pieces = new GameObject[layout.Length];
        for (int i = 0; i < layout.Length; i++)
        {
            var piece = Block(go.transform, "Crate", layout[i], new Vector3(s, s, s), i % 3 == 2 ? paint : wood, Rotation.Euler(0f, i * 17f, 0f));
            piece.AddComponent<BoxCollider>().size = new Vector3(s, s, s);
            pieces[i] = piece;
        }
        var crack = go.AddComponent<Crack_Trigger>();
        crack.crackRigids = pieces;
        return crack;
    }

    // ---------------------------------------------------------------- clock and timed objects

    /// <summary>The running race clock, top centre of the HUD.</summary>
    public static Timer Clock(Transform hud)
    {
        var panel = UiBuilder.Panel(hud, "Race Clock", UiPalette.Panel with { a = 0.8f }, 16f);
        panel.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -128f), new Vector2(300f, 62f));
        panel.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        panel.raycastTarget = false;
        var label = UiBuilder.Label(panel.transform, "00 : 00 : 00", UiBuilder.SmallSize + 6, TextAnchor.MiddleCenter, UiPalette.Text, FontStyle.Bold, "Time");
        label.rectTransform.Stretch();
        var timer = panel.gameObject.AddComponent<Timer>();
        timer.timerLabel = label;
        return timer;
    }

    private static TimedObjectDetroyer[] StartFlares(Runtime rt, DeviceCourse c, float seconds, Transform parent)
    {
        var result = new TimedObjectDetroyer[2];
        for (int i = 0; i < 2; i++)
        {
            float side = i == 0 ? -1f : 1f;
            var (pos, rot) = c.PoseAt(2f, side * (c.RoadHalfWidth + 3f));
            var go = rt.CreateObject("Start Flare", parent);
            go.transform.SetPositionAndRotation(pos, rot * Rotation.Euler(-80f, 0f, 0f));
            var ps = go.AddComponent<ParticleSystem>();
            ps.emissionRate = 30f;
            ps.startLifetime = 3.2f;
            ps.startSpeed = 1.6f;
            ps.startSize = 0.8f;
            ps.endSizeMultiplier = 4f;
            ps.startColor = new Color(0.95f, 0.25f, 0.2f, 0.6f);
            ps.endColor = new Color(0.9f, 0.55f, 0.5f, 0f);
            ps.drag = 0.6f;
            ps.gravityModifier = -0.03f;
            ps.shapeAngle = 18f;
            ps.maxParticles = 120;
            var light = rt.CreateObject("Glow", go.transform).AddComponent<Light>();
            light.type = LightType.Point;
            light.color = new Color(1f, 0.3f, 0.2f);
            light.range = 7f;
            light.intensity = 2f;
            var timed = go.AddComponent<TimedObjectDetroyer>();
            timed.destroyTime = seconds;
            result[i] = timed;
        }
        return result;
    }

    private static GameObject Block(Transform parent, string name, Vector3 local, Vector3 size, Material m, Quaternion? rot = null)
    {
        var go = parent.Runtime.CreateObject(name, parent);
        go.transform.localPosition = local;
        if (rot is { } r) go.transform.localRotation = r;
        go.AddComponent<MeshFilter>().sharedMesh = Primitives.Cube(size);
        go.AddComponent<MeshRenderer>().sharedMaterial = m;
        return go;
    }
}
