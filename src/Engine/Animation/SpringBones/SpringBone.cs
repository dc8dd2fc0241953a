namespace Engine;

/// <summary>
/// A bone that lags behind its parent's motion and swings back: a tip point, moved by verlet steps
/// with a spring towards where the tip sits at rest, drag and gravity, keeps its distance from the
/// bone and stays out of the colliders; the bone turns to aim at it. Stepped with the animation,
/// after the animators created before it. Disabled or inactive, it leaves its transform alone.
/// </summary>
public sealed class SpringBone : Behaviour, ISimulated
{
    /// <summary>The tip at rest, in the bone's own space.</summary>
    public Vector3 tip = new(0, -0.5f, 0);
    /// <summary>Pull towards the rest tip, per second squared.</summary>
    public float stiffness = 100f;
    /// <summary>The share of the tip's speed lost each step, 0 to 1.</summary>
    public float drag = 0.1f;
    public Vector3 gravity = Vector3.zero;
    public SpringBoneCollider[] colliders = Array.Empty<SpringBoneCollider>();

    Quaternion _restLocalRotation;
    bool _resting;
    bool _moving;
    Vector3 _tip;
    Vector3 _previousTip;

    public SpringBone() => Simulation.Join(this);

    internal override void OnRemoved() => Simulation.Leave(this);

    void ISimulated.Simulate(float deltaTime, float unscaledDeltaTime)
    {
        if (!isActiveAndEnabled)
        {
            // Switched on again, the tip starts from rest rather than from where it was left.
            _moving = false;
            return;
        }
        if (deltaTime <= 0) return;
        if (!_resting) (_restLocalRotation, _resting) = (transform.localRotation, true);

        transform.localRotation = _restLocalRotation;
        var origin = transform.position;
        var restTip = transform.TransformPoint(tip);
        if (!_moving) (_tip, _previousTip, _moving) = (restTip, restTip, true);

        float length = (restTip - origin).magnitude;
        var velocity = (_tip - _previousTip) * (1 - drag);
        var next = _tip + velocity + ((restTip - _tip) * stiffness + gravity) * (deltaTime * deltaTime);
        next = origin + (next - origin).normalized * length;
        foreach (var collider in colliders)
            if (collider && collider.isActiveAndEnabled) next = collider.PushOut(next, origin, length);
        (_previousTip, _tip) = (_tip, next);

        transform.rotation = Turn(restTip - origin, _tip - origin) * transform.rotation;
    }

    /// <summary>The rotation taking direction <paramref name="from"/> to <paramref name="to"/>; none when they are parallel.</summary>
    static Quaternion Turn(Vector3 from, Vector3 to)
    {
        var axis = Vector3.Cross(from, to);
        float sin = axis.magnitude, cos = Vector3.Dot(from, to);
        if (sin < 1e-6f) return Quaternion.identity;
        return Quaternion.AngleAxis(MathF.Atan2(sin, cos) * 180f / MathF.PI, axis);
    }
}
