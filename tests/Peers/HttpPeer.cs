using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Peers;

/// <summary>One request as the HTTP peer read it.</summary>
public sealed record HttpPeerRequest(string Method, string Path, string Query, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    /// <summary>The URL-encoded form fields of the body, in order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Form =>
        Encoding.ASCII.GetString(Body).Split('&', StringSplitOptions.RemoveEmptyEntries)
            .Select(part =>
            {
                int eq = part.IndexOf('=');
                string name = eq < 0 ? part : part[..eq], value = eq < 0 ? "" : part[(eq + 1)..];
                return new KeyValuePair<string, string>(Decode(name), Decode(value));
            })
            .ToList();

    static string Decode(string s) => Uri.UnescapeDataString(s.Replace('+', ' '));
}

/// <summary>What the HTTP peer does with a request.</summary>
public sealed record HttpPeerReply(int Status, byte[] Body, string Reason = "", TimeSpan Delay = default, bool Drop = false)
{
    public static HttpPeerReply Text(int status, string body, string reason = "") => new(status, Encoding.UTF8.GetBytes(body), reason);

    /// <summary>A response cut off after its status line: the connection closes in the middle of it.</summary>
    public static HttpPeerReply Broken() => new(200, Array.Empty<byte>(), "OK", Drop: true);
}

/// <summary>
/// An HTTP/1.1 server for tests (login, information and helper requests) on 127.0.0.1 and a port
/// chosen by the OS: routes by path to scripted replies, keeps every request, honours keep-alive.
/// Stops when disposed or when its lifetime ends.
/// </summary>
public sealed class HttpPeer : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly Dictionary<string, Func<HttpPeerRequest, HttpPeerReply>> _routes = new();
    readonly List<HttpPeerRequest> _requests = new();
    readonly List<Socket> _sockets = new();
    readonly CancellationTokenSource _stop = new();
    readonly Timer _lifetime;
    readonly object _gate = new();

    public HttpPeer(TimeSpan? lifetime = null)
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _lifetime = new Timer(_ => Dispose(), null, lifetime ?? TimeSpan.FromMinutes(2), Timeout.InfiniteTimeSpan);
        new Thread(AcceptLoop) { IsBackground = true, Name = "http peer" }.Start();
    }

    public int Port { get; }
    public string BaseUrl => "http://127.0.0.1:" + Port;

    /// <summary>Answers requests for <paramref name="path"/>; unrouted paths get 404 "not found".</summary>
    public void Route(string path, Func<HttpPeerRequest, HttpPeerReply> reply)
    {
        lock (_gate) _routes[path] = reply;
    }

    public IReadOnlyList<HttpPeerRequest> Requests { get { lock (_gate) return _requests.ToArray(); } }

    public int CountFor(string path) { lock (_gate) return _requests.Count(r => r.Path == path); }

    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _listener.Stop();
        lock (_gate)
            foreach (var s in _sockets) s.Dispose();
        _lifetime.Dispose();
    }

    void AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try { socket = _listener.AcceptSocket(); }
            catch (Exception) { return; }
            lock (_gate) _sockets.Add(socket);
            new Thread(() => Serve(socket)) { IsBackground = true, Name = "http peer connection" }.Start();
        }
    }

    void Serve(Socket socket)
    {
        try
        {
            using var stream = new NetworkStream(socket, ownsSocket: true);
            var reader = new RequestReader(stream);
            while (reader.Next() is { } request)
            {
                Func<HttpPeerRequest, HttpPeerReply>? route;
                lock (_gate)
                {
                    _requests.Add(request);
                    _routes.TryGetValue(request.Path, out route);
                }
                var reply = route?.Invoke(request) ?? HttpPeerReply.Text(404, "not found", "Not Found");
                if (reply.Delay > TimeSpan.Zero && _stop.Token.WaitHandle.WaitOne(reply.Delay)) return;
                var status = $"HTTP/1.1 {reply.Status} {reply.Reason}\r\n";
                if (reply.Drop)
                {
                    stream.Write(Encoding.ASCII.GetBytes(status));
                    return;
                }
                stream.Write(Encoding.ASCII.GetBytes(status + $"Content-Length: {reply.Body.Length}\r\nContent-Type: application/octet-stream\r\n\r\n"));
                stream.Write(reply.Body);
                if (request.Headers.TryGetValue("connection", out var c) && c.Equals("close", StringComparison.OrdinalIgnoreCase)) return;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
        }
        finally
        {
            lock (_gate) _sockets.Remove(socket);
        }
    }

    sealed class RequestReader(Stream stream)
    {
        readonly byte[] _buffer = new byte[64 * 1024];
        int _start, _end;

        public HttpPeerRequest? Next()
        {
            var headLines = new List<string>();
            while (true)
            {
                var line = ReadLine();
                if (line is null) return null;
                if (line.Length == 0)
                {
                    if (headLines.Count == 0) continue;
                    break;
                }
                headLines.Add(line);
            }
            var parts = headLines[0].Split(' ');
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in headLines.Skip(1))
            {
                int colon = h.IndexOf(':');
                if (colon > 0) headers[h[..colon].Trim()] = h[(colon + 1)..].Trim();
            }
            int length = headers.TryGetValue("content-length", out var l) ? int.Parse(l) : 0;
            var body = new byte[length];
            for (int got = 0; got < length;)
            {
                if (_start == _end && !Fill()) return null;
                int n = Math.Min(length - got, _end - _start);
                Buffer.BlockCopy(_buffer, _start, body, got, n);
                _start += n;
                got += n;
            }
            var target = parts[1];
            int q = target.IndexOf('?');
            return new HttpPeerRequest(parts[0], q < 0 ? target : target[..q], q < 0 ? "" : target[(q + 1)..], headers, body);
        }

        string? ReadLine()
        {
            var line = new StringBuilder();
            while (true)
            {
                if (_start == _end && !Fill()) return null;
                char c = (char)_buffer[_start++];
                if (c == '\n') return line.ToString().TrimEnd('\r');
                line.Append(c);
            }
        }

        bool Fill()
        {
            _start = 0;
            _end = stream.Read(_buffer, 0, _buffer.Length);
            return _end > 0;
        }
    }
}
