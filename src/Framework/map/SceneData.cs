using Engine;

namespace RuvoFramework;

/// <summary>
/// One scene's terrain grid as its configuration file describes it: size in cells, world offset and
/// cell size, start placement, camera speeds and the three cell lists. Only the scripts read it.
/// </summary>
public class SceneData
{
    public string? id;
    public int width;
    public int depth;
    public Vector3 offest;
    public double node_size;
    public Vector3 startPos;
    public Vector3 startRot;
    // Not in the file; the scripts set it when they need it.
    public float fieldView;
    public Vector2[]? block_grids;
    public Vector2[]? friend_grids;
    public Vector2[]? enemy_grids;
    public float moveSpeed;
    public Vector2 mapSize;
    public float scaleSpeed;
    public float scaleMax;
    public float scaleMin;
}
