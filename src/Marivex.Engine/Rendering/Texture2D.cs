namespace Marivex.Engine;

/// <summary>
/// A texture whose pixels live on the CPU: set them, then <see cref="Apply"/> to have the renderer
/// upload them before its next draw. Row 0 is the bottom of the image (v = 0).
/// </summary>
public sealed class Texture2D : Texture
{
    private byte[] _rgba;

    /// <summary>Bumped by <see cref="Apply"/>; the renderer re-uploads when it changed.</summary>
    internal int Version { get; private set; } = 1;
    internal byte[] Rgba => Px;

    // Pixels still to be painted: a made-up texture paints itself when they are first read or changed, so
    // a run that never draws (headless) never spends the time.
    private Action<Texture2D>? _paint;
    private byte[] Px
    {
        get
        {
            if (_paint is { } paint)
            {
                _paint = null;
                paint(this);
            }
            return _rgba;
        }
    }

    public bool mipmaps { get; }

    public Texture2D(int width, int height, bool mipmaps = true)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width}x{height}.");
        this.width = width;
        this.height = height;
        this.mipmaps = mipmaps;
        _rgba = new byte[width * height * 4];
        filterMode = mipmaps ? FilterMode.Trilinear : FilterMode.Bilinear;
    }

    /// <summary>A texture holding <paramref name="colors"/>, row by row from the bottom, already applied.</summary>
    public static Texture2D FromColors(int width, int height, Color[] colors, bool mipmaps = true, string name = "")
    {
        if (colors.Length != width * height) throw new ArgumentException($"{width}x{height} needs {width * height} colours, got {colors.Length}.", nameof(colors));
        var t = new Texture2D(width, height, mipmaps) { name = name };
        t.SetPixels(colors);
        t.Apply();
        return t;
    }

    /// <summary>
    /// A texture painted by <paramref name="paint"/> the first time its pixels are read or changed (or it is
    /// drawn), already applied.
    /// </summary>
    public static Texture2D Deferred(int width, int height, string name, Action<Texture2D> paint, bool mipmaps = true)
    {
        var t = new Texture2D(width, height, mipmaps) { name = name };
        t._paint = paint;
        return t;
    }

    /// <summary>A one-colour texture.</summary>
    public static Texture2D Solid(Color c, string name = "")
    {
        var t = new Texture2D(1, 1, mipmaps: false) { name = name };
        t.SetPixel(0, 0, c);
        t.Apply();
        return t;
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        int i = (y * width + x) * 4;
        var px = Px;
        px[i] = ToByte(c.r);
        px[i + 1] = ToByte(c.g);
        px[i + 2] = ToByte(c.b);
        px[i + 3] = ToByte(c.a);
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        int i = (y * width + x) * 4;
        var px = Px;
        return Color.FromBytes(px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    /// <summary>Bilinear sample at normalised coordinates, wrapping or clamping like the GPU would.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float fx = u * width - 0.5f, fy = v * height - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        var a = Color.Lerp(Fetch(x0, y0), Fetch(x0 + 1, y0), tx);
        var b = Color.Lerp(Fetch(x0, y0 + 1), Fetch(x0 + 1, y0 + 1), tx);
        return Color.Lerp(a, b, ty);
    }

    private Color Fetch(int x, int y)
    {
        if (wrapMode == TextureWrapMode.Repeat)
        {
            x = ((x % width) + width) % width;
            y = ((y % height) + height) % height;
        }
        else if (wrapMode == TextureWrapMode.Mirror)
        {
            x = Mirror(x, width);
            y = Mirror(y, height);
        }
        return GetPixel(x, y);
    }

    public void SetPixels(Color[] colors)
    {
        if (colors.Length != width * height) throw new ArgumentException($"{width}x{height} needs {width * height} colours, got {colors.Length}.", nameof(colors));
        var px = Px;
        for (int i = 0; i < colors.Length; i++)
        {
            var c = colors[i];
            px[i * 4] = ToByte(c.r);
            px[i * 4 + 1] = ToByte(c.g);
            px[i * 4 + 2] = ToByte(c.b);
            px[i * 4 + 3] = ToByte(c.a);
        }
    }

    public Color[] GetPixels()
    {
        var r = new Color[width * height];
        var px = Px;
        for (int i = 0; i < r.Length; i++) r[i] = Color.FromBytes(px[i * 4], px[i * 4 + 1], px[i * 4 + 2], px[i * 4 + 3]);
        return r;
    }

    /// <summary>Makes the pixel changes visible to the renderer.</summary>
    public void Apply() => Version++;

    internal override uint ResolveGlTexture(GpuTextureCache cache) => cache.Resolve(this);

    private static int Mirror(int i, int n)
    {
        int p = ((i % (2 * n)) + 2 * n) % (2 * n);
        return p < n ? p : 2 * n - 1 - p;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
