using KeraLua;

namespace Scripting;

/// <summary>
/// A native handle on a Lua value, kept in the registry of its environment. The value stays alive
/// while the handle does; a handle that is dropped is released by the next reference tick (a
/// finalizer never touches the Lua state), and after the environment's disposal a handle is inert.
/// </summary>
public abstract class LuaRef
{
    internal LuaRef(LuaEnv env, Lua L, int index)
    {
        Env = env;
        L.PushCopy(index);
        Reference = L.Ref(LuaRegistry.Index);
    }

    /// <summary>The environment the value lives in.</summary>
    public LuaEnv Env { get; }

    internal int Reference { get; }

    internal unsafe void PushValue(LuaEnv env, Lua L)
    {
        if (env != Env) throw new InvalidOperationException("A Lua value cannot cross into another Lua environment");
        LuaNative.RawGetI(L.Handle, (int)LuaRegistry.Index, Reference);
    }

    ~LuaRef()
    {
        Env.ReleaseLater(Reference, this is LuaFunctionRef);
    }
}
