using System.Collections;
using Engine;

namespace RuvoFramework;

/// <summary>
/// Starts every manager in a fixed order, drives them every frame, relays the fixed step, focus,
/// pause and server messages to the scripts, tears everything down in a fixed order and restarts
/// the scripts after a core update.
/// </summary>
public class LuaManager : SingletonComponent<LuaManager>, IManager
{
    public static bool m_isInitialized;
    public static bool HotFixSign_1005_4 = true;

    public bool Test;
    public int _gcBattleTimes = 4;
    public int ClearTimes;
    public int GC_INTERVAL_ON_OOM = 10;
    public float lastGcTime;

    /// <summary>The start-up (first start and every restart): versions, the withdrawn-core check, then the managers.</summary>
    public void OnInitialize()
    {
        _gcBattleTimes = SystemInfo.systemMemorySize < 2048 ? 4 : 10;
        BGDownloadMgr.Instance.GetClientVersion();
        BGDownloadMgr.Instance.GenCoreIndexPub();
        LuaUtils.CheckAndResetVersion(BGDownloadMgr.Instance._clientLocalCoreResVersion, OnVersionChecked);
    }

    void OnVersionChecked()
    {
        if (!m_isInitialized)
        {
            InitLuaManagers();
            return;
        }
        m_isInitialized = false;
        // A failing teardown step must not freeze the client: the restart goes on regardless.
        try { OnDestruct(); }
        catch (Exception e) { Engine.Debug.LogError(e.Message + "  " + e.StackTrace); }
        Test = true;
        StartCoroutine(LateInit());
    }

    public IEnumerator LateInit()
    {
        yield return new WaitForSecondsRealtime(0.5f);
        InitLuaManagers();
    }

    /// <summary>The start order; the last step marks the managers started.</summary>
    public void InitLuaManagers()
    {
        foreach (var (name, start) in ManagerTable.StartOrder)
        {
            if (name != nameof(LuaVMManager))
            {
                start();
                continue;
            }
            try { start(); }
            catch (Exception e)
            {
                // The frame loop stays idle; the host decides whether that ends the program.
                var failed = StartFailed;
                if (failed is null) throw;
                failed(e);
                return;
            }
        }
        OnInitializeGameLogic();
    }

    /// <summary>
    /// Raised when the scripts' entry module or its "initialize" fails, so the start cannot finish.
    /// A listener reports the failure; without one it goes on to the engine's log.
    /// </summary>
    public static event Action<Exception>? StartFailed;

    public void OnInitializeGameLogic() => m_isInitialized = true;

    /// <summary>Empty: the frame loop runs from the engine's per-frame step.</summary>
    public void OnUpdate() { }

    /// <summary>
    /// Each frame step is guarded on its own: a script that fails in its step every frame must not
    /// keep the framework's own steps (the download record's save among them) from running.
    /// </summary>
    readonly RepeatedError[] _stepErrors = Array.ConvertAll(ManagerTable.FrameOrder, s => new RepeatedError($"[{s.name}] "));

    // The fixed step runs several times a frame: a script failing in it would fill the log fastest.
    readonly RepeatedError _fixedStepErrors = new("[fixedUpdate] ");

    static void StepFailed(RepeatedError errors, string step, Exception e)
    {
        if (errors.IsNew(e))
            Engine.Debug.LogError($"[{step}] {RepeatedError.ScriptText(e) ?? e.GetType().Name + ": " + e.Message + "\n" + e.StackTrace}");
    }

    protected override void Update()
    {
        if (!m_isInitialized) return;
        var steps = ManagerTable.FrameOrder;
        for (int i = 0; i < steps.Length; i++)
        {
            try
            {
                steps[i].step();
                _stepErrors[i].Succeeded();
            }
            catch (Exception e) { StepFailed(_stepErrors[i], steps[i].name, e); }
        }
    }

    protected override void FixedUpdate()
    {
        if (!m_isInitialized) return;
        try
        {
            LuaVMManager.Instance.FixedUpdate();
            _fixedStepErrors.Succeeded();
        }
        catch (Exception e) { StepFailed(_fixedStepErrors, "fixedUpdate", e); }
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!m_isInitialized) return;
        foreach (var (_, relay) in ManagerTable.FocusRelay) relay(hasFocus);
    }

    protected override void OnApplicationPause(bool pauseStatus)
    {
        if (!m_isInitialized) return;
        foreach (var (_, relay) in ManagerTable.PauseRelay) relay(pauseStatus);
    }

    /// <summary>A server message for the scripts; dropped while the managers have not started.</summary>
    public void OnReceiveMsg(byte[] msg)
    {
        if (m_isInitialized) LuaVMManager.Instance.OnReceiveMsg(msg);
    }

    protected override void OnDestroy() => OnDestruct();

    /// <summary>
    /// The teardown, in a fixed order. Every step is guarded, so one failing step neither stops the
    /// rest nor keeps a restart from starting again.
    /// </summary>
    public void OnDestruct()
    {
        foreach (var errors in _stepErrors) errors.End();
        _fixedStepErrors.End();
        foreach (var (_, teardown) in ManagerTable.TeardownOrder) Step(teardown);
        Engine.Debug.Log("~LuaManager was destroyed!");
    }

    static void Step(Action step)
    {
        try { step(); }
        catch (Exception e) { Engine.Debug.LogError(e.Message + "  " + e.StackTrace); }
    }

    /// <summary>The counted clean-up between screens: light every half period, full every period.</summary>
    public void ClearResource(Action? cb) => StartCoroutine(ClearResourceRoutine(cb));

    IEnumerator ClearResourceRoutine(Action? cb)
    {
        ClearTimes++;
        int period = Math.Max(_gcBattleTimes, 1);
        int half = Math.Max(period / 2, 1);
        if (ClearTimes % period == 0)
        {
            LuaVMManager.Instance.LuaFullGC();
            yield return Resources.UnloadUnusedAssets();
        }
        else if (ClearTimes % half == 0)
        {
            LuaVMManager.Instance.GC();
        }
        cb?.Invoke();
    }

    [PlatformAnswer]
    public void OnLowMemory()
    {
        Engine.Debug.LogError("收到低内存警报");
        float now = Time.realtimeSinceStartup;
        if (now - lastGcTime <= GC_INTERVAL_ON_OOM) return;
        GamePools.clearAll(true);
        EffectManager.Instance.ReleaseAllCache();
        TextureManager.ClearCache();
        LuaVMManager.Instance.GC();
        Resources.UnloadUnusedAssets();
        System.GC.Collect();
        lastGcTime = now;
    }

    public void GmClearPoolAndPrint()
    {
        GamePools.clearAll(false);
        EffectManager.Instance.ReleaseAllCache();
        TextureManager.ClearCache();
        LuaVMManager.Instance.GC();
        Resources.UnloadUnusedAssets();
        System.GC.Collect();
        GamePools.printContent();
        EffectManager.Instance.printContent();
        TextureManager.printContent();
    }
}
