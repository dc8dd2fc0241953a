/*
 * Checks the reference counting of TextureManager without loading real files. The constructor
 * hooks ResourceMgr.LoadTextureCb so that each load waits in _loads until the test answers it, and
 * swaps the wall clock for a manual one. A texture gains a share per successful answer and loses
 * one per Return; at zero it enters deadTexture, from which a later request revives it or OnUpdate
 * or ClearCache releases it. The last tests drive the same path through GameUITextureLoader. The
 * cache tables are static and are cleared by the base constructor.
 */
using Engine;
using RuvoFramework;
using UI;

namespace Framework.Tests.ResourceLoading;

/// <summary>The counted texture cache, with its loads answered by the test.</summary>
public class TextureCacheTests : UICacheTestBase
{
    /// <summary>
    /// Pending loads in the order they were started. Nothing is answered until a test calls the
    /// stored action, so _loads.Count is also the number of loads started so far.
    /// </summary>
    readonly List<(string url, Action<NTexture?, Action?> answer)> _loads = new();
    readonly ManualWallClock _wall = new();
    readonly List<string> _answers = new();

    public TextureCacheTests()
    {
        // The base class puts the system clock back and empties the hook slots in Dispose, so
        // neither change reaches the next test.
        WallClock.Provider = _wall;
        Hook(typeof(ResourceMgr), nameof(ResourceMgr.LoadTextureCb),
            new Action<ResourceMgr, string, Action<NTexture?, Action?>?>((_, url, answer) => _loads.Add((url, answer!))));
    }

    /// <summary>
    /// Success is recorded as the wrapper's hash code and failure as the error text, each prefixed
    /// with who asked. Every success also takes a share that the test must return itself.
    /// </summary>
    void Ask(string path, string who) => TextureManager.GetTexture(path,
        texture => _answers.Add($"{who}:{texture.GetHashCode()}"), error => _answers.Add($"{who}:{error}"));

    static NTexture Wrapper() => new(new Texture2D(1, 1), DestroyMethod.Destroy);

    /// <summary>Advances both clocks and runs the cache's per-frame step.</summary>
    void At(double seconds)
    {
        // The argument is a point in time, not a duration: At(9) followed by At(10.5) moves both
        // clocks by 1.5 seconds. Going through this helper keeps the two clocks in step.
        var step = seconds - Time.realtimeSinceStartup;
        Clock.Advance(step);
        _wall.Advance(step);
        TextureManager.OnUpdate();
    }

    [Fact]
    public void Three_requests_for_one_path_share_one_load_and_are_answered_in_order()
    {
        Ask("UIImage/a", "1");
        Ask("UIImage/a", "2");
        Ask("UIImage/a", "3");
        Assert.Single(_loads);
        Assert.Empty(_answers);

        var wrapper = Wrapper();
        _loads[0].answer(wrapper, null);

        var id = wrapper.GetHashCode();
        Assert.Equal(new[] { $"1:{id}", $"2:{id}", $"3:{id}" }, _answers);
        var container = TextureManager.cache["UIImage/a"];
        // One load answered three requests, and each answer took its own share.
        Assert.Equal(3, container.refCount);
        // The wrapper points back to its container, which is how Return can find the entry from
        // the texture alone.
        Assert.Same(container, wrapper.poolContainer);
        Ask("UIImage/a", "4");
        Assert.Equal($"4:{id}", _answers[^1]);
        Assert.Equal(4, container.refCount);
        Assert.Single(_loads);
    }

    [Fact]
    public void A_failed_load_answers_every_request_in_order_and_forgets_the_path()
    {
        Ask("UIImage/a", "1");
        Ask("UIImage/a", "2");
        Ask("UIImage/a", "3");

        _loads[0].answer(null, null);

        Assert.Equal(new[] { "1:fail", "2:fail", "3:fail" }, _answers);
        Assert.False(TextureManager.cache.ContainsKey("UIImage/a"));
        Assert.Empty(TextureManager.deadTexture);
        Assert.Contains("需要的texture不存在: UIImage/a", LogLines(LogType.Error));
        // Since the failed path was forgotten, this request starts a second load instead of
        // getting the old failure.
        Ask("UIImage/a", "4");
        Assert.Equal(2, _loads.Count);
    }

    [Fact]
    public void A_request_made_from_a_failure_answer_starts_a_load_of_its_own()
    {
        // The retry runs inside the failure callback. It gets its own load only if the failed
        // entry no longer accepts requests by then, and its new entry must survive the clean-up of
        // the failed one.
        TextureManager.GetTexture("UIImage/a", _ => { }, _ => Ask("UIImage/a", "retry"));

        _loads[0].answer(null, null);

        Assert.Equal(2, _loads.Count);
        Assert.Single(TextureManager.cache);
        Assert.Empty(_answers);
    }

    [Fact]
    public void Textures_given_back_and_asked_for_again_in_time_come_back_without_a_load()
    {
        for (int i = 0; i < 3; i++) Ask("UIImage/a", "first");
        var wrapper = Wrapper();
        _loads[0].answer(wrapper, null);
        for (int i = 0; i < 3; i++) TextureManager.Return(wrapper);
        Assert.True(TextureManager.deadTexture.ContainsKey("UIImage/a"));

        // Nine seconds is still inside the removal delay of 10 set by the base class, so the
        // texture is dead but not released.
        At(9);
        Ask("UIImage/a", "again");

        Assert.Single(_loads);
        Assert.Equal($"again:{wrapper.GetHashCode()}", _answers[^1]);
        Assert.Empty(TextureManager.deadTexture);
        // Revival counts from zero: the three earlier shares are gone and only the new request
        // holds one.
        Assert.Equal(1, TextureManager.cache["UIImage/a"].refCount);
    }

    [Fact]
    public void A_texture_is_released_by_the_first_walk_more_than_the_delay_after_its_last_return()
    {
        Ask("UIImage/a", "1");
        var wrapper = Wrapper();
        var native = wrapper.nativeTexture;
        int released = 0;
        _loads[0].answer(wrapper, () => released++);
        TextureManager.Return(wrapper);

        At(6);
        At(9);
        Assert.True(TextureManager.cache.ContainsKey("UIImage/a"));
        // The delay of 10 has already passed at 10.5, yet the entry remains, because OnUpdate does
        // not walk the dead textures on every call. The release comes with the next walk, here at
        // 11.5.
        At(10.5);
        Assert.True(TextureManager.cache.ContainsKey("UIImage/a"));
        Assert.Equal(0, released);

        At(11.5);

        Assert.False(TextureManager.cache.ContainsKey("UIImage/a"));
        Assert.Empty(TextureManager.deadTexture);
        Assert.False(native);
        // The release action passed along with the texture runs once, together with the
        // destruction of the native texture.
        Assert.Equal(1, released);
    }

    [Fact]
    public void The_walk_releases_old_dead_textures_up_to_the_first_young_one_and_keeps_counted_ones()
    {
        // This entry is planted by hand to break the rule that dead textures have a count of 0. It
        // goes in first, so the walk meets it before the others.
        var stuck = new TextureContainer("stuck") { ntexture = Wrapper(), refCount = 1 };
        TextureManager.cache["stuck"] = stuck;
        TextureManager.deadTexture["stuck"] = stuck;
        foreach (var (path, returnedAt) in new[] { ("old", 0.0), ("young", 8.0) })
        {
            At(returnedAt);
            Ask(path, path);
            var wrapper = Wrapper();
            _loads[^1].answer(wrapper, null);
            TextureManager.Return(wrapper);
        }

        int StuckReports() => LogLines(LogType.Error).Count(l => l == "Texture竟然有refCount>0的在dead池里: stuck");
        // Steps taken during the setup may already have reported the stuck entry, so the checks
        // below compare against this number.
        int before = StuckReports();

        // At 13.5 the old texture has been dead for 13.5 seconds and the young one for 5.5. With a
        // delay of 10 only the old one is released; the stuck entry is reported and skipped rather
        // than ending the walk.
        At(13.5);

        Assert.Equal(new[] { "stuck", "young" }, TextureManager.deadTexture.Keys);
        Assert.False(TextureManager.cache.ContainsKey("old"));
        Assert.Equal(before + 1, StuckReports());

        // Clearing ignores age, so the young texture goes too, but a counted texture is kept and
        // reported again.
        TextureManager.ClearCache();

        Assert.Equal(new[] { "stuck" }, TextureManager.deadTexture.Keys);
        Assert.Equal(new[] { "stuck" }, TextureManager.cache.Keys);
        Assert.Equal(before + 2, StuckReports());
    }

    [Fact]
    public void A_return_too_many_is_reported_and_changes_nothing()
    {
        Ask("UIImage/a", "1");
        var wrapper = Wrapper();
        _loads[0].answer(wrapper, null);
        TextureManager.Return(wrapper);
        var container = TextureManager.cache["UIImage/a"];
        var lastUse = container.lastUseTime;
        // Moving the wall clock makes a refreshed lastUseTime visible. If the extra return updated
        // it, the release would be put off.
        _wall.Advance(3);

        TextureManager.Return(wrapper);

        Assert.Contains("竟然有texture被重复回池了: UIImage/a", LogLines(LogType.Error));
        Assert.Equal(0, container.refCount);
        Assert.Equal(lastUse, container.lastUseTime);
        Assert.Same(container, TextureManager.deadTexture["UIImage/a"]);
    }

    [Fact]
    public void A_late_return_of_a_released_texture_neither_revives_it_nor_removes_its_successor()
    {
        Ask("UIImage/a", "1");
        var old = Wrapper();
        _loads[0].answer(old, null);
        TextureManager.Return(old);
        TextureManager.ClearCache();
        Ask("UIImage/a", "2");
        var successor = Wrapper();
        _loads[1].answer(successor, null);
        TextureManager.Return(successor);

        // The old wrapper's container was already dropped by ClearCache, while the successor waits
        // in deadTexture under the same path. The late return must leave that entry alone, so the
        // successor is still released on schedule by time 20.
        TextureManager.Return(old);
        At(20);

        Assert.Empty(TextureManager.cache);
        Assert.Empty(TextureManager.deadTexture);
        Assert.False(successor.nativeTexture);

        Ask("UIImage/a", "3");
        var third = Wrapper();
        _loads[2].answer(third, null);
        // This time the path belongs to a texture in use. Matching the return by path alone would
        // lower the third texture's count to 0 and let the step at 40 release it.
        TextureManager.Return(old);
        At(40);
        Assert.Same(third, TextureManager.cache["UIImage/a"].ntexture);
        Assert.Equal(1, TextureManager.cache["UIImage/a"].refCount);
    }

    [Fact]
    public void A_wrapper_without_container_is_reported_and_ignored()
    {
        // This wrapper never passed through the cache, so there is no container to count down.
        TextureManager.Return(Wrapper());
        Assert.Contains("texture 回池竟然回了个没有container的", LogLines(LogType.Error));
    }

    [Fact]
    public void The_content_print_names_every_path_with_its_count()
    {
        Ask("UIImage/a", "1");
        Ask("UIImage/a", "2");
        _loads[0].answer(Wrapper(), null);
        // This load stays unanswered, so the path is in the cache with a count of 0: shares are
        // taken on the answer, not on the request.
        Ask("UIImage/b", "3");

        TextureManager.printContent();

        Assert.Contains("TextureManager中包含 2个UIImage/a", LogLines(LogType.Log));
        Assert.Contains("TextureManager中包含 0个UIImage/b", LogLines(LogType.Log));
    }

    [Fact]
    public void The_UI_loader_shows_the_texture_of_its_address_and_gives_back_what_it_drops()
    {
        var loader = new ResourceMgr.GameUITextureLoader { url = "UIImage/a" };
        var wrapper = Wrapper();
        _loads[0].answer(wrapper, null);
        Assert.Same(wrapper, loader.texture);
        Assert.Equal(1, TextureManager.cache["UIImage/a"].refCount);

        // Changing the address gives the old share back at once, before the new load answers, so
        // the loader shows nothing in between.
        loader.url = "UIImage/b";

        Assert.Null(loader.texture);
        Assert.Equal(0, TextureManager.cache["UIImage/a"].refCount);
        Assert.True(TextureManager.deadTexture.ContainsKey("UIImage/a"));
        Assert.Equal("UIImage/b", _loads[1].url);
    }

    [Theory]
    [InlineData("UIImage/b")]
    [InlineData("")]
    [InlineData(null)]
    public void An_answer_for_an_address_the_loader_no_longer_shows_goes_back_to_the_cache(string? then)
    {
        var loader = new ResourceMgr.GameUITextureLoader { url = "UIImage/a" };
        // The null case stands for disposing the loader, while the other two give it a new or an
        // empty address.
        if (then is null) loader.Dispose();
        else loader.url = then;
        var late = Wrapper();

        // The cache counts a share for this late answer although the loader no longer wants it.
        // The loader has to return it, or the count would stay at 1 and the texture would never be
        // released.
        _loads[0].answer(late, null);

        Assert.NotSame(late, loader.texture);
        Assert.Equal(0, TextureManager.cache["UIImage/a"].refCount);
        Assert.True(TextureManager.deadTexture.ContainsKey("UIImage/a"));
    }

    [Fact]
    public void A_loader_dropping_a_texture_already_destroyed_only_warns()
    {
        var loader = new ResourceMgr.GameUITextureLoader { url = "UIImage/a" };
        var wrapper = Wrapper();
        _loads[0].answer(wrapper, null);
        // The native texture is destroyed behind the loader's back. Dropping it afterwards logs a
        // warning and skips the return, which is why the count stays at 1.
        wrapper.Unload();

        loader.url = "";

        Assert.Contains("Only Happen In Editor", LogLines(LogType.Warning));
        Assert.Equal(1, TextureManager.cache["UIImage/a"].refCount);
    }

    [Fact]
    public void Packages_build_the_game_loader_once_it_is_installed()
    {
        BuiltIn("UI/Shop/Shop.json", """
            { "name": "Shop", "components": { "Card": { "width": 90, "height": 90,
              "children": [ { "type": "loader", "name": "Icon", "width": 64, "height": 64, "url": "UIImage/a" } ] } } }
            """);
        // The extension has to be set before the component is created. Adding the package loads no
        // texture; creating the card builds the icon loader, and its address starts the load.
        UIObjectFactory.SetLoaderExtension(typeof(ResourceMgr.GameUITextureLoader));
        UIPackage.AddPackage("UI/Shop/Shop");
        Assert.Empty(_loads);

        var card = UIPackage.CreateObject("Shop", "Card")!.asCom!;

        Assert.IsType<ResourceMgr.GameUITextureLoader>(card.GetChild("Icon"));
        Assert.Equal("UIImage/a", Assert.Single(_loads).url);
    }
}
