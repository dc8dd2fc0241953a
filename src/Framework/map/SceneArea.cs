using Engine;

namespace RuvoFramework;

/// <summary>
/// The four corners of a map area. The first letter marks the low (l) or high (r) x, the second
/// the low (t) or high (b) y: the names follow a downward y, while the map's y points up.
/// </summary>
public class SceneArea
{
    public Vector2 lt;
    public Vector2 lb;
    public Vector2 rt;
    public Vector2 rb;
}
