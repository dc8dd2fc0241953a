/*
 * Checks a single EffectItem without its manager: lifetime, fade, scaling, hiding, mirroring and
 * disposal, and also how FxInfo reads a Lua table. Made builds the effect from live components,
 * StartFx plays it, and the tests advance it through UpdateItem with steps of their own choice.
 * UpdateItem and Stop return true once the effect has closed. effectStatus follows along:
 * EffectState_END during a fade, EffectState_NULL when closed and EffectState_NoActive after a
 * Reset.
 */
using Engine;
using RuvoFramework;

namespace Framework.Tests.Presentation;

public class EffectItemTests : EffectTestBase
{
    static readonly Color Orange = new(1, 0.5f, 0, 0.8f);

    /// <summary>An effect made in place: a sprite, a line, and a scalable particle system (renderer with a material, local scaling).</summary>
    static (EffectItem Item, ParticleSystem Sparks, LineRenderer Line, SpriteRenderer Sprite) Made(float lifetime = 0, float fade = 0)
    {
        var go = new GameObject("fx");
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.color = Orange;
        var sparksObject = new GameObject("sparks");
        sparksObject.transform.SetParent(go.transform, false);
        // A creation scale other than 1 lets a test tell a restored scale from one merely set to
        // 1.
        sparksObject.transform.localScale = new Vector3(2, 2, 2);
        var sparks = sparksObject.AddComponent<ParticleSystem>();
        sparksObject.AddComponent<ParticleSystemRenderer>().sharedMaterial = new Material(Shader.Find("Particles/Additive")!);
        var lineObject = new GameObject("line");
        lineObject.transform.SetParent(go.transform, false);
        var line = lineObject.AddComponent<LineRenderer>();
        line.startColor = Orange;
        line.endColor = new Color(1, 1, 1, 0.3f);
        var info = new FxInfo { id = "made", duration = lifetime, FadeOutTime = fade };
        return (new EffectItem(info, go), sparks, line, sprite);
    }

    [Fact]
    public void An_instance_at_speed_2_with_a_lifetime_of_1_s_stops_on_the_first_update_after_half_a_second()
    {
        var (item, sparks, _, _) = Made(lifetime: 1);
        item.StartFx();
        item.speed = 2;
        Assert.Equal(2f, sparks.main.simulationSpeed);
        // At speed 2 each step of 0.25 s counts as 0.5 s. Two steps reach the lifetime of 1
        // exactly, which does not end the effect yet; the third passes it.
        Assert.False(item.UpdateItem(0.25f));
        Assert.False(item.UpdateItem(0.25f));
        Assert.True(item.IsActive());
        Assert.True(item.UpdateItem(0.25f));
        Assert.Equal(ENEffectStatus.EffectState_NULL, item.effectStatus);
        Assert.False(item.gameObject!.activeSelf);
    }

    [Theory]
    [InlineData(0f, 2)]       // closes in the update in which the lifetime passes
    [InlineData(0.5f, 7)]     // fades 4 updates longer, closed on the first update after the fade time
    public void A_fade_time_keeps_a_stopped_effect_that_much_longer(float fade, int updatesAfterLifetime)
    {
        var (item, _, _, _) = Made(lifetime: 0.25f, fade: fade);
        item.StartFx();
        int updates = 0;
        while (!item.UpdateItem(0.125f)) updates++;
        Assert.Equal(updatesAfterLifetime, updates);
    }

    [Fact]
    public void Stop_without_force_during_a_fade_starts_the_fade_time_again_and_force_closes_at_once()
    {
        var (item, _, line, sprite) = Made(fade: 1);
        item.StartFx();
        Assert.False(item.Stop(false));
        item.UpdateItem(0.5f);
        item.UpdateItem(0.25f);
        // 1 - 0.5 - 0.25 leaves 0.25. The colours are one step behind, since each update fades by
        // the share left before its own step: 1 on the first, 0.5 on the second.
        Assert.Equal(0.25f, item.fadeOutTime, 3);
        Assert.Equal(0.4f, line.startColor.a, 3);            // 0.8 x 1 x 0.5: the line fades compounding
        Assert.Equal(0.4f, sprite.color.a, 3);               // 0.5 of the creation alpha
        var faded = line.startColor.a;

        Assert.False(item.Stop(false));
        Assert.Equal(ENEffectStatus.EffectState_END, item.effectStatus);
        Assert.Equal(1f, item.fadeOutTime);
        Assert.Equal(faded, line.startColor.a);              // the colours stay as far as they faded

        Assert.True(item.Stop(true));
        Assert.Equal(ENEffectStatus.EffectState_NULL, item.effectStatus);
        Assert.False(item.gameObject!.activeSelf);

        item.StartFx();                                      // a new play shows the creation colours
        Assert.Equal(Orange, line.startColor);
        Assert.Equal(Orange, sprite.color);
    }

    [Fact]
    public void A_fade_step_changes_only_the_first_16_particles_of_a_system()
    {
        var (item, sparks, _, _) = Made(fade: 1);
        // A long lifetime and no emission of its own keep the system at exactly the 20 particles
        // emitted below.
        sparks.main.startLifetime = 10;
        sparks.emission.rateOverTime = 0;
        item.StartFx();
        sparks.Emit(20);
        item.Stop(false);
        item.UpdateItem(0.5f);

        var read = new ParticleSystem.Particle[20];
        Assert.Equal(20, sparks.GetParticles(read));
        // Half of the fade time takes half of 255, 127.5, as 128 and leaves 127.
        Assert.All(read.Take(16), p => Assert.Equal(255 - 128, p.startColor.a));
        Assert.All(read.Skip(16), p => Assert.Equal(255, p.startColor.a));
    }

    [Fact]
    public void Scaling_twice_compounds_and_a_reset_restores_the_creation_scale()
    {
        var (item, sparks, _, _) = Made();
        item.DoScale(2);
        item.DoScale(2);
        // Each call multiplies the current scale, 2 to 4 to 8, while Reset goes back to the stored
        // creation scale.
        Assert.Equal(new Vector3(8, 8, 8), sparks.transform.localScale);
        Assert.True(item.doScale);
        item.Reset();
        Assert.Equal(new Vector3(2, 2, 2), sparks.transform.localScale);
        Assert.Equal(ENEffectStatus.EffectState_NoActive, item.effectStatus);
        Assert.Equal("", item.id);
    }

    [Fact]
    public void Hiding_works_only_while_playing_and_a_second_dispose_is_reported()
    {
        var (item, _, line, sprite) = Made();
        // Not started yet, so this call must leave the renderers enabled; the same call after
        // StartFx turns them off.
        item.SetActive(false);
        Assert.True(sprite.enabled && line.enabled);
        item.StartFx();
        item.SetActive(false);
        Assert.False(sprite.enabled || line.enabled);
        item.SetMirror(true);
        Assert.Equal(new Vector3(-1, 1, 1), item.transform!.localScale);

        item.Dispose();
        item.Dispose();
        // Exactly one such entry is expected: the first Dispose is silent and the second logs
        // instead of failing.
        Assert.Single(Errors, "竟然又dispose了一个已经dispose过的");
        Assert.Null(item.gameObject);
        item.Reset();                                        // nothing once disposed
        item.DoScale(2);
        // On a live item Reset would have left EffectState_NoActive, so the unchanged status shows
        // that it did nothing.
        Assert.Equal(ENEffectStatus.EffectState_NULL, item.effectStatus);
    }

    [Fact]
    public void A_configuration_table_fills_the_record_with_seconds_and_empty_defaults()
    {
        var info = new FxInfo((Scripting.LuaTable)Lua.DoString(
            "return { ID = 1001, realResname = 'Effect/Hit/Spark.template', Resname = 'spark', Lifetime = 1500, fadeOutTime = 250, EffectType = 2, isFlip = 1 }")[0]!);
        // The numeric ID becomes a string, and resID is the file name of realResname without
        // folder and extension, "Spark", while resName keeps the table's own "spark".
        Assert.Equal(("1001", "Effect/Hit/Spark.template", "Spark", "spark"), (info.id, info.path, info.resID, info.resName));
        // The table holds milliseconds: 1500 becomes 1.5 and 250 becomes 0.25. A missing delay
        // reads as 0.
        Assert.Equal((1.5f, 0.25f, 0f), (info.duration, info.FadeOutTime, info.delay));
        Assert.Equal((2, 0, 1, ""), (info.EffectType, info.BindType, info.isFlip, info.slotPos));
    }
}
