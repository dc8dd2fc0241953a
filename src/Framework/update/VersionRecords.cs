using System.Xml.Serialization;

namespace RuvoFramework;

#pragma warning disable CS8981 // The record is named after the version file's root element, as the scripts know it.
/// <summary>The root of a version file: every file of one resource version.</summary>
[XmlRoot("version")]
public class version
#pragma warning restore CS8981
{
    [XmlAttribute] public int AppVersion;
    [XmlAttribute] public int ResVersion;
    public List<ABInfoItem> ABInfoList = new();

    /// <summary>A view per entry keyed by file name; a file named twice fails with a duplicate-key error.</summary>
    public Dictionary<string, ABInfoItemComp> GetABInfoMap()
    {
        var map = new Dictionary<string, ABInfoItemComp>(ABInfoList.Count);
        foreach (var item in ABInfoList) map.Add(item.FileName!, new ABInfoItemComp(item));
        return map;
    }
}

/// <summary>One file of a version file: the version folder that holds it and what it depends on.</summary>
public class ABInfoItem
{
    [XmlAttribute] public string? FileName;
    [XmlArrayItem("string")] public List<string> FileABPath = new();
    [XmlAttribute] public int FileVer;
    [XmlAttribute] public int PackAB;
    public List<ABDependInfo> ABDepends = new();

    /// <summary>The dependencies keyed by path; a path named twice fails with a duplicate-key error.</summary>
    public Dictionary<string, ABDependInfo> GetDependMap()
    {
        var map = new Dictionary<string, ABDependInfo>(ABDepends.Count);
        foreach (var depend in ABDepends) map.Add(depend.DependFilePath!, depend);
        return map;
    }
}

public class ABDependInfo
{
    [XmlAttribute] public string? DependFilePath;
    [XmlAttribute] public string? MD5;
}

/// <summary>The look-up view of a version file.</summary>
public class ABVersionComp
{
    public int AppVersion;
    public int ResVersion;
    public Dictionary<string, ABInfoItemComp> AMap;

    public ABVersionComp(version ver)
    {
        AppVersion = ver.AppVersion;
        ResVersion = ver.ResVersion;
        AMap = ver.GetABInfoMap();
    }
}

/// <summary>The look-up view of one file entry; its version reads and writes the wrapped entry's.</summary>
public class ABInfoItemComp
{
    public ABInfoItem abinfoItem;
    public string? FileName;
    public List<string> FileABPath;
    public int PackAB;
    public Dictionary<string, ABDependInfo> DMap;

    public ABInfoItemComp(ABInfoItem item)
    {
        abinfoItem = item;
        FileName = item.FileName;
        FileABPath = item.FileABPath;
        PackAB = item.PackAB;
        DMap = item.GetDependMap();
    }

    public int FileVer
    {
        get => abinfoItem.FileVer;
        set => abinfoItem.FileVer = value;
    }
}
