using Raylib_cs;

namespace Marivex.Engine;

/// <summary>
/// The game's desktop window: a resizable raylib window with its renderer and input attached to a
/// runtime. Keeps <see cref="Screen"/> at the render size, paces frames to the application's target
/// frame rate, toggles full screen on F11 or Alt+Enter, and takes screenshots of the last frame.
/// </summary>
/// <remarks>
/// Resolution requests from the game resize the window, clamped to the monitor. Their full-screen
/// flag is not applied: a windowed desktop game does not grab the screen at launch; the player
/// chooses full screen with the toggle.
/// </remarks>
public sealed class DesktopWindow : IDisposable
{
    public const string DefaultTitle = "Marivex Racing";

    private readonly Runtime _runtime;
    private readonly bool _ownsWindow;
    private int _windowedWidth, _windowedHeight;
    private bool _closed;

    public RaylibRenderer Renderer { get; }
    public RaylibInputSource InputSource { get; }

    /// <summary>Time the last frame took, in seconds, from one frame's end to the next.</summary>
    public float FrameTime => Renderer.pacer.frameTime;

    public bool IsFullScreen => Raylib.IsWindowFullscreen();

    /// <summary>The window's close button or Alt+F4 was used, or the game asked to quit.</summary>
    public bool ShouldClose => _closed || Raylib.WindowShouldClose() || _runtime.Application.QuitRequested;

    private DesktopWindow(Runtime runtime, bool ownsWindow)
    {
        _runtime = runtime;
        _ownsWindow = ownsWindow;
        GlContext.Initialize();
        // raylib quits on Escape by default; the game uses Escape for its menus.
        Raylib.SetExitKey(KeyboardKey.Null);

        Renderer = new RaylibRenderer(runtime);
        InputSource = new RaylibInputSource();
        runtime.Renderer = Renderer;
        runtime.Input.Source = InputSource;
        runtime.SetService(this);

        _windowedWidth = Raylib.GetScreenWidth();
        _windowedHeight = Raylib.GetScreenHeight();
        int monitor = Raylib.GetCurrentMonitor();
        runtime.Screen.SetDisplaySize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        SyncScreen();
        ApplyFrameRate(runtime.Application.targetFrameRate);
        runtime.Application.TargetFrameRateChanged += ApplyFrameRate;
        runtime.Screen.ResolutionRequested += OnResolutionRequested;
    }

    /// <summary>
    /// Opens the window and attaches renderer and input to <paramref name="runtime"/>. When a raylib
    /// window is already open on this thread (a test host), it is adopted instead of opening another:
    /// raylib has one window per process.
    /// </summary>
    public static DesktopWindow Open(Runtime runtime, int width = 1280, int height = 720, string title = DefaultTitle)
    {
        if (Raylib.IsWindowReady()) return new DesktopWindow(runtime, ownsWindow: false);
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("No display to open a window on (DISPLAY is not set). Run headless, or under xvfb-run.");

        GlDriverOptions.Apply(runtime.Log);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(Math.Max(64, width), Math.Max(64, height), title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (no usable GL 3.3 display).");
        Raylib.SetWindowMinSize(320, 180);
        return new DesktopWindow(runtime, ownsWindow: true);
    }

    /// <summary>Call once per frame before <see cref="Runtime.Frame"/>: handles the full-screen keys and resizes.</summary>
    public void BeginFrame()
    {
        // Read through the runtime's input like every other key, so a script presses them too. These
        // are the keys of the frame just run: each press shows here exactly once.
        var input = _runtime.Input;
        bool alt = input.GetKey(KeyCode.LeftAlt) || input.GetKey(KeyCode.RightAlt);
        if (input.GetKeyDown(KeyCode.F11) || (alt && input.GetKeyDown(KeyCode.Return))) ToggleFullScreen();
        SyncScreen();
    }

    public void ToggleFullScreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            _windowedWidth = Raylib.GetScreenWidth();
            _windowedHeight = Raylib.GetScreenHeight();
            int m = Raylib.GetCurrentMonitor();
            // Full screen at the monitor's own size, so the picture is sharp.
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(_windowedWidth, _windowedHeight);
        }
        SyncScreen();
    }

    /// <summary>Resizes the window (clamped to the monitor); in full screen the size is kept for leaving it.</summary>
    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            _runtime.Log.Error($"Window size {width}x{height} is not a size; keeping {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}.");
            return;
        }
        int m = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        if (mw > 0) width = Math.Min(width, mw);
        if (mh > 0) height = Math.Min(height, mh);
        _windowedWidth = width;
        _windowedHeight = height;
        if (!Raylib.IsWindowFullscreen()) Raylib.SetWindowSize(width, height);
        SyncScreen();
    }

    /// <summary>Writes the last drawn frame (3D and UI) as a PNG to <paramref name="path"/>; false with a logged error on failure.</summary>
    public bool TakeScreenshot(string path) => Renderer.SaveLastFrame(path);

    /// <summary>False keeps the window at the size it was given (a scripted run that asked for an exact size).</summary>
    public bool followResolutionRequests { get; set; } = true;

    private void OnResolutionRequested(int width, int height, bool fullScreen)
    {
        if (followResolutionRequests) SetSize(width, height);
    }

    // The renderer ends each frame, so it paces them (raylib's own pacing sits in the swap, which no longer ends a frame).
    private void ApplyFrameRate(int fps) => Renderer.pacer.targetFrameRate = fps > 0 ? fps : 0;

    private void SyncScreen()
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (w <= 0 || h <= 0) { w = Raylib.GetScreenWidth(); h = Raylib.GetScreenHeight(); }
        // A minimised window reports 0: keep the last size rather than draw into nothing.
        if (w <= 0 || h <= 0) return;
        if (w != _runtime.Screen.width || h != _runtime.Screen.height) _runtime.Screen.SetSurfaceSize(w, h);
    }

    /// <summary>Frees the renderer's GPU resources and closes the window (if this object opened it).</summary>
    public void Close()
    {
        if (_closed) return;
        _closed = true;
        _runtime.Application.TargetFrameRateChanged -= ApplyFrameRate;
        _runtime.Screen.ResolutionRequested -= OnResolutionRequested;
        // GPU objects go before the context they live in.
        var device = _runtime.GetService<GpuDevice>();
        if (device is not null && !device.IsDisposed) device.Dispose();
        Renderer.Dispose();
        if (ReferenceEquals(_runtime.Renderer, Renderer)) _runtime.Renderer = NullRenderer.Instance;
        if (_ownsWindow)
        {
            GlContext.Release();
            Raylib.CloseWindow();
        }
    }

    public void Dispose() => Close();
}
