/// <summary>
/// Named native events, each with listeners of one callable type called in registration order.
/// In the global namespace on purpose: no hook slots, no generated binding.
/// </summary>
public class EventController
{
    /// <summary>
    /// Maps each name to one multicast delegate holding its listeners. A null value is the
    /// placeholder that OnListenerAdding leaves until Add stores the combined delegate.
    /// </summary>
    public Dictionary<string, Delegate?> m_theRouter = new();

    /// <summary>Events that <see cref="Cleanup"/> keeps.</summary>
    public List<string> m_permanentEvents = new();

    public Dictionary<string, Delegate?> TheRouter => m_theRouter;

    /// <summary>
    /// The name needs no listeners yet, and marking it twice only repeats it in the list, which
    /// does not change what Cleanup keeps.
    /// </summary>
    public void MarkAsPermanent(string eventType) => m_permanentEvents.Add(eventType);

    /// <summary>
    /// Tests for the key alone, so an entry whose value is null counts as well.
    /// </summary>
    public bool ContainsEvent(string eventType) => m_theRouter.ContainsKey(eventType);

    /// <summary>Drops every event that is not permanent, with its listeners.</summary>
    public void Cleanup()
    {
        // ToList takes a copy of the keys, so removing entries cannot disturb the enumeration.
        foreach (var eventType in m_theRouter.Keys.ToList())
            if (!m_permanentEvents.Contains(eventType)) m_theRouter.Remove(eventType);
    }

    /// <summary>
    /// Must run before Add reads the entry, because it creates the missing key that the indexer
    /// would otherwise throw on.
    /// </summary>
    public void OnListenerAdding(string eventType, Delegate? listenerBeingAdded)
    {
        // For a new name current comes out null, which skips the type check below and lets the
        // first listener set the type.
        if (!m_theRouter.TryGetValue(eventType, out var current)) m_theRouter[eventType] = null;
        // The runtime types must be identical. Delegate variance does not help: Action<object> and
        // Action<string> cannot share a name.
        if (current is not null && listenerBeingAdded is not null && current.GetType() != listenerBeingAdded.GetType())
            throw new EventException(string.Format("Try to add not correct event {0}. Current type is {1}, adding type is {2}.",
                eventType, current.GetType().Name, listenerBeingAdded.GetType().Name));
    }

    /// <summary>Whether the event has an entry to remove from; a listener of another type fails.</summary>
    public bool OnListenerRemoving(string eventType, Delegate? listenerBeingRemoved)
    {
        // False makes Remove stop before it touches the router, so removing from an unknown name
        // does nothing.
        if (!m_theRouter.TryGetValue(eventType, out var current)) return false;
        if (current is not null && listenerBeingRemoved is not null && current.GetType() != listenerBeingRemoved.GetType())
            throw new EventException(string.Format("Remove listener {0}\" failed, Current type is {1}, adding type is {2}.",
                eventType, current.GetType(), listenerBeingRemoved.GetType()));
        // True says only that the entry exists; the listener itself may not be in it.
        return true;
    }

    /// <summary>
    /// Delegate.Remove yields null once the last listener is gone. Dropping the entry then makes
    /// ContainsEvent false and frees the name for another callable type.
    /// </summary>
    public void OnListenerRemoved(string eventType)
    {
        if (m_theRouter.TryGetValue(eventType, out var current) && current is null) m_theRouter.Remove(eventType);
    }

    public void AddEventListener(string eventType, Action handler) => Add(eventType, handler);
    public void AddEventListener<T>(string eventType, Action<T> handler) => Add(eventType, handler);
    public void AddEventListener<T, U>(string eventType, Action<T, U> handler) => Add(eventType, handler);
    public void AddEventListener<T, U, V>(string eventType, Action<T, U, V> handler) => Add(eventType, handler);
    public void AddEventListener<T, U, V, W>(string eventType, Action<T, U, V, W> handler) => Add(eventType, handler);

    public void RemoveEventListener(string eventType, Action handler) => Remove(eventType, handler);
    public void RemoveEventListener<T>(string eventType, Action<T> handler) => Remove(eventType, handler);
    public void RemoveEventListener<T, U>(string eventType, Action<T, U> handler) => Remove(eventType, handler);
    public void RemoveEventListener<T, U, V>(string eventType, Action<T, U, V> handler) => Remove(eventType, handler);
    public void RemoveEventListener<T, U, V, W>(string eventType, Action<T, U, V, W> handler) => Remove(eventType, handler);

    /// <summary>
    /// The lambda carries the arguments, so Trigger can handle every arity with one loop and only
    /// needs the delegate type to cast to.
    /// </summary>
    public void TriggerEvent(string eventType) => Trigger<Action>(eventType, a => a());
    public void TriggerEvent<T>(string eventType, T arg1) => Trigger<Action<T>>(eventType, a => a(arg1));
    public void TriggerEvent<T, U>(string eventType, T arg1, U arg2) => Trigger<Action<T, U>>(eventType, a => a(arg1, arg2));
    public void TriggerEvent<T, U, V>(string eventType, T arg1, U arg2, V arg3) =>
        Trigger<Action<T, U, V>>(eventType, a => a(arg1, arg2, arg3));
    public void TriggerEvent<T, U, V, W>(string eventType, T arg1, U arg2, V arg3, W arg4) =>
        Trigger<Action<T, U, V, W>>(eventType, a => a(arg1, arg2, arg3, arg4));

    void Add(string eventType, Delegate? handler)
    {
        OnListenerAdding(eventType, handler);
        // Combine appends and does not look for duplicates, so a handler added twice runs twice
        // per trigger and needs two removals.
        m_theRouter[eventType] = Delegate.Combine(m_theRouter[eventType], handler);
    }

    void Remove(string eventType, Delegate? handler)
    {
        if (!OnListenerRemoving(eventType, handler)) return;
        // Delegate removal takes the last registered occurrence.
        m_theRouter[eventType] = Delegate.Remove(m_theRouter[eventType], handler);
        OnListenerRemoved(eventType);
    }

    void Trigger<TDelegate>(string eventType, Action<TDelegate> call) where TDelegate : Delegate
    {
        // Triggering a name nobody listens to is a silent no-op.
        if (!m_theRouter.TryGetValue(eventType, out var listeners) || listeners is null) return;
        // The invocation list is a snapshot: if listener A removes listener B while running, B is
        // still called this time and is skipped from the next trigger on.
        foreach (var listener in listeners.GetInvocationList())
        {
            // This check stands outside the try, so a mismatch reaches the caller. Here variance
            // does count: an Action<object> listener accepts a trigger made with a string.
            if (listener is not TDelegate typed)
                throw new EventException(string.Format("TriggerEvent {0} error: types of parameters are not match.", eventType));
            // A failing listener is logged and the ones after it still run. That includes an
            // EventException from a trigger nested inside the listener, which therefore does not
            // reach the outer caller.
            try { call(typed); }
            catch (Exception e) { Engine.Debug.Log(e.ToString()); }
        }
    }
}
