using System.Numerics;

namespace Marivex.Engine;

/// <summary>
/// Outlines of the shapes the UI draws, in an element's local units (y up): rounded rectangles,
/// ellipse arcs and the wedges of radial fills. Pure math, so it is tested without a GPU.
/// </summary>
internal static class UiGeometry
{
    /// <summary>Perimeter of a rounded rectangle, counter-clockwise from the right edge's lower end.</summary>
    public static int RoundedRect(Rect r, float radius, int segmentsPerCorner, Span<Vector2> output)
    {
        radius = MathF.Max(0f, MathF.Min(radius, MathF.Min(r.width, r.height) * 0.5f));
        if (radius <= 0.01f || segmentsPerCorner < 1)
        {
            output[0] = new Vector2(r.xMax, r.yMin);
            output[1] = new Vector2(r.xMax, r.yMax);
            output[2] = new Vector2(r.xMin, r.yMax);
            output[3] = new Vector2(r.xMin, r.yMin);
            return 4;
        }
        int n = 0;
        Span<Vector2> centers = stackalloc Vector2[4];
        centers[0] = new Vector2(r.xMax - radius, r.yMin + radius); // lower right, starts at -90°
        centers[1] = new Vector2(r.xMax - radius, r.yMax - radius); // upper right, 0°
        centers[2] = new Vector2(r.xMin + radius, r.yMax - radius); // upper left, 90°
        centers[3] = new Vector2(r.xMin + radius, r.yMin + radius); // lower left, 180°
        for (int c = 0; c < 4; c++)
        {
            float a0 = -MathF.PI / 2f + c * MathF.PI / 2f;
            for (int s = 0; s <= segmentsPerCorner; s++)
            {
                float a = a0 + s * (MathF.PI / 2f) / segmentsPerCorner;
                output[n++] = centers[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            }
        }
        return n;
    }

    /// <summary>Points on the ellipse inscribed in <paramref name="r"/>, from <paramref name="startDeg"/> over <paramref name="sweepDeg"/> (negative is clockwise).</summary>
    public static int EllipseArc(Rect r, float startDeg, float sweepDeg, int segments, Span<Vector2> output)
    {
        var c = r.center;
        float rx = r.width * 0.5f, ry = r.height * 0.5f;
        segments = Math.Max(1, segments);
        for (int i = 0; i <= segments; i++)
        {
            float a = (startDeg + sweepDeg * i / segments) * MathF.PI / 180f;
            output[i] = new Vector2(c.X + MathF.Cos(a) * rx, c.Y + MathF.Sin(a) * ry);
        }
        return segments + 1;
    }

    /// <summary>The centre, start angle and signed sweep (degrees, y up, negative clockwise) of an image's radial fill.</summary>
    public static void RadialFill(Rect r, FillMethod method, int origin, bool clockwise, float amount, out Vector2 center, out float startDeg, out float sweepDeg)
    {
        origin = ((origin % 4) + 4) % 4;
        float sign = clockwise ? -1f : 1f;
        switch (method)
        {
            case FillMethod.Radial90:
            {
                // Corner centres: bottom-left, top-left, top-right, bottom-right; angle pointing into the rect.
                center = origin switch { 0 => r.min, 1 => new Vector2(r.xMin, r.yMax), 2 => r.max, _ => new Vector2(r.xMax, r.yMin) };
                float inward = origin switch { 0 => 45f, 1 => 315f, 2 => 225f, _ => 135f };
                startDeg = inward - sign * 45f;
                sweepDeg = sign * 90f * amount;
                break;
            }
            case FillMethod.Radial180:
            {
                // Edge centres: bottom, left, top, right.
                center = origin switch
                {
                    0 => new Vector2(r.center.X, r.yMin),
                    1 => new Vector2(r.xMin, r.center.Y),
                    2 => new Vector2(r.center.X, r.yMax),
                    _ => new Vector2(r.xMax, r.center.Y),
                };
                float inward = origin switch { 0 => 90f, 1 => 0f, 2 => 270f, _ => 180f };
                startDeg = inward - sign * 90f;
                sweepDeg = sign * 180f * amount;
                break;
            }
            default:
            {
                // Full circle from the bottom, right, top or left.
                center = r.center;
                startDeg = origin switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
                sweepDeg = sign * 360f * amount;
                break;
            }
        }
    }

    /// <summary>
    /// The part of <paramref name="r"/> inside a wedge from <paramref name="center"/> (inside or on the
    /// edge of the rect): the boundary points in sweep order, to fan out from the centre.
    /// </summary>
    public static int RectWedge(Rect r, Vector2 center, float startDeg, float sweepDeg, Span<Vector2> output)
    {
        if (MathF.Abs(sweepDeg) < 1e-4f) return 0;
        float sweep = MathF.Min(MathF.Abs(sweepDeg), 360f);
        float dir = MathF.Sign(sweepDeg);
        int n = 0;
        output[n++] = Exit(r, center, startDeg);

        Span<Vector2> corners = stackalloc Vector2[4];
        Span<Vector2> inside = stackalloc Vector2[4];
        Span<float> along = stackalloc float[4];
        corners[0] = r.min; corners[1] = new Vector2(r.xMax, r.yMin); corners[2] = r.max; corners[3] = new Vector2(r.xMin, r.yMax);
        int m = 0;
        for (int i = 0; i < 4; i++)
        {
            var v = corners[i] - center;
            if (v.LengthSquared() < 1e-8f) continue;
            float a = MathF.Atan2(v.Y, v.X) * 180f / MathF.PI;
            float delta = ((a - startDeg) * dir % 360f + 360f) % 360f;
            if (delta <= 1e-3f || delta >= sweep - 1e-3f) continue;
            int k = m++;
            while (k > 0 && along[k - 1] > delta) { along[k] = along[k - 1]; inside[k] = inside[k - 1]; k--; }
            along[k] = delta;
            inside[k] = corners[i];
        }
        for (int i = 0; i < m; i++) output[n++] = inside[i];
        output[n++] = Exit(r, center, startDeg + sweepDeg);
        return n;
    }

    /// <summary>Where a ray from <paramref name="c"/> at <paramref name="deg"/> leaves the rectangle.</summary>
    public static Vector2 Exit(Rect r, Vector2 c, float deg)
    {
        float a = deg * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        float t = float.MaxValue;
        const float eps = 1e-5f;
        if (d.X > eps) t = MathF.Min(t, (r.xMax - c.X) / d.X);
        else if (d.X < -eps) t = MathF.Min(t, (r.xMin - c.X) / d.X);
        if (d.Y > eps) t = MathF.Min(t, (r.yMax - c.Y) / d.Y);
        else if (d.Y < -eps) t = MathF.Min(t, (r.yMin - c.Y) / d.Y);
        if (t == float.MaxValue || t < 0f) t = 0f;
        return c + d * t;
    }
}
