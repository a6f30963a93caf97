/*
 * Races level 0 with the computer driving every car, the player's included, and writes lap times
 * and slow spells to the test output. It asserts nothing, so only an exception can fail it.
 */
using Marivex.Engine;
using Xunit;
using Xunit.Abstractions;

namespace Marivex.Content.Tests.Race;

public class RaceExplore(ITestOutputHelper output)
{
    [Fact]
    public void Explore()
    {
        var run = new RaceRun(new Marivex.Content.Race.RaceLevel(0, "L", Marivex.Content.Tracks.TrackCatalog.Levels[0]));
        // The start is accepted only after the three-second grid wait.
        run.Seconds(3.5f);
        run.Race.StartRace_Button();
        var cars = run.Race.carPositions;
        int n = cars.Length;
        var slow = new float[n]; var worstSlow = new float[n]; var lapStart = new float[n]; var laps = new List<string>[n];
        var lastLap = new int[n];
        for (int i = 0; i < n; i++) laps[i] = new();
        float t = 0;
        // Caps the run at 260 game seconds, at 60 frames each.
        for (int f = 0; f < 60 * 260; f++)
        {
            run.Frames(1); t += RaceRun.Dt;
            var ai0 = run.Player.GetComponent<Car_AI>()!;
            // The player's car is handed over once the race has started, with keyboard control off
            // so that two drivers don't compete.
            if (ai0.raceStarted && !ai0.enabled) { ai0.enabled = true; run.Rt.FindObjectOfType<InputSystem>()!.canControl = false; }
            for (int i = 0; i < n; i++)
            {
                var c = cars[i];
                var ai = c.GetComponent<Car_AI>()!;
                if (ai.raceStarted && ai.CarSpeed < 7f) slow[i] += RaceRun.Dt; else slow[i] = 0;
                worstSlow[i] = MathF.Max(worstSlow[i], slow[i]);
                // Leaving lap 0 only starts the clock; later changes record a lap.
                if (c.currentLap != lastLap[i]) { if (lastLap[i] > 0) laps[i].Add((t - lapStart[i]).ToString("0.0")); lapStart[i] = t; lastLap[i] = c.currentLap; }
                // After six seconds of crawling, the car's state is written every half second.
                if (slow[i] > 6f && f % 30 == 0)
                    output.WriteLine($"{t:0.0} {c.RacerName} v{ai.CarSpeed:0} steer{c.GetComponent<ZarnCarController>()!.steerInput:0.00} push{ai.SteerPush:0.00} fw{ai.FollowWaypoint} rev{ai.IsReversing} wp{ai.currentWaypoint} C{c.currentCheckpoint} up{c.transform.up.Y:0.00} pos{c.transform.position}");
            }
            if (cars.All(c => c.currentLap > 3)) break;
        }
        for (int i = 0; i < n; i++) output.WriteLine($"{cars[i].RacerName}: laps {string.Join(", ", laps[i])} worst slow {worstSlow[i]:0.0}s");
        foreach (var e in run.Rt.Log.Entries.Take(30)) output.WriteLine(e.Level + " " + e.Message);
    }
}
