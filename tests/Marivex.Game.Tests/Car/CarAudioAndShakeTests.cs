using System.Numerics;
using Marivex.Engine;

namespace Marivex.Game.Tests.Car;

/// <summary>The car's sound hub and the camera shake, as far as the drive model leans on them.</summary>
public class CarAudioAndShakeTests
{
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
        c.Audio.engineSource.pitch = 1f;
        c.Car.Revs = revs;
        // The car is held and its throttle is 0, so its rev model would move the revs: switch it off.
        c.Car.enabled = false;
        c.Frame();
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
        Assert.Equal(700f, c.Body.mass);
        Assert.True(c.Audio.wheelSmokes[1].GetComponent<ParticleSystem>()!.isEmitting);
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
        c.Rt.RunFor(1.1f, TestCar.Dt);
        Assert.False(c.Audio.isFlamePlaying);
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
        c.Audio.inRoadCheck = true;
        c.Audio.Check_InRoad();
        Assert.True(c.Audio.inRoadCheck);
    }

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
        float angle = MathF.Sin(30f * c.Rt.Time.time) * amplitude;
        var expected = Rotation.AngleAxis(angle, Rotation.Forward);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, s.transform.localRotation)) > 0.999999f);

        s.collisionShaking = s.offRoadShaking = s.delayShaking = false;
        c.Frame();
        Assert.Equal(s.originalRotation, s.transform.localRotation);
    }

    [Fact]
    public void A_timed_shake_ignores_a_second_request_and_ends_by_itself()
    {
        var c = new TestCar();
        c.Frame();
        var s = c.Shake!;
        s.Shake_Now(0.5f, 3f);
        s.Shake_Now(5f, 9f);
        Assert.Equal(3f, s.shakeIntensity);
        Assert.True(s.delayShaking);
        c.Rt.RunFor(0.6f, TestCar.Dt);
        Assert.False(s.isShaking);
        Assert.False(s.delayShaking);
        Assert.Equal(3f, s.shakeIntensity);
    }
}
