using Engine;
using RuvoFramework;

namespace Framework.Tests.Map;

/// <summary>
/// A home map scene (see <see cref="MapScene"/>) on a 1280 x 720 screen, a store for the
/// content-root templates, a touch screen of the test's own and the per-frame callback list
/// stepped as the manager loop steps it. The scripts' three callbacks are recorded.
/// </summary>
public abstract class MapFixture : FrameworkTestBase
{
    public const int MapLayer = MapScene.MapLayer;
    public const float UnitsPerPixel = MapScene.UnitsPerPixel;

    protected readonly string Root = Directory.CreateTempSubdirectory("ruvo-map-").FullName;
    internal readonly Fingers Touch = new();
    protected readonly List<string> Logs = new();
    protected readonly List<int> Clicked = new();
    protected readonly List<(int id, bool inScreen)> InScreen = new();
    protected int MapClicks;
    protected GameObject HomeMap = null!;
    protected ZoomCamera2D MapCamera = null!;

    protected MapFixture()
    {
        Application.persistentDataPath = Path.Combine(Root, "data");
        Engine.Resources.StoreRoot = Path.Combine(Root, "store");
        BGDownloadMgr.ResetInstance();
        GamePoolManager.Instance = null!;
        GamePoolManager.Instance.OnInitialize();
        LuaManager.m_isInitialized = false;
        DebugLog.showLog = true;
        Input.Source = Touch.Device;
        Engine.Debug.logMessageReceived += Record;
        new GameObject("Manager loop").AddComponent<CallbackListStep>();
        BuildScene();
    }

    void Record(string message, string trace, LogType type) => Logs.Add(message);

    /// <summary>The map settings are statics: a test's changes are undone when it ends.</summary>
    readonly List<(System.Reflection.FieldInfo field, object? value)> _settings =
        typeof(MapInfo).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
            .Select(f => (f, f.GetValue(null))).ToList();

    protected void BuildScene() => (HomeMap, MapCamera) = MapScene.Build();

    protected static GameObject Child(GameObject parent, string name, Vector3 local) => MapScene.Child(parent, name, local);

    /// <summary>The content-root templates of the game's store.</summary>
    protected void ContentTemplates()
    {
        foreach (var name in new[] { "FogRoot", "BigFogRoot", "BuildRoot" })
        {
            var path = Path.Combine(Root, "store", "HomeMap", name + ".template");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, $"{{ \"name\": \"{name}\" }}");
        }
        Engine.Resources.StoreRoot = Path.Combine(Root, "store");
    }

    /// <summary>A template of the game's store: a name and the engine components of its one object.</summary>
    protected void StoreTemplate(string path, string name, params string[] components)
    {
        var file = Path.Combine(Root, "store", path + ".template");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var list = string.Join(", ", components.Select(c => $"{{ \"type\": \"Engine.{c}\" }}"));
        File.WriteAllText(file, $"{{ \"name\": \"{name}\", \"components\": [ {list} ] }}");
        Engine.Resources.StoreRoot = Path.Combine(Root, "store");
    }

    /// <summary>The fog cloud "MapTile/cloud": a mesh for the fog blocks and a raw image for the fog cells.</summary>
    protected void CloudTemplate() => StoreTemplate("MapTile/cloud", "cloud", "MeshRenderer", "RawImage");

    protected static MapManager Map => MapManager.Instance;

    /// <summary>Enters the map with recording callbacks; map touch on and every touch-down inside the scene area.</summary>
    protected MapManager Enter()
    {
        var map = Map;
        map.EnterMap(id => Clicked.Add(id), (id, seen) => InScreen.Add((id, seen)), () => MapClicks++);
        map.MapTouchEnable = true;
        map.sceneAreaInfo = new SceneArea
        {
            lt = new Vector2(-MapInfo.SceneWidth, 0), rt = new Vector2(MapInfo.SceneWidth, -2 * MapInfo.SceneHeight),
            rb = new Vector2(0, 2 * MapInfo.SceneHeight),
        };
        return map;
    }

    /// <summary>Runs frames with the test's fingers reported at the start of each.</summary>
    protected void Step(int frames = 1, float dt = 1f / 30f)
    {
        for (int i = 0; i < frames; i++)
        {
            Touch.Report(dt);
            Frames(1, dt);
            Touch.Settle();
        }
    }

    /// <summary>A single finger down at a point, held still for a frame, then lifted there: a tap.</summary>
    protected void Tap(Vector2 at)
    {
        Touch.Put(0, at.x, at.y);
        Step();
        Touch.Lift(0);
        Step();
    }

    /// <summary>The screen point where a map point (z 0) is seen.</summary>
    protected Vector2 ScreenOf(Vector2 mapPoint) => MapCamera.GetComponent<Camera>()!.WorldToScreenPoint(mapPoint);

    /// <summary>A building of the registry on the map layer, touchable, at cell (x, y).</summary>
    protected static EntityBuild Building(int id, int x, int y, int width = 64, int height = 48)
    {
        BuildCtrl.Instance.InitBuildToScene(id, "house", x, y, width, height, 1, 1, 1, 0, 0, "MapLayer");
        return BuildCtrl.Instance.MapBuildings[id];
    }

    public override void Dispose()
    {
        Engine.Debug.logMessageReceived -= Record;
        BuildCtrl.Instance.ClearAll();
        MapAtlasOpLoader.ClearData();
        foreach (var (field, value) in _settings) field.SetValue(null, value);
        base.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

/// <summary>The manager loop's step of the per-frame callback list, in the frame's per-frame phase.</summary>
public sealed class CallbackListStep : MonoBehaviour
{
    protected override void Update() => GameLogicMgr.Instance.LogicUpdate();
}
