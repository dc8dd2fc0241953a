namespace Engine;

/// <summary>
/// The desktop's crash reporter: an unhandled exception that ends the process is written to the
/// engine log as an exception entry first, so the console and the log outputs keep why it ended.
/// </summary>
public sealed class LogCrashReporter : ICrashReporter
{
    public bool IsStarted { get; private set; }
    public bool IsCapturing { get; private set; }

    public bool Start(string appId)
    {
        if (IsStarted) return false;
        IsStarted = true;
        return true;
    }

    public bool CaptureUnhandledExceptions()
    {
        if (!IsStarted || IsCapturing) return false;
        IsCapturing = true;
        AppDomain.CurrentDomain.UnhandledException += Report;
        return true;
    }

    static void Report(object sender, UnhandledExceptionEventArgs e)
    {
        if (e.ExceptionObject is Exception exception) Debug.LogException(exception);
        else Debug.LogError("Unhandled exception: " + e.ExceptionObject);
    }
}
