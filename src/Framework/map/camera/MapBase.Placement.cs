using Engine;

namespace RuvoFramework;

// The camera clamp, screen points turned into map points and cells, the touch block test.
public partial class MapBase
{
    static readonly Vector3 NoPoint = new(1, 1, 1);

    /// <summary>
    /// Clamps a wanted camera position so the view stays inside the scene (and the extra height
    /// above it), taking the view to be SceneHeight / zoom map units tall at the screen's aspect,
    /// and puts the 2D camera there at <see cref="MapInfo.SceneCameraZ"/>.
    /// </summary>
    void ClampCamera(float orix, float oriy)
    {
        if (!sceneCamera) return;
        float aspect = (float)Screen.width / Screen.height;
        float z = sceneCamera!.ZoomFactor;
        float halfHeight = MapInfo.SceneHeight * 0.5f;
        float xmax = MapInfo.SceneWidth * 0.5f - aspect * halfHeight / z;
        float xmin = -xmax;
        float ymax = halfHeight + MapInfo.AddSceneHeight - halfHeight / z;
        float ymin = halfHeight / z - halfHeight;
        float x = orix >= xmax ? xmax : orix > xmin ? orix : xmin;
        float y = oriy >= ymax ? ymax : oriy > ymin ? oriy : ymin;
        sceneCamera.transform.localPosition = new Vector3(x, y, MapInfo.SceneCameraZ);
    }

    /// <summary>The map point under a screen point; (1, 1, 1) without the touch-projection object or engine camera.</summary>
    public Vector3 processInputToScene(Vector3 pos)
    {
        if (!input || !EngineCamera) return NoPoint;
        return ProjectThroughInput(pos);
    }

    /// <summary>Writes the world point under <paramref name="pos"/> into the touch-projection object and reads it back under the map root.</summary>
    Vector3 ProjectThroughInput(Vector3 pos)
    {
        var t = input!.transform;
        t.localPosition = EngineCamera!.ScreenToWorldPoint(pos);
        if (MapRoot) t.SetParent(MapRoot!.transform, true);
        return t.localPosition;
    }

    /// <summary>The world point under a screen point, (1, 1, 1) without an engine camera.</summary>
    public void processInputToWorld(Vector3 pos, ref Vector3 WorldPos)
    {
        WorldPos = NoPoint;
        if (EngineCamera) WorldPos = EngineCamera!.ScreenToWorldPoint(pos);
    }

    /// <summary>
    /// The building cell under a screen point; afterwards the touch-projection object rests on the
    /// cell's bottom corner one unit toward the camera. False, with (0, 0), without that object.
    /// </summary>
    public bool processTotalGridInfo(Vector3 pos, out sGridIndex gridIndex)
    {
        gridIndex = sGridIndex.zero;
        if (!input || !EngineCamera) return false;
        input!.transform.localPosition = Vector3.zero;
        var p = ProjectThroughInput(pos);
        gridIndex = GetGridIndexFromPosition(p, MapInfo.SmallGridSize);
        var corner = GetPositionFromGridIndex(gridIndex, MapInfo.SmallGridSize);
        input.transform.localPosition = new Vector3(corner.x, corner.y, -1);
        return true;
    }

    /// <summary>The same through the grid owner's conversions; it expects the touch-projection object.</summary>
    public void processMapGridIndex(Vector3 pos, out sGridIndex gridIndex)
    {
        var grids = MapGridsCtrl.Instance;
        input!.transform.localPosition = Vector3.zero;
        var p = ProjectThroughInput(pos);
        gridIndex = grids.GetGridIndexFromPosition(p, MapInfo.SmallGridSize);
        var corner = grids.GetPositionFromGridIndex(gridIndex, MapInfo.SmallGridSize);
        input.transform.localPosition = new Vector3(corner.x, corner.y, -1);
    }

    /// <summary>True (and the touch drives nothing) while map touch is off or a UI element lies under the touch.</summary>
    public bool processTouchLayer(Vector3 pos)
    {
        if (MapTouchEnable && !TouchIsOnUI()) return false;
        touchMapType = TouchMapType.No_Input;
        return true;
    }

    public bool isTouchUI()
    {
        if (!TouchIsOnUI()) return false;
        touchMapType = TouchMapType.No_Input;
        return true;
    }

    static bool TouchIsOnUI() => UI.Stage.Current is { } stage && stage.isTouchOnUI;

    public bool isInRect(Vector2 pos, float xl, float xr, float yb, float yt) =>
        xl <= pos.x && pos.x <= xr && yb <= pos.y && pos.y <= yt;

    /// <summary>Whether one of the points lies in the rectangle, edges included: a building's corners against the view.</summary>
    internal bool AnyInRect(Vector2[] points, float xl, float xr, float yb, float yt)
    {
        foreach (var p in points)
            if (isInRect(p, xl, xr, yb, yt)) return true;
        return false;
    }

    internal void BuildInScreenLogic(int buildid, bool isInScreen) => onBuildInScreen?.Invoke(buildid, isInScreen);

    /// <summary>The cell holding a map point; a cell size with a side of 0 is refused.</summary>
    public sGridIndex GetGridIndexFromPosition(Vector2 position, sGridSize size) => DiamondGrid.CellAt(position, size);

    /// <summary>The bottom corner of a cell in map units.</summary>
    public Vector2 GetPositionFromGridIndex(sGridIndex gridIndex, sGridSize size) => DiamondGrid.BottomCorner(gridIndex, size);
}
