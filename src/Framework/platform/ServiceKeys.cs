namespace RuvoFramework;

/// <summary>
/// The app ids and keys the platform services are started with. Source keeps only placeholders
/// in each service's form; a release sets the real values (before the managers start, or from the
/// scripts), so no real key is ever checked in. The bridges copy them into their fields at creation.
/// </summary>
public static class ServiceKeys
{
    /// <summary>The crash reporter's app id for Android: 10 lower-case hexadecimal digits.</summary>
    public static string CrashReportAndroidAppID = "0000000000";

    /// <summary>The crash reporter's app id for iOS: 10 lower-case hexadecimal digits.</summary>
    public static string CrashReportIOSAppID = "0000000000";

    /// <summary>The Ostrel publisher SDK's app id: 6 letters and digits.</summary>
    public static string OstrelAppId = "App000";

    /// <summary>The attribution service's dev key: 22 letters and digits.</summary>
    public static string AppsFlyerDevKey = "DevKeyPlaceholder00000";

    /// <summary>The iOS store's app id for attribution: 10 digits.</summary>
    public static string AppsFlyerIosAppId = "0000000000";

    /// <summary>The advertising service's app ids: its prefix, a 16-digit publisher number, "~", a 10-digit app number.</summary>
    public static string AdMobAndroidAppID = "ca-app-pub-0000000000000000~0000000000";
    public static string AdMobIOSAppID = "ca-app-pub-0000000000000000~0000000000";

    /// <summary>The advertising service's ad-unit ids: its prefix, the publisher number, "/", a 10-digit unit number.</summary>
    public static string AdMobAndroidUnitID = "ca-app-pub-0000000000000000/0000000000";
    public static string AdMobIOSUnitID = "ca-app-pub-0000000000000000/0000000000";

    /// <summary>The desktop game lobby's app id for the game: 10 digits.</summary>
    public static string QQGameAppId = "0000000000";
}
