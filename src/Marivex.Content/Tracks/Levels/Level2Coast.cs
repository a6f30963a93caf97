/*
 * Describes a hilly coastal circuit as one shared object, created once, with a complete theme of
 * its own instead of a changed preset. The road is drawn from the world origin, while the sea is
 * placed by a fixed world x, so the path and the shore constant have to be changed together.
 * BuiltTrack derives the grid, checkpoints and corners from the profile and start distance given
 * here.
 */
using System.Numerics;
using Marivex.Engine;

namespace Marivex.Content.Tracks;

/// <summary>
/// Level 2, "Cape Serrano": a coast road at dusk. North along the beach with the sun going down
/// over the sea, a climbing hairpin onto the headland, a winding run south along the ridge and a
/// long sweeping descent back to the shore.
/// </summary>
public static class Level2Coast
{
    /// <summary>World x of the shore line; the sea lies west of it.</summary>
    private const float Shore = -60f;

    /// <summary>
    /// The first two sweeps cancel in heading but shift the road 2 × 220 × (1 − cos 22°), about 32
    /// m, towards the sea. It then runs near x = −32, some 28 m from the shore at −60, and the
    /// barrier 12 m out leaves about 16 m of land. KerbRadius 130 also sets what counts as a
    /// corner, so the 220 m sweeps and the 140 m closing bend are too wide to be listed. With
    /// StartDistance 230 the last grid slot, 190 m back, stands 40 m along the first straight. The
    /// closing section must lose the 10.5 m of height still left.
    /// </summary>
    public static readonly TrackDefinition Definition = new()
    {
        Name = "Cape Serrano",
        ControlPoints = new TrackPath(0f, 0f, heading: 0f)
            .Straight(260f)
            .Left(220f, 22f)
            .Right(220f, 22f)
            .Straight(160f)
            .Right(48f, 105f, toHeight: 3f)
            .Straight(50f)
            .Right(70f, 65f, toHeight: 6f)
            .Straight(120f, toHeight: 10f)
            .Left(90f, 45f)
            .Right(75f, 60f, toHeight: 12f)
            .Straight(150f)
            .Left(80f, 35f, toHeight: 10.5f)
            .Right(80f, 20f)
            .CloseVia(140f, right: true, arcHeight: 0f)
            .Close(),
        Profile = new TrackProfile
        {
            RoadHalfWidth = 6.5f,
            KerbWidth = 1f,
            KerbRadius = 130f,
            WallOffset = 12f,
        },
        StartDistance = 230f,
        Theme = new TrackTheme
        {
            // Low in the west, over the sea.
            SunAngles = new Vector2(9f, 78f),
            SunColor = new Color(1f, 0.64f, 0.38f),
            SunIntensity = 1.1f,
            SunSize = 0.07f,
            AmbientSky = new Color(0.4f, 0.36f, 0.52f),
            AmbientEquator = new Color(0.52f, 0.38f, 0.34f),
            AmbientGround = new Color(0.2f, 0.15f, 0.14f),
            SkyTop = new Color(0.16f, 0.17f, 0.4f),
            SkyHorizon = new Color(1f, 0.6f, 0.4f),
            SkyGround = new Color(0.32f, 0.22f, 0.2f),
            FogColor = new Color(0.9f, 0.58f, 0.46f),
            FogStart = 180f,
            FogEnd = 850f,
            Ground = new GroundLook(GroundTexture.Grass, new Color(1.05f, 0.95f, 0.62f)),
            RunOff = new GroundLook(GroundTexture.Grass, new Color(1.1f, 0.98f, 0.66f)),
            FarGroundTint = new Color(0.85f, 0.8f, 0.62f),
            SandTint = new Color(3f, 1.7f, 4.4f),
            AsphaltTint = new Color(0.82f, 0.8f, 0.84f),
            GravelTint = new Color(2.6f, 1.5f, 3.6f),
            KerbA = new Color(0.1f, 0.32f, 0.75f),
            KerbB = new Color(0.92f, 0.92f, 0.9f),
            BarrierFace = new Color(0.82f, 0.8f, 0.76f),
            BarrierCapA = new Color(0.1f, 0.32f, 0.75f),
            BarrierCapB = new Color(0.92f, 0.92f, 0.9f),
        },
        Relief = 9f,
        Scenery = new[]
        {
            new SceneryItem(SceneryKind.Sea) { Lateral = Shore },
            new SceneryItem(SceneryKind.Boats) { Count = 14, Reach = 320f, Seed = 24 },
            new SceneryItem(SceneryKind.Lighthouse) { Distance = 330f, Lateral = -30f },
            new SceneryItem(SceneryKind.Palms) { Count = 110, Clearance = 16f, Reach = 70f, Seed = 21 },
            new SceneryItem(SceneryKind.Rocks) { Count = 90, Clearance = 18f, Reach = 220f, Seed = 22 },
            new SceneryItem(SceneryKind.Broadleaf) { Count = 90, Clearance = 40f, Reach = 240f, Seed = 23 },
            new SceneryItem(SceneryKind.Lamps) { Spacing = 46f },
            new SceneryItem(SceneryKind.Grandstand) { Distance = 15f, Lateral = 18f },
            new SceneryItem(SceneryKind.Hills) { Clearance = 40f, Reach = 260f, Scale = 1.3f, Seed = 7 },
        },
    };
}
