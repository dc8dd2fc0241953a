namespace Engine;

/// <summary>
/// A plane as a cut sees it: the points p with Dot(<see cref="normal"/>, p) = <see cref="distance"/>.
/// "Above" is the side the unit normal points to.
/// </summary>
public readonly record struct CutPlane(Vector3 normal, float distance)
{
    // Three points closer to one line than this (as the sine of their angle) span no plane.
    const float MinimumSine = 1e-6f;

    /// <summary>The plane through three points, or null when they lie on one line.</summary>
    public static CutPlane? Through(Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var n = Vector3.Cross(ab, ac);
        float scale = ab.magnitude * ac.magnitude;
        if (!(scale > 0) || !(n.magnitude > MinimumSine * scale)) return null;
        n = n.normalized;
        return new CutPlane(n, Vector3.Dot(n, a));
    }

    /// <summary>Signed distance: positive above, negative below.</summary>
    public float SideOf(Vector3 p) => Vector3.Dot(normal, p) - distance;
}
