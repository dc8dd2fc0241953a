using Engine;

namespace RuvoFramework;

/// <summary>
/// The fling record of a map camera: where and when the last stroke began and ended. No framework
/// code reads it; a script filling the hook of <see cref="MapBase.ProcessMapAutoMove"/> can.
/// </summary>
public class MapAutoMoveData
{
    public Vector3 touchBeganPosition;
    /// <summary>Real time in seconds since start at the start of the stroke.</summary>
    public float touchBeganTime;
    public Vector3 touchEndPosition;
    public float touchEndTime;
    public bool doMapAutoMove;
    public Vector3 dir;
    public float speed;
    public float addspeed;
    public float dis;

    /// <summary>Measures the stroke, moves its end twice its length further along it and requests an automatic move.</summary>
    public void CanDoSprint(float camerazoom)
    {
        dis = Vector3.Distance(touchEndPosition, touchBeganPosition);
        dir = (touchBeganPosition - touchEndPosition).normalized;
        touchEndPosition -= dir * (2 * dis);
        doMapAutoMove = true;
    }
}
