/*
 * Checks how a core version is chosen, downloaded, unpacked and made active. Versions sets the
 * shipped, active and target cores and has to run before StartCoreDownload, which takes its target
 * and base version from them. The package then comes from Cdn, is unpacked into one folder per
 * core under 105, and is activated by storing its number in PlayerPrefs. The presence of Cores.bin
 * in a core's folder marks that core as completely unpacked, and the failure tests check that
 * nothing incomplete ever carries this mark.
 */
using Engine;
using Peers.Cdn;
using RuvoFramework;

namespace Framework.Tests.Update;

/// <summary>The core version check and the core package download and unpack (app 105 shipping core 3).</summary>
public sealed class CoreUpdateTests : DownloadTestBase
{
    /// <summary>
    /// The three callbacks write into one list, so the order between them can be checked too.
    /// </summary>
    readonly List<string> _calls = new();

    /// <summary>
    /// Without activeCore no preference is stored and the shipped core 3 counts as active. The
    /// preference has to be set before GetClientVersion reads it, and the target comes last.
    /// </summary>
    void Versions(int? activeCore = null, int targetCore = 8)
    {
        BuiltIn("clientVersion.txt", "Dev.full.105.3.12");
        if (activeCore is { } active) PlayerPrefs.SetInt(BGDownloadMgr.ClientCoreResVersionKey(105), active);
        Manager.GetClientVersion();
        Manager.InitVersion(105, targetCore, 12, 1);
    }

    /// <summary>
    /// The folder names the target and the file the core it builds on: Cores_3.zip under 8 leads
    /// from core 3 to core 8.
    /// </summary>
    static string PackagePath(int target, int baseVersion) => $"/resources/Dev/Android/HQ/105/{target}/Cores_{baseVersion}.zip";

    /// <summary>
    /// Samples/Extra belongs to core 6 although the package is for core 8, so the unpack has to put
    /// it into a different core's folder.
    /// </summary>
    static CorePackageWriter Package(int core = 8) => new CorePackageWriter(core)
        .Script("GlobalManager", core, "new chunk"u8.ToArray())
        .Script("Samples/Extra", 6, "older chunk"u8.ToArray())
        .Pack("ui/main.ab", core, Content("ui/main.ab", 3000));

    /// <summary>
    /// Null means nothing was ever activated, which a default from GetInt could not tell apart from
    /// a stored number.
    /// </summary>
    int? ActivatedCore => PlayerPrefs.HasKey(BGDownloadMgr.ClientCoreResVersionKey(105))
        ? PlayerPrefs.GetInt(BGDownloadMgr.ClientCoreResVersionKey(105)) : null;

    /// <summary>
    /// Sizes and messages may be empty, which leaves the trailing spaces seen in "download 90  "
    /// and "result True ".
    /// </summary>
    void StartCoreDownload() => Manager.StartCoreDownload(
        (percent, received, total) => _calls.Add($"download {percent:0} {received} {total}"),
        percent => _calls.Add($"unzip {percent:0}"),
        (success, message) => _calls.Add($"result {success} {message}"));

    /// <summary>
    /// The active core is the base if it is not above the target, else the shipped one if it is
    /// below the target, else 0 for a complete package. Target 5 with active 7 gives 3 when 3 is
    /// shipped, but 0 when 6 is.
    /// </summary>
    [Theory]
    [InlineData(7, 5, 3, 5)]
    [InlineData(5, 7, 3, 3)]
    [InlineData(5, 7, 6, 0)]
    [InlineData(5, 5, 3, 5)]
    [InlineData(3, 5, 3, 0)]
    public void The_package_steps_from_the_active_core_up_from_the_shipped_one_down_or_is_complete(int target, int active, int shipped, int expected) =>
        Assert.Equal(expected, BGDownloadMgr.CoreBaseVersion(target, active, shipped));

    /// <summary>
    /// Sizes are cut and not rounded: 1048575 bytes is one short of a megabyte and reads 1023KB.
    /// Negative sizes read as zero.
    /// </summary>
    [Theory]
    [InlineData(-1, "0KB")]
    [InlineData(0, "0KB")]
    [InlineData(1023, "0KB")]
    [InlineData(1024, "1KB")]
    [InlineData(1048575, "1023KB")]
    [InlineData(1048576, "1MB")]
    [InlineData(5 * 1048576 + 1, "5MB")]
    public void Sizes_are_whole_megabytes_or_kilobytes(long bytes, string text) =>
        Assert.Equal(text, BGDownloadMgr.SizeText(bytes));

    [Fact]
    public void The_check_accepts_the_active_core_activates_the_shipped_or_an_unpacked_one_and_refuses_others()
    {
        Versions(activeCore: 5);
        // An empty list is enough, because the check asks only whether core 7 has one.
        new FileListWriter().WriteTo(DataPath("105/7/Cores.bin"));

        Assert.True(Manager.CheckCoreVersion(5));
        Assert.Equal(5, ActivatedCore);

        Assert.True(Manager.CheckCoreVersion(7));
        Assert.Equal(7, ActivatedCore);
        Assert.DoesNotContain(Errors, l => l.Contains("cannot restart"));

        // The shipped core asks for a restart; without a running launcher that is logged.
        Assert.True(Manager.CheckCoreVersion(3));
        Assert.Equal(3, ActivatedCore);
        Assert.Contains(Errors, l => l.Contains("cannot restart"));

        // Core 9 is neither active, shipped nor unpacked, so it is refused and the choice of core
        // 3 stays.
        Assert.False(Manager.CheckCoreVersion(9));
        Assert.Equal(3, ActivatedCore);
    }

    [Fact]
    public void A_downloaded_package_is_unpacked_and_activated_and_its_files_are_found()
    {
        Versions();
        var package = Package().ToZip();
        Cdn.Put(PackagePath(8, 3), package);

        StartCoreDownload();
        Until(() => _calls.Contains("result True "));

        // The progress reports before this point depend on how the data arrives, so they are
        // skipped; from here on the order is fixed.
        Assert.Equal(["download 90  ", "unzip 100", "result True "], _calls.SkipWhile(c => c != "download 90  "));
        // This report at 100 with both sizes comes before the one at 90, which opens the unpacking
        // stage and carries no sizes.
        Assert.Contains($"download 100 {BGDownloadMgr.SizeText(package.Length)} {BGDownloadMgr.SizeText(package.Length)}", _calls);
        Assert.Equal(8, ActivatedCore);
        Assert.False(File.Exists(DataPath("105/Cores.zip")));
        Assert.Equal("older chunk", File.ReadAllText(DataPath("105/6/Lua/Samples/Extra.lua.txt")));

        // The next start of the scripts reads the versions again and uses the new core.
        Manager.GetClientVersion();
        Manager.GenCoreIndexPub();
        Assert.True(BGDownloadMgr.CheckHasCoreResource("GlobalManager.lua.txt", "/Lua/"));
        Assert.Equal("new chunk", File.ReadAllText(BGDownloadMgr.GetCoreResourcePath("GlobalManager.lua.txt", "/Lua/")));
        Assert.True(BGDownloadMgr.CheckHasCoreResource("ui/main.ab", "/"));
    }

    [Fact]
    public void A_package_already_unpacked_is_activated_without_a_download_or_a_callback()
    {
        Versions();
        // With the target's list already in place there is nothing to fetch, so the start goes
        // straight to activation.
        new FileListWriter().WriteTo(DataPath("105/8/Cores.bin"));

        StartCoreDownload();
        Frames(3);
        Settle();

        Assert.Empty(_calls);
        Assert.Empty(Cdn.Requests);
        Assert.Equal(8, ActivatedCore);
        Assert.Contains(Errors, l => l.Contains("cannot restart"));
    }

    [Fact]
    public void A_package_without_the_targets_list_is_deleted_logged_and_fetched_again_after_a_pause()
    {
        Versions();
        Cdn.Put(PackagePath(8, 3), new CorePackageWriter(8) { WithoutList = true }.Script("GlobalManager", 8, [1]).ToZip());

        StartCoreDownload();
        Until(() => Errors.Any(l => l.StartsWith("zip file fail URL[")));
        // The address ends in Cores_3.zip because no core was activated and the shipped 3 is the
        // base.
        Assert.Equal("zip file fail URL[" + Manager.GetDownloadPath(105, 8, "Cores_3.zip") + "]", Errors.Single(l => l.StartsWith("zip file fail")));
        Assert.False(File.Exists(DataPath("105/Cores.zip")));
        Assert.Null(ActivatedCore);

        // The good package replaces the bad one before the next try. Five frames later the count
        // is still one, which shows that the retry waits.
        Cdn.Put(PackagePath(8, 3), Package().ToZip());
        Frames(5);
        Assert.Equal(1, Cdn.RequestCount(PackagePath(8, 3)));
        Until(() => _calls.Contains("result True "));
        Assert.Equal(2, Cdn.RequestCount(PackagePath(8, 3)));
        Assert.Equal(8, ActivatedCore);
    }

    [Fact]
    public void An_unpack_cut_short_leaves_no_core_list_so_the_partial_core_is_never_activated()
    {
        Versions();
        // The list comes first in the archive; a damaged file after it stops the unpack.
        var damaged = Content("damaged", 4000);
        // Stored without compression, the content stands in the archive byte for byte and can be
        // found by searching for it.
        var zip = new CorePackageWriter(8) { Level = System.IO.Compression.CompressionLevel.NoCompression }
            .Script("GlobalManager", 8, Content("fine", 4000))
            .Pack("ui/main.ab", 8, damaged)
            .ToZip();
        // The first 64 bytes are enough to find the content, and the change 100 bytes further on
        // hits file data and leaves the entry's header intact.
        int at = zip.AsSpan().IndexOf(damaged.AsSpan(0, 64));
        Assert.True(at > 0);
        zip[at + 100] ^= 0xFF;
        Cdn.Put(PackagePath(8, 3), zip);

        StartCoreDownload();
        Until(() => Errors.Any(l => l.StartsWith("zip file fail URL[")));

        Assert.Contains(Errors, l => l.StartsWith("The core package could not be unpacked"));
        // A list left behind would make CheckCoreVersion accept this half-unpacked core, as the
        // refusal below confirms.
        Assert.False(File.Exists(DataPath("105/8/Cores.bin")));
        Assert.False(File.Exists(DataPath("105/Cores.zip")));
        Assert.False(Manager.CheckCoreVersion(8));
        Assert.DoesNotContain(_calls, c => c.StartsWith("unzip") || c.StartsWith("result"));
    }

    /// <summary>
    /// The names try a parent folder, a climb out through a subfolder, an absolute path and
    /// backslashes as separators.
    /// </summary>
    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("8/../../escape.txt")]
    [InlineData("/tmp/escape.txt")]
    [InlineData("8\\..\\..\\escape.txt")]
    public void A_package_entry_outside_the_core_folder_writes_nothing(string name)
    {
        Versions();
        Cdn.Put(PackagePath(8, 3), Package().Raw(name, [1, 2, 3]).ToZip());

        StartCoreDownload();
        Until(() => Errors.Any(l => l.StartsWith("zip file fail URL[")));

        Assert.Contains(Errors, l => l.Contains("lies outside the core folder"));
        // The bad entry is added after the good ones, yet not even their folder exists, so the
        // names have to be checked before anything is written.
        Assert.False(Directory.Exists(DataPath("105/8")));
        Assert.False(File.Exists(Path.Combine(Data, "escape.txt")));
        Assert.False(File.Exists(Path.Combine(Root, "escape.txt")));
    }

    [Fact]
    public void A_second_core_download_while_one_runs_is_ignored()
    {
        Versions();
        Cdn.Put(PackagePath(8, 3), Package().ToZip());
        // The gate keeps the first download running while the second start is made.
        Cdn.Gate(PackagePath(8, 3));

        StartCoreDownload();
        StartCoreDownload();
        Until(() => Cdn.Requests.Count == 1);
        Cdn.Open(PackagePath(8, 3));
        Until(() => _calls.Contains("result True "));
        Settle();

        Assert.Equal(1, Cdn.RequestCount(PackagePath(8, 3)));
        // The ignored start must not report a result of its own either.
        Assert.Single(_calls, "result True ");
        Assert.Contains(LogLines(LogType.Warning), l => l.Contains("already running"));
    }

    [Fact]
    public void A_core_address_that_cannot_be_requested_ends_with_a_failed_result_once()
    {
        Versions();
        Manager.MsUpdateServerUrl = "ftp://cdn.example/resources/";

        StartCoreDownload();
        // Five seconds of frames leave time for a retry, which would add a second result to the
        // list.
        Frames(50, 0.1f);

        Assert.Equal(["result False The core package address cannot be requested."], _calls);
        // Not left running: a later try goes out.
        Manager.MsUpdateServerUrl = Cdn.BaseUrl + "resources/";
        Cdn.Put(PackagePath(8, 3), Package().ToZip());
        StartCoreDownload();
        Until(() => _calls.Contains("result True "));
    }

    [Fact]
    public void Pausing_the_background_downloads_leaves_a_core_download_running()
    {
        Versions();
        Cdn.Put(PackagePath(8, 3), Package().ToZip());
        Cdn.Gate(PackagePath(8, 3));
        StartCoreDownload();
        Until(() => Cdn.Requests.Count == 1);

        // The core request is already out and held by its gate, so an abort by the pause would
        // keep the result from coming.
        Manager.PauseBGDownload();
        Cdn.Open(PackagePath(8, 3));
        Until(() => _calls.Contains("result True "));
    }

    [Fact]
    public void GetCoreDownloadFileInfo_answers_at_once_and_the_download_value_stays_zero()
    {
        (bool, int)? answer = null;
        // The answer is checked with no frame in between, so the callback has to run inside the
        // call.
        Manager.GetCoreDownloadFileInfo((ok, value) => answer = (ok, value));
        Assert.Equal((true, 100), answer);
        Assert.Equal(0, Manager.CoreDownloadVal);
    }
}
