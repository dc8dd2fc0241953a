namespace Engine;

/// <summary>
/// The crash reporter: started once per process with the app id it reports under, then told to
/// report unhandled exceptions. Both steps are idempotent, since a script restart runs the
/// framework's start again: a repeated call changes nothing and says so by returning false.
/// </summary>
public interface ICrashReporter
{
    bool IsStarted { get; }
    bool IsCapturing { get; }

    /// <summary>Starts reporting under <paramref name="appId"/>; false when it had already started.</summary>
    bool Start(string appId);

    /// <summary>Reports unhandled exceptions from now on; false when it already did, or has not started.</summary>
    bool CaptureUnhandledExceptions();
}
