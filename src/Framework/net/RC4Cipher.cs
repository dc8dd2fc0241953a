using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Rnet;

/// <summary>The RC4 (ARCFOUR) stream cipher. One instance per direction: every byte passed through it consumes one keystream byte.</summary>
public sealed class RC4Cipher
{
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
    public void XORKeyStream(byte[] dst, int dstOffset, byte[] src, int srcOffset, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if ((uint)srcOffset > (uint)src.Length || src.Length - srcOffset < count) throw new ArgumentOutOfRangeException(nameof(srcOffset));
        if ((uint)dstOffset > (uint)dst.Length || dst.Length - dstOffset < count) throw new ArgumentOutOfRangeException(nameof(dstOffset));
        // Indices are masked to 0..255 and the ranges are checked above, so the loop reads
        // without per-byte bounds checks.
        ref uint state = ref MemoryMarshal.GetArrayDataReference(s);
        ref byte from = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(src), srcOffset);
        ref byte to = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(dst), dstOffset);
        nuint x = i, y = j;
        for (int k = 0; k < count; k++)
        {
            x = (x + 1) & 0xFF;
            uint sx = Unsafe.Add(ref state, x);
            y = (y + sx) & 0xFF;
            uint sy = Unsafe.Add(ref state, y);
            Unsafe.Add(ref state, x) = sy;
            Unsafe.Add(ref state, y) = sx;
            Unsafe.Add(ref to, k) = (byte)(Unsafe.Add(ref from, k) ^ Unsafe.Add(ref state, (sx + sy) & 0xFF));
        }
        i = (byte)x;
        j = (byte)y;
    }

    /// <summary>Enciphers or deciphers in place.</summary>
    public void XORKeyStream(byte[] buffer, int offset, int count) => XORKeyStream(buffer, offset, buffer, offset, count);
}
