/*
 * Runs the "TestTrack" scene headless and checks its contents, how the car drives and settles on
 * its surfaces, and that driving allocates no memory. Each scene test builds its own Track, lets
 * the car come to rest for a moment, then drives it by key or places the body directly and runs
 * frames. Assertions read the state left after the last frame, or extremes gathered frame by frame
 * through the callback given to Run. The allocation test sets up its runtime itself, so that it
 * can switch the HUD off before measuring.
 */
using System.Numerics;
using Marivex.Content.Tracks;
using Marivex.Engine;
using Xunit.Abstractions;

namespace Marivex.Content.Tests.Car;

/// <summary>The "TestTrack" scene, loaded headless and driven through the keyboard as a person would.</summary>
public class TestTrackTests(ITestOutputHelper output)
{
    private const float Dt = 1f / 60f;

    private sealed class Track : TestTrackRun
    {

        /// <summary>
        /// The key is released after the run, whether the time ran out or the condition ended it
        /// early, so a later Hold starts with this key up.
        /// </summary>
        public void Hold(KeyCode key, float seconds, Func<bool>? until = null)
        {
            Keys.SetKey(key, true);
            Run(seconds, until);
            Keys.SetKey(key, false);
        }

        /// <summary>
        /// The condition is tested after each frame, so at least one frame runs for any positive
        /// time. A callback that returns false throughout serves as a per-frame probe and lets the
        /// run last its full time.
        /// </summary>
        public void Run(float seconds, Func<bool>? until = null)
        {
            for (float t = 0f; t < seconds; t += Dt)
            {
                Rt.Frame(Dt);
                if (until is not null && until()) break;
            }
        }

        /// <summary>
        /// The dot product is the cosine of the tilt from vertical, so 0.7 allows a lean of about
        /// 45 degrees.
        /// </summary>
        public bool Upright => Vector3.Dot(Car.transform.up, Vector3.UnitY) > 0.7f;
    }

    [Fact]
    public void The_scene_has_its_tagged_surfaces_camera_sun_and_the_players_car()
    {
        var t = new Track();
        Assert.Equal(TestTrackScene.Name, t.Rt.Scenes.activeScene.name);
        Assert.NotNull(t.Rt.Find("Road")?.GetComponent<MeshCollider>());
        Assert.Equal("Road", t.Rt.Find("Road")!.tag);
        Assert.Equal("Road", t.Rt.Find("Kerbs")!.tag);
        Assert.Equal("Road", t.Rt.Find("Ramp")!.tag);
        Assert.Equal("Ground", t.Rt.Find("Ground")!.tag);
        Assert.NotNull(t.Rt.Find("Barriers")?.GetComponent<MeshCollider>());
        var cam = t.Rt.FindWithTag("MainCamera")!;
        Assert.Equal("Main Camera", cam.name);
        Assert.NotNull(cam.GetComponent<Camera>());
        Assert.NotNull(t.Rt.FindObjectOfType<Shake_Utility>());
        var sun = t.Rt.Find("Sun")!.GetComponent<Light>()!;
        Assert.Equal(LightType.Directional, sun.type);
        // Frames must run before the log is read, so that errors raised while the scene is running
        // count as well as those from loading.
        t.Run(1f);
        Assert.True(t.Car.isPlayer);
        Assert.DoesNotContain(t.Rt.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_start_straight_is_road_and_the_car_drives_it_from_the_keyboard()
    {
        var t = new Track();
        // The car settles first, so the start position and the creep check are not disturbed by
        // its drop onto the suspension.
        t.Run(1.5f);
        var start = t.Body.position;
        Assert.True(t.Car.inRoad);
        Assert.True(t.Body.velocity.Length() < 0.05f, "the car creeps at the start");

        t.Hold(KeyCode.UpArrow, 4f);
        float travelled = Vector3.Distance(start, t.Body.position);
        output.WriteLine($"4 s of throttle: {travelled:0.0} m, {t.Car.currentSpeed:0} mph, gear {t.Car.currentGear}");
        // 30 m in 4 s from rest needs an average of 7.5 m/s, or a steady 3.75 m/s².
        Assert.True(travelled > 30f);
        Assert.True(t.Car.inRoad);
        Assert.True(t.Upright);
        Assert.True(t.Car.currentGear >= 1);

        // Braking ends on the frame the car switches to reverse, so the speed below is read at
        // that moment, before it can gather pace backwards. Without a switch the key is held for
        // the full 6 s.
        t.Hold(KeyCode.DownArrow, 6f, () => t.Car.reversing);
        Assert.True(t.Car.currentSpeed < 3f);
        Assert.DoesNotContain(t.Rt.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Off_the_road_the_ground_check_finds_the_grass()
    {
        var t = new Track();
        t.Run(0.5f);
        // Put the car on the infield grass, well clear of the road and the barriers.
        var line = TestTrackScene.Line();
        int i = line.IndexAt(TestTrackScene.GridDistance);
        t.Body.position = TrackBuilder.Edge(line, i, 12f, 0.3f);
        t.Run(1.5f);
        Assert.False(t.Car.inRoad);
        Assert.True(t.Car.Wheel_Colliders[0].GetGroundHit(out var hit));
        Assert.Equal("Ground", hit.collider.tag);
    }

    [Fact]
    public void Dropped_onto_the_track_mesh_the_car_settles_on_it()
    {
        var t = new Track();
        t.Run(0.2f);
        var line = TestTrackScene.Line();
        int i = line.IndexAt(80f);
        t.Body.position = TrackBuilder.Edge(line, i, -2f, 2f);
        t.Body.rotation = Rotation.LookRotation(line.Tangents[i]);
        t.Run(4f);
        Assert.True(t.Body.velocity.Length() < 0.05f);
        // A cosine of 0.999 allows under 3 degrees of tilt, far stricter than Upright.
        Assert.True(Vector3.Dot(t.Car.transform.up, Vector3.UnitY) > 0.999f);
        Assert.InRange(t.Body.position.Y, TestTrackScene.Profile.RoadHeight - 0.05f, TestTrackScene.Profile.RoadHeight + 0.05f);
        foreach (var w in t.Car.Wheel_Colliders)
        {
            Assert.True(w.GetGroundHit(out var hit));
            Assert.Equal("Road", hit.collider.tag);
        }
    }

    [Fact]
    public void Over_the_ramp_the_car_flies_and_lands_on_its_wheels()
    {
        var t = new Track();
        t.Run(0.5f);
        var line = TestTrackScene.Line();
        int i = line.IndexAt(TestTrackScene.RampDistance - 40f);
        t.Body.position = TrackBuilder.Edge(line, i, 3f, TestTrackScene.Profile.RoadHeight + 0.05f);
        t.Body.rotation = Rotation.LookRotation(line.Tangents[i]);
        // The car settles before it is given its speed, so the run-up starts with the wheels on
        // the road. At 22 m/s the 40 m to the ramp take about 1.8 s, which leaves some 3 s of the
        // run below for the flight and the landing.
        t.Run(1f);
        t.Body.velocity = line.Tangents[i] * 22f;
        bool airborne = false, upright = true;
        float peak = 0f;
        t.Keys.SetKey(KeyCode.UpArrow, true);
        t.Run(5f, () =>
        {
            // Counts as flight only when every wheel is off the ground in the same frame; one
            // lifted wheel is not enough.
            airborne |= t.Car.Wheel_Colliders.All(w => !w.isGrounded);
            peak = MathF.Max(peak, t.Body.position.Y);
            upright &= t.Upright;
            return false;
        });
        output.WriteLine($"peak height {peak:0.00} m");
        Assert.True(airborne, "the car never left the ground");
        Assert.True(peak > 0.8f);
        Assert.True(upright);
        Assert.True(t.Car.Wheel_Colliders.All(w => w.isGrounded));
    }

    /// <summary>Signed distance right of the nearest centre-line sample.</summary>
    private static float Lateral(TrackSpline line, Vector3 p)
    {
        // Searches the whole loop with heights flattened, so a car in the air still matches the
        // sample beneath it. On a tie the lower index wins.
        int best = 0;
        float bestD = float.MaxValue;
        for (int k = 0; k < line.Count; k++)
        {
            float d = Vector3.DistanceSquared(line.Points[k] with { Y = 0f }, p with { Y = 0f });
            if (d < bestD) { bestD = d; best = k; }
        }
        return Vector3.Dot(p - line.Points[best], line.Rights[best]);
    }

    [Theory]
    [InlineData(20f, 90f)]
    [InlineData(70f, 90f)]    // 250 km/h straight into it
    [InlineData(70f, 30f)]    // and glancing
    public void A_barrier_keeps_the_car_on_the_track_side(float speed, float angle)
    {
        var t = new Track();
        t.Run(0.5f);
        var line = TestTrackScene.Line();
        int i = line.IndexAt(TestTrackScene.GridDistance + 20f);
        var right = line.Rights[i];
        // A positive angle turns the heading to the right: 90 points straight at the barrier,
        // while 30 at 70 m/s closes on it at 70 × sin 30° = 35 m/s.
        var dir = Vector3.Transform(line.Tangents[i], Rotation.AngleAxis(angle, Vector3.UnitY));
        t.Body.position = TrackBuilder.Edge(line, i, 4f, 0.1f);
        t.Body.rotation = Rotation.LookRotation(dir);
        t.Run(1f);
        t.Body.velocity = dir * speed;
        float furthest = 0f;
        // Keeps the furthest point of all frames, so a car that passed through and came back would
        // still be caught. At 70 m/s it moves about 1.2 m per frame.
        t.Run(3f, () => { furthest = MathF.Max(furthest, Lateral(line, t.Body.position)); return false; });
        output.WriteLine($"{speed} m/s at {angle} deg: reached {furthest:0.0} m right of the centre line");
        // Without this lower bound, a car that stopped short would pass the barrier check without
        // testing it.
        Assert.True(furthest > 15f, "never reached the barrier");
        Assert.True(furthest < TestTrackScene.Profile.WallOffset, "went through the barrier");
        // One NaN or infinite coordinate makes the sum non-finite, so a single check covers all
        // three.
        Assert.True(float.IsFinite(t.Body.position.X + t.Body.position.Y + t.Body.position.Z));
    }
}

public class CarAllocationTests
{
    [Fact]
    public void Driving_the_start_straight_allocates_nothing_per_frame()
    {
        var rt = GameRuntime.Create(new GameRuntimeOptions());
        var keys = new ManualInputSource();
        rt.Input.Source = keys;
        TestTrackScene.Register(rt);
        rt.Scenes.LoadImmediately(TestTrackScene.Name);
        // The dashboard makes a text for each new speed figure; this measures the car, not the HUD.
        rt.Find("HUD")?.SetActive(false);
        keys.SetKey(KeyCode.UpArrow, true);
        rt.RunFor(2f, 1f / 60f); // warm: pools, caches, the first gear change
        var car = rt.FindWithTag("Player")!.GetComponent<ZarnCarController>()!;
        // Read after the warm-up, so the gear change asserted below has to happen later than the
        // one made while warming.
        int gear = car.currentGear;
        // What the first window covered: a gear change, on the road.
        int gearAfter = -1;
        bool onRoad = false;
        long allocated = Marivex.Tests.SteadyAllocation.Bytes(() =>
        {
            rt.RunFrames(180, 1f / 60f);
            // The -1 marks that nothing is recorded yet, so only the first call of the callback
            // stores the gear and the surface. Each call drives 180 frames, or 3 s, with the
            // throttle still held.
            if (gearAfter < 0) { gearAfter = car.currentGear; onRoad = car.inRoad; }
        });
        Assert.True(gearAfter > gear, "the run should include a gear change");
        Assert.True(onRoad);
        Assert.Equal(0, allocated);
    }
}
