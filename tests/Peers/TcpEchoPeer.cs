/*
 * Echoes the bytes of a TCP connection back to their sender, with no framing. The constructor
 * starts one background accept thread, which gives each connection a background thread of its own.
 * A connection thread ends when the other side closes or the socket fails.
 */
using System.Net;
using System.Net.Sockets;

namespace Peers;

/// <summary>A plain TCP echo server on 127.0.0.1, for comparing the game link's cost with a bare socket.</summary>
public sealed class TcpEchoPeer : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();

    public TcpEchoPeer()
    {
        _listener.Start();
        // Binding to port 0 lets the system pick a free port, so the number is known only after
        // Start.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        new Thread(AcceptLoop) { IsBackground = true, Name = "tcp echo peer" }.Start();
    }

    public int Port { get; }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    void AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            // AcceptSocket blocks, so cancelling alone would not wake this thread; stopping the
            // listener makes the pending accept throw.
            try { socket = _listener.AcceptSocket(); }
            catch (Exception) { return; }
            socket.NoDelay = true;
            new Thread(() =>
            {
                var buffer = new byte[64 * 1024];
                try
                {
                    using (socket)
                        for (int n; (n = socket.Receive(buffer)) > 0;) socket.Send(buffer, 0, n, SocketFlags.None);
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
            }) { IsBackground = true }.Start();
        }
    }
}
