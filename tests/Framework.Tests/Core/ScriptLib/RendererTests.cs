/*
 * Checks the LuaUtils helpers for colours, random draws, renderers, particles, effects, skeletons,
 * lights and scene roots. Tests build small object trees, call one helper, and read the component
 * state back. Where an effect needs time to show, as with trails, particles and animators, Frames
 * advances the engine between the call and the assertions. Several trees put a second component on
 * a child, to tell helpers that reach descendants from those that stop at the object itself.
 */
using Engine;
using RuvoFramework;

namespace Framework.Tests.Core.ScriptLib;

public sealed class RendererTests : FrameworkTestBase
{
    /// <summary>
    /// Two hex digits are a value over 255, so 80 gives 128 / 255 = 0.502. In the short form a
    /// digit is doubled: 8 becomes 88, 136 / 255 = 0.533. Colour names ignore case. Hex without the
    /// #, a wrong digit count or an unknown name gives zero in all four channels, alpha included.
    /// </summary>
    [Theory]
    [InlineData("#FF000080", 1f, 0f, 0f, 0.502f)]
    [InlineData("#ff0000", 1f, 0f, 0f, 1f)]
    [InlineData("#0f08", 0f, 1f, 0f, 0.533f)]
    [InlineData("#00F", 0f, 0f, 1f, 1f)]
    [InlineData("orange", 1f, 0.647f, 0f, 1f)]
    [InlineData("Grey", 0.502f, 0.502f, 0.502f, 1f)]
    [InlineData("FF0000", 0f, 0f, 0f, 0f)]
    [InlineData("#12345", 0f, 0f, 0f, 0f)]
    [InlineData("#GG0000", 0f, 0f, 0f, 0f)]
    [InlineData("", 0f, 0f, 0f, 0f)]
    [InlineData("rouge", 0f, 0f, 0f, 0f)]
    public void Html_colour_texts_give_their_colour_and_anything_else_clear_black(string hex, float r, float g, float b, float a)
    {
        var c = LuaUtils.GetColorByHex(hex);
        Assert.Equal(r, c.r, 2);
        Assert.Equal(g, c.g, 2);
        Assert.Equal(b, c.b, 2);
        Assert.Equal(a, c.a, 2);
    }

    /// <summary>
    /// The upper bound is exclusive, so three distinct draws from 0 to 3 must be 0, 1 and 2 in some
    /// order. Sorting removes the order, and twenty rounds make a lucky pass with repeated values
    /// unlikely.
    /// </summary>
    [Fact]
    public void Three_values_from_a_range_of_three_are_all_of_them()
    {
        for (int i = 0; i < 20; i++) Assert.Equal(new[] { 0, 1, 2 }, LuaUtils.GetRandoms(3, 0, 3).Order());
    }

    /// <summary>
    /// Equal bounds are a special case: the range would be empty with an exclusive maximum, yet one
    /// value may be drawn and it is the bound itself, here 4.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 9, 0)]
    [InlineData(1, 4, 4, 1)]
    [InlineData(5, -10, 10, 5)]
    public void Random_draws_are_distinct_and_within_the_range(int sum, int min, int max, int length)
    {
        var drawn = LuaUtils.GetRandoms(sum, min, max);
        Assert.Equal(length, drawn.Length);
        Assert.Equal(drawn.Length, drawn.Distinct().Count());
        Assert.All(drawn, v => Assert.True(min == max ? v == min : v >= min && v < max));
    }

    /// <summary>
    /// The four ways to fail: four values out of three, two out of a single one, a maximum below
    /// the minimum, and a negative count. ThrowsAny also accepts subclasses such as
    /// ArgumentOutOfRangeException.
    /// </summary>
    [Theory]
    [InlineData(4, 0, 3)]
    [InlineData(2, 4, 4)]
    [InlineData(1, 5, 2)]
    [InlineData(-1, 0, 3)]
    public void A_range_too_small_for_the_values_asked_is_an_argument_error(int sum, int min, int max)
    {
        Assert.ThrowsAny<ArgumentException>(() => LuaUtils.GetRandoms(sum, min, max));
    }

    /// <summary>
    /// The body renderer sits on the root and the trail on a child, so a helper can treat the two
    /// differently.
    /// </summary>
    static (GameObject bullet, SpriteRenderer body, TrailRenderer trail) Bullet()
    {
        var bullet = new GameObject("bullet");
        var body = bullet.AddComponent<SpriteRenderer>();
        var trailGo = new GameObject("FireTrail");
        trailGo.transform.SetParent(bullet.transform);
        return (bullet, body, trailGo.AddComponent<TrailRenderer>());
    }

    [Fact]
    public void Hiding_a_bullet_keeps_its_trail_drawn_while_hiding_everything_does_not()
    {
        var (bullet, body, trail) = Bullet();
        LuaUtils.BulletSetActive(bullet, false);
        Assert.False(body.enabled);
        Assert.True(trail.enabled);

        // Hiding works through the renderers: the trail goes off as well, while the object itself
        // stays active.
        LuaUtils.SetActive(bullet, false);
        Assert.False(trail.enabled);
        Assert.True(bullet.activeSelf);
    }

    [Fact]
    public void A_missile_trail_starts_empty_without_shadows()
    {
        var (bullet, _, trail) = Bullet();
        // A frame on either side of the move gives the trail two points, so the count of 0 below
        // comes from SetMissileTrail emptying it. The call with null must simply return.
        Frames(1);
        bullet.transform.position = new Vector3(5, 0, 0);
        Frames(1);
        Assert.Equal(2, trail.positionCount);

        LuaUtils.SetMissileTrail(bullet.transform);
        LuaUtils.SetMissileTrail(null);
        Assert.Equal(0, trail.positionCount);
        Assert.Equal(ShadowCastingMode.Off, trail.shadowCastingMode);
        Assert.False(trail.receiveShadows);
    }

    [Fact]
    public void Particle_speed_keeps_the_first_two_bursts_with_the_new_count_and_the_lifetime_mode()
    {
        var ps = new GameObject("fx").AddComponent<ParticleSystem>();
        // Three bursts go in and two come out: the third is dropped, the times 0 and 0.5 stay, and
        // both counts become 7.
        ps.emission.SetBursts(new[] { new Burst(0, 1), new Burst(0.5f, 2), new Burst(1, 3) });
        ps.main.startLifetime = new MinMaxCurve(1, 2);

        LuaUtils.SetParticleSystemSpeed(ps, 0.5f, 0.8f, 7);

        // Room for four, so a surviving third burst would show up in the returned count.
        var bursts = new Burst[4];
        Assert.Equal(2, ps.emission.GetBursts(bursts));
        Assert.Equal(new[] { 7f, 7f }, bursts.Take(2).Select(b => b.count.constant));
        Assert.Equal(new[] { 0f, 0.5f }, bursts.Take(2).Select(b => b.time));
        Assert.Equal(ParticleSystemCurveMode.TwoConstants, ps.main.startLifetime.mode);
        Assert.Equal((0.5f, 0.8f), (ps.main.startLifetime.constantMin, ps.main.startLifetime.constantMax));

        // A system without bursts gains none, and its lifetime still takes the maximum of 3.
        var plain = new GameObject("plain").AddComponent<ParticleSystem>();
        LuaUtils.SetParticleSystemSpeed(plain, 1, 3, 9);
        Assert.Equal(0, plain.emission.burstCount);
        Assert.Equal(3f, plain.main.startLifetime.constantMax);
    }

    /// <summary>
    /// A time scale of 0 stops scaled time, so whatever moves in these ten frames runs on unscaled
    /// time. The animator sits on a child to show that the setting reaches descendants as well as
    /// the root.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Effects_on_unscaled_time_keep_moving_while_the_game_is_paused(bool unscaled, bool moves)
    {
        var fx = new GameObject("fx");
        var ps = fx.AddComponent<ParticleSystem>();
        ps.emission.rateOverTime = 30;
        var child = new GameObject("anim");
        child.transform.SetParent(fx.transform);
        var animator = child.AddComponent<Animator>();

        LuaUtils.SetEffectTimeModel(fx, unscaled);
        Time.timeScale = 0;
        Frames(10);

        Assert.Equal(moves, ps.particleCount > 0);
        Assert.Equal(moves, animator.playbackTime > 0);
        Assert.Equal(unscaled ? AnimatorUpdateMode.UnscaledTime : AnimatorUpdateMode.Normal, animator.updateMode);
    }

    [Fact]
    public void Skeleton_animation_replaces_track_0_of_the_object_itself_only()
    {
        var go = new GameObject("dragon");
        var skeleton = go.AddComponent<SkeletonAnimation>();
        var child = new GameObject("child");
        child.transform.SetParent(go.transform);

        // The second call replaces the first on track 0, leaving fly without looping. The child
        // has no skeleton and the last target is null; both calls must pass without an error and
        // without touching the parent's track.
        LuaUtils.PlaySkeletonAnimation(go, "idle", true);
        LuaUtils.PlaySkeletonAnimation(go, "fly", false);
        LuaUtils.PlaySkeletonAnimation(child, "idle", true);
        LuaUtils.PlaySkeletonAnimation(null, "idle", true);

        var track = skeleton.state.GetCurrent(0)!;
        Assert.Equal(("fly", false), (track.Animation, track.Loop));
    }

    [Fact]
    public void Lights_sprite_sizes_and_skinned_meshes_take_their_settings()
    {
        var light = new GameObject("sun").AddComponent<Light>();
        // Intensity 0 darkens the light while the component stays enabled.
        LuaUtils.SetLightActive(light, 0);
        LuaUtils.SetLightType(light, LightType.Directional);
        LuaUtils.SetLightType(null, LightType.Spot);
        Assert.Equal((0f, LightType.Directional, true), (light.intensity, light.type, light.enabled));

        var go = new GameObject("sign");
        var sprite = go.AddComponent<SpriteRenderer>();
        var child = new GameObject("inner");
        child.transform.SetParent(go.transform);
        var inner = child.AddComponent<SpriteRenderer>();
        // The size goes to the object's own renderer; the sprite on the child keeps its zero size.
        LuaUtils.SetSpriteRendererSize(go, new Vector2(3, 2));
        LuaUtils.SetSpriteRendererSize(child.transform.parent!.gameObject, new Vector2(3, 2));
        Assert.Equal(new Vector2(3, 2), sprite.size);
        Assert.Equal(Vector2.zero, inner.size);

        var skin = go.AddComponent<SkinnedMeshRenderer>();
        LuaUtils.SetSkinMeshUpdateWhenScreen(go, true);
        Assert.True(skin.updateWhenOffscreen);
    }

    /// <summary>
    /// The lookup is case-sensitive and sees roots alone, so neither map nor the child Hero is
    /// found. DontDestroyOnLoad takes Kept out of the active scene, which hides it from the search.
    /// </summary>
    [Fact]
    public void Top_objects_are_roots_of_the_active_scene_by_exact_name()
    {
        var root = new GameObject("Map");
        var child = new GameObject("Hero");
        child.transform.SetParent(root.transform);
        var kept = new GameObject("Kept");
        Engine.Object.DontDestroyOnLoad(kept);

        Assert.Same(root, LuaUtils.GetTopObject("Map"));
        Assert.Null(LuaUtils.GetTopObject("map"));
        Assert.Null(LuaUtils.GetTopObject("Hero"));
        Assert.Null(LuaUtils.GetTopObject("Kept"));

        // Given a child, the helper moves the whole tree it belongs to, so its root Map leaves the
        // active scene too.
        LuaUtils.DontDestroyChildOnLoad(child);
        Assert.Null(LuaUtils.GetTopObject("Map"));
    }
}
