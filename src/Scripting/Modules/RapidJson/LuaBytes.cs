using KeraLua;

namespace Scripting.Modules.RapidJson;

/// <summary>
/// Lua strings as byte spans, without the copy that KeraLua's byte-array calls make.
/// A span from <see cref="Get"/> points into Lua's own memory: it stays valid while the string
/// is reachable from the stack (Lua never moves strings).
/// </summary>
internal static unsafe class LuaBytes
{
    /// <summary>
    /// The bytes of the string at <paramref name="index"/>. The value must be a string: on a number
    /// lua_tolstring would turn it into a string in place (fatal for a key during lua_next).
    /// </summary>
    public static ReadOnlySpan<byte> Get(Lua L, int index) => Get(L.Handle, index);

    public static ReadOnlySpan<byte> Get(IntPtr state, int index)
    {
        nuint length;
        var bytes = LuaNative.StringData(state, index, &length);
        return new ReadOnlySpan<byte>(bytes, checked((int)length));
    }

    public static void Push(Lua L, ReadOnlySpan<byte> bytes) => LuaNative.PushBytes(L, bytes);

    /// <summary>Pushes t[key] for the table at <paramref name="table"/> without metamethods.</summary>
    public static LuaType RawGetField(Lua L, int table, ReadOnlySpan<byte> key)
    {
        table = L.AbsIndex(table);
        Push(L, key);
        return L.RawGet(table);
    }
}
