using System.Globalization;

namespace RuvoFramework;

/// <summary>
/// One diamond cell. Written as "X:Y"; read from "X;Y" (the two forms differ on purpose: the
/// scripts' data uses the second).
/// </summary>
public struct sGridIndex : IEquatable<sGridIndex>
{
    public int GridX;
    public int GridY;

    public sGridIndex(int GridX, int GridY)
    {
        this.GridX = GridX;
        this.GridY = GridY;
    }

    /// <summary>The cell of a text such as "3;-2"; a text without two whole numbers fails.</summary>
    public sGridIndex(string text) => (GridX, GridY) = GridText.Pair(text, ';', "a cell");

    public static sGridIndex zero => new(0, 0);

    public static sGridIndex operator +(sGridIndex a, sGridIndex b) => new(unchecked(a.GridX + b.GridX), unchecked(a.GridY + b.GridY));
    public static sGridIndex operator -(sGridIndex a, sGridIndex b) => new(unchecked(a.GridX - b.GridX), unchecked(a.GridY - b.GridY));
    public static bool operator ==(sGridIndex a, sGridIndex b) => a.GridX == b.GridX && a.GridY == b.GridY;
    public static bool operator !=(sGridIndex a, sGridIndex b) => !(a == b);

    public readonly bool Equals(sGridIndex other) => this == other;
    public override readonly bool Equals(object? obj) => obj is sGridIndex other && this == other;
    public override readonly int GetHashCode() => HashCode.Combine(GridX, GridY);
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"{GridX}:{GridY}");
}
