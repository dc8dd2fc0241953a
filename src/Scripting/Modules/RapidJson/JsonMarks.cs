using KeraLua;

namespace Scripting.Modules.RapidJson;

/// <summary>
/// The per-state values that give JSON meaning to Lua values: the <c>null</c> sentinel and the two
/// shared metatables that mark a table as an array or an object. They live in the registry; a
/// decode or encode pushes them once and compares by stack index.
/// </summary>
internal readonly unsafe struct JsonMarks
{
    static ReadOnlySpan<byte> NullKey => "ruvo.rapidjson.null"u8;
    static ReadOnlySpan<byte> ArrayKey => "ruvo.rapidjson.array"u8;
    static ReadOnlySpan<byte> ObjectKey => "ruvo.rapidjson.object"u8;
    public static ReadOnlySpan<byte> TypeField => "__jsontype"u8;

    /// <summary>Absolute stack indices of the three values.</summary>
    public readonly int Null, ArrayMeta, ObjectMeta;

    /// <summary>The two metatables' identities, to tell a table's metatable with one read.</summary>
    public readonly IntPtr ArrayMetaPointer, ObjectMetaPointer;

    JsonMarks(Lua L, int first)
    {
        Null = first;
        ArrayMeta = first + 1;
        ObjectMeta = first + 2;
        ArrayMetaPointer = LuaNative.ToPointer(L.Handle, ArrayMeta);
        ObjectMetaPointer = LuaNative.ToPointer(L.Handle, ObjectMeta);
    }

    /// <summary>Creates the registry entries once per state; <paramref name="nullFunction"/> is the sentinel.</summary>
    public static void Install(Lua L, LuaFunction nullFunction)
    {
        if (LuaBytes.RawGetField(L, (int)LuaRegistry.Index, NullKey) != LuaType.Nil) { L.Pop(1); return; }
        L.Pop(1);
        LuaBytes.Push(L, NullKey);
        NativeFunctions.PushRaw(L, nullFunction);
        L.RawSet((int)LuaRegistry.Index);
        StoreMeta(L, ArrayKey, "array"u8);
        StoreMeta(L, ObjectKey, "object"u8);
    }

    static void StoreMeta(Lua L, ReadOnlySpan<byte> key, ReadOnlySpan<byte> kind)
    {
        LuaBytes.Push(L, key);
        L.CreateTable(0, 1);
        LuaBytes.Push(L, TypeField);
        LuaBytes.Push(L, kind);
        L.RawSet(-3);
        L.RawSet((int)LuaRegistry.Index);
    }

    public static void PushNull(Lua L) => LuaBytes.RawGetField(L, (int)LuaRegistry.Index, NullKey);

    /// <summary>Pushes null, the array metatable and the object metatable.</summary>
    public static JsonMarks Push(Lua L)
    {
        var first = L.GetTop() + 1;
        PushNull(L);
        LuaBytes.RawGetField(L, (int)LuaRegistry.Index, ArrayKey);
        LuaBytes.RawGetField(L, (int)LuaRegistry.Index, ObjectKey);
        return new JsonMarks(L, first);
    }

    public int MetaFor(JsonKind kind) => kind == JsonKind.Array ? ArrayMeta : ObjectMeta;
}

internal enum JsonKind { Array, Object }
