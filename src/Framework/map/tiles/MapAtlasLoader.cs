using System.Globalization;
using Engine;

namespace RuvoFramework;

/// <summary>A UI ground tile: a raw image that loads its one texture ("MapAtlas/atlas/sprite") when it starts.</summary>
public class MapAtlasLoader : MonoBehaviour
{
    public string spriteName = "";
    public string atlasName = "";
    public bool loadOnStart = true;
    public RawImage? imageUI;

    /// <summary>The texture the image shows now.</summary>
    public Texture? MapTexture => imageUI ? imageUI!.texture : null;

    protected override void Start()
    {
        imageUI = GetComponent<RawImage>();
        LoadTexture();
    }

    /// <summary>Loads the tile's texture onto an image that has none; an asset that is not a texture leaves it empty.</summary>
    public void LoadTexture()
    {
        if (!imageUI || imageUI!.texture is not null) return;
        string path = string.Format(CultureInfo.InvariantCulture, "MapAtlas/{0}/{1}", atlasName, spriteName);
        ResourceMgr.Instance.LoadOrNothing(path, asset =>
        {
            if (asset is Texture texture && imageUI) imageUI!.texture = texture;
        }, false);
    }
}
