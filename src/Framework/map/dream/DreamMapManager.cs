using Engine;

namespace RuvoFramework;

/// <summary>
/// The manager of the dream map, the scene "DreamMap" with its own buildings, on top of the map
/// camera controller. Much smaller than the home map's: no fog, tiles, sound, occupancy, selection
/// or touch lock. It enters and leaves the scene, routes taps to the dream buildings, tells the
/// scripts which of them are in view on every camera move, focuses the camera on them, attaches
/// objects to them and keeps a name-keyed cache of the objects made for their resources.
/// </summary>
public class DreamMapManager : MapBase
{
    public const string SceneRootName = "DreamMap";

    /// <summary>Pixels a tap's finger may slide and still touch what lies under it; more is a tap on the map.</summary>
    public const float BuildTapDistance = 5f;

    /// <summary>The zoom a focus glide onto a dream building ends at.</summary>
    const float FocusZoom = 7.3f;

    static readonly string[] SceneChildren = { "ToolRoot", "BuildRoot", "FogRoot", "MapCamera" };

    internal bool isInMap;
    public GameObject? GridBuildingRoot;
    public GameObject? ToolRoot;
    public GameObject? BuildRoot;
    public GameObject? FogRoot;
    /// <summary>Filled when the map is entered; nothing here reads it.</summary>
    public SceneArea sceneAreaInfo = new();
    /// <summary>The objects made from each template path, free again once inactive; emptied when the map is left.</summary>
    public Dictionary<string, List<GameObject>> MapCache = new();
    internal Rect screenRect;
    internal float xl, yb, xr, yt;

    /// <summary>The buildings of one visibility pass, kept between passes so a pass allocates nothing.</summary>
    readonly List<DreamBuild> _visibilityPass = new();

    /// <summary>The one manager: found in the loaded scenes, else made on an object named after the class under the launcher.</summary>
    public static DreamMapManager Instance => SingletonComponent<DreamMapManager>.Instance;

    /// <summary>
    /// Enters the dream map with the scripts' three callbacks: finds the scene's root, its roots and
    /// cameras (again on every entry), fills the scene area, sets the entry zoom and makes the
    /// touch-projection object and the grid building root when missing. A scene without the root,
    /// one of its four children or the map camera's two cameras is not entered: one error line
    /// names what is missing and the manager holds no part of that scene.
    /// </summary>
    public void EnterMap(Action<int>? clickCb, Action<int, bool>? inscreenCb, Action? onmapCb)
    {
        onBuildClicked = clickCb;
        onBuildInScreen = inscreenCb;
        OnMapClick = onmapCb;
        MapRoot = ToolRoot = BuildRoot = FogRoot = null;
        sceneCamera = null;
        EngineCamera = null;
        var found = GameObject.Find(SceneRootName);
        var root = found ? found!.transform : null;
        if (MissingParts(root) is { } missing)
        {
            Debug.LogError("[Error] The dream map is not entered: the scene lacks " + missing);
            isInMap = false;
            return;
        }
        MapRoot = found;
        ToolRoot = root!.Find("ToolRoot")!.gameObject;
        BuildRoot = root.Find("BuildRoot")!.gameObject;
        FogRoot = root.Find("FogRoot")!.gameObject;
        var cameraObject = root.Find("MapCamera")!.gameObject;
        sceneCamera = cameraObject.GetComponent<ZoomCamera2D>();
        EngineCamera = cameraObject.GetComponent<Camera>();
        FillSceneArea();
        sceneCamera!.ZoomFactor = MapInfo.EnterSceneZoom;
        if (!input) input = NewChild("Input", root);
        if (!GridBuildingRoot)
        {
            GridBuildingRoot = NewChild("GridBuildingRoot", root);
            GridBuildingRoot.layer = LayerMask.NameToLayer(MapManager.MapLayerName);
        }
        isInMap = true;
    }

    /// <summary>The parts of the scene that are not there, named for the log; null when it is complete.</summary>
    static string? MissingParts(Transform? root)
    {
        if (root is null) return $"\"{SceneRootName}\"";
        var missing = SceneChildren.Where(name => root.Find(name) is null).Select(name => $"\"{SceneRootName}/{name}\"").ToList();
        var cameraObject = root.Find("MapCamera")?.gameObject;
        if (cameraObject is not null && !(cameraObject.GetComponent<ZoomCamera2D>() && cameraObject.GetComponent<Camera>()))
            missing.Add($"the cameras of \"{SceneRootName}/MapCamera\"");
        return missing.Count > 0 ? string.Join(", ", missing) : null;
    }

    /// <summary>The scene widened by half a fog cell on each side; every half an integer division.</summary>
    void FillSceneArea()
    {
        int halfW = MapInfo.SceneWidth / 2, halfH = MapInfo.SceneHeight / 2;
        int halfFogW = MapInfo.FogGridSize.GridWidth / 2, halfFogH = MapInfo.FogGridSize.GridHeight / 2;
        sceneAreaInfo.lt = new Vector2(-halfW - halfFogW, -halfH - halfFogH);
        sceneAreaInfo.lb = new Vector2(-halfW - halfFogW, halfFogH + halfH);
        sceneAreaInfo.rt = new Vector2(halfFogW + halfW, -halfH - halfFogH);
        sceneAreaInfo.rb = new Vector2(halfFogW + halfW, halfFogH + halfH);
    }

    /// <summary>Leaves the map: the controller's release, the cache forgotten (its objects stay as they are), the buildings parked.</summary>
    public override void ExitMap()
    {
        base.ExitMap();
        isInMap = false;
        MapCache.Clear();
        DreamBuildCtrl.Instance.ExitMap();
    }

    /// <summary>Drops the scripts' three callbacks; the manager and its map stay.</summary>
    public override void Destroy()
    {
        onBuildClicked = null;
        onBuildInScreen = null;
        OnMapClick = null;
    }

    /// <summary>The frame's step while in the map: the fling hook, then the touches.</summary>
    public override void OnUpdate()
    {
        if (!isInMap) return;
        ProcessMapAutoMove();
        base.OnUpdate();
    }

    /// <summary>Every single touch drags the map unless it is blocked; there is no scene-area test and no building touch.</summary>
    public override void ProcessTouchDownLogic(Vector3 touchPosition)
    {
        touchDownScreenPos = touchPosition;
        autoMoveData.doMapAutoMove = false;
        autoMoveData.touchBeganPosition = touchPosition;
        autoMoveData.touchBeganTime = Time.realtimeSinceStartup;
        if (processTouchLayer(touchPosition)) return;
        touchCountType = TouchCountType.SingleTouch;
        processTotalGridInfo(touchPosition, out _);
        preTouchPosition = touchPosition;
        touchMapType = TouchMapType.Touch_Map;
    }

    /// <summary>
    /// A tap: one whose finger slid more than <see cref="BuildTapDistance"/> is a tap on the map;
    /// otherwise a ray from the map camera decides: a relay forwards it, a collider without one
    /// does nothing, nothing hit is a tap on the map.
    /// </summary>
    public override void ProcessClickLogic(Vector3 touchPosition)
    {
        if (Vector3.Distance(touchUpScreenPos, touchDownScreenPos) > BuildTapDistance)
        {
            OnMapClick?.Invoke();
            return;
        }
        if (!EngineCamera) return;
        processTotalGridInfo(touchPosition, out _);
        if (Physics.Raycast(EngineCamera!.ScreenPointToRay(touchPosition), out var hit))
            hit.collider!.gameObject.GetComponent<EntityCollider>()?.OnColliderEnter();
        else OnMapClick?.Invoke();
    }

    /// <summary>The clamp, then a visibility pass.</summary>
    public override void FixCameraPos(float orix, float oriy)
    {
        base.FixCameraPos(orix, oriy);
        CheckMapItemVisible();
    }

    /// <summary>
    /// Tells the scripts for every dream building, in the registry's order, whether a corner of its
    /// rectangle lies in the camera's view, changed or not. Without a camera, nothing.
    /// </summary>
    public void CheckMapItemVisible()
    {
        if (!sceneCamera) return;
        screenRect = sceneCamera!.ScreenExtents;
        var at = sceneCamera.transform.localPosition;
        xl = screenRect.x + at.x;
        yb = screenRect.y + at.y;
        xr = screenRect.x + at.x + screenRect.width;
        yt = screenRect.y + at.y + screenRect.height;
        // The callback may register buildings: the pass walks a copy of the registry.
        _visibilityPass.Clear();
        _visibilityPass.AddRange(DreamBuildCtrl.Instance.DreamBuildings.Values);
        foreach (var build in _visibilityPass) BuildInScreenLogic(build.BuildID, AnyInRect(build.GetBuildRectArea(), xl, xr, yb, yt));
        _visibilityPass.Clear();
    }

    /// <summary>A click on dream building <paramref name="InstanceID"/> goes to the scripts with its building id; an unknown id is logged.</summary>
    public void SetBuildingClicked(int InstanceID)
    {
        try
        {
            if (DreamBuildCtrl.Instance.DreamBuildings.TryGetValue(InstanceID, out var build)) onBuildClicked?.Invoke(build.BuildID);
            else Debug.LogError("[Error] no this id build in pvpBuildingList ID:" + InstanceID);
        }
        catch (Exception e)
        {
            Debug.LogError("[Error] set pvpBuilding Clicked Fali!" + e.StackTrace + "  " + e.Message);
        }
    }

    /// <summary>
    /// Hands <paramref name="callback"/> an object of the template <paramref name="cachename"/>: the
    /// first cached one that is inactive, activated, else a new one, which joins the cache. A load
    /// that gives no object hands nothing.
    /// </summary>
    public void GetGameObjectFromCache(string cachename, Action<GameObject>? callback)
    {
        if (!MapCache.TryGetValue(cachename, out var list)) MapCache[cachename] = list = new List<GameObject>();
        foreach (var go in list)
        {
            // An object destroyed by someone else is never free again.
            if (!go || go.activeSelf) continue;
            go.SetActive(true);
            callback?.Invoke(go);
            return;
        }
        ResourceMgr.Instance.LoadOrNothing(cachename, asset =>
        {
            if (asset is not (Template or GameObject or Model)) return;
            var go = Engine.Object.Instantiate(asset);
            list.Add(go);
            callback?.Invoke(go);
        }, false);
    }

    /// <summary>Puts the camera on a registered building's middle at the largest zoom, at once: no glide, no clamp, no visibility pass.</summary>
    public void CameraFocusOnBuildImme(int buildid)
    {
        if (!DreamBuildCtrl.Instance.DreamBuildings.TryGetValue(buildid, out var build) || !sceneCamera) return;
        sceneCamera!.ZoomFactor = MapInfo.CameraMaxZoom;
        var target = build.GetBuildWorldMidPos();
        sceneCamera.transform.localPosition = new Vector3(target.x, target.y, MapInfo.SceneCameraZ);
    }

    /// <summary>Glides to a registered building; an unknown id does nothing and the callback never runs.</summary>
    public void CameraFocusOnBuild(int buildid, Action? onFocusEnd)
    {
        if (DreamBuildCtrl.Instance.DreamBuildings.TryGetValue(buildid, out var build)) CameraFocusOnBuild(build, 1, onFocusEnd, FocusZoom);
    }

    /// <summary>Glides to a registered building at a zoom; an unknown id runs the callback at once.</summary>
    public void CameraFocusOnBuildWithZoom(int buildid, float zoom, Action? endCb)
    {
        if (DreamBuildCtrl.Instance.DreamBuildings.TryGetValue(buildid, out var build)) CameraFocusOnBuildWithZoom(build, zoom, endCb);
        else endCb?.Invoke();
    }

    /// <summary>The 2D camera's zoom factor, or <see cref="MapInfo.CameraMaxZoom"/> without a camera.</summary>
    public float CameraZoom() => sceneCamera ? sceneCamera!.ZoomFactor : MapInfo.CameraMaxZoom;

    /// <summary>Attaches <paramref name="trans"/> to a registered dream building (see <see cref="BuildBase.AttachTransformAtBuild"/>).</summary>
    public void AttachTransformAtBuild(int buildid, int pos, Transform trans, Vector2 uiAnchoJudge) =>
        DreamBuildCtrl.Instance.GetBuildByCID(buildid)?.AttachTransformAtBuild(pos, trans, uiAnchoJudge);
}
