using Engine;
using Peers.Cdn;
using RuvoFramework;

namespace Framework.Tests.Update;

/// <summary>
/// A client killed mid-download or mid-unpack and started again over the same data folder. The
/// kill is played by dropping every in-memory state of the downloads at once (requests, routines,
/// the manager and its unsaved record entries) and leaving on disk what a killed process leaves.
/// </summary>
public sealed class InterruptedDownloadTests : DownloadTestBase
{
    [Fact]
    public void A_client_killed_mid_download_uses_no_partial_file_and_completes_when_started_again()
    {
        var contents = ServeListOf(6, length: 60_000);
        var slow = new[] { "ui/p4.ab", "ui/p5.ab" };
        foreach (var name in slow) Cdn.Trickle(PackPath(4, name), 1000, TimeSpan.FromMilliseconds(20));
        Manager.InitSetting(105, Res, 1, null);
        var big = Manager.ABFileLists.GetFile("ui/p4.ab")!;
        // Both slow packs asked for (so the kill cannot leave a request on its way to the CDN), one of them partly here.
        Until(() => big.downloadedBytes > 0 && slow.All(n => Cdn.RequestCount(PackPath(4, n)) == 1)
                    && contents.Keys.Except(slow).All(n => Manager.ABFileLists.GetFile(n)!.HasDownloaded()));
        // Some downloads reached the record file, the rest were only in memory.
        Manager.SaveDownloadedFile(true);
        Saved(Manager.downloadedFiles);
        // A kill in the middle of a save leaves a temporary file behind.
        File.WriteAllBytes(StoredPath(4, "ui/p5.ab") + ".temp", new byte[90_000]);

        var manager = KillAndStartAgain();
        Assert.All(slow, n => Assert.False(File.Exists(StoredPath(4, n))));
        foreach (var name in slow) Cdn.Normal(PackPath(4, name));
        int before = Cdn.Requests.Count;

        manager.InitSetting(105, Res, 1, null);
        Until(() => manager.ballProgress == 100f);
        Settle();

        foreach (var (name, content) in contents) Assert.Equal(content, File.ReadAllBytes(StoredPath(4, name)));
        // Only the two unfinished packs are fetched again: the others are in the record.
        Assert.Equal(slow.Select(n => PackPath(4, n)).Order(), Cdn.Requests.Skip(before).Order());
        Assert.Empty(Directory.GetFiles(Data, "*.temp", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_client_killed_mid_unpack_keeps_its_old_core_and_downloads_the_package_again()
    {
        BuiltIn("clientVersion.txt", "Dev.full.105.3.12");
        var package = new CorePackageWriter(8)
            .Script("GlobalManager", 8, "new chunk"u8.ToArray())
            .Pack("ui/main.ab", 8, Content("ui/main.ab", 3000));
        var zip = package.ToZip();
        Cdn.Put("/resources/Dev/Android/HQ/105/8/Cores_3.zip", zip);
        // What the kill left: the archive, the files unpacked so far, half a temporary file; the list comes last, so none.
        Directory.CreateDirectory(DataPath("105/8/Lua"));
        Directory.CreateDirectory(DataPath("105/8/ui"));
        File.WriteAllBytes(DataPath("105/Cores.zip"), zip);
        File.WriteAllText(DataPath("105/8/Lua/GlobalManager.lua.txt"), "new chunk");
        File.WriteAllBytes(DataPath("105/8/ui/main.ab.temp"), new byte[10]);

        var manager = KillAndStartAgain();
        manager.GetClientVersion();
        manager.GenCoreIndexPub();
        manager.InitVersion(105, 8, 12, 1);

        Assert.False(BGDownloadMgr.CheckHasCoreResource("GlobalManager.lua.txt", "/Lua/"));
        Assert.False(manager.CheckCoreVersion(8));
        bool done = false;
        manager.StartCoreDownload(null, null, (ok, _) => done = ok);
        Until(() => done);

        Assert.Equal(8, PlayerPrefs.GetInt(BGDownloadMgr.ClientCoreResVersionKey(105)));
        Assert.Equal(package.List().ToBytes(), File.ReadAllBytes(DataPath("105/8/Cores.bin")));
        Assert.Equal(Content("ui/main.ab", 3000), File.ReadAllBytes(DataPath("105/8/ui/main.ab")));
        Assert.False(File.Exists(DataPath("105/Cores.zip")));
        Assert.Empty(Directory.GetFiles(Data, "*.temp", SearchOption.AllDirectories));
    }
}
