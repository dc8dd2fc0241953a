namespace Engine;

/// <summary>
/// A desktop made for tests: one window, in front and visible at the start, that the show-window
/// commands hide and restore, and programs that are recorded instead of started.
/// </summary>
public sealed class FakeDesktopShell : IDesktopShell
{
    /// <summary>The handle of the fake's one window.</summary>
    public const nint Window = 0x1000;

    readonly List<(string path, string[] arguments)> _started = new();

    public bool WindowVisible { get; private set; } = true;

    /// <summary>Every show-window command taken, with the window it named.</summary>
    public List<(nint window, int command)> Commands { get; } = new();

    /// <summary>The programs asked to start, each with its arguments, in order.</summary>
    public IReadOnlyList<(string path, string[] arguments)> Started => _started;

    public nint GetForegroundWindow() => Window;

    public bool ShowWindow(nint window, int command)
    {
        Commands.Add((window, command));
        if (window != Window) return false;
        bool wasVisible = WindowVisible;
        if (command == DesktopShell.SW_HIDE) WindowVisible = false;
        else if (command == DesktopShell.SW_RESTORE) WindowVisible = true;
        return wasVisible;
    }

    public void StartProcess(string path, IReadOnlyList<string> arguments) => _started.Add((path, arguments.ToArray()));
}
