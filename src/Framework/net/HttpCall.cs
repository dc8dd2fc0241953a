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

    /// <summary>The last attempt failed.</summary>
    public required Action<HttpRequest> OnLastFailure { get; init; }

    /// <summary>Every completion, before it is acted on.</summary>
    public Action<HttpRequest>? OnCompleted { get; init; }

    public Action? OnSending { get; init; }

    /// <summary>The call could not be sent at all (a malformed address, a time-out out of range): the reason.</summary>
    public Action<string>? OnRefused { get; init; }

    /// <summary>The longest time-out a request's timer takes, in whole seconds (about 49 days).</summary>
    public const int MaxTimeoutSeconds = (int)((uint.MaxValue - 1) / 1000);

    /// <summary>
    /// Sends one attempt, with caching disabled and the high-priority flag set; the request sent,
    /// or null when the call was refused (<see cref="OnRefused"/> has heard why).
    /// </summary>
    public HttpRequest? Send(int attempts, int timeout)
    {
        HttpRequest request;
        try
        {
            if (timeout is < 0 or > MaxTimeoutSeconds)
                throw new ArgumentOutOfRangeException(nameof(timeout), timeout, $"A time-out of {timeout} s is not between 0 and {MaxTimeoutSeconds} s.");
            request = new HttpRequest(new Uri(Url), Verb, (r, response) => Completed(r, response, attempts, timeout))
            {
                IsKeepAlive = true,
                DisableCache = true,
                IsHighPriority = true,
                ConnectTimeout = NetworkManager.ConnectTimeout,
                Timeout = TimeSpan.FromSeconds(timeout),
            };
            foreach (var field in Fields) request.AddField(field.Key, field.Value);
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException)
        {
            // The address is not logged: its query may carry credentials.
            Engine.Debug.LogError("http call refused: " + e.Message);
            OnRefused?.Invoke(e.Message);
            return null;
        }
        OnSending?.Invoke();
        return request.Send();
    }

    void Completed(HttpRequest request, HttpResponse? response, int attempts, int timeout)
    {
        OnCompleted?.Invoke(request);
        switch (request.State)
        {
            // Aborted at teardown: whoever made the call may be gone with the scripts, so nothing answers.
            case HttpRequestState.Initial or HttpRequestState.Queued or HttpRequestState.Processing or HttpRequestState.Aborted:
                return;
            case HttpRequestState.Finished when response!.IsSuccess:
                OnSuccess(response);
                return;
            case HttpRequestState.Finished when !RetryFailedReply:
                OnFailedReply?.Invoke(response);
                return;
        }
        if (attempts >= 2) Send(attempts - 1, RetryTimeout ?? timeout);
        else OnLastFailure(request);
    }
}
