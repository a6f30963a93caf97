using System.Collections.Concurrent;

namespace Marivex.Game.Tests.Effects.Reflections;

/// <summary>
/// One thread for every test that draws: the window (and GL context) the first rig opens stays
/// current on it, and each test runs its drawing there. Run the suite under xvfb-run.
/// </summary>
public sealed class GlThread : IDisposable
{
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;

    public GlThread()
    {
        _thread = new Thread(() =>
        {
            // One hidden window for the whole run, with the driver as the game's window has it; each rig's DesktopWindow adopts it.
            Marivex.Engine.GlDriverOptions.Apply(new Marivex.Engine.DebugLog());
            Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            Raylib_cs.Raylib.SetConfigFlags(Raylib_cs.ConfigFlags.HiddenWindow);
            Raylib_cs.Raylib.InitWindow(320, 240, "Marivex reflection tests");
            foreach (var job in _work.GetConsumingEnumerable()) job();
            Raylib_cs.Raylib.CloseWindow();
        })
        { IsBackground = true, Name = "GL test thread" };
        _thread.Start();
    }

    public void Run(Action action)
    {
        Exception? error = null;
        using var done = new ManualResetEventSlim();
        _work.Add(() =>
        {
            try { action(); }
            catch (Exception ex) { error = ex; }
            done.Set();
        });
        done.Wait();
        if (error is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(error).Throw();
    }

    public void Dispose()
    {
        _work.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(10));
    }
}

[CollectionDefinition("GL")]
public sealed class GlCollection : ICollectionFixture<GlThread>
{
}
