using Engine;

namespace RuvoFramework;

/// <summary>
/// One file-list entry: what the list says about the file, and its run-time status (built in,
/// outdated built-in copy, to be downloaded, downloaded) that resource loading branches on.
/// </summary>
public class SingleFile
{
    // Stored in the list.
    public bool ignore;
    public string name = "";
    public int version;
    public int file_length;

    string? pathCache;
    bool alreadyChecked;

    // Stored in the list.
    public LanguageType lType;

    /// <summary>Disk checks of one file allowed in one frame.</summary>
    public const int PER_FRAME_CHECK_LIMIT = 2;

    int currentFrame;
    int currentFrameChecked;
    bool hasDownloaded;

    public int _processAppVersion;

    /// <summary>The length the last download of this file stored on disk, -1 before one did; recorded with it.</summary>
    internal long storedLength = -1;

    /// <summary>Bytes of this file received so far by the request in flight, for the speed window.</summary>
    public long downloadedBytes;

    /// <summary>The key in its list: the folder path + "/" + name, or name alone in the root; set by the parse.</summary>
    public string full_name = "";

    /// <summary>Passed the quality and language filter and has no current built-in copy.</summary>
    public bool needDownload;

    /// <summary>The built-in copy is at least as new as the listed version.</summary>
    public bool isInResources;

    /// <summary>A built-in copy exists but is older than the listed version.</summary>
    public bool isInResourcesButOutDated;

    /// <summary>The request recorded for this file: from sending until it is downloaded or its request failed.</summary>
    public HttpRequest? backgroundDownloadRequest;

    /// <summary>The recorded request is a priority request that replaced a background one.</summary>
    public bool isHighDownloadPriority;

    /// <summary>
    /// The length was added to the bytes still to download, so its download takes it off again;
    /// no other download touches that count.
    /// </summary>
    internal bool countedToDownload;

    /// <summary>persistent data folder/res/version/full name; built once.</summary>
    public string getPathOnDisk() =>
        pathCache ??= Application.persistentDataPath + "/res/" + version + "/" + full_name;

    /// <summary>
    /// Whether the file is on disk. The disk is asked once per entry (and at most
    /// <see cref="PER_FRAME_CHECK_LIMIT"/> times in one frame while it has not answered); a file
    /// found that was not known as downloaded is reported to the download manager.
    /// </summary>
    public bool CheckHasDownloaded()
    {
        if (alreadyChecked) return hasDownloaded;
        var frame = Time.frameCount;
        if (frame != currentFrame)
        {
            currentFrame = frame;
            currentFrameChecked = 1;
        }
        else if (currentFrameChecked >= PER_FRAME_CHECK_LIMIT)
        {
            return hasDownloaded;
        }
        else
        {
            currentFrameChecked++;
        }

        long onDiskLength = WholeLengthOnDisk();
        bool onDisk = onDiskLength >= 0;
        if (onDisk && !hasDownloaded)
        {
            storedLength = onDiskLength;
            BGDownloadMgr.Instance.fileDownloaded(this);
        }
        else if (!onDisk && hasDownloaded)
            Debug.Log(string.Format("文件明明没有下载完, 但是之前认为已经下载完了. 手动删了? {0}", full_name));
        alreadyChecked = true;
        hasDownloaded = onDisk;
        return onDisk;
    }

    /// <summary>
    /// The pack's length when it is on disk whole, else -1. Whole is the length its save wrote, as
    /// the download record keeps it; for a file the record does not measure (unrecorded, or recorded
    /// before the record kept lengths), the length its list gives, when it gives one. Packs are
    /// stored without a flush and flushed before the record names them, so a pack stored but not
    /// yet recorded when the machine went down may be cut short: such a file does not count as
    /// downloaded, nor does one of a list that gives the served length, which is fetched again.
    /// </summary>
    long WholeLengthOnDisk()
    {
        var file = new FileInfo(getPathOnDisk());
        if (!file.Exists) return -1;
        long expected = BGDownloadMgr.Instance.downloadedFiles.StoredLength(full_name, version) ?? file_length;
        return expected <= 0 || file.Length == expected ? file.Length : -1;
    }

    /// <summary>The downloaded flag as it stands, without asking the disk.</summary>
    public bool HasDownloaded() => hasDownloaded;

    public void SetHasDownloaded(bool setChecked, bool downloaded)
    {
        hasDownloaded = downloaded;
        if (setChecked) alreadyChecked = true;
    }
}
