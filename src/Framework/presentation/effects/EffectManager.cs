using Engine;
using Scripting;
using Object = Engine.Object;

namespace RuvoFramework;

/// <summary>
/// The factory and cache of visual effects. Per resource name a list of instances, in use at the
/// front and idle at the back: a request reuses the idle instance at the back, copies a known
/// template when all are busy, or loads the template (one load for all requests waiting on a
/// path). Every frame it advances the instances in use, parks those that finished (destroying
/// them above <see cref="MAX_CACHE_EACH"/>), expires idle ones outside battle, and lets the
/// templates go once a list has emptied. Main thread only.
/// </summary>
public class EffectManager : Singleton<EffectManager>, IManager
{
    /// <summary>Idle expiry (seconds) of a new manager, before the memory bonus.</summary>
    const int BaseIdleSeconds = 60;

    public Dictionary<string, LinkedList<EffectItem>> cache = new();
    public Dictionary<string, PrefebContainer> prefebCache = new();
    public GameObject? root;
    public int OLD_REMOVE_SECONDS = BaseIdleSeconds;
    public int MAX_CACHE_EACH = 18;
    public DateTime updateTime = WallClock.Now;
    public bool isInBattle;

    // Working values of the per-frame pass.
    LinkedListNode<EffectItem>? node, nextNode;
    EffectItem? firstItem, item;
    int count, toRemoveCount;
    DateTime deadTime;
    float deltaTime;

    /// <summary>The distinct template releases held by each list, run once each when the list empties.</summary>
    readonly Dictionary<string, HashSet<Action>> releases = new();

    /// <summary>The memory bonus is the manager's, not the start's: a script restart does not add it again.</summary>
    bool memoryBonusAdded;

    public void OnInitialize()
    {
        if (root == null)
        {
            root = GameObject.Find("EffectManagerRoot") ?? new GameObject("EffectManagerRoot");
            Object.DontDestroyOnLoad(root);
        }
        if (memoryBonusAdded) return;
        memoryBonusAdded = true;
        int memory = SystemInfo.systemMemorySize;
        if (memory >= 6000) OLD_REMOVE_SECONDS += 120;
        else if (memory >= 3000) OLD_REMOVE_SECONDS += 60;
    }

    /// <summary>
    /// Hands <paramref name="callback"/> a running effect of the configuration's "realResname": at
    /// once when an instance or its template is at hand, else when the template's load answers.
    /// </summary>
    public void CreateFx(LuaTable fxConfig, Vector3 position, Quaternion rotation, Action<EffectItem>? callback, bool loadAsync = false)
    {
        if (callback is null)
        {
            Engine.Debug.LogError("CreateFx竟然没有callback");
            return;
        }
        var path = fxConfig.Get<string>("realResname") ?? "";
        var name = GamePoolManager.Instance.GetResNameByPath(path) ?? "";
        if (cache.TryGetValue(name, out var list) && list.Count > 0 && TryServeFromList(list, name, fxConfig, position, rotation, callback))
            return;
        Load(name, path, fxConfig, position, rotation, callback, loadAsync);
    }

    /// <summary>The back entry when it is idle, else a new copy of the list's template; false when the list holds no template any more.</summary>
    bool TryServeFromList(LinkedList<EffectItem> list, string name, LuaTable fxConfig, Vector3 position, Quaternion rotation, Action<EffectItem> callback)
    {
        var back = list.Last!.Value;
        bool gone = back.destroyed || back.gameObject == null;
        if (!back.isPoolActive && !gone)
        {
            back.isPoolActive = true;
            var last = list.Last!;
            list.RemoveLast();
            list.AddFirst(last);
            DealEffectItem(back, position, rotation, callback);
            return true;
        }
        if (gone) Engine.Debug.LogError("池子里竟然有已经destroy的特效");
        // A disposed entry has let go of its template: another entry of the list may still hold it.
        var holder = back.prefeb != null ? back : list.Reverse().FirstOrDefault(e => e.prefeb != null);
        if (holder is null) return false;
        var copy = Object.Instantiate(holder.prefeb!, position, rotation, root!.transform);
        DealNewEffectItem(copy, new FxInfo(fxConfig), holder.prefeb!, holder.destroyPrefabCallback, name, position, rotation, callback);
        return true;
    }

    /// <summary>Queues the request on the path's template load, starting the load when none is under way.</summary>
    void Load(string name, string path, LuaTable fxConfig, Vector3 position, Quaternion rotation, Action<EffectItem> callback, bool loadAsync)
    {
        ListFor(name);
        bool starts = !prefebCache.TryGetValue(path, out var container);
        if (container is null)
        {
            container = new PrefebContainer(path, root!.transform);
            prefebCache.Add(path, container);
        }
        container.createOrQueue(position, rotation, root!.transform, (template, copy, release) =>
            DealNewEffectItem(copy, new FxInfo(fxConfig), template, release, name, position, rotation, callback));
        if (starts) ResourceMgr.Instance.LoadCBOrNothing(path, (asset, release) => TemplateArrived(path, container, asset, release), loadAsync);
    }

    /// <summary>A template load answered: every queued request gets its copy; a load that found nothing serves an empty effect.</summary>
    void TemplateArrived(string path, PrefebContainer container, Object? template, Action? release)
    {
        if (template == null)
        {
            Engine.Debug.LogError(string.Format("资源竟然不存在: {0}", path));
            template = Template.Empty("Fake Empty");
        }
        container.setPrefeb(template, release);
        if (!prefebCache.TryGetValue(path, out var pending) || pending != container || !prefebCache.Remove(path))
            Engine.Debug.LogError("竟然EffectManager remove Prefeb Container失败了");
    }

    /// <summary>The list of a resource name, made when missing (also when a load lands after the cache was cleared).</summary>
    LinkedList<EffectItem> ListFor(string name)
    {
        if (!cache.TryGetValue(name, out var list))
        {
            list = new LinkedList<EffectItem>();
            cache.Add(name, list);
        }
        return list;
    }

    /// <summary>
    /// Wraps a new copy, lists it in use at the front of its resource's list and only then starts it
    /// and calls back, so a callback that fails leaves the instance in the manager's care.
    /// </summary>
    EffectItem DealNewEffectItem(GameObject go, FxInfo info, Object template, Action? release, string name, Vector3 position, Quaternion rotation,
        Action<EffectItem>? callback)
    {
        var effect = new EffectItem(info, go) { prefeb = template, destroyPrefabCallback = release, isPoolActive = true };
        ListFor(name).AddFirst(effect);
        if (release is not null)
        {
            if (!releases.TryGetValue(name, out var held)) releases[name] = held = new HashSet<Action>();
            held.Add(release);
        }
        DealEffectItem(effect, position, rotation, callback);
        return effect;
    }

    void DealEffectItem(EffectItem effect, Vector3 position, Quaternion rotation, Action<EffectItem>? callback)
    {
        effect.transform!.SetPositionAndRotation(position, rotation);
        effect.StartFx();
        callback?.Invoke(effect);
    }

    void poolEffectItem(EffectItem effect)
    {
        effect.isPoolActive = false;
        if (effect.gameObject != null) effect.gameObject.transform.SetParent(root!.transform, true);
        effect.lastUseTime = WallClock.Now;
    }

    /// <summary>
    /// A list has emptied: each distinct template release its entries held runs once, the one the
    /// remembered entry carries now (a script may have set it) among them.
    /// </summary>
    void ListEmptied(string name, EffectItem remembered)
    {
        releases.Remove(name, out var held);
        var last = remembered.destroyPrefabCallback;
        if (last is not null && (held is null || !held.Contains(last))) last();
        if (held is null) return;
        foreach (var release in held) release();
    }

    public void OnUpdate()
    {
        deadTime = WallClock.Now.AddSeconds(-OLD_REMOVE_SECONDS);
        deltaTime = Time.deltaTime;
        foreach (var (name, list) in cache)
        {
            if (list.Count == 0) continue;
            firstItem = list.First!.Value;
            toRemoveCount = list.Count - MAX_CACHE_EACH;
            count = list.Count;
            node = list.First;
            for (int visited = 0; visited < count && node is not null; visited++)
            {
                nextNode = node.Next;
                item = node.Value;
                if (item.destroyed) Engine.Debug.LogError("竟然有一个已经destroy的特效在池子里");
                bool present = item.gameObject != null;
                if (item.isPoolActive && present)
                {
                    if (item.UpdateItem(deltaTime))
                    {
                        list.Remove(node);
                        if (toRemoveCount < 1)
                        {
                            poolEffectItem(item);
                            list.AddLast(node);
                        }
                        else
                        {
                            item.Dispose();
                            toRemoveCount--;
                        }
                    }
                }
                else
                {
                    if (present && (isInBattle || item.lastUseTime > deadTime)) break;
                    list.Remove(node);
                    item.Dispose();
                    toRemoveCount--;
                }
                node = nextNode;
            }
            if (list.Count == 0) ListEmptied(name, firstItem!);
        }
        node = nextNode = null;
        firstItem = item = null;
    }

    public void OnDestruct()
    {
        foreach (var (name, list) in cache)
        {
            if (list.Count == 0) continue;
            var remembered = list.Last!.Value;
            while (list.Count > 0)
            {
                list.Last!.Value.Dispose();
                list.RemoveLast();
            }
            ListEmptied(name, remembered);
        }
        cache.Clear();
        releases.Clear();
    }

    public void OnEnterBattle() => isInBattle = true;

    public void OnLeftBattle() => isInBattle = false;

    public void printContent()
    {
        foreach (var (name, list) in cache) Engine.Debug.Log(string.Format("EffectManager包含 {0}个{1}", list.Count, name));
    }

    /// <summary>Disposes idle instances from the back of every list, up to the first in use.</summary>
    public void ReleaseAllCache()
    {
        foreach (var (name, list) in cache)
        {
            if (list.Count == 0) continue;
            var remembered = list.Last!.Value;
            for (int n = list.Count; n > 0; n--)
            {
                var back = list.Last!.Value;
                if (back.isPoolActive) break;
                back.Dispose();
                list.RemoveLast();
            }
            if (list.Count == 0) ListEmptied(name, remembered);
        }
    }
}
