/*
 * Covers VersionMgr from the XML version file to the path of a pack. SaveXMLFile and ReadXMLFile
 * turn a version into a file and back. RefreshCurVersion reads the file in the folder numbered
 * CurUsedResVersion and publishes it as VersionMap, which GetAssetBundleFullPath and
 * HasAssetBundle then search. These values are static, so a test sets CurUsedResVersion and writes
 * its files before it refreshes.
 */
using System.Text;
using Engine;
using RuvoFramework;

namespace Framework.Tests.Update;

public class VersionMgrTests : UpdateTestBase
{
    /// <summary>
    /// Version state is static and would carry over from one test to the next, so it is reset here
    /// and again in Dispose.
    /// </summary>
    public VersionMgrTests() => VersionMgr.Reset();

    public override void Dispose()
    {
        VersionMgr.Reset();
        base.Dispose();
    }

    /// <summary>
    /// One entry fills every field and the other sets only name and version, so both full and empty
    /// lists get written. The first entry's FileVer is 11 while ResVersion is 12, which makes
    /// look-ups go to another folder than the one the version file came from.
    /// </summary>
    static version Sample() => new()
    {
        AppVersion = 105,
        ResVersion = 12,
        ABInfoList =
        {
            new ABInfoItem
            {
                FileName = "UI/Main.ab",
                FileVer = 11,
                PackAB = 1,
                FileABPath = { "ui/main", "ui/common" },
                ABDepends = { new ABDependInfo { DependFilePath = "UI/Font.ab", MD5 = "0cc175b9c0f1b6a831c399e269772661" } },
            },
            new ABInfoItem { FileName = "Lua/GlobalManager.lua", FileVer = 12 },
        },
    };

    /// <summary>
    /// The exact text for Sample(), so a change to either needs the other changed too. It fixes the
    /// attribute order, four-space indents, bare \n line ends, no line end after the last tag, and
    /// empty lists written as self-closing elements.
    /// </summary>
    const string Golden =
        "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n" +
        "<version xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\" AppVersion=\"105\" ResVersion=\"12\">\n" +
        "    <ABInfoList>\n" +
        "        <ABInfoItem FileName=\"UI/Main.ab\" FileVer=\"11\" PackAB=\"1\">\n" +
        "            <FileABPath>\n" +
        "                <string>ui/main</string>\n" +
        "                <string>ui/common</string>\n" +
        "            </FileABPath>\n" +
        "            <ABDepends>\n" +
        "                <ABDependInfo DependFilePath=\"UI/Font.ab\" MD5=\"0cc175b9c0f1b6a831c399e269772661\" />\n" +
        "            </ABDepends>\n" +
        "        </ABInfoItem>\n" +
        "        <ABInfoItem FileName=\"Lua/GlobalManager.lua\" FileVer=\"12\" PackAB=\"0\">\n" +
        "            <FileABPath />\n" +
        "            <ABDepends />\n" +
        "        </ABInfoItem>\n" +
        "    </ABInfoList>\n" +
        "</version>";

    [Fact]
    public void A_version_file_is_written_as_the_golden_text_and_reads_back_equal()
    {
        var path = DataPath("version.xml");
        VersionMgr.SaveXMLFile(path, typeof(version), Sample());

        // The file begins with the UTF-8 byte order mark, which the golden string does not hold,
        // so it is put in front before comparing.
        Assert.Equal([.. Encoding.UTF8.Preamble, .. Encoding.UTF8.GetBytes(Golden)], File.ReadAllBytes(path));

        var back = (version)VersionMgr.ReadXMLFile(path, typeof(version))!;
        Assert.Equal((105, 12), (back.AppVersion, back.ResVersion));
        Assert.Equal(["UI/Main.ab", "Lua/GlobalManager.lua"], back.ABInfoList.Select(i => i.FileName));
        Assert.Equal(["ui/main", "ui/common"], back.ABInfoList[0].FileABPath);
        Assert.Equal((11, 1), (back.ABInfoList[0].FileVer, back.ABInfoList[0].PackAB));
        Assert.Equal("UI/Font.ab", back.ABInfoList[0].ABDepends.Single().DependFilePath);
        Assert.Equal("0cc175b9c0f1b6a831c399e269772661", back.ABInfoList[0].ABDepends.Single().MD5);
        Assert.Empty(back.ABInfoList[1].ABDepends);
    }

    /// <summary>
    /// Absent numbers read as 0 and an absent name as null, but absent lists come back empty, so
    /// callers can loop over them without a null check.
    /// </summary>
    [Fact]
    public void Missing_attributes_and_lists_read_as_defaults()
    {
        var doc = (version)VersionMgr.ReadXMLFile("<version><ABInfoList><ABInfoItem /></ABInfoList></version>"u8.ToArray(), typeof(version));
        var item = doc.ABInfoList.Single();
        Assert.Equal((0, 0, null, 0), (doc.AppVersion, item.FileVer, item.FileName, item.PackAB));
        Assert.Empty(item.FileABPath);
        Assert.Empty(item.ABDepends);
    }

    /// <summary>
    /// The cases are an entity naming a local file, an entity built from ten copies of another, and
    /// an external definition. The second would expand to only 100 letters, so the declaration
    /// itself is what gets refused, not the size of the result.
    /// </summary>
    [Theory]
    [InlineData("<!DOCTYPE version [<!ENTITY x SYSTEM \"file:///etc/passwd\">]><version AppVersion=\"1\">&x;</version>")]
    [InlineData("<!DOCTYPE version [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;\">]><version>&b;</version>")]
    [InlineData("<?xml version=\"1.0\"?><!DOCTYPE version SYSTEM \"http://127.0.0.1:1/v.dtd\"><version />")]
    public void XML_with_a_document_type_declaration_is_refused(string xml)
    {
        Assert.ThrowsAny<InvalidOperationException>(() => VersionMgr.ReadXMLFile(Encoding.UTF8.GetBytes(xml), typeof(version)));
    }

    [Fact]
    public void A_failed_save_leaves_the_existing_file_as_it_was()
    {
        var path = DataPath("version.xml");
        VersionMgr.SaveXMLFile(path, typeof(version), Sample());
        var before = File.ReadAllBytes(path);

        // A string passed as a version makes the serializing fail after a good file is already in
        // place.
        Assert.ThrowsAny<InvalidOperationException>(() => VersionMgr.SaveXMLFile(path, typeof(version), "not a version"));

        Assert.Equal(before, File.ReadAllBytes(path));
        // The pattern also matches names that only begin with version.xml, so a partial file left
        // beside the real one would fail this.
        Assert.Single(Directory.GetFiles(Data, "version.xml*"));
    }

    [Fact]
    public void A_missing_file_reads_as_nothing_with_a_warning()
    {
        // The base class switches showLog off, and the warning is expected only with it on.
        DebugLog.showLog = true;
        Assert.Null(VersionMgr.ReadXMLFile(DataPath("none.xml"), typeof(version)));
        Assert.Contains(LogLines(LogType.Warning), l => l.Contains("none.xml"));
    }

    /// <summary>
    /// Writes the version file of one resource version into the folder named by its number, under
    /// the data folder.
    /// </summary>
    void WriteVersionFile(int folder, version doc)
    {
        Directory.CreateDirectory(DataPath(folder.ToString()));
        VersionMgr.SaveXMLFile(DataPath(folder + "/version.xml"), typeof(version), doc);
    }

    /// <summary>
    /// Runs one refresh to its end and returns how often the callback ran. The two extra frames
    /// give a second call time to show up, and the comparison requires that each call came on the
    /// main thread.
    /// </summary>
    int Refresh()
    {
        int ends = 0, mainThreadEnds = 0;
        VersionMgr.RefreshCurVersion(() =>
        {
            ends++;
            if (Debug.IsMainThread) mainThreadEnds++;
        });
        FramesUntil(() => ends > 0);
        Frames(2);
        Assert.Equal(ends, mainThreadEnds);
        return ends;
    }

    [Fact]
    public void A_refresh_without_a_version_file_ends_once_on_the_main_thread_and_changes_nothing()
    {
        var earlier = new ABVersionComp(Sample());
        VersionMgr.VersionMap = earlier;
        // No folder 30 exists, so the refresh finds nothing to read. The earlier map must stay the
        // very same object, and the stored end callback must be let go.
        VersionMgr.CurUsedResVersion = 30;

        Assert.Equal(1, Refresh());

        Assert.Same(earlier, VersionMgr.VersionMap);
        Assert.Null(VersionMgr.CurVersionInfo);
        Assert.Null(VersionMgr.refreshVersionXMLEnd);
    }

    [Fact]
    public void Two_refreshes_keep_the_first_record_and_the_second_reading()
    {
        VersionMgr.CurUsedResVersion = 12;
        WriteVersionFile(12, Sample());
        Refresh();
        var record = VersionMgr.CurVersionInfo;
        var firstView = VersionMgr.VersionMap;

        var changed = Sample();
        // The changed number tells the two readings apart: 12 would mean that the map still shows
        // the first file, 99 that it was read again. CurVersionInfo, in contrast, stays the first
        // object.
        changed.ABInfoList[1].FileVer = 99;
        WriteVersionFile(12, changed);
        Refresh();

        Assert.NotNull(record);
        Assert.Same(record, VersionMgr.CurVersionInfo);
        Assert.NotSame(firstView, VersionMgr.VersionMap);
        Assert.Equal(99, VersionMgr.VersionMap!.AMap["Lua/GlobalManager.lua"].FileVer);
    }

    [Fact]
    public void A_version_file_naming_a_file_twice_is_fatal_and_every_look_up_fails()
    {
        DebugLog.showLog = true;
        var doc = Sample();
        doc.ABInfoList.Add(new ABInfoItem { FileName = "UI/Main.ab", FileVer = 12 });
        // The map is keyed by file name, so a repeated name makes the constructor throw. During a
        // refresh the same error is logged instead, and VersionMap is left null while
        // CurVersionInfo is still set.
        Assert.Throws<ArgumentException>(() => new ABVersionComp(doc));
        VersionMgr.CurUsedResVersion = 12;
        WriteVersionFile(12, doc);
        // Folder 11 gets a valid version file so that the failed look-ups below can only come from
        // the missing map, not from a missing folder.
        WriteVersionFile(11, Sample());

        Refresh();

        Assert.Null(VersionMgr.VersionMap);
        Assert.NotNull(VersionMgr.CurVersionInfo);
        Assert.Contains(LogLines(LogType.Error), l => l.StartsWith("致命错误"));
        Assert.Null(VersionMgr.GetAssetBundleFullPath("UI/Main.ab", false));
        Assert.False(VersionMgr.HasAssetBundle("UI/Main.ab", false));
    }

    [Fact]
    public void Look_ups_resolve_through_the_folder_of_the_files_version()
    {
        VersionMgr.CurUsedResVersion = 12;
        WriteVersionFile(12, Sample());
        Refresh();

        // UI/Main.ab lives in folder 11, which has no version file yet.
        Assert.Null(VersionMgr.GetAssetBundleFullPath("UI/Main.ab", false));

        // An empty version is enough, as the folder only needs to have a version file. The earlier
        // null was not remembered, so the same look-up now succeeds.
        WriteVersionFile(11, new version());
        // With false the listed name is lowercased in the path; with true it keeps its case.
        Assert.Equal(Application.persistentDataPath + "/11/ui/main.ab", VersionMgr.GetAssetBundleFullPath("UI/Main.ab", false));
        Assert.Equal(Application.persistentDataPath + "/11/UI/Main.ab", VersionMgr.GetAssetBundleFullPath("UI/Main.ab", true));
        // A path is given without the pack being there, whereas HasAssetBundle also wants the file
        // itself. An empty file satisfies it.
        Assert.False(VersionMgr.HasAssetBundle("UI/Main.ab", false));
        Directory.CreateDirectory(DataPath("11/ui"));
        File.WriteAllBytes(DataPath("11/ui/main.ab"), []);
        Assert.True(VersionMgr.HasAssetBundle("UI/Main.ab", false));
        Assert.Null(VersionMgr.GetAssetBundleFullPath("Not/Listed.ab", false));
    }

    [Fact]
    public void The_version_log_needs_the_DebugLog_switch_too()
    {
        VersionMgr.showVersionLog = true;
        DebugLog.showLog = false;
        Assert.Null(VersionMgr.GetAssetBundleFullPath("x", false));
        Assert.False(VersionMgr.HasAssetBundle("x", false));
        // With showLog off nothing at all may be logged, even though showVersionLog is on. Both
        // look-ups still answer, with null and false, because no map is loaded.
        Assert.Empty(Logs);

        DebugLog.showLog = true;
        VersionMgr.GetAssetBundleFullPath("x", false);
        Assert.Contains(Logs, l => l.Text == "Current Version is Null,can get path :x");
    }

    [Fact]
    public void The_art_revision_comes_from_the_built_in_text_or_reads_UnKnow()
    {
        VersionMgr.RefreshSVNVer();
        Assert.Equal("UnKnow", VersionMgr.ArtSvnVer);

        BuiltIn("SVN/art.txt", "r1234\r\n");
        VersionMgr.RefreshSVNVer();
        // The line end that closes the text file is trimmed off.
        Assert.Equal("r1234", VersionMgr.ArtSvnVer);
    }

    [Fact]
    public void Records_build_their_paths_on_one_base()
    {
        var record = new ResourceVersionInfo(7);
        var root = Application.persistentDataPath;
        Assert.Equal(root + "/7/7", record.GetManifestFile);
        Assert.Equal(root + "/7/version.xml", record.GetVersionFile);
        Assert.Equal(root + "/7/", record.GetVersionFolder);
        Assert.False(record.isVersionFileExist());
        // A version without a version file gives null, and that null is not cached: once the file
        // is written below, the look-up returns a record, and the same one on each call.
        Assert.Null(VersionMgr.GetVersionInfoFromCache(7));

        WriteVersionFile(7, new version());
        Assert.True(record.isVersionFileExist());
        Assert.Same(VersionMgr.GetVersionInfoFromCache(7), VersionMgr.GetVersionInfoFromCache(7));
    }

    [Theory]
    [InlineData(AndroidPackageChannel.Velmoran, "AndroidVelmoran")]
    [InlineData(AndroidPackageChannel.Ardwell, "AndroidArdwell")]
    public void The_channel_folder_names(AndroidPackageChannel channel, string folder)
    {
        // The channel is static, so it is put back in the finally block even when an assertion
        // fails.
        var before = VersionMgr.AndroidChannel;
        try
        {
            VersionMgr.AndroidChannel = channel;
            Assert.Equal(folder, VersionMgr.GetPlatformChannelFolder2());
            Assert.Equal(folder + "/", VersionMgr.GetPlatformChannelFolder());
        }
        finally
        {
            VersionMgr.AndroidChannel = before;
        }
    }
}
