/*
 * Owns the components of one scene object and answers searches over them, over its relatives and
 * over all scenes. Construction makes and attaches the transform first, since the hierarchy walks,
 * the scene lookup and the active state all go through it. Activity is never cached: it is
 * recomputed up the parent chain, and SetActive reports to Lifecycle only when that effective
 * state changes. Searches skip destroyed components and, unless asked otherwise, inactive objects.
 */
namespace Engine;

/// <summary>A scene object: a name, tag, layer, active flag, a transform and its components.</summary>
public sealed class GameObject : Object
{
    /// <summary>
    /// The transform is first and the rest follow in the order added, which decides what
    /// GetComponent finds first. Adding or removing during a foreach over this list makes the
    /// enumerator throw.
    /// </summary>
    internal readonly List<Component> components = new();
    bool _activeSelf = true;

    public Transform transform { get; }
    public string tag { get; set; } = "Untagged";
    public int layer { get; set; }

    public GameObject() : this("New Game Object") { }

    public GameObject(string name, params Type[] componentTypes)
    {
        this.name = name;
        transform = new Transform();
        // Attached before the object is handed to SceneManager, because scene and
        // activeInHierarchy reach objects through their transforms.
        transform.Attach(this);
        components.Add(transform);
        SceneManager.AdoptNewRoot(this);
        // Runs last, so each component joins an object that already has its name, its transform
        // and its registration with SceneManager.
        foreach (var t in componentTypes) AddComponent(t);
    }

    /// <summary>The scene this object lives in (its root's scene).</summary>
    public Scene scene => transform.root.gameObject._scene ?? SceneManager.GetActiveScene();
    /// <summary>
    /// Read only on the root of a hierarchy, so a value on a child has no effect; when the root has
    /// none, the active scene is used.
    /// </summary>
    internal Scene? _scene;

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            // One inactive ancestor, or the object itself, is enough to make the result false.
            for (var t = transform; t is not null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return true;
        }
    }

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        // The effective state is sampled on both sides of the change. Under an inactive parent it
        // is false both times, so the flag is stored for later but no activation is reported.
        bool wasActive = activeInHierarchy;
        _activeSelf = value;
        bool nowActive = activeInHierarchy;
        if (wasActive != nowActive) Lifecycle.HierarchyActivationChanged(this, nowActive);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {type.Name} to a destroyed object");
        // Transform is refused because the constructor already made the only one. Abstract types
        // are refused because they cannot be instantiated.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component", nameof(type));
        // Needs a public parameterless constructor; Activator throws for a type without one.
        var c = (Component)Activator.CreateInstance(type)!;
        // Attached and listed before Lifecycle hears of it, so code run from there can use
        // gameObject and find the component.
        c.Attach(this);
        components.Add(c);
        if (c is MonoBehaviour mb) Lifecycle.Added(mb);
        return c;
    }

    /// <summary>
    /// T may be an interface as well as a component type, since the match is a type test.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (!c.IsDestroyed && c is T t) list.Add(t);
        return list.ToArray();
    }

    public Component[] GetComponents(Type type) =>
        components.Where(c => !c.IsDestroyed && type.IsInstanceOfType(c)).ToArray();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // The check covers the ancestors too, so an active object under an inactive parent finds
        // nothing by default.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        // Depth first: a child's whole subtree is searched before its next sibling, so a deep
        // match can win over a shallower one further along.
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        // One list is shared by the whole recursion, giving parents before children in the same
        // order as GetComponentInChildren.
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components)
            if (!c.IsDestroyed && c is T t) into.Add(t);
        foreach (var child in transform.children)
            child.gameObject.CollectInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var go = t.gameObject;
            // Moves on instead of stopping, because the parent of a switched-off object may itself
            // be active and hold a match.
            if (!includeInactive && !go.activeInHierarchy) continue;
            var found = go.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// An active object by name, or by a "/"-separated path of names ("/Root/Child" anchors at a
    /// scene root), in every loaded scene including the objects kept across scene loads.
    /// </summary>
    public static GameObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        // Noted before Trim removes the slash: "/Root/Child" becomes "Root" and "Child", matched
        // only from the roots, while "Root/Child" may start at any depth.
        bool anchored = nameOrPath.StartsWith('/');
        var parts = nameOrPath.Trim('/').Split('/');
        foreach (var root in SceneManager.AllRootObjects())
        {
            var hit = anchored ? MatchPath(root, parts, 0) : FindAnywhere(root, parts);
            if (hit is not null) return hit;
        }
        return null;
    }

    static GameObject? FindAnywhere(GameObject go, string[] parts)
    {
        // Skips the whole subtree. The object's own flag is enough here, since the walk comes down
        // from a root and has checked each ancestor on the way.
        if (!go.activeSelf) return null;
        // Tries the full path starting at this object before going deeper, so a match nearer the
        // root wins within a branch.
        var hit = MatchPath(go, parts, 0);
        if (hit is not null) return hit;
        foreach (var child in go.transform.children)
        {
            hit = FindAnywhere(child.gameObject, parts);
            if (hit is not null) return hit;
        }
        return null;
    }

    static GameObject? MatchPath(GameObject go, string[] parts, int i)
    {
        // Every object along the path must be active and match its part exactly, including case.
        if (go.IsDestroyed || !go.activeSelf || go.name != parts[i]) return null;
        if (i == parts.Length - 1) return go;
        foreach (var child in go.transform.children)
        {
            // A failed branch falls through to the next child, so with two children named "A",
            // "A/B" is still found when only the second has a "B".
            var hit = MatchPath(child.gameObject, parts, i + 1);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>
    /// Sees active objects only, and gives null when none has the tag; with several, the order of
    /// AllObjects decides.
    /// </summary>
    public static GameObject? FindWithTag(string tag) =>
        SceneManager.AllObjects(includeInactive: false).FirstOrDefault(g => g.tag == tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) =>
        SceneManager.AllObjects(includeInactive: false).Where(g => g.tag == tag).ToArray();

    /// <summary>
    /// Only takes the component off the list; it does not call OnRemoved or mark anything
    /// destroyed.
    /// </summary>
    internal void RemoveComponent(Component c) => components.Remove(c);
}
