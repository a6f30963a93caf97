/*
 * Paints a speed-limit sign into a pixel array and wraps it in a texture. SpeedLimit first has
 * Disc fill the round face, then stamps the number over its middle from the bitmap digits, each
 * bitmap dot becoming a square of cell × cell pixels. Each call makes a new texture, and pixels
 * are stored row by row as y * size + x.
 */
using Marivex.Engine;

namespace Marivex.Content.Devices;

/// <summary>Road-sign faces drawn in code: the speed-limit roundel.</summary>
public static class SignTextures
{
    // 5 × 7 digits, one row a line, top first.
    private static readonly string[] Digits =
    {
        "01110 10001 10011 10101 11001 10001 01110", "00100 01100 00100 00100 00100 00100 01110",
        "01110 10001 00001 00010 00100 01000 11111", "11110 00001 00001 01110 00001 00001 11110",
        "00010 00110 01010 10010 11111 00010 00010", "11111 10000 11110 00001 00001 10001 01110",
        "00110 01000 10000 11110 10001 10001 01110", "11111 00001 00010 00100 01000 01000 01000",
        "01110 10001 10001 01110 10001 10001 01110", "01110 10001 10001 01111 00001 00010 01100",
    };

    private static readonly Color Red = new(0.85f, 0.08f, 0.07f);
    private static readonly Color White = new(0.97f, 0.97f, 0.95f);
    private static readonly Color Ink = new(0.06f, 0.06f, 0.07f);

    /// <summary>A white disc in a red ring with the limit in black, on a transparent square.</summary>
    public static Texture2D SpeedLimit(int limit, int size = 128)
    {
        var px = Disc(size, (r, _, _) => r > 0.78f ? Red : White);
        // The clamp leaves one to three plain digits, never a minus sign, so each character
        // indexes Digits directly.
        string text = Math.Clamp(limit, 0, 999).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // At size 128 a cell is 5 pixels; "40" is then 2 * 6 * 5 - 5 = 55 wide, the last gap
        // dropped, and starts at x 36. Below size 22 the cell is 0 and no digits are drawn.
        int cell = size / 22;
        int width = text.Length * 6 * cell - cell;
        int x0 = (size - width) / 2, y0 = (size - 7 * cell) / 2;
        for (int d = 0; d < text.Length; d++)
        {
            var rows = Digits[text[d] - '0'].Split(' ');
            for (int row = 0; row < 7; row++)
                for (int col = 0; col < 5; col++)
                {
                    if (rows[row][col] != '1') continue;
                    for (int yy = 0; yy < cell; yy++)
                        for (int xx = 0; xx < cell; xx++)
                        {
                            int x = x0 + (d * 6 + col) * cell + xx;
                            int y = y0 + (6 - row) * cell + yy; // rows run up the texture
                            px[y * size + x] = Ink;
                        }
                }
        }
        return Texture2D.FromColors(size, size, px, name: "Speed Limit " + text);
    }

    private static Color[] Disc(int size, Func<float, float, float, Color> paint)
    {
        var px = new Color[size * size];
        float h = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Samples pixel centres, scaled so the disc's edge lies at radius 1; the corners
                // fall outside and stay transparent.
                float u = (x + 0.5f - h) / h, v = (y + 0.5f - h) / h;
                float r = MathF.Sqrt(u * u + v * v);
                px[y * size + x] = r > 1f ? new Color(0f, 0f, 0f, 0f) : paint(r, u, v);
            }
        return px;
    }
}
