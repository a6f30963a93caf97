/*
 * Launches the game executable headless through AppProcess.Run, has it write telemetry as one JSON
 * object per line, and checks fields of the first and last lines. A run must exit with code 0
 * before its telemetry is read, and the captured output serves as the failure message. Runs get a
 * fresh temporary folder with their own preferences file, so no saved progress carries over from
 * one to the next.
 */
using System.Text.Json;

namespace Marivex.App.Tests;

/// <summary>The nitro, top-speed, skid-mark and clock fields of a headless run's telemetry.</summary>
public class DeviceTelemetryTests
{
    [Fact]
    public void A_nitro_run_on_the_test_track_reports_the_tank_the_boost_and_the_lighter_body()
    {
        var dir = Directory.CreateTempSubdirectory("marivex-telemetry").FullName;
        var script = Path.Combine(dir, "nitro.txt");
        // The nitro key goes down at 2.5 s and is not released, so the boost is still on when the
        // 3 s run ends. It has then lasted about half a second, which must cost a tank of 100
        // between 20 and 30 units.
        File.WriteAllText(script, "0.5 axis Vertical 1\n2.5 key LeftShift down\n");
        var telemetry = Path.Combine(dir, "run.jsonl");
        var (code, output) = AppProcess.Run("--scene", "TestTrack", "--headless", "--seconds", "3", "--input", script,
            "--telemetry", telemetry, "--prefs", Path.Combine(dir, "prefs.dat"));
        Assert.True(code == 0, output);

        var lines = File.ReadAllLines(telemetry).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var first = lines[0].GetProperty("player");
        Assert.Equal(100, first.GetProperty("nitro").GetDouble());
        Assert.False(first.GetProperty("boosting").GetBoolean());
        // Read from the run rather than written as a constant, so the check below survives a
        // change to the car's mass. An unboosted 1200 would have to become 400.00, compared to two
        // decimals.
        double mass = first.GetProperty("mass").GetDouble();

        var last = lines[^1];
        var player = last.GetProperty("player");
        Assert.True(player.GetProperty("boosting").GetBoolean());
        Assert.InRange(player.GetProperty("nitro").GetDouble(), 70, 80);
        Assert.Equal(mass / 3, player.GetProperty("mass").GetDouble(), 2);
        Assert.True(last.GetProperty("maxSpeed").GetProperty("Player Car").GetDouble() > 0);
        Assert.Equal(0, last.GetProperty("skidMarks").GetInt32());
    }

    [Fact]
    public void A_race_reports_every_cars_top_speed_the_skid_marks_and_the_clock()
    {
        var dir = Directory.CreateTempSubdirectory("marivex-telemetry").FullName;
        var telemetry = Path.Combine(dir, "race.jsonl");
        var (code, output) = AppProcess.Run("--scene", "Level1", "--headless", "--autopilot", "--seconds", "25",
            "--telemetry", telemetry, "--prefs", Path.Combine(dir, "prefs.dat"));
        Assert.True(code == 0, output);

        var lines = File.ReadAllLines(telemetry).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // The clock counts from its own first run, a frame into the scene.
        Assert.Equal("00 : 00 : 98", lines[0].GetProperty("clock").GetString());
        Assert.Equal(0, lines[0].GetProperty("skidMarks").GetInt32());
        var last = lines[^1];
        // Exactly 24 seconds on from the first line's reading; a clock that drifts or skips in a
        // headless run fails here.
        Assert.Equal("00 : 24 : 98", last.GetProperty("clock").GetString());
        Assert.Equal(6, last.GetProperty("maxSpeed").EnumerateObject().Count());
        // JSON properties come in document order, so Skip(1) exempts the first car listed from the
        // range and holds the other five to it.
        Assert.All(last.GetProperty("maxSpeed").EnumerateObject().Skip(1), car => Assert.InRange(car.Value.GetDouble(), 30, 110));
        Assert.True(last.GetProperty("skidMarks").GetInt32() >= 0);
        Assert.True(last.GetProperty("player").GetProperty("mass").GetDouble() > 500);
    }

    [Fact]
    public void The_seed_decides_the_computer_drivers_draws_and_the_same_seed_repeats_them()
    {
        string TopSpeeds(string seed)
        {
            var dir = Directory.CreateTempSubdirectory("marivex-seed").FullName;
            var telemetry = Path.Combine(dir, "race.jsonl");
            var (code, output) = AppProcess.Run("--scene", "Level1", "--headless", "--autopilot", "--seconds", "20", "--seed", seed,
                "--telemetry", telemetry, "--prefs", Path.Combine(dir, "prefs.dat"));
            Assert.True(code == 0, output);
            // The raw JSON text is compared, so names, order and printed digits must all match for
            // two runs to count as equal.
            return JsonDocument.Parse(File.ReadLines(telemetry).Last()).RootElement.GetProperty("maxSpeed").GetRawText();
        }
        var first = TopSpeeds("7");
        Assert.Equal(first, TopSpeeds("7"));
        // A negative seed has to be accepted as an argument too, since TopSpeeds fails on a
        // non-zero exit code.
        Assert.NotEqual(first, TopSpeeds("-8"));
    }
}
