using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Engine;

/// <summary>Gzip (RFC 1952) that refuses a stream cut short or damaged; the one gzip of the game.</summary>
public static class Gzip
{
    // A gzip stream (RFC 1952) begins with a 10-byte header and ends with an 8-byte trailer.
    const int GzipHeaderLength = 10;
    const int GzipTrailerLength = 8;

    /// <summary>Gzip decompression of the whole array.</summary>
    public static byte[] Decompress(byte[] zippedData) => Decompress(zippedData, 0, zippedData.Length);

    /// <summary>
    /// Gzip decompression of the slice of <paramref name="length"/> bytes from <paramref name="offset"/>:
    /// one gzip member that fills the slice. A stream cut short, or whose trailer (CRC-32 and length of
    /// the content) does not match what it holds, raises <see cref="InvalidDataException"/>.
    /// The content is decompressed straight into the result, sized by the trailer, so no working
    /// storage is taken and, at common ratios, nothing is copied; safe on any thread.
    /// </summary>
    public static byte[] Decompress(byte[] zippedData, int offset, int length)
    {
        // The runtime's compressor writes no bytes at all for empty content.
        if (length == 0) return Array.Empty<byte>();
        if (length < GzipHeaderLength + GzipTrailerLength)
            throw new InvalidDataException($"{length} bytes are too few for a gzip stream.");
        var trailer = zippedData.AsSpan(offset + length - GzipTrailerLength, GzipTrailerLength);
        uint announced = BinaryPrimitives.ReadUInt32LittleEndian(trailer[4..]);
        if (announced > Math.Min((long)length * MaxDeflateExpansion, Array.MaxLength))
            throw CutOrDamaged();
        // A damaged trailer must not reserve what the stream never gives: past a common ratio the
        // result grows with what comes out.
        int capacity = (int)Math.Min(announced, (long)length * TrustedExpansion);
        var output = capacity == 0 ? Array.Empty<byte>() : System.GC.AllocateUninitializedArray<byte>(capacity);
        using var input = new MemoryStream(zippedData, offset, length, writable: false);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        int used = 0;
        while (true)
        {
            if (used == output.Length)
            {
                if (used == announced) break;
                Array.Resize(ref output, (int)Math.Min(announced, (long)used * 2));
            }
            int read = gzip.Read(output, used, output.Length - used);
            if (read == 0) break;
            used += read;
        }
        // The reader ends quietly where a stream cut short ends, so the last 8 bytes must be the
        // trailer of exactly what came out: a cut stream's last bytes are not.
        Span<byte> beyond = stackalloc byte[1];
        if (used != announced || gzip.Read(beyond) != 0) throw CutOrDamaged();
        if (BinaryPrimitives.ReadUInt32LittleEndian(trailer) != Crc32.HashToUInt32(output)) throw CutOrDamaged();
        return output;
    }

    // Deflate expands its input at most 1032 times: a trailer announcing more is not this stream's.
    const long MaxDeflateExpansion = 1032;

    // Packs, scripts and file lists shrink well under 16 times; a result up to that is sized at once.
    const long TrustedExpansion = 16;

    static InvalidDataException CutOrDamaged() =>
        new("The gzip stream is cut short or damaged: its trailer does not match its content.");

    /// <summary>Gzip of <paramref name="data"/> at the default level.</summary>
    public static byte[] Compress(byte[] data)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
            gzip.Write(data);
        return output.ToArray();
    }
}
