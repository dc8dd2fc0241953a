using Engine;
using Object = Engine.Object;

namespace RuvoFramework;

/// <summary>One pooled copy of a template: in use from the moment it is made.</summary>
public class Holder
{
    public LinkedList<Holder>? list;
    public GameObject? gameObject;
    public LinkedListNode<Holder>? node;
    public Object? prefeb;

    /// <summary>The template's release action, shared by every copy of that template.</summary>
    public Action? destroyPrefeb;

    /// <summary>The current owner's callback; hands it a rebuilt copy when the template is replaced.</summary>
    public Action<GameObject>? callback;

    public HolderMap? map;
    public bool isInUse;
    public DateTime lastUseTime;
    public int id;

    public Holder(int id, GameObject gameObject, Object prefeb, Action? destroyPrefeb)
    {
        this.id = id;
        this.gameObject = gameObject;
        this.prefeb = prefeb;
        this.destroyPrefeb = destroyPrefeb;
        isInUse = true;
        lastUseTime = WallClock.Now;
    }

    /// <summary>The free copy, taken into use for a new owner and moved to the front; null when in use or gone.</summary>
    public GameObject? reuseIfPossible(Action<GameObject>? callback)
    {
        if (isInUse || gameObject == null) return null;
        isInUse = true;
        this.callback = callback;
        MoveTo(front: true);
        return gameObject;
    }

    /// <summary>Free again: the owner is forgotten, the return time noted and the entry moved to the back.</summary>
    public void recycleAndMoveToLast()
    {
        isInUse = false;
        callback = null;
        lastUseTime = WallClock.Now;
        MoveTo(front: false);
    }

    /// <summary>Leaves the list and destroys the copy; the release action is the pool's business.</summary>
    public void removeAndDestroy()
    {
        callback = null;
        map?.Remove(id);
        if (gameObject != null) Object.Destroy(gameObject);
        gameObject = null;
        prefeb = null;
    }

    /// <summary>Whether the copy stays at an expiry pass with <paramref name="deadline"/>.</summary>
    public bool isAlive(DateTime deadline)
    {
        if (gameObject == null) return false;
        if (isInUse) return true;
        return lastUseTime >= deadline;
    }

    void MoveTo(bool front)
    {
        if (list is null || node is null) return;
        list.Remove(node);
        if (front) list.AddFirst(node);
        else list.AddLast(node);
    }
}
