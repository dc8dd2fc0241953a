using Engine;
using UI;

namespace RuvoFramework;

/// <summary>
/// The shared, counted cache of external UI textures: one wrapper per path for every asker, one
/// load per path however many ask at once, and a texture released only
/// <see cref="REMOVE_OLD_DELAY"/> seconds after its last user gave it back. The maps are static
/// and outlive script restarts.
/// </summary>
public static class TextureManager
{
    /// <summary>Every known path: loading, in use or dead.</summary>
    public static Dictionary<string, TextureContainer> cache = new();

    /// <summary>Containers nobody uses, oldest first; adding a path that is present keeps its place.</summary>
    public static OrderedDictionary<string, TextureContainer> deadTexture = new();

    /// <summary>Seconds a dead texture is kept; scripts may change it.</summary>
    public static int REMOVE_OLD_DELAY = 10;

    /// <summary>Real time since start of the last walk over the dead list.</summary>
    public static float lastCheckTime;

    const float CheckInterval = 5f;

    /// <summary>
    /// Asks for the texture of <paramref name="path"/>: <paramref name="onSuccess"/> gets the shared
    /// wrapper (at once when loaded, else when the load completes) or <paramref name="onFail"/> gets "fail".
    /// </summary>
    public static void GetTexture(string path, ResourceMgr.LoadCompleteCallback onSuccess, ResourceMgr.LoadErrorCallback onFail)
    {
        bool isNew = !cache.TryGetValue(path, out var container);
        if (container is null)
        {
            container = new TextureContainer(path);
            cache[path] = container;
        }
        else if (container.refCount == 0)
        {
            deadTexture.Remove(path);
        }
        container.createOrQueue(onSuccess, onFail);
        if (!isNew) return;
        var loading = container;
        ResourceMgr.Instance.LoadTextureCb(path, (texture, release) =>
        {
            // A failed container leaves the maps before its requests hear of it, so a request made
            // from a failure answer starts a load of its own instead of waiting on this one.
            if (texture is null) Forget(loading);
            loading.setTexture(texture);
            loading.deadCallback = release;
        });
    }

    /// <summary>Gives a texture back; the container becomes dead when nobody uses it any more.</summary>
    public static void Return(NTexture nTexture)
    {
        if (nTexture.poolContainer is not TextureContainer container)
        {
            Engine.Debug.LogError("texture 回池竟然回了个没有container的");
            return;
        }
        // A late return to a container that was already released (or replaced by a newer one of
        // the same path) must not put it back on the dead list, where its release would remove the
        // newer container.
        if (container.reduceRefCount() && IsCurrent(container)) deadTexture.TryAdd(container.path, container);
    }

    /// <summary>The per-frame step: old dead textures are released at most every 5 s of real time.</summary>
    public static void OnUpdate()
    {
        float now = Time.realtimeSinceStartup;
        if (now - lastCheckTime <= CheckInterval) return;
        ReleaseDead(onlyOlderThan: WallClock.Now.AddSeconds(-REMOVE_OLD_DELAY));
        lastCheckTime = now;
    }

    /// <summary>Releases every dead texture now, whatever its age.</summary>
    public static void ClearCache() => ReleaseDead(onlyOlderThan: null);

    /// <summary>
    /// Walks the dead list from its oldest entry. With a cutoff the walk ends at the first entry
    /// that is not older, since those behind it are younger still.
    /// </summary>
    static void ReleaseDead(DateTime? onlyOlderThan)
    {
        if (deadTexture.Count == 0) return;
        foreach (var (path, container) in deadTexture.ToList())
        {
            if (container.refCount != 0)
            {
                Engine.Debug.LogError(string.Format("Texture竟然有refCount>0的在dead池里: {0}", path));
                continue;
            }
            if (onlyOlderThan is { } cutoff && container.lastUseTime >= cutoff) break;
            Forget(container);
            container.destroy();
        }
    }

    static bool IsCurrent(TextureContainer container) =>
        cache.TryGetValue(container.path, out var current) && ReferenceEquals(current, container);

    static void Forget(TextureContainer container)
    {
        if (deadTexture.TryGetValue(container.path, out var dead) && ReferenceEquals(dead, container)) deadTexture.Remove(container.path);
        if (IsCurrent(container)) cache.Remove(container.path);
    }

    /// <summary>Logs every cached path with its count.</summary>
    public static void printContent()
    {
        foreach (var (path, container) in cache)
            Engine.Debug.Log(string.Format("TextureManager中包含 {0}个{1}", container.refCount, path));
    }
}
