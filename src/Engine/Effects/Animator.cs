namespace Engine;

public enum AnimatorUpdateMode { Normal = 0, AnimatePhysics = 1, UnscaledTime = 2 }

public enum AnimatorCullingMode { AlwaysAnimate = 0, CullUpdateTransforms = 1, CullCompletely = 2 }

/// <summary>
/// Plays a character's animation states. It keeps its play time on game time, or on unscaled
/// time in <see cref="AnimatorUpdateMode.UnscaledTime"/>, times its speed.
/// </summary>
public sealed class Animator : Behaviour, ISimulated
{
    public AnimatorUpdateMode updateMode { get; set; } = AnimatorUpdateMode.Normal;
    public AnimatorCullingMode cullingMode { get; set; } = AnimatorCullingMode.AlwaysAnimate;
    public bool applyRootMotion { get; set; }
    public float speed { get; set; } = 1f;

    /// <summary>Seconds of animation played since the animator started.</summary>
    public float playbackTime { get; private set; }

    public Animator() => Simulation.Join(this);

    internal override void OnRemoved() => Simulation.Leave(this);

    void ISimulated.Simulate(float deltaTime, float unscaledDeltaTime)
    {
        if (!isActiveAndEnabled) return;
        playbackTime += (updateMode == AnimatorUpdateMode.UnscaledTime ? unscaledDeltaTime : deltaTime) * speed;
    }
}
