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

    /// <summary>Frozen position axes keep their place; the body never turns, so the rotation flags only record the intent.</summary>
    public RigidbodyConstraints constraints { get; set; }

    public Rigidbody() => All.Add(this);

    internal override void OnRemoved() => All.Remove(this);

    internal void Move(float dt)
    {
        if (isKinematic || IsDestroyed || !gameObject.activeInHierarchy) return;
        if (useGravity) velocity += Physics.gravity * dt;
        var step = velocity * dt;
        if ((constraints & RigidbodyConstraints.FreezePositionX) != 0) step.x = 0;
        if ((constraints & RigidbodyConstraints.FreezePositionY) != 0) step.y = 0;
        if ((constraints & RigidbodyConstraints.FreezePositionZ) != 0) step.z = 0;
        if (step.sqrMagnitude > 0) transform.position += step;
    }
}
