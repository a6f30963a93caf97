/*
 * Checks the placed devices on each catalogue level by building the track directly and measuring
 * along it, then drives the test track with simulated keys. The level theories take their indices
 * from Levels and build a fresh runtime per case, so no state passes between them. Speed zones are
 * probed point by point with Inside. The driven test depends on its order: nitro is used and
 * released before the hand-brake turn, with the marks counted in between.
 */
using System.Numerics;
using Marivex.Content.Devices;
using Marivex.Content.Tests.Car;
using Marivex.Content.Tracks;
using Marivex.Engine;

namespace Marivex.Content.Tests.Devices;

/// <summary>The track devices as every race track lays them out, and the test track's nitro and skid marks driven for real.</summary>
public class DeviceLayoutTests
{
    /// <summary>
    /// Hands out indices up to the catalogue's count, so a level added there is tested without a
    /// change here.
    /// </summary>
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < TrackCatalog.Levels.Count; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_track_gets_a_signed_zone_a_gate_chain_two_crate_stacks_a_clock_and_flares_clear_of_the_grid(int level)
    {
        var rt = GameRuntime.Create(new GameRuntimeOptions());
        var def = TrackCatalog.Levels[level];
        var track = TrackBuilder.Build(rt, def);
        var hud = UiBuilder.Canvas(rt, "HUD");
        var built = TrackDevices.Place(rt, track, hud.transform);
        // The grid's depth, taken as the front offset plus six spacings. The ranges below keep
        // devices out of that last stretch of the lap as well as its first 30 m.
        float L = track.Length, grid = BuiltTrack.GridFront + 6 * BuiltTrack.GridSpacing;

        Assert.NotEmpty(built.Zones);
        foreach (var zone in built.Zones)
        {
            // The zone is measured at the parent of its first part, which also has the two signs
            // beneath it.
            var root = zone[0].transform.parent!;
            Assert.Equal(2, root.GetComponentsInChildrenList<Transform>().Count(t => t.name == "Sign"));
            float d = track.DistanceOf(root.position);
            Assert.InRange(d, 30f, L - grid);
        }
        Assert.Equal(DevicePlan.DefaultBlockers, built.Blockers.transform.childCount);
        Assert.True(built.Obstacles.Count >= 2);
        foreach (var o in built.Obstacles)
        {
            float d = track.DistanceOf(o.transform.position);
            Assert.InRange(d, 30f, L - grid);
            // DistanceOf counts from the start while Line.Sample counts from the line's own
            // origin, so StartDistance is added back. The offset is then taken in the ground
            // plane, leaving height out.
            var (centre, _, _) = track.Line.Sample(track.StartDistance + d);
            float off = Vector2.Distance(new(centre.X, centre.Z), new(o.transform.position.X, o.transform.position.Z));
            // The margin is added before comparing, so on a road with a half width of 5 m a stack
            // would have to stand less than 3.6 m off centre.
            Assert.True(off + 1.4f < def.Profile.RoadHalfWidth, $"crates {off:0.0} m off centre, beyond the road");
            Assert.NotNull(o.GetComponent<AudioSource>()!.clip);
            Assert.Equal(6, o.crackRigids.Length);
        }
        Assert.NotNull(built.Clock);
        Assert.Equal(2, built.TimedObjects.Count);

        // The devices get one frame of updates first, so the checks below see them at work and not
        // just as Place left them.
        rt.Frame(1f / 60f);
        Assert.Equal("00 : 00 : 00", built.Clock!.timerLabel!.text);
        Assert.All(built.Blockers.blockers, b => Assert.False(b.GetComponent<MeshRenderer>()!.enabled));
        Assert.DoesNotContain(rt.Log.Entries, e => e.Level == LogLevel.Error);
        // A level without device settings runs for 16.1 s; steps of 0.1 s keep that to about 161
        // frames.
        rt.RunFor(def.Devices?.FlareSeconds ?? 16.1f, 0.1f);
        Assert.All(built.TimedObjects, t => Assert.False(t.IsAlive));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Speed_zones_cover_the_whole_road_through_their_bends(int level)
    {
        var rt = GameRuntime.Create(new GameRuntimeOptions());
        var track = TrackBuilder.Build(rt, TrackCatalog.Levels[level]);
        var course = DeviceCourse.Of(track);
        var specs = DevicePlan.For(course).SpeedZones;
        var holder = rt.CreateObject("Zones");
        float half = TrackCatalog.Levels[level].Profile.RoadHalfWidth;
        foreach (var z in specs)
        {
            var parts = TrackDevices.SpeedZone(rt, course, z, holder.transform);
            // Probes the centre and both road edges at each metre, so a gap on the inside or
            // outside of a bend fails even where the centre line is covered. One part holding the
            // point is enough.
            for (float d = z.From; d <= z.To; d += 1f)
                foreach (float lateral in new[] { -half, 0f, half })
                {
                    var p = course.PoseAt(d, lateral).Position + new System.Numerics.Vector3(0f, 0.5f, 0f);
                    Assert.True(parts.Any(part => Inside(part, p)), $"{d:0} m, {lateral:0} m across, outside the zone {z}");
                }
        }
    }

    /// <summary>
    /// Works in the part's local space, so a part turned to follow a bend is tested along its own
    /// axes. A point on a face counts as inside: for a box 4 wide, a local X of 2 passes and 2.01
    /// does not.
    /// </summary>
    private static bool Inside(Speed_Limiter part, System.Numerics.Vector3 world)
    {
        var box = part.GetComponent<BoxCollider>()!;
        var local = part.transform.InverseTransformPoint(world) - box.center;
        var h = box.size * 0.5f;
        return MathF.Abs(local.X) <= h.X && MathF.Abs(local.Y) <= h.Y && MathF.Abs(local.Z) <= h.Z;
    }

    [Fact]
    public void On_the_test_track_nitro_burns_with_flames_and_a_hand_brake_turn_lays_marks()
    {
        var run = new TestTrackRun();
        var tank = run.Car.GetComponent<Nitro_Feature>()!;
        var marks = run.Rt.FindObjectOfType<Skidmarks_Manager>()!;
        run.Keys.SetKey(KeyCode.UpArrow, true);
        run.Rt.RunFor(1.5f, 1f / 60f);
        Assert.True(tank.raceIsStarted); // no race here: released from the start
        run.Keys.SetKey(KeyCode.LeftShift, true);
        run.Rt.RunFor(0.5f, 1f / 60f);
        Assert.True(run.Car.nitro_Mode);
        Assert.True(tank.Amount < 80f);
        Assert.All(tank.nitroParticles, f => Assert.True(f.GetComponent<ParticleSystem>()!.isEmitting));
        run.Keys.SetKey(KeyCode.LeftShift, false);
        run.Rt.RunFor(0.5f, 1f / 60f);
        Assert.False(run.Car.nitro_Mode);
        // Zero here shows that the marks counted at the end come from the turn and not from the
        // launch or the nitro.
        Assert.Equal(0, marks.numMarks);

        // The up arrow is still held from the start of the test, so steering and the hand brake
        // are added to a car already under power.
        run.Keys.SetKey(KeyCode.RightArrow, true);
        run.Keys.SetKey(KeyCode.Space, true);
        run.Rt.RunFor(1.2f, 1f / 60f);
        Assert.True(marks.numMarks > 20, $"{marks.numMarks} marks");
        Assert.True(marks.visibleSegments > 10);
    }
}

internal static class ComponentLists
{
    public static List<T> GetComponentsInChildrenList<T>(this Component c) where T : class
    {
        var list = new List<T>();
        c.gameObject.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }
}
