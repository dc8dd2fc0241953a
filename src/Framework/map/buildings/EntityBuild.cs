using System.Globalization;
using Engine;

namespace RuvoFramework;

/// <summary>
/// A building of the home map, made by the registry from the scripts' data: a root object named
/// after its id, a resource object made when the building is first unlocked or first seen, with
/// its touch collider, the scripts' flags and its own state machine.
/// </summary>
public class EntityBuild : BuildBase
{
    public static bool HotFixSign_1005_4 = true;

    public int hasUnlocked;
    public int canSee;
    /// <summary>1 when the building gets a touch collider.</summary>
    public int isTouch;
    public int isBoss;
    public int hasModel;
    /// <summary>An image slot for the scripts; the framework neither reads nor writes it.</summary>
    public RawImage? mainImage;
    /// <summary>0 resource object not asked for, 1 asked for, 2 present.</summary>
    public int resObjectInitState;
    /// <summary>Width and height the scripts gave.</summary>
    public Vector2 buildSize;
    public int BuildCreateFog;
    /// <summary>The last cell where the building was validly placed.</summary>
    public sGridIndex preGoodGridIndex = new(1, 1);
    public sGridInfo? preGoodGridInfo;
    public HashSet<sGridIndex> UnlockFogs = new();
    public HashSet<int> BuildUnlockBlockIDs = new();
    public BuildFSM buildFSM = new();
    public SkeletonAnimation? skeletonAnim;
    public WorldDragonBuild? worldDragonBuild;
    public string _buildLayer = "";

    /// <summary>Set when the building leaves the registry; a resource object landing afterwards goes back to the pool.</summary>
    bool _passed;

    public string CurBuildState { get; set; } = "";
    /// <summary>The in-screen state the home map's visibility pass last reported for the building.</summary>
    public bool ResNeedSeeState { get; set; }
    public int IsBoss { get => isBoss; set => isBoss = value; }
    public bool isBuildShow => SceneObject && SceneObject!.activeSelf;

    /// <summary>Setting 1 the first time asks for the resource object.</summary>
    public int HasUnlocked
    {
        get => hasUnlocked;
        set
        {
            CreateOnFirstShow(value);
            hasUnlocked = value;
        }
    }

    /// <summary>Setting 1 the first time asks for the resource object.</summary>
    public int CanSee
    {
        get => canSee;
        set
        {
            CreateOnFirstShow(value);
            canSee = value;
        }
    }

    void CreateOnFirstShow(int value)
    {
        if (value != 1 || resObjectInitState != 0) return;
        resObjectInitState = 1;
        doCreate();
    }

    /// <summary>Makes the root object and takes the flags; the registry places the building (x and y are not used here).</summary>
    public void Initialize(int buildid, string res, int x, int y, int width, int height, int isUnlock, int canSee, int isCollider,
        int isBoss, string buildLayer)
    {
        BuildRes = "Building/" + res;
        BuildID = BaseInfo.InstanceID = buildid;
        _buildLayer = buildLayer;
        buildSize = new Vector2(width, height);
        var root = new GameObject(buildid.ToString(CultureInfo.InvariantCulture)) { layer = LayerMask.NameToLayer(buildLayer) };
        SceneObject = root;
        SceneTransform = root.transform;
        BaseInfo.Scale = root.transform.localScale;
        BaseInfo.Rotation = root.transform.localEulerAngles;
        CurBuildState = "";
        isTouch = isCollider;
        HasUnlocked = isUnlock;
        ResNeedSeeState = false;
        CanSee = canSee;
        IsBoss = isBoss;
        PlayAnimation(false);
    }

    /// <summary>
    /// The resource object: on "MapLayer" an empty rectangle of the scripts' size, at once; on any
    /// other layer an instance of <see cref="BuildBase.BuildRes"/> from the map pool.
    /// </summary>
    public void doCreate()
    {
        if (_buildLayer == MapManager.MapLayerName)
        {
            var empty = new GameObject();
            empty.AddComponent<RectTransform>().sizeDelta = buildSize;
            InitResObject(empty);
        }
        else MapManager.Instance.GetGameObjectFromCache(BuildRes, TakePooledResObject, false);
    }

    void TakePooledResObject(GameObject obj)
    {
        if (_passed) MapManager.Instance.BackToMapCache(obj);
        else InitResObject(obj);
    }

    /// <summary>Takes the resource object under the root and, for a touchable building, builds its touch collider.</summary>
    public void InitResObject(GameObject obj)
    {
        AttachResObject(obj);
        if (isTouch == 1) BuildTouchCollider(obj);
        obj.SetActive(true);
    }

    /// <summary>Takes another resource object, without a collider, without activating it or releasing the previous one.</summary>
    public void ReplaceResObject(GameObject obj) => AttachResObject(obj);

    void AttachResObject(GameObject obj)
    {
        resObjectInitState = 2;
        resObject = obj;
        obj.transform.SetParent(SceneTransform, true);
        obj.transform.localPosition = Vector3.zero;
        obj.layer = LayerMask.NameToLayer(_buildLayer);
    }

    /// <summary>A "ColliderDummy" box copied from a box inside the resource object (which is switched off), else bottom-anchored on the building's size.</summary>
    void BuildTouchCollider(GameObject obj)
    {
        var dummy = new GameObject(MapManager.ColliderDummyName) { layer = LayerMask.NameToLayer(_buildLayer) };
        dummy.transform.SetParent(SceneTransform, true);
        ColliderDummy = dummy;
        var box = dummy.AddComponent<BoxCollider>();
        var inside = obj.GetComponentInChildren<BoxCollider>();
        if (inside is not null)
        {
            box.center = inside.center;
            box.size = inside.size;
            dummy.transform.position = inside.transform.position;
            inside.enabled = false;
        }
        else
        {
            var size = GetSizeDelta();
            dummy.transform.localPosition = Vector3.zero;
            box.center = new Vector3(0, size.y / 2, 0);
            box.size = new Vector3(size.x, size.y, 0);
        }
        dummy.AddComponent<EntityCollider>().OnInitialize(this);
    }

    public bool resObjectInit() => resObjectInitState == 2;

    /// <summary>Destroys the resource object and leaves the registry; the root and its collider stay.</summary>
    public void DoPass()
    {
        _passed = true;
        if (resObject) Engine.Object.DestroyImmediate(resObject);
        BuildCtrl.Instance.MapBuildings.Remove(BuildID);
    }

    public void SetObjActive(bool active)
    {
        if (resObject) resObject!.SetActive(active);
    }

    public void AddUnlockFogData(int x, int y) => UnlockFogs.Add(new sGridIndex(x, y));

    public void AddBlockId(int id) => BuildUnlockBlockIDs.Add(id);

    /// <summary>Switches the building's skeletal animation on or off (found once in the root's active tree).</summary>
    public void PlayAnimation(bool play)
    {
        var animation = FindSkeleton();
        if (animation is not null) animation.enabled = play;
    }

    public void showSkeleton(bool show) => FindSkeleton()?.gameObject.SetActive(show);

    SkeletonAnimation? FindSkeleton()
    {
        if (!skeletonAnim && SceneObject) skeletonAnim = SceneObject!.GetComponentInChildren<SkeletonAnimation>();
        return skeletonAnim ? skeletonAnim : null;
    }

    /// <summary>
    /// Shows or hides the world dragon, adding its component to the root object when the root's
    /// tree has none, and asks it for the model <paramref name="id"/> from <paramref name="poolName"/>.
    /// </summary>
    public void ActiveWorldDragon(string? id, bool active, string poolName)
    {
        if (!worldDragonBuild)
            worldDragonBuild = SceneObject!.GetComponentInChildren<WorldDragonBuild>(true) ?? SceneObject.AddComponent<WorldDragonBuild>();
        worldDragonBuild!.gameObject.SetActive(active);
        worldDragonBuild.SetDragon(poolName, id, active);
    }

    public void InitDragonStateCb(Action<int>? callback)
    {
        if (FindDragon() is { } dragon) dragon.SpecialEffectCb = callback;
    }

    public void ClearDragonStateCb()
    {
        if (FindDragon() is { } dragon) dragon.SpecialEffectCb = null;
    }

    public void PlayWorldDragonBuildAnimation(int stateid) => FindDragon()?.PlayAnimation(stateid);

    WorldDragonBuild? FindDragon()
    {
        if (!worldDragonBuild && SceneObject) worldDragonBuild = SceneObject!.GetComponentInChildren<WorldDragonBuild>();
        return worldDragonBuild ? worldDragonBuild : null;
    }

    /// <summary>Drops what the map's scripts left on the building when the map is left: the dragon's callback.</summary>
    public void Clear()
    {
        if (worldDragonBuild) worldDragonBuild!.Clear();
    }

    public override void OnColliderEnter() => MapManager.Instance.SetBuildingSelected(BaseInfo.InstanceID, false);

    public void OnPressed() => MapManager.Instance.SetBuildingSelected(BaseInfo.InstanceID, true);

    public virtual void ChangeState(string newState, object[] args) => buildFSM.ChangeStatus(this, newState, args);

    /// <summary>The end of a move: committed where the footprint is free, else undone to the last good cell; then "placegood".</summary>
    public virtual void OnUnSelectedBehavior()
    {
        if (!MapGridsCtrl.Instance.IsBuildCanPlaced(this) && BaseInfo.GridIndex != preGoodGridIndex)
            BaseInfo.GridIndex = preGoodGridIndex;
        OnRefreshMovedBuild(BaseInfo.GridIndex);
    }

    /// <summary>
    /// Commits the building at its current cell (the cell both callers pass) and asks for
    /// "placegood"; a refused commit puts a building with committed cells back on them.
    /// </summary>
    public void OnRefreshMovedBuild(sGridIndex wantIndex)
    {
        RefreshBuildPos(BaseInfo.GridIndex);
        if (BaseInfo.GridIndex != preGoodGridIndex && preGoodGridInfo is not null) SetPosition(preGoodGridIndex);
        ChangeState(BuildState.PlacedGood, new object[] { BaseInfo.GridIndex });
    }

    /// <summary>
    /// Commits the building to a cell: a move frees the cells it still holds at the last good
    /// footprint (none before its first commit), then the building stands on the new cell and marks
    /// its footprint there, which it remembers as the last good one. A footprint that may not stand
    /// there (<see cref="MapGridsCtrl.FootprintRefusal"/>) is refused with the reason in the log,
    /// and the grid and the building stay as they were.
    /// </summary>
    public void RefreshBuildPos(sGridIndex newGridIndex)
    {
        try
        {
            var footprint = BaseInfo.GridInfo;
            if (MapGridsCtrl.FootprintRefusal(newGridIndex, footprint) is { } why)
            {
                Debug.LogError($"[Error] The building {BaseInfo.InstanceID} is not committed at {newGridIndex}: {why}");
                return;
            }
            var grids = MapGridsCtrl.Instance;
            if (preGoodGridIndex != newGridIndex) grids.FreeCellsOf(BaseInfo.InstanceID, preGoodGridIndex, preGoodGridInfo);
            preGoodGridIndex = newGridIndex;
            preGoodGridInfo = new sGridInfo(footprint!.GridXNum, footprint.GridYNum);
            SetPosition(newGridIndex);
            for (int i = 0; i < footprint.GridXNum; i++)
                for (int j = 0; j < footprint.GridYNum; j++)
                    grids.SetMapGridBlockInfo(new sGridIndex(newGridIndex.GridX + i, newGridIndex.GridY + j), BaseInfo.InstanceID, (int)SmallGridBlockType.NormalBlock);
        }
        catch (Exception e)
        {
            Debug.LogError("[Error]  " + e.Message + " " + e.StackTrace);
        }
    }
}
