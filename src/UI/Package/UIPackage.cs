using System.Text.Json;
using Engine;

namespace UI;

/// <summary>
/// A package of UI components and their images, described in JSON and added from the built-in
/// store by resource path (the file "UI/Main/Main.json" is the package at "UI/Main/Main", its
/// images are resources of the same folder) or from an open pack. Components are made from a
/// package by name, or by the address "ui://Package/Component". A package's images can be
/// unloaded and reloaded, from the store or from another pack, while its objects live on.
/// </summary>
public sealed class UIPackage
{
    public const string URL_PREFIX = "ui://";

    static readonly Dictionary<string, UIPackage> ByName = new();

    readonly Dictionary<string, JsonElement> _components;
    readonly Dictionary<string, PackageItem> _images = new();

    UIPackage(string id, string name, string assetPath, Dictionary<string, JsonElement> components, IReadOnlyDictionary<string, string> images)
    {
        this.id = id;
        this.name = name;
        this.assetPath = assetPath;
        _components = components;
        foreach (var (imageName, file) in images) _images[imageName] = new PackageItem(this, imageName, file);
        source = new StoreSource(assetPath);
    }

    /// <summary>The package's id: the description's "id", else its name.</summary>
    public string id { get; }

    public string name { get; }
    public string assetPath { get; }
    public IReadOnlyCollection<string> componentNames => _components.Keys;
    public IReadOnlyCollection<string> imageNames => _images.Keys;

    /// <summary>Where the images load from.</summary>
    internal PackageSource source { get; set; }

    /// <summary>False between <see cref="UnloadAssets"/> and the next reload: images show nothing.</summary>
    public bool assetsLoaded { get; private set; } = true;

    /// <summary>
    /// Adds the package stored at a resource path. A package added before from that path is
    /// returned, bound to the store again when it was showing a pack's images.
    /// </summary>
    public static UIPackage AddPackage(string assetPath)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        var known = ByName.Values.FirstOrDefault(p => p.assetPath == assetPath);
        if (known is not null)
        {
            if (known.source is not StoreSource) known.ReloadAssets();
            return known;
        }
        var asset = Resources.Load<TextAsset>(assetPath)
            ?? throw new FileNotFoundException($"No UI package at {assetPath}", assetPath);
        return AddPackage(asset.bytes, assetPath);
    }

    /// <summary>
    /// Adds the package of <paramref name="assetPath"/> from an open pack: its description is the
    /// pack's text asset named as the path's last part, its images are the pack's texture assets.
    /// A package of that name known already is bound to this pack and returned, so a package added
    /// again after its old pack was unloaded shows the new pack's images.
    /// </summary>
    public static UIPackage AddPackage(AssetBundle pack, string assetPath)
    {
        ArgumentNullException.ThrowIfNull(pack);
        ArgumentNullException.ThrowIfNull(assetPath);
        var descriptionName = assetPath[(assetPath.LastIndexOf('/') + 1)..];
        var description = pack.LoadAsset(descriptionName, typeof(TextAsset)) as TextAsset
            ?? throw new FileNotFoundException($"The pack {pack.name} holds no UI package description {descriptionName}", assetPath);
        var package = PackageReader.Read(description.bytes, assetPath);
        if (ByName.TryGetValue(package.name, out var known))
        {
            known.ReloadAssets(pack);
            return known;
        }
        package.source = new PackSource(pack);
        return Register(package);
    }

    /// <summary>Adds a package from its description (a package of that name added before is replaced).</summary>
    public static UIPackage AddPackage(byte[] description, string assetPath) => Register(PackageReader.Read(description, assetPath));

    static UIPackage Register(UIPackage package)
    {
        var replaced = ByName.GetValueOrDefault(package.name);
        ByName[package.name] = package;
        try
        {
            // Make every component once, so a broken description fails here and not at first use.
            foreach (var component in package.componentNames)
                package.CreateObjectWith(new PackageReader.Builder(package, checkOnly: true), component)?.Dispose();
        }
        catch
        {
            if (replaced is null) ByName.Remove(package.name);
            else ByName[package.name] = replaced;
            throw;
        }
        return package;
    }

    internal static UIPackage Create(string id, string name, string assetPath, Dictionary<string, JsonElement> components, IReadOnlyDictionary<string, string> images) =>
        new(id, name, assetPath, components, images);

    public static UIPackage? GetByName(string name) => ByName.GetValueOrDefault(name);

    /// <summary>The package with that id, or added from that path; null when there is none.</summary>
    public static UIPackage? GetById(string id) =>
        ByName.Values.FirstOrDefault(p => p.id == id) ?? ByName.Values.FirstOrDefault(p => p.assetPath == id);

    public PackageItem? GetItem(string imageName) => _images.GetValueOrDefault(imageName);

    /// <summary>The image at "ui://Package/image", or null.</summary>
    public static PackageItem? GetItemByURL(string url)
    {
        var (package, item) = SplitURL(url);
        return package is null ? null : GetByName(package)?.GetItem(item!);
    }

    /// <summary>Releases the package's images; its objects stay and show them again after a reload.</summary>
    public void UnloadAssets()
    {
        foreach (var item in _images.Values) item.Unload();
        assetsLoaded = false;
    }

    /// <summary>Takes the images from the built-in store again.</summary>
    public void ReloadAssets() => Rebind(new StoreSource(assetPath));

    /// <summary>Takes the images from an open pack from now on.</summary>
    public void ReloadAssets(AssetBundle pack)
    {
        ArgumentNullException.ThrowIfNull(pack);
        Rebind(new PackSource(pack));
    }

    void Rebind(PackageSource newSource)
    {
        foreach (var item in _images.Values) item.Unload();
        source = newSource;
        assetsLoaded = true;
    }

    public static void RemovePackage(string nameOrPath)
    {
        var package = ByName.Values.FirstOrDefault(p => p.name == nameOrPath || p.assetPath == nameOrPath);
        if (package is not null) ByName.Remove(package.name);
    }

    public static void RemoveAllPackages() => ByName.Clear();

    /// <summary>A new object of the named component, or null when the package or component is unknown.</summary>
    public static GObject? CreateObject(string pkgName, string resName) => GetByName(pkgName)?.CreateObject(resName);

    public static GObject? CreateObjectFromURL(string url)
    {
        var (package, item) = SplitURL(url);
        return package is null ? null : CreateObject(package, item!);
    }

    /// <summary>"ui://Package/item" as its two names; two nulls for any other text.</summary>
    internal static (string? package, string? item) SplitURL(string url)
    {
        if (!url.StartsWith(URL_PREFIX, StringComparison.Ordinal)) return (null, null);
        var rest = url[URL_PREFIX.Length..];
        int slash = rest.IndexOf('/');
        return slash < 0 ? (null, null) : (rest[..slash], rest[(slash + 1)..]);
    }

    public GObject? CreateObject(string resName) => CreateObjectWith(new PackageReader.Builder(this), resName);

    internal GObject? CreateObjectWith(PackageReader.Builder builder, string resName) =>
        _components.TryGetValue(resName, out var description) ? builder.Component(description, resName) : null;
}
