namespace RuvoFramework;

// Priority downloads of server-list entries, for resource loading.
public partial class BGDownloadMgr
{
    /// <summary>
    /// Priority download of one server-list entry: <paramref name="action"/> runs once, with null,
    /// after the file is on disk and recorded. Not available in this build yet: the call is refused
    /// with an error, so a load that needs it ends as a failed load.
    /// </summary>
    public static void AddFirstDownload(SingleFile file, Action<Action?>? action) =>
        throw new NotSupportedException($"Priority downloads are not available in this build: {file.full_name} cannot be fetched now.");
}
