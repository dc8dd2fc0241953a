using Engine;

namespace UI;

/// <summary>How a texture wrapper releases its texture when it is unloaded.</summary>
public enum DestroyMethod
{
    /// <summary>The texture is destroyed (textures made or loaded from a pack for this wrapper).</summary>
    Destroy,

    /// <summary>The texture is unloaded as a built-in asset, so a later load from the store makes it anew.</summary>
    Unload,

    /// <summary>The texture belongs to someone else and is left alone.</summary>
    None,
}

/// <summary>
/// The UI's wrapper of a texture (an image or a render texture): what images and loaders show.
/// Unloading releases the texture as <see cref="destroyMethod"/> says; a wrapper of nothing draws
/// nothing.
/// </summary>
public sealed class NTexture
{
    public NTexture(Texture? texture) => nativeTexture = texture;

    public NTexture(Texture? texture, DestroyMethod destroyMethod)
    {
        nativeTexture = texture;
        this.destroyMethod = destroyMethod;
    }

    public Texture? nativeTexture { get; private set; }

    public DestroyMethod destroyMethod = DestroyMethod.Destroy;

    /// <summary>The texture cache's container that owns this wrapper; the UI itself never reads it.</summary>
    public object? poolContainer;

    public int width => nativeTexture ? nativeTexture!.width : 0;
    public int height => nativeTexture ? nativeTexture!.height : 0;

    public void Unload() => Unload(false);

    /// <summary>
    /// Releases the wrapped texture and forgets it. The UI here draws without materials of its own,
    /// so <paramref name="destroyMaterials"/> has none to destroy.
    /// </summary>
    public void Unload(bool destroyMaterials)
    {
        var texture = nativeTexture;
        nativeTexture = null;
        if (!texture) return;
        switch (destroyMethod)
        {
            case DestroyMethod.Destroy:
                if (texture is RenderTexture rt) rt.Release();
                Engine.Object.DestroyImmediate(texture);
                break;
            case DestroyMethod.Unload:
                Resources.UnloadAsset(texture);
                break;
        }
    }
}
