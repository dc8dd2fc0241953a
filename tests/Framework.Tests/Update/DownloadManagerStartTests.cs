/*
 * Covers what BGDownloadMgr does before and around downloading: reading the client version,
 * cleaning up old app folders, choosing quality folders, building CDN addresses and setting up the
 * file list. The tests place their input first, as built-in resources, preferences or files under
 * the data folder, then call the manager and compare its fields, the folders left and the log.
 * GetClientVersion comes from the text resource, InitVersion then sets the target versions, and
 * InitSetting or InitOnlyFile loads the list and the download record. Undeletable, at the end,
 * supplies a file whose deletion fails.
 */
using Engine;
using Peers.Cdn;
using RuvoFramework;

namespace Framework.Tests.Update;

public class DownloadManagerStartTests : UpdateTestBase
{
    /// <summary>
    /// The text is split at the dots, and a number must be digits only: x, -5, +3 and "1 2" all
    /// give 0, as does 99999999999, which does not fit an int. A line end after the last part does
    /// no harm, and a sixth part is ignored.
    /// </summary>
    [Theory]
    [InlineData("Dev.full.105.3.12", "Dev", "full", 105, 3, 12)]
    [InlineData("Store.patch.x.3.12", "Store", "patch", 0, 3, 12)]
    [InlineData("Dev.full.105.3.12\r\n", "Dev", "full", 105, 3, 12)]
    [InlineData("Dev.full.-5.+3.1 2", "Dev", "full", 0, 0, 0)]
    [InlineData("Dev.full.99999999999.3.12.extra", "Dev", "full", 0, 3, 12)]
    public void The_client_version_text_gives_channel_type_and_versions(string text, string channel, string type, int app, int core, int res)
    {
        BuiltIn("clientVersion.txt", text);
        var manager = BGDownloadMgr.Instance;

        manager.GetClientVersion();

        Assert.Equal(channel, manager.channel);
        Assert.Equal(type, manager.updateType);
        Assert.Equal(app, manager.ClientVerion);
        Assert.Equal(core, manager._clientLocalCoreResVersion);
        // With no downloaded core in the preferences, the active core and the packaged core are
        // the same number.
        Assert.Equal(core, manager._clientPackageCoreVersion);
        Assert.Equal(res, manager.ProcessLocalAbVersion);
    }

    [Fact]
    public void A_client_version_of_fewer_than_five_parts_is_logged_and_changes_nothing()
    {
        BuiltIn("clientVersion.txt", "Dev.full.105.3");
        DebugLog.showLog = true;
        var manager = BGDownloadMgr.Instance;

        manager.GetClientVersion();

        Assert.Equal("Dev", manager.channel);
        Assert.Equal(0, manager.ClientVerion);
        Assert.Contains(LogLines(LogType.Error), l => l.Contains("Dev"));
        // With nothing stored, the next complete version text counts as a first start, which
        // deletes no folders.
        Assert.False(PlayerPrefs.HasKey("_clientVersion"));
    }

    /// <summary>
    /// A missing resource throws, while a text with too few parts is only logged; callers have to
    /// expect both.
    /// </summary>
    [Fact]
    public void A_missing_client_version_resource_is_an_error_to_the_caller()
    {
        var error = Assert.Throws<InvalidOperationException>(() => BGDownloadMgr.Instance.GetClientVersion());
        Assert.Contains("clientVersion", error.Message);
    }

    /// <summary>
    /// The nested file matters: a folder with content can only be removed by a recursive delete.
    /// </summary>
    void Folders(params string[] names)
    {
        foreach (var name in names)
        {
            Directory.CreateDirectory(DataPath(name + "/inner"));
            File.WriteAllBytes(DataPath(name + "/inner/f.bin"), [1]);
        }
    }

    /// <summary>
    /// Sorted, because the file system promises no order; expected lists must be written in sorted
    /// order too.
    /// </summary>
    string[] FoldersLeft() => Directory.GetDirectories(Data).Select(Path.GetFileName).Order().ToArray()!;

    [Fact]
    public void A_first_start_stores_the_app_version_and_deletes_nothing()
    {
        BuiltIn("clientVersion.txt", "Dev.full.105.3.12");
        Folders("104", "105", "res");

        BGDownloadMgr.Instance.GetClientVersion();

        Assert.Equal(105, PlayerPrefs.GetInt("_clientVersion"));
        // Without a stored version there is no change to react to, so even the folder of 104
        // stays.
        Assert.Equal(["104", "105", "res"], FoldersLeft());
    }

    [Fact]
    public void A_new_app_version_deletes_the_folders_of_other_app_versions_only()
    {
        BuiltIn("clientVersion.txt", "Dev.full.105.3.12");
        PlayerPrefs.SetInt("_clientVersion", 104);
        // Only names made wholly of digits count as app versions. 103, 104 and 1060 differ from
        // 105 and go; 10a and v104 are not numbers and stay.
        Folders("103", "104", "105", "1060", "res", "data", "10a", "v104");

        BGDownloadMgr.Instance.GetClientVersion();

        Assert.Equal(105, PlayerPrefs.GetInt("_clientVersion"));
        Assert.Equal(["105", "10a", "data", "res", "v104"], FoldersLeft());
    }

    [Fact]
    public void The_same_app_version_deletes_nothing()
    {
        BuiltIn("clientVersion.txt", "Dev.full.105.3.12");
        PlayerPrefs.SetInt("_clientVersion", 105);
        Folders("104");

        BGDownloadMgr.Instance.GetClientVersion();

        // The stored version triggers the cleanup, not the folders found: 104 is foreign to 105
        // but survives because the number did not change.
        Assert.Equal(["104"], FoldersLeft());
    }

    [Fact]
    public void A_folder_that_cannot_be_deleted_is_logged_and_the_others_still_go()
    {
        BuiltIn("clientVersion.txt", "Dev.full.105.3.12");
        PlayerPrefs.SetInt("_clientVersion", 104);
        Folders("103", "104", "106");
        // Made after Folders, since the file must exist. The using statement lifts the protection
        // when the method ends, so the test data can be removed afterwards.
        using var stuck = Undeletable.Make(DataPath("104/inner/f.bin"));

        BGDownloadMgr.Instance.GetClientVersion();

        Assert.Equal(["104"], FoldersLeft());
        Assert.Contains(LogLines(LogType.Error), l => l.Contains("104") && l.Contains("could not be deleted"));
    }

    [Fact]
    public void A_downloaded_core_named_in_the_preferences_becomes_the_active_one()
    {
        BuiltIn("clientVersion.txt", "Dev.full.105.3.12");
        PlayerPrefs.SetInt(BGDownloadMgr.ClientCoreResVersionKey(105), 8);
        // A core of another app version, there to show that the key includes the app version and 9
        // is not picked up.
        PlayerPrefs.SetInt(BGDownloadMgr.ClientCoreResVersionKey(104), 9);

        var manager = BGDownloadMgr.Instance;
        manager.GetClientVersion();

        // Pins the exact spelling of the key. Preferences outlive the process, so a renamed key
        // would no longer find the core recorded by an earlier run.
        Assert.Equal("_clientCoreResVerision_105", BGDownloadMgr.ClientCoreResVersionKey(105));
        Assert.Equal(8, manager._clientLocalCoreResVersion);
        // The packaged version keeps the 3 from the text, so the two fields can now differ.
        Assert.Equal(3, manager._clientPackageCoreVersion);
    }

    /// <summary>
    /// The two scales differ: quality 1 and 2 both mean High/, while for avatars 1 is High/ and 2
    /// is Low/.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "High/", "Mid/")]
    [InlineData(2, 2, "High/", "Low/")]
    [InlineData(3, 1, "Mid/", "High/")]
    [InlineData(0, 3, "Mid/", "Mid/")]
    public void SetQuality_sets_the_folders_it_knows(int quality, int avatar, string path, string avatarPath)
    {
        // Both folders are static and may hold values from an earlier test, so they get a known
        // start.
        BGDownloadMgr.QualityPath = "Mid/";
        BGDownloadMgr.QualityAvatarPath = "Mid/";
        BGDownloadMgr.Instance.SetQuality(quality, avatar);
        Assert.Equal(path, BGDownloadMgr.QualityPath);
        Assert.Equal(avatarPath, BGDownloadMgr.QualityAvatarPath);
    }

    /// <summary>
    /// A path without a quality folder is wanted at any of the settings tried. Avatar paths are
    /// judged by the avatar quality and other paths by the general one, so with High/ and Low/ the
    /// file High/ui/a.ab is wanted but High/Avatar/a.ab is not. Avatar quality High/ also accepts
    /// Low/Avatar.
    /// </summary>
    [Theory]
    [InlineData("Low/Avatar/a.ab", "High/", "Low/", true)]
    [InlineData("High/Avatar/a.ab", "High/", "Low/", false)]
    [InlineData("ui/a.ab", "High/", "Low/", true)]
    [InlineData("High/ui/a.ab", "High/", "Low/", true)]
    [InlineData("Mid/ui/a.ab", "High/", "Low/", false)]
    [InlineData("Low/ui/a.ab", "High/", "Low/", false)]
    [InlineData("High/Avatar/a.ab", "High/", "High/", true)]
    [InlineData("Low/Avatar/a.ab", "High/", "High/", true)]
    [InlineData("Mid/Avatar/a.ab", "High/", "Low/", false)]
    [InlineData("Mid/ui/a.ab", "Mid/", "Low/", true)]
    public void The_quality_filter(string fullName, string quality, string avatarQuality, bool wanted)
    {
        BGDownloadMgr.QualityPath = quality;
        BGDownloadMgr.QualityAvatarPath = avatarQuality;
        Assert.Equal(wanted, BGDownloadMgr.Instance.CheckPathQuality(fullName));
    }

    /// <summary>
    /// 7 stands for a number outside the known ones and falls back to HQ/, the same folder as 1.
    /// </summary>
    [Theory]
    [InlineData(3, "LQ/")]
    [InlineData(2, "NQ/")]
    [InlineData(1, "HQ/")]
    [InlineData(7, "HQ/")]
    public void InitVersion_takes_the_target_versions_and_quality_folder(int quality, string folder)
    {
        var manager = BGDownloadMgr.Instance;
        manager.InitVersion(106, 4, 20, quality);

        Assert.Equal(folder, manager.m_qualityName);
        Assert.Equal((106, 4, 20), (manager.ClientVerion, manager.ProcessLocalCoreVersion, manager.ProcessLocalAbVersion));
        Assert.Equal(Application.persistentDataPath, manager._persistentDataPath);
        // InitVersion also switches logging on, a side effect beyond the versions.
        Assert.True(DebugLog.showLog);
    }

    [Fact]
    public void The_CDN_addresses()
    {
        var manager = BGDownloadMgr.Instance;
        manager.MsUpdateServerUrl = "https://u.example/resources/";
        manager.MsFirstServerUrl = "https://f.example/resources/";
        manager.channel = "Store";
        // The channel and quality 2 become the Store and NQ parts of the addresses below.
        manager.InitVersion(105, 3, 12, 2);

        Assert.Equal("https://u.example/resources/Store/Android/NQ/res/12/ui/a.ab", manager.GetResDownloadPath(12, "ui/a.ab"));
        Assert.Equal("https://f.example/resources/Store/Android/NQ/res/12/ui/a.ab", manager.GetFirstDownloadPath(12, "ui/a.ab"));
        // Core packages lie under app version and core version, without the res folder that
        // resource files have.
        Assert.Equal("https://u.example/resources/Store/Android/NQ/105/7/Cores_3.zip", manager.GetDownloadPath(105, 7, "Cores_3.zip"));
        // Here the second number is the resource version 12, not the core version 3.
        Assert.Equal("https://u.example/resources/Store/Android/NQ/105/12/files.bin", manager.GetTestFilePath());
    }

    /// <summary>
    /// Sources are added from the weakest to the strongest: the fallback "dev", the built-in
    /// resource, the streaming assets, the persistent folder. Each step leaves the earlier sources
    /// in place, so every assertion shows one overriding the rest.
    /// </summary>
    [Fact]
    public void The_server_tag_comes_from_the_first_source_present_without_surrounding_white_space()
    {
        Assert.Equal("dev", BGDownloadMgr.GetTag());

        BuiltIn("serverTag.txt", " built-in \n");
        Assert.Equal("built-in", BGDownloadMgr.GetTag());

        Directory.CreateDirectory(Application.streamingAssetsPath);
        File.WriteAllText(Path.Combine(Application.streamingAssetsPath, "serverTag.txt"), "streaming\r\n");
        Assert.Equal("streaming", BGDownloadMgr.GetTag());

        File.WriteAllText(DataPath("serverTag.txt"), "\tpersistent ");
        Assert.Equal("persistent", BGDownloadMgr.GetTag());
    }

    /// <summary>
    /// Five files of 10 bytes each, 50 in all; the list size and the percentage asserted further
    /// down depend on these numbers.
    /// </summary>
    static FileListWriter ServerList()
    {
        var list = new FileListWriter();
        list.Folder("Avatar").File("x.ab", 5, 10).File("y.ab", 5, 10).File("z.ab", 5, 10);
        list.Folder("ui").File("a.ab", 4, 10).File("b.ab", 4, 10);
        return list;
    }

    /// <summary>
    /// Built-in avatars lie in quality folders that the server list does not have, so they can only
    /// match once that prefix is dropped. The file gone.ab has no counterpart on the server.
    /// </summary>
    void BuiltInList()
    {
        var builtIn = new FileListWriter();
        builtIn.Folder("High/Avatar").File("x.ab", 3, 1);
        builtIn.Folder("Low/Avatar").File("y.ab", 5, 1);
        builtIn.Folder("ui").File("a.ab", 4, 1).File("b.ab", 6, 1).File("gone.ab", 1, 1);
        BuiltIn("files.bytes", builtIn.ToBytes());
    }

    [Fact]
    public void The_built_in_list_marks_listed_entries_current_or_outdated()
    {
        BuiltInList();
        ServerList().WriteTo(DataPath("list.bin"));
        var manager = BGDownloadMgr.Instance;

        manager.OnlyFileSucCallBack(DataPath("list.bin"));

        // Status takes the name without its extension, as GetResourceStatus does; the full file
        // name finds nothing, as the last assertion shows.
        string Status(string name)
        {
            var f = BGDownloadMgr.GetResourceStatus(name)!;
            return f.isInResources ? "current" : f.isInResourcesButOutDated ? "outdated" : "none";
        }
        // Listed version 5 against built-in 3 is outdated, and y with 5 against 5 is current. A
        // built-in version above the listed one also counts as current: ui/b has 6 against 4.
        Assert.Equal("outdated", Status("Avatar/x"));
        Assert.Equal("current", Status("Avatar/y"));
        Assert.Equal("none", Status("Avatar/z"));
        Assert.Equal("current", Status("ui/a"));
        Assert.Equal("current", Status("ui/b"));
        Assert.Null(BGDownloadMgr.GetResourceStatus("ui/gone"));
        Assert.Null(BGDownloadMgr.GetResourceStatus("ui/a.ab"));
    }

    [Fact]
    public void A_damaged_built_in_list_is_logged_and_marks_nothing()
    {
        BuiltIn("files.bytes", "not a list"u8.ToArray());
        ServerList().WriteTo(DataPath("list.bin"));

        BGDownloadMgr.Instance.OnlyFileSucCallBack(DataPath("list.bin"));

        // The entry itself is still found, so the damaged built-in list does not cost the server
        // list that was read before it.
        Assert.False(BGDownloadMgr.GetResourceStatus("ui/a")!.isInResources);
        Assert.Contains(LogLines(LogType.Error), l => l.Contains("built-in file list"));
    }

    [Fact]
    public void The_list_set_up_loads_the_download_record()
    {
        var recorded = new DownloadedFiles();
        recorded.addDownloadedVersion("ui/a.ab", 4);
        recorded.Save(DataPath("res/downloadFiles.bin"));
        // Save works in the background, and the record has to be on disk before InitSetting reads
        // it.
        Saved(recorded);
        ServerList().WriteTo(DataPath("res/12/files.bin"));
        var manager = BGDownloadMgr.Instance;
        bool ready = false;

        // The list for version 12 already lies in the data folder, so the callback runs within the
        // call and ready can be checked right after it.
        manager.InitSetting(105, 12, 1, () => ready = true);

        Assert.True(ready);
        Assert.True(manager.isInit);
        Assert.Equal(5, manager.ABFileLists.GetFileListSize());
        Assert.True(manager.downloadedFiles.HasDownloaded("ui/a.ab", 4));
    }

    [Fact]
    public void InitSetting_a_second_time_only_calls_back_and_InitVersion_after_it_changes_nothing()
    {
        ServerList().WriteTo(DataPath("res/12/files.bin"));
        var manager = BGDownloadMgr.Instance;
        manager.InitVersion(105, 3, 12, 1);
        manager.InitSetting(105, 12, 1, null);
        // A list for version 13 is present, so a second set-up could succeed; that the versions
        // stay at 12 is due to the first one alone.
        ServerList().WriteTo(DataPath("res/13/files.bin"));
        int calls = 0;

        manager.InitSetting(105, 13, 1, () => calls++);
        manager.InitVersion(200, 9, 99, 3);

        Assert.Equal(1, calls);
        Assert.Equal((105, 3, 12, "HQ/"), (manager.ClientVerion, manager.ProcessLocalCoreVersion, manager.ProcessLocalAbVersion, manager.m_qualityName));
    }

    [Fact]
    public void Destroy_lets_the_restarted_scripts_set_the_list_up_again()
    {
        ServerList().WriteTo(DataPath("res/12/files.bin"));
        var manager = BGDownloadMgr.Instance;
        manager.InitSetting(105, 12, 1, null);

        BGDownloadMgr.Destroy();

        // As long as isInit is true, InitVersion is ignored, so restarted scripts depend on
        // Destroy clearing it. The change to LQ/ below shows that the call takes effect again.
        Assert.False(manager.isInit);
        manager.InitVersion(106, 3, 12, 3);
        Assert.Equal("LQ/", manager.m_qualityName);
    }

    [Fact]
    public void fileDownloaded_counts_a_file_once()
    {
        ServerList().WriteTo(DataPath("res/12/files.bin"));
        var manager = BGDownloadMgr.Instance;
        manager.InitOnlyFile(12, null);
        var file = manager.ABFileLists.GetFile("ui/a.ab")!;
        // As the background scan leaves a file it counted into the bytes still to download.
        file.needDownload = true;
        file.countedToDownload = true;
        // 20 of the 50 listed bytes are open. The first call takes off the file's 10, leaving (50
        // - 10) / 50 = 80 percent. If the second call counted too, nothing would be left and the
        // progress would be 100.
        manager.ABFileLists.bytes_to_download = 20;

        manager.fileDownloaded(file);
        manager.fileDownloaded(file);

        Assert.Equal(10, manager.ABFileLists.bytes_to_download);
        Assert.Equal(80f, manager.ballProgress);
        Assert.Equal([("ui/a.ab", 4)], manager.downloadedFiles.downloaded);
        Assert.True(file.CheckHasDownloaded());
    }
}

/// <summary>Makes a file that even root cannot delete, for as long as the value lives.</summary>
sealed class Undeletable : IDisposable
{
    /// <summary>
    /// The file itself when it was made immutable, otherwise its folder; Dispose relies on
    /// _immutable to tell which.
    /// </summary>
    readonly string _path;
    readonly bool _immutable;

    Undeletable(string path, bool immutable)
    {
        _path = path;
        _immutable = immutable;
    }

    /// <summary>
    /// On Unix, deleting a file needs write permission on its folder, so taking that away is enough
    /// for an ordinary user. Root ignores permission bits, hence the immutable attribute, which
    /// holds for root too. The Windows check comes first because neither means exists there.
    /// </summary>
    public static Undeletable Make(string file)
    {
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("undeletable files are made with Unix means");
        if (Environment.UserName == "root")
        {
            Run("chattr", "+i", file);
            return new Undeletable(file, true);
        }
        var folder = Path.GetDirectoryName(file)!;
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        return new Undeletable(folder, false);
    }

    public void Dispose()
    {
        // Undoes the same step that Make took. The folder gets full owner rights, not the mode it
        // had before. The Windows test only guards the Unix call, as Make throws there.
        if (_immutable) Run("chattr", "-i", _path);
        else if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(_path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    static void Run(string tool, params string[] args)
    {
        using var process = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(tool, args) { RedirectStandardError = true })!;
        process.WaitForExit();
        // ExitCode can be read only once the process has ended. A tool that fails stops the test
        // here with its own message, instead of leaving a file that can be deleted after all.
        Assert.True(process.ExitCode == 0, tool + " failed: " + process.StandardError.ReadToEnd());
    }
}
