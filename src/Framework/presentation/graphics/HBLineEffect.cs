using Engine;

/// <summary>
/// The glow line: a soft halo around every object carrying <see cref="HBLine"/>. The sources'
/// renderers are on only while this camera renders (from before it culls to after it has drawn),
/// so they are seen only here; the hidden camera draws their layer, 21.
/// </summary>
public class HBLineEffect : LineEffectBase
{
    public const int GlowLayer = 21;

    /// <summary>The registered source objects, each once.</summary>
    public static readonly List<GameObject> hbsources = new();

    public static void RegisterHB(GameObject go)
    {
        if (!hbsources.Contains(go)) hbsources.Add(go);
    }

    public static void UnRegisterHB(GameObject go) => hbsources.Remove(go);

    protected override void Start() => StartOn(GlowLayer);

    protected override void OnPreCull() => RefreshSource(true);

    protected override void OnPreRender()
    {
        ReleaseRenderBuf();
        if (hbsources.Count == 0) return;
        CreateRenderBuf();
        InitShaderCamera("HBLINE");
    }

    protected override void OnPostRender() => RefreshSource(false);

    /// <summary>Switches the sources' renderers; a destroyed source or one without a renderer is skipped.</summary>
    static void RefreshSource(bool on)
    {
        foreach (var go in hbsources)
        {
            if (!go) continue;
            var renderer = go.GetComponent<Renderer>();
            if (renderer) renderer!.enabled = on;
        }
    }

    /// <summary>Sources register again only when they are enabled again.</summary>
    protected override void OnDisable()
    {
        base.OnDisable();
        hbsources.Clear();
    }
}
