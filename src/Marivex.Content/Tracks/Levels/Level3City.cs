/*
 * Describes a flat street circuit as one shared object, created once: the path gives no heights,
 * and Relief is left at its default. Narrow road, close walls and tight bends depend on one
 * another, because BuiltTrack sizes the checkpoint boxes from the wall offset (2 × 10.5 = 21 m
 * wide) and limits the racing line by the road's half width (6 − 2.5 − 0.1 = 3.4 m either side).
 */
using System.Numerics;
using Marivex.Engine;

namespace Marivex.Content.Tracks;

/// <summary>
/// Level 3, "Kestrel Streets": a loop through a city's blocks on a grey afternoon. Square corners
/// between walls of buildings, a quick left-right through the old quarter and a long avenue home.
/// </summary>
public static class Level3City
{
    /// <summary>
    /// The listed bends add up to 270 degrees right, so CloseVia has one more square corner to
    /// turn. Keep bend radii above WallOffset: at 23 m the inner barrier still has a 12.5 m radius,
    /// but below 10.5 m it would fold over itself. KerbRadius 60 lies above the widest bend here,
    /// 35 m, so these bends are tight enough to count as corners. StartDistance 150 is shorter than
    /// the 190 m grid: slot 18 stands at the first control point, and slots 19 to 23 reach up to 40
    /// m back into the closing stretch, so its shape affects them.
    /// </summary>
    public static readonly TrackDefinition Definition = new()
    {
        Name = "Kestrel Streets",
        ControlPoints = new TrackPath(0f, 0f, heading: 0f)
            .Straight(260f)
            .Right(24f, 90f)
            .Straight(130f)
            .Left(24f, 90f)
            .Straight(110f)
            .Right(25f, 90f)
            .Straight(200f)
            .Right(24f, 90f)
            .Straight(100f)
            .Right(23f, 90f)
            .Straight(90f)
            .Left(23f, 90f)
            .Straight(150f)
            .Left(35f, 45f)
            .Straight(70f)
            .Right(35f, 45f)
            .Straight(90f)
            .Right(24f, 90f)
            .Straight(150f)
            .CloseVia(25f, right: true)
            .Close(),
        Profile = new TrackProfile
        {
            RoadHalfWidth = 6f,
            KerbWidth = 0.9f,
            KerbRadius = 60f,
            WallOffset = 10.5f,
            WallHeight = 1.2f,
        },
        StartDistance = 150f,
        Theme = new TrackTheme
        {
            SunAngles = new Vector2(38f, 150f),
            SunColor = new Color(1f, 0.93f, 0.84f),
            SunIntensity = 1f,
            AmbientSky = new Color(0.46f, 0.5f, 0.58f),
            AmbientEquator = new Color(0.4f, 0.4f, 0.42f),
            AmbientGround = new Color(0.22f, 0.21f, 0.2f),
            SkyTop = new Color(0.34f, 0.44f, 0.6f),
            SkyHorizon = new Color(0.78f, 0.8f, 0.84f),
            FogColor = new Color(0.7f, 0.72f, 0.77f),
            FogStart = 140f,
            FogEnd = 700f,
            Ground = new GroundLook(GroundTexture.Asphalt, new Color(1.05f, 1.03f, 1f), 0.15f, 8f),
            RunOff = new GroundLook(GroundTexture.Plain, new Color(0.66f, 0.65f, 0.62f), 0.1f),
            FarGroundTint = new Color(0.9f, 0.9f, 0.9f),
            // The streets just after a shower: darker, wet asphalt that mirrors the blocks and the cars.
            AsphaltTint = new Color(0.62f, 0.63f, 0.66f),
            RoadGlossiness = 0.8f,
            RoadSpecular = 0.14f,
            LinePaint = new Color(0.96f, 0.86f, 0.3f),
            KerbA = new Color(0.95f, 0.78f, 0.08f),
            KerbB = new Color(0.1f, 0.1f, 0.1f),
            KerbPlain = new Color(0.6f, 0.6f, 0.6f),
            BarrierFace = new Color(0.68f, 0.67f, 0.64f),
            BarrierCapA = new Color(0.95f, 0.78f, 0.08f),
            BarrierCapB = new Color(0.1f, 0.1f, 0.1f),
        },
        Scenery = new[]
        {
            new SceneryItem(SceneryKind.Buildings) { Clearance = 2.5f, Spacing = 26f, Seed = 31 },
            new SceneryItem(SceneryKind.Buildings) { Clearance = 34f, Spacing = 34f, Scale = 2f, Seed = 32 },
            new SceneryItem(SceneryKind.Lamps) { Spacing = 32f, Scale = 0.9f },
            // Parks in the middle of the blocks, behind both rows of buildings.
            new SceneryItem(SceneryKind.Broadleaf) { Count = 90, Clearance = 80f, Reach = 90f, Seed = 34 },
            new SceneryItem(SceneryKind.Boards) { Spacing = 90f, Seed = 33 },
        },
    };
}
