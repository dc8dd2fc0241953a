using Engine;

namespace UI;

/// <summary>Where a package's images come from: the built-in store or an open pack.</summary>
internal abstract class PackageSource
{
    public abstract NTexture? LoadImage(PackageItem item);
}

/// <summary>Images stored beside the package's description in the built-in store.</summary>
internal sealed class StoreSource : PackageSource
{
    readonly string _folder;

    public StoreSource(string assetPath)
    {
        int slash = assetPath.LastIndexOf('/');
        _folder = slash < 0 ? "" : assetPath[..(slash + 1)];
    }

    // Unloaded as a built-in asset, so a reload reads the file again.
    public override NTexture? LoadImage(PackageItem item) =>
        Resources.Load<Texture2D>(_folder + item.file) is { } texture ? new NTexture(texture, DestroyMethod.Unload) : null;
}

/// <summary>Images that are texture assets of an open pack; the pack owns them and releases them when it is unloaded.</summary>
internal sealed class PackSource : PackageSource
{
    readonly AssetBundle _pack;

    public PackSource(AssetBundle pack) => _pack = pack;

    public override NTexture? LoadImage(PackageItem item) =>
        _pack.LoadAsset(item.file, typeof(Texture2D)) is Texture2D texture ? new NTexture(texture, DestroyMethod.None) : null;
}
