using System.Numerics;
using Marivex.Engine;
using Marivex.Game.Tests.Car;
using Xunit;

namespace Marivex.Game.Tests.Race;

/// <summary>The computer driver on a real car and real physics: its sensors, reversing and the put-back.</summary>
public class ComputerDriverTests
{
    private const int WallLayer = 8;

    private static (TestCar car, Car_AI ai) Driver(params Vector3[] waypoints)
    {
        var car = new TestCar(new TestCar.Options { Tag = Tags.Racer });
        var ai = car.Root.GetComponent<Car_AI>()!;
        ai.raycastLayers = 1 << WallLayer;
        var path = car.Rt.CreateObject("Path_1").AddComponent<Waypoint_System>();
        foreach (var w in waypoints.Length > 0 ? waypoints : new[] { new Vector3(0f, 0f, 100f), new Vector3(0f, 0f, 200f) })
        {
            var o = car.Rt.CreateObject("Way", path.transform);
            o.transform.position = w;
            path.waypoints.Add(o.transform);
        }
        car.Settle(0.5f);
        return (car, ai);
    }

    /// <summary>A thin block across the ray <paramref name="angle"/> degrees right of ahead, its face <paramref name="distance"/> from the sensor.</summary>
    private static GameObject Block(TestCar car, Car_AI ai, float angle, float distance, bool trigger = false, float width = 0.6f)
    {
        var origin = ai.rayPosition!.position;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * Mathf.Deg2Rad);
        var dir = Vector3.Transform(car.Root.transform.forward, turn);
        var go = car.Rt.CreateObject("Block");
        go.layer = WallLayer;
        go.transform.SetPositionAndRotation(origin + dir * (distance + 0.1f), Rotation.LookRotation(dir));
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(width, 2f, 0.2f);
        box.isTrigger = trigger;
        return go;
    }

    [Theory]
    // angle, fraction of the ray's length, expected push, follows the path
    [InlineData(39f, 0.25f, -0.375f, true)]
    [InlineData(-39f, 0.25f, 0.375f, true)]
    [InlineData(13f, 0.25f, -0.75f, false)]
    [InlineData(-13f, 0.5f, 0.5f, true)]
    public void One_ray_pushes_by_how_near_the_hit_is(float angle, float fraction, float push, bool follows)
    {
        var (car, ai) = Driver();
        float length = MathF.Abs(angle) > 20f ? ai.cornerSensorLength : ai.centerSensorLength;
        Block(car, ai, angle, fraction * length);
        car.Frame();
        Assert.Equal(push, ai.SteerPush, 0.01);
        Assert.Equal(follows, ai.FollowWaypoint);
    }

    [Fact]
    public void An_obstacle_dead_ahead_turns_the_car_right_and_drops_the_path()
    {
        var (car, ai) = Driver();
        // Wide enough for both centre rays at half their length, clear of the corner rays.
        Block(car, ai, 0f, 15f * MathF.Cos(13f * Mathf.Deg2Rad), width: 2f * 15f * MathF.Sin(13f * Mathf.Deg2Rad) + 0.5f);
        car.Frame();
        Assert.Equal(1.5f, ai.SteerPush, 0.01);
        Assert.False(ai.FollowWaypoint);
    }

    [Fact]
    public void Triggers_and_layers_outside_the_mask_are_not_seen()
    {
        var (car, ai) = Driver();
        Block(car, ai, 13f, 5f, trigger: true);
        var other = Block(car, ai, -13f, 5f);
        other.layer = Layers.Default;
        car.Frame();
        Assert.Equal(0f, ai.SteerPush);
        Assert.True(ai.FollowWaypoint);
    }

    [Fact]
    public void A_slow_blocked_car_backs_away_for_three_seconds_then_waits_two()
    {
        var (car, ai) = Driver();
        var block = Block(car, ai, 39f, 5f);
        ai.canReverseCheck = true;
        ai.canRespawn = false;
        car.Frame();
        Assert.True(ai.CheckingReverse);
        car.Settle(1.05f);
        Assert.True(ai.IsReversing);
        car.Settle(3f);
        Assert.False(ai.IsReversing);
        car.Settle(1.8f);
        Assert.True(ai.CheckingReverse);
        // Once the cool-down is over a clear view starts nothing new.
        car.Rt.Destroy(block);
        car.Settle(0.3f);
        Assert.False(ai.CheckingReverse);
    }

    [Fact]
    public void Without_the_reverse_check_nothing_starts()
    {
        var (car, ai) = Driver();
        Block(car, ai, 13f, 3f);
        car.Settle(6f);
        Assert.False(ai.CheckingReverse);
        Assert.False(ai.CheckingRespawn);
    }

    [Theory]
    // target waypoint, waypoint the car is put back on
    [InlineData(2, 1)]
    // The path is a loop: with waypoint 0 as the target the last one was passed last.
    [InlineData(0, 2)]
    public void A_car_still_for_four_seconds_is_put_back_on_the_waypoint_passed_last(int target, int putOn)
    {
        var points = new[] { new Vector3(0f, 0f, 40f), new Vector3(30f, 0f, 60f), new Vector3(60f, 0f, 60f) };
        var (car, ai) = Driver(points);
        ai.currentWaypoint = target;
        ai.canReverseCheck = true;
        car.Settle(3.5f);
        Assert.True(ai.CheckingRespawn);
        Assert.True(Vector3.Distance(car.Root.transform.position, points[putOn]) > 5f);
        car.Settle(1f);
        var at = car.Root.transform.position;
        Assert.True(Vector3.Distance(at, points[putOn] + new Vector3(0f, ai.respawnYOffset, 0f)) < 1.5f, $"put at {at}");
        var toTarget = Vector3.Normalize((points[target] - at) with { Y = 0f });
        Assert.True(Vector3.Dot(car.Root.transform.forward, toTarget) > 0.95f);
    }

    [Theory]
    [InlineData(0f, 10f, 0f)]
    [InlineData(5f, 5f, 0.7071f)]
    [InlineData(-3f, 4f, -0.6f)]
    // Behind: full lock toward the target's side.
    [InlineData(1f, -10f, 1f)]
    [InlineData(-0.1f, -10f, -1f)]
    public void Waypoint_steering_is_the_sine_of_the_bearing_and_turns_round_for_a_target_behind(float x, float z, float steer)
    {
        var local = new Vector3(x, 0f, z);
        Assert.Equal(steer, Car_AI.Bearing(local, local.Length()), 3);
    }

    [Fact]
    public void A_car_facing_away_from_its_target_brakes_turns_round_and_drives_on()
    {
        // The path lies behind the car.
        var (car, ai) = Driver(new Vector3(0f, 0f, -60f), new Vector3(0f, 0f, -160f));
        ai.raceStarted = true;
        car.Body.velocity = new Vector3(0f, 0f, 14f);
        car.Frame();
        Assert.Equal(-1f, car.Car.throttleInput);
        car.Settle(8f);
        Assert.True(Vector3.Dot(car.Root.transform.forward, -Vector3.UnitZ) > 0.7f, $"still facing {car.Root.transform.forward}");
        Assert.Equal(1f, car.Car.throttleInput);
        Assert.True(car.Body.velocity.Z < -3f);
    }

    [Theory]
    // The path's offset from the car: beside it within the barriers, far beside it, far above it (the car fell off the road).
    [InlineData(-20f, 0f, false)]
    [InlineData(-40f, 0f, true)]
    [InlineData(0f, 10f, true)]
    public void A_car_off_its_path_for_two_seconds_is_put_back_on_it(float pathX, float pathY, bool putBack)
    {
        var (car, ai) = Driver(new Vector3(pathX, pathY, -50f), new Vector3(pathX, pathY, 150f));
        ai.currentWaypoint = 1;
        ai.raceStarted = true;
        ai.canReverseCheck = true;
        // Put back, it stands on the waypoint passed last, 50 m behind where it started.
        var passedLast = new Vector3(pathX, pathY, -50f);
        car.Settle(1.5f);
        Assert.True(Vector3.Distance(car.Root.transform.position, passedLast) > 30f, "moved before its time");
        car.Settle(1f);
        var at = car.Root.transform.position;
        Assert.True(putBack == Vector3.Distance(at, passedLast) < 12f, $"at {at}");
    }

    [Theory]
    // Where the half-way checkpoint stands, ahead of the car; the put-back carries the car 15 m on.
    [InlineData(8f, true)]
    [InlineData(24f, false)]
    public void A_put_back_that_carries_a_car_across_a_checkpoint_counts_it_as_entered(float checkpointZ, bool passed)
    {
        var (car, ai) = Driver(new Vector3(0f, 0f, -30f), new Vector3(0f, 0f, 15f), new Vector3(0f, 0f, 50f));
        var record = car.Root.AddComponent<Car_Position>();
        var manager = car.Rt.CreateObject("Checkpoints").AddComponent<Checkpoint_Manager>();
        foreach (float z in new[] { -100f, -60f, checkpointZ, 45f })
        {
            var go = car.Rt.CreateObject("Checkpoint", manager.transform);
            go.transform.position = new Vector3(0f, 0f, z);
            go.AddComponent<Checkpoint_Trigger>().currentCheckpoint = manager.checkpoints.Count;
            manager.checkpoints.Add(go.transform);
        }
        record.currentCheckpoint = 1;
        record.nextCheckpoint = manager.checkpoints[2];
        record.canPassLap = false;
        // The target moved on before the car reached the waypoint before it, 15 m ahead.
        ai.currentWaypoint = 2;
        ai.canReverseCheck = true;
        car.Settle(4.5f);
        Assert.True(car.Root.transform.position.Z > 12f, $"not put back: at {car.Root.transform.position}");
        Assert.Equal((passed ? 2 : 1, passed), (record.currentCheckpoint, record.canPassLap));
        Assert.Same(manager.checkpoints[passed ? 3 : 2], record.nextCheckpoint);
    }
}
