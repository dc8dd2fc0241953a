/*
 * Ties a component to its owning GameObject and forwards tag, transform and component lookups to
 * it. The link is made by Attach, which has to run before any forwarded member is used, since
 * gameObject throws until then.
 */
namespace Engine;

/// <summary>A part attached to one scene object; it shares the object's name, tag and lifetime.</summary>
public abstract class Component : Object
{
    /// <summary>
    /// Null from construction until Attach, which includes the time when a derived constructor
    /// runs.
    /// </summary>
    GameObject? _gameObject;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached");
    public Transform transform => gameObject.transform;

    /// <summary>
    /// Before attachment the name is kept in the base class; afterwards reads and writes go to the
    /// owner, so renaming a component renames the object and all its components.
    /// </summary>
    public override string name { get => _gameObject?.name ?? base.name; set { if (_gameObject is null) base.name = value; else _gameObject.name = value; } }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool CompareTag(string t) => gameObject.CompareTag(t);

    /// <summary>
    /// Sets only this side of the link; the owner adds the component to its own list, as
    /// GameObject.AddComponent does.
    /// </summary>
    internal void Attach(GameObject owner)
    {
        _gameObject = owner;
    }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Called by the object when the component is removed or the object is destroyed.</summary>
    internal virtual void OnRemoved() { }

    /// <summary>
    /// Destruction is checked first, so a destroyed component prints "null" without touching
    /// gameObject.
    /// </summary>
    public override string ToString() => IsDestroyed ? "null" : $"{gameObject.name} ({GetType().Name})";
}
