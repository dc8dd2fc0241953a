using Engine;

namespace RuvoFramework;

/// <summary>
/// A script-driven character model: its body slots and their positions. The set-up that fills
/// <see cref="m_bodyslot"/> from a model's "Main" belongs to the character set-up; until it ran the
/// character has no attach points.
/// </summary>
public class Avatar : MonoBehaviour
{
    public float modelScale = 1f;
    public BodySlot? m_bodyslot;

    /// <summary>The world position of the slot's attach transform; the zero vector without attach points.</summary>
    public Vector3 GetSlotWorldPos(int slot) => AttachTrans(slot)?.position ?? Vector3.zero;

    /// <summary>The world rotation of the slot's attach transform; the identity without attach points.</summary>
    public Quaternion GetSlotWorldRot(int slot) => AttachTrans(slot)?.rotation ?? Quaternion.identity;

    Transform? AttachTrans(int slot)
    {
        var table = m_bodyslot;
        if (table is null) return null;
        var t = table.GetAttachTrans((CharacterSlot)slot);
        return t ? t : null;
    }
}
