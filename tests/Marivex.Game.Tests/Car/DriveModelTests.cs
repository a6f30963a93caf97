/*
 * Drives a real car object through single frames at chosen speeds and checks what the drive model
 * writes to its body, wheels, lights, sounds and cameras. The usual course is to build a car with
 * options, let it settle on the ground, give it throttle, steering and hand brake, run a frame and
 * read the result. Settings that are captured at creation have to be changed before the first
 * frame. Several rules switch at exact speeds or angles, so the rows of data sit on and just
 * beside each limit.
 */
using System.Numerics;
using Marivex.Engine;

namespace Marivex.Game.Tests.Car;

/// <summary>The engine step and the physics-step checks, on a real car in a real runtime.</summary>
public class DriveModelTests
{
    /// <summary>
    /// The limit is inclusive: drag is 0.05 below the top speed and 0.3 from it upwards, whatever
    /// that top speed is.
    /// </summary>
    [Theory]
    [InlineData(74f, 74f, 0.3f)]      // at exactly the top speed the drag already rises
    [InlineData(73.99f, 74f, 0.05f)]
    [InlineData(120f, 74f, 0.3f)]
    [InlineData(0f, 74f, 0.05f)]
    [InlineData(30f, 30f, 0.3f)]
    public void Drag_rises_from_max_speed_on(float mph, float maxSpeed, float drag)
    {
        var c = new TestCar();
        c.Settle(0.5f);
        c.Car.maxSpeed = maxSpeed;
        c.FrameAt(mph);
        Assert.Equal(drag, c.Body.drag);
    }

    /// <summary>
    /// Braking means throttle against the direction of travel, so the sign of the throttle counts
    /// together with the reversing flag. Negative throttle while already reversing drives the car
    /// and lights the reverse lamps.
    /// </summary>
    [Theory]
    [InlineData(3.1f, -1f, false, true)]
    [InlineData(3f, -1f, false, false)]   // exactly 3 mph: only the negative torque slows the car
    [InlineData(3.1f, -0.5f, false, true)]
    [InlineData(3.1f, 1f, true, true)]    // throttle against the reversing direction brakes too
    [InlineData(3f, 1f, true, false)]
    [InlineData(10f, 1f, false, false)]
    [InlineData(10f, -1f, true, false)]   // reversing under throttle: the reverse lights' case
    public void Foot_brake_needs_more_than_3_mph_against_the_direction_of_travel(float mph, float t, bool reversing, bool brakes)
    {
        var c = new TestCar();
        c.Settle(0.5f);
        c.Car.reversing = reversing; // at rest the dead band keeps it
        c.Car.Move(t, 0f, false);
        c.FrameAt(mph);

        float p = c.Car.brakePower;
        // The front wheels take the full share and the rear wheels half. With a throttle of -0.5
        // that is 0.5 of the brake power in front and 0.25 behind.
        Assert.Equal(brakes ? p * MathF.Abs(t) : 0f, c.Wheels[0].brakeTorque, 3);
        Assert.Equal(brakes ? p * MathF.Abs(t) : 0f, c.Wheels[1].brakeTorque, 3);
        Assert.Equal(brakes ? p * MathF.Abs(0.5f * t) : 0f, c.Wheels[2].brakeTorque, 3);
        Assert.Equal(brakes ? p * MathF.Abs(0.5f * t) : 0f, c.Wheels[3].brakeTorque, 3);
        // The reverse lamps depend on the flag and the sign of the throttle, not on speed, and
        // they rule out the brake lamps.
        bool reverseLit = reversing && t < 0f;
        Assert.Equal(brakes && !reverseLit ? 1f : 0f, c.BrakeLights[0].intensity);
        Assert.Equal(reverseLit ? 1f : 0f, c.ReverseLights[1].intensity);
        float glow = brakes && !reverseLit ? c.Car.maxHDR : c.Car.minHDR;
        // The glow goes into both red and alpha; without braking it falls back to the minimum, not
        // to zero.
        Assert.Equal(new Color(glow, 0f, 0f, glow), c.BrakeMaterial.GetColor("_EmissionColor"));
        if (brakes)
            Assert.Equal(c.Car.brakeFriction, c.Wheels[0].forwardFriction.stiffness);
    }

    /// <summary>
    /// The limit is inclusive at 7 mph, and 7.01 already brings back separate front and rear
    /// values.
    /// </summary>
    [Theory]
    [InlineData(7f, true)]
    [InlineData(6f, true)]
    [InlineData(7.01f, false)]
    public void At_7_mph_and_below_every_wheel_bites_with_the_low_speed_stiffness(float mph, bool low)
    {
        var c = new TestCar();
        c.Settle(0.5f);
        // The hand brake leaves the front forward grip as the grip step set it.
        c.Car.Move(0f, 0f, true);
        c.FrameAt(mph);
        float front = low ? c.Car.brakeFriction : c.Car.DefaultForwardStiffness;
        // Despite its name, the "Backward" default is the forward-friction stiffness of the rear
        // wheels, not a grip for driving backwards.
        float rear = low ? c.Car.brakeFriction : c.Car.DefaultBackwardStiffness;
        Assert.Equal(front, c.Wheels[0].forwardFriction.stiffness);
        Assert.Equal(front, c.Wheels[1].forwardFriction.stiffness);
        Assert.Equal(rear, c.Wheels[2].forwardFriction.stiffness);
        Assert.Equal(rear, c.Wheels[3].forwardFriction.stiffness);
        // The curve's shape is wheel 2's; only the stiffness changes.
        Assert.Equal(0.4f, c.Wheels[0].forwardFriction.extremumSlip);
    }

    [Fact]
    public void Hand_brake_holds_the_rear_and_leaves_the_front_brake_and_lights_alone()
    {
        var c = new TestCar();
        c.Settle(0.5f);
        // The foot brake comes first so that there is a front brake torque and a lit lamp for the
        // hand brake to leave untouched.
        c.Car.Move(-1f, 0f, false);
        c.FrameAt(40f);
        Assert.Equal(c.Car.brakePower, c.Wheels[0].brakeTorque);
        c.Car.Move(0f, 0f, true);
        c.FrameAt(40f);
        Assert.Equal(c.Car.brakePower, c.Wheels[0].brakeTorque);   // front left as it was
        // Full foot braking gives the rear wheels only half the brake power, so the full value
        // here comes from the hand brake.
        Assert.Equal(c.Car.brakePower, c.Wheels[2].brakeTorque);
        Assert.Equal(c.Car.brakePower, c.Wheels[3].brakeTorque);
        Assert.Equal(c.Car.handBrakeFriction, c.Wheels[2].sidewaysFriction.stiffness);
        Assert.Equal(1f, c.BrakeLights[0].intensity);                // still lit from the foot brake
        Assert.True(c.Car.HandBrakeHeld);
    }

    /// <summary>
    /// The bound is 430 / mph degrees, cut off at the 43 degree lock: 86 mph gives 5, while 5 mph
    /// would allow 86 and so ends at 43.
    /// </summary>
    [Theory]
    [InlineData(0f, 43f)]     // no bound at rest
    [InlineData(5f, 43f)]     // wider than the lock below 10 mph
    [InlineData(43f, 10f)]
    [InlineData(86f, 5f)]
    public void Steering_is_bound_tighter_as_speed_rises(float mph, float angle)
    {
        var c = new TestCar();
        c.Settle(0.5f);
        // Steering eases toward its demand, so it takes many frames at one speed before the angle
        // has settled at the bound.
        for (int i = 0; i < 180; i++)
        {
            c.Car.Move(0f, 1f, false);
            c.FrameAt(mph);
        }
        Assert.Equal(angle, c.Wheels[0].steerAngle, 1);
        Assert.Equal(c.Wheels[0].steerAngle, c.Wheels[1].steerAngle);
        Assert.Equal(0f, c.Wheels[2].steerAngle);
    }

    [Fact]
    public void Steering_eases_toward_the_demand_at_the_sensitivity_rate()
    {
        var c = new TestCar();
        c.Settle(0.5f);
        c.Car.Move(0f, -1f, false);
        c.FrameAt(0f);
        // From straight ahead, the first frame covers 10 × Dt of the way to the full lock of -43
        // degrees.
        Assert.Equal(-43f * 10f * TestCar.Dt, c.Wheels[1].steerAngle, 3);
    }

    /// <summary>
    /// Below 60 degrees from the nose the flag is cleared, above 120 it is set, and between them it
    /// keeps its value. Rows inside the band therefore come with either starting value, and rows
    /// outside start from the opposite one.
    /// </summary>
    [Theory]
    [InlineData(0f, false, false)]
    [InlineData(59f, true, false)]
    [InlineData(61f, false, false)]   // dead band: unchanged
    [InlineData(61f, true, true)]
    [InlineData(90f, true, true)]
    [InlineData(119f, false, false)]
    [InlineData(121f, false, true)]
    [InlineData(180f, false, true)]
    public void Reversing_switches_outside_the_dead_band_only(float degreesFromNose, bool before, bool after)
    {
        // In empty space the velocity we give is the one the next physics step sees.
        var c = new TestCar(new TestCar.Options { GroundTag = null });
        c.Frame(1, 0.01f);
        c.Car.reversing = before;
        // Turning +z about the vertical axis gives the direction of travel at the wanted angle
        // from the nose: 0 is straight ahead, 180 straight back.
        var dir = Vector3.Transform(Vector3.UnitZ, Rotation.AngleAxis(degreesFromNose, Vector3.UnitY));
        c.Body.velocity = dir * 10f;
        c.Frame(1, 0.01f);
        Assert.Equal(after, c.Car.reversing);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void At_rest_reversing_keeps_its_value(bool before)
    {
        var c = new TestCar();
        c.Settle(1f);
        c.Car.reversing = before;
        // A car at rest has no usable direction of travel, so ten frames must not move the flag
        // either way.
        c.Frame(10);
        Assert.Equal(before, c.Car.reversing);
    }

    [Fact]
    public void Pulling_away_backwards_takes_half_power_until_reversing_then_full_power_and_the_reverse_lights()
    {
        // Entry 1 of the ratios is 0.8. If the gear ratio were applied to the backward throttle,
        // the torque would be -0.4 of the engine power instead of -0.5.
        var c = new TestCar(new TestCar.Options { Ratios = new[] { 0f, 0.8f, 0.7f, 0.6f, 0.5f, 0.5f, 0.5f, 0.5f } });
        c.Settle(1f);
        float p = c.Car.enginePower;
        c.Car.Move(-1f, 0f, false);
        c.Frame();
        Assert.False(c.Car.reversing);
        Assert.Equal(-0.5f * p, c.Wheels[2].motorTorque);
        Assert.Equal(-0.5f * p, c.Wheels[3].motorTorque);
        Assert.Equal(0f, c.Wheels[0].motorTorque);   // not driven in Rear
        Assert.Equal(0f, c.ReverseLights[0].intensity);

        // The throttle is held until the car rolls backwards fast enough for the flag to rise,
        // with 120 frames as the limit so that a failure ends the loop.
        for (int i = 0; i < 120 && !c.Car.reversing; i++) { c.Car.Move(-1f, 0f, false); c.Frame(); }
        Assert.True(c.Car.reversing);
        c.Car.Move(-1f, 0f, false);
        // One more frame makes sure torque and lamps are worked out with the reversing flag
        // already up.
        c.Frame();
        Assert.Equal(-p, c.Wheels[2].motorTorque);
        Assert.Equal(1f, c.ReverseLights[0].intensity);
        Assert.Equal(1f, c.ReverseLights[1].intensity);
        Assert.Equal(0f, c.BrakeLights[0].intensity);
        // A negative dot product with the nose direction confirms real backward motion, not just a
        // raised flag.
        Assert.True(Vector3.Dot(c.Body.velocity, c.Root.transform.forward) < 0f);
    }

    /// <summary>
    /// The arrays give the share of torque per wheel, front pair first. Driving all four does not
    /// split the torque: each driven wheel gets the same amount as with two.
    /// </summary>
    [Theory]
    [InlineData(DriveType.Rear, new[] { 0f, 0f, 1f, 1f }, true)]
    [InlineData(DriveType.Front, new[] { 1f, 1f, 0f, 0f }, false)]
    [InlineData(DriveType.FrontRear, new[] { 1f, 1f, 1f, 1f }, false)]
    [InlineData(DriveType.AllWheels, new[] { 1f, 1f, 1f, 1f }, false)]
    public void Drive_type_picks_the_driven_wheels_and_only_rear_drive_uses_the_ratio(DriveType drive, float[] driven, bool ratio)
    {
        var c = new TestCar(new TestCar.Options { Drive = drive });
        c.Settle(0.5f);
        c.Car.Move(0.5f, 0f, false);
        c.FrameAt(0f);
        // For rear drive the half throttle is also scaled by gear ratio 1, the gear in use at
        // standstill.
        float expected = 0.5f * c.Car.enginePower * (ratio ? c.Car.gearRatio[1] : 1f);
        for (int i = 0; i < 4; i++) Assert.Equal(driven[i] * expected, c.Wheels[i].motorTorque, 2);
    }

    [Fact]
    public void Held_on_the_clutch_nothing_but_the_revs_moves()
    {
        var c = new TestCar(new TestCar.Options { Clutch = true });
        c.Settle(0.5f);
        // Full throttle, full steering and the hand brake together, so each of the zeros below is
        // the clutch holding back a real demand.
        c.Car.Move(1f, 1f, true);
        c.Frame(30);
        foreach (var w in c.Wheels)
        {
            Assert.Equal(0f, w.motorTorque);
            Assert.Equal(0f, w.brakeTorque);
            Assert.Equal(0f, w.steerAngle);
        }
        Assert.True(c.Car.Revs > 0.5f);
    }

    /// <summary>
    /// A stiffness of -1 stands for the car's default sideways grip, which is looked up once the
    /// car exists.
    /// </summary>
    [Theory]
    [InlineData("Player", 0, false, 0.75f)]   // easy: the rear slides off road
    [InlineData("Player", 0, true, -1f)]
    [InlineData("Player", 1, false, -1f)]     // hard: full grip off road
    [InlineData("Player", 2, false, -1f)]     // other stored values grip like hard
    [InlineData("Racer", 0, false, -1f)]      // computer cars never lose grip
    public void Rear_grip_off_road_follows_the_difficulty_on_the_players_car_only(string tag, int difficulty, bool onRoad, float stiffness)
    {
        var c = new TestCar(new TestCar.Options { Tag = tag, Difficulty = difficulty, GroundTag = onRoad ? "Road" : "Ground" });
        c.Settle(0.5f);
        // The flag would otherwise stay true on a racer and the row would prove nothing. Lowering
        // it by hand puts the racer in the state in which the player's car loses grip.
        if (tag == "Racer") c.Car.inRoad = false; // no ground check runs on computer cars
        c.FrameAt(30f);
        Assert.Equal(tag != "Racer" && onRoad, c.Car.inRoad);
        float expected = stiffness < 0f ? c.Car.DefaultSidewaysStiffness : stiffness;
        Assert.Equal(expected, c.Wheels[2].sidewaysFriction.stiffness);
        Assert.Equal(expected, c.Wheels[3].sidewaysFriction.stiffness);
    }

    [Fact]
    public void The_ground_check_runs_only_on_a_car_tagged_Player()
    {
        var c = new TestCar(new TestCar.Options { Tag = "Racer", GroundTag = "Ground" });
        // The flag is raised by hand while the tag stays "Racer". On ground tagged "Ground" a
        // check would clear inRoad, so finding it still true shows that the tag decides.
        c.Car.isPlayer = true;
        c.Settle(0.5f);
        Assert.True(c.Car.inRoad);
    }

    [Fact]
    public void Off_road_above_14_mph_the_grass_skid_plays_and_stops_at_14()
    {
        var c = new TestCar(new TestCar.Options { GroundTag = "Ground" });
        c.Settle(0.5f);
        c.Pin.mph = 20f;
        c.Frame(3);
        Assert.True(c.Audio.grassSkidSource!.isPlaying);
        Assert.True(c.Shake!.offRoadShaking);
        Assert.Equal(20f, c.Shake.currentSpeed);
        // The limit is strict: at exactly 14 mph the skid is silent although the car is still off
        // the road, as the last assertion confirms.
        c.Pin.mph = 14f;
        c.Frame(3);
        Assert.False(c.Audio.grassSkidSource.isPlaying);
        Assert.False(c.Car.inRoad);
    }

    [Fact]
    public void Nitro_widens_the_view_and_leaves_the_follow_cameras_alone()
    {
        var c = new TestCar(new TestCar.Options { DynamicCamera = 3, FollowCameras = true });
        c.Settle(0.2f);
        var follow = c.Rt.FindObjectOfType<SmoothFollow>()!;
        follow.daynamicCameraIntensity = 0.5f;
        c.Car.nitro_Mode = true;
        c.Car.Move(0.2f, 0f, false);
        // Nitro overrides the pedal: a demand of 0.2 becomes full throttle already in the call,
        // before any frame runs.
        Assert.Equal(1f, c.Car.throttleInput);
        float before = c.Camera!.fieldOfView;
        c.Frame();
        // The view moves toward the nitro angle by a fraction Dt of the remaining gap in each
        // frame.
        Assert.Equal(Mathf.Lerp(before, c.Car.nitroFOV, TestCar.Dt), c.Camera.fieldOfView, 4);
        // With the dynamic camera on, this value would normally settle toward 0, as it does below
        // once nitro ends. Finding it unchanged shows that nitro suspends that.
        Assert.Equal(0.5f, follow.daynamicCameraIntensity);

        c.Car.nitro_Mode = false;
        c.Frame();
        Assert.True(follow.daynamicCameraIntensity < 0.5f);   // settling back toward 0
        Assert.True(c.Car.DynamicCameraOn);
    }

    [Fact]
    public void Without_the_dynamic_camera_setting_the_follow_cameras_keep_their_distance()
    {
        var c = new TestCar(new TestCar.Options { FollowCameras = true });
        c.Settle(0.5f);
        // The test does not write this value. With the setting on it would have been pulled below
        // 0.5 during the half second of settling.
        Assert.Equal(0.5f, c.Rt.FindObjectOfType<SmoothFollow2>()!.daynamicCameraIntensity);
        Assert.False(c.Car.DynamicCameraOn);
    }

    [Fact]
    public void Creation_takes_the_template_values_and_the_computer_drivers_sensor_point()
    {
        var c = new TestCar(new TestCar.Options { Tag = "Player" });
        // Both values must be set before the first frame, which copies them as the car's original
        // top speed and engine power.
        c.Car.maxSpeed = 61f;
        c.Car.enginePower = 1800f;
        c.Frame();
        Assert.True(c.Car.isPlayer);
        Assert.Equal(61f, c.Car.originalMaxSpeed);
        Assert.Equal(1800f, c.Car.enginePowerTemp);
        Assert.Same(c.Root.GetComponent<Car_AI>()!.rayPosition, c.Car.RayPosition);
        Assert.Equal(RigidbodyInterpolation.Interpolate, c.Body.interpolation);
        Assert.Equal(new Vector3(0f, 0.3f, 0f), c.Body.centerOfMass);
        // Each wheel's skid marks carry the wheel's index, numbered by the car and not by the
        // test.
        for (int i = 0; i < 4; i++) Assert.Equal(i, c.Wheels[i].GetComponent<WheelSkidmarks>()!.wheelID);
        Assert.Equal(2f, c.Car.DefaultBackwardStiffness);
        Assert.Equal(1.2f, c.Car.DefaultForwardStiffness);
        Assert.Equal(1.35f, c.Car.DefaultSidewaysStiffness);
    }

    [Fact]
    public void A_car_without_four_wheels_is_reported_and_switched_off()
    {
        var c = new TestCar(new TestCar.Options { WheelCount = 3 });
        // The frames after the report also run, with the car switched off and one wheel missing.
        c.Frame(5);
        Assert.False(c.Car.enabled);
        Assert.True(c.Rt.Log.Contains("needs at least four wheel colliders"));
    }

    [Fact]
    public void The_visible_wheels_follow_their_colliders()
    {
        // Only while something draws the frames: headless nothing looks at them.
        var c = new TestCar();
        // The renderer has to be in place before the frames run, since the visible wheels are
        // moved only when there is one.
        c.Rt.Renderer = new DrawingStub();
        c.Settle(0.5f);
        c.Wheels[1].GetWorldPose(out var pos, out _);
        Assert.True(Vector3.Distance(pos, c.Car.Wheel_Transforms[1].position) < 1e-4f);
    }

    /// <summary>
    /// Draws nothing; its presence as the runtime's renderer is what makes the car update its
    /// visible wheels.
    /// </summary>
    private sealed class DrawingStub : IFrameRenderer
    {
        public void Render(Runtime runtime) { }
    }
}
