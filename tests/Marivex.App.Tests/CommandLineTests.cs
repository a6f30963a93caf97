using Marivex.App;
using Marivex.Engine;

namespace Marivex.App.Tests;

public class CommandLineTests
{
    [Fact]
    public void EveryOptionParses()
    {
        var script = Path.GetTempFileName();
        var o = LaunchOptions.Parse(new[] { "--scene", "TestTrack", "--headless", "--frames", "10", "--seconds", "2.5", "--dt", "0.02",
            "--prefs", "/tmp/p", "--size", "800x600", "--input", script, "--telemetry", "/tmp/t.jsonl" });
        Assert.Equal(("TestTrack", true, 10, 2.5f, 0.02f), (o.Scene, o.Headless, o.Frames!.Value, o.Seconds!.Value, o.FixedDt!.Value));
        Assert.Equal((800, 600, "/tmp/p", script, "/tmp/t.jsonl"), (o.Width, o.Height, o.PrefsPath, o.InputScript, o.Telemetry));
        Assert.Equal("MainMenu", LaunchOptions.Parse(Array.Empty<string>()).Scene);
    }

    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames 0 --headless", "--frames takes a whole number above 0")]
    [InlineData("--seconds -1 --headless", "--seconds takes a number above 0")]
    [InlineData("--size 100x100", "--size takes WIDTHxHEIGHT")]
    [InlineData("--headless", "--headless needs --frames or --seconds")]
    [InlineData("--headless --frames 1 --screenshot a.png", "--screenshot needs a window")]
    [InlineData("--dt 0.1", "--dt applies to headless runs only")]
    [InlineData("--input /nonexistent/script.txt", "does not exist")]
    public void BadCommandLinesSayWhatIsWrong(string line, string message)
    {
        var ex = Assert.Throws<UsageException>(() => LaunchOptions.Parse(line.Split(' ')));
        Assert.Contains(message, ex.Message);
    }

    [Theory]
    [InlineData("1 jump", "run.txt:2: unknown action 'jump'")]
    [InlineData("x key Space down", "run.txt:2: bad time 'x'")]
    [InlineData("1 key Banana down", "run.txt:2: unknown key 'Banana'")]
    [InlineData("1 key Space sideways", "run.txt:2: expected down or up")]
    [InlineData("1 axis Sideways 1", "run.txt:2: unknown axis 'Sideways'")]
    [InlineData("1 axis Vertical 3", "run.txt:2: an axis value lies in -1..1")]
    [InlineData("1 pointer 10 20 hover", "run.txt:2: unknown pointer phase 'hover'")]
    [InlineData("1 key A,B down", "run.txt:2: unknown key 'A,B'")]
    [InlineData("1 key 97 down", "run.txt:2: unknown key '97'")]
    [InlineData("1 accel 0 0", "run.txt:2: expected '<seconds> accel <x> <y> <z>'")]
    public void BadScriptLinesNameTheLine(string line, string message)
    {
        var ex = Assert.Throws<InputScriptException>(() => ScriptedInputSource.Parse(new[] { "# comment", line }, "run.txt"));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void AScriptDrivesKeysAxesPointerAndTiltAtTheirGameTimes()
    {
        var rt = new Runtime();
        rt.Input.Source = ScriptedInputSource.Parse(new[]
        {
            "0.5 key Space down", "1.0 key Space up", "0.5 axis Vertical 1", "0.5 pointer 100 20 down", "0.5 accel 0.3 0 -1",
        });
        var seen = new List<(float t, bool space, bool spaceDown, float v, float py)>();
        for (int i = 0; i < 70; i++)
        {
            rt.Frame(1f / 60f);
            seen.Add((rt.Time.time, rt.Input.GetKey(KeyCode.Space), rt.Input.GetKeyDown(KeyCode.Space), rt.Input.GetAxis("Vertical"), rt.Input.pointerPosition.Y));
        }
        var first = seen.First(s => s.space);
        Assert.InRange(first.t, 0.49f, 0.52f);
        Assert.True(first.spaceDown);
        Assert.Single(seen, s => s.spaceDown);
        Assert.Equal(1f, first.v);
        Assert.Equal(rt.Screen.height - 20, first.py);
        Assert.False(seen[^1].space);
        Assert.Equal(0.3f, rt.Input.acceleration.X);
    }

    [Fact]
    public void AScriptKeepsActingWhileTheGameIsPaused()
    {
        var rt = new Runtime();
        rt.Time.timeScale = 0f;
        rt.Input.Source = ScriptedInputSource.Parse(new[] { "0.5 key Escape down" });
        rt.RunFrames(40);
        Assert.True(rt.Input.GetKey(KeyCode.Escape));
    }

    [Fact]
    public void AnUnwritableTelemetryFileIsAClearError()
    {
        var (code, output) = AppProcess.Run("--headless", "--frames", "1", "--prefs", Path.Combine(Path.GetTempPath(), "marivex-unused-prefs.dat"),
            "--telemetry", "/nonexistent-dir/run.jsonl");
        Assert.Equal(2, code);
        Assert.Contains("error: ", output);
        Assert.DoesNotContain("Unhandled exception", output);
    }
}
