namespace Game;

/// <summary>
/// The lock of the data folder: one running copy of the program owns it, so two copies never
/// write the same download record and preferences. The OS releases it when the process ends,
/// however it ends; the file itself stays.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "ruvo.lock";

    readonly FileStream _file;

    DataFolderLock(FileStream file) => _file = file;

    /// <summary>Takes the lock of <paramref name="folder"/>; another copy holding it is an <see cref="IOException"/> that says so.</summary>
    public static DataFolderLock Take(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e)
        {
            throw new IOException($"the data folder {folder} is in use by another copy of the program ({e.Message})", e);
        }
    }

    public void Dispose() => _file.Dispose();
}
