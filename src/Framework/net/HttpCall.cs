using Engine;

namespace RuvoFramework;

/// <summary>
/// One HTTP call of the scripts with its retry rule. Every attempt is a new request; retries are
/// sent from the completion, on the main thread.
/// </summary>
internal sealed class HttpCall
{
    public required string Url { get; init; }
    public HttpVerb Verb { get; init; }
    public IReadOnlyList<KeyValuePair<string, string>> Fields { get; init; } = Array.Empty<KeyValuePair<string, string>>();

    /// <summary>A finished reply with a failing status is retried like a network failure; otherwise it goes to <see cref="OnFailedReply"/>.</summary>
    public bool RetryFailedReply { get; init; }

    /// <summary>Time-out of the retries in seconds; null keeps the call's own.</summary>
    public int? RetryTimeout { get; init; }

    public required Action<HttpResponse> OnSuccess { get; init; }
    public Action<HttpResponse>? OnFailedReply { get; init; }

    /// <summary>The last attempt failed, or the request was aborted.</summary>
    public required Action<HttpRequest> OnLastFailure { get; init; }

    /// <summary>Every completion, before it is acted on.</summary>
    public Action<HttpRequest>? OnCompleted { get; init; }

    public Action? OnSending { get; init; }

    /// <summary>Sends one attempt, with caching disabled and the high-priority flag set; the request sent.</summary>
    public HttpRequest Send(int attempts, int timeout)
    {
        var request = new HttpRequest(new Uri(Url), Verb, (r, response) => Completed(r, response, attempts, timeout))
        {
            IsKeepAlive = true,
            DisableCache = true,
            IsHighPriority = true,
            ConnectTimeout = NetworkManager.ConnectTimeout,
            Timeout = TimeSpan.FromSeconds(timeout),
        };
        foreach (var field in Fields) request.AddField(field.Key, field.Value);
        OnSending?.Invoke();
        return request.Send();
    }

    void Completed(HttpRequest request, HttpResponse? response, int attempts, int timeout)
    {
        OnCompleted?.Invoke(request);
        switch (request.State)
        {
            case HttpRequestState.Initial or HttpRequestState.Queued or HttpRequestState.Processing:
                return;
            case HttpRequestState.Finished when response!.IsSuccess:
                OnSuccess(response);
                return;
            case HttpRequestState.Finished when !RetryFailedReply:
                OnFailedReply?.Invoke(response);
                return;
            case HttpRequestState.Aborted:
                // Aborted by a download pause or at teardown: the caller still hears an answer, and nothing retries.
                OnLastFailure(request);
                return;
        }
        if (attempts >= 2) Send(attempts - 1, RetryTimeout ?? timeout);
        else OnLastFailure(request);
    }
}
