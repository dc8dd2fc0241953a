namespace Peers.Cdn;

/// <summary>
/// Writes a downloaded pack file as the CDN serves it: three header bytes (bit 0x40 of the first:
/// the payload is gzip; its low six bits and the next two bytes: how many bytes to skip before
/// the payload), the skipped bytes, then the payload.
/// </summary>
public static class PackWriter
{
    public const int MaxSkip = (1 << 22) - 1;

    /// <summary>
    /// The served form of <paramref name="pack"/>. <paramref name="highBit"/> sets the first byte's
    /// 0x80 bit, which carries nothing, to show readers ignore it.
    /// </summary>
    public static byte[] Write(byte[] pack, bool gzip = false, int skip = 0, bool highBit = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(skip);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(skip, MaxSkip);
        var payload = gzip ? FileListWriter.Gzip(pack) : pack;
        var output = new byte[3 + skip + payload.Length];
        output[0] = (byte)((highBit ? 0x80 : 0) | (gzip ? 0x40 : 0) | ((skip >> 16) & 0x3F));
        output[1] = (byte)(skip >> 8);
        output[2] = (byte)skip;
        for (int i = 0; i < skip; i++) output[3 + i] = (byte)(0xA5 ^ i);
        payload.CopyTo(output, 3 + skip);
        return output;
    }
}
