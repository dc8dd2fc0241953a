using Engine;

namespace RuvoFramework;

/// <summary>
/// The manager of the home map, the player's city, on top of the map camera controller: it enters
/// and leaves the home map scene with the scripts' three callbacks, loads the content roots, routes
/// touch-downs and taps, tells the scripts which buildings come into and leave the view, focuses
/// the camera on buildings by id, attaches objects to buildings and friend buildings, keeps the fog
/// blocks and ground tiles by id, fronts the map pool and keeps the ambient sound object in step.
/// One instance, under the launcher; the other files of the class hold the touch routing, the
/// view and the attachments.
/// </summary>
public partial class MapManager : MapBase
{
    public const string MapLayerName = "MapLayer";
    public const string ColliderDummyName = "ColliderDummy";
    /// <summary>The permanent pool of fog clouds and building resources.</summary>
    public const string MapPoolName = "MapPool";

    /// <summary>The content roots: template, name after loading (null keeps the engine's) and world position.</summary>
    static readonly (string template, string? name, Vector3 position)[] ContentRoots =
    {
        ("HomeMap/FogRoot", "FogRoot", new Vector3(0, 0, -1300)),
        ("HomeMap/BigFogRoot", "BigFogRoot", Vector3.zero),
        ("HomeMap/BuildRoot", null, new Vector3(0, 0, -1001)),
        ("HomeMap/BuildRoot", "FriendRoot", new Vector3(0, 0, -1002)),
    };

    /// <summary>Game time between two visibility passes right after entering, so the first clamp runs one.</summary>
    const float FirstPassTick = 0.15f;

    public static int HotFixSign_2001_91;
    public int MapCoverSign_20191107;

    /// <summary>While true the frame's touch processing is skipped; the scripts set it.</summary>
    public bool LockTouch;
    /// <summary>The ground tiles of the scene by sprite id, collected when the map is entered.</summary>
    public Dictionary<int, MapAtlasOpLoader> MapAtlasLoader = new();
    /// <summary>The fog blocks on the map by block id.</summary>
    public Dictionary<int, FogBlock> MapBlocks = new();
    /// <summary>Fog blocks unlocked for good.</summary>
    public HashSet<int> UnlockMapBlockIDs = new();
    public string GridCacheName = "MapTile/cloud";
    public GameObject? GridBuildingRoot;
    public GameObject? BigFogRoot;
    public GameObject? FogRoot;
    public GameObject? ToolRoot;
    public GameObject? BuildRoot;
    public GameObject? FriendRoot;
    /// <summary>The ambient sea-foam sound object of the map scene.</summary>
    public GameObject? FormGo;
    public AudioSource? FormSource;
    /// <summary>The area where a touch-down counts as a touch on the map; the scripts fill it.</summary>
    public SceneArea sceneAreaInfo = new();
    public Action<int>? OnCollideFriendHead;
    internal float pressbuildTime;
    internal bool isInMap;
    public bool HasBuildResInit;
    public bool HasFogResInit;
    internal Rect screenRect;
    internal float xl, yb, xr, yt;
    /// <summary>Game time between two visibility passes.</summary>
    public float checkInterval = 0.1f;
    public float checktick = 0.1f;

    /// <summary>The one manager: found in the loaded scenes, else made on an object named after the class under the launcher.</summary>
    public static MapManager Instance => SingletonComponent<MapManager>.Instance;

    /// <summary>
    /// Enters the home map: finds the scene's root, cameras, visible box and ambient sound, loads
    /// the content roots still missing, makes the touch-projection object and the grid building
    /// root, collects the ground tiles and registers the pan recogniser. Whatever a former entry
    /// found is kept while it lives and found or made again when its scene is gone.
    /// </summary>
    public void EnterMap(Action<int>? clickCb, Action<int, bool>? inscreenCb, Action? onmapCb)
    {
        RenderSettings.fog = false;
        onBuildClicked = clickCb;
        onBuildInScreen = inscreenCb;
        OnMapClick = onmapCb;
        if (!MapRoot) MapRoot = GameObject.Find("HomeMap");
        LoadContentRoots();
        var root = MapRoot ? MapRoot!.transform : null;
        if (!FormGo && root?.Find("Foam_2/FoamAudio") is { } foam) FormGo = foam.gameObject;
        if (!FormSource && FormGo) FormSource = FormGo!.GetComponent<AudioSource>();
        if ((!sceneCamera || !EngineCamera) && root?.Find("MapCamera") is { } cameraObject)
        {
            sceneCamera = cameraObject.gameObject.GetComponent<ZoomCamera2D>();
            EngineCamera = cameraObject.gameObject.GetComponent<Camera>();
        }
        if (sceneCamera) sceneCamera!.ZoomFactor = MapInfo.EnterSceneZoom;
        if (!VisibleArea) VisibleArea = root?.Find("MapCollider")?.gameObject.GetComponent<Collider>();
        SerResolution();
        if (root is not null)
        {
            if (!input) input = NewChild("Input", root);
            if (!GridBuildingRoot)
            {
                GridBuildingRoot = NewChild("GridBuildingRoot", root);
                GridBuildingRoot.layer = LayerMask.NameToLayer(MapLayerName);
            }
        }
        isInMap = true;
        CollectTiles(root);
        Init();
        checktick = FirstPassTick;
    }

    void LoadContentRoots()
    {
        for (int i = 0; i < ContentRoots.Length; i++)
        {
            if (ContentRoot(i)) continue;
            int slot = i;
            var (template, name, position) = ContentRoots[i];
            ResourceMgr.Instance.LoadOrNothing(template, asset =>
            {
                if (asset is not (Template or GameObject)) return;
                var go = Engine.Object.Instantiate(asset);
                go.transform.SetParent(transform, true);
                go.transform.position = position;
                if (name is not null) go.name = name;
                SetContentRoot(slot, go);
            }, false);
        }
    }

    GameObject? ContentRoot(int slot) => slot switch { 0 => FogRoot, 1 => BigFogRoot, 2 => BuildRoot, _ => FriendRoot };

    void SetContentRoot(int slot, GameObject go)
    {
        switch (slot)
        {
            case 0: FogRoot = go; break;
            case 1: BigFogRoot = go; break;
            case 2: BuildRoot = go; break;
            default: FriendRoot = go; break;
        }
    }

    /// <summary>Tiles known from a former entry retry their loads; otherwise the active tiles under "BgRoot" are collected, the first per id winning.</summary>
    void CollectTiles(Transform? root)
    {
        if (MapAtlasLoader.Count > 0)
        {
            foreach (var tile in MapAtlasLoader.Values)
                if (tile) tile.TryResetTexture();
            return;
        }
        var background = root?.Find("BgRoot");
        if (background is null) return;
        foreach (var tile in background.gameObject.GetComponentsInChildren<MapAtlasOpLoader>())
            MapAtlasLoader.TryAdd(tile.SpriteId, tile);
    }

    /// <summary>Leaves the map: no selection, fading fog clouds back to the pool, the tiles forgotten, then the controller's release.</summary>
    public override void ExitMap()
    {
        BuildCtrl.Instance.TryUnSelectCurBuild();
        isInMap = false;
        MapGridsCtrl.Instance.ClearData();
        MapAtlasLoader.Clear();
        base.ExitMap();
    }

    public override void ResetState()
    {
        BuildCtrl.Instance.ResetState();
        MapGridsCtrl.Instance.ResetState();
    }

    /// <summary>
    /// Tears the manager down: its pan recogniser and glide step leave the frame, the callbacks and
    /// the registry are dropped, the tile textures forgotten, and its object (with the content roots)
    /// is destroyed, so the next <see cref="Instance"/> makes a new manager.
    /// </summary>
    public override void Destroy()
    {
        base.Destroy();
        onBuildClicked = null;
        onBuildInScreen = null;
        OnMapClick = null;
        OnCollideFriendHead = null;
        BuildCtrl.Instance.ClearAll();
        MapAtlasOpLoader.ClearData();
        isInMap = false;
        Engine.Object.DestroyImmediate(gameObject);
    }

    /// <summary>The frame's step while in the map: the fling hook, then the touches unless the scripts locked them.</summary>
    public override void OnUpdate()
    {
        if (!isInMap) return;
        ProcessMapAutoMove();
        if (!LockTouch) base.OnUpdate();
    }

    /// <summary>The inertia while in the map; then the sound listener follows the map camera.</summary>
    public override void OnLateUpdate()
    {
        if (!isInMap) return;
        base.OnLateUpdate();
        if (sceneCamera) AudioManager.Instance.transform.position = sceneCamera!.transform.position;
    }

    /// <summary>The fog-cloud loading progress the scripts count; 1 when nothing is expected.</summary>
    public float IsMapLoadSuc() => MapGridsCtrl.Instance.LoadGridSuc();

    public void InitGridsData() => MapGridsCtrl.Instance.InitGrids();

    /// <summary>The 2D camera's zoom factor, or <see cref="MapInfo.CameraMaxZoom"/> without a camera.</summary>
    public float CameraZoom() => sceneCamera ? sceneCamera!.ZoomFactor : MapInfo.CameraMaxZoom;

    /// <summary>Every object of the active tree of <paramref name="go"/> goes on <paramref name="layer"/>.</summary>
    internal static void SetActiveTreeLayer(GameObject go, int layer)
    {
        foreach (var t in go.GetComponentsInChildren<Transform>()) t.gameObject.layer = layer;
    }
}
