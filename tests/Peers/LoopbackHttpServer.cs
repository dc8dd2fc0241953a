using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Peers;

/// <summary>
/// A minimal HTTP/1.1 server on 127.0.0.1 (port chosen by the OS) for peers that answer one request
/// per connection: it reads the request line and headers and lets the peer write the answer.
/// Stops when disposed.
/// </summary>
public abstract class LoopbackHttpServer : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();

    protected LoopbackHttpServer()
    {
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    protected int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Answers one request given its method and target (path and query).</summary>
    protected abstract Task Answer(string method, string target, NetworkStream stream);

    protected static Task Write(NetworkStream stream, string text) => stream.WriteAsync(Encoding.ASCII.GetBytes(text)).AsTask();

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
            await Answer(parts[0], parts.Length > 1 ? parts[1] : "", stream);
        }
    }

    public virtual void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
