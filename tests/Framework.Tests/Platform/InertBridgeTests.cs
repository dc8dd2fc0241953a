/*
 * Covers the bridges whose methods do no platform work: they accept calls, keep no callbacks and
 * return fixed results, and a few write a log line. The tests call them one after another and then
 * check that the phone recorded nothing. The last test checks the form of the built-in ids and
 * that a bridge reads its settings when it is created.
 */
using Engine;
using RuvoFramework;

namespace Framework.Tests.Platform;

/// <summary>
/// Phone.Calls is checked only at the end of the first test, so one stray platform call from any of
/// its three bridges fails it.
/// </summary>
public class InertBridgeTests : PlatformTestBase
{
    [Fact]
    public void The_inert_bridges_reach_no_platform_and_write_only_their_own_lines()
    {
        var fb = FBManager.Instance;
        fb.Init(_ => { });
        fb.Login("email", (_, _) => { }, (_, _) => { });
        fb.SignOut();
        fb.ShareLink("http://a", "t", "d", "http://p", _ => { }, _ => { });
        fb.ShareLink(new Uri("http://a"), "t", "d", new Uri("http://p"), _ => { }, _ => { });
        fb.LogAppActivationEvent();
        fb.LogPurchase(6, "CNY", "t", "c");
        // Callbacks were passed to Init, Login and ShareLink above, yet the slots stay empty, so a
        // caller waiting for one of them would wait forever.
        Assert.True(fb.initCallback is null && fb.loginCallback is null && fb.failedCallback is null && fb.shareCallback is null);
        Assert.Empty(Logs);

        fb.ShareImage(new Texture2D(2, 2), new Vector2(2, 2), 90, _ => { });
        fb.LogEvent("e1", "t", "c", 2);
        // A null event id is logged as nothing after the equals sign and does not throw.
        fb.LogEvent(null, "t", "c");
        Assert.Equal(new[]
        {
            (LogType.Log, "---- 0 ShareImage"), (LogType.Error, "---- 1 LogEvent eventId = e1"), (LogType.Error, "---- 1 LogEvent eventId = "),
        }, Logs);
        Logs.Clear();
        Answer("FBManager", "ShareCallback", "shared");     // nothing fills its slot
        Assert.Empty(Logs);

        var gp = GPManager.Instance;
        Assert.False(gp.Init());
        // Called twice because the result must not change: a repeated Init still reports false.
        Assert.False(gp.Init());
        Assert.False(gp.IsPlayServicesAvailable());
        gp.Authenticate((_, _) => { });
        gp.SignOut();
        Assert.Null(gp.loginCallback);

        var af = AFManager.Instance;
        af.Init();
        af.Init("key", "id", true);
        af.SubmitUserData("e", "k", "v");
        af.SubmitAdditionalData("k", "v");
        // The values given to Init are ignored. The key and app id are still those of ServiceKeys,
        // and the debug flag stays false although true was passed.
        Assert.Equal((ServiceKeys.AppsFlyerDevKey, ServiceKeys.AppsFlyerIosAppId, false), (af.appsFlyerKey, af.iosAppId, af.bDebug));

        Assert.Empty(Phone.Calls);
        Assert.Empty(Logs);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_rewarded_video_handlers_trace_only_while_the_debug_log_is_on(bool showLog)
    {
        // The flag is static and would leak into other tests, so the finally block turns it off
        // even when an assertion fails.
        DebugLog.showLog = showLog;
        try
        {
            var ad = new AdMobTool();
            ad.Init();
            ad.RequestRewardBasedVideo();
            ad.UserOptToWatchAd(_ => { });
            ad.HandleRewardBasedVideoLoaded(null, EventArgs.Empty);
            ad.HandleRewardBasedVideoClosed(null, EventArgs.Empty);
            ad.HandleRewardBasedVideoOpened(null, EventArgs.Empty);
            ad.HandleRewardBasedVideoStarted(null, EventArgs.Empty);
            ad.HandleRewardBasedVideoLeftApplication(null, EventArgs.Empty);
            ad.OnDestroy();
            // Five handlers ran but only three trace. Loaded and Closed stay silent even with the
            // log on.
            Assert.Equal(showLog
                ? new[] { "HandleRewardBasedVideoOpened event received", "HandleRewardBasedVideoStarted event received", "HandleRewardBasedVideoLeftApplication event received" }
                : Array.Empty<string>(), LogTexts);
            Assert.False(ad.isInit || ad.isLoadFailed);
            Assert.Null(ad.PlaceMentADFinished);
        }
        finally { DebugLog.showLog = false; }
    }

    [Fact]
    public void Built_in_ids_and_keys_are_placeholders_of_their_services_forms()
    {
        var sdk = SDKManager.Instance;
        var ostrel = OstrelSDKManager.Instance;
        var ad = new AdMobTool();
        foreach (var id in new[] { sdk.CrashReportAndroidAppID, sdk.CrashReportIOSAppID }) Assert.Matches("^[0-9a-f]{10}$", id);
        Assert.Matches("^[A-Za-z0-9]{6}$", ostrel.appId);
        Assert.Matches("^[A-Za-z0-9]{22}$", ostrel.appsFlyerKey);
        Assert.Matches("^[0-9]{10}$", AFManager.Instance.iosAppId);
        // The patterns are anchored, and an app id has a tilde where a unit id has a slash, so
        // swapping the two kinds fails here.
        foreach (var id in new[] { ad.AdMobAndroidAppID, ad.AdMobIOSAppID }) Assert.Matches(@"^ca-app-pub-0{16}~0{10}$", id);
        foreach (var id in new[] { ad.AdMobAndroidUnitID, ad.AdMobIOSUnitID }) Assert.Matches(@"^ca-app-pub-0{16}/0{10}$", id);
        // Settings: a release sets its own before the bridges are made.
        var kept = ServiceKeys.OstrelAppId;
        // The app id is read when the bridge is created, so the old object has to be destroyed
        // before Instance can show the new value. The setting is static and is put back in the
        // finally block.
        ServiceKeys.OstrelAppId = "Rel3as";
        try
        {
            Engine.Object.DestroyImmediate(ostrel.gameObject);
            Assert.Equal("Rel3as", OstrelSDKManager.Instance.appId);
        }
        finally { ServiceKeys.OstrelAppId = kept; }
        Assert.True(sdk.SDKTestMode);
        Assert.Null(sdk.adModTool);
    }
}
