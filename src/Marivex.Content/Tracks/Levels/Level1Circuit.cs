/*
 * Holds a circuit as plain data in one shared object, created once. BuiltTrack takes the grid,
 * checkpoints, racing line and corners from its profile and start distance, so an edit here moves
 * the race as well as the look. The theme copies TrackTheme.Day and replaces only the sun's angles
 * and intensity and the gravel tint.
 */
using System.Numerics;
using Marivex.Engine;

namespace Marivex.Content.Tracks;

/// <summary>
/// Level 1, "Alder Park": a daytime circuit in green parkland. A long start straight past the
/// grandstands, a fast right, a left-right sweep, a tight right at the far end and a long curving
/// run home.
/// </summary>
public static class Level1Circuit
{
    /// <summary>
    /// The listed bends turn 230 degrees right on balance, which leaves 130 for the closing bend to
    /// complete a 360 degree lap, so changing an angle changes that bend too. StartDistance 260
    /// lies on the 380 m straight: 120 m remain ahead of the line, and the last grid slot, 6 + 23 ×
    /// 8 = 190 m back, still stands 70 m along it.
    /// </summary>
    public static readonly TrackDefinition Definition = new()
    {
        Name = "Alder Park",
        ControlPoints = new TrackPath(0f, 0f, heading: 0f)
            .Straight(380f)
            .Right(70f, 90f)
            .Straight(160f)
            .Left(55f, 55f)
            .Right(75f, 105f)
            .Straight(260f)
            .Right(34f, 80f)
            .Straight(90f)
            .Left(60f, 70f)
            .Right(85f, 120f)
            .Straight(40f)
            .Left(70f, 40f)
            .Straight(110f)
            .Right(50f, 40f)
            .Left(50f, 40f)
            .CloseVia(55f, right: true)
            .Close(),
        Profile = new TrackProfile
        {
            RoadHalfWidth = 7f,
            KerbWidth = 1.2f,
            KerbRadius = 140f,
            WallOffset = 15f,
        },
        StartDistance = 260f,
        Theme = TrackTheme.Day with
        {
            SunAngles = new Vector2(52f, -40f),
            SunIntensity = 1.2f,
            GravelTint = new Color(3f, 1.4f, 3.3f),
        },
        Relief = 4f,
        Scenery = new[]
        {
            new SceneryItem(SceneryKind.Grandstand) { Distance = -20f, Lateral = -21f },
            new SceneryItem(SceneryKind.Grandstand) { Distance = 30f, Lateral = -21f },
            new SceneryItem(SceneryKind.Grandstand) { Distance = 80f, Lateral = -21f },
            new SceneryItem(SceneryKind.Pits) { Distance = -10f, Lateral = 20f, Spacing = 120f, Seed = 4 },
            new SceneryItem(SceneryKind.Boards) { Spacing = 60f, Seed = 3 },
            new SceneryItem(SceneryKind.Bridge) { Distance = 620f },
            new SceneryItem(SceneryKind.Broadleaf) { Count = 220, Clearance = 24f, Reach = 260f, Seed = 11 },
            new SceneryItem(SceneryKind.Pines) { Count = 140, Clearance = 40f, Reach = 320f, Seed = 12 },
            new SceneryItem(SceneryKind.Hills) { Clearance = 60f, Reach = 220f, Seed = 5 },
        },
    };
}
