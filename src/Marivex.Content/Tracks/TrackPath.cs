using System.Numerics;

namespace Marivex.Content.Tracks;

/// <summary>
/// Lays out a centre line the way a track designer draws one: straights and arcs of a given radius,
/// each ending at a height. <see cref="Close"/> bends the whole line a little so that it meets its
/// start, and returns control points every few metres for a <see cref="TrackDefinition"/>.
/// Headings are degrees clockwise from north (+Z); a right turn is clockwise seen from above.
/// </summary>
public sealed class TrackPath
{
    private readonly List<Vector3> _points = new();
    private readonly List<float> _heights = new();
    private Vector2 _at;
    private float _heading;
    private readonly float _startHeading;
    private float _height;
    /// <summary>Spacing of the emitted points.</summary>
    private const float Step = 8f;

    public TrackPath(float x = 0f, float z = 0f, float heading = 0f, float height = 0f)
    {
        _at = new Vector2(x, z);
        _heading = heading;
        _startHeading = heading;
        _height = height;
        Emit(0f);
    }

    /// <summary>Length laid so far.</summary>
    public float Length { get; private set; }

    /// <summary>A straight of <paramref name="length"/> metres, rising (or falling) to <paramref name="toHeight"/> if given.</summary>
    public TrackPath Straight(float length, float? toHeight = null)
    {
        Segment(length, 0f, toHeight);
        return this;
    }

    /// <summary>A right-hand arc of <paramref name="radius"/> metres through <paramref name="degrees"/>.</summary>
    public TrackPath Right(float radius, float degrees, float? toHeight = null)
    {
        Segment(radius * degrees * MathF.PI / 180f, degrees / (radius * degrees * MathF.PI / 180f), toHeight);
        return this;
    }

    /// <summary>A left-hand arc of <paramref name="radius"/> metres through <paramref name="degrees"/>.</summary>
    public TrackPath Left(float radius, float degrees, float? toHeight = null)
    {
        Segment(radius * degrees * MathF.PI / 180f, -degrees / (radius * degrees * MathF.PI / 180f), toHeight);
        return this;
    }

    /// <summary>
    /// Finishes the loop: a straight, an arc of <paramref name="radius"/> (right or left) that turns
    /// back to the start's heading, and a straight into the start point, the two straights' lengths
    /// solved so the line meets its start exactly. Throws when the layout cannot close that way.
    /// </summary>
    public TrackPath CloseVia(float radius, bool right, float? arcHeight = null)
    {
        var start = new Vector2(_points[0].X, _points[0].Z);
        float startHeading = _startHeading;
        float turn = right ? Wrap360(startHeading - _heading) : Wrap360(_heading - startHeading);
        float arcLength = radius * turn * MathF.PI / 180f;
        // Where the arc alone would carry the line from the origin, turning from the current heading.
        var arc = Vector2.Zero;
        float h = _heading;
        int steps = Math.Max(1, (int)MathF.Ceiling(arcLength / Step));
        float ds = arcLength / steps, rate = (right ? 1f : -1f) * turn / MathF.Max(arcLength, 1e-3f);
        for (int k = 0; k < steps; k++)
        {
            h += rate * ds * 0.5f;
            arc += Dir(h) * ds;
            h += rate * ds * 0.5f;
        }
        var u = Dir(_heading); var v = Dir(startHeading);
        var rhs = start - _at - arc;
        float det = u.X * v.Y - u.Y * v.X;
        if (MathF.Abs(det) < 1e-4f) throw new InvalidOperationException("TrackPath: the closing arc runs parallel to the start; choose another.");
        float a = (rhs.X * v.Y - rhs.Y * v.X) / det;
        float b = (u.X * rhs.Y - u.Y * rhs.X) / det;
        if (a < -0.5f || b < -0.5f) throw new InvalidOperationException($"TrackPath: cannot close with these straights ({a:0.0} m, {b:0.0} m).");
        if (a > 0.5f) Straight(a);
        if (right) Right(radius, turn, arcHeight); else Left(radius, turn, arcHeight);
        Straight(MathF.Max(b, 0f), _points[0].Y);
        return this;
    }

    private static Vector2 Dir(float headingDegrees)
    {
        float a = headingDegrees * MathF.PI / 180f;
        return new Vector2(MathF.Sin(a), MathF.Cos(a));
    }

    private static float Wrap360(float d)
    {
        d %= 360f;
        return d < 0f ? d + 360f : d;
    }

    private void Segment(float length, float degreesPerMetre, float? toHeight)
    {
        float h0 = _height, h1 = toHeight ?? _height;
        int steps = Math.Max(1, (int)MathF.Ceiling(length / Step));
        float ds = length / steps;
        for (int k = 1; k <= steps; k++)
        {
            // Midpoint rule: turn half a step, move, turn the other half.
            _heading += degreesPerMetre * ds * 0.5f;
            _at += Dir(_heading) * ds;
            _heading += degreesPerMetre * ds * 0.5f;
            // Eased height: level at both ends of the segment, steepest in its middle.
            float t = k / (float)steps;
            _height = h0 + (h1 - h0) * (t * t * (3f - 2f * t));
            Length += ds;
            Emit(Length);
        }
    }

    private void Emit(float along)
    {
        _points.Add(new Vector3(_at.X, _height, _at.Y));
        _heights.Add(along);
    }

    /// <summary>
    /// The control points of the closed line: the gap between the end and the start is spread along
    /// the whole line (it should be a few metres at most), and the repeated end point dropped.
    /// </summary>
    public Vector3[] Close()
    {
        var gap = _points[0] - _points[^1];
        float total = Length;
        var result = new Vector3[_points.Count - 1];
        for (int i = 0; i < result.Length; i++) result[i] = _points[i] + gap * (_heights[i] / total);
        return result;
    }

    /// <summary>How far the end misses the start, before <see cref="Close"/> mends it; a layout check.</summary>
    public float Gap => Vector3.Distance(_points[0], _points[^1]);
    /// <summary>Heading at the end, degrees; 360 (or 0) apart from the start's for a clean join.</summary>
    public float Heading => _heading;
}
