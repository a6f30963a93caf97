/*
 * Puts the stock car through acceleration, braking, rest, a drop, hard steering and a high-speed
 * run, and holds the results to ranges. Every test builds its own CarRig, lets the car settle on
 * its suspension, and then calls rig.Drive with fixed inputs. The callback given to Drive serves
 * two purposes: returning true ends the phase early, while returning false merely takes a reading
 * after each frame.
 */
using System.Numerics;
using Marivex.Content.Cars;
using Xunit.Abstractions;

namespace Marivex.Content.Tests.Car;

/// <summary>The stock car on real physics, headless: the figures a driver feels.</summary>
public class CarDrivingTests(ITestOutputHelper output)
{
    [Fact]
    public void Full_throttle_reaches_100_kmh_in_4_to_8_seconds_and_settles_at_top_speed()
    {
        var rig = new CarRig();
        rig.Settle();
        // If 100 km/h is never reached the result is about 20 s, which falls outside the range
        // below, so no separate check is needed.
        float t100 = rig.Drive(1f, 0f, false, 20f, () => rig.SpeedKmh >= 100f);
        output.WriteLine($"0-100 km/h: {t100:0.00} s");
        Assert.InRange(t100, 4f, 8f);

        rig.Drive(1f, 0f, false, 15f);
        float lo = float.MaxValue, hi = 0f;
        // Recording both extremes over five seconds catches a speed that swings around the limit,
        // which a single reading could miss. The callback returns false so the phase runs its full
        // length.
        rig.Drive(1f, 0f, false, 5f, () => { lo = MathF.Min(lo, rig.Car.currentSpeed); hi = MathF.Max(hi, rig.Car.currentSpeed); return false; });
        output.WriteLine($"top speed {lo:0.0}..{hi:0.0} mph (maxSpeed {rig.Car.maxSpeed})");
        Assert.InRange(lo, rig.Car.maxSpeed - 2f, rig.Car.maxSpeed + 2f);
        Assert.InRange(hi, rig.Car.maxSpeed - 2f, rig.Car.maxSpeed + 2f);
        Assert.True(rig.Upright);
    }

    [Fact]
    public void Braking_from_100_kmh_stops_within_30_to_60_metres()
    {
        var rig = new CarRig();
        rig.Settle();
        rig.Drive(1f, 0f, false, 20f, () => rig.SpeedKmh >= 100f);
        var start = rig.Body.position;
        // Negative throttle brakes first and then reverses. Stopping at 0.5 m/s or at the first
        // sign of reverse keeps backward travel out of the measured distance.
        rig.Drive(-1f, 0f, false, 15f, () => rig.Body.velocity.Length() < 0.5f || rig.Car.reversing);
        float distance = Vector3.Distance(start, rig.Body.position);
        output.WriteLine($"100-0 km/h: {distance:0.0} m");
        Assert.InRange(distance, 30f, 60f);
        Assert.True(rig.Upright);
    }

    [Fact]
    public void At_rest_the_car_drifts_less_than_a_centimetre_in_a_minute()
    {
        var rig = new CarRig();
        // The car spawns slightly above the road, so it gets two seconds to come to rest before
        // the starting point is taken; otherwise that drop would count as drift.
        rig.Settle(2f);
        var start = rig.Body.position;
        rig.Settle(60f);
        float drift = Vector3.Distance(start, rig.Body.position);
        output.WriteLine($"drift in 60 s: {drift * 1000f:0.00} mm");
        Assert.True(drift < 0.01f, $"drifted {drift} m");
        Assert.Equal(0, rig.Car.currentGear);
    }

    [Fact]
    public void Dropped_onto_the_road_the_car_settles_level_on_its_wheels()
    {
        var rig = new CarRig(at: new Vector3(0f, 1.5f, 0f));
        rig.Settle(4f);
        Assert.True(rig.Body.velocity.Length() < 0.05f, $"still moving at {rig.Body.velocity.Length()} m/s");
        // A dot product above 0.999 allows a tilt of about 2.5 degrees.
        Assert.True(Vector3.Dot(rig.CarObject.transform.up, Vector3.UnitY) > 0.999f);
        foreach (var w in rig.Car.Wheel_Colliders) Assert.True(w.isGrounded, w.name + " is in the air");
        // Resting on the suspension: the body's origin sits at the ground within a few centimetres.
        Assert.InRange(rig.Body.position.Y, -0.05f, 0.05f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Full_lock_at_top_speed_turns_without_rolling_over(float steer)
    {
        var rig = new CarRig();
        rig.Settle();
        rig.Drive(1f, 0f, false, 15f);
        float yaw0 = rig.CarObject.transform.eulerAngles.Y;
        bool upright = true;
        // The flag is combined on every frame, so a car that rolls right over and lands on its
        // wheels again still fails.
        rig.Drive(1f, steer, false, 6f, () => { upright &= rig.Upright; return false; });
        Assert.True(upright, "the car rolled over");
        Assert.True(rig.Finite);
        // DeltaAngle takes the shortest way round, so 350 to 10 degrees counts as 20 rather than
        // 340, and Abs lets one check serve both steering directions. It compares headings at the
        // two ends, not the total angle turned.
        float turned = MathF.Abs(Engine.Mathf.DeltaAngle(yaw0, rig.CarObject.transform.eulerAngles.Y));
        output.WriteLine($"turned {turned:0} deg, speed {rig.Car.currentSpeed:0} mph");
        Assert.True(turned > 20f, "the car hardly turned");
    }

    [Fact]
    public void Slalom_with_the_hand_brake_stays_upright()
    {
        var rig = new CarRig();
        rig.Settle();
        rig.Drive(1f, 0f, false, 10f);
        bool upright = true;
        // Steering flips on each of the eight legs while the hand brake comes on at legs 0, 3 and
        // 6, so it is tried with both left and right lock.
        for (int i = 0; i < 8; i++)
            rig.Drive(1f, i % 2 == 0 ? 1f : -1f, i % 3 == 0, 1.2f, () => { upright &= rig.Upright; return false; });
        Assert.True(upright);
        Assert.True(rig.Finite);
    }

    [Fact]
    public void A_250_kmh_run_stays_upright_and_finite()
    {
        // The limit is in mph, so 200 is about 322 km/h and leaves the 250 km/h run below it.
        var rig = new CarRig(CarTuning.Default with { MaxSpeed = 200f });
        rig.Settle();
        rig.Drive(1f, 0f, false, 3f);
        // Give it the push the stock engine lacks, then keep the throttle down.
        rig.Body.velocity = rig.CarObject.transform.forward * (250f / CarRig.KmhPerMps);
        float min = float.MaxValue;
        bool upright = true;
        rig.Drive(1f, 0f, false, 5f, () => { min = MathF.Min(min, rig.SpeedKmh); upright &= rig.Upright; return false; });
        output.WriteLine($"lowest speed in the run {min:0} km/h, top gear {rig.Car.currentGear}");
        Assert.True(upright);
        Assert.True(rig.Finite);
        // Starting from 250, the car may lose less than 50 km/h at any moment of the five seconds.
        Assert.True(min > 200f, $"the car lost speed to {min} km/h");
        // A gentle lane change at that speed.
        rig.Drive(1f, 0.3f, false, 1f, () => { upright &= rig.Upright; return false; });
        rig.Drive(1f, -0.3f, false, 1f, () => { upright &= rig.Upright; return false; });
        Assert.True(upright);
        Assert.True(rig.Finite);
        foreach (var w in rig.Car.Wheel_Colliders) Assert.True(w.isGrounded, w.name + " left the ground");
    }
}
