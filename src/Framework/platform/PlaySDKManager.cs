/*
 * Carries sign-in, payment, account and logging requests to the phone's activity and brings the
 * later answers back to the callers. A request that expects an answer fills its callback field
 * first and then goes through CallJavaFunc, which returns nothing and swallows failures, so only
 * the log shows that a send failed. The answer arrives later as a separate call to one of the
 * methods marked PlatformAnswer, which finds its receiver in that field. The callback fields are
 * thus the only link between a request and its answer, and closing or destroying the component
 * cuts it.
 */
using Engine;

namespace RuvoFramework;

/// <summary>
/// The channel SDK of the game's Android activity: every request is a call of the activity's
/// method of the same name (<see cref="CallJavaFunc"/>); the activity answers with messages to the
/// object "PlaySDKManager", and each answer's text goes unchanged to the callback stored for it.
/// The sign-in listener (<see cref="loginCallback"/>) and the account-logout listener
/// (<see cref="logoutCallback2"/>) stay after their answers; the other slots are one-shot.
/// </summary>
public class PlaySDKManager : SingletonComponent<PlaySDKManager>
{
    /// <summary>
    /// Read again at each call, so a new value applies from the next request on.
    /// </summary>
    public static string JAVA_CLASS_NAME = PhonePlatform.PlayerClassName;
    public static bool newVer = true;

    public Action<string>? initCallback;
    public Action<string>? loginCallback;
    public Action<string>? logoutCallback;
    public Action<string>? submitCallback;
    public Action<string>? payCallback;
    public Action<string>? switchCallback;
    public Action<string>? callback;
    /// <summary>
    /// No request here fills this slot; it is assigned from outside, and AccountLogout reads it.
    /// </summary>
    public Action<string>? logoutCallback2;

    public void Init() { }

    public void Initialize(Action<string>? cb)
    {
        initCallback = cb;
        CallJavaFunc("Initialize");
    }

    /// <summary>
    /// Fills two slots: cb1 hears every sign-in answer, while cb2 waits for one account switch and
    /// is replaced if SwitchAccount is called first. Passing null clears the slot.
    /// </summary>
    public void Login(Action<string>? cb1, Action<string>? cb2)
    {
        loginCallback = cb1;
        switchCallback = cb2;
        CallJavaFunc("Login");
    }

    public void SwitchAccount(Action<string>? cb)
    {
        switchCallback = cb;
        CallJavaFunc("SwitchAccount");
    }

    public void Logout(Action<string>? cb)
    {
        logoutCallback = cb;
        CallJavaFunc("Logout");
    }

    /// <summary>
    /// The sixteen values before cb travel by position, three integers and then thirteen strings,
    /// so swapping two strings still compiles but reaches the activity in the wrong places. The
    /// callback itself stays on this side.
    /// </summary>
    public void Recharge(int money, int goodsCount, int exchangeRatio, string? productId, string? productName, string? desc,
        string? productDesc, string? orderId, string? roleId, string? roleName, string? grade, string? subject, string? serverId,
        string? serverName, string? notifyUrl, string? extraInfo, Action<string>? cb)
    {
        payCallback = cb;
        CallJavaFunc("Recharge", money, goodsCount, exchangeRatio, productId, productName, desc, productDesc, orderId, roleId,
            roleName, grade, subject, serverId, serverName, notifyUrl, extraInfo);
    }

    public void SubmitUserInfo(int typeId, string? roleId, string? roleName, string? roleLevel, string? zoneId, string? zoneName,
        string? createRoleTime, string? balance, string? vip, string? partyName, string? onLineTime, Action<string>? cb)
    {
        submitCallback = cb;
        CallJavaFunc("SubmitUserInfo", typeId, roleId, roleName, roleLevel, zoneId, zoneName, createRoleTime, balance, vip,
            partyName, onLineTime);
    }

    public void SetUserUniqueId(string? userUniqueId) => CallJavaFunc("SetUserUniqueId", userUniqueId);

    /// <summary>
    /// A null string still travels as one null argument, because its static type is string and the
    /// compiler wraps it in a one-element array.
    /// </summary>
    public void LogAction(string? actionType) => CallJavaFunc("LogAction", actionType);

    public void LogActionWithParam(string? actionType, string? strKeys, string? strParams) =>
        CallJavaFunc("LogActionWithParam", actionType, strKeys, strParams);

    public void LogCreateRole(string? role) => CallJavaFunc("LogCreateRole", role);

    public void LogUpdateLevel(int level) => CallJavaFunc("LogUpdateLevel", level);

    public void LogQuestFinish(string? id, string? type, string? name, int number, string? desc, bool success) =>
        CallJavaFunc("LogQuestFinish", id, type, name, number, desc, success);

    public void LogPurchase(string? type, string? name, string? id, int number, string? channel, string? currency, int value, bool success) =>
        CallJavaFunc("LogPurchase", type, name, id, number, channel, currency, value, success);

    public void LogShare(string? channel, bool success) => CallJavaFunc("LogShare", channel, success);

    public void onRateApp(float value) => CallJavaFunc("onRateApp", value);

    public void CallPlay(string? javaFuncName, Action<string>? cb, object?[]? args)
    {
        callback = cb;
        // The array is passed as the argument list itself, not nested: args of ["a", 3] gives the
        // activity method two arguments.
        CallJavaFunc(javaFuncName, args);
    }

    /// <summary>
    /// The one road to the platform: the current activity's method <paramref name="javaFuncName"/>
    /// with the elements of <paramref name="args"/>. A failure is logged and sends nothing.
    /// </summary>
    public void CallJavaFunc(string? javaFuncName, params object?[]? args)
    {
        // The catch covers opening the class, reading the activity and the call itself. The "!"
        // checks nothing at run time.
        try { PlatformCalls.CallActivity(JAVA_CLASS_NAME, javaFuncName!, args); }
        catch (Exception e) { Engine.Debug.Log("callSdk error:" + e.Message); }
    }

    [PlatformAnswer]
    public void InitializeCallback(string msg)
    {
        Engine.Debug.LogError("InitializeCallback msg = " + Credentials.Mask(msg));
        Slots.Take(ref initCallback)?.Invoke(msg);
    }

    /// <summary>The sign-in data is never logged.</summary>
    [PlatformAnswer]
    public void LoginCallback(string data) => loginCallback?.Invoke(data);

    [PlatformAnswer]
    public void LogoutCallback(string msg)
    {
        Engine.Debug.LogError("LogoutCallback msg = " + Credentials.Mask(msg));
        Slots.Take(ref logoutCallback)?.Invoke(msg);
    }

    [PlatformAnswer]
    public void SubmitUserInfoCallback(string msg) => Slots.Take(ref submitCallback)?.Invoke(msg);

    [PlatformAnswer]
    public void PayCallback(string msg)
    {
        Engine.Debug.LogError("1 PayCallback msg = " + Credentials.Mask(msg));
        // The slot is emptied before the callback runs, so a callback that starts another Recharge
        // keeps the new callback it stores. A repeated answer finds null and stops after the first
        // log line.
        var cb = Slots.Take(ref payCallback);
        if (cb is null) return;
        Engine.Debug.LogError("2 PayCallback");
        cb(msg);
    }

    [PlatformAnswer]
    public void SwitchingAccountCallback(string msg) => Slots.Take(ref switchCallback)?.Invoke(msg);

    [PlatformAnswer]
    public void AccountLogout(string msg)
    {
        Engine.Debug.Log("AccountLogout msg = " + Credentials.Mask(msg));
        logoutCallback2?.Invoke(msg);
    }

    /// <summary>
    /// Leaves logoutCallback2 in place, so an account logout is still reported after a close;
    /// OnDestroy drops that listener too.
    /// </summary>
    public void Close()
    {
        initCallback = null;
        loginCallback = null;
        logoutCallback = null;
        submitCallback = null;
        payCallback = null;
        switchCallback = null;
    }

    protected override void OnDestroy()
    {
        Close();
        logoutCallback2 = null;
    }
}
