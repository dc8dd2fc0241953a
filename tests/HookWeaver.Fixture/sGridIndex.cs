namespace RuvoFramework;

/// <summary>A value type: its hooks receive a copy of the receiver.</summary>
public struct sGridIndex
{
    public int x;
    public int y;

    public sGridIndex(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public readonly int Sum => x + y;

    public sGridIndex Offset(int dx, int dy) => new(x + dx, y + dy);

    public void Move(int dx)
    {
        x += dx;
    }
}
