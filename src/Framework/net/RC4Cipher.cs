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
        var state = s;
        byte x = i, y = j;
        for (int k = 0; k < count; k++)
        {
            x++;
            uint sx = state[x];
            y = (byte)(y + sx);
            uint sy = state[y];
            state[x] = sy;
            state[y] = sx;
            dst[dstOffset + k] = (byte)(src[srcOffset + k] ^ state[(byte)(sx + sy)]);
        }
        i = x;
        j = y;
    }

    /// <summary>Enciphers or deciphers in place.</summary>
    public void XORKeyStream(byte[] buffer, int offset, int count) => XORKeyStream(buffer, offset, buffer, offset, count);
}
