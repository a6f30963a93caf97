using Silk.NET.OpenGL;

namespace Marivex.Engine;

/// <summary>
/// The GPU as the engine's effects see it: device queries, render textures, the temporary pool,
/// compute dispatch, command-list execution, GPU timers. One per GL context, used only on the
/// thread that owns the context (the render thread). The renderer makes it after the window is
/// open, hangs it on the runtime (<c>runtime.SetService(device)</c>), runs command lists at its
/// chosen points with <see cref="Execute"/> and calls <see cref="EndFrame"/> once per frame.
/// </summary>
public sealed partial class GpuDevice : IDisposable
{
    [ThreadStatic] private static GpuDevice? _current;

    private readonly HashSet<RenderTexture> _textures = new();
    private readonly List<object> _compiled = new();
    private readonly HashSet<string> _loggedOnce = new(StringComparer.Ordinal);
    private readonly Dictionary<int, RenderTexture> _temporaries = new();
    private readonly bool _hasTexStorage;

    /// <summary>
    /// The device whose GL context is current on this thread, like GL's own current context;
    /// null on threads without one (headless runs, test threads).
    /// </summary>
    public static GpuDevice? Current => _current;

    internal GL Gl { get; }
    internal bool FlushesRaylib { get; }
    public DebugLog Log { get; }
    public SystemInfo SystemInfo { get; }
    public RenderTexturePool Pool { get; }
    public GpuProfiler Profiler { get; }
    public FullScreen FullScreen { get; }
    /// <summary>Shader values every full-screen pass and compute kernel falls back to.</summary>
    public ShaderProperties Globals { get; } = new();
    /// <summary>The renderer's targets for the camera being drawn, used when <see cref="Execute"/> is given none.</summary>
    public IBuiltinTargets? BuiltinTargets { get; set; }
    public bool IsDisposed { get; private set; }

    private GpuDevice(GL gl, DebugLog log, bool flushRaylib, (int major, int minor)? pretendVersion = null)
    {
        Gl = gl;
        Log = log;
        FlushesRaylib = flushRaylib;
        SystemInfo = SystemInfo.Probe(gl, pretendVersion);
        _hasTexStorage = SystemInfo.glMajor > 4 || (SystemInfo.glMajor == 4 && SystemInfo.glMinor >= 2);
        Pool = new RenderTexturePool(this);
        Profiler = new GpuProfiler(gl, log, SystemInfo.supportsTimerQueries);
        FullScreen = new FullScreen(this);
        _current = this;
        log.Log($"GPU: {SystemInfo.graphicsDeviceVersion} on {SystemInfo.graphicsDeviceName}; compute shaders {(SystemInfo.supportsComputeShaders ? "on" : "off")}.");
        if (!SystemInfo.supportsComputeShaders)
            log.Warning($"GPU: {SystemInfo.graphicsDeviceVersion} has no compute shaders (GL 4.3); effects that need them are switched off.");
    }

    /// <summary>
    /// A device on raylib's GL context (after the window is open, on its thread). Null, with a log
    /// line, when there is no window.
    /// </summary>
    public static GpuDevice? TryCreate(DebugLog log)
    {
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            log.Warning("GPU: no window and so no GL context; running without GPU effects.");
            return null;
        }
        return new GpuDevice(GlContext.Gl ?? GlContext.Initialize(), log, flushRaylib: true);
    }

    /// <summary>
    /// The runtime's device: the one attached to it, else a new one when a window is open on this
    /// thread (attached, and ending its GPU frame before each render), else null (headless).
    /// </summary>
    public static GpuDevice? For(Runtime runtime)
    {
        var device = runtime.GetService<GpuDevice>();
        if (device is { IsDisposed: false }) return device;
        if (!Raylib_cs.Raylib.IsWindowReady()) return null;
        device = TryCreate(runtime.Log);
        if (device is null) return null;
        Attach(runtime, device);
        return device;
    }

    // Its own method: a lambda in For would make every call allocate the closure, found or not.
    private static void Attach(Runtime runtime, GpuDevice device)
    {
        runtime.SetService(device);
        runtime.BeforeRender += device.EndFrame;
    }

    /// <summary>
    /// Uploads engine textures (2D images) when a kernel or pass samples one. The renderer can
    /// share its own; otherwise the device keeps one.
    /// </summary>
    internal GpuTextureCache TextureCache
    {
        get => _textureCache ??= _ownTextureCache = new GpuTextureCache(Gl);
        set => _textureCache = value;
    }

    private GpuTextureCache? _textureCache, _ownTextureCache;
    private long _frameCount;

    /// <summary>A device on an API already loaded for the current context.</summary>
    /// <param name="flushRaylib">Flush raylib's queued draws before raw GL work (off only for a context raylib does not drive).</param>
    internal static GpuDevice Create(GL gl, DebugLog log, bool flushRaylib = true) => new(gl, log, flushRaylib);

    /// <summary>A device that answers as if the context were GL <paramref name="major"/>.<paramref name="minor"/> (to check the paths of older devices).</summary>
    internal static GpuDevice CreateAs(GL gl, DebugLog log, int major, int minor) => new(gl, log, true, (major, minor));

    /// <summary>Makes this the <see cref="Current"/> device of the calling thread (its context must be current here).</summary>
    public void MakeCurrent()
    {
        if (!IsDisposed) _current = this;
    }

    /// <summary>Logs <paramref name="message"/> as an error the first time <paramref name="key"/> is seen.</summary>
    internal void LogOnce(string key, string message)
    {
        if (_loggedOnce.Add(key)) Log.Error(message);
    }

    /// <summary>The temporary named <paramref name="nameId"/> right now, or null.</summary>
    public RenderTexture? GetTemporary(int nameId) => _temporaries.TryGetValue(nameId, out var rt) ? rt : null;

    /// <summary>
    /// Ends the GPU side of a frame: returns temporaries still held to the pool, frees long-idle
    /// ones and collects finished timer samples.
    /// </summary>
    public void EndFrame()
    {
        if (IsDisposed) return;
        foreach (var rt in _temporaries.Values) Pool.ReleaseTemporary(rt);
        _temporaries.Clear();
        Pool.EndFrame();
        Profiler.EndFrame();
        _ownTextureCache?.BeginFrame(++_frameCount);
    }

    // ---- pixels (tests, screenshots, tools; these wait for the GPU) ----

    /// <summary>Reads one mip as RGBA floats (4 per pixel; depth textures give 1 per pixel), rows bottom-up.</summary>
    public unsafe void ReadPixels(RenderTexture rt, int mip, Span<float> destination)
    {
        if (!CheckPixelAccess(rt, mip, destination.Length)) return;
        var gl = Gl;
        gl.GetInteger(GetPName.TextureBinding2D, out int previous);
        gl.BindTexture(TextureTarget.Texture2D, rt.GetNativeTextureId());
        gl.PixelStore(PixelStoreParameter.PackAlignment, 4);
        fixed (float* p = destination)
            gl.GetTexImage(TextureTarget.Texture2D, mip, rt.IsDepth ? PixelFormat.DepthComponent : PixelFormat.Rgba, PixelType.Float, p);
        gl.BindTexture(TextureTarget.Texture2D, (uint)previous);
    }

    /// <summary>Uploads one mip from RGBA floats (4 per pixel; 1 for depth), rows bottom-up.</summary>
    public unsafe void WritePixels(RenderTexture rt, int mip, ReadOnlySpan<float> source)
    {
        if (!CheckPixelAccess(rt, mip, source.Length)) return;
        var gl = Gl;
        gl.GetInteger(GetPName.TextureBinding2D, out int previous);
        gl.GetInteger(GetPName.UnpackAlignment, out int alignment);
        gl.BindTexture(TextureTarget.Texture2D, rt.GetNativeTextureId());
        gl.PixelStore(PixelStoreParameter.UnpackAlignment, 4);
        fixed (float* p = source)
            gl.TexSubImage2D(TextureTarget.Texture2D, mip, 0, 0, (uint)rt.MipWidth(mip), (uint)rt.MipHeight(mip),
                rt.IsDepth ? PixelFormat.DepthComponent : PixelFormat.Rgba, PixelType.Float, p);
        gl.PixelStore(PixelStoreParameter.UnpackAlignment, alignment);
        gl.BindTexture(TextureTarget.Texture2D, (uint)previous);
    }

    private bool CheckPixelAccess(RenderTexture rt, int mip, int length)
    {
        if (!rt.IsCreated() || rt.Device != this) { Log.Error($"Pixel access: {rt} is not created on this device."); return false; }
        if ((uint)mip >= (uint)rt.mipCount) { Log.Error($"Pixel access: {rt} has no mip {mip}."); return false; }
        int need = rt.MipWidth(mip) * rt.MipHeight(mip) * (rt.IsDepth ? 1 : 4);
        if (length < need) { Log.Error($"Pixel access: {rt} mip {mip} needs {need} floats, got {length}."); return false; }
        return true;
    }

    // ---- resources ----

    internal uint CreateTextureStorage(GlFormat f, int width, int height, int levels)
    {
        var gl = Gl;
        gl.GetInteger(GetPName.TextureBinding2D, out int previous);
        uint tex = gl.GenTexture();
        gl.BindTexture(TextureTarget.Texture2D, tex);
        if (_hasTexStorage)
        {
            gl.TexStorage2D(TextureTarget.Texture2D, (uint)levels, f.Internal, (uint)width, (uint)height);
        }
        else
        {
            for (int i = 0; i < levels; i++)
                unsafe
                {
                    gl.TexImage2D(TextureTarget.Texture2D, i, (InternalFormat)f.Internal, (uint)Math.Max(1, width >> i),
                        (uint)Math.Max(1, height >> i), 0, f.Format, f.Type, null);
                }
            gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMaxLevel, levels - 1);
        }
        gl.BindTexture(TextureTarget.Texture2D, (uint)previous);
        return tex;
    }

    internal uint CreateFramebuffer(RenderTexture rt, int mip)
    {
        var gl = Gl;
        gl.GetInteger(GetPName.DrawFramebufferBinding, out int draw);
        gl.GetInteger(GetPName.ReadFramebufferBinding, out int read);
        uint fbo = gl.GenFramebuffer();
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, fbo);
        if (rt.IsDepth)
        {
            gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthAttachment, TextureTarget.Texture2D, rt.GetNativeTextureId(), mip);
            gl.DrawBuffer(DrawBufferMode.None);
            gl.ReadBuffer(ReadBufferMode.None);
        }
        else
        {
            gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, rt.GetNativeTextureId(), mip);
            if (mip == 0 && rt.GetNativeDepthTextureId() != 0)
                gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthAttachment, TextureTarget.Texture2D, rt.GetNativeDepthTextureId(), 0);
        }
        var status = gl.CheckFramebufferStatus(FramebufferTarget.Framebuffer);
        if (status != GLEnum.FramebufferComplete) Log.Error($"Framebuffer for {rt} mip {mip} is incomplete ({status}).");
        gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, (uint)draw);
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, (uint)read);
        return fbo;
    }

    internal void Track(RenderTexture rt) => _textures.Add(rt);
    internal void Untrack(RenderTexture rt) => _textures.Remove(rt);

    public void Dispose()
    {
        if (IsDisposed) return;
        Pool.ReleaseAll();
        _temporaries.Clear();
        foreach (var rt in _textures.ToArray()) rt.Release();
        foreach (var s in _compiled)
        {
            if (s is ComputeShader cs && cs.CompiledOn == this) cs.DropPrograms(Gl);
            else if (s is FullScreenShader fs && fs.CompiledOn == this) fs.DropPrograms(Gl);
        }
        _compiled.Clear();
        if (_multiTargetFramebuffer != 0) Gl.DeleteFramebuffer(_multiTargetFramebuffer);
        _multiTargetFramebuffer = 0;
        FullScreen.Dispose();
        Profiler.Dispose();
        _ownTextureCache?.Dispose();
        IsDisposed = true;
        if (_current == this) _current = null;
    }
}
