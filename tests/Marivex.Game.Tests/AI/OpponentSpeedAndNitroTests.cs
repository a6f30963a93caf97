/*
 * Runs a test car tagged "Racer" through simulated time to check its random top speed and its
 * random nitro boost. Both are redrawn every five seconds, so the tests advance in 5 s runs of
 * 0.05 s steps and read the state after each run. The nitro tests share a nested fixture that
 * wires flame, sound and mass to one component, and its sampling method asserts that these agree
 * with the boost flag before it returns the flags. The boost also needs the race flag raised,
 * which the tests do by hand.
 */
using Marivex.Engine;
using Marivex.Game.Tests.Car;

namespace Marivex.Game.Tests.AI;

/// <summary>A computer car's random top speed and its random boost.</summary>
public class OpponentSpeedAndNitroTests
{
    [Fact]
    public void Top_speeds_are_drawn_at_the_first_run_and_every_interval_within_the_range()
    {
        var c = new TestCar(new TestCar.Options { Tag = "Racer", WithCamera = false });
        var speed = c.Root.AddComponent<Random_Car_Speed>();
        c.Frame();
        float first = c.Car.maxSpeed;
        Assert.InRange(first, 40f, 110f);
        Assert.Equal(first, c.Car.originalMaxSpeed);

        var seen = new HashSet<float> { first };
        for (int i = 0; i < 12; i++)
        {
            c.Rt.RunFor(5f, 0.05f);
            Assert.InRange(c.Car.maxSpeed, 40f, 110f);
            Assert.Equal(c.Car.maxSpeed, c.Car.originalMaxSpeed);
            seen.Add(c.Car.maxSpeed);
        }
        // The first draw and twelve more give up to 13 distinct values, so one repeat is
        // tolerated.
        Assert.True(seen.Count >= 12);
        Assert.NotNull(speed);
    }

    private sealed class Racer
    {
        public readonly TestCar C = new(new TestCar.Options { Tag = "Racer", WithCamera = false });
        public readonly Racer_Nitro Nitro;
        public readonly ParticleSystem Flame;

        public Racer(NitroBoostPower power = NitroBoostPower.X2)
        {
            Nitro = C.Root.AddComponent<Racer_Nitro>();
            Nitro.nitroBoost = power;
            var flame = C.Rt.CreateObject("Nitro Flame", C.Root.transform);
            Flame = flame.AddComponent<ParticleSystem>();
            // The flame must not start by itself, or its emission would no longer tell whether the
            // boost is on.
            Flame.playOnAwake = false;
            Nitro.nitroParticles = new[] { flame };
            Nitro.nitroSource = C.Rt.CreateObject("Nitro Sound", C.Root.transform).AddComponent<AudioSource>();
            // 48000 samples at 48000 Hz last one second, so the clip has to loop to be still
            // playing when a 5 s period is sampled.
            Nitro.nitroSource.clip = new AudioClip("whoosh", new float[48000], 1, 48000);
            Nitro.nitroSource.loop = true;
            C.Frame();
        }

        /// <summary>Whether the car boosts in each of <paramref name="periods"/> periods, sampled mid-period.</summary>
        public List<bool> Periods(int periods)
        {
            var r = new List<bool>();
            for (int i = 0; i < periods; i++)
            {
                C.Rt.RunFor(5f, 0.05f);
                bool on = Nitro.isBoosting;
                Assert.Equal(on, Flame.isEmitting);
                Assert.Equal(on, Nitro.nitroSource!.isPlaying);
                Assert.Equal(on ? NitroBoost.BoostedMass(1400f, Nitro.nitroBoost) : 1400f, C.Body.mass, 2);
                r.Add(on);
            }
            return r;
        }
    }

    [Fact]
    public void No_boost_before_the_release_then_coin_flips_every_period()
    {
        var r = new Racer();
        Assert.False(r.Flame.isEmitting);
        r.Flame.emissionEnabled = true;
        r.C.Rt.RunFor(12f, 0.05f);
        // The sampling also asserts that the flame is out, the sound silent and the mass 1400.
        Assert.Equal(new[] { false }, r.Periods(1).Distinct());
        Assert.Equal(1400f, r.C.Body.mass);

        r.Nitro.raceIsStarted = true;
        // With even odds, 16 equal flips in a row would come up 2 times in 65536.
        var flips = r.Periods(16);
        Assert.Contains(true, flips);
        Assert.Contains(false, flips);
    }

    [Fact]
    public void Inside_a_zone_every_flip_switches_the_boost_off()
    {
        var r = new Racer(NitroBoostPower.X3);
        r.Nitro.raceIsStarted = true;
        r.C.Rt.RunFor(10f, 0.05f);
        while (!r.Nitro.isBoosting) r.C.Rt.RunFor(5f, 0.05f);
        Assert.Equal(350f, r.C.Body.mass, 2); // a quarter
        r.Nitro.inSpeedLimiter = true;
        Assert.True(r.Nitro.isBoosting); // on until the next flip
        // Each sample follows a further 5 s run, so even the first one comes after the flip that
        // ends the boost.
        Assert.DoesNotContain(true, r.Periods(6));
        Assert.Equal(1400f, r.C.Body.mass);
    }
}
