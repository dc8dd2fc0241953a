namespace RuvoFramework;

/// <summary>Resource paths whose file name is replaced before a built-in load.</summary>
public static class Rename
{
    public static readonly Dictionary<string, string> RenameDic = new();

    /// <summary>The path with every occurrence of its file name (no extension) replaced, when listed.</summary>
    public static string Apply(string path)
    {
        if (!RenameDic.TryGetValue(path, out var replacement)) return path;
        var fileName = Path.GetFileNameWithoutExtension(path.Replace('\\', '/').Split('/')[^1]);
        return fileName.Length == 0 ? path : path.Replace(fileName, replacement);
    }
}
