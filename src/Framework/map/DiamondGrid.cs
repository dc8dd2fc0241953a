using Engine;

namespace RuvoFramework;

/// <summary>
/// The two conversions between map points and diamond cells. Cell (X, Y) of size W x H has its
/// bottom corner at (W(Y - X)/2, H(X + Y)/2); a larger GridX lies up and to the left, a larger
/// GridY up and to the right.
/// </summary>
internal static class DiamondGrid
{
    /// <summary>The cell holding the point: lower edges belong to the cell, upper edges to the next.</summary>
    public static sGridIndex CellAt(Vector2 position, sGridSize size)
    {
        // A side of 0 would turn the division's infinity into an arbitrary integer.
        if (size.GridWidth == 0 || size.GridHeight == 0)
            throw new ArgumentException($"The cell size {size} has a side of 0: no cell holds a point", nameof(size));
        float w = size.GridWidth, h = size.GridHeight;
        float a = position.y / h - position.x / w;
        float b = position.y / h + position.x / w;
        return new sGridIndex((int)MathF.Floor(a), (int)MathF.Floor(b));
    }

    /// <summary>The cell's bottom corner, each half truncated toward zero as integer division does.</summary>
    public static Vector2 BottomCorner(sGridIndex cell, sGridSize size)
    {
        int px = unchecked(size.GridWidth * (cell.GridY - cell.GridX)) / 2;
        int py = unchecked(size.GridHeight * (cell.GridX + cell.GridY)) / 2;
        return new Vector2(px, py);
    }

    /// <summary>
    /// The most cells a line along GridX or GridY can have with every corner in the scene: a step
    /// moves the corner half a cell across and half a cell up.
    /// </summary>
    public static int LongestLine()
    {
        var size = MapInfo.SmallGridSize;
        if (size.GridWidth <= 0 || size.GridHeight <= 0) return int.MaxValue;
        long across = 2L * MapInfo.SceneWidth / size.GridWidth;
        long up = 2L * ((long)MapInfo.SceneHeight + MapInfo.AddSceneHeight) / size.GridHeight;
        return (int)Math.Min(int.MaxValue, Math.Min(across, up) + 1);
    }
}
