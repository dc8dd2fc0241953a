/*
 * Checks which layers the LuaUtils camera calls put into a culling mask, and how layers, sorting
 * layers and material settings spread over an object tree. The constructor names the layers first,
 * because the masks are built from layer names. UiTree and SortingLayers set up the UI cases, in
 * which renderers are grouped by texture and Index turns the result into comparable positions. The
 * last test drives the same grouping from a Lua script.
 */
using Engine;
using RuvoFramework;

namespace Framework.Tests.Core.ScriptLib;

public sealed class CameraLayerTests : FrameworkTestBase
{
    /// <summary>
    /// A culling mask has one bit per layer, so 1 &lt;&lt; n selects layer n and the bare 1 is
    /// layer 0. Shifts bind tighter than |, so the terms need no parentheses. Ground4 below is the
    /// same set without the two move layers.
    /// </summary>
    const int All6 = 1 << SceneSetup.MapLayer | 1 << SceneSetup.Actor | 1 << SceneSetup.Ground | 1 | 1 << SceneSetup.MapMoveLayer | 1 << SceneSetup.MapMoveLayer1;
    const int Ground4 = 1 << SceneSetup.MapLayer | 1 << SceneSetup.Actor | 1 << SceneSetup.Ground | 1;

    public CameraLayerTests() => SceneSetup.NameLayers();

    /// <summary>
    /// Of the modes tried, 1 drops both move layers and 2 drops only MapMoveLayer, while 0, 3 and
    /// -1 all give the full set. The calls are stored as delegates, so they run only once the test
    /// has made its camera.
    /// </summary>
    public static TheoryData<Action, int> MainCameraMasks => new()
    {
        { () => LuaUtils.SetMainCameraRender(true), All6 },
        { () => LuaUtils.SetMainCameraRender(false), 0 },
        { () => LuaUtils.ChangeCameraRender(0), All6 },
        { () => LuaUtils.ChangeCameraRender(3), All6 },
        { () => LuaUtils.ChangeCameraRender(-1), All6 },
        { () => LuaUtils.ChangeCameraRender(1), Ground4 },
        { () => LuaUtils.ChangeCameraRender(2), Ground4 | 1 << SceneSetup.MapMoveLayer1 },
    };

    [Theory]
    [MemberData(nameof(MainCameraMasks))]
    public void The_main_camera_draws_the_map_layers_each_call_names(Action call, int mask)
    {
        var camera = SceneSetup.MainCamera();
        call();
        Assert.Equal(mask, camera.cullingMask);
    }

    [Fact]
    public void A_layer_name_the_project_lacks_counts_as_bit_31()
    {
        // With its name gone, the layer is looked up as -1. C# uses only the low five bits of a
        // shift count, so 1 << -1 equals 1 << 31, which is int.MinValue.
        LayerMask.SetLayerName(SceneSetup.MapMoveLayer1, "");
        var camera = SceneSetup.MainCamera();
        LuaUtils.SetMainCameraRender(true);
        Assert.Equal((All6 & ~(1 << SceneSetup.MapMoveLayer1)) | int.MinValue, camera.cullingMask);
    }

    [Fact]
    public void The_mask_calls_leave_a_missing_camera_alone()
    {
        var other = new GameObject("not main").AddComponent<Camera>();
        LuaUtils.SetMainCameraRender(false);
        LuaUtils.ChangeCameraRender(1);
        LuaUtils.SetCameraRender(null, true);
        LuaUtils.CameraAddLayer(null, 3);
        LuaUtils.CameraRemoveLayer(null, 3);
        // -1 has all 32 bits set. If the calls fell back to some other camera when no main one
        // exists, this mask would have changed.
        Assert.Equal(-1, other.cullingMask);
    }

    [Fact]
    public void Layers_are_added_and_removed_modulo_32_keeping_the_others()
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        LuaUtils.SetCameraRender(camera, true);
        Assert.Equal(Ground4, camera.cullingMask);

        // 40 modulo 32 is 8.
        LuaUtils.CameraAddLayer(camera, 40);
        Assert.Equal(Ground4 | 1 << 8, camera.cullingMask);   // layer 8 was already in
        LuaUtils.CameraAddLayer(camera, 3);
        Assert.Equal(Ground4 | 1 << 3, camera.cullingMask);
        // Layer 20 is not in the mask, so removing it must change nothing. A toggle in place of a
        // clear would switch it on here.
        LuaUtils.CameraRemoveLayer(camera, 20);
        Assert.Equal(Ground4 | 1 << 3, camera.cullingMask);
        // 35 modulo 32 is 3, so this takes out the layer added above.
        LuaUtils.CameraRemoveLayer(camera, 35);
        Assert.Equal(Ground4, camera.cullingMask);
        LuaUtils.SetCameraRender(camera, false);
        Assert.Equal(0, camera.cullingMask);
    }

    [Fact]
    public void Object_layers_reach_inactive_children_and_particle_sorting_layers_only_active_ones()
    {
        SortingLayer.Add("Effects");
        var root = new GameObject("root");
        var hidden = new GameObject("hidden");
        hidden.transform.SetParent(root.transform);
        var shown = new GameObject("shown");
        shown.transform.SetParent(root.transform);
        // Both children get the same kind of renderer, so the active flag alone explains why their
        // sorting layers differ at the end.
        hidden.AddComponent<ParticleSystemRenderer>();
        var live = shown.AddComponent<ParticleSystemRenderer>();
        hidden.SetActive(false);

        LuaUtils.SetLayerRecursively(root, 9);
        LuaUtils.SetParticleLayerRecursively(root, "Effects");

        Assert.All(new[] { root, hidden, shown }, g => Assert.Equal(9, g.layer));
        Assert.Equal("Effects", live.sortingLayerName);
        Assert.Equal("Default", hidden.GetComponent<ParticleSystemRenderer>()!.sortingLayerName);
    }

    [Fact]
    public void Sorting_layer_and_render_queue_go_to_own_material_copies_of_active_renderers()
    {
        SortingLayer.Add("Top");
        var shared = new Material(Shader.Find("Unlit/Texture")!);
        var root = new GameObject("root");
        var a = root.AddComponent<SpriteRenderer>();
        var childGo = new GameObject("child");
        childGo.transform.SetParent(root.transform);
        var b = childGo.AddComponent<SpriteRenderer>();
        var offGo = new GameObject("off");
        offGo.transform.SetParent(root.transform);
        var off = offGo.AddComponent<SpriteRenderer>();
        offGo.SetActive(false);
        // All three renderers start from one material object, so a write to the shared material
        // instead of a copy would show up in the others.
        foreach (var r in new Renderer[] { a, b, off }) r.sharedMaterial = shared;

        LuaUtils.SetSortingLayerAndRenderQueue(root.transform, "Top", 3100);

        Assert.Equal("Top", a.sortingLayerName);
        Assert.Equal("Top", b.sortingLayerName);
        Assert.Equal("Default", off.sortingLayerName);
        Assert.Equal(3100, a.sharedMaterial!.renderQueue);
        Assert.NotSame(shared, a.sharedMaterial);
        // Each active renderer owns its copy, so a later change of the queue on one leaves the
        // other alone. The inactive one still points to the shared material.
        Assert.NotSame(a.sharedMaterial, b.sharedMaterial);
        Assert.Equal(Shader.GeometryQueue, shared.renderQueue);
        Assert.Same(shared, off.sharedMaterial);
    }

    [Fact]
    public void A_dummy_material_is_a_queued_copy_of_the_stored_one()
    {
        var store = Directory.CreateTempSubdirectory("materials-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(store, "Materials"));
            File.WriteAllText(Path.Combine(store, "Materials", "Glow.mat"),
                """{ "shader": "Ruvo/Glow", "renderQueue": 2500, "color": [1, 0.5, 0, 1] }""");
            // The material is loaded by path from the store, so the file has to be in place and
            // the root set before the call.
            Resources.StoreRoot = store;

            var copy = LuaUtils.GetDummyMatFormSource("Materials/Glow", 3500);
            // The source is loaded after the copy got queue 3500, so its 2500 below shows that the
            // change did not write through to the stored material.
            var source = Resources.Load<Material>("Materials/Glow")!;

            Assert.Equal(3500, copy.renderQueue);
            Assert.Equal("Ruvo/Glow", copy.shader.name);
            Assert.Equal(new Color(1, 0.5f, 0, 1), copy.color);
            Assert.Equal(2500, source.renderQueue);
            Assert.Throws<ArgumentException>(() => LuaUtils.GetDummyMatFormSource("Materials/None", 1));
        }
        finally
        {
            // This class has no Dispose of its own, so the root is cleared here, before the folder
            // it points to is deleted.
            Resources.StoreRoot = "";
            Directory.Delete(store, true);
        }
    }

    /// <summary>A UI-in-3D hierarchy: every named child draws with the texture given, nested as written.</summary>
    sealed class UiTree
    {
        public readonly GameObject Root = new("panel");
        readonly Material _shader = new(Shader.Find("UI/Default")!);

        public Renderer Add(string name, Texture2D? texture, GameObject? under = null)
        {
            var go = new GameObject(name);
            go.transform.SetParent((under ?? Root).transform);
            var r = go.AddComponent<SpriteRenderer>();
            // Each renderer gets its own material even when the texture is shared, so grouping by
            // material would put "bg" and "frame" into different groups.
            r.sharedMaterial = new Material(_shader) { mainTexture = texture };
            return r;
        }
    }

    /// <summary>
    /// Starts at 1 because the Default layer is already there: a count of 8 adds L1 to L7, which
    /// gives positions 0 to 7.
    /// </summary>
    static void SortingLayers(int count)
    {
        for (int i = 1; i < count; i++) SortingLayer.Add("L" + i);
    }

    static int Index(Renderer r) => SortingLayer.GetLayerValueFromID(r.sortingLayerID);

    [Fact]
    public void With_8_sorting_layers_image_textures_count_up_from_2_and_the_text_texture_takes_the_last()
    {
        SortingLayers(8);
        var tree = new UiTree();
        Texture2D t1 = new(1, 1), t2 = new(1, 1), t3 = new(1, 1), font = new(1, 1);
        var first = tree.Add("bg", t1);
        var nested = tree.Add("icon", t2, first.gameObject);
        // It is added in the same way as the images, so the object's name is what sets it apart as
        // text.
        var text = tree.Add("TextField", font, nested.gameObject);
        var again = tree.Add("frame", t1);
        var third = tree.Add("badge", t3);
        var log = new StringWriter();
        Engine.Debug.Sink = log;

        LuaUtils.SetUISortingLayer(tree.Root.transform);

        // Both renderers with t1 share position 2, t2 gets 3 and t3 gets 4 in the order they are
        // met, while the text goes to 7, the last of the eight.
        Assert.Equal(new[] { 2, 3, 7, 2, 4 }, new[] { first, nested, text, again, third }.Select(Index));
        Assert.DoesNotContain("SortingLayer 不够了", log.ToString());
    }

    [Fact]
    public void With_4_sorting_layers_the_third_image_group_shares_the_last_and_the_error_is_logged_once()
    {
        SortingLayers(4);
        var tree = new UiTree();
        var groups = Enumerable.Range(0, 3).Select(i => tree.Add("image" + i, new Texture2D(1, 1))).ToArray();
        var log = new StringWriter();
        Engine.Debug.Sink = log;

        LuaUtils.SetUISortingLayer(tree.Root.transform);

        // Positions run from 0 to 3. The groups would need 2, 3 and 4, so the third stays at 3
        // together with the second.
        Assert.Equal(new[] { 2, 3, 3 }, groups.Select(Index));
        Assert.Single(log.ToString().Split('\n'), l => l.Contains("SortingLayer 不够了"));
    }

    [Fact]
    public void Collecting_groups_shared_textures_skips_renderers_without_one_and_still_visits_their_children()
    {
        var tree = new UiTree();
        var shared = new Texture2D(1, 1);
        var plain = tree.Add("plain", null);
        var under = tree.Add("under", shared, plain.gameObject);
        var beside = tree.Add("beside", shared);
        var hiddenGo = tree.Add("hidden", new Texture2D(1, 1)).gameObject;
        hiddenGo.SetActive(false);
        var images = new OrderedDictionary<int, List<Renderer>>();
        var texts = new OrderedDictionary<int, List<Renderer>>();

        LuaUtils.CollectImageTextRender(tree.Root.transform, images, texts);

        // The two groups are the shared texture and the one on the hidden object, so inactive
        // objects are collected here as well.
        Assert.Equal(2, images.Count);
        // "under" comes before "beside" because a child is visited before its parent's next
        // sibling, although its parent has no texture and joins no group.
        Assert.Equal(new[] { under, beside }, images[shared.GetInstanceID()]);
        Assert.Empty(texts);
    }

    [Fact]
    public void A_script_collects_texture_groups_into_groups_it_made()
    {
        var tree = new UiTree();
        var shared = new Texture2D(1, 1);
        var first = tree.Add("first", shared);
        tree.Add("TextField", new Texture2D(1, 1), first.gameObject);
        tree.Add("second", shared);
        tree.Add("other", new Texture2D(1, 1));
        using var env = new Scripting.LuaEnv();
        ScriptBindings.Register(env);
        env.SetGlobal("root", tree.Root.transform);

        // The script makes both groups and the call fills them in place. GetAt counts from 0,
        // unlike Lua tables, the key is the texture's instance id, and whole numbers come back as
        // long.
        var counts = env.DoString("""
            local images, texts = native.TextureGroup(), native.TextureGroup()
            native.LuaUtils.CollectImageTextRender(root, images, texts)
            return images.Count, images:GetAt(0).Value.Count, images:GetAt(1).Value.Count, texts.Count, images:GetAt(0).Key
            """);

        Assert.Equal(new object?[] { 2L, 2L, 1L, 1L, (long)shared.GetInstanceID() }, counts);
    }
}
