using System.Text;

namespace Peers.Info;

/// <summary>
/// The information server: answers every request with a configured status and body, one request
/// a connection, and records the targets asked for.
/// </summary>
public sealed class InfoServer : IDisposable
{
    readonly LoopbackHttpServer _server;

    public InfoServer() => _server = new LoopbackHttpServer(Answer);

    public int Status { get; set; } = 200;
    public string Body { get; set; } = "{}";

    /// <summary>When set, every answer is cut off in the middle of its body (a transport failure).</summary>
    public bool CutMidAnswer { get; set; }

    /// <summary>The base address, ending with "/".</summary>
    public string Address => _server.Origin + "/";

    /// <summary>The request targets (path and query), in arrival order.</summary>
    public IReadOnlyList<string> Paths => _server.Requests.Select(r => r.Target).ToList();

    public void Dispose() => _server.Dispose();

    Task<HttpPeerReply> Answer(HttpPeerRequest request, CancellationToken stop)
    {
        var body = Encoding.UTF8.GetBytes(Body);
        // A cut answer promises more body than it sends.
        var reply = CutMidAnswer ? new HttpPeerReply(Status, [.. body, .. new byte[100]]) { CutAfter = body.Length } : new HttpPeerReply(Status, body);
        return Task.FromResult(reply with { ContentType = "application/json", Close = true });
    }
}
