using Scripting;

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
    }

    public void Initialize() => initialize?.Invoke();

    public void Update() => Required(update, "update")();
    public void FixedUpdate() => Required(fixedUpdate, "fixedUpdate")();
    public void OnReceiveMsg(byte[] msg) => Required(onReceiveMsg, "onReceiveMsg")(msg);

    /// <summary>Raises a native event in the scripts: "4500" download progress, "13605" Alipay code, ...</summary>
    public void OnDispatcher(string eventID, object? value) => Required(dispatcher, "dispatcher")(eventID, value);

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

    static T Required<T>(T? entry, string name) where T : Delegate =>
        entry ?? throw new LuaException($"GlobalManager does not define the required function '{name}'", "");
}
