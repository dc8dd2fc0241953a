using Engine;

/// <summary>
/// An outline around its object and active children, drawn by <see cref="HBOutLineEffect"/> in
/// <see cref="lineColor"/> while <see cref="open"/>. Its renderers are cached when it is enabled,
/// each material slot with its replacement: see-through materials get a transparent outline
/// material that keeps their texture and cut-off, the rest share one opaque outline material.
/// </summary>
public class HBOutLine : MonoBehaviour
{
    public const string OpaqueShaderName = "Hidden/Ruvo/hopaque";
    public const string TransparentShaderName = "Hidden/Ruvo/htransparent";
    internal static readonly int OutlineId = Shader.PropertyToID("_Outline");
    static readonly int CutoffId = Shader.PropertyToID("_Cutoff");
    const string MainTex = "_MainTex";

    public Color lineColor = new(0, 1, 0, 1);
    bool _open;
    public static float transparentCutoff = 0.5f;
    public List<RendererCache>? cachedRenders;
    public int[]? layersCache;
    static Shader? _opaqueShader, _transparentShader;
    Material? _opaqueMaterial;

    /// <summary>The shared transparent outline shader, found on first use.</summary>
    public Shader transparentShader => TransparentShader;

    static Shader OpaqueShader => _opaqueShader ??= Shader.Find(OpaqueShaderName)!;
    static Shader TransparentShader => _transparentShader ??= Shader.Find(TransparentShaderName)!;

    public Material opaqueMaterial => _opaqueMaterial ??= new Material(OpaqueShader) { hideFlags = HideFlags.HideAndDontSave };

    /// <summary>Whether the outline is drawn; it is in the outline pass exactly while open.</summary>
    public bool open
    {
        get => _open;
        set
        {
            if (value == _open) return;
            _open = value;
            if (value) HBOutLineEffect.RegisterHB(UpdateEventHandler);
            else HBOutLineEffect.UnRegisterHB(UpdateEventHandler);
        }
    }

    /// <summary>Opens the outline in <see cref="lineColor"/>; the colour given is not used, so set <see cref="lineColor"/> first.</summary>
    public void Open(Color color)
    {
        opaqueMaterial.SetColor(OutlineId, lineColor);
        open = true;
        if (cachedRenders is null) return;
        foreach (var cache in cachedRenders) cache.SetColorForTransparent(lineColor);
    }

    protected override void OnEnable() => InitMaterials();

    protected override void Start() => Open(lineColor);

    protected override void OnDisable() => cachedRenders?.Clear();

    // A destroyed outline can never draw again: it leaves the pass instead of staying in the event for good.
    protected override void OnDestroy() => open = false;

    void InitMaterials()
    {
        cachedRenders = new List<RendererCache>();
        CacheRenderers(GetComponentsInChildren<MeshRenderer>());
        CacheRenderers(GetComponentsInChildren<SkinnedMeshRenderer>());
        CacheRenderers(GetComponentsInChildren<LineRenderer>());
    }

    void CacheRenderers(Renderer[] renderers)
    {
        foreach (var renderer in renderers)
            cachedRenders!.Add(new RendererCache(renderer, renderer.sharedMaterials, opaqueMaterial));
    }

    /// <summary>
    /// True moves every cached object to the outline layer with its outline materials, false puts
    /// each back on its own layer with its own materials. All layers are noted before any moves, so
    /// an object with several renderers goes back to its own layer, not to the outline's; an
    /// object destroyed in the meantime is passed over.
    /// </summary>
    public void UpdateEventHandler(bool refresh)
    {
        if (cachedRenders is null || cachedRenders.Count == 0) return;
        if (refresh)
        {
            layersCache = new int[cachedRenders.Count];
            for (int i = 0; i < cachedRenders.Count; i++)
                layersCache[i] = cachedRenders[i].goCached ? cachedRenders[i].goCached.layer : -1;
            foreach (var cache in cachedRenders)
            {
                if (!cache.goCached) continue;
                cache.goCached.layer = HBOutLineEffect.OutlineLayer;
                cache.SetReplace(true);
            }
            return;
        }
        for (int i = 0; i < cachedRenders.Count; i++)
        {
            var cache = cachedRenders[i];
            if (!cache.goCached) continue;
            if (layersCache is not null && i < layersCache.Length && layersCache[i] >= 0) cache.goCached.layer = layersCache[i];
            cache.SetReplace(false);
        }
    }

    /// <summary>One renderer with its own materials and their outline replacements.</summary>
    public class RendererCache
    {
        public Renderer rendererCached;
        public GameObject goCached;
        public Material?[] sourceMaterials;
        public Material?[] replacementMaterials;
        public List<int> transparentMaterialIndexes = new();

        public RendererCache(Renderer renderer, Material?[] materials, Material opaqueMaterial)
        {
            rendererCached = renderer;
            goCached = renderer.gameObject;
            sourceMaterials = materials;
            replacementMaterials = new Material?[materials.Length];
            for (int i = 0; i < materials.Length; i++)
            {
                var source = materials[i];
                if (source is null) continue;
                var renderType = source.GetTag("RenderType", true);
                if (renderType is not ("Transparent" or "TransparentCutout"))
                {
                    replacementMaterials[i] = opaqueMaterial;
                    continue;
                }
                var replacement = new Material(TransparentShader) { hideFlags = HideFlags.HideAndDontSave };
                if (source.HasProperty(MainTex))
                {
                    replacement.SetTexture(MainTex, source.mainTexture);
                    replacement.SetTextureOffset(MainTex, source.GetTextureOffset(MainTex));
                    replacement.SetTextureScale(MainTex, source.GetTextureScale(MainTex));
                }
                replacement.SetFloat(CutoffId, source.HasProperty(CutoffId) ? source.GetFloat(CutoffId) : transparentCutoff);
                replacementMaterials[i] = replacement;
                transparentMaterialIndexes.Add(i);
            }
        }

        /// <summary>Gives the renderer its outline materials (true) or its own (false); a destroyed renderer is passed over.</summary>
        public void SetReplace(bool replaced)
        {
            if (rendererCached) rendererCached.sharedMaterials = replaced ? replacementMaterials : sourceMaterials;
        }

        public void SetColorForTransparent(Color clr)
        {
            foreach (var i in transparentMaterialIndexes) replacementMaterials[i]!.SetColor(OutlineId, clr);
        }
    }
}
