using Engine;

namespace RuvoFramework;

/// <summary>
/// Base of the full-screen image effects: the material on the shader named by <see cref="shadername"/>,
/// made when first asked for. Without a shader that runs there is no material, and the effect
/// passes the camera's image through unchanged.
/// </summary>
public class RuvoPostEffectBase : MonoBehaviour
{
    public string shadername = "";
    public Shader? shader;
    protected Material? _material;
    bool _toldMissing;

    public Material? _Material
    {
        get
        {
            if (shader is null) shader = Shader.Find(shadername);
            if (_material is null) _material = GenerateMaterial(shader);
            return _material;
        }
    }

    /// <summary>A new material on <paramref name="shader"/>; none (said once per effect) for an absent or unsupported shader.</summary>
    protected Material? GenerateMaterial(Shader? shader)
    {
        if (shader is null || !shader.isSupported)
        {
            if (!_toldMissing)
            {
                _toldMissing = true;
                Debug.LogWarning($"{GetType().Name}: the shader {(shader is null ? shadername : shader.name)} is missing or not supported; the image passes unchanged.");
            }
            return null;
        }
        return new Material(shader) { name = shader.name };
    }

    /// <summary>Draws the source through the material, or copies it unchanged without one.</summary>
    protected static void Draw(RenderTexture source, RenderTexture destination, Material? material)
    {
        if (material is null) Graphics.Blit(source, destination);
        else Graphics.Blit(source, destination, material);
    }
}
