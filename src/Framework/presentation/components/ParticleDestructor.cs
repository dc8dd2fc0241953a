using Engine;

/// <summary>Destroys its object once its particle system is no longer playing (or when it has none).</summary>
public class ParticleDestructor : MonoBehaviour
{
    protected override void Update()
    {
        var system = GetComponent<ParticleSystem>();
        if (system is null || !system.isPlaying) Destroy(gameObject);
    }
}
