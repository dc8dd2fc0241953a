using System.Buffers;

namespace Engine;

/// <summary>Called on the main thread once a sent request has ended; the response is null unless it finished.</summary>
public delegate void HttpCompletion(HttpRequest request, HttpResponse? response);

/// <summary>Called on the main thread as the body arrives; total is -1 when the server did not say.</summary>
public delegate void HttpProgress(HttpRequest request, long received, long total);

/// <summary>
/// Receives a successful body on the connection thread, inside <see cref="HttpManager.SaveLock"/>,
/// before the completion goes to the main thread: bytes 0 to <paramref name="length"/> - 1 of
/// <paramref name="body"/> are the body. The buffer goes back to the client's pool when the hook
/// returns, so the hook keeps no reference to it. An exception ends the request in the error state.
/// </summary>
public delegate void HttpSaveHook(byte[] body, int length);

/// <summary>
/// One HTTP request of the platform's client: GET, or POST with form fields. It runs on the
/// client's connection threads; its state, response and callbacks are seen on the main thread only.
/// A request is sent once; a retry is a new request.
/// </summary>
public sealed class HttpRequest
{
    readonly List<KeyValuePair<string, string>> _fields = new();
    readonly HttpCompletion _onFinished;
    readonly CancellationTokenSource _cancel = new();
    volatile bool _abortRequested;
    long _received, _total;
    int _progressPosted;
    int _ended;

    /// <summary>
    /// A request of <paramref name="uri"/>, an http or https address. An https server's certificate is
    /// validated as the runtime validates it; plain http carries no such check, so what a download
    /// stores is checked against its file list instead.
    /// </summary>
    public HttpRequest(Uri uri, HttpVerb verb, HttpCompletion onFinished)
    {
        ArgumentNullException.ThrowIfNull(uri);
        if (!uri.IsAbsoluteUri || !(uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp))
            throw new ArgumentException(uri.IsAbsoluteUri ? $"Only http and https addresses can be requested, not {uri.Scheme}." : "A relative address cannot be requested.", nameof(uri));
        Uri = uri;
        Verb = verb;
        _onFinished = onFinished ?? throw new ArgumentNullException(nameof(onFinished));
        HostKey = HttpManager.HostKey(uri);
    }

    public Uri Uri { get; }
    public HttpVerb Verb { get; }

    /// <summary>The key whose connections this request shares (<see cref="HttpManager.HostKey"/>).</summary>
    public string HostKey { get; }

    /// <summary>False asks the server to close the connection after this response.</summary>
    public bool IsKeepAlive { get; set; } = true;

    /// <summary>Asks every cache on the way (there is none in the client) for a fresh answer.</summary>
    public bool DisableCache { get; set; }

    /// <summary>Stored for the caller; the client orders requests by host key and arrival alone.</summary>
    public bool IsHighPriority { get; set; }

    /// <summary>How long opening a connection for this request may take.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>How long the whole request may take, from sending to the last byte of the body.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>
    /// How long the request may go without a byte arriving, from sending (the wait for the head
    /// included) to the last byte of the body; infinite unless set. Either limit ends it as timed out.
    /// </summary>
    public TimeSpan IdleTimeout { get; set; } = System.Threading.Timeout.InfiniteTimeSpan;

    public HttpProgress? OnDownloadProgress { get; set; }

    /// <summary>Runs for a response of status 200 to 299 only; with it, the response keeps no body.</summary>
    public HttpSaveHook? OnSaveBody { get; set; }

    public HttpRequestState State { get; private set; } = HttpRequestState.Initial;

    /// <summary>The response once the request has finished; null in every other state.</summary>
    public HttpResponse? Response { get; private set; }

    /// <summary>What ended the request when it did not finish.</summary>
    public Exception? Exception { get; private set; }

    /// <summary>Adds a form field of a POST; fields are sent URL-encoded in the order they were added.</summary>
    public void AddField(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _fields.Add(new(name, value ?? ""));
    }

    /// <summary>Starts the request, or queues it while its host key has no free connection.</summary>
    public HttpRequest Send()
    {
        if (State != HttpRequestState.Initial) throw new InvalidOperationException("a request is sent only once");
        HttpManager.Submit(this);
        return this;
    }

    /// <summary>
    /// Stops the request: a waiting one leaves its queue, one in flight is cancelled, even when its
    /// response was already on its way. Either way it ends as aborted.
    /// </summary>
    public void Abort()
    {
        if (State is not (HttpRequestState.Queued or HttpRequestState.Processing) || _abortRequested) return;
        _abortRequested = true;
        if (HttpManager.Withdraw(this)) EndWaiting();
        else _cancel.Cancel();
    }

    internal void MarkQueued() => State = HttpRequestState.Queued;

    /// <summary>The request is sent, and with it those sharing its answer; under the client's gate.</summary>
    internal void MarkProcessing()
    {
        State = HttpRequestState.Processing;
        ProgressWanted = OnDownloadProgress is not null;
        if (Sharers is null) return;
        foreach (var sharer in Sharers)
        {
            sharer.State = HttpRequestState.Processing;
            ProgressWanted |= sharer.OnDownloadProgress is not null;
        }
    }

    /// <summary>This request or one sharing its answer follows the download; set when it is sent.</summary>
    volatile bool ProgressWanted;

    // Under the client's gate: the request whose answer this one waits for, or those waiting for this one's.
    internal HttpRequest? Leader;
    internal List<HttpRequest>? Sharers;

    /// <summary>Method, path with query and body: waiting requests alike in all three share one answer.</summary>
    internal string Identity => _identity ??= Verb + " " + Uri.PathAndQuery + " " +
        string.Join("&", _fields.Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value)));

    string? _identity;

    /// <summary>A request that leaves its queue without being sent ends as aborted.</summary>
    internal void EndWaiting()
    {
        _abortRequested = true;
        MainThread.Post(() => HttpManager.Deliver(this, () => End(HttpRequestState.Aborted, null, null)));
    }

    internal async Task RunAsync(HttpClient client)
    {
        HttpRequestState final = HttpRequestState.Finished;
        Exception? error = null;
        byte[]? body = null;
        var answers = new List<Answer>(1);
        try
        {
            // Inside the try: a time-out the timer cannot take ends the request like any failure,
            // so its completion is posted and its connection freed.
            _cancel.CancelAfter(Timeout);
            using var message = new HttpRequestMessage(Verb == HttpVerb.Post ? System.Net.Http.HttpMethod.Post : System.Net.Http.HttpMethod.Get, Uri);
            message.Options.Set(HttpManager.ConnectTimeoutOption, ConnectTimeout);
            if (!IsKeepAlive) message.Headers.ConnectionClose = true;
            if (DisableCache) message.Headers.CacheControl = new System.Net.Http.Headers.CacheControlHeaderValue { NoCache = true };
            if (Verb == HttpVerb.Post) message.Content = new FormUrlEncodedContent(_fields);
            using var idle = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token);
            idle.CancelAfter(IdleTimeout);
            using var reply = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
            int length;
            (body, length) = await ReadBodyAsync(reply, idle).ConfigureAwait(false);
            int status = (int)reply.StatusCode;
            // This request first, then every request sharing its answer, each with its own save hook.
            answers.Add(AnswerWith(status, reply.ReasonPhrase ?? "", body, length));
            foreach (var sharer in HttpManager.SharersOf(this))
                answers.Add(sharer.AnswerWith(status, reply.ReasonPhrase ?? "", body, length));
        }
        catch (Exception e)
        {
            answers.Clear();
            error = e;
            final = _abortRequested ? HttpRequestState.Aborted
                : HttpManager.IsConnectTimeout(e) ? HttpRequestState.ConnectionTimedOut
                : e is OperationCanceledException ? HttpRequestState.TimedOut
                : HttpRequestState.Error;
        }
        finally
        {
            if (body is not null) ArrayPool<byte>.Shared.Return(body);
        }
        MainThread.Post(() => HttpManager.Deliver(this, () => Finish(answers, final, error)));
    }

    /// <summary>How one request ends with an exchange that got its response.</summary>
    readonly record struct Answer(HttpRequest Request, HttpRequestState Final, HttpResponse? Response, Exception? Error);

    /// <summary>Runs this request's save hook (for a 2xx status) on the shared body; a failing hook ends this request alone in error.</summary>
    Answer AnswerWith(int status, string reason, byte[] body, int length)
    {
        bool saved = OnSaveBody is not null && status is >= 200 and <= 299;
        try
        {
            if (saved)
                lock (HttpManager.SaveLock) OnSaveBody!(body, length);
        }
        catch (Exception e)
        {
            return new Answer(this, HttpRequestState.Error, null, e);
        }
        return new Answer(this, HttpRequestState.Finished, new HttpResponse(status, reason, saved ? [] : body.AsSpan(0, length).ToArray()), null);
    }

    /// <summary>
    /// Ends this request and those sharing its answer. When the exchange was aborted, the sharers
    /// were not: they go back to the queue, and one of them asks again for all.
    /// </summary>
    void Finish(List<Answer> answers, HttpRequestState final, Exception? error)
    {
        var sharers = HttpManager.TakeSharers(this);
        if (answers.Count > 0)
        {
            foreach (var answer in answers) answer.Request.End(answer.Final, answer.Response, answer.Error);
            return;
        }
        End(final, null, error);
        foreach (var sharer in sharers)
        {
            if (final == HttpRequestState.Aborted) HttpManager.Submit(sharer);
            else sharer.End(final, null, error);
        }
    }

    /// <summary>
    /// The body in a pooled buffer and its length; the caller returns the buffer. Every read that
    /// brings bytes restarts the <paramref name="idle"/> limit.
    /// </summary>
    async Task<(byte[] Body, int Length)> ReadBodyAsync(HttpResponseMessage reply, CancellationTokenSource idle)
    {
        var token = idle.Token;
        long total = reply.Content.Headers.ContentLength ?? -1;
        if (total > Array.MaxLength) throw new HttpRequestException($"A body of {total} bytes is more than the client holds.");
        Interlocked.Exchange(ref _total, total);
        var pool = ArrayPool<byte>.Shared;
        // The buffer grows with what arrives, not with what the head promises.
        var body = pool.Rent(total > 0 ? (int)Math.Min(total, 1 << 20) : 64 * 1024);
        int used = 0;
        try
        {
            await using var source = await reply.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            while (true)
            {
                if (used == body.Length)
                {
                    if (used == Array.MaxLength) throw new HttpRequestException("The body is more than the client holds.");
                    var larger = pool.Rent((int)Math.Min((long)used * 2, Array.MaxLength));
                    Buffer.BlockCopy(body, 0, larger, 0, used);
                    pool.Return(body);
                    body = larger;
                }
                int n = await source.ReadAsync(body.AsMemory(used), token).ConfigureAwait(false);
                if (n == 0) break;
                used += n;
                if (IdleTimeout != System.Threading.Timeout.InfiniteTimeSpan) idle.CancelAfter(IdleTimeout);
                ReportProgress(used);
            }
            return (body, used);
        }
        catch
        {
            pool.Return(body);
            throw;
        }
    }

    // At most one progress report waits on the main thread; it reads the newest count when it runs.
    void ReportProgress(long received)
    {
        Interlocked.Exchange(ref _received, received);
        if (!ProgressWanted || Interlocked.Exchange(ref _progressPosted, 1) == 1) return;
        MainThread.Post(() =>
        {
            Volatile.Write(ref _progressPosted, 0);
            long now = Interlocked.Read(ref _received), total = Interlocked.Read(ref _total);
            ProgressReached(now, total);
            foreach (var sharer in HttpManager.SharersOf(this)) sharer.ProgressReached(now, total);
        });
    }

    void ProgressReached(long received, long total)
    {
        if (State == HttpRequestState.Processing && !_abortRequested) OnDownloadProgress?.Invoke(this, received, total);
    }

    void End(HttpRequestState final, HttpResponse? response, Exception? error)
    {
        if (Interlocked.Exchange(ref _ended, 1) == 1) return;
        if (_abortRequested && final != HttpRequestState.Aborted)
        {
            final = HttpRequestState.Aborted;
            response = null;
        }
        State = final;
        Response = response;
        Exception = error;
        _cancel.Dispose();
        _onFinished(this, response);
    }
}
