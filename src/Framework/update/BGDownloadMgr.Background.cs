using System.Collections;
using Engine;

namespace RuvoFramework;

// The background downloads of the server list's missing packs, and the progress the scripts see.
public partial class BGDownloadMgr
{
    public const string UPDATE_DOWNLOAD_PROGRESS = "4500";
    public const string UPDATE_DOWNLOAD_SPEED = "4501";
    public const string SET_DOWNLOAD_UI_VISIBLE = "4502";

    /// <summary>Background downloads are paused: the scan and <see cref="StartBGDownload"/> send nothing.</summary>
    public bool isDownloadPause;

    /// <summary>The latest speed text.</summary>
    public string ballSpeed = "0KB";

    readonly HashSet<HttpRequest> _backgroundRequests = new();
    Coroutine? _progressRoutine;

    /// <summary>
    /// The scan of the server list at <paramref name="path"/>: every entry of this quality and
    /// language that has no current built-in copy is needed; those the record does not list are
    /// requested (unless paused), and a progress routine reports to the scripts until they are all there.
    /// </summary>
    void FilesSucCallBack(string path)
    {
        DebugLog.Log("当前获取Files.txt成功");
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var (parseMs, builtInMs) = UseServerList(path);
        long scanStart = watch.ElapsedMilliseconds;
        ResourceMgr.Instance.PreLoadAssetBundle("materials");

        // The percentage is the share of the needed files already present: only those count.
        ABFileLists.total_size = 0;
        ABFileLists.bytes_to_download = 0;
        foreach (var entry in ABFileLists.List())
        {
            if (!CheckPathQuality(entry.full_name) || entry.lType is not (LanguageType.ALL or LanguageType.CN)) continue;
            ABFileLists.total_size += entry.file_length;
            if (entry.isInResources) continue;
            entry.needDownload = true;
            if (downloadedFiles.HasDownloaded(entry.full_name, entry.version))
            {
                entry.SetHasDownloaded(false, true);
                continue;
            }
            ABFileLists.bytes_to_download += entry.file_length;
            entry.countedToDownload = true;
            if (!isDownloadPause) DownloadABFile(entry, BackgroundFileDownloaded(entry), false);
        }

        if (ResourceMgr.showResourceLog)
            Debug.Log(string.Format("检查下载文件. ParseList 耗时{0}ms, 查找Resources耗时{1}ms, 查找硬盘上所有文件耗时{2}ms",
                parseMs, builtInMs, watch.ElapsedMilliseconds - scanStart));
        if (ABFileLists.bytes_to_download > 0)
        {
            ballProgress = ABFileLists.GetDownPercent();
            StartProgressRoutine();
        }
    }

    /// <summary>Requests again every needed file that is not there yet, unless paused meanwhile.</summary>
    public void StartBGDownload()
    {
        isDownloadPause = false;
        foreach (var entry in ABFileLists.List())
        {
            if (isDownloadPause) break;
            if (entry.needDownload && !entry.HasDownloaded())
                DownloadABFile(entry, BackgroundFileDownloaded(entry), false);
        }
    }

    /// <summary>
    /// Stops the background downloads: those in flight or waiting are aborted and their retries
    /// dropped. Priority downloads, the server list and the core package go on, so a waiting load
    /// or a login still gets its answer.
    /// </summary>
    public void PauseBGDownload()
    {
        isDownloadPause = true;
        _backgroundEpoch++;
        foreach (var request in _backgroundRequests.ToArray()) request.Abort();
        _backgroundRequests.Clear();
    }

    /// <summary>
    /// Requests one listed file into its disk path: from the second CDN for a priority download,
    /// else from the update CDN; what arrives counts into the speed window. Null when the request
    /// could not be built (<paramref name="cb"/> has heard so).
    /// </summary>
    internal HttpRequest? DownloadABFile(SingleFile file, Action<DownloadEnd> cb, bool isHighPriority)
    {
        var url = isHighPriority
            ? GetFirstDownloadPath(file.version, file.full_name)
            : GetResDownloadPath(file.version, file.full_name);
        HttpRequest? sent = null;
        var done = isHighPriority ? cb : end =>
        {
            if (sent is not null) _backgroundRequests.Remove(sent);
            cb(end);
        };
        sent = DownloadFileMain(url, file.getPathOnDisk(), done, isHighPriority, (_, received, _) =>
        {
            // Only bytes beyond what an earlier try of this file already counted.
            if (received <= file.downloadedBytes) return;
            ABFileLists.addTempSpeed(received - file.downloadedBytes);
            file.downloadedBytes = received;
        }, file, isCore: false);
        if (!isHighPriority && sent is not null) _backgroundRequests.Add(sent);
        return sent;
    }

    /// <summary>The completion of a background download: recorded, or tried again after a growing wait.</summary>
    internal Action<DownloadEnd> BackgroundFileDownloaded(SingleFile file) => Retrying(background: true,
        stored: () => fileDownloaded(file),
        again: done => { if (!file.HasDownloaded()) DownloadABFile(file, done, false); },
        unsendable: () => Debug.LogError("The background download of " + file.full_name + " cannot be requested; it is not tried again."));

    /// <summary>One progress routine at a time: a new scan (also after a script restart) replaces the running one.</summary>
    void StartProgressRoutine()
    {
        var host = LuaManager.Instance;
        if (_progressRoutine is { IsDone: false }) host.StopCoroutine(_progressRoutine);
        _progressRoutine = host.StartCoroutine(updateBallMain());
    }

    /// <summary>
    /// Once per second of game time, while scripts run: the percentage and the speed when they
    /// changed; at 100, "4502" with false, and the routine ends.
    /// </summary>
    IEnumerator updateBallMain()
    {
        float sentProgress = 0;
        string sentSpeed = "0KB";
        yield return new WaitForSeconds(1);
        while (true)
        {
            var scripts = RunningScripts();
            if (scripts is not null)
            {
                if (ballProgress >= 100)
                {
                    Dispatch(scripts, SET_DOWNLOAD_UI_VISIBLE, false);
                    yield break;
                }
                if (ballProgress != sentProgress)
                {
                    sentProgress = ballProgress;
                    Dispatch(scripts, UPDATE_DOWNLOAD_PROGRESS, ballProgress);
                }
                ballSpeed = ABFileLists.AddDownSpeed();
                if (ballSpeed != sentSpeed)
                {
                    sentSpeed = ballSpeed;
                    Dispatch(scripts, UPDATE_DOWNLOAD_SPEED, ballSpeed);
                }
            }
            yield return new WaitForSeconds(1);
        }
    }

    /// <summary>The running scripts' entry, or null before the first start and during a restart.</summary>
    static CSCallLua? RunningScripts() => LuaVMManager.Instantiated ? LuaVMManager.Instance.CS2Lua : null;

    /// <summary>A failing script handler is logged; the progress keeps being reported.</summary>
    static void Dispatch(CSCallLua scripts, string eventID, object value)
    {
        try
        {
            scripts.OnDispatcher(eventID, value);
        }
        catch (Exception e)
        {
            Debug.LogError($"The scripts' handler of event {eventID} failed: {e.Message}");
        }
    }
}
