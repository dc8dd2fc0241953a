using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Peers;

/// <summary>Answers one request; <paramref name="stop"/> is cancelled when the server stops.</summary>
public delegate Task<HttpPeerReply> HttpPeerRoute(HttpPeerRequest request, CancellationToken stop);

/// <summary>
/// The HTTP/1.1 server under the test peers, on 127.0.0.1 at a port the OS chose: keep-alive
/// connections, request bodies of a length or in chunks, a route per path (percent-decoded) and
/// one for every other path, replies of a length, in chunks or until the connection closes, sent
/// whole, after a delay, slowly in pieces or cut short. It keeps every request it read and counts
/// its connections. With <c>tls</c> it speaks https with a certificate of its own making, which
/// no client trusts. It stops when disposed, and by itself after its lifetime.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>Longer than any test or benchmark that keeps one server.</summary>
    public static readonly TimeSpan DefaultLifetime = TimeSpan.FromMinutes(5);

    // How long a connection may send nothing while a request is awaited or read: longer than
    // clients keep an idle connection (30 s in the engine's client), so they close it first.
    static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(60);

    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    readonly Dictionary<string, HttpPeerRoute> _routes = new();
    readonly HttpPeerRoute _others;
    readonly X509Certificate2? _certificate;
    readonly List<HttpPeerRequest> _requests = new();
    int _open, _maxOpen, _accepted;

    /// <param name="others">Answers the paths without a route of their own; without it they get 404 "not found".</param>
    public LoopbackHttpServer(HttpPeerRoute? others = null, bool tls = false, TimeSpan? lifetime = null)
    {
        _others = others ?? ((_, _) => Task.FromResult(HttpPeerReply.Text(404, "not found")));
        if (tls) _certificate = SelfSigned();
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _stop.CancelAfter(lifetime ?? DefaultLifetime);
        _stop.Token.Register(_listener.Stop);
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:port", or "https://..." with tls; no "/" at the end.</summary>
    public string Origin => $"{(_certificate is null ? "http" : "https")}://127.0.0.1:{Port}";

    /// <summary>Answers requests of <paramref name="path"/> (starting with "/") with <paramref name="route"/> from now on.</summary>
    public void Route(string path, HttpPeerRoute route)
    {
        lock (_routes) _routes[path] = route;
    }

    /// <summary>Every request read so far, in arrival order.</summary>
    public IReadOnlyList<HttpPeerRequest> Requests
    {
        get { lock (_requests) return _requests.ToArray(); }
    }

    /// <summary>Connections open right now.</summary>
    public int OpenConnections => Volatile.Read(ref _open);

    /// <summary>The most connections that were open at once.</summary>
    public int MaxConcurrentConnections => Volatile.Read(ref _maxOpen);

    /// <summary>Connections accepted so far.</summary>
    public int Connections => Volatile.Read(ref _accepted);

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _certificate?.Dispose();
    }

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

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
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
        Interlocked.Increment(ref _accepted);
        int open = Interlocked.Increment(ref _open);
        for (int max = _maxOpen; open > max; max = _maxOpen)
            if (Interlocked.CompareExchange(ref _maxOpen, open, max) == max) break;
        try
        {
            client.NoDelay = true;
            Stream stream = client.GetStream();
            if (_certificate is not null) stream = await Secure(stream);
            var reader = new HttpRequestReader(stream, ReadTimeout);
            while (true)
            {
                HttpPeerRequest? request;
                try
                {
                    request = await reader.Next(_stop.Token);
                }
                catch (BadHttpRequestException e)
                {
                    await Send(stream, HttpPeerReply.Text(400, e.Message) with { Close = true }, headOnly: false);
                    return;
                }
                if (request is null) return;
                lock (_requests) _requests.Add(request);
                var reply = await Answer(request);
                if (!await Send(stream, reply, headOnly: request.Method == "HEAD") || !request.KeepsAlive) return;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException or AuthenticationException)
        {
            // The client went away, sent nothing in time, refused the certificate, or the server stops.
        }
        finally
        {
            Interlocked.Decrement(ref _open);
        }
    }

    async Task<Stream> Secure(Stream stream)
    {
        var tls = new SslStream(stream);
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        limit.CancelAfter(ReadTimeout);
        await tls.AuthenticateAsServerAsync(new SslServerAuthenticationOptions { ServerCertificate = _certificate }, limit.Token);
        return tls;
    }

    async Task<HttpPeerReply> Answer(HttpPeerRequest request)
    {
        HttpPeerRoute? route;
        lock (_routes) _routes.TryGetValue(request.Path, out route);
        try
        {
            return await (route ?? _others)(request, _stop.Token);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // A test's route that throws shows as an answer instead of a connection that just closes.
            return HttpPeerReply.Text(500, "the peer's route failed: " + e.Message);
        }
    }

    /// <summary>Writes the reply; false when the connection closes after it.</summary>
    async Task<bool> Send(Stream stream, HttpPeerReply reply, bool headOnly)
    {
        var stop = _stop.Token;
        if (reply.Delay > TimeSpan.Zero) await Task.Delay(reply.Delay, stop);
        var head = new StringBuilder($"HTTP/1.1 {reply.Status} {reply.Reason ?? Phrase(reply.Status)}\r\n");
        if (reply.Drop)
        {
            await Write(stream, head.ToString(), stop);
            return false;
        }
        // A 204 or 304 has no body by definition.
        var body = reply.Status is 204 or 304 ? [] : reply.Body;
        bool chunked = reply.Framing == BodyFraming.Chunked;
        bool close = reply.Close || reply.Framing == BodyFraming.UntilClose;
        if (reply.Framing == BodyFraming.Length) head.Append($"Content-Length: {body.Length}\r\n");
        if (chunked) head.Append("Transfer-Encoding: chunked\r\n");
        if (close) head.Append("Connection: close\r\n");
        head.Append($"Content-Type: {reply.ContentType}\r\n\r\n");
        await Write(stream, head.ToString(), stop);
        if (headOnly)
        {
            await stream.FlushAsync(stop);
            return !close;
        }
        int sent = Math.Min(reply.CutAfter ?? body.Length, body.Length);
        int piece = reply.Piece > 0 ? reply.Piece : Math.Max(sent, 1);
        for (int at = 0; at < sent; at += piece)
        {
            var part = body.AsMemory(at, Math.Min(piece, sent - at));
            if (chunked) await Write(stream, $"{part.Length:x}\r\n", stop);
            await stream.WriteAsync(part, stop);
            if (chunked) await Write(stream, "\r\n", stop);
            await stream.FlushAsync(stop);
            if (reply.Pause > TimeSpan.Zero) await Task.Delay(reply.Pause, stop);
        }
        if (sent < body.Length) return false;
        if (chunked) await Write(stream, "0\r\n\r\n", stop);
        await stream.FlushAsync(stop);
        return !close;
    }

    static Task Write(Stream stream, string text, CancellationToken stop) => stream.WriteAsync(Encoding.ASCII.GetBytes(text), stop).AsTask();

    static string Phrase(int status) => status switch
    {
        200 => "OK",
        201 => "Created",
        204 => "No Content",
        206 => "Partial Content",
        304 => "Not Modified",
        400 => "Bad Request",
        404 => "Not Found",
        405 => "Method Not Allowed",
        500 => "Internal Server Error",
        503 => "Service Unavailable",
        _ => "Status",
    };
}
