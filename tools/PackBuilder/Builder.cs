using System.IO.Compression;
using System.Text.Json;

namespace PackBuilder;

/// <summary>
/// Builds asset pack files from folders. A pack is a zip archive holding "manifest.json"
/// ({"format": 1, "assets": [...], "scenes": [...]}) and one entry per listed name with the file's
/// bytes. Every file of the folder becomes an entry named by its "/"-separated path below the
/// folder; ".scene" files are listed as scenes, all others as assets, both in ordinal order of
/// their names. Files and folders whose name starts with a dot are left out. The output is the
/// same for the same input (fixed entry times), and it is written through a temporary file.
/// </summary>
public static class Builder
{
    public const string SceneExtension = ".scene";
    static readonly DateTimeOffset EntryTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>Builds one pack from <paramref name="sourceFolder"/>; returns the number of files packed.</summary>
    public static int Build(string sourceFolder, string outputFile)
    {
        if (!Directory.Exists(sourceFolder)) throw new DirectoryNotFoundException($"No such pack folder: {sourceFolder}");
        var files = Directory.EnumerateFiles(sourceFolder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(sourceFolder, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Where(name => !name.Split('/').Any(part => part.StartsWith('.')))
            .Order(StringComparer.Ordinal)
            .ToList();
        var scenes = files.Where(IsScene).ToList();
        var assets = files.Where(f => !IsScene(f)).ToList();

        var folder = Path.GetDirectoryName(Path.GetFullPath(outputFile))!;
        Directory.CreateDirectory(folder);
        var temp = outputFile + ".tmp";
        using (var stream = File.Create(temp))
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create))
        {
            Write(zip, "manifest.json", Manifest(assets, scenes));
            foreach (var name in files)
                Write(zip, name, File.ReadAllBytes(Path.Combine(sourceFolder, name)));
        }
        File.Move(temp, outputFile, overwrite: true);
        return files.Count;
    }

    /// <summary>Builds one pack per direct subfolder of <paramref name="root"/>: NAME becomes <paramref name="outputFolder"/>/NAME.ab.</summary>
    public static int BuildEach(string root, string outputFolder)
    {
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"No such folder of pack folders: {root}");
        int packs = 0;
        foreach (var folder in Directory.EnumerateDirectories(root).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(folder);
            if (name.StartsWith('.')) continue;
            Build(folder, Path.Combine(outputFolder, name + ".ab"));
            packs++;
        }
        return packs;
    }

    static bool IsScene(string name) => name.EndsWith(SceneExtension, StringComparison.OrdinalIgnoreCase);

    static byte[] Manifest(List<string> assets, List<string> scenes)
    {
        using var output = new MemoryStream();
        using (var w = new Utf8JsonWriter(output, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", 1);
            w.WriteStartArray("assets");
            foreach (var a in assets) w.WriteStringValue(a);
            w.WriteEndArray();
            w.WriteStartArray("scenes");
            foreach (var s in scenes) w.WriteStringValue(s);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return output.ToArray();
    }

    static void Write(ZipArchive zip, string name, byte[] content)
    {
        var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
        entry.LastWriteTime = EntryTime;
        using var stream = entry.Open();
        stream.Write(content);
    }
}
