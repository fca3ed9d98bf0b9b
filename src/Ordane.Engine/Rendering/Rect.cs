/*
 * Describes a rectangle as a small mutable value holding a corner and a size; edges, corners and
 * centre are computed from these at each read. MinMaxRect goes the other way, from edges to a
 * size, and Intersect builds its result with it. Sizes are stored as given, and the tests assume
 * they are not negative.
 */
namespace Ordane.Engine;

/// <summary>An axis-aligned rectangle: position of its minimum corner and its size.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x;
    public float y;
    public float width;
    public float height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public Rect(Vector2 position, Vector2 size)
        : this(position.x, position.y, size.x, size.y)
    {
    }

    public static Rect zero => default;

    /// <summary>
    /// Edges (2, 3, 10, 7) give width 8 and height 4; a maximum below its minimum gives a negative
    /// size.
    /// </summary>
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    public readonly float xMin => x;

    public readonly float yMin => y;

    public readonly float xMax => x + width;

    public readonly float yMax => y + height;

    public readonly Vector2 min => new(x, y);

    public readonly Vector2 max => new(x + width, y + height);

    public readonly Vector2 position => new(x, y);

    public readonly Vector2 size => new(width, height);

    public readonly Vector2 center => new(x + (width / 2f), y + (height / 2f));

    /// <summary>Inside or on the minimum edges; the maximum edges belong to the neighbour.</summary>
    public readonly bool Contains(Vector2 point) => point.x >= x && point.x < x + width && point.y >= y && point.y < y + height;

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: for x
    /// 0..10 and 10..20, 10 &gt; 10 is false.
    /// </summary>
    public readonly bool Overlaps(Rect other) => other.xMax > xMin && other.xMin < xMax && other.yMax > yMin && other.yMin < yMax;

    /// <summary>The common part of two rectangles; an empty rectangle (zero size) when they do not overlap.</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        // The common part runs from the larger minimum to the smaller maximum: 0..10 and 6..15
        // give 6..10, a width of 4.
        float x0 = MathF.Max(a.xMin, b.xMin);
        float y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax);
        float y1 = MathF.Min(a.yMax, b.yMax);
        // Without this test, a gap between the rectangles would come out as a negative size.
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0, 0) : MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>
    /// Compares the floats exactly, without tolerance, so rectangles computed in different ways can
    /// differ by rounding.
    /// </summary>
    public readonly bool Equals(Rect other) => x == other.x && y == other.y && width == other.width && height == other.height;

    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);

    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    public override readonly string ToString() => $"(x:{x:F2}, y:{y:F2}, width:{width:F2}, height:{height:F2})";
}
