using System.Text;
using Engine;

namespace RuvoFramework;

/// <summary>
/// The asset front door: loads by resource path from the built-in store, downloaded packs or
/// priority downloads (ResourceMgr.Load.cs), the packs kept open for the whole run
/// (ResourceMgr.Preload.cs), script chunks, and the manager steps. Main thread only; asynchronous
/// loads run as routines on this component.
/// </summary>
public partial class ResourceMgr : SingletonComponent<ResourceMgr>, IManager
{
    /// <summary>Switch in front of every resource debug line.</summary>
    public static bool showResourceLog = true;

    /// <summary>Script-visible flag; the framework never reads it.</summary>
    public static bool IsFullPkg;

    /// <summary>Names <see cref="ContainInternalResurces"/> answers true for; nothing fills it.</summary>
    public HashSet<string> internalResHash = new();

    /// <summary>Script-visible flag; the framework never reads it.</summary>
    public bool LoadTextureAsync = true;

    /// <summary>Installs the UI texture loader, then preloads the shader pack.</summary>
    public void OnInitialize()
    {
        UI.UIObjectFactory.SetLoaderExtension(typeof(GameUITextureLoader));
        PreLoadCoreAssetBundle("shaders.ab");
    }

    /// <summary>Saves the download record when 10 s have passed since its last save.</summary>
    public void OnUpdate() => BGDownloadMgr.Instance.SaveDownloadedFile(false);

    /// <summary>Teardown and script restart: pools shrunk, effect and texture caches released, preloaded packs closed.</summary>
    public void OnDestruct()
    {
        GamePools.clearAll(true);
        EffectManager.Instance.ReleaseAllCache();
        TextureManager.ClearCache();
        foreach (var bundle in PreLoadABDic.Values)
            if (bundle != null) bundle.Unload(false);
        PreLoadABDic.Clear();
    }

    public static Engine.Object? LoadLocal(string path) => Resources.Load(Rename.Apply(path));

    public static Engine.Object? LoadLocal(string path, Type rType) => Resources.Load(Rename.Apply(path), rType);

    public static T? LoadLocal<T>(string path) where T : Engine.Object => Resources.Load<T>(Rename.Apply(path));

    public static ResourceRequest LoadLocalAsync(string path, Type rType) => Resources.LoadAsync(Rename.Apply(path), rType);

    public static ResourceRequest LoadLocalAsync(string path) => Resources.LoadAsync(Rename.Apply(path));

    /// <summary>Whether the built-in store has the path (the object is loaded and not kept).</summary>
    public bool TryLoadResourceObject(string resourcePath) => LoadLocal(resourcePath) != null;

    public bool ContainInternalResurces(string resourcePath) => internalResHash.Contains(resourcePath);

    public void LuaRelease() => LuaVMManager.Instance.LuaRelease();

    public void LuaGC() => LuaVMManager.Instance.LuaFullGC();

    /// <summary>Development check: copies the second asset of the pack "大象_刺客.ab" of the read-only data folder into the scene.</summary>
    public void TestLoadAvatar()
    {
        var bundle = AssetBundle.LoadFromFile(Application.streamingAssetsPath + "/大象_刺客.ab");
        if (bundle == null)
        {
            Engine.Debug.LogError("load ab fail");
            return;
        }
        var assets = bundle.LoadAllAssets();
        if (assets.Length < 2) return;
        Engine.Debug.LogError("name = " + assets[1].name);
        Engine.Object.Instantiate(assets[1]);
    }

    /// <summary>
    /// The bytes of a script module: the downloaded core copy first, else the built-in text
    /// "Lua/" + path + ".lua"; each set flag decodes the stored chunk once (Base91 text over gzip).
    /// Null when neither exists.
    /// </summary>
    public byte[]? LoadLua(string filepath, bool transferUTF8, bool base91TransferAndUncompress, bool decodeLua)
    {
        try
        {
            var coreName = CoreLuaName(filepath);
            if (BGDownloadMgr.CheckHasCoreResource(coreName, "/Lua/"))
            {
                if (showResourceLog) DebugLog.LogFormat("<color=#20F856>Load Lua file {0} from core </color>", coreName);
                var stored = File.ReadAllBytes(BGDownloadMgr.GetCoreResourcePath(coreName, "/Lua/"));
                return DecodeChunk(stored, base91TransferAndUncompress, decodeLua);
            }
            var name = BuiltInLuaName(filepath);
            var text = LoadLocal<TextAsset>(name);
            if (text is null || !text)
            {
                Engine.Debug.LogError("No This Lua File :" + name);
                return null;
            }
            var result = DecodeChunk(text.bytes, base91TransferAndUncompress, decodeLua);
            if (showResourceLog) Engine.Debug.Log(string.Format("<color=#33FFFF>Load  Lua From Resources {0}</color>", name));
            return result;
        }
        catch (Exception e)
        {
            DebugLog.LogError(e.Message + "  " + e.StackTrace);
            throw;
        }
    }

    /// <summary>
    /// The name of a script module in errors and tracebacks: its resource name ("Lua/Samples/Shapes.lua"),
    /// or the file it was packed from when it came from a content folder and no core copy replaces it.
    /// </summary>
    internal static string LuaScriptName(string filepath)
    {
        var name = BuiltInLuaName(filepath);
        if (BGDownloadMgr.CheckHasCoreResource(CoreLuaName(filepath), "/Lua/")) return name;
        return Resources.ContentFiles.TryGetValue(name + ".txt", out var file) ? file : name;
    }

    static string CoreLuaName(string filepath) => filepath.Replace('.', '/') + ".lua.txt";

    static string BuiltInLuaName(string filepath)
    {
        var name = "Lua/" + filepath.Replace('.', '/');
        return name.EndsWith(".lua", StringComparison.Ordinal) ? name : name + ".lua";
    }

    static byte[] DecodeChunk(byte[] stored, bool first, bool second)
    {
        if (first) stored = DecodeOnce(stored);
        if (second) stored = DecodeOnce(stored);
        return stored;
    }

    static byte[] DecodeOnce(byte[] stored) =>
        LuaUtils.Decompress(Base91.Instace.Decode(Encoding.UTF8.GetString(stored)));
}
