using System.Reflection;

namespace Engine;

/// <summary>Reads a stored file's bytes as an asset; null (and logged, naming <c>source</c>) when they do not decode.</summary>
internal delegate Object? AssetReader(string fileName, byte[] data, string source, Func<string, byte[]?>? readBeside);

/// <summary>
/// Marks the static method of a kind of asset that reads its files (an <see cref="AssetReader"/>):
/// the files with these extensions (lower case, with the dot) become assets of that type.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
internal sealed class AssetImporterAttribute(Type type, params string[] extensions) : Attribute
{
    public Type Type { get; } = type;
    public string[] Extensions { get; } = extensions;

    /// <summary>The reader names the asset itself (a shader by its first line); others are named after the file.</summary>
    public bool NamesItself { get; init; }

    /// <summary>Only second choice among the files of its name (a model's animator controller).</summary>
    public bool Companion { get; init; }
}

/// <summary>
/// How a stored file becomes an asset, the same for the built-in store and asset packs, chosen by
/// the file's extension from the table of importers: each kind of asset marks its reader with
/// <see cref="AssetImporterAttribute"/> beside its class (images and templates here; materials,
/// shaders, models, videos, sounds, mixers, animator controllers, timelines). Every other file is
/// a <see cref="TextAsset"/> of its bytes. An asset is named after the file without its extension
/// unless its reader names it. Where a model and its controller share a name, a load by that name
/// alone gets the model.
/// </summary>
internal static class AssetImport
{
    sealed record Importer(AssetImporterAttribute Kind, AssetReader Read);

    static readonly Dictionary<string, Importer> ByExtension = FindImporters();

    static Dictionary<string, Importer> FindImporters()
    {
        var table = new Dictionary<string, Importer>(StringComparer.Ordinal);
        const BindingFlags Static = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var type in typeof(AssetImport).Assembly.GetTypes())
            foreach (var method in type.GetMethods(Static))
                if (method.GetCustomAttribute<AssetImporterAttribute>() is { } kind)
                {
                    var importer = new Importer(kind, method.CreateDelegate<AssetReader>());
                    foreach (var extension in kind.Extensions) table.Add(extension, importer);
                }
        return table;
    }

    [AssetImporter(typeof(Texture2D), ".png", ".jpg", ".jpeg")]
    static Object? ImportImage(string fileName, byte[] data, string source, Func<string, byte[]?>? readBeside)
    {
        var texture = new Texture2D(1, 1);
        if (texture.LoadImage(data)) return texture;
        Debug.LogError($"The resource file {source} is not a PNG or JPEG image that can be decoded.");
        return null;
    }

    [AssetImporter(typeof(Template), Template.FileExtension)]
    static Object? ImportTemplate(string fileName, byte[] data, string source, Func<string, byte[]?>? readBeside) =>
        Logged(() => Template.Parse(data, source));

    /// <summary>The asset a reader made, or null with the reader's refusal logged as it stands.</summary>
    public static Object? Logged(Func<Object> read)
    {
        try { return read(); }
        catch (InvalidDataException e)
        {
            Debug.LogError(e.Message);
            return null;
        }
    }

    static Importer? Of(string fileName) => ByExtension.GetValueOrDefault(Path.GetExtension(fileName).ToLowerInvariant());

    public static Type AssetType(string fileName) => Of(fileName)?.Kind.Type ?? typeof(TextAsset);

    /// <summary>Whether a file is only second choice among the files of its name: a model's controller.</summary>
    public static bool IsCompanion(string fileName) => Of(fileName)?.Kind.Companion == true;

    /// <summary>The name of the file beside <paramref name="fileName"/> with the same name and another extension.</summary>
    public static string Beside(string fileName, string extension) => fileName[..^Path.GetExtension(fileName).Length] + extension;

    /// <summary>
    /// The asset of a file's bytes; null (and logged, naming <paramref name="source"/>) when they do
    /// not decode. <paramref name="readBeside"/> reads another file of the same store or pack by
    /// name (null when there is none).
    /// </summary>
    public static Object? Import(string fileName, byte[] data, string source, Func<string, byte[]?>? readBeside = null)
    {
        if (Of(fileName) is not { } importer) return new TextAsset(data) { name = Path.GetFileNameWithoutExtension(fileName) };
        var asset = importer.Read(fileName, data, source, readBeside);
        if (asset is not null && !importer.Kind.NamesItself) asset.name = Path.GetFileNameWithoutExtension(fileName);
        return asset;
    }
}
