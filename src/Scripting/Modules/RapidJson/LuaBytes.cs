using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;

namespace Scripting.Modules.RapidJson;

/// <summary>
/// Lua strings as byte spans, without the copy that KeraLua's byte-array calls make.
/// A span from <see cref="Get"/> points into Lua's own memory: it stays valid while the string
/// is reachable from the stack (Lua never moves strings).
/// </summary>
internal static unsafe partial class LuaBytes
{
    const string Library = "lua54";

    [LibraryImport(Library)]
    [UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static partial byte* lua_tolstring(nint state, int index, out nuint length);

    [LibraryImport(Library)]
    [UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static partial byte* lua_pushlstring(nint state, byte* bytes, nuint length);

    /// <summary>
    /// The bytes of the string at <paramref name="index"/>. The value must be a string: on a number
    /// lua_tolstring would turn it into a string in place (fatal for a key during lua_next).
    /// </summary>
    public static ReadOnlySpan<byte> Get(Lua L, int index)
    {
        var bytes = lua_tolstring(L.Handle, index, out var length);
        return new ReadOnlySpan<byte>(bytes, checked((int)length));
    }

    public static void Push(Lua L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(L.Handle, p, (nuint)bytes.Length);
    }

    /// <summary>Pushes t[key] for the table at <paramref name="table"/> without metamethods.</summary>
    public static LuaType RawGetField(Lua L, int table, ReadOnlySpan<byte> key)
    {
        table = L.AbsIndex(table);
        Push(L, key);
        return L.RawGet(table);
    }
}
