using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Peers.Cdn;

/// <summary>
/// A small HTTP/1.1 file server standing in for the update CDN (one host): GET by path on
/// 127.0.0.1 at a port the OS chose, keep-alive, files put in by the test, and scripted answers:
/// an error status a number of times, a request held without an answer or until the test opens
/// its gate, an answer after a delay, a body sent slowly in small pieces or cut short of its
/// length. It counts the connections open at once. With <c>tls</c> it speaks https with a
/// certificate of its own making, which no client trusts. It stops when disposed, and by itself
/// after <see cref="Lifetime"/>.
/// </summary>
public sealed class CdnServer : IDisposable
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(5);

    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    readonly ConcurrentDictionary<string, byte[]> _files = new();
    readonly ConcurrentDictionary<string, (int Status, int Times)> _faults = new();
    readonly ConcurrentDictionary<string, bool> _held = new();
    readonly ConcurrentQueue<string> _requests = new();
    readonly ConcurrentDictionary<string, TaskCompletionSource> _gates = new();
    readonly ConcurrentDictionary<string, TimeSpan> _delays = new();
    readonly ConcurrentDictionary<string, (int Piece, TimeSpan Pause)> _trickles = new();
    readonly ConcurrentDictionary<string, int> _cuts = new();
    readonly ConcurrentDictionary<string, bool> _unsized = new();
    readonly X509Certificate2? _certificate;
    int _open, _maxOpen;

    public CdnServer(bool tls = false)
    {
        if (tls) _certificate = SelfSigned();
        _listener.Start();
        _stop.CancelAfter(Lifetime);
        _stop.Token.Register(() => _listener.Stop());
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>"http://127.0.0.1:port/", or "https://..." with tls.</summary>
    public string BaseUrl => $"{(_certificate is null ? "http" : "https")}://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

    /// <summary>A certificate for 127.0.0.1, signed by itself.</summary>
    static X509Certificate2 SelfSigned()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }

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
    public int OpenConnections => Volatile.Read(ref _open);

    /// <summary>The most connections that were open at once.</summary>
    public int MaxConcurrentConnections => Volatile.Read(ref _maxOpen);

    /// <summary>Paths requested so far, in arrival order.</summary>
    public IReadOnlyList<string> Requests => _requests.ToArray();

    public int RequestCount(string path) => _requests.Count(p => p == path);

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _certificate?.Dispose();
    }

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException)
            {
                return;
            }
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using var _ = client;
        using var cancel = _stop.Token.Register(client.Dispose);
        int open = Interlocked.Increment(ref _open);
        for (int max = _maxOpen; open > max; max = _maxOpen)
            if (Interlocked.CompareExchange(ref _maxOpen, open, max) == max) break;
        try
        {
            client.NoDelay = true;
            Stream stream = client.GetStream();
            if (_certificate is not null)
            {
                var tls = new SslStream(stream);
                await tls.AuthenticateAsServerAsync(_certificate);
                stream = tls;
            }
            var reader = new RequestReader(stream);
            while (await reader.ReadHead(_stop.Token) is { } head)
            {
                var path = head.Path;
                _requests.Enqueue(path);
                if (_held.ContainsKey(path))
                {
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    return;
                }
                if (_gates.TryGetValue(path, out var gate)) await gate.Task.WaitAsync(_stop.Token);
                if (_delays.TryGetValue(path, out var delay)) await Task.Delay(delay, _stop.Token);
                var (status, body) = TakeFault(path) is { } fault ? (fault, Encoding.ASCII.GetBytes("scripted fault"))
                    : head.Method is not ("GET" or "HEAD") ? (405, [])
                    : _files.TryGetValue(path, out var file) ? (200, file)
                    : (404, Encoding.ASCII.GetBytes("not found"));
                if (!await Respond(stream, path, status, body, head.IsHead) || head.Close) return;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException or AuthenticationException)
        {
            // The client went away, refused the certificate, or the server stops.
        }
        finally
        {
            Interlocked.Decrement(ref _open);
        }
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

    /// <summary>Writes the answer; false when the connection must close after it (a body cut short).</summary>
    async Task<bool> Respond(Stream stream, string path, int status, byte[] body, bool headOnly)
    {
        // A 304 or 204 has no body by definition.
        if (status is 204 or 304) body = [];
        bool unsized = _unsized.ContainsKey(path);
        var length = unsized ? "Connection: close" : $"Content-Length: {body.Length}";
        var head = $"HTTP/1.1 {status} {Reason(status)}\r\n{length}\r\nContent-Type: application/octet-stream\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
        if (headOnly) return true;
        if (unsized)
        {
            await stream.WriteAsync(body, _stop.Token);
            await stream.FlushAsync(_stop.Token);
            return false;
        }
        if (_cuts.TryGetValue(path, out var cut) && cut < body.Length)
        {
            await stream.WriteAsync(body.AsMemory(0, cut), _stop.Token);
            await stream.FlushAsync(_stop.Token);
            return false;
        }
        if (_trickles.TryGetValue(path, out var trickle))
        {
            for (int at = 0; at < body.Length; at += trickle.Piece)
            {
                await stream.WriteAsync(body.AsMemory(at, Math.Min(trickle.Piece, body.Length - at)), _stop.Token);
                await stream.FlushAsync(_stop.Token);
                await Task.Delay(trickle.Pause, _stop.Token);
            }
            return true;
        }
        await stream.WriteAsync(body, _stop.Token);
        await stream.FlushAsync(_stop.Token);
        return true;
    }

    static string Reason(int status) => status switch
    {
        200 => "OK",
        304 => "Not Modified",
        404 => "Not Found",
        405 => "Method Not Allowed",
        500 => "Internal Server Error",
        503 => "Service Unavailable",
        _ => "Status",
    };

    sealed record RequestHead(string Method, string Path, bool Close)
    {
        public bool IsHead => Method == "HEAD";
    }

    /// <summary>Reads request heads off a connection; request bodies are skipped by their length.</summary>
    sealed class RequestReader(Stream stream)
    {
        readonly byte[] _buffer = new byte[8192];
        int _start, _end;

        public async Task<RequestHead?> ReadHead(CancellationToken stop)
        {
            var lines = new List<string>();
            while (true)
            {
                var line = await ReadLine(stop);
                if (line is null) return null;
                if (line.Length == 0)
                {
                    if (lines.Count == 0) continue;
                    break;
                }
                lines.Add(line);
            }
            var parts = lines[0].Split(' ');
            if (parts.Length < 3) throw new IOException("A request line without method, target and version.");
            bool close = parts[2] == "HTTP/1.0";
            long length = 0;
            foreach (var header in lines.Skip(1))
            {
                var colon = header.IndexOf(':');
                if (colon < 0) continue;
                var name = header[..colon].Trim();
                var value = header[(colon + 1)..].Trim();
                if (name.Equals("Connection", StringComparison.OrdinalIgnoreCase))
                    close = value.Equals("close", StringComparison.OrdinalIgnoreCase);
                else if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                    length = long.Parse(value);
            }
            await Skip(length, stop);
            var target = parts[1];
            var query = target.IndexOf('?');
            return new RequestHead(parts[0], Uri.UnescapeDataString(query < 0 ? target : target[..query]), close);
        }

        async Task<string?> ReadLine(CancellationToken stop)
        {
            var line = new StringBuilder();
            while (true)
            {
                if (_start == _end && !await Fill(stop)) return null;
                byte b = _buffer[_start++];
                if (b == '\n') return line.ToString().TrimEnd('\r');
                if (line.Length > 8192) throw new IOException("A request line longer than 8 KiB.");
                line.Append((char)b);
            }
        }

        async Task Skip(long length, CancellationToken stop)
        {
            while (length > 0)
            {
                if (_start == _end && !await Fill(stop)) return;
                int n = (int)Math.Min(length, _end - _start);
                _start += n;
                length -= n;
            }
        }

        async Task<bool> Fill(CancellationToken stop)
        {
            _start = 0;
            _end = await stream.ReadAsync(_buffer, stop);
            return _end > 0;
        }
    }
}
