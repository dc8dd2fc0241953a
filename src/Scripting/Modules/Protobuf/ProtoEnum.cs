namespace Scripting.Modules.Protobuf;

/// <summary>A registered enum: names to numbers, numbers to the first name declared for them.</summary>
sealed class ProtoEnum
{
    readonly Dictionary<string, int> numbers = new();
    readonly Dictionary<int, int> nameSlots = new();

    public ProtoEnum(string fullName, IReadOnlyList<(string Name, int Number)> values)
    {
        FullName = fullName;
        Values = values;
        foreach (var (name, number) in values) numbers.TryAdd(name, number);
        DefaultNumber = values.Count > 0 ? values[0].Number : 0;
    }

    public string FullName { get; }
    public IReadOnlyList<(string Name, int Number)> Values { get; }

    /// <summary>The first declared value: what an absent enum field reads as.</summary>
    public int DefaultNumber { get; }

    public bool TryGetNumber(string name, out int number) => numbers.TryGetValue(name, out number);

    /// <summary>Interned-name slot of the first name declared for a number; false for a number the enum lacks.</summary>
    public bool TryGetNameSlot(int number, out int slot) => nameSlots.TryGetValue(number, out slot);

    public void SetNameSlot(int number, int slot) => nameSlots.TryAdd(number, slot);
}
