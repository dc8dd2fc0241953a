using System.Buffers;

namespace Engine;

/// <summary>Called on the main thread once a sent request has ended; the response is null unless it finished.</summary>
public delegate void HttpCompletion(HttpRequest request, HttpResponse? response);

/// <summary>Called on the main thread as the body arrives; total is -1 when the server did not say.</summary>
public delegate void HttpProgress(HttpRequest request, long received, long total);

/// <summary>
/// One HTTP request of the platform's client: GET, or POST with form fields. It runs on the
/// client's connection threads; its state, response and callbacks are seen on the main thread only.
/// A request is sent once; a retry is a new request.
/// </summary>
public sealed class HttpRequest
{
    readonly List<KeyValuePair<string, string>> _fields = new();
    readonly HttpCompletion _onFinished;
    CancellationTokenSource? _cancel;
    volatile bool _abortRequested;
    long _received, _total;
    int _progressPosted;

    public HttpRequest(Uri uri, HttpVerb verb, HttpCompletion onFinished)
    {
        Uri = uri ?? throw new ArgumentNullException(nameof(uri));
        Verb = verb;
        _onFinished = onFinished ?? throw new ArgumentNullException(nameof(onFinished));
    }

    public Uri Uri { get; }
    public HttpVerb Verb { get; }

    /// <summary>False asks the server to close the connection after this response.</summary>
    public bool IsKeepAlive { get; set; } = true;

    /// <summary>How long opening a connection for this request may take.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>How long the whole request may take, from sending to the last byte of the body.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(60);

    public HttpProgress? OnDownloadProgress { get; set; }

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

    /// <summary>Starts the request at once.</summary>
    public HttpRequest Send()
    {
        if (State != HttpRequestState.Initial) throw new InvalidOperationException("a request is sent only once");
        State = HttpRequestState.Processing;
        _cancel = new CancellationTokenSource();
        HttpManager.Start(this);
        return this;
    }

    /// <summary>Stops a request in flight; it ends as aborted, even when its response was already on its way.</summary>
    public void Abort()
    {
        if (State != HttpRequestState.Processing || _abortRequested) return;
        _abortRequested = true;
        _cancel!.Cancel();
    }

    internal async Task RunAsync(HttpClient client)
    {
        var cancel = _cancel!;
        cancel.CancelAfter(Timeout);
        HttpRequestState final;
        HttpResponse? response = null;
        Exception? error = null;
        try
        {
            using var message = new HttpRequestMessage(Verb == HttpVerb.Post ? System.Net.Http.HttpMethod.Post : System.Net.Http.HttpMethod.Get, Uri);
            message.Options.Set(HttpManager.ConnectTimeoutOption, ConnectTimeout);
            if (!IsKeepAlive) message.Headers.ConnectionClose = true;
            if (Verb == HttpVerb.Post) message.Content = new FormUrlEncodedContent(_fields);
            using var reply = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            var body = await ReadBodyAsync(reply, cancel.Token).ConfigureAwait(false);
            response = new HttpResponse((int)reply.StatusCode, reply.ReasonPhrase ?? "", body);
            final = HttpRequestState.Finished;
        }
        catch (Exception e)
        {
            error = e;
            final = _abortRequested ? HttpRequestState.Aborted
                : HttpManager.IsConnectTimeout(e) ? HttpRequestState.ConnectionTimedOut
                : e is OperationCanceledException ? HttpRequestState.TimedOut
                : HttpRequestState.Error;
        }
        MainThread.Post(() => Deliver(final, response, error));
    }

    async Task<byte[]> ReadBodyAsync(HttpResponseMessage reply, CancellationToken token)
    {
        long total = reply.Content.Headers.ContentLength ?? -1;
        Interlocked.Exchange(ref _total, total);
        await using var source = await reply.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var body = total is > 0 and <= int.MaxValue ? new MemoryStream((int)total) : new MemoryStream();
        var chunk = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            int n;
            while ((n = await source.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
            {
                body.Write(chunk, 0, n);
                ReportProgress(body.Length);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
        return body.ToArray();
    }

    // At most one progress report waits on the main thread; it reads the newest count when it runs.
    void ReportProgress(long received)
    {
        Interlocked.Exchange(ref _received, received);
        if (OnDownloadProgress is null || Interlocked.Exchange(ref _progressPosted, 1) == 1) return;
        MainThread.Post(() =>
        {
            Volatile.Write(ref _progressPosted, 0);
            if (State == HttpRequestState.Processing && !_abortRequested)
                OnDownloadProgress?.Invoke(this, Interlocked.Read(ref _received), Interlocked.Read(ref _total));
        });
    }

    void Deliver(HttpRequestState final, HttpResponse? response, Exception? error)
    {
        if (_abortRequested && final != HttpRequestState.Aborted)
        {
            final = HttpRequestState.Aborted;
            response = null;
        }
        State = final;
        Response = response;
        Exception = error;
        _cancel!.Dispose();
        HttpManager.Ended(this);
        _onFinished(this, response);
    }
}
