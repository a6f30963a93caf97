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
        File.WriteAllText(script, "0.5 axis Vertical 1\n2.5 key LeftShift down\n");
        var telemetry = Path.Combine(dir, "run.jsonl");
        var (code, output) = AppProcess.Run("--scene", "TestTrack", "--headless", "--seconds", "3", "--input", script,
            "--telemetry", telemetry, "--prefs", Path.Combine(dir, "prefs.dat"));
        Assert.True(code == 0, output);

        var lines = File.ReadAllLines(telemetry).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var first = lines[0].GetProperty("player");
        Assert.Equal(100, first.GetProperty("nitro").GetDouble());
        Assert.False(first.GetProperty("boosting").GetBoolean());
        double mass = first.GetProperty("mass").GetDouble();

        var last = lines[^1];
        var player = last.GetProperty("player");
        Assert.True(player.GetProperty("boosting").GetBoolean());
        Assert.InRange(player.GetProperty("nitro").GetDouble(), 70, 80);
        Assert.Equal(mass / 3, player.GetProperty("mass").GetDouble(), 2);
        Assert.True(last.GetProperty("maxSpeed").GetProperty("Player Car").GetDouble() > 0);
        Assert.Equal(0, last.GetProperty("skidMarks").GetInt32());
    }
}
