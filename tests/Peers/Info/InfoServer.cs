using System.Net.Sockets;
using System.Text;

namespace Peers.Info;

/// <summary>
/// The information server: answers every GET with a configured status and body and records the
/// paths asked for.
/// </summary>
public sealed class InfoServer : LoopbackHttpServer
{
    readonly List<string> _paths = new();

    public int Status { get; set; } = 200;
    public string Body { get; set; } = "{}";

    /// <summary>When set, every answer is cut off in the middle of its body (a transport failure).</summary>
    public bool CutMidAnswer { get; set; }

    /// <summary>The base address, ending with "/".</summary>
    public string Address => $"http://127.0.0.1:{Port}/";

    public IReadOnlyList<string> Paths
    {
        get { lock (_paths) return _paths.ToList(); }
    }

    protected override async Task Answer(string method, string target, NetworkStream stream)
    {
        lock (_paths) _paths.Add(target);
        var body = Encoding.UTF8.GetBytes(Body);
        // A cut answer promises more body than it sends.
        var length = CutMidAnswer ? body.Length + 100 : body.Length;
        await Write(stream, $"HTTP/1.1 {Status} {(Status == 200 ? "OK" : "Error")}\r\nContent-Type: application/json\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(body);
    }
}
