using System.Collections.Concurrent;

namespace Peers.Cdn;

/// <summary>
/// A small HTTP/1.1 file server standing in for the update CDN (one host), every path answered
/// through one route of a <see cref="LoopbackHttpServer"/>: GET by path, keep-alive, files put in
/// by the test, and scripted answers: an error status a number of times, a request held without
/// an answer or until the test opens its gate, an answer after a delay, a body sent slowly in
/// small pieces, cut short of its length or without a length. It counts the connections open at
/// once. With <c>tls</c> it speaks https with a certificate of its own making, which no client
/// trusts. It stops when disposed, and by itself after <see cref="Lifetime"/>.
/// </summary>
public sealed class CdnServer : IDisposable
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(5);

    readonly LoopbackHttpServer _server;
    readonly ConcurrentDictionary<string, byte[]> _files = new();
    readonly ConcurrentDictionary<string, (int Status, int Times)> _faults = new();
    readonly ConcurrentDictionary<string, bool> _held = new();
    readonly ConcurrentDictionary<string, TaskCompletionSource> _gates = new();
    readonly ConcurrentDictionary<string, TimeSpan> _delays = new();
    readonly ConcurrentDictionary<string, (int Piece, TimeSpan Pause)> _trickles = new();
    readonly ConcurrentDictionary<string, int> _cuts = new();
    readonly ConcurrentDictionary<string, bool> _unsized = new();

    public CdnServer(bool tls = false) => _server = new LoopbackHttpServer(Answer, tls, Lifetime);

    /// <summary>"http://127.0.0.1:port/", or "https://..." with tls.</summary>
    public string BaseUrl => _server.Origin + "/";

    /// <summary>Serves <paramref name="body"/> at <paramref name="path"/> (starting with "/").</summary>
    public void Put(string path, byte[] body) => _files[path] = body;

    /// <summary>Answers the next <paramref name="times"/> requests of the path with <paramref name="status"/>.</summary>
    public void Fail(string path, int status, int times = int.MaxValue) => _faults[path] = (status, times);

    /// <summary>Reads requests of the path but never answers them until the server stops.</summary>
    public void Hold(string path) => _held[path] = true;

    /// <summary>Holds every request of the path, answering none until <see cref="Open"/>.</summary>
    public void Gate(string path) => _gates[path] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Answers the requests held at the path's gate, and every later one at once.</summary>
    public void Open(string path)
    {
        if (_gates.TryGetValue(path, out var gate)) gate.TrySetResult();
    }

    /// <summary>Answers requests of the path only after <paramref name="delay"/>.</summary>
    public void Delay(string path, TimeSpan delay) => _delays[path] = delay;

    /// <summary>Sends the path's body in pieces of <paramref name="piece"/> bytes with a pause after each.</summary>
    public void Trickle(string path, int piece, TimeSpan pause) => _trickles[path] = (piece, pause);

    /// <summary>Sends the path's full length in the head but only <paramref name="bytes"/> of the body, then closes.</summary>
    public void CutShort(string path, int bytes) => _cuts[path] = bytes;

    /// <summary>Answers the path without a length: the body ends when the connection closes.</summary>
    public void WithoutLength(string path) => _unsized[path] = true;

    /// <summary>Answers the path at once and whole again.</summary>
    public void Normal(string path)
    {
        _delays.TryRemove(path, out _);
        _trickles.TryRemove(path, out _);
        _cuts.TryRemove(path, out _);
        _unsized.TryRemove(path, out _);
        Open(path);
    }

    /// <summary>Connections open right now.</summary>
    public int OpenConnections => _server.OpenConnections;

    /// <summary>The most connections that were open at once.</summary>
    public int MaxConcurrentConnections => _server.MaxConcurrentConnections;

    /// <summary>Paths requested so far (percent-decoded), in arrival order.</summary>
    public IReadOnlyList<string> Requests => _server.Requests.Select(r => r.Path).ToArray();

    public int RequestCount(string path) => Requests.Count(p => p == path);

    public void Dispose() => _server.Dispose();

    async Task<HttpPeerReply> Answer(HttpPeerRequest request, CancellationToken stop)
    {
        var path = request.Path;
        if (_held.ContainsKey(path)) await Task.Delay(Timeout.Infinite, stop);
        if (_gates.TryGetValue(path, out var gate)) await gate.Task.WaitAsync(stop);
        var reply = TakeFault(path) is { } fault ? HttpPeerReply.Text(fault, "scripted fault")
            : request.Method is not ("GET" or "HEAD") ? new HttpPeerReply(405, [])
            : _files.TryGetValue(path, out var file) ? new HttpPeerReply(200, file)
            : HttpPeerReply.Text(404, "not found");
        var trickle = _trickles.GetValueOrDefault(path);
        return reply with
        {
            Delay = _delays.GetValueOrDefault(path),
            Framing = _unsized.ContainsKey(path) ? BodyFraming.UntilClose : BodyFraming.Length,
            CutAfter = _cuts.TryGetValue(path, out var cut) ? cut : null,
            Piece = trickle.Piece,
            Pause = trickle.Pause,
        };
    }

    int? TakeFault(string path)
    {
        while (_faults.TryGetValue(path, out var fault))
        {
            if (fault.Times <= 0) return null;
            if (_faults.TryUpdate(path, (fault.Status, fault.Times - 1), fault)) return fault.Status;
        }
        return null;
    }
}
