namespace Peers;

/// <summary>ARCFOUR keystream, as the game server runs it: one instance per direction of a connection.</summary>
public sealed class Arc4
{
    readonly byte[] _box = new byte[256];
    int _x, _y;

    public Arc4(ReadOnlySpan<byte> key)
    {
        if (key.Length is 0 or > 256) throw new ArgumentException("key of 1 to 256 bytes", nameof(key));
        for (int n = 0; n < 256; n++) _box[n] = (byte)n;
        int y = 0;
        for (int n = 0; n < 256; n++)
        {
            y = (y + _box[n] + key[n % key.Length]) & 0xFF;
            (_box[n], _box[y]) = (_box[y], _box[n]);
        }
    }

    public void Apply(Span<byte> data)
    {
        // The box as a span of exactly 256 lets byte indices go unchecked.
        Span<byte> box = _box.AsSpan(0, 256);
        byte x = (byte)_x, y = (byte)_y;
        foreach (ref byte b in data)
        {
            x++;
            byte bx = box[x];
            y += bx;
            byte by = box[y];
            box[x] = by;
            box[y] = bx;
            b ^= box[(byte)(bx + by)];
        }
        _x = x;
        _y = y;
    }
}
