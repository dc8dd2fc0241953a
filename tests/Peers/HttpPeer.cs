namespace Peers;

/// <summary>
/// An HTTP/1.1 server for tests (login, information and helper requests) on 127.0.0.1 and a port
/// chosen by the OS: routes by path to scripted replies, keeps every request, honours keep-alive.
/// Stops when disposed or when its lifetime ends.
/// </summary>
public sealed class HttpPeer : IDisposable
{
    readonly LoopbackHttpServer _server;

    public HttpPeer(TimeSpan? lifetime = null) => _server = new LoopbackHttpServer(lifetime: lifetime ?? TimeSpan.FromMinutes(2));

    public int Port => _server.Port;
    public string BaseUrl => _server.Origin;

    /// <summary>Answers requests for <paramref name="path"/>; unrouted paths get 404 "not found".</summary>
    public void Route(string path, Func<HttpPeerRequest, HttpPeerReply> reply) =>
        _server.Route(path, (request, _) => Task.FromResult(reply(request)));

    public IReadOnlyList<HttpPeerRequest> Requests => _server.Requests;

    /// <summary>Connections accepted so far.</summary>
    public int Connections => _server.Connections;

    public int CountFor(string path) => Requests.Count(r => r.Path == path);

    public void Dispose() => _server.Dispose();
}
