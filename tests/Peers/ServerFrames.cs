namespace Peers;

/// <summary>The game server's side of the framing: client frames in, server frames out.</summary>
public static class ServerFrames
{
    /// <summary>The longest length a server frame header holds.</summary>
    public const int MaxHeader = 3;

    /// <summary>
    /// A server frame: the payload length in base-128 groups, least significant first, the third
    /// byte carrying 8 bits, then the payload. The shortest form the client's 3-byte header read
    /// allows: one byte for 2..127, two for 1..16383, three otherwise (and for 0).
    /// </summary>
    public static byte[] Encode(ReadOnlySpan<byte> payload)
    {
        Span<byte> header = stackalloc byte[MaxHeader];
        int at = Header(payload.Length, header);
        var frame = new byte[at + payload.Length];
        header[..at].CopyTo(frame);
        payload.CopyTo(frame.AsSpan(at));
        return frame;
    }

    /// <summary>Writes the header of a frame of <paramref name="n"/> payload bytes; returns its length.</summary>
    public static int Header(int n, Span<byte> header)
    {
        if (n is >= 2 and < 128)
        {
            header[0] = (byte)n;
            return 1;
        }
        if (n is >= 1 and < 16384)
        {
            header[0] = (byte)(0x80 | (n & 0x7F));
            header[1] = (byte)(n >> 7);
            return 2;
        }
        if (n >= 1 << 22) throw new ArgumentException("payload too long for a server frame");
        header[0] = (byte)(0x80 | (n & 0x7F));
        header[1] = (byte)(0x80 | ((n >> 7) & 0x7F));
        header[2] = (byte)(n >> 14);
        return 3;
    }
}

/// <summary>One client frame as the server read it.</summary>
/// <param name="Sequence">Its place among the stream's frames, from 0.</param>
/// <param name="Raw">The plain frame bytes: length, check byte, payload.</param>
public sealed record ClientFrame(int Sequence, byte[] Raw, byte[] Payload, byte Check, bool CheckValid);

/// <summary>A whole client frame, plain: <paramref name="raw"/> holds its length (<paramref name="head"/> bytes), check byte and payload.</summary>
delegate void ClientFrameVisitor(int sequence, ReadOnlySpan<byte> raw, int head);

/// <summary>
/// Splits the deciphered client byte stream into frames, across reads and connections. Frames that
/// a read holds whole are handed on where they lie; only a frame split between reads is gathered.
/// </summary>
sealed class ClientFrameReader
{
    byte[] _partial = new byte[4096];
    int _count;
    int _sequence;

    public void Feed(ReadOnlySpan<byte> bytes, ClientFrameVisitor visit)
    {
        while (_count > 0 && bytes.Length > 0)
        {
            // A length still incomplete is gathered a byte at a time, the rest of the frame at once.
            int total = Measure(_partial.AsSpan(0, _count));
            int take = total < 0 ? 1 : Math.Min(total - _count, bytes.Length);
            Keep(bytes[..take]);
            bytes = bytes[take..];
            if (total > 0 && _count == total)
            {
                _count = 0;
                Visit(_partial.AsSpan(0, total), visit);
            }
        }
        while (true)
        {
            int total = Measure(bytes);
            if (total < 0 || total > bytes.Length) break;
            Visit(bytes[..total], visit);
            bytes = bytes[total..];
        }
        Keep(bytes);
    }

    /// <summary>The plain frame as recorded, with its check byte verified.</summary>
    public static ClientFrame Describe(int sequence, ReadOnlySpan<byte> raw, int head)
    {
        var payload = raw[(head + 1)..];
        byte sum = 0;
        foreach (var b in payload) sum += b;
        byte check = raw[head];
        return new ClientFrame(sequence, raw.ToArray(), payload.ToArray(), check, check == (byte)(sequence ^ sum));
    }

    void Visit(ReadOnlySpan<byte> raw, ClientFrameVisitor visit) => visit(_sequence++, raw, (raw[0] & 0x80) == 0 ? 1 : 2);

    void Keep(ReadOnlySpan<byte> bytes)
    {
        if (_count + bytes.Length > _partial.Length)
            Array.Resize(ref _partial, Math.Max(_partial.Length * 2, _count + bytes.Length));
        bytes.CopyTo(_partial.AsSpan(_count));
        _count += bytes.Length;
    }

    /// <summary>The whole frame's length (length bytes, check byte, payload), or -1 while its length is incomplete.</summary>
    static int Measure(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 1) return -1;
        if ((bytes[0] & 0x80) == 0) return 1 + Checked(bytes[0]);
        if (bytes.Length < 2) return -1;
        return 2 + Checked((bytes[0] & 0x7F) | (bytes[1] << 7));
    }

    static int Checked(int n) => n >= 1 ? n : throw new InvalidDataException("client frame without a check byte");
}
