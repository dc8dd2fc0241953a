/// <summary>
/// The switchable gate in front of the engine log: nothing is written while <see cref="showLog"/> is
/// off. In the global namespace on purpose, so its methods carry no hook slots.
/// </summary>
public class DebugLog
{
    public static bool showLog;

    public static void Log(object? message)
    {
        if (showLog) Engine.Debug.Log(message);
    }

    public static void Log(object? message, Engine.Object? context)
    {
        if (showLog) Engine.Debug.Log(message);
    }

    public static void LogWarning(object? message)
    {
        if (showLog) Engine.Debug.LogWarning(message);
    }

    public static void LogWarning(object? message, Engine.Object? context)
    {
        if (showLog) Engine.Debug.LogWarning(message);
    }

    public static void LogError(object? message)
    {
        if (showLog) Engine.Debug.LogError(message);
    }

    public static void LogError(object? message, Engine.Object? context)
    {
        if (showLog) Engine.Debug.LogError(message);
    }

    public static void LogFormat(string format, params object?[] args)
    {
        if (showLog) Engine.Debug.Log(string.Format(format, args));
    }

    public static void LogFormat(Engine.Object? context, string format, params object?[] args)
    {
        if (showLog) Engine.Debug.Log(string.Format(format, args));
    }
}
