/*
 * Drives the manager's set-up against a local CDN server and checks how the file list gets from
 * the server to the data folder. InitSetting and InitOnlyFile look for the list of the asked
 * resource version on disk, fetch it when it is missing or damaged, and run the callback once it
 * is set up. Frames have to run for an answer to arrive, so the tests pump them until the callback
 * or a cleared isInit shows the end.
 */
using Engine;
using Peers.Cdn;
using RuvoFramework;

namespace Framework.Tests.Update;

public sealed class ServerListFetchTests : UpdateTestBase
{
    const string ListPath = "/resources/Dev/Android/HQ/res/12/files.bin";
    readonly CdnServer _cdn = new();
    readonly BGDownloadMgr _manager;

    /// <summary>
    /// The base constructor has already reset the singleton, so Instance is a new manager here. The
    /// server address must be set before a test calls a set-up method, and it ends in the folder
    /// that ListPath starts with.
    /// </summary>
    public ServerListFetchTests()
    {
        _manager = BGDownloadMgr.Instance;
        _manager.MsUpdateServerUrl = _cdn.BaseUrl + "resources/";
    }

    public override void Dispose()
    {
        _cdn.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Builds the same bytes for the same name on each call, which lets the tests compare the
    /// stored file with a second List() call.
    /// </summary>
    static byte[] List(string name = "a.ab")
    {
        var list = new FileListWriter();
        list.Folder("ui").File(name, 4, 10);
        return list.ToBytes();
    }

    string StoredList => DataPath("res/12/files.bin");

    [Fact]
    public void A_missing_list_is_fetched_stored_and_set_up()
    {
        _cdn.Put(ListPath, List());
        bool ready = false;

        _manager.InitSetting(105, 12, 1, () => ready = true);
        FramesUntil(() => ready);

        Assert.Equal(List(), File.ReadAllBytes(StoredList));
        Assert.NotNull(BGDownloadMgr.GetResourceStatus("ui/a"));
        // The list first; then the scan asks for the listed pack.
        Assert.Equal(ListPath, _cdn.Requests[0]);
        Assert.Empty(Directory.GetFiles(DataPath("res/12"), "*.temp"));
    }

    /// <summary>
    /// On failure the callback does not run, so the wait watches isInit, which the failed fetch
    /// clears. That clearing is also what lets the second InitSetting start over.
    /// </summary>
    [Fact]
    public void A_failed_fetch_is_logged_and_the_scripts_may_try_again()
    {
        _cdn.Fail(ListPath, 503, times: 1);
        bool ready = false;

        _manager.InitSetting(105, 12, 1, () => ready = true);
        FramesUntil(() => !_manager.isInit);

        Assert.False(ready);
        Assert.Contains(LogLines(LogType.Error), l => l.Contains("could not be fetched"));
        Assert.False(File.Exists(StoredList));

        _cdn.Put(ListPath, List());
        _manager.InitSetting(105, 12, 1, () => ready = true);
        FramesUntil(() => ready);
        Assert.True(_manager.isInit);
    }

    [Fact]
    public void A_damaged_list_on_disk_is_deleted_and_fetched_anew()
    {
        Directory.CreateDirectory(DataPath("res/12"));
        File.WriteAllBytes(StoredList, "damaged"u8.ToArray());
        // The served list names a different pack from the default, so a status for ui/fresh proves
        // that the fetched list was the one set up.
        _cdn.Put(ListPath, List("fresh.ab"));
        bool ready = false;

        _manager.InitOnlyFile(12, () => ready = true);
        FramesUntil(() => ready);

        Assert.NotNull(BGDownloadMgr.GetResourceStatus("ui/fresh"));
        Assert.Equal(List("fresh.ab"), File.ReadAllBytes(StoredList));
        Assert.Contains(LogLines(LogType.Error), l => l.Contains("damaged"));
    }

    [Fact]
    public void A_list_that_stays_damaged_is_fetched_only_once_more()
    {
        _cdn.Put(ListPath, "still damaged"u8.ToArray());
        bool ready = false;

        _manager.InitSetting(105, 12, 1, () => ready = true);
        FramesUntil(() => !_manager.isInit);

        Assert.False(ready);
        // One request for the missing list, one more after the first answer proved damaged, then
        // the manager gives up with no file and an empty list.
        Assert.Equal(2, _cdn.RequestCount(ListPath));
        Assert.False(File.Exists(StoredList));
        Assert.Equal(0, _manager.ABFileLists.GetFileListSize());
    }

    [Fact]
    public void InitOnlyFile_may_be_called_any_number_of_times()
    {
        _cdn.Put(ListPath, List());
        int calls = 0;
        _manager.InitOnlyFile(12, () => calls++);
        FramesUntil(() => calls == 1);
        // No frames run between these calls and the count below, so a list already set up must
        // answer the callback before the call returns, without a second request.
        _manager.InitOnlyFile(12, () => calls++);
        _manager.InitOnlyFile(12, () => calls++);

        Assert.Equal(3, calls);
        Assert.False(_manager.isInit);
        Assert.Equal(1, _cdn.RequestCount(ListPath));
    }

    [Fact]
    public void Destroy_aborts_a_fetch_in_flight_and_it_reports_nothing()
    {
        // The held request reaches the server but gets no answer, so Destroy meets it in flight.
        _cdn.Hold(ListPath);
        bool first = false, second = false;
        _manager.InitSetting(105, 12, 1, () => first = true);
        Assert.True(Waits.Until(() => _cdn.RequestCount(ListPath) == 1));

        BGDownloadMgr.Destroy();
        Assert.False(_manager.isInit);

        // A later set-up goes out and comes back after anything the aborted one could still deliver.
        const string other = "/resources/Dev/Android/HQ/res/13/files.bin";
        _cdn.Put(other, List());
        _manager.InitSetting(105, 13, 1, () => second = true);
        FramesUntil(() => second);
        Frames(3);

        Assert.False(first);
        Assert.False(File.Exists(StoredList));
        Assert.DoesNotContain(LogLines(LogType.Error), l => l.Contains("could not be fetched"));
    }
}
