using System.Numerics;
using Marivex.Engine;

namespace Marivex.Content.Tracks;

/// <summary>
/// Level 4, "Fernhollow Pass": a forest road over the hills in the morning mist. Up through the
/// pines to a crest 18 m above the start, down a long straight into a right, back up over a
/// second rise and a sweeping drop to the line.
/// </summary>
public static class Level4Forest
{
    public static readonly TrackDefinition Definition = new()
    {
        Name = "Fernhollow Pass",
        ControlPoints = new TrackPath(0f, 0f, heading: 0f)
            .Straight(240f)
            .Right(60f, 90f, toHeight: 3f)
            .Straight(80f, toHeight: 6f)
            .Left(45f, 80f, toHeight: 9f)
            .Straight(120f, toHeight: 14f)
            .Right(70f, 100f, toHeight: 18f)
            .Right(50f, 70f)
            .Straight(200f, toHeight: 10f)
            .Left(60f, 60f, toHeight: 8f)
            .Right(45f, 110f, toHeight: 5f)
            .Straight(150f, toHeight: 11f)
            .Left(80f, 40f)
            .Straight(80f, toHeight: 9f)
            .CloseVia(100f, right: true, arcHeight: 0f)
            .Close(),
        Profile = new TrackProfile
        {
            RoadHalfWidth = 6.5f,
            KerbWidth = 1f,
            KerbRadius = 120f,
            WallOffset = 12f,
        },
        StartDistance = 130f,
        Theme = new TrackTheme
        {
            SunAngles = new Vector2(26f, -55f),
            SunColor = new Color(1f, 0.9f, 0.74f),
            SunIntensity = 1.1f,
            AmbientSky = new Color(0.42f, 0.5f, 0.56f),
            AmbientEquator = new Color(0.34f, 0.38f, 0.36f),
            AmbientGround = new Color(0.16f, 0.18f, 0.14f),
            SkyTop = new Color(0.3f, 0.48f, 0.72f),
            SkyHorizon = new Color(0.76f, 0.83f, 0.86f),
            SkyGround = new Color(0.3f, 0.34f, 0.3f),
            FogColor = new Color(0.68f, 0.76f, 0.78f),
            FogStart = 70f,
            FogEnd = 560f,
            Ground = new GroundLook(GroundTexture.Grass, new Color(0.72f, 0.86f, 0.62f)),
            RunOff = new GroundLook(GroundTexture.Grass, new Color(0.8f, 0.92f, 0.68f)),
            FarGroundTint = new Color(0.62f, 0.72f, 0.52f),
            GravelTint = new Color(2.2f, 1.25f, 2.6f),
            BarrierFace = new Color(0.48f, 0.34f, 0.22f),
            BarrierCapA = new Color(0.95f, 0.76f, 0.1f),
            BarrierCapB = new Color(0.12f, 0.12f, 0.12f),
        },
        Relief = 22f,
        Scenery = new[]
        {
            // A dense edge of forest close to the barriers, taller and thinner pines behind it.
            new SceneryItem(SceneryKind.Pines) { Count = 900, Clearance = 15f, Reach = 28f, Scale = 1.3f, Seed = 41 },
            new SceneryItem(SceneryKind.Pines) { Count = 550, Clearance = 43f, Reach = 200f, Scale = 1.7f, Seed = 45 },
            new SceneryItem(SceneryKind.Broadleaf) { Count = 110, Clearance = 20f, Reach = 200f, Seed = 42 },
            new SceneryItem(SceneryKind.Rocks) { Count = 70, Clearance = 15f, Reach = 120f, Seed = 43 },
            new SceneryItem(SceneryKind.Hills) { Clearance = 40f, Reach = 260f, Scale = 1.6f, Seed = 44 },
        },
    };
}
