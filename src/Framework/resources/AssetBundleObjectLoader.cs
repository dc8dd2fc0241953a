using System.Collections;
using Engine;
using Object = Engine.Object;

namespace RuvoFramework;

/// <summary>
/// One asset of a shared pack: loaded once, then handed out with a release action per answer.
/// <see cref="refCount"/> counts release actions not yet run plus requests still waiting.
/// </summary>
public class AssetBundleObjectLoader
{
    public AssetBundleContainer? abContainer;
    public int index;
    public bool loaded;
    public int refCount;
    public Object? obj;
    public List<AssetBundleAsker> asker = new();

    readonly string path;

    public AssetBundleObjectLoader(AssetBundleContainer abContainer, int index)
    {
        this.abContainer = abContainer;
        this.index = index;
        path = abContainer.path;
    }

    /// <summary>Answers at once when loaded (nothing when the asset is missing), else queues the request.</summary>
    public void createOrQueue(Action<Object?, Action?> callback)
    {
        if (loaded && obj == null)
        {
            callback(null, null);
            return;
        }
        refCount++;
        if (loaded) callback(obj, NewRelease());
        else asker.Add(new AssetBundleAsker(callback));
    }

    /// <summary>Loads the asset at <see cref="index"/>; an index beyond the pack's assets loads nothing.</summary>
    public IEnumerator LoadFromAssetBundleAsync(AssetBundle ab, List<string> assetNames)
    {
        Object? asset = null;
        if (index >= 0 && index < assetNames.Count)
        {
            var request = ab.LoadAssetAsync(assetNames[index], typeof(Object));
            yield return request;
            asset = request.asset;
        }
        loaded = true;
        var waiting = asker;
        asker = new List<AssetBundleAsker>();
        if (asset == null)
        {
            Engine.Debug.LogError(string.Format("要从ab中加载资源竟然为null: {0}[{1}]", path, index));
            refCount -= waiting.Count;
            foreach (var request in waiting) Answer(request, null, null);
            yield break;
        }
        obj = asset;
        foreach (var request in waiting) Answer(request, obj, NewRelease());
    }

    /// <summary>The pack did not open: every waiting request gets nothing.</summary>
    internal void AnswerNothing()
    {
        var waiting = asker;
        asker = new List<AssetBundleAsker>();
        foreach (var request in waiting) Answer(request, null, null);
    }

    /// <summary>One receiver's failure is logged, so the others are still answered.</summary>
    void Answer(AssetBundleAsker request, Object? asset, Action? release)
    {
        try
        {
            request.callback(asset, release);
        }
        catch (Exception e)
        {
            Engine.Debug.LogException(e);
        }
    }

    Action NewRelease()
    {
        bool ran = false;
        return () =>
        {
            if (ran)
            {
                Engine.Debug.LogError(string.Format("竟然有人重复调用了多次unload: {0}", path));
                return;
            }
            ran = true;
            refCount--;
            if (refCount == 0) abContainer?.checkAlive();
        };
    }

    /// <summary>Forgets the container, the asset and the waiting requests.</summary>
    public void Clean()
    {
        abContainer = null;
        obj = null;
        asker.Clear();
    }
}

/// <summary>A request waiting for an asset of a shared pack.</summary>
public class AssetBundleAsker
{
    public Action<Object?, Action?> callback;

    public AssetBundleAsker(Action<Object?, Action?> callback) => this.callback = callback;
}
