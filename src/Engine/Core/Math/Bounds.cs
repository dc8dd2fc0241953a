/*
 * Stores a box as its centre and half its size, and derives the corners and the full size from
 * those two fields on each read. Growing runs the other way: both corners are worked out, widened
 * per axis to take in the new point, then turned back into centre and half size.
 */
namespace Engine;

/// <summary>An axis-aligned box in world space.</summary>
public struct Bounds
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    public Vector3 size
    {
        readonly get => extents * 2f;
        set => extents = value * 0.5f;
    }

    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    /// <summary>Grows the box to hold <paramref name="point"/>.</summary>
    public void Encapsulate(Vector3 point)
    {
        // Both corners are taken before center is written, because min and max are computed from
        // the fields. On one axis, a box from 0 to 2 and a point at 5 give lo 0 and hi 5, so
        // centre 2.5 and extent 2.5.
        var lo = Min(min, point);
        var hi = Max(max, point);
        center = (lo + hi) * 0.5f;
        extents = (hi - lo) * 0.5f;
    }

    /// <summary>Grows the box to hold <paramref name="other"/>.</summary>
    public void Encapsulate(Bounds other)
    {
        // Two opposite corners are enough, since an axis-aligned box is the span between them.
        Encapsulate(other.min);
        Encapsulate(other.max);
    }

    static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));
    static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));

    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}
