using Silk.NET.OpenGL;

namespace Marivex.Engine;

[Flags]
public enum CopyTextureSupport
{
    None = 0,
    /// <summary>Copies between textures of the same size class, whole or one mip.</summary>
    Basic = 1,
    Copy3D = 2,
    /// <summary>Between different texture types (2D and array, say).</summary>
    DifferentTypes = 4,
    TextureToRT = 8,
    RTToTexture = 16,
}

/// <summary>
/// What the graphics device can do. Effects check it before they record GPU work. Without a GL
/// device (headless runs) every answer is no: use <see cref="For"/> to get the right one.
/// </summary>
public sealed class SystemInfo
{
    private readonly bool[] _formats = new bool[32];

    /// <summary>The answers of a run without a GPU.</summary>
    public static SystemInfo Headless { get; } = new();

    /// <summary>The device's answers when the runtime has one, else <see cref="Headless"/>.</summary>
    public static SystemInfo For(Runtime runtime) => runtime.GetService<GpuDevice>()?.SystemInfo ?? Headless;

    public string graphicsDeviceVersion { get; private init; } = "Null (headless)";
    public string graphicsDeviceName { get; private init; } = "";
    public string graphicsDeviceVendor { get; private init; } = "";
    public int glMajor { get; private init; }
    public int glMinor { get; private init; }

    /// <summary>GL 4.3 compute shaders with image load/store.</summary>
    public bool supportsComputeShaders { get; private init; }
    /// <summary>Two-channel half-float targets drawn beside the colour (what a motion-vector pass needs).</summary>
    public bool supportsMotionVectors { get; private set; }
    public CopyTextureSupport copyTextureSupport { get; private init; }
    /// <summary>GL keeps depth 0 near and 1 far (no clip-control trick here).</summary>
    public bool usesReversedZBuffer => false;
    /// <summary>Full-screen image effects can run (render textures and shaders).</summary>
    public bool supportsImageEffects { get; private init; }
    /// <summary>GPU timestamps for profiling samples.</summary>
    public bool supportsTimerQueries { get; private init; }
    /// <summary>
    /// The GL rasterises on the CPU (Mesa's llvmpipe and the like, told from the renderer string).
    /// Costly effects pick a cheaper way of doing their work there; nothing else changes.
    /// </summary>
    public bool isSoftwareRasterizer { get; private init; }

    private SystemInfo() { }

    /// <summary>A device that answers as given (for tools and tests that decide on capabilities without a GPU).</summary>
    public static SystemInfo Describe(bool computeShaders, bool motionVectors, CopyTextureSupport copyTextures, bool imageEffects = true,
        bool softwareRasterizer = false) => new()
    {
        isSoftwareRasterizer = softwareRasterizer,
        graphicsDeviceVersion = "Described",
        supportsComputeShaders = computeShaders,
        supportsMotionVectors = motionVectors,
        copyTextureSupport = copyTextures,
        supportsImageEffects = imageEffects,
    };

    public bool SupportsRenderTextureFormat(RenderTextureFormat format)
    {
        int i = (int)GlFormat.Resolve(format);
        return i >= 0 && i < _formats.Length && _formats[i];
    }

    /// <summary>Reads the device's version and probes each format by making a small framebuffer of it.</summary>
    internal static SystemInfo Probe(GL gl, (int major, int minor)? pretendVersion = null)
    {
        gl.GetInteger(GetPName.MajorVersion, out int major);
        gl.GetInteger(GetPName.MinorVersion, out int minor);
        if (pretendVersion is { } v) (major, minor) = v;
        bool at43 = major > 4 || (major == 4 && minor >= 3);
        bool at33 = major > 3 || (major == 3 && minor >= 3);
        var info = new SystemInfo
        {
            graphicsDeviceVersion = pretendVersion is null ? "OpenGL " + (gl.GetStringS(StringName.Version) ?? "?") : $"OpenGL {major}.{minor}",
            graphicsDeviceName = gl.GetStringS(StringName.Renderer) ?? "",
            graphicsDeviceVendor = gl.GetStringS(StringName.Vendor) ?? "",
            glMajor = major,
            glMinor = minor,
            supportsComputeShaders = at43,
            copyTextureSupport = at43
                ? CopyTextureSupport.Basic | CopyTextureSupport.Copy3D | CopyTextureSupport.DifferentTypes | CopyTextureSupport.TextureToRT | CopyTextureSupport.RTToTexture
                : CopyTextureSupport.None,
            supportsImageEffects = at33,
            supportsTimerQueries = at33,
            isSoftwareRasterizer = SoftwareRasterizer.Matches(gl.GetStringS(StringName.Renderer)),
        };
        foreach (var f in GlFormat.All) info._formats[(int)f] = ProbeFormat(gl, GlFormat.Of(f));
        info.supportsMotionVectors = at33 && info._formats[(int)RenderTextureFormat.RGHalf];
        // Probing touched bindings; leave the ones raylib expects.
        gl.BindTexture(TextureTarget.Texture2D, 0);
        return info;
    }

    private static bool ProbeFormat(GL gl, GlFormat f)
    {
        while (gl.GetError() != GLEnum.NoError) { }
        gl.GetInteger(GetPName.DrawFramebufferBinding, out int previousFbo);
        uint tex = gl.GenTexture();
        gl.BindTexture(TextureTarget.Texture2D, tex);
        unsafe { gl.TexImage2D(TextureTarget.Texture2D, 0, (InternalFormat)f.Internal, 4, 4, 0, f.Format, f.Type, null); }
        bool ok = gl.GetError() == GLEnum.NoError;
        if (ok)
        {
            uint fbo = gl.GenFramebuffer();
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, fbo);
            gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, f.IsDepth ? FramebufferAttachment.DepthAttachment : FramebufferAttachment.ColorAttachment0,
                TextureTarget.Texture2D, tex, 0);
            if (f.IsDepth) { gl.DrawBuffer(DrawBufferMode.None); gl.ReadBuffer(ReadBufferMode.None); }
            ok = gl.CheckFramebufferStatus(FramebufferTarget.Framebuffer) == GLEnum.FramebufferComplete;
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, (uint)previousFbo);
            gl.DeleteFramebuffer(fbo);
        }
        gl.DeleteTexture(tex);
        while (gl.GetError() != GLEnum.NoError) { }
        return ok;
    }
}
