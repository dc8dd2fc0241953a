using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// The platform's answers: a message names a scene object, an answer method of a component on it
/// (one marked <see cref="PlatformAnswerAttribute"/>, taking one text or nothing) and carries one
/// text. Sent from any thread, messages are delivered on the main thread at the start of the next
/// frame, before the per-frame steps, in the order they were sent, to the named active object
/// anywhere in the loaded scenes (the objects kept across scene loads among them). A message
/// nobody can take, a method that is not an answer among them, is dropped with one warning that
/// names its object and method, never its text, which may carry sign-in or payment data.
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
            if (AnswerOf(component.GetType(), method) is not { } receiver) continue;
            taken = true;
            var arguments = receiver.GetParameters().Length == 0 ? null : new object?[] { text };
            // A failing receiver is its own: the others on the object still get the message.
            try { receiver.Invoke(component, BindingFlags.DoNotWrapExceptions, null, arguments, null); }
            catch (Exception e) { Debug.LogException(e); }
        }
        if (!taken) Debug.LogWarning($"Platform message {method} for \"{objectName}\" dropped: no component there answers to that method");
    }

    // The answers of each component type by name, read once per type.
    static readonly ConcurrentDictionary<Type, Dictionary<string, MethodInfo>> Answers = new();

    /// <summary>The type's answer method of that name (one taking a text before one taking none); null when it declares none.</summary>
    static MethodInfo? AnswerOf(Type type, string method) =>
        Answers.GetOrAdd(type, t => t.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.IsDefined(typeof(PlatformAnswerAttribute), inherit: true) && TakesOneTextOrNone(m))
            .OrderByDescending(m => m.GetParameters().Length)
            .DistinctBy(m => m.Name)
            .ToDictionary(m => m.Name)).GetValueOrDefault(method);

    static bool TakesOneTextOrNone(MethodInfo method) => method.GetParameters() switch
    {
        [] => true,
        [var only] => only.ParameterType == typeof(string),
        _ => false,
    };

    public static void Reset() => Accepting = null;
}
