using Engine;

namespace RuvoFramework;

/// <summary>
/// The Korvex publisher's SDK: sign-in, payment, role reports, events and customer service.
/// Requests store their callbacks and hand the method name and arguments to
/// <see cref="CallJavaFunc"/>, which has no effect of its own: the scripts supply the platform call
/// by hooking it. Answers are messages to "KorvexSDKManager"; the sign-in listener stays after its
/// answers, the other slots are one-shot.
/// </summary>
public class KorvexSDKManager : SingletonComponent<KorvexSDKManager>
{
    public static string JAVA_CLASS_NAME = PhonePlatform.PlayerClassName;

    public Action<string>? initCallback;
    public Action<string>? loginCallback;
    public Action<string>? logoutCallback;
    public Action<string>? submitCallback;
    public Action<string>? payCallback;

    public void Init() => Initialize(null);

    public void Initialize(Action<string>? cb)
    {
        initCallback = cb;
        CallJavaFunc("Initialize");
    }

    public void Login(Action<string>? cb)
    {
        loginCallback = cb;
        CallJavaFunc("Login");
    }

    public void Logout(Action<string>? cb)
    {
        logoutCallback = cb;
        CallJavaFunc("Logout");
    }

    public void Recharge(int price, int goodsCount, int exchangeRatio, string? productId, string? productName, string? productDesc,
        string? orderId, string? notifyUrl, string? extraInfo, string? roleId, string? roleName, int roleLevel, string? serverId,
        string? serverName, Action<string>? cb)
    {
        payCallback = cb;
        CallJavaFunc("Recharge", price, goodsCount, exchangeRatio, productId, productName, productDesc, orderId, notifyUrl,
            extraInfo, roleId, roleName, roleLevel, serverId, serverName);
    }

    public void SubmitUserInfo(string? typeId, int serverId, string? serverName, string? roleId, string? roleName, string? roleLevel,
        int money, int createRoleTime, string? vip, string? partyId, string? partyName, string? power, Action<string>? cb)
    {
        submitCallback = cb;
        CallJavaFunc("SubmitUserInfo", typeId, serverId, serverName, roleId, roleName, roleLevel, money, createRoleTime, vip,
            partyId, partyName, power);
    }

    public void SetPayment() => CallJavaFunc("SetPayment");

    public void SetUserUniqueId(string? userUniqueId) => CallJavaFunc("SetUserUniqueId", userUniqueId);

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

    public void OpenService() => CallJavaFunc("OpenService");

    /// <summary>The platform call of every request; empty here, for the scripts to supply.</summary>
    public void CallJavaFunc(string? javaFuncName, params object?[]? args) { }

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
    public void SubmitUserInfoCallback(string msg)
    {
        Engine.Debug.LogError("SubmitUserInfoCallback msg = " + Credentials.Mask(msg));
        Slots.Take(ref submitCallback)?.Invoke(msg);
    }

    [PlatformAnswer]
    public void PayCallback(string msg)
    {
        Engine.Debug.LogError("1 PayCallback msg = " + Credentials.Mask(msg));
        var cb = Slots.Take(ref payCallback);
        if (cb is null) return;
        Engine.Debug.LogError("2 PayCallback");
        cb(msg);
    }

    public void Close()
    {
        initCallback = null;
        loginCallback = null;
        logoutCallback = null;
        submitCallback = null;
        payCallback = null;
    }

    protected override void OnDestroy() => Close();
}
