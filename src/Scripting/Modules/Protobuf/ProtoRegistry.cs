using Google.Protobuf;
using Google.Protobuf.Reflection;
using KeraLua;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Scripting.Modules.Protobuf;

/// <summary>
/// The message and enum types one Lua state has registered, and that state's table of interned
/// field and enum value names: encode and decode push a name from that table by its slot number
/// instead of marshalling a managed string for every field.
/// </summary>
sealed class ProtoRegistry
{
    readonly Dictionary<string, ProtoMessage> messages = new();
    readonly Dictionary<string, ProtoEnum> enums = new();
    readonly Dictionary<string, int> nameSlots = new();
    // Per message type, the metatable of its decoded tables (its __index holds the defaults).
    readonly Dictionary<ProtoMessage, int> defaultsRefs = new();
    readonly int namesRef;

    public ProtoRegistry(Lua L)
    {
        L.NewTable();
        namesRef = L.Ref(LuaRegistry.Index);
    }

    /// <summary>Pushes the table of interned names.</summary>
    public void PushNames(Lua L) => L.RawGetInteger(LuaRegistry.Index, namesRef);

    /// <summary>Pushes the type's metatable of defaults when one was kept; false (nothing pushed) otherwise.</summary>
    public bool PushDefaults(Lua L, ProtoMessage type)
    {
        if (!defaultsRefs.TryGetValue(type, out var reference)) return false;
        L.RawGetInteger(LuaRegistry.Index, reference);
        return true;
    }

    /// <summary>Keeps the table on top of the stack (left there) as the type's metatable of defaults.</summary>
    public void KeepDefaults(Lua L, ProtoMessage type)
    {
        L.PushCopy(-1);
        defaultsRefs[type] = L.Ref(LuaRegistry.Index);
    }

    public ProtoMessage? FindMessage(string name) => messages.GetValueOrDefault(name.TrimStart('.'));

    public ProtoEnum? FindEnum(string name) => enums.GetValueOrDefault(name.TrimStart('.'));

    /// <summary>
    /// Adds the types of a serialized FileDescriptorSet; a type registered again replaces the earlier one.
    /// Nothing is changed unless the whole set loads and every type it refers to is known.
    /// </summary>
    public void Register(Lua L, byte[] descriptorSet)
    {
        FileDescriptorSet set;
        try
        {
            set = FileDescriptorSet.Parser.ParseFrom(descriptorSet);
        }
        catch (InvalidProtocolBufferException e)
        {
            throw new ProtoError($"not a serialized FileDescriptorSet ({e.Message})");
        }
        var (newMessages, newEnums) = DescriptorLoader.Load(set);

        var allMessages = new Dictionary<string, ProtoMessage>(messages);
        var allEnums = new Dictionary<string, ProtoEnum>(enums);
        foreach (var m in newMessages) allMessages[m.FullName] = m;
        foreach (var e in newEnums) allEnums[e.FullName] = e;

        // Every message is linked again, so that one that refers to a replaced type gets the new one.
        var links = allMessages.Values.SelectMany(m => m.Fields.Select(f => Link(m, f, allMessages, allEnums))).ToList();
        foreach (var (field, message, enumType, value) in links)
        {
            field.Message = message;
            field.Enum = enumType;
            field.Default = value;
        }
        // A replaced enum may change the defaults of any type: they are made again on the next decode.
        foreach (var reference in defaultsRefs.Values) L.Unref(LuaRegistry.Index, reference);
        defaultsRefs.Clear();
        foreach (var m in newMessages)
        {
            messages[m.FullName] = m;
            foreach (var f in m.Fields) f.NameSlot = Intern(L, f.Name);
        }
        foreach (var e in newEnums)
        {
            enums[e.FullName] = e;
            foreach (var (name, number) in e.Values) e.SetNameSlot(number, Intern(L, name));
        }
    }

    static (ProtoField, ProtoMessage?, ProtoEnum?, object?) Link(
        ProtoMessage owner, ProtoField field, Dictionary<string, ProtoMessage> allMessages, Dictionary<string, ProtoEnum> allEnums)
    {
        ProtoMessage? message = null;
        ProtoEnum? enumType = null;
        if (field.Type is FieldType.Message or FieldType.Group)
            message = allMessages.GetValueOrDefault(field.TypeName!) ?? throw Missing(owner, field);
        else if (field.Type == FieldType.Enum)
            enumType = allEnums.GetValueOrDefault(field.TypeName!) ?? throw Missing(owner, field);
        var value = field.FillsDefault ? DefaultValue.For(field, enumType) : null;
        return (field, message, enumType, value);
    }

    static ProtoError Missing(ProtoMessage owner, ProtoField field) =>
        new($"field {owner.FullName}.{field.Name} refers to the unknown type {field.TypeName} " +
            "(register its file first, or write the set with protoc --include_imports)");

    int Intern(Lua L, string name)
    {
        if (nameSlots.TryGetValue(name, out var slot)) return slot;
        slot = nameSlots.Count + 1;
        nameSlots.Add(name, slot);
        PushNames(L);
        L.PushString(name);
        L.RawSetInteger(-2, slot);
        L.Pop(1);
        return slot;
    }
}
