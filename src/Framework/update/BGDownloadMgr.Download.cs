using System.Collections;
using Engine;

namespace RuvoFramework;

// The one CDN request every download goes through, and the delayed retries of its owners.
public partial class BGDownloadMgr
{
    /// <summary>Longest wait between two tries of one download.</summary>
    const float MaxRetryDelay = 30f;

    // Raised by every abort of all requests; retries scheduled before it are dropped.
    int _abortEpoch;

    // Raised by every pause of the background downloads as well.
    int _backgroundEpoch;

    /// <summary>
    /// One GET of <paramref name="fileUrl"/> into <paramref name="targetPath"/>: the body is stored on
    /// the connection thread (a pack's header taken off when <paramref name="downloadAb"/> is given),
    /// then <paramref name="cb"/> hears on the main thread how it ended. A request that cannot be
    /// built is reported at once, on the caller's stack. The request is recorded on its entry so a
    /// priority request can take the place of a background one. Null when nothing was sent.
    /// </summary>
    internal HttpRequest? DownloadFileMain(string fileUrl, string targetPath, Action<DownloadEnd>? cb, bool isHighPriority,
        Action<float, long, long>? updateProgress, SingleFile? downloadAb, bool isCore)
    {
        if (ResourceMgr.showResourceLog) DebugLog.LogFormat("当前开始下载:{0} targetPath:{1}", fileUrl, targetPath);
        // Read here: the save hook runs on the connection thread and touches no entry.
        int listedLength = downloadAb?.file_length ?? 0;
        // Written by the save hook, read by the completion the client posts after it.
        int storedLength = -1;
        HttpRequest request;
        try
        {
            request = new HttpRequest(new Uri(fileUrl), HttpVerb.Get, (r, response) => DownloadEnded(r, response, fileUrl, targetPath, cb, downloadAb, storedLength))
            {
                IsKeepAlive = true,
                DisableCache = true,
                ConnectTimeout = ConnectTimeout,
                // A download may take as long as its bytes keep coming; the core package keeps its overall limit.
                Timeout = isCore ? LargeFileRequestTimeout : System.Threading.Timeout.InfiniteTimeSpan,
                IdleTimeout = isCore ? System.Threading.Timeout.InfiniteTimeSpan : RequestTimeout,
                IsHighPriority = isHighPriority,
                OnSaveBody = (body, length) => storedLength = DownloadStore.Save(body, length, targetPath, isPack: downloadAb is not null, listedLength),
            };
            if (updateProgress is not null)
                request.OnDownloadProgress = (_, received, total) =>
                    updateProgress(total > 0 ? received * 100f / total : 0f, received, total);
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException)
        {
            Debug.LogError("http接收：" + e.Message);
            cb?.Invoke(DownloadEnd.Unsendable);
            return null;
        }
        if (downloadAb is not null) RecordRequest(request, downloadAb, isHighPriority, fileUrl);
        request.Send();
        return request;
    }

    static void RecordRequest(HttpRequest request, SingleFile file, bool isHighPriority, string fileUrl)
    {
        if (!file.needDownload)
            Debug.LogError(string.Format("竟然要求下载一个标记为不需要下载的东西, 没检查高低模? {0}", fileUrl));
        var recorded = file.backgroundDownloadRequest;
        if (isHighPriority)
        {
            if (recorded is null) return;
            if (file.isHighDownloadPriority)
            {
                Debug.LogError(string.Format("竟然重复请求了多次要优先下载: {0}", fileUrl));
                return;
            }
            recorded.Abort();
            file.backgroundDownloadRequest = request;
            file.isHighDownloadPriority = true;
            return;
        }
        if (recorded is not null)
        {
            Debug.LogError(string.Format("竟然重复请求背后下载: {0}", fileUrl));
            return;
        }
        file.backgroundDownloadRequest = request;
        file.isHighDownloadPriority = false;
    }

    /// <summary>Only a 2xx answer counts: its body has been stored by then. A 304 carries no body to store.</summary>
    void DownloadEnded(HttpRequest request, HttpResponse? response, string fileUrl, string targetPath, Action<DownloadEnd>? cb, SingleFile? file,
        int storedLength)
    {
        switch (request.State)
        {
            case HttpRequestState.Aborted:
                cb?.Invoke(DownloadEnd.Aborted);
                return;
            case HttpRequestState.Finished when response!.StatusCode is >= 200 and <= 299:
                if (file is not null) file.storedLength = storedLength;
                cb?.Invoke(DownloadEnd.Stored);
                if (fileUrl.Contains("materials.ab")) ResourceMgr.Instance.PreLoadAssetBundle("materials");
                if (ResourceMgr.showResourceLog) DebugLog.LogFormat("当前下载完成:{0} targetPath:{1}", fileUrl, targetPath);
                return;
            case HttpRequestState.Finished:
                Debug.LogError($"download res error reason = {request.State} {response!.StatusCode} {fileUrl}");
                break;
            default:
                var why = request.Exception is { } e ? ": " + e.Message : "";
                Debug.LogError($"download res error reason = {request.State}{why} {fileUrl}");
                break;
        }
        if (file is not null && file.backgroundDownloadRequest == request) file.backgroundDownloadRequest = null;
        cb?.Invoke(DownloadEnd.Failed);
    }

    /// <summary>Wait before the try after the <paramref name="failures"/>-th failure: 0.5 s, doubling, at most 30 s.</summary>
    internal static float RetryDelay(int failures) => MathF.Min(0.5f * MathF.Pow(2, Math.Min(failures, 16) - 1), MaxRetryDelay);

    /// <summary>
    /// Runs <paramref name="retry"/> after the back-off of <paramref name="failures"/> failures, in
    /// real time, on a later frame, unless all requests (or, for a background download, the
    /// background downloads) were stopped in between.
    /// </summary>
    void RetryLater(int failures, bool background, Action retry)
    {
        int abortEpoch = _abortEpoch, backgroundEpoch = _backgroundEpoch;
        LuaManager.Instance.StartCoroutine(AfterRealtime(RetryDelay(failures), () =>
        {
            if (abortEpoch != _abortEpoch || (background && backgroundEpoch != _backgroundEpoch)) return;
            retry();
        }));
    }

    /// <summary>
    /// A download's completion: <paramref name="stored"/> once the file is stored; after each
    /// failure, <paramref name="again"/> (handed this same completion) after the growing wait of
    /// <see cref="RetryLater"/>; <paramref name="unsendable"/> when the request could not be sent.
    /// </summary>
    Action<DownloadEnd> Retrying(bool background, Action stored, Action<Action<DownloadEnd>> again, Action? unsendable = null)
    {
        int failures = 0;
        Action<DownloadEnd>? done = null;
        done = end =>
        {
            switch (end)
            {
                case DownloadEnd.Stored:
                    stored();
                    break;
                case DownloadEnd.Failed:
                    RetryLater(++failures, background, () => again(done!));
                    break;
                case DownloadEnd.Unsendable:
                    unsendable?.Invoke();
                    break;
            }
        };
        return done;
    }

    static IEnumerator AfterRealtime(float seconds, Action then)
    {
        yield return new WaitForSecondsRealtime(seconds);
        then();
    }
}
