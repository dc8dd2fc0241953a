using Engine;

namespace RuvoFramework;

/// <summary>Where a bone or slot of a character sits at set-up, to put it back or keep it at its offset from the root bone.</summary>
public class SkinResetInfo
{
    public Vector3 dir;
    public float distance;
    public Vector3 initPos;
}
