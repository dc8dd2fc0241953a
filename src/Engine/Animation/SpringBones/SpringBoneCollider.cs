namespace Engine;

/// <summary>A sphere around its object's position that the tips of spring bones stay out of.</summary>
public sealed class SpringBoneCollider : Behaviour
{
    /// <summary>The sphere's radius in world units.</summary>
    public float radius = 0.1f;

    /// <summary>
    /// A tip at <paramref name="point"/>, <paramref name="length"/> from the bone at <paramref name="origin"/>,
    /// moved out of the sphere to the nearest place at the same distance from the bone. Left where it is
    /// when it lies outside, or when the sphere leaves no such place.
    /// </summary>
    internal Vector3 PushOut(Vector3 point, Vector3 origin, float length)
    {
        var center = transform.position;
        if ((point - center).magnitude >= radius) return point;
        var toCenter = center - origin;
        float d = toCenter.magnitude;
        if (d == 0 || d + length <= radius) return point;
        var u = toCenter / d;
        // The circle where the bone's reach meets the sphere: a along u from the bone, radius h.
        float a = (length * length - radius * radius + d * d) / (2 * d);
        float h = MathF.Sqrt(MathF.Max(0, length * length - a * a));
        var side = point - origin - u * Vector3.Dot(point - origin, u);
        if (side.magnitude < 1e-6f) side = Vector3.Cross(u, MathF.Abs(u.y) < 0.9f ? Vector3.up : Vector3.right);
        return origin + u * a + side.normalized * h;
    }
}
