namespace RuvoFramework;

/// <summary>
/// The surface of AdMob rewarded video, held by <see cref="SDKManager.adModTool"/> when the scripts
/// put one there; it reaches no service. Three of its event handlers write trace lines.
/// </summary>
public class AdMobTool
{
    public string AdMobIOSAppID = ServiceKeys.AdMobIOSAppID;
    public string AdMobAndroidAppID = ServiceKeys.AdMobAndroidAppID;
    public string AdMobIOSUnitID = ServiceKeys.AdMobIOSUnitID;
    public string AdMobAndroidUnitID = ServiceKeys.AdMobAndroidUnitID;
    public bool isLoadFailed;
    public bool isInit;
    public Action<int>? PlaceMentADFinished;

    internal void Init() { }

    internal void RequestRewardBasedVideo() { }

    internal void UserOptToWatchAd(Action<int>? cb) { }

    internal void OnDestroy() { }

    internal void HandleRewardBasedVideoLoaded(object? sender, EventArgs? args) { }

    internal void HandleRewardBasedVideoClosed(object? sender, EventArgs? args) { }

    internal void HandleRewardBasedVideoOpened(object? sender, EventArgs? args) =>
        DebugLog.Log("HandleRewardBasedVideoOpened event received");

    internal void HandleRewardBasedVideoStarted(object? sender, EventArgs? args) =>
        DebugLog.Log("HandleRewardBasedVideoStarted event received");

    internal void HandleRewardBasedVideoLeftApplication(object? sender, EventArgs? args) =>
        DebugLog.Log("HandleRewardBasedVideoLeftApplication event received");
}
