/*
 * Pins down what the game accepts on its command line and in an input script, and the wording it
 * refuses with. Most tests run in process: arguments go to LaunchOptions.Parse and script text to
 * ScriptedInputSource.Parse, and a refusal must arrive as a UsageException or InputScriptException
 * whose message holds the expected text. Two tests play a parsed script through a Runtime frame by
 * frame, and the last starts the built game through AppProcess to check its exit code and output.
 * Several cases rely on real temporary files and on Unix-style paths such as /tmp.
 */
using Marivex.App;
using Marivex.Engine;

namespace Marivex.App.Tests;

public class CommandLineTests
{
    [Fact]
    public void EveryOptionParses()
    {
        // A real, empty file is needed because --input refuses a path that does not exist.
        var script = Path.GetTempFileName();
        var o = LaunchOptions.Parse(new[] { "--scene", "TestTrack", "--headless", "--frames", "10", "--seconds", "2.5", "--dt", "0.02",
            "--prefs", "/tmp/p", "--size", "800x600", "--input", script, "--telemetry", "/tmp/t.jsonl" });
        Assert.Equal(("TestTrack", true, 10, 2.5f, 0.02f), (o.Scene, o.Headless, o.Frames!.Value, o.Seconds!.Value, o.FixedDt!.Value));
        Assert.Equal((800, 600, "/tmp/p", script, "/tmp/t.jsonl"), (o.Width, o.Height, o.PrefsPath, o.InputScript, o.Telemetry));
        Assert.Equal("MainMenu", LaunchOptions.Parse(Array.Empty<string>()).Scene);
        // A value may start with a dash: -7 is read as the seed, not as another option.
        Assert.Equal((-7, Marivex.Content.GameRuntimeOptions.DefaultSeed), (LaunchOptions.Parse(new[] { "--seed", "-7" }).Seed, LaunchOptions.Parse(Array.Empty<string>()).Seed));
    }

    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames 0 --headless", "--frames takes a whole number above 0")]
    [InlineData("--seconds -1 --headless", "--seconds takes a number above 0")]
    [InlineData("--size 100x100", "--size takes WIDTHxHEIGHT")]
    [InlineData("--headless", "--headless needs --frames, --seconds or --autopilot")]
    [InlineData("--headless --frames 1 --screenshot a.png", "--screenshot needs a window")]
    [InlineData("--dt 0.1", "--dt applies to headless runs only")]
    [InlineData("--input /nonexistent/script.txt", "does not exist")]
    [InlineData("--seed 1.5", "--seed takes a whole number, not '1.5'")]
    public void BadCommandLinesSayWhatIsWrong(string line, string message)
    {
        // Splitting at each space makes every word its own argument, so "--frames" alone tests a
        // missing value and "--frames 0 --headless" a value out of range.
        var ex = Assert.Throws<UsageException>(() => LaunchOptions.Parse(line.Split(' ')));
        Assert.Contains(message, ex.Message);
    }

    /// <summary>
    /// The --dt cases sit just outside both ends of the range: 0.00009 is below 0.0001 and 0.34 is
    /// above 1/3. NaN needs its own case because every ordered comparison with it is false, so a
    /// plain "too small or too large" test would let it through. The --size cases refuse signs,
    /// inner spaces and a third number, which lenient number parsing could accept.
    /// </summary>
    [Theory]
    [InlineData("--headless --seconds 1 --dt 1e-30", "--dt takes a frame time from 0.0001 to 0.3333 seconds")]
    [InlineData("--headless --seconds 1 --dt 0.00009", "--dt takes a frame time from 0.0001 to 0.3333")]
    [InlineData("--headless --seconds 1 --dt 0.34", "1/3 s is the engine's longest frame")]
    [InlineData("--headless --seconds 1 --dt NaN", "not 'NaN'")]
    [InlineData("--size 100000x100000", "from 320x240 to 16384x16384, not '100000x100000'")]
    [InlineData("--size +1280x+720", "not '+1280x+720'")]
    [InlineData("--size 1280x_720", "not '1280x 720'")]
    [InlineData("--size 1280x720x2", "--size takes WIDTHxHEIGHT")]
    [InlineData("--screenshot shot", "--screenshot writes a PNG: name a file ending in .png, not 'shot'")]
    [InlineData("--screenshot .png", "ending in .png")]
    [InlineData("--input /tmp", "input script '/tmp' is a folder, not a file")]
    public void ValuesOutsideWhatTheGameRunsAreRefusedExactly(string line, string message)
    {
        // "_" stands for a space inside one argument.
        var args = line.Split(' ').Select(a => a.Replace('_', ' ')).ToArray();
        var ex = Assert.Throws<UsageException>(() => LaunchOptions.Parse(args));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void TheFrameTimeRangeIsTheOneTheEngineRuns()
    {
        // The option's upper limit must equal the engine's own, so changing one without the other
        // fails here.
        Assert.Equal(new Runtime().Time.maximumDeltaTime, LaunchOptions.MaxFrameTime);
        // Both ends are inclusive. The text 0.33333334 is slightly above one third but rounds to
        // the same float as 1f / 3f, so it is accepted.
        Assert.Equal(1f / 3f, LaunchOptions.Parse(new[] { "--headless", "--frames", "1", "--dt", "0.33333334" }).FixedDt);
        Assert.Equal(0.0001f, LaunchOptions.Parse(new[] { "--headless", "--frames", "1", "--dt", "0.0001" }).FixedDt);
        Assert.Contains("0.0001 to 0.3333", LaunchOptions.HelpText);
    }

    [Fact]
    public void OneFileCannotServeTwoOfInputTelemetryScreenshotAndPrefs()
    {
        var dir = Directory.CreateTempSubdirectory("marivex-same").FullName;
        var script = Path.Combine(dir, "run.txt");
        File.WriteAllText(script, "0 key UpArrow down\n");
        // The link gives the script a second name, so comparing path text alone would miss the
        // clash; the "." segment in the --prefs case does the same without a link.
        var link = Path.Combine(dir, "link.txt");
        File.CreateSymbolicLink(link, script);
        // Nothing here creates a.png, so the clash must be found for files that do not exist yet.
        var png = Path.Combine(dir, "a.png");

        foreach (var (args, message) in new[]
        {
            (new[] { "--input", script, "--telemetry", script }, "--input and --telemetry name the same file"),
            (new[] { "--input", script, "--prefs", Path.Combine(dir, ".", "run.txt") }, "--input and --prefs name the same file"),
            (new[] { "--input", link, "--telemetry", script }, "--input and --telemetry name the same file"),
            (new[] { "--telemetry", png, "--screenshot", png }, "--telemetry and --screenshot name the same file"),
        })
        {
            var ex = Assert.Throws<UsageException>(() => LaunchOptions.Parse(args));
            Assert.Contains(message, ex.Message);
        }
        // The refusal must come before any output is opened, or the script would be truncated or
        // overwritten.
        Assert.Equal("0 key UpArrow down\n", File.ReadAllText(script));

        // The store from the environment counts as well.
        var o = LaunchOptions.Parse(new[] { "--input", script });
        // The arguments hold no clash by themselves; the store's path is passed in separately, and
        // the check runs again with it.
        var envEx = Assert.Throws<UsageException>(() => o.CheckDistinctFiles(script));
        Assert.Contains("--input and the saved-progress file name the same file", envEx.Message);
        // Distinct paths must pass without an exception, even though prefs.dat does not exist.
        o.CheckDistinctFiles(Path.Combine(dir, "prefs.dat"));
    }

    [Fact]
    public void EchoedValuesAreShortAndShowControlCharactersEscaped()
    {
        // 50,000 digits must be cut to an excerpt ending in an ellipsis, keeping the whole message
        // under 300 characters.
        var huge = new string('9', 50_000);
        var ex = Assert.Throws<UsageException>(() => LaunchOptions.Parse(new[] { "--size", huge }));
        Assert.True(ex.Message.Length < 300, $"{ex.Message.Length} characters");
        Assert.Contains("999…", ex.Message);

        // Escape and bell characters printed raw would act on the terminal, so the message must
        // show them as the visible text \e and \x07.
        var bad = Assert.Throws<UsageException>(() => LaunchOptions.Parse(new[] { "--frames", "\u001b]0;pwned\u0007\u001b[2J" }));
        Assert.Contains("'\\e]0;pwned\\x07\\e[2J'", bad.Message);
        Assert.DoesNotContain(bad.Message, c => char.IsControl(c));

        var script = Assert.Throws<InputScriptException>(() => ScriptedInputSource.Parse(new[] { "1 key \u001b[31mRed down", "2 jump " + new string('x', 900) }, "run.txt"));
        Assert.Contains("unknown key '\\e[31mRed'", script.Message);
        Assert.DoesNotContain(script.Message, c => char.IsControl(c));
        // At 907 characters the line stays under the 1000-character cap, so it is refused for its
        // content and the message itself has to stay short.
        var longLine = Assert.Throws<InputScriptException>(() => ScriptedInputSource.Parse(new[] { "2 jump " + new string('x', 900) }, "run.txt"));
        Assert.True(longLine.Message.Length < 300, longLine.Message);
    }

    [Fact]
    public void AScriptIsStreamedWithCapsOnLineLengthAndSize()
    {
        // The third line is 5000 NUL characters with no newline, so the cap must apply while the
        // line is still being read. The comment line counts towards the reported number 3.
        var tooLong = Assert.Throws<InputScriptException>(() =>
            ScriptedInputSource.Parse(new StringReader("0 key Space down\n# fine\n" + new string('\0', 5000)), "zero"));
        Assert.Equal("zero:3: the line is longer than 1000 characters", tooLong.Message);

        // This reader has no end and its lines are only 35 characters long, so the total size cap
        // is what stops the parse. Code that read everything before checking would not return.
        var endless = Assert.Throws<InputScriptException>(() => ScriptedInputSource.Parse(new EndlessComments(), "big.txt"));
        Assert.Contains("the script is longer than 16 Mi characters", endless.Message);
        Assert.StartsWith("big.txt:", endless.Message);

        // Read once, front to back, so a pipe works: no CRLF trouble, a last line without a newline still counts.
        var s = ScriptedInputSource.Parse(new StringReader("0.5 key Space down\r\n# note\r\n1 key Space up"), "pipe");
        // Two events remain: the comment adds none, and the unterminated last line adds one.
        Assert.Equal(2, s.Remaining);
    }

    /// <summary>A script that never ends: comment lines for ever.</summary>
    private sealed class EndlessComments : TextReader
    {
        private const string Line = "# the same comment again and again\n";
        private int _at;
        /// <summary>
        /// Fills the whole request and so does not signal the end with 0. Keeping _at between calls
        /// lets a line continue across two buffers. Only this overload is overridden: the base
        /// Read() returns -1 at once, so a parser using it or ReadLine would see an empty script.
        /// </summary>
        public override int Read(char[] buffer, int index, int count)
        {
            for (int i = 0; i < count; i++) { buffer[index + i] = Line[_at]; _at = (_at + 1) % Line.Length; }
            return count;
        }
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
        // The leading comment puts the bad line second, which shows that numbering starts at 1 and
        // includes comments. "A,B" and "97" must fail as key names although .NET's enum parsing
        // accepts lists and numbers.
        var ex = Assert.Throws<InputScriptException>(() => ScriptedInputSource.Parse(new[] { "# comment", line }, "run.txt"));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void AScriptDrivesKeysAxesPointerAndTiltAtTheirGameTimes()
    {
        var rt = new Runtime();
        // The entries are not in time order: the release at 1.0 comes before other events at 0.5,
        // yet each must act at its own time.
        rt.Input.Source = ScriptedInputSource.Parse(new[]
        {
            "0.5 key Space down", "1.0 key Space up", "0.5 axis Vertical 1", "0.5 pointer 100 20 down", "0.5 accel 0.3 0 -1",
        });
        var seen = new List<(float t, bool space, bool spaceDown, float v, float py)>();
        // 70 frames of 1/60 s reach about 1.17 s, past the release at 1.0.
        for (int i = 0; i < 70; i++)
        {
            rt.Frame(1f / 60f);
            seen.Add((rt.Time.time, rt.Input.GetKey(KeyCode.Space), rt.Input.GetKeyDown(KeyCode.Space), rt.Input.GetAxis("Vertical"), rt.Input.pointerPosition.Y));
        }
        var first = seen.First(s => s.space);
        Assert.InRange(first.t, 0.49f, 0.52f);
        Assert.True(first.spaceDown);
        // Held for half a second, the key still reports GetKeyDown in one frame only.
        Assert.Single(seen, s => s.spaceDown);
        Assert.Equal(1f, first.v);
        // Script pointer positions count from the top and the engine's from the bottom, so y 20
        // becomes height - 20.
        Assert.Equal(rt.Screen.height - 20, first.py);
        Assert.False(seen[^1].space);
        Assert.Equal(0.3f, rt.Input.acceleration.X);
    }

    [Fact]
    public void AScriptKeepsActingWhileTheGameIsPaused()
    {
        var rt = new Runtime();
        // With a time scale of 0 the scaled game time stands still, so the event at 0.5 can fire
        // only if the script follows a clock that keeps running. Otherwise a script could not
        // press the key that ends a pause.
        rt.Time.timeScale = 0f;
        rt.Input.Source = ScriptedInputSource.Parse(new[] { "0.5 key Escape down" });
        rt.RunFrames(40);
        Assert.True(rt.Input.GetKey(KeyCode.Escape));
    }

    [Fact]
    public void AnUnwritableTelemetryFileIsAClearError()
    {
        // Headless mode lets this run without a display. The output joins both streams, so the
        // error may be on either.
        var (code, output) = AppProcess.Run("--headless", "--frames", "1", "--prefs", Path.Combine(Path.GetTempPath(), "marivex-unused-prefs.dat"),
            "--telemetry", "/nonexistent-dir/run.jsonl");
        Assert.Equal(2, code);
        Assert.Contains("error: ", output);
        Assert.DoesNotContain("Unhandled exception", output);
    }
}
