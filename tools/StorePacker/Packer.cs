using System.IO.Compression;
using System.Text;
using Engine;

namespace StorePacker;

/// <summary>
/// Turns source folders laid out like game/ into the built-in store. Later folders lay their files
/// over earlier ones. Lua sources ("X.lua") are stored as script chunks ("X.lua.txt": gzip, then
/// Base91 with the framework's alphabet, as UTF-8 text); other files as they are. Every file is
/// written through a temporary file and a rename, and a file whose source has not changed since the
/// last pack is left alone.
/// </summary>
public static class Packer
{
    public static int Pack(IReadOnlyList<string> sources, string target)
    {
        Directory.CreateDirectory(target);
        int written = 0;
        foreach (var (stored, file) in Layout(sources))
        {
            var destination = Path.Combine(target, stored);
            if (IsCurrent(file, destination)) continue;
            var content = File.ReadAllBytes(file);
            WriteAtomically(destination, IsScript(file) ? EncodeChunk(content) : content);
            File.SetLastWriteTimeUtc(destination, File.GetLastWriteTimeUtc(file));
            written++;
        }
        return written;
    }

    /// <summary>
    /// Each file of the store ("/"-separated, relative to it) and the source file it is packed from:
    /// the one of the last folder that has it.
    /// </summary>
    public static Dictionary<string, string> Layout(IReadOnlyList<string> sources)
    {
        var layout = new Dictionary<string, string>();
        foreach (var source in sources)
        {
            if (!Directory.Exists(source)) throw new DirectoryNotFoundException($"No such content folder: {source}");
            foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(source, file).Replace(Path.DirectorySeparatorChar, '/');
                if (IsIgnored(relative)) continue;
                layout[IsScript(file) ? relative + ".txt" : relative] = file;
            }
        }
        return layout;
    }

    static bool IsScript(string file) => file.EndsWith(".lua", StringComparison.Ordinal);

    /// <summary>A Lua source as the framework's loader reads it back.</summary>
    public static byte[] EncodeChunk(byte[] source) => ScriptChunks.Encode(source);

    static bool IsIgnored(string relative) =>
        relative.Split('/').Any(part => part.StartsWith('.'));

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
