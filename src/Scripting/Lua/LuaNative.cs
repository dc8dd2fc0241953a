using System.Reflection;
using System.Runtime.InteropServices;
using KeraLua;

namespace Scripting;

/// <summary>
/// The few Lua entry points the bridge calls directly instead of through KeraLua: strings without
/// an intermediate managed buffer, and C closures made from raw function pointers. They are taken
/// from the very library KeraLua loaded, so both talk to the same Lua.
/// </summary>
internal static unsafe class LuaNative
{
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, void> PushCClosure;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, byte*> PushLString;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, nuint*, byte*> ToLString;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, int, IntPtr, IntPtr, int> PCallK;
    // These allocate, and a collection may run a script's __gc: they keep the GC transition.
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, long, void> RawSetI;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, void> RawSet;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, void> CreateTable;

    // Leaf functions for the per-call paths. None of them runs Lua code, a metamethod or a finalizer,
    // or raises, so none can call back into managed code: they may skip the GC transition of a
    // P/Invoke. (lua_settop would run __close only for to-be-closed slots, which the bridge never
    // makes; lua_checkstack may grow the stack, and a collection it forces runs no finalizer;
    // lua_next raises only for a key that is not in the table, which no caller hands it; lua_tolstring
    // is a leaf only on a string, so StringData is called for strings alone.)
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int> GetTop;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> SetTop;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> CheckStack;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> Type;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int*, double> ToNumberX;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int*, long> ToIntegerX;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> ToBoolean;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void*> ToUserData;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, ulong> RawLen;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, double, void> PushNumber;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, long, void> PushInteger;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> PushBoolean;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, long, int> RawGetI;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> RawGet;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, nuint*, byte*> StringData;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, int> RawEqual;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> Next;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> IsInteger;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr> ToPointer;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> GetMetaTable;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> PushValue;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, void> PushNil;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, void> Rotate;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, void> Copy;

    public const int TypeNil = 0, TypeBoolean = 1, TypeNumber = 3, TypeString = 4, TypeTable = 5, TypeFunction = 6, TypeUserData = 7;

    /// <summary>The C function every native function runs through (Native/trampoline.c).</summary>
    public static readonly IntPtr Trampoline;

    /// <summary>The C __index of classes and objects: upvalues methods, getters, fallback (Native/trampoline.c).</summary>
    public static readonly IntPtr Index;

    /// <summary>
    /// The start of a call into Lua (state, room, function reference or 0): the stack top before the
    /// call, or -1 when the stack cannot grow. A leaf like those above. The message handler it pushes
    /// runs the function that <see cref="SetHandler"/> popped.
    /// </summary>
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, int> BeginCall;

    /// <summary>Pops the function on top of the stack and makes it the state's message handler.</summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, void> SetHandler;

    /// <summary>The light userdata a guarded body returns under its message to raise an error.</summary>
    public static readonly IntPtr ErrorMarker;

    static LuaNative()
    {
        var lua = NativeLibrary.Load("lua54", typeof(Lua).Assembly, null);
        PushCClosure = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, void>)NativeLibrary.GetExport(lua, "lua_pushcclosure");
        PushLString = (delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, byte*>)NativeLibrary.GetExport(lua, "lua_pushlstring");
        ToLString = (delegate* unmanaged[Cdecl]<IntPtr, int, nuint*, byte*>)NativeLibrary.GetExport(lua, "lua_tolstring");
        PCallK = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, IntPtr, IntPtr, int>)NativeLibrary.GetExport(lua, "lua_pcallk");
        GetTop = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int>)NativeLibrary.GetExport(lua, "lua_gettop");
        SetTop = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)NativeLibrary.GetExport(lua, "lua_settop");
        CheckStack = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)NativeLibrary.GetExport(lua, "lua_checkstack");
        Type = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)NativeLibrary.GetExport(lua, "lua_type");
        ToNumberX = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int*, double>)NativeLibrary.GetExport(lua, "lua_tonumberx");
        ToIntegerX = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int*, long>)NativeLibrary.GetExport(lua, "lua_tointegerx");
        ToBoolean = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)NativeLibrary.GetExport(lua, "lua_toboolean");
        ToUserData = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void*>)NativeLibrary.GetExport(lua, "lua_touserdata");
        RawLen = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, ulong>)NativeLibrary.GetExport(lua, "lua_rawlen");
        PushNumber = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, double, void>)NativeLibrary.GetExport(lua, "lua_pushnumber");
        PushInteger = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, long, void>)NativeLibrary.GetExport(lua, "lua_pushinteger");
        PushBoolean = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)NativeLibrary.GetExport(lua, "lua_pushboolean");
        RawGetI = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, long, int>)NativeLibrary.GetExport(lua, "lua_rawgeti");
        RawGet = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)NativeLibrary.GetExport(lua, "lua_rawget");
        StringData = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, nuint*, byte*>)NativeLibrary.GetExport(lua, "lua_tolstring");
        RawEqual = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, int>)NativeLibrary.GetExport(lua, "lua_rawequal");
        Next = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)NativeLibrary.GetExport(lua, "lua_next");
        IsInteger = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)NativeLibrary.GetExport(lua, "lua_isinteger");
        ToPointer = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr>)NativeLibrary.GetExport(lua, "lua_topointer");
        GetMetaTable = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)NativeLibrary.GetExport(lua, "lua_getmetatable");
        PushValue = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)NativeLibrary.GetExport(lua, "lua_pushvalue");
        PushNil = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, void>)NativeLibrary.GetExport(lua, "lua_pushnil");
        Rotate = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, void>)NativeLibrary.GetExport(lua, "lua_rotate");
        Copy = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, void>)NativeLibrary.GetExport(lua, "lua_copy");
        RawSetI = (delegate* unmanaged[Cdecl]<IntPtr, int, long, void>)NativeLibrary.GetExport(lua, "lua_rawseti");
        RawSet = (delegate* unmanaged[Cdecl]<IntPtr, int, void>)NativeLibrary.GetExport(lua, "lua_rawset");
        CreateTable = (delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)NativeLibrary.GetExport(lua, "lua_createtable");

        var trampoline = LoadTrampolineLibrary();
        var init = (delegate* unmanaged[Cdecl]<int, IntPtr, IntPtr, IntPtr, IntPtr, IntPtr, IntPtr, IntPtr, IntPtr, IntPtr, IntPtr, IntPtr, IntPtr, IntPtr, IntPtr, void>)
            NativeLibrary.GetExport(trampoline, "ruvo_init");
        init((int)LuaRegistry.Index, NativeLibrary.GetExport(lua, "lua_touserdata"), NativeLibrary.GetExport(lua, "lua_error"),
            NativeLibrary.GetExport(lua, "lua_type"), NativeLibrary.GetExport(lua, "lua_rawget"), NativeLibrary.GetExport(lua, "lua_rawgeti"),
            NativeLibrary.GetExport(lua, "lua_pushvalue"), NativeLibrary.GetExport(lua, "lua_gettop"), NativeLibrary.GetExport(lua, "lua_settop"),
            NativeLibrary.GetExport(lua, "lua_checkstack"), NativeLibrary.GetExport(lua, "lua_pushcclosure"),
            NativeLibrary.GetExport(lua, "lua_rotate"), NativeLibrary.GetExport(lua, "lua_callk"),
            NativeLibrary.GetExport(lua, "lua_rawgetp"), NativeLibrary.GetExport(lua, "lua_rawsetp"));
        ErrorMarker = ((delegate* unmanaged[Cdecl]<IntPtr>)NativeLibrary.GetExport(trampoline, "ruvo_error_marker"))();
        Trampoline = NativeLibrary.GetExport(trampoline, "ruvo_trampoline");
        Index = NativeLibrary.GetExport(trampoline, "ruvo_index");
        BeginCall = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, int>)NativeLibrary.GetExport(trampoline, "ruvo_begin_call");
        SetHandler = (delegate* unmanaged[Cdecl]<IntPtr, void>)NativeLibrary.GetExport(trampoline, "ruvo_set_handler");
    }

    static IntPtr LoadTrampolineLibrary()
    {
        var assembly = typeof(LuaNative).Assembly;
        if (NativeLibrary.TryLoad("ruvolua", assembly, null, out var handle)) return handle;
        // Hosts that load assemblies from elsewhere (test runners, tools) still ship the library
        // next to this assembly.
        var dir = Path.GetDirectoryName(assembly.Location);
        foreach (var file in new[] { "libruvolua.so", "libruvolua.dylib" })
        {
            if (dir != null && NativeLibrary.TryLoad(Path.Combine(dir, file), out handle)) return handle;
        }
        throw new DllNotFoundException(
            "libruvolua (the bridge's native-function trampoline) was not found next to " + assembly.GetName().Name +
            ".dll; it is built from src/Scripting/Native/trampoline.c with the system C compiler (cc).");
    }

    /// <summary>Pushes a C closure over <paramref name="function"/> (upvalue 1 must be pushed already, if any).</summary>
    public static void PushClosure(Lua L, IntPtr function, int upvalues) => PushCClosure(L.Handle, function, upvalues);

    /// <summary>
    /// The string at <paramref name="index"/> as raw bytes, or an empty span when it is not a string.
    /// Numbers are not converted (lua_tolstring would turn the slot itself into a string).
    /// The span is valid while the string stays on the stack.
    /// </summary>
    public static ReadOnlySpan<byte> StringBytes(Lua L, int index) => StringBytes(L.Handle, index);

    public static ReadOnlySpan<byte> StringBytes(IntPtr state, int index)
    {
        if (Type(state, index) != TypeString) return default;
        nuint length;
        var p = StringData(state, index, &length);
        return new ReadOnlySpan<byte>(p, checked((int)length));
    }

    /// <summary>The Lua text of the number at <paramref name="index"/>, converted on a copy of the slot.</summary>
    public static byte[] NumberText(Lua L, int index)
    {
        L.PushCopy(index);
        nuint length;
        var p = ToLString(L.Handle, -1, &length);
        var text = new ReadOnlySpan<byte>(p, checked((int)length)).ToArray();
        L.Pop(1);
        return text;
    }

    public static void PushBytes(Lua L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) PushLString(L.Handle, p, (nuint)bytes.Length);
    }
}
