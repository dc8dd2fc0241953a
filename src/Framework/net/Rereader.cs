namespace Rnet;

/// <summary>One chunk of reread bytes.</summary>
public sealed class RereadData
{
    public readonly byte[] Data;
    public int Offset;
    public RereadData? Next;

    public RereadData(byte[] data) => Data = data;
}

/// <summary>
/// Bytes fetched during a resumption and not yet read. They are held already deciphered, so a
/// later resumption (with new ciphers) leaves them untouched and reads serve them as they are.
/// </summary>
public sealed class Rereader
{
    // Chunks grow with what actually arrives, so a server that claims more than it sends costs no memory up front.
    const int ChunkSize = 64 * 1024;

    RereadData? _Head, _Tail;
    ulong _Count;

    /// <summary>Unread bytes held.</summary>
    public ulong Count => _Count;

    /// <summary>
    /// Reads exactly <paramref name="n"/> bytes from <paramref name="stream"/>, deciphers them
    /// through <paramref name="cipher"/> when given and appends them. False, keeping nothing, when
    /// the connection ends or fails first.
    /// </summary>
    public bool Reread(Stream stream, ulong n, RC4Cipher? cipher)
    {
        var chunks = new List<byte[]>();
        try
        {
            for (ulong left = n; left > 0;)
            {
                var chunk = new byte[(int)Math.Min(left, ChunkSize)];
                for (int got = 0; got < chunk.Length;)
                {
                    int r = stream.Read(chunk, got, chunk.Length - got);
                    if (r <= 0) return false;
                    got += r;
                }
                cipher?.XORKeyStream(chunk, 0, chunk.Length);
                chunks.Add(chunk);
                left -= (ulong)chunk.Length;
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            return false;
        }
        foreach (var chunk in chunks) Append(chunk);
        return true;
    }

    /// <summary>Takes up to <paramref name="size"/> bytes from the head chunk; 0 when empty. Never spans two chunks.</summary>
    public int Pull(byte[] buffer, int offset, int size)
    {
        var head = _Head;
        if (head is null || size <= 0) return 0;
        int n = Math.Min(size, head.Data.Length - head.Offset);
        Buffer.BlockCopy(head.Data, head.Offset, buffer, offset, n);
        head.Offset += n;
        if (head.Offset == head.Data.Length)
        {
            _Head = head.Next;
            if (_Head is null) _Tail = null;
        }
        _Count -= (ulong)n;
        return n;
    }

    void Append(byte[] data)
    {
        var chunk = new RereadData(data);
        if (_Tail is null) _Head = chunk;
        else _Tail.Next = chunk;
        _Tail = chunk;
        _Count += (ulong)data.Length;
    }
}
