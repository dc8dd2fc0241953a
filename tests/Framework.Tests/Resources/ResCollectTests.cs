/*
 * Tests ResCollectMgr, which reports resource use over HTTP, here to a CollectorServer on the same
 * machine. Two static flags gate the reports: _canCollect is the switch, kept in PlayerPrefs, and
 * _resInit tells that the start report has completed. InitWriteRes therefore has to run and finish
 * before WriteRes sends anything. The flags and the URL are static, so the constructor sets them
 * and Dispose resets them for whatever test runs next.
 */
using Engine;
using Peers.Collector;
using RuvoFramework;

namespace Framework.Tests.ResourceLoading;

/// <summary>The development resource collector's reports, against a loopback collector.</summary>
public class ResCollectTests : UICacheTestBase
{
    readonly CollectorServer _collector = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the URL from before it is
    /// redirected to the test server.
    /// </summary>
    readonly string _defaultUrl = ResCollectMgr.ResColURL;

    public ResCollectTests()
    {
        ResCollectMgr._canCollect = false;
        ResCollectMgr._resInit = false;
        ResCollectMgr.ResColURL = _collector.BaseUrl;
        DebugLog.showLog = true;
    }

    /// <summary>
    /// Reports travel over a real connection, so this waits up to a time limit instead of counting
    /// frames.
    /// </summary>
    void Arrived(int count) => Assert.True(_collector.WaitFor(count, Waits.Limit), $"{count} report(s) did not arrive");

    [Fact]
    public void Reports_are_sent_only_once_the_switch_is_on_and_the_start_report_has_completed()
    {
        ResCollectMgr.InitWriteRes("", "", 0, 1);
        ResCollectMgr.WriteRes("UIImage/icon", 3);
        Assert.False(ResCollectMgr._canCollect);

        Assert.True(ResCollectMgr.CanCollect());
        Assert.Equal("True", PlayerPrefs.GetString("_canCollect"));
        ResCollectMgr.InitWriteRes("HQ/", "Android/", 105, 1);
        // The start report is still under way, so this one is dropped and not kept for later: it
        // is missing from the two reports checked below.
        ResCollectMgr.WriteRes("UIImage/early", 3);
        Arrived(1);
        // Arrival at the collector is not enough; the flag is set on the sending side, once the
        // request has completed.
        FramesUntil(() => ResCollectMgr._resInit);
        // Sends nothing, as the start report is already done; the second report to arrive is the
        // resource report.
        ResCollectMgr.InitWriteRes("HQ/", "Android/", 105, 1);
        // The space, the ampersand, the hash and the Chinese characters must be escaped in the
        // query, or the collector would not read the same name back.
        ResCollectMgr.WriteRes("UIImage/商店 & 礼包#1", 7);
        Arrived(2);

        var reports = _collector.Reports;
        Assert.Equal(2, reports.Count);
        Assert.Equal(new[] { "cmd", "quality", "platform", "clientVersion", "isReset" }, reports[0].Values.Select(v => v.Key));
        Assert.Equal(("1000", "HQ/", "Android/", "105", "1"),
            (reports[0]["cmd"], reports[0]["quality"], reports[0]["platform"], reports[0]["clientVersion"], reports[0]["isReset"]));
        Assert.Equal(new[] { "cmd", "resName", "resPath", "clientABVersion" }, reports[1].Values.Select(v => v.Key));
        Assert.Equal(("1003", "UIImage/商店 & 礼包#1", "Assets/Resources/UIImage", "7"),
            (reports[1]["cmd"], reports[1]["resName"], reports[1]["resPath"], reports[1]["clientABVersion"]));
        Assert.Contains("InitWriteRes Succ", LogLines(LogType.Error));
    }

    [Fact]
    public void A_start_report_that_fails_still_counts_as_done()
    {
        ResCollectMgr.ResColURL = "http://127.0.0.1:9/ResourceCol?";
        // The constructor turned the switch off, so the true value read at the end comes from this
        // stored preference.
        PlayerPrefs.SetString("_canCollect", "True");

        ResCollectMgr.InitWriteRes("", "", 0, 1);
        FramesUntil(() => ResCollectMgr._resInit);

        Assert.True(ResCollectMgr.GetCanCollect());
    }

    /// <summary>
    /// A null case stores no preference. Case does not matter, and text that is neither True nor
    /// False keeps the earlier value: with "yes", true stays true and false stays false.
    /// </summary>
    [Theory]
    [InlineData(null, false, false)]
    [InlineData("True", false, true)]
    [InlineData("false", true, false)]
    [InlineData("TRUE", false, true)]
    [InlineData("yes", true, true)]
    [InlineData("yes", false, false)]
    [InlineData("", true, true)]
    public void The_switch_follows_a_preference_of_True_or_False_and_nothing_else(string? stored, bool before, bool after)
    {
        if (stored is not null) PlayerPrefs.SetString("_canCollect", stored);
        ResCollectMgr._canCollect = before;

        ResCollectMgr.InitCanCollect();

        Assert.Equal(after, ResCollectMgr.GetCanCollect());
    }

    [Fact]
    public void Flipping_twice_stores_False()
    {
        // The constructor left the switch off, so this turns it on. CanCollect flips the switch,
        // stores it and returns the new value, so it is no mere query.
        ResCollectMgr.CanCollect();
        Assert.False(ResCollectMgr.CanCollect());
        Assert.Equal("False", PlayerPrefs.GetString("_canCollect"));
    }

    /// <summary>
    /// The kind sets both folder and extension. UI/Audio/click contains Audio yet becomes a .png,
    /// so the UI rule wins over the audio one.
    /// </summary>
    [Theory]
    [InlineData("Scenes/Home", "Assets/Scenes/Home.scene")]
    [InlineData("UIImage/icon", "Assets/Resources/UIImage/icon.png")]
    [InlineData("UI/Audio/click", "Assets/Resources/UI/Audio/click.png")]
    [InlineData("Audio/BG/main", "Assets/Resources/Audio/BG/main.mp3")]
    [InlineData("Prefabs/Tree", "Assets/Resources/Prefabs/Tree.template")]
    [InlineData("tree", "Assets/Resources/tree.template")]
    public void The_project_path_of_a_resource_follows_its_kind(string path, string expected) =>
        Assert.Equal(expected, ResCollectMgr.CheckAddFullPath(path));

    [Fact]
    public void The_collector_object_is_made_once()
    {
        Assert.Same(ResCollectMgr.intance, ResCollectMgr.intance);
    }

    public override void Dispose()
    {
        _collector.Dispose();
        ResCollectMgr.ResColURL = _defaultUrl;
        ResCollectMgr._canCollect = false;
        ResCollectMgr._resInit = false;
        base.Dispose();
    }
}
