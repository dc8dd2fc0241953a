using Engine;

namespace RuvoFramework;

/// <summary>The record of a map entity: its cell, id, placement and footprint.</summary>
public class EntityBaseInfo
{
    /// <summary>The entity's cell, the lowest of its footprint.</summary>
    public sGridIndex GridIndex;
    public sGridIndex GridTopIndex;
    /// <summary>The building id the scripts gave; the key of the building registries.</summary>
    public int InstanceID;
    /// <summary>The map position of the entity's origin in its parent's space.</summary>
    public Vector2 Position;
    public Vector3 Scale;
    /// <summary>Local Euler angles in degrees.</summary>
    public Vector3 Rotation;
    /// <summary>The footprint; the scripts give it.</summary>
    public sGridInfo? GridInfo;
}
