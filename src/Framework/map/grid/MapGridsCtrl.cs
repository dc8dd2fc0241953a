using Engine;

namespace RuvoFramework;

/// <summary>
/// The owner of the home map's cell tables: occupancy of the building cells and the fog cells.
/// It answers whether a footprint may be placed or holds a cell, reports the fog loading progress
/// the scripts count, and is the scripts' copy of the diamond conversions.
/// </summary>
public class MapGridsCtrl : SingletonComponent<MapGridsCtrl>
{
    readonly MapGrids HomeGrids = new();

    public int needLoadNum;
    public int hasLoadNum;

    public MapGrids Home_Grids => HomeGrids;
    public Dictionary<sGridIndex, MapSmallGrid> MapGridsInfo => HomeGrids.MapGridsInfo;
    public Dictionary<sGridIndex, MapFogGrid> MapFogInfo => HomeGrids.FogGridsInfo;

    /// <summary>Creates or updates an occupancy cell; a free cell (<see cref="SmallGridBlockType.NoBlock"/>) holds no building.</summary>
    public void SetMapGridBlockInfo(sGridIndex gridindex, int InstanceID, int gridtype)
    {
        try
        {
            if (!MapGridsInfo.TryGetValue(gridindex, out var cell)) MapGridsInfo[gridindex] = cell = new MapSmallGrid();
            cell.GridIndex = gridindex;
            cell.BuildInstanceID = InstanceID;
            cell.GridPosition = MapManager.Instance.GetPositionFromGridIndex(gridindex, MapInfo.SmallGridSize);
            cell.GridBlockType = (SmallGridBlockType)gridtype;
            if (cell.GridBlockType == SmallGridBlockType.NoBlock) cell.BuildInstanceID = -1;
        }
        catch (Exception e)
        {
            Debug.LogError("[Error] " + e.StackTrace + e.Message);
        }
    }

    /// <summary>Whether the building's footprint at its own cell is free of other buildings.</summary>
    public bool IsBuildCanPlaced(EntityBuild build) => IsBuildCanPlaced(build, build.BaseInfo.GridIndex);

    /// <summary>Whether the building's footprint starting at <paramref name="btmGrid"/> is free of other buildings.</summary>
    public bool IsBuildCanPlaced(EntityBuild build, sGridIndex btmGrid)
    {
        var footprint = build.BaseInfo.GridInfo ?? throw NoFootprint(build);
        for (int i = 0; i < footprint.GridXNum; i++)
            for (int j = 0; j < footprint.GridYNum; j++)
                if (MapGridsInfo.TryGetValue(new sGridIndex(btmGrid.GridX + i, btmGrid.GridY + j), out var cell)
                    && cell.GridBlockType != SmallGridBlockType.NoBlock && cell.BuildInstanceID != build.BaseInfo.InstanceID)
                    return false;
        return true;
    }

    /// <summary>Whether the cell lies in the building's footprint at its own cell.</summary>
    public bool CheckGridInBuilding(sGridIndex gridIndex, EntityBuild build)
    {
        var footprint = build.BaseInfo.GridInfo ?? throw NoFootprint(build);
        var at = build.BaseInfo.GridIndex;
        int i = gridIndex.GridX - at.GridX, j = gridIndex.GridY - at.GridY;
        return i >= 0 && i < footprint.GridXNum && j >= 0 && j < footprint.GridYNum;
    }

    static InvalidOperationException NoFootprint(EntityBuild build) =>
        new($"The building {build.BaseInfo.InstanceID} has no footprint (BaseInfo.GridInfo); the scripts give it");

    /// <summary>Ends the fades still running on the fog cells; their clouds go back to the pool.</summary>
    public void ClearData()
    {
        foreach (var cell in MapFogInfo.Values)
            if (cell.SceneObject) cell.Clear();
    }

    public void InitGrids()
    {
        needLoadNum = 0;
        hasLoadNum = 0;
        MapManager.Instance.HasFogResInit = true;
    }

    /// <summary>The share of the expected fog clouds that arrived; 1 when none is expected.</summary>
    public float LoadGridSuc() => needLoadNum != 0 ? (float)hasLoadNum / needLoadNum : 1f;

    public void ResetState() { }

    public Vector2 GetPositionFromGridIndex(sGridIndex gridIndex, sGridSize size) => DiamondGrid.BottomCorner(gridIndex, size);

    /// <summary>The cell holding a map point; a cell size with a side of 0 is refused.</summary>
    public sGridIndex GetGridIndexFromPosition(Vector2 position, sGridSize size) => DiamondGrid.CellAt(position, size);
}
