/*
 * Runs the bridges on NullPhonePlatform and checks that requests return normally and leave plain
 * one-line log entries. The first test replays the request tables of the other bridge tests; the
 * second calls the share, ad and sign-in bridges one by one. Both replace the backend set by the
 * base constructor before they touch a bridge, and both use script hooks to steer what the bridges
 * do.
 */
using Engine;
using RuvoFramework;

namespace Framework.Tests.Platform;

public class NullPlatformTests : PlatformTestBase
{
    [Fact]
    public void On_the_desktops_platform_every_bridge_call_returns_normally()
    {
        PhonePlatform.Backend = new NullPhonePlatform();
        // Stays open to the end of the test, because the publisher requests run through hooks that
        // live in this environment.
        using var scripts = Scripts();
        // The scripts' platform call of the publisher bridges goes to the activity as well.
        foreach (var bridge in new[] { "Zanthe", "Korvex" })
            scripts.DoString($"bridge.hook(native.{bridge}SDKManager, 'CallJavaFunc', function(self, name, args) native.PlaySDKManager.Instance:CallJavaFunc(name, args) end)");

        // Brings four tables to one list of plain actions. The rows that take a bridge are
        // wrapped, so Instance is read only when the action runs.
        var calls = ChannelBridgeTests.Requests.Select(r => (Action)(() => r.request(PlaySDKManager.Instance)))
            .Concat(PublisherBridgeTests.Zanthe.Select(r => r.request))
            .Concat(PublisherBridgeTests.Korvex.Select(r => r.request))
            .Concat(PushMessageToolTests.Operations.Select(o => (Action)(() => o.operation(PushMessageTool.Instance))))
            .ToList();
        // Nothing is asserted here: an exception from any call fails the test by itself.
        foreach (var call in calls) call();

        // One line for each call but the registration id's, which fails silently.
        Assert.Equal(calls.Count - 1, Logs.Count);
        Assert.All(Logs, l => Assert.Equal(LogType.Log, l.type));
        Assert.All(Logs, l => Assert.DoesNotContain('\n', l.text));
        // Comes after the log checks, so whatever these three calls log does not disturb the
        // count; they only have to return.
        SDKManager.Instance.OnInitialize();
        SDKManager.Instance.OnUpdate();
        SDKManager.Instance.OnDestruct();
    }

    [Fact]
    public void On_the_desktop_the_share_ad_and_sign_in_bridges_log_one_line_a_call_and_raise_nothing()
    {
        PhonePlatform.Backend = new NullPhonePlatform();
        // The hooks make IsAccess answer true on both sign-in bridges, so access is reported as
        // granted while the Auth calls run.
        using var scripts = Scripts();
        foreach (var bridge in new[] { "WechatAuthManager", "AlipayAuthManager" })
            scripts.DoString($"bridge.hook(native.{bridge}, 'IsAccess', function(self) return true end)");
        var picture = new Texture2D(8, 8);

        var share = ShareManager.Instance;
        var wechat = WechatAuthManager.Instance;
        Frames(1);                                       // the starts, which read the activity
        Assert.Equal(2, Logs.Count);
        // TTAdsManager and AlipayAuthManager are first reached inside their own calls, so a line
        // logged while they are made would count against that call.
        var calls = new (string name, Action call)[]
        {
            ("RegisterToWx", () => share.RegisterToWx("wx-app")),
            ("WXShareText", () => share.WXShareText(ShareManager.WXSceneSession, "hello", _ => { })),
            ("WxShareImage", () => share.WxShareImage(ShareManager.WXSceneTimeline, picture, new Vector2(4, 4), 50, _ => { })),
            ("ShareWebPage", () => share.ShareWebPage(ShareManager.WXSceneSession, "https://a", "t", "c", picture, _ => { })),
            ("GetAppIcon", () => Assert.Null(share.GetAppIcon(64))),
            ("Init", () => TTAdsManager.Instance.Init("app", "Ruvo")),
            ("InitSdk", () => TTAdsManager.Instance.InitSdk(true)),
            ("ShowRewardVideo", () => TTAdsManager.Instance.ShowRewardVideo("code", "user", "", _ => { })),
            ("Auth", () => wechat.Auth()),
            ("AlipayAuth", () => AlipayAuthManager.Instance.Auth("app")),
        };
        foreach (var (name, call) in calls)
        {
            // Taken anew for each call, which keeps the two starting lines and earlier calls out
            // of the difference.
            int before = Logs.Count;
            call();
            Assert.True(Logs.Count == before + 1, $"{name} logged {Logs.Count - before} lines");
        }
        Assert.All(Logs, l => Assert.DoesNotContain('\n', l.text));
        // RegisterToWx did run in the loop, yet on this platform the flag stays false.
        Assert.False(share.bRegisterToWechat);
        Assert.False(share.IsWechatInstalled());
    }
}
