using Raylib_cs;

namespace Marivex.Engine;

/// <summary>How a forward camera's edges are smoothed.</summary>
public enum AntiAliasingMethod
{
    /// <summary>Multisampling on a GPU; the post pass on a software rasteriser, where multisampling costs a third of the frame.</summary>
    Auto = 0,
    Multisample = 1,
    /// <summary>Edges found in the finished picture and blended along, in the copy to the screen.</summary>
    PostPass = 2,
}

/// <summary>
/// The desktop renderer. Each frame: the cameras (in order of depth) draw with the GL scene renderer
/// and copy their pictures straight into the window's framebuffer, the overlays (UI) draw over that
/// with raylib 2D, and the frame is flushed, paced and the window's events polled. The frame is
/// swapped in only by the next one, just before that one first draws into the window: a software
/// rasteriser draws a flushed frame on its own threads, and meanwhile the next frame's update and
/// its cameras' passes are worked out instead of waiting for it in the swap. With
/// <see cref="keepLastFrame"/> on, the finished picture is read back before its swap, for
/// screenshots and pixel tests.
/// </summary>
public sealed class RaylibRenderer : IFrameRenderer, IDisposable
{
    /// <summary>The steps of a frame's end, in the order they happen (for tests of that order).</summary>
    internal enum FrameStep { Shown, Flushed, Polled }

    private readonly Runtime _runtime;
    private GlSceneRenderer? _scene;
    private byte[] _lastFrame = Array.Empty<byte>();
    private int _lastWidth, _lastHeight;
    private bool _hasLastFrame;
    private int _drawnWidth, _drawnHeight;
    // A frame drawn and flushed but not yet swapped in, and whether it is to be read back first.
    private bool _unshown, _readUnshown;
    private readonly HashSet<IOverlayRenderer> _failingOverlays = new();
    private bool _disposed;

    public RaylibRenderer(Runtime runtime)
    {
        _runtime = runtime;
        RenderSettings.Of(runtime);
        ShaderLibrary.Of(runtime);
    }

    /// <summary>The scene renderer, once the first frame has made it (for tests).</summary>
    internal GlSceneRenderer? Scene => _scene;

    /// <summary>Counters of the last frame.</summary>
    public RenderStats Stats => _scene?.Stats ?? _emptyStats;
    private readonly RenderStats _emptyStats = new();

    /// <summary>Each step of a frame's end as it happens: the last frame swapped in, this one flushed, the events polled.</summary>
    internal event Action<FrameStep>? Stepped;

    /// <summary>Holds frames to the target rate and measures them; each frame ends in it.</summary>
    public FramePacer pacer { get; } = new();

    /// <summary>Where frame time goes, pass by pass, when turned on (for profiling; it stalls the GL at every pass).</summary>
    public PassClock passClock { get; } = new();

    /// <summary>Skip meshes whose bounds lie outside a camera's view (on by default).</summary>
    public bool frustumCulling
    {
        get => _frustumCulling;
        set { _frustumCulling = value; if (_scene is not null) _scene.FrustumCulling = value; }
    }
    private bool _frustumCulling = true;

    /// <summary>
    /// Edge smoothing of forward cameras: 4 samples by default, 0 turns it off. The deferred path
    /// does not smooth. How it is done follows <see cref="antiAliasingMethod"/>.
    /// </summary>
    public int antiAliasing
    {
        get => _msaa;
        set { _msaa = value is 2 or 4 or 8 ? value : 0; ApplyAntiAliasing(); }
    }
    private int _msaa = 4;

    /// <summary>Multisampling or the post pass; <see cref="AntiAliasingMethod.Auto"/> picks by the device.</summary>
    public AntiAliasingMethod antiAliasingMethod
    {
        get => _aaMethod;
        set { _aaMethod = value; ApplyAntiAliasing(); }
    }
    private AntiAliasingMethod _aaMethod;

    /// <summary>The GL rasterises on the CPU (known from the first frame on).</summary>
    public bool isSoftwareRenderer { get; private set; }

    /// <summary>
    /// Read each finished frame back before the swap so <see cref="ReadLastFrame"/> and
    /// <see cref="SaveLastFrame"/> have it (off by default: it costs a full-screen read every frame).
    /// </summary>
    public bool keepLastFrame { get; set; }

    /// <summary>
    /// On a software rasteriser, show each frame a frame late, so that its threads draw one frame
    /// while the next is set up (on by default; see GlSceneRenderer's late presentation). Frames
    /// kept for reading back (<see cref="keepLastFrame"/>) are always shown as they are.
    /// </summary>
    public bool latePresentation { get; set; } = true;

    /// <summary>Late presentation also while frames are kept for reading back (for tests of it).</summary>
    internal bool latePresentationWhenKept;

    internal bool PresentsLate => latePresentation && (!keepLastFrame || latePresentationWhenKept);

    /// <summary>Width and height of the last frame drawn.</summary>
    public int frameWidth => _drawnWidth;
    public int frameHeight => _drawnHeight;

    public void Render(Runtime runtime)
    {
        if (_disposed) return;
        var gl = GlContext.Gl ?? throw new InvalidOperationException("The renderer needs the window's GL context; open a DesktopWindow first.");
        if (_scene is null)
        {
            _scene = new GlSceneRenderer(gl, _runtime, this) { FrustumCulling = _frustumCulling, Clock = passClock };
            isSoftwareRenderer = SoftwareRasterizer.Matches(gl.GetStringS(Silk.NET.OpenGL.StringName.Renderer));
            ApplyAntiAliasing();
            // Effects and the renderer share one upload of each engine texture.
            var device = GpuDevice.For(runtime);
            if (device is not null) device.TextureCache = _scene.Textures;
            // UI images draw their sprites from the same uploads.
            var ui = runtime.GetService<UiSystem>();
            if (ui is not null) ui.SpriteTextureId ??= _scene.Textures.Get;
        }
        int w = Math.Max(1, runtime.Screen.width), h = Math.Max(1, runtime.Screen.height);

        passClock.Mark(gl, FramePass.Update);
        try
        {
            Raylib.BeginDrawing();
            Rlgl.DrawRenderBatchActive();
            // Shows the last frame itself, once its passes into its own images are queued.
            _scene.RenderFrame(0, w, h);
            ShowLastFrame(gl);
            DrawOverlays(runtime);
            passClock.Mark(gl, FramePass.Overlays);
            _drawnWidth = w;
            _drawnHeight = h;
            _unshown = true;
            _readUnshown = keepLastFrame;
        }
        finally
        {
            // What raylib's EndDrawing does, with a flush for its swap: the raster threads start on
            // the frame's last passes now. The events are polled last, just before the next update reads them.
            Rlgl.DrawRenderBatchActive();
            gl.Flush();
            Stepped?.Invoke(FrameStep.Flushed);
            pacer.EndFrame();
            Raylib.PollInputEvents();
            Stepped?.Invoke(FrameStep.Polled);
            passClock.EndFrame(gl);
        }
    }

    /// <summary>
    /// Swaps in the frame drawn last (read back first when it is kept), unless it is shown already:
    /// called before anything draws into the window. The swap waits for everything the GL has been
    /// given. A frame that failed half way is never shown; the next one draws over it.
    /// </summary>
    internal void ShowLastFrame(Silk.NET.OpenGL.GL gl)
    {
        if (!_unshown) return;
        _unshown = false;
        if (_readUnshown) ReadBack(gl, _drawnWidth, _drawnHeight);
        Raylib.SwapScreenBuffer();
        passClock.Mark(gl, FramePass.Swap);
        Stepped?.Invoke(FrameStep.Shown);
    }

    /// <summary>Shows the frame drawn last now rather than in the next frame, so reading it back sees it whole.</summary>
    private void ShowLastFrame()
    {
        if (_disposed || GlContext.Gl is not { } gl) return;
        ShowLastFrame(gl);
    }

    private void ApplyAntiAliasing()
    {
        if (_scene is null) return;
        _scene.MsaaSamples = _msaa;
        _scene.PostAntiAliasing = _aaMethod == AntiAliasingMethod.PostPass || (_aaMethod == AntiAliasingMethod.Auto && isSoftwareRenderer);
        _scene.SoftwareShading = isSoftwareRenderer;
        _scene.EightBitForward = isSoftwareRenderer;
        _scene.EightBitDeferred = isSoftwareRenderer;
    }

    /// <summary>The window's back buffer, as GL stores it (rows from the bottom), into a buffer kept between frames.</summary>
    private unsafe void ReadBack(Silk.NET.OpenGL.GL gl, int w, int h)
    {
        if (_lastFrame.Length != w * h * 4) _lastFrame = new byte[w * h * 4];
        gl.BindFramebuffer(Silk.NET.OpenGL.FramebufferTarget.ReadFramebuffer, 0);
        gl.ReadBuffer(Silk.NET.OpenGL.ReadBufferMode.Back);
        gl.PixelStore(Silk.NET.OpenGL.PixelStoreParameter.PackAlignment, 1);
        fixed (byte* p = _lastFrame)
            gl.ReadPixels(0, 0, (uint)w, (uint)h, Silk.NET.OpenGL.PixelFormat.Rgba, Silk.NET.OpenGL.PixelType.UnsignedByte, p);
        _lastWidth = w;
        _lastHeight = h;
        _hasLastFrame = true;
    }

    private void DrawOverlays(Runtime runtime)
    {
        var overlays = runtime.Overlays;
        for (int i = 0; i < overlays.Count; i++)
        {
            var o = overlays[i];
            try
            {
                o.DrawOverlay(runtime);
                _failingOverlays.Remove(o);
            }
            catch (Exception ex)
            {
                if (_failingOverlays.Add(o)) runtime.Log.Error($"Overlay {o.GetType().Name} failed to draw: {ex}");
            }
        }
        // An overlay may leave a scissor or blend mode on; the next frame starts clean.
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>The last frame as RGBA bytes, rows from the top; null before the first frame or without <see cref="keepLastFrame"/>.</summary>
    public byte[]? ReadLastFrame(out int width, out int height)
    {
        ShowLastFrame();
        width = height = 0;
        if (!_hasLastFrame) return null;
        width = _lastWidth;
        height = _lastHeight;
        int row = width * 4;
        var bytes = new byte[row * height];
        for (int y = 0; y < height; y++)
            Array.Copy(_lastFrame, (height - 1 - y) * row, bytes, y * row, row);
        return bytes;
    }

    /// <summary>Writes the last frame as a PNG; false (and a logged error) when it cannot.</summary>
    public bool SaveLastFrame(string path)
    {
        var bytes = ReadLastFrame(out int w, out int h);
        if (bytes is null)
        {
            _runtime.Log.Error(keepLastFrame
                ? $"No frame drawn yet; no screenshot written to '{path}'."
                : $"The renderer does not keep frames (keepLastFrame is off); no screenshot written to '{path}'.");
            return false;
        }
        try
        {
            string full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            bool ok;
            unsafe
            {
                fixed (byte* p = bytes)
                {
                    var img = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
                    ok = Raylib.ExportImage(img, full);
                }
            }
            if (!ok) _runtime.Log.Error($"Could not write the screenshot '{full}'.");
            return ok;
        }
        catch (Exception ex)
        {
            _runtime.Log.Error($"Could not write the screenshot '{path}': {ex.Message}");
            return false;
        }
    }

    /// <summary>
    /// The GL texture of an engine texture (uploading a <see cref="Texture2D"/> if needed), for the
    /// UI's sprites; 0 before the first frame.
    /// </summary>
    internal uint GlTextureFor(Texture? texture) => _scene?.Textures.Get(texture) ?? 0;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (GlContext.Gl is null) return;
        _scene?.Dispose();
        _scene = null;
    }
}
