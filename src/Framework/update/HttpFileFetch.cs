using System.Net;
using Engine;

namespace RuvoFramework;

/// <summary>
/// Fetches whole files from the update CDN over System.Net.Http, standing in for the project's
/// HTTP client until that client lands: a GET with the download time-outs, the body written on
/// the connection's thread through a temporary file under the process-wide save lock, and the
/// result handed to the main thread. An aborted request reports nothing.
/// </summary>
static class HttpFileFetch
{
    /// <summary>Serialises every downloaded-file write of the process.</summary>
    public static readonly object SaveLock = new();

    static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        ConnectTimeout = BGDownloadMgr.ConnectTimeout,
        MaxConnectionsPerServer = 4,
        UseProxy = false,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    static CancellationTokenSource _abort = new();

    /// <summary>
    /// GET <paramref name="url"/> into <paramref name="targetPath"/>; <paramref name="done"/> runs
    /// on the main thread with true once the file is stored, false on any failure.
    /// </summary>
    public static void Get(string url, string targetPath, TimeSpan timeout, Action<bool> done)
    {
        var aborted = _abort.Token;
        _ = Task.Run(async () =>
        {
            bool stored;
            try
            {
                using var limit = CancellationTokenSource.CreateLinkedTokenSource(aborted);
                limit.CancelAfter(timeout);
                using var response = await Client.GetAsync(url, HttpCompletionOption.ResponseContentRead, limit.Token);
                stored = response.IsSuccessStatusCode || response.StatusCode == HttpStatusCode.NotModified;
                if (stored)
                {
                    var body = await response.Content.ReadAsByteArrayAsync(limit.Token);
                    lock (SaveLock)
                    {
                        Directory.CreateDirectory(Path.GetDirectoryName(targetPath)!);
                        AtomicFile.WriteAllBytes(targetPath, body);
                    }
                }
            }
            catch (OperationCanceledException) when (aborted.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                Debug.LogError("download res error reason = " + (e is OperationCanceledException ? "TimedOut" : e.Message));
                stored = false;
            }
            MainThread.Post(() =>
            {
                if (!aborted.IsCancellationRequested) done(stored);
            });
        });
    }

    /// <summary>Stops every request in flight; later requests go out as before.</summary>
    public static void AbortAll()
    {
        var old = Interlocked.Exchange(ref _abort, new CancellationTokenSource());
        // Not disposed: requests still starting may link to its token.
        old.Cancel();
    }
}
