namespace RuvoFramework;

/// <summary>Resource paths whose file name is replaced before a built-in load.</summary>
public static class Rename
{
    public static readonly Dictionary<string, string> RenameDic = new();

    /// <summary>
    /// The path with its file name (last component, extension removed) replaced, when listed. Only
    /// the last component changes, so a folder of the same name keeps its name.
    /// </summary>
    public static string Apply(string path)
    {
        if (!RenameDic.TryGetValue(path, out var replacement)) return path;
        int slash = path.LastIndexOf('/');
        var last = path[(slash + 1)..];
        var fileName = Path.GetFileNameWithoutExtension(last);
        if (fileName.Length == 0) return path;
        return path[..(slash + 1)] + last.Replace(fileName, replacement);
    }
}
