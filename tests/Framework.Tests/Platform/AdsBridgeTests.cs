/*
 * Drives TTAdsManager against the recording fake phone of the base class and checks three things:
 * which static platform calls it makes, how many platform references stay open, and which callback
 * an answer reaches. The constructor registers the tool class first, because Init needs it. The
 * ToolCalls table serves two tests: after Init its rows must each make one call, and before Init
 * they must each throw. Answers are played in by bridge and method name, as the platform would
 * send them.
 */
using Engine;
using RuvoFramework;

namespace Framework.Tests.Platform;

/// <summary>The rewarded-video bridge against the fake phone.</summary>
public class AdsBridgeTests : PlatformTestBase
{
    const string AdTool = TTAdsManager.className;

    /// <summary>Every call that goes to the tool class kept by Init, with the platform method and arguments it makes.</summary>
    static readonly (string name, Action<TTAdsManager> call, string method, object?[] args)[] ToolCalls =
    {
        ("InitSdk", ads => ads.InitSdk(true), "InitSdk", [true]),
        ("InitSdk2", ads => ads.InitSdk2(false), "InitSdk2", [false]),
        ("ShowRewardVideo", ads => ads.ShowRewardVideo("code-1", "user-1", "extra", null), "LoadHorizontalAD", ["code-1", "user-1", "extra"]),
        ("ShowVerticalRewardVideo", ads => ads.ShowVerticalRewardVideo("code-2", "user-1", null, null), "LoadVerticalAD", ["code-2", "user-1", null]),
    };

    /// <summary>
    /// xUnit builds a new instance for each test, so the class is registered again before every
    /// test body runs.
    /// </summary>
    public AdsBridgeTests() => Phone.AddClass(AdTool);

    [Fact]
    public void Init_starts_the_sdk_with_the_activity_and_releases_what_it_only_needed_for_the_call()
    {
        var ads = TTAdsManager.Instance;
        ads.Init("app-1", "Ruvo");
        var call = Assert.Single(TakeCalls());
        Assert.Equal((AdTool, "Init", true), (call.ClassName, call.Method, call.IsStatic));
        Assert.Equal(new object?[] { "activity", "app-1", "Ruvo" }, Shown(call));
        Assert.Equal(1, Phone.OpenReferences);          // the tool class, kept

        // TakeCalls has to empty the record as it reads it, or Assert.Single would also count the
        // calls of earlier rounds. The row name goes into the assertion message to tell which row
        // failed.
        foreach (var (name, request, method, args) in ToolCalls)
        {
            request(ads);
            var made = Assert.Single(TakeCalls());
            Assert.True((AdTool, method, true) == (made.ClassName, made.Method, made.IsStatic), name);
            Assert.Equal(args, made.Args);
        }

        ads.Init("app-1", "Ruvo");                       // again: the new class reference takes the old one's place
        Assert.Equal(1, Phone.OpenReferences);
        // Destroying the game object must give back the one reference Init kept, so the count goes
        // from 1 to 0.
        Engine.Object.DestroyImmediate(ads.gameObject);
        Assert.Equal(0, Phone.OpenReferences);
    }

    [Fact]
    public void A_failed_init_lets_its_failure_through_releases_everything_and_leaves_the_bridge_unstarted()
    {
        Phone.Answer(AdTool, "Init", _ => throw new InvalidOperationException("sdk refused"));
        var ads = TTAdsManager.Instance;
        Assert.Throws<PlatformException>(() => ads.Init("app-1", "Ruvo"));
        Assert.Equal(0, Phone.OpenReferences);
        // The second failure comes from a missing activity instead of a refusing SDK. Both paths
        // must close what they opened and leave ttAdTool null.
        Phone.Activity = null;
        Assert.Throws<PlatformException>(() => ads.Init("app-1", "Ruvo"));
        Assert.Equal(0, Phone.OpenReferences);
        Assert.Null(ads.ttAdTool);
    }

    [Fact]
    public void Calls_before_init_fail_with_a_clear_error_and_keep_no_callback()
    {
        var ads = TTAdsManager.Instance;
        foreach (var (name, request, _, _) in ToolCalls)
        {
            var e = Assert.Throws<InvalidOperationException>(() => request(ads));
            Assert.True(e.Message.StartsWith("TTAdsManager.Init has not run"), name);
        }
        // The table rows pass no callback, so this call adds one to show that a refused request
        // does not store it.
        Assert.Throws<InvalidOperationException>(() => ads.ShowRewardVideo("c", "u", "x", _ => { }));
        Assert.Null(ads.adCallback);
        Assert.Empty(Phone.Calls);
    }

    [Fact]
    public void A_video_answer_is_logged_and_goes_once_to_the_latest_requests_callback()
    {
        var ads = TTAdsManager.Instance;
        ads.Init("app-1", "Ruvo");
        var heard = new List<string>();
        // No request has been made yet, so this answer is only logged.
        Answer("TTAdsManager", "AdsCallback", "early");
        // The next request replaces this callback before an answer comes, so "first" is never
        // heard. "reward" then empties the slot, which leaves "again" with nobody to call.
        ads.ShowRewardVideo("c", "u", "x", t => heard.Add("first " + t));
        ads.ShowVerticalRewardVideo("c", "u", "x", t => heard.Add("second " + t));
        Answer("TTAdsManager", "AdsCallback", "reward");
        Answer("TTAdsManager", "AdsCallback", "again");
        ads.ShowRewardVideo("c", "u", "x", t => heard.Add("closed " + t));
        ads.Close();
        Answer("TTAdsManager", "AdsCallback", "late");
        Answer("TTAdsManager", "InitCallback", "{\"code\":0,\"token\":\"T-SECRET\"}");
        Assert.Equal(new[] { "second reward" }, heard);
        Assert.Equal(new[]
        {
            "AdsCallback : early", "AdsCallback : reward", "AdsCallback : again", "AdsCallback : late",
            "InitCallback : {\"code\":0,\"token\":\"***\"}",
        }, LogTexts);
    }
}
