namespace Engine;

/// <summary>
/// A body the physics moves: falling under gravity unless kinematic or without gravity. Colliders
/// on its object and below it belong to it, and trigger events need a body on one side of a pair.
/// </summary>
public sealed class Rigidbody : Component
{
    internal static readonly List<Rigidbody> All = new();

    public bool useGravity { get; set; } = true;
    public bool isKinematic { get; set; }
    public Vector3 velocity { get; set; }

    public Rigidbody() => All.Add(this);

    internal override void OnRemoved() => All.Remove(this);

    internal void Move(float dt)
    {
        if (isKinematic || IsDestroyed || !gameObject.activeInHierarchy) return;
        if (useGravity) velocity += Physics.gravity * dt;
        if (velocity.sqrMagnitude > 0) transform.position += velocity * dt;
    }
}
