using System.Collections;
using Engine;
using Object = Engine.Object;

namespace RuvoFramework;

// Loads by resource path: the status record of the path decides between the built-in store, a
// downloaded pack and a priority download.
public partial class ResourceMgr
{
    /// <summary>The character handed out while a low-quality character is still being downloaded.</summary>
    public const string PlaceholderAvatar = "High/Avatar/黑人_黑人";

    enum Source { BuiltIn, Downloaded, PriorityDownload }

    /// <summary>
    /// Loads one asset and hands it to <paramref name="action"/>. A built-in asset that does not
    /// exist gives no call; an asset missing from an opened pack is handed over as null. Any
    /// failure inside, the callback's own included, is logged and the call returns normally.
    /// <paramref name="assetname"/> names the asset inside a pack (none: the pack's first);
    /// <paramref name="needDownload"/> is not used. Always returns null.
    /// </summary>
    public Func<float>? Load(string resourcePath, Action<Object?>? action, bool loadResAsync = false, string? assetname = null,
        Type? systemTypeInstance = null, bool needDownload = false)
    {
        LoadFor(resourcePath, LoadReply.ForScript(action), loadResAsync, assetname, systemTypeInstance);
        return null;
    }

    /// <summary>
    /// The same lookup as <see cref="Load(string, Action{Object}, bool, string, Type, bool)"/> for
    /// callers that keep the asset and release it later: a downloaded pack is shared (see
    /// <see cref="AssetBundleContainer"/>) and answers with a release action to run once. A failure
    /// is logged and passed on to the caller. Always returns null.
    /// </summary>
    public Func<float>? LoadCB(string resourcePath, Action<Object?, Action?>? action, bool loadResAsync = false, string? assetname = null,
        Type? systemTypeInstance = null, bool needDownload = false)
    {
        try
        {
            LoadCBFor(resourcePath, LoadReply.ForScript(action), loadResAsync, assetname, systemTypeInstance);
        }
        catch (Exception e)
        {
            DebugLog.LogError(e.Message + "  " + e.StackTrace);
            throw;
        }
        return null;
    }

    /// <summary>
    /// <see cref="Load(string, Action{Object}, bool, string, Type, bool)"/> for native callers:
    /// every load answers, with null when it finds nothing or fails.
    /// </summary>
    internal void LoadOrNothing(string resourcePath, Action<Object?> action, bool loadResAsync, string? assetname = null, Type? type = null) =>
        LoadFor(resourcePath, LoadReply.ForNative(action), loadResAsync, assetname, type);

    /// <summary>
    /// <see cref="LoadCB(string, Action{Object, Action}, bool, string, Type, bool)"/> for native
    /// callers: every load answers, with (null, null) when it finds nothing or fails; a failure is
    /// logged, not passed on.
    /// </summary>
    internal void LoadCBOrNothing(string resourcePath, Action<Object?, Action?> action, bool loadResAsync, string? assetname = null, Type? type = null)
    {
        var reply = LoadReply.ForNative(action);
        try
        {
            LoadCBFor(resourcePath, reply, loadResAsync, assetname, type);
        }
        catch (Exception e)
        {
            DebugLog.LogError(e.Message + "  " + e.StackTrace);
            reply.Nothing();
        }
    }

    /// <summary>
    /// The key of a path's status record: paths of characters ("Avatar/") are listed without their
    /// "High/" and "Low/" quality folders; every other path is its own key.
    /// </summary>
    internal static string StatusKey(string resourcePath) =>
        resourcePath.Contains("Avatar/") ? resourcePath.Replace("High/", "").Replace("Low/", "") : resourcePath;

    static Source SourceOf(SingleFile? record)
    {
        if (record is null || record.isInResources) return Source.BuiltIn;
        if (record.CheckHasDownloaded()) return Source.Downloaded;
        if (!record.isInResourcesButOutDated) return Source.PriorityDownload;
        return Source.BuiltIn;
    }

    static bool IsLowAvatar(string resourcePath) => resourcePath.Contains("Low/Avatar");

    static void ResourceLog(string line)
    {
        if (showResourceLog) DebugLog.LogError(line);
    }

    void LoadFor(string resourcePath, LoadReply reply, bool loadResAsync, string? assetname, Type? systemTypeInstance)
    {
        try
        {
            var type = systemTypeInstance ?? typeof(Object);
            var record = BGDownloadMgr.GetResourceStatus(StatusKey(resourcePath));
            switch (SourceOf(record))
            {
                case Source.BuiltIn:
                    LoadBuiltIn(resourcePath, type, loadResAsync, reply);
                    break;
                case Source.Downloaded:
                    var packPath = record!.getPathOnDisk();
                    if (loadResAsync) StartCoroutine(LoadAssetBundleAsync(packPath, assetname, type, reply));
                    else LoadAssetBundleSync(packPath, assetname, type, reply);
                    break;
                case Source.PriorityDownload:
                    bool lowAvatar = IsLowAvatar(resourcePath);
                    if (lowAvatar) LoadFor(PlaceholderAvatar, reply, loadResAsync, assetname, systemTypeInstance);
                    // A low-quality character has had its placeholder: the real one replaces it in the pools.
                    var afterDownload = lowAvatar ? LoadReply.ForNative(asset => ReplaceInPools(resourcePath, asset, null)) : reply;
                    BGDownloadMgr.AddFirstDownload(record!, _ =>
                        StartCoroutine(LoadAssetBundleAsync(record!.getPathOnDisk(), assetname, type, afterDownload)));
                    break;
            }
        }
        catch (Exception e)
        {
            DebugLog.LogError(e.Message + "  " + e.StackTrace);
            reply.Nothing();
        }
    }

    void LoadCBFor(string resourcePath, LoadReply reply, bool loadResAsync, string? assetname, Type? systemTypeInstance)
    {
        var record = BGDownloadMgr.GetResourceStatus(StatusKey(resourcePath));
        switch (SourceOf(record))
        {
            case Source.BuiltIn:
                LoadBuiltIn(resourcePath, systemTypeInstance ?? typeof(Object), loadResAsync, reply);
                break;
            case Source.Downloaded:
                CheckAndLoadAvatarABPath(resourcePath, record!.getPathOnDisk(), loadResAsync, reply.Give);
                break;
            case Source.PriorityDownload:
                Action<Object?, Action?> receiver = reply.Give;
                if (IsLowAvatar(resourcePath))
                {
                    LoadFor(PlaceholderAvatar, reply, loadResAsync, assetname, systemTypeInstance);
                    receiver = (asset, release) => ReplaceInPools(resourcePath, asset, release);
                }
                BGDownloadMgr.AddFirstDownload(record!, _ => CheckAndLoadAvatarABPath(resourcePath, record!.getPathOnDisk(), loadResAsync, receiver));
                break;
        }
    }

    /// <summary>
    /// A downloaded character takes its placeholder's place in the pools. A pack that turned out not
    /// to hold the character leaves the placeholder copies as they are.
    /// </summary>
    static void ReplaceInPools(string resourcePath, Object? template, Action? release)
    {
        if (template != null) GamePools.ReplacePrefeb(resourcePath, template, release);
    }

    void LoadBuiltIn(string resourcePath, Type type, bool loadResAsync, LoadReply reply)
    {
        if (loadResAsync)
        {
            StartCoroutine(LoadBuiltInAsync(resourcePath, type, reply));
            return;
        }
        var asset = LoadLocal(resourcePath, type);
        // A synchronous miss is told by the missing answer alone.
        if (asset != null) reply.Give(asset, null);
        else reply.Nothing();
    }

    IEnumerator LoadBuiltInAsync(string resourcePath, Type type, LoadReply reply)
    {
        var request = LoadLocalAsync(resourcePath, type);
        yield return request;
        if (request.asset != null)
        {
            reply.Give(request.asset, null);
            yield break;
        }
        ResourceLog("Res not find " + resourcePath);
        reply.Nothing();
    }

    /// <summary>The asset to load from a pack: the one asked for, else the pack's first; null for an empty pack.</summary>
    static string? AssetNameIn(AssetBundle bundle, string? assetname) =>
        string.IsNullOrEmpty(assetname) ? bundle.GetAllAssetNames().FirstOrDefault() : assetname;

    static void LoadAssetBundleSync(string packPath, string? assetname, Type type, LoadReply reply)
    {
        var bundle = AssetBundle.LoadFromFile(packPath);
        if (bundle == null)
        {
            PackFailed("Load AB fail ", packPath, reply);
            return;
        }
        try
        {
            var name = AssetNameIn(bundle, assetname);
            if (name is null) PackFailed("Load AB has no asset ", packPath, reply);
            else reply.Give(bundle.LoadAsset(name, type), null);
        }
        finally
        {
            bundle.Unload(false);
        }
    }

    /// <summary>
    /// Opens a pack, loads the asset and hands it over (null when the pack lacks it), then closes
    /// the pack keeping the asset. A pack that does not open or holds no asset ends the load as
    /// found nothing.
    /// </summary>
    IEnumerator LoadAssetBundleAsync(string packPath, string? assetname, Type type, LoadReply reply)
    {
        ResourceLog("Load Async AB " + packPath);
        var open = AssetBundle.LoadFromFileAsync(packPath);
        yield return open;
        var bundle = open.assetBundle;
        if (bundle == null)
        {
            PackFailed("Load AB fail ", packPath, reply);
            yield break;
        }
        var name = AssetNameIn(bundle, assetname);
        if (name is null)
        {
            bundle.Unload(false);
            PackFailed("Load AB has no asset ", packPath, reply);
            yield break;
        }
        var request = bundle.LoadAssetAsync(name, type);
        yield return request;
        if (request.asset == null) ResourceLog("Load Async AB Res is Null" + packPath);
        try
        {
            reply.Give(request.asset, null);
        }
        finally
        {
            bundle.Unload(false);
        }
    }

    static void PackFailed(string line, string packPath, LoadReply reply)
    {
        ResourceLog(line + packPath);
        reply.Nothing();
    }

    /// <summary>
    /// Asks the shared pack <paramref name="abPath"/> for the character: its second asset for a
    /// low-quality character ("Low/Avatar"), else its first. The pack is always opened
    /// asynchronously. Without a callback the release action is run at once, so the pack is not
    /// kept open for nobody.
    /// </summary>
    public void CheckAndLoadAvatarABPath(string resourcePath, string abPath, bool loadResAsync, Action<Object?, Action?>? action) =>
        AssetBundleContainer.LoadObjectAsync(abPath, IsLowAvatar(resourcePath) ? 1 : 0, action ?? ((_, release) => release?.Invoke()));
}
