namespace Engine;

/// <summary>
/// Property values one renderer uses over its materials' own (floats and textures by property
/// name), so many renderers can share a material and still differ. A renderer keeps a copy of the
/// block it is given (<see cref="Renderer.SetPropertyBlock"/>).
/// </summary>
public sealed class MaterialPropertyBlock
{
    readonly Dictionary<int, float> _floats = new();
    readonly Dictionary<int, Texture?> _textures = new();

    public bool isEmpty => _floats.Count == 0 && _textures.Count == 0;

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) => _floats[id] = value;
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int id) => _floats.GetValueOrDefault(id);

    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value) => _textures[id] = value;
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    public Texture? GetTexture(int id) => _textures.TryGetValue(id, out var t) && t ? t : null;

    public void Clear()
    {
        _floats.Clear();
        _textures.Clear();
    }

    internal void CopyTo(MaterialPropertyBlock other)
    {
        other.Clear();
        foreach (var (id, value) in _floats) other._floats[id] = value;
        foreach (var (id, value) in _textures) other._textures[id] = value;
    }
}
