namespace Engine;

/// <summary>
/// What a desktop game asks of its operating system's shell: the window in front, showing or
/// hiding a window by the show-window commands of the Windows user interface library, and
/// starting another program.
/// </summary>
public interface IDesktopShell
{
    /// <summary>The handle of the window in front, or 0 when the shell knows none.</summary>
    nint GetForegroundWindow();

    /// <summary>
    /// Applies a show-window command (<see cref="DesktopShell.SW_HIDE"/>, <see cref="DesktopShell.SW_RESTORE"/>)
    /// to the window; true when the window was visible before, false when it was hidden or is unknown.
    /// </summary>
    bool ShowWindow(nint window, int command);

    /// <summary>
    /// Starts the program at <paramref name="path"/> with <paramref name="arguments"/>, each handed
    /// over as one argument as it stands (no shell reads them). A program that cannot be started
    /// throws, naming the path only.
    /// </summary>
    void StartProcess(string path, IReadOnlyList<string> arguments);
}
