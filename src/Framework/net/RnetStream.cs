using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.ExceptionServices;
using System.Security.Cryptography;

namespace Rnet;

/// <summary>
/// The game link: one TCP connection to the game server that agrees RC4 keys from a pre-key and
/// the login token, frames and counts what it writes, keeps the last written bytes, and resumes a
/// lost connection (new TCP connection, resume handshake, resend and reread) without losing a
/// byte in either direction. Its owner sees an unbroken byte stream, or a failure when resuming
/// is impossible.
/// </summary>
public sealed partial class RnetStream : Stream
{
    public const byte PROTOCOL_VERSION = 1;

    /// <summary>
    /// The largest frame length (check byte and payload) a client frame can carry: its length is
    /// 7 bits and then 8 bits. Longer frames are refused, never sent with a cut length.
    /// </summary>
    public const int MAX_FRAME_LENGTH = 0x7FFF;

    /// <summary>Default milliseconds a handshake retry loop may take.</summary>
    public const int HANDSHAKE_TIMEOUT = 120000;

    /// <summary>
    /// Default milliseconds the bytes of a server frame may pause once it has begun: longer than a
    /// mobile network's fades and retransmission back-off, short enough that a stalled frame does
    /// not hold the game for long before the link is resumed.
    /// </summary>
    public const int FRAME_STALL_TIMEOUT = 20000;

    const int RetryPauseMs = 1000;

    // Socket time-outs run on a coarser clock than the deadline: ending this much after it, a
    // handshake read that times out finds the deadline passed and the loop stops.
    const int DeadlineSlackMs = 50;

    [ThreadStatic] static RnetStream? t_reporting;

    ulong _ID;
    string _Host = "";
    int _Port;
    RC4Cipher? _ReadCipher;
    RC4Cipher? _WriteCipher;
    readonly byte[] _token;
    readonly byte[] _preKey;
    readonly object _ReadLock = new();
    readonly object _WriteLock = new();
    readonly ReaderWriterLockSlim _ReconnLock = new(LockRecursionPolicy.NoRecursion);
    volatile NetworkStream? _BaseStream;
    NetworkStream? _TempStream;
    readonly Rewriter _Rewriter;
    readonly Rereader _Rereader = new();
    byte index;
    ulong _ReadCount;
    ulong _WriterCount;
    bool isEncrypt;
    volatile bool _Closed;
    readonly ConnectStateListener? _stateListener;
    int _ReadTimeout;
    int _WriteTimeout;

    // Installing and dropping connections happens under this gate together with the closed flag,
    // so a close during a handshake leaves no connection behind. Never held during I/O.
    readonly object _linkGate = new();
    // Cancelled by Close: wakes a connect in progress and the pause between attempts.
    readonly CancellationTokenSource _closing = new();
    // One resumption at a time; held by the renegotiating thread only.
    readonly object _resumeGate = new();
    // Set when a resumption failed: the stream is of no further use and nothing retries it.
    volatile bool _broken;
    // What ended that resumption; set before _broken, and what every later read or write reports.
    Exception? _resumeFailure;
    // Deadline of the handshake in progress (monotonic ticks); every attempt's I/O ends by it.
    long _handshakeDeadline;
    // The read time-out the established connection has now; a read changes it only when it needs another.
    int _linkReadTimeout = Timeout.Infinite;

    public RnetStream(int size, byte[] token, byte[] preKey, ConnectStateListener? statelistener)
    {
        _Rewriter = new Rewriter(size);
        _token = token ?? Array.Empty<byte>();
        _preKey = preKey ?? Array.Empty<byte>();
        _stateListener = statelistener;
    }

    /// <summary>Milliseconds one TCP connect is awaited.</summary>
    public int ConnectTimeout { get; set; } = 5000;

    /// <summary>Milliseconds a handshake retry loop may take, counted from its start.</summary>
    public int HandShakeTimeout { get; set; } = HANDSHAKE_TIMEOUT;

    /// <summary>
    /// Milliseconds the bytes of a frame may pause once its first byte has arrived; a longer pause
    /// is a broken connection and is resumed. 0 or less: no limit.
    /// </summary>
    public int FrameStallTimeout { get; set; } = FRAME_STALL_TIMEOUT;

    /// <summary>The stream whose listener call is running on this thread, if any.</summary>
    public static RnetStream? ReportingStream => t_reporting;

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override bool CanTimeout => true;
    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotImplementedException();
    public override void SetLength(long value) => throw new NotImplementedException();

    public override int ReadTimeout
    {
        get => _ReadTimeout;
        set
        {
            _ReadTimeout = value;
            var link = _BaseStream;
            if (link is null) return;
            _linkReadTimeout = value > 0 ? value : Timeout.Infinite;
            link.ReadTimeout = _linkReadTimeout;
        }
    }

    public override int WriteTimeout
    {
        get => _WriteTimeout;
        set
        {
            _WriteTimeout = value;
            var link = _BaseStream;
            if (link is not null) link.WriteTimeout = value > 0 ? value : Timeout.Infinite;
        }
    }

    /// <summary>Opens the stream: runs the new-stream handshake until it succeeds or fails for good.</summary>
    public void Connect(string host, int port)
    {
        if (_BaseStream is not null) throw new InvalidOperationException("the stream is already connected");
        _Host = host;
        _Port = port;
        try
        {
            handshake();
        }
        catch (Exception e)
        {
            ReleaseWrites(e);
            throw;
        }
        ReleaseWrites(null);
    }

    public AsyncResult BeginConnect(string host, int port, AsyncCallback? callback, object? state)
    {
        if (_BaseStream is not null) throw new InvalidOperationException("the stream is already connected");
        var result = new AsyncResult(this, callback, state);
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try { Connect(host, port); }
            catch (Exception e) { result.Error = e; }
            result.Complete();
        });
        return result;
    }

    public void EndConnect(IAsyncResult result) => ((AsyncResult)result).Wait();

    public static bool isAllZero(byte[] b, int offset, int length) => b.AsSpan(offset, length).IndexOfAnyExcept((byte)0) < 0;

    /// <summary>Closes and drops the connections; a closed stream is not resumed. Takes none of the I/O locks.</summary>
    public override void Close()
    {
        NetworkStream? link, temp;
        lock (_linkGate)
        {
            _Closed = true;
            link = _BaseStream;
            temp = _TempStream;
            _BaseStream = null;
            _TempStream = null;
        }
        _closing.Cancel();
        link?.Dispose();
        temp?.Dispose();
        base.Close();
    }

    void handshake()
    {
        if (_preKey.Length < 8) throw new MustReloginException("the pre-key is shorter than 8 bytes");
        if (_token.Length < 64) throw new MustReloginException("the login token is shorter than 64 bytes");
        if (string.IsNullOrWhiteSpace(_Host)) throw new MustReloginException("no server host");
        if (_Port is < 1 or > 65535) throw new MustReloginException("the server port is out of range");
        retryLoop(false);
    }

    /// <summary>Attempts until one succeeds, a refusal, a close, or the deadline (on a monotonic clock).</summary>
    void retryLoop(bool isReconn)
    {
        _handshakeDeadline = Stopwatch.GetTimestamp() + (long)HandShakeTimeout * Stopwatch.Frequency / 1000;
        while (true)
        {
            if (_Closed) throw new ObjectDisposedException(nameof(RnetStream), "the stream was closed during its handshake");
            try
            {
                negotiateKey(isReconn);
                return;
            }
            catch (Exception e)
            {
                Engine.Debug.Log(isReconn
                    ? string.Format("handshake catch exception: {0}", e.GetType().Name)
                    : string.Format("handshake catch exception: {0}: {1}", e.GetType().Name, e.StackTrace));
                if (e is MustReconnectException or MustReloginException) throw;
                if (_Closed) throw new ObjectDisposedException(nameof(RnetStream), "the stream was closed during its handshake");
                report(reconnected: false);
                if (Stopwatch.GetTimestamp() > _handshakeDeadline) throw new MustReconnectException("no handshake before the deadline");
                _closing.Token.WaitHandle.WaitOne(RetryPauseMs);
            }
        }
    }

    void negotiateKey(bool isReconn)
    {
        var buffer = new byte[80];
        buffer[0] = PROTOCOL_VERSION;
        var key = new byte[16];
        Buffer.BlockCopy(_preKey, 0, key, 0, 8);
        Buffer.BlockCopy(_token, 0, key, 8, 8);
        var hello = new RC4Cipher(key);
        var nonce = RandomNumberGenerator.GetBytes(8);
        nonce[0] = isReconn ? (byte)(nonce[0] | 1) : (byte)(nonce[0] & 0xFE);
        Buffer.BlockCopy(_token, 0, buffer, 1, 64);
        hello.XORKeyStream(buffer, 65, nonce, 0, 8);

        var link = open();
        try
        {
            boundByDeadline(link);
            link.Write(buffer, 0, 73);
            readExactly(link, buffer, 16);
            if (isAllZero(buffer, 0, 16)) throw new MustReloginException("the server refused the token");
            hello.XORKeyStream(buffer, 0, 16);
            if (!buffer.AsSpan(8, 8).SequenceEqual(nonce)) throw new ArgumentException("the server's hello reply does not echo the nonce");

            Buffer.BlockCopy(buffer, 0, key, 8, 8);
            _WriteCipher = new RC4Cipher(key);
            _ReadCipher = new RC4Cipher(key);

            if (!isReconn)
            {
                _WriteCipher.XORKeyStream(buffer, 0, nonce, 0, 8);
                link.Write(buffer, 0, 8);
                readExactly(link, buffer, 73);
                _ReadCipher.XORKeyStream(buffer, 0, 73);
                if (isAllZero(buffer, 0, 64)) throw new MustReloginException("the server refused the new stream");
                Buffer.BlockCopy(buffer, 0, _token, 0, 64);
                _ID = BinaryPrimitives.ReadUInt64LittleEndian(buffer.AsSpan(64));
                isEncrypt = buffer[72] == 1;
                setBaseStream(link);
            }
            else
            {
                nonce.CopyTo(buffer, 0);
                BinaryPrimitives.WriteUInt64LittleEndian(buffer.AsSpan(8), _ID);
                BinaryPrimitives.WriteUInt64LittleEndian(buffer.AsSpan(16), _ReadCount + _Rereader.Count);
                BinaryPrimitives.WriteUInt64LittleEndian(buffer.AsSpan(24), _WriterCount);
                _WriteCipher.XORKeyStream(buffer, 0, 32);
                link.Write(buffer, 0, 32);
                readExactly(link, buffer, 80);
                _ReadCipher.XORKeyStream(buffer, 0, 80);
                if (isAllZero(buffer, 1, 63))
                {
                    if (buffer[0] == 1) throw new MustReconnectException("the server cannot resume the stream");
                    throw new MustReloginException("the server refused to resume the stream");
                }
                Buffer.BlockCopy(buffer, 0, _token, 0, 64);
                var readCount = BinaryPrimitives.ReadUInt64LittleEndian(buffer.AsSpan(64));
                var writeCount = BinaryPrimitives.ReadUInt64LittleEndian(buffer.AsSpan(72));
                doReconn(link, writeCount, readCount);
            }
        }
        catch
        {
            lock (_linkGate)
                if (_TempStream == link) _TempStream = null;
            link.Dispose();
            throw;
        }
    }

    /// <summary>A new TCP connection of this attempt; its family follows the first address of the host.</summary>
    NetworkStream open()
    {
        var addresses = Dns.GetHostAddresses(_Host);
        Socket socket;
        if (addresses.Length == 0)
        {
            Engine.Debug.Log("Can Not Get HostAddress");
            socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
        }
        else if (addresses[0].AddressFamily == AddressFamily.InterNetworkV6)
        {
            Engine.Debug.Log("InterNetworkV6");
            socket = new Socket(AddressFamily.InterNetworkV6, SocketType.Stream, ProtocolType.Tcp);
        }
        else
        {
            Engine.Debug.Log("InterNetwork");
            socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        }
        try
        {
            using (var attempt = CancellationTokenSource.CreateLinkedTokenSource(_closing.Token))
            {
                attempt.CancelAfter(ConnectTimeout);
                try
                {
                    // A stream's own work item, never the main thread: the connect may block it.
#pragma warning disable RS0030
                    socket.ConnectAsync(_Host, _Port, attempt.Token).AsTask().GetAwaiter().GetResult();
#pragma warning restore RS0030
                }
                catch (OperationCanceledException) when (!_Closed)
                {
                    throw new TimeoutException($"no TCP connection within {ConnectTimeout} ms");
                }
            }
            var link = new NetworkStream(socket, ownsSocket: true);
            lock (_linkGate)
            {
                if (!_Closed)
                {
                    _TempStream = link;
                    return link;
                }
            }
            link.Dispose();
            throw new ObjectDisposedException(nameof(RnetStream), "the stream was closed during its handshake");
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    void readExactly(NetworkStream link, byte[] buffer, int count)
    {
        for (int got = 0; got < count;)
        {
            boundByDeadline(link);
            int n = link.Read(buffer, got, count - got);
            if (n <= 0) throw new EndOfStreamException("the server closed the connection during the handshake");
            got += n;
        }
    }

    /// <summary>
    /// Makes the connection's next reads and writes end by the handshake's deadline, so a server
    /// that accepts and says nothing fails the attempt instead of holding it (and a resumption's
    /// exclusive hold) for ever.
    /// </summary>
    void boundByDeadline(NetworkStream link)
    {
        long ticks = _handshakeDeadline - Stopwatch.GetTimestamp();
        if (ticks <= 0) throw new TimeoutException("the handshake's deadline has passed");
        long ms = (ticks * 1000 + Stopwatch.Frequency - 1) / Stopwatch.Frequency + DeadlineSlackMs;
        link.ReadTimeout = link.WriteTimeout = (int)Math.Min(ms, int.MaxValue);
    }

    /// <summary>Installs the connection with the stream's own time-outs in place of the handshake's.</summary>
    void setBaseStream(NetworkStream link)
    {
        lock (_linkGate)
        {
            if (_Closed) throw new ObjectDisposedException(nameof(RnetStream), "the stream was closed during its handshake");
            _linkReadTimeout = _ReadTimeout > 0 ? _ReadTimeout : Timeout.Infinite;
            link.ReadTimeout = _linkReadTimeout;
            link.WriteTimeout = _WriteTimeout > 0 ? _WriteTimeout : Timeout.Infinite;
            _BaseStream = link;
            _TempStream = null;
        }
    }

    /// <summary>Tells the owner, unless the stream is closed; the owner can tell which stream calls.</summary>
    void report(bool reconnected)
    {
        var listener = _stateListener;
        if (listener is null || _Closed) return;
        var outer = t_reporting;
        t_reporting = this;
        try
        {
            if (reconnected) listener.OnReconnected();
            else listener.OnConnecting();
        }
        finally
        {
            t_reporting = outer;
        }
    }

    static void rethrow(Exception e) => ExceptionDispatchInfo.Capture(e).Throw();
}
