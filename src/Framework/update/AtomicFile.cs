namespace RuvoFramework;

/// <summary>
/// Replaces a file in one step: the new content goes to a temporary file beside the target,
/// reaches the disk, and is then renamed over the target, so a crash leaves either the old file
/// or the new one, never a missing or half-written one. A serialised writer may leave the flush
/// to a later step of its own.
/// </summary>
static class AtomicFile
{
    public static void WriteAllBytes(string path, ReadOnlyMemory<byte> content) =>
        Write(path, stream => stream.Write(content.Span));

    /// <summary>The same with the content written by <paramref name="write"/> into the temporary file.</summary>
    public static void Write(string path, Action<Stream> write) => Write(path, TempPathFor(path), write, flushToDisk: true);

    /// <summary>
    /// For writers that are already one at a time (downloads under the HTTP client's save lock, the
    /// core unpack): the temporary file is path + ".temp", so one left by a killed run is replaced
    /// by the next write of that target instead of staying behind. Without
    /// <paramref name="flushToDisk"/> the content is renamed into place before it reaches the disk:
    /// the caller makes it durable (<see cref="DurableFiles"/>) before anything relies on it.
    /// </summary>
    public static void WriteSerialised(string path, Action<Stream> write, bool flushToDisk) => Write(path, path + ".temp", write, flushToDisk);

    static void Write(string path, string temp, Action<Stream> write, bool flushToDisk)
    {
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                write(stream);
                if (flushToDisk) stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// A name of its own for every write, so concurrent writers of one target never share a
    /// temporary file.
    /// </summary>
    static string TempPathFor(string path) =>
        path + "." + Environment.ProcessId + "." + Interlocked.Increment(ref _counter) + ".temp";

    static long _counter;

    /// <summary>
    /// Deletes the temporary files of <paramref name="path"/>'s writes that a killed run left
    /// behind. Only for a caller that knows no write of that target is under way.
    /// </summary>
    public static void RemoveStaleTemporaries(string path)
    {
        var folder = Path.GetDirectoryName(path)!;
        if (!Directory.Exists(folder)) return;
        var name = Path.GetFileName(path);
        foreach (var temp in Directory.EnumerateFiles(folder, name + ".*.temp"))
        {
            // path.<process>.<count>.temp, as TempPathFor names them, and nothing else.
            var middle = Path.GetFileName(temp.AsSpan())[(name.Length + 1)..^".temp".Length];
            int dot = middle.IndexOf('.');
            if (dot > 0 && long.TryParse(middle[..dot], out _) && long.TryParse(middle[(dot + 1)..], out _)) TryDelete(temp);
        }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
