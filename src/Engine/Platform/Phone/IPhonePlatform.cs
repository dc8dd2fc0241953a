namespace Engine;

/// <summary>
/// The phone platform's class bridge (on Android, its Java classes): classes opened by their full
/// name, their static fields, static calls and calls on the platform's objects, with typed
/// arguments and results (see <see cref="PlatformObject"/>). Answers come back later as messages
/// through the <see cref="MessageRouter"/>.
///
/// Every failure, a missing class, method or field, an argument the platform does not take or an
/// exception inside the platform, is a <see cref="PlatformException"/>. Each reference handed out
/// (an opened class, an object read or returned) is the caller's to release.
/// </summary>
public interface IPhonePlatform
{
    /// <summary>A new reference to the class <paramref name="className"/>.</summary>
    PlatformObject OpenClass(string className);

    /// <summary>A static field of the class: a number, boolean, text, byte array, a new object reference or null.</summary>
    object? GetStatic(PlatformObject type, string field);

    /// <summary>Calls a static method of the class with arguments already checked by <see cref="PlatformObject.CheckArguments"/>.</summary>
    object? CallStatic(PlatformObject type, string method, object?[] args);

    /// <summary>Calls a method of the object with arguments already checked.</summary>
    object? Call(PlatformObject instance, string method, object?[] args);

    /// <summary>Lets the platform free what the reference holds; called once per reference.</summary>
    void Release(PlatformObject reference);
}
