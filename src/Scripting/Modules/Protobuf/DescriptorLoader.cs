/*
 * Walks each file of the set and flattens its nested messages and enums into two lists, keyed by
 * dotted full names. LoadMessage recurses with the enclosing name as scope and has LoadField check
 * and convert each field; references to other types stay as names. The file's syntax is passed
 * down because it decides presence and packing. The first invalid descriptor throws a ProtoError,
 * so no partial result is returned.
 */
using Google.Protobuf.Reflection;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace Scripting.Modules.Protobuf;

/// <summary>Turns the files of a descriptor set into message and enum tables, not yet linked to each other.</summary>
static class DescriptorLoader
{
    /// <summary>
    /// A field's wire tag spends three of its 32 bits on the wire type, which leaves 29 for the
    /// number: at most 536870911.
    /// </summary>
    const int MaxFieldNumber = (1 << 29) - 1;

    public static (List<ProtoMessage> Messages, List<ProtoEnum> Enums) Load(FileDescriptorSet set)
    {
        var messages = new List<ProtoMessage>();
        var enums = new List<ProtoEnum>();
        foreach (var file in set.File)
        {
            bool proto3 = file.Syntax switch
            {
                "" or "proto2" => false,
                "proto3" => true,
                _ => throw new ProtoError($"{file.Name}: syntax '{file.Syntax}' is not supported (proto2 and proto3 are)"),
            };
            // The scope is empty or ends in a dot, so package a.b and message M give a.b.M, and an
            // enum E nested in M gives a.b.M.E.
            var scope = file.Package.Length == 0 ? "" : file.Package + ".";
            foreach (var e in file.EnumType) enums.Add(LoadEnum(scope, e));
            foreach (var m in file.MessageType) LoadMessage(scope, m, proto3, messages, enums);
        }
        return (messages, enums);
    }

    static ProtoEnum LoadEnum(string scope, EnumDescriptorProto e) =>
        new(scope + e.Name, e.Value.Select(v => (v.Name, v.Number)).ToList());

    static void LoadMessage(string scope, DescriptorProto m, bool proto3, List<ProtoMessage> messages, List<ProtoEnum> enums)
    {
        var fullName = scope + m.Name;
        foreach (var e in m.EnumType) enums.Add(LoadEnum(fullName + ".", e));
        foreach (var nested in m.NestedType) LoadMessage(fullName + ".", nested, proto3, messages, enums);

        // The list must be materialised: a lazy query would build new fields on each pass, and the
        // siblings set below would be lost.
        var fields = m.Field.Select(f => LoadField(fullName, f, proto3)).ToList();
        // Zip pairs descriptor and field by position, since the oneof index is read from the
        // descriptor only. A oneof with one member gets an empty sibling array.
        var oneofs = m.Field.Zip(fields).Where(p => p.First.HasOneofIndex).GroupBy(p => p.First.OneofIndex, p => p.Second);
        foreach (var members in oneofs)
            foreach (var member in members) member.OneofSiblings = members.Where(s => s != member).ToArray();

        bool isMapEntry = m.Options?.MapEntry == true;
        // Two fields with both numbers present leave no room for a duplicate or a third number;
        // their order does not matter.
        if (isMapEntry && (fields.Count != 2 || fields.All(f => f.Number != 1) || fields.All(f => f.Number != 2)))
            throw new ProtoError($"map entry {fullName} must have exactly the fields 1 (key) and 2 (value)");
        messages.Add(new ProtoMessage(fullName, isMapEntry, fields));
    }

    static ProtoField LoadField(string messageName, FieldDescriptorProto f, bool proto3)
    {
        if (!Enum.IsDefined(f.Type) || f.Type == 0)
            throw new ProtoError($"field {messageName}.{f.Name} has no known type");
        if (f.Number is < 1 or > MaxFieldNumber)
            throw new ProtoError($"field {messageName}.{f.Name} has the invalid number {f.Number}");
        // The pattern covers all three types before && applies, so each of them needs a type name.
        if (f.Type is FieldType.Message or FieldType.Group or FieldType.Enum && !f.HasTypeName)
            throw new ProtoError($"field {messageName}.{f.Name} does not name its type");

        bool repeated = f.Label == Label.Repeated;
        bool required = f.Label == Label.Required;
        bool scalar = f.Type is not (FieldType.Message or FieldType.Group);
        // Oneof members are left out, which includes proto3 optional fields, as protoc wraps each
        // in a oneof of its own.
        bool singularScalar = !repeated && scalar && !f.HasOneofIndex;
        var field = new ProtoField(f.Name, f.Number, f.Type, repeated, required)
        {
            TypeName = f.HasTypeName ? f.TypeName.TrimStart('.') : null,
            DefaultText = f.HasDefaultValue ? f.DefaultValue : null,
            ImplicitPresence = proto3 && singularScalar,
            FillsDefault = singularScalar && !required,
        };
        // An explicit packed option wins either way, even false in proto3; without one, proto3
        // packs and proto2 does not.
        if (repeated && field.IsPackable)
            field.Packed = f.Options is { HasPacked: true } ? f.Options.Packed : proto3;
        return field;
    }
}
