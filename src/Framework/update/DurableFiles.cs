using System.Runtime.InteropServices;

namespace RuvoFramework;

/// <summary>
/// Downloaded files that were written and renamed into place without waiting for the disk. The
/// download record's save makes them durable in one go (each file, then the folders that hold
/// their new names) before it writes a record that may name them, so that a crash never leaves a
/// recorded file half-written while each download costs the connections no disk wait.
/// </summary>
internal static partial class DurableFiles
{
    static readonly object Gate = new();
    static HashSet<string> _written = new(StringComparer.Ordinal);

    /// <summary>Notes a file written (and renamed into place) without a flush.</summary>
    public static void Written(string path)
    {
        lock (Gate) _written.Add(path);
    }

    /// <summary>
    /// Flushes every file noted so far and the folders of their names. A file or folder that is gone
    /// has nothing left to flush. On a failure every file taken is noted again, for the next call,
    /// and the error is raised.
    /// </summary>
    public static void FlushWritten()
    {
        HashSet<string> taken;
        lock (Gate)
        {
            if (_written.Count == 0) return;
            taken = _written;
            _written = new HashSet<string>(StringComparer.Ordinal);
        }
        try
        {
            var folders = new HashSet<string>(StringComparer.Ordinal);
            foreach (var path in taken)
            {
                if (FlushFile(path)) folders.Add(Path.GetDirectoryName(path)!);
            }
            // A rename is an entry of its folder: until the folder reaches the disk, a crash can undo it.
            if (!OperatingSystem.IsWindows())
                foreach (var folder in folders) FlushFolder(folder);
        }
        catch
        {
            lock (Gate) _written.UnionWith(taken);
            throw;
        }
    }

    /// <summary>False when the file is gone.</summary>
    static bool FlushFile(string path)
    {
        try
        {
            // Write access: some systems flush only handles open for writing.
            using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            RandomAccess.FlushToDisk(handle);
            return true;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return false;
        }
    }

    const int ReadOnly = 0;
    const int NoSuchEntry = 2;

    static void FlushFolder(string folder)
    {
        int fd = Open(folder, ReadOnly);
        if (fd < 0)
        {
            int error = Marshal.GetLastPInvokeError();
            if (error == NoSuchEntry) return;
            throw new IOException($"The folder {folder} could not be opened to flush it (error {error}).");
        }
        try
        {
            if (FSync(fd) != 0)
                throw new IOException($"The folder {folder} could not be flushed (error {Marshal.GetLastPInvokeError()}).");
        }
        finally
        {
            Close(fd);
        }
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int FSync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
