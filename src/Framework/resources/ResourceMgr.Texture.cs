using System.Collections;
using Engine;
using UI;

namespace RuvoFramework;

// The texture load behind the texture cache.
public partial class ResourceMgr
{
    public delegate void LoadCompleteCallback(NTexture texture);

    public delegate void LoadErrorCallback(string error);

    /// <summary>
    /// Loads the texture of <paramref name="url"/> wherever its status record says it lives (built-in
    /// store, downloaded pack, priority download), as routines on this component.
    /// <paramref name="action"/> gets the new wrapper and its release action, or (none, none) when
    /// there is no texture to be had.
    /// </summary>
    public void LoadTextureCb(string url, Action<NTexture?, Action?>? action)
    {
        var answer = action ?? ((_, _) => { });
        var record = BGDownloadMgr.GetResourceStatus(url);
        switch (SourceOf(record))
        {
            case Source.BuiltIn:
                StartCoroutine(LoadBuiltInTexture(url, answer));
                break;
            case Source.Downloaded:
                StartCoroutine(LoadPackTexture(url, record!.getPathOnDisk(), answer));
                break;
            case Source.PriorityDownload:
                DownloadTextureFirst(url, record!, answer);
                break;
        }
    }

    IEnumerator LoadBuiltInTexture(string url, Action<NTexture?, Action?> action)
    {
        var request = LoadLocalAsync(url);
        yield return request;
        if (request.asset is Texture texture)
        {
            action(new NTexture(texture, DestroyMethod.Unload), null);
            if (showResourceLog) DebugLog.LogFormat("<color=#33FFFF>Load From Resources: {0}</color>", url);
            yield break;
        }
        Engine.Debug.LogError(string.Format("竟然加载出来一个不存在的texture: {0}", url));
        action(null, null);
    }

    IEnumerator LoadPackTexture(string url, string packPath, Action<NTexture?, Action?> action)
    {
        var opening = AssetBundle.LoadFromFileAsync(packPath);
        yield return opening;
        var pack = opening.assetBundle;
        // An empty pack has no first asset: it answers like a pack without a texture, so no
        // request waits for ever.
        var names = pack is null ? Array.Empty<string>() : pack.GetAllAssetNames();
        var texture = names.Length > 0 ? pack!.LoadAsset(names[0]) as Texture : null;
        if (texture is not null)
        {
            if (showResourceLog) DebugLog.LogFormat("<color=#33FFFF>Load From AB: {0}</color>", url);
            action(new NTexture(texture, DestroyMethod.Destroy), () => pack!.Unload(true));
            yield break;
        }
        Engine.Debug.LogError(string.Format("竟然从ab中加载出来一个null的texture: {0}", url));
        action(null, null);
        pack?.Unload(true);
    }

    /// <summary>
    /// A texture whose pack is listed but neither built in nor on disk: the load starts again once
    /// the priority download has landed. A download that cannot even be asked for answers nothing
    /// at once, so no request waits for ever.
    /// </summary>
    void DownloadTextureFirst(string url, SingleFile record, Action<NTexture?, Action?> action)
    {
        try
        {
            BGDownloadMgr.AddFirstDownload(record, _ => LoadTextureCb(url, action));
        }
        catch (Exception e)
        {
            Engine.Debug.LogError($"The texture {url} must be downloaded first and cannot be: {e.Message}");
            action(null, null);
        }
    }
}
