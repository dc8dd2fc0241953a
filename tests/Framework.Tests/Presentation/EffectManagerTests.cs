/*
 * Checks EffectManager, which loads effect templates and keeps the instances made from them for
 * reuse, in lists keyed by the template's bare name. A CreateFx request is served from such a
 * list, or waits in prefebCache until the load ends and then gets its instance through the
 * callback. An update pass, run here with Step, advances the instances, parks finished ones with
 * isPoolActive false and removes those over the cap or idle for too long. Wall.Local is the clock
 * for idle time, and Frames lets pending loads land.
 */
using Engine;
using RuvoFramework;
using Object = Engine.Object;

namespace Framework.Tests.Presentation;

public class EffectManagerTests : EffectTestBase
{
    [Fact]
    public void Two_requests_while_the_template_loads_get_two_instances_from_one_load_in_call_order()
    {
        EffectTemplate("Effect/Fire");
        var got = new List<EffectItem>();
        Fx.CreateFx(Config("Effect/Fire", id: "a"), new Vector3(1, 0, 0), Quaternion.identity, got.Add, loadAsync: true);
        Fx.CreateFx(Config("Effect/Fire", id: "b"), new Vector3(2, 0, 0), Quaternion.identity, got.Add, loadAsync: true);
        // The second request joins the pending load of the first, so there is one entry for both
        // and neither callback has run yet.
        Assert.Single(Fx.prefebCache);
        Assert.Empty(got);

        Frames(2);
        Assert.Equal(new[] { "a", "b" }, got.Select(e => e.id));
        // Each waiting request keeps its own position and configuration, though both are served by
        // the same load.
        Assert.Equal(new[] { 1f, 2f }, got.Select(e => e.transform!.position.x));
        Assert.All(got, e => Assert.True(e.isPoolActive && e.IsActive()));
        Assert.Same(got[0].prefeb, got[1].prefeb);
        Assert.Equal(2, List("Fire").Count);
        Assert.Empty(Fx.prefebCache);
    }

    [Theory]
    [InlineData(18, 18, 0)]
    [InlineData(20, 18, 2)]
    public void Instances_that_finish_in_a_pass_that_began_over_the_cap_are_destroyed_as_many_as_the_excess(int made, int parked, int destroyed)
    {
        EffectTemplate("Effect/Fire");
        // ToList makes the instances once, here; a lazy query would create more each time it was
        // counted.
        var items = Enumerable.Range(0, made).Select(_ => Create("Effect/Fire", lifetimeMs: 100)).ToList();
        Assert.Equal(made, List("Fire").Count);

        // One step of 0.2 s passes the 0.1 s lifetime of all of them in the same pass. With 20
        // listed the cap of 18 is exceeded by 2, so two are destroyed as they finish and 18 are
        // parked.
        Step(dt: 0.2f);
        Assert.Equal(parked, List("Fire").Count);
        Assert.All(List("Fire"), e => Assert.False(e.isPoolActive));
        Assert.Equal(destroyed, items.Count(e => e.destroyed));
    }

    [Theory]
    [InlineData(false, 59, false, true)]
    [InlineData(false, 61, false, false)]
    [InlineData(true, 61, false, true)]
    [InlineData(true, 10, true, false)]
    [InlineData(false, 10, true, false)]
    public void Idle_instances_expire_after_the_idle_time_outside_battle_and_a_destroyed_one_goes_also_in_battle(
        bool inBattle, int idleSeconds, bool destroyedOutside, bool kept)
    {
        EffectTemplate("Effect/Fire");
        var item = Create("Effect/Fire", lifetimeMs: 100);
        // The instance finishes and is parked here, so its idle time runs from this moment on the
        // wall clock.
        Step(dt: 0.2f);
        Assert.False(item.isPoolActive);

        if (inBattle) Fx.OnEnterBattle();
        // Destroys the object without telling the manager. The next pass has to drop the entry,
        // even in battle, where age alone removes nothing.
        if (destroyedOutside) Object.Destroy(item.gameObject);
        Wall.Local = Wall.Local.AddSeconds(idleSeconds);
        Step();
        Assert.Equal(kept ? 1 : 0, List("Fire").Count);
        Assert.Equal(!kept, item.destroyed);

        // Leaving battle lets idle instances expire again, so one kept above is gone 100 s later.
        Fx.OnLeftBattle();
        Wall.Local = Wall.Local.AddSeconds(100);
        Step();
        Assert.Empty(List("Fire"));
    }

    [Theory]
    [InlineData(6000, 180)]
    [InlineData(3000, 120)]
    [InlineData(2999, 60)]
    public void The_memory_bonus_of_the_idle_time_is_added_once_however_often_the_scripts_restart(int memory, int seconds)
    {
        // A new manager has to be made, so that the idle time starts without a bonus added
        // earlier. The memory size is set before OnInitialize, which reads it.
        EffectManager.Instance = null!;
        SystemInfo.systemMemorySize = memory;
        Fx.OnInitialize();
        Fx.OnDestruct();
        Fx.OnInitialize();
        Fx.OnInitialize();
        // The base is 60 s: 2999 adds nothing, 3000 adds 60 and 6000 adds 120. A bonus added on
        // each start would give more after the three starts above.
        Assert.Equal(seconds, Fx.OLD_REMOVE_SECONDS);
        Assert.NotNull(GameObject.Find("EffectManagerRoot"));
    }

    [Fact]
    public void A_callback_that_fails_leaves_its_instance_listed_and_advanced()
    {
        EffectTemplate("Effect/Fire");
        Fx.CreateFx(Config("Effect/Fire", lifetimeMs: 100), Vector3.zero, Quaternion.identity, _ => throw new InvalidOperationException("script error"));
        // This request had to load its template, so the callback ran inside the manager, which
        // logs the failure and still keeps the instance.
        Assert.Contains(Errors, e => e.StartsWith("从池里获取对象cb报错") && e.Contains("script error"));
        var first = Assert.Single(List("Fire"));

        // The next copy is made from the listed template, in the caller's call: the failure goes to the caller.
        Assert.Throws<InvalidOperationException>(() =>
            Fx.CreateFx(Config("Effect/Fire", lifetimeMs: 100), Vector3.zero, Quaternion.identity, _ => throw new InvalidOperationException("again")));
        Assert.Equal(2, List("Fire").Count);

        Step(dt: 0.2f);
        // Both instances were listed before their callbacks ran, so they are advanced and parked
        // like others and do not play on unseen.
        Assert.All(List("Fire"), e => Assert.False(e.isPoolActive));
        Assert.False(first.gameObject!.activeSelf);
    }

    [Fact]
    public void A_template_that_cannot_load_serves_an_empty_effect_and_leaves_no_load_waiting()
    {
        var got = new List<EffectItem>();
        Fx.CreateFx(Config("Effect/None"), Vector3.zero, Quaternion.identity, got.Add, loadAsync: true);
        Fx.CreateFx(Config("Effect/None"), Vector3.zero, Quaternion.identity, got.Add, loadAsync: true);
        Frames(2);
        Assert.Equal(2, got.Count);
        Assert.All(got, e => Assert.Equal("Fake Empty(Clone)", e.gameObject!.name));
        Assert.Single(Errors, "资源竟然不存在: Effect/None");
        Assert.Empty(Fx.prefebCache);
    }

    [Fact]
    public void A_disposed_back_entry_gives_way_to_a_template_another_entry_holds_or_to_a_new_load()
    {
        EffectTemplate("Effect/Fire");
        var busy = Create("Effect/Fire");
        var idle = Create("Effect/Fire", lifetimeMs: 100);
        Step(dt: 0.2f);
        // A finished instance moves to the back, where reuse looks first. Disposing it therefore
        // puts a dead entry in the way of the next request.
        Assert.Same(idle, List("Fire").Last!.Value);
        idle.Dispose();                                    // by a script

        var copy = Create("Effect/Fire");
        Assert.Contains("池子里竟然有已经destroy的特效", Errors);
        // The dead entry is reported and passed over, and the copy is made from the template that
        // the busy instance still holds, with no new load.
        Assert.Same(busy.prefeb, copy.prefeb);
        Assert.True(copy.IsActive());

        // Dispose does not take an entry off the list, and a second Dispose logs an error, so
        // those already destroyed are filtered out. Afterwards no entry holds a template and the
        // next request has to load.
        foreach (var e in List("Fire").Where(e => !e.destroyed)) e.Dispose();
        var reloaded = Create("Effect/Fire");
        Assert.NotNull(reloaded.prefeb);
        Assert.Equal("Fire(Clone)", reloaded.gameObject!.name);
    }

    [Fact]
    public void Two_folders_of_one_name_share_a_list_and_its_emptying_lets_both_packs_go_once_each()
    {
        Lists([("Res/A", "fire.ab", 2), ("Res/B", "fire.ab", 2)]);
        Downloaded("Res/A/fire", Pack().Template("fire.template", "FireA"));
        Downloaded("Res/B/fire", Pack().Template("fire.template", "FireB"));
        var got = new List<EffectItem>();
        Fx.CreateFx(Config("Res/A/fire", lifetimeMs: 100), Vector3.zero, Quaternion.identity, got.Add, loadAsync: true);
        Fx.CreateFx(Config("Res/B/fire", lifetimeMs: 100), Vector3.zero, Quaternion.identity, got.Add, loadAsync: true);
        Frames(3);
        Assert.Equal(2, got.Count);
        Assert.Equal(2, AssetBundle.GetAllLoadedAssetBundles().Count());
        // The list goes by the bare name "fire", so instances from both folders end up in it
        // although they come from two packs.
        Assert.Equal(2, List("fire").Count);

        Step(dt: 0.2f);
        var reused = Create("Res/A/fire");                 // the idle one at the back, whichever folder it came from
        Assert.Contains(reused, got);
        // Ends the reused instance so that the next pass parks it; an instance in use would not
        // expire with the other.
        reused.Stop(true);
        Step();

        Wall.Local = Wall.Local.AddSeconds(61);
        Step();
        Assert.Empty(List("fire"));
        // Both packs are released once the last entry is gone. The check after this one makes sure
        // that neither was unloaded twice.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.DoesNotContain(Errors, e => e.StartsWith("竟然有人重复调用了多次unload"));

        Fx.CreateFx(Config("Res/A/fire"), Vector3.zero, Quaternion.identity, got.Add, loadAsync: true);
        Assert.Single(Fx.prefebCache);                     // loaded again
    }

    [Fact]
    public void A_load_that_lands_after_the_teardown_fills_the_list_of_the_next_start()
    {
        EffectTemplate("Effect/Fire");
        EffectItem? late = null;
        Fx.CreateFx(Config("Effect/Fire", lifetimeMs: 100), Vector3.zero, Quaternion.identity, e => late = e, loadAsync: true);
        // Torn down and started again while the load is pending. The request survives: its
        // callback still runs, and the instance goes into the new list, where it is advanced and
        // later disposed as usual.
        Fx.OnDestruct();
        Fx.OnInitialize();
        Frames(2);

        Assert.NotNull(late);
        Assert.Same(late, Assert.Single(List("Fire")));
        Step(dt: 0.2f);
        Assert.False(late!.isPoolActive);
        Fx.OnDestruct();
        Assert.True(late.destroyed);
        Assert.Empty(Fx.cache);
    }

    [Fact]
    public void Releasing_the_cache_disposes_idle_instances_from_the_back_and_stops_at_one_in_use()
    {
        EffectTemplate("Effect/Fire");
        EffectTemplate("Effect/Smoke");
        var busy = Create("Effect/Fire");
        var idle = Create("Effect/Fire", lifetimeMs: 100);
        var smoke = Create("Effect/Smoke");                // in use at the back of its list
        Step(dt: 0.2f);                                    // the idle one goes behind the busy one

        // Goes from the back of each list. In "Fire" the idle instance is disposed and the busy
        // one ends the walk; in "Smoke" the busy one at the back ends it at once.
        Fx.ReleaseAllCache();
        Assert.True(idle.destroyed);
        Assert.Same(busy, Assert.Single(List("Fire")));
        Assert.Same(smoke, Assert.Single(List("Smoke")));
        Assert.False(smoke.destroyed || busy.destroyed);

        // Logs a count for each list, which now shows one remaining instance in both.
        Fx.printContent();
        Assert.Contains("EffectManager包含 1个Fire", Logs.Select(l => l.Text));
        Assert.Contains("EffectManager包含 1个Smoke", Logs.Select(l => l.Text));
    }

    [Fact]
    public void A_request_without_callback_is_refused_and_loads_nothing()
    {
        EffectTemplate("Effect/Fire");
        Fx.CreateFx(Config("Effect/Fire"), Vector3.zero, Quaternion.identity, null);
        Assert.Contains("CreateFx竟然没有callback", Errors);
        // The refusal comes before any bookkeeping, so neither a list nor a waiting load is left
        // behind.
        Assert.Empty(Fx.cache);
        Assert.Empty(Fx.prefebCache);
    }
}
