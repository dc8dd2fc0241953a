using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Peers.Info;

/// <summary>
/// The information server on 127.0.0.1: answers every GET with a configured status and body and
/// records the paths asked for. Stops when disposed.
/// </summary>
public sealed class InfoServer : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    readonly List<string> _paths = new();

    public int Status { get; set; } = 200;
    public string Body { get; set; } = "{}";

    /// <summary>When set, every answer is cut off in the middle of its body (a transport failure).</summary>
    public bool CutMidAnswer { get; set; }

    public InfoServer()
    {
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>The base address, ending with "/".</summary>
    public string Address => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

    public IReadOnlyList<string> Paths
    {
        get { lock (_paths) return _paths.ToList(); }
    }

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            var reader = new StreamReader(stream, Encoding.ASCII);
            var requestLine = await reader.ReadLineAsync();
            if (requestLine is null) return;
            while (!string.IsNullOrEmpty(await reader.ReadLineAsync())) { }
            var parts = requestLine.Split(' ');
            if (parts.Length > 1) lock (_paths) _paths.Add(parts[1]);
            var body = Encoding.UTF8.GetBytes(Body);
            // A cut answer promises more body than it sends.
            var length = CutMidAnswer ? body.Length + 100 : body.Length;
            var head = $"HTTP/1.1 {Status} {(Status == 200 ? "OK" : "Error")}\r\nContent-Type: application/json\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            await stream.WriteAsync(body);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
