using Rnet;

namespace RuvoFramework;

/// <summary>
/// The game link as the scripts see it: connect, send, close, server messages as byte arrays and
/// connection states as one-byte messages, all through <see cref="NetworkManager"/>'s receive
/// queue. Owns the current stream and keeps exactly one read outstanding on it.
/// </summary>
public class Connection : ConnectStateListener
{
    readonly byte[] header = new byte[3];
    RnetStream? _workSocket;
    volatile EConnectionState _state;

    public Connection()
    {
        _state = EConnectionState.NONE;
    }

    /// <summary>Milliseconds each handshake of the streams this connection opens may take.</summary>
    internal int HandShakeTimeout { get; set; } = RnetStream.HANDSHAKE_TIMEOUT;

    /// <summary>Milliseconds the bytes of a server frame may pause on the streams this connection opens.</summary>
    internal int FrameStallTimeout { get; set; } = RnetStream.FRAME_STALL_TIMEOUT;

    /// <summary>The last state; setting a non-zero one also queues its state message.</summary>
    public EConnectionState State
    {
        get => _state;
        set
        {
            _state = value;
            if (value != EConnectionState.NONE) NetworkManager.Instance.queueMsg(StateMessage(value));
        }
    }

    /// <summary>Opens a new stream unless one is installed; token: the 64-byte login token, key: the pre-key.</summary>
    public void Connect(string remoteAddress, int remotePort, byte[] loginToken, byte[] key)
    {
        Engine.Debug.Log("-------------------Connecting-----------------");
        State = EConnectionState.CONNECTING;
        var stream = new RnetStream(32768, loginToken, key, this)
        {
            HandShakeTimeout = HandShakeTimeout,
            FrameStallTimeout = FrameStallTimeout,
        };
        if (Interlocked.CompareExchange(ref _workSocket, stream, null) is not null)
        {
            stream.Dispose();
            return;
        }
        stream.BeginConnect(remoteAddress, remotePort, ConnectCallBack, null);
    }

    /// <summary>
    /// Sends the scripts' frame (3 reserved leading bytes, then the payload). No stream: ignored.
    /// Too long for a frame: the connection is closed and nothing is sent.
    /// </summary>
    public void SendMessage(byte[] msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        var stream = Volatile.Read(ref _workSocket);
        if (stream is null) return;
        if (msg.Length >= ProtoPackageLength.MAX_CLIENT_PACKET_LENGTH)
        {
            Close();
            return;
        }
        stream.BeginWrite(msg, 0, msg.Length, SendCallBack, null);
    }

    /// <summary>Detaches and closes the current stream; only the caller that detached it reports FROCE_CLOSED.</summary>
    public void Close()
    {
        var stream = Interlocked.Exchange(ref _workSocket, null);
        if (stream is null) return;
        stream.Close();
        State = EConnectionState.FROCE_CLOSED;
        Engine.Debug.Log("Client close");
    }

    public void OnConnecting() => reportFromStream(EConnectionState.CONNECTING);

    public void OnReconnected() => reportFromStream(EConnectionState.CONNECTED);

    /// <summary>
    /// Diagnostics of a failed link: the message template and the failure. It does nothing here;
    /// a script replacement of this method gives it an effect.
    /// </summary>
    public void trace(string msg, Exception? ex) { }

    void ConnectCallBack(IAsyncResult result)
    {
        var stream = ((RnetStream.AsyncResult)result).Socket;
        try
        {
            stream.EndConnect(result);
        }
        catch (Exception e)
        {
            closeOnError(e, stream);
            return;
        }
        // Closed or replaced during the handshake: it stays closed, and says nothing.
        if (!report(stream, EConnectionState.CONNECTED))
        {
            stream.Close();
            return;
        }
        readHeader(stream);
    }

    void readHeader(RnetStream stream) => stream.BeginRead(header, 0, 3, HeaderCallback, null);

    void HeaderCallback(IAsyncResult result)
    {
        var stream = ((RnetStream.AsyncResult)result).Socket;
        if (!IsCurrent(stream)) return;
        try
        {
            stream.EndRead(result);
        }
        catch (Exception e)
        {
            closeOnError(e, stream);
            return;
        }
        int length, inHand;
        byte b0 = header[0], b1 = header[1], b2 = header[2];
        if (b0 < 0x80)
        {
            length = b0;
            inHand = 2;
        }
        else if (b1 < 0x80)
        {
            length = (b0 & 0x7F) | (b1 << 7);
            inHand = 1;
        }
        else
        {
            length = (b0 & 0x7F) | ((b1 & 0x7F) << 7) | (b2 << 14);
            inHand = 0;
        }
        // A one-byte payload would read as a state message, so no well-formed frame carries one.
        if (length < inHand || length == 1)
        {
            closeOnError(new InvalidDataException($"malformed server frame: length {length} with {inHand} payload bytes in its header"), stream);
            return;
        }
        readContent(length, inHand, stream);
    }

    void readContent(int contentLength, int dataSize, RnetStream socket)
    {
        var payload = new byte[contentLength];
        if (dataSize == 2)
        {
            payload[0] = header[1];
            payload[1] = header[2];
        }
        else if (dataSize == 1)
        {
            payload[0] = header[2];
        }
        socket.BeginReadFrameRest(payload, dataSize, contentLength - dataSize, RecvCallback, payload);
    }

    void RecvCallback(IAsyncResult result)
    {
        var r = (RnetStream.AsyncResult)result;
        var stream = r.Socket;
        if (!IsCurrent(stream)) return;
        try
        {
            stream.EndRead(result);
        }
        catch (Exception e)
        {
            closeOnError(e, stream);
            return;
        }
        if (!queueFrom(stream, (byte[])r.AsyncState!)) return;
        readHeader(stream);
    }

    void SendCallBack(IAsyncResult result)
    {
        var stream = ((RnetStream.AsyncResult)result).Socket;
        try
        {
            stream.EndWrite(result);
        }
        catch (Exception e)
        {
            closeOnError(e, stream);
        }
    }

    /// <summary>Closes the failed stream; when it was still current, detaches it and reports the state its failure calls for.</summary>
    void closeOnError(Exception? ex, RnetStream socket)
    {
        socket.Close();
        var (state, template) = ex switch
        {
            MustReconnectException => (EConnectionState.MUST_RECONNECT, "必须重连: {0}"),
            MustReloginException => (EConnectionState.MUST_RELOGIN, "必须重新登录: {0}"),
            _ => (EConnectionState.MUST_RELOGIN, "未知错误: {0}"),
        };
        // The detach and the state message are one step of the queue, so nothing of this
        // stream can follow its final state, and a Close or new Connect cannot slip between.
        bool won = NetworkManager.Instance.queueWhen(StateMessage(state), static s =>
        {
            if (Interlocked.CompareExchange(ref s.self._workSocket, null, s.socket) != s.socket) return false;
            s.self._state = s.state;
            return true;
        }, (self: this, socket, state));
        if (won) trace(template, ex);
    }

    bool IsCurrent(RnetStream stream) => Volatile.Read(ref _workSocket) == stream;

    /// <summary>Queues a message of <paramref name="stream"/> only while it is current, checked as the message enters the queue.</summary>
    bool queueFrom(RnetStream stream, byte[] msg) =>
        NetworkManager.Instance.queueWhen(msg, static s => s.self.IsCurrent(s.stream), (self: this, stream));

    bool report(RnetStream stream, EConnectionState state) =>
        NetworkManager.Instance.queueWhen(StateMessage(state), static s =>
        {
            if (!s.self.IsCurrent(s.stream)) return false;
            s.self._state = s.state;
            return true;
        }, (self: this, stream, state));

    /// <summary>A listener call from a stream counts only while that stream is current; other callers set the state directly.</summary>
    void reportFromStream(EConnectionState state)
    {
        var stream = RnetStream.ReportingStream;
        if (stream is null) State = state;
        else report(stream, state);
    }

    static byte[] StateMessage(EConnectionState state) => new[] { (byte)state };
}
