/*
 * Checks one rule over a table of bridge answers: an answer calls the callback in its slot, a
 * one-shot slot is then empty, and a listener slot stays filled. Each row pairs an answer with the
 * request, or the field assignment, that fills its slot, and the theories run over the keys of
 * that table. The remaining tests cover what the table cannot show: two callbacks served by one
 * answer, which slots closing and destroying empty, and credentials that reach callbacks but are
 * masked in the log.
 */
using RuvoFramework;

namespace Framework.Tests.Platform;

/// <summary>Every answer of every bridge: the slot it reaches, and whether the slot stays.</summary>
public class AnswerSlotTests : PlatformTestBase
{
    /// <summary>A request (or a script filling a field) that puts the callback in the slot the answer reads.</summary>
    sealed record Row(string Bridge, string Answer, bool Listener, Action<Action<string>> Request);

    /// <summary>
    /// The two-digit index makes the keys unique, since several requests can fill the slot of the
    /// same answer and ToDictionary throws on a duplicate key. For example, SwitchAccount and the
    /// second argument of Login give "05 PlaySDKManager.SwitchingAccountCallback" and "06
    /// PlaySDKManager.SwitchingAccountCallback". Inserting a row renumbers the test names after it.
    /// </summary>
    static readonly Dictionary<string, Row> Rows = new[]
    {
        new Row("PlaySDKManager", "InitializeCallback", false, cb => PlaySDKManager.Instance.Initialize(cb)),
        new Row("PlaySDKManager", "LoginCallback", true, cb => PlaySDKManager.Instance.Login(cb, null)),
        new Row("PlaySDKManager", "LogoutCallback", false, cb => PlaySDKManager.Instance.Logout(cb)),
        new Row("PlaySDKManager", "SubmitUserInfoCallback", false,
            cb => PlaySDKManager.Instance.SubmitUserInfo(1, null, null, null, null, null, null, null, null, null, null, cb)),
        new Row("PlaySDKManager", "PayCallback", false,
            cb => PlaySDKManager.Instance.Recharge(1, 1, 1, null, null, null, null, null, null, null, null, null, null, null, null, null, cb)),
        new Row("PlaySDKManager", "SwitchingAccountCallback", false, cb => PlaySDKManager.Instance.SwitchAccount(cb)),
        new Row("PlaySDKManager", "SwitchingAccountCallback", false, cb => PlaySDKManager.Instance.Login(null, cb)) { },
        new Row("PlaySDKManager", "AccountLogout", true, cb => PlaySDKManager.Instance.logoutCallback2 = cb),
        new Row("ZantheSDKManager", "InitializeCallback", false, cb => ZantheSDKManager.Instance.Init(cb)),
        new Row("ZantheSDKManager", "InitializeCallback", false, cb => ZantheSDKManager.Instance.Init("id", "key", cb)),
        new Row("ZantheSDKManager", "LoginCallback", true, cb => ZantheSDKManager.Instance.Login(cb, null)),
        new Row("ZantheSDKManager", "LogoutCallback", false, cb => ZantheSDKManager.Instance.Logout(cb)),
        new Row("ZantheSDKManager", "LogoutCallback", false, cb => ZantheSDKManager.Instance.Login(null, cb)),
        new Row("ZantheSDKManager", "SubmitUserInfoCallback", false, cb => ZantheSDKManager.Instance.submitCallback = cb),
        new Row("ZantheSDKManager", "PayCallback", false, cb => ZantheSDKManager.Instance.Rercharge("p", "n", 1, "6", 2, "x", cb)),
        new Row("ZantheSDKManager", "PayCallback", false, cb => ZantheSDKManager.Instance.RerchargeOneStore("p", "6", 2, "x", cb)),
        new Row("ZantheSDKManager", "PayCallback", false, cb => ZantheSDKManager.Instance.RerchargeSamSung("p", "6", 2, "x", cb)),
        new Row("ZantheSDKManager", "EvaluationCallback", false,
            cb => ZantheSDKManager.Instance.ShowEvaluationDialog("pkg", "n", "a", "b", "c", cb)),
        new Row("ZantheSDKManager", "EvaluationCallback", false,
            cb => ZantheSDKManager.Instance.ShowIosInviteUsersRateUI("t", "s", "c", "x", cb)),
        new Row("ZantheSDKManager", "BannedCallback", false, cb => ZantheSDKManager.Instance.bannedCallback = cb),
        new Row("ZantheSDKManager", "ExitCallback", false, cb => ZantheSDKManager.Instance.exitCallback = cb),
        new Row("KorvexSDKManager", "InitializeCallback", false, cb => KorvexSDKManager.Instance.Initialize(cb)),
        new Row("KorvexSDKManager", "LoginCallback", true, cb => KorvexSDKManager.Instance.Login(cb)),
        new Row("KorvexSDKManager", "LogoutCallback", false, cb => KorvexSDKManager.Instance.Logout(cb)),
        new Row("KorvexSDKManager", "SubmitUserInfoCallback", false,
            cb => KorvexSDKManager.Instance.SubmitUserInfo("t", 1, null, null, null, null, 0, 0, null, null, null, null, cb)),
        new Row("KorvexSDKManager", "PayCallback", false,
            cb => KorvexSDKManager.Instance.Recharge(6, 1, 10, null, null, null, null, null, null, null, null, 1, null, null, cb)),
        new Row("OstrelSDKManager", "LoginCallback", true, cb => OstrelSDKManager.Instance.Login(cb)),
        new Row("OstrelSDKManager", "RechargeCallback", false, cb => OstrelSDKManager.Instance.Recharge("u", 0.99f, "USD", "p", "d", "n", cb)),
        new Row("OstrelSDKManager", "RechargeCallback", false,
            cb => OstrelSDKManager.Instance.RechargeMyCard("tw", "u", 150f, "TWD", "p", "n", "d", "url", cb)),
        new Row("PushMessageTool", "BindCallBack", false, cb => PushMessageTool.Instance.Init(cb)),
        new Row("PushMessageTool", "BindCallBack", false, cb => PushMessageTool.Instance.InitPush(cb, false)),
        new Row("FBManager", "ShareCallback", false, cb => FBManager.Instance.shareCallback = cb),
        new Row("ShareManager", "WXShareCallback", false, cb => ShareManager.Instance.shareCallback = cb),
        new Row("TTAdsManager", "AdsCallback", false, cb => TTAdsManager.Instance.adCallback = cb),
    }.Select((row, i) => (row, i)).ToDictionary(r => $"{r.i:00} {r.row.Bridge}.{r.row.Answer}", r => r.row);

    /// <summary>
    /// The theories receive the key and look the row up themselves, because a plain string can be
    /// shown and serialized by the test runner while a row holding a delegate cannot.
    /// </summary>
    public static TheoryData<string> AllRows => new(Rows.Keys);
    /// <summary>
    /// Listener rows are left out because the re-entrancy test expects the third answer to go
    /// unheard, and a slot that stays filled would hear it.
    /// </summary>
    public static TheoryData<string> OneShotRows => new(Rows.Where(r => !r.Value.Listener).Select(r => r.Key));

    [Theory]
    [MemberData(nameof(AllRows))]
    public void An_answer_reaches_its_slot_once_unless_the_slot_is_a_listener(string name)
    {
        var row = Rows[name];
        var heard = new List<string>();
        row.Request(heard.Add);
        Answer(row.Bridge, row.Answer, "first");
        Answer(row.Bridge, row.Answer, "second");
        // A one-shot slot that was not emptied would show "second" as well, and a listener that
        // was emptied would lose it. The one assertion therefore catches a wrong Listener flag in
        // either direction.
        Assert.Equal(row.Listener ? new[] { "first", "second" } : new[] { "first" }, heard);
    }

    [Theory]
    [MemberData(nameof(OneShotRows))]
    public void A_request_made_inside_a_one_shot_callback_keeps_its_new_callback(string name)
    {
        var row = Rows[name];
        var heard = new List<string>();
        // The inner request runs while the bridge is still handling "first", so the slot must be
        // emptied before the callback is called. If it were emptied afterwards, the new callback
        // would be wiped and "new second" would be missing. As expected here, "first" reaches the
        // old callback, "second" the new one, and "third" nobody.
        row.Request(text =>
        {
            heard.Add("old " + text);
            row.Request(again => heard.Add("new " + again));
        });
        Answer(row.Bridge, row.Answer, "first");
        Answer(row.Bridge, row.Answer, "second");
        Answer(row.Bridge, row.Answer, "third");
        Assert.Equal(new[] { "old first", "new second" }, heard);
    }

    [Fact]
    public void The_zanthe_sign_out_answer_calls_the_logout_callback_then_the_sign_out_one_once()
    {
        var bridge = ZantheSDKManager.Instance;
        var heard = new List<string>();
        // The second argument of Login and the argument of Logout sit in two different slots that
        // the same answer reads. The expected order is fixed by the bridge and not by the order of
        // the requests: cb3 is heard first although cb2 was stored first. The second answer,
        // "again", finds both slots empty.
        bridge.Login(_ => { }, t => heard.Add("cb2 " + t));
        bridge.Logout(t => heard.Add("cb3 " + t));
        Answer("ZantheSDKManager", "LogoutCallback", "out");
        Answer("ZantheSDKManager", "LogoutCallback", "again");
        Assert.Equal(new[] { "cb3 out", "cb2 out" }, heard);
    }

    [Fact]
    public void Close_and_destroy_empty_the_slots_each_bridge_names()
    {
        // The slots are emptied in three stages. CloseCb1 takes the request callbacks, CloseCb2
        // takes the sign-out callback given to Login, and destroying the object takes the banned,
        // exit and idfa callbacks.
        var z = ZantheSDKManager.Instance;
        Action<string> cb = _ => { };
        z.Init(cb); z.Login(cb, cb); z.Logout(cb); z.submitCallback = cb; z.Rercharge("p", "n", 1, "1", 1, "x", cb);
        z.ShowEvaluationDialog("a", "b", "c", "d", "e", cb); z.bannedCallback = z.exitCallback = z.idfaCallback = cb;
        z.CloseCb1();
        // The flags stand in the same order as the slots listed below them, with true meaning
        // still filled. The first five are gone after CloseCb1 and the last four remain, so a slot
        // added to one list needs its flag in the other.
        Assert.Equal(new[] { false, false, false, false, false, true, true, true, true },
            new[] { z.initCallback, z.loginCallback, z.logoutCallback, z.payCallback, z.evaluationCallback, z.sdkLogoutCallback, z.bannedCallback, z.exitCallback, z.idfaCallback }
                .Select(s => s is not null));
        z.CloseCb2();
        Assert.Null(z.sdkLogoutCallback);
        Engine.Object.DestroyImmediate(z.gameObject);
        Assert.True(z.bannedCallback is null && z.exitCallback is null && z.idfaCallback is null);

        var k = KorvexSDKManager.Instance;
        k.Initialize(cb); k.Login(cb); k.Logout(cb);
        k.Close();
        Assert.True(k.initCallback is null && k.loginCallback is null && k.logoutCallback is null);

        var o = OstrelSDKManager.Instance;
        o.Login(cb); o.Recharge("u", 1, "c", "p", "d", "n", cb);
        o.Close();
        Assert.True(o.loginCallback is null && o.rechargeCallback is null);

        var push = PushMessageTool.Instance;
        // CallPlay stores its callback in the general callback slot, which on this bridge Close
        // empties too.
        push.Init(cb); push.CallPlay("X", cb, null);
        push.Close();
        Assert.True(push.bindCallback is null && push.callback is null);

        var fb = FBManager.Instance;
        // The slots are filled directly because the Init, Login and ShareLink methods of this
        // bridge keep none of the callbacks they are given, so calling them would leave Close
        // nothing to empty.
        fb.initCallback = _ => { }; fb.loginCallback = (_, _) => { }; fb.failedCallback = (_, _) => { }; fb.shareCallback = cb;
        fb.Close();
        Assert.True(fb.initCallback is null && fb.loginCallback is null && fb.failedCallback is null && fb.shareCallback is null);

        var gp = GPManager.Instance;
        // Filled by hand for the same reason: Authenticate on this bridge does not store its
        // callback.
        gp.loginCallback = (_, _) => { };
        gp.Close();
        Assert.Null(gp.loginCallback);
    }

    [Fact]
    public void Credentials_in_answers_reach_the_callbacks_but_never_the_log()
    {
        // All requests share one list, so the order in which the callbacks hear their answers can
        // be compared with the order in which the answers are sent.
        var heard = new List<string>();
        PlaySDKManager.Instance.Login(heard.Add, null);
        PlaySDKManager.Instance.Recharge(6, 1, 10, "p1", null, null, null, "o-1", null, null, null, null, null, null, null, null, heard.Add);
        PlaySDKManager.Instance.Initialize(heard.Add);
        ZantheSDKManager.Instance.Logout(heard.Add);
        KorvexSDKManager.Instance.SubmitUserInfo("t", 1, null, null, null, null, 0, 0, null, null, null, null, heard.Add);
        OstrelSDKManager.Instance.Recharge("u", 1, "USD", "p", "d", "n", heard.Add);
        // The texts vary the form a credential can take: a quoted JSON value, blanks around the
        // colon, a bare number, a value nested in another object, and name=value pairs with or
        // without an ampersand. Masking has to cope with these forms without requiring the text to
        // be valid JSON.
        var answers = new[]
        {
            ("PlaySDKManager", "LoginCallback", "{\"uid\":\"7\",\"token\":\"TOKEN-A\",\"sessionKey\":\"SESSION-A\"}"),
            ("PlaySDKManager", "PayCallback", "{\"orderId\":\"o-1\",\"sign\":\"SIGN-B\",\"amount\":6}"),
            ("PlaySDKManager", "InitializeCallback", "code=0&session_key=SESSION-C&appKey=KEY-C"),
            ("PlaySDKManager", "AccountLogout", "{\"reason\":\"kicked\", \"access_token\" : \"TOKEN-D\"}"),
            ("ZantheSDKManager", "LogoutCallback", "{\"password\":\"PASS-E\",\"pwd\":12345678}"),
            ("KorvexSDKManager", "SubmitUserInfoCallback", "ok secret=SECRET-F"),
            ("OstrelSDKManager", "RechargeCallback", "{\"receipt\":{\"signature\":\"SIGN-G\",\"id\":\"r-9\"}}"),
        };
        foreach (var (bridge, answer, text) in answers) Answer(bridge, answer, text);

        // AccountLogout is left out because no callback was put in its slot. It is still sent,
        // since its line must be masked even when nobody listens. The others must arrive unmasked
        // and unchanged: masking applies to the log line and not to the text handed on.
        Assert.Equal(answers.Where(a => a.Item2 != "AccountLogout").Select(a => a.Item3), heard);
        foreach (var secret in new[] { "TOKEN-A", "SESSION-A", "SIGN-B", "SESSION-C", "KEY-C", "TOKEN-D", "PASS-E", "12345678", "SECRET-F", "SIGN-G" })
            Assert.DoesNotContain(LogTexts, t => t.Contains(secret));
        // What is not a credential is logged as the bridges' lines give it.
        Assert.Contains("1 PayCallback msg = {\"orderId\":\"o-1\",\"sign\":\"***\",\"amount\":6}", LogTexts);
        // Only the value is replaced, up to the next ampersand, so the harmless code=0 and the
        // names stay readable.
        Assert.Contains("InitializeCallback msg = code=0&session_key=***&appKey=***", LogTexts);
        Assert.Contains("RechargeCallback : {\"receipt\":{\"signature\":\"***\",\"id\":\"r-9\"}}", LogTexts);
        // A quoted value keeps its quotes around the mask, while the bare number 12345678 becomes
        // a bare ***. The logged text is therefore no longer valid JSON in that case.
        Assert.Contains("LogoutCallback msg = {\"password\":\"***\",\"pwd\":***}", LogTexts);
    }
}
