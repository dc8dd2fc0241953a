namespace Engine;

/// <summary>
/// A shader by name, and the global shader values that materials read when they draw. The
/// renderers draw sprites, meshes and text with their own fixed drawing, so any name is a shader
/// that materials carry and effects compare. A shader with a program (GLSL of the project's own,
/// a ".shader" file in the built-in store under "Shaders/" or in a pack) runs on the GPU in the
/// window's image-effect steps; <see cref="isSupported"/> tells whether it has one. Ids stand for
/// property names.
/// </summary>
public sealed class Shader : Object
{
    /// <summary>The queue of the opaque geometry, which materials use unless told otherwise.</summary>
    public const int GeometryQueue = 2000;

    /// <summary>Where the built-in store keeps shader programs: "Shaders/" + the shader's name + ".shader".</summary>
    public const string StoreFolder = "Shaders/";

    static readonly Dictionary<string, int> Ids = new();
    static readonly List<string> Names = new();
    static readonly Dictionary<int, float> Floats = new();
    static readonly Dictionary<int, Vector4> Vectors = new();
    static readonly Dictionary<int, Color> Colors = new();
    static readonly Dictionary<string, Shader> ByName = new();

    static readonly System.Text.RegularExpressions.Regex TagPair = new("\"([^\"]*)\"\\s*=\\s*\"([^\"]*)\"");

    readonly Dictionary<string, string> _tags;
    readonly string? _fallback;

    Shader(string name, string? program, Dictionary<string, string>? tags = null, string? fallback = null)
    {
        this.name = name;
        Program = program;
        _tags = tags ?? new Dictionary<string, string>(StringComparer.Ordinal);
        _fallback = fallback;
    }

    /// <summary>
    /// The value of a tag the program file declares ("RenderType" says what kind of geometry it
    /// draws, which replacement drawing goes by); with <paramref name="searchFallbacks"/> the
    /// fallback shaders are asked in turn. Null when none declares it.
    /// </summary>
    public string? GetTag(string tag, bool searchFallbacks)
    {
        var shader = this;
        // A chain of fallbacks that comes back to itself ends where it started.
        for (int hops = 0; shader is not null && hops < 16; hops++)
        {
            if (shader._tags.TryGetValue(tag, out var value)) return value;
            if (!searchFallbacks || shader._fallback is not { } next) return null;
            shader = Find(next);
        }
        return null;
    }

    public int renderQueue { get; set; } = GeometryQueue;

    /// <summary>The fragment program's GLSL source without its version line; null for a name without a program.</summary>
    internal string? Program { get; }

    HashSet<int>? _uniforms;

    /// <summary>Whether the program declares a uniform of the property's name.</summary>
    internal bool Declares(int id)
    {
        if (Program is null) return false;
        _uniforms ??= System.Text.RegularExpressions.Regex.Matches(Program, @"\buniform\s+\w+\s+(\w+)")
            .Select(m => PropertyToID(m.Groups[1].Value)).ToHashSet();
        return _uniforms.Contains(id);
    }

    /// <summary>Whether the shader has a program for the image-effect steps.</summary>
    public bool isSupported => Program is not null;

    /// <summary>
    /// The shader of that name (one object per name): the one a pack brought, else the program in
    /// the built-in store, else a name without a program. Null for an empty name.
    /// </summary>
    public static Shader? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (ByName)
        {
            // A name without a program is looked up in the store again: the store may have changed.
            if (ByName.TryGetValue(name, out var known) && known && known.Program is not null) return known;
        }
        var stored = Resources.Load<Shader>(StoreFolder + name);
        lock (ByName)
        {
            if (stored is not null) ByName[name] = stored;
            else if (!ByName.TryGetValue(name, out var plain) || !plain) ByName[name] = new Shader(name, null);
            var shader = ByName[name];
            return shader;
        }
    }

    public const string Extension = ".shader";

    [AssetImporter(typeof(Shader), Extension, NamesItself = true)]
    static Object? Import(string fileName, byte[] data, string source, Func<string, byte[]?>? readBeside)
    {
        try { return Parse(data, fileName); }
        catch (FormatException e)
        {
            Debug.LogError($"The resource file {source} is not a shader: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// A shader from a ".shader" file (<paramref name="fileName"/>, its path in the store or pack):
    /// its first line names it ("// Shader \"NAME\""), the rest is the program. Comment lines right
    /// after it may declare tags ("// Tags \"RenderType\"=\"Opaque\"") and the shader asked for
    /// tags it lacks ("// Fallback \"NAME\""). The name must be
    /// the file's own ("Shaders/NAME.shader", or a path ending in NAME): a file naming another
    /// shader would replace that shader for every material. The named shader becomes what
    /// <see cref="Find"/> answers.
    /// </summary>
    internal static Shader Parse(byte[] data, string fileName)
    {
        var text = System.Text.Encoding.UTF8.GetString(data);
        int end = text.IndexOf('\n');
        var first = (end < 0 ? text : text[..end]).Trim();
        const string Head = "// Shader \"";
        if (!first.StartsWith(Head, StringComparison.Ordinal) || !first.EndsWith('"') || first.Length <= Head.Length + 1)
            throw new FormatException("the first line must be // Shader \"NAME\"");
        var name = first[Head.Length..^1];
        var path = fileName.Replace('\\', '/')[..^Path.GetExtension(fileName).Length];
        if (!path.Equals(name, StringComparison.OrdinalIgnoreCase) && !path.EndsWith("/" + name, StringComparison.OrdinalIgnoreCase))
            throw new FormatException($"its first line names the shader \"{name}\", not the one of its file");
        var program = end < 0 ? "" : text[(end + 1)..];
        var (tags, fallback) = ReadHeader(program);
        var shader = new Shader(name, program, tags, fallback);
        lock (ByName) ByName[shader.name] = shader;
        return shader;
    }

    static (Dictionary<string, string>, string?) ReadHeader(string program)
    {
        var tags = new Dictionary<string, string>(StringComparer.Ordinal);
        string? fallback = null;
        foreach (var raw in program.Split('\n'))
        {
            var line = raw.Trim();
            if (!line.StartsWith("//", StringComparison.Ordinal)) break;
            var body = line[2..].TrimStart();
            if (body.StartsWith("Tags ", StringComparison.Ordinal))
                foreach (System.Text.RegularExpressions.Match m in TagPair.Matches(body)) tags[m.Groups[1].Value] = m.Groups[2].Value;
            else if (body.StartsWith("Fallback \"", StringComparison.Ordinal) && body.EndsWith('"') && body.Length > "Fallback \"\"".Length)
                fallback = body["Fallback \"".Length..^1];
        }
        return (tags, fallback);
    }

    public static int PropertyToID(string name)
    {
        lock (Ids)
        {
            if (!Ids.TryGetValue(name, out var id))
            {
                Names.Add(name);
                Ids[name] = id = Names.Count;
            }
            return id;
        }
    }

    /// <summary>The property name an id stands for.</summary>
    internal static string NameOf(int id)
    {
        lock (Ids) return Names[id - 1];
    }

    public static void SetGlobalFloat(string name, float value) => Floats[PropertyToID(name)] = value;
    public static void SetGlobalFloat(int id, float value) => Floats[id] = value;
    public static float GetGlobalFloat(string name) => Floats.GetValueOrDefault(PropertyToID(name));
    public static float GetGlobalFloat(int id) => Floats.GetValueOrDefault(id);

    public static void SetGlobalVector(string name, Vector4 value) => Vectors[PropertyToID(name)] = value;
    public static Vector4 GetGlobalVector(string name) => Vectors.GetValueOrDefault(PropertyToID(name));

    public static void SetGlobalColor(string name, Color value) => Colors[PropertyToID(name)] = value;
    public static Color GetGlobalColor(string name) => Colors.GetValueOrDefault(PropertyToID(name));

    internal static IReadOnlyDictionary<int, float> GlobalFloats => Floats;
    internal static IReadOnlyDictionary<int, Vector4> GlobalVectors => Vectors;
    internal static IReadOnlyDictionary<int, Color> GlobalColors => Colors;

    /// <summary>Forgets the global values and the shaders found so far.</summary>
    internal static void ResetAll()
    {
        lock (ByName) ByName.Clear();
        Floats.Clear();
        Vectors.Clear();
        Colors.Clear();
    }
}
