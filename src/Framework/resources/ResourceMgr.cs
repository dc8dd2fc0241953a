using System.Text;
using Engine;

namespace RuvoFramework;

/// <summary>The asset front door: built-in loads, script chunks, and the manager steps.</summary>
public partial class ResourceMgr : SingletonComponent<ResourceMgr>, IManager
{
    /// <summary>Switch in front of every resource debug line.</summary>
    public static bool showResourceLog = true;

    public void OnInitialize() { }
    public void OnUpdate() { }
    public void OnDestruct() { }

    public static Engine.Object? LoadLocal(string path) => Resources.Load(Rename.Apply(path));

    public static Engine.Object? LoadLocal(string path, Type rType) => Resources.Load(Rename.Apply(path), rType);

    public static T? LoadLocal<T>(string path) where T : Engine.Object => Resources.Load<T>(Rename.Apply(path));

    public static ResourceRequest LoadLocalAsync(string path, Type rType) => Resources.LoadAsync(Rename.Apply(path), rType);

    public static ResourceRequest LoadLocalAsync(string path) => Resources.LoadAsync(Rename.Apply(path));

    /// <summary>
    /// The bytes of a script module: the downloaded core copy first, else the built-in text
    /// "Lua/" + path + ".lua"; each set flag decodes the stored chunk once (Base91 text over gzip).
    /// Null when neither exists.
    /// </summary>
    public byte[]? LoadLua(string filepath, bool transferUTF8, bool base91TransferAndUncompress, bool decodeLua)
    {
        try
        {
            var path = filepath.Replace('.', '/');
            var coreName = path + ".lua.txt";
            if (BGDownloadMgr.CheckHasCoreResource(coreName, "/Lua/"))
            {
                if (showResourceLog) DebugLog.LogFormat("<color=#20F856>Load Lua file {0} from core </color>", coreName);
                var stored = File.ReadAllBytes(BGDownloadMgr.GetCoreResourcePath(coreName, "/Lua/"));
                return DecodeChunk(stored, base91TransferAndUncompress, decodeLua);
            }
            var name = "Lua/" + path;
            if (!name.EndsWith(".lua", StringComparison.Ordinal)) name += ".lua";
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

    static byte[] DecodeChunk(byte[] stored, bool first, bool second)
    {
        if (first) stored = DecodeOnce(stored);
        if (second) stored = DecodeOnce(stored);
        return stored;
    }

    static byte[] DecodeOnce(byte[] stored) =>
        LuaUtils.Decompress(Base91.Instace.Decode(Encoding.UTF8.GetString(stored)));
}
