/*
 * Runs the map managers from Lua code in a launched game and checks what the scripts receive.
 * Start writes the script module, launches and waits for the scripts, then builds the home map
 * scene; EnterFromScripts has the Lua side register its callbacks and sets up touch and zoom from
 * C#. Taps then travel from the simulated finger through the manager into Lua tables, which the
 * tests read back. The buildings live in C# registries, so they outlast a restart of the scripts,
 * while the Lua tables and callbacks do not.
 */
using Engine;
using Framework.Tests.Host;
using RuvoFramework;

namespace Framework.Tests.Map;

/// <summary>The home map and the touch relays driven by real scripts, across a script restart.</summary>
public class MapScriptTests : GameFixture
{
    /// <summary>
    /// Added to the recording module: building ids land in taps and raw touch events in relay. Both
    /// tables are created when the module loads, so a restarted environment begins with empty ones
    /// and hears nothing until enterMap is called again.
    /// </summary>
    const string Module = RecordingModule + @"
taps = {}
relay = {}
function enterMap()
    native.MapManager.Instance:EnterMap(function(id) taps[#taps + 1] = id end, nil, nil)
    native.EasyTouchManager.Instance:AddCallBack(function(p) relay[#relay + 1] = 'down' end, nil, nil)
    native.TouchManager.Instance:AddCallBack(function(go, p) relay[#relay + 1] = 'pick' end, nil, nil)
end
";

    readonly Fingers _touch = new();
    ZoomCamera2D _camera = null!;

    /// <summary>
    /// Fingers are reported before the frame so that it sees them, and settled after it so that the
    /// next report starts from the current state.
    /// </summary>
    void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            _touch.Report(1f / 30f);
            Frames(1);
            _touch.Settle();
        }
    }

    void Tap(Vector2 at)
    {
        _touch.Put(0, at.x, at.y);
        Step();
        _touch.Lift(0);
        Step();
    }

    void Start()
    {
        // The module must be on disk and the touch source in place before the launch, because the
        // scripts load during it.
        WriteModule("GlobalManager", Module);
        Input.Source = _touch.Device;
        LayerMask.SetLayerName(9, "Actor");
        Launch();
        RunUntilStarted();
        (_, _camera) = MapScene.Build();
    }

    /// <summary>The scripts enter the map; touch on, every touch-down inside the scene area, the zoom at rest.</summary>
    void EnterFromScripts()
    {
        Lua("enterMap()");
        var map = MapManager.Instance;
        map.MapTouchEnable = true;
        map.sceneAreaInfo = new SceneArea { lt = new Vector2(-9000, 0), rt = new Vector2(9000, -9000), rb = new Vector2(0, 9000) };
        _camera.ZoomFactor = 5;
        Step();
    }

    Vector2 OverBuilding(int id)
    {
        var mid = BuildCtrl.Instance.MapBuildings[id].GetBuildMidPos();
        return _camera.GetComponent<Camera>()!.WorldToScreenPoint(mid);
    }

    /// <summary>
    /// Lua sequences start at 1, hence the range from 1 to the length.
    /// </summary>
    List<long> Taps()
    {
        var taps = (Scripting.LuaTable)Lua("return taps")[0]!;
        return Enumerable.Range(1, taps.Length).Select(i => taps.Get<long>(i)).ToList();
    }

    [Fact]
    public void A_tap_on_a_buildings_collider_reaches_the_scripts_click_callback_with_the_building_id()
    {
        Start();
        EnterFromScripts();
        Lua("native.BuildCtrl.Instance:InitBuildToScene(164, 'house', 10, 10, 64, 48, 1, 1, 1, 0, 0, 'MapLayer')");
        Tap(OverBuilding(164));
        Assert.Equal(new long[] { 164 }, Taps());
        Assert.Equal("down", (string)Lua("return relay[1]")[0]!);
    }

    [Fact]
    public void The_scripts_read_and_write_the_map_settings_and_make_cells_and_footprints_from_text()
    {
        Start();
        // Text forms differ by direction: a cell is parsed from '3;-2' with a semicolon but
        // printed as "3:-2" with a colon, so '3:4' raises an error and pcall returns false. The
        // footprint '2,3' covers 2 x 3 = 6 cells.
        var answers = Lua(@"
            native.MapInfo.CameraMinZoom = 2.2
            local cell = native.sGridIndex('3;-2')
            local size = native.MapInfo.SmallGridSize
            local footprint = native.sGridInfo('2,3')
            local ok = pcall(function() return native.sGridIndex('3:4') end)
            return cell:ToString(), cell.GridX, size.GridWidth, footprint.Grids.Count, ok");
        Assert.Equal(2.2f, MapInfo.CameraMinZoom, 5);
        Assert.Equal(new object?[] { "3:-2", 3L, 16L, 6L, false }, answers);
        // The setting is static and outlives the test, so it is put back by hand.
        MapInfo.CameraMinZoom = 2.6f;
    }

    [Fact]
    public void After_a_script_restart_a_tap_reaches_no_torn_down_script_and_the_new_scripts_callbacks_once_they_enter_again()
    {
        Start();
        EnterFromScripts();
        Lua("native.BuildCtrl.Instance:InitBuildToScene(7, 'house', 10, 10, 64, 48, 1, 1, 1, 0, 0, 'MapLayer')");
        // The old environment logged this line too, and m_isInitialized may still be true right
        // after the restart call, so the wait also asks for one more such line than before.
        int before = Logs.Count(l => l == "lua:initialize");
        Launcher.S!.ReStartLuaEnv();
        FramesUntil(() => LuaManager.m_isInitialized && Logs.Count(l => l == "lua:initialize") > before);
        Frames(2);

        // The building is still there and still tappable, but the callback it leads to belongs to
        // the disposed environment. The call has to be dropped with a log message, not an
        // exception, and the new taps table stays empty.
        Tap(OverBuilding(7));
        Assert.Contains(Logs, l => l.Contains("after its Lua environment was disposed"));
        Assert.DoesNotContain(Logs, l => l.Contains("Exception") || l.StartsWith("[Error]"));
        Assert.Null(EasyTouchManager.Instance.OnTouchDown);
        Assert.Empty(Taps());

        EnterFromScripts();
        Tap(OverBuilding(7));
        Assert.Equal(new long[] { 7 }, Taps());
    }

    [Fact]
    public void The_scripts_enter_the_dream_map_through_its_instance_read_and_write_its_fields_and_hear_a_tap_on_a_dream_building()
    {
        WriteText("Building/hut.template",
            "{ \"name\": \"hut\", \"components\": [ { \"type\": \"Engine.RectTransform\", \"fields\": { \"sizeDelta\": [160, 100] } } ] }");
        Start();
        // Switches off the home map, and with it the camera tagged main, so that the dream map's
        // camera is the one in use.
        GameObject.Find("HomeMap")!.SetActive(false);
        var (_, dreamCamera) = MapScene.BuildDream();
        // ToolRoot is replaced and put back to show that scripts can write fields as well as read
        // them. isInMap is expected to read as nil, meaning it is not visible to scripts.
        var answers = Lua(@"
            dreamTaps = {}
            local dream = native.DreamMapManager.Instance
            dream:EnterMap(function(id) dreamTaps[#dreamTaps + 1] = id end, nil, nil)
            dream.MapTouchEnable = true
            native.DreamBuildCtrl.Instance:InitBuildToScene(12, 'hut', native.Vector3(0, 0, 0), nil)
            local tools = dream.ToolRoot
            dream.ToolRoot = native.GameObject('ScriptTools')
            local swapped = dream.ToolRoot.name
            dream.ToolRoot = tools
            local area = dream.sceneAreaInfo
            return tools.name, dream.BuildRoot.name, dream.FogRoot.name, dream.GridBuildingRoot.name, swapped,
                area.rb.x, dream.MapCache:ContainsKey('Building/hut'), native.DreamBuildCtrl.Instance.DreamBuildings.Count,
                dream.isInMap == nil");
        Assert.Equal(new object?[] { "ToolRoot", "BuildRoot", "FogRoot", "GridBuildingRoot", "ScriptTools", 3960.0, true, 1L, true }, answers);
        dreamCamera!.ZoomFactor = 5;
        Step();
        var build = DreamBuildCtrl.Instance.GetBuildByCID(12)!;
        // The point is computed after the zoom and a frame, and the dream registry supplies the
        // building's middle, so the tap lands on the hut.
        Tap(dreamCamera.GetComponent<Camera>()!.WorldToScreenPoint(build.GetBuildMidPos()));
        var taps = (Scripting.LuaTable)Lua("return dreamTaps")[0]!;
        Assert.Equal((1, 12L), (taps.Length, taps.Get<long>(1)));
    }
}
