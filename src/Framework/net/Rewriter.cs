namespace Rnet;

/// <summary>Ring of the last plain bytes written, kept so a resumption can send again what the server missed.</summary>
public sealed class Rewriter
{
    readonly byte[] _Data;
    int _head;
    int _len;

    public Rewriter(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _Data = new byte[capacity];
    }

    public void Push(byte[] b, int offset, int size)
    {
        int cap = _Data.Length;
        if (size >= cap)
        {
            Buffer.BlockCopy(b, offset + size - cap, _Data, 0, cap);
            _head = 0;
            _len = cap;
            return;
        }
        int room = cap - _head;
        if (size <= room)
        {
            Buffer.BlockCopy(b, offset, _Data, _head, size);
            _head = size == room ? 0 : _head + size;
            _len = Math.Min(_len + size, cap);
        }
        else
        {
            Buffer.BlockCopy(b, offset, _Data, _head, room);
            Buffer.BlockCopy(b, offset + room, _Data, 0, size - room);
            _head = size - room;
            _len = cap;
        }
    }

    /// <summary>XORs <paramref name="value"/> into the byte pushed <paramref name="back"/> bytes before the end; a byte no longer held is left alone.</summary>
    public void Amend(int back, byte value)
    {
        if (back < 1 || back > _len) return;
        int at = _head - back;
        _Data[at < 0 ? at + _Data.Length : at] ^= value;
    }

    /// <summary>Writes the last writeCount - readCount bytes enciphered through <paramref name="cipher"/>; false when the ring does not hold them.</summary>
    public bool RewriteWithEncrypt(Stream stream, RC4Cipher cipher, ulong writeCount, ulong readCount) =>
        Resend(stream, cipher, writeCount, readCount);

    /// <summary>Writes the last writeCount - readCount bytes as they are; false when the ring does not hold them.</summary>
    public bool Rewrite(Stream stream, ulong writeCount, ulong readCount) => Resend(stream, null, writeCount, readCount);

    bool Resend(Stream stream, RC4Cipher? cipher, ulong writeCount, ulong readCount)
    {
        if (readCount > writeCount) return false;
        ulong gap = writeCount - readCount;
        if (gap == 0) return true;
        if (gap > (ulong)_len) return false;
        int n = (int)gap;
        var copy = new byte[n];
        int start = _head - n;
        if (start >= 0)
        {
            Buffer.BlockCopy(_Data, start, copy, 0, n);
        }
        else
        {
            int tail = -start;
            Buffer.BlockCopy(_Data, _Data.Length - tail, copy, 0, tail);
            Buffer.BlockCopy(_Data, 0, copy, tail, _head);
        }
        cipher?.XORKeyStream(copy, 0, n);
        stream.Write(copy, 0, n);
        return true;
    }
}
