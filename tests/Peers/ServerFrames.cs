namespace Peers;

/// <summary>The game server's side of the framing: client frames in, server frames out.</summary>
public static class ServerFrames
{
    /// <summary>
    /// A server frame: the payload length in base-128 groups, least significant first, the third
    /// byte carrying 8 bits, then the payload. The shortest form the client's 3-byte header read
    /// allows: one byte for 2..127, two for 1..16383, three otherwise (and for 0).
    /// </summary>
    public static byte[] Encode(ReadOnlySpan<byte> payload)
    {
        int n = payload.Length;
        byte[] frame;
        int at;
        if (n is >= 2 and < 128)
        {
            frame = new byte[1 + n];
            frame[0] = (byte)n;
            at = 1;
        }
        else if (n is >= 1 and < 16384)
        {
            frame = new byte[2 + n];
            frame[0] = (byte)(0x80 | (n & 0x7F));
            frame[1] = (byte)(n >> 7);
            at = 2;
        }
        else
        {
            if (n >= 1 << 22) throw new ArgumentException("payload too long for a server frame");
            frame = new byte[3 + n];
            frame[0] = (byte)(0x80 | (n & 0x7F));
            frame[1] = (byte)(0x80 | ((n >> 7) & 0x7F));
            frame[2] = (byte)(n >> 14);
            at = 3;
        }
        payload.CopyTo(frame.AsSpan(at));
        return frame;
    }
}

/// <summary>One client frame as the server read it.</summary>
/// <param name="Sequence">Its place among the stream's frames, from 0.</param>
/// <param name="Raw">The plain frame bytes: length, check byte, payload.</param>
public sealed record ClientFrame(int Sequence, byte[] Raw, byte[] Payload, byte Check, bool CheckValid);

/// <summary>Splits the deciphered client byte stream into frames, across connections.</summary>
sealed class ClientFrameReader
{
    byte[] _buffer = new byte[4096];
    int _count;
    int _sequence;

    public List<ClientFrame> Feed(ReadOnlySpan<byte> bytes)
    {
        if (_count + bytes.Length > _buffer.Length)
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _count + bytes.Length));
        bytes.CopyTo(_buffer.AsSpan(_count));
        _count += bytes.Length;
        var frames = new List<ClientFrame>();
        int at = 0;
        while (TryTake(ref at, out var frame)) frames.Add(frame);
        Buffer.BlockCopy(_buffer, at, _buffer, 0, _count - at);
        _count -= at;
        return frames;
    }

    bool TryTake(ref int at, out ClientFrame frame)
    {
        frame = null!;
        int left = _count - at;
        if (left < 1) return false;
        int head, n;
        if ((_buffer[at] & 0x80) == 0)
        {
            head = 1;
            n = _buffer[at];
        }
        else
        {
            if (left < 2) return false;
            head = 2;
            n = (_buffer[at] & 0x7F) | (_buffer[at + 1] << 7);
        }
        if (n < 1) throw new InvalidDataException("client frame without a check byte");
        if (left < head + n) return false;
        var raw = _buffer.AsSpan(at, head + n).ToArray();
        at += head + n;
        var payload = raw.AsSpan(head + 1).ToArray();
        byte sum = 0;
        foreach (var b in payload) sum += b;
        byte check = raw[head];
        frame = new ClientFrame(_sequence, raw, payload, check, check == (byte)(_sequence ^ sum));
        _sequence++;
        return true;
    }
}
