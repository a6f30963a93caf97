namespace Marivex.Engine;

/// <summary>
/// Everything that makes two render textures interchangeable: the temporary pool reuses a texture
/// only for an equal description. Filter and wrap modes are not part of it (they are set per use).
/// </summary>
public record struct RenderTextureDescriptor
{
    public int width { get; set; }
    public int height { get; set; }
    public RenderTextureFormat colorFormat { get; set; }
    /// <summary>0 for none; otherwise a sampleable depth texture is attached next to the colour.</summary>
    public int depthBufferBits { get; set; }
    /// <summary>Only 1 is supported; other counts are made single-sampled (logged once).</summary>
    public int msaaSamples { get; set; }
    public bool useMipMap { get; set; }
    /// <summary>With <see cref="useMipMap"/>: regenerate mips after each full-screen draw into mip 0.</summary>
    public bool autoGenerateMips { get; set; }
    /// <summary>Number of mips when <see cref="useMipMap"/> is on; 0 or less for the full chain down to 1 x 1.</summary>
    public int mipCount { get; set; }
    /// <summary>Writable from compute shaders (image load/store).</summary>
    public bool enableRandomWrite { get; set; }
    public bool sRGB { get; set; }

    public RenderTextureDescriptor(int width, int height, RenderTextureFormat colorFormat = RenderTextureFormat.Default, int depthBufferBits = 0)
    {
        this.width = width;
        this.height = height;
        this.colorFormat = colorFormat;
        this.depthBufferBits = depthBufferBits;
        msaaSamples = 1;
        autoGenerateMips = true;
    }

    /// <summary>The number of mips a texture of this description has.</summary>
    public readonly int ResolvedMipCount
    {
        get
        {
            if (!useMipMap) return 1;
            int full = FullChainLength(width, height);
            return mipCount <= 0 ? full : Math.Min(mipCount, full);
        }
    }

    public static int FullChainLength(int width, int height)
    {
        int n = 1, size = Math.Max(width, height);
        while (size > 1) { size >>= 1; n++; }
        return n;
    }
}
