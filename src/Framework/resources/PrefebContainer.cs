using Engine;
using Object = Engine.Object;

namespace RuvoFramework;

/// <summary>
/// One pending template load and the copy requests waiting on it. The owner creates it on the first
/// request for a path, queues later requests here, loads the template itself and calls
/// <see cref="setPrefeb"/> when the load answers; every request then gets a copy of its own, in
/// request order. Knows nothing of loading, pools or tables. Main thread only.
/// </summary>
public class PrefebContainer
{
    public string path;
    public Transform defaultParent;
    public PrefebAsker? firstAsker;
    public LinkedList<PrefebAsker>? askerList;

    public PrefebContainer(string path, Transform parent)
    {
        this.path = path;
        defaultParent = parent;
    }

    /// <summary>Queues a request for a copy at a world position and rotation under <paramref name="parent"/>.</summary>
    public void createOrQueue(Vector3 pos, Quaternion rotation, Transform? parent, Action<Object, GameObject, Action?> cb)
    {
        var asker = new PrefebAsker(pos, rotation, cb, parent);
        if (firstAsker is null) firstAsker = asker;
        else (askerList ??= new LinkedList<PrefebAsker>()).AddLast(asker);
    }

    /// <summary>
    /// Serves every request with a copy of <paramref name="obj"/> and the release action, in request
    /// order. The queue is taken off before it is served, so a request queued by a receiver while
    /// this runs lands in a fresh queue that is served next, in the same call.
    /// </summary>
    public void setPrefeb(Object obj, Action? prefebDestroyCallback)
    {
        while (firstAsker is not null || askerList is not null)
        {
            var first = firstAsker;
            var rest = askerList;
            firstAsker = null;
            askerList = null;
            first?.give(obj, defaultParent, prefebDestroyCallback);
            if (rest is null) continue;
            foreach (var asker in rest) asker.give(obj, defaultParent, prefebDestroyCallback);
        }
    }

    /// <summary>Calls a receiver; its failure is logged, so the remaining requests are still served.</summary>
    public static void protectedCallback(Action<Object, GameObject, Action?> cb, Object prefeb, GameObject go, Action? destroyCallback)
    {
        try
        {
            cb(prefeb, go, destroyCallback);
        }
        catch (Exception e)
        {
            Engine.Debug.LogError(string.Format("从池里获取对象cb报错: {0}", e));
        }
    }
}

/// <summary>One copy request of a pending template load; served at most once.</summary>
public class PrefebAsker
{
    public Vector3 pos;
    public Quaternion rotation;
    public Action<Object, GameObject, Action?>? cb;
    public Transform? parent;
    public GameObject? gameObject;

    public PrefebAsker(Vector3 pos, Quaternion rotation, Action<Object, GameObject, Action?> cb, Transform? parent)
    {
        this.pos = pos;
        this.rotation = rotation;
        this.cb = cb;
        this.parent = parent;
    }

    /// <summary>Makes this request's copy under its parent (the default one when it names none or it is gone) and hands it over.</summary>
    public void give(Object prefeb, Transform defaultParent, Action? destroyCallback)
    {
        var receiver = cb;
        if (receiver is null) return;
        cb = null;
        var under = parent != null ? parent : defaultParent != null ? defaultParent : null;
        parent = null;
        gameObject = Object.Instantiate(prefeb, pos, rotation, under);
        PrefebContainer.protectedCallback(receiver, prefeb, gameObject, destroyCallback);
    }
}
