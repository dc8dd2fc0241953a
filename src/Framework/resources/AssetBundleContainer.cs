using System.Collections;
using Engine;
using Object = Engine.Object;

namespace RuvoFramework;

/// <summary>
/// One shared downloaded pack: opened once however many requests arrive while it opens, with one
/// reference-counted loader per asked asset index. Every answer with an asset carries a one-shot
/// release action; when the last one has run, the pack is unloaded together with its assets, and
/// the next request opens it afresh. Every request is answered, with (null, null) when the pack
/// does not open or has no asset at the index. Main thread only; routines run on
/// <see cref="ResourceMgr"/>.
/// </summary>
public class AssetBundleContainer
{
    /// <summary>Every pack open or being opened, by file path.</summary>
    public static Dictionary<string, AssetBundleContainer> abContainers = new();

    public string path;
    public bool abLoaded;
    public AssetBundle? bundle;
    public List<string> assetNames = new();
    public OrderedDictionary<int, AssetBundleObjectLoader> objectLoaders = new();

    public AssetBundleContainer(string path) => this.path = path;

    /// <summary>
    /// Asks for the asset at <paramref name="index"/> of the pack file <paramref name="path"/>:
    /// answered at once when it is already loaded, otherwise on a later frame.
    /// </summary>
    public static void LoadObjectAsync(string path, int index, Action<Object?, Action?> callback)
    {
        if (abContainers.TryGetValue(path, out var container))
        {
            if (container.objectLoaders.TryGetValue(index, out var known))
            {
                known.createOrQueue(callback);
                return;
            }
            var loader = container.AddLoader(index, callback);
            if (container.abLoaded) ResourceMgr.Instance.StartCoroutine(loader.LoadFromAssetBundleAsync(container.bundle!, container.assetNames));
            return;
        }
        container = new AssetBundleContainer(path);
        abContainers.Add(path, container);
        container.AddLoader(index, callback);
        ResourceMgr.Instance.StartCoroutine(container.doLoadAssetBundle());
    }

    AssetBundleObjectLoader AddLoader(int index, Action<Object?, Action?> callback)
    {
        var loader = new AssetBundleObjectLoader(this, index);
        objectLoaders.Add(index, loader);
        loader.createOrQueue(callback);
        return loader;
    }

    IEnumerator doLoadAssetBundle()
    {
        var open = AssetBundle.LoadFromFileAsync(path);
        yield return open;
        abLoaded = true;
        if (open.assetBundle == null)
        {
            Engine.Debug.LogError(string.Format("竟然有AssetBundle加载为null: {0}", path));
            foreach (var loader in objectLoaders.Values.ToList()) loader.AnswerNothing();
            CleanLoaders();
            if (abContainers.TryGetValue(path, out var listed) && listed == this) abContainers.Remove(path);
            yield break;
        }
        bundle = open.assetBundle;
        assetNames = bundle.GetAllAssetNames().ToList();
        // A snapshot: a loader asked for while this walk waits starts its own load.
        foreach (var loader in objectLoaders.Values.ToList())
        {
            if (loader.abContainer is null || bundle == null) continue;
            yield return loader.LoadFromAssetBundleAsync(bundle, assetNames);
        }
    }

    /// <summary>Unloads the pack once no loader holds a reference any more.</summary>
    public void checkAlive()
    {
        foreach (var loader in objectLoaders.Values)
        {
            if (loader.refCount > 0) return;
            if (loader.refCount < 0)
                Engine.Debug.LogError(string.Format("竟然有AssetBundleLoader的refCount<0: {0}[{1}]->{2}", path, loader.index, loader.refCount));
        }
        doUnload();
    }

    /// <summary>Leaves the table, forgets the loaders and unloads the pack with every asset loaded from it.</summary>
    public void doUnload()
    {
        if (!abContainers.TryGetValue(path, out var listed))
            Engine.Debug.LogError(string.Format("AssetBundleContainer中竟然没有这个path: {0}", path));
        else if (listed != this)
            Engine.Debug.LogError(string.Format("AssetBundleContainer的dictionary里竟然不是自己, 一个path有多个同时存在? {0}", path));
        else
            abContainers.Remove(path);
        CleanLoaders();
        if (bundle != null) bundle.Unload(true);
        bundle = null;
    }

    void CleanLoaders()
    {
        foreach (var loader in objectLoaders.Values) loader.Clean();
        objectLoaders.Clear();
    }
}
