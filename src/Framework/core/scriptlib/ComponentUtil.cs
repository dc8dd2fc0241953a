using Engine;

namespace RuvoFramework;

/// <summary>Hierarchy and component helpers for native code: recursion over layers, colliders and renderers, and look-ups.</summary>
public static class ComponentUtil
{
    /// <summary>The object and every descendant, inactive ones included, get the layer (parents before children).</summary>
    public static void SetLayerRecursively(GameObject gameObject, int layer)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        gameObject.layer = layer;
        var t = gameObject.transform;
        for (int i = 0; i < t.childCount; i++) SetLayerRecursively(t.GetChild(i).gameObject, layer);
    }

    /// <summary>The object's first T, added when it has none; null for a missing object.</summary>
    public static T? AddComponentIfNotExist<T>(GameObject? gameObject) where T : Component, new()
    {
        if (gameObject is null || !gameObject) return null;
        return gameObject.GetComponent<T>() ?? gameObject.AddComponent<T>();
    }

    /// <summary>Destroys the object's first T at the end of the frame; nothing without one or without an object.</summary>
    public static void RemoveComponentIfExist<T>(GameObject? gameObject) where T : Component
    {
        if (gameObject is null || !gameObject) return;
        var c = gameObject.GetComponent<T>();
        if (c is not null) Engine.Object.Destroy(c);
    }

    /// <summary>The first T on the object or up its chain of parents to the root.</summary>
    public static T? GetComponentInParents<T>(GameObject gameObject) where T : Component
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        for (var t = gameObject.transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<T>() is { } found) return found;
        return null;
    }

    /// <summary>The T of each object from the object itself up to the root, skipping objects without one.</summary>
    public static T[] GetComponentsInParents<T>(GameObject gameObject) where T : Component
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        var list = new List<T>();
        for (var t = gameObject.transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<T>() is { } found) list.Add(found);
        return list.ToArray();
    }

    /// <summary>The T of every object of the hierarchy (inactive ones included, pre-order) whose tag is <paramref name="tag"/>.</summary>
    public static T[] GetComponentsInChildrenWithTag<T>(GameObject gameObject, string tag) where T : Component
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        var list = new List<T>();
        Walk(gameObject.transform, t =>
        {
            if (t.gameObject.tag == tag && t.gameObject.GetComponent<T>() is { } found) list.Add(found);
        });
        return list.ToArray();
    }

    /// <summary>The first descendant (depth first, in child order) named exactly <paramref name="name"/>; never the start itself.</summary>
    public static Transform? GetTransformRecursively(Transform transform, string name)
    {
        ArgumentNullException.ThrowIfNull(transform);
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i);
            if (string.Equals(child.name, name, StringComparison.Ordinal)) return child;
            var inner = GetTransformRecursively(child, name);
            if (inner is not null) return inner;
        }
        return null;
    }

    /// <summary>
    /// Fills slot i of <paramref name="resultArray"/> (made when missing) with the descendants named
    /// <paramref name="nameArray"/>[i], each descendant filling at most its lowest slot; the one
    /// visited last in pre-order stays. Null for a missing transform or an empty or missing name list.
    /// </summary>
    public static Transform?[]? GetTransformArrayRecursively(Transform? transform, string[]? nameArray, ref Transform?[]? resultArray)
    {
        if (transform is null || !transform || nameArray is null || nameArray.Length == 0) return null;
        resultArray ??= new Transform?[nameArray.Length];
        var result = resultArray;
        for (int i = 0; i < transform.childCount; i++)
            Walk(transform.GetChild(i), t =>
            {
                int slot = Array.FindIndex(nameArray, n => n == t.name);
                if (slot >= 0) result[slot] = t;
            });
        return resultArray;
    }

    /// <summary>The enabled flag of every collider on the active objects of the hierarchy.</summary>
    public static void SetCollisionRecursively(GameObject gameObject, bool tf)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        foreach (var c in gameObject.GetComponentsInChildren<Collider>()) c.enabled = tf;
    }

    /// <summary>The enabled flag of every renderer on the active objects of the hierarchy.</summary>
    public static void SetVisualRecursively(GameObject gameObject, bool tf)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        foreach (var r in gameObject.GetComponentsInChildren<Renderer>()) r.enabled = tf;
    }

    /// <summary>Bit i set when layer <paramref name="layer"/> (-1: the object's own) collides with layer i.</summary>
    public static int GetCollisionMask(GameObject gameObject, int layer = -1)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        if (layer == -1) layer = gameObject.layer;
        int mask = 0;
        for (int i = 0; i < 32; i++)
            if (!Physics.GetIgnoreLayerCollision(layer, i)) mask |= 1 << i;
        return mask;
    }

    public static Color WithAlpha(Color color, float alpha) => color with { a = alpha };

    /// <summary>The transform and all its descendants in pre-order, inactive ones included.</summary>
    static void Walk(Transform t, Action<Transform> visit)
    {
        visit(t);
        for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i), visit);
    }
}
