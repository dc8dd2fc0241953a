/*
 * Checks PlaySDKManager in both directions: requests become instance calls on the phone's
 * activity, and answers become log lines and callbacks. The Requests table drives two tests, one
 * with a working phone where each row must make one call and log nothing, and one without the
 * activity class where each row must log one line and not throw. The other tests cover calls that
 * cannot be made, the exact log lines of answers, and which callbacks survive an answer, Close and
 * destruction.
 */
using Engine;
using RuvoFramework;

namespace Framework.Tests.Platform;

/// <summary>
/// Log texts and their LogType are compared exactly in several places, so rewording a line in the
/// bridge, or changing its level, breaks these tests.
/// </summary>
public class ChannelBridgeTests : PlatformTestBase
{
    /// <summary>Each request and the activity method it calls with its arguments, in order.</summary>
    internal static readonly (Action<PlaySDKManager> request, string method, object?[] args)[] Requests =
    {
        (b => b.Initialize(null), "Initialize", []),
        (b => b.Login(null, null), "Login", []),
        (b => b.SwitchAccount(null), "SwitchAccount", []),
        (b => b.Logout(null), "Logout", []),
        (b => b.Recharge(600, 60, 10, "p1", "gems", "d", "pd", "o1", "r1", "hero", "g", "s", "z1", "zone", "http://n", null, null),
            "Recharge", [600, 60, 10, "p1", "gems", "d", "pd", "o1", "r1", "hero", "g", "s", "z1", "zone", "http://n", null]),
        (b => b.SubmitUserInfo(2, "r1", "hero", "30", "z1", "zone", "1700", "50", "3", "guild", "99", null),
            "SubmitUserInfo", [2, "r1", "hero", "30", "z1", "zone", "1700", "50", "3", "guild", "99"]),
        (b => b.SetUserUniqueId("u1"), "SetUserUniqueId", ["u1"]),
        (b => b.LogAction("open"), "LogAction", ["open"]),
        (b => b.LogActionWithParam("open", "k", "v"), "LogActionWithParam", ["open", "k", "v"]),
        (b => b.LogCreateRole("hero"), "LogCreateRole", ["hero"]),
        (b => b.LogUpdateLevel(31), "LogUpdateLevel", [31]),
        (b => b.LogQuestFinish("q1", "main", "quest", 2, "desc", true), "LogQuestFinish", ["q1", "main", "quest", 2, "desc", true]),
        (b => b.LogPurchase("t", "gems", "p1", 3, "store", "CNY", 600, false), "LogPurchase", ["t", "gems", "p1", 3, "store", "CNY", 600, false]),
        (b => b.LogShare("wx", true), "LogShare", ["wx", true]),
        (b => b.onRateApp(4.5f), "onRateApp", [4.5f]),
        (b => b.CallPlay("Custom", null, ["a", 1]), "Custom", ["a", 1]),
        (b => b.CallJavaFunc("Other", null), "Other", []),
    };

    [Fact]
    public void Every_request_calls_the_activity_method_of_its_name_with_its_arguments_in_order()
    {
        var bridge = PlaySDKManager.Instance;
        // Init alone makes no platform call; only the requests do.
        bridge.Init();
        Assert.Empty(TakeCalls());
        // Callbacks stay on the game's side and are not sent. The Recharge row passes 17 values
        // and expects 16: the last null is the callback, while the null before it is a real
        // argument and must arrive. A null argument list, as in the CallJavaFunc row, arrives as
        // an empty one.
        foreach (var (request, method, args) in Requests)
        {
            request(bridge);
            var call = Assert.Single(TakeCalls());
            // The false stands for an instance call: the method is called on the activity object
            // and not on its class.
            Assert.Equal((Player, method, false), (call.ClassName, call.Method, call.IsStatic));
            Assert.Equal(args, call.Args);
        }
        // Each call opened the player class and read the activity; both were released.
        Assert.Equal(0, Phone.OpenReferences);
        Assert.Empty(Logs);
    }

    [Fact]
    public void On_a_platform_without_the_activity_class_every_request_writes_one_line_and_keeps_its_callback()
    {
        // The bridge looks the backend up at the time of a call, so swapping it here and again
        // further down affects the same bridge instance.
        PhonePlatform.Backend = new NullPhonePlatform();
        var bridge = PlaySDKManager.Instance;
        foreach (var (request, _, _) in Requests)
        {
            // Cleared for every row so that Assert.Single counts the lines of this request alone.
            Logs.Clear();
            request(bridge);
            var line = Assert.Single(Logs);
            Assert.Equal(LogType.Log, line.type);
            Assert.StartsWith("callSdk error:class " + Player + " not found", line.text);
        }

        // The bridge stays usable: a callback stored by a failed request still takes a later answer.
        var heard = new List<string>();
        // This request still fails, because the null platform is in place until the next line. Its
        // callback must be stored all the same, so the "paid" answer played after the swap finds
        // it.
        bridge.Recharge(1, 1, 1, null, null, null, null, null, null, null, null, null, null, null, null, null, heard.Add);
        PhonePlatform.Backend = Phone;
        bridge.Logout(null);
        Assert.Single(TakeCalls());
        Answer("PlaySDKManager", "PayCallback", "paid");
        Assert.Equal(new[] { "paid" }, heard);
    }

    /// <summary>
    /// The failures are a phone without an activity, an argument of a type the platform cannot
    /// take, and a missing method name. The bridge turns each into a log line instead of an
    /// exception, and releases the references it had opened by then.
    /// </summary>
    [Theory]
    [InlineData("activity", "callSdk error:no current activity")]
    [InlineData("argument", "callSdk error:argument 2 of Custom is a Vector3; the platform takes numbers, booleans, texts, byte arrays and platform objects")]
    [InlineData("method", "callSdk error:no method name given for " + Player)]
    public void A_call_that_cannot_be_made_fails_with_a_clear_line_and_the_next_one_goes_through(string fault, string line)
    {
        var bridge = PlaySDKManager.Instance;
        if (fault == "activity") Phone.Activity = null;
        switch (fault)
        {
            case "activity": bridge.Login(null, null); break;
            // The message counts arguments from 1, so the Vector3 at index 1 is reported as
            // argument 2. The text before it must not be quoted in the error, since an argument
            // may hold a password.
            case "argument": bridge.CallPlay("Custom", null, ["password1", new Vector3(1, 2, 3)]); break;
            case "method": bridge.CallPlay(null, null, null); break;
        }
        Assert.Equal(new[] { line }, LogTexts);
        Assert.DoesNotContain(LogTexts, t => t.Contains("password1"));
        Assert.Equal(0, Phone.OpenReferences);

        // Without a new activity the follow-up call would fail for the old reason and would say
        // nothing about recovery.
        if (fault == "activity") Phone.Activity = Phone.NewObject(Player);
        bridge.LogAction("next");
        Assert.Equal("LogAction", TakeCalls().Last().Method);
    }

    [Fact]
    public void Answers_log_their_lines_and_the_pay_answer_its_second_only_with_a_callback()
    {
        var bridge = PlaySDKManager.Instance;
        // No Recharge has run, so the slot is empty and only the first of the two pay lines is
        // written.
        Answer("PlaySDKManager", "PayCallback", "no order");
        Assert.Equal(new[] { (LogType.Error, "1 PayCallback msg = no order") }, Logs);

        var heard = new List<string>();
        bridge.Recharge(1, 1, 1, null, null, null, null, null, null, null, null, null, null, null, null, null, heard.Add);
        Logs.Clear();
        Answer("PlaySDKManager", "PayCallback", "ok");
        Assert.Equal(new[] { (LogType.Error, "1 PayCallback msg = ok"), (LogType.Error, "2 PayCallback") }, Logs);

        Logs.Clear();
        Answer("PlaySDKManager", "InitializeCallback", "0");
        Answer("PlaySDKManager", "LogoutCallback", "bye");
        Answer("PlaySDKManager", "AccountLogout", "kicked");
        Answer("PlaySDKManager", "LoginCallback", "uid=1");
        Answer("PlaySDKManager", "SubmitUserInfoCallback", "s");
        Answer("PlaySDKManager", "SwitchingAccountCallback", "w");
        // Six answers give three lines: sign-in, user info and switching answers write nothing.
        // The sign-out sent by the platform is logged as Log, while the other two are Error.
        Assert.Equal(new[]
        {
            (LogType.Error, "InitializeCallback msg = 0"), (LogType.Error, "LogoutCallback msg = bye"), (LogType.Log, "AccountLogout msg = kicked"),
        }, Logs);
        Assert.Equal(new[] { "ok" }, heard);
    }

    [Fact]
    public void Switching_answers_go_to_the_latest_switch_callback_once_and_close_ends_the_sign_in_listener()
    {
        var bridge = PlaySDKManager.Instance;
        var heard = new List<string>();
        // The second argument of Login and the argument of SwitchAccount share one slot, so cb3
        // replaces cb2 before the first answer. Answer "a" then empties the slot and "b" is
        // unheard, while the sign-in listener hears both 1 and 2.
        bridge.Login(d => heard.Add("login " + d), d => heard.Add("cb2 " + d));
        bridge.SwitchAccount(d => heard.Add("cb3 " + d));
        Answer("PlaySDKManager", "SwitchingAccountCallback", "a");
        Answer("PlaySDKManager", "SwitchingAccountCallback", "b");
        Answer("PlaySDKManager", "LoginCallback", "1");
        Answer("PlaySDKManager", "LoginCallback", "2");
        bridge.logoutCallback2 = d => heard.Add("gone " + d);
        bridge.CallPlay("Custom", d => heard.Add("play " + d), null);
        bridge.Close();
        Answer("PlaySDKManager", "LoginCallback", "3");
        Answer("PlaySDKManager", "AccountLogout", "x");
        // After Close, answer 3 is missing but "gone x" is there: Close ends the sign-in listener
        // and leaves logoutCallback2, which goes only when the object is destroyed.
        Assert.Equal(new[] { "cb3 a", "login 1", "login 2", "gone x" }, heard);
        Assert.NotNull(bridge.callback);         // no answer reads it; Close leaves it

        Engine.Object.DestroyImmediate(bridge.gameObject);
        Assert.Null(bridge.logoutCallback2);
    }
}
