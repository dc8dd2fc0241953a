using Engine;
using Object = Engine.Object;

namespace RuvoFramework;

/// <summary>
/// The pool table: every named pool, the pending template load of each path (shared by all pools),
/// and, as this component's per-frame step, the expiry pass over idle copies. Main thread only.
/// </summary>
public class GamePools : SingletonComponent<GamePools>
{
    /// <summary>Seconds between two expiry passes of one pool.</summary>
    public const int CHECK_OLD_INTERVAL = 5;

    /// <summary>Every pool ever asked for, in creation order; pools are never removed.</summary>
    public OrderedDictionary<string, GamePool> pools = new();

    /// <summary>The pending template load of each path, from the first miss until the template arrives.</summary>
    public Dictionary<string, PrefebContainer> prefebCache = new();

    /// <summary>Parent of every pool's object: the root passed by the first <see cref="GetPool"/> (taken again when gone).</summary>
    public Transform? m_poolManagerBaseRoot;

    /// <summary>Real time of the last expiry check.</summary>
    public float lastCheckTime;

    /// <summary>A free copy idle for longer than this many seconds expires.</summary>
    public int OLD_REMOVE_SECONDS = 30;

    internal readonly TemplateReleases releases = new();

    /// <summary>The pool named <paramref name="poolName"/>, made on first use with the memory cache size as its cap.</summary>
    public static GamePool GetPool(string poolName, Transform root)
    {
        var self = Instance;
        if (self.m_poolManagerBaseRoot == null) self.m_poolManagerBaseRoot = root;
        if (self.pools.TryGetValue(poolName, out var pool)) return pool;
        int size = LuaUtils.GetSystemMemoryCache(poolName.Contains("Actor") ? 1 : 2);
        pool = new GamePool(poolName, self.m_poolManagerBaseRoot, size);
        self.pools.Add(poolName, pool);
        return pool;
    }

    /// <summary>Destroys every pool's free copies; <paramref name="reduceSize"/> also shrinks the caps and lengthens the expiry to at least 40 s.</summary>
    public static void clearAll(bool reduceSize)
    {
        var self = Instance;
        foreach (var pool in self.pools.Values) pool.clearAll(reduceSize);
        if (reduceSize) self.OLD_REMOVE_SECONDS = Math.Max(40, 2 * self.OLD_REMOVE_SECONDS / 3 + 1);
    }

    public static void printContent()
    {
        foreach (var pool in Instance.pools.Values) pool.printContent();
    }

    /// <summary>
    /// Offers a downloaded template to the pools in creation order; the first pool with a list for
    /// the path takes it. When no pool has one, nobody keeps the template and its release runs at once.
    /// </summary>
    public static void ReplacePrefeb(string name, Object prefeb, Action? destroyCallback)
    {
        foreach (var pool in Instance.pools.Values)
            if (pool.ReplacePrefeb(name, prefeb, destroyCallback)) return;
        destroyCallback?.Invoke();
    }

    /// <summary>
    /// Queues a copy request of <paramref name="resPath"/> for <paramref name="pool"/>; the first
    /// request of a path starts its load, later ones join it. Each request gets its own copy, in
    /// request order, recorded in its own pool.
    /// </summary>
    internal void Request(GamePool pool, string resPath, Vector3 pos, bool loadAsync, Action<GameObject>? callback)
    {
        bool starts = !prefebCache.TryGetValue(resPath, out var container);
        if (container is null)
        {
            container = new PrefebContainer(resPath, pool.parentRoot);
            prefebCache.Add(resPath, container);
        }
        container.createOrQueue(pos, Quaternion.identity, null, (template, copy, release) =>
        {
            pool.SaveObject(resPath, copy, template, release, callback);
            callback?.Invoke(copy);
        });
        if (!starts) return;
        // Permanent pools keep their templates: loaded without a release action.
        if (pool.isPermanent)
            ResourceMgr.Instance.LoadOrNothing(resPath, template => TemplateArrived(resPath, container, template, null), loadAsync);
        else
            ResourceMgr.Instance.LoadCBOrNothing(resPath, (template, release) => TemplateArrived(resPath, container, template, release), loadAsync);
    }

    /// <summary>
    /// Serves the requests waiting on a path. A load that found nothing is reported and served with
    /// an empty template "Fake Empty", which is an asset, not an object left in the scene.
    /// </summary>
    void TemplateArrived(string resPath, PrefebContainer container, Object? template, Action? release)
    {
        if (template == null)
        {
            Engine.Debug.LogError(string.Format("资源竟然不存在: {0}", resPath));
            template = Template.Empty("Fake Empty");
        }
        // Held while the copies are handed out, so a copy returned and evicted meanwhile cannot let the template go early.
        releases.Hold(release);
        try
        {
            container.setPrefeb(template, release);
        }
        finally
        {
            releases.LetGo(release);
        }
        if (!prefebCache.TryGetValue(resPath, out var pending) || pending != container || !prefebCache.Remove(resPath))
            Engine.Debug.LogError("GamePool 竟然remove prefebContainer失败");
    }

    /// <summary>The expiry pass: at most every 2 s of real time, each pool whose turn has come drops its copies idle too long.</summary>
    protected override void Update()
    {
        float real = Time.realtimeSinceStartup;
        if (real - lastCheckTime <= 2.0f) return;
        lastCheckTime = real;
        var now = WallClock.Now;
        var deadline = now.AddSeconds(-OLD_REMOVE_SECONDS);
        foreach (var pool in pools.Values)
        {
            if (pool.nextCheckTime >= now) continue;
            pool.removeOlder(deadline);
            pool.nextCheckTime = now.AddSeconds(CHECK_OLD_INTERVAL);
        }
    }
}
