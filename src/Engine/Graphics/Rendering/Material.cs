namespace Engine;

/// <summary>
/// A shader with its property values: colours, floats, vectors and textures by property name,
/// the keywords that switch parts of its program on, and the render queue that orders drawing across
/// materials. "_MainTex" is the main texture and "_Color" the main colour.
/// </summary>
public sealed class Material : Object
{
    static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    static readonly int ColorId = Shader.PropertyToID("_Color");

    readonly Dictionary<int, float> _floats = new();
    readonly Dictionary<int, Vector4> _vectors = new();
    readonly Dictionary<int, Color> _colors = new();
    readonly Dictionary<int, Texture?> _textures = new();
    readonly SortedSet<string> _keywords = new(StringComparer.Ordinal);
    int _renderQueue = -1;
    Shader _shader;

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        _shader = shader;
        name = shader.name;
    }

    /// <summary>A copy of <paramref name="source"/>: its shader, queue and every property.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        name = source.name;
        CopyPropertiesFromMaterial(source);
        _keywords.UnionWith(source._keywords);
        _renderQueue = source._renderQueue;
    }

    public Shader shader
    {
        get => _shader;
        set => _shader = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The material's own queue once set; the shader's before that. -1 goes back to the shader's.</summary>
    public int renderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : _shader.renderQueue;
        set => _renderQueue = value < 0 ? -1 : value;
    }

    public Texture? mainTexture { get => GetTexture(MainTexId); set => SetTexture(MainTexId, value); }

    public Color color { get => _colors.TryGetValue(ColorId, out var c) ? c : Color.white; set => SetColor(ColorId, value); }

    /// <summary>The shader's tag (fallbacks asked when <paramref name="searchFallbacks"/>), else <paramref name="defaultValue"/>.</summary>
    public string GetTag(string tag, bool searchFallbacks, string defaultValue = "") =>
        _shader.GetTag(tag, searchFallbacks) ?? defaultValue;

    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));

    /// <summary>Whether the material holds a value for the property or its shader's program declares it.</summary>
    public bool HasProperty(int id) =>
        _floats.ContainsKey(id) || _vectors.ContainsKey(id) || _colors.ContainsKey(id) || _textures.ContainsKey(id)
        || _shader.Declares(id);

    public void SetFloat(string name, float value) => _floats[Shader.PropertyToID(name)] = value;
    public void SetFloat(int id, float value) => _floats[id] = value;
    public float GetFloat(string name) => _floats.GetValueOrDefault(Shader.PropertyToID(name));
    public float GetFloat(int id) => _floats.GetValueOrDefault(id);

    public void SetInt(string name, int value) => SetFloat(name, value);
    public int GetInt(string name) => (int)GetFloat(name);

    public void SetVector(string name, Vector4 value) => _vectors[Shader.PropertyToID(name)] = value;
    public void SetVector(int id, Vector4 value) => _vectors[id] = value;
    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(Shader.PropertyToID(name));
    public Vector4 GetVector(int id) => _vectors.GetValueOrDefault(id);

    public void SetColor(string name, Color value) => _colors[Shader.PropertyToID(name)] = value;
    public void SetColor(int id, Color value) => _colors[id] = value;
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public Color GetColor(int id) => _colors.TryGetValue(id, out var c) ? c : id == ColorId ? Color.white : Color.clear;

    public void SetTexture(string name, Texture? value) => _textures[Shader.PropertyToID(name)] = value;
    public void SetTexture(int id, Texture? value) => _textures[id] = value;
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));

    /// <summary>The texture of the property; null when unset or when the texture was destroyed.</summary>
    public Texture? GetTexture(int id) => _textures.TryGetValue(id, out var t) && t ? t : null;

    /// <summary>
    /// The part of a texture property that is shown, as scale and offset of its coordinates: kept
    /// as the vector property "{name}_ST" (scale in x and y, offset in z and w). Unset, scale (1, 1)
    /// and offset (0, 0).
    /// </summary>
    public void SetTextureScale(string name, Vector2 value)
    {
        var st = TilingOf(name);
        _vectors[TilingId(name)] = new Vector4(value.x, value.y, st.z, st.w);
    }

    public void SetTextureOffset(string name, Vector2 value)
    {
        var st = TilingOf(name);
        _vectors[TilingId(name)] = new Vector4(st.x, st.y, value.x, value.y);
    }

    public Vector2 GetTextureScale(string name)
    {
        var st = TilingOf(name);
        return new Vector2(st.x, st.y);
    }

    public Vector2 GetTextureOffset(string name)
    {
        var st = TilingOf(name);
        return new Vector2(st.z, st.w);
    }

    Vector4 TilingOf(string name) => _vectors.TryGetValue(TilingId(name), out var st) ? st : new Vector4(1, 1, 0, 0);

    // Bolts and lines ask every frame: the "_ST" name is made once per texture property.
    static readonly Dictionary<string, int> TilingIds = new(StringComparer.Ordinal);

    static int TilingId(string name)
    {
        lock (TilingIds)
        {
            if (!TilingIds.TryGetValue(name, out int id)) TilingIds[name] = id = Shader.PropertyToID(name + "_ST");
            return id;
        }
    }

    /// <summary>The enabled keywords, in name order.</summary>
    public string[] shaderKeywords
    {
        get => _keywords.ToArray();
        set
        {
            _keywords.Clear();
            if (value is not null) _keywords.UnionWith(value.Where(k => !string.IsNullOrEmpty(k)));
        }
    }

    public void EnableKeyword(string keyword)
    {
        if (!string.IsNullOrEmpty(keyword)) _keywords.Add(keyword);
    }

    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    internal IReadOnlyDictionary<int, float> Floats => _floats;
    internal IReadOnlyDictionary<int, Vector4> Vectors => _vectors;
    internal IReadOnlyDictionary<int, Color> Colors => _colors;
    internal IReadOnlyDictionary<int, Texture?> Textures => _textures;

    /// <summary>Takes every property value of <paramref name="other"/>, keeping this material's shader and queue.</summary>
    public void CopyPropertiesFromMaterial(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Copy(other._floats, _floats);
        Copy(other._vectors, _vectors);
        Copy(other._colors, _colors);
        Copy(other._textures, _textures);
    }

    static void Copy<T>(Dictionary<int, T> from, Dictionary<int, T> to)
    {
        to.Clear();
        foreach (var (k, v) in from) to[k] = v;
    }
}
