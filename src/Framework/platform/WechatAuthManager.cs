using Engine;

namespace RuvoFramework;

/// <summary>
/// WeChat sign-in through the maker's authorisation activity. It does nothing until the scripts
/// switch it on by hooking <see cref="IsAccess"/>. The answer, a message "WeChatAuthCallback" to
/// "WechatAuthManager", is a status code and the sign-in data separated by ";"; code 0 hands the
/// data to the scripts as the dispatcher event <see cref="AUTH_SUCCESS"/>. The data is a
/// credential: no log line carries it, and a code is logged only when it is a number.
/// </summary>
public class WechatAuthManager : SingletonComponent<WechatAuthManager>
{
    public const string AUTH_SUCCESS = "13606";

    const string AuthActivityClass = "com.Velmoran.newwxsdk.WeChatAuthActivity";

    internal PlatformObject? wxTool;

    public bool IsAccess() => false;

    protected override void Start()
    {
        if (!IsAccess()) return;
        PlatformCalls.OrDesktopLine("WechatAuthManager.Start", () =>
        {
            wxTool = PhonePlatform.OpenClass(AuthActivityClass);
            wxTool.CallStatic("RegToWx");
        });
    }

    public void Auth()
    {
        if (!IsAccess()) return;
        if (wxTool is null) Engine.Debug.Log("wxTool == null");
        else PlatformCalls.OrDesktopLine("WechatAuthManager.Auth", () => wxTool.CallStatic("WechatLogin"));
    }

    [PlatformAnswer]
    public void WeChatAuthCallback(string msg)
    {
        var parts = (msg ?? "").Split(';');
        var code = parts.Length == 2 ? parts[0] : "";
        Engine.Debug.Log("收到登陆回调:" + Shown(code));
        if (parts.Length != 2)
        {
            Engine.Debug.LogError("微信授权失败");
            return;
        }
        Engine.Debug.Log(Shown(code));
        switch (code)
        {
            case "-1" or "-2":
                return;
            case "0":
                Engine.Debug.Log("授权成功");
                LuaVMManager.Instance.CS2Lua?.OnDispatcher(AUTH_SUCCESS, parts[1]);
                return;
            default:
                Engine.Debug.LogError("微信授权失败");
                return;
        }
    }

    protected override void OnDestroy()
    {
        wxTool?.Dispose();
        wxTool = null;
    }

    // A status code is a number; anything else in its place may be sign-in data.
    static string Shown(string code) => code.Length == 0 || int.TryParse(code, out _) ? code : Credentials.Masked;
}
