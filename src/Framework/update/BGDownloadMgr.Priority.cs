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
    /// growing wait until it succeeds. A request that cannot even be built (a refused second CDN
    /// address) is refused at once with an error, so the caller answers its load itself; one that
    /// becomes unbuildable between tries lets the waiting loads go on, on that later frame. An
    /// abort of all requests ends it without a call.
    /// </summary>
    public static void AddFirstDownload(SingleFile file, Action<Action?>? action) => Instance.addFirstDownload(file, action);

    internal void addFirstDownload(SingleFile file, Action<Action?>? action)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (!file.needDownload)
            Debug.LogError(string.Format("竟然要求优先下载一个不需要下载的东西. 没检查高低模? {0}", file.full_name));
        List<Action<Action?>>? waiting = null;
        if (action is not null)
        {
            if (!_waitingLoads.TryGetValue(file, out waiting)) _waitingLoads.Add(file, waiting = new List<Action<Action?>>(1));
            waiting.Add(action);
        }
        if (DownloadABFile(file, FirstFileDownloaded(file), true) is not null) return;
        if (waiting is not null)
        {
            waiting.Remove(action!);
            if (waiting.Count == 0) _waitingLoads.Remove(file);
        }
        // Continuing the load here would have it ask again at once, without end.
        throw new InvalidOperationException($"The priority download of {file.full_name} cannot be requested from {MsFirstServerUrl}.");
    }

    /// <summary>The completion of a priority download.</summary>
    internal Action<DownloadEnd> FirstFileDownloaded(SingleFile file) => Retrying(background: false,
        stored: () =>
        {
            fileDownloaded(file);
            ContinueWaitingLoads(file);
        },
        again: done => { if (file.HasDownloaded() || DownloadABFile(file, done, true) is null) ContinueWaitingLoads(file); });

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
