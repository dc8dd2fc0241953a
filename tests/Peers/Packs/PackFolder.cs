using System.Text;

namespace Peers.Packs;

/// <summary>
/// The source folder of a pack as the game's packs are made: files written here, then built into a
/// pack file by the pack builder. Templates are written as plain JSON text in the templates' file
/// form, without the engine.
/// </summary>
public sealed class PackFolder
{
    readonly string _source;

    public PackFolder(string sourceFolder)
    {
        _source = sourceFolder;
        Directory.CreateDirectory(_source);
    }

    /// <summary>A template file of one object with empty child objects.</summary>
    public PackFolder Template(string relativePath, string rootName, params string[] childNames)
    {
        var children = string.Join(", ", childNames.Select(c => $"{{ \"name\": {Quote(c)} }}"));
        return Text(relativePath, $"{{ \"name\": {Quote(rootName)}, \"children\": [ {children} ] }}");
    }

    public PackFolder Text(string relativePath, string text) => Bytes(relativePath, Encoding.UTF8.GetBytes(text));

    public PackFolder Bytes(string relativePath, byte[] content)
    {
        var file = Path.Combine(_source, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, content);
        return this;
    }

    /// <summary>Builds the pack into <paramref name="packFile"/> and returns its path.</summary>
    public string BuildTo(string packFile)
    {
        PackBuilder.Builder.Build(_source, packFile);
        return packFile;
    }

    static string Quote(string s) => System.Text.Json.JsonSerializer.Serialize(s);
}
