using Engine;

namespace UI;

/// <summary>
/// The UI's wrapper of a texture (an image or a render texture): what images show. Unloading
/// destroys the texture it wraps; a wrapper of nothing draws nothing.
/// </summary>
public sealed class NTexture
{
    public NTexture(Texture? texture) => nativeTexture = texture;

    public Texture? nativeTexture { get; private set; }

    public int width => nativeTexture ? nativeTexture!.width : 0;
    public int height => nativeTexture ? nativeTexture!.height : 0;

    public void Unload() => Unload(false);

    /// <summary>
    /// Destroys the wrapped texture and forgets it. The UI here draws without materials of its own,
    /// so <paramref name="destroyMaterials"/> has none to destroy.
    /// </summary>
    public void Unload(bool destroyMaterials)
    {
        var texture = nativeTexture;
        nativeTexture = null;
        if (texture is RenderTexture rt && rt) rt.Release();
        if (texture) Engine.Object.DestroyImmediate(texture);
    }
}
