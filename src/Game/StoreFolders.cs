using System.Diagnostics;

namespace Game;

/// <summary>
/// The layered stores a run packs into the temporary folder, one per process. A run that is killed
/// leaves its folder behind; the next start removes those whose process is gone.
/// </summary>
public static class StoreFolders
{
    const string Prefix = "ruvo-store-";

    public static string ForThisProcess() => Path.Combine(Path.GetTempPath(), Prefix + Environment.ProcessId);

    public static void RemoveStale()
    {
        string[] folders;
        try { folders = Directory.GetDirectories(Path.GetTempPath(), Prefix + "*"); }
        catch (IOException) { return; }
        foreach (var folder in folders)
        {
            if (!int.TryParse(Path.GetFileName(folder).AsSpan(Prefix.Length), out var pid)) continue;
            if (pid == Environment.ProcessId || OwnerRuns(pid, folder)) continue;
            try { Directory.Delete(folder, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Whether the process that made <paramref name="folder"/> still runs. A process with the same
    /// id that started after the folder was written is another program that reused the id.
    /// </summary>
    static bool OwnerRuns(int pid, string folder)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited && process.StartTime <= Directory.GetLastWriteTime(folder).AddSeconds(1);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
