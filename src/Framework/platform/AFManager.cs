namespace RuvoFramework;

/// <summary>The surface of AppsFlyer install attribution for the scripts; it reaches no service.</summary>
public class AFManager : Singleton<AFManager>
{
    public string appsFlyerKey = ServiceKeys.AppsFlyerDevKey;
    public string iosAppId = ServiceKeys.AppsFlyerIosAppId;
    public bool bDebug;

    /// <summary>Called by the SDK hub's start.</summary>
    public void Init() { }

    public void Init(string? appsFlyerKey, string? appid, bool isDebug) { }

    public void SubmitUserData(string? eventId, string? key, string? param) { }

    public void SubmitAdditionalData(string? key, string? param) { }
}
