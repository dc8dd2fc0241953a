using Engine;
using Scripting;

namespace RuvoFramework;

/// <summary>
/// Owns the one Lua environment: creates it with its native modules and script loader, binds the
/// script entry, paces the bridge's reference tick, runs script code for native callers and
/// disposes of the environment at teardown.
/// </summary>
public class LuaVMManager : Singleton<LuaVMManager>, IManager
{
    public const float GCInterval = 1f;
    public const float FullGCInterval = 60f;

    /// <summary>Game time of the last paced reference tick; kept across script restarts.</summary>
    static float lastGCTime;

    LuaEnv? m_luaEnv;
    CSCallLua? m_Cs2Lua;
    public bool needGC;

    public LuaEnv? Lua_Env => m_luaEnv;
    public CSCallLua? CS2Lua => m_Cs2Lua;

    public void OnInitialize()
    {
        if (m_luaEnv is null)
        {
            m_luaEnv = new LuaEnv();
            ScriptBindings.Register(m_luaEnv);
        }
        InitLoader();
        if (m_Cs2Lua is null)
        {
            m_Cs2Lua = new CSCallLua();
            m_Cs2Lua.Bind();
            m_Cs2Lua.Initialize();
        }
    }

    void InitLoader() => m_luaEnv?.AddLoader(name =>
    {
        var chunk = CustomLoader(ref name);
        return chunk is null ? null : new ScriptChunk(chunk, "@" + name);
    });

    /// <summary>
    /// The script loader: the decoded chunk of the core copy or the built-in text, or null. The
    /// name becomes the script's name in errors and tracebacks: as the store holds it, or the file
    /// of the content folder it came from.
    /// </summary>
    public byte[]? CustomLoader(ref string fileName)
    {
        var chunk = ResourceMgr.Instance.LoadLua(fileName, true, false, true);
        fileName = ResourceMgr.LuaScriptName(fileName);
        return chunk;
    }

    public void OnUpdate()
    {
        if (m_luaEnv is null) return;
        m_Cs2Lua?.Update();
        // The scripts' "update" may have torn the environment down.
        var env = m_luaEnv;
        if (env is null) return;
        if (needGC)
        {
            env.Tick();
            needGC = false;
        }
        if (Time.time - lastGCTime > GCInterval)
        {
            env.Tick();
            lastGCTime = Time.time;
            needGC = true;
        }
    }

    public void FixedUpdate()
    {
        if (m_luaEnv is not null) m_Cs2Lua?.FixedUpdate();
    }

    public void OnApplicationFocus(bool hasFocus)
    {
        if (m_Cs2Lua is null) return;
        if (hasFocus) m_Cs2Lua.OnAppFocus();
        else m_Cs2Lua.OnAppUnFocus();
    }

    public void OnApplicationPause(bool paused)
    {
        if (m_Cs2Lua is null) return;
        if (paused) m_Cs2Lua.OnAppPause();
        else m_Cs2Lua.OnAppUnPause();
    }

    public void OnReceiveMsg(byte[] msg) => m_Cs2Lua?.OnReceiveMsg(msg);

    public object?[] DoString(string luaString) =>
        Env().DoString(luaString, "chunk");

    /// <summary>Requires <paramref name="filename"/> (dots kept) as a chunk named <paramref name="chunkName"/>.</summary>
    public object?[] DoFile(string filename, string chunkName, LuaTable? env) =>
        Env().DoString("require '" + filename.Replace("\\", "\\\\").Replace("'", "\\'") + "'", chunkName, env);

    /// <summary>Calls a global function; null when the global is not a function.</summary>
    public object?[]? CallFunction(string funcName, params object?[] args)
    {
        // Read as any value: a global holding a number or a table is not an error, just not callable.
        var function = m_luaEnv?.GetGlobal<object>(funcName) as LuaFunctionRef;
        return function?.Call(args);
    }

    public T? BindToLua<T>(string key) => Env().GetGlobal<T>(key);

    /// <summary>A reference tick, then a full collection.</summary>
    public void GC()
    {
        if (m_luaEnv is null) return;
        m_luaEnv.Tick();
        m_luaEnv.FullCollect();
    }

    public void LuaFullGC() => m_luaEnv?.FullCollect();

    public void LuaRelease() { }

    public void OnDestruct()
    {
        m_Cs2Lua?.OnDestroy();
        m_Cs2Lua = null;
        if (m_luaEnv is not null)
        {
            var env = m_luaEnv;
            // Asked from inside a script call: the state is closed once that call has returned.
            if (env.InCall) MainThread.Post(() => Close(env));
            else Close(env);
        }
        m_luaEnv = null;
        Engine.Debug.Log("~Lua VM was destroyed!");
    }

    static void Close(LuaEnv env)
    {
        env.Tick();
        env.FullCollect();
        env.Dispose();
    }

    LuaEnv Env() => m_luaEnv ?? throw new InvalidOperationException("The Lua environment is not running");

    internal static void ResetTickPace() => lastGCTime = 0;
}
