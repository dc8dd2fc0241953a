using Engine;

namespace RuvoFramework;

/// <summary>
/// The registry of the home map's buildings, keyed by building id, and the holder of the map's
/// current selection. The scripts create and refresh every building through it.
/// </summary>
public class BuildCtrl : SingletonComponent<BuildCtrl>
{
    /// <summary>The building that carries the world dragon.</summary>
    public const int WorldDragonBuildId = 164;

    readonly Dictionary<int, EntityBuild> _MapBuildings = new();
    readonly Dictionary<string, Vector2> _buildSize = new();
    /// <summary>The buildings in drawing order, kept between sorts so a sort allocates nothing.</summary>
    readonly List<EntityBuild> _sorted = new();

    public Dictionary<int, EntityBuild> MapBuildings => _MapBuildings;
    /// <summary>Sizes the scripts stored by key; the first per key wins.</summary>
    public Dictionary<string, Vector2> BuildSize => _buildSize;
    public Vector2 FogSize;

    /// <summary>The home map's selection, set by the map manager's selection and cleared here.</summary>
    public EntityBuild? CurrentSelectBuild { get; set; }

    /// <summary>The mode of the last fog refresh: fog cells fade (true) or switch at once.</summary>
    public bool m_isLateRefresh;

    /// <summary>
    /// A passed ordinary building leaves the map; a registered one takes the flags and comes back
    /// under the building root; a new one is made, placed on its cell, registered and put in "placegood".
    /// </summary>
    public void InitBuildToScene(int buildid, string res, int x, int y, int width, int height, int isUnlock, int canSee,
        int isCollider, int isBoss, int isPass, string buildLayer)
    {
        if (isBoss == 0 && isPass == 1)
        {
            GetBuildByCID(buildid)?.DoPass();
            return;
        }
        if (_MapBuildings.TryGetValue(buildid, out var known))
        {
            known.HasUnlocked = isUnlock;
            known.CanSee = canSee;
            known.IsBoss = isBoss;
            ShowUnderBuildRoot(known);
            known.ChangeState(BuildState.PlacedGood, new object[] { known.BaseInfo.GridIndex });
            return;
        }
        CurrentSelectBuild = null;
        var build = new EntityBuild();
        build.Initialize(buildid, res, x, y, width, height, isUnlock, canSee, isCollider, isBoss, buildLayer);
        ShowUnderBuildRoot(build);
        build.preGoodGridIndex = new sGridIndex(x, y);
        build.SetPosition(new sGridIndex(x, y));
        _MapBuildings[buildid] = build;
        build.ChangeState(BuildState.PlacedGood, new object[] { build.BaseInfo.GridIndex });
    }

    /// <summary>Covers every fog cell, lifts the cells that unlocked buildings open, and shows the result.</summary>
    public void RefreshFogData(bool isLateRefresh)
    {
        m_isLateRefresh = isLateRefresh;
        var cells = MapGridsCtrl.Instance.MapFogInfo;
        foreach (var cell in cells.Values) cell.unlockStatus = 0;
        foreach (var build in _MapBuildings.Values)
        {
            if (build.HasUnlocked != 1) continue;
            foreach (var index in build.UnlockFogs)
                if (cells.TryGetValue(index, out var cell)) cell.unlockStatus = 1;
        }
        MapManager.Instance.CheckMapFogVisible();
    }

    static void ShowUnderBuildRoot(EntityBuild build)
    {
        build.SceneObject!.SetActive(true);
        var root = MapManager.Instance.BuildRoot;
        build.SceneTransform!.SetParent(root ? root!.transform : null, true);
    }

    public void SetBuildPass(int buildId) => GetBuildByCID(buildId)?.DoPass();

    /// <summary>Hides the building's resource object.</summary>
    public void SetBuildInVisible(int buildId) => GetBuildByCID(buildId)?.SetObjActive(false);

    public EntityBuild? GetBuildByCID(int cid) => _MapBuildings.GetValueOrDefault(cid);

    public int BuildCanSee(int buildId) => GetBuildByCID(buildId)?.CanSee ?? 0;

    public int GetBuildUnlockStatus(int buildid) => GetBuildByCID(buildid)?.HasUnlocked ?? 0;

    /// <summary>The first unlock may make the building's resource object.</summary>
    public void SetBuildUnlockStatus(int buildid, int unlock)
    {
        if (GetBuildByCID(buildid) is { } build) build.HasUnlocked = unlock;
    }

    public void AddUnlockFogData(int buildid, int x, int y) => GetBuildByCID(buildid)?.AddUnlockFogData(x, y);

    public void AddBlockFogData(int buildid, int blockid) => GetBuildByCID(buildid)?.AddBlockId(blockid);

    public void PlaySkeletalAnimation(int buildid, bool play) => GetBuildByCID(buildid)?.PlayAnimation(play);

    public void ShowSkeleton(int buildid, bool show) => GetBuildByCID(buildid)?.showSkeleton(show);

    /// <summary>
    /// Shows or hides the world dragon on its building, with the model <paramref name="id"/> from
    /// the actor pool of its quality ("High/" before "Mid/", else low).
    /// </summary>
    public void ActiveWorldDragon(string? id, bool active)
    {
        if (GetBuildByCID(WorldDragonBuildId) is not { } build) return;
        var pool = id is null ? "ActorLow" : id.Contains("High/") ? "ActorHigh" : id.Contains("Mid/") ? "ActorMid" : "ActorLow";
        build.SceneTransform!.localPosition = MapInfo.WorldDragonPos;
        build.HasUnlocked = active ? 1 : 0;
        build.SceneObject!.SetActive(true);
        build.ActiveWorldDragon(id, active, pool);
    }

    public void PlayDragonAnimation(int stateid) => GetBuildByCID(WorldDragonBuildId)?.PlayWorldDragonBuildAnimation(stateid);

    /// <summary>The scripts' callback for the dragon's special-effect events.</summary>
    public void InitDragonStateCb(Action<int>? callback) => GetBuildByCID(WorldDragonBuildId)?.InitDragonStateCb(callback);

    public void ClearDragonStateCb() => GetBuildByCID(WorldDragonBuildId)?.ClearDragonStateCb();

    public void InitBuildSize(string key, Vector2 size) => _buildSize.TryAdd(key, size);

    /// <summary>
    /// Orders the buildings for drawing, the highest on the map first, behind up to
    /// <see cref="BuildBase.FirstBuildSibling"/> other children of their parent; the fog root and then the
    /// tool root go last.
    /// </summary>
    public void SortBuildAndSetIndex()
    {
        BuildBase.SetSiblingsByFallingY(_MapBuildings.Values, _sorted);
        var map = MapManager.Instance;
        if (map.FogRoot) map.FogRoot!.transform.SetAsLastSibling();
        if (map.ToolRoot) map.ToolRoot!.transform.SetAsLastSibling();
    }

    /// <summary>Parks every building, inactive, under the registry's object, dropping the dragon's script callback; the registry keeps them for the next entry.</summary>
    public void ExitMap()
    {
        foreach (var build in _MapBuildings.Values)
        {
            if (!build.SceneObject) continue;
            build.SceneTransform!.SetParent(transform, true);
            build.SceneObject!.SetActive(false);
            build.Clear();
        }
    }

    /// <summary>Clears the selection and empties the registry; no object is destroyed.</summary>
    public void ClearAll()
    {
        CurrentSelectBuild = null;
        _MapBuildings.Clear();
    }

    /// <summary>Every building counts as unseen and locked again and forgets its fog block ids.</summary>
    public void ResetState()
    {
        foreach (var build in _MapBuildings.Values)
        {
            build.ResNeedSeeState = false;
            build.HasUnlocked = 0;
            build.BuildUnlockBlockIDs.Clear();
        }
    }

    public void TryUnSelectCurBuild() => CurrentSelectBuild = null;

    public void AttachBuildViewGo(int buildid, GameObject go) => GetBuildByCID(buildid)?.AttachViewGo(go);

    public void DetachBuildViewGo(int buildid) => GetBuildByCID(buildid)?.DetachViewGo();

    /// <summary>The touch collider of a friend building's head: a top-left-anchored box of <paramref name="size"/> under <paramref name="trans"/>.</summary>
    public GameObject AddColliderDummy(Transform trans, GameObject? colliderDummy, string buildLayer, Vector2 size)
    {
        var dummy = colliderDummy ? colliderDummy! : new GameObject(MapManager.ColliderDummyName);
        dummy.transform.SetParent(trans, true);
        dummy.layer = LayerMask.NameToLayer(buildLayer);
        if (dummy.GetComponent<BoxCollider>() is null)
        {
            var box = dummy.AddComponent<BoxCollider>();
            dummy.transform.localPosition = Vector3.zero;
            box.center = new Vector3(0.5f * size.x, -0.5f * size.y, 0);
            box.size = new Vector3(size.x, size.y, 0);
        }
        return dummy;
    }
}
