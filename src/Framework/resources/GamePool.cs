using Engine;
using Object = Engine.Object;

namespace RuvoFramework;

/// <summary>
/// One named pool: per resource path, the copies made from its template, in use toward the front
/// of the path's list and free toward the back. Holds at most <see cref="poolSize"/> copies before
/// a return evicts the free copy idle longest. Main thread only.
/// </summary>
public class GamePool
{
    public static bool HotFixSign_1005_4 = true;

    /// <summary>Shared by all pools; replaceable so that a test can fix what it draws.</summary>
    public static Random rand = new();

    public OrderedDictionary<string, HolderMap> objs = new();
    public int counter;
    public int poolSize;
    public Transform parentRoot;
    public int currentCount;
    public string poolName;
    public DateTime nextCheckTime;
    public bool isPermanent;

    readonly TemplateReleases releases;

    public GamePool(string poolName, Transform parent, int poolSize)
    {
        this.poolName = poolName;
        this.poolSize = poolSize;
        var root = new GameObject(poolName);
        root.transform.SetParent(parent, false);
        parentRoot = root.transform;
        // A pool's first expiry pass is put off by 0 to 29 s, so pools made together do not expire together.
        nextCheckTime = WallClock.Now.AddSeconds(rand.Next(0, 30));
        isPermanent = poolName is "Permanent" or "MapPool";
        releases = GamePools.Instance.releases;
    }

    /// <summary>
    /// A copy of <paramref name="name"/> for a new owner: the free copy returned last, else a new copy
    /// of the path's template; null when the pool has no copies of the path.
    /// </summary>
    public GameObject? TryGetFromPool(string name, Action<GameObject>? callback)
    {
        if (!objs.TryGetValue(name, out var list) || list.Count == 0) return null;
        var last = list.LastHolder!;
        var reused = last.reuseIfPossible(callback);
        if (reused is not null) return reused;
        var template = last.prefeb!;
        var copy = Object.Instantiate(template);
        createHolder(name, copy, template, last.destroyPrefeb, callback, list);
        return copy;
    }

    /// <summary>Records a new copy of <paramref name="name"/>, in use by <paramref name="callback"/>'s owner.</summary>
    public void SaveObject(string name, GameObject gameObject, Object prefeb, Action? destroyPrefebCallback, Action<GameObject>? callback)
    {
        if (!objs.TryGetValue(name, out var list))
        {
            list = new HolderMap();
            objs.Add(name, list);
        }
        createHolder(name, gameObject, prefeb, destroyPrefebCallback, callback, list);
    }

    void createHolder(string name, GameObject copy, Object prefeb, Action? release, Action<GameObject>? callback, HolderMap list)
    {
        counter++;
        var holder = new Holder(counter, copy, prefeb, release) { callback = callback };
        list.AddFirst(holder);
        var tag = copy.AddComponent<GamePoolNameTag>();
        tag.NameTagPath = name;
        tag.PoolName = poolName;
        tag.id = counter;
        releases.Hold(release);
        currentCount++;
    }

    /// <summary>Takes a copy back by its tag; a return that does not fit the pool is reported.</summary>
    public void ReturnToPool(GamePoolNameTag? nameTag)
    {
        if (nameTag == null)
        {
            Engine.Debug.LogError("竟然回池了一个已经不存在的GameObject");
            return;
        }
        var go = nameTag.gameObject;
        if (!objs.TryGetValue(nameTag.NameTagPath, out var list))
        {
            Engine.Debug.LogError("竟然回池了一个之前不是从池里出去的");
            Object.Destroy(go);
            return;
        }
        var holder = list.Get(nameTag.id);
        if (holder is null)
        {
            Engine.Debug.LogError("回池时, 竟然没有找到原来的holder");
            Object.Destroy(go);
            return;
        }
        if (!ReferenceEquals(holder.gameObject, go))
        {
            Engine.Debug.LogError("回池时, 取出来的竟然不是原来的GameObject");
            Object.Destroy(go);
            return;
        }
        if (!holder.isInUse)
        {
            Engine.Debug.LogError(string.Format("回池了一个之前就已经回过池的: {0}", go.name));
            return;
        }
        go.transform.SetParent(parentRoot, true);
        holder.recycleAndMoveToLast();
        if (currentCount > poolSize) EvictOne();
    }

    /// <summary>Over the cap: destroys the free copy idle longest among the last copies of each path.</summary>
    void EvictOne()
    {
        Holder? chosen = null;
        foreach (var list in objs.Values)
        {
            var last = list.LastHolder;
            if (last is null || last.isInUse) continue;
            if (chosen is null || last.lastUseTime < chosen.lastUseTime) chosen = last;
        }
        if (chosen is not null) Remove(chosen);
    }

    /// <summary>Destroys a copy; its template's release runs when no pooled copy holds it any more.</summary>
    void Remove(Holder holder)
    {
        var release = holder.destroyPrefeb;
        holder.removeAndDestroy();
        currentCount--;
        releases.LetGo(release);
    }

    /// <summary>
    /// Walks each path's list from the back, at most over the entries it had, up to the first copy
    /// in use, destroying what <paramref name="remove"/> picks. <paramref name="keepAtLeastTwo"/>
    /// stops a walk before a list drops below two entries.
    /// </summary>
    void WalkFree(Func<Holder, bool> remove, bool keepAtLeastTwo)
    {
        foreach (var list in objs.Values)
        {
            var node = list.Last;
            for (int n = list.Count; n > 0 && node is not null; n--)
            {
                var holder = node.Value;
                if (holder.isInUse && holder.gameObject != null) break;
                node = node.Previous;
                if (keepAtLeastTwo && list.Count < 3) break;
                if (remove(holder)) Remove(holder);
            }
        }
    }

    /// <summary>Destroys the free copies idle since before <paramref name="lastUseTime"/> (a permanent pool keeps two per path).</summary>
    public void removeOlder(DateTime lastUseTime) =>
        WalkFree(holder => !holder.isAlive(lastUseTime), keepAtLeastTwo: isPermanent);

    /// <summary>Destroys every free copy; <paramref name="reduceSize"/> also shrinks the cap by a third.</summary>
    public void clearAll(bool reduceSize)
    {
        WalkFree(_ => true, keepAtLeastTwo: false);
        if (reduceSize) poolSize = 2 * poolSize / 3 + 1;
    }

    /// <summary>
    /// A downloaded character replaces its placeholder: free copies go, every copy in use is rebuilt
    /// from <paramref name="prefeb"/> and handed to its owner. False when the pool has no list for
    /// the path.
    /// </summary>
    public bool ReplacePrefeb(string name, Object prefeb, Action? destroyCallback)
    {
        if (!objs.TryGetValue(name, out var list)) return false;
        // Held while the walk runs, so the release runs at its end when no copy took the new template.
        releases.Hold(destroyCallback);
        try
        {
            var node = list.First;
            for (int n = list.Count; n > 0 && node is not null; n--)
            {
                var holder = node.Value;
                node = node.Next;
                if (holder.gameObject == null || !holder.isInUse) Remove(holder);
                else if (holder.callback is null) Engine.Debug.LogError("替换时, 竟然有人在使用, 但是没有callback");
                else Rebuild(holder, name, prefeb, destroyCallback);
            }
        }
        finally
        {
            releases.LetGo(destroyCallback);
        }
        return true;
    }

    void Rebuild(Holder holder, string name, Object prefeb, Action? destroyCallback)
    {
        var old = holder.gameObject!;
        var oldTag = old.GetComponent<GamePoolNameTag>();
        var placement = old.transform;
        var copy = Object.Instantiate(prefeb, placement.position, placement.rotation, placement.parent);
        var tag = copy.AddComponent<GamePoolNameTag>();
        tag.NameTagPath = oldTag?.NameTagPath ?? name;
        tag.PoolName = oldTag?.PoolName ?? poolName;
        tag.id = oldTag?.id ?? holder.id;
        var oldRelease = holder.destroyPrefeb;
        holder.prefeb = prefeb;
        holder.destroyPrefeb = destroyCallback;
        holder.gameObject = copy;
        releases.Hold(destroyCallback);
        releases.LetGo(oldRelease);
        Object.Destroy(old);
        try
        {
            holder.callback!(copy);
        }
        catch (Exception e)
        {
            Engine.Debug.LogError("竟然callback有报错");
            Engine.Debug.LogException(e);
        }
    }

    public void printContent()
    {
        foreach (var (path, list) in objs)
            if (list.Count > 0) Engine.Debug.Log(string.Format("GamePool池 {0}个{1}", list.Count, path));
    }
}
