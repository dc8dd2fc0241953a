namespace Scripting.Modules.Protobuf;

/// <summary>A registered message type: its fields in field-number order, and found by number.</summary>
sealed class ProtoMessage
{
    // Field numbers are usually small and dense; larger ones go to the dictionary.
    const int DenseLimit = 256;

    readonly ProtoField?[] dense;
    readonly Dictionary<int, ProtoField> sparse = new();

    public ProtoMessage(string fullName, bool isMapEntry, IEnumerable<ProtoField> fields)
    {
        FullName = fullName;
        IsMapEntry = isMapEntry;
        Fields = fields.OrderBy(f => f.Number).ToArray();
        dense = new ProtoField?[Math.Min(DenseLimit, Fields.Length == 0 ? 0 : Fields[^1].Number + 1)];
        foreach (var f in Fields)
        {
            if (f.Number < dense.Length) dense[f.Number] = f;
            else sparse[f.Number] = f;
        }
        Required = Fields.Where(f => f.Required).ToArray();
        Lists = Fields.Where(f => f.Repeated).ToArray();
        Defaulted = Fields.Where(f => f.FillsDefault).ToArray();
    }

    public string FullName { get; }
    public bool IsMapEntry { get; }

    /// <summary>In field-number order, the order they are written in.</summary>
    public ProtoField[] Fields { get; }
    public ProtoField[] Required { get; }

    /// <summary>Repeated and map fields, which a freshly decoded table starts with as empty tables.</summary>
    public ProtoField[] Lists { get; }

    /// <summary>Singular scalars that read their default while absent.</summary>
    public ProtoField[] Defaulted { get; }

    public ProtoField? FieldByNumber(int number) =>
        (uint)number < (uint)dense.Length ? dense[number] : sparse.GetValueOrDefault(number);
}
