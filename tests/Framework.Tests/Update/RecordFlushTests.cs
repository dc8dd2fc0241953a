using RuvoFramework;

namespace Framework.Tests.Update;

/// <summary>
/// Packs are stored without waiting for the disk; the record's save flushes them before it writes
/// a record that names them.
/// </summary>
public sealed class RecordFlushTests : DownloadTestBase
{
    bool Downloaded(string name) => Manager.ABFileLists.GetFile(name)!.HasDownloaded();

    string RecordPath => DataPath("res/downloadFiles.bin");

    [Fact]
    public void A_save_whose_downloads_cannot_be_flushed_writes_no_record_and_a_later_save_writes_them_all()
    {
        var contents = ServeListOf(3);
        Cdn.Gate(PackPath(4, "ui/p2.ab"));
        Manager.InitSetting(105, Res, 1, null);
        Until(() => Downloaded("ui/p0.ab") && Downloaded("ui/p1.ab"));
        // A stored pack that can no longer be opened to flush it.
        var blocked = StoredPath(4, "ui/p0.ab");
        File.Delete(blocked);
        Directory.CreateDirectory(blocked);

        Manager.SaveDownloadedFile(true);
        Saved(Manager.downloadedFiles);

        Assert.False(File.Exists(RecordPath));
        Assert.Contains(Errors, l => l.Contains("could not be flushed to disk"));

        Directory.Delete(blocked);
        File.WriteAllBytes(blocked, contents["ui/p0.ab"]);
        Cdn.Open(PackPath(4, "ui/p2.ab"));
        Until(() => Downloaded("ui/p2.ab"));
        Manager.SaveDownloadedFile(true);
        Saved(Manager.downloadedFiles);

        var record = new DownloadedFiles();
        record.Load(RecordPath);
        Assert.All(contents.Keys, name => Assert.True(record.HasDownloaded(name, 4), name));
    }
}
