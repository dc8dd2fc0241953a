/*
 * Builds the name table on first use and hands out that same mutable dictionary afterwards;
 * BodySlot looks up transform names in it.
 */
namespace RuvoFramework;

/// <summary>The table from slot transform names (exact, case included) to body slots.</summary>
public class CharacterSlotNameMap
{
    static Dictionary<string, CharacterSlot>? m_slotMap;

    public static Dictionary<string, CharacterSlot> SlotMap => m_slotMap ??= Build();

    static Dictionary<string, CharacterSlot> Build()
    {
        var map = new Dictionary<string, CharacterSlot>(StringComparer.Ordinal);
        // The cast relies on Slot_0 to Slot_11 having enum values 0 to 11, so "Slot_7" gives 7.
        for (int i = 0; i <= 11; i++) map["Slot_" + i] = (CharacterSlot)i;
        map["Top"] = CharacterSlot.Top;
        map["Mid"] = CharacterSlot.Mid;
        map["MidFront"] = CharacterSlot.MidFront;
        map["Weapon"] = CharacterSlot.Weapon;
        map["Root"] = CharacterSlot.Root;
        return map;
    }
}
