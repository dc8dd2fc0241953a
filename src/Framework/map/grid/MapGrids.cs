using Engine;

namespace RuvoFramework;

/// <summary>The two cell tables of the home map: building-cell occupancy and the fog cells.</summary>
public class MapGrids
{
    readonly Dictionary<sGridIndex, MapSmallGrid> _mapGridsInfo = new();
    readonly Dictionary<sGridIndex, MapFogGrid> _fogGridsInfo = new();

    public Dictionary<sGridIndex, MapSmallGrid> MapGridsInfo => _mapGridsInfo;
    public Dictionary<sGridIndex, MapFogGrid> FogGridsInfo => _fogGridsInfo;
}

public enum SmallGridBlockType
{
    NoBlock = 0,
    NormalBlock = 1,
}

/// <summary>One building cell of the occupancy table.</summary>
public class MapSmallGrid
{
    public sGridIndex GridIndex;
    /// <summary>The building holding the cell, -1 when free.</summary>
    public int BuildInstanceID = -1;
    /// <summary>The cell's bottom corner in map units, z 0.</summary>
    public Vector3 GridPosition;
    public SmallGridBlockType GridBlockType;
}
