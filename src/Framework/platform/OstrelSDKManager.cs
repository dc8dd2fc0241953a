using Engine;

namespace RuvoFramework;

/// <summary>
/// The Ostrel publisher's SDK: sign-in and payment, MyCard payment among it, started by the SDK
/// hub with the app id and the attribution dev key. Nothing here reaches the platform: requests
/// store their callbacks, and answers come as messages to "OstrelSDKManager". The sign-in listener
/// stays after its answers; the recharge slot is one-shot.
/// </summary>
public class OstrelSDKManager : SingletonComponent<OstrelSDKManager>
{
    public string appId = ServiceKeys.OstrelAppId;
    public string appsFlyerKey = ServiceKeys.AppsFlyerDevKey;

    public Action<string>? loginCallback;
    public Action<string>? rechargeCallback;

    /// <summary>Run by the SDK hub's start, with the fields as they are then.</summary>
    public void Initialize() => Init(appId, appsFlyerKey);

    public void Init(string? appId, string? appKey) { }

    public void Login(Action<string>? cb) => loginCallback = cb;

    public void Logout() { }

    public void LogEvent(int eventId, string? keys, string? param) { }

    public void Recharge(string? userID, float price, string? currency, string? productID, string? developerPayload, string? notifyUrl,
        Action<string>? cb) => rechargeCallback = cb;

    public void RechargeMyCard(string? myCardArea, string? userID, float price, string? currency, string? productID, string? productName,
        string? developerPayload, string? notifyUrl, Action<string>? cb) => rechargeCallback = cb;

    public void SetBaseUrl(string? url) { }

    /// <summary>The sign-in data is never logged.</summary>
    [PlatformAnswer]
    public void LoginCallback(string msg) => loginCallback?.Invoke(msg);

    [PlatformAnswer]
    public void RechargeCallback(string msg)
    {
        Engine.Debug.Log("RechargeCallback : " + Credentials.Mask(msg));
        Slots.Take(ref rechargeCallback)?.Invoke(msg);
    }

    public void Close()
    {
        loginCallback = null;
        rechargeCallback = null;
    }

    protected override void OnDestroy() => Close();
}
