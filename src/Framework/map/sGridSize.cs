/*
 * Pairs two dimensions as a value type: arithmetic treats width and height separately and returns
 * a new size, while both Equals overloads and != rest on ==, so a change to equality belongs there
 * and must be matched in GetHashCode.
 */
using System.Globalization;

namespace RuvoFramework;

/// <summary>The width and height of one diamond cell in map units.</summary>
public struct sGridSize : IEquatable<sGridSize>
{
    public int GridWidth;
    public int GridHeight;

    public sGridSize(int GridWidth, int GridHeight)
    {
        this.GridWidth = GridWidth;
        this.GridHeight = GridHeight;
    }

    public static sGridSize zero => new(0, 0);

    /// <summary>
    /// Overflow wraps even in a checked build: a width of int.MaxValue plus 1 becomes int.MinValue.
    /// </summary>
    public static sGridSize operator +(sGridSize a, sGridSize b) => new(unchecked(a.GridWidth + b.GridWidth), unchecked(a.GridHeight + b.GridHeight));
    /// <summary>
    /// Nothing clamps at zero: 2x2 minus 3x1 gives -1x1.
    /// </summary>
    public static sGridSize operator -(sGridSize a, sGridSize b) => new(unchecked(a.GridWidth - b.GridWidth), unchecked(a.GridHeight - b.GridHeight));
    public static bool operator ==(sGridSize a, sGridSize b) => a.GridWidth == b.GridWidth && a.GridHeight == b.GridHeight;
    public static bool operator !=(sGridSize a, sGridSize b) => !(a == b);

    public readonly bool Equals(sGridSize other) => this == other;
    public override readonly bool Equals(object? obj) => obj is sGridSize other && this == other;
    public override readonly int GetHashCode() => HashCode.Combine(GridWidth, GridHeight);
    /// <summary>
    /// The invariant culture keeps a negative number's sign the same on every machine.
    /// </summary>
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"{GridWidth}x{GridHeight}");
}
