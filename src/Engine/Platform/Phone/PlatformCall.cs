namespace Engine;

/// <summary>One call a <see cref="FakePhonePlatform"/> took: the class, the method, static or on an object, the arguments.</summary>
public sealed record PlatformCall(string ClassName, string Method, bool IsStatic, object?[] Args)
{
    public override string ToString() =>
        $"{ClassName}{(IsStatic ? "." : ":")}{Method}({string.Join(", ", Args.Select(Show))})";

    static string Show(object? arg) => arg switch
    {
        null => "null",
        string text => "\"" + text + "\"",
        bool flag => flag ? "true" : "false",
        PlatformObject reference => (reference.IsClass ? "class " : "object ") + reference.ClassName,
        byte[] bytes => $"{bytes.Length} bytes",
        IFormattable number => number.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => arg.ToString() ?? "",
    };
}
