using System.Globalization;
using Engine;

namespace RuvoFramework;

// The core package's file list and the look-ups of core files on disk.
public partial class BGDownloadMgr
{
    /// <summary>Loads the core list of the active core version when it has been unpacked; else keeps what was loaded.</summary>
    public void GenCoreIndexPub()
    {
        var path = CoreFolder(_clientLocalCoreResVersion) + "/" + CoreFiles;
        if (!File.Exists(path)) return;
        try
        {
            GenCoreIndexDic(path);
        }
        catch (InvalidDataException e)
        {
            Debug.LogError($"The core file list {path} is damaged; the built-in core serves: {e.Message}");
        }
    }

    void GenCoreIndexDic(string filePath) => ABCoreLists.ParseFile(filePath);

    /// <summary>persistent data folder/app version/<paramref name="version"/>.</summary>
    string CoreFolder(int version) =>
        Application.persistentDataPath + "/" + _processAppVersion.ToString(CultureInfo.InvariantCulture)
        + "/" + version.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Whether a downloaded core is active, lists <paramref name="path"/> and has it on disk.
    /// <paramref name="corePath"/> is "/Lua/" for script chunks and "/" for packs.
    /// </summary>
    public static bool CheckHasCoreResource(string path, string corePath)
    {
        var manager = Instance;
        var entry = manager.ABCoreLists.GetFile(path);
        if (entry is null) return false;
        if (manager._clientLocalCoreResVersion == manager._clientPackageCoreVersion) return false;
        return File.Exists(manager.CoreFolder(entry.version) + corePath + path);
    }

    /// <summary>The disk path of a core file named in the core list; a name it does not list comes back unchanged.</summary>
    public static string GetCoreResourcePath(string path, string corePath)
    {
        var manager = Instance;
        var entry = manager.ABCoreLists.GetFile(path);
        return entry is null ? path : manager.CoreFolder(entry.version) + corePath + path;
    }
}
