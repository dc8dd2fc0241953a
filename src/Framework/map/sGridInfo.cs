namespace RuvoFramework;

/// <summary>
/// The footprint of a building: <see cref="GridXNum"/> by <see cref="GridYNum"/> cells counted from
/// the building's own cell, listed as offsets with GridX outer and GridY inner.
/// </summary>
public class sGridInfo
{
    public readonly List<sGridIndex> Grids = new();
    public int GridXNum;
    public int GridYNum;

    /// <summary>The footprint of a text such as "2,3".</summary>
    public sGridInfo(string text)
    {
        (GridXNum, GridYNum) = GridText.Pair(text, ',', "a footprint");
        InitGridInfo();
    }

    public sGridInfo(int xNum, int yNum)
    {
        GridXNum = xNum;
        GridYNum = yNum;
        InitGridInfo();
    }

    /// <summary>
    /// Appends the offsets of the two counts; the list is not emptied first. A count longer than
    /// any line of cells on the map could never stand there and is refused before its list is made.
    /// </summary>
    public void InitGridInfo()
    {
        RefuseLongerThanTheMap(GridXNum, GridYNum);
        for (int i = 0; i < GridXNum; i++)
            for (int j = 0; j < GridYNum; j++)
                Grids.Add(new sGridIndex(i, j));
    }

    public void ResetGridInfo(int xNum, int yNum)
    {
        RefuseLongerThanTheMap(xNum, yNum);
        Grids.Clear();
        GridXNum = xNum;
        GridYNum = yNum;
        InitGridInfo();
    }

    static void RefuseLongerThanTheMap(int xNum, int yNum)
    {
        if (xNum < 1 || yNum < 1) return;
        int longest = DiamondGrid.LongestLine();
        if (xNum > longest || yNum > longest)
            throw new ArgumentOutOfRangeException(nameof(xNum), $"The footprint {xNum} x {yNum} is longer than the map's longest line of {longest} cells");
    }
}
