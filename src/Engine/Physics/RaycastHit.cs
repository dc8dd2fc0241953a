namespace Engine;

/// <summary>What a ray cast hit: where, the surface normal there, how far along the ray, and which collider.</summary>
public struct RaycastHit
{
    public Vector3 point { get; set; }
    public Vector3 normal { get; set; }
    public float distance { get; set; }
    public Collider? collider { get; set; }

    /// <summary>The hit triangle of a mesh collider; -1 for other colliders.</summary>
    public int triangleIndex { get; set; }

    /// <summary>Weights of the hit triangle's three corners at the hit point (mesh colliders).</summary>
    public Vector3 barycentricCoordinate { get; set; }

    public readonly Transform? transform => collider?.transform;
}
