using System.Text;
using Google.Protobuf;
using KeraLua;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Scripting.Modules.Protobuf;

/// <summary>
/// Writes a Lua table as a message, fields in field-number order as protoc writes them.
/// Only raw fields are read: metatables are not consulted, keys that are no field are ignored.
/// </summary>
sealed class ProtoEncoder
{
    /// <summary>Deeper than this a table almost surely contains itself; stop before the stack does.</summary>
    public const int MaxDepth = 100;

    /// <summary>
    /// One buffer per nesting depth: a nested message, a packed run or a map entry is written into the
    /// buffer of its depth and then copied into its parent's as one length-delimited field, so a message
    /// costs no second pass to size it. The buffers are kept and reused from call to call.
    /// </summary>
    sealed class Level
    {
        public readonly MemoryStream Stream = new();
        public readonly CodedOutputStream Output;

        public Level() => Output = new CodedOutputStream(Stream, leaveOpen: true);

        public CodedOutputStream Begin()
        {
            Output.Flush();         // a previous call that failed may have left bytes behind
            Stream.SetLength(0);
            return Output;
        }

        public ReadOnlyMemory<byte> End()
        {
            Output.Flush();
            return Stream.GetBuffer().AsMemory(0, (int)Stream.Length);
        }
    }

    readonly List<Level> levels = new();
    int names;
    bool busy;

    /// <param name="namesIndex">Stack index of the state's table of interned names.</param>
    public byte[] Encode(Lua L, ProtoMessage type, int table, int namesIndex)
    {
        // A Lua allocation below may run a finalizer that encodes too: that call must not share the buffers.
        if (busy) return new ProtoEncoder().Encode(L, type, table, namesIndex);
        busy = true;
        try
        {
            names = namesIndex;
            var level = LevelAt(0);
            WriteFields(L, type, table, level.Begin(), 0);
            return level.End().ToArray();
        }
        finally
        {
            busy = false;
        }
    }

    Level LevelAt(int depth)
    {
        while (levels.Count <= depth) levels.Add(new Level());
        return levels[depth];
    }

    void WriteFields(Lua L, ProtoMessage type, int table, CodedOutputStream output, int depth)
    {
        if (depth > MaxDepth)
            throw new ProtoError($"messages nested deeper than {MaxDepth} levels (does a table contain itself?)");
        if (!L.CheckStack(8)) throw new ProtoError("out of Lua stack space");
        foreach (var field in type.Fields)
        {
            L.RawGetInteger(names, field.NameSlot);
            try
            {
                if (L.RawGet(table) != LuaType.Nil)
                    WriteField(L, field, table, L.GetTop(), output, depth);
                else if (field.Required)
                    throw new ProtoError("required field is missing");
            }
            catch (ProtoError e)
            {
                e.At(field.Name);
                throw;
            }
            L.Pop(1);
        }
    }

    void WriteField(Lua L, ProtoField field, int table, int value, CodedOutputStream output, int depth)
    {
        if (field.IsMap)
        {
            WriteMap(L, field, value, output, depth);
        }
        else if (field.Repeated)
        {
            WriteList(L, field, value, output, depth);
        }
        else
        {
            CheckOneof(L, field, table);
            if (field.ImplicitPresence && IsZero(L, value, field)) return;
            output.WriteTag(field.Number, field.WireType);
            WriteValue(L, field, value, output, depth);
        }
    }

    /// <summary>One value without its tag; a group writes its end tag itself.</summary>
    void WriteValue(Lua L, ProtoField field, int value, CodedOutputStream output, int depth)
    {
        switch (field.Type)
        {
            case FieldType.Message:
                RequireTable(L, value);
                var level = LevelAt(depth + 1);
                WriteFields(L, field.Message!, value, level.Begin(), depth + 1);
                output.WriteBytes(UnsafeByteOperations.UnsafeWrap(level.End()));
                break;
            case FieldType.Group:
                RequireTable(L, value);
                WriteFields(L, field.Message!, value, output, depth + 1);
                output.WriteTag(field.Number, WireFormat.WireType.EndGroup);
                break;
            default:
                WriteScalar(L, field, value, output);
                break;
        }
    }

    void WriteList(Lua L, ProtoField field, int list, CodedOutputStream output, int depth)
    {
        RequireTable(L, list);
        int count = L.RawLen(list);
        if (count == 0) return;
        var level = field.Packed ? LevelAt(depth + 1) : null;
        var target = level?.Begin() ?? output;
        for (int i = 1; i <= count; i++)
        {
            L.RawGetInteger(list, i);
            try
            {
                if (level == null) target.WriteTag(field.Number, field.WireType);
                WriteValue(L, field, L.GetTop(), target, depth);
            }
            catch (ProtoError e)
            {
                e.At($"[{i}]");
                throw;
            }
            L.Pop(1);
        }
        if (level == null) return;
        output.WriteTag(field.Number, WireFormat.WireType.LengthDelimited);
        output.WriteBytes(UnsafeByteOperations.UnsafeWrap(level.End()));
    }

    /// <summary>Entries in key order, so that the same table always gives the same bytes.</summary>
    void WriteMap(Lua L, ProtoField field, int map, CodedOutputStream output, int depth)
    {
        RequireTable(L, map);
        var entry = field.Message!;
        ProtoField keyField = entry.Fields[0], valueField = entry.Fields[1];
        var keys = MapKeys.Collect(L, map, keyField);
        var level = LevelAt(depth + 1);
        foreach (var key in keys)
        {
            MapKeys.Push(L, key, keyField);
            L.PushCopy(-1);
            L.RawGet(map);
            try
            {
                var entryOutput = level.Begin();
                entryOutput.WriteTag(keyField.Number, keyField.WireType);
                WriteScalar(L, keyField, L.GetTop() - 1, entryOutput);
                entryOutput.WriteTag(valueField.Number, valueField.WireType);
                WriteValue(L, valueField, L.GetTop(), entryOutput, depth + 1);
            }
            catch (ProtoError e)
            {
                e.At($"[{MapKeys.Describe(key, keyField)}]");
                throw;
            }
            output.WriteTag(field.Number, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(UnsafeByteOperations.UnsafeWrap(level.End()));
            L.Pop(2);
        }
    }

    /// <summary>Two members of one oneof set at once would reach the other side as only the last.</summary>
    void CheckOneof(Lua L, ProtoField field, int table)
    {
        foreach (var sibling in field.OneofSiblings)
        {
            if (sibling.Number > field.Number) continue;    // checked when that one is written
            L.RawGetInteger(names, sibling.NameSlot);
            bool set = L.RawGet(table) != LuaType.Nil;
            L.Pop(1);
            if (set) throw new ProtoError($"'{sibling.Name}' of the same oneof is set too");
        }
    }

    /// <summary>A proto3 field without presence leaves out its zero; a value of the wrong type is not zero.</summary>
    static bool IsZero(Lua L, int value, ProtoField field)
    {
        var type = L.Type(value);
        return field.Type switch
        {
            FieldType.Bool => type == LuaType.Boolean && !L.ToBoolean(value),
            FieldType.String or FieldType.Bytes => type == LuaType.String && L.RawLen(value) == 0,
            // -0.0 is not zero on the wire: only an all-zero bit pattern is left out.
            FieldType.Double => type == LuaType.Number && BitConverter.DoubleToInt64Bits(L.ToNumber(value)) == 0,
            FieldType.Float => type == LuaType.Number && BitConverter.SingleToInt32Bits((float)L.ToNumber(value)) == 0,
            FieldType.Enum => type == LuaType.Number ? L.ToNumber(value) == 0
                : type == LuaType.String && field.Enum!.TryGetNumber(L.ToString(value, false), out var n) && n == 0,
            _ => type == LuaType.Number && L.ToNumber(value) == 0,
        };
    }

    static void WriteScalar(Lua L, ProtoField field, int value, CodedOutputStream output)
    {
        switch (field.Type)
        {
            case FieldType.Double: output.WriteDouble(LuaValues.Number(L, value, field)); break;
            case FieldType.Float: output.WriteFloat((float)LuaValues.Number(L, value, field)); break;
            case FieldType.Int64: output.WriteInt64(LuaValues.Integer(L, value, field)); break;
            case FieldType.Sint64: output.WriteSInt64(LuaValues.Integer(L, value, field)); break;
            case FieldType.Sfixed64: output.WriteSFixed64(LuaValues.Integer(L, value, field)); break;
            case FieldType.Uint64: output.WriteUInt64((ulong)LuaValues.Integer(L, value, field)); break;
            case FieldType.Fixed64: output.WriteFixed64((ulong)LuaValues.Integer(L, value, field)); break;
            case FieldType.Int32: output.WriteInt32(LuaValues.Int32(L, value, field)); break;
            case FieldType.Sint32: output.WriteSInt32(LuaValues.Int32(L, value, field)); break;
            case FieldType.Sfixed32: output.WriteSFixed32(LuaValues.Int32(L, value, field)); break;
            case FieldType.Uint32: output.WriteUInt32(LuaValues.UInt32(L, value, field)); break;
            case FieldType.Fixed32: output.WriteFixed32(LuaValues.UInt32(L, value, field)); break;
            case FieldType.Bool: output.WriteBool(LuaValues.Boolean(L, value, field)); break;
            case FieldType.Enum: output.WriteEnum(LuaValues.EnumNumber(L, value, field)); break;
            default: output.WriteBytes(UnsafeByteOperations.UnsafeWrap(LuaValues.Bytes(L, value, field))); break;
        }
    }

    static void RequireTable(Lua L, int value)
    {
        if (L.Type(value) != LuaType.Table)
            throw new ProtoError($"expected a table, got {L.TypeName(L.Type(value))}");
    }
}
