using Google.Protobuf;
using KeraLua;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using WireType = Google.Protobuf.WireFormat.WireType;

namespace Scripting.Modules.Protobuf;

/// <summary>
/// Reads a message into a new Lua table. A fresh table starts with empty tables for repeated and map
/// fields; absent singular scalars read their defaults through the table's metatable, so the table
/// holds only what the bytes held and encodes back to the same bytes. Absent message fields stay nil.
/// Unknown fields are skipped; a known field with a wire type its type cannot have is an error,
/// except that a repeated scalar is accepted both packed and unpacked.
/// </summary>
sealed class ProtoDecoder
{
    readonly int names;
    readonly ProtoRegistry registry;

    /// <param name="namesIndex">Stack index of the state's table of interned names.</param>
    public ProtoDecoder(int namesIndex, ProtoRegistry registry)
    {
        names = namesIndex;
        this.registry = registry;
    }

    /// <summary>Leaves the table on the stack; throws <see cref="ProtoError"/> or InvalidProtocolBufferException.</summary>
    public void Decode(Lua L, ProtoMessage type, byte[] bytes)
    {
        var input = new CodedInputStream(bytes);
        NewMessage(L, type);
        ReadFields(L, type, L.GetTop(), input, bytes.Length, 0, 0);
    }

    /// <summary>Reads fields into the table at <paramref name="table"/> up to <paramref name="end"/>, or up to the end tag of a group.</summary>
    void ReadFields(Lua L, ProtoMessage type, int table, CodedInputStream input, long end, int depth, int group)
    {
        if (depth > ProtoEncoder.MaxDepth) throw new ProtoError($"messages nested deeper than {ProtoEncoder.MaxDepth} levels");
        if (!L.CheckStack(8)) throw new ProtoError("out of Lua stack space");
        while (input.Position < end)
        {
            uint tag = input.ReadTag();
            int number = WireFormat.GetTagFieldNumber(tag);
            var wireType = WireFormat.GetTagWireType(tag);
            if (wireType > WireType.Fixed32) throw new ProtoError($"field {number} has the invalid wire type {(int)wireType}");
            if (wireType == WireType.EndGroup)
            {
                if (number != group || group == 0) throw new ProtoError($"end-group tag of field {number} without its start");
                CheckRequired(L, type, table);
                return;
            }
            var field = type.FieldByNumber(number);
            if (field == null)
            {
                input.SkipLastField();
                continue;
            }
            try
            {
                ReadField(L, field, wireType, table, input, end, depth);
            }
            catch (ProtoError e)
            {
                e.At(field.Name);
                throw;
            }
            catch (InvalidProtocolBufferException e)
            {
                throw new ProtoError(e.Message).At(field.Name);
            }
        }
        if (input.Position > end) throw new ProtoError("a field runs past the end of its message");
        if (group != 0) throw new ProtoError("group without its end-group tag");
        CheckRequired(L, type, table);
    }

    void ReadField(Lua L, ProtoField field, WireType wireType, int table, CodedInputStream input, long end, int depth)
    {
        if (field.IsMap)
        {
            CheckWireType(field, wireType);
            ReadMapEntry(L, field, table, input, end, depth);
        }
        else if (field.Repeated)
        {
            L.RawGetInteger(names, field.NameSlot);
            L.RawGet(table);
            int list = L.GetTop();
            int count = L.RawLen(list);
            if (wireType == WireType.LengthDelimited && field.IsPackable)
            {
                long packedEnd = ReadLength(input, end);
                while (input.Position < packedEnd)
                {
                    PushScalar(L, field, input);
                    L.RawSetInteger(list, ++count);
                }
                if (input.Position != packedEnd) throw new ProtoError("a packed element runs past the end of its field");
            }
            else
            {
                CheckWireType(field, wireType);
                PushValue(L, field, input, end, depth);
                L.RawSetInteger(list, count + 1);
            }
            L.Pop(1);
        }
        else
        {
            CheckWireType(field, wireType);
            foreach (var sibling in field.OneofSiblings)
            {
                L.RawGetInteger(names, sibling.NameSlot);
                L.PushNil();
                L.RawSet(table);
            }
            L.RawGetInteger(names, field.NameSlot);
            if (field.Message != null)
            {
                // A message field seen twice is merged, as protobuf parsers do.
                L.PushCopy(-1);
                if (L.RawGet(table) == LuaType.Table)
                {
                    ReadInto(L, field, L.GetTop(), input, end, depth);
                    L.Pop(2);
                    return;
                }
                L.Pop(1);
            }
            PushValue(L, field, input, end, depth);
            L.RawSet(table);
        }
    }

    /// <summary>An entry is read as a message of its own; its key and value then go into the map table.</summary>
    void ReadMapEntry(Lua L, ProtoField field, int table, CodedInputStream input, long end, int depth)
    {
        var entryType = field.Message!;
        ProtoField keyField = entryType.Fields[0], valueField = entryType.Fields[1];
        L.RawGetInteger(names, field.NameSlot);
        L.RawGet(table);
        PushValue(L, field, input, end, depth);
        int entry = L.GetTop();
        // Not raw: an absent key or scalar value reads its default from the entry's metatable.
        L.RawGetInteger(names, keyField.NameSlot);
        L.GetTable(entry);
        L.RawGetInteger(names, valueField.NameSlot);
        if (L.GetTable(entry) == LuaType.Nil)
        {
            L.Pop(1);
            NewMessage(L, valueField.Message!);    // only a message value can be absent: it reads as an empty one
        }
        L.RawSet(entry - 1);
        L.Pop(2);
    }

    /// <summary>Pushes one value of the field's type (a message or group read in full).</summary>
    void PushValue(Lua L, ProtoField field, CodedInputStream input, long end, int depth)
    {
        if (field.Message == null)
        {
            PushScalar(L, field, input);
            return;
        }
        NewMessage(L, field.Message);
        ReadInto(L, field, L.GetTop(), input, end, depth);
    }

    void ReadInto(Lua L, ProtoField field, int table, CodedInputStream input, long end, int depth)
    {
        if (field.Type == FieldType.Group)
            ReadFields(L, field.Message!, table, input, end, depth + 1, field.Number);
        else
            ReadFields(L, field.Message!, table, input, ReadLength(input, end), depth + 1, 0);
    }

    void NewMessage(Lua L, ProtoMessage type)
    {
        if (!L.CheckStack(4)) throw new ProtoError("out of Lua stack space");
        L.CreateTable(0, type.Fields.Length);
        foreach (var field in type.Lists)
        {
            L.RawGetInteger(names, field.NameSlot);
            L.NewTable();
            L.RawSet(-3);
        }
        if (type.Defaulted.Length == 0) return;
        if (!registry.PushDefaults(L, type))
        {
            L.CreateTable(0, 1);
            L.CreateTable(0, type.Defaulted.Length);
            foreach (var field in type.Defaulted)
            {
                L.RawGetInteger(names, field.NameSlot);
                PushDefault(L, field);
                L.RawSet(-3);
            }
            L.SetField(-2, "__index");
            registry.KeepDefaults(L, type);
        }
        L.SetMetaTable(-2);
    }

    void PushDefault(Lua L, ProtoField field)
    {
        switch (field.Default)
        {
            case int number: PushEnum(L, field, number); break;
            case long integer: L.PushInteger(integer); break;
            case double real: L.PushNumber(real); break;
            case bool flag: L.PushBoolean(flag); break;
            case byte[] bytes: NativeFunctions.PushBytes(L, bytes); break;
        }
    }

    void PushScalar(Lua L, ProtoField field, CodedInputStream input)
    {
        switch (field.Type)
        {
            case FieldType.Double: L.PushNumber(input.ReadDouble()); break;
            case FieldType.Float: L.PushNumber(input.ReadFloat()); break;
            case FieldType.Int64: L.PushInteger(input.ReadInt64()); break;
            case FieldType.Sint64: L.PushInteger(input.ReadSInt64()); break;
            case FieldType.Sfixed64: L.PushInteger(input.ReadSFixed64()); break;
            // Lua integers are signed: values above 2^63-1 come out negative, and go back in the same way.
            case FieldType.Uint64: L.PushInteger((long)input.ReadUInt64()); break;
            case FieldType.Fixed64: L.PushInteger((long)input.ReadFixed64()); break;
            case FieldType.Int32: L.PushInteger(input.ReadInt32()); break;
            case FieldType.Sint32: L.PushInteger(input.ReadSInt32()); break;
            case FieldType.Sfixed32: L.PushInteger(input.ReadSFixed32()); break;
            case FieldType.Uint32: L.PushInteger(input.ReadUInt32()); break;
            case FieldType.Fixed32: L.PushInteger(input.ReadFixed32()); break;
            case FieldType.Bool: L.PushBoolean(input.ReadBool()); break;
            case FieldType.Enum: PushEnum(L, field, input.ReadEnum()); break;
            default: NativeFunctions.PushBytes(L, input.ReadBytes().Span); break;
        }
    }

    /// <summary>A known number reads as its name; an unknown one (a newer sender's) stays a number.</summary>
    void PushEnum(Lua L, ProtoField field, int number)
    {
        if (field.Enum!.TryGetNameSlot(number, out var slot)) L.RawGetInteger(names, slot);
        else L.PushInteger(number);
    }

    void CheckRequired(Lua L, ProtoMessage type, int table)
    {
        foreach (var field in type.Required)
        {
            L.RawGetInteger(names, field.NameSlot);
            bool missing = L.RawGet(table) == LuaType.Nil;
            L.Pop(1);
            if (missing) throw new ProtoError($"required field '{field.Name}' is missing");
        }
    }

    static long ReadLength(CodedInputStream input, long end)
    {
        int length = input.ReadLength();
        if (length < 0 || length > end - input.Position) throw new ProtoError("a length runs past the end of its message");
        return input.Position + length;
    }

    static void CheckWireType(ProtoField field, WireType wireType)
    {
        if (wireType != field.WireType)
            throw new ProtoError($"wire type {(int)wireType} cannot hold {LuaValues.Label(field)} (expected {(int)field.WireType})");
    }
}
