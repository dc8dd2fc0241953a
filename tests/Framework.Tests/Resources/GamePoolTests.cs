/*
 * Exercises the pools behind GamePoolManager and GamePools: shared template loads, reuse of
 * returned copies, eviction, expiry, shrinking and template replacement. A test either requests
 * copies with GetFromPool, with Frames advancing an asynchronous load, or records a copy directly
 * with Save. It then returns copies with ReturnToPool and inspects the pool's holders, counts and
 * release calls. Two clocks matter: Wall.Local drives idle times and the time of the next expiry
 * pass, while the second argument of Frames drives the real time that limits how often a pass is
 * tried.
 */
using Engine;
using RuvoFramework;
using Object = Engine.Object;

namespace Framework.Tests.ResourceLoading;

/// <summary>Always draws the same number.</summary>
sealed class FixedDraw(int value) : Random
{
    /// <summary>
    /// Ignores both bounds. Only this overload is overridden, so the number is fixed just for
    /// callers that draw with a minimum and a maximum.
    /// </summary>
    public override int Next(int minValue, int maxValue) => value;
}

public class GamePoolTests : ResourceTestBase
{
    static GamePoolManager Pools => GamePoolManager.Instance;

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the pools are initialized again
    /// before each one.
    /// </summary>
    public GamePoolTests() => Pools.OnInitialize();

    static Vector3 At(float x) => new(x, 0, 0);

    /// <summary>A copy recorded directly in a pool, in use, with a counted release.</summary>
    static GameObject Save(GamePool pool, string path, Action? release, Object? template = null, Action<GameObject>? owner = null)
    {
        // Goes around the loader: SaveObject records the copy as in use. Without a template, an
        // empty one named after the path is recorded, and a null owner leaves a later replacement
        // with nobody to hand the new copy to.
        var copy = new GameObject(path + " copy");
        pool.SaveObject(path, copy, template ?? Template.Empty(path), release, owner);
        return copy;
    }

    [Fact]
    public void Requests_in_one_frame_share_one_load_and_get_their_own_copies_in_request_order()
    {
        BuiltInTemplate("Map/tree", "Tree");
        var got = new List<(int Request, GameObject Copy)>();
        for (int i = 1; i <= 3; i++)
        {
            // A fresh local for each pass. A lambda that captured i itself would share one
            // variable with the others, and all three callbacks would report its final value, 4.
            int request = i;
            Pools.GetFromPool("Other", "Map/tree", go => got.Add((request, go)), At(i), loadAsync: true);
        }
        // The three requests wait on one cache entry: the first in firstAsker, the other two in
        // askerList.
        var pending = Assert.Single(GamePools.Instance.prefebCache).Value;
        Assert.NotNull(pending.firstAsker);
        Assert.Equal(2, pending.askerList!.Count);
        Assert.Empty(got);

        Frames(2);
        Assert.Equal(new[] { 1, 2, 3 }, got.Select(g => g.Request));
        Assert.Equal(3, got.Select(g => g.Copy).Distinct().Count());
        Assert.Equal(new[] { At(1), At(2), At(3) }, got.Select(g => g.Copy.transform.position));
        Assert.All(got, g => Assert.Equal("Other", g.Copy.transform.parent!.name));
        // Ids count up from 1 in the order in which the copies enter the pool; a return later uses
        // the id to find its holder.
        Assert.Equal(new[] { 1, 2, 3 }, got.Select(g => g.Copy.GetComponent<GamePoolNameTag>()!.id));
        Assert.Empty(GamePools.Instance.prefebCache);
        Assert.Equal(3, Pools.GetPool("Other").currentCount);
    }

    [Fact]
    public void A_template_that_cannot_load_is_reported_once_and_served_empty_leaving_nothing_at_the_scene_root()
    {
        var got = new List<GameObject>();
        // The pool and the resource manager are brought up before the count, so that any root
        // objects they create belong to the baseline and the later comparison shows just what the
        // failed loads leave behind.
        Pools.GetPool("Other");
        _ = Mgr;
        int roots = SceneRoots();
        for (int i = 0; i < 3; i++) Pools.GetFromPool("Other", "Map/none", got.Add, At(i), loadAsync: true);
        Frames(2);

        Assert.Equal(3, got.Count);
        Assert.All(got, g => Assert.Equal("Fake Empty(Clone)", g.name));
        // Three requests but one message of each kind, because all three waited on the same failed
        // load.
        Assert.Single(Errors, "Res not find Map/none");
        Assert.Single(Errors, "资源竟然不存在: Map/none");
        Assert.Empty(GamePools.Instance.prefebCache);
        Assert.Equal(roots, SceneRoots());

        Pools.GetFromPool("Other", "Map/none", got.Add, At(9), loadAsync: false);   // copies of the empty template from now on
        Assert.Equal(4, got.Count);
    }

    [Fact]
    public void A_returned_copy_is_handed_out_again_in_place_of_a_new_one()
    {
        BuiltInTemplate("Map/tree", "Tree");
        GameObject? first = null;
        Pools.GetFromPool("Other", "Map/tree", go => first = go, At(1), loadAsync: false);
        Assert.NotNull(first);
        Pools.ReturnToPool(first);
        Assert.False(first.activeSelf);

        GameObject? again = null;
        Pools.GetFromPool("Other", "Map/tree", go => again = go, At(5), loadAsync: false);
        Assert.Same(first, again);
        Assert.True(again!.activeSelf);
        Assert.Equal(At(5), again.transform.position);

        // All copies in use: a new copy of the same template; a path never loaded: none.
        GameObject? extra = null;
        Assert.True(Pools.TryGetFromPoolIfExists("Other", "Map/tree", go => extra = go));
        Assert.NotSame(first, extra);
        Assert.Equal("tree(Clone)", extra!.name);
        Assert.False(Pools.TryGetFromPoolIfExists("Other", "Map/rock", _ => { }));

        // A character copy handed out by the pool stays where it stands.
        Pools.ReturnToPool(extra);
        // Moved after its return, so that the kept position, 7, can be told from the requested
        // one, 100.
        extra.transform.position = At(7);
        GameObject? avatar = null;
        Pools.GetAvatarFromPool("Other", "Map/tree", go => avatar = go, At(100), loadAsync: false);
        Assert.Same(extra, avatar);
        Assert.Equal(At(7), avatar!.transform.position);
    }

    [Theory]
    [InlineData("no tag", "入池的对象竟然没有GamePoolNameTag component", true)]
    [InlineData("returned twice", "回池了一个之前就已经回过池的: A copy", false)]
    [InlineData("unknown path", "竟然回池了一个之前不是从池里出去的", true)]
    [InlineData("unknown id", "回池时, 竟然没有找到原来的holder", true)]
    [InlineData("another object", "回池时, 取出来的竟然不是原来的GameObject", true)]
    public void A_return_that_does_not_fit_is_reported(string kind, string error, bool destroyed)
    {
        var pool = Pools.GetPool("Other");
        // The first copy recorded in the pool gets id 1. Each case below upsets one thing that
        // ReturnToPool relies on: the tag, the free or used state, the path, the id or the object
        // itself.
        var copy = Save(pool, "A", null);
        var returned = copy;
        switch (kind)
        {
            case "no tag": returned = new GameObject("stray"); break;
            // This first return is the valid one; the shared call after the switch is the second.
            case "returned twice": Pools.ReturnToPool(copy); break;
            case "unknown path": copy.GetComponent<GamePoolNameTag>()!.NameTagPath = "B"; break;
            case "unknown id": copy.GetComponent<GamePoolNameTag>()!.id = 99; break;
            case "another object":
                returned = new GameObject("impostor");
                // Path, pool and id all match the recorded copy, so the holder is found and only
                // comparing the objects themselves can expose the impostor.
                var tag = returned.AddComponent<GamePoolNameTag>();
                (tag.NameTagPath, tag.PoolName, tag.id) = ("A", "Other", 1);
                break;
        }
        Pools.ReturnToPool(returned);
        // A destroyed object compares equal to null, and the frame gives the destruction time to
        // take effect before that comparison.
        Frames(1);
        Assert.Single(Errors, error);
        Assert.Equal(destroyed, returned == null);
        // The refused second return must leave the holder free; marked as in use, the copy could
        // not be handed out again.
        if (kind == "returned twice") Assert.False(pool.objs["A"].LastHolder!.isInUse);
    }

    [Fact]
    public void Over_its_cap_a_return_evicts_the_free_copy_idle_longest_and_its_template_is_released()
    {
        // Set before the pool is first requested, since the pool's cap follows from it: 2 gives a
        // poolSize of 2.
        LuaUtils.SystemMemoryCacheSize = 2;
        var pool = Pools.GetPool("Other");
        Assert.Equal(2, pool.poolSize);
        var released = new List<string>();
        var a = Save(pool, "A", () => released.Add("A"));
        var b = Save(pool, "B", () => released.Add("B"));
        Pools.ReturnToPool(a);
        // Puts one second between the returns, so A is the copy idle longest.
        Wall.Local += TimeSpan.FromSeconds(1);
        Pools.ReturnToPool(b);
        Assert.Empty(released);

        var c = Save(pool, "C", () => released.Add("C"));
        Assert.Equal(3, pool.currentCount);               // over the cap while copies are in use
        Wall.Local += TimeSpan.FromSeconds(1);
        // All three copies are free now and exceed the cap of 2 by one. A was returned 2 s ago, B
        // 1 s ago and C just now, so A goes.
        Pools.ReturnToPool(c);
        Frames(1);
        Assert.Equal(new[] { "A" }, released);
        Assert.True(a == null);
        Assert.True(b && c);
        Assert.Equal(2, pool.currentCount);

        // Equal idle times: the first path found goes.
        var d = Save(pool, "D", () => released.Add("D"));
        // Turns the clock back so that D is returned at the same moment as B, one second after A.
        // C was returned a second later than both, so B and D tie and B goes.
        Wall.Local -= TimeSpan.FromSeconds(1);
        Pools.ReturnToPool(d);
        // No frame has run since the return, so the release is called during ReturnToPool itself
        // and not on a later frame.
        Assert.Equal(new[] { "A", "B" }, released);
    }

    [Fact]
    public void The_expiry_pass_follows_the_injected_clock_and_the_drawn_first_delay()
    {
        // The first delay is drawn when the pool is made, so the draw has to be fixed before
        // GetPool. With 29 the first pass is due at start + 29 s.
        GamePool.rand = new FixedDraw(29);
        var start = Wall.Local;
        var pool = Pools.GetPool("Other");
        Assert.Equal(start.AddSeconds(29), pool.nextCheckTime);
        GamePools.Instance.OLD_REMOVE_SECONDS = 10;
        int released = 0;
        Action release = () => released++;
        var copies = new[] { Save(pool, "A", release), Save(pool, "A", release) };
        foreach (var c in copies) Pools.ReturnToPool(c);

        Wall.Local = start.AddSeconds(20);      // idle long enough, but the pool's first pass is not due
        // Two frames of 3 s are well past the 2 s limit between checks, so the wall clock alone
        // holds the pass back: 20 s against the 29 s drawn.
        Frames(2, 3f);
        Assert.Equal(2, pool.objs["A"].Count);

        Wall.Local = start.AddSeconds(30);
        Frames(1, 1f);                          // within 2 s of real time of the last check: no pass
        Assert.Equal(2, pool.objs["A"].Count);
        // The frames now add up to 2.5 s since the last check, and the wall clock at 30 s is past
        // 29 s, so both conditions hold and the pass runs.
        Frames(1, 1.5f);
        Assert.Equal(0, pool.objs["A"].Count);
        // Two copies went but the release ran once: it belongs to the template, which is let go
        // when the path's last copy goes.
        Assert.Equal(1, released);
        Assert.Equal(0, pool.currentCount);
        // The next pass is counted from the moment this one ran, 30 s, and not from the 29 s at
        // which it was due.
        Assert.Equal(start.AddSeconds(30 + GamePools.CHECK_OLD_INTERVAL), pool.nextCheckTime);
        // The pool's count is already 0; one more frame runs before the objects themselves are
        // expected to be gone.
        Frames(1);
        Assert.All(copies, c => Assert.True(c == null));
    }

    [Fact]
    public void Expiry_keeps_two_copies_per_path_in_MapPool_and_stops_at_a_copy_in_use()
    {
        // A draw of 0 makes both pools due as soon as the limit between checks lets a pass run.
        GamePool.rand = new FixedDraw(0);
        var start = Wall.Local;
        var map = Pools.GetPool("MapPool");
        var other = Pools.GetPool("Other");
        Assert.True(map.isPermanent);
        Assert.False(other.isPermanent);
        int released = 0;
        Action release = () => released++;
        // Save records a new copy on each pass and never takes a free one, so M ends up with four
        // free copies under one path.
        for (int i = 0; i < 4; i++) Pools.ReturnToPool(Save(map, "M", release));
        // Shares path O with two free copies. Walking from the back, the pass removes those two
        // and ends at this one: 3 - 2 = 1.
        var inUse = Save(other, "O", null);
        for (int i = 0; i < 2; i++) Pools.ReturnToPool(Save(other, "O", null));

        Wall.Local = start.AddSeconds(100);
        Frames(2, 3f);
        // Four idle copies shrink to two and no further, and since the path still has copies its
        // template is not released.
        Assert.Equal(2, map.objs["M"].Count);
        Assert.Equal(0, released);
        Assert.Equal(1, other.objs["O"].Count);     // the free ones at the back went, the walk stopped at the copy in use
        Assert.True(inUse);
    }

    [Fact]
    public void ClearAll_with_shrinking_twice_lowers_the_caps_and_lengthens_the_expiry()
    {
        var pool = Pools.GetPool("Other");
        var actor = Pools.GetPool("ActorHigh");
        var released = new List<string>();
        Action releaseA = () => released.Add("A"), releaseB = () => released.Add("B");
        // Stays in use throughout. A then has one used and one free copy and B has only a free
        // one, so clearing the free copies costs B its template while A keeps its own.
        var kept = Save(pool, "A", releaseA);
        Pools.ReturnToPool(Save(pool, "A", releaseA));
        Pools.ReturnToPool(Save(pool, "B", releaseB));

        GamePools.clearAll(true);
        Assert.Equal((14, 14, 40), (pool.poolSize, actor.poolSize, GamePools.Instance.OLD_REMOVE_SECONDS));
        GamePools.clearAll(true);
        // The idle limit reached 40 on the first call and the second leaves it there, while both
        // caps fall again, from 14 to 10.
        Assert.Equal((10, 10, 40), (pool.poolSize, actor.poolSize, GamePools.Instance.OLD_REMOVE_SECONDS));
        Assert.Equal(new[] { "B" }, released);      // B's copies are gone; A keeps the copy in use
        Assert.Equal(1, pool.objs["A"].Count);
        Assert.True(kept);

        // Six more calls make eight in all, by which time the cap has come down from 10 to 3.
        for (int i = 0; i < 6; i++) GamePools.clearAll(true);
        Assert.Equal(3, pool.poolSize);
    }

    [Fact]
    public void A_replaced_template_rebuilds_copies_in_use_for_their_owners_and_drops_free_ones()
    {
        var pool = Pools.GetPool("ActorLow");
        var parent = new GameObject("Stage").transform;
        var owners = new List<GameObject>();
        var used = Save(pool, "Low/Avatar/hero", null, owner: owners.Add);
        used.transform.SetParent(parent, false);
        used.transform.position = At(3);
        // Both copies are made before either is returned, so the path has three holders: one in
        // use and two free.
        var free = new[] { Save(pool, "Low/Avatar/hero", null), Save(pool, "Low/Avatar/hero", null) };
        foreach (var f in free) Pools.ReturnToPool(f);
        int released = 0;

        // Only the copy in use is rebuilt, and the result goes to its owner callback. The two free
        // ones are dropped, which leaves one copy of three.
        GamePools.ReplacePrefeb("Low/Avatar/hero", Template.Empty("Hero"), () => released++);
        Frames(1);

        var rebuilt = Assert.Single(owners);
        Assert.Equal("Hero(Clone)", rebuilt.name);
        Assert.Equal(At(3), rebuilt.transform.position);
        Assert.Same(parent, rebuilt.transform.parent);
        // The rebuilt copy carries on with id 1 of the copy it replaces, so the ReturnToPool below
        // still finds its holder.
        Assert.Equal(1, rebuilt.GetComponent<GamePoolNameTag>()!.id);
        Assert.True(used == null);
        Assert.All(free, f => Assert.True(f == null));
        Assert.Equal(1, pool.currentCount);
        Assert.Equal(0, released);                  // the copy holds it

        Pools.ReturnToPool(rebuilt);
        // Removes the path's last copy and with it the new template, which is when the release
        // passed to ReplacePrefeb is due.
        GamePools.clearAll(false);
        Assert.Equal(1, released);

        // Nobody takes it: released at once, in a pool with the path and when no pool has it.
        Pools.ReturnToPool(Save(pool, "Low/Avatar/hero", null));
        // The pool has just one free copy for hero, which is dropped, and no pool knows the second
        // path. Neither call leaves a copy to hold the new template, so released goes from 1 to 3.
        GamePools.ReplacePrefeb("Low/Avatar/hero", Template.Empty("Hero"), () => released++);
        GamePools.ReplacePrefeb("Low/Avatar/nobody", Template.Empty("Nobody"), () => released++);
        Assert.Equal(3, released);
    }

    [Fact]
    public void A_replacement_reports_copies_in_use_without_owner_and_failing_owners()
    {
        var pool = Pools.GetPool("ActorLow");
        // Three copies in use share the path: one without an owner, one whose owner throws and one
        // whose owner takes the new copy, so a single replacement meets each outcome.
        var orphan = Save(pool, "H", null);
        Save(pool, "H", null, owner: _ => throw new InvalidOperationException("owner failed"));
        var owners = new List<GameObject>();
        Save(pool, "H", null, owner: owners.Add);

        GamePools.ReplacePrefeb("H", Template.Empty("New"), null);

        Assert.Contains("替换时, 竟然有人在使用, 但是没有callback", Errors);
        Assert.Contains("竟然callback有报错", Errors);
        Assert.Single(owners);                      // the walk went on after the failure
        Assert.True(orphan);
        // The holder at the end of the list still has the template it was saved with, which Save
        // named after the path, and not the replacement called New.
        Assert.Equal("H", pool.objs["H"].list.Last!.Value.prefeb!.name);
    }

    /// <summary>
    /// The name is what follows the last slash, cut at the last dot: a/b.c.d gives b.c.d and then
    /// b.c. Null and empty paths give null instead of an empty name.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("", null)]
    [InlineData("a/b.c.d", "b.c")]
    [InlineData("Effect/Fire", "Fire")]
    [InlineData("Fire.prefab", "Fire")]
    public void The_resource_name_of_a_path_is_its_last_component_without_extension(string? path, string? name) =>
        Assert.Equal(name, Pools.GetResNameByPath(path));

    [Fact]
    public void Two_pools_sharing_one_load_let_the_pack_go_only_when_the_last_of_them_lets_its_copies_go()
    {
        Lists([("Res", "tree.ab", 2)]);
        Downloaded("Res/tree", Pack().Template("tree.template", "Tree"));
        GameObject? inOther = null, inActors = null;
        Pools.GetFromPool("Other", "Res/tree", go => inOther = go, At(1), loadAsync: true);
        Pools.GetFromPool("ActorHigh", "Res/tree", go => inActors = go, At(2), loadAsync: true);
        // Both pools asked before a frame ran, so one open pack serves the two requests.
        Frames(3);
        Assert.NotNull(inOther);
        Assert.NotNull(inActors);
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());
        // Both holders point to the same template object, so unloading it for one pool would break
        // the other. Each pool therefore has its own claim on the pack.
        var template = Pools.GetPool("Other").objs["Res/tree"].LastHolder!.prefeb!;
        Assert.Same(template, Pools.GetPool("ActorHigh").objs["Res/tree"].LastHolder!.prefeb);

        Pools.ReturnToPool(inOther);
        // Lets go of the claim of Other alone. ActorHigh still has a copy in use, so pack and
        // template must stay.
        Pools.GetPool("Other").clearAll(false);
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());
        Assert.True(template);
        GameObject? more = null;
        Pools.GetFromPool("ActorHigh", "Res/tree", go => more = go, At(3), false);   // still copyable
        Assert.Equal("tree(Clone)", more!.name);

        Pools.ReturnToPool(inActors);
        Pools.ReturnToPool(more);
        // Both copies in ActorHigh are free by now, so this gives up the last claim: the pack
        // closes and the template is unloaded with it.
        GamePools.clearAll(false);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.False(template);
        // The message tells of an unload called more than once; its absence shows that each claim
        // was given up a single time.
        Assert.DoesNotContain(Errors, e => e.StartsWith("竟然有人重复调用了多次unload"));
    }

    [Fact]
    public void Permanent_pools_load_their_templates_without_keeping_the_pack_open()
    {
        Lists([("Res", "fog.ab", 2)]);
        Downloaded("Res/fog", Pack().Template("fog.template", "Fog"));
        GameObject? cloud = null;
        Pools.GetFromPool("MapPool", "Res/fog", go => cloud = go, At(1), loadAsync: false);
        Assert.Equal("fog(Clone)", cloud!.name);
        // The pack is closed by the time the synchronous request returns. The holder then has no
        // destroyPrefeb, so there is nothing to release when the copies go.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Null(Pools.GetPool("MapPool").objs["Res/fog"].LastHolder!.destroyPrefeb);
    }

    [Fact]
    public void A_low_quality_character_downloaded_after_its_placeholder_replaces_the_pooled_copies()
    {
        BuiltInTemplate(ResourceMgr.PlaceholderAvatar, "Stand-in");
        Lists([("Avatar", "hero.ab", 2)]);
        var owners = new List<GameObject>();
        // The character is listed but not downloaded, so the request is answered at once with a
        // copy of the placeholder while the real pack is queued.
        Pools.GetFromPool("ActorLow", "Low/Avatar/hero", owners.Add, At(4), loadAsync: false);
        var scriptAnswers = new List<Object?>();
        Mgr.Load("Low/Avatar/hero", scriptAnswers.Add);

        var placeholderCopy = Assert.Single(owners);
        Assert.Equal("黑人_黑人(Clone)", placeholderCopy.name);
        Assert.Equal("黑人_黑人", Assert.Single(scriptAnswers)!.name);
        // One entry comes from the pool's request and one from the script's load of the same path,
        // so both have to land below.
        Assert.Equal(2, PriorityDownloads.Count);

        // The character pack carries the low-quality character as its second asset.
        var pack = Pack().Text("a_skin.txt", "skin").Template("hero.template", "Hero");
        LandPriorityDownload(0, pack);
        LandPriorityDownload(1, pack);
        Frames(4);

        Assert.Equal(2, owners.Count);
        // The same owner callback runs twice, first with the placeholder copy and then with its
        // replacement, so an owner must be ready to swap the object it holds.
        var real = owners[1];
        Assert.Equal("hero(Clone)", real.name);
        Assert.Equal(At(4), real.transform.position);
        Assert.True(placeholderCopy == null);
        Assert.Single(scriptAnswers);               // the script's callback is not called again
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());   // held by the pooled copy

        // The pooled copy is what keeps the pack open. It has to be free before clearAll can
        // remove it, and removing it closes the pack.
        Pools.ReturnToPool(real);
        GamePools.clearAll(false);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }
}
