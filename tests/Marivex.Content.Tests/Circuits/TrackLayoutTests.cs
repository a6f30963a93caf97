using System.Numerics;
using Marivex.Content.Cars;
using Marivex.Content.Tracks;
using Marivex.Engine;
using Xunit.Abstractions;

namespace Marivex.Content.Tests.Circuits;

/// <summary>
/// Every race track's layout, read from its definition and from the scene its builder makes:
/// a loop a race can run on, the places the race needs, and surfaces the cars and sensors can tell apart.
/// </summary>
public class TrackLayoutTests(ITestOutputHelper output)
{
    /// <summary>Tightest bend each level may have: the city loop is allowed tighter corners.</summary>
    private static readonly float[] MinRadius = { 25f, 25f, 18f, 25f };

    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < TrackCatalog.Levels.Count; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_centre_line_is_a_drivable_loop_whose_barriers_never_meet(int level)
    {
        var def = TrackCatalog.Levels[level];
        var line = def.Line();
        var p = def.Profile;
        float tightest = float.MaxValue, steepest = 0f;
        for (int i = 0; i < line.Count; i++)
        {
            tightest = MathF.Min(tightest, 1f / MathF.Max(MathF.Abs(line.Curvatures[i]), 1e-6f));
            var t = line.Tangents[i];
            steepest = MathF.Max(steepest, MathF.Abs(t.Y) / new Vector2(t.X, t.Z).Length());
        }
        // Stretches of the loop further apart along it than a bend could bring together must keep
        // both barrier corridors apart.
        float corridor = 2f * (p.WallOffset + p.WallThickness) + 2f, closest = float.MaxValue;
        float step = line.Length / line.Count;
        int window = (int)MathF.Ceiling(MathF.PI * (p.WallOffset + p.WallThickness + 2f) * 1.5f / step);
        for (int i = 0; i < line.Count; i += 2)
            for (int j = i + window; j < line.Count; j += 2)
            {
                if (line.Count - (j - i) < window) continue;
                float d = Vector2.Distance(new(line.Points[i].X, line.Points[i].Z), new(line.Points[j].X, line.Points[j].Z));
                closest = MathF.Min(closest, d);
            }
        // The grid of six and the first 80 m after the line are straight: a start into a bend piles the cars up.
        float straightest = 0f;
        for (float d = -(BuiltTrack.GridFront + 5f * BuiltTrack.GridSpacing + 5f); d <= 80f; d += 2f)
            straightest = MathF.Max(straightest, MathF.Abs(line.Curvatures[line.IndexAt(def.StartDistance + d)]));
        Assert.True(straightest < 1f / 150f, $"a bend of {1f / straightest:0} m radius at the start");
        output.WriteLine($"{def.Name}: {line.Length:0} m, tightest radius {tightest:0.0} m, steepest {steepest * 100f:0.0} %, closest other stretch {closest:0.0} m (needs {corridor:0.0})");
        Assert.InRange(line.Length, 1500f, 3000f);
        Assert.True(tightest >= MinRadius[level] - 0.5f, $"a bend of {tightest:0.0} m radius");
        Assert.True(steepest <= 0.08f, $"a {steepest * 100f:0.0} % gradient");
        Assert.True(closest >= corridor, $"two stretches {closest:0.0} m apart");
        Assert.True(p.WallOffset < tightest, "the inside barrier folds over itself in the tightest bend");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_race_gets_a_grid_checkpoints_and_a_racing_line_in_driving_order(int level)
    {
        var rt = GameRuntime.Create(new GameRuntimeOptions());
        var def = TrackCatalog.Levels[level];
        var track = TrackBuilder.Build(rt, def);
        var p = def.Profile;

        // Grid: behind the line, first slot nearest, alternating sides, 8 m apart, on the road.
        for (int i = 0; i < track.GridSlots.Count; i++)
        {
            var slot = track.GridSlots[i];
            float behind = track.Length - track.DistanceOf(slot.Position);
            Assert.InRange(behind, BuiltTrack.GridFront + i * BuiltTrack.GridSpacing - 1.5f, BuiltTrack.GridFront + i * BuiltTrack.GridSpacing + 1.5f);
            float lateral = Lateral(track, slot.Position);
            Assert.InRange(MathF.Abs(lateral), 1.5f, p.RoadHalfWidth - 1.5f);
            Assert.Equal(i % 2 == 0, lateral < 0f);
            Assert.True(Vector3.Dot(slot.Forward, track.PoseAt(-behind, 0f).Forward) > 0.98f, "a grid slot faces the wrong way");
        }

        // Checkpoints: 8 to 20, entry 0 on the start line, then round the loop in order, barrier to barrier.
        var cps = track.Checkpoints;
        Assert.InRange(cps.Count, 8, 20);
        var start = track.StartLine.Position;
        Assert.True(Vector2.Distance(new(cps[0].Position.X, cps[0].Position.Z), new(start.X, start.Z)) < 0.01f);
        for (int k = 0; k < cps.Count; k++)
        {
            Assert.Equal(k, cps[k].Index);
            Assert.Equal(2f * p.WallOffset, cps[k].Size.X, 3);
            if (k > 0) Assert.True(cps[k].Distance > cps[k - 1].Distance);
        }

        // Waypoints: from just after the line, every 10-15 m, inside the road by the margin, once round.
        var wps = track.Waypoints;
        float first = track.DistanceOf(wps[0]);
        Assert.InRange(first, 5f, 20f);
        float worstEdge = float.MaxValue, cut = 0f;
        for (int k = 0; k < wps.Count; k++)
        {
            float gap = Vector3.Distance(wps[k], wps[(k + 1) % wps.Count]);
            Assert.InRange(gap, 9f, 16f);
            float lateral = Lateral(track, wps[k]);
            worstEdge = MathF.Min(worstEdge, p.RoadHalfWidth - MathF.Abs(lateral));
            cut = MathF.Max(cut, MathF.Abs(lateral));
            if (k > 0) Assert.True(track.DistanceOf(wps[k]) > track.DistanceOf(wps[k - 1]), $"waypoint {k} goes back");
        }
        output.WriteLine($"{def.Name}: {cps.Count} checkpoints, {wps.Count} waypoints up to {cut:0.0} m off centre, {worstEdge:0.0} m from the edge at worst; {track.Corners.Count} corners, tightest {track.Corners.Min(c => c.MinRadius):0} m");
        Assert.True(worstEdge >= BuiltTrack.RacingLineMargin - 0.05f);
        Assert.True(cut > 1f, "the racing line never leaves the centre");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Cars_on_the_grid_settle_on_the_road_and_the_sensors_see_only_the_barriers(int level)
    {
        var rt = GameRuntime.Create(new GameRuntimeOptions());
        var def = TrackCatalog.Levels[level];
        var track = TrackBuilder.Build(rt, def);
        Assert.Equal("Road", rt.Find("Road")!.tag);
        Assert.Equal("Road", rt.Find("Kerbs")!.tag);
        Assert.Equal("Ground", rt.Find("Run-off")!.tag);
        Assert.Equal("Ground", rt.Find("Ground")!.tag);
        Assert.Equal(TrackLayers.Barrier, rt.Find("Barriers")!.layer);
        Assert.Equal(TrackLayers.Barrier, Layers.NameToLayer(TrackLayers.BarrierName));

        var cars = new List<GameObject>();
        for (int i = 0; i < 6; i++)
        {
            var slot = track.GridSlots[i];
            cars.Add(rt.Instantiate(CarTemplates.Racer(CarPaints.All[i % CarPaints.All.Length], "Racer " + i), slot.Position + new Vector3(0f, 0.05f, 0f), slot.Rotation));
        }
        rt.RunFor(2f, 1f / 60f);
        for (int i = 0; i < cars.Count; i++)
        {
            var body = cars[i].GetComponent<Rigidbody>()!;
            Assert.True(Vector3.Distance(body.position, track.GridSlots[i].Position) < 0.6f, $"car {i} moved off its slot");
            Assert.True(body.velocity.Length() < 0.1f);
            Assert.True(cars[i].GetComponent<ZarnCarController>()!.inRoad, $"car {i} is not on the road");
        }

        // A sensor ray on the barrier layer, level across the track from a waypoint, finds the barrier
        // where it stands, and nothing else: not the road ahead, not the ground.
        var physics = rt.Service<PhysicsWorld>();
        int mask = 1 << TrackLayers.Barrier;
        for (int k = 0; k < track.Waypoints.Count; k += 7)
        {
            var wp = track.Waypoints[k] + new Vector3(0f, 0.6f, 0f);
            var (_, tangent, right) = track.Line.Sample(track.StartDistance + track.DistanceOf(wp));
            float lateral = Lateral(track, wp);
            Assert.True(physics.Raycast(wp, right, out var hit, 60f, mask), $"no barrier right of waypoint {k}");
            Assert.Equal("Barriers", hit.collider.gameObject.name);
            Assert.InRange(hit.distance, def.Profile.WallOffset - lateral - 1.5f, def.Profile.WallOffset - lateral + 1.5f);
            var ahead = Vector3.Normalize(tangent with { Y = 0f });
            if (physics.Raycast(wp, ahead, out hit, 30f, mask))
                Assert.Equal("Barriers", hit.collider.gameObject.name);
        }
        Assert.DoesNotContain(rt.Log.Entries, e => e.Level == LogLevel.Error);
    }

    private static float Lateral(BuiltTrack track, Vector3 p)
    {
        int i = track.Line.Nearest(p);
        return Vector3.Dot(p - track.Line.Points[i], track.Line.Rights[i]);
    }
}
