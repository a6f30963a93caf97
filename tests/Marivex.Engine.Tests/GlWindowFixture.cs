using System.Collections.Concurrent;
using Raylib_cs;

namespace Marivex.Engine.Tests;

/// <summary>
/// The one raylib window (and GL context) the whole test process shares. raylib allows a single
/// window per process, and a GL context is current only on the thread that made it, so the window
/// lives on its own thread and every GL or raylib call of a test goes through <see cref="Run"/>.
/// Tests that need it join the "GL" collection. Without an X display it fails loudly: run the
/// suite under <c>xvfb-run -a dotnet test</c>.
/// </summary>
public sealed class GlWindowFixture : IDisposable
{
    public const int Width = 320;
    public const int Height = 240;

    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;
    private readonly Exception? _startFailure;

    public GlWindowFixture()
    {
        using var started = new ManualResetEventSlim();
        Exception? failure = null;
        _thread = new Thread(() =>
        {
            try { Open(); }
            catch (Exception ex) { failure = ex; }
            started.Set();
            if (failure is not null) return;
            foreach (var job in _work.GetConsumingEnumerable()) job();
            Raylib.CloseWindow();
        }) { IsBackground = true, Name = "GL test window" };
        _thread.Start();
        started.Wait();
        _startFailure = failure;
    }

    private static void Open()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException(
                "GL tests need an X display and none is set (DISPLAY is empty). Run them under a virtual screen: xvfb-run -a dotnet test");
        // The driver as the game's window has it.
        GlDriverOptions.Apply(new DebugLog());
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Width, Height, "Marivex tests");
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("raylib could not open the test window (is the X display usable?).");
    }

    /// <summary>Runs <paramref name="action"/> on the window's thread and waits; its exception is thrown here.</summary>
    public void Run(Action action) => Run<object?>(() => { action(); return null; });

    /// <summary>Runs <paramref name="func"/> on the window's thread and returns its result.</summary>
    public T Run<T>(Func<T> func)
    {
        if (_startFailure is not null) throw new InvalidOperationException(_startFailure.Message, _startFailure);
        T result = default!;
        Exception? error = null;
        using var done = new ManualResetEventSlim();
        _work.Add(() =>
        {
            try { result = func(); }
            catch (Exception ex) { error = ex; }
            done.Set();
        });
        done.Wait();
        if (error is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(error).Throw();
        return result;
    }

    public void Dispose()
    {
        _work.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(10));
    }
}

/// <summary>Tests that draw or touch GL share <see cref="GlWindowFixture"/> and run one after another.</summary>
[CollectionDefinition("GL")]
public sealed class GlCollection : ICollectionFixture<GlWindowFixture>
{
}
