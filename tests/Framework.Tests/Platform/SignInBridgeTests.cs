/*
 * Checks the WeChat and Alipay sign-in bridges inside a started game, from the Java call to the
 * event in the Lua dispatcher. The constructor launches the scripts with a dispatcher that also
 * records the event's value, then installs the fake phone. The bridges act only while their
 * IsAccess check returns true, so tests of outgoing calls hook that check first. Answers arrive
 * through MessageRouter a frame after they are sent, and Events() picks the resulting dispatcher
 * calls out of the record. Dispose removes the hooks before the game is shut down.
 */
using Engine;
using Framework.Tests.Host;
using RuvoFramework;

namespace Framework.Tests.Platform;

/// <summary>The WeChat and Alipay sign-in bridges in a started game: their answers reach the scripts' dispatcher.</summary>
public class SignInBridgeTests : GameFixture
{
    const string WeChatActivity = "com.Velmoran.newwxsdk.WeChatAuthActivity";
    const string AlipayActivity = "com.Tamsel.alipayAuth.AlipayAuthActivity";

    readonly FakePhonePlatform _phone = new();

    public SignInBridgeTests()
    {
        // The exact text of the recording dispatcher has to match for the replacement to work;
        // otherwise events would be recorded without the "=value" part the tests compare.
        WriteModule("GlobalManager", RecordingModule.Replace(
            "function dispatcher(id, value) record('dispatch:' .. id) end",
            "function dispatcher(id, value) record('dispatch:' .. id .. '=' .. tostring(value)) end"));
        Launch();
        RunUntilStarted();
        // Installed after the start, so the phone's record begins without calls made while the
        // game was launching.
        PhonePlatform.Backend = _phone;
        _phone.AddClass(WeChatActivity);
        _phone.AddClass(AlipayActivity);
    }

    /// <summary>
    /// The record is split at commas, so a value containing a comma would be cut short here.
    /// </summary>
    string[] Events() => Calls().Split(',').Where(c => c.StartsWith("dispatch:")).ToArray();

    static readonly string[] SignInBridges = { "WechatAuthManager", "AlipayAuthManager" };

    /// <summary>The scripts switch the bridges on by hooking their access check.</summary>
    void SwitchOnBoth()
    {
        foreach (var bridge in SignInBridges) Lua($"bridge.hook(native.{bridge}, 'IsAccess', function(self) return true end)");
    }

    void Answer(string objectName, string method, string text)
    {
        MessageRouter.Send(objectName, method, text);
        Frames(1);
    }

    /// <summary>
    /// An answer must have exactly two parts, code and data. "0;DATA-SECRET" raises event 13606
    /// with the data, while "0;DATA-SECRET;more" has three parts and fails without naming a code.
    /// Codes -2 and -1 raise nothing but are not logged as failures, whereas 1 is. A code that is
    /// not a number appears as "***", since it might itself be confidential.
    /// </summary>
    [Theory]
    [InlineData("0;DATA-SECRET", "dispatch:13606=DATA-SECRET", new[] { "收到登陆回调:0", "0", "授权成功" }, false)]
    [InlineData("0;DATA-SECRET;more", null, new[] { "收到登陆回调:" }, true)]
    [InlineData("-2;DATA-SECRET", null, new[] { "收到登陆回调:-2", "-2" }, false)]
    [InlineData("-1;DATA-SECRET", null, new[] { "收到登陆回调:-1", "-1" }, false)]
    [InlineData("1;DATA-SECRET", null, new[] { "收到登陆回调:1", "1" }, true)]
    [InlineData("TOKEN-SECRET;DATA-SECRET", null, new[] { "收到登陆回调:***", "***" }, true)]
    [InlineData("DATA-SECRET", null, new[] { "收到登陆回调:" }, true)]
    [InlineData("", null, new[] { "收到登陆回调:" }, true)]
    public void A_wechat_answer_raises_the_event_only_for_code_0_and_its_data_never_reaches_the_log(string answer, string? raised, string[] lines, bool failed)
    {
        _ = WechatAuthManager.Instance;
        int before = Logs.Count;
        Answer("WechatAuthManager", "WeChatAuthCallback", answer);
        Assert.Equal(raised is null ? [] : new[] { raised }, Events());
        // Lines from the scripts are left out because the recording dispatcher writes the event's
        // value there on purpose.
        var logged = Logs.Skip(before).Where(l => !l.StartsWith("lua:")).ToArray();
        Assert.Equal(failed ? lines.Append("微信授权失败").ToArray() : lines, logged);
        Assert.DoesNotContain(logged, l => l.Contains("SECRET"));
    }

    /// <summary>
    /// No hook is set, so the access check keeps its own result. A frame passes first, which brings
    /// the bridges' start steps under the test as well.
    /// </summary>
    [Fact]
    public void Switched_off_the_sign_in_bridges_do_nothing_at_all()
    {
        var wechat = WechatAuthManager.Instance;
        var alipay = AlipayAuthManager.Instance;
        Frames(1);
        int before = Logs.Count;
        wechat.Auth();
        alipay.Init();
        alipay.Auth("app-1");
        Assert.Empty(_phone.Calls);
        Assert.Equal(before, Logs.Count);
        Assert.False(alipay._bInit);
    }

    /// <summary>
    /// The order matters: Auth called before the first frame finds no wxTool, logs that and makes
    /// no call. After the frame the start has registered, so the next Auth can log in.
    /// </summary>
    [Fact]
    public void Switched_on_wechat_registers_at_its_start_and_signs_in_afterwards()
    {
        SwitchOnBoth();
        var wechat = WechatAuthManager.Instance;
        wechat.Auth();
        Assert.Contains("wxTool == null", Logs);
        Assert.Empty(_phone.Calls);

        Frames(1);
        wechat.Auth();
        Assert.Equal(new[] { "RegToWx", "WechatLogin" }, _phone.Calls.Select(c => c.Method));
        Assert.All(_phone.Calls, c => Assert.Equal((WeChatActivity, true), (c.ClassName, c.IsStatic)));
        Engine.Object.DestroyImmediate(wechat.gameObject);
        // Destroying the bridge's object must release the references it held.
        Assert.Equal(0, _phone.OpenReferences);
    }

    /// <summary>
    /// The first Auth goes to the platform; once a code has arrived, later ones reuse it, even for
    /// another app id.
    /// </summary>
    [Fact]
    public void Alipay_asks_the_platform_once_then_raises_its_kept_code_without_asking()
    {
        SwitchOnBoth();
        var alipay = AlipayAuthManager.Instance;
        var instance = _phone.NewObject(AlipayActivity);
        _phone.SetStatic(AlipayActivity, "instance", instance);
        alipay.Auth("app-1");
        // A dot marks the static call and a colon the call on an instance. Init is given the name
        // of the object that is to receive the answers.
        Assert.Equal(new[] { $"{AlipayActivity}.Init(\"AlipayAuthManager\")", $"{AlipayActivity}:openAuthScheme(\"app-1\")" },
            _phone.Calls.Select(c => c.ToString()));
        Assert.True(alipay._bInit);

        Answer("AlipayAuthManager", "SetAuthCode", "CODE-SECRET");
        _phone.ClearCalls();
        alipay.Auth("app-1");
        alipay.Auth("app-2");
        Assert.Empty(_phone.Calls);
        // Three events from one code: one when it arrived and one for each of the two later Auth
        // calls.
        Assert.Equal(new[] { "dispatch:13605=CODE-SECRET", "dispatch:13605=CODE-SECRET", "dispatch:13605=CODE-SECRET" }, Events());
        Assert.DoesNotContain(Logs, l => !l.StartsWith("lua:") && l.Contains("CODE-SECRET"));
    }

    /// <summary>
    /// The flag may be set only after Init returns; if it were set earlier, the failed attempt
    /// would prevent the second Init.
    /// </summary>
    [Fact]
    public void Alipay_counts_as_initialised_only_once_its_platform_call_went_through()
    {
        SwitchOnBoth();
        var alipay = AlipayAuthManager.Instance;
        _phone.Answer(AlipayActivity, "Init", _ => throw new InvalidOperationException("activity not ready"));
        Assert.Throws<PlatformException>(() => alipay.Auth("app-1"));
        Assert.False(alipay._bInit);

        // The platform took the call but gave no instance: initialised, and every authorisation says so.
        _phone.Answer(AlipayActivity, "Init", _ => null);
        _phone.SetStatic(AlipayActivity, "instance", null);
        alipay.Auth("app-1");
        alipay.Auth("app-1");
        Assert.True(alipay._bInit);
        // One Init failed and one went through; the last Auth makes no third call. Both Auth calls
        // after the failure still log the missing instance.
        Assert.Equal(2, _phone.Calls.Count(c => c.Method == "Init"));
        Assert.Equal(2, Logs.Count(l => l == "androidObject==null"));
        Assert.Empty(Events());
    }

    public override void Dispose()
    {
        // Lua() needs running scripts, so the hooks are removed before the base class ends the
        // game. This also runs after tests that never set them.
        foreach (var bridge in SignInBridges) Lua($"bridge.hook(native.{bridge}, 'IsAccess', nil)");
        base.Dispose();
    }
}
