using Google.Protobuf;
using KeraLua;

namespace Scripting.Modules.Protobuf;

/// <summary>
/// <c>require "protobuf.c"</c>: messages described by a binary descriptor set, as Lua tables.
/// <list type="bullet">
/// <item><c>pb.register(descriptorSetBytes)</c> adds the types of a serialized FileDescriptorSet
/// (<c>protoc --descriptor_set_out --include_imports</c>); returns true, raises on a bad set.</item>
/// <item><c>pb.encode(messageName, table)</c> returns the bytes; raises on a value that does not fit its field.</item>
/// <item><c>pb.decode(messageName, bytes)</c> returns a table, or nil and an error text for bad bytes; its
/// absent singular scalars read their defaults through its metatable, so encoding it gives the same bytes.</item>
/// <item><c>pb.enum_id(enumName, valueName)</c> and <c>pb.enum_name(enumName, number)</c> give nil for a value the enum lacks.</item>
/// </list>
/// Values: integers of every width as Lua integers (uint64 and fixed64 above 2^63-1 as negative ones),
/// float and double as numbers, bool as booleans, string and bytes as binary-safe Lua strings, enums by
/// name (encode also takes the number), messages as tables, repeated fields as sequences, maps as tables.
/// Each Lua state that requires the module has its own registry.
/// </summary>
public static class ProtobufModule
{
    public static int Open(Lua L)
    {
        var registry = new ProtoRegistry(L);
        var encoder = new ProtoEncoder();
        L.CreateTable(0, 5);
        NativeFunctions.SetFunction(L, "register", s => Register(s, registry));
        NativeFunctions.SetFunction(L, "encode", s => Encode(s, registry, encoder));
        NativeFunctions.SetFunction(L, "decode", s => Decode(s, registry));
        NativeFunctions.SetFunction(L, "enum_id", s => EnumId(s, registry));
        NativeFunctions.SetFunction(L, "enum_name", s => EnumName(s, registry));
        return 1;
    }

    static int Register(Lua L, ProtoRegistry registry)
    {
        if (L.Type(1) != LuaType.String)
            throw new LuaScriptError($"pb.register: descriptor set bytes expected (a string), got {TypeName(L, 1)}");
        try
        {
            registry.Register(L, NativeFunctions.ToBytes(L, 1));
        }
        catch (ProtoError e)
        {
            throw new LuaScriptError(e.Describe("pb.register"));
        }
        L.PushBoolean(true);
        return 1;
    }

    static int Encode(Lua L, ProtoRegistry registry, ProtoEncoder encoder)
    {
        var type = FindMessage(L, registry, "pb.encode");
        try
        {
            if (L.Type(2) != LuaType.Table) throw new ProtoError($"table expected, got {TypeName(L, 2)}");
            registry.PushNames(L);
            var bytes = encoder.Encode(L, type, 2, L.GetTop());
            NativeFunctions.PushBytes(L, bytes);
            return 1;
        }
        catch (ProtoError e)
        {
            throw new LuaScriptError(e.Describe("pb.encode " + type.FullName));
        }
    }

    static int Decode(Lua L, ProtoRegistry registry)
    {
        int top = L.GetTop();
        string context = "pb.decode";
        try
        {
            var type = FindMessage(L, registry, context);
            context += " " + type.FullName;
            if (L.Type(2) != LuaType.String) throw new ProtoError($"bytes expected (a string), got {TypeName(L, 2)}");
            var bytes = NativeFunctions.ToBytes(L, 2);
            registry.PushNames(L);
            new ProtoDecoder(L.GetTop(), registry).Decode(L, type, bytes);
            return 1;
        }
        catch (Exception e) when (e is ProtoError or InvalidProtocolBufferException or LuaScriptError)
        {
            L.SetTop(top);
            L.PushNil();
            L.PushString(e is ProtoError error ? error.Describe(context) : e.Message);
            return 2;
        }
    }

    static int EnumId(Lua L, ProtoRegistry registry)
    {
        var type = FindEnum(L, registry, "pb.enum_id");
        if (L.Type(2) == LuaType.String && type.TryGetNumber(L.ToString(2, false), out var number))
            L.PushInteger(number);
        else
            L.PushNil();
        return 1;
    }

    static int EnumName(Lua L, ProtoRegistry registry)
    {
        var type = FindEnum(L, registry, "pb.enum_name");
        if (L.IsInteger(2) && L.ToInteger(2) is >= int.MinValue and <= int.MaxValue && type.TryGetNameSlot((int)L.ToInteger(2), out var slot))
        {
            registry.PushNames(L);
            L.RawGetInteger(-1, slot);
        }
        else
        {
            L.PushNil();
        }
        return 1;
    }

    static ProtoMessage FindMessage(Lua L, ProtoRegistry registry, string function)
    {
        var name = NameArgument(L, function, "message");
        return registry.FindMessage(name) ?? throw new LuaScriptError($"{function}: unknown message '{name}'");
    }

    static ProtoEnum FindEnum(Lua L, ProtoRegistry registry, string function)
    {
        var name = NameArgument(L, function, "enum");
        return registry.FindEnum(name) ?? throw new LuaScriptError($"{function}: unknown enum '{name}'");
    }

    static string NameArgument(Lua L, string function, string kind) =>
        L.Type(1) == LuaType.String
            ? L.ToString(1, false)
            : throw new LuaScriptError($"{function}: {kind} name expected (a string), got {TypeName(L, 1)}");

    static string TypeName(Lua L, int index) => L.TypeName(L.Type(index));
}
