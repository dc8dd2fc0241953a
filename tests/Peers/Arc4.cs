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
        for (int n = 0; n < data.Length; n++)
        {
            _x = (_x + 1) & 0xFF;
            _y = (_y + _box[_x]) & 0xFF;
            (_box[_x], _box[_y]) = (_box[_y], _box[_x]);
            data[n] ^= _box[(_box[_x] + _box[_y]) & 0xFF];
        }
    }
}
