/*
 * Downloads a served file list to the end, saves the record of finished packs, then rebuilds the
 * manager over the same data folder and asks its entries whether their packs are whole on disk.
 * The save has to come before KillAndStartAgain, which drops record entries that were only in
 * memory. The verdict rests on CheckHasDownloaded, which is read only after the restarted manager
 * has marked the entries as needed.
 */
using Engine;
using Peers.Cdn;
using RuvoFramework;

namespace Framework.Tests.Update;

/// <summary>
/// File lists that give each pack's size as stored or as served: packs of both kinds are stored
/// once, and after a restart the disk check finds them whole by the length their save wrote.
/// </summary>
public sealed class ListedLengthTests : DownloadTestBase
{
    [Theory]
    [InlineData(ListedLength.Stored)]
    [InlineData(ListedLength.Served)]
    public void Packs_listed_with_either_size_are_stored_once_and_found_whole_after_a_restart(ListedLength listed)
    {
        var contents = ServeListOf(4, length: 3000, listed);
        Manager.InitSetting(105, Res, 1, null);
        Until(() => Manager.ballProgress == 100f);
        Settle();
        foreach (var (name, content) in contents) Assert.Equal(content, File.ReadAllBytes(StoredPath(4, name)));
        Manager.SaveDownloadedFile(true);
        Saved(Manager.downloadedFiles);
        // Counted over both CDNs, so a repeat download after the restart shows up whichever server
        // it went to.
        int requests = Cdn.Requests.Count + First.Requests.Count;

        var manager = KillAndStartAgain();
        manager.InitSetting(105, Res, 1, null);
        // A missing entry gives null, which is not true, so this waits both for the list and for
        // the mark.
        Until(() => manager.ABFileLists.GetFile("ui/p0.ab")?.needDownload == true);
        var entries = contents.Keys.Select(n => manager.ABFileLists.GetFile(n)!).ToList();
        Assert.All(entries, e => Assert.True(e.CheckHasDownloaded(), e.full_name));
        Settle();

        Assert.Equal(requests, Cdn.Requests.Count + First.Requests.Count);
        Assert.DoesNotContain(LogLines(LogType.Log), l => l.StartsWith("文件明明没有下载完"));
    }

    [Fact]
    public void A_recorded_pack_cut_short_on_disk_is_not_downloaded()
    {
        var contents = ServeListOf(2, length: 3000, ListedLength.Served);
        Manager.InitSetting(105, Res, 1, null);
        Until(() => Manager.ballProgress == 100f);
        Manager.SaveDownloadedFile(true);
        Saved(Manager.downloadedFiles);
        // One byte short, 2999 of 3000, while the saved record still names the pack: only the
        // length can tell it from a whole one.
        File.WriteAllBytes(StoredPath(4, "ui/p1.ab"), contents["ui/p1.ab"][..2999]);

        var manager = KillAndStartAgain();
        manager.InitSetting(105, Res, 1, null);
        Until(() => manager.ABFileLists.GetFile("ui/p0.ab")?.needDownload == true);

        Assert.True(manager.ABFileLists.GetFile("ui/p0.ab")!.CheckHasDownloaded());
        Assert.False(manager.ABFileLists.GetFile("ui/p1.ab")!.CheckHasDownloaded());
    }
}
