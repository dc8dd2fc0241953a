using Engine;

namespace RuvoFramework;

/// <summary>
/// The Zanthe publisher's SDK: sign-in, payment through three stores, events, store rating and the
/// floating button. Requests store their callbacks and hand the method name and arguments to
/// <see cref="CallJavaFunc"/>, which has no effect of its own: the scripts supply the platform call
/// by hooking it. Answers are messages to "ZantheSDKManager"; the sign-in listener
/// (<see cref="loginCallback"/>) stays after its answers, the other slots are one-shot.
/// </summary>
public class ZantheSDKManager : SingletonComponent<ZantheSDKManager>
{
    public static string JAVA_CLASS_NAME = PhonePlatform.PlayerClassName;

    public bool bNewRate = true;

    public Action<string>? initCallback;
    public Action<string>? loginCallback;
    public Action<string>? logoutCallback;
    public Action<string>? submitCallback;
    public Action<string>? payCallback;
    public Action<string>? sdkLogoutCallback;
    public Action<string>? evaluationCallback;
    public Action<string>? bannedCallback;
    public Action<string>? exitCallback;
    public Action<string>? idfaCallback;

    public void Init(Action<string>? cb)
    {
        initCallback = cb;
        CallJavaFunc("Init");
    }

    public void Init(string? appId, string? appKey, Action<string>? cb)
    {
        initCallback = cb;
        CallJavaFunc("Init", appId, appKey);
    }

    public void Login(Action<string>? cb, Action<string>? cb2)
    {
        loginCallback = cb;
        sdkLogoutCallback = cb2;
        CallJavaFunc("Login");
    }

    public void Logout(Action<string>? cb)
    {
        logoutCallback = cb;
        CallJavaFunc("Logout");
    }

    /// <summary>The product name and count are not handed on.</summary>
    public void Rercharge(string? productId, string? productName, int buyCount, string? price, int level, string? extInfo, Action<string>? cb)
    {
        payCallback = cb;
        CallJavaFunc("Rercharge", productId, price, level, extInfo);
    }

    public void RerchargeOneStore(string? productId, string? price, int level, string? extInfo, Action<string>? cb)
    {
        payCallback = cb;
        CallJavaFunc("RerchargeOneStore", productId, price, level, extInfo);
    }

    public void RerchargeSamSung(string? productId, string? price, int level, string? extInfo, Action<string>? cb)
    {
        payCallback = cb;
        CallJavaFunc("RerchargeSamSung", productId, price, level, extInfo);
    }

    public void LogEventTutorialCompletion(string? tutorialId) => CallJavaFunc("LogEventTutorialCompletion", tutorialId);

    public void LogEventZanthe(string? eventName) => CallJavaFunc("LogEventZanthe", eventName);

    public void LogEvent(string? eventName, string? key, string? param) => CallJavaFunc("LogEvent", eventName, key, param);

    public void LogEventCustom(string? eventName, string? key, string? param, int type) =>
        CallJavaFunc("LogEventCustom", eventName, key, param, type);

    /// <summary>The user id and app name are not handed on.</summary>
    public void UpdateUserInfo(string? uuid, string? appName, string? sId, string? sName, string? role, bool isNewRole) =>
        CallJavaFunc("UpdateUserInfo", sId, sName, role, isNewRole);

    public void EvaluateByStore() => CallJavaFunc("EvaluateByStore");

    public void ShowEvaluationDialog(string? packageName, string? notice, string? firstButtonText, string? secondButtonText,
        string? thirdButtonText, Action<string>? cb)
    {
        evaluationCallback = cb;
        CallJavaFunc("ShowEvaluationDialog", packageName, notice, firstButtonText, secondButtonText, thirdButtonText);
    }

    /// <summary>The iOS rating dialog: only its callback is stored here.</summary>
    public void ShowIosInviteUsersRateUI(string? strTitle, string? strAppStore, string? strCusCenter, string? strCancel, Action<string>? cb) =>
        evaluationCallback = cb;

    public void SetIsNeedHideFloatButton(bool bShow) => CallJavaFunc("SetIsNeedHideFloatButton", bShow);

    public void ShowFloatView(bool bShow) => CallJavaFunc("ShowFloatView", bShow);

    public void UnregisterNotification() { }

    public void OpenGameHub() { }

    public void AdStartEvent(string? adName) { }

    public void AdCompleteEvent(string? adName) { }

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

    /// <summary>Both sign-out slots are emptied before either runs, so a sign-in from inside them keeps its callbacks.</summary>
    [PlatformAnswer]
    public void LogoutCallback(string msg)
    {
        Engine.Debug.LogError("LogoutCallback msg = " + Credentials.Mask(msg));
        var logout = Slots.Take(ref logoutCallback);
        var sdkLogout = Slots.Take(ref sdkLogoutCallback);
        logout?.Invoke(msg);
        sdkLogout?.Invoke(msg);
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

    [PlatformAnswer]
    public void EvaluationCallback(string msg)
    {
        Engine.Debug.Log("1 EvaluationCallback msg = " + Credentials.Mask(msg));
        Slots.Take(ref evaluationCallback)?.Invoke(msg);
    }

    [PlatformAnswer]
    public void BannedCallback(string msg) => Slots.Take(ref bannedCallback)?.Invoke(msg);

    [PlatformAnswer]
    public void ExitCallback(string msg) => Slots.Take(ref exitCallback)?.Invoke(msg);

    public void CloseCb1()
    {
        initCallback = null;
        loginCallback = null;
        logoutCallback = null;
        submitCallback = null;
        payCallback = null;
        evaluationCallback = null;
    }

    public void CloseCb2() => sdkLogoutCallback = null;

    protected override void OnDestroy()
    {
        CloseCb1();
        CloseCb2();
        UnregisterNotification();
        bannedCallback = null;
        exitCallback = null;
        idfaCallback = null;
    }
}
