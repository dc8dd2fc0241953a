using System.Net.Sockets;

namespace Engine;

/// <summary>
/// The platform's HTTP client: one connection pool over System.Net.Http for every request, the
/// set of requests in flight, and abort-all. Connections are opened with the request's own
/// connect time-out and without send coalescing (TCP no-delay).
/// </summary>
public static class HttpManager
{
    internal static readonly HttpRequestOptionsKey<TimeSpan> ConnectTimeoutOption = new("Engine.ConnectTimeout");

    static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        ConnectCallback = ConnectAsync,
        UseCookies = false,
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
    })
    {
        // Each request carries its own time-out.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    static readonly HashSet<HttpRequest> InFlight = new();

    /// <summary>Requests sent and not yet delivered.</summary>
    public static int RequestsInFlight
    {
        get { lock (InFlight) return InFlight.Count; }
    }

    /// <summary>Aborts every request in flight; new requests can be sent afterwards as before.</summary>
    public static void AbortAll()
    {
        HttpRequest[] all;
        lock (InFlight) all = InFlight.ToArray();
        foreach (var request in all) request.Abort();
    }

    internal static void Start(HttpRequest request)
    {
        lock (InFlight) InFlight.Add(request);
        _ = Task.Run(() => request.RunAsync(Client));
    }

    internal static void Ended(HttpRequest request)
    {
        lock (InFlight) InFlight.Remove(request);
    }

    internal static bool IsConnectTimeout(Exception e)
    {
        for (Exception? x = e; x is not null; x = x.InnerException)
            if (x is ConnectTimeoutException) return true;
        return false;
    }

    static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken token)
    {
        var limit = context.InitialRequestMessage.Options.TryGetValue(ConnectTimeoutOption, out var t) ? t : TimeSpan.FromSeconds(20);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        using var attempt = CancellationTokenSource.CreateLinkedTokenSource(token);
        attempt.CancelAfter(limit);
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, attempt.Token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            socket.Dispose();
            throw new ConnectTimeoutException(limit);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    sealed class ConnectTimeoutException(TimeSpan limit) : TimeoutException($"no connection within {limit.TotalSeconds:0.###} s");
}
