/*
 * Turns the command line into an immutable record of run settings, or refuses it with a message
 * for the player. Parse reads the arguments left to right, copying the record once per option
 * while small validators check each value, then tests how the options fit together.
 * CheckDistinctFiles runs twice: at the end of Parse with the --prefs path, and again from
 * GameHost.Run once the real saved-progress path is known. Program prints a UsageException after
 * "error: " and exits with status 2.
 */
using System.Globalization;
using Marivex.Content;
using Marivex.Engine;

namespace Marivex.App;

/// <summary>A command line that cannot be run; the message says what to change.</summary>
public sealed class UsageException : Exception
{
    public UsageException(string message) : base(message) { }
}

/// <summary>What the command line asks for.</summary>
public sealed record LaunchOptions
{
    /// <summary>
    /// Not checked here; GameHost compares it with the registered scenes and exits with status 2
    /// when the name is unknown.
    /// </summary>
    public string Scene { get; init; } = "MainMenu";
    public bool Headless { get; init; }
    /// <summary>
    /// Null means no limit. When Frames and Seconds are both set, the limit reached first ends the
    /// run; setting either one turns off the autopilot's own end of race.
    /// </summary>
    public int? Frames { get; init; }
    public float? Seconds { get; init; }
    /// <summary>
    /// Null lets a headless run fall back to 1/60 s; a windowed run takes its frame time from the
    /// window.
    /// </summary>
    public float? FixedDt { get; init; }
    public string? Screenshot { get; init; }
    public string? PrefsPath { get; init; }
    /// <summary>
    /// Also sizes the runtime's screen surface in headless runs, where no window opens.
    /// </summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>The window size came from the command line, so the game's resolution setting leaves it alone.</summary>
    public bool SizeGiven { get; init; }
    public string? InputScript { get; init; }
    public string? Telemetry { get; init; }
    /// <summary>The computer drives the player's car in a race, from the start button on.</summary>
    public bool Autopilot { get; init; }
    /// <summary>The game's random numbers (computer drivers' top speeds and boosts, gear shifts); the same seed and input give the same race.</summary>
    public int Seed { get; init; } = GameRuntimeOptions.DefaultSeed;
    /// <summary>
    /// Program looks at this only after Parse has returned, so a bad option beside --help is still
    /// reported instead of the help text.
    /// </summary>
    public bool Help { get; init; }

    /// <summary>
    /// Defaults and limits are written out by hand here and again in the validators' messages;
    /// change them together with the properties, the constants and WithSize.
    /// </summary>
    public const string HelpText = """
        Marivex Racing

        Usage: Marivex.App [options]

          --scene NAME        first scene to load (default MainMenu)
          --headless          run without a window or sound, as fast as possible
          --frames N          stop after N frames
          --seconds S         stop after S seconds of game time (while paused, real seconds count)
          --dt S              fixed frame time in seconds for headless runs (default 1/60), from 0.0001 to 0.3333
                              (the engine never runs a frame longer than 1/3 s)
          --screenshot FILE   write a PNG of the last frame to FILE, a name ending in .png (windowed runs)
          --prefs PATH        saved-progress file to use instead of the one in the user's data folder
          --size WxH          window size in pixels, from 320x240 to 16384x16384 (default 1280x720)
          --input FILE        drive the game from a script of lines '<game seconds> <action>' (counted as --seconds):
                                key <Name> down|up
                                axis Horizontal|Vertical <value>|release
                                pointer <x> <y> down|move|up      (window pixels, top-left origin)
                                accel <x> <y> <z>
                              read once, so it may be a pipe; at most 1000 characters a line, 16 Mi in all
          --telemetry FILE    write one JSON object per game second and one at the end (fields below)
          --autopilot         in a race level, press start and let the computer driver drive the player's car
                              from the release; without --frames/--seconds the run ends once every car has
                              completed its laps, or 120 game seconds after the player's finish
          --seed N            the game's random numbers (computer drivers' top speeds and boosts), a whole
                              number (default 12345): the same seed and input give the same headless race
          --help              show this text

        --input, --telemetry, --screenshot and the saved-progress file must be different files.

        Telemetry fields (one JSON object per line):
          scene, frame, time (game seconds), fps (real frames per second; the last line: the whole run), final (last line)
          player: position [x,y,z], currentSpeed (mph), currentGear, Revs,
                  nitro (the tank, 100 full), boosting (nitro burns), mass (the body's kg)
          maxSpeed    {car name: top speed in mph} for every car
          skidMarks   skid marks laid in the scene so far (where there is a skid-mark manager)
          clock       the race clock's text, "00 : 00 : 00" (where there is one)
          race (race levels only):
            state       "grid" | "countdown" | "racing" | "finished" (the player's race)
            countdown   the countdown picture on show, 0-3, or -1
            place, lap  the player's place (1 = leader) and lap, as the race panel shows them
            totalLaps, timeScale (the engine's time scale now), paused (the pause panel is up)
            standings   [{name, place, lap, checkpoint}] in place order
            finish      {place (0 gold, 1 bronze, 2 silver, 3 none), totalScores} once the player has finished
            results     [{name, laps (completed), lap (the car's lap count), place (finishing order, 0 while racing),
                        time (s from the release to its finish, -1 while racing)}] on the last line

        Keys: arrows or WASD drive, Space hand brake, Left Shift nitro, C camera, F start a race, Escape menu/pause,
        F11 or Alt+Enter full screen.
        """;

    /// <summary>
    /// Throws UsageException at the first problem found. A repeated option keeps its last value:
    /// "--frames 60 --frames 90" gives 90.
    /// </summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Moves the loop's own index onto the value so that the next pass skips it; call it at
            // most once per option. With "--frames 60 --headless", i goes from 0 to 1 here and the
            // loop continues at 2.
            string Value()
            {
                // A following "--" word counts as the next option, so a forgotten value is
                // reported rather than swallowing that option. A single dash passes, which lets
                // "--seed -5" work.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{a} needs a value (see --help)");
                return args[++i];
            }
            // Only the matching arm runs, so flags such as --headless leave the next argument
            // alone. Option names are case-sensitive.
            o = a switch
            {
                "--scene" => o with { Scene = NonEmpty(a, Value()) },
                "--headless" => o with { Headless = true },
                "--frames" => o with { Frames = PositiveInt(a, Value()) },
                "--seconds" => o with { Seconds = PositiveFloat(a, Value()) },
                "--dt" => o with { FixedDt = FrameTime(a, Value()) },
                "--screenshot" => o with { Screenshot = Png(a, Value()) },
                "--prefs" => o with { PrefsPath = NonEmpty(a, Value()) },
                "--size" => WithSize(o, Value()),
                "--input" => o with { InputScript = NonEmpty(a, Value()) },
                "--telemetry" => o with { Telemetry = NonEmpty(a, Value()) },
                "--autopilot" => o with { Autopilot = true },
                "--seed" => o with { Seed = WholeNumber(a, Value()) },
                "--help" or "-h" => o with { Help = true },
                _ => throw new UsageException($"unknown option '{MessageText.Echo(a)}' (see --help)"),
            };
        }
        // Combinations are tested after the loop, so the order in which options were typed does
        // not matter.
        if (o.Headless && o.Screenshot is not null) throw new UsageException("--screenshot needs a window; drop --headless");
        if (!o.Headless && o.FixedDt is not null) throw new UsageException("--dt applies to headless runs only");
        // Without one of these, a headless run would end only if the game itself asked to quit.
        // --help is exempt because nothing will run.
        if (o.Headless && o.Frames is null && o.Seconds is null && !o.Autopilot && !o.Help)
            throw new UsageException("--headless needs --frames, --seconds or --autopilot to know when to stop");
        // Tested before File.Exists, which is false for a folder and would lead to the misleading
        // "does not exist".
        if (o.InputScript is not null && Directory.Exists(o.InputScript)) throw new UsageException($"input script '{MessageText.Echo(o.InputScript)}' is a folder, not a file");
        if (o.InputScript is not null && !File.Exists(o.InputScript)) throw new UsageException($"input script '{MessageText.Echo(o.InputScript)}' does not exist");
        o.CheckDistinctFiles(o.PrefsPath);
        return o;
    }

    /// <summary>Shortest and longest <c>--dt</c>: below the minimum a run's seconds never add up; above 1/3 s the engine caps each frame.</summary>
    public const float MinFrameTime = 0.0001f, MaxFrameTime = 1f / 3f;

    /// <summary>
    /// Refuses a run in which one file would be both read and written, or written twice (the script
    /// overwritten by the telemetry, the store by a screenshot). <paramref name="prefsPath"/> is the
    /// saved-progress file, wherever it came from.
    /// </summary>
    public void CheckDistinctFiles(string? prefsPath)
    {
        // When --prefs was not given, the path was found elsewhere, so the message must not blame
        // an option the player never typed.
        var files = new (string Name, string? Path)[]
        {
            ("--input", InputScript), ("--telemetry", Telemetry), ("--screenshot", Screenshot),
            (PrefsPath is null ? "the saved-progress file" : "--prefs", prefsPath),
        };
        // Compares each pair once, six for four entries; a null path matches nothing, so unused
        // options drop out.
        for (int i = 0; i < files.Length; i++)
            for (int j = i + 1; j < files.Length; j++)
                if (files[i].Path is { } p && files[j].Path is { } q && SameFile(p, q))
                    throw new UsageException($"{files[i].Name} and {files[j].Name} name the same file '{MessageText.Echo(p)}'; give each its own");
    }

    /// <summary>
    /// "Run.png" and "run.png" are two files on Linux but count as one on other systems.
    /// </summary>
    private static bool SameFile(string a, string b) =>
        string.Equals(Canonical(a), Canonical(b), OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase);

    private static string Canonical(string path)
    {
        var full = Path.GetFullPath(path);
        // Follows a chain of links to its end, so a link and its target compare equal. The result
        // is null for an ordinary file, and the call throws for one that does not exist yet, as an
        // output file may not; both fall back to the full path.
        try { return File.ResolveLinkTarget(full, returnFinalTarget: true)?.FullName ?? full; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return full; }
    }

    private static string NonEmpty(string opt, string v) =>
        string.IsNullOrWhiteSpace(v) ? throw new UsageException($"{opt} needs a value") : v;

    /// <summary>
    /// NumberStyles.None admits digits only, so "+5", " 5" and "1,000" fail, as does 2147483648,
    /// which overflows int.
    /// </summary>
    private static int PositiveInt(string opt, string v) =>
        int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n
            : throw new UsageException($"{opt} takes a whole number above 0, not '{MessageText.Echo(v)}'");

    private static int WholeNumber(string opt, string v) =>
        int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n
            : throw new UsageException($"{opt} takes a whole number, not '{MessageText.Echo(v)}'");

    /// <summary>
    /// The finite test matters because "Infinity" parses, and so does "1e39", which overflows to
    /// infinity.
    /// </summary>
    private static float PositiveFloat(string opt, string v) =>
        float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) && f > 0 ? f
            : throw new UsageException($"{opt} takes a number above 0, not '{MessageText.Echo(v)}'");

    /// <summary>
    /// NaN fails both comparisons and infinity fails the upper one, so no separate finite test is
    /// needed. "0.3333" passes; "0.3334" exceeds 1/3 and is refused.
    /// </summary>
    private static float FrameTime(string opt, string v) =>
        float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f >= MinFrameTime && f <= MaxFrameTime ? f
            : throw new UsageException($"{opt} takes a frame time from 0.0001 to 0.3333 seconds (1/3 s is the engine's longest frame), not '{MessageText.Echo(v)}'");

    /// <summary>
    /// The second test refuses a bare ".png", which has the ending but no name before it.
    /// </summary>
    private static string Png(string opt, string v) =>
        NonEmpty(opt, v).EndsWith(".png", StringComparison.OrdinalIgnoreCase) && Path.GetFileNameWithoutExtension(v).Length > 0 ? v
            : throw new UsageException($"{opt} writes a PNG: name a file ending in .png, not '{MessageText.Echo(v)}'");

    /// <summary>
    /// Sets SizeGiven along with the size; GameHost reads it to stop the window following the
    /// game's resolution requests.
    /// </summary>
    private static LaunchOptions WithSize(LaunchOptions o, string v)
    {
        // Digits only on each side: no signs, spaces or thousands separators.
        var parts = v.Split('x', 'X');
        // "1280x720" splits into two parts; "1280x720x2" gives three and "x720" an empty first
        // part, so both are refused.
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w >= 320 && h >= 240 && w <= 16384 && h <= 16384)
            return o with { Width = w, Height = h, SizeGiven = true };
        throw new UsageException($"--size takes WIDTHxHEIGHT from 320x240 to 16384x16384, not '{MessageText.Echo(v)}'");
    }
}
