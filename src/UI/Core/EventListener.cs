namespace UI;

public delegate void EventCallback0();

/// <summary>The handlers of one kind of event of a UI object, called in the order they were added.</summary>
public sealed class EventListener
{
    readonly List<EventCallback0> _handlers = new();

    public bool isEmpty => _handlers.Count == 0;

    /// <summary>Adds a handler once; adding one that is already there changes nothing.</summary>
    public void Add(EventCallback0 callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!_handlers.Contains(callback)) _handlers.Add(callback);
    }

    public void Remove(EventCallback0 callback) => _handlers.Remove(callback);

    /// <summary>Replaces every handler by this one (none for null).</summary>
    public void Set(EventCallback0? callback)
    {
        _handlers.Clear();
        if (callback is not null) _handlers.Add(callback);
    }

    public void Clear() => _handlers.Clear();

    /// <summary>Calls every handler; one added or removed by a handler takes effect from the next call.</summary>
    public void Call()
    {
        foreach (var handler in _handlers.ToArray()) handler();
    }
}
