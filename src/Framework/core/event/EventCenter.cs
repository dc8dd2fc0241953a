/// <summary>The process-wide front door of the named native events; everything runs on the main thread.</summary>
public class EventCenter
{
    /// <summary>
    /// Each static member here forwards to this one controller, read afresh at every call, so
    /// assigning another controller leaves the registered listeners and permanent names behind in
    /// the old one.
    /// </summary>
    public static EventController m_eventController = new();

    /// <summary>
    /// The live dictionary, not a copy: writing to it changes the registrations directly and skips
    /// the listener type check.
    /// </summary>
    public static Dictionary<string, Delegate?> TheRouter => m_eventController.TheRouter;

    public static bool ContainsListener(string eventType) => m_eventController.ContainsEvent(eventType);

    /// <summary>
    /// Only Cleanup consults the mark. Removing the last listener still drops a permanent event's
    /// entry.
    /// </summary>
    public static void MarkAsPermanent(string eventType) => m_eventController.MarkAsPermanent(eventType);

    public static void Cleanup() => m_eventController.Cleanup();

    /// <summary>
    /// The first listener fixes the callable type of a name: after an Action&lt;int&gt; is added,
    /// adding an Action&lt;string&gt; under the same name throws EventException.
    /// </summary>
    public static void AddEventListener(string eventType, Action handler) => m_eventController.AddEventListener(eventType, handler);
    public static void AddEventListener<T>(string eventType, Action<T> handler) => m_eventController.AddEventListener(eventType, handler);
    public static void AddEventListener<T, U>(string eventType, Action<T, U> handler) => m_eventController.AddEventListener(eventType, handler);
    public static void AddEventListener<T, U, V>(string eventType, Action<T, U, V> handler) => m_eventController.AddEventListener(eventType, handler);
    public static void AddEventListener<T, U, V, W>(string eventType, Action<T, U, V, W> handler) => m_eventController.AddEventListener(eventType, handler);

    /// <summary>
    /// Removal matches by delegate equality (same method and target), so keep the delegate that was
    /// added if it came from a lambda. An unknown name is ignored.
    /// </summary>
    public static void RemoveEventListener(string eventType, Action handler) => m_eventController.RemoveEventListener(eventType, handler);
    public static void RemoveEventListener<T>(string eventType, Action<T> handler) => m_eventController.RemoveEventListener(eventType, handler);
    public static void RemoveEventListener<T, U>(string eventType, Action<T, U> handler) => m_eventController.RemoveEventListener(eventType, handler);
    public static void RemoveEventListener<T, U, V>(string eventType, Action<T, U, V> handler) => m_eventController.RemoveEventListener(eventType, handler);
    public static void RemoveEventListener<T, U, V, W>(string eventType, Action<T, U, V, W> handler) => m_eventController.RemoveEventListener(eventType, handler);

    /// <summary>
    /// Type arguments come from the compile-time types of the arguments, so passing 1 looks for
    /// Action&lt;int&gt; listeners and 1L for Action&lt;long&gt;; a mismatch throws EventException.
    /// </summary>
    public static void TriggerEvent(string eventType) => m_eventController.TriggerEvent(eventType);
    public static void TriggerEvent<T>(string eventType, T arg1) => m_eventController.TriggerEvent(eventType, arg1);
    public static void TriggerEvent<T, U>(string eventType, T arg1, U arg2) => m_eventController.TriggerEvent(eventType, arg1, arg2);
    public static void TriggerEvent<T, U, V>(string eventType, T arg1, U arg2, V arg3) => m_eventController.TriggerEvent(eventType, arg1, arg2, arg3);
    public static void TriggerEvent<T, U, V, W>(string eventType, T arg1, U arg2, V arg3, W arg4) => m_eventController.TriggerEvent(eventType, arg1, arg2, arg3, arg4);
}
