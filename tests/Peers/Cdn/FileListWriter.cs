using System.IO.Compression;

namespace Peers.Cdn;

/// <summary>
/// Writes file lists as the update CDN publishes them ("files.bin", "Cores.bin", the built-in
/// "files"): a gzip stream around one MessagePack map per object, keyed by member name, the
/// language stored by name (or by number when asked).
/// </summary>
public sealed class FileListWriter
{
    public int Version;

    /// <summary>List key ("folders", "foldersEng", "foldersKor", "foldersJap") to its folders, in writing order.</summary>
    public readonly List<(string List, ListFolder Folder)> Folders = new();

    /// <summary>Keys written into the top map after the lists, for lists that carry more than the format defines.</summary>
    public readonly List<KeyValuePair<string, object?>> ExtraKeys = new();

    /// <summary>Adds a folder to the list named <paramref name="list"/> and returns it for its entries.</summary>
    public ListFolder Folder(string path, string list = "folders")
    {
        var folder = new ListFolder(path);
        Folders.Add((list, folder));
        return folder;
    }

    /// <summary>The MessagePack map of the whole list, before compression.</summary>
    public byte[] ToMessagePack()
    {
        var map = new List<KeyValuePair<string, object?>> { new("version", (long)Version) };
        foreach (var list in Folders.Select(f => f.List).Distinct())
            map.Add(new(list, Folders.Where(f => f.List == list).Select(f => (object?)f.Folder.ToMap()).ToList()));
        map.AddRange(ExtraKeys);
        return MsgPack.Encode(map);
    }

    public byte[] ToBytes() => Gzip(ToMessagePack());

    public void WriteTo(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, ToBytes());
    }

    public static byte[] Gzip(byte[] data)
    {
        var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true))
            gzip.Write(data);
        return output.ToArray();
    }
}

/// <summary>
/// Which size a list gives for a pack: that of its stored form (the payload after the header,
/// unpacked), or that of the body as the CDN serves it. CDNs publish lists of either kind.
/// </summary>
public enum ListedLength
{
    Stored,
    Served,
}

/// <summary>A folder of a list being written.</summary>
public sealed class ListFolder(string path)
{
    public string Path { get; } = path;
    public readonly List<ListEntry> Files = new();

    public ListFolder File(string name, int version, int length, string lType = "CN")
    {
        Files.Add(new ListEntry { Name = name, Version = version, Length = length, LType = lType });
        return this;
    }

    /// <summary>Lists the pack <paramref name="pack"/>, served as <paramref name="served"/>, with the size of the kind asked.</summary>
    public ListFolder Pack(string name, int version, byte[] pack, byte[] served, ListedLength listed) =>
        File(name, version, listed == ListedLength.Stored ? pack.Length : served.Length);

    public ListFolder Add(ListEntry entry)
    {
        Files.Add(entry);
        return this;
    }

    internal List<KeyValuePair<string, object?>> ToMap() => new()
    {
        new("path", Path),
        new("files", Files.Select(f => (object?)f.ToMap()).ToList()),
    };
}

/// <summary>One entry of a list being written; <see cref="LType"/> is a name, or a number as text with <see cref="LTypeAsNumber"/>.</summary>
public sealed class ListEntry
{
    public bool Ignore;
    public string Name = "";
    public int Version;
    public int Length;
    public string LType = "CN";
    public bool LTypeAsNumber;

    /// <summary>Keys beyond the format's own, written after them.</summary>
    public readonly List<KeyValuePair<string, object?>> ExtraKeys = new();

    internal List<KeyValuePair<string, object?>> ToMap()
    {
        var map = new List<KeyValuePair<string, object?>>
        {
            new("ignore", Ignore),
            new("name", Name),
            new("version", (long)Version),
            new("file_length", (long)Length),
            new("lType", LTypeAsNumber ? long.Parse(LType) : LType),
        };
        map.AddRange(ExtraKeys);
        return map;
    }
}
