using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;

namespace Engine;

/// <summary>
/// A websocket client; the runtime's <see cref="ClientWebSocket"/> does the handshake and the
/// framing. It is opened once. Its events come on the main thread at the start of a frame, in the
/// order they happened, at most <see cref="WebSocketLimits.MessagesPerFrame"/> messages a frame,
/// and one closed or error event ends them. Messages read wait in a bounded queue: while it is
/// full nothing more is read, so a flood waits in the peer's sends. Texts are sent in order while
/// the link is open and dropped otherwise.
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

    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // The runtime fails a link whose text is not UTF-8 itself (closing it with code 1007) and says
    // only that it faulted: every other fault of a receive comes with its reason or its cause.
    static readonly string FaultWithoutReason = new WebSocketException(WebSocketError.Faulted).Message;

    enum Phase { Created, Connecting, Open, Closing, Ended }

    readonly Uri _uri;
    readonly WebSocketLimits _limits;
    readonly object _gate = new();
    readonly CancellationTokenSource _stop = new();
    readonly Channel<string> _outgoing = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    readonly Channel<Action> _inbound;
    // The closed or error event, handed over once every event before it has been.
    Action? _ending;
    int _pumpPosted;
    Phase _phase;
    bool _closeAsked, _counted;
    Exception? _sendFault;
    long _lastHeard;

    public WebSocketClient(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != "ws" && uri.Scheme != "wss"))
            throw new ArgumentException($"\"{url}\" is not a websocket address (ws:// or wss://)", nameof(url));
        _uri = uri;
        Url = url;
        _limits = Limits;
        _inbound = Channel.CreateBounded<Action>(new BoundedChannelOptions(Math.Max(1, _limits.InboundMessages))
        {
            SingleReader = true, SingleWriter = true, FullMode = BoundedChannelFullMode.Wait,
        });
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

    /// <summary>Events read and not yet handed to the main thread.</summary>
    public int Waiting => _inbound.Reader.Count + (Volatile.Read(ref _ending) is null ? 0 : 1);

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
            Volatile.Write(ref _lastHeard, Stopwatch.GetTimestamp());
            lock (_gate)
            {
                if (_phase == Phase.Connecting) _phase = _closeAsked ? Phase.Closing : Phase.Open;
                opened = true;
            }
            await Hand(() => OnOpen?.Invoke()).ConfigureAwait(false);
            var sending = SendQueued(socket);
            var (code, reason) = await ReceiveAll(socket).ConfigureAwait(false);
            await sending.ConfigureAwait(false);
            if (_sendFault is { } late) throw late;
            End(() => OnClose?.Invoke(code, reason));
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
                End(() => OnClose?.Invoke(AbnormalClosure, reason));
            }
            else
            {
                int status = opened ? 0 : (int)socket.HttpStatusCode;
                End(() => OnError?.Invoke(status, fault.Message));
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
            var part = await Receive(socket, piece).ConfigureAwait(false);
            Volatile.Write(ref _lastHeard, Stopwatch.GetTimestamp());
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
                var text = Text(message);
                await Hand(() => OnMessage?.Invoke(text)).ConfigureAwait(false);
            }
            message.SetLength(0);
        }
    }

    /// <summary>One receive; a peer gone silent and a text that is not UTF-8 fail it saying so.</summary>
    async ValueTask<ValueWebSocketReceiveResult> Receive(ClientWebSocket socket, byte[] piece)
    {
        try
        {
            return await socket.ReceiveAsync(piece.AsMemory(), _stop.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException e) when (!_stop.IsCancellationRequested)
        {
            // Nothing here cancelled it: the keep-alive found no answer to its ping and aborted the link.
            var idle = Stopwatch.GetElapsedTime(Volatile.Read(ref _lastHeard));
            throw new WebSocketException(WebSocketError.Faulted,
                $"the link to {Url} was lost: nothing heard for {Seconds(idle)}, and no answer to a keep-alive ping within {Seconds(_limits.KeepAliveTimeout)}", e);
        }
        catch (WebSocketException e) when (e.WebSocketErrorCode == WebSocketError.Faulted && e.InnerException is null && e.Message == FaultWithoutReason)
        {
            throw NotUtf8(e);
        }
    }

    string Text(MemoryStream message)
    {
        try { return StrictUtf8.GetString(message.GetBuffer(), 0, (int)message.Length); }
        catch (DecoderFallbackException e) { throw NotUtf8(e); }
    }

    WebSocketException NotUtf8(Exception e) => new(WebSocketError.Faulted, $"a message from {Url} is not valid UTF-8 text", e);

    /// <summary>Queues an event for the main thread, waiting while the queue is full.</summary>
    async ValueTask Hand(Action handOver)
    {
        await _inbound.Writer.WriteAsync(handOver, _stop.Token).ConfigureAwait(false);
        SchedulePump();
    }

    void End(Action handOver)
    {
        Volatile.Write(ref _ending, handOver);
        SchedulePump();
    }

    void SchedulePump()
    {
        if (Interlocked.Exchange(ref _pumpPosted, 1) == 0) MainThread.Post(Pump);
    }

    /// <summary>On the main thread, once a frame while events wait: a frame's share of them, then the ending after the last.</summary>
    void Pump()
    {
        Volatile.Write(ref _pumpPosted, 0);
        try
        {
            for (int i = 0; i < _limits.MessagesPerFrame && _inbound.Reader.TryRead(out var handOver); i++) handOver();
            if (_inbound.Reader.Count == 0 && Interlocked.Exchange(ref _ending, null) is { } ending) ending();
        }
        finally
        {
            // Also after a failing handler: what waits is still handed over, next frame.
            if (Waiting > 0) SchedulePump();
        }
    }

    static string Seconds(TimeSpan span) => $"{span.TotalSeconds:0.###} s";
}
