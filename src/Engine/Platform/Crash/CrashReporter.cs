namespace Engine;

/// <summary>The crash reporter in use, chosen at run time: the desktop program's report to the log, silent elsewhere.</summary>
public static class CrashReporter
{
    static ICrashReporter _backend = new SilentCrashReporter();

    public static ICrashReporter Backend
    {
        get => _backend;
        set => _backend = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void Reset() => _backend = new SilentCrashReporter();
}
