namespace Engine;

/// <summary>
/// The desktop shell in use, chosen at run time: the program's <see cref="RaylibDesktopShell"/>
/// over its own window, a <see cref="FakeDesktopShell"/> for tests and everything else.
/// </summary>
public static class DesktopShell
{
    public const int SW_HIDE = 0;
    public const int SW_RESTORE = 9;

    static IDesktopShell _backend = new FakeDesktopShell();

    public static IDesktopShell Backend
    {
        get => _backend;
        set => _backend = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void Reset() => _backend = new FakeDesktopShell();
}
