using System.Numerics;
using Marivex.Engine;

namespace Marivex.Content.Tracks;

/// <summary>
/// Everything that makes one track: its closed centre line, cross-section, start line, look and
/// dressing. <see cref="TrackBuilder.Build"/> turns it into a scene; a new track is one new file
/// holding one of these plus a line in <see cref="TrackCatalog"/>.
/// </summary>
public sealed record TrackDefinition
{
    /// <summary>Shown in menus and used for object names.</summary>
    public required string Name { get; init; }
    /// <summary>
    /// The centre line's control points in driving order, closed (the last joins the first). X and Z
    /// place it on the map, Y is the road's height there.
    /// </summary>
    public required Vector3[] ControlPoints { get; init; }
    public TrackProfile Profile { get; init; } = new();
    /// <summary>Distance along the centre line of the start and finish line, from control point 0.</summary>
    public float StartDistance { get; init; } = 60f;
    public TrackTheme Theme { get; init; } = TrackTheme.Day;
    /// <summary>Trees, buildings, stands and the like, each placed by the builder from a seed.</summary>
    public IReadOnlyList<SceneryItem> Scenery { get; init; } = Array.Empty<SceneryItem>();
    /// <summary>Kickers across part of the road (the test track's ramp).</summary>
    public IReadOnlyList<RampSpec> Ramps { get; init; } = Array.Empty<RampSpec>();
    /// <summary>Height in metres of the rolling land beyond the barriers (0: flat all round).</summary>
    public float Relief { get; init; }
    /// <summary>Speed zones, wrong-way gates and breakable crates of a race on this track; null lays them out from the track's shape.</summary>
    public Devices.DevicePlan? Devices { get; init; }
    /// <summary>Centre-line samples every so many metres; every mesh follows them.</summary>
    public float SampleSpacing { get; init; } = 2f;

    /// <summary>The resampled centre line.</summary>
    public TrackSpline Line() => new(ControlPoints, SampleSpacing);
}

/// <summary>The cross-section of a track: widths and heights in metres.</summary>
public sealed record TrackProfile
{
    public float RoadHalfWidth { get; init; } = 6f;
    /// <summary>How far the asphalt sits above the centre line's height (and above flat ground).</summary>
    public float RoadHeight { get; init; } = 0.05f;
    public float KerbWidth { get; init; } = 1.1f;
    public float KerbHeight { get; init; } = 0.05f;
    /// <summary>Kerbs are painted in the theme's two colours where the road bends tighter than this radius.</summary>
    public float KerbRadius { get; init; } = 160f;
    /// <summary>Distance of the barriers' inner faces from the centre line; between kerb and barrier lies the run-off.</summary>
    public float WallOffset { get; init; } = 20f;
    public float WallHeight { get; init; } = 1.1f;
    public float WallThickness { get; init; } = 0.6f;
}

/// <summary>Light, sky and surfaces of a track.</summary>
public sealed record TrackTheme
{
    /// <summary>Sun direction as Euler degrees (pitch down from the horizon, yaw from north).</summary>
    public Vector2 SunAngles { get; init; } = new(48f, -35f);
    public Color SunColor { get; init; } = new(1f, 0.95f, 0.86f);
    public float SunIntensity { get; init; } = 1.15f;
    public float SunSize { get; init; } = 0.04f;
    public Color AmbientSky { get; init; } = new(0.42f, 0.48f, 0.58f);
    public Color AmbientEquator { get; init; } = new(0.33f, 0.35f, 0.38f);
    public Color AmbientGround { get; init; } = new(0.2f, 0.19f, 0.17f);
    public float AmbientIntensity { get; init; } = 1f;
    public Color SkyTop { get; init; } = new(0.22f, 0.42f, 0.78f);
    public Color SkyHorizon { get; init; } = new(0.72f, 0.8f, 0.9f);
    public Color SkyGround { get; init; } = new(0.36f, 0.35f, 0.33f);
    public Color FogColor { get; init; } = new(0.62f, 0.7f, 0.8f);
    public float FogStart { get; init; } = 250f;
    public float FogEnd { get; init; } = 900f;

    /// <summary>The land all around the track.</summary>
    public GroundLook Ground { get; init; } = GroundLook.Grass;
    /// <summary>Between the kerbs and the barriers.</summary>
    public GroundLook RunOff { get; init; } = GroundLook.Grass;
    /// <summary>Vertex tint of the land far from the road (multiplies the ground look).</summary>
    public Color FarGroundTint { get; init; } = new(0.78f, 0.86f, 0.7f);
    /// <summary>Vertex tint of a beach by the sea.</summary>
    public Color SandTint { get; init; } = new(1.9f, 1.55f, 1.05f);
    /// <summary>Tint of the gravel traps on the outside of the bends (none when unset).</summary>
    public Color? GravelTint { get; init; }
    public Color AsphaltTint { get; init; } = new(0.9f, 0.9f, 0.92f);
    /// <summary>How glossy the asphalt is: dry 0.25; a wet road (0.8 and up) mirrors the cars and the scenery.</summary>
    public float RoadGlossiness { get; init; } = 0.25f;
    /// <summary>The asphalt's specular colour: dry 0.2 grey; wet a little brighter.</summary>
    public float RoadSpecular { get; init; } = 0.2f;
    public Color LinePaint { get; init; } = new(0.95f, 0.95f, 0.92f);
    public Color KerbA { get; init; } = TrackBuilder.KerbRed;
    public Color KerbB { get; init; } = TrackBuilder.KerbWhite;
    /// <summary>Kerb colour on the straights.</summary>
    public Color KerbPlain { get; init; } = new(0.5f, 0.5f, 0.52f);
    public Color BarrierFace { get; init; } = TrackBuilder.Concrete;
    public Color BarrierCapA { get; init; } = TrackBuilder.KerbRed;
    public Color BarrierCapB { get; init; } = TrackBuilder.KerbWhite;

    /// <summary>A clear summer day.</summary>
    public static readonly TrackTheme Day = new();
}

/// <summary>How a stretch of ground looks: a tint over a procedural texture.</summary>
public sealed record GroundLook(GroundTexture Texture, Color Tint, float Glossiness = 0.05f, float TileMetres = 6f)
{
    public static readonly GroundLook Grass = new(GroundTexture.Grass, new Color(0.85f, 0.95f, 0.8f));
}

public enum GroundTexture { Grass, Asphalt, Plain }

/// <summary>One kind of trackside dressing.</summary>
public enum SceneryKind
{
    /// <summary>Conifers scattered outside the barriers.</summary>
    Pines,
    /// <summary>Round-crowned trees scattered outside the barriers.</summary>
    Broadleaf,
    /// <summary>Palms along the outside of the barriers.</summary>
    Palms,
    /// <summary>Blocks of buildings outside the barriers, their height from the seed.</summary>
    Buildings,
    /// <summary>Grey boulders outside the barriers.</summary>
    Rocks,
    /// <summary>A roofed grandstand beside the road at <see cref="SceneryItem.Distance"/>.</summary>
    Grandstand,
    /// <summary>Lamp posts along one side, every <see cref="SceneryItem.Spacing"/> metres.</summary>
    Lamps,
    /// <summary>The sea west of the shore line at world x = <see cref="SceneryItem.Lateral"/>; the land slopes under it.</summary>
    Sea,
    /// <summary>Sailing boats on the sea, <see cref="SceneryItem.Count"/> of them within <see cref="SceneryItem.Reach"/> metres of the shore.</summary>
    Boats,
    /// <summary>A footbridge over the road at <see cref="SceneryItem.Distance"/>, its sides in the theme's barrier colours.</summary>
    Bridge,
    /// <summary>A striped lighthouse beside the road at <see cref="SceneryItem.Distance"/>, <see cref="SceneryItem.Lateral"/> metres out.</summary>
    Lighthouse,
    /// <summary>A ring of far hills on the horizon.</summary>
    Hills,
    /// <summary>A long low pit building beside the road at <see cref="SceneryItem.Distance"/>, <see cref="SceneryItem.Spacing"/> metres long.</summary>
    Pits,
    /// <summary>Striped advertising boards on the barriers, every <see cref="SceneryItem.Spacing"/> metres.</summary>
    Boards,
}

/// <summary>
/// A batch of dressing. Scattered kinds place <see cref="Count"/> pieces between
/// <see cref="Clearance"/> metres from the centre line and <see cref="Reach"/> metres beyond the
/// track's extent; placed kinds use <see cref="Distance"/> and <see cref="Lateral"/> (negative: left).
/// </summary>
public sealed record SceneryItem(SceneryKind Kind)
{
    public int Count { get; init; } = 100;
    public float Clearance { get; init; } = 30f;
    public float Reach { get; init; } = 150f;
    public float Distance { get; init; }
    public float Lateral { get; init; }
    public float Spacing { get; init; } = 40f;
    public float Scale { get; init; } = 1f;
    public int Seed { get; init; } = 1;
}

/// <summary>A kicker across the road from <see cref="LateralFrom"/> to <see cref="LateralTo"/> metres right of the centre line.</summary>
public sealed record RampSpec(float Distance, float LateralFrom, float LateralTo);
