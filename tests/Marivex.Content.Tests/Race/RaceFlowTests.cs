/*
 * Steps a small race frame by frame and checks its state at chosen moments on either side of each
 * deadline. The order is fixed: a three-second grid wait, a start request, a four-second
 * countdown, then release, after which pausing is allowed. Times passed to Seconds are real frame
 * time, which the level's time scale does not stretch.
 */
using Marivex.Engine;
using Xunit;

namespace Marivex.Content.Tests.Race;

/// <summary>A race scene run through the frame loop: the start's timeline, pausing, leaving.</summary>
public class RaceFlowTests
{
    /// <summary>
    /// Holds the key for one frame and releases it for another, so a second tap counts as a new
    /// press. Each tap therefore also moves the race on by two frames.
    /// </summary>
    private static void Tap(RaceRun run, KeyCode key)
    {
        run.Keys.SetKey(key, true);
        run.Frames(1);
        run.Keys.SetKey(key, false);
        run.Frames(1);
    }

    [Fact]
    public void The_start_runs_on_its_timeline_and_takes_one_request()
    {
        var run = new RaceRun(RaceRun.TestCircuit(cars: 3));
        run.Frames(1);
        var race = run.Race;
        var counter = run.Rt.FindObjectOfType<Start_Counter>()!;
        Assert.Equal(3, race.carPositions.Length);
        Assert.True(run.Player.GetComponent<ZarnCarController>()!.Clutch);
        Assert.False(run.Rt.FindObjectOfType<InputSystem>()!.canControl);

        // This press comes during the grid wait and must be ignored. With the frames already run,
        // the next check falls at 2.85 seconds and the one after it at 3.15.
        Tap(run, KeyCode.F);
        run.Seconds(2.8f);
        Assert.False(race.dontGetKey);
        Assert.False(race.startUI!.activeSelf);
        run.Seconds(0.3f);
        Assert.True(race.canStart);
        Assert.True(race.startUI!.activeSelf);

        Tap(run, KeyCode.F);
        Assert.True(race.dontGetKey);
        Assert.False(race.startUI!.activeSelf);
        Assert.True(race.raceUI!.activeSelf);
        Assert.True(run.Rt.FindObjectOfType<InputSystem>()!.canControl);
        // The picture changes once a second: 0, 1 and 2 while the cars are held, then 3 at the
        // moment of release.
        int[] expected = { 0, 1, 2 };
        for (int step = 0; step < 3; step++)
        {
            run.Seconds(1f);
            Assert.Equal(expected[step], counter.shownPicture);
            Assert.False(race.released);
        }
        run.Seconds(1f);
        Assert.Equal(3, counter.shownPicture);
        Assert.True(race.released);
        foreach (var c in race.carPositions)
        {
            Assert.False(c.GetComponent<ZarnCarController>()!.Clutch);
            Assert.True(c.GetComponent<Car_AI>()!.raceStarted);
        }
        Assert.True(run.Rt.FindObjectOfType<Pause_Menu>()!.raceIsStarted);
        Assert.False(run.Player.GetComponent<Car_AI>()!.enabled);
        // A further press after release must not start a second countdown, so the picture ends
        // hidden, at -1.
        Tap(run, KeyCode.F);
        run.Seconds(2.8f);
        Assert.True(race.carPositions.All(c => c.GetComponent<Car_AI>()!.canReverseCheck));
        Assert.Equal(-1, counter.shownPicture);
    }

    [Fact]
    public void Pause_waits_for_the_start_and_resume_restores_the_races_own_time_scale()
    {
        var run = new RaceRun(RaceRun.TestCircuit(cars: 2) with { TimeScale = 2f });
        // The grid wait is three real seconds at any scale.
        run.Seconds(2.9f);
        // At scale 2, 2.9 real seconds are 5.8 game seconds, so a wait counted in game time would
        // already be over.
        Assert.False(run.Race.canStart);
        run.Seconds(0.2f);
        Assert.True(run.Race.canStart);
        Assert.Equal(2f, run.Rt.Time.timeScale);

        Tap(run, KeyCode.F);
        // Escape during the countdown must do nothing, so the menu stays closed and the scale
        // stays 2.
        Tap(run, KeyCode.Escape);
        var pause = run.Rt.FindObjectOfType<Pause_Menu>()!;
        Assert.False(pause.pauseMenu!.activeSelf);
        Assert.Equal(2f, run.Rt.Time.timeScale);

        run.Seconds(4.2f);
        Assert.True(run.Race.released);
        Tap(run, KeyCode.Escape);
        Assert.True(pause.pauseMenu!.activeSelf);
        Assert.Equal(0f, run.Rt.Time.timeScale);
        var at = run.Player.transform.position;
        // Frames still run while paused; only the zero time scale keeps the car exactly in place.
        run.Seconds(1f);
        Assert.Equal(at, run.Player.transform.position);

        pause.Resume();
        Assert.False(pause.pauseMenu!.activeSelf);
        // Resuming must bring back the level's own 2, not a plain 1.
        Assert.Equal(2f, run.Rt.Time.timeScale);
        Assert.Equal(1f, AudioSystem.Of(run.Rt).masterVolume);
    }

    [Fact]
    public void Restart_reloads_the_race_and_exit_goes_to_the_garage_unfrozen()
    {
        var run = new RaceRun(RaceRun.TestCircuit(cars: 2));
        run.Seconds(3.1f);
        run.Race.StartRace_Button();
        run.Seconds(4.2f);
        var pause = run.Rt.FindObjectOfType<Pause_Menu>()!;
        // Pausing first sets the time scale to 0, so both ways out have to undo the freeze.
        pause.Pause();
        pause.Restart();
        Assert.Equal("Loading...", pause.Loading!.text);
        run.Frames(2);
        // The manager is looked up again because run.Race still holds the one found when the run
        // was built.
        var again = run.Rt.FindObjectOfType<Race_Manager>()!;
        Assert.NotSame(run.Race, again);
        Assert.Equal(1f, run.Rt.Time.timeScale);
        Assert.False(again.canStart);

        // The pause menu also has to be the new scene's, not the one held above.
        run.Rt.FindObjectOfType<Pause_Menu>()!.Exit();
        run.Frames(2);
        Assert.Equal(SceneCatalog.Garage, run.Rt.Scenes.activeScene.name);
        Assert.Equal(1f, run.Rt.Time.timeScale);
    }
}
