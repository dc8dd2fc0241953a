namespace Scripting;

/// <summary>
/// The native objects a Lua state holds, by the small integer id their userdata carries. An entry
/// keeps its object alive; the userdata's finalizer only marks the id, and the reference tick
/// frees marked ids, so an object lives until Lua has dropped it and a tick has run.
/// Used under the environment's lock only.
/// </summary>
internal sealed class ObjectPool
{
    object?[] _objects = new object?[256];
    readonly Stack<int> _free = new();
    int _next = 1; // id 0 is never handed out
    readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    readonly List<int> _collected = new();

    public int Count => _ids.Count;

    public bool TryGetId(object value, out int id) => _ids.TryGetValue(value, out id);

    /// <summary>A new id for <paramref name="value"/>; it becomes the id later pushes of the object reuse.</summary>
    public int Add(object value)
    {
        int id;
        if (_free.Count > 0) id = _free.Pop();
        else
        {
            id = _next++;
            if (id == _objects.Length) Array.Resize(ref _objects, _objects.Length * 2);
        }
        _objects[id] = value;
        _ids[value] = id;
        return id;
    }

    public object? Get(int id) => (uint)id < (uint)_objects.Length ? _objects[id] : null;

    /// <summary>Called from a userdata's finalizer: the id is freed at the next tick.</summary>
    public void MarkCollected(int id) => _collected.Add(id);

    /// <summary>The reference tick: drops every object whose userdata Lua has collected.</summary>
    public void ReleaseCollected()
    {
        foreach (var id in _collected)
        {
            var value = _objects[id];
            if (value is null) continue;
            _objects[id] = null;
            if (_ids.TryGetValue(value, out var current) && current == id) _ids.Remove(value);
            _free.Push(id);
        }
        _collected.Clear();
    }

    public void Clear()
    {
        Array.Clear(_objects);
        _ids.Clear();
        _free.Clear();
        _collected.Clear();
        _next = 1;
    }
}
