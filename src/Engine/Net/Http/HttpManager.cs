using System.Net.Sockets;

namespace Engine;

/// <summary>
/// The platform's HTTP client: one connection pool over System.Net.Http for every request, at most
/// <see cref="MaxConnectionsPerHost"/> requests at a time per host key, a first-in-first-out queue
/// per key for the rest, abort of one or all, and the process-wide save lock of the save hooks.
/// Connections are opened with the request's own connect time-out and without send coalescing
/// (TCP no-delay); certificates are validated as the runtime validates them.
/// <para>
/// Completions are posted to the main thread and delivered at the start of a frame; the client's
/// per-frame step (<see cref="Update"/>, run by the engine right after those deliveries) then starts
/// waiting requests while their key has a free connection. A request sent from inside a completion
/// callback waits for that step.
/// </para>
/// </summary>
public static class HttpManager
{
    /// <summary>Requests of one host key that may be in flight at once.</summary>
    public const int MaxConnectionsPerHost = 4;

    /// <summary>Held by every save hook of every request: downloaded files are written one at a time.</summary>
    public static readonly object SaveLock = new();

    internal static readonly HttpRequestOptionsKey<TimeSpan> ConnectTimeoutOption = new("Engine.ConnectTimeout");

    /// <summary>The connection pool every request goes out on; engine web requests use it directly.</summary>
    internal static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        ConnectCallback = ConnectAsync,
        UseCookies = false,
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        MaxConnectionsPerServer = MaxConnectionsPerHost,
    })
    {
        // Each request carries its own time-out.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    static readonly object Gate = new();
    static readonly Dictionary<string, Host> Hosts = new(StringComparer.Ordinal);
    static readonly HashSet<HttpRequest> InFlight = new();
    // The runs of the requests in flight, until each has posted its completion.
    static readonly HashSet<Task> Running = new();
    static int _delivering;

    sealed class Host
    {
        public int Active;
        public readonly HostQueue Waiting = new();
    }

    /// <summary>Requests sent to the network and not yet delivered.</summary>
    public static int RequestsInFlight
    {
        get { lock (Gate) return InFlight.Count; }
    }

    /// <summary>Requests waiting in the queues of their host keys, or for the answer of a request alike to them.</summary>
    public static int RequestsWaiting
    {
        get
        {
            lock (Gate)
                return Hosts.Values.Sum(h => h.Waiting.Requests.Sum(r => 1 + (r.Sharers?.Count ?? 0)))
                    + InFlight.Sum(r => r.Sharers?.Count ?? 0);
        }
    }

    /// <summary>
    /// The key that shares the connection limit: scheme, host and port, preceded by the proxy's when
    /// the request goes through one.
    /// </summary>
    public static string HostKey(Uri uri)
    {
        var own = uri.Scheme + "://" + uri.IdnHost.ToLowerInvariant() + ":" + uri.Port;
        var proxy = HttpClient.DefaultProxy.GetProxy(uri);
        return proxy is null || proxy == uri ? own : proxy.Scheme + "://" + proxy.IdnHost.ToLowerInvariant() + ":" + proxy.Port + " " + own;
    }

    /// <summary>Aborts every request in flight or waiting; new requests can be sent afterwards as before.</summary>
    public static void AbortAll()
    {
        HttpRequest[] all;
        lock (Gate)
        {
            var entries = InFlight.Concat(Hosts.Values.SelectMany(h => h.Waiting.Requests)).ToArray();
            all = entries.Concat(entries.SelectMany(r => r.Sharers ?? [])).ToArray();
        }
        foreach (var request in all) request.Abort();
    }

    /// <summary>
    /// The client's per-frame step: starts waiting requests, oldest first, while their key has a
    /// free connection. The engine runs it after the frame's deliveries.
    /// </summary>
    public static void Update()
    {
        lock (Gate)
        {
            foreach (var host in Hosts.Values)
                while (host.Active < MaxConnectionsPerHost && host.Waiting.Count > 0)
                    Start(host.Waiting.TakeFirst(), host);
        }
    }

    /// <summary>
    /// Starts the request, or queues it behind others of its key, or while completions are being
    /// delivered. A request alike to a waiting one (same method, path with query and body) waits
    /// for that one's answer instead, so the same file asked twice goes out once.
    /// </summary>
    internal static void Submit(HttpRequest request)
    {
        lock (Gate)
        {
            if (!Hosts.TryGetValue(request.HostKey, out var host))
                Hosts.Add(request.HostKey, host = new Host());
            if (_delivering == 0 && host.Active < MaxConnectionsPerHost && host.Waiting.Count == 0)
            {
                Start(request, host);
                return;
            }
            host.Waiting.Add(request);
            request.MarkQueued();
        }
    }

    /// <summary>Takes a waiting request out of its queue, or away from the answer it shares; false when it was not waiting.</summary>
    internal static bool Withdraw(HttpRequest request)
    {
        lock (Gate)
        {
            if (request.Leader is { } leader)
            {
                leader.Sharers!.Remove(request);
                request.Leader = null;
                return true;
            }
            return Hosts.TryGetValue(request.HostKey, out var host) && host.Waiting.Remove(request);
        }
    }

    /// <summary>The requests sharing the answer of <paramref name="request"/> right now.</summary>
    internal static HttpRequest[] SharersOf(HttpRequest request)
    {
        lock (Gate) return request.Sharers?.ToArray() ?? [];
    }

    /// <summary>Parts the requests sharing the answer of <paramref name="request"/> from it, once that answer is in.</summary>
    internal static HttpRequest[] TakeSharers(HttpRequest request)
    {
        lock (Gate)
        {
            var sharers = request.Sharers?.ToArray() ?? [];
            foreach (var sharer in sharers) sharer.Leader = null;
            request.Sharers = null;
            return sharers;
        }
    }

    static void Start(HttpRequest request, Host host)
    {
        host.Active++;
        InFlight.Add(request);
        request.MarkProcessing();
        var run = Task.Run(() => request.RunAsync(Client));
        Running.Add(run);
        run.ContinueWith(done => { lock (Gate) Running.Remove(done); }, TaskContinuationOptions.ExecuteSynchronously);
    }

    /// <summary>
    /// Waits until every request in flight has posted its completion, or <paramref name="limit"/>
    /// has passed; false then. A loop that waits before each frame gets every answer on the frame
    /// after its request, however long the network took.
    /// </summary>
    public static bool WaitForAnswers(TimeSpan limit)
    {
        Task[] running;
        lock (Gate) running = Running.ToArray();
        // The main thread waits here on purpose: in a run that repeats exactly, the frame must not
        // go on before the answers are in.
#pragma warning disable RS0030
        try { return Task.WaitAll(running, limit); }
#pragma warning restore RS0030
        catch (AggregateException) { return true; }   // all ended, some by a fault of their own
    }

    /// <summary>Runs a completion on the main thread; a request that was in flight frees its connection first.</summary>
    internal static void Deliver(HttpRequest request, Action completion)
    {
        lock (Gate)
        {
            if (InFlight.Remove(request) && Hosts.TryGetValue(request.HostKey, out var host)) host.Active--;
            _delivering++;
        }
        try
        {
            completion();
        }
        finally
        {
            lock (Gate) _delivering--;
        }
    }

    /// <summary>Aborts everything and forgets the queues and counts, for a fresh engine (tests).</summary>
    internal static void Reset()
    {
        AbortAll();
        lock (Gate)
        {
            Hosts.Clear();
            InFlight.Clear();
            Running.Clear();
            _delivering = 0;
        }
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
