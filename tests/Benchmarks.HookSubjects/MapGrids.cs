namespace RuvoFramework;

/// <summary>
/// A framework-like class, compiled twice from this one file: woven (Woven.csproj) and as it is
/// (Unwoven.csproj), so the benchmarks compare the same methods with and without empty hook slots.
/// </summary>
public sealed class MapGrids
{
    readonly int width;
    readonly int height;
    readonly float cellSize;

    public MapGrids(int width, int height, float cellSize)
    {
        this.width = width;
        this.height = height;
        this.cellSize = cellSize;
    }

    public int Width => width;

    /// <summary>The cell index of a grid position, or -1 outside the map.</summary>
    public int IndexOf(int x, int y)
    {
        if (x < 0 || y < 0 || x >= width || y >= height) return -1;
        return y * width + x;
    }

    /// <summary>The world distance between the centres of two cells.</summary>
    public float Distance(int x1, int y1, int x2, int y2)
    {
        var dx = (x2 - x1) * cellSize;
        var dy = (y2 - y1) * cellSize;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    public static int Clamp(int value, int min, int max) => value < min ? min : value > max ? max : value;
}
