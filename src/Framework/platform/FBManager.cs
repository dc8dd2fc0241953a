using Engine;

namespace RuvoFramework;

/// <summary>
/// The surface of Facebook sign-in, sharing and event logging for the scripts. It reaches no
/// service: the operations keep their signatures, write a few log lines and otherwise do nothing,
/// for the scripts to give them bodies through their hooks.
/// </summary>
public class FBManager : SingletonComponent<FBManager>
{
    public string fbToolPackageName = "com.Velmoran.fbsdk.FBTool";

    public Action<bool>? initCallback;
    public Action<string, string>? loginCallback;
    public Action<bool, string>? failedCallback;
    public Action<string>? shareCallback;

    public bool bLogEvent = true;

    public void Init(Action<bool>? cb) { }

    void InitCallback() { }

    void OnHideEngine(bool isGameShown) { }

    public void Login(string? strPerms, Action<string, string>? callback, Action<bool, string>? fCallback) { }

    public void SignOut() { }

    public void ShareLink(string? uri, string? contentTitle, string? contentDesc, string? picUri, Action<string>? shareLinkSucceed,
        Action<string>? shareLinkFaild) { }

    public void ShareLink(Uri? uri, string? contentTitle, string? contentDesc, Uri? picUri, Action<string>? shareLinkSucceed,
        Action<string>? shareLinkFaild) { }

    public void ShareImage(Texture2D? shareImage, Vector2 size, int quality, Action<string>? cb) => Engine.Debug.Log("---- 0 ShareImage");

    /// <summary>The share answer (message to "FBManager").</summary>
    [PlatformAnswer]
    public void ShareCallback(string code) => Slots.Take(ref shareCallback)?.Invoke(code);

    public void LogAppActivationEvent() { }

    public void LogEvent(string? eventId, string? title, string? content, float num = 0) =>
        Engine.Debug.LogError("---- 1 LogEvent eventId = " + eventId);

    public void LogPurchase(float priceAmount, string? priceCurrency, string? title, string? content) { }

    public void Close() => OnDestroy();

    protected override void OnDestroy()
    {
        initCallback = null;
        loginCallback = null;
        failedCallback = null;
        shareCallback = null;
    }

    protected override void OnApplicationPause(bool pauseStatus) { }
}
