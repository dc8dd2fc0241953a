namespace Engine;

/// <summary>
/// The built-in store: a folder (<see cref="StoreRoot"/>, laid out like the game's content folder)
/// whose files are resources named by their path without the extension, "/"-separated, in any
/// letter case: "Lua/GlobalManager.lua.txt" is the resource "Lua/GlobalManager.lua". Files load as
/// <see cref="AssetImport"/> says (images, templates, text assets). A loaded
/// asset is shared by every later load of it while anything references it; the store itself only
/// holds it weakly. A missing resource loads as null.
/// </summary>
public static class Resources
{
    static readonly object Gate = new();
    static string _storeRoot = "";
    static Dictionary<string, string[]>? _index;
    static readonly Dictionary<string, WeakReference<Object>> Loaded = new();

    /// <summary>The store folder; set by the program. Setting it forgets what was listed and loaded.</summary>
    public static string StoreRoot
    {
        get => _storeRoot;
        set
        {
            lock (Gate)
            {
                _storeRoot = value ?? "";
                _index = null;
                Loaded.Clear();
            }
        }
    }

    /// <summary>
    /// File of the store ("/"-separated, relative to it, as stored: "Lua/GlobalManager.lua.txt") ->
    /// the file it was packed from, for the files of content folders the program laid over the
    /// built-in store; messages name that file. Empty otherwise.
    /// </summary>
    public static IReadOnlyDictionary<string, string> ContentFiles { get; set; } = new Dictionary<string, string>();

    /// <summary>The file a message about <paramref name="storeFile"/> names: the content file it was packed from, else itself.</summary>
    public static string SourceOf(string storeFile)
    {
        if (ContentFiles.Count == 0 || _storeRoot.Length == 0) return storeFile;
        var relative = Path.GetRelativePath(_storeRoot, storeFile).Replace(Path.DirectorySeparatorChar, '/');
        return ContentFiles.TryGetValue(relative, out var source) ? source : storeFile;
    }

    public static Object? Load(string path) => Load(path, typeof(Object));

    public static T? Load<T>(string path) where T : Object => Load(path, typeof(T)) as T;

    /// <summary>The first file of that resource name whose asset is a <paramref name="systemTypeInstance"/>, loaded; else null.</summary>
    public static Object? Load(string path, Type systemTypeInstance)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(systemTypeInstance);
        lock (Gate)
        {
            var file = Find(path, systemTypeInstance);
            if (file is null) return null;
            if (Loaded.TryGetValue(file, out var weak) && weak.TryGetTarget(out var kept) && kept) return kept;
            var asset = Import(file);
            if (asset is null) Loaded.Remove(file);
            else Loaded[file] = new WeakReference<Object>(asset);
            return asset;
        }
    }

    public static ResourceRequest LoadAsync(string path) => LoadAsync(path, typeof(Object));

    public static ResourceRequest LoadAsync<T>(string path) where T : Object => LoadAsync(path, typeof(T));

    /// <summary>Starts a load that completes on a later frame, never the frame that asked.</summary>
    public static ResourceRequest LoadAsync(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(type);
        return new ResourceRequest(path, type);
    }

    /// <summary>
    /// On the next frame, collects garbage and forgets every loaded asset nothing references any
    /// more; assets still referenced stay loaded and shared.
    /// </summary>
    public static AsyncOperation UnloadUnusedAssets() => new UnloadUnusedOperation();

    /// <summary>Unloads one asset: it compares as null from now on, and a later load makes a new one.</summary>
    public static void UnloadAsset(Object? assetToUnload)
    {
        if (assetToUnload is null) return;
        lock (Gate)
        {
            assetToUnload.MarkDestroyed();
            foreach (var (file, weak) in Loaded)
                if (weak.TryGetTarget(out var asset) && ReferenceEquals(asset, assetToUnload))
                    Loaded.Remove(file);
        }
    }

    static string? Find(string path, Type type)
    {
        _index ??= ListStore(_storeRoot);
        if (!_index.TryGetValue(path.Replace('\\', '/'), out var files)) return null;
        return files.Where(f => type.IsAssignableFrom(AssetImport.AssetType(f))).OrderBy(AssetImport.IsCompanion).FirstOrDefault();
    }

    /// <summary>Resource name -> the files of that name, in a fixed order so a choice never varies between runs.</summary>
    static Dictionary<string, string[]> ListStore(string root)
    {
        if (root.Length == 0 || !Directory.Exists(root))
        {
            if (root.Length > 0) Debug.LogWarning($"The resource store {root} does not exist.");
            return new Dictionary<string, string[]>(StringComparer.OrdinalIgnoreCase);
        }
        return Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal)
            .GroupBy(file => NameOf(Path.GetRelativePath(root, file)), StringComparer.OrdinalIgnoreCase)
            .ToDictionary(g => g.Key, g => g.ToArray(), StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>The resource name of a file of the store, given relative to the store: "/"-separated, without its extension.</summary>
    public static string NameOf(string relativePath)
    {
        var relative = relativePath.Replace('\\', '/');
        var dot = relative.LastIndexOf('.');
        return dot > relative.LastIndexOf('/') + 1 ? relative[..dot] : relative;
    }

    /// <summary>The file as its asset, named after the file; null (and logged) when it cannot be read or decoded.</summary>
    static Object? Import(string file)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The resource file {SourceOf(file)} could not be read: {e.Message}");
            return null;
        }
        return AssetImport.Import(file, data, SourceOf(file), ReadBeside);
    }

    static byte[]? ReadBeside(string file)
    {
        try
        {
            return File.Exists(file) ? File.ReadAllBytes(file) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The resource file {SourceOf(file)} could not be read: {e.Message}");
            return null;
        }
    }

    static void ForgetUnused()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        lock (Gate)
        {
            foreach (var (file, weak) in Loaded)
                if (!weak.TryGetTarget(out var asset) || !asset)
                    Loaded.Remove(file);
        }
    }

    sealed class UnloadUnusedOperation : AsyncOperation
    {
        protected override void Step()
        {
            ForgetUnused();
            Complete();
        }
    }
}
