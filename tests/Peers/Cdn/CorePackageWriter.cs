using System.IO.Compression;

namespace Peers.Cdn;

/// <summary>
/// Writes a core package as the update CDN serves it ("Cores_" + base version + ".zip"): a zip
/// whose entries are relative to the app version's folder: script chunks at F/Lua/ + chunk path +
/// ".lua.txt", packs at F/ + pack path (F the version of the file), and the core's file list at
/// C/Cores.bin naming each file by its full name with F as its version. The list is written as
/// the first entry, so a reader that unpacks in archive order meets it before the files it names.
/// </summary>
public sealed class CorePackageWriter(int coreVersion)
{
    readonly List<(string ZipName, string ListName, int Version, byte[] Content)> _files = new();

    /// <summary>Leaves the core's file list out, as a broken package would.</summary>
    public bool WithoutList;

    /// <summary>NoCompression keeps the files' bytes as they are inside the archive, for damaging them on purpose.</summary>
    public CompressionLevel Level = CompressionLevel.Fastest;

    /// <summary>A script chunk, stored as given (the chunk encoding is the caller's).</summary>
    public CorePackageWriter Script(string chunkPath, int version, byte[] stored)
    {
        var name = chunkPath + ".lua.txt";
        _files.Add(($"{version}/Lua/{name}", name, version, stored));
        return this;
    }

    public CorePackageWriter Pack(string packPath, int version, byte[] content)
    {
        _files.Add(($"{version}/{packPath}", packPath, version, content));
        return this;
    }

    /// <summary>An entry under any name, for packages that reach where they must not.</summary>
    public CorePackageWriter Raw(string zipName, byte[] content)
    {
        _files.Add((zipName, "", -1, content));
        return this;
    }

    public FileListWriter List()
    {
        var list = new FileListWriter { Version = coreVersion };
        foreach (var group in _files.Where(f => f.Version >= 0).GroupBy(f => Path.GetDirectoryName(f.ListName)?.Replace('\\', '/') ?? ""))
        {
            var folder = list.Folder(group.Key);
            foreach (var file in group) folder.File(Path.GetFileName(file.ListName), file.Version, file.Content.Length);
        }
        return list;
    }

    public byte[] ToZip()
    {
        var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            if (!WithoutList) Add(zip, $"{coreVersion}/Cores.bin", List().ToBytes(), Level);
            foreach (var file in _files) Add(zip, file.ZipName, file.Content, Level);
        }
        return output.ToArray();
    }

    static void Add(ZipArchive zip, string name, byte[] content, CompressionLevel level)
    {
        using var entry = zip.CreateEntry(name, level).Open();
        entry.Write(content);
    }
}
