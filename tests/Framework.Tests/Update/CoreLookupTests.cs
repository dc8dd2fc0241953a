/*
 * Checks how the name of a script or pack is turned into a path inside the downloaded core
 * folders. Start writes a core list and one script, chooses the active core through PlayerPrefs,
 * and has the manager read the version before it indexes the list. The lookups then use that
 * index, and a file counts as present only if it is both listed and on disk.
 */
using Engine;
using Peers.Cdn;
using RuvoFramework;

namespace Framework.Tests.Update;

public class CoreLookupTests : UpdateTestBase
{
    /// <summary>App 105 shipping core 3; core 8 unpacked, its list naming files of core folders 7 and 8.</summary>
    BGDownloadMgr Start(bool downloadedCoreActive)
    {
        BuiltIn("clientVersion.txt", "Dev.full.105.3.12");
        var cores = new FileListWriter();
        // The version of an entry decides its folder: the script lies in 105/8, while ui/main.ab
        // points to 105/7, where nothing is written.
        cores.Folder("").File("GlobalManager.lua.txt", 8, 100).File("ui/main.ab", 7, 100);
        cores.WriteTo(DataPath("105/8/Cores.bin"));
        Directory.CreateDirectory(DataPath("105/8/Lua"));
        File.WriteAllText(DataPath("105/8/Lua/GlobalManager.lua.txt"), "chunk");
        // Has to be stored before GetClientVersion reads it; without it the shipped core 3 stays
        // active.
        if (downloadedCoreActive) PlayerPrefs.SetInt(BGDownloadMgr.ClientCoreResVersionKey(105), 8);
        var manager = BGDownloadMgr.Instance;
        manager.GetClientVersion();
        manager.GenCoreIndexPub();
        return manager;
    }

    [Fact]
    public void The_core_list_of_the_active_core_is_loaded_and_its_files_found_on_disk()
    {
        var manager = Start(downloadedCoreActive: true);

        Assert.Equal(2, manager.ABCoreLists.GetFileListSize());
        Assert.True(BGDownloadMgr.CheckHasCoreResource("GlobalManager.lua.txt", "/Lua/"));
        Assert.Equal(Application.persistentDataPath + "/105/8/Lua/GlobalManager.lua.txt",
            BGDownloadMgr.GetCoreResourcePath("GlobalManager.lua.txt", "/Lua/"));
        // Listed, but its folder holds no copy.
        Assert.False(BGDownloadMgr.CheckHasCoreResource("ui/main.ab", "/"));
        // The path comes from the list alone, so callers have to ask CheckHasCoreResource before
        // they open it.
        Assert.Equal(Application.persistentDataPath + "/105/7/ui/main.ab", BGDownloadMgr.GetCoreResourcePath("ui/main.ab", "/"));
    }

    [Fact]
    public void With_the_shipped_core_active_no_core_copy_is_used()
    {
        var manager = Start(downloadedCoreActive: false);
        Assert.Equal(0, manager.ABCoreLists.GetFileListSize());

        // Even a list loaded by other means gives no core copy while the shipped core is active.
        manager.ABCoreLists.ParseFile(DataPath("105/8/Cores.bin"));
        Assert.False(BGDownloadMgr.CheckHasCoreResource("GlobalManager.lua.txt", "/Lua/"));
    }

    [Fact]
    public void A_name_missing_from_the_core_list_comes_back_unchanged()
    {
        Start(downloadedCoreActive: true);
        Assert.False(BGDownloadMgr.CheckHasCoreResource("Other.lua.txt", "/Lua/"));
        // An unlisted name has no version to build a folder from, so it is returned without the
        // "/Lua/" part.
        Assert.Equal("Other.lua.txt", BGDownloadMgr.GetCoreResourcePath("Other.lua.txt", "/Lua/"));
    }

    [Fact]
    public void A_damaged_core_list_is_logged_and_the_start_goes_on()
    {
        BuiltIn("clientVersion.txt", "Dev.full.105.3.12");
        Directory.CreateDirectory(DataPath("105/8"));
        File.WriteAllBytes(DataPath("105/8/Cores.bin"), "damaged"u8.ToArray());
        PlayerPrefs.SetInt(BGDownloadMgr.ClientCoreResVersionKey(105), 8);
        var manager = BGDownloadMgr.Instance;
        manager.GetClientVersion();

        // Must return normally: the damaged list ends up empty and only the log tells of it.
        manager.GenCoreIndexPub();

        Assert.Equal(0, manager.ABCoreLists.GetFileListSize());
        Assert.Contains(LogLines(LogType.Error), l => l.Contains("core file list"));
    }
}
