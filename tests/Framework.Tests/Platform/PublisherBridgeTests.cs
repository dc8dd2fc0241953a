/*
 * Checks which method name and arguments the publisher bridges hand to their platform call, and
 * what becomes of requests and answers when no call or callback is supplied. Two tables pair each
 * request with its expected method and arguments; the main test runs a table first without a hook
 * and then with one. The other tests cover callbacks, log lines and the Ostrel start.
 * NullPlatformTests replays the same tables, so a changed row affects it too.
 */
using RuvoFramework;

namespace Framework.Tests.Platform;

/// <summary>
/// The Zanthe and Korvex requests end in a platform call of no effect that the scripts supply: a
/// hook hands each one to the activity, so the fake platform's log shows what the bridge handed over.
/// </summary>
public class PublisherBridgeTests : PlatformTestBase
{
    /// <summary>
    /// Lua source pasted in as the last argument of bridge.hook. It drops the publisher bridge's
    /// self and passes name and args on unchanged to PlaySDKManager, whose calls the fake platform
    /// records.
    /// </summary>
    const string ToActivity =
        "function(self, name, args) native.PlaySDKManager.Instance:CallJavaFunc(name, args) end";

    /// <summary>
    /// The last column holds what reaches the platform, not what the caller passed. Callbacks are
    /// left out, Rercharge drops "gems" and 5, and UpdateUserInfo drops "uuid" and "app".
    /// </summary>
    internal static readonly (Action request, string method, object?[] args)[] Zanthe =
    {
        (() => ZantheSDKManager.Instance.Init(null), "Init", []),
        (() => ZantheSDKManager.Instance.Init("app", "key", null), "Init", ["app", "key"]),
        (() => ZantheSDKManager.Instance.Login(null, null), "Login", []),
        (() => ZantheSDKManager.Instance.Logout(null), "Logout", []),
        (() => ZantheSDKManager.Instance.Rercharge("p1", "gems", 5, "6.99", 12, "ext", null), "Rercharge", ["p1", "6.99", 12, "ext"]),
        (() => ZantheSDKManager.Instance.RerchargeOneStore("p1", "6.99", 12, "ext", null), "RerchargeOneStore", ["p1", "6.99", 12, "ext"]),
        (() => ZantheSDKManager.Instance.RerchargeSamSung("p1", "6.99", 12, "ext", null), "RerchargeSamSung", ["p1", "6.99", 12, "ext"]),
        (() => ZantheSDKManager.Instance.LogEventTutorialCompletion("t1"), "LogEventTutorialCompletion", ["t1"]),
        (() => ZantheSDKManager.Instance.LogEventZanthe("e"), "LogEventZanthe", ["e"]),
        (() => ZantheSDKManager.Instance.LogEvent("e", "k", "v"), "LogEvent", ["e", "k", "v"]),
        (() => ZantheSDKManager.Instance.LogEventCustom("e", "k", "v", 3), "LogEventCustom", ["e", "k", "v", 3]),
        (() => ZantheSDKManager.Instance.UpdateUserInfo("uuid", "app", "s1", "server", "hero", true), "UpdateUserInfo", ["s1", "server", "hero", true]),
        (() => ZantheSDKManager.Instance.EvaluateByStore(), "EvaluateByStore", []),
        (() => ZantheSDKManager.Instance.ShowEvaluationDialog("pkg", "rate us", "5", "later", "never", null), "ShowEvaluationDialog",
            ["pkg", "rate us", "5", "later", "never"]),
        (() => ZantheSDKManager.Instance.SetIsNeedHideFloatButton(true), "SetIsNeedHideFloatButton", [true]),
        (() => ZantheSDKManager.Instance.ShowFloatView(false), "ShowFloatView", [false]),
    };

    /// <summary>
    /// The method column can differ from the C# name: Init and Initialize both arrive as
    /// "Initialize". Recharge passes on its first 14 arguments in order and keeps back only the
    /// callback. The level is the number 30 there but the text "30" in SubmitUserInfo.
    /// </summary>
    internal static readonly (Action request, string method, object?[] args)[] Korvex =
    {
        (() => KorvexSDKManager.Instance.Init(), "Initialize", []),
        (() => KorvexSDKManager.Instance.Initialize(null), "Initialize", []),
        (() => KorvexSDKManager.Instance.Login(null), "Login", []),
        (() => KorvexSDKManager.Instance.Logout(null), "Logout", []),
        (() => KorvexSDKManager.Instance.Recharge(600, 60, 10, "p1", "gems", "pd", "o1", "http://n", "x", "r1", "hero", 30, "z1", "zone", null),
            "Recharge", [600, 60, 10, "p1", "gems", "pd", "o1", "http://n", "x", "r1", "hero", 30, "z1", "zone"]),
        (() => KorvexSDKManager.Instance.SubmitUserInfo("enter", 7, "zone", "r1", "hero", "30", 500, 1700, "3", "g1", "guild", "9000", null),
            "SubmitUserInfo", ["enter", 7, "zone", "r1", "hero", "30", 500, 1700, "3", "g1", "guild", "9000"]),
        (() => KorvexSDKManager.Instance.SetPayment(), "SetPayment", []),
        (() => KorvexSDKManager.Instance.SetUserUniqueId("u1"), "SetUserUniqueId", ["u1"]),
        (() => KorvexSDKManager.Instance.LogAction("open"), "LogAction", ["open"]),
        (() => KorvexSDKManager.Instance.LogActionWithParam("open", "k", "v"), "LogActionWithParam", ["open", "k", "v"]),
        (() => KorvexSDKManager.Instance.LogCreateRole("hero"), "LogCreateRole", ["hero"]),
        (() => KorvexSDKManager.Instance.LogUpdateLevel(31), "LogUpdateLevel", [31]),
        (() => KorvexSDKManager.Instance.LogQuestFinish("q1", "main", "quest", 2, "desc", true), "LogQuestFinish", ["q1", "main", "quest", 2, "desc", true]),
        (() => KorvexSDKManager.Instance.LogPurchase("t", "gems", "p1", 3, "store", "KRW", 600, false), "LogPurchase",
            ["t", "gems", "p1", 3, "store", "KRW", 600, false]),
        (() => KorvexSDKManager.Instance.LogShare("fb", true), "LogShare", ["fb", true]),
        (() => KorvexSDKManager.Instance.onRateApp(5f), "onRateApp", [5f]),
        (() => KorvexSDKManager.Instance.OpenService(), "OpenService", []),
    };

    /// <summary>
    /// Each name both selects a table and forms the script class name, as in
    /// native.ZantheSDKManager, so it must match the bridge's spelling.
    /// </summary>
    public static TheoryData<string> Bridges => new("Zanthe", "Korvex");

    /// <summary>
    /// Runs the whole table twice, and the order matters: the pass without a hook has to come
    /// before the hook is installed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bridges))]
    public void A_supplied_platform_call_receives_each_request_with_its_arguments_in_order(string bridge)
    {
        // Any name other than "Zanthe" selects the Korvex table, so a third bridge needs a case
        // here as well as a name above.
        var requests = bridge == "Zanthe" ? Zanthe : Korvex;
        foreach (var (request, _, _) in requests) request();
        Assert.Empty(Phone.Calls);                      // without the scripts' call nothing is sent

        using var scripts = Scripts();
        scripts.DoString($"bridge.hook(native.{bridge}SDKManager, 'CallJavaFunc', {ToActivity})");
        foreach (var (request, method, args) in requests)
        {
            request();
            // TakeCalls empties the record each time, so every request is judged alone; one that
            // sends nothing, or sends twice, fails here.
            var call = Assert.Single(TakeCalls());
            // The class is the player activity's rather than the bridge's, because the hook
            // forwards through PlaySDKManager.
            Assert.Equal((Player, method), (call.ClassName, call.Method));
            Assert.Equal(args, call.Args);
        }
    }

    /// <summary>
    /// Covers Zanthe requests that send nothing even with the hook in place, the replacement of a
    /// pending evaluation callback, and the values the Ostrel start passes on.
    /// </summary>
    [Fact]
    public void Requests_without_a_platform_call_send_nothing_and_the_ostrel_start_passes_the_fields_as_they_are()
    {
        using var scripts = Scripts();
        scripts.DoString($"bridge.hook(native.ZantheSDKManager, 'CallJavaFunc', {ToActivity})");
        // Each start appends "id/key" to a script table, so the number and order of starts can be
        // read back. Lua raises an error when it joins nil, so both values must be present.
        scripts.DoString("started = {}; bridge.hook(native.OstrelSDKManager, 'Init', function(self, id, key) started[#started + 1] = id .. '/' .. key end)");
        var heard = new List<string>();
        ZantheSDKManager.Instance.ShowEvaluationDialog("pkg", "n", "a", "b", "c", t => heard.Add("dialog " + t));
        // Discards the call made by the evaluation dialog, so the check below sees only the five
        // requests that follow.
        TakeCalls();
        // Sends nothing to the platform, yet its callback takes the place of the one the dialog
        // registered.
        ZantheSDKManager.Instance.ShowIosInviteUsersRateUI("t", "s", "c", "x", t => heard.Add("ios " + t));
        ZantheSDKManager.Instance.UnregisterNotification();
        ZantheSDKManager.Instance.OpenGameHub();
        ZantheSDKManager.Instance.AdStartEvent("ad");
        ZantheSDKManager.Instance.AdCompleteEvent("ad");
        Assert.Empty(TakeCalls());
        Answer("ZantheSDKManager", "EvaluationCallback", "rated");
        // Only the later callback hears the answer; "dialog rated" would appear here if the first
        // were still registered.
        Assert.Equal(new[] { "ios rated" }, heard);
        // Compares the entire log, so it also shows that the requests above wrote no line of their
        // own.
        Assert.Equal(new[] { "1 EvaluationCallback msg = rated" }, LogTexts);

        var ostrel = OstrelSDKManager.Instance;
        // The fields are still untouched at this point, so the first start is expected to pass the
        // values from ServiceKeys.
        ostrel.Initialize();
        ostrel.appId = "Ab12Cd";
        ostrel.appsFlyerKey = "k";
        // A second start is not swallowed: it calls Init again with the new fields, giving
        // "Ab12Cd/k".
        ostrel.Initialize();
        ostrel.Logout();
        ostrel.LogEvent(1, "k", "v");
        ostrel.SetBaseUrl("http://x");
        // Lua counts from 1, so started[1] is the start with the initial fields and started[2] the
        // one after the change.
        Assert.Equal(new object?[] { ServiceKeys.OstrelAppId + "/" + ServiceKeys.AppsFlyerDevKey, "Ab12Cd/k" }, scripts.DoString("return started[1], started[2]"));
        // The record was emptied before the answer, so this covers the Ostrel calls, including
        // Logout, LogEvent and SetBaseUrl.
        Assert.Empty(Phone.Calls);
    }

    /// <summary>
    /// An answer that arrives with no callback registered must be handled without an exception and
    /// leave exactly one log line.
    /// </summary>
    [Fact]
    public void A_korvex_initialisation_without_a_callback_leaves_its_answer_to_the_log()
    {
        KorvexSDKManager.Instance.Init();
        Answer("KorvexSDKManager", "InitializeCallback", "0");
        Assert.Null(KorvexSDKManager.Instance.initCallback);
        Assert.Equal(new[] { "InitializeCallback msg = 0" }, LogTexts);
        // Clears the first answer's line, because the next check again compares the complete log.
        Logs.Clear();
        // Reads Instance only so that the bridge exists to receive the message; the value itself
        // is not needed.
        _ = ZantheSDKManager.Instance;
        Answer("ZantheSDKManager", "SubmitUserInfoCallback", "s");
        Assert.Equal(new[] { "SubmitUserInfoCallback msg = s" }, LogTexts);
    }
}
