/*
 * Tests the camera effects that draw a coloured halo around marked objects, from the rendered
 * pixels down to the bookkeeping of layers, materials, handlers and temporary textures. The
 * constructor stores the halo shaders before a scene exists, because the effects look them up when
 * they start. Scene then builds camera, effect and box; a test adds a marker component, runs one
 * frame so that it opens, and reads the picture with Image. Outline handlers and glow sources are
 * static, so Dispose removes what a test registered.
 */
using Engine;
using Framework.Tests.ResourceLoading;

namespace Framework.Tests.Presentation;

/// <summary>
/// The outline and glow-line camera effects headless: a camera draws into a 64 x 64 texture with
/// the game's four halo shaders in the store, so the silhouettes, the blur and the composite run
/// on the CPU drawer.
/// </summary>
public class OutlineEffectTests : ResourceTestBase
{
    /// <summary>
    /// Middle is the pixel row and column at the centre of the picture, where the box is drawn.
    /// </summary>
    const int Size = 64, Middle = Size / 2;
    static readonly string[] HaloShaders = { "hb", "composite", "hopaque", "htransparent" };

    public OutlineEffectTests()
    {
        StoreShaders(HaloShaders);
        // Three stand-alone shaders whose leading comments give name and tags. Glass is
        // transparent and has no cut-off, Leaves is a cut-out with one, and LeavesChild has no tag
        // itself and must get it from its fallback.
        BuiltIn("Shaders/Test/Glass.shader", "// Shader \"Test/Glass\"\n// Tags \"RenderType\"=\"Transparent\"\nvoid main() { }\n");
        BuiltIn("Shaders/Test/Leaves.shader", "// Shader \"Test/Leaves\"\n// Tags \"RenderType\"=\"TransparentCutout\"\nuniform float _Cutoff;\nvoid main() { }\n");
        BuiltIn("Shaders/Test/LeavesChild.shader", "// Shader \"Test/LeavesChild\"\n// Fallback \"Test/Leaves\"\nvoid main() { }\n");
    }

    /// <summary>
    /// The search includes inactive objects, so an outline on a switched-off object also leaves the
    /// static event; immediate destruction makes it happen before the base class tears down.
    /// </summary>
    public override void Dispose()
    {
        // The outline event and the glow sources live for the process: the objects of this test leave them.
        foreach (var outline in Engine.Object.FindObjectsOfType<HBOutLine>(true)) Engine.Object.DestroyImmediate(outline);
        HBLineEffect.hbsources.Clear();
        SystemInfo.Reset();
        base.Dispose();
    }

    void StoreShaders(IEnumerable<string> names)
    {
        // Climbs to the folder with the solution file and copies the game's own shader sources
        // into the test store, so the tests run on the sources the game uses.
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Ruvo.slnx"))) dir = Path.GetDirectoryName(dir)!;
        foreach (var name in names)
            BuiltIn($"Shaders/Hidden/Ruvo/{name}.shader", File.ReadAllText(Path.Combine(dir, "game", "Shaders", "Hidden", "Ruvo", name + ".shader")));
    }

    /// <summary>A camera looking at a 3-unit red box in the middle of its picture (about 19 pixels wide), with the effect on it.</summary>
    static (Camera Camera, T Effect, MeshRenderer Box) Scene<T>() where T : LineEffectBase, new()
    {
        var camera = ModelScenes.FrontCamera(new RenderTexture(Size, Size, 0));
        // The effect is added after the shaders are stored and any device limit is set, since it
        // checks both at the start and may switch itself off.
        var effect = camera.gameObject.AddComponent<T>();
        var box = ModelScenes.Rigid("box", new ModelScenes.MeshBuilder().Box(Vector3.zero, new Vector3(3, 3, 3)).Build(), Vector3.zero,
            ModelScenes.Plain(Color.red));
        return (camera, effect, box);
    }

    /// <summary>
    /// Renders the camera by hand and returns its picture, so a test sees the effect's state at
    /// this moment and not that of the last frame.
    /// </summary>
    static Color32[] Image(Camera camera)
    {
        camera.Render();
        return Pixels(camera.targetTexture!);
    }

    static Color32[] Pixels(RenderTexture texture)
    {
        // ReadPixels takes its data from the active render texture, so the one asked for is made
        // active and released afterwards.
        RenderTexture.active = texture;
        var read = new Texture2D(texture.width, texture.height);
        read.ReadPixels(new Rect(0, 0, texture.width, texture.height), 0, 0);
        RenderTexture.active = null;
        return read.GetPixels32();
    }

    // Just above the box's top edge (which lies 9.6 pixels from the middle): where only the halo reaches.
    static Color32 Rim(Color32[] image) => image[(Middle + 11) * Size + Middle];
    /// <summary>
    /// Pixels lie row by row, so the centre is at 32 * 64 + 32; the rim point above uses row 43,
    /// eleven rows further up and just beyond the box edge at 9.6.
    /// </summary>
    static Color32 Centre(Color32[] image) => image[Middle * Size + Middle];

    [Fact]
    public void An_open_outline_draws_a_rim_in_lineColor_whatever_colour_Open_is_given_and_closing_it_leaves_the_picture_plain()
    {
        var (camera, _, box) = Scene<HBOutLineEffect>();
        var plain = Image(camera);
        var outline = box.gameObject.AddComponent<HBOutLine>();
        outline.lineColor = Color.blue;
        Frames(1);                                               // its first frame opens it
        // The yellow passed here must not win: both the material colour and the rim stay with the
        // blue of lineColor.
        outline.Open(Color.yellow);

        var image = Image(camera);
        Assert.True(outline.open);
        Assert.Equal(Color.blue, outline.opaqueMaterial.GetColor("_Outline"));
        var rim = Rim(image);
        // Bounds are used rather than an exact colour because the blur weakens the halo; clear
        // blue with almost no red or green is enough to identify it.
        Assert.True(rim.b > 60 && rim.r < 10 && rim.g < 10, $"rim {rim}");
        Assert.Equal(Centre(plain), Centre(image));               // the rim lies outside the object only
        Assert.Equal(0, RenderTexture.TemporariesInUse);

        outline.open = false;
        // Equality with the first picture shows that closing leaves no trace in the following
        // render.
        Assert.Equal(plain, Image(camera));
    }

    [Fact]
    public void After_a_pass_every_outlined_object_is_back_on_its_layer_with_its_own_materials()
    {
        var (camera, _, box) = Scene<HBOutLineEffect>();
        // Layers 3 and 12 differ from the default and from each other, so a pass that put
        // everything back on one common layer would be noticed.
        box.gameObject.layer = 3;
        var glass = new Material(Shader.Find("Test/Glass")!);
        // Two materials, one of them see-through, make the pass replace both kinds, and both must
        // come back in their slots.
        box.sharedMaterials = new[] { box.sharedMaterial!, glass };
        // A second renderer on the same object and a child on a layer of its own.
        var line = box.gameObject.AddComponent<LineRenderer>();
        line.sharedMaterial = ModelScenes.Plain(Color.white);
        var child = ModelScenes.Rigid("child", new ModelScenes.MeshBuilder().Box(Vector3.zero, Vector3.one).Build(), new Vector3(0, 2, 0),
            ModelScenes.Plain(Color.green));
        child.transform.SetParent(box.transform, true);
        child.gameObject.layer = 12;
        // The snapshot is taken before the outline exists, so it holds the untouched layers and
        // materials.
        var before = new[] { box, line, (Renderer)child }.Select(r => (r.gameObject.layer, r.sharedMaterials)).ToArray();
        box.gameObject.AddComponent<HBOutLine>();
        Frames(1);

        Image(camera);
        Assert.Equal(before.Select(b => b.layer), new[] { box, line, (Renderer)child }.Select(r => r.gameObject.layer));
        foreach (var (renderer, (_, materials)) in new[] { box, line, (Renderer)child }.Zip(before))
            Assert.Equal(materials, renderer.sharedMaterials);
    }

    /// <summary>A renderer that throws when the outline's hidden camera (which sees only layer 7) draws.</summary>
    sealed class BreaksTheOutlinePass : Renderer
    {
        /// <summary>
        /// The mask is compared as a whole, so only a camera that sees just the outline layer
        /// triggers the exception; other cameras get false and skip this renderer.
        /// </summary>
        protected override bool IsSeenBy(Camera camera) =>
            camera.cullingMask == 1 << HBOutLineEffect.OutlineLayer ? throw new InvalidOperationException("silhouettes broke") : false;

        public override void Draw(IDrawContext context, Camera camera) { }
    }

    [Fact]
    public void Objects_go_back_also_when_the_hidden_render_throws_or_an_outlined_object_was_destroyed()
    {
        var (camera, _, box) = Scene<HBOutLineEffect>();
        var material = box.sharedMaterial;
        var gone = ModelScenes.Rigid("gone", new ModelScenes.MeshBuilder().Box(Vector3.zero, Vector3.one).Build(), Vector3.zero, ModelScenes.Plain(Color.green));
        // Both helpers hang below the box, so the outline collects their renderers together with
        // the box's own.
        gone.transform.SetParent(box.transform, false);
        var breaker = new GameObject("breaker");
        breaker.transform.SetParent(box.transform, false);
        breaker.AddComponent<BreaksTheOutlinePass>();
        breaker.AddComponent<MeshRenderer>();                    // cached by the outline, so it goes to layer 7
        box.gameObject.AddComponent<HBOutLine>();
        Frames(1);
        // This must come after the frame in which the outline filled its cache; destroyed earlier,
        // the object would never have been cached.
        Engine.Object.DestroyImmediate(gone.gameObject);          // still in the outline's cache

        Image(camera);
        Assert.Contains(Logs, l => l.Text.Contains("silhouettes broke"));
        // The exception comes in the middle of the pass, after objects were moved to the outline
        // layer, so their return to layer 0 depends on clean-up that runs on failure too.
        Assert.Equal((0, 0), (box.gameObject.layer, breaker.layer));
        Assert.Same(material, box.sharedMaterial);
        Assert.Equal(0, RenderTexture.TemporariesInUse);
        // The destroyed child must not raise an exception of its own while layers and materials
        // are put back.
        Assert.DoesNotContain(Logs, l => l.Type == LogType.Exception && !l.Text.Contains("silhouettes broke"));
    }

    [Fact]
    public void Open_set_twice_registers_once_a_disabled_outline_keeps_a_handler_that_does_nothing_and_a_destroyed_one_leaves()
    {
        var (_, _, box) = Scene<HBOutLineEffect>();
        // The handler count is static, so the test compares with the value at its start instead of
        // expecting zero.
        int before = HBOutLineEffect.HandlerCount;
        var outline = box.gameObject.AddComponent<HBOutLine>();
        // Adding the component does not open it yet; that happens in its first frame, which this
        // test never runs.
        Assert.False(outline.open);
        outline.open = true;
        outline.open = true;
        Assert.Equal(before + 1, HBOutLineEffect.HandlerCount);
        outline.open = false;
        Assert.Equal(before, HBOutLineEffect.HandlerCount);

        outline.open = true;
        // Disabling keeps the handler registered but empties the renderer cache, so the event call
        // below finds nothing to move and the box stays on layer 0.
        outline.enabled = false;
        Assert.Equal(before + 1, HBOutLineEffect.HandlerCount);
        Assert.Empty(outline.cachedRenders!);
        outline.UpdateEventHandler(true);
        Assert.Equal(0, box.gameObject.layer);

        // Destroying the outline is what takes the handler off, although the component is disabled
        // and was never closed.
        Engine.Object.DestroyImmediate(outline);
        Assert.Equal(before, HBOutLineEffect.HandlerCount);
    }

    [Theory]
    [InlineData("Test/Glass", false, 0.5f)]       // transparent without a cut-off: the outline's own
    [InlineData("Test/Leaves", true, 0.3f)]       // a cut-out keeps its cut-off
    [InlineData("Test/LeavesChild", true, 0.3f)]  // the tag comes from its fallback
    public void See_through_materials_get_a_transparent_outline_material_with_their_texture_and_cutoff(string shader, bool setCutoff, float cutoff)
    {
        var texture = new Texture2D(2, 2);
        var source = new Material(Shader.Find(shader)!) { mainTexture = texture };
        source.SetTextureOffset("_MainTex", new Vector2(0.25f, 0.5f));
        source.SetTextureScale("_MainTex", new Vector2(2, 3));
        if (setCutoff) source.SetFloat("_Cutoff", 0.3f);
        // One opaque material is shared by the solid slots, whereas a see-through slot gets a
        // replacement of its own to carry texture and cut-off.
        var opaque = new Material(Shader.Find(HBOutLine.OpaqueShaderName)!);
        var plain = ModelScenes.Plain(Color.red);
        var renderer = ModelScenes.Rigid("r", new ModelScenes.MeshBuilder().Box(Vector3.zero, Vector3.one).Build(), Vector3.zero);

        // Three slots cover the three cases: a solid material, an empty slot that must stay empty,
        // and the see-through one at index 2.
        var cache = new HBOutLine.RendererCache(renderer, new[] { plain, null, source }, opaque);

        Assert.Same(opaque, cache.replacementMaterials[0]);
        Assert.Null(cache.replacementMaterials[1]);
        var replacement = cache.replacementMaterials[2]!;
        Assert.Equal(HBOutLine.TransparentShaderName, replacement.shader.name);
        Assert.Equal(new[] { 2 }, cache.transparentMaterialIndexes);
        Assert.Equal(cutoff, replacement.GetFloat("_Cutoff"));
        Assert.Same(texture, replacement.mainTexture);
        Assert.Equal((new Vector2(0.25f, 0.5f), new Vector2(2, 3)), (replacement.GetTextureOffset("_MainTex"), replacement.GetTextureScale("_MainTex")));
        // Only the see-through replacements are coloured here; the shared opaque material keeps
        // its clear colour, which shows that it has to be set separately.
        cache.SetColorForTransparent(new Color(0, 1, 1, 1));
        Assert.Equal(new Color(0, 1, 1, 1), replacement.GetColor("_Outline"));
        Assert.Equal(Color.clear, opaque.GetColor("_Outline"));
    }

    /// <summary>
    /// From one pass on, the last offset is 0.4 + 0.25 * iterations: 0.65, 0.9 and 1.15. With no
    /// pass the offset is never set and reads 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, 0.65f)]
    [InlineData(2, 0.9f)]
    [InlineData(3, 1.15f)]
    public void The_blur_runs_iterations_passes_spreading_further_each_time(int iterations, float lastOffset)
    {
        var (camera, effect, box) = Scene<HBOutLineEffect>();
        effect.iterations = iterations;
        box.gameObject.AddComponent<HBOutLine>();
        Frames(1);

        var image = Image(camera);
        Assert.Equal(lastOffset, effect.blurMaterial.GetFloat("_OffsetScale"), 4);
        // With no pass the blurred result is the downsampled buffer, which holds the silhouette.
        var blurred = (RenderTexture)effect.compMaterial.GetTexture("_BlurTex")!;
        // The default factor of 4 turns the 64 pixel picture into a buffer of 16 by 16.
        Assert.Equal((16, 16), (blurred.width, blurred.height));
        Assert.Contains(Pixels(blurred), p => p.a > 0);
        Assert.True(Rim(image).g > 60, $"rim {Rim(image)}");
    }

    /// <summary>
    /// The property speaks in levels while the field holds the divisor, two to the power of the
    /// level: level 0 is 1, level 1 is 2 and level 2 is 4. Level 3 is out of range and the divisor
    /// is still 4 afterwards.
    /// </summary>
    [Fact]
    public void The_downsample_level_takes_0_1_and_2_and_an_outside_factor_of_8_reads_as_2_and_still_divides_by_8()
    {
        var (camera, effect, box) = Scene<HBOutLineEffect>();
        Assert.Equal((4, 2), (effect._downsampleFactor, effect.downsampleFactor));
        foreach (var (level, factor) in new[] { (0, 1), (1, 2), (2, 4) })
        {
            effect.downsampleFactor = level;
            Assert.Equal((factor, level), (effect._downsampleFactor, effect.downsampleFactor));
        }
        effect.downsampleFactor = 3;
        Assert.Equal(4, effect._downsampleFactor);

        // Written straight to the field, 8 has no level of its own and reads as the highest, 2,
        // yet the buffer is still 64 / 8 = 8 pixels wide.
        effect._downsampleFactor = 8;
        Assert.Equal(2, effect.downsampleFactor);
        box.gameObject.AddComponent<HBOutLine>();
        Frames(1);
        Image(camera);
        Assert.Equal(Size / 8, effect.compMaterial.GetTexture("_BlurTex")!.width);
    }

    /// <summary>
    /// Each row holds the expected warning, the change that breaks the device, and whether a shader
    /// has to be missing instead. The changes go to static SystemInfo, which Dispose resets.
    /// </summary>
    public static TheoryData<string, Action, bool> Unsupported => new()
    {
        { "LineEffect : Image effects is not supported on this platform! Disabling.", () => SystemInfo.supportsImageEffects = false, false },
        { "LineEffect : RenderTextureFormat.ARGB32 is not supported on this platform! Disabling.",
            () => SystemInfo.unsupportedRenderTextureFormats.Add(RenderTextureFormat.ARGB32), false },
        { "LineEffect : hopaque shader is not supported on this platform! Disabling.", () => { }, true },
        { "LineEffect : htransparent shader is not supported on this platform! Disabling.", () => { }, true },
        { "LineEffect : blurShader shader is not supported on this platform! Disabling.", () => { }, true },
        { "compShader : compShader shader is not supported on this platform! Disabling.", () => { }, true },
    };

    [Theory]
    [MemberData(nameof(Unsupported))]
    public void The_support_check_tells_the_first_failure_and_leaves_the_effect_off(string warning, Action breakDevice, bool shaderMissing)
    {
        if (shaderMissing)
        {
            // The file to leave out is worked out from the warning text; blurShader stands for the
            // hb file and compShader for the composite file.
            var missing = warning.Contains("hopaque") ? "hopaque" : warning.Contains("htransparent") ? "htransparent" : warning.Contains("blur") ? "hb" : "composite";
            // The constructor has already stored all four shaders, so the folder is deleted and
            // refilled without the missing one.
            Directory.Delete(Path.Combine(Store, "Shaders"), true);
            Engine.Resources.StoreRoot = "";
            StoreShaders(HaloShaders.Where(n => n != missing));
        }
        // The device is changed before the scene is built because the effect makes its check when
        // it starts.
        breakDevice();
        var (camera, effect, box) = Scene<HBOutLineEffect>();
        box.gameObject.AddComponent<HBOutLine>();
        Frames(1);

        Assert.False(effect.enabled);
        Assert.Equal(HBOutLineEffect.OutlineLayer, effect.layerMask);
        // Exactly one warning is expected: the check stops at the first failure, and an effect
        // that is off must not report again in later frames.
        Assert.Equal(new[] { warning }, Logs.Where(l => l.Type == LogType.Warning).Select(l => l.Text));
        // The hidden camera object must not be left behind when the check fails.
        Assert.Null(Engine.GameObject.Find("HBOUTLINE"));
    }

    [Fact]
    public void A_glow_source_is_seen_only_while_the_glowing_camera_renders_and_disabling_the_effect_forgets_every_source()
    {
        var (camera, effect, box) = Scene<HBLineEffect>();
        box.gameObject.layer = HBLineEffect.GlowLayer;
        // A second camera with the same view shows whether the glowing box leaks into pictures
        // that are not drawn by the effect's camera.
        var other = ModelScenes.FrontCamera(new RenderTexture(Size, Size, 0));
        box.gameObject.AddComponent<HBLine>();
        box.gameObject.AddComponent<HBLine>();                   // a second marker registers nothing more
        Assert.Single(HBLineEffect.hbsources);
        Frames(1);

        var image = Image(camera);
        // The renderer is off outside the effect's own render, which is how other cameras are kept
        // from drawing it.
        Assert.False(box.enabled);
        Assert.Equal(new Color32(0, 0, 0, 255), Centre(Pixels(other.targetTexture!)));   // the other camera never saw it
        Assert.True(Centre(image) is { r: > 150, g: 0, b: 0 }, $"centre {Centre(image)}");   // drawn by its own camera
        Assert.True(Rim(image).r > 60 && Rim(image).g < 10, $"rim {Rim(image)}");     // a halo in the source's own colour
        Assert.NotNull(Engine.GameObject.Find("HBLINE"));

        // Disabling the effect empties the static source list and removes the hidden camera
        // object, but the marker component itself stays enabled.
        effect.enabled = false;
        Assert.Empty(HBLineEffect.hbsources);
        Assert.Null(Engine.GameObject.Find("HBLINE"));
        Assert.True(box.GetComponent<HBLine>()!.enabled);
    }
}
