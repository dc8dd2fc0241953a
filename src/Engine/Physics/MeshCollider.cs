/*
 * Collider.Raycast turns away zero directions and negative distances, then calls RaycastShape
 * here, which scans the whole triangle list in world space and keeps the nearest triangle that
 * Intersect accepts. Nothing is cached between calls, so a changed mesh or transform counts from
 * the next cast.
 */
namespace Engine;

/// <summary>The triangles of a mesh as a surface rays hit from either side.</summary>
public sealed class MeshCollider : Collider
{
    public Mesh? sharedMesh { get; set; }

    /// <summary>
    /// The pattern rules out a null reference, the bool conversion a destroyed mesh; either way the
    /// box shrinks to a point at the object's position.
    /// </summary>
    public override Bounds bounds => sharedMesh is { } mesh && mesh
        ? mesh.BoundsIn(transform)
        : new Bounds(transform.position, Vector3.zero);

    protected override bool RaycastShape(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var mesh = sharedMesh;
        if (mesh is null || !mesh) return false;
        var t = transform;
        var vertices = mesh.VertexSpan;
        var triangles = mesh.TriangleSpan;
        bool found = false;
        // Shrinks with each hit, so a later triangle must be at least as near to replace it; at
        // equal distance the later one wins.
        float best = maxDistance;
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            var a = t.TransformPoint(vertices[triangles[i]]);
            var b = t.TransformPoint(vertices[triangles[i + 1]]);
            var c = t.TransformPoint(vertices[triangles[i + 2]]);
            if (!Intersect(ray, a, b, c, out float distance, out float u, out float v) || distance > best) continue;
            best = distance;
            found = true;
            hit.distance = distance;
            hit.point = ray.GetPoint(distance);
            var normal = Vector3.Cross(b - a, c - a).normalized;
            // Turned against the ray: one travelling along +z into a triangle whose normal is +z
            // reports -z.
            hit.normal = Vector3.Dot(normal, ray.direction) > 0 ? -normal : normal;
            hit.triangleIndex = i / 3;
            hit.barycentricCoordinate = new Vector3(1 - u - v, u, v);
        }
        return found;
    }

    /// <summary>Möller–Trumbore: the distance along the ray and the weights of b and c at the hit.</summary>
    static bool Intersect(Ray ray, Vector3 a, Vector3 b, Vector3 c, out float distance, out float u, out float v)
    {
        distance = u = v = 0;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(ray.direction, e2);
        float det = Vector3.Dot(e1, p);
        // Near zero when the ray runs parallel to the triangle or the triangle has no area;
        // rejected before the division below.
        if (MathF.Abs(det) < 1e-9f) return false;
        float inv = 1f / det;
        var s = ray.origin - a;
        u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        v = Vector3.Dot(ray.direction, q) * inv;
        if (v < 0 || u + v > 1) return false;
        distance = Vector3.Dot(e2, q) * inv;
        return distance >= 0;
    }
}
