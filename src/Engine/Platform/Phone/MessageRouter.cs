using System.Reflection;

namespace Engine;

/// <summary>
/// The platform's answers: a message names a scene object, a public method of a component on it
/// and carries one text. Sent from any thread, messages are delivered on the main thread at the
/// start of the next frame, before the per-frame steps, in the order they were sent, to the named
/// active object anywhere in the loaded scenes (the objects kept across scene loads among them).
/// A message nobody can take is dropped with a warning that names its object and method, never its
/// text, which may carry sign-in or payment data.
/// </summary>
public static class MessageRouter
{
    /// <summary>
    /// Asked at delivery: whether the receivers can take messages now (the framework says no while
    /// its scripts are not running). Unset, every message is delivered.
    /// </summary>
    public static Func<bool>? Accepting { get; set; }

    public static void Send(string objectName, string method, string? text) =>
        MainThread.Post(() => Deliver(objectName, method, text));

    static void Deliver(string objectName, string method, string? text)
    {
        if (Accepting is { } accepting && !accepting())
        {
            Debug.LogWarning($"Platform message {method} for \"{objectName}\" dropped: nothing runs to take it");
            return;
        }
        var target = string.IsNullOrEmpty(method) ? null : GameObject.Find(objectName);
        if (target is null)
        {
            Debug.LogWarning($"Platform message {method} for \"{objectName}\" dropped: no such object or no method named");
            return;
        }
        bool taken = false;
        foreach (var component in target.GetComponents<MonoBehaviour>())
        {
            var receiver = component.GetType().GetMethod(method, BindingFlags.Public | BindingFlags.Instance, new[] { typeof(string) });
            if (receiver is null) continue;
            taken = true;
            // A failing receiver is its own: the others on the object still get the message.
            try { receiver.Invoke(component, BindingFlags.DoNotWrapExceptions, null, new object?[] { text }, null); }
            catch (Exception e) { Debug.LogException(e); }
        }
        if (!taken) Debug.LogWarning($"Platform message {method} for \"{objectName}\" dropped: no component there has that method");
    }

    public static void Reset() => Accepting = null;
}
