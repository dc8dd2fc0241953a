using System.Text;
using KeraLua;

namespace Scripting.Modules.RapidJson;

/// <summary>
/// <c>require "rapidjson"</c>: JSON for the scripts.
/// <list type="bullet">
/// <item><c>decode(text)</c> gives the value, or nil and RapidJSON's message for the fault with its byte
/// offset, as the binding gives them: "Invalid value. (3)".
/// Integers that fit 64 bits decode as Lua integers, other numbers as floats (beyond double's range:
/// ±math.huge, as Lua's own tonumber reads them). JSON null decodes as <c>rapidjson.null</c>; arrays
/// and objects get the shared metatables that mark them, so "[]" and "{}" encode back as they came.
/// Strings must be UTF-8. Nesting deeper than <see cref="JsonDecoder.MaxDepth"/> is a decode error.</item>
/// <item><c>encode(value [, option])</c> gives the text; option fields <c>pretty</c>, <c>sort_keys</c>,
/// <c>empty_table_as_array</c> and <c>max_depth</c> (the deepest nesting of tables written, at most and by
/// default <see cref="JsonDecoder.MaxDepth"/>). Numbers are written as the binding writes them: integral
/// floats that a 64-bit integer holds as integers, other floats in their shortest exact form. Functions,
/// userdata, threads, NaN and infinities, strings that are not UTF-8, keys other than strings and
/// numbers, cycles and nesting deeper than the limit are Lua errors.</item>
/// <item><c>load(filename)</c> and <c>dump(value, filename [, option])</c> read and write files; dump
/// writes a temporary file and renames it over the target, so a failed write leaves the old file.
/// Both give nil and a message for a file that cannot be read or written.</item>
/// <item><c>null</c> (also callable: <c>null()</c> returns <c>null</c>); <c>object([t])</c> and
/// <c>array([t])</c> mark a table (a new one when t is nil) and return it; <c>isobject(v)</c> and
/// <c>isarray(v)</c> tell how encode would write v with default options.</item>
/// </list>
/// Tables are read raw: no metamethod of a script runs inside these calls.
/// </summary>
public static class RapidJsonModule
{
    static readonly LuaFunction Null = NativeFunctions.Guard(L => { JsonMarks.PushNull(L); return 1; });
    static readonly LuaFunction DecodeFunction = NativeFunctions.Guard(Decode);
    static readonly LuaFunction EncodeFunction = NativeFunctions.Guard(Encode);
    static readonly LuaFunction LoadFunction = NativeFunctions.Guard(Load);
    static readonly LuaFunction DumpFunction = NativeFunctions.Guard(Dump);
    static readonly LuaFunction ObjectFunction = NativeFunctions.Guard(L => Mark(L, JsonKind.Object, "object"));
    static readonly LuaFunction ArrayFunction = NativeFunctions.Guard(L => Mark(L, JsonKind.Array, "array"));
    static readonly LuaFunction IsObjectFunction = NativeFunctions.Guard(L => Is(L, JsonKind.Object));
    static readonly LuaFunction IsArrayFunction = NativeFunctions.Guard(L => Is(L, JsonKind.Array));

    /// <summary>Pushes the module table.</summary>
    public static int Open(Lua L)
    {
        JsonMarks.Install(L, Null);
        L.CreateTable(0, 10);
        Set(L, "decode", DecodeFunction);
        Set(L, "encode", EncodeFunction);
        Set(L, "load", LoadFunction);
        Set(L, "dump", DumpFunction);
        Set(L, "object", ObjectFunction);
        Set(L, "array", ArrayFunction);
        Set(L, "isobject", IsObjectFunction);
        Set(L, "isarray", IsArrayFunction);
        JsonMarks.PushNull(L);
        L.SetField(-2, "null");
        return 1;
    }

    // The functions are guarded once per process and shared by every state.
    static void Set(Lua L, string name, LuaFunction guarded)
    {
        NativeFunctions.PushRaw(L, guarded);
        L.SetField(-2, name);
    }

    static int Decode(Lua L)
    {
        CheckString(L, 1, "decode");
        L.SetTop(1);
        return PushDecoded(L, LuaBytes.Get(L, 1));
    }

    static int Load(Lua L)
    {
        var path = FileName(L, 1, "load");
        byte[] text;
        try
        {
            text = File.ReadAllBytes(path);
        }
        catch (Exception e) when (IsFileError(e))
        {
            return Failure(L, $"cannot read '{path}': {e.Message}");
        }
        L.SetTop(1);
        return PushDecoded(L, text);
    }

    static int PushDecoded(Lua L, ReadOnlySpan<byte> text)
    {
        var error = JsonDecoder.Decode(L, text, JsonMarks.Push(L));
        return error == null ? 1 : Failure(L, error);
    }

    static int Encode(Lua L)
    {
        if (L.GetTop() < 1) throw new LuaScriptError("bad argument #1 to 'encode' (value expected)");
        using var encoder = NewEncoder(L, 2, "encode");
        encoder.Encode(1);
        LuaBytes.Push(L, encoder.Written);
        return 1;
    }

    static int Dump(Lua L)
    {
        var path = FileName(L, 2, "dump");
        using var encoder = NewEncoder(L, 3, "dump");
        encoder.Encode(1);
        try
        {
            WriteReplacing(path, encoder.Written);
        }
        catch (Exception e) when (IsFileError(e))
        {
            return Failure(L, $"cannot write '{path}': {e.Message}");
        }
        L.PushBoolean(true);
        return 1;
    }

    /// <summary>
    /// Writes beside the target and renames over it: readers see the old file or the new one,
    /// never a part, and a failure leaves the old file as it was.
    /// </summary>
    static void WriteReplacing(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var temporary = Path.Combine(Path.GetDirectoryName(full) ?? ".", $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }
            File.Move(temporary, full, overwrite: true);
        }
        catch
        {
            File.Delete(temporary);
            throw;
        }
    }

    static bool IsFileError(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    static JsonEncoder NewEncoder(Lua L, int optionIndex, string function)
    {
        var type = L.Type(optionIndex);
        if (type is not (LuaType.None or LuaType.Nil or LuaType.Table))
            throw BadArgument(L, optionIndex, function, "table");
        var options = type == LuaType.Table
            ? new EncodeOptions(Flag(L, optionIndex, "pretty"u8), Flag(L, optionIndex, "sort_keys"u8),
                Flag(L, optionIndex, "empty_table_as_array"u8), MaxDepth(L, optionIndex, function))
            : new EncodeOptions(false, false, false, JsonDecoder.MaxDepth);
        L.SetTop(optionIndex);
        return new JsonEncoder(L, JsonMarks.Push(L), options);
    }

    static bool Flag(Lua L, int options, ReadOnlySpan<byte> name)
    {
        LuaBytes.RawGetField(L, options, name);
        var set = L.ToBoolean(-1);
        L.Pop(1);
        return set;
    }

    /// <summary>
    /// The option's depth limit; beyond <see cref="JsonDecoder.MaxDepth"/> it stays there, so that
    /// whatever is encoded decodes and the encoder's recursion stays small.
    /// </summary>
    static int MaxDepth(Lua L, int options, string function)
    {
        var type = LuaBytes.RawGetField(L, options, "max_depth"u8);
        var depth = L.ToIntegerX(-1);
        L.Pop(1);
        if (type == LuaType.Nil) return JsonDecoder.MaxDepth;
        if (depth is not { } limit || limit < 0)
            throw new LuaScriptError($"bad argument #{options} to '{function}' (max_depth must be a non-negative integer)");
        return (int)Math.Min(limit, JsonDecoder.MaxDepth);
    }

    static int Mark(Lua L, JsonKind kind, string function)
    {
        var type = L.Type(1);
        if (type is LuaType.None or LuaType.Nil)
        {
            L.SetTop(0);
            L.NewTable();
        }
        else if (type != LuaType.Table) throw BadArgument(L, 1, function, "table or nil");
        L.SetTop(1);
        JsonTables.Mark(L, 1, JsonMarks.Push(L), kind);
        L.SetTop(1);
        return 1;
    }

    static int Is(Lua L, JsonKind kind)
    {
        var isTable = L.Type(1) == LuaType.Table;
        L.SetTop(1);
        L.PushBoolean(isTable && JsonTables.Classify(L, 1, JsonMarks.Push(L), emptyAsArray: false, out _) == kind);
        return 1;
    }

    static int Failure(Lua L, string message)
    {
        L.PushNil();
        L.PushString(message);
        return 2;
    }

    static void CheckString(Lua L, int index, string function)
    {
        if (L.Type(index) != LuaType.String) throw BadArgument(L, index, function, "string");
    }

    static string FileName(Lua L, int index, string function)
    {
        CheckString(L, index, function);
        return Encoding.UTF8.GetString(LuaBytes.Get(L, index));
    }

    static LuaScriptError BadArgument(Lua L, int index, string function, string expected) =>
        new($"bad argument #{index} to '{function}' ({expected} expected, got {L.TypeName(L.Type(index))})");
}
