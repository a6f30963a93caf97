namespace Marivex.Engine;

/// <summary>Textures made from noise and stripes, so tracks need no image files. All tile seamlessly.</summary>
public static class ProceduralTextures
{
    /// <summary>Grey asphalt with fine grain and faint darker patches.</summary>
    public static Texture2D Asphalt(int size = 256, int seed = 1, Color? tint = null)
    {
        var baseColor = tint ?? new Color(0.23f, 0.23f, 0.25f);
        return Make(size, "Asphalt", (u, v) =>
        {
            float grain = Noise(u * 64f, v * 64f, 64, seed) * 0.5f + Noise(u * 128f, v * 128f, 128, seed + 1) * 0.5f;
            float patch = Noise(u * 6f, v * 6f, 6, seed + 2);
            float k = 0.82f + grain * 0.3f - patch * 0.12f;
            return new Color(baseColor.r * k, baseColor.g * k, baseColor.b * k);
        });
    }

    /// <summary>Grass: green blades in two shades with soft clumps.</summary>
    public static Texture2D Grass(int size = 256, int seed = 2, Color? tint = null)
    {
        var c = tint ?? new Color(0.27f, 0.47f, 0.18f);
        return Make(size, "Grass", (u, v) =>
        {
            float blades = Noise(u * 96f, v * 24f, 96, seed, 24);
            float clumps = Noise(u * 8f, v * 8f, 8, seed + 1);
            float k = 0.75f + blades * 0.35f + (clumps - 0.5f) * 0.25f;
            return new Color(c.r * k * (0.9f + clumps * 0.2f), c.g * k, c.b * k);
        });
    }

    /// <summary>A chequer board of <paramref name="cells"/> squares a side.</summary>
    public static Texture2D Checker(int size = 64, int cells = 8, Color? a = null, Color? b = null)
    {
        var ca = a ?? Color.white;
        var cb = b ?? Color.black;
        var t = Make(size, "Checker", (u, v) => (((int)(u * cells) + (int)(v * cells)) & 1) == 0 ? ca : cb);
        t.filterMode = FilterMode.Point;
        return t;
    }

    /// <summary>Stripes across u, alternating two colours (kerbs, barriers).</summary>
    public static Texture2D Stripes(int size = 64, int stripes = 2, Color? a = null, Color? b = null)
    {
        var ca = a ?? new Color(0.85f, 0.1f, 0.08f);
        var cb = b ?? Color.white;
        return Make(size, "Stripes", (u, v) => ((int)(u * stripes * 2) & 1) == 0 ? ca : cb);
    }

    /// <summary>A soft round spot, white with alpha falling off to the edge (blob shadows, glows, smoke).</summary>
    public static Texture2D SoftSpot(int size = 64)
    {
        var t = Make(size, "SoftSpot", (u, v) =>
        {
            float dx = u * 2f - 1f, dy = v * 2f - 1f;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            float a = Mathf.Clamp01(1f - r);
            return new Color(1f, 1f, 1f, a * a * (3f - 2f * a));
        });
        t.wrapMode = TextureWrapMode.Clamp;
        return t;
    }

    private static Texture2D Make(int size, string name, Func<float, float, Color> pixel)
    {
        size = Math.Max(1, size);
        return Texture2D.Deferred(size, size, name, t =>
        {
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                    t.SetPixel(x, y, pixel((x + 0.5f) / size, (y + 0.5f) / size));
        });
    }

    /// <summary>Smooth value noise in 0..1 that repeats every <paramref name="period"/> cells.</summary>
    private static float Noise(float x, float y, int period, int seed, int periodY = 0)
    {
        if (periodY <= 0) periodY = period;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        float a = Hash(x0, y0, period, periodY, seed), b = Hash(x0 + 1, y0, period, periodY, seed);
        float c = Hash(x0, y0 + 1, period, periodY, seed), d = Hash(x0 + 1, y0 + 1, period, periodY, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    private static float Hash(int x, int y, int px, int py, int seed)
    {
        x = ((x % px) + px) % px;
        y = ((y % py) + py) % py;
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 144665);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFF) / 65535f;
    }
}
