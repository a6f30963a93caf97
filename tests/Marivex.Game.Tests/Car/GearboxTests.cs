/*
 * Tests gear choice, shift timing, revs and engine power by running whole frames of a headless
 * game around a real car controller. The Car helpers build a TestCar and let it settle for 0.3 s;
 * the gear tests then set currentGear and pin the measured speed through Pin.mph, so that physics
 * cannot move it out of the band under test. Frames run next, and the outcome is read from the
 * controller, its audio and its wheels. Where throttle matters, Move comes before the frame that
 * is to use it. The two helpers behind the rev target are checked directly with plain numbers.
 */
using Marivex.Engine;

namespace Marivex.Game.Tests.Car;

/// <summary>The gearbox routine and the rev model, on a real car with its measured speed pinned.</summary>
public class GearboxTests
{
    private static TestCar Car(int gears = 4, float nextGearSpeed = 100f, string tag = "Player", bool clutch = false)
    {
        var c = new TestCar(new TestCar.Options { Gears = gears, NextGearSpeed = nextGearSpeed, Tag = tag, Clutch = clutch });
        c.Settle(0.3f);
        return c;
    }

    [Theory]
    // Four gears over 100 mph: bands of exactly 25 mph, so the boundaries are exact in floats.
    [InlineData(0f, 0, 0, false, false)]
    [InlineData(25f, 0, 0, false, false)]     // on the boundary: no upshift
    [InlineData(25.01f, 0, 0, true, false)]   // upshift under way, gear not yet changed
    [InlineData(25f, 1, 1, false, false)]     // on the boundary: no downshift
    [InlineData(24.99f, 1, 0, false, true)]
    [InlineData(50.01f, 1, 1, true, false)]
    [InlineData(1000f, 3, 3, false, false)]   // top gear never shifts up
    [InlineData(60f, 3, 2, false, true)]
    public void Shifts_by_speed_band_with_strict_boundaries(float mph, int gear, int gearAfter, bool shiftingUp, bool downMark)
    {
        // Gear g covers g * 25 to (g + 1) * 25 mph. At 60 mph gear 3 is below its lower edge of 75
        // and drops to 2, whose band of 50 to 75 holds the speed, so the six frames end there.
        var c = Car();
        c.Car.currentGear = gear;
        c.Pin.mph = mph;
        c.Frame(6); // 0.1 s: well inside the 0.7 s shift
        Assert.Equal(gearAfter, c.Car.currentGear);
        Assert.Equal(shiftingUp, c.Car.ChangingGearUp);
        Assert.Equal(downMark, c.Car.ChangingGearDown);
    }

    [Fact]
    public void An_upshift_takes_the_shift_delay_then_moves_up_one_gear_and_clears_the_down_mark()
    {
        var c = Car();
        c.Car.currentGear = 1;
        c.Pin.mph = 10f;
        c.Frame(3);
        Assert.Equal(0, c.Car.currentGear);
        Assert.True(c.Car.ChangingGearDown);

        c.Pin.mph = 30f;
        c.Frame(3);
        Assert.True(c.Car.ChangingGearUp);
        Assert.False(c.Car.ChangingGearDown);
        // The shift began within the three frames (0.05 s) above, so at most 0.6 s have passed
        // here, short of the 0.7 s delay. The next 0.25 s bring the total to about 0.85 s, past
        // it.
        c.Rt.RunFor(0.55f, TestCar.Dt);
        Assert.Equal(0, c.Car.currentGear);
        c.Rt.RunFor(0.25f, TestCar.Dt);
        Assert.Equal(1, c.Car.currentGear);
        Assert.False(c.Car.ChangingGearUp);
    }

    [Fact]
    public void Downshifts_come_one_gear_per_poll()
    {
        // At 0 mph each gear above 0 is too high, so the speed never stops the descent. The first
        // frame takes off exactly one gear, and ten more are ample for the five that remain.
        var c = Car(gears: 7);
        c.Car.currentGear = 6;
        c.Pin.mph = 0f;
        c.Frame();
        Assert.Equal(5, c.Car.currentGear);
        c.Frame(10);
        Assert.Equal(0, c.Car.currentGear);
    }

    [Fact]
    public void With_one_gear_the_gear_stays_0()
    {
        // Gear 0 is also the top gear here, so 500 mph must not start a shift. 120 frames are 2 s,
        // long enough for a wrongly started one to finish and show up in currentGear.
        var c = Car(gears: 1);
        c.Pin.mph = 500f;
        c.Frame(120);
        Assert.Equal(0, c.Car.currentGear);
        Assert.False(c.Car.ChangingGearUp);
    }

    [Fact]
    public void Reversing_forces_gear_0_and_leaves_the_shift_marks()
    {
        var c = Car();
        // Gear 3 starts at 75 mph, so 80 mph alone would keep it; the drop to 0 comes from
        // reversing. In gear 0 the same 80 mph is far above the 25 mph edge, yet no upshift may
        // start.
        c.Car.currentGear = 3;
        c.Car.reversing = true;
        c.Pin.mph = 80f;
        c.Frame(3);
        Assert.Equal(0, c.Car.currentGear);
        Assert.False(c.Car.ChangingGearDown);
        Assert.False(c.Car.ChangingGearUp);
    }

    [Theory]
    [InlineData("flame", "has no flameSource")]
    [InlineData("gear", "needs an engine, a collision and a gear source")]
    public void A_car_missing_its_pop_or_gear_sound_is_reported_and_keeps_shifting(string missing, string message)
    {
        // Built without the Car helper, because the source has to be removed before Settle runs
        // the first frames.
        var c = new TestCar(new TestCar.Options { Gears = 4, NextGearSpeed = 100f });
        if (missing == "flame") c.Audio.flameSource = null;
        else c.Audio.gearSource = null!;
        c.Settle(0.3f);
        // Enough downshifts that some draw a pop, then an upshift on the player's car.
        for (int i = 0; i < 20; i++)
        {
            // Each round puts the car back in gear 3 at 0 mph, and six frames leave time for three
            // downshifts, so 20 rounds give about 60 chances for a pop.
            c.Car.currentGear = 3;
            c.Pin.mph = 0f;
            c.Frame(6);
        }
        // 30 mph lies in the band of gear 1 (25 to 50), so one upshift is due, and 1 s covers its
        // 0.7 s. Equal powers at the end show that the cut was undone although a sound was
        // missing.
        c.Pin.mph = 30f;
        c.Rt.RunFor(1f, TestCar.Dt);
        Assert.Equal(1, c.Car.currentGear);
        Assert.False(c.Car.ChangingGearUp);
        Assert.Equal(c.Car.enginePowerTemp, c.Car.enginePower);
        Assert.True(c.Rt.Log.Contains(message));
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData("Racer", false)]
    public void An_upshift_cuts_the_power_by_a_third_and_only_the_players_car_plays_the_gear_sound(string tag, bool sound)
    {
        // Seven gears over 150 mph make bands of about 21.4 mph, so 25 mph asks for exactly one
        // upshift.
        var c = Car(gears: 7, nextGearSpeed: 150f, tag: tag);
        float full = c.Car.enginePowerTemp;
        c.Pin.mph = 25f;
        c.Car.Move(1f, 0f, false);
        c.Frame(2);
        Assert.True(c.Car.ChangingGearUp);
        Assert.Equal(sound, c.Audio.gearSource.isPlaying);
        c.Car.Move(1f, 0f, false);
        c.Frame();
        Assert.Equal(full / 1.5f, c.Car.enginePower, 3);
        // Wheel 2 is a driven rear wheel. Gear 0 reads ratio entry 1, which is 0.94 by default, so
        // the torque is full / 1.5 * 0.94, about 0.63 of full, and the clamp does not bite.
        Assert.Equal(Mathf.Clamp(full / 1.5f * c.Car.gearRatio[1], -0.5f * full / 1.5f, full / 1.5f), c.Wheels[2].motorTorque, 2);
        float revs = c.Car.Revs;
        c.Frame();
        // During an upshift the revs fall toward 0.3, closing 5 / 60, or one twelfth, of the gap
        // per frame.
        Assert.Equal(Mathf.Lerp(revs, 0.3f, 5f * TestCar.Dt), c.Car.Revs, 5);

        c.Rt.RunFor(0.8f, TestCar.Dt);
        Assert.Equal(1, c.Car.currentGear);
        Assert.Equal(full, c.Car.enginePower);
    }

    [Fact]
    public void In_top_gear_the_revs_rise_to_the_last_ratio()
    {
        // The named argument picks the overload that sets the last ratio. With the gear factor at
        // 1 the target is 1 * 0.8, and 12 s let the smoothed values reach it.
        var c = Car(ratiosTop: 0.8f);
        c.Car.currentGear = 3;
        c.Pin.mph = 1000f;
        c.Rt.RunFor(12f, TestCar.Dt);
        Assert.Equal(3, c.Car.currentGear);
        Assert.Equal(1f, c.Car.GearFactorValue, 3);
        Assert.Equal(0.8f, c.Car.Revs, 2);
    }

    /// <summary>
    /// Gear g reads entry g + 1, so four gears need five entries and top gear 3 takes ratiosTop.
    /// </summary>
    private static TestCar Car(float ratiosTop)
    {
        var c = new TestCar(new TestCar.Options { Gears = 4, NextGearSpeed = 100f, Ratios = new[] { 0f, 1f, 0.95f, 0.9f, ratiosTop } });
        c.Settle(0.3f);
        return c;
    }

    [Fact]
    public void After_a_downshift_the_revs_jump_to_their_target_at_once()
    {
        var c = Car();
        c.Car.currentGear = 2;
        // 40 mph is below the 50 mph edge of gear 2 and inside gear 1, so a single downshift sets
        // the mark that the third frame acts on.
        c.Pin.mph = 40f;
        c.Frame(2);
        Assert.True(c.Car.ChangingGearDown);
        c.Frame();
        var car = c.Car;
        // In gear 1 of 4, g is 0.25 and CurveFactor gives 0.4375, so the target runs from 0.4375
        // to 1 with the gear factor, times ratio entry 2 (0.88). Equality without a Lerp proves
        // the jump.
        float g = car.currentGear / (float)car.numberOfGears;
        float lower = car.ULerp(0f, 1f, car.CurveFactor(g));
        float upper = car.ULerp(1f, 1f, g);
        float target = car.ULerp(lower, upper, car.GearFactorValue) * car.gearRatio[car.currentGear + 1];
        Assert.Equal(target, car.Revs, 5);
    }

    /// <summary>
    /// The cases fit 1 - (1 - x)²: 3/7 gives 1 - 16/49 = 33/49.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.75f)]
    [InlineData(3f / 7f, 33f / 49f)]
    public void CurveFactor_rises_fast_then_flattens(float factor, float expected)
    {
        var c = Car();
        Assert.Equal(expected, c.Car.CurveFactor(factor), 5);
    }

    [Theory]
    [InlineData(0.3f, 1f, 0.5f, 0.65f)]
    [InlineData(0f, 1f, 2f, 2f)]       // no clamping
    [InlineData(1f, 1f, 0.37f, 1f)]
    public void ULerp_is_unclamped(float from, float to, float value, float expected)
    {
        var c = Car();
        Assert.Equal(expected, c.Car.ULerp(from, to, value), 5);
    }

    [Fact]
    public void Held_at_full_throttle_the_revs_climb_then_bounce_off_the_limiter_and_the_body_shakes()
    {
        var c = Car(clutch: true);
        c.Car.Move(1f, 0f, false);
        c.Frame();
        Assert.Equal(Mathf.Lerp(0f, 1f, 10f * TestCar.Dt), c.Car.Revs, 5);   // rising at rate 10
        // Each frame closes a sixth of the gap to 1, so about six frames reach 0.6, where the
        // limiter takes over.
        while (c.Car.Revs < 0.6f) { c.Car.Move(1f, 0f, false); c.Frame(); }

        float lo = 1f, hi = 0f;
        for (int i = 0; i < 60; i++)
        {
            c.Car.Move(1f, 0f, false);
            c.Frame();
            float T = c.Rt.Time.time;
            // The revs swing between 0.6 and 1 in 0.07 s each way, about 4.2 frames, as a function
            // of game time alone. Frames seldom land on the turning points, hence the tolerance on
            // lo and hi below.
            Assert.Equal(Mathf.Lerp(0.6f, 1f, Mathf.PingPong(T / 0.07f)), c.Car.Revs, 5);
            lo = MathF.Min(lo, c.Car.Revs);
            hi = MathF.Max(hi, c.Car.Revs);
            float roll = MathF.Sin(30f * T) * c.Car.bodyShakeIntensity / 10f;
            var q = c.Car.body!.transform.localRotation;
            // A quaternion and its negative are the same rotation, so the absolute dot product is
            // compared with 1.
            Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(q, Rotation.AngleAxis(roll, Rotation.Forward))) > 0.99999f);
        }
        Assert.InRange(lo, 0.6f, 0.65f);
        Assert.InRange(hi, 0.95f, 1f);
        Assert.True(c.Car.shaking);
        Assert.False(c.Audio.stopRandom);
        Assert.True(c.Audio.isFlamePlaying);

        // Off the throttle: the shake stops, the pops are asked to end, the revs sink toward |t|.
        for (int i = 0; i < 90; i++) { c.Car.Move(0.5f, 0f, false); c.Frame(); }
        Assert.False(c.Car.shaking);
        Assert.True(c.Audio.stopRandom);
        Assert.Equal(0.5f, c.Car.Revs, 2);
        Assert.False(c.Audio.isFlamePlaying);
        Assert.Equal(System.Numerics.Quaternion.Identity, c.Car.body!.transform.localRotation);
    }

    [Fact]
    public void Under_nitro_the_revs_climb_to_1_and_the_engine_power_keeps_its_value()
    {
        var c = Car();
        c.Car.nitro_Mode = true;
        // A value unlike the normal power, so that both the shift's cut (to about 823) and the
        // restore at its end would show. The 2 s run below outlasts the whole shift.
        c.Car.enginePower = 1234f;
        c.Pin.mph = 30f; // an upshift starts, but nitro keeps the power as it was
        float revs = c.Car.Revs;
        c.Car.Move(0f, 0f, false);
        c.Frame();
        Assert.Equal(Mathf.Lerp(revs, 1f, 5f * TestCar.Dt), c.Car.Revs, 5);
        c.Rt.RunFor(2f, TestCar.Dt);
        Assert.Equal(1234f, c.Car.enginePower);
        Assert.True(c.Car.Revs > 0.99f);
        // Move passed 0, so this full throttle comes from nitro itself.
        Assert.Equal(1f, c.Car.throttleInput);
    }
}
