/*
 * Keeps a rectangle as a corner and a size and computes its far edges and centre when asked.
 * Moving the corner therefore moves the whole rectangle, and changing the size moves only the
 * maximum edges. The containment and overlap tests assume a non-negative width and height, because
 * nothing here reorders the edges.
 */
namespace Engine;

/// <summary>An axis-aligned rectangle from its minimum corner (x, y) and its size.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x; this.y = y; this.width = width; this.height = height;
    }

    public Rect(Vector2 position, Vector2 size) : this(position.x, position.y, size.x, size.y) { }

    public static Rect zero => new(0, 0, 0, 0);

    public readonly float xMin => x;
    public readonly float yMin => y;
    /// <summary>
    /// Excluded by Contains, so rectangles laid side by side never both claim a point on their
    /// shared edge.
    /// </summary>
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;

    public Vector2 position
    {
        readonly get => new(x, y);
        set { x = value.x; y = value.y; }
    }

    public Vector2 size
    {
        readonly get => new(width, height);
        set { width = value.x; height = value.y; }
    }

    /// <summary>
    /// Derived, so it shifts by half of any change in size while the corner stays put.
    /// </summary>
    public readonly Vector2 center => new(x + width / 2f, y + height / 2f);

    /// <summary>Whether the point lies inside; the minimum edges count as inside, the maximum ones do not.</summary>
    public readonly bool Contains(Vector2 point) =>
        point.x >= xMin && point.x < xMax && point.y >= yMin && point.y < yMax;

    /// <summary>
    /// Tests x and y only; z is ignored.
    /// </summary>
    public readonly bool Contains(Vector3 point) => Contains(new Vector2(point.x, point.y));

    /// <summary>
    /// Strict comparisons mean that touching is not overlapping: spans 0 to 10 and 10 to 20 fail
    /// because 10 &lt; 10 is false. Both axes must overlap.
    /// </summary>
    public readonly bool Overlaps(Rect other) =>
        other.xMax > xMin && other.xMin < xMax && other.yMax > yMin && other.yMin < yMax;

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    /// <summary>
    /// Exact per field, with no tolerance, so rectangles reached by different arithmetic may differ
    /// in the last bit.
    /// </summary>
    public readonly bool Equals(Rect o) =>
        x.Equals(o.x) && y.Equals(o.y) && width.Equals(o.width) && height.Equals(o.height);
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public override readonly string ToString() => $"(x:{x:F2}, y:{y:F2}, width:{width:F2}, height:{height:F2})";
}
