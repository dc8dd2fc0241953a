using System.Text.Json;

namespace Engine;

/// <summary>
/// The store's material files (".mat"): a JSON object with "shader" (a name), and optionally
/// "renderQueue" (an integer), "mainTexture" (a resource path of an image), "color" (four numbers
/// from 0 to 1), "floats" (property name to number) and "colors" (property name to four numbers).
/// </summary>
internal static class MaterialFile
{
    public const string Extension = ".mat";

    [AssetImporter(typeof(Material), Extension)]
    static Object? Import(string fileName, byte[] data, string source, Func<string, byte[]?>? readBeside)
    {
        try { return Parse(data); }
        catch (Exception e) when (e is FormatException or JsonException or InvalidOperationException)
        {
            Debug.LogError($"The resource file {source} is not a material: {e.Message}");
            return null;
        }
    }

    /// <summary>The material the bytes describe; a format error names what is wrong.</summary>
    public static Material Parse(byte[] data)
    {
        using var doc = JsonDocument.Parse(data);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("a material file holds one JSON object");
        if (!root.TryGetProperty("shader", out var shaderName) || shaderName.ValueKind != JsonValueKind.String ||
            Shader.Find(shaderName.GetString()!) is not { } shader)
            throw new FormatException("\"shader\" must name a shader");

        var material = new Material(shader);
        if (root.TryGetProperty("renderQueue", out var queue)) material.renderQueue = queue.GetInt32();
        if (root.TryGetProperty("color", out var color)) material.color = ReadColor(color);
        if (root.TryGetProperty("mainTexture", out var texture))
        {
            var path = texture.GetString() ?? "";
            material.mainTexture = Resources.Load<Texture2D>(path)
                ?? throw new FormatException($"the main texture {path} is not in the store");
        }
        if (root.TryGetProperty("floats", out var floats))
            foreach (var p in floats.EnumerateObject()) material.SetFloat(p.Name, p.Value.GetSingle());
        if (root.TryGetProperty("colors", out var colors))
            foreach (var p in colors.EnumerateObject()) material.SetColor(p.Name, ReadColor(p.Value));
        return material;
    }

    static Color ReadColor(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 4)
            throw new FormatException("a colour is an array of four numbers");
        return new Color(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle(), e[3].GetSingle());
    }
}
