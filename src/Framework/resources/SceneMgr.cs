using System.Collections;
using Engine;

namespace RuvoFramework;

/// <summary>Accepted with a scene switch and kept; never called.</summary>
public delegate bool CheckLevelLoad();

/// <summary>
/// Switches the game between its main scenes (from a downloaded scene pack, the build list, or
/// the fallback "Scene01"), running the registered loading tasks with a weighted progress, and
/// lays a battle scene over the current one. Main thread only; the switch, the task pass and the
/// unloads are routines on this component.
/// </summary>
public partial class SceneMgr : SingletonComponent<SceneMgr>
{
    public const string SceneBackupName = "Scene01";

    /// <summary>The highest progress a switch reports; the scene is only active once its callbacks ran.</summary>
    const int LastProgress = 99;

    /// <summary>Completed switches after which the download record is saved at once and the scripts' garbage collected.</summary>
    const int ForcedSaveEvery = 5;

    public Action<int>? m_funcUpdate;
    public CheckLevelLoad? m_checkLevelLoad;
    public Action? m_OnSceneLoaded;
    public Action? m_OnLoadComplete;

    /// <summary>Told when the switch's scene cannot be loaded; the scene shown before stays.</summary>
    public Action<string>? m_OnError;

    public string m_currentSceneName = "";
    public LoadSceneMode m_mode = LoadSceneMode.Single;
    public Dictionary<string, int> builtSceneIndex = new();

    public AssetBundle? cacheSceneBundle;
    public string? cacheSceneName;
    public string? cacheSceneAbName;

    public int changeSceneTime;
    public int progress;

    AsyncOperation? m_loadAsyncOperation;
    AsyncOperation? m_unloadAsyncOperation;

    /// <summary>The engine's name of the main scene the running switch loads (the fallback's when it stood in).</summary>
    string? _loadingSceneName;

    Coroutine? _switchRoutine;
    Coroutine? _taskRoutine;

    public string CurrentSceneName => m_currentSceneName;

    public void OnInitialize() => m_currentSceneName = SceneManager.GetActiveScene().name;

    /// <summary>
    /// A main scene switch. <paramref name="funcPreEnd"/> is not used and
    /// <paramref name="checkLevelLoad"/> is only kept. A switch to the scene that is already
    /// current loads nothing and finishes at once. A scene that cannot be loaded reaches
    /// <paramref name="error"/> and no other callback of the switch runs.
    /// </summary>
    public void LoadScene(string sceneName, bool useAdditive, Action? funcPreEnd = null, Action? funcStart = null,
        Action<int>? funcUpdate = null, CheckLevelLoad? checkLevelLoad = null, Action? onSceneLoadComplete = null,
        Action? onLoaded = null, Action<string>? error = null)
    {
        try
        {
            funcStart?.Invoke();
            m_mode = useAdditive ? LoadSceneMode.Additive : LoadSceneMode.Single;
            m_funcUpdate = funcUpdate;
            m_checkLevelLoad = checkLevelLoad;
            m_OnSceneLoaded = onSceneLoadComplete;
            m_OnLoadComplete = onLoaded;
            m_OnError = error;
            var previous = m_currentSceneName;
            m_currentSceneName = sceneName;
            if (previous != sceneName) StartSwitch(previous);
            else if (!IsSwitching) FinishCallbacks();
        }
        catch (Exception e)
        {
            error?.Invoke("[loading异常]：" + e.Message);
        }
    }

    bool IsSwitching => _switchRoutine is { IsDone: false } || _taskRoutine is { IsDone: false };

    /// <summary>The current name back to "Start" and a single-mode switch with the callbacks stored now.</summary>
    public void Reboot()
    {
        var previous = m_currentSceneName;
        m_currentSceneName = "Start";
        m_mode = LoadSceneMode.Single;
        StartSwitch(previous);
    }

    /// <summary>
    /// Starts the load routine. A switch still running is stopped first, so its routines never
    /// report to the callbacks of this one. <paramref name="previous"/> is the name current
    /// before, kept again when the scene cannot be loaded.
    /// </summary>
    void StartSwitch(string previous)
    {
        if (_switchRoutine is not null) StopCoroutine(_switchRoutine);
        if (_taskRoutine is not null) StopCoroutine(_taskRoutine);
        _taskRoutine = null;
        progress = 0;
        _switchRoutine = StartCoroutine(LoadRoutine(previous));
    }

    IEnumerator LoadRoutine(string previous)
    {
        UnLoadBattleScene();
        var name = m_currentSceneName;
        var load = StartMainLoad(name, previous);
        if (load is null) yield break;
        m_loadAsyncOperation = load;
        yield return load;
        m_loadAsyncOperation = null;
        if (load.scene is null)
        {
            // A single-mode load has unloaded the scenes before it already: nothing is current then.
            FailSwitch(m_mode == LoadSceneMode.Additive ? previous : "", $"the objects of the scene {name} could not be built");
            yield break;
        }
        var loaded = m_OnSceneLoaded;
        if (loaded is not null) Guarded("scene-loaded callback", loaded);
        _taskRoutine = StartCoroutine(TaskPass());
    }

    /// <summary>
    /// The engine load of a main scene from its source, first match wins: a build index found
    /// before, a downloaded pack that opens, the build list, the fallback scene. The scene's file
    /// is read here, before anything is unloaded: null, with the switch failed, when it cannot be
    /// read or there is no scene to load at all.
    /// </summary>
    SceneOperation? StartMainLoad(string name, string previous)
    {
        try
        {
            var (engineName, load) = MainSceneLoad(name);
            _loadingSceneName = engineName;
            return load;
        }
        catch (Exception e) when (e is ArgumentException or InvalidDataException or IOException)
        {
            FailSwitch(previous, e.Message);
            return null;
        }
    }

    (string engineName, SceneOperation load) MainSceneLoad(string name)
    {
        if (builtSceneIndex.TryGetValue(name, out var known)) return LoadBuilt(known);
        if (OpenMainScenePack(name) is { } packScene) return (packScene, SceneManager.LoadSceneAsync(packScene, m_mode));
        int index = SceneManager.GetBuildIndexByName(name);
        if (index >= 0)
        {
            builtSceneIndex[name] = index;
            return LoadBuilt(index);
        }
        return (SceneBackupName, SceneManager.LoadSceneAsync(SceneBackupName, m_mode));
    }

    (string, SceneOperation) LoadBuilt(int index) =>
        (SceneManager.GetSceneNameByBuildIndex(index), SceneManager.LoadSceneAsync(index, m_mode));

    /// <summary>
    /// Ends a switch whose scene cannot be loaded: <paramref name="current"/> is the current name
    /// again, the failure is logged and reaches the error receiver, and the switch's other
    /// callbacks are forgotten.
    /// </summary>
    void FailSwitch(string current, string message)
    {
        Engine.Debug.LogError($"The switch to the scene {m_currentSceneName} failed: {message}");
        var error = m_OnError;
        m_currentSceneName = current;
        ForgetCallbacks();
        if (error is not null) Guarded("error receiver", () => error("[loading异常]：" + message));
    }

    /// <summary>
    /// The scene name inside the downloaded pack of "Scenes/" + <paramref name="name"/>, the pack
    /// opened (or kept open from the last switch) in <see cref="cacheSceneBundle"/>; null when the
    /// scene is not downloaded or its pack does not open, so the switch falls through.
    /// </summary>
    string? OpenMainScenePack(string name)
    {
        var key = "Scenes/" + name;
        var record = BGDownloadMgr.GetResourceStatus(key);
        if (record is null || !record.CheckHasDownloaded()) return null;
        if (cacheSceneName != key || cacheSceneBundle is null)
        {
            cacheSceneBundle?.Unload(true);
            cacheSceneBundle = null;
            cacheSceneName = null;
            var pack = AssetBundle.LoadFromFile(record.getPathOnDisk());
            var scenes = pack?.GetAllScenePaths() ?? Array.Empty<string>();
            if (pack is null || scenes.Length == 0)
            {
                Engine.Debug.LogError($"The downloaded scene pack of {key} does not open or holds no scene; the build's scene is loaded instead");
                pack?.Unload(true);
                return null;
            }
            cacheSceneBundle = pack;
            cacheSceneName = key;
            cacheSceneAbName = Path.GetFileNameWithoutExtension(scenes[0]);
        }
        return cacheSceneAbName;
    }

    /// <summary>
    /// Runs every registered task in order, reporting a progress that never runs backwards: the
    /// loaded scene counts as one weight, each task as its own, and the report blends through the
    /// running task's share as its query rises to 1; it is never above 99.
    /// </summary>
    IEnumerator TaskPass()
    {
        yield return null;
        var loader = AsyncLoader.Instance;
        // A snapshot: a task that registers or unregisters tasks cannot break the pass.
        var tasks = loader.AsyncTaskMap.Values.ToList();
        float share = 100f / (loader.TotalTaskWeights + 1);
        float old = share;
        foreach (var task in tasks)
        {
            float need = old + share * task.TaskWeight;
            if (Guarded("loading task's start", () => task.OnBeginTask?.Invoke()) && task.loadSucCallback is not null)
            {
                float suc = Query(loader, task);
                // A query at 1 or above is finished; NaN is not. A task unregistered meanwhile has nothing left to wait for.
                while (!(suc >= 1f) && task.loadSucCallback is not null)
                {
                    suc = Query(loader, task);
                    float blend = old + (need - old) * Math.Clamp(float.IsNaN(suc) ? 0f : suc, 0f, 1f);
                    Report(Math.Max(progress, Math.Min((int)blend, LastProgress)));
                    yield return new WaitForEndOfFrame();
                }
            }
            old = need;
        }
        OnPostProcess();
    }

    /// <summary>A failing query is logged and ends the task's wait.</summary>
    float Query(AsyncLoader loader, AsyncTask task)
    {
        float suc = 1f;
        Guarded("loading task's progress query", () => suc = loader.GetTaskLoadSuc(task.OnBeginTask));
        return suc;
    }

    void Report(int value)
    {
        progress = value;
        var receiver = m_funcUpdate;
        if (receiver is not null) Guarded("progress receiver", () => receiver(value));
    }

    /// <summary>A failure of a task or a receiver is logged; the switch goes on without it.</summary>
    bool Guarded(string what, Action step)
    {
        try
        {
            step();
            return true;
        }
        catch (Exception e)
        {
            Engine.Debug.LogError($"The {what} failed during the switch to {m_currentSceneName}: {e.Message}  {e.StackTrace}");
            return false;
        }
    }

    void OnPostProcess()
    {
        if (m_mode == LoadSceneMode.Additive && _loadingSceneName is not null && SceneManager.GetSceneByName(_loadingSceneName) is { } loaded)
            SceneManager.SetActiveScene(loaded);
        changeSceneTime++;
        if (changeSceneTime >= ForcedSaveEvery)
        {
            changeSceneTime = 0;
            BGDownloadMgr.Instance.SaveDownloadedFile(true);
            LuaVMManager.Instance.GC();
        }
        else
        {
            BGDownloadMgr.Instance.SaveDownloadedFile(false);
        }
        FinishCallbacks();
    }

    /// <summary>The final report and the end callback, then the switch's callbacks are forgotten.</summary>
    void FinishCallbacks()
    {
        var receiver = m_funcUpdate;
        var done = m_OnLoadComplete;
        ForgetCallbacks();
        receiver?.Invoke(LastProgress);
        done?.Invoke();
    }

    void ForgetCallbacks()
    {
        progress = 0;
        m_funcUpdate = null;
        m_checkLevelLoad = null;
        m_OnSceneLoaded = null;
        m_OnLoadComplete = null;
        m_OnError = null;
    }

    /// <summary>Whether the scene is the loaded battle scene, downloaded, or in the build; the fallback does not count.</summary>
    public bool CheckSceneExist(string sceneName)
    {
        var key = "Scenes/" + sceneName;
        if (cacheBattleSceneName == key) return true;
        var record = BGDownloadMgr.GetResourceStatus(key);
        if (record is not null && record.CheckHasDownloaded()) return true;
        return SceneManager.GetBuildIndexByName(sceneName) >= 0;
    }

    /// <summary>In additive mode, unloads the loaded scene of that name over frames; in single mode nothing happens.</summary>
    public void UnLoadSceneAsync(string unloadname)
    {
        if (m_mode != LoadSceneMode.Additive) return;
        var scene = SceneManager.GetSceneByName(unloadname);
        DebugLog.LogError("unloadScene name :" + (scene?.name ?? ""));
        if (scene is { isLoaded: true }) StartCoroutine(UnloadSceneRoutine(scene));
    }

    IEnumerator UnloadSceneRoutine(Scene scene)
    {
        m_unloadAsyncOperation = SceneManager.UnloadSceneAsync(scene);
        yield return m_unloadAsyncOperation;
        m_unloadAsyncOperation = null;
    }

    /// <summary>Forgets the battle name, the progress and the stored callbacks; packs and scenes stay.</summary>
    public void OnDestruct()
    {
        cacheBattleSceneName = null;
        ForgetCallbacks();
    }
}
