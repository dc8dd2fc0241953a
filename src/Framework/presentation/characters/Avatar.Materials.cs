using Engine;
using Object = Engine.Object;

namespace RuvoFramework;

/// <summary>
/// The looks of the body: ice, stone, shadow, see-through, flowing light, mirror, skinning quality
/// and the layer of the body's particles. Whole material lists are swapped per renderer, and the
/// base look recorded by <see cref="InitBodyMaterials"/> can always be put back.
/// </summary>
public partial class Avatar
{
    public const string IceMaterialResPath = "Materials/bingdong";
    public const string ShihuaMaterialResPath = "Materials/shihua";
    public const string ShadowMaterialResPath = "Materials/ShadowM";

    const string FluxayOnKeyword = "FLUXAY_COLOR_SWITCH";
    const string FluxayOffKeyword = "FLUXAY_COLOR_SWITCH_OFF";
    const string ColorProperty = "_Color";
    // Above the transparent queue's start, so the see-through body draws after what stands behind it.
    const int TransparentRenderQueue = 3001;

    public Dictionary<Renderer, Material?[]> m_BodyRenderMaterials = new(ReferenceEqualityComparer.Instance);
    public List<GameObject> m_bodyEffs = new(16);
    public bool hasShadowMat;
    public Material? shadowM;
    public Dictionary<Material, int> tempRQ = new(ReferenceEqualityComparer.Instance);

    // Bumped by the resets and by destruction: a material load started before answers for an
    // older look and is dropped when it lands.
    int _effectGeneration;
    int _shadowGeneration;

    /// <summary>Records the base look: the own materials of every active body renderer, and the body's particle objects.</summary>
    public void InitBodyMaterials()
    {
        m_bodyEffs.Clear();
        m_BodyRenderMaterials.Clear();
        foreach (var renderer in BodyRenderers())
        {
            if (renderer is ParticleSystemRenderer) m_bodyEffs.Add(renderer.gameObject);
            else m_BodyRenderMaterials[renderer] = renderer.materials;
        }
    }

    public void SetIceEffect() => SetEffectMaterials(IceMaterialResPath, null);

    public void SetShiHuaEffect() => SetEffectMaterials(ShihuaMaterialResPath, null);

    /// <summary>
    /// Swaps in <paramref name="effectMaterials"/>, or else a set of fresh copies of the material at
    /// <paramref name="effectResPath"/>, each keeping the normal map of the body material it replaces.
    /// </summary>
    public void SetEffectMaterials(string effectResPath, Dictionary<Renderer, Material?[]>? effectMaterials)
    {
        if (effectMaterials is not null)
        {
            ChangeMaterial(effectMaterials);
            return;
        }
        int generation = _effectGeneration;
        LoadLookMaterial(effectResPath, () => generation == _effectGeneration, effect =>
        {
            int bump = GraphicManager.Instance._normalMapHash;
            var set = new Dictionary<Renderer, Material?[]>(4, ReferenceEqualityComparer.Instance);
            foreach (var (renderer, recorded) in m_BodyRenderMaterials)
            {
                var copies = new Material?[recorded.Length];
                for (int i = 0; i < copies.Length; i++)
                {
                    var copy = new Material(effect);
                    if (recorded[i]) copy.SetTexture(bump, recorded[i]!.GetTexture(bump));
                    copies[i] = copy;
                }
                set[renderer] = copies;
            }
            ChangeMaterial(set);
        });
    }

    /// <summary>Back to the recorded base look; the skinned renderers' first slots get their main materials.</summary>
    public void ResetToBaseMaterials()
    {
        _effectGeneration++;
        if (!MainTrans) return;
        foreach (var renderer in BodyRenderers())
            if (m_BodyRenderMaterials.TryGetValue(renderer, out var recorded)) renderer.materials = recorded;
        if (m_SkinMeshRenderers is null || m_MainMaterials is null) return;
        for (int i = 0; i < m_SkinMeshRenderers.Length && i < m_MainMaterials.Length; i++)
            if (m_SkinMeshRenderers[i]) m_SkinMeshRenderers[i].material = m_MainMaterials[i];
    }

    /// <summary>Appends the shadow material to every skinned renderer; each call appends it once more.</summary>
    public void SetShadowMat()
    {
        if (!MainTrans || m_SkinMeshRenderers is not { Length: > 0 }) return;
        int generation = _shadowGeneration;
        LoadLookMaterial(ShadowMaterialResPath, () => generation == _shadowGeneration, shadow =>
        {
            foreach (var renderer in m_SkinMeshRenderers!)
                if (renderer) renderer.sharedMaterials = [.. renderer.sharedMaterials, shadow];
            shadowM = shadow;
            hasShadowMat = true;
        });
    }

    /// <summary>Removes every appended shadow entry; a shadow load still under way is dropped too.</summary>
    public void ResetShadowMat()
    {
        _shadowGeneration++;
        if (!hasShadowMat || m_SkinMeshRenderers is null) return;
        foreach (var renderer in m_SkinMeshRenderers)
            if (renderer) renderer.sharedMaterials = renderer.sharedMaterials.Where(m => !ReferenceEquals(m, shadowM)).ToArray();
        shadowM = null;
        hasShadowMat = false;
    }

    /// <summary>
    /// Moves the own material of every active renderer below the avatar to the see-through queue. The
    /// queue a material had before the first call is kept until <see cref="ResetMaterialTransparent1"/>,
    /// so a repeated call does not make the see-through queue the one to go back to.
    /// </summary>
    public void SetMaterialTransparent1()
    {
        foreach (var renderer in gameObject.GetComponentsInChildren<Renderer>())
        {
            if (!renderer.enabled || renderer.material is not { } own) continue;
            tempRQ.TryAdd(own, own.renderQueue);
            own.renderQueue = TransparentRenderQueue;
        }
    }

    /// <summary>Gives every recorded material that still exists its earlier queue back; the next call records afresh.</summary>
    public void ResetMaterialTransparent1()
    {
        foreach (var (material, queue) in tempRQ)
            if (material) material.renderQueue = queue;
        tempRQ.Clear();
    }

    /// <summary>Switches the flowing-light highlight on the current material of every skinned renderer.</summary>
    public void SetAvatarFluxay(bool isOpen)
    {
        if (m_SkinMeshRenderers is null) return;
        foreach (var renderer in m_SkinMeshRenderers)
        {
            var current = renderer ? renderer.sharedMaterial : null;
            if (current is null) continue;
            current.EnableKeyword(isOpen ? FluxayOnKeyword : FluxayOffKeyword);
            current.DisableKeyword(isOpen ? FluxayOffKeyword : FluxayOnKeyword);
        }
    }

    /// <summary>Four bone influences per vertex when high, else two.</summary>
    public void SetAvatarQuality(bool isHigh)
    {
        if (m_SkinMeshRenderers is null) return;
        foreach (var renderer in m_SkinMeshRenderers)
            if (renderer) renderer.quality = isHigh ? SkinQuality.Bone4 : SkinQuality.Bone2;
    }

    /// <summary>Moves the body's particle objects (not their children) to <paramref name="layer"/>.</summary>
    public void SetBodyEffLayer(int layer)
    {
        foreach (var eff in m_bodyEffs)
            if (eff) eff.layer = layer;
    }

    /// <summary>
    /// Tells the body shaders whether the avatar is drawn mirrored (its world scale negative on x).
    /// Before the set-up there are no skinned renderers and nothing changes.
    /// </summary>
    public void RefreshMirrorState()
    {
        if (m_SkinMeshRenderers is null) return;
        int sign = transform.lossyScale.x < 0 ? -1 : 1;
        int mirror = GraphicManager.Instance.__NormalMirrorHash;
        foreach (var renderer in m_SkinMeshRenderers)
        {
            if (!renderer) continue;
            // The current materials themselves: own copies would lose the shadow entry's identity.
            foreach (var material in renderer.sharedMaterials)
                material?.SetFloat(mirror, sign);
        }
    }

    internal void ChangeMaterial(Dictionary<Renderer, Material?[]> newMats)
    {
        foreach (var (renderer, materials) in newMats)
            if (renderer) renderer.materials = materials;
    }

    internal static void SetMaterialsShader(Material?[] mats, Shader shader)
    {
        foreach (var m in mats)
            if (m) m!.shader = shader;
    }

    internal static void SetMaterialsColor(Material?[] mats, Color color)
    {
        foreach (var m in mats)
            if (m) m!.SetColor(ColorProperty, color);
    }

    /// <summary>The enabled renderers below "Main", in hierarchy order; none without "Main".</summary>
    IEnumerable<Renderer> BodyRenderers() =>
        MainTrans ? MainTrans!.gameObject.GetComponentsInChildren<Renderer>().Where(r => r.enabled) : [];

    /// <summary>
    /// Loads a look's material and applies it while <paramref name="current"/> holds. An answer that is
    /// not a material is reported and changes nothing.
    /// </summary>
    void LoadLookMaterial(string path, Func<bool> current, Action<Material> apply) =>
        ResourceMgr.Instance.Load(path, asset =>
        {
            if (!current()) return;
            if (asset is Material material) apply(material);
            else Debug.LogError($"Avatar look: {path} did not load as a material ({Describe(asset)})");
        });

    static string Describe(Object? asset) => asset is null ? "nothing" : asset.GetType().Name;

    /// <summary>Drops the recorded looks and every material load under way.</summary>
    void DropLooks()
    {
        _effectGeneration++;
        _shadowGeneration++;
        m_BodyRenderMaterials.Clear();
        m_bodyEffs.Clear();
    }
}
