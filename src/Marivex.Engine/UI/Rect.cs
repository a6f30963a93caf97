/*
 * Stores one corner and a size, and works out the far edges, corners and centre on each read, so
 * changing a field can't leave them stale. RectTransform keeps its resolved rectangle in this
 * form, measured from the pivot, so x and y are often negative there.
 */
using System.Numerics;

namespace Marivex.Engine;

/// <summary>An axis-aligned rectangle: x, y is the lower-left corner (y up).</summary>
public struct Rect : IEquatable<Rect>
{
    /// <summary>
    /// Sizes aren't checked: x 10 with width -4 gives an xMax of 6, left of xMin.
    /// </summary>
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 position => new(x, y);
    public Vector2 min => new(x, y);
    public Vector2 max => new(x + width, y + height);
    public Vector2 size => new(width, height);
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);

    /// <summary>True for points inside or on the edge; a rect of negative size contains nothing.</summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;

    /// <summary>
    /// Reversed edges aren't swapped; they give a negative size.
    /// </summary>
    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    /// <summary>
    /// Compares floats exactly, without tolerance, so a rect holding NaN doesn't equal itself.
    /// </summary>
    public bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override string ToString() => $"(x:{x:0.##}, y:{y:0.##}, width:{width:0.##}, height:{height:0.##})";
}
