using Engine;

namespace RuvoFramework;

// Priority downloads: a pack needed now, fetched from the second CDN until it is on disk.
public partial class BGDownloadMgr
{
    // The loads waiting for each file, continued together once it is there, whichever request brought it.
    readonly Dictionary<SingleFile, List<Action<Action?>>> _waitingLoads = new();

    /// <summary>
    /// Priority download of one entry of the server list. <paramref name="action"/> is called once,
    /// with null, when the file is on disk and recorded. A failed request is tried again after a
    /// growing wait until it succeeds; one that cannot even be built continues the load at once
    /// (it finds no file). An abort of all requests ends it without a call.
    /// </summary>
    public static void AddFirstDownload(SingleFile file, Action<Action?>? action) => Instance.addFirstDownload(file, action);

    internal void addFirstDownload(SingleFile file, Action<Action?>? action)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (!file.needDownload)
            Debug.LogError(string.Format("竟然要求优先下载一个不需要下载的东西. 没检查高低模? {0}", file.full_name));
        if (action is not null)
        {
            if (!_waitingLoads.TryGetValue(file, out var waiting)) _waitingLoads.Add(file, waiting = new List<Action<Action?>>(1));
            waiting.Add(action);
        }
        DownloadABFile(file, FirstFileDownloaded(file), true);
    }

    /// <summary>The completion of a priority download.</summary>
    internal Action<DownloadEnd> FirstFileDownloaded(SingleFile file)
    {
        int failures = 0;
        Action<DownloadEnd>? done = null;
        done = end =>
        {
            switch (end)
            {
                case DownloadEnd.Stored:
                    fileDownloaded(file);
                    ContinueWaitingLoads(file);
                    break;
                case DownloadEnd.Failed:
                    RetryLater(++failures, background: false, () =>
                    {
                        if (file.HasDownloaded()) ContinueWaitingLoads(file);
                        else DownloadABFile(file, done!, true);
                    });
                    break;
                case DownloadEnd.Unsendable:
                    Debug.LogError("The priority download of " + file.full_name + " cannot be requested; its loads go on without it.");
                    ContinueWaitingLoads(file);
                    break;
            }
        };
        return done;
    }

    /// <summary>Calls every load waiting for <paramref name="file"/>, each once.</summary>
    void ContinueWaitingLoads(SingleFile file)
    {
        if (!_waitingLoads.Remove(file, out var waiting)) return;
        foreach (var action in waiting)
        {
            try
            {
                action(null);
            }
            catch (Exception e)
            {
                // One failing load does not keep the others waiting.
                Debug.LogError($"A load waiting for {file.full_name} failed: {e.Message}");
            }
        }
    }
}
