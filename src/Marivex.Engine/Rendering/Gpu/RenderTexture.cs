using Silk.NET.OpenGL;

namespace Marivex.Engine;

/// <summary>
/// A texture the GPU draws or computes into. Describe it, then <see cref="Create()"/> it on the
/// thread that owns the GL context; <see cref="Release"/> frees the GPU memory (it can be created
/// again). Layout settings (mips, random write) are fixed once it is created.
/// </summary>
public sealed class RenderTexture : Texture, ICameraTarget
{
    private RenderTextureDescriptor _desc;
    private GpuDevice? _device;
    private int _appliedSampler = -1;
    private uint _texture, _depthTexture;
    private uint[] _framebuffers = Array.Empty<uint>();
    private int _mips = 1;

    public RenderTexture(RenderTextureDescriptor descriptor)
    {
        if (descriptor.msaaSamples < 1) descriptor.msaaSamples = 1;
        _desc = descriptor;
        width = descriptor.width;
        height = descriptor.height;
        // Effects read past the edge with filters; repeating would bleed the far side in.
        wrapMode = TextureWrapMode.Clamp;
    }

    public RenderTexture(int width, int height, int depthBufferBits, RenderTextureFormat format = RenderTextureFormat.Default,
        RenderTextureReadWrite readWrite = RenderTextureReadWrite.Default)
        : this(new RenderTextureDescriptor(width, height, format, depthBufferBits) { sRGB = readWrite == RenderTextureReadWrite.sRGB })
    {
    }

    public RenderTextureDescriptor descriptor => _desc;
    public RenderTextureFormat format => _desc.colorFormat;
    public int depth => _desc.depthBufferBits;
    public bool sRGB => _desc.sRGB;

    public bool useMipMap { get => _desc.useMipMap; set { if (CanChangeLayout(nameof(useMipMap))) _desc.useMipMap = value; } }
    public bool autoGenerateMips { get => _desc.autoGenerateMips; set { if (CanChangeLayout(nameof(autoGenerateMips))) _desc.autoGenerateMips = value; } }
    public bool enableRandomWrite { get => _desc.enableRandomWrite; set { if (CanChangeLayout(nameof(enableRandomWrite))) _desc.enableRandomWrite = value; } }

    /// <summary>Mips the texture has (or will have): 1 without a mip chain.</summary>
    public int mipCount
    {
        get => IsCreated() ? _mips : _desc.ResolvedMipCount;
        set { if (CanChangeLayout(nameof(mipCount))) _desc.mipCount = value; }
    }

    public bool IsCreated() => _texture != 0;

    /// <summary>Makes the GPU texture on the device whose context is current on this thread; false without one.</summary>
    public bool Create() => Create(GpuDevice.Current);

    public bool Create(GpuDevice? device)
    {
        if (IsCreated()) return true;
        if (device is null || device.IsDisposed) return false;
        if (width < 1 || height < 1)
        {
            device.Log.Error($"Render texture '{name}' has an invalid size {width} x {height}; made 1 x 1 instead.");
            width = Math.Max(1, width);
            height = Math.Max(1, height);
            _desc.width = width;
            _desc.height = height;
        }
        if (_desc.msaaSamples > 1)
        {
            device.LogOnce("msaa", "Multisampled render textures are not supported; they are made with one sample.");
            _desc.msaaSamples = 1;
        }
        var gl = device.Gl;
        var f = GlFormat.Of(_desc.colorFormat, _desc.sRGB);
        _mips = _desc.ResolvedMipCount;
        _device = device;
        _texture = device.CreateTextureStorage(f, width, height, _mips);
        if (_desc.depthBufferBits > 0 && !f.IsDepth)
            _depthTexture = device.CreateTextureStorage(GlFormat.Of(RenderTextureFormat.Depth), width, height, 1);
        _framebuffers = new uint[_mips];
        _appliedSampler = -1;
        EnsureSampling();
        device.Track(this);
        return true;
    }

    /// <summary>Frees the GPU texture. Safe to call twice or before <see cref="Create()"/>.</summary>
    public void Release()
    {
        if (_device is null) return;
        var device = _device;
        _device = null;
        if (!device.IsDisposed)
        {
            var gl = device.Gl;
            foreach (var fbo in _framebuffers) if (fbo != 0) gl.DeleteFramebuffer(fbo);
            if (_texture != 0) gl.DeleteTexture(_texture);
            if (_depthTexture != 0) gl.DeleteTexture(_depthTexture);
            device.Untrack(this);
        }
        _framebuffers = Array.Empty<uint>();
        _texture = _depthTexture = 0;
    }

    internal uint GetNativeTextureId() => _texture;

    internal override uint ResolveGlTexture(GpuTextureCache cache)
    {
        EnsureSampling();
        return _texture;
    }

    uint ICameraTarget.GetFramebuffer() => GetNativeFramebufferId(0);
    /// <summary>The depth texture made for <see cref="depth"/> bits, or 0.</summary>
    internal uint GetNativeDepthTextureId() => _depthTexture;

    /// <summary>A framebuffer drawing into <paramref name="mip"/> (with the depth texture at mip 0), made on first use.</summary>
    internal uint GetNativeFramebufferId(int mip = 0)
    {
        if (_device is null || (uint)mip >= (uint)_framebuffers.Length) return 0;
        if (_framebuffers[mip] == 0) _framebuffers[mip] = _device.CreateFramebuffer(this, mip);
        return _framebuffers[mip];
    }

    public int MipWidth(int mip) => Math.Max(1, width >> mip);
    public int MipHeight(int mip) => Math.Max(1, height >> mip);

    /// <summary>Fills mips 1 and up from mip 0.</summary>
    public void GenerateMips()
    {
        if (_device is null || _mips < 2) return;
        var gl = _device.Gl;
        gl.GetInteger(GetPName.TextureBinding2D, out int previous);
        gl.BindTexture(TextureTarget.Texture2D, _texture);
        gl.GenerateMipmap(TextureTarget.Texture2D);
        gl.BindTexture(TextureTarget.Texture2D, (uint)previous);
    }

    internal GlFormat GlFormat => GlFormat.Of(_desc.colorFormat, _desc.sRGB);
    internal bool IsDepth => GlFormat.Resolve(_desc.colorFormat) == RenderTextureFormat.Depth;
    internal GpuDevice? Device => _device;

    private bool CanChangeLayout(string what)
    {
        if (!IsCreated()) return true;
        _device?.Log.Error($"Render texture '{name}': {what} cannot change once it is created; Release() it first.");
        return false;
    }

    /// <summary>Puts <see cref="Texture.filterMode"/> and <see cref="Texture.wrapMode"/> on the GL texture when they changed.</summary>
    internal void EnsureSampling()
    {
        if (_device is null || _appliedSampler == SamplerVersion) return;
        _appliedSampler = SamplerVersion;
        var gl = _device.Gl;
        gl.GetInteger(GetPName.TextureBinding2D, out int previous);
        gl.BindTexture(TextureTarget.Texture2D, _texture);
        bool mips = _mips > 1;
        GLEnum min = filterMode switch
        {
            FilterMode.Point => mips ? GLEnum.NearestMipmapNearest : GLEnum.Nearest,
            FilterMode.Bilinear => mips ? GLEnum.LinearMipmapNearest : GLEnum.Linear,
            _ => mips ? GLEnum.LinearMipmapLinear : GLEnum.Linear,
        };
        GLEnum mag = filterMode == FilterMode.Point ? GLEnum.Nearest : GLEnum.Linear;
        GLEnum wrap = wrapMode == TextureWrapMode.Repeat ? GLEnum.Repeat : GLEnum.ClampToEdge;
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)min);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)mag);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, (int)wrap);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, (int)wrap);
        gl.BindTexture(TextureTarget.Texture2D, (uint)previous);
    }

    public override string ToString() => $"RenderTexture '{name}' {width}x{height} {format}{(useMipMap ? $" mips {mipCount}" : "")}{(enableRandomWrite ? " rw" : "")}";
}
