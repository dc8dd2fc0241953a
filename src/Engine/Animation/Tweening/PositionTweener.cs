/*
 * Blends two positions by the base tweener's eased factor and writes the result through the same
 * property the capture methods read.
 */
namespace Engine;

/// <summary>Moves its object's local position (or world position) from <see cref="from"/> to <see cref="to"/>.</summary>
public sealed class PositionTweener : ComponentTweener
{
    public Vector3 from;
    public Vector3 to;
    /// <summary>
    /// Also decides the space of from and to; switching it does not convert them.
    /// </summary>
    public bool worldSpace;

    public Vector3 value
    {
        get => worldSpace ? transform.position : transform.localPosition;
        set
        {
            if (worldSpace) transform.position = value;
            else transform.localPosition = value;
        }
    }

    public override void SetStartToCurrentValue() => from = value;
    public override void SetEndToCurrentValue() => to = value;

    /// <summary>
    /// The factor is not clamped here: 1.1 between x 0 and 10 gives 11.
    /// </summary>
    protected override void OnUpdate(float easedFactor, bool isFinished) =>
        value = from + (to - from) * easedFactor;
}
