using Engine;

namespace RuvoFramework;

/// <summary>
/// The small Android services outside any publisher SDK: the notification switch and its settings
/// page, the device id, the push registration and its switches, links into social services, the
/// web view, the exit dialog and calls of any class the scripts name. The tool operations call
/// static methods of the tool classes (the activity first where it is needed) and catch every
/// failure: they log its full text and return their default. The push switches go through
/// <see cref="CallJavaFunc"/>, which has no effect of its own. The push registration answers as the
/// message "BindCallBack" to "PushMessageTool".
/// </summary>
public class PushMessageTool : SingletonComponent<PushMessageTool>
{
    public const string NotifactToolClass = "com.Velmoran.notifact.MyNotifactTool";
    public const string DeviceIdToolClass = "com.Velmoran.tools.DeviceIdTool";
    public const string JPushToolClass = "com.Velmoran.push.MyJPushTool";
    public const string WebViewClass = "com.sdk.webview.WebViewSDK";

    public static string JAVA_CLASS_NAME = PhonePlatform.PlayerClassName;

    public Action<string>? bindCallback;
    public Action<string>? callback;

    public void Init(Action<string>? callback) => bindCallback = callback;

    public bool IsDeviceOpenNotifact() => Guarded(() =>
        PlatformCalls.WithActivity(NotifactToolClass, (tool, activity) => tool.CallStatic<bool>("IsNotifactionOpen", activity)), false);

    public void StartSettingAction() => Guarded(() =>
        PlatformCalls.WithActivity(NotifactToolClass, (tool, activity) => tool.CallStatic<object>("StartSettingAction", activity)), null);

    public void ShowUserTipUI(string? title, string? tip, string? strSure, string? strCancel) { }

    public void JoinService(string? url) => DeviceTool("JoinQQ", url);

    public void JoinQQGroup(string? url, int flag) => DeviceTool("JoinQQGroup", url, flag);

    public void JoinFB(string? id, string? url) => DeviceTool("JoinFB", id, url);

    public void OpenWXSubscription(string? str, int flag) => DeviceTool("OpenWXSubscription", str, flag);

    /// <summary>The web view: its instance from "getInstance", then its "loadUrl".</summary>
    public void OpenUrl(string? url) => OpenUrl2(url, WebViewClass, "getInstance", "loadUrl");

    /// <summary>Any web view: the static method <paramref name="instName"/> of the class gives the instance whose <paramref name="funcName"/> opens the page.</summary>
    public void OpenUrl2(string? url, string? calssName, string? instName, string? funcName) => Guarded(() =>
        PlatformCalls.WithActivity(calssName!, (type, activity) =>
        {
            using var view = type.CallStatic<PlatformObject>(instName!)
                ?? throw new PlatformException($"{calssName}.{instName} gave no instance");
            view.Call(funcName!, activity, url);
            return (object?)null;
        }), null);

    public void OpenUrl3(string? url, string? calssName, string? funcName) => Guarded(() =>
        PlatformCalls.WithActivity(calssName!, (type, activity) => type.CallStatic<object>(funcName!, activity, url)), null);

    /// <summary>The platform's device id, else the engine's id of this installation.</summary>
    public string GeDeviceID() => Guarded(() =>
        PlatformCalls.WithActivity(DeviceIdToolClass, (tool, activity) => tool.CallStatic<string>("GetDeviceId", activity)), null)
        ?? SystemInfo.deviceUniqueIdentifier;

    /// <summary>The dialog takes its four texts without the activity.</summary>
    public void ShowExitView(string? strTitle, string? strContent, string? strSure, string? strCancel) => Guarded(() =>
        PlatformCalls.CallStatic<object>(DeviceIdToolClass, "ShowExitView", [strTitle, strContent, strSure, strCancel]), null);

    /// <summary>The push service's registration id; empty, without a log line, when it cannot be read.</summary>
    public string GetRegistrationID()
    {
        try { return PlatformCalls.CallStatic<string>(JPushToolClass, "GetRegistrationID", null) ?? ""; }
        catch (Exception) { return ""; }
    }

    public void CallJavaStaticFunc(string? javaClassName, string? javaFuncName, object?[]? args)
    {
        try { PlatformCalls.CallStatic<object>(javaClassName!, javaFuncName!, args); }
        catch (Exception e) { Engine.Debug.Log("callSdk error:" + e.Message); }
    }

    public void InitPush(Action<string>? callback, bool bDebug)
    {
        bindCallback = callback;
        CallJavaFunc("InitPush", bDebug);
    }

    public void StopPush() => CallJavaFunc("StopPush");

    public void ResumePush() => CallJavaFunc("ResumePush");

    public void IsPushEnabled() => CallJavaFunc("IsPushEnabled");

    public void SetSilenceTime(int startHour, int startMinute, int endHour, int endMinute) =>
        CallJavaFunc("SetSilenceTime", startHour, startMinute, endHour, endMinute);

    public void SetTags(int sequence, string? tags) => CallJavaFunc("SetTags", sequence, tags);

    public void AddTags(int sequence, string? tags) => CallJavaFunc("AddTags", sequence, tags);

    public void DelTags(int sequence, string? tags) => CallJavaFunc("DelTags", sequence, tags);

    public void CleanTags(int sequence) => CallJavaFunc("CleanTags", sequence);

    public void RegisterNotification() { }

    public void CallPlay(string? javaFuncName, Action<string>? cb, object?[]? args)
    {
        callback = cb;
        CallJavaFunc(javaFuncName, args);
    }

    /// <summary>The platform call of the push switches; empty here, for the scripts to supply.</summary>
    void CallJavaFunc(string? javaFuncName, params object?[]? args) { }

    /// <summary>The push registration's answer; not logged.</summary>
    [PlatformAnswer]
    public void BindCallBack(string msg) => Slots.Take(ref bindCallback)?.Invoke(msg);

    public void Close() => OnDestroy();

    protected override void OnDestroy()
    {
        bindCallback = null;
        callback = null;
    }

    void DeviceTool(string method, params object?[] args) => Guarded(() =>
        PlatformCalls.WithActivity(DeviceIdToolClass, (tool, activity) => tool.CallStatic<object>(method, PlatformCalls.ActivityFirst(activity, args))), null);

    /// <summary>
    /// A tool call whose failure is logged with its full text (one line, its message, on the desktop,
    /// where every call fails) and answered with <paramref name="fallback"/>.
    /// </summary>
    static T? Guarded<T>(Func<T?> call, T? fallback)
    {
        try { return call(); }
        catch (Exception e)
        {
            Engine.Debug.Log(PlatformCalls.OnDesktop ? $"{e.GetType().Name}: {e.Message}" : e.ToString());
            return fallback;
        }
    }
}
