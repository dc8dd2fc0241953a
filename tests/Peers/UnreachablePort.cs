using System.Net;
using System.Net.Sockets;

namespace Peers;

/// <summary>
/// A loopback port whose listener never accepts and whose accept queue is full, so new
/// connection attempts are dropped and wait until their own time-out.
/// </summary>
public sealed class UnreachablePort : IDisposable
{
    readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    readonly List<Socket> _queued = new();

    public UnreachablePort()
    {
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(0);
        Port = ((IPEndPoint)_listener.LocalEndPoint!).Port;
        for (int i = 0; i < 3; i++)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            _queued.Add(s);
            _ = s.ConnectAsync(IPAddress.Loopback, Port);
        }
    }

    public int Port { get; }

    public void Dispose()
    {
        foreach (var s in _queued) s.Dispose();
        _listener.Dispose();
    }
}
