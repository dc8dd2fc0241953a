using System.Globalization;
using Engine;

namespace RuvoFramework;

/// <summary>
/// A ground tile under the home map's "BgRoot": a mesh whose main and alpha textures are loaded
/// when the scripts unlock the tile's sprite id, shared with every other tile through one cache.
/// </summary>
public class MapAtlasOpLoader : MonoBehaviour
{
    public static bool HotFixSign_1005_4 = true;

    /// <summary>Every tile texture loaded so far, by resource path.</summary>
    public static Dictionary<string, Texture> mapTexDic = new();

    static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    static readonly int AlphaTexId = Shader.PropertyToID("_AlphaTex");

    public int spriteName;
    public string atlasName = "";
    public bool loadOnStart = true;
    public MeshRenderer? mainMesh;
    public Texture? alphaImage;
    public bool isUnlock;
    public bool loadMainDone;
    public bool loadAlphaDone;

    public int SpriteId => spriteName;
    public string AtlasName => atlasName;

    protected override void Start() => mainMesh = GetComponent<MeshRenderer>();

    // Empty on purpose: their hook slots are where the scripts act when a tile is enabled,
    // destroyed or asked to unload.
    protected override void OnEnable() { }

    protected override void OnDestroy() { }

    public void TryUnload() { }

    public void InitTexture()
    {
        LoadTexture();
        isUnlock = true;
    }

    /// <summary>Asks again for the textures of an unlocked tile whose loads did not both complete.</summary>
    public void TryResetTexture()
    {
        if (isUnlock && !(loadMainDone && loadAlphaDone)) InitTexture();
    }

    /// <summary>Puts the main ("MapAtlas/atlas/id") and alpha ("...!a") textures on the renderer, from the cache or loaded.</summary>
    public void LoadTexture()
    {
        if (!mainMesh) return;
        var block = new MaterialPropertyBlock();
        mainMesh!.GetPropertyBlock(block);
        string main = string.Format(CultureInfo.InvariantCulture, "MapAtlas/{0}/{1}", atlasName, spriteName);
        if (block.GetTexture(MainTexId) is null) LoadInto(block, main, MainTexId, () => loadMainDone = true);
        if (block.GetTexture(AlphaTexId) is null) LoadInto(block, main + "!a", AlphaTexId, () => loadAlphaDone = true);
    }

    void LoadInto(MaterialPropertyBlock block, string path, int slot, Action done)
    {
        if (mapTexDic.TryGetValue(path, out var cached))
        {
            Show(block, slot, cached, done);
            return;
        }
        ResourceMgr.Instance.LoadOrNothing(path, asset =>
        {
            if (asset is null) return;
            var texture = asset as Texture;
            if (texture is not null) mapTexDic.TryAdd(path, texture);
            Show(block, slot, texture, done);
        }, false);
    }

    void Show(MaterialPropertyBlock block, int slot, Texture? texture, Action done)
    {
        block.SetTexture(slot, texture);
        gameObject.SetActive(true);
        mainMesh!.SetPropertyBlock(block);
        done();
    }

    public static void ClearData() => mapTexDic.Clear();
}
