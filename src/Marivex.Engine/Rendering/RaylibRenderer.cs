using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlRectangle = Raylib_cs.Rectangle;

namespace Marivex.Engine;

/// <summary>
/// The desktop renderer. Each frame: the cameras (in order of depth) draw into an off-screen frame
/// image with the GL scene renderer, the overlays (UI) draw over it with raylib 2D, and the image
/// goes to the window. Keeping the whole picture in a texture makes screenshots exact.
/// </summary>
public sealed class RaylibRenderer : IFrameRenderer, IDisposable
{
    private readonly Runtime _runtime;
    private GlSceneRenderer? _scene;
    private RenderTexture2D _frame;
    private bool _hasFrame;
    private bool _hasDrawn;
    private readonly HashSet<IOverlayRenderer> _failingOverlays = new();
    private bool _disposed;

    public RaylibRenderer(Runtime runtime)
    {
        _runtime = runtime;
        RenderSettings.Of(runtime);
        ShaderLibrary.Of(runtime);
    }

    /// <summary>Counters of the last frame.</summary>
    public RenderStats Stats => _scene?.Stats ?? _emptyStats;
    private readonly RenderStats _emptyStats = new();

    /// <summary>Skip meshes whose bounds lie outside a camera's view (on by default).</summary>
    public bool frustumCulling
    {
        get => _frustumCulling;
        set { _frustumCulling = value; if (_scene is not null) _scene.FrustumCulling = value; }
    }
    private bool _frustumCulling = true;

    /// <summary>
    /// Multisampling of forward cameras' opaque geometry: 4 by default, 0 turns it off. The deferred
    /// path does not multisample.
    /// </summary>
    public int antiAliasing
    {
        get => _msaa;
        set { _msaa = value is 2 or 4 or 8 ? value : 0; if (_scene is not null) _scene.MsaaSamples = _msaa; }
    }
    private int _msaa = 4;

    /// <summary>Width and height of the last frame image.</summary>
    public int frameWidth => _hasFrame ? _frame.Texture.Width : 0;
    public int frameHeight => _hasFrame ? _frame.Texture.Height : 0;

    public void Render(Runtime runtime)
    {
        if (_disposed) return;
        var gl = GlContext.Gl ?? throw new InvalidOperationException("The renderer needs the window's GL context; open a DesktopWindow first.");
        if (_scene is null)
        {
            _scene = new GlSceneRenderer(gl, _runtime, this) { FrustumCulling = _frustumCulling, MsaaSamples = _msaa };
            // Effects and the renderer share one upload of each engine texture.
            var device = GpuDevice.For(runtime);
            if (device is not null) device.TextureCache = _scene.Textures;
        }
        int w = Math.Max(1, runtime.Screen.width), h = Math.Max(1, runtime.Screen.height);
        EnsureFrame(w, h);

        Raylib.BeginDrawing();
        Rlgl.DrawRenderBatchActive();
        _scene.RenderFrame(_frame.Id, w, h);

        Raylib.BeginTextureMode(_frame);
        DrawOverlays(runtime);
        Raylib.EndTextureMode();

        Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
        // Render textures are stored bottom-up; a negative source height flips them upright.
        Raylib.DrawTexturePro(_frame.Texture, new RlRectangle(0, 0, w, -h),
            new RlRectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), System.Numerics.Vector2.Zero, 0f, new RlColor(255, 255, 255, 255));
        Raylib.EndDrawing();
        _hasDrawn = true;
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

    private void EnsureFrame(int w, int h)
    {
        if (_hasFrame && _frame.Texture.Width == w && _frame.Texture.Height == h) return;
        if (_hasFrame) Raylib.UnloadRenderTexture(_frame);
        _frame = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_frame.Texture, TextureFilter.Bilinear);
        _hasFrame = true;
        _hasDrawn = false;
    }

    /// <summary>The last frame as RGBA bytes, rows from the top; null before the first frame.</summary>
    public byte[]? ReadLastFrame(out int width, out int height)
    {
        width = height = 0;
        if (!_hasFrame || !_hasDrawn) return null;
        var img = Raylib.LoadImageFromTexture(_frame.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref img);
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            width = img.Width;
            height = img.Height;
            var bytes = new byte[width * height * 4];
            unsafe { new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes); }
            return bytes;
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>Writes the last frame as a PNG; false (and a logged error) when it cannot.</summary>
    public bool SaveLastFrame(string path)
    {
        if (!_hasFrame || !_hasDrawn) { _runtime.Log.Error($"No frame drawn yet; no screenshot written to '{path}'."); return false; }
        try
        {
            string full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var img = Raylib.LoadImageFromTexture(_frame.Texture);
            try
            {
                Raylib.ImageFlipVertical(ref img);
                bool ok = Raylib.ExportImage(img, full);
                if (!ok) _runtime.Log.Error($"Could not write the screenshot '{full}'.");
                return ok;
            }
            finally { Raylib.UnloadImage(img); }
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
        if (_hasFrame) Raylib.UnloadRenderTexture(_frame);
        _hasFrame = false;
    }
}
