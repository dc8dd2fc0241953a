using System.Buffers;
using Engine;
using MessagePack;

namespace RuvoFramework;

/// <summary>
/// The download record: which versions of which listed files are in the persistent data folder.
/// Downloads are collected on the main thread and merged and written by a thread-pool work item,
/// so recording one never touches the disk on the main thread. The work item first flushes the
/// downloads stored since the last save (they are stored without a flush), so every file the
/// record names is whole on disk after a crash. The file is one MessagePack map from full name to
/// the array of recorded versions, in recording order. Beside it, path + ".lengths" keeps the
/// length each download stored (full name to a map from version to length), written by the same
/// save just before the record; the disk check of a recorded file compares with it.
/// </summary>
public class DownloadedFiles
{
    /// <summary>Guards <see cref="downloadedFileVersion"/> for readers and for the writer.</summary>
    public readonly object Lock = new();

    /// <summary>The saved and merged record.</summary>
    public Dictionary<string, List<int>> downloadedFileVersion = new(StringComparer.Ordinal);

    /// <summary>The stored length of each saved download, where known; guarded by <see cref="Lock"/>.</summary>
    Dictionary<string, Dictionary<int, long>> storedLengths = new(StringComparer.Ordinal);

    /// <summary>Downloads recorded since the last save; main thread only.</summary>
    public List<(string fullName, int version)> downloaded = new();

    /// <summary>The stored lengths of the downloads recorded since the last save; main thread only.</summary>
    List<(string fullName, int version, long length)> downloadedLengths = new();

    Task _saving = Task.CompletedTask;

    /// <summary>
    /// Replaces the table with the file's content when the file exists. A file that cannot be
    /// decoded is logged and moved aside to path + ".bad"; the table keeps what it held, and the
    /// next save writes a sound record in its place. Temporary files of saves killed mid-way are
    /// removed first.
    /// </summary>
    public void Load(string path)
    {
        // Under the save order no save of this process is writing, so every temporary file of the record is a killed run's.
        lock (SaveOrder)
        {
            AtomicFile.RemoveStaleTemporaries(path);
            AtomicFile.RemoveStaleTemporaries(LengthsPath(path));
        }
        if (!File.Exists(path)) return;
        Dictionary<string, List<int>> table;
        try
        {
            table = Decode(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The download record {path} could not be read: {e.Message}");
            return;
        }
        catch (InvalidDataException e)
        {
            Debug.LogError($"The download record {path} is damaged and is set aside as {path}.bad: {e.Message}");
            try
            {
                File.Move(path, path + ".bad", overwrite: true);
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"The damaged download record {path} could not be set aside: {moveError.Message}");
            }
            return;
        }
        var lengths = LoadLengths(path);
        lock (Lock)
        {
            downloadedFileVersion = table;
            storedLengths = lengths;
        }
    }

    static string LengthsPath(string path) => path + ".lengths";

    /// <summary>The stored lengths beside the record; none when they are missing or unreadable (the list's lengths serve then).</summary>
    static Dictionary<string, Dictionary<int, long>> LoadLengths(string path)
    {
        var lengthsPath = LengthsPath(path);
        try
        {
            if (File.Exists(lengthsPath)) return DecodeLengths(File.ReadAllBytes(lengthsPath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Debug.LogError($"The stored lengths {lengthsPath} could not be read; the file lists' lengths are used: {e.Message}");
        }
        return new Dictionary<string, Dictionary<int, long>>(StringComparer.Ordinal);
    }

    /// <summary>The length the saved download of that version stored, when the record knows it.</summary>
    public long? StoredLength(string fullName, int version)
    {
        lock (Lock)
            return storedLengths.TryGetValue(fullName, out var versions) && versions.TryGetValue(version, out var length) ? length : null;
    }

    /// <summary>Whether the saved record lists that version; pairs not saved yet are not seen.</summary>
    public bool HasDownloaded(string fullName, int version)
    {
        lock (Lock)
            return downloadedFileVersion.TryGetValue(fullName, out var versions) && versions.Contains(version);
    }

    /// <summary>Records a download; <paramref name="storedLength"/> is the length it stored, or -1 when not known.</summary>
    public void addDownloadedVersion(string fullName, int version, long storedLength = -1)
    {
        downloaded.Add((fullName, version));
        if (storedLength >= 0) downloadedLengths.Add((fullName, version, storedLength));
    }

    /// <summary>Hands the pending pairs to a work item that merges them and writes the whole record.</summary>
    public void Save(string path)
    {
        if (downloaded.Count == 0) return;
        var taken = downloaded;
        var lengths = downloadedLengths;
        downloaded = new List<(string, int)>();
        downloadedLengths = new List<(string, int, long)>();
        var work = Task.Run(() => MergeAndWrite(taken, lengths, path));
        _saving = _saving.IsCompleted ? work : Task.WhenAll(_saving, work);
    }

    /// <summary>Completes when every save queued so far has merged and written (or failed).</summary>
    public Task WhenSaved() => _saving;

    // Saves run one at a time from the flush of the downloads to the record's write, so no save
    // writes a record naming a file that another save has taken to flush and not flushed yet.
    static readonly object SaveOrder = new();

    void MergeAndWrite(List<(string fullName, int version)> taken, List<(string fullName, int version, long length)> lengths, string path)
    {
        lock (SaveOrder)
        {
            // Outside Lock: the main thread's look-ups never wait for the disk.
            bool flushed = FlushDownloads(path);
            lock (Lock)
            {
                foreach (var (fullName, version) in taken)
                {
                    if (!downloadedFileVersion.TryGetValue(fullName, out var versions))
                        downloadedFileVersion.Add(fullName, versions = new List<int>(1));
                    if (!versions.Contains(version)) versions.Add(version);
                }
                foreach (var (fullName, version, length) in lengths)
                {
                    if (!storedLengths.TryGetValue(fullName, out var versions))
                        storedLengths.Add(fullName, versions = new Dictionary<int, long>(1));
                    versions[version] = length;
                }
                // The merged pairs stay in memory and reach the disk with the next save.
                if (!flushed) return;
                try
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    // The lengths first: a record never names a download whose length is not on disk yet.
                    AtomicFile.WriteAllBytes(LengthsPath(path), EncodeLengths(storedLengths));
                    AtomicFile.WriteAllBytes(path, Encode(downloadedFileVersion));
                }
                catch (Exception e)
                {
                    Debug.LogError($"The download record {path} could not be written: {e.Message}");
                }
            }
        }
    }

    /// <summary>Whether every download stored so far is on the disk, as the record must only name such files.</summary>
    static bool FlushDownloads(string path)
    {
        try
        {
            DurableFiles.FlushWritten();
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError($"The download record {path} is not written: the downloads it names could not be flushed to disk: {e.Message}");
            return false;
        }
    }

    internal static ReadOnlyMemory<byte> Encode(Dictionary<string, List<int>> table) =>
        EncodeMap(table, 32, (ref MessagePackWriter writer, List<int> versions) =>
        {
            writer.WriteArrayHeader(versions.Count);
            foreach (var version in versions) writer.Write(version);
        });

    static ReadOnlyMemory<byte> EncodeLengths(Dictionary<string, Dictionary<int, long>> table) =>
        EncodeMap(table, 40, (ref MessagePackWriter writer, Dictionary<int, long> versions) =>
        {
            writer.WriteMapHeader(versions.Count);
            foreach (var (version, length) in versions)
            {
                writer.Write(version);
                writer.Write(length);
            }
        });

    delegate void ValueWriter<T>(ref MessagePackWriter writer, T value);

    /// <summary>A MessagePack map from full name to the value <paramref name="write"/> writes.</summary>
    static ReadOnlyMemory<byte> EncodeMap<T>(Dictionary<string, T> table, int bytesPerName, ValueWriter<T> write)
    {
        var buffer = new ArrayBufferWriter<byte>(64 + table.Count * bytesPerName);
        var writer = new MessagePackWriter(buffer);
        writer.WriteMapHeader(table.Count);
        foreach (var (name, value) in table)
        {
            writer.Write(name);
            write(ref writer, value);
        }
        writer.Flush();
        return buffer.WrittenMemory;
    }

    static Dictionary<string, Dictionary<int, long>> DecodeLengths(byte[] data)
    {
        try
        {
            var reader = new MessagePackReader(data);
            int count = reader.ReadMapHeader();
            var table = new Dictionary<string, Dictionary<int, long>>(count, StringComparer.Ordinal);
            for (int i = 0; i < count; i++)
            {
                var name = reader.ReadString() ?? throw new InvalidDataException("A length key is nil.");
                var versions = new Dictionary<int, long>();
                for (int n = reader.ReadMapHeader(); n > 0; n--)
                {
                    int version = reader.ReadInt32();
                    long length = reader.ReadInt64();
                    if (length < 0) throw new InvalidDataException($"The length of {name} version {version} is {length}.");
                    versions[version] = length;
                }
                table[name] = versions;
            }
            return table;
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }

    internal static Dictionary<string, List<int>> Decode(byte[] data)
    {
        try
        {
            var reader = new MessagePackReader(data);
            int count = reader.ReadMapHeader();
            var table = new Dictionary<string, List<int>>(count, StringComparer.Ordinal);
            for (int i = 0; i < count; i++)
            {
                var name = reader.ReadString() ?? throw new InvalidDataException("A record key is nil.");
                if (!table.TryGetValue(name, out var versions))
                    table.Add(name, versions = new List<int>());
                if (reader.TryReadNil()) continue;
                for (int n = reader.ReadArrayHeader(); n > 0; n--)
                {
                    int version = reader.ReadInt32();
                    if (!versions.Contains(version)) versions.Add(version);
                }
            }
            return table;
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }
}
