using ICSharpCode.SharpZipLib.Checksum;
using ICSharpCode.SharpZipLib.Zip;

namespace RuvoFramework;

/// <summary>
/// Unpacks a core package archive into the folder of its app version. Every entry name is checked
/// before anything is written, so an archive that reaches outside the folder writes nothing; each
/// file is written through a temporary file and checked against the archive's checksum; and the
/// core file lists ("Cores.bin") come last, so an unpack cut short never leaves a list that names
/// files which are not all there.
/// </summary>
internal static class CorePackage
{
    public static void Unpack(string archivePath, string targetFolder)
    {
        using var zip = new ZipFile(archivePath);
        var files = new List<(ZipEntry Entry, string Name)>();
        foreach (ZipEntry entry in zip)
        {
            if (!entry.IsFile) continue;
            var name = entry.Name.Replace('\\', '/');
            if (!FileLists.IsSafeRelativePath(name))
                throw new InvalidDataException($"The core package entry {entry.Name} lies outside the core folder.");
            files.Add((entry, name));
        }
        var inOrder = files.Where(f => !IsCoreList(f.Name)).Concat(files.Where(f => IsCoreList(f.Name)));
        foreach (var (entry, name) in inOrder)
        {
            var target = Path.Combine(targetFolder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            AtomicFile.WriteSerialised(target, output => CopyChecked(zip, entry, output), flushToDisk: true);
        }
    }

    /// <summary>Copies the entry's content, refusing one whose checksum differs from the archive's record of it.</summary>
    static void CopyChecked(ZipFile zip, ZipEntry entry, Stream output)
    {
        using var input = zip.GetInputStream(entry);
        var crc = new Crc32();
        var buffer = new byte[81920];
        int read;
        while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
        {
            crc.Update(new ArraySegment<byte>(buffer, 0, read));
            output.Write(buffer, 0, read);
        }
        if (entry.HasCrc && crc.Value != entry.Crc)
            throw new InvalidDataException($"The core package entry {entry.Name} is damaged (its checksum differs).");
    }

    static bool IsCoreList(string name) => Path.GetFileName(name) == BGDownloadMgr.CoreFiles;
}
