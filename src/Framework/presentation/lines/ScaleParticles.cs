using Engine;

/// <summary>
/// Scales the particle systems of its object and children: their start sizes by
/// <see cref="ScaleSize"/>, the stretch of their renderers by the length of the object's local
/// scale. The sizes they had when the component was made are kept to go back to.
/// </summary>
public class ScaleParticles : MonoBehaviour
{
    public float ScaleSize = 1;
    readonly List<float> initialSizes = new();

    protected override void Awake()
    {
        foreach (var ps in Systems())
        {
            initialSizes.Add(ps.main.startSizeMultiplier);
            if (ps.GetComponent<ParticleSystemRenderer>() is { } renderer)
            {
                initialSizes.Add(renderer.lengthScale);
                initialSizes.Add(renderer.velocityScale);
            }
        }
    }

    protected override void Start() => Apply(ScaleSize);

    protected override void OnDestroy() => Apply(1);

    /// <summary>Start sizes at the recorded ones times <paramref name="sizeFactor"/>, renderer stretches at the recorded ones times the scale's length.</summary>
    void Apply(float sizeFactor)
    {
        float m = transform.localScale.magnitude;
        int k = 0;
        foreach (var ps in Systems())
        {
            // Systems added since the sizes were recorded have none to go by.
            if (k >= initialSizes.Count) return;
            ps.main.startSizeMultiplier = initialSizes[k++] * sizeFactor;
            if (ps.GetComponent<ParticleSystemRenderer>() is { } renderer && k + 1 < initialSizes.Count)
            {
                renderer.lengthScale = initialSizes[k++] * m;
                renderer.velocityScale = initialSizes[k++] * m;
            }
        }
    }

    ParticleSystem[] Systems() => GetComponentsInChildren<ParticleSystem>(includeInactive: true);
}
