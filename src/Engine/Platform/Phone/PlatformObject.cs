namespace Engine;

/// <summary>
/// A reference to a class or an object of the phone platform, as one backend handed it out.
/// Calls go through that backend with their arguments checked; results are read typed. Disposing
/// releases the reference once; a released reference takes no more calls.
/// </summary>
public sealed class PlatformObject : IDisposable
{
    readonly IPhonePlatform _platform;

    public PlatformObject(IPhonePlatform platform, string className, bool isClass, object handle)
    {
        _platform = platform;
        ClassName = className;
        IsClass = isClass;
        Handle = handle;
    }

    public string ClassName { get; }

    /// <summary>True for a class reference, false for an object.</summary>
    public bool IsClass { get; }

    /// <summary>The backend's own token for what is referenced; two references to one object share it.</summary>
    public object Handle { get; }

    public bool IsReleased { get; private set; }

    /// <summary>Whether both references name the same class or object.</summary>
    public bool SameAs(PlatformObject? other) => other is not null && Equals(Handle, other.Handle);

    public T? GetStatic<T>(string field)
    {
        CheckClass();
        return Read<T>(_platform.GetStatic(this, Named(field, "field")), field);
    }

    public void CallStatic(string method, params object?[]? args) => CallStatic<object>(method, args);

    public T? CallStatic<T>(string method, params object?[]? args)
    {
        CheckClass();
        var checkedArgs = CheckArguments(Named(method, "method"), args);
        return Read<T>(_platform.CallStatic(this, method, checkedArgs), method);
    }

    public void Call(string method, params object?[]? args) => Call<object>(method, args);

    public T? Call<T>(string method, params object?[]? args)
    {
        CheckLive();
        if (IsClass) throw new PlatformException($"{ClassName} is a class: {method} needs an object");
        var checkedArgs = CheckArguments(Named(method, "method"), args);
        return Read<T>(_platform.Call(this, method, checkedArgs), method);
    }

    public void Dispose()
    {
        if (IsReleased) return;
        IsReleased = true;
        _platform.Release(this);
    }

    /// <summary>
    /// The arguments as the platform takes them: numbers, booleans, texts, byte arrays, live
    /// platform references and null; none is an empty array. The message names the position and
    /// the type, never the value.
    /// </summary>
    public static object?[] CheckArguments(string method, object?[]? args)
    {
        if (args is null) return Array.Empty<object?>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case null or string or int or long or float or double or bool or byte[]:
                    continue;
                case PlatformObject { IsReleased: true }:
                    throw new PlatformException($"argument {i + 1} of {method} is a released platform reference");
                case PlatformObject:
                    continue;
                default:
                    throw new PlatformException(
                        $"argument {i + 1} of {method} is a {args[i]!.GetType().Name}; the platform takes numbers, booleans, texts, byte arrays and platform objects");
            }
        }
        return args;
    }

    void CheckClass()
    {
        CheckLive();
        if (!IsClass) throw new PlatformException($"this reference to {ClassName} is an object, not its class");
    }

    void CheckLive()
    {
        if (IsReleased) throw new PlatformException($"the reference to {ClassName} has been released");
    }

    string Named(string? name, string what) =>
        string.IsNullOrEmpty(name) ? throw new PlatformException($"no {what} name given for {ClassName}") : name;

    /// <summary>A result as the caller's type; nothing reads as the type's default.</summary>
    T? Read<T>(object? value, string member) => value switch
    {
        null => default,
        T typed => typed,
        _ => throw new PlatformException($"{ClassName}.{member} gave a {value.GetType().Name}, not a {typeof(T).Name}"),
    };
}
