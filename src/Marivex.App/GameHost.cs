using Marivex.Content;
using Marivex;
using Marivex.Engine;

namespace Marivex.App;

/// <summary>Runs the game as the command line asks: headless, or in a window.</summary>
public sealed class GameHost
{
    private readonly LaunchOptions _o;
    private readonly TextWriter _errors;

    public GameHost(LaunchOptions options, TextWriter errors)
    {
        _o = options;
        _errors = errors;
    }

    /// <summary>Runs to the end; returns the process exit status.</summary>
    public int Run()
    {
        var prefs = PrefLocation.Find(_o.PrefsPath);
        _o.CheckDistinctFiles(prefs.Path);
        // Read once, before anything else: a script from a pipe cannot be read again.
        var script = _o.InputScript is null ? null : ScriptedInputSource.Load(_o.InputScript);
        if (_o.Screenshot is not null) CheckWritable(_o.Screenshot);

        var rt = GameRuntime.Create(new GameRuntimeOptions
        {
            PrefsPath = prefs.Path,
            PrefsPathNamed = prefs.NamedByPlayer,
            Build = BuildSettings.FromAssembly(typeof(GameHost).Assembly),
            Autopilot = _o.Autopilot,
            Seed = _o.Seed,
        });
        // What the runtime logged while it was put together (a damaged store moved aside) is shown too.
        var early = rt.Log.Entries.ToArray();
        rt.Log.Written += Show;
        foreach (var e in early) Show(e);
        rt.Screen.SetSurfaceSize(_o.Width, _o.Height);

        if (!rt.Scenes.IsRegistered(_o.Scene))
        {
            _errors.WriteLine($"error: no scene named '{MessageText.Echo(_o.Scene)}'. Scenes: {string.Join(", ", rt.Scenes.RegisteredNames.Order())}");
            return 2;
        }
        if (script is not null) rt.Input.Source = script;

        using var telemetry = _o.Telemetry is null ? null : new Telemetry(new StreamWriter(_o.Telemetry), rt, CarTelemetry.Read);
        return _o.Headless ? RunHeadless(rt, telemetry) : RunWindowed(rt, telemetry, script);
    }

    private void Show(LogEntry e) => (e.Level == LogLevel.Info ? Console.Out : _errors).WriteLine(Prefix(e.Level) + e.Message);

    /// <summary>Finds out before the run, not after it, that the screenshot cannot be written, and why.</summary>
    private static void CheckWritable(string file)
    {
        var full = Path.GetFullPath(file);
        if (Directory.Exists(full)) throw new UsageException($"the screenshot '{MessageText.Echo(file)}' is a folder");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            bool existed = File.Exists(full);
            File.Open(full, FileMode.OpenOrCreate, FileAccess.Write).Dispose();
            if (!existed) File.Delete(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"the screenshot '{MessageText.Echo(file)}' cannot be written: {ex.Message}");
        }
    }

    private int RunHeadless(Runtime rt, Telemetry? telemetry)
    {
        float dt = _o.FixedDt ?? 1f / 60f;
        rt.Scenes.LoadImmediately(_o.Scene);
        long frames = 0;
        while (!Done(rt, frames))
        {
            rt.Frame(dt);
            frames++;
            telemetry?.AfterFrame();
        }
        telemetry?.Finish();
        return 0;
    }

    private int RunWindowed(Runtime rt, Telemetry? telemetry, ScriptedInputSource? script)
    {
        DesktopWindow window;
        try { window = DesktopWindow.Open(rt, _o.Width, _o.Height); }
        catch (InvalidOperationException ex)
        {
            _errors.WriteLine("error: " + ex.Message);
            return 3;
        }
        var audio = AudioSystem.Attach(rt, RaylibAudioOutput.TryOpen(rt.Log));
        // The sounds are synthesized on first use; make them beside the first frames rather than on the frame that first plays one.
        _ = Task.Run(SoundBank.Shared.MakeAll);
        window.followResolutionRequests = !_o.SizeGiven;
        window.Renderer.keepLastFrame = _o.Screenshot is not null;
        // The window attached its own input; a script drives the run instead.
        if (script is not null) rt.Input.Source = script;
        try
        {
            rt.Scenes.LoadImmediately(_o.Scene);
            long frames = 0;
            while (!window.ShouldClose && !Done(rt, frames))
            {
                window.BeginFrame();
                rt.Frame(window.FrameTime);
                frames++;
                telemetry?.AfterFrame();
            }
            telemetry?.Finish();
            // The renderer logs why a screenshot failed; the exit status says that it did.
            if (_o.Screenshot is not null && !window.TakeScreenshot(Path.GetFullPath(_o.Screenshot))) return 4;
            return 0;
        }
        finally
        {
            window.Close();
            audio.Dispose();
        }
    }

    private readonly RaceEnd _raceEnd = new();

    private bool Done(Runtime rt, long frames) =>
        rt.Application.QuitRequested
        || (_o.Autopilot && _o.Frames is null && _o.Seconds is null && _raceEnd.IsOver(rt))
        || (_o.Frames is { } f && frames >= f)
        // Game seconds; a run paused at time scale 0 counts real seconds, so it still ends.
        || (_o.Seconds is { } s && rt.Time.runTime >= s - 1e-6);

    private static string Prefix(LogLevel l) => l switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
}

/// <summary>The car figures telemetry reports for the "Player" object, when it carries a car.</summary>
internal static class CarTelemetry
{
    public static CarReading? Read(GameObject player) =>
        player.GetComponent<ZarnCarController>() is { } car ? new CarReading(car.currentSpeed, car.currentGear, car.Revs) : null;
}
