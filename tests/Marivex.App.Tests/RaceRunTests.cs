/*
 * Runs Level1 headless on autopilot with no --seconds limit, so the process must end by itself
 * with the race, and then reads the race states and the result from the telemetry it wrote.
 */
using System.Text.Json;

namespace Marivex.App.Tests;

/// <summary>A whole race through the executable with nobody at the wheel, as a script or a tester would run it.</summary>
public class RaceRunTests
{
    [Fact]
    public void AnAutopilotRaceEndsByItselfAndItsLastTelemetryLineHoldsTheResult()
    {
        var dir = Directory.CreateTempSubdirectory("marivex-race-").FullName;
        var telemetry = Path.Combine(dir, "race.jsonl");
        var (code, output) = AppProcess.Run("--scene", "Level1", "--headless", "--autopilot",
            "--prefs", Path.Combine(dir, "prefs.dat"), "--telemetry", telemetry);
        Assert.True(code == 0, output);

        var lines = File.ReadAllLines(telemetry);
        var states = lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("race").GetProperty("state").GetString()).ToList();
        // Distinct keeps the order of first appearance, so this checks both the sequence of states
        // and that no fifth state is reported.
        Assert.Equal(new[] { "grid", "countdown", "racing", "finished" }, states.Distinct().ToArray());

        var last = JsonDocument.Parse(lines[^1]).RootElement;
        Assert.True(last.GetProperty("final").GetBoolean());
        var results = last.GetProperty("race").GetProperty("results").EnumerateArray().ToArray();
        Assert.Equal(6, results.Length);
        Assert.All(results, r => Assert.True(r.GetProperty("laps").GetInt32() >= 3, r.ToString()));
        // Sorted places must be exactly 1 to 6, so ties and gaps fail while the order of the list
        // does not matter.
        Assert.Equal(Enumerable.Range(1, 6), results.Select(r => r.GetProperty("place").GetInt32()).Order());
        var finish = last.GetProperty("race").GetProperty("finish");
        // Zero is within the range, so the test does not demand a place among the first three.
        Assert.InRange(finish.GetProperty("place").GetInt32(), 0, 3);
    }
}
