using Engine;

namespace RuvoFramework;

/// <summary>The attach points of a character model: one transform per body slot below its "Main".</summary>
public class BodySlot
{
    public Transform parent;
    public Dictionary<CharacterSlot, Transform?> BodySlots = new(32);

    /// <summary>
    /// Every active transform below <paramref name="parent"/> (itself included, depth first) whose
    /// name is a slot name fills that slot; a later one of the same name wins.
    /// </summary>
    public BodySlot(Transform parent)
    {
        this.parent = parent ?? throw new ArgumentNullException(nameof(parent));
        for (int i = 0; i <= (int)CharacterSlot.Root; i++) BodySlots[(CharacterSlot)i] = null;
        Collect(parent);
    }

    void Collect(Transform t)
    {
        if (!t.gameObject.activeInHierarchy) return;
        if (CharacterSlotNameMap.SlotMap.TryGetValue(t.name, out var slot)) BodySlots[slot] = t;
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i));
    }

    /// <summary>The slot's transform; <see cref="parent"/> for a slot without one, <c>Auto</c>, <c>Max</c> or any other number.</summary>
    public Transform GetAttachTrans(CharacterSlot slot) =>
        BodySlots.TryGetValue(slot, out var t) && t ? t! : parent;

    /// <summary>The slot of the last active transform below <paramref name="parent"/> (itself included, depth first) that has a slot name; <c>Root</c> when none has.</summary>
    public CharacterSlot GetTargetSlot(Transform parent)
    {
        var found = CharacterSlot.Root;
        Walk(parent);
        return found;

        void Walk(Transform t)
        {
            if (!t.gameObject.activeInHierarchy) return;
            if (CharacterSlotNameMap.SlotMap.TryGetValue(t.name, out var slot)) found = slot;
            for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i));
        }
    }

    /// <summary>Whether the slot has a transform of its own (not the fallback).</summary>
    public bool HasOwn(CharacterSlot slot) => BodySlots.TryGetValue(slot, out var t) && t;
}
