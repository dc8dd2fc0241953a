using System.Text.Json;
using Engine;

namespace UI;

/// <summary>
/// A package of UI components, described in JSON and added from the built-in store by resource
/// path (the file "UI/Main/Main.json" is the package at "UI/Main/Main"). Components are made from
/// a package by name, or by the address "ui://Package/Component".
/// </summary>
public sealed class UIPackage
{
    public const string URL_PREFIX = "ui://";

    static readonly Dictionary<string, UIPackage> ByName = new();

    readonly Dictionary<string, JsonElement> _components;

    UIPackage(string name, string assetPath, Dictionary<string, JsonElement> components)
    {
        this.name = name;
        this.assetPath = assetPath;
        _components = components;
    }

    public string name { get; }
    public string assetPath { get; }
    public IReadOnlyCollection<string> componentNames => _components.Keys;

    /// <summary>Adds the package stored at a resource path; a package added before is returned as it is.</summary>
    public static UIPackage AddPackage(string assetPath)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        var known = ByName.Values.FirstOrDefault(p => p.assetPath == assetPath);
        if (known is not null) return known;
        var asset = Resources.Load<TextAsset>(assetPath)
            ?? throw new FileNotFoundException($"No UI package at {assetPath}", assetPath);
        return AddPackage(asset.bytes, assetPath);
    }

    /// <summary>Adds a package from its description (a package of that name added before is replaced).</summary>
    public static UIPackage AddPackage(byte[] description, string assetPath)
    {
        var package = PackageReader.Read(description, assetPath);
        ByName[package.name] = package;
        // Make every component once, so a broken description fails here and not at first use.
        foreach (var component in package.componentNames) package.CreateObject(component)?.Dispose();
        return package;
    }

    internal static UIPackage Create(string name, string assetPath, Dictionary<string, JsonElement> components) =>
        new(name, assetPath, components);

    public static UIPackage? GetByName(string name) => ByName.GetValueOrDefault(name);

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
        if (!url.StartsWith(URL_PREFIX, StringComparison.Ordinal)) return null;
        var rest = url[URL_PREFIX.Length..];
        int slash = rest.IndexOf('/');
        return slash < 0 ? null : CreateObject(rest[..slash], rest[(slash + 1)..]);
    }

    public GObject? CreateObject(string resName) => CreateObjectWith(new PackageReader.Builder(this), resName);

    internal GObject? CreateObjectWith(PackageReader.Builder builder, string resName) =>
        _components.TryGetValue(resName, out var description) ? builder.Component(description, resName) : null;
}
