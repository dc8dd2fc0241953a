using Engine;

namespace RuvoFramework;

/// <summary>
/// The platform hub among the managers: at every start of the managers it starts the crash
/// reporter, the Ostrel publisher bridge and the attribution bridge; once per frame it runs the
/// queue of deferred script calls; and it takes two platform messages of its own.
///
/// The bridge pattern, which every bridge in this folder follows:
/// - A bridge is a component singleton on an object named after its class under the launcher
///   (or a plain object); the platform addresses its answers to that name.
/// - A request stores the caller's callback in the slot of its kind, replacing what was there,
///   then calls the platform (<see cref="PlatformCalls"/>, through <see cref="PhonePlatform"/>).
///   Guarded calls catch every failure, log one line and return their default; no answer follows
///   a failed call, so its callback stays in the slot.
/// - The platform answers later with a message (object, method, one text) that the engine's
///   <see cref="MessageRouter"/> delivers on the main thread, only to the methods a bridge marks as
///   its answers (<see cref="PlatformAnswerAttribute"/>). An answer method logs its line (never
///   sign-in data, and credentials in logged texts masked, <see cref="Credentials"/>), then calls
///   the slot's callback with the text. One-shot slots are emptied before the call
///   (<see cref="Slots.Take"/>); listener slots stay until the bridge is closed or destroyed.
/// - Messages are only delivered while the scripts run: callbacks belong to a Lua environment,
///   and a message arriving between two environments is dropped with a log line.
/// </summary>
public class SDKManager : SingletonComponent<SDKManager>, IManager
{
    public string CrashReportIOSAppID = ServiceKeys.CrashReportIOSAppID;
    public string CrashReportAndroidAppID = ServiceKeys.CrashReportAndroidAppID;
    public bool SDKTestMode = true;
    public AdMobTool? adModTool;
    public readonly List<CallBackItem> CBIList = new();

    /// <summary>The start, before the Lua environment exists, so it calls no script.</summary>
    public void OnInitialize()
    {
        MessageRouter.Accepting = ScriptsRunning;
        InitCrashReportWithAppId();
        OstrelSDKManager.Instance.Initialize();
        AFManager.Instance.Init();
        RequestIDFA();
    }

    public void InitCrashReportWithAppId()
    {
        CrashReporter.Backend.Start(CrashReportAndroidAppID);
        CrashReporter.Backend.CaptureUnhandledExceptions();
    }

    public void AddCallBack(Action<int>? func, int param)
    {
        if (func is not null) CBIList.Add(new CallBackItem(func, param));
    }

    /// <summary>
    /// Runs the pairs queued before this pass, in order. Each pair leaves the queue before it runs, so
    /// a failing pair never runs twice and the pairs behind it run next frame; pairs queued by a
    /// callback run in the next pass.
    /// </summary>
    public void OnUpdate()
    {
        for (int n = CBIList.Count; n > 0 && CBIList.Count > 0; n--)
        {
            var item = CBIList[0];
            CBIList.RemoveAt(0);
            item.func(item.param);
        }
    }

    public void OnDestruct() => CBIList.Clear();

    /// <summary>Platform message: the keyboard's send key, for the script global of that name when it is a function.</summary>
    [PlatformAnswer]
    public void KeyboardSendCallBack(string type) => LuaVMManager.Instance.CallFunction("KeyboardSendCallBack", type);

    /// <summary>Platform message: the status of the advertising identifier.</summary>
    [PlatformAnswer]
    public void IDFACallBack(string status) => Engine.Debug.Log("IDFACallBack status : " + Credentials.Mask(status));

    public void RequestIDFA() { }

    public void ShowAd(Action<int>? cb) { }

    // The Lua host drops its environment as it disposes of it.
    static bool ScriptsRunning() => LuaVMManager.Instantiated && LuaVMManager.Instance.Lua_Env is not null;
}
