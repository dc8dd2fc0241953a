using Engine;

namespace UI;

/// <summary>
/// An image of a package: loaded from the package's current asset source the first time it is
/// shown, dropped when the package unloads its assets, and loaded again after a reload.
/// </summary>
public sealed class PackageItem
{
    NTexture? _texture;
    bool _missing;

    internal PackageItem(UIPackage owner, string name, string file)
    {
        this.owner = owner;
        this.name = name;
        this.file = file;
    }

    public UIPackage owner { get; }
    public string name { get; }

    /// <summary>The image's asset: a resource beside the description in the store, or an asset name in a pack.</summary>
    public string file { get; }

    /// <summary>The image, loaded on first use; null while the package's assets are unloaded or when it cannot be found.</summary>
    public NTexture? texture
    {
        get
        {
            if (_texture is null && !_missing && owner.assetsLoaded)
            {
                _texture = owner.source.LoadImage(this);
                _missing = _texture is null;
                if (_missing) Debug.LogWarning($"UI package {owner.name}: its image {name} ({file}) is missing");
            }
            return _texture;
        }
    }

    internal void Unload()
    {
        _texture?.Unload();
        _texture = null;
        _missing = false;
    }
}
