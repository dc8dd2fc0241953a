using Engine;
using UI;

namespace RuvoFramework;

// UI packages added once each (from the built-in store or the downloaded core package's packs) and
// a reuse cache of UI objects per package resource. Called by the scripts only; the maps outlive
// script restarts.
public partial class ResourceMgr
{
    /// <summary>A package added through <see cref="LoadUIPkg"/> and the pack it came from (none for the built-in store).</summary>
    public class UIPackageRef
    {
        public UIPackage package;
        public string? abpath;

        public UIPackageRef(UIPackage package, string? abpath)
        {
            this.package = package;
            this.abpath = abpath;
        }
    }

    /// <summary>The UI objects of one key: handed out, and parked for reuse.</summary>
    public class UIObjectCacheContainer
    {
        public LinkedList<GObject> inUse = new();
        public LinkedList<GObject> cache = new();
    }

    /// <summary>Fewer objects of a key than this still in use: a given-back object is parked, else disposed.</summary>
    const int ParkWhileInUseBelow = 5;

    static readonly Vector3 ParkedPosition = new(9999, 100, 0);

    /// <summary>UI package path -> its package, one entry per path ever loaded.</summary>
    internal Dictionary<string, UIPackageRef> UIPackageCache = new();

    /// <summary>Full path of an opened core UI pack -> the open pack.</summary>
    public Dictionary<string, AssetBundle> UIABCache = new();

    /// <summary>Package name + "_" + resource name -> the objects of that resource.</summary>
    public Dictionary<string, UIObjectCacheContainer> UIObjectCache = new();

    /// <summary>
    /// Makes sure the package of <paramref name="uipath"/> is added (a package added before has its
    /// assets reloaded) and returns <paramref name="uipath"/>, also to <paramref name="cb"/>; none
    /// when no package could be made: a package that cannot be read or added is logged, naming the
    /// path, never thrown at the scripts, and not kept, so a later load tries again.
    /// <paramref name="updateAction"/> is not used.
    /// </summary>
    public string? LoadUIPkg(string uipath, Action<int>? updateAction, Action<string?>? cb)
    {
        if (UIPackageCache.TryGetValue(uipath, out var known))
        {
            if (showResourceLog) DebugLog.LogFormat("<color=#33FFFF>Get UIPackage{0} From Cache</color>", uipath);
            ReloadPackage(known);
        }
        else
        {
            try
            {
                known = CreatePackage(uipath);
                UIPackageCache[uipath] = known;
            }
            catch (Exception)
            {
                // Logged by CreatePackage; the scripts get none.
                known = null;
            }
        }
        var result = known?.package is null ? null : uipath;
        cb?.Invoke(result);
        return result;
    }

    void ReloadPackage(UIPackageRef known)
    {
        if (string.IsNullOrEmpty(known.abpath))
        {
            if (showResourceLog) Engine.Debug.LogError("Reload Asset  UIPackage :" + known.package.name);
            known.package.ReloadAssets();
            return;
        }
        // A pack that cannot be reopened leaves the package's assets unloaded.
        var pack = OpenUIPack(known.abpath);
        if (pack is not null) known.package.ReloadAssets(pack);
    }

    /// <summary>The open pack of that path from the cache, else opened now and cached; none when it does not open.</summary>
    AssetBundle? OpenUIPack(string path)
    {
        // A cached pack that was unloaded meanwhile compares as null and is opened again.
        if (UIABCache.TryGetValue(path, out var open) && open) return open;
        var pack = AssetBundle.LoadFromFile(path);
        if (pack is not null) UIABCache[path] = pack;
        return pack;
    }

    /// <summary>
    /// Adds the package of <paramref name="uipath"/>: from the built-in store when its status says
    /// it is built in; from the downloaded core package when the path has three parts A/B/C and
    /// the core package holds "a/b.ab"; from the built-in store otherwise. A package that cannot be
    /// added is logged, naming the path, and its exception passed on.
    /// </summary>
    public UIPackageRef CreatePackage(string uipath)
    {
        try
        {
            var record = BGDownloadMgr.GetResourceStatus(uipath);
            if (record is not null && record.isInResources)
            {
                if (showResourceLog) DebugLog.LogFormat("<color=#33FFFF>Load UIPackage{0} From Resources</color>", uipath);
                return new UIPackageRef(UIPackage.AddPackage(uipath), null);
            }
            var parts = uipath.Split('/');
            if (parts.Length == 3)
            {
                var name = string.Format("{0}/{1}.ab", parts[0], parts[1]).ToLowerInvariant();
                if (BGDownloadMgr.CheckHasCoreResource(name, "/"))
                {
                    var path = BGDownloadMgr.GetCoreResourcePath(name, "/");
                    var pack = OpenUIPack(path);
                    if (pack is not null)
                    {
                        var package = UIPackage.AddPackage(pack, uipath);
                        if (showResourceLog) DebugLog.LogFormat("<color=#20F856>Load UIPackage{0} From AB ,pkgid is {1}</color>", uipath, package.id);
                        return new UIPackageRef(package, path);
                    }
                }
            }
            return new UIPackageRef(UIPackage.AddPackage(uipath), null);
        }
        catch (Exception e)
        {
            DebugLog.LogError("The UI package " + uipath + " cannot be added: " + e.Message + "  " + e.StackTrace);
            throw;
        }
    }

    /// <summary>
    /// Unloads the assets of a cached package; with <paramref name="destroyRes"/> also forgets it
    /// and unloads its pack with the pack's objects, once no other cached package uses that pack.
    /// </summary>
    public void UnLoadUI(string packpath, bool destroyRes)
    {
        if (!UIPackageCache.TryGetValue(packpath, out var known) || known is null) return;
        known.package.UnloadAssets();
        if (!destroyRes) return;
        UIPackageCache.Remove(packpath);
        var abpath = known.abpath;
        if (string.IsNullOrEmpty(abpath) || !UIABCache.TryGetValue(abpath, out var pack)) return;
        if (UIPackageCache.Values.Any(other => other.abpath == abpath)) return;
        UIABCache.Remove(abpath);
        pack?.Unload(true);
    }

    /// <summary><see cref="UnLoadUI"/> when the UI knows a package by that id.</summary>
    public void UnLoadUIPackage(string packpath, bool destroyPkg)
    {
        if (UIPackage.GetById(packpath) is not null) UnLoadUI(packpath, destroyPkg);
    }

    /// <summary>A parked object of that resource, or a new one; at position zero under the UI root and marked in use.</summary>
    public GObject? CreateUIObject(string pkgName, string resName)
    {
        var key = pkgName + "_" + resName;
        if (!UIObjectCache.TryGetValue(key, out var container))
        {
            container = new UIObjectCacheContainer();
            UIObjectCache[key] = container;
        }

        for (int left = container.cache.Count; left > 0 && container.cache.First is { } node; left--)
        {
            container.cache.RemoveFirst();
            // An object disposed while parked (by its parent, or by a script) is dropped, never handed out.
            if (node.Value is null || node.Value.isDisposed) continue;
            container.inUse.AddLast(node);
            node.Value.position = Vector3.zero;
            GRoot.inst.AddChild(node.Value);
            return node.Value;
        }

        var obj = UIPackage.CreateObject(pkgName, resName);
        if (obj is null) return null;
        obj.position = Vector3.zero;
        obj.cachePath = key;
        GRoot.inst.AddChild(obj);
        obj.cacheContainer = container;
        obj.cacheNode = container.inUse.AddLast(obj);
        return obj;
    }

    /// <summary>
    /// Gives an object back: parked off the root for reuse while fewer than five of its key remain
    /// in use, otherwise (or with <paramref name="dispose"/>, or for an object the cache did not
    /// make) disposed.
    /// </summary>
    public void ClearUICacheObject(GObject obj, bool dispose)
    {
        var node = obj.cacheNode;
        if (node?.List is { } list)
        {
            list.Remove(node);
            if (!dispose && list.Count < ParkWhileInUseBelow && !obj.isDisposed && obj.cacheContainer is UIObjectCacheContainer container)
            {
                obj.RemoveFromParent();
                obj.position = ParkedPosition;
                container.cache.AddLast(node);
                return;
            }
        }
        obj.Dispose();
    }

    /// <summary>Disposes every parked object, then collects the scripts' garbage.</summary>
    public void ClearUINoUseObject()
    {
        foreach (var container in UIObjectCache.Values)
        {
            foreach (var obj in container.cache)
            {
                obj.RemoveFromParent();
                obj.Dispose();
            }
            container.cache.Clear();
        }
        LuaUtils.GC();
    }

    /// <summary>Removes every UI package and disposes every cached object; the open core packs stay for a later add.</summary>
    public void ClearUICache()
    {
        UIPackage.RemoveAllPackages();
        UIPackageCache.Clear();
        foreach (var container in UIObjectCache.Values)
        {
            foreach (var obj in container.cache) obj.Dispose();
            foreach (var obj in container.inUse) obj.Dispose();
            container.cache.Clear();
            container.inUse.Clear();
        }
        UIObjectCache.Clear();
    }

    /// <summary>Loads a sound and makes it the sound of every button; anything other than a sound is ignored.</summary>
    public void InitUIDefaultClickAudio(string respath) =>
        Load(respath, asset =>
        {
            if (asset is AudioClip clip) UIConfig.buttonSound = new NAudioClip(clip);
        }, false, null, null, false);
}
