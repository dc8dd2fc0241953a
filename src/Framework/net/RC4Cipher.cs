using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Rnet;

/// <summary>The RC4 (ARCFOUR) stream cipher. One instance per direction: every byte passed through it consumes one keystream byte.</summary>
public sealed class RC4Cipher
{
    // Byte lanes of a 64-bit word: adding them lane by lane never carries from one byte into the next.
    const ulong LowSevenBits = 0x7F7F7F7F7F7F7F7FUL;
    const ulong HighBits = 0x8080808080808080UL;

    readonly uint[] s = new uint[256];
    byte i, j;

    public RC4Cipher(byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length < 1 || key.Length > 256) throw new RC4KeySizeException(key.Length);
        for (uint k = 0; k < 256; k++) s[k] = k;
        byte jj = 0;
        for (int k = 0; k < 256; k++)
        {
            jj = (byte)(jj + s[k] + key[k % key.Length]);
            (s[k], s[jj]) = (s[jj], s[k]);
        }
    }

    /// <summary>XORs <paramref name="count"/> keystream bytes with src into dst; dst may be src.</summary>
    public void XORKeyStream(byte[] dst, int dstOffset, byte[] src, int srcOffset, int count) =>
        apply(dst, dstOffset, src, srcOffset, count);

    /// <summary>Enciphers or deciphers in place.</summary>
    public void XORKeyStream(byte[] buffer, int offset, int count) => apply(buffer, offset, buffer, offset, count);

    /// <summary>Enciphers in place and returns the 8-bit sum of the plain bytes, in the same pass.</summary>
    public byte XORKeyStreamSum(byte[] buffer, int offset, int count) => apply(buffer, offset, buffer, offset, count);

    /// <summary>The cipher pass; the 8-bit sum of the source bytes comes with it at the cost of a few register operations.</summary>
    byte apply(byte[] dst, int dstOffset, byte[] src, int srcOffset, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if ((uint)srcOffset > (uint)src.Length || src.Length - srcOffset < count) throw new ArgumentOutOfRangeException(nameof(srcOffset));
        if ((uint)dstOffset > (uint)dst.Length || dst.Length - dstOffset < count) throw new ArgumentOutOfRangeException(nameof(dstOffset));
        // Indices are masked to 0..255 and the ranges are checked above, so the loops read
        // without per-byte bounds checks. y runs unmasked and x is stepped once per word, so
        // neither waits on a mask from the byte before.
        ref uint state = ref MemoryMarshal.GetArrayDataReference(s);
        ref byte from = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(src), srcOffset);
        ref byte to = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(dst), dstOffset);
        uint x = i, y = j;
        ulong lanes = 0;
        int k = 0;
        // Eight keystream bytes are gathered in a register and applied with one load and one
        // store, which runs about twice as fast as a load and a store per byte.
        for (; k <= count - 8; k += 8)
        {
            ulong key = next(ref state, x + 1, ref y);
            key |= (ulong)next(ref state, x + 2, ref y) << 8;
            key |= (ulong)next(ref state, x + 3, ref y) << 16;
            key |= (ulong)next(ref state, x + 4, ref y) << 24;
            key |= (ulong)next(ref state, x + 5, ref y) << 32;
            key |= (ulong)next(ref state, x + 6, ref y) << 40;
            key |= (ulong)next(ref state, x + 7, ref y) << 48;
            key |= (ulong)next(ref state, x + 8, ref y) << 56;
            x += 8;
            ulong plain = Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref from, k));
            lanes = ((lanes & LowSevenBits) + (plain & LowSevenBits)) ^ ((lanes ^ plain) & HighBits);
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref to, k), plain ^ key);
        }
        byte sum = 0;
        for (int lane = 0; lane < 64; lane += 8) sum += (byte)(lanes >> lane);
        for (; k < count; k++)
        {
            byte plain = Unsafe.Add(ref from, k);
            sum += plain;
            Unsafe.Add(ref to, k) = (byte)(plain ^ next(ref state, ++x, ref y));
        }
        i = (byte)x;
        j = (byte)y;
        return sum;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static uint next(ref uint state, uint x, ref uint y)
    {
        nuint at = x & 0xFF;
        uint sx = Unsafe.Add(ref state, at);
        y += sx;
        nuint other = y & 0xFF;
        uint sy = Unsafe.Add(ref state, other);
        Unsafe.Add(ref state, at) = sy;
        Unsafe.Add(ref state, other) = sx;
        return Unsafe.Add(ref state, (nuint)((sx + sy) & 0xFF));
    }
}
