using System.Collections.Concurrent;

namespace Peers;

/// <summary>
/// An HTTP/1.1 server for tests (login, information and helper requests) on 127.0.0.1 and a port
/// chosen by the OS: routes by path to scripted replies, keeps every request, honours keep-alive.
/// A gated path holds its requests unanswered until the test opens the gate, so a test can keep
/// connections busy. Stops when disposed or when its lifetime ends.
/// </summary>
public sealed class HttpPeer : IDisposable
{
    readonly LoopbackHttpServer _server;
    readonly ConcurrentDictionary<string, TaskCompletionSource> _gates = new();

    public HttpPeer(TimeSpan? lifetime = null) => _server = new LoopbackHttpServer(lifetime: lifetime ?? TimeSpan.FromMinutes(2));

    public int Port => _server.Port;
    public string BaseUrl => _server.Origin;

    /// <summary>Answers requests for <paramref name="path"/>; unrouted paths get 404 "not found".</summary>
    public void Route(string path, Func<HttpPeerRequest, HttpPeerReply> reply) =>
        _server.Route(path, async (request, stop) =>
        {
            if (_gates.TryGetValue(path, out var gate)) await gate.Task.WaitAsync(stop);
            return reply(request);
        });

    /// <summary>Holds every request of the routed path, answering none until <see cref="Open"/>.</summary>
    public void Gate(string path) => _gates[path] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Answers the requests held at the path's gate, and every later one at once.</summary>
    public void Open(string path)
    {
        if (_gates.TryGetValue(path, out var gate)) gate.TrySetResult();
    }

    public IReadOnlyList<HttpPeerRequest> Requests => _server.Requests;

    /// <summary>Connections accepted so far.</summary>
    public int Connections => _server.Connections;

    /// <summary>Connections open right now.</summary>
    public int OpenConnections => _server.OpenConnections;

    public int CountFor(string path) => Requests.Count(r => r.Path == path);

    public void Dispose() => _server.Dispose();
}
