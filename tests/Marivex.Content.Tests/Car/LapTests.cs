using System.Numerics;
using Marivex.Content.Tracks;
using Marivex.Engine;
using Xunit.Abstractions;

namespace Marivex.Content.Tests.Car;

/// <summary>
/// A lap of "TestTrack" driven through the keyboard axes by a plain look-ahead driver, the way a
/// person drives: aim down the road, steer toward it, lift and brake before the bends.
/// </summary>
public class LapTests(ITestOutputHelper output)
{
    private const float Dt = 1f / 60f;

    /// <summary>The scene loaded headless with the car on the grid and a driver at the wheel.</summary>
    private sealed class Driver : TestTrackRun
    {
        public TrackSpline Line { get; } = TestTrackScene.Line();

        /// <summary>Sample of the centre line nearest the car, kept up to date by <see cref="Step"/>.</summary>
        public int Index { get; private set; }
        /// <summary>Signed distance of the car right of the centre line.</summary>
        public float Lateral { get; private set; }
        /// <summary>Metres along the loop since the start, unwrapped: a full lap adds the loop's length.</summary>
        public float Progress { get; private set; }

        // The ramp takes the right lane, so the driver keeps to the left lane, where the car starts.
        private const float Lane = -3f;
        /// <summary>Sideways grip the driver trusts when picking a corner speed, m/s².</summary>
        private readonly float _cornerGrip;

        public Driver(float cornerGrip)
        {
            _cornerGrip = cornerGrip;
            Index = Nearest(Body.position, 0, Line.Count);
        }

        public float Speed => Body.velocity.Length();

        /// <summary>Sets the axes for this frame from what the driver sees, then runs the frame.</summary>
        public void Step()
        {
            var pos = Body.position;
            float speed = Speed;

            // Aim 15–25 m down the road, further the faster the car goes.
            float look = Math.Clamp(15f + 0.4f * speed, 15f, 25f);
            int ahead = Line.IndexAt(Line.Distances[Index] + look);
            var target = Line.Points[ahead] + Line.Rights[ahead] * Lane;
            var fwd = Flat(Car.transform.forward);
            var to = Flat(target - pos);
            float angle = MathF.Atan2(Vector3.Cross(fwd, to).Y, Vector3.Dot(fwd, to));
            // Positive when the target lies to the right (+Y up, +Z forward, +X right), as the axis is.
            float steer = Math.Clamp(angle * Mathf.Rad2Deg / 12f, -1f, 1f);

            // The slowest corner in the next stretch sets the speed to carry.
            float worst = 0f;
            for (float d = 0f; d <= 20f + 2.5f * speed; d += 4f)
                worst = MathF.Max(worst, MathF.Abs(Line.Curvatures[Line.IndexAt(Line.Distances[Index] + d)]));
            float safe = worst > 1e-4f ? MathF.Sqrt(_cornerGrip / worst) : float.MaxValue;
            float throttle = speed < safe ? 1f : speed > safe + 2f ? -1f : 0f;

            Keys.SetAxis("Vertical", throttle);
            Keys.SetAxis("Horizontal", steer);
            Rt.Frame(Dt);

            int was = Index;
            Index = Nearest(Body.position, Index - 20, 41);
            int step = Index - was;
            if (step > Line.Count / 2) step -= Line.Count;
            if (step < -Line.Count / 2) step += Line.Count;
            Progress += step * (Line.Length / Line.Count);
            Lateral = Vector3.Dot(Body.position - Line.Points[Index], Line.Rights[Index]);
        }

        public bool Upright => Vector3.Dot(Car.transform.up, Vector3.UnitY) > 0.7f;

        public bool Finite
        {
            get
            {
                var p = Body.position; var v = Body.velocity; var w = Body.angularVelocity;
                return float.IsFinite(p.X + p.Y + p.Z + v.X + v.Y + v.Z + w.X + w.Y + w.Z);
            }
        }

        private int Nearest(Vector3 p, int from, int count)
        {
            int best = 0;
            float bestD = float.MaxValue;
            for (int k = 0; k < count; k++)
            {
                int i = ((from + k) % Line.Count + Line.Count) % Line.Count;
                float d = Vector3.DistanceSquared(Flat(Line.Points[i]), Flat(p));
                if (d < bestD) { bestD = d; best = i; }
            }
            return best;
        }

        private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
    }

    /// <summary>
    /// A cautious driver, a brisk one and one who corners at the tyres' limit (the car holds about
    /// 11 m/s² on a steady circle). Each must get round; the quick ones brake into the bends.
    /// </summary>
    [Theory]
    [InlineData(6f)]
    [InlineData(10f)]
    [InlineData(13f)]
    public void A_driver_completes_a_lap_on_the_road_upright(float cornerGrip)
    {
        var d = new Driver(cornerGrip);
        d.Rt.RunFor(1f, Dt); // settle on the grid
        float length = d.Line.Length;
        float startOffset = TestTrackScene.StartDistance - TestTrackScene.GridDistance;
        int quarters = 0;
        float worst = 0f, time = 0f;
        bool upright = true, finite = true;
        // The cautious driver averages about 19 m/s; 90 s leaves room for a slow one, not for a spin.
        while (time < 90f && d.Progress < length + startOffset)
        {
            d.Step();
            time += Dt;
            worst = MathF.Max(worst, MathF.Abs(d.Lateral));
            upright &= d.Upright;
            finite &= d.Finite;
            if (!finite) break;
            // Quarters of the loop counted from the start line, in order.
            if (quarters < 4 && d.Progress - startOffset >= (quarters + 1) * length / 4f)
            {
                quarters++;
                output.WriteLine($"quarter {quarters} at {time:0.0} s, {d.Speed * 3.6f:0} km/h");
            }
        }
        output.WriteLine($"lap: {time:0.00} s over {length:0} m, worst {worst:0.00} m from the centre line");
        Assert.True(finite, "the car's state went non-finite");
        Assert.True(upright, "the car rolled over");
        Assert.Equal(4, quarters);
        Assert.True(d.Progress >= length + startOffset, $"the lap was not finished in {time:0} s");
        Assert.True(worst < TestTrackScene.Profile.RoadHalfWidth + 2f, $"left the road: {worst:0.0} m from the centre line");
        Assert.DoesNotContain(d.Rt.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Full throttle and full lock: the car must settle into a steady circle, nose a few degrees into
    /// the turn, rather than swing its tail round.
    /// </summary>
    [Theory]
    [InlineData(1f, 15f)]   // at top speed
    [InlineData(-1f, 15f)]
    [InlineData(1f, 3f)]    // from about 70 km/h, gaining speed through the turn
    public void Full_throttle_and_full_lock_settle_into_a_turn_without_spinning(float steer, float runUp)
    {
        var rig = new CarRig();
        rig.Settle();
        rig.Drive(1f, 0f, false, runUp);
        float worstSlip = 0f, t = 0f;
        float lo = float.MaxValue, hi = float.MinValue;
        bool upright = true;
        rig.Drive(1f, steer, false, 6f, () =>
        {
            t += CarRig.Dt;
            var f = rig.CarObject.transform.forward;
            var v = rig.Body.velocity;
            // Body slip: how far the nose points away from the direction of travel.
            float slip = MathF.Atan2(Vector3.Cross(f, v).Y, Vector3.Dot(f, v)) * Mathf.Rad2Deg;
            worstSlip = MathF.Max(worstSlip, MathF.Abs(slip));
            upright &= rig.Upright;
            if (t > 4f)
            {
                float yawRate = rig.Body.angularVelocity.Y * Mathf.Rad2Deg * MathF.Sign(steer);
                lo = MathF.Min(lo, yawRate);
                hi = MathF.Max(hi, yawRate);
            }
            return false;
        });
        output.WriteLine($"worst body slip {worstSlip:0.0} deg, yaw rate in the last 2 s {lo:0.0}..{hi:0.0} deg/s at {rig.SpeedKmh:0} km/h");
        Assert.True(upright, "the car rolled over");
        Assert.True(rig.Finite);
        Assert.True(worstSlip < 15f, $"the car got sideways: {worstSlip:0} deg of body slip");
        Assert.True(lo > 10f, $"the car stopped turning the way it was steered ({lo:0.0} deg/s)");
        // Steady at top speed; from lower down it eases off only as the speed and the steering bound change.
        Assert.True(hi - lo < 0.2f * lo, $"the yaw rate never settled ({lo:0.0}..{hi:0.0} deg/s)");
    }
}
