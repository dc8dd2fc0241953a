using ICSharpCode.SharpZipLib.Zip;

namespace RuvoFramework;

/// <summary>
/// Unpacks a core package archive into the folder of its app version. Every entry name is checked
/// before anything is written, so an archive that reaches outside the folder writes nothing; each
/// file is written through a temporary file; and the core file lists ("Cores.bin") come last, so
/// an unpack cut short never leaves a list that names files which are not all there.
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
            AtomicFile.WriteSerialised(target, output =>
            {
                using var input = zip.GetInputStream(entry);
                input.CopyTo(output);
            });
        }
    }

    static bool IsCoreList(string name) => Path.GetFileName(name) == BGDownloadMgr.CoreFiles;
}
