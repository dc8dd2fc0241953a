/*
 * Runs the background downloader frame by frame on a manual clock and checks what it requests,
 * stores and reports. Cdn answers the background requests and First the priority ones, so their
 * request lists show which route a file took. A test serves a file list, calls InitSetting to
 * start the scan, and then moves time with Frames, FramesFor or Until. Gated paths hold their
 * answers back until opened, which lets a test pause or start while requests are known to be out.
 */
using Engine;
using Peers.Cdn;
using RuvoFramework;

namespace Framework.Tests.Update;

/// <summary>The background scan and its downloads, retries and pause, against the CDN peers.</summary>
public sealed class BackgroundDownloadTests : DownloadTestBase
{
    /// <summary>
    /// Goes by the download records and not by the disk, so tests that care about content read the
    /// files as well. Each name must be in the list.
    /// </summary>
    bool AllDownloaded(IEnumerable<string> names) => names.All(n => Manager.ABFileLists.GetFile(n)!.HasDownloaded());

    /// <summary>
    /// Runs frames for <paramref name="seconds"/> of real (manual) time. The clock stands still while
    /// a request is out: its answer is delivered on frames of no length, so every try lands at the
    /// time the back-off gives, however long the answer took.
    /// </summary>
    void FramesFor(double seconds, float dt = 0.05f)
    {
        // Requests already out are settled first, so that the time counted below starts with none
        // pending.
        RequestsSettled(0f);
        // The small tolerance keeps a rounded sum just under the target from adding a frame: 10 s
        // in steps of 0.05 s makes 200 frames.
        for (double t = 0; t < seconds - 1e-6; t += dt)
        {
            Frames(1, dt);
            RequestsSettled(0f);
        }
    }

    /// <summary>
    /// Counts from the start of the test, so callers compare it with an earlier value or with zero.
    /// </summary>
    int DownloadErrors => Errors.Count(l => l.StartsWith("download res error reason"));

    [Fact]
    public void A_fresh_folder_downloads_every_wanted_pack_once_and_a_second_start_downloads_nothing()
    {
        var contents = ServeListOf(12);
        // This list takes the place of the one from ServeListOf, whose twelve packs it repeats
        // beside wanted and unwanted extras.
        var list = new FileListWriter { Version = Res };
        var ui = list.Folder("ui");
        for (int i = 0; i < 12; i++) ui.File($"p{i}.ab", 4, contents[$"ui/p{i}.ab"].Length);
        // Not wanted: another quality, another avatar quality, another language, a current built-in copy.
        list.Folder("Mid/ui").File("m.ab", 4, 10);
        list.Folder("High/Avatar").File("h.ab", 4, 10);
        list.Folder("ui").File("eng.ab", 4, 10, lType: "ENG");
        list.Folder("ui").File("builtin.ab", 4, 10);
        // Wanted: the chosen quality, low-quality characters.
        foreach (var name in new[] { "High/ui/q.ab", "Low/Avatar/l.ab" })
        {
            var content = Content(name);
            list.Folder(Path.GetDirectoryName(name)!).File(Path.GetFileName(name), 4, content.Length);
            // These two are served gzipped and with a skip of 7, yet the check below expects the
            // plain content on disk.
            ServePack(4, name, content, gzip: true, skip: 7);
            contents[name] = content;
        }
        ListOnDisk(list);
        var builtIn = new FileListWriter();
        // The built-in list names the file at the same version 4, which makes the shipped copy
        // current and the download needless.
        builtIn.Folder("ui").File("builtin.ab", 4, 10);
        BuiltIn("files.bytes", builtIn.ToBytes());

        Manager.InitSetting(105, Res, 1, null);
        Until(() => AllDownloaded(contents.Keys));

        foreach (var (name, content) in contents) Assert.Equal(content, File.ReadAllBytes(StoredPath(4, name)));
        // Both sides are sorted because the order of requests is not fixed. Equal lists mean one
        // request for each wanted pack and none for the others.
        Assert.Equal(contents.Keys.Select(n => PackPath(4, n)).Order(), Cdn.Requests.Order());
        Assert.Empty(First.Requests);
        Assert.Equal(100f, Manager.ballProgress);
        Assert.Equal(0, Manager.ABFileLists.bytes_to_download);
        Assert.Empty(Directory.GetFiles(Data, "*.temp", SearchOption.AllDirectories));

        // The record has to be on disk before the instance is destroyed, because the next one
        // learns from it what is already there.
        Manager.SaveDownloadedFile(true);
        Saved(Manager.downloadedFiles);
        BGDownloadMgr.Destroy();
        BGDownloadMgr.ResetInstance();
        var again = BGDownloadMgr.Instance;
        // The new instance gets the same address, so a needless download would reach Cdn and
        // change the count.
        again.MsUpdateServerUrl = Manager.MsUpdateServerUrl;
        int before = Cdn.Requests.Count;

        again.InitSetting(105, Res, 1, null);
        Frames(5);
        Settle();

        Assert.Equal(before, Cdn.Requests.Count);
        Assert.All(contents.Keys, n => Assert.True(again.ABFileLists.GetFile(n)!.HasDownloaded()));
        Assert.Equal(100f, again.ABFileLists.GetDownPercent());
    }

    [Fact]
    public void A_failed_download_is_tried_again_on_a_later_frame_after_a_growing_wait_until_it_succeeds()
    {
        var contents = ServeListOf(1);
        var path = PackPath(4, "ui/p0.ab");
        // Three failures call for three waits, and the fourth try succeeds.
        Cdn.Fail(path, 503, times: 3);
        Manager.InitSetting(105, Res, 1, null);

        // Each round waits for the failure, runs to 0.1 s before the wait ends without seeing a
        // new try, then lets the try come. For the 1.0 s wait that is 0.9 s of quiet frames.
        foreach (var wait in new[] { 0.5, 1.0, 2.0 })
        {
            int failures = DownloadErrors;
            Until(() => DownloadErrors == failures + 1);
            int tries = Cdn.RequestCount(path);
            FramesFor(wait - 0.1);
            Assert.Equal(tries, Cdn.RequestCount(path));
            Until(() => Cdn.RequestCount(path) == tries + 1);
        }
        Until(() => Manager.ABFileLists.GetFile("ui/p0.ab")!.HasDownloaded());
        Assert.Equal(contents["ui/p0.ab"], File.ReadAllBytes(StoredPath(4, "ui/p0.ab")));
    }

    [Fact]
    public void A_download_that_keeps_failing_is_not_tried_every_frame()
    {
        ServeListOf(1);
        // Without a count the path goes on failing, so only the waits limit the number of tries.
        Cdn.Fail(PackPath(4, "ui/p0.ab"), 404);
        Manager.InitSetting(105, Res, 1, null);

        // 10 s of frames: tries at 0, 0.5, 1.5, 3.5 and 7.5 s.
        FramesFor(10);

        // The gaps of 0.5, 1, 2 and 4 s give five tries, where one try a frame would have made
        // about 200.
        Assert.Equal(5, Cdn.RequestCount(PackPath(4, "ui/p0.ab")));
        Assert.False(Manager.ABFileLists.GetFile("ui/p0.ab")!.HasDownloaded());
    }

    [Fact]
    public void A_download_that_cannot_even_be_requested_fails_once_and_is_not_tried_again()
    {
        ServeListOf(3);
        // The HTTP client cannot send to this scheme, so the failure comes before any request and
        // repeating it could not help.
        Manager.MsUpdateServerUrl = "ftp://cdn.example/resources/";
        Manager.InitSetting(105, Res, 1, null);
        // Five seconds would cover the first three retry waits, which end at 0.5, 1.5 and 3.5 s,
        // so a retry would show up in the counts.
        FramesFor(5);

        Assert.Equal(3, Errors.Count(l => l.Contains("cannot be requested; it is not tried again")));
        Assert.Equal(3, Errors.Count(l => l.StartsWith("http接收：")));
        Assert.Empty(Cdn.Requests);
    }

    [Fact]
    public void Pause_aborts_the_background_downloads_only_and_start_asks_again_for_what_is_missing()
    {
        var contents = ServeListOf(6);
        foreach (var name in contents.Keys) Cdn.Gate(PackPath(4, name));
        Manager.InitSetting(105, Res, 1, null);
        // Four of the six go out and stay open behind their gates; the other two wait their turn.
        Until(() => Cdn.Requests.Count == 4);

        // Waiting behind the background downloads on the same host: a call of the scripts; on the second CDN: a priority download.
        Cdn.Put("/info", "answer"u8.ToArray());
        string? answer = null;
        bool loaded = false;
        NetworkManager.HttpGetString(Cdn.BaseUrl + "info", text => answer = text, error => answer = "error " + error, 1, 30);
        // The gate keeps the priority download under way until after the pause, which must not
        // abort it.
        First.Gate(PackPath(4, "ui/p5.ab"));
        BGDownloadMgr.AddFirstDownload(Manager.ABFileLists.GetFile("ui/p5.ab")!, _ => loaded = true);
        Until(() => First.Requests.Count == 1);

        Manager.PauseBGDownload();
        // The background gates are still closed, so the script call can only get through because
        // the pause gave up the places held on that host.
        Until(() => answer is not null);
        Assert.Equal("answer", answer);
        Assert.True(Manager.isDownloadPause);
        First.Open(PackPath(4, "ui/p5.ab"));
        Until(() => loaded);

        // The filter leaves out the /info call, so the count shows that the pause let no waiting
        // pack go out.
        var packRequests = Cdn.Requests.Where(p => p.EndsWith(".ab")).ToList();
        Assert.Equal(4, packRequests.Count);
        foreach (var name in contents.Keys) Cdn.Open(PackPath(4, name));
        Manager.StartBGDownload();
        Assert.False(Manager.isDownloadPause);
        Until(() => Manager.ballProgress == 100f);

        foreach (var (name, content) in contents) Assert.Equal(content, File.ReadAllBytes(StoredPath(4, name)));
        // p5 came through the priority download; the other five were asked for once more.
        Assert.Equal(4 + 5, Cdn.Requests.Count(p => p.EndsWith(".ab")));
    }

    [Fact]
    public void Requests_aborted_by_a_pause_report_nothing_and_are_not_retried()
    {
        var contents = ServeListOf(3);
        foreach (var name in contents.Keys) Cdn.Gate(PackPath(4, name));
        Manager.InitSetting(105, Res, 1, null);
        Until(() => Cdn.Requests.Count == 3);

        Manager.PauseBGDownload();
        // The peer may now answer the aborted requests, and those late answers must not be stored
        // or reported.
        foreach (var name in contents.Keys) Cdn.Open(PackPath(4, name));
        // Three seconds is longer than the first two retry waits together, so a wrongly scheduled
        // retry would be counted.
        FramesFor(3);

        Assert.Equal(3, Cdn.Requests.Count);
        Assert.Equal(0, DownloadErrors);
        Assert.All(contents.Keys, n => Assert.False(File.Exists(StoredPath(4, n))));
    }

    [Fact]
    public void Start_after_pause_logs_each_file_whose_aborted_request_is_still_recorded()
    {
        var contents = ServeListOf(2);
        foreach (var name in contents.Keys) Cdn.Gate(PackPath(4, name));
        Manager.InitSetting(105, Res, 1, null);
        Until(() => Cdn.Requests.Count == 2);
        Manager.PauseBGDownload();
        foreach (var name in contents.Keys) Cdn.Open(PackPath(4, name));

        // No frame runs between pause and start, so both aborted requests are still recorded. Each
        // is logged once, and the files are downloaded all the same.
        Manager.StartBGDownload();
        Until(() => AllDownloaded(contents.Keys));

        Assert.Equal(2, Errors.Count(l => l.StartsWith("竟然重复请求背后下载: ")));
    }

    [Fact]
    public void Progress_stays_below_100_while_files_remain_even_when_a_file_the_scan_did_not_count_arrives()
    {
        var contents = ServeListOf(2, length: 1000);
        // p0 is in the record but gone from the disk; p1 is still to download.
        var record = new DownloadedFiles();
        // The record claims version 4 of p0 but no file is written, so HasDownloaded says yes
        // while CheckHasDownloaded, which looks at the disk, says no.
        record.addDownloadedVersion("ui/p0.ab", 4);
        record.Save(DataPath("res/downloadFiles.bin"));
        Saved(record);
        Cdn.Gate(PackPath(4, "ui/p1.ab"));
        Manager.InitSetting(105, Res, 1, null);
        var p0 = Manager.ABFileLists.GetFile("ui/p0.ab")!;
        Assert.True(p0.HasDownloaded());
        Assert.False(p0.CheckHasDownloaded());

        bool loaded = false;
        BGDownloadMgr.AddFirstDownload(p0, _ => loaded = true);
        Until(() => loaded);

        // The scan counted only the 1000 bytes of p1. Taking p0's 1000 off as well would leave
        // zero and report 100, whereas 1000 of 2000 is 50.
        Assert.Equal(1000, Manager.ABFileLists.bytes_to_download);
        Assert.Equal(50f, Manager.ballProgress);
        Cdn.Open(PackPath(4, "ui/p1.ab"));
        Until(() => Manager.ballProgress == 100f);
        Assert.Equal(contents["ui/p1.ab"], File.ReadAllBytes(StoredPath(4, "ui/p1.ab")));
    }

    [Fact]
    public void The_percentage_cannot_round_up_to_100_while_a_byte_remains()
    {
        // One byte of 100,000,000 leaves 99.999999 percent, which as a float rounds to exactly
        // 100, so the result has to be held below it.
        var lists = new FileLists { total_size = 100_000_000, bytes_to_download = 1 };
        Assert.True(lists.GetDownPercent() < 100f);
        lists.bytes_to_download = 0;
        Assert.Equal(100f, lists.GetDownPercent());
    }

    [Fact]
    public void A_paused_scan_counts_the_missing_files_and_start_requests_them()
    {
        var contents = ServeListOf(3);
        // The pause is set before InitSetting, so the scan runs and counts bytes without sending a
        // request.
        Manager.isDownloadPause = true;
        Manager.InitSetting(105, Res, 1, null);
        Frames(3);
        Settle();
        Assert.Empty(Cdn.Requests);
        Assert.Equal(contents.Values.Sum(c => c.Length), Manager.ABFileLists.bytes_to_download);

        Manager.StartBGDownload();
        Until(() => Manager.ballProgress == 100f);
        Assert.Equal(3, Cdn.Requests.Count);
    }

    [Fact]
    public void Received_bytes_count_into_the_speed_window()
    {
        ServeListOf(4, length: 100_000);
        // Builds each pack again in the form it is served, gzipped for odd numbers and with a skip
        // of i % 3, because the speed counts bytes received and not unpacked content.
        long served = Enumerable.Range(0, 4).Sum(i => (long)PackWriter.Write(Content($"p{i}.ab", 100_000), i % 2 == 1, i % 3).Length);
        Manager.InitSetting(105, Res, 1, null);
        // The speed below uses whole-number division, which drops the remainder: 400,000 bytes
        // would read 130KB/s.
        Until(() => Manager.ballProgress == 100f);

        // No scripts run, so no progress step has moved the window on yet.
        Assert.Equal(served / 3072 + "KB/s", Manager.ABFileLists.AddDownSpeed());
    }
}
