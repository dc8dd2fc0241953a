using System.Text;
using System.Xml;
using System.Xml.Serialization;
using Engine;

namespace RuvoFramework;

/// <summary>
/// Version settings the scripts read and set, the cache of version-folder records, the view of
/// the current version file, and XML reading and writing of any object. The version file is
/// read on a thread of its own; its result and the end callback are applied on the main thread.
/// </summary>
public class VersionMgr
{
    public static string VersionTag = "dev";
    public static string m_sLoginServerURL = "";
    public static string m_sUpdateServerURL = "http://devhost.local:16311/";
    public static string UpdateResFolder = "UpdateZip/";
    public static string VersionFileName = "version.info";
    public static bool useServerVersionNum;
    public static bool showVersionLog;
    public static AndroidPackageChannel AndroidChannel = AndroidPackageChannel.Velmoran;

    public static int LocalResVersion { get; }
    public static int AppVersion { get; }
    public static int LocalABVersion { get; }

    public static int CurUsedResVersion { get; set; }

    public static string? ArtSvnVer;
    public static ABVersionComp? VersionMap;
    public static Action? refreshVersionXMLEnd;

    static Thread? readThread;
    static readonly Dictionary<int, ResourceVersionInfo> cachedclientversions = new();

    /// <summary>
    /// The base folder of every version folder: the persistent data folder, so that version
    /// paths land inside the app's own data and never at the file system's root.
    /// </summary>
    public static string? AppPersistentDataPath => Application.persistentDataPath;

    /// <summary>The cached record of the current version, or null; never creates one.</summary>
    public static ResourceVersionInfo? CurVersionInfo => cachedclientversions.GetValueOrDefault(CurUsedResVersion);

    public static void InitSetting() => ClearCurVersionRef();

    /// <summary>Back to the state at start: no records, no view, version 0, no pending callback (tests).</summary>
    internal static void Reset()
    {
        cachedclientversions.Clear();
        VersionMap = null;
        CurUsedResVersion = 0;
        refreshVersionXMLEnd = null;
        showVersionLog = false;
    }

    /// <summary>Drops the current version's record and view; other versions stay cached.</summary>
    public static void ClearCurVersionRef()
    {
        cachedclientversions.Remove(CurUsedResVersion);
        VersionMap = null;
    }

    /// <summary>
    /// Reads the current version's file on a thread of its own; on the main thread it then caches
    /// the record, sets the view and calls <paramref name="RefreshEnd"/>. A version without a
    /// version file changes neither the cache nor the view.
    /// </summary>
    public static void RefreshCurVersion(Action? RefreshEnd)
    {
        refreshVersionXMLEnd = RefreshEnd;
        readThread = new Thread(ReadCurrentVersion) { IsBackground = true, Name = "VersionMgr reader" };
        readThread.Start();
        RefreshSVNVer();
    }

    static void ReadCurrentVersion()
    {
        int v = 0;
        ResourceVersionInfo? found = null;
        ABVersionComp? view = null;
        try
        {
            v = CurUsedResVersion;
            var record = new ResourceVersionInfo(v);
            if (record.isVersionFileExist())
            {
                found = record;
                view = record.DisassembleVersionList();
            }
        }
        catch (Exception e)
        {
            found = null;
            Debug.LogError("The version file could not be read: " + e.Message);
        }
        MainThread.Post(() => ApplyRefresh(v, found, view));
    }

    static void ApplyRefresh(int v, ResourceVersionInfo? record, ABVersionComp? view)
    {
        if (record is not null)
        {
            cachedclientversions.TryAdd(v, record);
            VersionMap = view;
        }
        var end = refreshVersionXMLEnd;
        refreshVersionXMLEnd = null;
        readThread = null;
        end?.Invoke();
    }

    /// <summary>The art revision from the built-in "SVN/art", without line breaks; "UnKnow" without it.</summary>
    public static void RefreshSVNVer()
    {
        var asset = ResourceMgr.LoadLocal<TextAsset>("SVN/art");
        ArtSvnVer = asset is null ? "UnKnow" : asset.text.Replace("\r", "").Replace("\n", "");
    }

    /// <summary>Whether the current version view lists the file and its version folder holds it.</summary>
    public static bool HasAssetBundle(string abfullname, bool isLua)
    {
        var path = GetAssetBundleFullPath(abfullname, isLua);
        if (string.IsNullOrEmpty(path))
        {
            if (showVersionLog) DebugLog.Log("ab path is null? path :" + abfullname);
            return false;
        }
        bool exists = File.Exists(path);
        if (showVersionLog)
        {
            DebugLog.Log("AB Path is " + path);
            DebugLog.Log("AB File Exist is " + (exists ? "True" : "False"));
        }
        return exists;
    }

    /// <summary>
    /// The disk path of a file of the current version view, resolved through the record of the
    /// version folder that holds it; null when there is no current record, no entry, or that
    /// folder has no version file.
    /// </summary>
    public static string? GetAssetBundleFullPath(string abfullname, bool isLua)
    {
        if (CurVersionInfo is null)
        {
            if (showVersionLog) DebugLog.Log("Current Version is Null,can get path :" + abfullname);
            return null;
        }
        if (VersionMap is null || !VersionMap.AMap.TryGetValue(abfullname, out var entry)) return null;
        var record = GetVersionInfoFromCache(entry.FileVer);
        if (record is null)
        {
            if (showVersionLog) DebugLog.Log("ab Version Info is Null,can get path :" + abfullname + "  File Ver is " + entry.FileVer);
            return null;
        }
        return record.GetAssetBundleFullPath(abfullname, isLua);
    }

    /// <summary>The cached record of a version; one is made and cached only when its version file exists.</summary>
    public static ResourceVersionInfo? GetVersionInfoFromCache(int versionid)
    {
        if (cachedclientversions.TryGetValue(versionid, out var cached)) return cached;
        var record = new ResourceVersionInfo(versionid);
        if (!record.isVersionFileExist()) return null;
        cachedclientversions.Add(versionid, record);
        return record;
    }

    /// <summary>
    /// Writes <paramref name="value"/> as an XML document of <paramref name="type"/> (UTF-8 with a
    /// byte-order mark, indented by four blanks). The document is made first; the file is
    /// replaced only once it is complete.
    /// </summary>
    public static void SaveXMLFile(string filename, Type type, object value)
    {
        using var buffer = new MemoryStream();
        var settings = new XmlWriterSettings
        {
            Encoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: true),
            Indent = true,
            IndentChars = "    ",
            NewLineChars = "\n",
            OmitXmlDeclaration = false,
        };
        using (var writer = XmlWriter.Create(buffer, settings))
            new XmlSerializer(type).Serialize(writer, value);
        AtomicFile.WriteAllBytes(filename, buffer.GetBuffer().AsMemory(0, (int)buffer.Length));
    }

    /// <summary>The object of <paramref name="type"/> read from an XML file, or null (with a warning) when there is no file.</summary>
    public static object? ReadXMLFile(string filepath, Type type)
    {
        if (!File.Exists(filepath))
        {
            DebugLog.LogWarning("flie :" + filepath + "不存在，如果是0号版本可以忽略");
            return null;
        }
        return ReadXMLFile(File.ReadAllBytes(filepath), type);
    }

    /// <summary>One object of <paramref name="type"/> read from XML bytes; document type declarations are refused.</summary>
    public static object ReadXMLFile(byte[] data, Type type)
    {
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
        };
        using var reader = XmlReader.Create(new MemoryStream(data, writable: false), settings);
        return new XmlSerializer(type).Deserialize(reader)
            ?? throw new InvalidDataException("The XML document holds no " + type.Name + ".");
    }

    public static string GetPlatformChannelFolder2() => "Android" + AndroidChannel;

    public static string GetPlatformChannelFolder() => GetPlatformChannelFolder2() + "/";
}
