using Engine;

namespace RuvoFramework;

// Packs that other packs depend on (shaders, shared materials), kept open for the whole run.
public partial class ResourceMgr
{
    /// <summary>Packs kept open by name; an entry may hold no pack when its file did not open.</summary>
    public static Dictionary<string, AssetBundle?> PreLoadABDic = new();

    /// <summary>
    /// Opens a core pack (the downloaded core package's copy when there is one, else the read-only
    /// data folder's) and keeps it. A pack kept under the same name is unloaded first, with its
    /// objects. A pack that does not open is a fatal error of the start-up and is not kept.
    /// </summary>
    public void PreLoadCoreAssetBundle(string abpath)
    {
        if (PreLoadABDic.Remove(abpath, out var old) && old != null) old.Unload(true);
        var file = BGDownloadMgr.CheckHasCoreResource(abpath, "/")
            ? BGDownloadMgr.GetCoreResourcePath(abpath, "/")
            : Application.streamingAssetsPath + "/" + abpath;
        var bundle = AssetBundle.LoadFromFile(file);
        if (bundle == null) Engine.Debug.LogError("致命错误:预加载资源错误 资源名称:" + abpath);
        else PreLoadABDic[abpath] = bundle;
    }

    /// <summary>
    /// Opens a listed pack (the downloaded copy, else the built-in one of the read-only data folder)
    /// and keeps whatever the open gave. A pack kept under the same name is closed first, its
    /// objects kept. A pack still to be downloaded is not opened.
    /// </summary>
    public void PreLoadAssetBundle(string abpath)
    {
        if (PreLoadABDic.Remove(abpath, out var old) && old != null) old.Unload(false);
        var record = BGDownloadMgr.GetResourceStatus(abpath);
        if (record is not null && !record.isInResources)
        {
            if (record.CheckHasDownloaded())
            {
                PreLoadABDic[abpath] = AssetBundle.LoadFromFile(record.getPathOnDisk());
                return;
            }
            if (!record.isInResourcesButOutDated) return;
        }
        PreLoadABDic[abpath] = AssetBundle.LoadFromFile(Application.streamingAssetsPath + "/" + abpath + ".ab");
    }
}
