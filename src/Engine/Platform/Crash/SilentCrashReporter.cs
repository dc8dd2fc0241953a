namespace Engine;

/// <summary>A crash reporter that keeps its state and reports nothing: for tests and machines without a reporting service.</summary>
public sealed class SilentCrashReporter : ICrashReporter
{
    public bool IsStarted { get; private set; }
    public bool IsCapturing { get; private set; }

    /// <summary>The app id of the start; later starts do not change it.</summary>
    public string? AppId { get; private set; }

    public bool Start(string appId)
    {
        if (IsStarted) return false;
        AppId = appId;
        IsStarted = true;
        return true;
    }

    public bool CaptureUnhandledExceptions()
    {
        if (!IsStarted || IsCapturing) return false;
        IsCapturing = true;
        return true;
    }
}
