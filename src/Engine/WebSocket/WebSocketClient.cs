using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;

namespace Engine;

/// <summary>
/// A websocket client; the runtime's <see cref="ClientWebSocket"/> does the handshake and the
/// framing. It is opened once. Its events come on the main thread at the start of a frame, in the
/// order they happened, and one closed or error event ends them. Texts are sent in order while the
/// link is open and dropped otherwise.
/// <para>
/// Every wait is bounded by <see cref="Limits"/> (as they were when the client was made): the
/// opening, each send, the goodbye after <see cref="Close"/>, and the keep-alive pings that notice a
/// peer gone silent. A message longer than the limit ends the link.
/// </para>
/// </summary>
public sealed class WebSocketClient
{
    /// <summary>The limits of clients made from now on.</summary>
    public static WebSocketLimits Limits { get; set; } = WebSocketLimits.Default;

    static readonly object ClosingGate = new();
    static int _closing;

    // Read in pieces of this size; a message is gathered up to the limit.
    const int ReceiveChunk = 4096;

    // The code of a link that ended without a close handshake (RFC 6455, 7.1.5).
    const int AbnormalClosure = 1006;

    enum Phase { Created, Connecting, Open, Closing, Ended }

    readonly Uri _uri;
    readonly WebSocketLimits _limits;
    readonly object _gate = new();
    readonly CancellationTokenSource _stop = new();
    readonly Channel<string> _outgoing = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    Phase _phase;
    bool _closeAsked, _counted;
    Exception? _sendFault;

    public WebSocketClient(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != "ws" && uri.Scheme != "wss"))
            throw new ArgumentException($"\"{url}\" is not a websocket address (ws:// or wss://)", nameof(url));
        _uri = uri;
        Url = url;
        _limits = Limits;
    }

    public string Url { get; }

    /// <summary>The link is open.</summary>
    public event Action? OnOpen;

    /// <summary>A text message.</summary>
    public event Action<string>? OnMessage;

    /// <summary>The link ended with a close: the peer's, or one this side asked for. Code and reason.</summary>
    public event Action<int, string>? OnClose;

    /// <summary>
    /// The link failed or could not open: the status code of the server's answer when the handshake
    /// was refused (0 when there was no answer) and what went wrong.
    /// </summary>
    public event Action<int, string>? OnError;

    public bool IsOpen
    {
        get { lock (_gate) return _phase == Phase.Open; }
    }

    public void Open()
    {
        lock (_gate)
        {
            if (_phase != Phase.Created) throw new InvalidOperationException("a websocket client is opened once");
            _phase = Phase.Connecting;
        }
        _ = Task.Run(Run);
    }

    /// <summary>Queues the text for sending; false (and nothing sent) while the link is not open.</summary>
    public bool Send(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        lock (_gate) return _phase == Phase.Open && _outgoing.Writer.TryWrite(text);
    }

    /// <summary>
    /// Ends the link: the texts already queued go out first, then the close handshake, all within
    /// the goodbye limit, past which the link is cut. A link still opening is dropped at once.
    /// </summary>
    public void Close()
    {
        bool connecting;
        lock (_gate)
        {
            if (_phase == Phase.Created) _phase = Phase.Ended;
            if (_phase == Phase.Ended || _closeAsked) return;
            _closeAsked = true;
            connecting = _phase == Phase.Connecting;
            if (_phase == Phase.Open) _phase = Phase.Closing;
            _outgoing.Writer.TryComplete();
            _counted = true;
            lock (ClosingGate) _closing++;
        }
        if (connecting) _stop.Cancel();
        else _stop.CancelAfter(_limits.Goodbye);
    }

    /// <summary>
    /// Waits, at most <paramref name="limit"/>, for the links asked to close to finish their goodbye;
    /// for the end of the program, once the game loop has stopped. False when some are still going.
    /// </summary>
    public static bool WaitForClosingLinks(TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        lock (ClosingGate)
        {
            while (_closing > 0)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(ClosingGate, left);
            }
            return true;
        }
    }

    /// <summary>The default limits again; for a fresh start.</summary>
    public static void Reset() => Limits = WebSocketLimits.Default;

    async Task Run()
    {
        using var socket = new ClientWebSocket();
        socket.Options.KeepAliveInterval = _limits.KeepAliveInterval;
        socket.Options.KeepAliveTimeout = _limits.KeepAliveTimeout;
        socket.Options.CollectHttpResponseDetails = true;
        bool opened = false;
        try
        {
            await Connect(socket).ConfigureAwait(false);
            lock (_gate)
            {
                if (_phase == Phase.Connecting) _phase = _closeAsked ? Phase.Closing : Phase.Open;
                opened = true;
            }
            Post(() => OnOpen?.Invoke());
            var sending = SendQueued(socket);
            var (code, reason) = await ReceiveAll(socket).ConfigureAwait(false);
            await sending.ConfigureAwait(false);
            if (_sendFault is { } late) throw late;
            Post(() => OnClose?.Invoke(code, reason));
        }
        catch (Exception e)
        {
            socket.Abort();
            var fault = _sendFault ?? e;
            bool asked;
            lock (_gate) asked = _closeAsked;
            if (asked)
            {
                var reason = !opened ? $"the link to {Url} was closed before it opened"
                    : _stop.IsCancellationRequested ? $"the link to {Url} was cut: its close was not done within {Seconds(_limits.Goodbye)}"
                    : $"the link to {Url} broke while closing: {fault.Message}";
                Post(() => OnClose?.Invoke(AbnormalClosure, reason));
            }
            else
            {
                int status = opened ? 0 : (int)socket.HttpStatusCode;
                Post(() => OnError?.Invoke(status, fault.Message));
            }
        }
        finally
        {
            lock (_gate)
            {
                _phase = Phase.Ended;
                _outgoing.Writer.TryComplete();
                if (_counted)
                    lock (ClosingGate)
                    {
                        _closing--;
                        Monitor.PulseAll(ClosingGate);
                    }
            }
        }
    }

    async Task Connect(ClientWebSocket socket)
    {
        using var opening = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        opening.CancelAfter(_limits.Connect);
        try { await socket.ConnectAsync(_uri, opening.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) when (!_stop.IsCancellationRequested)
        {
            throw new TimeoutException($"the link to {Url} did not open within {Seconds(_limits.Connect)}");
        }
    }

    /// <summary>
    /// Sends the queue in order; when it ends (a close asked for here, or the peer's close) sends the
    /// close. A failed or late send cuts the link and is kept as the failure the error event reports.
    /// </summary>
    async Task SendQueued(ClientWebSocket socket)
    {
        try
        {
            await foreach (var text in _outgoing.Reader.ReadAllAsync(_stop.Token).ConfigureAwait(false))
            {
                using var limit = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
                limit.CancelAfter(_limits.Send);
                try { await socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, limit.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) when (!_stop.IsCancellationRequested)
                {
                    throw new TimeoutException($"a message to {Url} was not sent within {Seconds(_limits.Send)}");
                }
            }
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", _stop.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            _sendFault ??= e;
            socket.Abort();
        }
    }

    /// <summary>Hands on each text message; returns the close's code and reason.</summary>
    async Task<(int code, string reason)> ReceiveAll(ClientWebSocket socket)
    {
        var piece = new byte[ReceiveChunk];
        var message = new MemoryStream();
        while (true)
        {
            var part = await socket.ReceiveAsync(piece.AsMemory(), _stop.Token).ConfigureAwait(false);
            if (part.MessageType == WebSocketMessageType.Close)
            {
                // No more sends once the peer has closed; the sender answers its close.
                lock (_gate)
                {
                    if (_phase == Phase.Open) _phase = Phase.Closing;
                    _outgoing.Writer.TryComplete();
                }
                return ((int?)socket.CloseStatus ?? (int)WebSocketCloseStatus.Empty, socket.CloseStatusDescription ?? "");
            }
            if (message.Length + part.Count > _limits.MaxMessageBytes)
                throw new WebSocketException(WebSocketError.Faulted, $"a message from {Url} is longer than {_limits.MaxMessageBytes} bytes");
            message.Write(piece, 0, part.Count);
            if (!part.EndOfMessage) continue;
            // The link carries texts; a binary message is not one of its messages.
            if (part.MessageType == WebSocketMessageType.Text)
            {
                var text = Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length);
                Post(() => OnMessage?.Invoke(text));
            }
            message.SetLength(0);
        }
    }

    static void Post(Action handOver) => MainThread.Post(handOver);

    static string Seconds(TimeSpan span) => $"{span.TotalSeconds:0.###} s";
}
