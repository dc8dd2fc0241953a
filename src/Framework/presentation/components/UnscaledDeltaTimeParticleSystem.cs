using Engine;

/// <summary>Runs the particle systems of its object and children on unscaled time, so they go on while the game is slowed or frozen.</summary>
public class UnscaledDeltaTimeParticleSystem : MonoBehaviour
{
    protected override void Start()
    {
        foreach (var ps in GetComponentsInChildren<ParticleSystem>(includeInactive: true)) ps.main.useUnscaledTime = true;
    }
}
