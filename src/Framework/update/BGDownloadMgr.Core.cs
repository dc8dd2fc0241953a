using System.Globalization;
using Engine;

namespace RuvoFramework;

// The core package: the version check, its download and unpack, its file list and the look-ups of core files on disk.
public partial class BGDownloadMgr
{
    bool _coreDownloading;

    /// <summary>Always 0: the core update reports its progress through its callbacks instead.</summary>
    public int CoreDownloadVal => _coreDownloadVal;

    readonly int _coreDownloadVal = 0;

    /// <summary>
    /// Whether core version <paramref name="resVersion"/> can be used without a download. The shipped
    /// version is activated and the scripts restart on it; an unpacked one is activated for the next start.
    /// </summary>
    public bool CheckCoreVersion(int resVersion)
    {
        if (resVersion == _clientLocalCoreResVersion) return true;
        if (resVersion == _clientPackageCoreVersion)
        {
            ActivateCore(resVersion);
            RestartScripts();
            return true;
        }
        if (!File.Exists(CoreListPath(resVersion))) return false;
        ActivateCore(resVersion);
        return true;
    }

    /// <summary>
    /// Downloads and unpacks the core package of the target core version: the step from the active
    /// version when the target is newer, else from the shipped one when that is older than the
    /// target, else the complete package (base 0). A second call while one runs is ignored.
    /// </summary>
    public void StartCoreDownload(Action<float, string, string>? onUpdateDownLoad, Action<float>? onUpdateUnZip, Action<bool, string>? onUpdateResult)
    {
        if (_coreDownloading)
        {
            Debug.LogWarning("A core download is already running; this request is ignored.");
            return;
        }
        int baseVersion = CoreBaseVersion(_processLocalCoreVersion, _clientLocalCoreResVersion, _clientPackageCoreVersion);
        coreDownload(_processLocalCoreVersion, "Cores_" + baseVersion.ToString(CultureInfo.InvariantCulture) + ".zip",
            onUpdateDownLoad, onUpdateUnZip, onUpdateResult, failures: 0);
    }

    internal static int CoreBaseVersion(int target, int active, int shipped) =>
        target >= active ? active : shipped < target ? shipped : 0;

    /// <summary>Calls <paramref name="OnVersionInfoUpdate"/> with (true, 100) at once.</summary>
    public void GetCoreDownloadFileInfo(Action<bool, int>? OnVersionInfoUpdate) => OnVersionInfoUpdate?.Invoke(true, 100);

    void coreDownload(int newVer, string packageName, Action<float, string, string>? onUpdateDownLoad,
        Action<float>? onUpdateUnZip, Action<bool, string>? onUpdateResult, int failures)
    {
        if (File.Exists(CoreListPath(newVer)))
        {
            _coreDownloading = false;
            ActivateCore(newVer);
            RestartScripts();
            return;
        }
        _coreDownloading = true;
        var url = GetDownloadPath(_processAppVersion, newVer, packageName);
        var archive = AppFolder + "/" + CoreZipFiles;
        void Again(int failed) => RetryLater(failed, background: false,
            () => coreDownload(newVer, packageName, onUpdateDownLoad, onUpdateUnZip, onUpdateResult, failed));

        DownloadFileMain(url, archive, end =>
        {
            switch (end)
            {
                case DownloadEnd.Stored when File.Exists(archive):
                    onUpdateDownLoad?.Invoke(90, "", "");
                    if (UnpackCore(archive, newVer, url))
                    {
                        _coreDownloading = false;
                        onUpdateUnZip?.Invoke(100);
                        if (onUpdateResult is null) return;
                        ActivateCore(newVer);
                        onUpdateResult(true, "");
                        return;
                    }
                    Again(failures + 1);
                    break;
                case DownloadEnd.Stored or DownloadEnd.Failed:
                    Debug.LogError(string.Format("coreDownload fail URL[{0}]", url));
                    Again(failures + 1);
                    break;
                case DownloadEnd.Unsendable:
                    _coreDownloading = false;
                    Debug.LogError(string.Format("coreDownload fail URL[{0}]", url));
                    onUpdateResult?.Invoke(false, "The core package address cannot be requested.");
                    break;
            }
        }, isHighPriority: true, (percent, received, total) => onUpdateDownLoad?.Invoke(percent, SizeText(received), SizeText(total)),
            downloadAb: null, isCore: true);
    }

    /// <summary>
    /// Unpacks the archive into the app version's folder and deletes it; true when the list of
    /// <paramref name="version"/> is there afterwards. Otherwise the archive and that list are
    /// deleted, so no partial core is ever activated, and the failure is logged.
    /// </summary>
    bool UnpackCore(string archive, int version, string url)
    {
        var list = CoreListPath(version);
        try
        {
            CorePackage.Unpack(archive, AppFolder);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ICSharpCode.SharpZipLib.SharpZipBaseException)
        {
            Debug.LogError($"The core package could not be unpacked: {e.Message}");
            TryDelete(list);
        }
        TryDelete(archive);
        if (File.Exists(list)) return true;
        Debug.LogError(string.Format("zip file fail URL[{0}]", url));
        return false;
    }

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"{path} could not be deleted: {e.Message}");
        }
    }

    /// <summary>Bytes as the core download's progress shows them: whole MB from 1 MB, whole KB from 1 KB, else "0KB".</summary>
    internal static string SizeText(long bytes) =>
        bytes >= 1048576 ? (bytes / 1048576).ToString(CultureInfo.InvariantCulture) + "MB"
        : bytes >= 1024 ? (bytes / 1024).ToString(CultureInfo.InvariantCulture) + "KB"
        : "0KB";

    void ActivateCore(int version) => PlayerPrefs.SetInt(ClientCoreResVersionKey(_processAppVersion), version);

    static void RestartScripts()
    {
        var launcher = Launcher.S;
        if (launcher is not null && launcher) launcher.ReStartLuaEnv();
        else Debug.LogError("No launcher runs, so the scripts cannot restart on the new core.");
    }

    string AppFolder => Application.persistentDataPath + "/" + _processAppVersion.ToString(CultureInfo.InvariantCulture);

    string CoreListPath(int version) => CoreFolder(version) + "/" + CoreFiles;

    /// <summary>Loads the core list of the active core version when it has been unpacked; else keeps what was loaded.</summary>
    public void GenCoreIndexPub()
    {
        var path = CoreListPath(_clientLocalCoreResVersion);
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
    string CoreFolder(int version) => AppFolder + "/" + version.ToString(CultureInfo.InvariantCulture);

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
