using Engine;

namespace RuvoFramework;

/// <summary>
/// Alipay authorisation through the maker's authorisation activity. It does nothing until the
/// scripts switch it on by hooking <see cref="IsAccess"/>. The platform answers with
/// "SetAuthCode" to "AlipayAuthManager"; the code goes to the scripts as the dispatcher event
/// <see cref="AUTH_SUCCESS"/> and is kept: later authorisations raise it again without asking.
/// </summary>
public class AlipayAuthManager : SingletonComponent<AlipayAuthManager>
{
    public const string AUTH_SUCCESS = "13605";

    const string AuthActivityClass = "com.Tamsel.alipayAuth.AlipayAuthActivity";

    internal bool _bInit;
    internal string _authCode = "";
    internal PlatformObject? androidObject;

    public bool IsAccess() => false;

    /// <summary>Once; it counts as done only when the platform took the call, so a failed one is tried again.</summary>
    public void Init()
    {
        if (!IsAccess() || _bInit) return;
        PlatformCalls.OrDesktopLine("AlipayAuthManager.Init", () =>
        {
            using var activity = PhonePlatform.OpenClass(AuthActivityClass);
            activity.CallStatic("Init", gameObject.name);
            var instance = activity.GetStatic<PlatformObject>("instance");
            androidObject?.Dispose();
            androidObject = instance;
            _bInit = true;
        });
    }

    public void Auth(string? appId)
    {
        if (!IsAccess()) return;
        Init();
        if (!_bInit && PlatformCalls.OnDesktop) return;   // Init wrote the desktop's one line
        if (_authCode.Length > 0) SetAuthCode(_authCode);
        else if (androidObject is null) Engine.Debug.Log("androidObject==null");
        else androidObject.Call("openAuthScheme", appId);
    }

    /// <summary>The platform's answer; the code is a credential and is not logged.</summary>
    [PlatformAnswer]
    public void SetAuthCode(string authCode)
    {
        _authCode = authCode ?? "";
        LuaVMManager.Instance.CS2Lua?.OnDispatcher(AUTH_SUCCESS, _authCode);
    }

    protected override void OnDestroy()
    {
        androidObject?.Dispose();
        androidObject = null;
    }
}
