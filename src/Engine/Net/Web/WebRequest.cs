namespace Engine;

/// <summary>
/// An HTTP GET whose progress a routine awaits: <see cref="SendWebRequest"/> starts it on the
/// thread pool and its operation completes on a later frame of the main thread, with an answer
/// (any status) or a failure. The body is kept as bytes. It goes out on the connections of the
/// platform's HTTP client (<see cref="HttpManager.Client"/>), outside that client's per-host queues.
/// </summary>
public sealed class WebRequest : IDisposable
{
    readonly CancellationTokenSource _cancel = new();
    Operation? _operation;

    WebRequest(string url) => this.url = url;

    public static WebRequest Get(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        return new WebRequest(url);
    }

    public string url { get; }

    /// <summary>Seconds before the request gives up; 0 waits as long as it takes.</summary>
    public int timeout { get; set; }

    public bool isDone => _operation?.isDone ?? false;

    /// <summary>The status of the answer; 0 before it or when there was none.</summary>
    public long responseCode { get; private set; }

    /// <summary>Why the request failed (no answer, or a status outside 200-299); null on success.</summary>
    public string? error { get; private set; }

    public byte[] data { get; private set; } = Array.Empty<byte>();

    public string text => System.Text.Encoding.UTF8.GetString(data);

    /// <summary>Starts the request; yield the operation to wait for its end.</summary>
    public AsyncOperation SendWebRequest()
    {
        if (_operation is not null) throw new InvalidOperationException("A web request is sent only once");
        var cancel = _cancel.Token;
        int seconds = timeout;
        _operation = new Operation(Task.Run(() => Fetch(seconds, cancel)));
        return _operation;
    }

    async Task Fetch(int seconds, CancellationToken cancel)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        if (seconds > 0) limit.CancelAfter(TimeSpan.FromSeconds(seconds));
        try
        {
            using var answer = await HttpManager.Client.GetAsync(url, limit.Token).ConfigureAwait(false);
            responseCode = (long)answer.StatusCode;
            data = await answer.Content.ReadAsByteArrayAsync(limit.Token).ConfigureAwait(false);
            if (!answer.IsSuccessStatusCode) error = $"HTTP/{answer.Version} {responseCode} {answer.ReasonPhrase}";
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or InvalidOperationException or NotSupportedException)
        {
            error = e is OperationCanceledException ? "Request timeout or aborted" : e.Message;
        }
    }

    /// <summary>Aborts a request in flight; it then ends with an error.</summary>
    public void Abort() => _cancel.Cancel();

    public void Dispose()
    {
        _cancel.Cancel();
        _cancel.Dispose();
    }

    sealed class Operation : AsyncOperation
    {
        readonly Task _work;

        public Operation(Task work) => _work = work;

        protected override void Step()
        {
            if (_work.IsCompleted) Complete();
        }
    }
}
