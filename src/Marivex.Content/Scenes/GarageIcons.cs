using System.Numerics;
using Marivex.Engine;

namespace Marivex.Content.Scenes;

/// <summary>
/// The garage's drawn icons: the award medals (gold, bronze, silver, none) and the padlock, painted
/// from distance fields into textures so they stay smooth at any size.
/// </summary>
internal static class GarageIcons
{
    private const int Size = 128;

    public static readonly Color Gold = new(1f, 0.78f, 0.2f);
    public static readonly Color Silver = new(0.82f, 0.85f, 0.9f);
    public static readonly Color Bronze = new(0.82f, 0.5f, 0.25f);

    public static Texture2D GoldMedal() => Medal(Gold, new Color(0.85f, 0.12f, 0.15f), "Gold Award");
    public static Texture2D SilverMedal() => Medal(Silver, new Color(0.15f, 0.35f, 0.85f), "Silver Award");
    public static Texture2D BronzeMedal() => Medal(Bronze, new Color(0.1f, 0.55f, 0.3f), "Bronze Award");

    /// <summary>No award yet: the medal's outline, faint.</summary>
    public static Texture2D NoMedal() => Paint("No Award", p =>
    {
        float ring = MathF.Abs(Circle(p, new Vector2(64f, 72f), 38f)) - 3.5f;
        return Over(Color.clear, new Color(1f, 1f, 1f, 0.28f), Cover(ring));
    });

    private static Texture2D Medal(Color metal, Color ribbon, string name) => Paint(name, p =>
    {
        var c = Color.clear;
        // Two ribbon tails behind the disc, meeting above it.
        float tailL = Segment(p, new Vector2(40f, 6f), new Vector2(58f, 60f)) - 11f;
        float tailR = Segment(p, new Vector2(88f, 6f), new Vector2(70f, 60f)) - 11f;
        c = Over(c, (ribbon * 0.8f) with { a = 1f }, Cover(tailL));
        c = Over(c, ribbon, Cover(tailR));
        var centre = new Vector2(64f, 76f);
        float disc = Circle(p, centre, 40f);
        c = Over(c, Shade(metal, 0.7f), Cover(disc));
        c = Over(c, metal, Cover(Circle(p, centre, 33f)));
        // A lighter upper half for a bit of shine.
        float shine = Math.Clamp((centre.Y - p.Y) / 40f, 0f, 1f) * 0.25f;
        c = Over(c, new Color(1f, 1f, 1f, shine), Cover(Circle(p, centre, 33f)));
        c = Over(c, Shade(metal, 0.6f), Cover(Star(p, centre, 19f, 8f)));
        return c;
    });

    /// <summary>A closed padlock: shackle, body and keyhole.</summary>
    public static Texture2D Padlock() => Paint("Lock", p =>
    {
        var c = Color.clear;
        var metal = new Color(0.92f, 0.93f, 0.96f);
        float shackle = MathF.Abs(Circle(p, new Vector2(64f, 50f), 26f)) - 7f;
        if (p.Y > 62f) shackle = MathF.Max(shackle, MathF.Min(MathF.Abs(p.X - 38f), MathF.Abs(p.X - 90f)) - 7f);
        if (p.Y > 74f) shackle = 99f;
        c = Over(c, new Color(0.7f, 0.72f, 0.78f), Cover(shackle));
        float body = RoundBox(p, new Vector2(64f, 88f), new Vector2(42f, 32f), 9f);
        c = Over(c, metal, Cover(body));
        float hole = MathF.Min(Circle(p, new Vector2(64f, 82f), 8f), RoundBox(p, new Vector2(64f, 95f), new Vector2(3.5f, 10f), 2f));
        c = Over(c, new Color(0.1f, 0.11f, 0.14f), Cover(hole));
        return c;
    });

    /// <summary>A bold chevron pointing right, or left when <paramref name="left"/>.</summary>
    public static Texture2D Chevron(bool left) => Paint(left ? "Previous" : "Next", p =>
    {
        if (left) p = new Vector2(Size - p.X, p.Y);
        float d = MathF.Min(Segment(p, new Vector2(46f, 26f), new Vector2(84f, 64f)), Segment(p, new Vector2(84f, 64f), new Vector2(46f, 102f))) - 11f;
        return Over(Color.clear, Color.white, Cover(d));
    });

    /// <summary>
    /// A track's outline seen from above (north up) in white on a dark edge, with the start line as
    /// an orange dot, fitted into <paramref name="width"/> × <paramref name="height"/> pixels.
    /// </summary>
    public static Texture2D TrackMap(IReadOnlyList<Vector3> line, int startIndex, int width = 256, int height = 160)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in line) { min = Vector2.Min(min, new Vector2(p.X, p.Z)); max = Vector2.Max(max, new Vector2(p.X, p.Z)); }
        const float margin = 14f;
        float scale = MathF.Min((width - 2f * margin) / MathF.Max(1f, max.X - min.X), (height - 2f * margin) / MathF.Max(1f, max.Y - min.Y));
        var centre = (min + max) * 0.5f;
        Vector2 ToPixel(Vector3 p) => new(width * 0.5f + (p.X - centre.X) * scale, height * 0.5f - (p.Z - centre.Y) * scale);

        var pixels = new Color[width * height];
        // Stamped discs along the line: the dark edge first, then the road over it.
        foreach (var (radius, color) in new[] { (6f, new Color(0f, 0f, 0f, 0.45f)), (3.2f, Color.white) })
        {
            var layer = new float[width * height];
            for (int i = 0; i < line.Count; i++)
            {
                var a = ToPixel(line[i]);
                var b = ToPixel(line[(i + 1) % line.Count]);
                int steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b)));
                for (int k = 0; k < steps; k++) Stamp(layer, width, height, Vector2.Lerp(a, b, k / (float)steps), radius);
            }
            for (int i = 0; i < pixels.Length; i++) pixels[i] = Over(pixels[i], color, layer[i]);
        }
        var start = new float[width * height];
        Stamp(start, width, height, ToPixel(line[Math.Clamp(startIndex, 0, line.Count - 1)]), 7f);
        for (int i = 0; i < pixels.Length; i++) pixels[i] = Over(pixels[i], new Color(1f, 0.47f, 0.1f), start[i]);
        var t = Texture2D.FromColors(width, height, pixels, mipmaps: true, "Track Map");
        t.wrapMode = TextureWrapMode.Clamp;
        t.filterMode = FilterMode.Trilinear;
        return t;
    }

    /// <summary>Raises <paramref name="cover"/> to an anti-aliased disc's coverage around <paramref name="c"/>.</summary>
    private static void Stamp(float[] cover, int w, int h, Vector2 c, float r)
    {
        int x0 = Math.Max(0, (int)(c.X - r - 1f)), x1 = Math.Min(w - 1, (int)(c.X + r + 1f));
        int y0 = Math.Max(0, (int)(c.Y - r - 1f)), y1 = Math.Min(h - 1, (int)(c.Y + r + 1f));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float k = Cover(Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), c) - r);
                int i = y * w + x;
                if (k > cover[i]) cover[i] = k;
            }
    }

    // ---- painting ----

    private static Texture2D Paint(string name, Func<Vector2, Color> shade)
    {
        var pixels = new Color[Size * Size];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // Row 0 is the top edge as the UI draws it: y runs down.
                var p = new Vector2(x + 0.5f, y + 0.5f);
                pixels[y * Size + x] = shade(p);
            }
        var t = Texture2D.FromColors(Size, Size, pixels, mipmaps: true, name);
        t.wrapMode = TextureWrapMode.Clamp;
        t.filterMode = FilterMode.Trilinear;
        return t;
    }

    /// <summary>Pixel coverage of a shape from its signed distance (negative inside).</summary>
    private static float Cover(float d) => Math.Clamp(0.5f - d, 0f, 1f);

    private static Color Over(Color under, Color over, float k)
    {
        float a = over.a * k;
        float outA = a + under.a * (1f - a);
        if (outA <= 1e-5f) return Color.clear;
        return new Color(
            (over.r * a + under.r * under.a * (1f - a)) / outA,
            (over.g * a + under.g * under.a * (1f - a)) / outA,
            (over.b * a + under.b * under.a * (1f - a)) / outA,
            outA);
    }

    private static Color Shade(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);

    private static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    private static float RoundBox(Vector2 p, Vector2 c, Vector2 half, float r)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    /// <summary>A five-pointed star, point up, by the distance to its outline (inside negative).</summary>
    private static float Star(Vector2 p, Vector2 c, float outer, float inner)
    {
        Span<Vector2> v = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2f + i * MathF.PI / 5f;
            float r = (i & 1) == 0 ? outer : inner;
            v[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = 9; i < 10; j = i++)
        {
            d = MathF.Min(d, Segment(p, v[j], v[i]));
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X) inside = !inside;
        }
        return inside ? -d : d;
    }
}
