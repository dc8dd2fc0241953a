namespace Engine;

/// <summary>
/// A shape that ray casts can hit. Only enabled colliders of active objects take part; a trigger
/// takes part as <see cref="Physics.queriesHitTriggers"/> says.
/// </summary>
public abstract class Collider : Component
{
    internal static readonly List<Collider> All = new();

    public bool enabled { get; set; } = true;
    public bool isTrigger { get; set; }

    protected Collider() => All.Add(this);

    internal override void OnRemoved() => All.Remove(this);

    internal bool TakesPart => enabled && !IsDestroyed && gameObject.activeInHierarchy;

    /// <summary>The body on this object or the nearest above it, or null.</summary>
    public Rigidbody? attachedRigidbody => IsDestroyed ? null : GetComponentInParent<Rigidbody>(includeInactive: true);

    /// <summary>The first point where the ray enters this shape within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        if (ray.direction.sqrMagnitude == 0 || maxDistance < 0 || !RaycastShape(ray, maxDistance, out hitInfo)) return false;
        hitInfo.collider = this;
        return true;
    }

    /// <summary>The world-space box around the shape.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>The shape's own test; <paramref name="ray"/> has a unit direction.</summary>
    protected abstract bool RaycastShape(Ray ray, float maxDistance, out RaycastHit hit);

    internal static void ResetAll() => All.Clear();
}
