using Engine;

namespace RuvoFramework;

/// <summary>
/// Stores a downloaded body at its target, on the HTTP client's connection thread under its save
/// lock. A pack fetched for a list entry carries a 3-byte header: bit 0x40 of the first byte says
/// the payload is gzip; the first byte's low 6 bits and the next two bytes count the bytes skipped
/// before the payload (bit 0x80 carries nothing). Other files are stored as received, and reach
/// the disk before the download counts as stored.
/// </summary>
internal static class DownloadStore
{
    public const int HeaderLength = 3;

    /// <summary>
    /// Writes bytes 0 to <paramref name="length"/> - 1 of <paramref name="body"/>, or the payload of a
    /// pack, to <paramref name="targetPath"/>; the length written. A pack is refused before anything
    /// is written when the list entry gives a length (above 0) that is neither the body's as received
    /// nor its stored form's (CDNs list either): a body cut short without a length header ends like
    /// a whole one.
    /// </summary>
    public static int Save(byte[] body, int length, string targetPath, bool isPack, int listedLength)
    {
        int start = 0;
        byte[]? payload = null;
        if (isPack)
        {
            (bool gzip, start) = ReadHeader(body.AsSpan(0, length));
            if (gzip) payload = Gzip.Decompress(body, start, length - start);
            int stored = payload?.Length ?? length - start;
            if (listedLength > 0 && stored != listedLength && length != listedLength)
                throw new InvalidDataException($"The pack came as {length} bytes and holds {stored}, its file list entry says {listedLength}.");
        }
        Directory.CreateDirectory(Path.GetDirectoryName(targetPath)!);
        // A pack is what the download record names, and the record's save flushes it before that:
        // no wait for the disk here, where every connection queues for the save lock.
        AtomicFile.WriteSerialised(targetPath, stream =>
        {
            if (payload is null) stream.Write(body, start, length - start);
            else stream.Write(payload);
        }, flushToDisk: !isPack);
        if (isPack) DurableFiles.Written(targetPath);
        return payload?.Length ?? length - start;
    }

    /// <summary>Whether the payload is gzip, and where it starts; a body too short for what its header says is refused.</summary>
    public static (bool Gzip, int PayloadStart) ReadHeader(ReadOnlySpan<byte> body)
    {
        if (body.Length < HeaderLength)
            throw new InvalidDataException($"A pack of {body.Length} bytes is shorter than its {HeaderLength}-byte header.");
        int skip = ((body[0] & 0x3F) << 16) | (body[1] << 8) | body[2];
        if (skip > body.Length - HeaderLength)
            throw new InvalidDataException($"The pack's header skips {skip} bytes, but only {body.Length - HeaderLength} follow it.");
        return ((body[0] & 0x40) != 0, HeaderLength + skip);
    }
}
