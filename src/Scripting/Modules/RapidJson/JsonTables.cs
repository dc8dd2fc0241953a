using KeraLua;
using static Scripting.LuaNative;

namespace Scripting.Modules.RapidJson;

/// <summary>
/// How a Lua table reads as JSON. All access is raw: no __index, __len or __pairs of a script ever
/// runs inside a native call, and no key is converted in place.
/// </summary>
internal static unsafe class JsonTables
{
    /// <summary>
    /// A table whose metatable says <c>__jsontype = "array"</c> or <c>"object"</c> is that; a table
    /// without a mark is an array when its keys are exactly 1..n with n &gt; 0, an object otherwise,
    /// and an empty one follows <paramref name="emptyAsArray"/>. For an array, <paramref name="length"/>
    /// is its raw length (marked arrays write nil holes below it as null).
    /// </summary>
    public static JsonKind Classify(Lua L, int table, in JsonMarks marks, bool emptyAsArray, out long length)
    {
        var S = L.Handle;
        var marked = MarkOf(L, table, marks);
        if (marked == JsonKind.Object)
        {
            length = 0;
            return JsonKind.Object;
        }
        length = (long)RawLen(S, table);
        if (marked is JsonKind kind) return kind;

        long count = 0;
        PushNil(S);
        while (Next(S, table) != 0)
        {
            count++;
            if (!IsIndex(S, -2, length))
            {
                SetTop(S, -3);
                return JsonKind.Object;
            }
            SetTop(S, -2);
        }
        if (count == 0) return emptyAsArray ? JsonKind.Array : JsonKind.Object;
        return count == length ? JsonKind.Array : JsonKind.Object;
    }

    static bool IsIndex(IntPtr S, int key, long length)
    {
        if (IsInteger(S, key) == 0) return false;
        var k = ToIntegerX(S, key, null);
        return k >= 1 && k <= length;
    }

    static JsonKind? MarkOf(Lua L, int table, in JsonMarks marks)
    {
        var S = L.Handle;
        if (GetMetaTable(S, table) == 0) return null;
        var meta = ToPointer(S, -1);
        JsonKind? kind = null;
        if (meta == marks.ArrayMetaPointer) kind = JsonKind.Array;
        else if (meta == marks.ObjectMetaPointer) kind = JsonKind.Object;
        else
        {
            if (LuaBytes.RawGetField(L, -1, JsonMarks.TypeField) == LuaType.String)
            {
                var name = LuaBytes.Get(L, -1);
                if (name.SequenceEqual("array"u8)) kind = JsonKind.Array;
                else if (name.SequenceEqual("object"u8)) kind = JsonKind.Object;
            }
            SetTop(S, -2);
        }
        SetTop(S, -2);
        return kind;
    }

    /// <summary>
    /// Marks the table at <paramref name="table"/>: a table without a metatable (or with one of the
    /// shared marks) gets the shared metatable of <paramref name="kind"/>; a table with a metatable
    /// of its own keeps it and gets its <c>__jsontype</c> field set (so every table sharing that
    /// metatable reads the same way).
    /// </summary>
    public static void Mark(Lua L, int table, in JsonMarks marks, JsonKind kind)
    {
        var top = L.GetTop();
        if (L.GetMetaTable(table) && !L.RawEqual(-1, marks.ArrayMeta) && !L.RawEqual(-1, marks.ObjectMeta))
        {
            LuaBytes.Push(L, JsonMarks.TypeField);
            LuaBytes.Push(L, kind == JsonKind.Array ? "array"u8 : "object"u8);
            L.RawSet(-3);
        }
        else
        {
            L.SetTop(top);
            L.PushCopy(marks.MetaFor(kind));
            L.SetMetaTable(table);
        }
        L.SetTop(top);
    }
}
