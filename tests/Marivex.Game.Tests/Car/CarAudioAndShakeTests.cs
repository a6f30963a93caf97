/*
 * Checks the car's sounds, sparks, launch wheelspin and camera shake on a test car stepped frame
 * by frame. Some tests write the inputs, such as revs or shake flags, straight into the components
 * and switch the car off so that it cannot overwrite them. The collision tests instead throw a
 * crate at the car and let the physics report the hit, with a small spy watching the sparks
 * between frames. Sounds and sparks can be brief, so those tests collect over many frames whether
 * one was seen at all.
 */
using System.Numerics;
using Marivex.Engine;

namespace Marivex.Game.Tests.Car;

/// <summary>The car's sound hub and the camera shake, as far as the drive model leans on them.</summary>
public class CarAudioAndShakeTests
{
    /// <summary>
    /// The target pitch runs from 0.43 at no revs to 1.2 at full revs and is then multiplied: 1.2 ×
    /// 2 = 2.4 in the last row.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.43f)]
    [InlineData(1f, 1f, 1.2f)]
    [InlineData(1.5f, 1f, 1.2f)]   // capped at PitchMax
    [InlineData(1f, 2f, 2.4f)]
    public void Engine_pitch_follows_the_revs(float revs, float multiplier, float target)
    {
        var c = new TestCar(new TestCar.Options { Clutch = true });
        c.Frame();
        c.Audio.pitchMultiplier = multiplier;
        // A known starting pitch makes the size of a single smoothing step predictable.
        c.Audio.engineSource.pitch = 1f;
        c.Car.Revs = revs;
        // The car is held and its throttle is 0, so its rev model would move the revs: switch it off.
        c.Car.enabled = false;
        c.Frame();
        // One frame covers 5 × Dt of the gap between the starting pitch of 1 and the target, so
        // the target itself is not reached yet.
        Assert.Equal(1f + (target - 1f) * 5f * TestCar.Dt, c.Audio.engineSource.pitch, 4);
        Assert.True(c.Audio.engineSource.isPlaying);
    }

    [Fact]
    public void The_launch_wheelspin_halves_the_mass_for_its_duration_then_starts_the_race()
    {
        var c = new TestCar();
        c.Audio.startSkidSource = c.Audio.grassSkidSource; // any source will do here
        c.Frame();
        c.Audio.Play_StartSkid_Sound();
        // The car's normal mass is 1400, which must come back exactly when the wheelspin ends.
        Assert.Equal(700f, c.Body.mass);
        Assert.True(c.Audio.wheelSmokes[1].GetComponent<ParticleSystem>()!.isEmitting);
        // The small margin puts the check after the end of the effect, where mass, smoke and race
        // flag change over.
        c.Rt.RunFor(c.Audio.startSkidDuration + 0.05f, TestCar.Dt);
        Assert.Equal(1400f, c.Body.mass);
        Assert.True(c.Audio.raceIsStarted);
        Assert.False(c.Audio.wheelSmokes[0].GetComponent<ParticleSystem>()!.isEmitting);
    }

    [Fact]
    public void A_pop_series_asked_to_stop_ends_and_a_new_one_can_start()
    {
        var c = new TestCar();
        c.Frame();
        c.Audio.Play_RandomFlame_Sound();
        Assert.True(c.Audio.isFlamePlaying);
        c.Audio.Play_RandomFlame_Sound(); // no second series
        c.Audio.stopRandom = true;
        // Raising the flag is only a request; the running series gets 1.1 s to notice it and
        // finish.
        c.Rt.RunFor(1.1f, TestCar.Dt);
        Assert.False(c.Audio.isFlamePlaying);
        // The request is withdrawn by hand before a new series is asked for.
        c.Audio.stopRandom = false;
        c.Audio.Play_RandomFlame_Sound();
        Assert.True(c.Audio.isFlamePlaying);
    }

    [Fact]
    public void Check_InRoad_is_any_wheel_and_leaves_an_empty_set_alone()
    {
        var c = new TestCar();
        c.Frame();
        Assert.Equal(4, c.Audio.checkWheel.Length);
        c.Audio.checkWheel[2] = true;
        c.Audio.Check_InRoad();
        Assert.True(c.Audio.inRoadCheck);
        c.Audio.checkWheel[2] = false;
        c.Audio.Check_InRoad();
        Assert.False(c.Audio.inRoadCheck);
        c.Audio.checkWheel = Array.Empty<bool>();
        // With no wheels to look at, a plain "any" would give false. Starting from true shows that
        // the old value is kept.
        c.Audio.inRoadCheck = true;
        c.Audio.Check_InRoad();
        Assert.True(c.Audio.inRoadCheck);
    }

    /// <summary>
    /// Collision and timed shakes use intensity / 10, off-road shakes intensity × speed / 1523. In
    /// the third row the collision gives 10 / 10 = 1, where off road would give only about 0.39.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, 5f, 0f, 0.5f)]
    [InlineData(false, true, false, 5f, 60f, 5f * 60f / 1523f)]
    [InlineData(true, true, false, 10f, 60f, 1f)]      // collision wins over off road
    [InlineData(false, false, true, 4f, 0f, 0.4f)]
    public void The_shake_rolls_by_its_strongest_cause(bool collision, bool offRoad, bool timed, float intensity, float speed, float amplitude)
    {
        var c = new TestCar();
        c.Frame();
        var s = c.Shake!;
        c.Car.enabled = false; // the car would overwrite the off-road flag each frame
        s.collisionShaking = collision;
        s.offRoadShaking = offRoad;
        s.delayShaking = timed;
        s.shakeIntensity = intensity;
        s.currentSpeed = speed;
        c.Frame();
        // The roll swings as a sine of scene time, with the amplitude in degrees, so the expected
        // angle has to use the time after the frame.
        float angle = MathF.Sin(30f * c.Rt.Time.time) * amplitude;
        var expected = Rotation.AngleAxis(angle, Rotation.Forward);
        // A quaternion and its negative are the same rotation, hence the absolute value; a dot
        // product near 1 means that the two agree.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, s.transform.localRotation)) > 0.999999f);

        s.collisionShaking = s.offRoadShaking = s.delayShaking = false;
        c.Frame();
        // With no cause left the camera is put straight back in one frame, without easing, so
        // exact equality holds.
        Assert.Equal(s.originalRotation, s.transform.localRotation);
    }

    [Fact]
    public void A_timed_shake_ignores_a_second_request_and_ends_by_itself()
    {
        var c = new TestCar();
        c.Frame();
        var s = c.Shake!;
        s.Shake_Now(0.5f, 3f);
        // Had this request been accepted, the intensity would be 9 and the shake would still be
        // running after the 0.6 s below.
        s.Shake_Now(5f, 9f);
        Assert.Equal(3f, s.shakeIntensity);
        Assert.True(s.delayShaking);
        c.Rt.RunFor(0.6f, TestCar.Dt);
        Assert.False(s.isShaking);
        Assert.False(s.delayShaking);
        Assert.Equal(3f, s.shakeIntensity);
    }

    /// <summary>A car parked on the road, hit side-on by a loose crate thrown at <paramref name="speed"/> m/s.</summary>
    /// <summary>Sees the sparks between physics steps: a short hit may switch them on and off within one frame.</summary>
    private sealed class SparkSpy : Behaviour
    {
        public ParticleSystem ps = null!;
        public bool sparked;
        /// <summary>
        /// Once true the flag stays true, so a spark seen in a single physics step is still known
        /// at the end of the test.
        /// </summary>
        protected override void FixedUpdate() => sparked |= ps.isEmitting;
    }

    /// <summary>
    /// Returns with the crate already moving but the hit still to come, so the caller has to run
    /// the frames in which it lands.
    /// </summary>
    private static (TestCar c, SparkSpy sparks) HitFromTheSide(float speed, string tag = "Player", bool onCabin = false)
    {
        var c = new TestCar(new TestCar.Options { Tag = tag });
        var spark = c.Rt.CreateObject("Sparks", c.Root.transform);
        var ps = spark.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        c.Audio.collisionSpark = spark;
        if (onCabin)
        {
            var cabin = c.Rt.CreateObject("Cabin", c.Root.transform);
            var box = cabin.AddComponent<BoxCollider>();
            // The cabin box spans y = 1.05 to 1.55. The crate, 0.3 high and thrown at 1.3, meets
            // this collider, which has its own effects component.
            box.center = new Vector3(0f, 1.3f, 0f);
            box.size = new Vector3(1.5f, 0.5f, 2f);
            cabin.AddComponent<CollisionEffects>();
        }
        // The shake of a hard hit is worked out from this speed reading, although the car itself
        // is parked.
        c.Pin.mph = 50f;
        c.Settle(0.5f);

        var spy = c.Rt.CreateObject("Spy").AddComponent<SparkSpy>();
        spy.ps = ps;
        var crate = c.Rt.CreateObject("Crate");
        crate.transform.position = new Vector3(-3f, onCabin ? 1.3f : 0.7f, 0f);
        var body = crate.AddComponent<Rigidbody>();
        body.mass = 50f;
        body.useGravity = false;
        crate.AddComponent<BoxCollider>().size = new Vector3(0.4f, 0.3f, 0.4f);
        c.Frame();
        body.velocity = new Vector3(speed, 0f, 0f);
        return (c, spy);
    }

    [Theory]
    [InlineData(3f, false, false)]
    [InlineData(6.5f, true, false)]   // above 5: sound; sparks need more than 8
    [InlineData(14f, true, true)]
    public void A_hit_sounds_above_the_collision_speed_and_sparks_three_above(float speed, bool sound, bool sparks)
    {
        var (c, spy) = HitFromTheSide(speed);
        bool played = false;
        for (int i = 0; i < 30; i++)
        {
            c.Frame();
            played |= c.Audio.collisionSource.isPlaying;
        }
        Assert.Equal(sound, played);
        Assert.Equal(sparks, spy.sparked);
        // The shake of a hard hit: 50 mph / 5 × collisionShakeIntensity 1.
        if (sound) Assert.Equal(10f, c.Shake!.shakeIntensity, 3);
        else Assert.Equal(5f, c.Shake!.shakeIntensity);
    }

    [Fact]
    public void A_computer_car_never_shakes_the_camera_and_the_sparks_stop_when_the_contact_ends()
    {
        var (c, spy) = HitFromTheSide(14f, tag: "Racer");
        // Sixty frames leave time for the hit and for the contact to end, so the sparks must have
        // been on and be off again.
        c.Frame(60);
        Assert.True(spy.sparked);
        Assert.False(spy.ps.isEmitting);
        Assert.False(c.Shake!.collisionShaking);
        // 5 is the intensity before any hit; a shake from this one would have made it 10.
        Assert.Equal(5f, c.Shake.shakeIntensity);
    }

    [Fact]
    public void A_hit_on_another_collider_of_the_car_sounds_and_sparks_through_the_car()
    {
        var (c, spy) = HitFromTheSide(14f, onCabin: true);
        var fx = c.Root.GetComponentInChildren<CollisionEffects>()!;
        // The cabin's component was given no hub by the test, so it must have found the car's own.
        Assert.Same(c.Audio, fx.carAudio);
        bool played = false;
        for (int i = 0; i < 30; i++) { c.Frame(); played |= c.Audio.collisionSource.isPlaying; }
        Assert.True(played);
        Assert.True(spy.sparked);
    }
}
