namespace Engine;

/// <summary>How a material draws a model, chosen by its shader's name.</summary>
internal enum ModelLook { Plain, Ice, Stone, PlanarShadow, Projected, Silhouette }

/// <summary>
/// One material drawing a whole model: its look, whether it blends, writes depth, and its alpha
/// factor; a projected pass also names the projector whose texture it lays over the model.
/// </summary>
internal readonly record struct ModelPass(Material Material, ModelLook Look, bool Blended, bool WritesDepth, float AlphaScale,
    Projector? Projector = null)
{
    public const string IceShader = "Ruvo/CharacterIce";
    public const string StoneShader = "Ruvo/CharacterStone";
    public const string PlanarShadowShader = "Ruvo/PlanarShadow";

    // The outline passes draw a model flat in its "_Outline" colour; on the GPU the shaders' own programs do.
    public const string OpaqueOutlineShader = "Hidden/Ruvo/hopaque";
    public const string TransparentOutlineShader = "Hidden/Ruvo/htransparent";
    public const string OutlineColorProperty = "_Outline";
    public const string ColorSwitchKeyword = "FLUXAY_COLOR_SWITCH";
    public const string NormalMirrorProperty = "_NormalMirror";

    /// <summary>Queues from here on are see-through: blended, no depth written, after the renderer's other materials (plain ones at half alpha).</summary>
    public const int TransparentQueue = 3000;

    // The see-through look of a character keeps half of each colour's alpha.
    const float TransparentAlpha = 0.5f;

    /// <summary>The fixed direction the planar shadow is cast along: steeply down, away from the camera.</summary>
    public static readonly Vector3 ShadowDirection = new Vector3(0.35f, -1f, 0.45f).normalized;

    // The ice look: the material's colour mixed this far toward a pale blue, a little see-through.
    internal static readonly Color IceTint = new(0.6f, 0.82f, 1f, 1f);
    internal const float IceMix = 0.75f, IceAlpha = 0.9f;

    // The stone look: the colour's grey, pulled halfway to a mid stone grey.
    internal const float StoneGrey = 0.55f, StoneMix = 0.5f;

    // A planar shadow whose material sets no colour: dark, half alpha.
    static readonly Color DefaultShadow = new(0, 0, 0, 0.5f);

    public static ModelPass Of(Material material)
    {
        var look = material.shader.name switch
        {
            IceShader => ModelLook.Ice,
            StoneShader => ModelLook.Stone,
            PlanarShadowShader => ModelLook.PlanarShadow,
            OpaqueOutlineShader or TransparentOutlineShader => ModelLook.Silhouette,
            _ => ModelLook.Plain,
        };
        bool transparent = IsTransparent(material);
        bool blended = transparent || look is ModelLook.PlanarShadow or ModelLook.Ice;
        bool writesDepth = !transparent && look != ModelLook.PlanarShadow;
        // The looks bring their own see-through; the half alpha is the see-through look of a character's own materials.
        float alpha = transparent && look == ModelLook.Plain ? TransparentAlpha : 1f;
        return new ModelPass(material, look, blended, writesDepth, alpha);
    }

    /// <summary>A projector's texture over the model: blended, leaving the depth as the model wrote it.</summary>
    public static ModelPass Projection(Projector projector) =>
        new(projector.material!, ModelLook.Projected, true, false, 1f, projector);

    /// <summary>The colour the pass starts from before light: "_Color" changed by the look (the GPU's shader does the same with these values).</summary>
    public Color BaseColor()
    {
        var c = Material.color;
        switch (Look)
        {
            case ModelLook.Ice:
                return new Color(Lerp(c.r, IceTint.r, IceMix), Lerp(c.g, IceTint.g, IceMix), Lerp(c.b, IceTint.b, IceMix), c.a * IceAlpha);
            case ModelLook.Stone:
                float grey = Lerp(0.3f * c.r + 0.59f * c.g + 0.11f * c.b, StoneGrey, StoneMix);
                return new Color(grey, grey, grey, c.a);
            case ModelLook.PlanarShadow or ModelLook.Projected:
                return Material.HasProperty("_Color") ? c : DefaultShadow;
            case ModelLook.Silhouette:
                return Material.GetColor(OutlineColorProperty);
            default:
                return c;
        }
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    internal static bool IsTransparent(Material m) => m.renderQueue >= TransparentQueue;

    public bool Transparent => IsTransparent(Material);

    public bool ColorSwitch => Material.IsKeywordEnabled(ColorSwitchKeyword);

    /// <summary>-1 mirrors the normals' x for lighting (a model mirrored by its scale); anything else leaves them.</summary>
    public float NormalMirror => Material.HasProperty(NormalMirrorProperty) && Material.GetFloat(NormalMirrorProperty) < 0 ? -1f : 1f;
}

/// <summary>
/// What a model's renderer hands the drawing context: its mesh, the object's local-to-world matrix,
/// the skin that moves its vertices (none on a rigid model), its materials as passes in drawing
/// order, and the height of the ground its planar shadow falls on. Each renderer keeps one and
/// refills it every frame it is drawn, so drawing a model allocates nothing.
/// </summary>
public sealed class ModelDraw
{
    readonly List<ModelPass> _passes = new();
    readonly ModelSkin _skin = new();

    ModelDraw(Renderer renderer) => Renderer = renderer;

    internal Renderer Renderer { get; }
    internal Mesh Mesh { get; private set; } = null!;
    internal Matrix4x4 LocalToWorld { get; private set; }
    internal ModelSkin? Skin { get; private set; }
    internal IReadOnlyList<ModelPass> Passes => _passes;

    /// <summary>The world y of the renderer's root object: the planar shadow's plane.</summary>
    internal float GroundY { get; private set; }

    // The CPU's pose of a skinned renderer's mesh, made on first use.
    Mesh? _baked;

    /// <summary>
    /// The mesh as its skin poses it now, moved on the CPU, in the object's space (drawn with
    /// <see cref="LocalToWorld"/>): a skinned renderer's bake, into a mesh kept per renderer; a rigid model's own mesh.
    /// </summary>
    internal Mesh PosedOnCpu()
    {
        if (Skin is null || Renderer is not SkinnedMeshRenderer skinned) return Mesh;
        _baked ??= new Mesh { name = skinned.name + " (Baked)" };
        skinned.BakeMesh(_baked);
        return _baked;
    }

    /// <summary>Draws the renderer's model as <paramref name="camera"/> sees it, when there is one.</summary>
    internal static void Draw(IDrawContext context, Camera camera, Renderer renderer, Mesh? mesh)
    {
        if (Of(renderer, mesh, camera) is { } model) context.DrawModel(model, camera);
    }

    /// <summary>
    /// The renderer's model as it stands now for <paramref name="camera"/>, or null when there is
    /// nothing to draw. Every material draws the whole mesh in order (an appended material draws it
    /// again); see-through ones come after the rest; the camera's replacement shader, when it has
    /// one, stands in for each. The projectors falling on the model come last. A skinned
    /// renderer's mesh without weights or bind poses draws rigid.
    /// </summary>
    internal static ModelDraw? Of(Renderer renderer, Mesh? mesh, Camera camera)
    {
        if (mesh is null || !mesh || mesh.vertexCount == 0) return null;
        var model = renderer.ModelDrawn ??= new ModelDraw(renderer);
        var passes = model._passes;
        passes.Clear();
        var materials = renderer.MaterialSpan;
        var replacement = camera.ReplacementMaterial;
        foreach (var m in materials)
            if (m && !ModelPass.IsTransparent(m!)) passes.Add(ModelPass.Of(replacement ?? m!));
        foreach (var m in materials)
            if (m && ModelPass.IsTransparent(m!)) passes.Add(ModelPass.Of(replacement ?? m!));
        if (passes.Count == 0) return null;
        // A replacement draws the model's shape alone, as shadow and silhouette passes take it; a
        // silhouette material (an outline's hidden pass) is such a shape too and takes no projection.
        if (replacement is null && Projector.Any && passes.Exists(p => p.Look != ModelLook.Silhouette))
            foreach (var projector in Projector.On(renderer)) passes.Add(ModelPass.Projection(projector));
        model.Mesh = mesh;
        model.LocalToWorld = renderer.transform.localToWorldMatrix;
        model.GroundY = renderer.transform.root.position.y;
        model.Skin = renderer is SkinnedMeshRenderer skinned && model._skin.Pose(skinned, mesh) ? model._skin : null;
        return model;
    }
}
