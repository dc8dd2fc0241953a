using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Peers;

/// <summary>ARCFOUR keystream, as the game server runs it.</summary>
public sealed class Arc4
{
    // Entries of 32 bits: with byte entries the loop runs half again as long.
    readonly uint[] _box = new uint[256];
    uint _x, _y;

    public Arc4(ReadOnlySpan<byte> key)
    {
        if (key.Length is 0 or > 256) throw new ArgumentException("key of 1 to 256 bytes", nameof(key));
        for (uint n = 0; n < 256; n++) _box[n] = n;
        uint y = 0;
        for (int n = 0; n < 256; n++)
        {
            y = (y + _box[n] + key[n % key.Length]) & 0xFF;
            (_box[n], _box[y]) = (_box[y], _box[n]);
        }
    }

    Arc4(Arc4 other)
    {
        other._box.CopyTo(_box, 0);
        _x = other._x;
        _y = other._y;
    }

    /// <summary>A second keystream that goes on from where this one is.</summary>
    public Arc4 Clone() => new(this);

    public void Apply(Span<byte> data) => Apply(data, data);

    /// <summary>Enciphers <paramref name="from"/> into <paramref name="to"/>, which may be the same bytes.</summary>
    public void Apply(ReadOnlySpan<byte> from, Span<byte> to)
    {
        if (to.Length < from.Length) throw new ArgumentException("room for every byte", nameof(to));
        // Indices are masked to 0..255, so the box is read without bounds checks. y runs unmasked
        // and x is stepped once per word, so neither waits on a mask from the byte before.
        ref uint box = ref MemoryMarshal.GetArrayDataReference(_box);
        uint x = _x, y = _y;
        int at = 0;
        // Eight keystream bytes at a time go into one word, applied with a single load and store.
        for (; at + 8 <= from.Length; at += 8)
        {
            ulong key = Next(ref box, x + 1, ref y);
            key |= (ulong)Next(ref box, x + 2, ref y) << 8;
            key |= (ulong)Next(ref box, x + 3, ref y) << 16;
            key |= (ulong)Next(ref box, x + 4, ref y) << 24;
            key |= (ulong)Next(ref box, x + 5, ref y) << 32;
            key |= (ulong)Next(ref box, x + 6, ref y) << 40;
            key |= (ulong)Next(ref box, x + 7, ref y) << 48;
            key |= (ulong)Next(ref box, x + 8, ref y) << 56;
            x += 8;
            BinaryPrimitives.WriteUInt64LittleEndian(to[at..], BinaryPrimitives.ReadUInt64LittleEndian(from[at..]) ^ key);
        }
        for (; at < from.Length; at++) to[at] = (byte)(from[at] ^ Next(ref box, ++x, ref y));
        _x = x & 0xFF;
        _y = y & 0xFF;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static uint Next(ref uint box, uint x, ref uint y)
    {
        nuint at = x & 0xFF;
        uint sx = Unsafe.Add(ref box, at);
        y += sx;
        nuint other = y & 0xFF;
        uint sy = Unsafe.Add(ref box, other);
        Unsafe.Add(ref box, at) = sy;
        Unsafe.Add(ref box, other) = sx;
        return Unsafe.Add(ref box, (nuint)((sx + sy) & 0xFF));
    }
}
