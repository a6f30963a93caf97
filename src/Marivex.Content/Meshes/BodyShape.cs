namespace Marivex.Content.Meshes;

/// <summary>
/// The proportions of a car body: the hull's cross-sections, the cabin's corners, where the wheels
/// and lamps sit. Car space: +Z forward, +X right, y = 0 at the ground under the car at rest.
/// </summary>
public sealed record BodyShape
{
    /// <summary>(z, bottom y, top y, half width) of the hull from tail to nose.</summary>
    public required (float z, float yb, float yt, float w)[] Sections { get; init; }

    public float CabinBaseY { get; init; } = 0.93f;
    public float CabinRoofY { get; init; } = 1.37f;
    public float CabinBaseW { get; init; } = 0.84f;
    public float CabinRoofW { get; init; } = 0.66f;
    public float BaseFrontZ { get; init; } = 0.85f;
    public float RoofFrontZ { get; init; } = 0.02f;
    public float RoofRearZ { get; init; } = -0.95f;
    public float BaseRearZ { get; init; } = -1.58f;

    /// <summary>Centre and length along z of the cabin's collision box.</summary>
    public float CabinColliderZ { get; init; } = -0.4f;
    public float CabinColliderLength { get; init; } = 2.1f;

    /// <summary>Wheel centres at rest: ± <see cref="TrackHalf"/> across, ± <see cref="WheelBaseHalf"/> along.</summary>
    public float TrackHalf { get; init; } = 0.80f;
    public float WheelBaseHalf { get; init; } = 1.30f;
    public float WheelRadius { get; init; } = 0.34f;

    public float HeadlampY { get; init; } = 0.63f;
    public float TailLampY { get; init; } = 0.77f;

    public float TailZ => Sections[0].z;
    public float NoseZ => Sections[^1].z;
    public float Length => NoseZ - TailZ;
    public float HalfWidth
    {
        get
        {
            float w = 0f;
            foreach (var s in Sections) w = MathF.Max(w, s.w);
            return w;
        }
    }

    /// <summary>The hull's top at <paramref name="z"/>, between the nearest sections.</summary>
    public float TopAt(float z) => Interpolate(z, static s => s.yt);

    /// <summary>The hull's half width at <paramref name="z"/>.</summary>
    public float WidthAt(float z) => Interpolate(z, static s => s.w);

    private float Interpolate(float z, Func<(float z, float yb, float yt, float w), float> pick)
    {
        var s = Sections;
        if (z <= s[0].z) return pick(s[0]);
        for (int i = 1; i < s.Length; i++)
        {
            if (z > s[i].z) continue;
            float k = (z - s[i - 1].z) / (s[i].z - s[i - 1].z);
            return pick(s[i - 1]) + (pick(s[i]) - pick(s[i - 1])) * k;
        }
        return pick(s[^1]);
    }

    /// <summary>The balanced coupe: long bonnet, cabin a little behind the middle.</summary>
    public static BodyShape Coupe { get; } = new()
    {
        Sections = new[]
        {
            (-2.18f, 0.36f, 0.80f, 0.80f),
            (-2.08f, 0.30f, 0.90f, 0.88f),
            (-1.50f, 0.28f, 0.94f, 0.90f),
            (-0.60f, 0.28f, 0.95f, 0.91f),
            ( 0.80f, 0.28f, 0.93f, 0.91f),
            ( 1.60f, 0.28f, 0.84f, 0.90f),
            ( 2.05f, 0.30f, 0.72f, 0.86f),
            ( 2.20f, 0.36f, 0.62f, 0.78f),
        },
    };

    /// <summary>The short hatch: tall cabin reaching the tail, short overhangs.</summary>
    public static BodyShape Hatch { get; } = new()
    {
        Sections = new[]
        {
            (-1.92f, 0.36f, 0.92f, 0.80f),
            (-1.86f, 0.30f, 0.98f, 0.86f),
            (-1.40f, 0.28f, 1.00f, 0.88f),
            ( 0.00f, 0.28f, 0.98f, 0.88f),
            ( 1.00f, 0.28f, 0.92f, 0.87f),
            ( 1.55f, 0.30f, 0.82f, 0.85f),
            ( 1.85f, 0.33f, 0.70f, 0.82f),
            ( 1.96f, 0.38f, 0.60f, 0.76f),
        },
        CabinBaseY = 0.95f, CabinRoofY = 1.50f, CabinBaseW = 0.84f, CabinRoofW = 0.72f,
        BaseFrontZ = 0.75f, RoofFrontZ = -0.05f, RoofRearZ = -1.55f, BaseRearZ = -1.80f,
        CabinColliderZ = -0.5f, CabinColliderLength = 2.2f,
        TrackHalf = 0.78f, WheelBaseHalf = 1.18f,
        HeadlampY = 0.66f, TailLampY = 0.86f,
    };

    /// <summary>The muscle car: long, wide and square, the cabin set far back.</summary>
    public static BodyShape Muscle { get; } = new()
    {
        Sections = new[]
        {
            (-2.38f, 0.36f, 0.90f, 0.90f),
            (-2.30f, 0.30f, 0.98f, 0.94f),
            (-1.60f, 0.28f, 1.00f, 0.96f),
            (-0.60f, 0.28f, 1.00f, 0.96f),
            ( 0.80f, 0.28f, 1.02f, 0.96f),
            ( 1.90f, 0.30f, 1.00f, 0.95f),
            ( 2.32f, 0.34f, 0.92f, 0.92f),
            ( 2.42f, 0.40f, 0.84f, 0.86f),
        },
        CabinBaseY = 1.00f, CabinRoofY = 1.42f, CabinBaseW = 0.88f, CabinRoofW = 0.74f,
        BaseFrontZ = 0.35f, RoofFrontZ = -0.40f, RoofRearZ = -1.15f, BaseRearZ = -1.78f,
        CabinColliderZ = -0.7f, CabinColliderLength = 1.9f,
        TrackHalf = 0.86f, WheelBaseHalf = 1.45f,
        HeadlampY = 0.78f, TailLampY = 0.84f,
    };

    /// <summary>The supercar: a low wedge with the cabin pushed forward over a long engine deck.</summary>
    public static BodyShape Wedge { get; } = new()
    {
        Sections = new[]
        {
            (-2.22f, 0.38f, 0.86f, 0.90f),
            (-2.12f, 0.30f, 0.92f, 0.96f),
            (-1.40f, 0.26f, 0.90f, 0.98f),
            (-0.40f, 0.26f, 0.84f, 0.98f),
            ( 0.60f, 0.26f, 0.74f, 0.97f),
            ( 1.50f, 0.27f, 0.60f, 0.94f),
            ( 2.05f, 0.28f, 0.48f, 0.88f),
            ( 2.25f, 0.32f, 0.40f, 0.80f),
        },
        CabinBaseY = 0.75f, CabinRoofY = 1.17f, CabinBaseW = 0.86f, CabinRoofW = 0.62f,
        BaseFrontZ = 0.62f, RoofFrontZ = -0.12f, RoofRearZ = -0.85f, BaseRearZ = -1.60f,
        CabinColliderZ = -0.45f, CabinColliderLength = 2.0f,
        TrackHalf = 0.86f, WheelBaseHalf = 1.36f,
        HeadlampY = 0.45f, TailLampY = 0.80f,
    };
}
