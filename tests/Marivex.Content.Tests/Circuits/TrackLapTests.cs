using System.Numerics;
using Marivex.Content.Cars;
using Marivex.Content.Tracks;
using Marivex.Engine;
using Xunit.Abstractions;

namespace Marivex.Content.Tests.Circuits;

/// <summary>
/// A lap of every race track by a plain driver that follows the waypoints, from grid slot 0: aim at
/// the waypoint 15-25 m ahead, carry the speed the next bends allow. Every bend must be drivable
/// that way without touching a barrier.
/// </summary>
public class TrackLapTests(ITestOutputHelper output)
{
    private const float Dt = 1f / 60f;

    /// <summary>Steers at the waypoints and keeps to the speed the racing line's bends allow.</summary>
    private sealed class WaypointDriver : Behaviour
    {
        public BuiltTrack track = null!;
        public ZarnCarController car = null!;
        public Rigidbody body = null!;
        /// <summary>Sideways grip the driver trusts, m/s².</summary>
        public float grip = 9f;
        public int target;

        protected override void Update()
        {
            // Steering as the computer driver does it: the sine of the bearing to a waypoint that
            // is passed once within 22 m, eased at 20 per second.
            var wps = track.Waypoints;
            var pos = body.position;
            float speed = body.velocity.Length();
            var local = Vector3.Transform(wps[target] with { Y = pos.Y } - pos, Quaternion.Inverse(transform.rotation));
            float newSteer = local.X / MathF.Max(local.Length(), 1e-3f);
            if (local.Length() <= 22f) target = (target + 1) % wps.Count;
            float k = Math.Clamp(Time.deltaTime * 20f, 0f, 1f);
            float steer = car.steerInput + (Math.Clamp(newSteer, -1f, 1f) - car.steerInput) * k;

            // The tightest bend of the racing line in the braking distance ahead sets the speed.
            float here = track.DistanceOf(pos), worst = 0f;
            for (float d = 0f; d <= 20f + 2.5f * speed; d += 4f)
                worst = MathF.Max(worst, MathF.Abs(track.Line.Curvatures[track.Line.IndexAt(track.StartDistance + here + d)]));
            float safe = worst > 1e-4f ? MathF.Sqrt(grip / worst) : float.MaxValue;
            float throttle = speed < safe ? 1f : speed > safe + 2f ? -1f : 0f;
            car.Move(throttle, steer, false);
        }

        private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
    }

    [Theory]
    [MemberData(nameof(TrackLayoutTests.Levels), MemberType = typeof(TrackLayoutTests))]
    public void A_waypoint_driver_laps_without_touching_a_barrier(int level)
    {
        var rt = GameRuntime.Create(new GameRuntimeOptions());
        var def = TrackCatalog.Levels[level];
        var track = TrackBuilder.Build(rt, def);
        var slot = track.GridSlots[0];
        var go = rt.Instantiate(CarTemplates.Racer(CarPaints.All[0], "Lap Car"), slot.Position + new Vector3(0f, 0.05f, 0f), slot.Rotation);
        var car = go.GetComponent<ZarnCarController>()!;
        var body = go.GetComponent<Rigidbody>()!;
        rt.RunFor(1f, Dt);
        var driver = go.AddComponent<WaypointDriver>();
        driver.track = track;
        driver.car = car;
        driver.body = body;

        // Unwrapped progress from the grid slot, a full lap past the start line.
        float progress = -(track.Length - track.DistanceOf(body.position)), time = 0f, worstLateral = 0f, top = 0f;
        float last = track.DistanceOf(body.position);
        bool upright = true;
        string where = "";
        while (time < 240f && progress < track.Length)
        {
            rt.Frame(Dt);
            time += Dt;
            float now = track.DistanceOf(body.position);
            float step = now - last;
            if (step < -track.Length / 2f) step += track.Length;
            if (step > track.Length / 2f) step -= track.Length;
            progress += step;
            last = now;
            int i = track.Line.Nearest(body.position);
            float lat = Vector3.Dot(body.position - track.Line.Points[i], track.Line.Rights[i]);
            if (MathF.Abs(lat) > worstLateral) { worstLateral = MathF.Abs(lat); where = $"{lat:0.0} m at {now:0} m, {body.velocity.Length() * 3.6f:0} km/h, curvature {track.Line.Curvatures[i]:0.000}"; }
            upright &= Vector3.Dot(go.transform.up, Vector3.UnitY) > 0.7f;
            top = MathF.Max(top, body.velocity.Length());
        }
        output.WriteLine($"{def.Name}: lap in {time:0.0} s ({track.Length / time * 3.6f:0} km/h average, {top * 3.6f:0} km/h top), widest {where}");
        Assert.True(progress >= track.Length, $"{progress:0} m of {track.Length:0} in {time:0} s");
        Assert.True(upright);
        // The car body is about a metre either side of its centre: it never reached the barrier.
        Assert.True(worstLateral < def.Profile.WallOffset - 1.5f, $"{worstLateral:0.0} m from the centre line");
        Assert.DoesNotContain(rt.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
