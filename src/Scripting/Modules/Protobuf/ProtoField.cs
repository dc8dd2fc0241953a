using Google.Protobuf;
using Google.Protobuf.Reflection;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Scripting.Modules.Protobuf;

/// <summary>One field of a registered message, with everything encode and decode need already worked out.</summary>
sealed class ProtoField
{
    public ProtoField(string name, int number, FieldType type, bool repeated, bool required)
    {
        Name = name;
        Number = number;
        Type = type;
        Repeated = repeated;
        Required = required;
        WireType = WireTypeOf(type);
    }

    public string Name { get; }
    public int Number { get; }
    public FieldType Type { get; }
    public bool Repeated { get; }
    public bool Required { get; }

    /// <summary>The wire type of one element (a packed repeated field is still read element by element).</summary>
    public WireFormat.WireType WireType { get; }

    /// <summary>Repeated and encoded as one length-delimited run of elements.</summary>
    public bool Packed { get; set; }

    /// <summary>
    /// proto3 singular scalars without <c>optional</c> or a oneof: a zero value is not written,
    /// and an absent one reads as zero.
    /// </summary>
    public bool ImplicitPresence { get; set; }

    /// <summary>Absent on the wire, the decoded table still gets <see cref="Default"/>.</summary>
    public bool FillsDefault { get; set; }

    /// <summary>The proto2 declared default as the descriptor writes it, if any.</summary>
    public string? DefaultText { get; init; }

    /// <summary>
    /// <see cref="DefaultText"/> parsed, or the type's zero: a boxed long, double, bool, byte[] or enum number.
    /// Set when the registry links the field to its types.
    /// </summary>
    public object? Default { get; set; }

    /// <summary>The other members of this field's oneof (empty when it is in none).</summary>
    public ProtoField[] OneofSiblings { get; set; } = [];

    /// <summary>The message or enum type's full name as the descriptor gives it, without the leading dot.</summary>
    public string? TypeName { get; init; }

    public ProtoMessage? Message { get; set; }
    public ProtoEnum? Enum { get; set; }

    /// <summary>Index of the field name in the state's table of interned names.</summary>
    public int NameSlot { get; set; }

    public bool IsMap => Repeated && Message is { IsMapEntry: true };

    public bool IsPackable => WireType is not (WireFormat.WireType.LengthDelimited or WireFormat.WireType.StartGroup);

    static WireFormat.WireType WireTypeOf(FieldType type) => type switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.Sfixed64 => WireFormat.WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.Sfixed32 => WireFormat.WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
        FieldType.Group => WireFormat.WireType.StartGroup,
        _ => WireFormat.WireType.Varint,
    };
}
