using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Peers.Cdn;

/// <summary>
/// A small HTTP/1.1 file server standing in for the update CDN: GET by path on 127.0.0.1 at a
/// port the OS chose, keep-alive, files put in by the test, and scripted faults (an error
/// status a number of times, or a request held without an answer). It stops when disposed, and
/// by itself after <see cref="Lifetime"/>.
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

    public CdnServer()
    {
        _listener.Start();
        _stop.CancelAfter(Lifetime);
        _stop.Token.Register(() => _listener.Stop());
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>"http://127.0.0.1:port/".</summary>
    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

    /// <summary>Serves <paramref name="body"/> at <paramref name="path"/> (starting with "/").</summary>
    public void Put(string path, byte[] body) => _files[path] = body;

    /// <summary>Answers the next <paramref name="times"/> requests of the path with <paramref name="status"/>.</summary>
    public void Fail(string path, int status, int times = int.MaxValue) => _faults[path] = (status, times);

    /// <summary>Reads requests of the path but never answers them until the server stops.</summary>
    public void Hold(string path) => _held[path] = true;

    /// <summary>Paths requested so far, in arrival order.</summary>
    public IReadOnlyList<string> Requests => _requests.ToArray();

    public int RequestCount(string path) => _requests.Count(p => p == path);

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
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
        try
        {
            var stream = client.GetStream();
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
                if (TakeFault(path) is { } status)
                    await Respond(stream, status, Encoding.ASCII.GetBytes("scripted fault"), head.IsHead);
                else if (head.Method is not ("GET" or "HEAD"))
                    await Respond(stream, 405, [], head.IsHead);
                else if (_files.TryGetValue(path, out var body))
                    await Respond(stream, 200, body, head.IsHead);
                else
                    await Respond(stream, 404, Encoding.ASCII.GetBytes("not found"), head.IsHead);
                if (head.Close) return;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // The client went away or the server stops.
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

    async Task Respond(Stream stream, int status, byte[] body, bool headOnly)
    {
        var head = $"HTTP/1.1 {status} {Reason(status)}\r\nContent-Length: {body.Length}\r\nContent-Type: application/octet-stream\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
        if (!headOnly) await stream.WriteAsync(body, _stop.Token);
        await stream.FlushAsync(_stop.Token);
    }

    static string Reason(int status) => status switch
    {
        200 => "OK",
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
