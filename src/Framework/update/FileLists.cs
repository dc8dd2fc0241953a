using System.Globalization;
using Engine;

namespace RuvoFramework;

/// <summary>
/// One parsed file list: the entries indexed by full name, the download totals and the
/// three-second speed window. Main thread only.
/// </summary>
public class FileLists
{
    /// <summary>"ENG", "KO" and "JA" add that language's folders to the index; any other value adds none.</summary>
    public static string LanguageType = "CN";

    static readonly List<SingleFile> EmptyList = new();

    Dictionary<string, SingleFile> files = new(StringComparer.Ordinal);
    List<SingleFile> list = EmptyList;

    /// <summary>The download total in bytes.</summary>
    public long total_size;

    /// <summary>Bytes of listed files still to download.</summary>
    public long bytes_to_download;

    // Newest first.
    readonly long[] speed_budgets = new long[3];

    /// <summary>Reads the list file at <paramref name="path"/> and rebuilds the index from zero totals.</summary>
    public void ParseFile(string path)
    {
        var fileList = FileListReader.Read(File.ReadAllBytes(path));
        if (fileList is null)
        {
            Debug.LogError("FileList ParseFile err fileList is null");
            return;
        }
        total_size = 0;
        bytes_to_download = 0;
        BuildIndex(fileList);
    }

    /// <summary>Rebuilds the index from list bytes in memory; the totals carry on.</summary>
    public void ParseBytes(byte[] bytes)
    {
        var fileList = FileListReader.Read(bytes);
        if (fileList is null)
        {
            Debug.LogError("FileList ParseBytes err fileList is null");
            return;
        }
        BuildIndex(fileList);
    }

    void BuildIndex(FileList fileList)
    {
        int count = CountEntries(fileList.folders) + CountEntries(LanguageFolders(fileList));
        var newFiles = new Dictionary<string, SingleFile>(count, StringComparer.Ordinal);
        var newList = new List<SingleFile>(count);
        AddFolders(fileList.folders, newFiles, newList);
        AddFolders(LanguageFolders(fileList), newFiles, newList);
        files = newFiles;
        list = newList;
    }

    static int CountEntries(List<Folder>? folders)
    {
        int count = 0;
        if (folders is not null)
            foreach (var folder in folders) count += folder.files?.Count ?? 0;
        return count;
    }

    static List<Folder>? LanguageFolders(FileList fileList) => LanguageType switch
    {
        "ENG" => fileList.foldersEng,
        "KO" => fileList.foldersKor,
        "JA" => fileList.foldersJap,
        _ => null,
    };

    void AddFolders(List<Folder>? folders, Dictionary<string, SingleFile> newFiles, List<SingleFile> newList)
    {
        if (folders is null) return;
        foreach (var folder in folders)
        {
            if (folder.files is null) continue;
            foreach (var file in folder.files)
            {
                var fullName = folder.path.Length == 0 ? file.name : folder.path + "/" + file.name;
                if (!IsSafeRelativePath(fullName))
                {
                    Debug.LogError("FileList entry skipped, its name is not a plain path below res/: " + fullName);
                    continue;
                }
                if (!newFiles.TryAdd(fullName, file)) continue;
                file.full_name = fullName;
                newList.Add(file);
                total_size += file.file_length;
            }
        }
    }

    /// <summary>
    /// A name that stays inside the folder it is joined to: "/"-separated segments, none of them
    /// empty, "." or "..", and no backslash, drive colon or NUL anywhere.
    /// </summary>
    internal static bool IsSafeRelativePath(string name)
    {
        if (name.Length == 0 || name.AsSpan().IndexOfAny('\\', ':', '\0') >= 0) return false;
        foreach (var range in name.AsSpan().Split('/'))
        {
            var segment = name.AsSpan(range);
            if (segment.Length == 0 || segment is "." or "..") return false;
        }
        return true;
    }

    public SingleFile? GetFile(string fullName) => files.GetValueOrDefault(fullName);

    /// <summary>The entries in index order.</summary>
    public List<SingleFile> List() => list;

    public int GetFileListSize() => list.Count;

    /// <summary>
    /// The share of the download total already present, 0 to 100; while bytes remain it stays
    /// below 100, also where a float rounds 99.99999... up.
    /// </summary>
    public float GetDownPercent()
    {
        if (total_size == 0 || bytes_to_download <= 0) return 100f;
        return MathF.Min((float)((total_size - bytes_to_download) * 100) / total_size, MathF.BitDecrement(100f));
    }

    /// <summary>Counts received bytes into the newest second of the speed window.</summary>
    public void addTempSpeed(long bytes) => speed_budgets[0] += bytes;

    /// <summary>The speed over the window's three seconds as text; moves the window on by one second.</summary>
    public string AddDownSpeed()
    {
        long sum = speed_budgets[0] + speed_budgets[1] + speed_budgets[2];
        speed_budgets[2] = speed_budgets[1];
        speed_budgets[1] = speed_budgets[0];
        speed_budgets[0] = 0;

        float megabytes = (sum / 3) * (1f / 1048576f);
        if (megabytes >= 100) return ((long)megabytes).ToString(CultureInfo.InvariantCulture) + "MB/s";
        if (megabytes >= 1) return megabytes.ToString("0.0", CultureInfo.InvariantCulture) + "MB/s";
        if (sum < 3072) return "0KB/s";
        return (sum / 3072).ToString(CultureInfo.InvariantCulture) + "KB/s";
    }
}
