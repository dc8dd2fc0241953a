using System.Collections;
using System.Runtime.CompilerServices;
using System.Text;
using KeraLua;

namespace Scripting;

/// <summary>
/// How values cross between Lua and native code, in both directions.
/// Lua to native, by the type native code asks for:
/// numbers to any numeric type (a float only to an integer type when it has an integer value; an
/// integer keeps all 64 bits); booleans (nil reads as false); strings to text (UTF-8) or, binary-safe,
/// to byte arrays; integers or value names to enumerations; tables with the fields of a value type
/// (x, y, z ... of vectors, quaternions, colours) to that value; tables to arrays and lists (the
/// 1-based sequence becomes elements 0..n-1, holes become null or the element's default); tables to
/// <see cref="LuaTable"/>; functions to any delegate type or <see cref="LuaFunctionRef"/>; class tables
/// (<c>native.X</c>) to <see cref="Type"/>; userdata to the native object they carry; nil to null.
/// Native to Lua, by the value's own type: null and destroyed engine objects as nil; numbers,
/// booleans and enumerations as Lua numbers and booleans; texts and byte arrays as strings; value
/// types as tables with their fields and arithmetic; script functions and tables as themselves;
/// anything else as userdata carrying the object (the same object gives the same userdata).
/// Bodies that run inside a Lua call use only raw table access, so no metamethod (and no Lua error)
/// can run on a managed frame.
/// </summary>
internal static class LuaValues
{
    // ---- Lua to native: primitives ----

    // The per-call readers and pushers go straight to Lua (see LuaNative); a numeric string
    // converts as Lua's own arithmetic would convert it.

    public static unsafe long ReadInt64(Lua L, int index)
    {
        int ok;
        var value = LuaNative.ToIntegerX(L.Handle, index, &ok);
        if (ok != 0) return value;
        if (LuaNative.Type(L.Handle, index) == LuaNative.TypeNumber)
            throw new ConversionException(index, "number has no integer representation");
        throw Mismatch(L, index, "number");
    }

    public static int ReadInt32(Lua L, int index)
    {
        var v = ReadInt64(L, index);
        if (v < int.MinValue || v > int.MaxValue) throw OutOfRange(index, typeof(int));
        return (int)v;
    }

    public static unsafe double ReadDouble(Lua L, int index)
    {
        int ok;
        var value = LuaNative.ToNumberX(L.Handle, index, &ok);
        if (ok != 0) return value;
        throw Mismatch(L, index, "number");
    }

    public static float ReadSingle(Lua L, int index) => (float)ReadDouble(L, index);

    public static unsafe bool ReadBoolean(Lua L, int index)
    {
        var type = (LuaType)LuaNative.Type(L.Handle, index);
        if (type == LuaType.Boolean) return LuaNative.ToBoolean(L.Handle, index) != 0;
        if (type is LuaType.Nil or LuaType.None) return false;
        throw Mismatch(L, index, "boolean");
    }

    public static string? ReadString(Lua L, int index)
    {
        switch (L.Type(index))
        {
            case LuaType.String: return Encoding.UTF8.GetString(LuaNative.StringBytes(L, index));
            case LuaType.Number: return Encoding.UTF8.GetString(LuaNative.NumberText(L, index));
            case LuaType.Nil:
            case LuaType.None: return null;
            default: throw Mismatch(L, index, "string");
        }
    }

    public static byte[]? ReadBytes(Lua L, int index)
    {
        switch (L.Type(index))
        {
            case LuaType.String: return LuaNative.StringBytes(L, index).ToArray();
            case LuaType.Nil:
            case LuaType.None: return null;
            default: throw Mismatch(L, index, "string");
        }
    }

    // ---- native to Lua: primitives ----

    public static unsafe void PushInt64(Lua L, long value) => LuaNative.PushInteger(L.Handle, value);
    public static unsafe void PushDouble(Lua L, double value) => LuaNative.PushNumber(L.Handle, value);
    public static unsafe void PushBoolean(Lua L, bool value) => LuaNative.PushBoolean(L.Handle, value ? 1 : 0);

    public static void PushString(Lua L, string? value)
    {
        if (value is null) L.PushNil();
        else NativeFunctions.PushText(L, value);
    }

    public static void PushBytes(Lua L, byte[]? value)
    {
        if (value is null) L.PushNil();
        else LuaNative.PushBytes(L, value);
    }

    // ---- generic forms: no boxing for the common value types ----

    public static void Push<T>(LuaEnv env, Lua L, T value)
    {
        if (typeof(T) == typeof(int)) PushInt64(L, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(long)) PushInt64(L, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(float)) PushDouble(L, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(double)) PushDouble(L, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(bool)) PushBoolean(L, Unsafe.As<T, bool>(ref value));
        else if (typeof(T).IsValueType && ValueTable<T>.Codec is { } codec) codec.Push(env, L, value);
        else Push(env, L, (object?)value);
    }

    public static T Read<T>(LuaEnv env, Lua L, int index)
    {
        if (typeof(T) == typeof(int)) { var v = ReadInt32(L, index); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(long)) { var v = ReadInt64(L, index); return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(float)) { var v = ReadSingle(L, index); return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(double)) { var v = ReadDouble(L, index); return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(bool)) { var v = ReadBoolean(L, index); return Unsafe.As<bool, T>(ref v); }
        if (typeof(T).IsValueType && ValueTable<T>.Codec is { } codec) return codec.Read(L, index);
        return (T)Read(env, L, index, typeof(T))!;
    }

    // ---- native to Lua, by runtime type ----

    public static void Push(LuaEnv env, Lua L, object? value)
    {
        switch (value)
        {
            case null: L.PushNil(); return;
            case string s: NativeFunctions.PushText(L, s); return;
            case bool b: L.PushBoolean(b); return;
            case int i: L.PushInteger(i); return;
            case long l: L.PushInteger(l); return;
            case double d: L.PushNumber(d); return;
            case float f: L.PushNumber(f); return;
            case byte[] bytes: LuaNative.PushBytes(L, bytes); return;
            case Enum e: PushEnum(L, e); return;
            case LuaRef r: r.PushValue(env, L); return;
            case Delegate { Target: LuaFunctionRef f } when f.Env == env: f.PushValue(env, L); return;
            case Engine.Object o when o.IsDestroyed: L.PushNil(); return;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type == typeof(decimal)) { PushNumeric(L, value); return; }
        if (ValueTableCodec.For(type) is { } codec) { codec.PushBoxed(env, L, value); return; }
        env.PushObject(L, value);
    }

    static void PushEnum(Lua L, Enum e)
    {
        var underlying = Enum.GetUnderlyingType(e.GetType());
        if (underlying == typeof(ulong)) L.PushInteger(unchecked((long)Convert.ToUInt64(e)));
        else L.PushInteger(Convert.ToInt64(e));
    }

    static void PushNumeric(Lua L, object value)
    {
        switch (value)
        {
            case ulong u: L.PushInteger(unchecked((long)u)); return;
            case decimal m: L.PushNumber((double)m); return;
            case char c: L.PushInteger(c); return;
            case nint n: L.PushInteger(n); return;
            case nuint n: L.PushInteger(unchecked((long)(ulong)n)); return;
            default: L.PushInteger(Convert.ToInt64(value)); return;
        }
    }

    // ---- Lua to native, by the type asked for ----

    public static object? Read(LuaEnv env, Lua L, int index, Type type)
    {
        var luaType = L.Type(index);
        if (type == typeof(object)) return ReadNatural(env, L, index);
        if (luaType is LuaType.Nil or LuaType.None)
        {
            if (type == typeof(bool)) return false;
            if (!type.IsValueType || Nullable.GetUnderlyingType(type) != null) return null;
            throw Mismatch(L, index, TypeName(type));
        }
        var inner = Nullable.GetUnderlyingType(type);
        if (inner != null) type = inner;

        if (type == typeof(string)) return ReadString(L, index);
        if (type == typeof(byte[]) && luaType == LuaType.String) return ReadBytes(L, index);
        if (type.IsEnum) return ReadEnum(L, index, type);
        if (type.IsPrimitive || type == typeof(decimal)) return ReadNumeric(L, index, type);
        if (ValueTableCodec.For(type) is { } codec)
        {
            if (luaType == LuaType.Table) return codec.ReadBoxed(L, index);
            throw Mismatch(L, index, TypeName(type));
        }

        switch (luaType)
        {
            case LuaType.UserData:
                if (env.TryGetObject(L, index, out var obj) && obj != null && type.IsInstanceOfType(obj)) return obj;
                break;
            case LuaType.Table:
                if (type == typeof(LuaTable)) return new LuaTable(env, L, index);
                if (type == typeof(Type) && env.Types.ClassTypeAt(L, index) is { } classType) return classType;
                if (ListShape.Of(type) is { } shape) return shape.FromTable(env, L, index);
                break;
            case LuaType.Function:
                if (type == typeof(LuaFunctionRef)) return env.FunctionRef(L, index);
                if (typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate))
                    return env.FunctionRef(L, index).ToDelegate(type);
                break;
        }
        throw Mismatch(L, index, TypeName(type));
    }

    /// <summary>A value as native code sees it without a declared type (object parameters, results of DoString).</summary>
    public static object? ReadNatural(LuaEnv env, Lua L, int index)
    {
        switch (L.Type(index))
        {
            case LuaType.Boolean: return L.ToBoolean(index);
            case LuaType.Number: return L.IsInteger(index) ? (object)L.ToInteger(index) : L.ToNumber(index);
            case LuaType.String: return ReadString(L, index);
            case LuaType.Table:
                if (env.Types.ValueTypeOfTable(L, index) is { } valueType) return ValueTableCodec.For(valueType)!.ReadBoxed(L, index);
                if (env.Types.ClassTypeAt(L, index) is { } classType) return classType;
                return new LuaTable(env, L, index);
            case LuaType.Function: return env.FunctionRef(L, index);
            case LuaType.UserData: return env.TryGetObject(L, index, out var obj) ? obj : null;
            default: return null;
        }
    }

    static object ReadEnum(Lua L, int index, Type type)
    {
        if (L.Type(index) == LuaType.String)
        {
            var name = ReadString(L, index)!;
            if (Enum.TryParse(type, name, false, out var parsed) && Enum.IsDefined(type, parsed!)) return parsed!;
            throw new ConversionException(index, $"'{name}' is not a value of {TypeName(type)}");
        }
        return Enum.ToObject(type, ReadInt64(L, index));
    }

    static object ReadNumeric(Lua L, int index, Type type)
    {
        if (type == typeof(double)) return ReadDouble(L, index);
        if (type == typeof(float)) return ReadSingle(L, index);
        if (type == typeof(decimal)) return (decimal)ReadDouble(L, index);
        if (type == typeof(bool)) return ReadBoolean(L, index);
        var v = ReadInt64(L, index);
        if (type == typeof(ulong)) return unchecked((ulong)v);
        try
        {
            return type == typeof(char) ? checked((char)v) : Convert.ChangeType(v, type);
        }
        catch (OverflowException)
        {
            throw OutOfRange(index, type);
        }
    }

    // ---- overload resolution ----

    /// <summary>
    /// How well the value at <paramref name="index"/> fits <paramref name="type"/>: 0 exact, higher
    /// for conversions, -1 when it does not convert. A Lua string fits text better than a byte array.
    /// </summary>
    public static int Fit(LuaEnv env, Lua L, int index, Type type)
    {
        var luaType = L.Type(index);
        if (luaType is LuaType.Nil or LuaType.None)
        {
            if (type == typeof(bool)) return 2;
            if (type == typeof(object)) return 0;
            return !type.IsValueType || Nullable.GetUnderlyingType(type) != null ? 1 : -1;
        }
        if (type == typeof(object)) return 3;
        type = Nullable.GetUnderlyingType(type) ?? type;
        switch (luaType)
        {
            case LuaType.Boolean:
                return type == typeof(bool) ? 0 : -1;
            case LuaType.Number:
                if (type == typeof(double) || type == typeof(float) || type == typeof(decimal)) return L.IsInteger(index) ? 1 : 0;
                if (IsInteger(type)) return L.IsInteger(index) ? 0 : HasIntegerValue(L, index) ? 2 : -1;
                if (type.IsEnum) return L.IsInteger(index) || HasIntegerValue(L, index) ? 1 : -1;
                return type == typeof(string) ? 4 : -1;
            case LuaType.String:
                if (type == typeof(string)) return 0;
                if (type == typeof(byte[])) return 1;
                return type.IsEnum ? 1 : -1;
            case LuaType.Table:
                if (ValueTableCodec.For(type) is { } codec)
                    return env.Types.ValueTypeOfTable(L, index) == type ? 0 : codec.HasFields(L, index) ? 1 : -1;
                if (type == typeof(LuaTable)) return 0;
                if (type == typeof(Type)) return env.Types.ClassTypeAt(L, index) != null ? 0 : -1;
                return ListShape.Of(type) != null ? 1 : -1;
            case LuaType.Function:
                if (type == typeof(LuaFunctionRef)) return 0;
                return typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate) ? 0 : -1;
            case LuaType.UserData:
                if (!env.TryGetObject(L, index, out var obj) || obj == null) return -1;
                if (obj.GetType() == type) return 0;
                return type.IsInstanceOfType(obj) ? 1 : -1;
            default:
                return -1;
        }
    }

    static bool HasIntegerValue(Lua L, int index)
    {
        var d = L.ToNumber(index);
        return d == Math.Floor(d) && !double.IsInfinity(d);
    }

    static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte) ||
        t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(char);

    // ---- errors ----

    public static ConversionException Mismatch(Lua L, int index, string expected)
    {
        var type = L.Type(index);
        var got = type == LuaType.None ? "no value" : L.TypeName(type);
        return new ConversionException(index, $"{expected} expected, got {got}");
    }

    static ConversionException OutOfRange(int index, Type type) =>
        new(index, $"number out of range for {TypeName(type)}");

    public static string TypeName(Type type) =>
        type == typeof(string) ? "string" : type == typeof(bool) ? "boolean" : type.IsPrimitive ? "number" : type.Name;
}
