using System.IO.Compression;
using System.Text.Json;
using System.IO.Hashing;

namespace Engine;

/// <summary>
/// An open asset pack: named assets and scenes read from one pack file.
///
/// The pack file is a zip archive (entries stored or deflated) holding "manifest.json",
/// <code>{ "format": 1, "assets": ["avatar/hero.template", "ui/icon.png"], "scenes": ["scenes/Home.scene"] }</code>
/// and one entry per listed name, named exactly as listed, with the file's bytes. Names are
/// "/"-separated paths with their extension; the "assets" order is the pack's asset order (what
/// <see cref="GetAllAssetNames"/> returns, so "the first asset" is the first listed). Assets are
/// made from their bytes as the built-in store makes them (<see cref="AssetImport"/>). A scene file
/// is a JSON object whose "roots" array holds template nodes (see <see cref="Template"/>); while
/// the pack is open, <see cref="SceneManager.LoadScene(string, LoadSceneMode)"/> finds its scenes by
/// name. tools/PackBuilder writes packs from a folder.
///
/// An asset is read once per open pack and shared by every later load of it. <see cref="Unload"/>
/// closes the pack; with true, every asset loaded from it is unloaded too and compares as null.
/// Main thread only.
/// </summary>
public sealed class AssetBundle : Object
{
    public const string ManifestName = "manifest.json";
    public const int FormatVersion = 1;

    /// <summary>
    /// The most an entry may inflate to: far above any image, sound or scene file of the game, and
    /// small enough that a phone can hold it, so a zip bomb is refused before it is read.
    /// </summary>
    public const long MaxEntryBytes = 128L * 1024 * 1024;

    static readonly List<AssetBundle> Open = new();

    // The file messages name: the user's file when the pack came from a content folder.
    readonly string _source;
    ZipArchive? _archive;
    readonly string[] _assetNames;
    readonly string[] _scenePaths;
    readonly Dictionary<int, Object> _loaded = new();

    AssetBundle(string path, ZipArchive archive, string[] assetNames, string[] scenePaths)
    {
        _source = Resources.SourceOf(path);
        _archive = archive;
        _assetNames = assetNames;
        _scenePaths = scenePaths;
        name = Path.GetFileName(path);
    }

    /// <summary>Opens a pack file; null (and logged, naming the file) when it is missing or not a pack.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            var bundle = Read(path);
            Open.Add(bundle);
            return bundle;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or JsonException)
        {
            Debug.LogError($"The asset pack {Resources.SourceOf(path)} cannot be opened: {e.Message}");
            return null;
        }
    }

    /// <summary>Opens a pack file on a later frame; the request's <see cref="AssetBundleCreateRequest.assetBundle"/> is null when it did not open.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return new AssetBundleCreateRequest(path);
    }

    /// <summary>Every pack open now.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles() => Open.ToArray();

    /// <summary>Closes every open pack, with or without the assets loaded from them.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var bundle in Open.ToList()) bundle.Unload(unloadAllObjects);
    }

    static AssetBundle Read(string path)
    {
        ZipArchive archive;
        try
        {
            archive = new ZipArchive(new MemoryStream(File.ReadAllBytes(path), writable: false), ZipArchiveMode.Read);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"it is not a zip archive ({e.Message})", e);
        }
        try
        {
            var manifest = archive.GetEntry(ManifestName) ?? throw new InvalidDataException($"it has no {ManifestName}");
            using var doc = JsonDocument.Parse(ReadEntry(manifest));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"its {ManifestName} is not a JSON object");
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number
                || !format.TryGetInt32(out var version) || version != FormatVersion)
                throw new InvalidDataException($"its {ManifestName} does not declare format {FormatVersion}");
            var assets = Names(root, "assets", archive);
            var scenes = Names(root, "scenes", archive);
            return new AssetBundle(path, archive, assets, scenes);
        }
        catch
        {
            archive.Dispose();
            throw;
        }
    }

    static string[] Names(JsonElement manifest, string key, ZipArchive archive)
    {
        if (!manifest.TryGetProperty(key, out var list)) return [];
        if (list.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"\"{key}\" in its {ManifestName} is not an array");
        var names = new List<string>();
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String) throw new InvalidDataException($"\"{key}\" in its {ManifestName} holds something other than a name");
            var n = item.GetString()!;
            if (archive.GetEntry(n) is null) throw new InvalidDataException($"it lists {n} but holds no entry of that name");
            if (names.Contains(n, StringComparer.OrdinalIgnoreCase)) throw new InvalidDataException($"it lists {n} twice");
            names.Add(n);
        }
        return names.ToArray();
    }

    /// <summary>
    /// An entry's bytes, checked against what the zip declares of it: an entry declaring more than
    /// <see cref="MaxEntryBytes"/> is refused before anything is read, and one whose inflated bytes
    /// do not match its declared size and checksum (a lying or damaged header) is refused too.
    /// </summary>
    static byte[] ReadEntry(ZipArchiveEntry entry)
    {
        if (entry.Length > MaxEntryBytes)
            throw new InvalidDataException($"its entry {entry.FullName} declares {entry.Length} bytes, more than the {MaxEntryBytes} a pack entry may hold");
        // Never more than the declared size is read. The zip reader itself stops there without a
        // word, so a header declaring less than the entry really inflates to shows in the checksum.
        var data = new byte[entry.Length];
        using (var stream = entry.Open())
        {
            int read = stream.ReadAtLeast(data, data.Length, throwOnEndOfStream: false);
            if (read < data.Length)
                throw new InvalidDataException($"its entry {entry.FullName} inflates to fewer bytes ({read}) than the {data.Length} it declares");
        }
        if (Crc32.HashToUInt32(data) != entry.Crc32)
            throw new InvalidDataException($"its entry {entry.FullName} does not match its checksum");
        return data;
    }

    /// <summary>The pack's asset names in its own order.</summary>
    public string[] GetAllAssetNames() => (string[])_assetNames.Clone();

    /// <summary>The pack's scene files.</summary>
    public string[] GetAllScenePaths() => (string[])_scenePaths.Clone();

    /// <summary>Whether an asset of this name is in the pack (names match as <see cref="LoadAsset(string, Type)"/> matches them).</summary>
    public bool Contains(string name) => IndexOf(name, typeof(Object)) >= 0;

    public Object? LoadAsset(string name) => LoadAsset(name, typeof(Object));

    public T? LoadAsset<T>(string name) where T : Object => LoadAsset(name, typeof(T)) as T;

    /// <summary>
    /// The first asset, in the pack's order, whose name matches and whose kind is a
    /// <paramref name="type"/>; null when there is none (or the pack is closed). A name matches,
    /// in any letter case, as the full name, the full name without extension, or the last
    /// component with or without extension.
    /// </summary>
    public Object? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        int index = IndexOf(name, type);
        return index < 0 ? null : Load(index);
    }

    public AssetBundleRequest LoadAssetAsync(string name) => LoadAssetAsync(name, typeof(Object));

    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : Object => LoadAssetAsync(name, typeof(T));

    /// <summary>Loads on a later frame, as <see cref="LoadAsset(string, Type)"/> does.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        return new AssetBundleRequest(() => LoadAsset(name, type) is { } asset ? [asset] : []);
    }

    public Object[] LoadAllAssets() => LoadAllAssets(typeof(Object));

    public T[] LoadAllAssets<T>() where T : Object => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    /// <summary>Every asset of the pack that is a <paramref name="type"/> and decodes, in the pack's order.</summary>
    public Object[] LoadAllAssets(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var assets = new List<Object>();
        for (int i = 0; i < _assetNames.Length; i++)
            if (type.IsAssignableFrom(AssetImport.AssetType(_assetNames[i])) && Load(i) is { } asset)
                assets.Add(asset);
        return assets.ToArray();
    }

    /// <summary>Closes the pack; with <paramref name="unloadAllLoadedObjects"/> its loaded assets are unloaded too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_archive is null) return;
        if (unloadAllLoadedObjects)
            foreach (var asset in _loaded.Values) asset.MarkDestroyed();
        _loaded.Clear();
        _archive.Dispose();
        _archive = null;
        Open.Remove(this);
        MarkDestroyed();
    }

    int IndexOf(string name, Type type)
    {
        if (_archive is null) return -1;
        int companion = -1;
        for (int i = 0; i < _assetNames.Length; i++)
            if (NameMatches(_assetNames[i], name) && type.IsAssignableFrom(AssetImport.AssetType(_assetNames[i])))
            {
                if (!AssetImport.IsCompanion(_assetNames[i])) return i;
                if (companion < 0) companion = i;
            }
        return companion;
    }

    static bool NameMatches(string stored, string asked)
    {
        var c = StringComparison.OrdinalIgnoreCase;
        if (stored.Equals(asked, c)) return true;
        var withoutExtension = WithoutExtension(stored);
        if (withoutExtension.Equals(asked, c)) return true;
        var last = stored[(stored.LastIndexOf('/') + 1)..];
        return last.Equals(asked, c) || WithoutExtension(last).Equals(asked, c);
    }

    static string WithoutExtension(string name)
    {
        int dot = name.LastIndexOf('.');
        return dot > name.LastIndexOf('/') + 1 ? name[..dot] : name;
    }

    Object? Load(int index)
    {
        if (_loaded.TryGetValue(index, out var kept) && kept) return kept;
        var entryName = _assetNames[index];
        byte[] data;
        try
        {
            data = ReadEntry(_archive!.GetEntry(entryName)!);
        }
        catch (InvalidDataException e)
        {
            Debug.LogError($"The asset {entryName} of the pack {_source} cannot be read: {e.Message}");
            return null;
        }
        var asset = AssetImport.Import(entryName, data, _source + ":" + entryName, ReadBeside);
        if (asset is null) _loaded.Remove(index);
        else _loaded[index] = asset;
        return asset;
    }

    /// <summary>Another entry of the pack by name; null when it has none or it cannot be read.</summary>
    byte[]? ReadBeside(string entryName)
    {
        if (_archive?.GetEntry(entryName) is not { } entry) return null;
        try
        {
            return ReadEntry(entry);
        }
        catch (InvalidDataException e)
        {
            Debug.LogError($"The asset {entryName} of the pack {_source} cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The builder of a scene of an open pack, by scene name or path; null when no open pack has it.</summary>
    internal static SceneManager.SceneBuilder? FindScene(string sceneName)
    {
        foreach (var bundle in Open)
            foreach (var scenePath in bundle._scenePaths)
            {
                if (!NameMatches(scenePath, sceneName)) continue;
                var source = bundle._source + ":" + scenePath;
                byte[] file;
                try
                {
                    file = ReadEntry(bundle._archive!.GetEntry(scenePath)!);
                }
                catch (InvalidDataException e)
                {
                    throw new InvalidDataException($"The scene {source} cannot be read: {e.Message}", e);
                }
                var roots = Template.ParseScene(file, source);
                return _ => SceneManager.BuildRoots(roots);
            }
        return null;
    }
}

/// <summary>The opening of a pack file, done on a later frame.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    readonly string _path;

    internal AssetBundleCreateRequest(string path) => _path = path;

    /// <summary>The open pack once done; null when the file did not open.</summary>
    public AssetBundle? assetBundle { get; private set; }

    protected override void Step()
    {
        assetBundle = AssetBundle.LoadFromFile(_path);
        Complete();
    }
}

/// <summary>An asset load from an open pack, done on a later frame.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    readonly Func<Object[]> _load;

    internal AssetBundleRequest(Func<Object[]> load) => _load = load;

    /// <summary>The asset once done; null when the pack had none of that name and kind.</summary>
    public Object? asset => allAssets.Length > 0 ? allAssets[0] : null;

    public Object[] allAssets { get; private set; } = [];

    protected override void Step()
    {
        allAssets = _load();
        Complete();
    }
}
