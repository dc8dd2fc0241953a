using Engine;

namespace RuvoFramework;

/// <summary>
/// The front door of the template pools: copies are asked for by pool name and resource path and
/// returned by the tag they carry. A plain singleton, started and torn down by
/// <see cref="LuaManager"/>; <see cref="OnInitialize"/> must have run before anything else.
/// </summary>
public class GamePoolManager : Singleton<GamePoolManager>
{
    /// <summary>"PoolManagerRoot", kept across scene loads: the root every pool's object sits under.</summary>
    public GameObject? m_poolManagerRoot;

    /// <summary>"Base", a child of the root; made and kept, no pool uses it.</summary>
    public GameObject? m_poolManagerBaseRoot;

    public void OnInitialize()
    {
        if (m_poolManagerRoot == null)
        {
            m_poolManagerRoot = new GameObject("PoolManagerRoot");
            Engine.Object.DontDestroyOnLoad(m_poolManagerRoot);
        }
        if (m_poolManagerBaseRoot == null)
        {
            m_poolManagerBaseRoot = new GameObject("Base");
            m_poolManagerBaseRoot.transform.SetParent(m_poolManagerRoot.transform, false);
        }
    }

    public GamePool GetPool(string poolName)
    {
        if (m_poolManagerRoot == null) throw new InvalidOperationException("The pools are not started: GamePoolManager.OnInitialize has not run");
        return GamePools.GetPool(poolName, m_poolManagerRoot.transform);
    }

    /// <summary>
    /// Hands <paramref name="callback"/> a copy of <paramref name="resPath"/> from pool
    /// <paramref name="poolName"/>: a pooled copy at once, moved to <paramref name="pos"/>; else a new
    /// copy at <paramref name="pos"/> once the template is loaded (once for every request waiting on
    /// the path, asynchronously when <paramref name="loadAsync"/>). <paramref name="hasAB"/> is not used.
    /// </summary>
    public void GetFromPool(string poolName, string resPath, Action<GameObject>? callback, Vector3 pos, bool loadAsync, bool hasAB = false)
    {
        var pool = GetPool(poolName);
        var copy = pool.TryGetFromPool(resPath, callback);
        if (copy is not null)
        {
            copy.SetActive(true);
            copy.transform.position = pos;
            callback?.Invoke(copy);
            return;
        }
        GamePools.Instance.Request(pool, resPath, pos, loadAsync, callback);
    }

    /// <summary>A pooled copy where it stands when the pool has the path, else <see cref="GetFromPool"/>.</summary>
    public void GetAvatarFromPool(string poolName, string resPath, Action<GameObject>? callback, Vector3 pos, bool loadAsync)
    {
        if (!TryGetFromPoolIfExists(poolName, resPath, callback)) GetFromPool(poolName, resPath, callback, pos, loadAsync, false);
    }

    /// <summary>A copy from the pool when it has any entry for the path (reused or newly made), handed over at once; false otherwise.</summary>
    public bool TryGetFromPoolIfExists(string poolName, string resPath, Action<GameObject>? callback)
    {
        var copy = GetPool(poolName).TryGetFromPool(resPath, callback);
        if (copy is null) return false;
        copy.SetActive(true);
        callback?.Invoke(copy);
        return true;
    }

    /// <summary>Deactivates a copy and gives it back to the pool its tag names; an untagged object is reported and destroyed.</summary>
    public void ReturnToPool(GameObject? go)
    {
        if (go == null) return;
        var tag = go.GetComponent<GamePoolNameTag>();
        if (tag is null)
        {
            Engine.Debug.LogError("入池的对象竟然没有GamePoolNameTag component");
            Engine.Object.Destroy(go);
            return;
        }
        var pool = GetPool(tag.PoolName);
        go.SetActive(false);
        pool.ReturnToPool(tag);
    }

    /// <summary>As <see cref="ReturnToPool(GameObject)"/>: the copy's tag decides the pool, not <paramref name="poolName"/>.</summary>
    public void ReturnToPool(string poolName, GameObject? go) => ReturnToPool(go);

    public void OnDestruct() => GamePools.clearAll(false);

    /// <summary>The path's last component without its extension; null for an empty path.</summary>
    public string? GetResNameByPath(string? resPath)
    {
        if (string.IsNullOrEmpty(resPath)) return null;
        var last = resPath[(resPath.LastIndexOf('/') + 1)..];
        int dot = last.LastIndexOf('.');
        return dot < 0 ? last : last[..dot];
    }
}
