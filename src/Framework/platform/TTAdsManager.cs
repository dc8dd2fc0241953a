using Engine;

namespace RuvoFramework;

/// <summary>
/// Rewarded videos through the maker's ad tool class: <see cref="Init"/> starts the ad SDK and
/// keeps the tool class, which every later call goes to; a call before a successful
/// <see cref="Init"/> fails with an error saying so. A video's result comes back as "AdsCallback"
/// to "TTAdsManager", once, to the callback of the latest request; the SDK's start answers
/// "InitCallback". Platform failures reach the caller; on the desktop each call writes one line instead.
/// </summary>
public class TTAdsManager : SingletonComponent<TTAdsManager>
{
    public const string className = "com.Velmoran.ttAds.TTAdsTool";

    public static bool newVer = true;

    public Action<string>? adCallback;

    internal PlatformObject? ttAdTool;

    /// <summary>The player class and the activity are released when the call ends; the tool class is kept once the call went through.</summary>
    public void Init(string? appId, string? appName) => PlatformCalls.OrDesktopLine("TTAdsManager.Init", () =>
    {
        var tool = PhonePlatform.OpenClass(className);
        try
        {
            using var player = PhonePlatform.OpenClass(PhonePlatform.PlayerClassName);
            using var activity = PhonePlatform.CurrentActivity(player);
            tool.CallStatic("Init", activity, appId, appName);
        }
        catch
        {
            tool.Dispose();
            throw;
        }
        ttAdTool?.Dispose();
        ttAdTool = tool;
    });

    public void InitSdk(bool bPermission) => ToTool("InitSdk", bPermission);

    public void InitSdk2(bool bPermission) => ToTool("InitSdk2", bPermission);

    public void ShowRewardVideo(string? codeId, string? userId, string? extra, Action<string>? cb) =>
        ShowVideo("LoadHorizontalAD", codeId, userId, extra, cb);

    public void ShowVerticalRewardVideo(string? codeId, string? userId, string? extra, Action<string>? cb) =>
        ShowVideo("LoadVerticalAD", codeId, userId, extra, cb);

    [PlatformAnswer]
    public void AdsCallback(string msg)
    {
        Engine.Debug.Log("AdsCallback : " + Credentials.Mask(msg));
        Slots.Take(ref adCallback)?.Invoke(msg);
    }

    [PlatformAnswer]
    public void InitCallback(string msg) => Engine.Debug.Log("InitCallback : " + Credentials.Mask(msg));

    public void Close() => adCallback = null;

    protected override void OnDestroy()
    {
        Close();
        ttAdTool?.Dispose();
        ttAdTool = null;
    }

    void ShowVideo(string method, string? codeId, string? userId, string? extra, Action<string>? cb) =>
        PlatformCalls.OrDesktopLine("TTAdsManager." + method, () =>
        {
            var tool = Tool();
            adCallback = cb;
            tool.CallStatic(method, codeId, userId, extra);
        });

    void ToTool(string method, params object?[] args) =>
        PlatformCalls.OrDesktopLine("TTAdsManager." + method, () => Tool().CallStatic(method, args));

    PlatformObject Tool() =>
        ttAdTool ?? throw new InvalidOperationException("TTAdsManager.Init has not run (or failed): the ad SDK is not started");
}
