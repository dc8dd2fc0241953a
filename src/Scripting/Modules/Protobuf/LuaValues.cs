/*
 * Checks a stack value's actual Lua type before converting it, so Lua's own string-number coercion
 * never applies: the string "5" is refused for an int32 field. The 32-bit readers narrow what
 * Integer returns, and EnumNumber falls back to Int32 for anything but a string. Failures name the
 * wanted type through Label; callers add the field path as the error passes out.
 */
using KeraLua;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Scripting.Modules.Protobuf;

/// <summary>Reads a Lua value as the type a field wants; anything else is a <see cref="ProtoError"/>.</summary>
static class LuaValues
{
    const double TwoTo63 = 9223372036854775808.0;

    public static double Number(Lua L, int index, ProtoField field)
    {
        if (L.Type(index) != LuaType.Number) throw Expected(L, index, field);
        return L.ToNumber(index);
    }

    /// <summary>A Lua integer, or a float with an integral value in the 64-bit range.</summary>
    public static long Integer(Lua L, int index, ProtoField field)
    {
        if (L.Type(index) != LuaType.Number) throw Expected(L, index, field);
        // Read directly, because a double would round integers beyond 2^53: 9007199254740993 would
        // become 9007199254740992.
        if (L.IsInteger(index)) return L.ToInteger(index);
        double d = L.ToNumber(index);
        // NaN fails the Floor test and infinities fail the range. The upper bound is exclusive
        // because 2^63 itself does not fit a long, while -2^63 does.
        if (Math.Floor(d) == d && d >= -TwoTo63 && d < TwoTo63) return (long)d;
        throw new ProtoError($"expected an integer for {Label(field)}, got {d}");
    }

    public static int Int32(Lua L, int index, ProtoField field)
    {
        long value = Integer(L, index, field);
        return value is >= int.MinValue and <= int.MaxValue ? (int)value : throw OutOfRange(value, field);
    }

    public static uint UInt32(Lua L, int index, ProtoField field)
    {
        long value = Integer(L, index, field);
        // -1 is refused here, whereas the encoder casts a negative uint64 value to its unsigned
        // bit pattern.
        return value is >= 0 and <= uint.MaxValue ? (uint)value : throw OutOfRange(value, field);
    }

    public static bool Boolean(Lua L, int index, ProtoField field)
    {
        if (L.Type(index) != LuaType.Boolean) throw Expected(L, index, field);
        return L.ToBoolean(index);
    }

    /// <summary>A value name of the field's enum, or any 32-bit number (proto3 enums are open).</summary>
    public static int EnumNumber(Lua L, int index, ProtoField field)
    {
        if (L.Type(index) != LuaType.String) return Int32(L, index, field);
        var name = L.ToString(index, false);
        return field.Enum!.TryGetNumber(name, out var number)
            ? number
            : throw new ProtoError($"'{name}' is not a value of enum {field.Enum.FullName}");
    }

    public static byte[] Bytes(Lua L, int index, ProtoField field)
    {
        // Lua's string conversion rewrites a number in place, and MapKeys.Collect passes live
        // lua_next keys here.
        if (L.Type(index) != LuaType.String) throw Expected(L, index, field);
        return NativeFunctions.ToBytes(L, index);
    }

    public static string Label(ProtoField field) => field.Type switch
    {
        FieldType.Enum => "enum " + field.Enum!.FullName,
        FieldType.Message or FieldType.Group => "message " + field.Message!.FullName,
        _ => field.Type.ToString().ToLowerInvariant(),
    };

    static ProtoError Expected(Lua L, int index, ProtoField field) =>
        new($"expected {Label(field)}, got {L.TypeName(L.Type(index))}");

    static ProtoError OutOfRange(long value, ProtoField field) => new($"{value} is out of range for {Label(field)}");
}
