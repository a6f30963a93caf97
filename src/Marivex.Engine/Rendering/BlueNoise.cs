namespace Marivex.Engine;

/// <summary>
/// Blue noise made by our own void-and-cluster ranking: every threshold of a channel is an even
/// scatter with no clumps, so ray jitter read from it turns into fine grain that a small filter
/// removes. A 64 x 64 tile is ranked (twice, two seeds) and repeated over the 1024 x 1024 texture;
/// R and G are the two tiles, B and A the same tiles shifted by half a tile.
/// </summary>
public static class BlueNoise
{
    public const string TextureName = "tex_BlueNoise_1024x1024_UNI";
    public const int Size = 1024;
    public const int Tile = 64;
    private const float Sigma = 1.5f;

    private static readonly Lazy<Texture2D> _texture = new(Make);

    /// <summary>The shared texture, made on first use (about 50 ms).</summary>
    public static Texture2D Texture => _texture.Value;

    private static Texture2D Make()
    {
        var a = RankTile(seed: 1);
        var b = RankTile(seed: 2);
        var tex = new Texture2D(Size, Size, mipmaps: false) { name = TextureName };
        tex.filterMode = FilterMode.Point;
        tex.wrapMode = TextureWrapMode.Repeat;
        var px = tex.Rgba;
        const int half = Tile / 2;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                int tx = x % Tile, ty = y % Tile;
                int sx = (tx + half) % Tile, sy = (ty + half) % Tile;
                int o = (y * Size + x) * 4;
                px[o] = ToByte(a[ty * Tile + tx]);
                px[o + 1] = ToByte(b[ty * Tile + tx]);
                px[o + 2] = ToByte(a[sy * Tile + sx]);
                px[o + 3] = ToByte(b[sy * Tile + sx]);
            }
        tex.Apply();
        return tex;
    }

    private static byte ToByte(int rank) => (byte)(rank * 256 / (Tile * Tile));

    /// <summary>
    /// The rank (0 .. n-1) of every cell of a toroidal tile: a random start pattern is relaxed
    /// (swap the tightest cluster into the largest void until stable), then cells are taken out
    /// tightest-first for the low ranks and put into the largest void for the rest.
    /// </summary>
    internal static int[] RankTile(int seed)
    {
        const int n = Tile * Tile;
        var kernel = new float[n];
        for (int y = 0; y < Tile; y++)
            for (int x = 0; x < Tile; x++)
            {
                int dx = Math.Min(x, Tile - x), dy = Math.Min(y, Tile - y);
                kernel[y * Tile + x] = MathF.Exp(-(dx * dx + dy * dy) / (2f * Sigma * Sigma));
            }

        var rng = new Random(seed);
        var start = new bool[n];
        int ones = n / 10;
        for (int placed = 0; placed < ones;)
        {
            int i = rng.Next(n);
            if (!start[i]) { start[i] = true; placed++; }
        }
        var energy = new float[n];
        for (int i = 0; i < n; i++) if (start[i]) Splat(energy, kernel, i, 1f);

        // Relax: move the tightest cluster into the largest void until that puts it back.
        for (int guard = 0; guard < n; guard++)
        {
            int cluster = Extreme(energy, start, wantOnes: true, max: true);
            start[cluster] = false;
            Splat(energy, kernel, cluster, -1f);
            int voidCell = Extreme(energy, start, wantOnes: false, max: false);
            start[voidCell] = true;
            Splat(energy, kernel, voidCell, 1f);
            if (voidCell == cluster) break;
        }

        var rank = new int[n];
        var pattern = (bool[])start.Clone();
        var e = (float[])energy.Clone();
        for (int r = ones - 1; r >= 0; r--)
        {
            int c = Extreme(e, pattern, wantOnes: true, max: true);
            pattern[c] = false;
            Splat(e, kernel, c, -1f);
            rank[c] = r;
        }
        for (int r = ones; r < n; r++)
        {
            int v = Extreme(energy, start, wantOnes: false, max: false);
            start[v] = true;
            Splat(energy, kernel, v, 1f);
            rank[v] = r;
        }
        return rank;
    }

    private static void Splat(float[] energy, float[] kernel, int cell, float sign)
    {
        int cx = cell % Tile, cy = cell / Tile;
        for (int y = 0; y < Tile; y++)
        {
            int ky = (y - cy + Tile) % Tile;
            int row = y * Tile, krow = ky * Tile;
            for (int x = 0; x < Tile; x++)
                energy[row + x] += sign * kernel[krow + (x - cx + Tile) % Tile];
        }
    }

    private static int Extreme(float[] energy, bool[] pattern, bool wantOnes, bool max)
    {
        int best = -1;
        float bestValue = max ? float.NegativeInfinity : float.PositiveInfinity;
        for (int i = 0; i < energy.Length; i++)
        {
            if (pattern[i] != wantOnes) continue;
            float v = energy[i];
            if (max ? v > bestValue : v < bestValue) { bestValue = v; best = i; }
        }
        return best;
    }
}
