using System.Globalization;

namespace RuvoFramework;

/// <summary>The record of one version folder under <see cref="VersionMgr.AppPersistentDataPath"/>, and its paths.</summary>
public class ResourceVersionInfo
{
    public int serverSyncVersion { get; private set; }

    public ResourceVersionInfo(int sversion) => serverSyncVersion = sversion;

    static string Base => VersionMgr.AppPersistentDataPath ?? "";

    string Number => serverSyncVersion.ToString(CultureInfo.InvariantCulture);

    public string GetManifestFile => Base + "/" + string.Format(CultureInfo.InvariantCulture, "{0}/{1}", serverSyncVersion, serverSyncVersion);

    public bool isManifestFilsExist => File.Exists(GetManifestFile);

    public string GetVersionFile => Base + "/" + Number + "/version.xml";

    public string GetVersionFolder => Base + "/" + Number + "/";

    public bool isVersionFileExist() => File.Exists(GetVersionFile);

    /// <summary>
    /// The disk path of a file listed in the current version view, in the folder of the version
    /// that holds it; "" when the view does not list it. Pack paths are lower case, script paths
    /// keep their case.
    /// </summary>
    public string GetAssetBundleFullPath(string relativepath, bool isLua)
    {
        var map = VersionMgr.VersionMap;
        if (map is null || !map.AMap.TryGetValue(relativepath, out var entry)) return "";
        var ver = entry.FileVer.ToString(CultureInfo.InvariantCulture);
        if (!isLua)
        {
            ver = ver.ToLowerInvariant();
            relativepath = relativepath.ToLowerInvariant();
        }
        return Base + "/" + ver + "/" + relativepath;
    }

    /// <summary>The look-up view of this version's file, or null (logged) when the file cannot be read.</summary>
    public ABVersionComp? DisassembleVersionList()
    {
        try
        {
            return VersionMgr.ReadXMLFile(GetVersionFile, typeof(version)) is version doc ? new ABVersionComp(doc) : null;
        }
        catch (Exception e)
        {
            DebugLog.LogError("致命错误，永远不应该发生，发生了怎么办？" + e.StackTrace + "  " + e.Message);
            return null;
        }
    }
}
