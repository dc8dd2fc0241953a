namespace Peers;

/// <summary>
/// Bytes appended at the end and dropped from the front, addressed by their position in the whole
/// stream. They sit in a ring that grows only when the kept bytes outgrow it.
/// </summary>
sealed class ByteLog
{
    byte[] _data = new byte[4096];
    int _first;
    int _count;

    /// <summary>Stream position of the first byte kept.</summary>
    public ulong Start { get; private set; }

    public ulong End => Start + (ulong)_count;

    public void Append(ReadOnlySpan<byte> bytes)
    {
        if (_count + bytes.Length > _data.Length) Grow(_count + bytes.Length);
        int at = (_first + _count) % _data.Length;
        int room = _data.Length - at;
        if (bytes.Length <= room) bytes.CopyTo(_data.AsSpan(at));
        else
        {
            bytes[..room].CopyTo(_data.AsSpan(at));
            bytes[room..].CopyTo(_data);
        }
        _count += bytes.Length;
    }

    /// <summary>The kept bytes from <paramref name="from"/> towards <paramref name="to"/> that lie together: all of them, or those up to where the ring wraps.</summary>
    public ReadOnlySpan<byte> Run(ulong from, ulong to)
    {
        if (from < Start || to < from || to > End) throw new ArgumentOutOfRangeException(nameof(from), "bytes not kept");
        int at = (int)((_first + (long)(from - Start)) % _data.Length);
        return _data.AsSpan(at, (int)Math.Min(to - from, (ulong)(_data.Length - at)));
    }

    public void DropBefore(ulong position)
    {
        if (position <= Start) return;
        int drop = (int)Math.Min(position - Start, (ulong)_count);
        _first = (_first + drop) % _data.Length;
        _count -= drop;
        Start += (ulong)drop;
    }

    void Grow(int needed)
    {
        var data = new byte[Math.Max(_data.Length * 2, needed)];
        int head = Math.Min(_count, _data.Length - _first);
        _data.AsSpan(_first, head).CopyTo(data);
        _data.AsSpan(0, _count - head).CopyTo(data.AsSpan(head));
        _data = data;
        _first = 0;
    }
}
