using System.Text;
using KeraLua;

namespace Scripting;

/// <summary>
/// The one way native code is exposed to Lua as a function.
/// A managed frame must never be crossed by a Lua error (lua_error longjmps, which the runtime
/// cannot survive on Linux). So a native body never raises: any exception it throws is caught
/// and turned into an error marker plus message, and a small Lua wrapper around every native
/// function raises the Lua error on the Lua side, where unwinding is safe.
/// </summary>
public static class NativeFunctions
{
    const string MarkerKey = "ruvo.native.error";
    const string WrapKey = "ruvo.native.wrap";

    // Lua keeps only raw pointers to these delegates; they must stay reachable for the process.
    static readonly List<LuaFunction> Alive = new();
    static readonly object AliveLock = new();

    const string WrapperSource = @"
local E = ...
return function(f)
  local function check(a, ...)
    if a == E then error((...), 2) end
    return a, ...
  end
  return function(...) return check(f(...)) end
end";

    /// <summary>Prepares a state for native functions: the error marker and the wrapper factory.</summary>
    public static void Install(Lua L)
    {
        L.Encoding = Encoding.UTF8;
        L.NewTable();                                   // the marker: a private table
        L.PushCopy(-1);
        L.SetField((int)LuaRegistry.Index, MarkerKey);
        if (L.LoadString(WrapperSource, "=native") != LuaStatus.OK)
            throw new InvalidOperationException(L.ToString(-1));
        L.Rotate(-2, 1);                                // chunk, marker
        if (L.PCall(1, 1, 0) != LuaStatus.OK)
            throw new InvalidOperationException(L.ToString(-1));
        L.SetField((int)LuaRegistry.Index, WrapKey);
    }

    /// <summary>Wraps a native body so that it can be pushed as a raw C function.</summary>
    public static LuaFunction Guard(Func<Lua, int> body)
    {
        LuaFunction fn = state =>
        {
            var L = Lua.FromIntPtr(state);
            try
            {
                return body(L);
            }
            catch (Exception e)
            {
                return PushError(L, e.Message);
            }
        };
        lock (AliveLock) Alive.Add(fn);
        return fn;
    }

    /// <summary>Pushes the marker and a message; a native body returns this count to raise an error.</summary>
    public static int PushError(Lua L, string message)
    {
        L.GetField((int)LuaRegistry.Index, MarkerKey);
        L.PushString(message);
        return 2;
    }

    /// <summary>Pushes a guarded native function, wrapped so that its errors are raised in Lua.</summary>
    public static void Push(Lua L, Func<Lua, int> body) => PushRaw(L, Guard(body));

    /// <summary>Pushes an already guarded function (see <see cref="Guard"/>) with its Lua wrapper.</summary>
    public static void PushRaw(Lua L, LuaFunction guarded)
    {
        L.GetField((int)LuaRegistry.Index, WrapKey);
        L.PushCFunction(guarded);
        if (L.PCall(1, 1, 0) != LuaStatus.OK)
            throw new InvalidOperationException(L.ToString(-1));
    }

    /// <summary>Sets t[name] = wrapped native function, for the table at the top of the stack.</summary>
    public static void SetFunction(Lua L, string name, Func<Lua, int> body)
    {
        Push(L, body);
        L.SetField(-2, name);
    }

    /// <summary>
    /// Registers a module for <c>require</c>: <paramref name="open"/> pushes the module's value
    /// (usually a table) and returns 1.
    /// </summary>
    public static void Preload(Lua L, string name, Func<Lua, int> open)
    {
        L.GetGlobal("package");
        L.GetField(-1, "preload");
        Push(L, open);
        L.SetField(-2, name);
        L.Pop(2);
    }

    /// <summary>The bytes of the Lua string at <paramref name="index"/>, binary-safe.</summary>
    public static byte[] ToBytes(Lua L, int index)
    {
        return L.ToBuffer(index, false) ?? Array.Empty<byte>();
    }

    /// <summary>Pushes bytes as a Lua string, binary-safe.</summary>
    public static void PushBytes(Lua L, ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length == 0) { L.PushString(""); return; }
        L.PushBuffer(bytes.ToArray());
    }
}

/// <summary>An error a native body raises on purpose, with a message for the script.</summary>
public sealed class LuaScriptError : Exception
{
    public LuaScriptError(string message) : base(message) { }
}
