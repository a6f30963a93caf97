using Silk.NET.OpenGL;

namespace Marivex.Engine;

/// <summary>
/// The images one camera draws into: two HDR colour images (effects ping-pong between them), a
/// sampleable depth texture, and for the deferred path the G-buffer (0 albedo + occlusion,
/// 1 specular + smoothness, 2 world normal encoded 0..1, 3 emission) and motion vectors (RG16F).
/// Each colour image has a framebuffer with the depth attached (for drawing geometry) and one
/// without (for passes that sample the depth). The G-buffer's framebuffer also holds colour image 0
/// (attachment 5), for a geometry pass that lights its pixels as it goes.
/// </summary>
internal sealed class CameraTargets : IDisposable
{
    private readonly GL _gl;
    public int Width { get; private set; }
    public int Height { get; private set; }
    public long LastUsedFrame;

    public readonly uint[] Color = new uint[2];
    public readonly uint[] ColorDepthFbo = new uint[2];
    public readonly uint[] ColorOnlyFbo = new uint[2];
    public uint Depth;

    public bool HasGBuffer { get; private set; }
    public readonly uint[] GBuffer = new uint[4];
    public uint MotionVectors;
    public uint GBufferFbo;

    /// <summary>
    /// A copy of the depth for the deferred lighting to read while the depth itself masks that pass
    /// (a texture may not be read while it is attached to the framebuffer drawn into). Made on first use.
    /// </summary>
    public uint DepthCopy { get; private set; }

    /// <summary>Multisampled colour and depth the forward path draws opaque geometry into, resolved after.</summary>
    public uint MsaaFbo;
    private uint _msaaColor, _msaaDepth;
    public int MsaaSamples { get; private set; }

    /// <summary>Which of the two colour images holds the camera's picture right now.</summary>
    public int Current;

    /// <summary>
    /// The frame whose picture these images hold, waiting to be shown a frame late (see
    /// GlSceneRenderer's late presentation), with its projectors still to draw; -1 when none waits.
    /// </summary>
    public long LatePicture = -1;
    /// <summary>The projectors of the picture waiting in <see cref="LatePicture"/>.</summary>
    public readonly ProjectorFrame Projectors = new();

    public CameraTargets(GL gl) => _gl = gl;

    /// <summary>The colour images hold values above 1 (RGBA16F); without, 8 bits a channel.</summary>
    public bool Hdr { get; private set; } = true;

    /// <remarks>
    /// <paramref name="hdr"/> false: 8-bit colour images, for a camera on a software rasteriser whose
    /// picture is clamped to 0..1 at the end anyway (forward, or deferred without effects): there
    /// every write and fetch of a half-float image costs a conversion per channel.
    /// </remarks>
    public void Ensure(int width, int height, bool gbuffer, bool hdr = true)
    {
        if (width != Width || height != Height || hdr != Hdr)
        {
            Free();
            Width = width;
            Height = height;
            Hdr = hdr;
            Depth = MakeTexture(InternalFormat.DepthComponent24, PixelFormat.DepthComponent, PixelType.UnsignedInt, nearest: true);
            for (int i = 0; i < 2; i++)
            {
                Color[i] = hdr
                    ? MakeTexture(InternalFormat.Rgba16f, PixelFormat.Rgba, PixelType.HalfFloat, nearest: false)
                    : MakeTexture(InternalFormat.Rgba8, PixelFormat.Rgba, PixelType.UnsignedByte, nearest: false);
                ColorDepthFbo[i] = MakeFbo(Depth, Color[i]);
                ColorOnlyFbo[i] = MakeFbo(0, Color[i]);
            }
        }
        if (gbuffer && !HasGBuffer)
        {
            GBuffer[0] = MakeTexture(InternalFormat.Rgba8, PixelFormat.Rgba, PixelType.UnsignedByte, nearest: true);
            GBuffer[1] = MakeTexture(InternalFormat.Rgba8, PixelFormat.Rgba, PixelType.UnsignedByte, nearest: true);
            GBuffer[2] = MakeTexture(InternalFormat.Rgb10A2, PixelFormat.Rgba, PixelType.UnsignedInt2101010Rev, nearest: true);
            GBuffer[3] = MakeTexture(InternalFormat.Rgba16f, PixelFormat.Rgba, PixelType.HalfFloat, nearest: true);
            MotionVectors = MakeTexture(InternalFormat.RG16f, PixelFormat.RG, PixelType.HalfFloat, nearest: true);
            // The colour image last: a lit geometry pass (see SelectGBufferOutputs) writes the picture there too.
            GBufferFbo = MakeFbo(Depth, GBuffer[0], GBuffer[1], GBuffer[2], GBuffer[3], MotionVectors, Color[0]);
            _gbufferOutputs = 7;
            HasGBuffer = true;
        }
    }

    /// <summary>
    /// Which of the optional G-buffer targets the next geometry pass writes: emission and motion
    /// vectors cost bandwidth on every covered pixel, so they are left out when nothing reads them.
    /// <paramref name="lit"/>: the pass also writes the lit picture into colour image 0.
    /// </summary>
    public unsafe void SelectGBufferOutputs(bool emission, bool motion, bool lit = false)
    {
        int state = (emission ? 1 : 0) | (motion ? 2 : 0) | (lit ? 4 : 0);
        if (state == _gbufferOutputs) return;
        _gbufferOutputs = state;
        var bufs = stackalloc DrawBufferMode[6];
        bufs[0] = DrawBufferMode.ColorAttachment0;
        bufs[1] = DrawBufferMode.ColorAttachment1;
        bufs[2] = DrawBufferMode.ColorAttachment2;
        bufs[3] = emission ? DrawBufferMode.ColorAttachment3 : DrawBufferMode.None;
        bufs[4] = motion ? DrawBufferMode.ColorAttachment4 : DrawBufferMode.None;
        bufs[5] = lit ? DrawBufferMode.ColorAttachment5 : DrawBufferMode.None;
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, GBufferFbo);
        _gl.DrawBuffers(6, bufs);
    }

    /// <summary>What <see cref="SelectGBufferOutputs"/> last set (bit 0 emission, bit 1 motion, bit 2 lit); all six when made.</summary>
    private int _gbufferOutputs = 7;
    public bool WritesEmission => (_gbufferOutputs & 1) != 0;
    public bool WritesMotion => (_gbufferOutputs & 2) != 0;

    /// <summary>Copies this frame's depth into <see cref="DepthCopy"/>.</summary>
    public void CopyDepth()
    {
        if (DepthCopy == 0) DepthCopy = MakeTexture(InternalFormat.DepthComponent24, PixelFormat.DepthComponent, PixelType.UnsignedInt, nearest: true);
        _gl.CopyImageSubData(Depth, CopyImageSubDataTarget.Texture2D, 0, 0, 0, 0, DepthCopy, CopyImageSubDataTarget.Texture2D, 0, 0, 0, 0,
            (uint)Width, (uint)Height, 1);
    }

    /// <summary>Makes (or drops, with 0 samples) the multisampled targets at the current size.</summary>
    public void EnsureMsaa(int samples)
    {
        if (samples == MsaaSamples && (samples == 0 || MsaaFbo != 0)) return;
        FreeMsaa();
        MsaaSamples = samples;
        if (samples <= 1) { MsaaSamples = 0; return; }
        _msaaColor = _gl.GenRenderbuffer();
        _gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, _msaaColor);
        _gl.RenderbufferStorageMultisample(RenderbufferTarget.Renderbuffer, (uint)samples, Hdr ? InternalFormat.Rgba16f : InternalFormat.Rgba8, (uint)Width, (uint)Height);
        _msaaDepth = _gl.GenRenderbuffer();
        _gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, _msaaDepth);
        _gl.RenderbufferStorageMultisample(RenderbufferTarget.Renderbuffer, (uint)samples, InternalFormat.DepthComponent24, (uint)Width, (uint)Height);
        _gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, 0);
        MsaaFbo = _gl.GenFramebuffer();
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, MsaaFbo);
        _gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, RenderbufferTarget.Renderbuffer, _msaaColor);
        _gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthAttachment, RenderbufferTarget.Renderbuffer, _msaaDepth);
        var status = _gl.CheckFramebufferStatus(FramebufferTarget.Framebuffer);
        if (status != GLEnum.FramebufferComplete)
        {
            // A device without multisampled float targets draws without; not worth failing the frame.
            FreeMsaa();
            MsaaSamples = -1;
        }
    }

    private void FreeMsaa()
    {
        DelFbo(ref MsaaFbo);
        if (_msaaColor != 0) _gl.DeleteRenderbuffer(_msaaColor);
        if (_msaaDepth != 0) _gl.DeleteRenderbuffer(_msaaDepth);
        _msaaColor = _msaaDepth = 0;
        MsaaSamples = 0;
    }

    private unsafe uint MakeTexture(InternalFormat internalFormat, PixelFormat format, PixelType type, bool nearest)
    {
        uint t = _gl.GenTexture();
        _gl.BindTexture(TextureTarget.Texture2D, t);
        _gl.TexImage2D(TextureTarget.Texture2D, 0, internalFormat, (uint)Width, (uint)Height, 0, format, type, null);
        var f = nearest ? (int)TextureMinFilter.Nearest : (int)TextureMinFilter.Linear;
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, f);
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, f);
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, (int)GLEnum.ClampToEdge);
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, (int)GLEnum.ClampToEdge);
        _gl.BindTexture(TextureTarget.Texture2D, 0);
        return t;
    }

    private unsafe uint MakeFbo(uint depth, params uint[] colors)
    {
        uint fbo = _gl.GenFramebuffer();
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, fbo);
        var bufs = stackalloc DrawBufferMode[colors.Length];
        for (int i = 0; i < colors.Length; i++)
        {
            _gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0 + i, TextureTarget.Texture2D, colors[i], 0);
            bufs[i] = DrawBufferMode.ColorAttachment0 + i;
        }
        if (depth != 0) _gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthAttachment, TextureTarget.Texture2D, depth, 0);
        _gl.DrawBuffers((uint)colors.Length, bufs);
        var status = _gl.CheckFramebufferStatus(FramebufferTarget.Framebuffer);
        if (status != GLEnum.FramebufferComplete) throw new InvalidOperationException($"Camera framebuffer incomplete: {status}.");
        return fbo;
    }

    private void Free()
    {
        FreeMsaa();
        for (int i = 0; i < 2; i++)
        {
            Del(ref Color[i]);
            DelFbo(ref ColorDepthFbo[i]);
            DelFbo(ref ColorOnlyFbo[i]);
        }
        Del(ref Depth);
        uint copy = DepthCopy;
        Del(ref copy);
        DepthCopy = 0;
        for (int i = 0; i < 4; i++) Del(ref GBuffer[i]);
        Del(ref MotionVectors);
        DelFbo(ref GBufferFbo);
        HasGBuffer = false;
        Width = Height = 0;
    }

    private void Del(ref uint t) { if (t != 0) _gl.DeleteTexture(t); t = 0; }
    private void DelFbo(ref uint f) { if (f != 0) _gl.DeleteFramebuffer(f); f = 0; }

    public void Dispose() => Free();
}
