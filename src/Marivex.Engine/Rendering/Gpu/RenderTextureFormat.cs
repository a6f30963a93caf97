using Silk.NET.OpenGL;

namespace Marivex.Engine;

/// <summary>Pixel formats a <see cref="RenderTexture"/> can have. Channel sizes are per channel.</summary>
public enum RenderTextureFormat
{
    /// <summary>Four 8-bit normalised channels (RGBA8).</summary>
    ARGB32 = 0,
    /// <summary>A sampleable depth texture (32-bit float depth).</summary>
    Depth = 1,
    /// <summary>Four 16-bit float channels (RGBA16F).</summary>
    ARGBHalf = 2,
    /// <summary>Four 32-bit float channels (RGBA32F).</summary>
    ARGBFloat = 11,
    /// <summary>Two 16-bit float channels (RG16F).</summary>
    RGHalf = 13,
    /// <summary>Two 32-bit float channels (RG32F).</summary>
    RGFloat = 12,
    /// <summary>One 16-bit float channel (R16F).</summary>
    RHalf = 15,
    /// <summary>One 32-bit float channel (R32F).</summary>
    RFloat = 14,
    /// <summary>One 8-bit normalised channel (R8).</summary>
    R8 = 16,
    /// <summary>Two 8-bit normalised channels (RG8).</summary>
    RG16 = 25,
    /// <summary>Packed 11/11/10-bit floats, no alpha (R11F_G11F_B10F).</summary>
    RGB111110Float = 22,
    /// <summary>The device's default colour format: <see cref="ARGB32"/>.</summary>
    Default = 7,
    /// <summary>The device's default high-dynamic-range format: <see cref="ARGBHalf"/>.</summary>
    DefaultHDR = 9,
}

/// <summary>Colour space of an 8-bit render texture; only <see cref="ARGB32"/> has an sRGB form.</summary>
public enum RenderTextureReadWrite { Default = 0, Linear = 1, sRGB = 2 }

/// <summary>How one <see cref="RenderTextureFormat"/> is made in GL.</summary>
internal readonly record struct GlFormat(SizedInternalFormat Internal, PixelFormat Format, PixelType Type, int Channels, bool IsDepth)
{
    /// <summary>Bytes per texel; GL copies between formats only within one size.</summary>
    public int BytesPerPixel => Internal switch
    {
        SizedInternalFormat.Rgba32f => 16,
        SizedInternalFormat.Rgba16f or SizedInternalFormat.RG32f => 8,
        SizedInternalFormat.R16f or SizedInternalFormat.RG8 => 2,
        SizedInternalFormat.R8 => 1,
        _ => 4,
    };

    public static RenderTextureFormat Resolve(RenderTextureFormat f) => f switch
    {
        RenderTextureFormat.Default => RenderTextureFormat.ARGB32,
        RenderTextureFormat.DefaultHDR => RenderTextureFormat.ARGBHalf,
        _ => f,
    };

    public static GlFormat Of(RenderTextureFormat f, bool srgb = false) => Resolve(f) switch
    {
        RenderTextureFormat.ARGB32 => new(srgb ? SizedInternalFormat.Srgb8Alpha8 : SizedInternalFormat.Rgba8, PixelFormat.Rgba, PixelType.UnsignedByte, 4, false),
        RenderTextureFormat.Depth => new(SizedInternalFormat.DepthComponent32f, PixelFormat.DepthComponent, PixelType.Float, 1, true),
        RenderTextureFormat.ARGBHalf => new(SizedInternalFormat.Rgba16f, PixelFormat.Rgba, PixelType.HalfFloat, 4, false),
        RenderTextureFormat.ARGBFloat => new(SizedInternalFormat.Rgba32f, PixelFormat.Rgba, PixelType.Float, 4, false),
        RenderTextureFormat.RGHalf => new(SizedInternalFormat.RG16f, PixelFormat.RG, PixelType.HalfFloat, 2, false),
        RenderTextureFormat.RGFloat => new(SizedInternalFormat.RG32f, PixelFormat.RG, PixelType.Float, 2, false),
        RenderTextureFormat.RHalf => new(SizedInternalFormat.R16f, PixelFormat.Red, PixelType.HalfFloat, 1, false),
        RenderTextureFormat.RFloat => new(SizedInternalFormat.R32f, PixelFormat.Red, PixelType.Float, 1, false),
        RenderTextureFormat.R8 => new(SizedInternalFormat.R8, PixelFormat.Red, PixelType.UnsignedByte, 1, false),
        RenderTextureFormat.RG16 => new(SizedInternalFormat.RG8, PixelFormat.RG, PixelType.UnsignedByte, 2, false),
        RenderTextureFormat.RGB111110Float => new(SizedInternalFormat.R11fG11fB10f, PixelFormat.Rgb, PixelType.UnsignedInt10f11f11fRev, 3, false),
        _ => throw new ArgumentOutOfRangeException(nameof(f), f, "Unknown render texture format."),
    };

    /// <summary>Every concrete format (no aliases), for capability probing.</summary>
    public static readonly RenderTextureFormat[] All =
    {
        RenderTextureFormat.ARGB32, RenderTextureFormat.Depth, RenderTextureFormat.ARGBHalf, RenderTextureFormat.ARGBFloat,
        RenderTextureFormat.RGHalf, RenderTextureFormat.RGFloat, RenderTextureFormat.RHalf, RenderTextureFormat.RFloat,
        RenderTextureFormat.R8, RenderTextureFormat.RG16, RenderTextureFormat.RGB111110Float,
    };
}
