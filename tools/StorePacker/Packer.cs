namespace StorePacker;

/// <summary>
/// Turns source folders laid out like game/ into the built-in store. Later folders lay their files
/// over earlier ones. Every file is written through a temporary file and a rename, and a file whose
/// source has not changed since the last pack is left alone.
/// </summary>
public static class Packer
{
    public static int Pack(IReadOnlyList<string> sources, string target)
    {
        Directory.CreateDirectory(target);
        int written = 0;
        foreach (var source in sources)
        {
            if (!Directory.Exists(source)) throw new DirectoryNotFoundException($"No such content folder: {source}");
            foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(source, file);
                if (IsIgnored(relative)) continue;
                var destination = Path.Combine(target, relative);
                if (IsCurrent(file, destination)) continue;
                WriteAtomically(destination, File.ReadAllBytes(file));
                File.SetLastWriteTimeUtc(destination, File.GetLastWriteTimeUtc(file));
                written++;
            }
        }
        return written;
    }

    static bool IsIgnored(string relative) =>
        relative.Split(Path.DirectorySeparatorChar).Any(part => part.StartsWith('.'));

    static bool IsCurrent(string source, string destination) =>
        File.Exists(destination) && File.GetLastWriteTimeUtc(destination) == File.GetLastWriteTimeUtc(source);

    static void WriteAtomically(string destination, byte[] content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
        var temp = destination + ".tmp";
        File.WriteAllBytes(temp, content);
        File.Move(temp, destination, overwrite: true);
    }
}
