/*
 * Runs the whole game with a Lua GlobalManager against a CDN peer and follows the updates through
 * the events that the scripts collect. Entry builds the script around a given start, ServePacks
 * fills the peer, and Run advances frames until a condition on events or logs holds. A script
 * restart replaces the Lua table of events while BGDownloadMgr lives on in C#, and several tests
 * rely on that difference. The expected order is to serve files and write the module first, then
 * to launch.
 */
using Engine;
using Framework.Tests.Host;
using Peers.Cdn;
using RuvoFramework;

namespace Framework.Tests.Update;

/// <summary>
/// The started game with its scripts against the CDN peer: the progress events the scripts see,
/// a second start, a restart in the middle, and a core update that the restarted scripts run.
/// </summary>
public sealed class DownloadGameTests : GameFixture
{
    /// <summary>
    /// Its address is written into the script text by Entry, so it has to exist before a module is
    /// written.
    /// </summary>
    readonly CdnServer _cdn = new();

    // App 100, shipped core 7, resource version 100 (the fixture's clientVersion); events into the global "events".
    string Entry(string start) => @"
events = {}
function update() end
function fixedUpdate() end
function onReceiveMsg(msg) end
function dispatcher(id, value) events[#events + 1] = id .. '=' .. tostring(value) end
function initialize()
  local m = native.BGDownloadMgr.Instance
  m.MsUpdateServerUrl = '" + _cdn.BaseUrl + @"resources/'
" + start + @"
end
";

    /// <summary>
    /// Meant to be pasted into Entry's initialize, where m is defined. InitVersion comes first
    /// because it has no effect once InitSetting has set the list up. Resource version 100 and
    /// quality 1 lead to the HQ/res/100 path that ServePacks fills.
    /// </summary>
    const string StartDownloads = @"
  m:InitVersion(100, 7, 100, 1)
  m:InitSetting(100, 100, 1, function() events[#events + 1] = 'ready' end)";

    // The manager lives as long as the process: each test starts with a new one.
    public DownloadGameTests() => BGDownloadMgr.ResetInstance();

    /// <summary>
    /// The manager is static, so it is reset here as well, or a later test class would inherit this
    /// one's lists and versions.
    /// </summary>
    public override void Dispose()
    {
        _cdn.Dispose();
        base.Dispose();
        BGDownloadMgr.ResetInstance();
    }

    /// <summary>Serves the list of resource version 100 and its packs, each sent slowly enough to show progress.</summary>
    Dictionary<string, byte[]> ServePacks(int count, int length)
    {
        var list = new FileListWriter { Version = 100 };
        var folder = list.Folder("ui");
        var contents = new Dictionary<string, byte[]>();
        for (int i = 0; i < count; i++)
        {
            var content = new byte[length];
            new Random(i).NextBytes(content);
            // The listed length is that of the unpacked content, not of the served pack. Version 4
            // returns in the CDN path and in the local res/4 folder.
            folder.File($"p{i}.ab", 4, length);
            var path = $"/resources/Dev/Android/HQ/res/4/ui/p{i}.ab";
            // Both header forms occur in one run: p0 is gzip with no skipped bytes, p1 is plain
            // with one, and so on. The content is random, so gzip cannot shrink it and shorten the
            // transfer.
            _cdn.Put(path, PackWriter.Write(content, gzip: i % 2 == 0, skip: i));
            // 40,000 bytes make 10 pieces with 9 pauses, at least 135 ms for a pack.
            _cdn.Trickle(path, 4096, TimeSpan.FromMilliseconds(15));
            contents[$"ui/p{i}.ab"] = content;
        }
        _cdn.Put("/resources/Dev/Android/HQ/res/100/files.bin", list.ToBytes());
        return contents;
    }

    /// <summary>
    /// Reads the table of the current Lua environment, so after a restart only the new scripts'
    /// events are seen. Removing empty entries turns an empty table into an empty list.
    /// </summary>
    List<string> Events() => ((string)Lua("return table.concat(events, '|')")[0]!).Split('|', StringSplitOptions.RemoveEmptyEntries).ToList();

    /// <summary>Frames of a quarter second of game time each, so the once-a-second progress steps come often.</summary>
    void Run(Func<bool> done) => FramesUntil(done, 0.25f, () => "not done: " + string.Join(" | ", Logs.TakeLast(20)));

    /// <summary>
    /// Works only with a script that logs "GlobalManager started". The count is taken before the
    /// restart because the line of the earlier start is still in Logs and would end the wait at
    /// once.
    /// </summary>
    void Restart()
    {
        int starts = Logs.Count(l => l == "GlobalManager started");
        Launcher.S!.ReStartLuaEnv();
        Run(() => LuaManager.m_isInitialized && Logs.Count(l => l == "GlobalManager started") > starts);
    }

    static string DataFile(string relative) => Path.Combine(Application.persistentDataPath, relative);

    [Fact]
    public void A_fresh_folder_downloads_every_pack_with_rising_progress_and_one_hide_event_and_a_second_start_downloads_nothing()
    {
        var contents = ServePacks(8, 40_000);
        WriteModule("GlobalManager", Entry(StartDownloads + "\n  native.DebugLog.Log('GlobalManager started')"));
        Launch();
        RunUntilStarted();
        Run(() => Events().Contains("4502=false"));

        var events = Events();
        Assert.Equal("ready", events[0]);
        Assert.Equal("4502=false", events[^1]);
        Assert.Single(events, "4502=false");
        // The prefix "4500=" is five characters long. Lua writes a decimal point, hence the
        // invariant culture.
        var progress = events.Where(e => e.StartsWith("4500=")).Select(e => double.Parse(e[5..], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.NotEmpty(progress);
        // Equal to its sorted self means never falling; together with the distinct count below,
        // strictly rising.
        Assert.Equal(progress.Order(), progress);
        Assert.Equal(progress.Count, progress.Distinct().Count());
        Assert.All(progress, p => Assert.InRange(p, 0, 99.999));
        Assert.Contains(events, e => e.StartsWith("4501=") && e.EndsWith("/s"));
        foreach (var (name, content) in contents) Assert.Equal(content, File.ReadAllBytes(DataFile("res/4/" + name)));

        // Saving runs in the background, so the test waits for it and then reads the file into a
        // separate record, which proves what is on disk rather than in memory.
        var record = BGDownloadMgr.Instance.downloadedFiles;
        BGDownloadMgr.Instance.SaveDownloadedFile(true);
        Assert.True(record.WhenSaved().Wait(Waits.Limit));
        var saved = new DownloadedFiles();
        saved.Load(DataFile("res/downloadFiles.bin"));
        Assert.All(contents.Keys, n => Assert.True(saved.HasDownloaded(n, 4)));

        int requests = _cdn.Requests.Count;
        Restart();
        Run(() => Events().Contains("ready"));
        // Five seconds of game time in which a stray request or event would still show up.
        Frames(20, 0.25f);

        Assert.Equal(requests, _cdn.Requests.Count);
        Assert.Equal(["ready"], Events());
    }

    [Fact]
    public void Downloads_that_landed_just_before_a_clean_exit_are_in_the_record_at_the_next_start()
    {
        var contents = ServePacks(2, 5000);
        WriteModule("GlobalManager", Entry(StartDownloads));
        Launch();
        RunUntilStarted();
        var list = BGDownloadMgr.Instance.ABFileLists;
        // Frames of no length: however long the downloads take, the clock stays short of the 10 s
        // between two saves of the frame loop, so nothing is on disk yet.
        FramesUntil(() => contents.Keys.All(n => list.GetFile(n)?.HasDownloaded() == true), 0f);
        Assert.False(File.Exists(DataFile("res/downloadFiles.bin")));

        // The shutdown has to write the record. The manager is then replaced, so what the next one
        // knows can come only from disk.
        EngineLoop.Shutdown();

        BGDownloadMgr.ResetInstance();
        var next = BGDownloadMgr.Instance;
        next.InitOnlyFile(100, null);
        Assert.All(contents.Keys, n => Assert.True(next.downloadedFiles.HasDownloaded(n, 4)));
    }

    [Fact]
    public void After_a_restart_in_the_middle_one_progress_routine_reports_to_the_new_scripts()
    {
        ServePacks(8, 120_000);
        WriteModule("GlobalManager", Entry(StartDownloads + "\n  native.DebugLog.Log('GlobalManager started')"));
        Launch();
        RunUntilStarted();
        // Waits for the first progress event, so the restart falls between the start and the end
        // of the downloads.
        Run(() => Events().Any(e => e.StartsWith("4500=")));

        Restart();
        Run(() => Events().Contains("4502=false"));
        Frames(20, 0.25f);

        // A progress routine left over from before the restart would report as well and add a
        // second hide event.
        Assert.Single(Events(), "4502=false");
        Assert.Equal(100f, BGDownloadMgr.Instance.ballProgress);
    }

    [Fact]
    public void A_core_update_unpacks_activates_and_restarts_the_scripts_which_then_run_the_downloaded_chunks()
    {
        var newEntry = Entry(@"
  native.DebugLog.Log('core 8 runs: ' .. require('Samples.Extra'))");
        // Core 8 brings its own GlobalManager and a module that the first script never loads, so
        // the awaited log line proves that both came from the package.
        var package = new CorePackageWriter(8)
            .Script("GlobalManager", 8, StorePacker.Packer.EncodeChunk(System.Text.Encoding.UTF8.GetBytes(newEntry)))
            .Script("Samples/Extra", 8, StorePacker.Packer.EncodeChunk("return 'extra from the core'"u8.ToArray()));
        // The path names app version 100 and target core 8; the file name carries core 7, the one
        // being updated from.
        _cdn.Put("/resources/Dev/Android/HQ/100/8/Cores_7.zip", package.ToZip());
        // Core 7 fails the check, so the download starts and its callback restarts Lua. If the
        // restart loaded this script again, the check would now pass, initialize would return
        // early and the awaited line would never be logged.
        WriteModule("GlobalManager", Entry(@"
  m:InitVersion(100, 8, 100, 1)
  if m:CheckCoreVersion(8) then return end
  m:StartCoreDownload(nil, nil, function(ok, message)
    events[#events + 1] = 'core ' .. tostring(ok)
    native.Launcher.S:ReStartLuaEnv()
  end)"));
        Launch();
        RunUntilStarted();

        Run(() => Logs.Contains("core 8 runs: extra from the core"));

        // This preference makes the next GetClientVersion choose core 8 over the shipped one.
        Assert.Equal(8, PlayerPrefs.GetInt(BGDownloadMgr.ClientCoreResVersionKey(100)));
        Assert.Equal(8, BGDownloadMgr.Instance._clientLocalCoreResVersion);
        Assert.Contains(Logs, l => l.Contains("Load Lua file GlobalManager.lua.txt from core"));
        Assert.False(File.Exists(DataFile("100/Cores.zip")));
    }
}
