using Engine;

namespace RuvoFramework;

/// <summary>The download manager: versions, the server tag and the active core package.</summary>
public class BGDownloadMgr
{
    static BGDownloadMgr? _instance;

    public static BGDownloadMgr Instance => _instance ??= new BGDownloadMgr();

    public string channel = "Dev";
    public string updateType = "";
    int _processAppVersion;
    public int _clientLocalCoreResVersion;
    public int _clientPackageCoreVersion;
    public bool isInit;

    public int ClientVerion => _processAppVersion;

    /// <summary>Reads "clientVersion" and the core version preference of this app version.</summary>
    public void GetClientVersion()
    {
        var text = ResourceMgr.LoadLocal<TextAsset>("clientVersion") ?? throw new InvalidOperationException("The built-in resource clientVersion is missing");
        var parts = text.text.Trim().Split('.');
        if (parts.Length < 5)
        {
            DebugLog.LogError("clientVersion error " + parts[0]);
            return;
        }
        channel = parts[0];
        updateType = parts[1];
        _processAppVersion = Number(parts[2]);
        _clientLocalCoreResVersion = _clientPackageCoreVersion = Number(parts[3]);
        var key = "_clientCoreResVerision_" + _processAppVersion;
        if (PlayerPrefs.HasKey(key)) _clientLocalCoreResVersion = PlayerPrefs.GetInt(key);
    }

    static int Number(string part) => int.TryParse(part, out var n) ? n : 0;

    public void GenCoreIndexPub() { }

    public static string GetTag()
    {
        var persistent = Path.Combine(Application.persistentDataPath, "serverTag.txt");
        if (File.Exists(persistent)) return File.ReadAllText(persistent).Trim();
        var builtIn = ResourceMgr.LoadLocal<TextAsset>("serverTag");
        return builtIn is null ? "" : builtIn.text.Trim();
    }

    public static bool CheckHasCoreResource(string path, string corePath) => false;

    public static string GetCoreResourcePath(string path, string corePath) => path;

    public static void Destroy()
    {
        if (_instance is not null) _instance.isInit = false;
    }
}
