namespace RuvoFramework;

/// <summary>
/// The managers <see cref="LuaManager"/> drives, one row each, with the manager's place in the start
/// order, the frame loop, the teardown and the focus and pause relays (0: not in that order). A new
/// manager is one row here; the orders are read off the numbers.
/// </summary>
static class ManagerTable
{
    /// <summary>One manager's part in the loop: its places, and what it does in each order.</summary>
    internal sealed record Row(string Name, int Start, int Frame, int Teardown, int Relay)
    {
        public Action? OnStart { get; init; }
        public Action? OnFrame { get; init; }
        public Action? OnTeardown { get; init; }
        public Action<bool>? OnFocus { get; init; }
        public Action<bool>? OnPause { get; init; }
    }

    /// <summary>A manager whose steps are its own <see cref="IManager"/> steps.</summary>
    static Row Manager(string name, Func<IManager> manager, int start, int frame, int teardown) =>
        new(name, start, frame, teardown, 0)
        {
            OnStart = () => manager().OnInitialize(),
            OnFrame = () => manager().OnUpdate(),
            OnTeardown = () => manager().OnDestruct(),
        };

    static readonly Row[] Rows =
    {
        //                                                                 start  frame  teardown
        Manager("NetworkManager", () => NetworkManager.Instance,             1,    1,     1),
        new("GamePoolManager",                                               2,    0,     4, 0)
        {
            OnStart = () => GamePoolManager.Instance.OnInitialize(),
            OnTeardown = () => GamePoolManager.Instance.OnDestruct(),
        },
        Manager("AudioManager", () => AudioManager.Instance,                 3,    2,     2) with
        {
            Relay = 2,
            // After the scripts heard of it: background music follows focus and pause.
            OnFocus = focused => { if (focused) AudioManager.Instance.ResumeBGAudio(); else AudioManager.Instance.PauseBGAudio(); },
            OnPause = paused => { if (paused) AudioManager.Instance.PauseBGAudio(); else AudioManager.Instance.ResumeBGAudio(); },
        },
        Manager("TouchManager", () => TouchManager.Instance,                 4,    7,     0),
        Manager("EasyTouchManager", () => EasyTouchManager.Instance,         5,    8,     0),
        Manager("SDKManager", () => SDKManager.Instance,                     6,    9,     11),
        Manager("LogManager", () => LogManager.Instance,                     7,    0,     5),
        Manager("EffectManager", () => EffectManager.Instance,               8,    6,     3),
        Manager("ResourceMgr", () => ResourceMgr.Instance,                   9,    4,     8),
        new("LuaVMManager",                                                  10,   3,     9, Relay: 1)
        {
            OnStart = () => LuaVMManager.Instance.OnInitialize(),
            OnFrame = () => LuaVMManager.Instance.OnUpdate(),
            // A fresh Lua host for the next start.
            OnTeardown = () => { try { LuaVMManager.Instance.OnDestruct(); } finally { LuaVMManager.Instance = null!; } },
            OnFocus = focused => LuaVMManager.Instance.OnApplicationFocus(focused),
            OnPause = paused => LuaVMManager.Instance.OnApplicationPause(paused),
        },
        new("TextureManager",                                                0,    5,     0, 0) { OnFrame = TextureManager.OnUpdate },
        new("SceneMgr",                                                      0,    0,     6, 0) { OnTeardown = () => SceneMgr.Instance.OnDestruct() },
        new("AsyncLoader",                                                   0,    0,     7, 0) { OnTeardown = () => AsyncLoader.Instance.OnDestruct() },
        new("GameLogicMgr",                                                  0,    10,    0, 0) { OnFrame = () => GameLogicMgr.Instance.LogicUpdate() },
        new("GraphicManager",                                                0,    11,    0, 0) { OnFrame = () => GraphicManager.Instance.OnUpdate() },
        new("CompassUtils",                                                  0,    12,    12, 0)
        {
            OnFrame = () => CompassUtils.Instance.Update(),
            OnTeardown = () => CompassUtils.Instance.ClearActions(),
        },
        new("BGDownloadMgr",                                                 0,    0,     13, 0) { OnTeardown = BGDownloadMgr.Destroy },
    };

    static (string name, T step)[] Order<T>(Func<Row, int> place, Func<Row, T?> step) where T : Delegate =>
        Rows.Where(r => place(r) > 0).OrderBy(place).Select(r => (r.Name, step(r)!)).ToArray();

    public static readonly (string name, Action step)[] StartOrder = Order(r => r.Start, r => r.OnStart);
    public static readonly (string name, Action step)[] FrameOrder = Order(r => r.Frame, r => r.OnFrame);
    public static readonly (string name, Action step)[] TeardownOrder = Order(r => r.Teardown, r => r.OnTeardown);
    public static readonly (string name, Action<bool> step)[] FocusRelay = Order(r => r.Relay, r => r.OnFocus);
    public static readonly (string name, Action<bool> step)[] PauseRelay = Order(r => r.Relay, r => r.OnPause);
}
