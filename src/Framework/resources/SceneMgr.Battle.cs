using System.Collections;
using Engine;

namespace RuvoFramework;

/// <summary>The battle scene laid over the current one: loaded from its pack or the build, and unloaded.</summary>
public partial class SceneMgr
{
    public AssetBundle? cacheBattleSceneBundle;
    public string? cacheBattleSceneName;
    public string? cacheBattleSceneAbName;

    /// <summary>The engine scene the battle name stands for, so an unload reaches the scene actually loaded.</summary>
    Scene? _battleScene;

    /// <summary>
    /// Lays a battle scene over the current one with the engine's synchronous load, after the
    /// previous battle scene. With <paramref name="cb"/> the asynchronous form runs and the answer is true.
    /// False when that battle scene is already loaded or not even the fallback exists.
    /// </summary>
    public bool LoadBattleScene(string sceneName, Action<bool>? cb = null)
    {
        if (cb is not null)
        {
            LoadBattleSceneAsync(sceneName, cb);
            return true;
        }
        var key = "Scenes/" + sceneName;
        if (cacheBattleSceneName == key) return false;
        var record = BGDownloadMgr.GetResourceStatus(key);
        if (record is not null && record.CheckHasDownloaded())
        {
            UnLoadBattleScene();
            if (LoadBattleFromPack(key, record.getPathOnDisk())) return true;
        }
        int index = SceneManager.GetBuildIndexByName(sceneName);
        if (index >= 0)
        {
            UnLoadBattleScene();
            LoadBattleBuilt(key, index);
            return true;
        }
        if (sceneName == SceneBackupName)
        {
            Engine.Debug.LogError("scene01 not found");
            return false;
        }
        return LoadBattleScene(SceneBackupName);
    }

    /// <summary>The asynchronous form: the previous battle scene is unloaded over frames first; <paramref name="cb"/> gets the answer.</summary>
    public void LoadBattleSceneAsync(string sceneName, Action<bool>? cb = null)
    {
        var key = "Scenes/" + sceneName;
        if (cacheBattleSceneName == key)
        {
            cb?.Invoke(false);
            return;
        }
        var record = BGDownloadMgr.GetResourceStatus(key);
        if (record is not null && record.CheckHasDownloaded())
        {
            var packPath = record.getPathOnDisk();
            StartCoroutine(UnLoadBattleSceneAsync(() =>
            {
                // A pack that does not open falls through to the build's scene or the fallback.
                if (LoadBattleFromPack(key, packPath)) cb?.Invoke(true);
                else LoadBattleSceneFromBuild(sceneName, key, cb);
            }));
            return;
        }
        LoadBattleSceneFromBuild(sceneName, key, cb);
    }

    void LoadBattleSceneFromBuild(string sceneName, string key, Action<bool>? cb)
    {
        int index = SceneManager.GetBuildIndexByName(sceneName);
        if (index >= 0)
        {
            StartCoroutine(UnLoadBattleSceneAsync(() =>
            {
                LoadBattleBuilt(key, index);
                cb?.Invoke(true);
            }));
            return;
        }
        if (sceneName == SceneBackupName)
        {
            Engine.Debug.LogError("scene01 not found");
            cb?.Invoke(false);
            return;
        }
        if (cb is not null) LoadBattleSceneAsync(SceneBackupName, cb);
        else LoadBattleScene(SceneBackupName);
    }

    /// <summary>Opens a battle pack and loads its first scene additively; false (nothing kept) when the pack does not open.</summary>
    bool LoadBattleFromPack(string key, string packPath)
    {
        var pack = AssetBundle.LoadFromFile(packPath);
        var scenes = pack?.GetAllScenePaths() ?? Array.Empty<string>();
        if (pack is null || scenes.Length == 0)
        {
            Engine.Debug.LogError($"The downloaded battle scene pack of {key} does not open or holds no scene");
            pack?.Unload(true);
            return false;
        }
        cacheBattleSceneBundle = pack;
        cacheBattleSceneName = key;
        cacheBattleSceneAbName = Path.GetFileNameWithoutExtension(scenes[0]);
        _battleScene = SceneManager.LoadScene(cacheBattleSceneAbName, LoadSceneMode.Additive);
        return true;
    }

    void LoadBattleBuilt(string key, int index)
    {
        _battleScene = SceneManager.LoadScene(index, LoadSceneMode.Additive);
        cacheBattleSceneName = key;
    }

    /// <summary>Unloads the battle scene and its pack at once.</summary>
    internal void UnLoadBattleScene()
    {
        try
        {
            if (!string.IsNullOrEmpty(cacheBattleSceneName))
            {
                try
                {
                    if (_battleScene is { isLoaded: true }) SceneManager.UnloadScene(_battleScene);
                }
                catch (Exception)
                {
                    // The scene may already be gone with a single-mode load; nothing is left to unload.
                }
                _battleScene = null;
                cacheBattleSceneName = null;
            }
            UnloadBattlePack();
        }
        catch (Exception e)
        {
            Engine.Debug.LogError("UnLoadLoatBattleScene err = " + e);
        }
    }

    /// <summary>Unloads the battle scene over frames, then its pack, then calls <paramref name="cb"/>.</summary>
    IEnumerator UnLoadBattleSceneAsync(Action? cb)
    {
        if (!string.IsNullOrEmpty(cacheBattleSceneName))
        {
            AsyncOperation? unloading = null;
            try
            {
                if (_battleScene is { isLoaded: true }) unloading = SceneManager.UnloadSceneAsync(_battleScene);
            }
            catch (Exception)
            {
                // Nothing to wait for.
            }
            if (unloading is not null) yield return unloading;
            _battleScene = null;
            cacheBattleSceneName = null;
        }
        try
        {
            UnloadBattlePack();
        }
        catch (Exception e)
        {
            Engine.Debug.LogError("UnLoadLoatBattleScene err = " + e);
        }
        cb?.Invoke();
    }

    void UnloadBattlePack()
    {
        if (cacheBattleSceneBundle is null) return;
        cacheBattleSceneBundle.Unload(true);
        cacheBattleSceneBundle = null;
    }
}
