namespace Peers.Collector;

/// <summary>
/// The development resource collector on 127.0.0.1: answers every GET of "/ResourceCol" with 200
/// and records each request's query, its values percent-decoded. Other paths get 404.
/// </summary>
public sealed class CollectorServer : IDisposable
{
    readonly LoopbackHttpServer _server = new();
    readonly List<Report> _reports = new();
    readonly SemaphoreSlim _arrived = new(0);

    public CollectorServer() => _server.Route("/ResourceCol", Answer);

    /// <summary>One request: its raw query text and its name=value pairs in order.</summary>
    public sealed record Report(string RawQuery, IReadOnlyList<KeyValuePair<string, string>> Values)
    {
        public string this[string name] => Values.First(v => v.Key == name).Value;
    }

    /// <summary>The collector's base, as the client's "ResColURL" takes it: ".../ResourceCol?".</summary>
    public string BaseUrl => _server.Origin + "/ResourceCol?";

    public IReadOnlyList<Report> Reports
    {
        get { lock (_reports) return _reports.ToList(); }
    }

    /// <summary>Waits until <paramref name="count"/> reports have arrived in all; false when they did not in time.</summary>
    public bool WaitFor(int count, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (Reports.Count < count)
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !_arrived.Wait(left)) return Reports.Count >= count;
        }
        return true;
    }

    public void Dispose() => _server.Dispose();

    Task<HttpPeerReply> Answer(HttpPeerRequest request, CancellationToken stop)
    {
        if (request.Method != "GET") return Task.FromResult(HttpPeerReply.Text(404, "not found") with { Close = true });
        lock (_reports) _reports.Add(new Report(request.Query, request.QueryValues));
        _arrived.Release();
        return Task.FromResult(HttpPeerReply.Text(200, "ok") with { Close = true });
    }
}
