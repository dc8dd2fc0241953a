namespace Engine;

/// <summary>
/// Marks a public method of a component as an answer the platform may call by name through the
/// <see cref="MessageRouter"/>: it takes the message's one text, or nothing. No other method is
/// reachable by a platform message.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class PlatformAnswerAttribute : Attribute { }
