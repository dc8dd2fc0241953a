using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Peers.Lobby;

/// <summary>
/// The desktop lobby's local service for tests: a websocket server on 127.0.0.1 (port chosen by
/// the OS) that takes links at "/websocket/" followed by the player's open id. It records each
/// link's path, every text the game sends and the close codes the game sends; it sends texts of
/// its own when a link opens and in answer to the game's commands (by their "cmd"), and on request
/// to every open link. It can misbehave on purpose: refuse the handshake with a status, send bytes
/// that are no websocket frame, stop reading, drop every link. It stops when disposed or when its
/// lifetime ends.
/// </summary>
public sealed class LobbyPeer : IDisposable
{
    const string PathPrefix = "/websocket/";
    const string AcceptGuid = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";

    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    readonly Timer _lifetime;
    readonly object _gate = new();
    readonly List<string> _paths = new();
    readonly List<string> _received = new();
    readonly List<int> _closes = new();
    readonly List<Link> _links = new();
    readonly ManualResetEventSlim _reading = new(true);

    sealed record Link(TcpClient Client, NetworkStream Stream, WebSocket Socket)
    {
        public readonly SemaphoreSlim Sending = new(1, 1);
    }

    public LobbyPeer(TimeSpan? lifetime = null)
    {
        _listener.Start();
        _lifetime = new Timer(_ => Dispose(), null, lifetime ?? TimeSpan.FromMinutes(2), Timeout.InfiniteTimeSpan);
        _ = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Texts sent to a link as soon as it is open.</summary>
    public List<string> OnOpen { get; } = new();

    /// <summary>Texts sent back when the game sends a command, by the command's "cmd".</summary>
    public Dictionary<string, string[]> Replies { get; } = new();

    /// <summary>Set: the handshake is answered with this HTTP status and the link closed.</summary>
    public int RefuseWith { get; set; }

    /// <summary>The paths the links asked for, in order.</summary>
    public string[] Paths
    {
        get { lock (_gate) return _paths.ToArray(); }
    }

    /// <summary>Every text the game sent, in order.</summary>
    public string[] Received
    {
        get { lock (_gate) return _received.ToArray(); }
    }

    /// <summary>The close codes the game sent, in order.</summary>
    public int[] Closes
    {
        get { lock (_gate) return _closes.ToArray(); }
    }

    public int OpenLinks
    {
        get { lock (_gate) return _links.Count; }
    }

    /// <summary>Sends the text to every open link.</summary>
    public void Send(string text)
    {
        foreach (var link in Links()) _ = SendTo(link, text);
    }

    /// <summary>Sends the bytes as one text message to every open link, whether or not they are UTF-8.</summary>
    public void SendTextBytes(byte[] bytes)
    {
        foreach (var link in Links()) _ = SendTo(link, bytes);
    }

    /// <summary>
    /// Sends the text <paramref name="count"/> times to every open link, one after another, each
    /// send waiting while the game reads nothing; <see cref="Flooded"/> counts the sends done.
    /// </summary>
    public Task Flood(string text, int count) => Task.WhenAll(Links().Select(async link =>
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        for (int i = 0; i < count && !_stop.IsCancellationRequested; i++)
        {
            await SendTo(link, bytes);
            Interlocked.Increment(ref _flooded);
        }
    }));

    int _flooded;

    /// <summary>The messages <see cref="Flood"/> has sent so far.</summary>
    public int Flooded => Volatile.Read(ref _flooded);

    /// <summary>Writes bytes straight onto every link's connection, outside any websocket frame.</summary>
    public void SendGarbage(byte[] bytes)
    {
        foreach (var link in Links())
        {
            link.Sending.Wait();
            try { link.Stream.Write(bytes); }
            catch (IOException) { }
            finally { link.Sending.Release(); }
        }
    }

    /// <summary>Ends every link's connection at once, without a close handshake.</summary>
    public void Drop()
    {
        foreach (var link in Links()) link.Client.Close();
    }

    /// <summary>
    /// While false, nothing more the game sends is read: no message, no close, no answer to a ping.
    /// Set before a link opens, that link reads nothing at all.
    /// </summary>
    public bool Reading
    {
        get => _reading.IsSet;
        set
        {
            if (value) _reading.Set();
            else _reading.Reset();
        }
    }

    /// <summary>Waits until <paramref name="done"/> holds, at most <paramref name="limit"/>.</summary>
    public bool WaitFor(Func<LobbyPeer, bool> done, TimeSpan limit) => SpinWait.SpinUntil(() => done(this), limit);

    Link[] Links()
    {
        lock (_gate) return _links.ToArray();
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
        Link? link = null;
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var (path, key) = await ReadHandshake(stream);
                if (RefuseWith != 0 || key is null || !path.StartsWith(PathPrefix, StringComparison.Ordinal))
                {
                    int status = RefuseWith != 0 ? RefuseWith : 404;
                    await Write(stream, $"HTTP/1.1 {status} Refused\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                    return;
                }
                var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + AcceptGuid)));
                await Write(stream, "HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
                                    $"Sec-WebSocket-Accept: {accept}\r\n\r\n");
                var socket = WebSocket.CreateFromStream(stream, new WebSocketCreationOptions { IsServer = true });
                link = new Link(client, stream, socket);
                lock (_gate)
                {
                    _paths.Add(path);
                    _links.Add(link);
                }
                foreach (var text in OnOpen) await SendTo(link, text);
                await ReadAll(link);
            }
            catch (Exception e) when (e is IOException or WebSocketException or OperationCanceledException or ObjectDisposedException) { }
            finally
            {
                if (link is not null)
                    lock (_gate) _links.Remove(link);
            }
        }
    }

    async Task ReadAll(Link link)
    {
        var buffer = new byte[4096];
        var message = new MemoryStream();
        while (true)
        {
            _reading.Wait(_stop.Token);
            var result = await link.Socket.ReceiveAsync(buffer, _stop.Token);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                lock (_gate) _closes.Add((int?)link.Socket.CloseStatus ?? 0);
                await link.Sending.WaitAsync();
                try { await link.Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", _stop.Token); }
                finally { link.Sending.Release(); }
                return;
            }
            message.Write(buffer, 0, result.Count);
            if (!result.EndOfMessage) continue;
            var text = Encoding.UTF8.GetString(message.ToArray());
            message.SetLength(0);
            lock (_gate) _received.Add(text);
            if (Command(text) is { } cmd && Replies.TryGetValue(cmd, out var replies))
                foreach (var reply in replies) await SendTo(link, reply);
        }
    }

    static string? Command(string text)
    {
        try
        {
            using var json = JsonDocument.Parse(text);
            return json.RootElement.ValueKind == JsonValueKind.Object && json.RootElement.TryGetProperty("cmd", out var cmd) ? cmd.ToString() : null;
        }
        catch (JsonException) { return null; }
    }

    Task SendTo(Link link, string text) => SendTo(link, Encoding.UTF8.GetBytes(text));

    async Task SendTo(Link link, byte[] text)
    {
        await link.Sending.WaitAsync();
        try { await link.Socket.SendAsync(text, WebSocketMessageType.Text, true, _stop.Token); }
        catch (Exception e) when (e is IOException or WebSocketException or OperationCanceledException or ObjectDisposedException) { }
        finally { link.Sending.Release(); }
    }

    /// <summary>The request line's path and the client's key, read byte by byte so that nothing after the headers is taken.</summary>
    static async Task<(string path, string? key)> ReadHandshake(NetworkStream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one) == 0) throw new IOException("the client left during the handshake");
            head.Append((char)one[0]);
            if (head.Length > 16 * 1024) throw new IOException("the handshake is too long");
        }
        var lines = head.ToString().Split("\r\n");
        var path = lines[0].Split(' ') is { Length: >= 2 } parts ? parts[1] : "";
        var key = lines.Skip(1).Select(l => l.Split(':', 2)).Where(p => p.Length == 2 && p[0].Trim().Equals("Sec-WebSocket-Key", StringComparison.OrdinalIgnoreCase))
            .Select(p => p[1].Trim()).FirstOrDefault();
        return (path, key);
    }

    static Task Write(NetworkStream stream, string text) => stream.WriteAsync(Encoding.ASCII.GetBytes(text)).AsTask();

    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _listener.Stop();
        _reading.Set();
        foreach (var link in Links()) link.Client.Close();
        _lifetime.Dispose();
    }
}
