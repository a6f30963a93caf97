/*
 * Loads the first level's race with the autopilot set and steps it frame by frame. Up to the
 * release it checks that the clock and the skid marks have not started. Boosts and top speeds are
 * gathered during the 45 seconds that follow, because a look at the end alone would miss them;
 * marks, gates and clock are read once afterwards.
 */
using Marivex.Content.Race;
using Marivex.Content.Tracks;
using Marivex.Engine;

namespace Marivex.Content.Tests.Devices;

/// <summary>A race on the first level with nobody at the wheel: the devices, nitro and skid marks at work among six cars.</summary>
public class RaceDevicesTests
{
    private const float Dt = 1f / 60f;

    [Fact]
    public void Six_cars_race_through_the_devices_with_nitro_and_skid_marks()
    {
        var rt = GameRuntime.Create(new GameRuntimeOptions());
        // The options and the input source go in before the scene loads, so the race is built with
        // them in place.
        rt.SetService(new RaceOptions { Autopilot = true });
        rt.Input.Source = new ManualInputSource();
        rt.Scenes.LoadImmediately(SceneCatalog.LevelScene(0));
        var race = rt.FindObjectOfType<Race_Manager>()!;
        var marks = rt.FindObjectOfType<Skidmarks_Manager>()!;
        var chain = rt.FindObjectOfType<WrongWay_Manager>()!;
        var clock = rt.FindObjectOfType<Timer>()!;
        var crates = new List<Crack_Trigger>();
        rt.FindObjectsOfType(crates);

        rt.Frame(Dt);
        Assert.Equal("00 : 00 : 00", clock.timerLabel!.text);
        while (!race.released && rt.Time.time < 30f) rt.Frame(Dt);
        // The wait above ends at 30 s of game time, so a race that is never released fails here
        // and does not hang.
        Assert.True(race.released);
        Assert.Equal(0, marks.numMarks); // nothing before the release, launch wheelspin or not

        var racers = new List<Racer_Nitro>();
        rt.FindObjectsOfType(racers);
        Assert.Equal(5, racers.Count);
        Assert.All(racers, r => Assert.True(r.raceIsStarted));
        var tank = rt.FindWithTag("Player")!.GetComponent<Nitro_Feature>()!;
        Assert.True(tank.raceIsStarted);

        bool boosted = false;
        var speeds = new HashSet<float>();
        for (int i = 0; i < 60 * 45; i++)
        {
            rt.Frame(Dt);
            boosted |= racers.Any(r => r.isBoosting);
            if (i % 60 == 0) foreach (var c in race.carPositions) speeds.Add(c.GetComponent<ZarnCarController>()!.maxSpeed);
        }
        Assert.True(boosted, "no computer car boosted in 45 s");
        // Six cars with fixed top speeds could add at most six values to the set, so a seventh
        // proves that at least one speed changed.
        Assert.True(speeds.Count > 6, "the computer cars' top speeds did not change");
        Assert.True(marks.numMarks > 0, "no skid marks in 45 s of racing");
        Assert.True(chain.currentBlocker > 0, "the player's car left no wrong-way gate");
        // A trigger collider lets cars through, so this counts the solid gates: exactly one in the
        // chain blocks the road.
        Assert.Equal(1, chain.blockers.Count(b => !b.GetComponent<BoxCollider>()!.isTrigger));

        Assert.Matches(@"^\d{2} : \d{2} : \d{2}$", clock.timerLabel!.text);
        Assert.DoesNotContain(rt.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
