namespace Peers;

/// <summary>Bytes appended at the end and dropped from the front, addressed by their position in the whole stream.</summary>
sealed class ByteLog
{
    byte[] _data = new byte[4096];
    int _count;

    /// <summary>Stream position of the first byte kept.</summary>
    public ulong Start { get; private set; }

    public ulong End => Start + (ulong)_count;

    public void Append(ReadOnlySpan<byte> bytes)
    {
        if (_count + bytes.Length > _data.Length)
            Array.Resize(ref _data, Math.Max(_data.Length * 2, _count + bytes.Length));
        bytes.CopyTo(_data.AsSpan(_count));
        _count += bytes.Length;
    }

    public byte[] Slice(ulong from, ulong to) =>
        _data.AsSpan((int)(from - Start), (int)(to - from)).ToArray();

    public void DropBefore(ulong position)
    {
        if (position <= Start) return;
        int drop = (int)Math.Min(position - Start, (ulong)_count);
        Buffer.BlockCopy(_data, drop, _data, 0, _count - drop);
        _count -= drop;
        Start += (ulong)drop;
    }
}
