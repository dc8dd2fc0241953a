using System.Globalization;
using Engine;

namespace RuvoFramework;

/// <summary>
/// The process-wide download manager: a plain object created on first access that holds the
/// client's versions, the quality and platform folders, the server and core file lists, the
/// download record and the CDN addresses. It survives script restarts. Main thread only.
/// </summary>
public partial class BGDownloadMgr
{
    public static bool HotFixSign_2001_91;
    public static bool HotFixSign_2501_40;

    static BGDownloadMgr? _instance;

    /// <summary>Base address of the update CDN (background downloads, the server list, core packages).</summary>
    public string MsUpdateServerUrl = "https://update.ruvo.example/resources/";

    /// <summary>Base address of the second CDN, which serves priority downloads.</summary>
    public string MsFirstServerUrl = "https://first.ruvo.example/resources/";

    public string m_plateformName = "Android/";
    public string m_qualityName = "HQ/";
    public string _persistentDataPath = "";

    public DownloadedFiles downloadedFiles;

    public const string DownloadFiles = "downloadFiles.bin";
    public const string NewestFiles = "files.bin";
    public const string CoreFiles = "Cores.bin";
    public const string CoreZipFiles = "Cores.zip";
    public const string ClientVersionFile = "clientVersion";

    /// <summary>The distribution channel: the first folder of every CDN address.</summary>
    public string channel = "Dev";

    /// <summary>Quality folders that decide which list entries are downloaded.</summary>
    public static string QualityPath;
    public static string QualityAvatarPath;

    /// <summary>The server list of the target resource version.</summary>
    public FileLists ABFileLists;

    /// <summary>The core list of the active core version.</summary>
    public FileLists ABCoreLists;

    public int _processAppVersion;
    public int _processLocalAbVersion;
    public int _processLocalCoreVersion;

    /// <summary>The active core version: the shipped one unless the preferences name a downloaded one.</summary>
    public int _clientLocalCoreResVersion;

    /// <summary>The core version shipped in the app.</summary>
    public int _clientPackageCoreVersion;

    public string updateType = "";
    public int TotalFileNum;

    /// <summary>The server list set-up has started: blocks a second InitSetting and any later InitVersion.</summary>
    public bool isInit;

    /// <summary>Real time since start of the latest record save (monotonic, so a clock change cannot stall saving).</summary>
    public TimeSpan lastSaveTime;

    /// <summary>The latest download percentage.</summary>
    public float ballProgress;

    public static readonly TimeSpan ConnectTimeout;

    /// <summary>How long a download other than the core package may go without a byte arriving; a setting (tests shorten it).</summary>
    public static TimeSpan RequestTimeout;

    /// <summary>How long the whole core package download may take.</summary>
    public static readonly TimeSpan LargeFileRequestTimeout;

    const string ClientVersionKey = "_clientVersion";

    static BGDownloadMgr()
    {
        HotFixSign_2001_91 = true;
        HotFixSign_2501_40 = true;
        QualityPath = "High/";
        QualityAvatarPath = "Low/";
        ConnectTimeout = TimeSpan.FromSeconds(5);
        RequestTimeout = TimeSpan.FromSeconds(30);
        LargeFileRequestTimeout = TimeSpan.FromMinutes(10);
    }

    /// <summary>Creates another, independent manager; <see cref="Instance"/> is the process-wide one.</summary>
    public BGDownloadMgr()
    {
        downloadedFiles = new DownloadedFiles();
        ABFileLists = new FileLists();
        ABCoreLists = new FileLists();
        lastSaveTime = Time.RealClock.Elapsed;
    }

    public static BGDownloadMgr Instance => _instance ??= new BGDownloadMgr();

    /// <summary>Forgets the process-wide manager so the next access makes a new one (tests).</summary>
    internal static void ResetInstance() => _instance = null;

    public int ClientVerion => _processAppVersion;
    public int ProcessLocalAbVersion => _processLocalAbVersion;
    public int ProcessLocalCoreVersion => _processLocalCoreVersion;

    /// <summary>The preference that names the downloaded core version active for an app version.</summary>
    public static string ClientCoreResVersionKey(int appVersion) => "_clientCoreResVerision_" + appVersion;

    static string RecordPath => Application.persistentDataPath + "/res/" + DownloadFiles;

    /// <summary>
    /// Reads channel, update type and the app, core and resource versions from the built-in
    /// "clientVersion" ("channel.type.app.core.res"), clears the folders of earlier app versions
    /// when the app version changed, and takes a downloaded core version from the preferences.
    /// </summary>
    public void GetClientVersion()
    {
        var asset = ResourceMgr.LoadLocal<TextAsset>(ClientVersionFile)
            ?? throw new InvalidOperationException("The built-in resource \"clientVersion\" is missing.");
        var parts = asset.text.Trim().Split('.');
        if (parts.Length < 5)
        {
            DebugLog.LogError("clientVersion must have five parts: channel.type.app.core.res, it has " + parts[0]);
            return;
        }
        channel = parts[0];
        updateType = parts[1];
        _processAppVersion = DecimalOrZero(parts[2]);
        _clientLocalCoreResVersion = DecimalOrZero(parts[3]);
        _processLocalAbVersion = DecimalOrZero(parts[4]);
        _clientPackageCoreVersion = _clientLocalCoreResVersion;

        if (!PlayerPrefs.HasKey(ClientVersionKey))
        {
            PlayerPrefs.SetInt(ClientVersionKey, _processAppVersion);
        }
        else if (PlayerPrefs.GetInt(ClientVersionKey) != _processAppVersion)
        {
            PlayerPrefs.SetInt(ClientVersionKey, _processAppVersion);
            DeleteEarlierAppFolders(_processAppVersion);
        }

        var coreKey = ClientCoreResVersionKey(_processAppVersion);
        if (PlayerPrefs.HasKey(coreKey))
            _clientLocalCoreResVersion = PlayerPrefs.GetInt(coreKey);

        DebugLog.LogFormat("当前客户端版本{0},Lua版本为{1}, 资源版本为{2}",
            _processAppVersion, _clientLocalCoreResVersion, _processLocalAbVersion);
    }

    static int DecimalOrZero(string part) =>
        int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var value) ? value : 0;

    /// <summary>
    /// Deletes the folders directly under the persistent data folder named by a whole number other
    /// than <paramref name="appVersion"/>. One that cannot be deleted is logged; the rest still go.
    /// </summary>
    static void DeleteEarlierAppFolders(int appVersion)
    {
        var keep = appVersion.ToString(CultureInfo.InvariantCulture);
        foreach (var folder in Directory.EnumerateDirectories(Application.persistentDataPath))
        {
            var name = Path.GetFileName(folder);
            if (name == keep || name.Length == 0 || !name.All(char.IsAsciiDigit)) continue;
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"The folder of an earlier app version {folder} could not be deleted: {e.Message}");
            }
        }
    }

    /// <summary>The target versions and quality level from the scripts; ignored once the list set-up has started.</summary>
    public void InitVersion(int appVersion, int coreVersion, int resVerison, int quality)
    {
        if (isInit) return;
        _persistentDataPath = Application.persistentDataPath;
        InitQuality(quality);
        m_plateformName = "Android/";
        _processAppVersion = appVersion;
        _processLocalAbVersion = resVerison;
        _processLocalCoreVersion = coreVersion;

        DebugLog.showLog = true;
        DebugLog.LogFormat("当前需要更新的版本为{0},资源版本为{1}", _processAppVersion, _processLocalAbVersion);
        DebugLog.Log("当前的持久化目录为:" + _persistentDataPath);
        DebugLog.Log("当前的资源品质为:" + m_qualityName);
        DebugLog.Log("当前的平台为:" + m_plateformName);
    }

    void InitQuality(int quality) => m_qualityName = quality switch
    {
        3 => "LQ/",
        2 => "NQ/",
        _ => "HQ/",
    };

    /// <summary>Sets the quality folders of the download filter; values it does not know leave them.</summary>
    public void SetQuality(int quality, int avatarQuality)
    {
        if (quality is 1 or 2) QualityPath = "High/";
        if (avatarQuality == 2) QualityAvatarPath = "Low/";
        else if (avatarQuality == 1) QualityAvatarPath = "High/";
    }

    /// <summary>Whether an entry of this full name is of a quality the client downloads.</summary>
    public bool CheckPathQuality(string fullName)
    {
        if (fullName.Contains("Low/Avatar")) return true;
        if (!fullName.Contains("High/") && !fullName.Contains("Mid/") && !fullName.Contains("Low/")) return true;
        if (fullName.Contains("Avatar/")) return fullName.Contains(QualityAvatarPath);
        return fullName.Contains(QualityPath);
    }

    /// <summary>
    /// Sets up the server list of <paramref name="resVerison"/> (fetched when it is not on disk)
    /// and calls <paramref name="cb"/> when it is ready. A second call only calls
    /// <paramref name="cb"/>. When the list cannot be had, the failure is logged and the call
    /// may be made again.
    /// </summary>
    public void InitSetting(int appVersion, int resVerison, int qualit, Action? cb)
    {
        if (isInit)
        {
            cb?.Invoke();
            return;
        }
        isInit = true;
        InitResCol();
        SetUpServerList(resVerison, cb, FilesSucCallBack, onFailure: () => isInit = false);
    }

    /// <summary>Tells the development resource collector the quality, platform and app version (reset flag set).</summary>
    public static void InitResCol() =>
        ResCollectMgr.InitWriteRes(Instance.m_qualityName, Instance.m_plateformName, Instance.ClientVerion, 1);

    /// <summary>The same list set-up as <see cref="InitSetting"/>, without downloads; may be called any number of times.</summary>
    public void InitOnlyFile(int resVersion, Action? cb) =>
        SetUpServerList(resVersion, cb, OnlyFileSucCallBack, onFailure: null);

    /// <summary>Takes a list file on disk as the server list, compares it with the built-in list and loads the record.</summary>
    public void OnlyFileSucCallBack(string filelistPath)
    {
        DebugLog.Log("当前获取one Files.txt成功");
        UseServerList(filelistPath);
    }

    /// <summary>Parses the list, compares it with the built-in list and loads the record; the milliseconds of the first two steps.</summary>
    (long ParseMs, long BuiltInMs) UseServerList(string path)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        ABFileLists.ParseFile(path);
        long parsed = watch.ElapsedMilliseconds;
        initLocalFile(ABFileLists);
        long compared = watch.ElapsedMilliseconds;
        downloadedFiles.Load(RecordPath);
        return (parsed, compared - parsed);
    }

    string ServerListPath(int resVersion) =>
        Application.persistentDataPath + "/res/" + resVersion.ToString(CultureInfo.InvariantCulture) + "/" + NewestFiles;

    void SetUpServerList(int resVersion, Action? cb, Action<string> use, Action? onFailure)
    {
        var path = ServerListPath(resVersion);
        if (File.Exists(path)) OpenServerList(resVersion, path, cb, use, onFailure, mayFetch: true);
        else FetchServerList(resVersion, path, cb, use, onFailure, mayFetchAgain: true);
    }

    void FetchServerList(int resVersion, string path, Action? cb, Action<string> use, Action? onFailure, bool mayFetchAgain)
    {
        var url = GetResDownloadPath(resVersion, NewestFiles);
        DownloadFileMain(url, path, end =>
        {
            switch (end)
            {
                case DownloadEnd.Stored:
                    OpenServerList(resVersion, path, cb, use, onFailure, mayFetchAgain);
                    break;
                case DownloadEnd.Failed or DownloadEnd.Unsendable:
                    Debug.LogError("The server file list could not be fetched from " + url);
                    onFailure?.Invoke();
                    break;
            }
        }, isHighPriority: true, updateProgress: null, downloadAb: null, isCore: false);
    }

    /// <summary>A list file that does not parse is deleted and, once, fetched anew.</summary>
    void OpenServerList(int resVersion, string path, Action? cb, Action<string> use, Action? onFailure, bool mayFetch)
    {
        try
        {
            use(path);
        }
        catch (InvalidDataException e)
        {
            Debug.LogError($"The server file list {path} is damaged and is deleted: {e.Message}");
            try
            {
                File.Delete(path);
            }
            catch (Exception deleteError) when (deleteError is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"The damaged server file list {path} could not be deleted: {deleteError.Message}");
            }
            if (mayFetch) FetchServerList(resVersion, path, cb, use, onFailure, mayFetchAgain: false);
            else onFailure?.Invoke();
            return;
        }
        cb?.Invoke();
    }

    /// <summary>
    /// Marks each listed entry that the built-in list also has: current when the built-in copy
    /// is at least as new, outdated otherwise. Built-in character packs are listed under their
    /// quality folder, the server list without it.
    /// </summary>
    void initLocalFile(FileLists list)
    {
        var asset = ResourceMgr.LoadLocal<TextAsset>("files");
        if (asset is null) return;
        var local = new FileLists();
        try
        {
            local.ParseBytes(asset.bytes);
        }
        catch (InvalidDataException e)
        {
            Debug.LogError("The built-in file list is damaged; no built-in copy is used in its place: " + e.Message);
            return;
        }
        foreach (var builtIn in local.List())
        {
            var key = builtIn.full_name;
            if (key.Contains("High/Avatar")) key = key.Replace("High/", "");
            else if (key.Contains("Low/Avatar")) key = key.Replace("Low/", "");
            var listed = list.GetFile(key);
            if (listed is null) continue;
            if (builtIn.version < listed.version) listed.isInResourcesButOutDated = true;
            else listed.isInResources = true;
        }
    }

    public string GetResDownloadPath(int resVersion, string resName) =>
        ResourceAddress(MsUpdateServerUrl, resVersion, resName);

    public string GetFirstDownloadPath(int resVersion, string resName) =>
        ResourceAddress(MsFirstServerUrl, resVersion, resName);

    string ResourceAddress(string baseUrl, int resVersion, string resName) =>
        baseUrl + channel + "/" + m_plateformName + m_qualityName + "res/" + resVersion.ToString(CultureInfo.InvariantCulture) + "/" + resName;

    /// <summary>Address of a core package file of an app version.</summary>
    public string GetDownloadPath(int appVersion, int resVersion, string resName) =>
        MsUpdateServerUrl + channel + "/" + m_plateformName + m_qualityName
        + appVersion.ToString(CultureInfo.InvariantCulture) + "/" + resVersion.ToString(CultureInfo.InvariantCulture) + "/" + resName;

    public string GetTestFilePath() => GetDownloadPath(_processAppVersion, _processLocalAbVersion, NewestFiles);

    /// <summary>
    /// The server tag for the withdrawn-core check: serverTag.txt in the persistent data folder,
    /// else in the streaming assets folder, else the built-in "serverTag", else the version tag;
    /// without surrounding white space.
    /// </summary>
    public static string GetTag()
    {
        var tag = ReadTextIfPresent(Application.persistentDataPath + "/serverTag.txt")
            ?? ReadTextIfPresent(Application.streamingAssetsPath + "/serverTag.txt")
            ?? ResourceMgr.LoadLocal<TextAsset>("serverTag")?.text
            ?? VersionMgr.VersionTag;
        return tag.Trim();
    }

    static string? ReadTextIfPresent(string path) => File.Exists(path) ? File.ReadAllText(path) : null;

    /// <summary>The server-list entry of a resource path (its pack, path + ".ab"), or null when not listed.</summary>
    public static SingleFile? GetResourceStatus(string path) => Instance.ABFileLists.GetFile(path + ".ab");

    /// <summary>
    /// Aborts every request of the HTTP client, in flight or waiting, drops the retries waiting for
    /// their turn and lets the restarted scripts set the list up again. Downloads recorded since the
    /// last save are written first, and the teardown waits for that write up to
    /// <see cref="TeardownSaveWait"/>. What an exit can still lose: a process killed before its
    /// teardown, or whose record did not reach the disk within that wait, loses the downloads
    /// recorded since the last save; their packs are fetched again at the next start.
    /// </summary>
    public static void Destroy()
    {
        if (_instance is null) return;
        _instance.SaveRecordForTeardown();
        HttpManager.AbortAll();
        _instance._abortEpoch++;
        _instance._backgroundEpoch++;
        _instance._backgroundRequests.Clear();
        _instance._waitingLoads.Clear();
        _instance._coreDownloading = false;
        _instance.isInit = false;
    }

    /// <summary>
    /// Marks a listed file as downloaded: recorded for the next save, flagged, taken off the bytes
    /// still to download (when the scan put it there), and the loads waiting for it continue.
    /// </summary>
    public void fileDownloaded(SingleFile file)
    {
        if (file.HasDownloaded()) return;
        downloadedFiles.addDownloadedVersion(file.full_name, file.version, file.storedLength);
        file.backgroundDownloadRequest = null;
        file.SetHasDownloaded(true, true);
        // Only a length this list's scan added: anything else would end the progress while files remain.
        if (file.countedToDownload && ABFileLists.GetFile(file.full_name) == file)
        {
            file.countedToDownload = false;
            ABFileLists.bytes_to_download -= file.file_length;
            ballProgress = ABFileLists.GetDownPercent();
        }
        ContinueWaitingLoads(file);
    }

    /// <summary>The record's last save at teardown is a small file; a disk that takes longer than this must not hold up the exit.</summary>
    static readonly TimeSpan TeardownSaveWait = TimeSpan.FromSeconds(10);

    void SaveRecordForTeardown()
    {
        downloadedFiles.Save(RecordPath);
        lastSaveTime = Time.RealClock.Elapsed;
        // The one wait of the main thread on a task, on purpose: the game is closing, and the
        // record must be on disk before it does.
#pragma warning disable RS0030
        if (!downloadedFiles.WhenSaved().Wait(TeardownSaveWait))
#pragma warning restore RS0030
            Debug.LogError($"The download record {RecordPath} was not written within {TeardownSaveWait.TotalSeconds:0} s of the teardown.");
    }

    /// <summary>Saves the download record when forced or when 10 s have passed since the last save.</summary>
    public void SaveDownloadedFile(bool force)
    {
        var now = Time.RealClock.Elapsed;
        if (!force && now - TimeSpan.FromSeconds(10) <= lastSaveTime) return;
        downloadedFiles.Save(RecordPath);
        lastSaveTime = now;
    }
}
