using Engine;

namespace RuvoFramework;

/// <summary>Renderers, trails, lights, particles and skeletal animations of a hierarchy; root objects; colours; random draws.</summary>
public static partial class LuaUtils
{
    /// <summary>Shows or hides every renderer on the active objects of the hierarchy; the objects stay as they are.</summary>
    public static void SetActive(GameObject go, bool active) => SetRenderers(go, active, _ => true);

    /// <summary>As <see cref="SetActive"/>, leaving alone renderers on objects whose name contains "Trail".</summary>
    public static void BulletSetActive(GameObject go, bool active) =>
        SetRenderers(go, active, r => !r.gameObject.name.Contains("Trail", StringComparison.Ordinal));

    static void SetRenderers(GameObject go, bool active, Func<Renderer, bool> which)
    {
        ArgumentNullException.ThrowIfNull(go);
        foreach (var r in go.GetComponentsInChildren<Renderer>())
            if (which(r)) r.enabled = active;
    }

    public static void SetSkinMeshUpdateWhenScreen(GameObject go, bool val)
    {
        ArgumentNullException.ThrowIfNull(go);
        foreach (var r in go.GetComponentsInChildren<SkinnedMeshRenderer>()) r.updateWhenOffscreen = val;
    }

    /// <summary>Every trail of the hierarchy casts and receives no shadows and starts again empty.</summary>
    public static void SetMissileTrail(Transform? missileGo)
    {
        if (missileGo is null || !missileGo) return;
        foreach (var trail in missileGo.GetComponentsInChildren<TrailRenderer>())
        {
            trail.shadowCastingMode = ShadowCastingMode.Off;
            trail.receiveShadows = false;
            trail.Clear();
        }
    }

    /// <summary>The size of the sprite renderer on the object itself; nothing when it has none.</summary>
    public static void SetSpriteRendererSize(GameObject go, Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (go.GetComponent<SpriteRenderer>() is { } sprite) sprite.size = size;
    }

    /// <summary>The light's intensity; 0 darkens it while it stays enabled.</summary>
    public static void SetLightActive(Light light, float v)
    {
        ArgumentNullException.ThrowIfNull(light);
        light.intensity = v;
    }

    public static void SetLightType(Light? light, LightType type)
    {
        if (light is null || !light) return;
        light.type = type;
    }

    /// <summary>Keeps the first two bursts, each emitting <paramref name="rateOverTime"/>, and sets the start lifetime's range.</summary>
    public static void SetParticleSystemSpeed(ParticleSystem ps, float lifeMin, float lifeMax, float rateOverTime)
    {
        ArgumentNullException.ThrowIfNull(ps);
        var bursts = new Burst[2];
        int n = ps.emission.GetBursts(bursts);
        for (int i = 0; i < n; i++) bursts[i].count = new MinMaxCurve(rateOverTime);
        ps.emission.SetBursts(bursts, n);
        var lifetime = ps.main.startLifetime;
        lifetime.constantMin = lifeMin;
        lifetime.constantMax = lifeMax;
        ps.main.startLifetime = lifetime;
    }

    /// <summary>The particles and animators of the hierarchy run on unscaled time, or on game time.</summary>
    public static void SetEffectTimeModel(GameObject? effGo, bool useUnscaledTime)
    {
        if (effGo is null || !effGo) return;
        foreach (var ps in effGo.GetComponentsInChildren<ParticleSystem>()) ps.main.useUnscaledTime = useUnscaledTime;
        foreach (var animator in effGo.GetComponentsInChildren<Animator>())
            animator.updateMode = useUnscaledTime ? AnimatorUpdateMode.UnscaledTime : AnimatorUpdateMode.Normal;
    }

    /// <summary>Plays the animation on track 0 of the skeleton on the object itself; nothing without one.</summary>
    public static void PlaySkeletonAnimation(GameObject? go, string animName, bool loop)
    {
        if (go is null || !go || go.GetComponent<SkeletonAnimation>() is not { } skeleton) return;
        skeleton.state.SetAnimation(0, animName, loop);
    }

    /// <summary>The first root object of the active scene with exactly that name.</summary>
    public static GameObject? GetTopObject(string name) =>
        SceneManager.GetActiveScene().GetRootGameObjects().FirstOrDefault(g => g.name == name);

    /// <summary>Keeps the root of the child's hierarchy, and so the child, across scene loads.</summary>
    public static void DontDestroyChildOnLoad(GameObject child)
    {
        ArgumentNullException.ThrowIfNull(child);
        Engine.Object.DontDestroyOnLoad(child.transform.root.gameObject);
    }

    /// <summary>The colour of an HTML colour text; (0, 0, 0, 0) for text that is not one.</summary>
    public static Color GetColorByHex(string hex) => ColorUtility.TryParseHtmlString(hex, out var color) ? color : Color.clear;

    /// <summary>
    /// <paramref name="sum"/> distinct random integers from <paramref name="min"/> (included) to
    /// <paramref name="max"/> (excluded; the single value <paramref name="min"/> when they are equal),
    /// in the order drawn. A range too small for <paramref name="sum"/> values is an argument error.
    /// </summary>
    public static int[] GetRandoms(int sum, int min, int max)
    {
        if (sum < 0) throw new ArgumentOutOfRangeException(nameof(sum), sum, "GetRandoms cannot draw a negative number of values");
        if (min > max) throw new ArgumentException($"GetRandoms needs min ({min}) at most max ({max})", nameof(min));
        long room = max == min ? 1 : (long)max - min;
        if (sum > room)
            throw new ArgumentException($"GetRandoms cannot draw {sum} distinct values from [{min}, {max})", nameof(sum));
        var result = new int[sum];
        var drawn = new HashSet<int>();
        while (drawn.Count < sum)
        {
            int v = RandomValues.Range(min, max);
            if (drawn.Add(v)) result[drawn.Count - 1] = v;
        }
        return result;
    }
}
