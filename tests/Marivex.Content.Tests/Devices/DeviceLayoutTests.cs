using System.Numerics;
using Marivex.Content.Devices;
using Marivex.Content.Tests.Car;
using Marivex.Content.Tracks;
using Marivex.Engine;

namespace Marivex.Content.Tests.Devices;

/// <summary>The track devices as every race track lays them out, and the test track's nitro and skid marks driven for real.</summary>
public class DeviceLayoutTests
{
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
        float L = track.Length, grid = BuiltTrack.GridFront + 6 * BuiltTrack.GridSpacing;

        Assert.NotEmpty(built.Zones);
        foreach (var zone in built.Zones)
        {
            Assert.Equal(2, zone.GetComponentsInChildrenList<Transform>().Count(t => t.name == "Sign"));
            float d = track.DistanceOf(zone.transform.position);
            Assert.InRange(d, 30f, L - grid);
        }
        Assert.Equal(DevicePlan.DefaultBlockers, built.Blockers.transform.childCount);
        Assert.True(built.Obstacles.Count >= 2);
        foreach (var o in built.Obstacles)
        {
            float d = track.DistanceOf(o.transform.position);
            Assert.InRange(d, 30f, L - grid);
            var (centre, _, _) = track.Line.Sample(track.StartDistance + d);
            float off = Vector2.Distance(new(centre.X, centre.Z), new(o.transform.position.X, o.transform.position.Z));
            Assert.True(off + 1.4f < def.Profile.RoadHalfWidth, $"crates {off:0.0} m off centre, beyond the road");
            Assert.NotNull(o.GetComponent<AudioSource>()!.clip);
            Assert.Equal(6, o.crackRigids.Length);
        }
        Assert.NotNull(built.Clock);
        Assert.Equal(2, built.TimedObjects.Count);

        rt.Frame(1f / 60f);
        Assert.Equal("00 : 00 : 00", built.Clock!.timerLabel!.text);
        Assert.All(built.Blockers.blockers, b => Assert.False(b.GetComponent<MeshRenderer>()!.enabled));
        Assert.DoesNotContain(rt.Log.Entries, e => e.Level == LogLevel.Error);
        rt.RunFor(def.Devices?.FlareSeconds ?? 16.1f, 0.1f);
        Assert.All(built.TimedObjects, t => Assert.False(t.IsAlive));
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
        Assert.Equal(0, marks.numMarks);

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
