using System.Diagnostics;
using Raylib_cs;

namespace Engine;

/// <summary>
/// The desktop program's shell: the window it knows is its own Raylib window (none while it runs
/// headless), hidden and restored through Raylib's window states; programs are started by the OS
/// with their arguments as a list.
/// </summary>
public sealed class RaylibDesktopShell : IDesktopShell
{
    public nint GetForegroundWindow() => Raylib.IsWindowReady() ? Own() : 0;

    public bool ShowWindow(nint window, int command)
    {
        if (window == 0 || !Raylib.IsWindowReady() || window != Own()) return false;
        bool wasVisible = !Raylib.IsWindowState(ConfigFlags.HiddenWindow);
        if (command == DesktopShell.SW_HIDE) Raylib.SetWindowState(ConfigFlags.HiddenWindow);
        else if (command == DesktopShell.SW_RESTORE)
        {
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
            Raylib.SetWindowFocused();
        }
        return wasVisible;
    }

    public void StartProcess(string path, IReadOnlyList<string> arguments)
    {
        var start = new ProcessStartInfo(path) { UseShellExecute = false };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        try { using var _ = Process.Start(start); }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"{path} could not be started: {e.Message}", e);
        }
    }

    // The window's handle is never 0 while it is open; a platform that gives none still has the one window.
    static unsafe nint Own() => Raylib.GetWindowHandle() is var handle && handle != null ? (nint)handle : 1;
}
