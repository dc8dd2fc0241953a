/*
 * Asks for ui/p0.ab through AddFirstDownload while two test servers play the CDNs: Cdn answers the
 * background downloads and First the priority ones. Gates and failures are set before the request
 * they should affect, so that a test decides which download ends first. The tests then wait with
 * Until, Settle or Frames and compare the number of callbacks, the requests seen by each server
 * and the stored bytes. The helpers start the manager paused where a background download would
 * disturb the result.
 */
using Engine;
using RuvoFramework;

namespace Framework.Tests.Update;

/// <summary>Priority downloads from the second CDN and how they meet the background downloads.</summary>
public sealed class PriorityDownloadTests : DownloadTestBase
{
    SingleFile Scanned(string fullName) => Manager.ABFileLists.GetFile(fullName)!;

    /// <summary>The loads of ui/p0.ab the tests below ask for, counted.</summary>
    int calls;

    /// <summary>A list of one file, the manager started with its background downloads paused.</summary>
    Dictionary<string, byte[]> StartPaused()
    {
        var contents = ServeListOf(1);
        Manager.isDownloadPause = true;
        Manager.InitSetting(105, Res, 1, null);
        return contents;
    }

    /// <summary>A priority load of ui/p0.ab whose first try failed, its retry waiting.</summary>
    void LoadWaitingOnARetry()
    {
        StartPaused();
        First.Fail(PackPath(4, "ui/p0.ab"), 500);
        BGDownloadMgr.AddFirstDownload(Scanned("ui/p0.ab"), _ => calls++);
        // The logged error is the sign that the first try has ended; returning earlier would let a
        // test act while that try is still running.
        Until(() => Errors.Any(l => l.StartsWith("download res error")));
    }

    [Fact]
    public void A_priority_request_during_a_background_download_of_the_file_aborts_it_and_completes()
    {
        var contents = ServeListOf(1);
        var path = PackPath(4, "ui/p0.ab");
        // The gate holds back the answer, so the background request is still in progress when the
        // priority one arrives.
        Cdn.Gate(path);
        Manager.InitSetting(105, Res, 1, null);
        Until(() => Cdn.RequestCount(path) == 1);
        var file = Scanned("ui/p0.ab");
        var background = file.backgroundDownloadRequest!;

        // Starts as a real delegate, so the null check below passes only if the callback ran and
        // was handed null.
        Action? argument = () => { };
        BGDownloadMgr.AddFirstDownload(file, a => { calls++; argument = a; });
        Assert.True(file.isHighDownloadPriority);
        Assert.NotSame(background, file.backgroundDownloadRequest);
        Until(() => calls == 1 && background.State != HttpRequestState.Processing);

        Assert.Null(argument);
        Assert.Equal(HttpRequestState.Aborted, background.State);
        Assert.True(file.HasDownloaded());
        Assert.Null(file.backgroundDownloadRequest);
        Assert.Equal(contents["ui/p0.ab"], File.ReadAllBytes(StoredPath(4, "ui/p0.ab")));
        Assert.Equal([("ui/p0.ab", 4)], Manager.downloadedFiles.downloaded);
        Assert.Equal(100f, Manager.ballProgress);

        // The aborted background request reports nothing, also once its answer would have come.
        Cdn.Open(path);
        // With the connections gone and five more frames run, a late report from the aborted
        // request would have raised the count above 1 or logged an error.
        Until(() => Cdn.OpenConnections == 0);
        Frames(5);
        Assert.Equal(1, calls);
        Assert.Equal(0, Errors.Count(l => l.StartsWith("download res error")));
    }

    [Fact]
    public void A_second_priority_request_of_a_recorded_one_is_logged_and_sent_and_each_load_continues_once()
    {
        ServeListOf(1);
        Cdn.Gate(PackPath(4, "ui/p0.ab"));
        // With both servers gated neither download can finish early, so the second call surely
        // meets the first one still pending.
        First.Gate(PackPath(4, "ui/p0.ab"));
        Manager.InitSetting(105, Res, 1, null);
        var file = Scanned("ui/p0.ab");
        // Hides the counter field: a list shows the order of the callbacks as well as their
        // number.
        var calls = new List<string>();
        BGDownloadMgr.AddFirstDownload(file, _ => calls.Add("first"));
        BGDownloadMgr.AddFirstDownload(file, _ => calls.Add("second"));
        Until(() => First.Requests.Count == 2);

        Assert.Contains(Errors, l => l == "竟然重复请求了多次要优先下载: " + Manager.GetFirstDownloadPath(4, "ui/p0.ab"));
        First.Open(PackPath(4, "ui/p0.ab"));
        Until(() => calls.Count == 2);
        Settle();

        Assert.Equal(["first", "second"], calls);
    }

    [Fact]
    public void A_priority_download_is_tried_again_until_it_succeeds_and_then_the_load_continues()
    {
        var contents = StartPaused();
        First.Fail(PackPath(4, "ui/p0.ab"), 500, times: 2);

        BGDownloadMgr.AddFirstDownload(Scanned("ui/p0.ab"), _ => calls++);
        Until(() => calls == 1);

        // Two failed tries and the one that succeeds make three requests, while the load is called
        // once.
        Assert.Equal(3, First.RequestCount(PackPath(4, "ui/p0.ab")));
        Assert.Equal(contents["ui/p0.ab"], File.ReadAllBytes(StoredPath(4, "ui/p0.ab")));
        // The list itself may come from this server, so only pack requests are ruled out; the
        // stored bytes therefore came from the priority server.
        Assert.DoesNotContain(Cdn.Requests, p => p.EndsWith(".ab"));
    }

    [Fact]
    public void A_priority_download_that_cannot_be_requested_is_refused_at_once_and_never_calls_its_load()
    {
        StartPaused();
        Manager.MsFirstServerUrl = "ftp://first.example/resources/";

        // The refusal is thrown inside the call itself, so the caller learns of it directly; the
        // frames run afterwards show that no callback follows.
        var error = Assert.Throws<InvalidOperationException>(() => BGDownloadMgr.AddFirstDownload(Scanned("ui/p0.ab"), _ => calls++));

        Assert.Contains("ui/p0.ab cannot be requested", error.Message);
        Frames(20);
        Assert.Equal(0, calls);
        Assert.Empty(First.Requests);
    }

    [Fact]
    public void Loads_waiting_on_a_retry_go_on_once_the_address_can_no_longer_be_requested()
    {
        LoadWaitingOnARetry();

        // Changed while the retry is waiting, so the next try meets an address it cannot request.
        // Unlike a refused first request, this one has a load already waiting, which is released
        // although the file is still missing.
        Manager.MsFirstServerUrl = "ftp://first.example/resources/";
        Until(() => calls == 1);

        Assert.False(Scanned("ui/p0.ab").HasDownloaded());
        Frames(20);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_file_not_marked_as_needed_is_logged_and_still_fetched()
    {
        ServeListOf(1);
        // Used in place of InitSetting: the list is loaded, but the entry is not marked as needed.
        Manager.InitOnlyFile(Res, null);

        BGDownloadMgr.AddFirstDownload(Scanned("ui/p0.ab"), _ => calls++);
        Until(() => calls == 1);

        Assert.Contains(Errors, l => l == "竟然要求优先下载一个不需要下载的东西. 没检查高低模? ui/p0.ab");
        Assert.True(File.Exists(StoredPath(4, "ui/p0.ab")));
    }

    [Fact]
    public void Loads_waiting_for_a_file_continue_when_the_background_download_brings_it_first()
    {
        var contents = StartPaused();
        First.Gate(PackPath(4, "ui/p0.ab"));
        var file = Scanned("ui/p0.ab");
        BGDownloadMgr.AddFirstDownload(file, _ => calls++);
        Until(() => First.Requests.Count == 1);

        // No background request was recorded, so one goes out beside the priority one.
        Manager.StartBGDownload();
        Until(() => calls == 1);
        // The late priority answer arrives after the load has continued and must not call it a
        // second time.
        First.Open(PackPath(4, "ui/p0.ab"));
        Settle();

        Assert.Equal(1, calls);
        Assert.Equal(contents["ui/p0.ab"], File.ReadAllBytes(StoredPath(4, "ui/p0.ab")));
    }

    [Fact]
    public void Destroy_ends_a_priority_download_without_a_call_and_drops_its_retries()
    {
        LoadWaitingOnARetry();

        BGDownloadMgr.Destroy();
        // A hundred frames of 0.1 add up to 10, time in which a retry that survived Destroy would
        // go out as a second request.
        for (int i = 0; i < 100; i++) Frames(1, 0.1f);
        Settle();

        Assert.Equal(1, First.RequestCount(PackPath(4, "ui/p0.ab")));
        Assert.Equal(0, calls);
    }
}
