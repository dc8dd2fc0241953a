using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;

namespace Peers;

/// <summary>What a resume request said and what the server answered.</summary>
public sealed record ResumeFacts(ulong ClientReceived, ulong ClientWritten, ulong ServerReceived, ulong ServerSent);

/// <summary>
/// The game server for tests, on a loopback address and a port chosen by the OS: the hello and
/// key agreement, new streams and resumptions with their byte counters, client frames in (check
/// bytes verified) and server frames out. It can refuse tokens, hellos, new streams and
/// resumptions, echo every frame, send any bytes as a server frame, and cut a link at a chosen
/// or random byte in either direction. It stops when disposed or when its lifetime ends.
/// </summary>
public sealed class GameServerPeer : IDisposable
{
    /// <summary>
    /// Sent bytes kept for resumptions by default. A client can only ask again for what it had not
    /// read when the link broke, which sat in the two sockets' buffers: Linux grows those to 4 MiB
    /// (sending) and 6 MiB (receiving) at most unless configured otherwise.
    /// </summary>
    public const int DefaultHistoryLimit = 16 << 20;

    readonly TcpListener _listener;
    readonly byte[] _preKey;
    readonly byte[] _loginToken;
    readonly object _gate = new();
    readonly Dictionary<ulong, Session> _sessions = new();
    readonly List<ClientFrame> _frames = new();
    readonly List<byte[]> _nonces = new();
    readonly List<ResumeFacts> _resumes = new();
    readonly List<Link> _links = new();
    readonly ManualResetEventSlim _reading = new(true);
    readonly CancellationTokenSource _stop = new();
    readonly Timer _lifetime;
    Session? _latest;
    Random? _randomCuts;
    int _randomGap;
    ulong? _cutIn, _cutOut;
    int _loseOut;
    bool _randomOut;
    int _connections, _cuts;
    bool _disposed;

    public GameServerPeer(byte[] preKey, byte[] loginToken, bool ipv6 = false, TimeSpan? lifetime = null)
    {
        _preKey = preKey[..8];
        _loginToken = loginToken[..64];
        var address = ipv6 ? IPAddress.IPv6Loopback : IPAddress.Loopback;
        _listener = new TcpListener(address, 0);
        _listener.Start();
        Host = address.ToString();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _lifetime = new Timer(_ => Dispose(), null, lifetime ?? TimeSpan.FromMinutes(2), Timeout.InfiniteTimeSpan);
        new Thread(AcceptLoop) { IsBackground = true, Name = "game server peer" }.Start();
    }

    public string Host { get; }
    public int Port { get; }

    /// <summary>The next this many hellos are answered with 16 zero bytes.</summary>
    public int RefuseHellos { get; set; }

    /// <summary>The next this many hellos get no answer: the connection stays open and silent until the client closes it.</summary>
    public int SilentHellos { get; set; }

    /// <summary>The next this many hello replies echo a wrong nonce.</summary>
    public int WrongEchoes { get; set; }

    /// <summary>New-stream replies carry a zero token.</summary>
    public bool RefuseNewStream { get; set; }

    /// <summary>When set, every resume is refused with this value in byte 0.</summary>
    public byte? RefuseResumes { get; set; }

    /// <summary>Byte 72 of the new-stream reply; 1 switches frame encipherment on.</summary>
    public byte EncryptFlag { get; set; } = 1;

    /// <summary>Sent bytes kept for resumptions, at most; a client asking for older bytes is told to reconnect.</summary>
    public int HistoryLimit { get; set; } = DefaultHistoryLimit;

    /// <summary>Every client frame's payload comes back as a server frame.</summary>
    public bool Echo { get; set; } = true;

    /// <summary>Keeps every client frame for <see cref="Frames"/>.</summary>
    public bool RecordFrames { get; set; } = true;

    /// <summary>While set, the server reads nothing more from its connections.</summary>
    public bool HoldReading
    {
        get => !_reading.IsSet;
        set { if (value) _reading.Reset(); else _reading.Set(); }
    }

    public int Connections { get { lock (_gate) return _connections; } }

    /// <summary>Connections neither side has closed yet.</summary>
    public int OpenLinks { get { lock (_gate) return _links.Count; } }
    public int Cuts { get { lock (_gate) return _cuts; } }
    public IReadOnlyList<ClientFrame> Frames { get { lock (_gate) return _frames.ToArray(); } }
    public IReadOnlyList<ResumeFacts> Resumes { get { lock (_gate) return _resumes.ToArray(); } }

    /// <summary>The deciphered nonce of every hello, in arrival order.</summary>
    public IReadOnlyList<byte[]> Nonces { get { lock (_gate) return _nonces.ToArray(); } }

    /// <summary>The token the server issued last to the newest stream.</summary>
    public byte[]? CurrentToken { get { lock (_gate) return _latest?.Token.ToArray(); } }

    /// <summary>Bytes the newest stream's server side has received and sent.</summary>
    public (ulong Received, ulong Sent) Counters { get { lock (_gate) return _latest is { } s ? (s.Received, s.Sent) : (0, 0); } }

    /// <summary>The link is cut once the server has read this many more client bytes.</summary>
    public void CutIncomingAfter(int bytes)
    {
        lock (_gate) _cutIn = (_latest?.Received ?? 0) + (ulong)bytes;
    }

    /// <summary>The link is cut once this many more server bytes are written; the next <paramref name="lose"/> bytes count as sent but are never written.</summary>
    public void CutOutgoingAfter(int bytes, int lose = 0)
    {
        lock (_gate)
        {
            _cutOut = (_latest?.Sent ?? 0) + (ulong)bytes;
            _loseOut = lose;
        }
    }

    /// <summary>Cuts the newest stream's link now.</summary>
    public void CutNow()
    {
        lock (_gate)
            if (_latest?.Link is { } link) Cut(_latest, link);
    }

    /// <summary>From now on every link is cut at a random byte, in a random direction, about every <paramref name="meanGap"/> bytes.</summary>
    public void CutAtRandom(int seed, int meanGap)
    {
        lock (_gate)
        {
            _randomCuts = new Random(seed);
            _randomGap = meanGap;
            if (_latest?.Link is not null) ScheduleCut(_latest);
        }
    }

    /// <summary>Sends these bytes as they are (a whole server frame, or anything) on the newest stream.</summary>
    public void SendRaw(byte[] bytes)
    {
        lock (_gate)
        {
            var s = _latest ?? throw new InvalidOperationException("no stream yet");
            s.Out.Append(bytes);
            Pump(s);
        }
    }

    public void SendPayload(byte[] payload) => SendRaw(ServerFrames.Encode(payload));

    /// <summary>Sent bytes the newest stream keeps for a resumption.</summary>
    public ulong KeptHistory { get { lock (_gate) return _latest is { } s ? s.Sent - s.Out.Start : 0; } }

    /// <summary>Waits, without polling, until <paramref name="condition"/> holds; false after the time-out.</summary>
    public bool WaitUntil(Func<GameServerPeer, bool> condition, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        lock (_gate)
        {
            while (!condition(this))
            {
                var left = timeout - watch.Elapsed;
                if (left <= TimeSpan.Zero || _disposed) return false;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }

    public void Dispose()
    {
        Link[] links;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            links = _links.ToArray();
            Monitor.PulseAll(_gate);
        }
        _stop.Cancel();
        _listener.Stop();
        foreach (var link in links) link.Close();
        _lifetime.Dispose();
        _reading.Set();
    }

    void AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try { socket = _listener.AcceptSocket(); }
            catch (Exception) { return; }
            socket.NoDelay = true;
            new Thread(() => Serve(socket)) { IsBackground = true, Name = "game server peer link" }.Start();
        }
    }

    void Serve(Socket socket)
    {
        var link = new Link(socket);
        lock (_gate)
        {
            if (_disposed) { link.Close(); return; }
            _connections++;
            _links.Add(link);
            Monitor.PulseAll(_gate);
        }
        try
        {
            var session = Handshake(link);
            if (session is not null) ReadLoop(session, link);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or EndOfStreamException or OperationCanceledException)
        {
        }
        finally
        {
            link.Close();
            lock (_gate)
            {
                _links.Remove(link);
                Monitor.PulseAll(_gate);
            }
        }
    }

    Session? Handshake(Link link)
    {
        var hello = link.ReadExactly(73);
        if (hello[0] != 1) return null;
        var token = hello.AsSpan(1, 64).ToArray();
        var hello0 = new Arc4([.. _preKey, .. token.AsSpan(0, 8)]);
        var nonce = hello.AsSpan(65, 8).ToArray();
        hello0.Apply(nonce);
        bool resume = (nonce[0] & 1) == 1;
        bool silent, refuse, wrongEcho;
        lock (_gate)
        {
            _nonces.Add(nonce);
            silent = SilentHellos > 0;
            if (silent) SilentHellos--;
            refuse = !silent && (RefuseHellos > 0 || !TokenKnown(token, resume));
            if (!silent && RefuseHellos > 0) RefuseHellos--;
            wrongEcho = !silent && !refuse && WrongEchoes > 0;
            if (wrongEcho) WrongEchoes--;
            Monitor.PulseAll(_gate);
        }
        if (silent)
        {
            link.AwaitClose();
            return null;
        }
        if (refuse)
        {
            link.Send(new byte[16]);
            link.AwaitClose();
            return null;
        }
        var half = RandomNumberGenerator.GetBytes(8);
        var reply = new byte[16];
        half.CopyTo(reply, 0);
        nonce.CopyTo(reply, 8);
        if (wrongEcho) reply[15] ^= 0x5A;
        hello0.Apply(reply);
        link.Send(reply);
        if (wrongEcho)
        {
            link.AwaitClose();
            return null;
        }

        byte[] key = [.. _preKey, .. half];
        var keystream = new Arc4Pair(key);
        link.Reader = keystream.Reader;
        link.Writer = keystream.Writer;
        return resume ? Resume(link, nonce) : NewStream(link, nonce);
    }

    Session? NewStream(Link link, byte[] nonce)
    {
        var confirm = link.ReadExactly(8);
        link.Reader!.Apply(confirm);
        if (!confirm.AsSpan().SequenceEqual(nonce)) return null;
        var reply = new byte[73];
        lock (_gate)
        {
            var session = new Session(RandomId(), NewToken(), EncryptFlag == 1);
            if (!RefuseNewStream) session.Token.CopyTo(reply, 0);
            BinaryPrimitives.WriteUInt64LittleEndian(reply.AsSpan(64), session.Id);
            reply[72] = EncryptFlag;
            link.Writer!.Apply(reply);
            link.Send(reply);
            if (RefuseNewStream) return null;
            _sessions[session.Id] = session;
            _latest = session;
            Attach(session, link);
            return session;
        }
    }

    Session? Resume(Link link, byte[] nonce)
    {
        var request = link.ReadExactly(32);
        link.Reader!.Apply(request);
        if (!request.AsSpan(0, 8).SequenceEqual(nonce)) return null;
        ulong id = BinaryPrimitives.ReadUInt64LittleEndian(request.AsSpan(8));
        ulong clientReceived = BinaryPrimitives.ReadUInt64LittleEndian(request.AsSpan(16));
        ulong clientWritten = BinaryPrimitives.ReadUInt64LittleEndian(request.AsSpan(24));
        var reply = new byte[80];
        lock (_gate)
        {
            _sessions.TryGetValue(id, out var session);
            byte? refusal = RefuseResumes;
            if (refusal is null && (session is null || clientReceived > session.Sent || clientWritten < session.Received
                                    || clientReceived < session.Out.Start))
                refusal = 1;
            if (refusal is { } r)
            {
                reply[0] = r;
                link.Writer!.Apply(reply);
                link.Send(reply);
                return null;
            }
            var s = session!;
            if (s.Link is { } old) Cut(s, old, counted: false);
            s.Token = NewToken();
            s.Token.CopyTo(reply, 0);
            BinaryPrimitives.WriteUInt64LittleEndian(reply.AsSpan(64), s.Received);
            BinaryPrimitives.WriteUInt64LittleEndian(reply.AsSpan(72), s.Sent);
            link.Writer!.Apply(reply);
            link.Send(reply);
            _resumes.Add(new ResumeFacts(clientReceived, clientWritten, s.Received, s.Sent));
            // What the client missed goes out first, under the new keystream.
            if (SendKept(s, link, clientReceived, s.Sent) < s.Sent - clientReceived) throw new IOException("the client went away");
            s.Out.DropBefore(clientReceived);
            s.CalmUntil = clientWritten;
            _latest = s;
            Attach(s, link);
            return s;
        }
    }

    void ReadLoop(Session s, Link link)
    {
        var buffer = new byte[64 * 1024];
        ClientFrameVisitor onFrame = (sequence, raw, head) =>
        {
            if (RecordFrames) _frames.Add(ClientFrameReader.Describe(sequence, raw, head));
            if (Echo) s.AppendFrame(raw[(head + 1)..]);
        };
        while (true)
        {
            _reading.Wait(_stop.Token);
            lock (_gate)
                if (s.Link != link) return;
            int n = link.Receive(buffer);
            lock (_gate)
            {
                if (s.Link != link) return;
                if (n <= 0)
                {
                    Cut(s, link, counted: false);
                    return;
                }
                int take = n;
                bool cut = false;
                if (_cutIn is { } at)
                {
                    ulong room = at > s.Received ? at - s.Received : 0;
                    if ((ulong)n >= room)
                    {
                        take = (int)room;
                        cut = true;
                    }
                }
                var bytes = buffer.AsSpan(0, take);
                if (s.Encrypt) link.Reader!.Apply(bytes);
                s.Received += (ulong)take;
                s.Frames.Feed(bytes, onFrame);
                Monitor.PulseAll(_gate);
                if (cut)
                {
                    _cutIn = null;
                    Cut(s, link);
                    return;
                }
                Pump(s);
            }
        }
    }

    /// <summary>Writes what is waiting, up to a pending cut; under the gate.</summary>
    void Pump(Session s)
    {
        var link = s.Link;
        if (link is null) return;
        bool armed = !_randomOut || s.Received > s.CalmUntil;
        ulong end = s.Out.End;
        ulong upto = _cutOut is { } at && armed ? Math.Min(end, at) : end;
        if (upto > s.Sent)
        {
            ulong sent = SendKept(s, link, s.Sent, upto);
            bool whole = s.Sent + sent == upto;
            s.Sent += sent;
            if (!whole)
            {
                Cut(s, link, counted: false);
                return;
            }
        }
        if (armed && _cutOut is { } cutAt && s.Sent >= cutAt)
        {
            s.Sent = Math.Min(end, Math.Max(s.Sent, cutAt + (ulong)_loseOut));
            _cutOut = null;
            _loseOut = 0;
            _randomOut = false;
            Cut(s, link);
        }
        // A client can ask again only for bytes it may not have received.
        if (s.Sent > (ulong)HistoryLimit) s.Out.DropBefore(s.Sent - (ulong)HistoryLimit);
    }

    /// <summary>Sends the kept bytes [from, to) on the link, enciphered on an enciphered stream; returns how many went out before it failed.</summary>
    static ulong SendKept(Session s, Link link, ulong from, ulong to)
    {
        ulong at = from;
        while (at < to)
        {
            var run = s.Out.Run(at, to);
            int sent = link.TrySend(run, s.Encrypt);
            at += (ulong)sent;
            if (sent < run.Length) break;
        }
        return at - from;
    }

    void Attach(Session s, Link link)
    {
        s.Link = link;
        ScheduleCut(s);
        Monitor.PulseAll(_gate);
        Pump(s);
    }

    void ScheduleCut(Session s)
    {
        if (_randomCuts is not { } random || _cutIn is not null || _cutOut is not null) return;
        ulong gap = (ulong)random.Next(1, 2 * _randomGap);
        if (random.Next(2) == 0) _cutIn = Math.Max(s.Received, s.CalmUntil) + gap;
        else
        {
            _cutOut = s.Sent + gap;
            _randomOut = true;
        }
    }

    void Cut(Session s, Link link, bool counted = true)
    {
        if (s.Link == link) s.Link = null;
        if (counted) _cuts++;
        link.Abort();
        Monitor.PulseAll(_gate);
    }

    bool TokenKnown(byte[] token, bool resume)
    {
        foreach (var s in _sessions.Values)
            if (s.Token.AsSpan().SequenceEqual(token)) return true;
        return !resume && token.AsSpan().SequenceEqual(_loginToken);
    }

    static byte[] NewToken()
    {
        var token = RandomNumberGenerator.GetBytes(64);
        token[0] |= 1;
        return token;
    }

    static ulong RandomId() => BinaryPrimitives.ReadUInt64LittleEndian(RandomNumberGenerator.GetBytes(8));

    sealed class Session(ulong id, byte[] token, bool encrypt)
    {
        public ulong Id { get; } = id;
        public byte[] Token { get; set; } = token;
        public bool Encrypt { get; } = encrypt;
        public ulong Received;
        public ulong Sent;
        // Random cuts wait until the client has sent a byte past this count: by then it has
        // finished its resumption (reread and resend), which a cut would turn into a reconnect.
        public ulong CalmUntil;
        public readonly ByteLog Out = new();
        public readonly ClientFrameReader Frames = new();
        public Link? Link;

        /// <summary>Queues a server frame carrying <paramref name="payload"/>.</summary>
        public void AppendFrame(ReadOnlySpan<byte> payload)
        {
            Span<byte> header = stackalloc byte[ServerFrames.MaxHeader];
            Out.Append(header[..ServerFrames.Header(payload.Length, header)]);
            Out.Append(payload);
        }
    }

    sealed class Link(Socket socket)
    {
        // Enciphered bytes wait here for the socket, a piece of at most this size at a time.
        readonly byte[] _enciphered = new byte[64 * 1024];
        public Arc4Pair.Direction? Reader;
        public Arc4Pair.Direction? Writer;

        public byte[] ReadExactly(int count)
        {
            var buffer = new byte[count];
            for (int got = 0; got < count;)
            {
                int n = socket.Receive(buffer, got, count - got, SocketFlags.None);
                if (n <= 0) throw new EndOfStreamException();
                got += n;
            }
            return buffer;
        }

        /// <summary>Returns once the client has closed its end.</summary>
        public void AwaitClose()
        {
            var sink = new byte[256];
            while (Receive(sink) > 0) { }
        }

        public int Receive(byte[] buffer)
        {
            try { return socket.Receive(buffer); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return 0; }
        }

        public void Send(byte[] bytes)
        {
            if (TrySend(bytes, encipher: false) < bytes.Length) throw new IOException("the client went away");
        }

        /// <summary>Sends the bytes, through <see cref="Writer"/> when <paramref name="encipher"/>; returns how many were handed to the connection before it failed.</summary>
        public int TrySend(ReadOnlySpan<byte> bytes, bool encipher)
        {
            int sent = 0;
            while (sent < bytes.Length)
            {
                var piece = bytes[sent..];
                if (encipher)
                {
                    piece = piece[..Math.Min(piece.Length, _enciphered.Length)];
                    Writer!.Apply(piece, _enciphered);
                    piece = _enciphered.AsSpan(0, piece.Length);
                }
                int n = SendAll(piece);
                sent += n;
                if (n < piece.Length) break;
            }
            return sent;
        }

        int SendAll(ReadOnlySpan<byte> bytes)
        {
            int sent = 0;
            try
            {
                while (sent < bytes.Length)
                {
                    int n = socket.Send(bytes[sent..], SocketFlags.None, out var error);
                    if (error != SocketError.Success || n <= 0) return sent + Math.Max(n, 0);
                    sent += n;
                }
            }
            catch (ObjectDisposedException) { }
            return sent;
        }

        /// <summary>Drops the connection at once (a reset when bytes are unread).</summary>
        public void Abort()
        {
            try { socket.LingerState = new LingerOption(true, 0); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
            Close();
        }

        public void Close() => socket.Dispose();
    }
}
