using System.Globalization;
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

    /// <summary>The built-in template of the placement size markers.</summary>
    public const string HelpSizeTemplate = "MapTile/helpsize";

    /// <summary>Widest scale a cloud from the pool is drawn with.</summary>
    const float CloudMaxScale = 1.25f;

    /// <summary>Widest scale an empty fog object is drawn with.</summary>
    const float BaseGoMaxScale = 1.5f;

    public int needLoadNum;
    public int hasLoadNum;
    /// <summary>The placement size markers made so far; marker i at index i.</summary>
    public List<GameObject> sizeToolList = new();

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

    /// <summary>
    /// Whether the building's footprint starting at <paramref name="btmGrid"/> is free of other
    /// buildings; a footprint that could not be committed there (see <see cref="FootprintRefusal"/>) is not.
    /// </summary>
    public bool IsBuildCanPlaced(EntityBuild build, sGridIndex btmGrid)
    {
        var footprint = build.BaseInfo.GridInfo ?? throw NoFootprint(build);
        if (FootprintRefusal(btmGrid, footprint) is not null) return false;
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
        return InFootprint(gridIndex, build.BaseInfo.GridIndex, footprint);
    }

    static bool InFootprint(sGridIndex cell, sGridIndex at, sGridInfo footprint)
    {
        long i = (long)cell.GridX - at.GridX, j = (long)cell.GridY - at.GridY;
        return i >= 0 && i < footprint.GridXNum && j >= 0 && j < footprint.GridYNum;
    }

    /// <summary>
    /// Why <paramref name="footprint"/> may not be committed at <paramref name="at"/>, or null when
    /// it may: it needs both counts positive and every cell on the map, whose cells are those with
    /// their bottom corner inside the scene (the area the camera can show). The counts' far corner
    /// is worked out in 64 bits, so no cell number wraps around.
    /// </summary>
    internal static string? FootprintRefusal(sGridIndex at, sGridInfo? footprint)
    {
        if (footprint is null) return "it has no footprint (BaseInfo.GridInfo)";
        if (footprint.GridXNum < 1 || footprint.GridYNum < 1)
            return $"its footprint {footprint.GridXNum} x {footprint.GridYNum} is not positive";
        if (!OnMap(at.GridX, at.GridY)) return $"the cell {at} is off the map";
        long farX = (long)at.GridX + footprint.GridXNum - 1, farY = (long)at.GridY + footprint.GridYNum - 1;
        // The map is convex and a cell's corner moves straight with its numbers: the corner cells decide.
        if (!OnMap(farX, at.GridY) || !OnMap(at.GridX, farY) || !OnMap(farX, farY))
            return $"its footprint {footprint.GridXNum} x {footprint.GridYNum} from {at} reaches off the map";
        return null;
    }

    static bool OnMap(long x, long y)
    {
        if (x is < int.MinValue or > int.MaxValue || y is < int.MinValue or > int.MaxValue) return false;
        var size = MapInfo.SmallGridSize;
        long px = size.GridWidth * (y - x) / 2, py = size.GridHeight * (x + y) / 2;
        long halfWidth = MapInfo.SceneWidth / 2, halfHeight = MapInfo.SceneHeight / 2;
        return -halfWidth <= px && px <= halfWidth && -halfHeight <= py && py <= halfHeight + MapInfo.AddSceneHeight;
    }

    /// <summary>
    /// Frees the cells of a footprint that building <paramref name="instanceId"/> holds; cells of
    /// others, absent cells and a missing or empty footprint free nothing. A footprint larger than
    /// the table is answered by a walk of the table, so no count stalls the frame.
    /// </summary>
    internal void FreeCellsOf(int instanceId, sGridIndex at, sGridInfo? footprint)
    {
        if (footprint is null || footprint.GridXNum < 1 || footprint.GridYNum < 1) return;
        if ((long)footprint.GridXNum * footprint.GridYNum > MapGridsInfo.Count)
        {
            foreach (var held in MapGridsInfo.Values)
                if (held.BuildInstanceID == instanceId && held.GridBlockType != SmallGridBlockType.NoBlock && InFootprint(held.GridIndex, at, footprint))
                    SetMapGridBlockInfo(held.GridIndex, 0, (int)SmallGridBlockType.NoBlock);
            return;
        }
        for (int i = 0; i < footprint.GridXNum; i++)
            for (int j = 0; j < footprint.GridYNum; j++)
            {
                var cell = new sGridIndex(unchecked(at.GridX + i), unchecked(at.GridY + j));
                if (!InFootprint(cell, at, footprint)) continue;
                if (MapGridsInfo.TryGetValue(cell, out var held) && held.BuildInstanceID == instanceId)
                    SetMapGridBlockInfo(cell, 0, (int)SmallGridBlockType.NoBlock);
            }
    }

    static InvalidOperationException NoFootprint(EntityBuild build) =>
        new($"The building {build.BaseInfo.InstanceID} has no footprint (BaseInfo.GridInfo); the scripts give it");

    /// <summary>Ends the fades still running on the fog cells; their clouds go back to the pool.</summary>
    public void ClearData()
    {
        foreach (var cell in MapFogInfo.Values)
            if (cell.SceneObject) cell.Clear();
    }

    /// <summary>
    /// Gives a fog cell its cloud from the map pool, under the fog root at the cell's position with
    /// a drawn rotation and scale that the cell keeps. A cloud that arrives for a cell missing from
    /// the table goes back to the pool; a cell that already has a cloud hands the older one back.
    /// </summary>
    public void InitGridGoFromCache(sGridIndex index, Action? end, bool isAsync)
    {
        var map = MapManager.Instance;
        map.GetGameObjectFromCache(map.GridCacheName, cloud =>
        {
            if (!MapFogInfo.TryGetValue(index, out var cell))
            {
                map.BackToMapCache(cloud);
                throw MissingCell(index);
            }
            if (cell.SceneObject && cell.SceneObject != cloud) cell.SetResToPool();
            cloud.name = string.Format(CultureInfo.InvariantCulture, "{0}_{1}", index.GridX, index.GridY);
            PlaceUnderFogRoot(cloud, cell.GridPosition);
            cell.SceneObject = cloud;
            cell.InitFogState();
            cell.zrot = RandomValues.Range(0, 360);
            cell.scale = 1 + (CloudMaxScale - 1) * RandomValues.value;
            cloud.transform.localEulerAngles = new Vector3(0, 0, cell.zrot);
            cloud.transform.localScale = new Vector3(cell.scale, cell.scale, cell.scale);
            end?.Invoke();
        }, isAsync);
    }

    /// <summary>Gives a fog cell an empty object in place of a pooled cloud, half a fog cell above its position.</summary>
    public void CreateBaseGo(sGridIndex index)
    {
        if (!MapFogInfo.TryGetValue(index, out var cell)) throw MissingCell(index);
        if (cell.SceneObject) cell.SetResToPool();
        var go = new GameObject();
        PlaceUnderFogRoot(go, cell.GridPosition + new Vector3(0, MapInfo.FogGridSize.GridHeight / 2, 0));
        cell.SceneObject = go;
        cell.InitFogState();
        float s = 1 + (BaseGoMaxScale - 1) * RandomValues.value;
        go.transform.localEulerAngles = new Vector3(0, 0, RandomValues.Range(0, 360));
        go.transform.localScale = new Vector3(s, s, s);
    }

    static void PlaceUnderFogRoot(GameObject go, Vector3 local)
    {
        var root = MapManager.Instance.FogRoot;
        go.transform.SetParent(root ? root!.transform : null, true);
        go.transform.localPosition = local;
    }

    static KeyNotFoundException MissingCell(sGridIndex index) =>
        new($"The fog cell {index} is not in the fog-cell table; the scripts add it before asking for its cloud");

    /// <summary>
    /// Shows size marker <paramref name="index"/> under the tool root at <paramref name="pos"/> with
    /// <paramref name="size"/>; the next index makes a new marker, a later one is refused.
    /// </summary>
    public void setHelpSize(int index, Vector2 pos, string name, Vector2 size)
    {
        if (index < 0 || index > sizeToolList.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index,
                $"Size marker {index} does not exist and is not the next one ({sizeToolList.Count})");
        var toolRoot = MapManager.Instance.ToolRoot;
        var parent = toolRoot ? toolRoot!.transform : null;
        GameObject marker;
        if (index == sizeToolList.Count)
        {
            var template = ResourceMgr.LoadLocal(HelpSizeTemplate)
                ?? throw new InvalidOperationException($"The size marker template \"{HelpSizeTemplate}\" is not in the store");
            marker = Engine.Object.Instantiate(template);
            marker.name = name;
            sizeToolList.Add(marker);
        }
        else
        {
            marker = sizeToolList[index];
            marker.SetActive(true);
        }
        marker.transform.SetParent(parent, true);
        var rect = marker.GetComponent<RectTransform>() ?? marker.AddComponent<RectTransform>();
        rect.sizeDelta = size;
        marker.transform.localPosition = new Vector3(pos.x, pos.y, 0);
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
