/*
 * Compares the names that recorders append to one shared list, _calls, with fixed tables for
 * start, frame and teardown. The constructor fills most slots before it launches the game, so
 * those managers do no work of their own, while the Lua host starts for real.
 * StartAndRecordLuaHost adds the remaining recorders once the start is over. Tests clear _calls
 * between phases, so each comparison sees one phase, and Dispose empties the slots again.
 */
using Engine;
using RuvoFramework;
using Scripting.Hooks;

namespace Framework.Tests.Host;

/// <summary>
/// The start, frame, teardown and restart orders, observed by filling the managers' hook slots with
/// recorders (a filled slot replaces the method's body).
/// </summary>
public class ManagerOrderTests : GameFixture
{
    readonly List<string> _calls = new();
    readonly List<System.Reflection.FieldInfo> _filled = new();

    /// <summary>
    /// The last entry is never recorded, because the Lua host's own OnInitialize has to run; the
    /// tests drop it with SkipLast(1).
    /// </summary>
    static readonly string[] StartOrder =
    {
        "NetworkManager.OnInitialize", "GamePoolManager.OnInitialize", "AudioManager.OnInitialize",
        "TouchManager.OnInitialize", "EasyTouchManager.OnInitialize", "SDKManager.OnInitialize",
        "LogManager.OnInitialize", "EffectManager.OnInitialize", "ResourceMgr.OnInitialize",
        "LuaVMManager.OnInitialize",
    };

    static readonly string[] FrameOrder =
    {
        "NetworkManager.OnUpdate", "AudioManager.OnUpdate", "LuaVMManager.OnUpdate", "ResourceMgr.OnUpdate",
        "TextureManager.OnUpdate", "EffectManager.OnUpdate", "TouchManager.OnUpdate", "EasyTouchManager.OnUpdate",
        "SDKManager.OnUpdate", "GameLogicMgr.LogicUpdate", "GraphicManager.OnUpdate", "CompassUtils.Update",
    };

    static readonly string[] TeardownOrder =
    {
        "NetworkManager.OnDestruct", "AudioManager.OnDestruct", "EffectManager.OnDestruct",
        "GamePoolManager.OnDestruct", "LogManager.OnDestruct", "SceneMgr.OnDestruct", "AsyncLoader.OnDestruct",
        "ResourceMgr.OnDestruct", "LuaVMManager.OnDestruct", "SDKManager.OnDestruct", "BGDownloadMgr.Destroy",
    };

    /// <summary>
    /// Serves methods without parameters or result. Their slot is either a plain Action or an
    /// Action&lt;T&gt; that is handed the instance; for another delegate type SetValue would throw.
    /// The recorded name, such as "AudioManager.OnUpdate", must match the spelling in the order
    /// tables.
    /// </summary>
    void Record<T>(string method)
    {
        var name = $"{typeof(T).Name}.{method}";
        foreach (var slot in HookSlots.Find(typeof(T), method))
        {
            Delegate recorder = slot.FieldType == typeof(Action)
                ? new Action(() => _calls.Add(name))
                : new Action<T>(_ => _calls.Add(name));
            slot.SetValue(null, recorder);
            _filled.Add(slot);
        }
    }

    /// <summary>A static class cannot be a type argument.</summary>
    void RecordStatic(Type type, string method)
    {
        var name = $"{type.Name}.{method}";
        foreach (var slot in HookSlots.Find(type, method))
        {
            slot.SetValue(null, new Action(() => _calls.Add(name)));
            _filled.Add(slot);
        }
    }

    void RecordManager<T>(params string[] methods)
    {
        foreach (var m in methods) Record<T>(m);
    }

    public ManagerOrderTests()
    {
        WriteModule("GlobalManager", RecordingModule);
        RecordManager<NetworkManager>("OnInitialize", "OnUpdate", "OnDestruct");
        RecordManager<GamePoolManager>("OnInitialize", "OnDestruct");
        RecordManager<AudioManager>("OnInitialize", "OnUpdate", "OnDestruct");
        RecordManager<TouchManager>("OnInitialize", "OnUpdate");
        RecordManager<EasyTouchManager>("OnInitialize", "OnUpdate");
        RecordManager<SDKManager>("OnInitialize", "OnUpdate", "OnDestruct");
        RecordManager<LogManager>("OnInitialize", "OnDestruct");
        RecordManager<EffectManager>("OnInitialize", "OnUpdate", "OnDestruct");
        RecordManager<ResourceMgr>("OnInitialize", "OnUpdate", "OnDestruct");
        RecordStatic(typeof(TextureManager), "OnUpdate");
        RecordManager<GraphicManager>("OnUpdate");
        RecordManager<SceneMgr>("OnDestruct");
        RecordManager<AsyncLoader>("OnDestruct");
        Record<BGDownloadMgr>("Destroy");
        // The Lua host runs for real; its steps are recorded around it.
        RecordManager<LuaVMManager>();
        // Has to come last: the script module must be in the store and the recorders in their
        // slots before the managers start.
        Launch();
    }

    /// <summary>
    /// Call this only for a start that may finish normally. Afterwards the Lua host's update and
    /// teardown are mere recorders, so scripts are no longer stepped or ended. The game logic and
    /// compass steps are observed through callbacks registered with the running objects, not
    /// through slots.
    /// </summary>
    void StartAndRecordLuaHost()
    {
        RunUntilStarted();
        GameLogicMgr.Instance.AddUpdate(() => _calls.Add("GameLogicMgr.LogicUpdate"));
        CompassUtils.Instance.AddAction("order", _ => _calls.Add("CompassUtils.Update"));
        Record<LuaVMManager>("OnUpdate");
        Record<LuaVMManager>("OnDestruct");
    }

    [Fact]
    public void Start_frame_teardown_and_restart_run_in_their_fixed_orders()
    {
        // Start: the Lua host is last and runs for real, so "initialize" follows the other managers.
        RunUntilStarted();
        // TakeWhile stops at the first name that is not an OnInitialize, so the start calls must
        // form an unbroken block at the front of the list.
        Assert.Equal(StartOrder.SkipLast(1), _calls.TakeWhile(c => c.EndsWith("OnInitialize")));
        StartAndRecordLuaHost();

        // Teardown stands last because the frame case needs the managers still running.
        var cases = new (string what, Action act, string[] expected)[]
        {
            ("frame", () => Frames(1), FrameOrder),
            ("teardown", () => LuaManager.Instance.OnDestruct(), TeardownOrder),
        };
        foreach (var (what, act, expected) in cases)
        {
            _calls.Clear();
            act();
            // SequenceEqual covers the whole list, so an extra or repeated call fails just as a
            // missing or misplaced one does.
            Assert.True(expected.SequenceEqual(_calls), $"{what}: {string.Join(", ", _calls)}");
        }
    }

    [Fact]
    public void A_restart_tears_down_in_order_waits_half_a_second_then_starts_in_order()
    {
        StartAndRecordLuaHost();
        _calls.Clear();
        Launcher.S!.ReStartLuaEnv();
        FramesUntil(() => _calls.Contains("LuaVMManager.OnDestruct"));
        // Frame steps are recorded too and are filtered out here. The wait ends on the Lua host's
        // entry, but two more follow it in the table, so the rest of the teardown must finish
        // within that same frame.
        var teardown = _calls.Where(c => c.EndsWith("OnDestruct") || c.EndsWith("Destroy")).ToList();
        Assert.Equal(TeardownOrder, teardown);
        _calls.Clear();
        Frames(14);                                 // 0.47 s of real time: still waiting
        Assert.DoesNotContain("NetworkManager.OnInitialize", _calls);
        // The full half second has to pass first: at 1/30 s a frame that takes about 15 frames,
        // one more than have run.
        FramesUntil(() => LuaManager.m_isInitialized);
        Assert.Equal(StartOrder.SkipLast(1), _calls.Where(c => c.EndsWith("OnInitialize")));
    }

    [Fact]
    public void The_latch_enters_the_game_logic_once_and_again_when_a_script_asks()
    {
        // Filling this slot after the launch still catches the first call, so the entry happens in
        // a later frame and not during the launch. The recorder also keeps the real game logic
        // from starting.
        Record<Launcher>("EnterGameLogic");
        Frames(10);
        Assert.Single(_calls, "Launcher.EnterGameLogic");
        // Setting the state to 1 arms the latch once more. The count below is a running total: one
        // entry from the launch and one from this request.
        Launcher.S!.enterGameState = 1;
        Frames(2);
        Assert.Equal(2, _calls.Count(c => c == "Launcher.EnterGameLogic"));
    }

    public override void Dispose()
    {
        // Slots are static fields and outlive the test, so a recorder left behind would disable
        // that method in later tests. They are emptied before the base class shuts the engine
        // down.
        foreach (var slot in _filled) slot.SetValue(null, null);
        base.Dispose();
    }
}
