using System.Net.Sockets;

namespace Rnet;

// Frames, counters, reads and writes of the established stream, and the resumption behind them.
public sealed partial class RnetStream
{
    // Writes wait here in call order; one runner writes them, and only once the handshake is over.
    readonly Queue<AsyncResult> _writes = new();
    bool _writerRunning;
    bool _writable;
    Exception? _connectFailure;

    /// <summary>
    /// Frames the message in place (3 reserved bytes, then the payload): length, check byte,
    /// encipherment. Keeps the plain frame for resending and writes it; a write failure is met by a
    /// resumption that resends it. Size 0 does nothing.
    /// </summary>
    public override void Write(byte[] buffer, int offset, int size)
    {
        ValidateBufferArguments(buffer, offset, size);
        if (size == 0) return;
        if (size < 3) throw new ArgumentException("a frame needs its 3 reserved leading bytes", nameof(size));
        int n = size - 2;
        if (n > MAX_FRAME_LENGTH) throw new ArgumentOutOfRangeException(nameof(size), $"a frame of {n} bytes does not fit the two-byte length");
        lock (_WriteLock)
        {
            _ReconnLock.EnterReadLock();
            try
            {
                var link = _BaseStream ?? throw (_broken ? resumeFailure() : new IOException("the stream is not connected"));
                buffer[offset + 2] = index;
                index++;
                int start, length;
                if (n >= 128)
                {
                    buffer[offset] = (byte)((n & 0x7F) | 0x80);
                    buffer[offset + 1] = (byte)((n >> 7) & 0xFF);
                    start = offset;
                    length = size;
                }
                else
                {
                    buffer[offset + 1] = (byte)n;
                    start = offset + 1;
                    length = size - 1;
                }
                if (isEncrypt)
                {
                    // The ring takes the plain frame before the cipher pass, which sums the payload
                    // on its way; the check byte is then completed in both (XOR with the sum
                    // completes the enciphered byte as it does the plain one).
                    _Rewriter.Push(buffer, start, length);
                    byte head = 0;
                    for (int k = start; k < offset + 3; k++) head += buffer[k];
                    byte sum = (byte)(_WriteCipher!.XORKeyStreamSum(buffer, start, length) - head);
                    buffer[offset + 2] ^= sum;
                    _Rewriter.Amend(n, sum);
                }
                else
                {
                    byte sum = 0;
                    for (int k = offset + 3; k < offset + size; k++) sum += buffer[k];
                    buffer[offset + 2] ^= sum;
                    _Rewriter.Push(buffer, start, length);
                }
                _WriterCount += (ulong)length;
                try
                {
                    link.Write(buffer, start, length);
                }
                catch (Exception e) when (isLinkFailure(e))
                {
                    // The frame is counted and in the ring: a resumption resends it.
                    if (!tryReconn()) throw;
                }
            }
            finally
            {
                _ReconnLock.ExitReadLock();
            }
        }
    }

    /// <summary>At least 1 and at most <paramref name="size"/> bytes, reread ones first; never 0 unless size is 0.</summary>
    public override int Read(byte[] buffer, int offset, int size) => read(buffer, offset, size, inFrame: false);

    /// <summary>
    /// <paramref name="inFrame"/>: the bytes continue a frame already begun, so a pause longer than
    /// <see cref="FrameStallTimeout"/> is a broken connection; otherwise the read waits as long as
    /// the stream's read time-out lets it, as an idle link does between frames.
    /// </summary>
    int read(byte[] buffer, int offset, int size, bool inFrame)
    {
        ValidateBufferArguments(buffer, offset, size);
        if (size == 0) return 0;
        lock (_ReadLock)
        {
            _ReconnLock.EnterReadLock();
            try
            {
                while (true)
                {
                    // Reread bytes are held deciphered already.
                    int n = _Rereader.Pull(buffer, offset, size);
                    if (n > 0)
                    {
                        _ReadCount += (ulong)n;
                        return n;
                    }
                    var link = _BaseStream;
                    Exception? failure = null;
                    if (link is null) failure = new IOException("the stream is not connected");
                    else
                    {
                        try
                        {
                            applyReadTimeout(link, inFrame);
                            n = link.Read(buffer, offset, size);
                        }
                        catch (Exception e) when (isLinkFailure(e)) { failure = e; }
                    }
                    if (n > 0)
                    {
                        if (isEncrypt) _ReadCipher!.XORKeyStream(buffer, offset, n);
                        _ReadCount += (ulong)n;
                        return n;
                    }
                    if (!tryReconn())
                    {
                        if (failure is null) throw new IOException("the server closed the connection");
                        rethrow(failure);
                    }
                }
            }
            finally
            {
                _ReconnLock.ExitReadLock();
            }
        }
    }

    /// <summary>
    /// A failure of the connection itself: one closed under a running read or write may also
    /// answer that it no longer supports it.
    /// </summary>
    static bool isLinkFailure(Exception e) => e is IOException or ObjectDisposedException or InvalidOperationException;

    /// <summary>Gives the connection the read time-out this read needs; under the read lock.</summary>
    void applyReadTimeout(NetworkStream link, bool inFrame)
    {
        int timeout = _ReadTimeout > 0 ? _ReadTimeout : Timeout.Infinite;
        int stall = FrameStallTimeout;
        if (inFrame && stall > 0 && (timeout == Timeout.Infinite || stall < timeout)) timeout = stall;
        if (timeout == _linkReadTimeout) return;
        link.ReadTimeout = timeout;
        _linkReadTimeout = timeout;
    }

    public override void Flush()
    {
        lock (_WriteLock)
        {
            _ReconnLock.EnterReadLock();
            try
            {
                try { _BaseStream?.Flush(); }
                catch (Exception e) when (isLinkFailure(e))
                {
                    if (!tryReconn()) throw;
                }
            }
            finally
            {
                _ReconnLock.ExitReadLock();
            }
        }
    }

    /// <summary>
    /// Resumes after a failed read or write. Called holding the shared hold. The first thread to
    /// come for a failed connection renegotiates under the exclusive hold; a thread that comes
    /// after it finds the connection replaced and goes on without the exclusive hold, which it
    /// could wait for for ever while the other direction blocks in a read on the new connection.
    /// True: a connection is installed and the I/O can go on. When the resumption has failed, every
    /// direction raises its failure, so the owner learns the same kind whichever direction reports first.
    /// </summary>
    bool tryReconn()
    {
        if (_broken) throw resumeFailure();
        var failed = _BaseStream;
        if (failed is null) return false;
        failed.Dispose();
        if (_Closed) return false;
        Exception? error = null;
        _ReconnLock.ExitReadLock();
        try
        {
            lock (_resumeGate)
            {
                if (_BaseStream == failed && !_broken)
                {
                    // Waits for the other direction: its I/O on the closed connection fails and it
                    // comes to the gate, leaving its shared hold.
                    _ReconnLock.EnterWriteLock();
                    try { retryLoop(true); }
                    catch (Exception e)
                    {
                        _resumeFailure = e;
                        _broken = true;
                        error = e;
                    }
                    finally
                    {
                        _ReconnLock.ExitWriteLock();
                    }
                }
            }
        }
        finally
        {
            _ReconnLock.EnterReadLock();
        }
        if (error is not null) rethrow(error);
        if (_broken) throw resumeFailure();
        return _BaseStream is not null;
    }

    /// <summary>The failed resumption's kind, raised anew for a direction other than the one that ran it.</summary>
    Exception resumeFailure() => _resumeFailure is MustReloginException e
        ? new MustReloginException(e.Message)
        : new MustReconnectException(_resumeFailure!.Message);

    /// <summary>
    /// Applies the resume reply on the new connection before anything else can use it: rereads what
    /// the client missed, resends what the server missed, then installs the connection.
    /// writeCount: bytes the server has sent; readCount: bytes it has received.
    /// </summary>
    void doReconn(NetworkStream link, ulong writeCount, ulong readCount)
    {
        // Bytes already held from an earlier resumption count as received.
        ulong received = _ReadCount + _Rereader.Count;
        if (writeCount < received || readCount > _WriterCount)
            throw new MustReconnectException("the server's byte counts contradict the client's");
        boundByDeadline(link);
        if (writeCount > received && !_Rereader.Reread(link, writeCount - received, isEncrypt ? _ReadCipher : null))
            throw new MustReconnectException("the connection ended while rereading");
        if (readCount < _WriterCount)
        {
            boundByDeadline(link);
            bool resent = isEncrypt
                ? _Rewriter.RewriteWithEncrypt(link, _WriteCipher!, _WriterCount, readCount)
                : _Rewriter.Rewrite(link, _WriterCount, readCount);
            if (!resent) throw new MustReconnectException("the bytes the server missed are no longer held");
        }
        report(reconnected: true);
        setBaseStream(link);
    }

    /// <summary>
    /// Reads exactly <paramref name="count"/> bytes that begin a frame: the first may wait as long
    /// as the link is idle, the others must not pause longer than <see cref="FrameStallTimeout"/>.
    /// </summary>
    public override IAsyncResult BeginRead(byte[] buffer, int offset, int count, AsyncCallback? callback, object? state) =>
        beginRead(buffer, offset, count, inFrame: false, callback, state);

    /// <summary>Reads exactly <paramref name="count"/> bytes of a frame already begun: none may pause longer than <see cref="FrameStallTimeout"/>.</summary>
    internal AsyncResult BeginReadFrameRest(byte[] buffer, int offset, int count, AsyncCallback? callback, object? state) =>
        beginRead(buffer, offset, count, inFrame: true, callback, state);

    AsyncResult beginRead(byte[] buffer, int offset, int count, bool inFrame, AsyncCallback? callback, object? state)
    {
        ValidateBufferArguments(buffer, offset, count);
        var result = new AsyncResult(this, callback, state);
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try
            {
                while (result.ReadCount < count)
                    result.ReadCount += read(buffer, offset + result.ReadCount, count - result.ReadCount, inFrame || result.ReadCount > 0);
            }
            catch (Exception e)
            {
                result.Error = e;
            }
            result.Complete();
        });
        return result;
    }

    public override int EndRead(IAsyncResult asyncResult) => ((AsyncResult)asyncResult).Wait();

    /// <summary>
    /// Queues the write behind every earlier one; a single runner writes them in call order, and
    /// writes made during the handshake wait for it to end.
    /// </summary>
    public override IAsyncResult BeginWrite(byte[] buffer, int offset, int count, AsyncCallback? callback, object? state)
    {
        ValidateBufferArguments(buffer, offset, count);
        var result = new AsyncResult(this, callback, state) { Buffer = buffer, Offset = offset, Count = count };
        lock (_writes)
        {
            _writes.Enqueue(result);
            if (!_writable || _writerRunning) return result;
            _writerRunning = true;
        }
        ThreadPool.QueueUserWorkItem(_ => runWrites());
        return result;
    }

    public override void EndWrite(IAsyncResult asyncResult) => ((AsyncResult)asyncResult).Wait();

    /// <summary>The handshake has ended: held writes go out in order, or fail with the connect failure.</summary>
    void ReleaseWrites(Exception? connectFailure)
    {
        lock (_writes)
        {
            _connectFailure = connectFailure;
            _writable = true;
            if (_writes.Count == 0 || _writerRunning) return;
            _writerRunning = true;
        }
        ThreadPool.QueueUserWorkItem(_ => runWrites());
    }

    void runWrites()
    {
        while (true)
        {
            AsyncResult next;
            Exception? failure;
            lock (_writes)
            {
                if (_writes.Count == 0)
                {
                    _writerRunning = false;
                    return;
                }
                next = _writes.Dequeue();
                failure = _connectFailure;
            }
            if (failure is not null) next.Error = failure;
            else
            {
                try { Write(next.Buffer!, next.Offset, next.Count); }
                catch (Exception e) { next.Error = e; }
            }
            next.Complete();
        }
    }
}
