namespace RuvoFramework;

/// <summary>
/// The entry functions of the script module "GlobalManager", bound once per Lua environment, and
/// the way native code raises script events.
/// </summary>
public class CSCallLua
{
    public Action? initialize;
    public Action? onLuaDestroy;
    public Action? update;
    public Action? fixedUpdate;
    public Action? onAppFocus;
    public Action? onAppUnFocus;
    public Action? onAppPause;
    public Action? onAppUnPause;
    public Action<byte[]>? onReceiveMsg;
    public Action<string, object?>? dispatcher;

    /// <summary>Requires "GlobalManager" and binds its globals; an absent one binds as null.</summary>
    public void Bind()
    {
        var vm = LuaVMManager.Instance;
        if (vm.Lua_Env is null) return;
        vm.DoFile("GlobalManager", "chunk", null);
        initialize = vm.BindToLua<Action>("initialize");
        onLuaDestroy = vm.BindToLua<Action>("onLuaDestroy");
        update = vm.BindToLua<Action>("update");
        fixedUpdate = vm.BindToLua<Action>("fixedUpdate");
        onAppFocus = vm.BindToLua<Action>("onAppFocus");
        onAppUnFocus = vm.BindToLua<Action>("onAppUnFocus");
        onAppPause = vm.BindToLua<Action>("onAppPause");
        onAppUnPause = vm.BindToLua<Action>("onAppUnPause");
        onReceiveMsg = vm.BindToLua<Action<byte[]>>("onReceiveMsg");
        dispatcher = vm.BindToLua<Action<string, object?>>("dispatcher");
        ReportMissing();
    }

    /// <summary>
    /// Names the required functions the module lacks, once, at the start: their calls (every frame,
    /// every fixed step, every message or event) are skipped rather than failing each time.
    /// </summary>
    void ReportMissing()
    {
        var missing = new List<string>();
        if (update is null) missing.Add("update");
        if (fixedUpdate is null) missing.Add("fixedUpdate");
        if (onReceiveMsg is null) missing.Add("onReceiveMsg");
        if (dispatcher is null) missing.Add("dispatcher");
        if (missing.Count == 0) return;
        var names = string.Join(", ", missing.Select(name => "'" + name + "'"));
        Engine.Debug.LogError(missing.Count == 1
            ? $"GlobalManager does not define the required function {names}: its calls are skipped"
            : $"GlobalManager does not define the required functions {names}: their calls are skipped");
    }

    public void Initialize() => initialize?.Invoke();

    public void Update() => update?.Invoke();
    public void FixedUpdate() => fixedUpdate?.Invoke();
    public void OnReceiveMsg(byte[] msg) => onReceiveMsg?.Invoke(msg);

    /// <summary>Raises a native event in the scripts: "4500" download progress, "13605" Alipay code, ...</summary>
    public void OnDispatcher(string eventID, object? value) => dispatcher?.Invoke(eventID, value);

    public void OnAppFocus() => onAppFocus?.Invoke();
    public void OnAppUnFocus() => onAppUnFocus?.Invoke();
    public void OnAppPause() => onAppPause?.Invoke();
    public void OnAppUnPause() => onAppUnPause?.Invoke();

    /// <summary>Runs "onLuaDestroy" and drops every binding.</summary>
    public void OnDestroy()
    {
        onLuaDestroy?.Invoke();
        initialize = onLuaDestroy = update = fixedUpdate = null;
        onAppFocus = onAppUnFocus = onAppPause = onAppUnPause = null;
        onReceiveMsg = null;
        dispatcher = null;
    }
}
