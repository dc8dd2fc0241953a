/*
 * Tests how an avatar changes the materials of its model and finds its way back. Init records the
 * renderers, their materials and the particle objects; the ice, stone, shadow, see-through and
 * mirror calls then alter the renderers, and the reset calls undo them. The look materials are
 * loaded by path, from the built-in store set up in the constructor or, in one test, from a
 * download that lands later. Materials are mostly compared by reference, because a reset has to
 * bring back the same objects and not equal copies.
 */
using Engine;
using Framework.Tests.ResourceLoading;
using RuvoFramework;

namespace Framework.Tests.Presentation;

public sealed class AvatarLooksTests : ResourceTestBase
{
    static readonly int BumpMap = Shader.PropertyToID("_BumpMap");

    public AvatarLooksTests()
    {
        GraphicManager.Instance.OnInitialize();
        // Only failures, not the loads' traces, are to reach the error log here.
        ResourceMgr.showResourceLog = false;
        BuiltIn("Materials/bingdong.mat", """{ "shader": "Ruvo/CharacterIce", "color": [0.5, 0.8, 1, 0.7] }""");
        BuiltIn("Materials/shihua.mat", """{ "shader": "Ruvo/CharacterStone" }""");
        BuiltIn("Materials/ShadowM.mat", """{ "shader": "Ruvo/PlanarShadow" }""");
    }

    /// <summary>
    /// The model is dressed, given an animator and parented before Init, which records what it
    /// finds at that moment. Looks changed afterwards are measured against that record.
    /// </summary>
    static (Avatar avatar, GameObject model) Character()
    {
        var avatar = new GameObject("avatar").AddComponent<Avatar>();
        var model = CharacterModel.Dressed();
        model.AddComponent<Animator>().runtimeAnimatorController = new RuntimeAnimatorController(("Idle", 1f));
        model.transform.SetParent(avatar.transform, false);
        avatar.Init(model);
        return (avatar, model);
    }

    static Renderer Part(GameObject model, string name) => model.transform.Find("Main/" + name)!.GetComponent<Renderer>()!;

    static SkinnedMeshRenderer Body(GameObject model) => (SkinnedMeshRenderer)Part(model, "Body");

    [Theory]
    [InlineData("ice", "Ruvo/CharacterIce")]
    [InlineData("stone", "Ruvo/CharacterStone")]
    public void An_effect_copies_the_body_normal_maps_and_the_reset_brings_back_the_recorded_look(string look, string shader)
    {
        var (avatar, model) = Character();
        // The arrays are copied, so the expected materials cannot change along with the avatar's
        // own table.
        var recorded = avatar.m_BodyRenderMaterials.ToDictionary(p => p.Key, p => p.Value.ToArray());
        Assert.Equal(new[] { "Body", "Armour", "Cape" }, recorded.Keys.Select(r => r.gameObject.name));
        Assert.Equal(new[] { "Sparks" }, avatar.m_bodyEffs.Select(g => g.name));

        if (look == "ice") avatar.SetIceEffect();
        else avatar.SetShiHuaEffect();
        foreach (var (renderer, mats) in recorded)
        {
            var now = renderer.sharedMaterials;
            Assert.Equal(mats.Length, now.Length);
            for (int i = 0; i < mats.Length; i++)
            {
                Assert.Equal(shader, now[i]!.shader.name);
                Assert.NotNull(mats[i]!.GetTexture(BumpMap));
                // The effect material brings its own shader but must show the body's relief, so
                // slot i takes the normal map from the recorded material in slot i.
                Assert.Same(mats[i]!.GetTexture(BumpMap), now[i]!.GetTexture(BumpMap));
            }
        }
        // Each renderer's slot is a copy of its own.
        Assert.NotSame(Body(model).sharedMaterial, Part(model, "Cape").sharedMaterial);

        // Puts a foreign material on the body first, which shows that the reset goes by the record
        // from Init and not by whatever the effect replaced.
        Body(model).material = new Material(Shader.Find("Other")!);
        avatar.ResetToBaseMaterials();
        foreach (var (renderer, mats) in recorded)
            Assert.Equal(mats, renderer.sharedMaterials, ReferenceEqualityComparer.Instance);
        // The two arrays run in parallel: entry i of the main materials belongs to skinned
        // renderer i.
        for (int i = 0; i < avatar.m_SkinMeshRenderers!.Length; i++)
            Assert.Same(avatar.m_MainMaterials![i], avatar.m_SkinMeshRenderers[i].sharedMaterial);
    }

    [Fact]
    public void The_shadow_appended_twice_is_removed_entirely_and_a_reset_without_shadow_changes_nothing()
    {
        var (avatar, model) = Character();
        var armour = Part(model, "Armour");
        var before = armour.sharedMaterials;
        // No shadow has been added yet, so the reset must not cut a real material off the end of
        // the list.
        avatar.ResetShadowMat();
        Assert.Equal(before, armour.sharedMaterials, ReferenceEqualityComparer.Instance);

        avatar.SetShadowMat();
        avatar.SetShadowMat();
        Assert.True(avatar.hasShadowMat);
        Assert.Equal("Ruvo/PlanarShadow", avatar.shadowM!.shader.name);
        // Each call appends the same shadow material to the end, without checking for one already
        // there. Removal therefore has to take out every entry that is that object, not just the
        // last.
        Assert.Equal([.. before, avatar.shadowM, avatar.shadowM], armour.sharedMaterials, ReferenceEqualityComparer.Instance);
        Assert.Equal(2, Body(model).sharedMaterials.Count(m => ReferenceEquals(m, avatar.shadowM)));

        avatar.ResetShadowMat();
        Assert.Equal(before, armour.sharedMaterials, ReferenceEqualityComparer.Instance);
        Assert.Single(Body(model).sharedMaterials);
        Assert.False(avatar.hasShadowMat);
        Assert.Null(avatar.shadowM);
    }

    [Fact]
    public void See_through_twice_goes_back_to_the_queues_before_the_first_call_and_a_later_call_records_afresh()
    {
        var (avatar, model) = Character();
        var cape = Part(model, "Cape").material!;
        cape.renderQueue = 2450;

        avatar.SetMaterialTransparent1();
        // The second call must not record the queues again, or 3001 would replace the 2000 and
        // 2450 that the reset needs.
        avatar.SetMaterialTransparent1();
        Assert.Equal(3001, Body(model).material!.renderQueue);
        avatar.ResetMaterialTransparent1();
        Assert.Equal(2000, Body(model).material!.renderQueue);
        Assert.Equal(2450, cape.renderQueue);

        // The reset also ends the recording, so the next call notes the new 2600. The see-through
        // queue is the fixed value 3001 whatever the material had before.
        cape.renderQueue = 2600;
        avatar.SetMaterialTransparent1();
        Assert.Equal(3001, cape.renderQueue);
        avatar.ResetMaterialTransparent1();
        Assert.Equal(2600, cape.renderQueue);
    }

    [Theory]
    [InlineData(-1f, -1)]
    [InlineData(2f, 1)]
    public void The_mirror_flag_follows_the_sign_of_the_world_scale_on_x(float parentScaleX, int expected)
    {
        var parent = new GameObject("parent").transform;
        parent.localScale = new Vector3(parentScaleX, 1, 1);
        var (avatar, model) = Character();
        // Passing false keeps the avatar's local scale, so the parent's scale carries through into
        // its world scale. The flag takes only the sign: -1 gives -1, and 2 gives 1.
        avatar.transform.SetParent(parent, false);
        avatar.SetShadowMat();

        avatar.RefreshMirrorState();
        var mats = avatar.m_SkinMeshRenderers!.SelectMany(r => r.sharedMaterials).ToList();
        // The count takes in the shadow entries, so the flag must reach the shadow material as
        // well as the body's own.
        Assert.Equal(5, mats.Count);
        Assert.All(mats, m => Assert.Equal(expected, m!.GetInt("_NormalMirror")));
        // The shadow entry is still the shadow material itself, so it can be taken off again.
        avatar.ResetShadowMat();
        Assert.Single(Body(model).sharedMaterials);
    }

    /// <summary>
    /// Without Init there are no recorded renderers or materials. Each call has to return quietly,
    /// and SetShadowMat must not claim a shadow it could not apply.
    /// </summary>
    [Fact]
    public void Looks_before_the_set_up_change_nothing()
    {
        var avatar = new GameObject("avatar").AddComponent<Avatar>();
        avatar.RefreshMirrorState();
        avatar.SetAvatarFluxay(true);
        avatar.SetAvatarQuality(true);
        avatar.SetShadowMat();
        avatar.ResetToBaseMaterials();
        Assert.False(avatar.hasShadowMat);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_particle_layer_moves_the_particle_objects_only()
    {
        var (avatar, model) = Character();
        avatar.SetBodyEffLayer(5);
        Assert.Equal(5, model.transform.Find("Main/Sparks")!.gameObject.layer);
        // The layer is set on the recorded particle objects alone and not handed down: Glow, a
        // child of Sparks, is on 3 and not on 5.
        Assert.Equal(3, model.transform.Find("Main/Sparks/Glow")!.gameObject.layer);
        Assert.Equal(0, model.transform.Find("Main/Cape")!.gameObject.layer);

        var bare = new GameObject("avatar").AddComponent<Avatar>();
        var plain = CharacterModel.Make();
        bare.Init(plain);
        // A model without particles leaves the list empty, and setting the layer then touches
        // nothing, not even the model's root.
        Assert.Empty(bare.m_bodyEffs);
        bare.SetBodyEffLayer(5);
        Assert.All(plain.GetComponentsInChildren<Transform>(), t => Assert.Equal(0, t.gameObject.layer));
    }

    [Fact]
    public void Fluxay_switches_the_keywords_on_the_current_material_itself_and_quality_the_bone_count()
    {
        var (avatar, model) = Character();
        var main = avatar.m_MainMaterials![0]!;
        avatar.SetAvatarFluxay(true);
        Assert.Equal(new[] { "FLUXAY_COLOR_SWITCH" }, main.shaderKeywords);
        avatar.SetAvatarFluxay(false);
        // The two keywords exclude each other, so switching off replaces the first instead of
        // leaving none. The change is made on the shared material, with no copy put on the
        // renderer.
        Assert.Equal(new[] { "FLUXAY_COLOR_SWITCH_OFF" }, main.shaderKeywords);
        Assert.Same(main, Body(model).sharedMaterial);

        Assert.Equal(SkinQuality.Bone1, Body(model).quality);
        avatar.SetAvatarQuality(true);
        Assert.All(avatar.m_SkinMeshRenderers!, r => Assert.Equal(SkinQuality.Bone4, r.quality));
        avatar.SetAvatarQuality(false);
        // Low quality means two bones; it does not return to the single bone the renderer had
        // before the first call.
        Assert.All(avatar.m_SkinMeshRenderers!, r => Assert.Equal(SkinQuality.Bone2, r.quality));
    }

    /// <summary>
    /// With "none" the look is applied when its download lands. A reset or the avatar's end in the
    /// meantime has to cancel the waiting request, or the late material would appear on a model
    /// that should be plain.
    /// </summary>
    [Theory]
    [InlineData("ice", "none")]
    [InlineData("ice", "reset")]
    [InlineData("ice", "destroy")]
    [InlineData("shadow", "none")]
    [InlineData("shadow", "reset")]
    [InlineData("shadow", "destroy")]
    public void A_material_that_lands_after_a_reset_or_the_avatar_destroyed_applies_nothing(string look, string meanwhile)
    {
        var file = look == "ice" ? "bingdong" : "ShadowM";
        Lists([("Materials", file + ".ab", 2)]);
        var (avatar, model) = Character();
        var before = Body(model).sharedMaterials;
        if (look == "ice") avatar.SetIceEffect();
        else avatar.SetShadowMat();
        Assert.Equal(before, Body(model).sharedMaterials, ReferenceEqualityComparer.Instance);

        if (meanwhile == "reset" && look == "ice") avatar.ResetToBaseMaterials();
        if (meanwhile == "reset" && look == "shadow") avatar.ResetShadowMat();
        // Only the component is destroyed, so the model stays and its materials can still be
        // checked. The frame after it lets the destruction take effect before the download lands.
        if (meanwhile == "destroy") Engine.Object.Destroy(avatar);
        Frames(1);
        // The pack's shader name differs from the built-in materials', so finding it proves that
        // the look came from the late download.
        LandPriorityDownload(0, Pack().Text(file + ".mat", """{ "shader": "Ruvo/Late" }"""));
        Frames(3);

        var now = Body(model).sharedMaterials;
        if (meanwhile == "none")
            Assert.Contains(now, m => m!.shader.name == "Ruvo/Late");
        else
            Assert.Equal(before, now, ReferenceEqualityComparer.Instance);
        Assert.Equal(meanwhile == "none" && look == "shadow", avatar.hasShadowMat);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_look_that_loads_as_something_else_is_reported_with_its_path_and_changes_nothing()
    {
        File.Delete(Path.Combine(Store, "Materials", "bingdong.mat"));
        // The look is requested without a file extension, so the text file answers in place of the
        // deleted material. The error must name both the path and the type that was found.
        BuiltIn("Materials/bingdong.txt", "not a material");
        var (avatar, model) = Character();
        var before = Body(model).sharedMaterials;

        avatar.SetIceEffect();

        Assert.Equal(before, Body(model).sharedMaterials, ReferenceEqualityComparer.Instance);
        Assert.Contains(Errors, e => e.Contains("Materials/bingdong") && e.Contains("TextAsset"));
    }
}
