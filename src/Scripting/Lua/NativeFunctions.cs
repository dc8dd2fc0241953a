using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;
using KeraLua;

namespace Scripting;

/// <summary>
/// The one way native code is exposed to Lua as a function.
/// A managed frame must never be crossed by a Lua error (lua_error longjmps, which the runtime
/// cannot survive on Linux). So a native body never raises: any exception it throws is caught
/// and turned into an error marker plus message, and the small C trampoline that Lua calls in
/// front of every native function (Native/trampoline.c) raises the Lua error once the managed
/// frame has returned, where unwinding is safe.
/// A guarded function pushed with plain <c>PushCFunction</c> never raises: its error comes back
/// as two values (marker, message), which is harmless for metamethods such as __gc.
/// </summary>
public static class NativeFunctions
{
    // Lua keeps only raw pointers to these delegates; they must stay reachable for the process.
    // Bodies are keyed by identity, so a non-capturing lambda guarded once per Lua state costs one entry.
    static readonly Dictionary<Func<Lua, int>, LuaFunction> Alive = new();
    static readonly object AliveLock = new();

    /// <summary>Prepares a state for native functions (texts cross as UTF-8).</summary>
    public static void Install(Lua L)
    {
        L.Encoding = Encoding.UTF8;
    }

    /// <summary>
    /// Wraps a native body so that it can be pushed as a C function. The result stays alive for
    /// the process.
    /// </summary>
    public static LuaFunction Guard(Func<Lua, int> body)
    {
        lock (AliveLock)
        {
            if (!Alive.TryGetValue(body, out var fn)) Alive.Add(body, fn = Wrap(body));
            return fn;
        }
    }

    /// <summary>
    /// Wraps a body whose lifetime the caller manages: it must stay reachable for as long as any
    /// Lua state may call it (an environment keeps its own functions until it is closed).
    /// </summary>
    internal static LuaFunction Wrap(Func<Lua, int> body) => state =>
    {
        var L = Lua.FromIntPtr(state);
        try
        {
            return body(L);
        }
        catch (Exception e)
        {
            return Fail(L, e);
        }
    };

    /// <summary>The error a guarded body returns for the exception that ended it (see <see cref="PushError"/>).</summary>
    internal static int Fail(Lua L, Exception e) =>
        e is LuaException
            ? PushMarked(L, e.Message) // a script error from a nested call names its own position
            : PushError(L, MessageOf(e));

    /// <summary>The message a script sees for a native exception (reflection wrappers are looked through).</summary>
    internal static string MessageOf(Exception e)
    {
        while (e is TargetInvocationException { InnerException: { } inner }) e = inner;
        return e.Message;
    }

    /// <summary>
    /// Empties the native frame's stack and pushes the marker and a message (prefixed with the
    /// calling script's position, as Lua's own errors are); a native body returns this count to
    /// raise an error.
    /// </summary>
    public static int PushError(Lua L, string message)
    {
        L.Where(1);
        var where = L.Type(-1) == LuaType.String ? Encoding.UTF8.GetString(LuaNative.StringBytes(L, -1)) : "";
        return PushMarked(L, where + message);
    }

    static int PushMarked(Lua L, string message)
    {
        L.SetTop(0);
        L.PushLightUserData(LuaNative.ErrorMarker);
        PushText(L, message);
        return 2;
    }

    /// <summary>Pushes a guarded native function; its errors are raised in Lua.</summary>
    public static void Push(Lua L, Func<Lua, int> body) => PushRaw(L, Guard(body));

    /// <summary>Pushes an already guarded function (see <see cref="Guard"/>) behind the trampoline.</summary>
    public static void PushRaw(Lua L, LuaFunction guarded)
    {
        PushBody(L, guarded);
        LuaNative.PushClosure(L, LuaNative.Trampoline, 1);
    }

    /// <summary>Pushes the body of a guarded function as a light userdata, for C code that runs it itself.</summary>
    internal static void PushBody(Lua L, LuaFunction guarded) =>
        L.PushLightUserData(Marshal.GetFunctionPointerForDelegate(guarded));

    /// <summary>Sets t[name] = native function, for the table at the top of the stack (raw set).</summary>
    public static void SetFunction(Lua L, string name, Func<Lua, int> body)
    {
        PushText(L, name);
        Push(L, body);
        L.RawSet(-3);
    }

    /// <summary>
    /// Registers a module for <c>require</c>: <paramref name="open"/> pushes the module's value
    /// (usually a table) and returns 1.
    /// </summary>
    public static void Preload(Lua L, string name, Func<Lua, int> open)
    {
        L.GetSubTable((int)LuaRegistry.Index, "_PRELOAD");
        PushText(L, name);
        Push(L, open);
        L.RawSet(-3);
        L.Pop(1);
    }

    /// <summary>
    /// The bytes of the Lua string at <paramref name="index"/>, binary-safe. A number gives its
    /// Lua text (the stack slot itself is left a number); any other value gives no bytes.
    /// </summary>
    public static byte[] ToBytes(Lua L, int index)
    {
        if (L.Type(index) == LuaType.Number) return LuaNative.NumberText(L, index);
        return LuaNative.StringBytes(L, index).ToArray();
    }

    /// <summary>Pushes bytes as a Lua string, binary-safe.</summary>
    public static void PushBytes(Lua L, ReadOnlySpan<byte> bytes) => LuaNative.PushBytes(L, bytes);

    /// <summary>Pushes a text as a UTF-8 Lua string.</summary>
    internal static void PushText(Lua L, string text)
    {
        var max = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (max <= 512)
        {
            Span<byte> buffer = stackalloc byte[max];
            LuaNative.PushBytes(L, buffer[..Encoding.UTF8.GetBytes(text, buffer)]);
        }
        else
        {
            LuaNative.PushBytes(L, Encoding.UTF8.GetBytes(text));
        }
    }
}

/// <summary>An error a native body raises on purpose, with a message for the script.</summary>
public sealed class LuaScriptError : Exception
{
    public LuaScriptError(string message) : base(message) { }
}
