using System.Diagnostics;

namespace Engine;

public enum LogType { Error = 0, Assert = 1, Warning = 2, Log = 3, Exception = 4 }

/// <summary>Receives a log entry: message, stack trace, kind.</summary>
public delegate void LogCallback(string condition, string stackTrace, LogType type);

/// <summary>
/// The engine log. Every entry goes to the console sink and to two events: one raised only for
/// entries logged on the main thread, one raised for every entry on the thread that logged it.
/// </summary>
public static class Debug
{
    static int _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Entries logged on the main thread.</summary>
    public static event LogCallback? logMessageReceived;

    /// <summary>Every entry, raised on the logging thread.</summary>
    public static event LogCallback? logMessageReceivedThreaded;

    /// <summary>Where entries are printed; the program sets the console, tests may silence it.</summary>
    public static TextWriter? Sink { get; set; } = Console.Error;

    /// <summary>
    /// Whether the sink is a terminal that shows colours: the console's error stream, not redirected,
    /// and no NO_COLOR in the environment. Elsewhere the rich-text tags of entries are dropped.
    /// </summary>
    static bool SinkShowsColours =>
        ReferenceEquals(Sink, Console.Error) && !Console.IsErrorRedirected
        && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("NO_COLOR"));

    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Marks the calling thread as the engine's main thread.</summary>
    public static void SetMainThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    public static void Log(object? message) => Write(LogType.Log, Text(message), Trace());
    public static void LogWarning(object? message) => Write(LogType.Warning, Text(message), Trace());
    public static void LogError(object? message) => Write(LogType.Error, Text(message), Trace());
    public static void LogAssertion(object? message) => Write(LogType.Assert, Text(message), Trace());

    public static void Assert(bool condition, object? message = null)
    {
        if (!condition) Write(LogType.Assert, message is null ? "Assertion failed" : Text(message), Trace());
    }

    /// <summary>An exception entry; the console shows its stack under the message.</summary>
    public static void LogException(Exception e) =>
        Write(LogType.Exception, $"{e.GetType().Name}: {e.Message}", e.StackTrace ?? Trace(), printStack: true);

    static string Text(object? message) => message?.ToString() ?? "Null";

    static string Trace() => new StackTrace(2, false).ToString();

    static void Write(LogType type, string message, string stackTrace, bool printStack = false)
    {
        var sink = Sink;
        if (sink is not null)
        {
            var line = type switch
            {
                LogType.Log => message,
                LogType.Warning => "Warning: " + message,
                _ => type + ": " + message,
            };
            line = SinkShowsColours ? ConsoleMarkup.ToTerminal(line) : ConsoleMarkup.Strip(line);
            sink.WriteLine(printStack && stackTrace.Length > 0 ? line + Environment.NewLine + stackTrace : line);
        }
        logMessageReceivedThreaded?.Invoke(message, stackTrace, type);
        if (IsMainThread) logMessageReceived?.Invoke(message, stackTrace, type);
    }
}
