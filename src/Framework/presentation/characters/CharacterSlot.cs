namespace RuvoFramework;

/// <summary>The body slots of a character model where weapons and effects attach.</summary>
public enum CharacterSlot
{
    Auto = -1,
    Slot_0 = 0, Slot_1, Slot_2, Slot_3, Slot_4, Slot_5, Slot_6, Slot_7, Slot_8, Slot_9, Slot_10, Slot_11,
    Top = 12,
    Mid = 13,
    MidFront = 14,
    Weapon = 15,
    Root = 16,
    Max = 17,
}
