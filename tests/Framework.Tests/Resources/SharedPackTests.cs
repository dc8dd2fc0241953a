/*
 * Exercises AssetBundleContainer.LoadObjectAsync, which opens a pack once per path, loads assets
 * by index and hands each receiver the asset with its own release action. Each test writes a pack
 * or a broken file to disk, issues requests, runs frames so the open can finish, and reads the
 * recorded answers. The tests also look at the static abContainers table, where a path stays while
 * its pack is open and disappears after the last release or a failed open.
 */
using Engine;
using RuvoFramework;
using Object = Engine.Object;

namespace Framework.Tests.ResourceLoading;

public class SharedPackTests : ResourceTestBase
{
    /// <summary>
    /// Answers in the order they arrive. xUnit builds a new instance for each test case, so the
    /// list starts empty every time.
    /// </summary>
    readonly List<(string Who, Object? Asset, Action? Release)> _answers = new();

    Action<Object?, Action?> Receiver(string who) => (a, r) => _answers.Add((who, a, r));

    /// <summary>
    /// The pack holds two assets: index 0 is the text a_skin.txt and index 1 is the template
    /// hero.template. The tests rely on that order, and on index 2 lying beyond the end.
    /// </summary>
    string CharacterPack(string name = "hero") =>
        Pack().Text("a_skin.txt", "skin").Template("hero.template", "Hero").BuildTo(Path.Combine(Data, name + ".ab"));

    [Fact]
    public void Requests_before_the_pack_opens_share_one_open_and_it_unloads_after_both_releases()
    {
        var path = CharacterPack();
        AssetBundleContainer.LoadObjectAsync(path, 1, Receiver("first"));
        AssetBundleContainer.LoadObjectAsync(path, 1, Receiver("second"));
        Assert.Empty(_answers);
        Frames(3);

        Assert.Equal(new[] { "first", "second" }, _answers.Select(a => a.Who));
        Assert.IsType<Template>(_answers[0].Asset);
        Assert.Same(_answers[0].Asset, _answers[1].Asset);        // one open, one load
        Assert.NotSame(_answers[0].Release, _answers[1].Release);
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());

        // Answered inside the call once loaded.
        AssetBundleContainer.LoadObjectAsync(path, 1, Receiver("third"));
        Assert.Equal("third", _answers[^1].Who);
        // The third share goes back first, so the pack is now held by the first two alone.
        _answers[2].Release!();

        _answers[0].Release!();
        // Each release action counts once. If the repeat also lowered the count, the pack would
        // close here while the second receiver still holds it.
        _answers[0].Release!();                                    // a second run changes nothing
        Assert.Single(Errors, "竟然有人重复调用了多次unload: " + path);
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());
        var template = _answers[0].Asset;
        _answers[1].Release!();
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        // An engine object converts to false once destroyed, so this shows that closing the pack
        // destroyed the template too.
        Assert.False(template);
        Assert.False(AssetBundleContainer.abContainers.ContainsKey(path));

        // Opened afresh for the next request.
        AssetBundleContainer.LoadObjectAsync(path, 1, Receiver("again"));
        Frames(3);
        Assert.True(_answers[^1].Asset);
        Assert.NotSame(template, _answers[^1].Asset);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(-1)]
    public void An_index_beyond_the_assets_answers_nothing_now_and_later(int index)
    {
        var path = CharacterPack();
        AssetBundleContainer.LoadObjectAsync(path, index, Receiver("waiting"));
        AssetBundleContainer.LoadObjectAsync(path, index, Receiver("waiting too"));
        Frames(3);
        // With two assets, 5 is past the end and -1 is before the start. Both give a null asset
        // and a null release, so the receiver has nothing to give back.
        Assert.Equal(new (string, Object?, Action?)[] { ("waiting", null, null), ("waiting too", null, null) }, _answers);
        Assert.Contains($"要从ab中加载资源竟然为null: {path}[{index}]", Errors);

        AssetBundleContainer.LoadObjectAsync(path, index, Receiver("later"));
        Assert.Equal(("later", (Object?)null, (Action?)null), _answers[^1]);
        // The pack did open, so its container stays in the table and the later request is answered
        // inside the call. Failed answers take no share, which leaves the count at 0.
        Assert.Equal(0, AssetBundleContainer.abContainers[path].objectLoaders[index].refCount);
    }

    [Fact]
    public void A_pack_that_does_not_open_answers_every_request_with_nothing_and_is_forgotten()
    {
        var path = Path.Combine(Data, "broken.ab");
        File.WriteAllText(path, "not a pack");
        // The throwing receiver shares index 0 with a later one, so the test shows that its
        // exception is logged and stops neither that receiver nor the one for index 1.
        AssetBundleContainer.LoadObjectAsync(path, 0, (_, _) => throw new InvalidOperationException("first receiver failed"));
        AssetBundleContainer.LoadObjectAsync(path, 1, Receiver("index 1"));
        AssetBundleContainer.LoadObjectAsync(path, 0, Receiver("index 0"));
        Frames(3);

        Assert.Equal(new[] { "index 0", "index 1" }, _answers.Select(a => a.Who).Order());
        Assert.All(_answers, a => Assert.Null(a.Asset));
        Assert.Contains("竟然有AssetBundle加载为null: " + path, Errors);
        Assert.Contains(Logs, l => l.Text.Contains("first receiver failed"));
        Assert.False(AssetBundleContainer.abContainers.ContainsKey(path));

        // A valid pack now replaces the broken file at the same path. It can be opened because the
        // failed container was removed; a kept one would go on answering null.
        CharacterPack("broken");
        AssetBundleContainer.LoadObjectAsync(path, 1, Receiver("after repair"));
        Frames(3);
        Assert.IsType<Template>(_answers[^1].Asset);
    }

    [Fact]
    public void An_index_asked_for_while_the_open_routine_walks_its_loaders_is_served_by_its_own_load()
    {
        var path = CharacterPack();
        // The receiver for index 0 adds a loader for index 1 to the same container while the
        // loaders are being walked. The walk has to tolerate that change, which is why the end of
        // the test checks that no exception was logged.
        AssetBundleContainer.LoadObjectAsync(path, 0, (a, r) =>
        {
            _answers.Add(("0", a, r));
            AssetBundleContainer.LoadObjectAsync(path, 1, Receiver("1, asked meanwhile"));
        });
        AssetBundleContainer.LoadObjectAsync(path, 2, Receiver("2"));
        Frames(5);

        // Answers are sorted before comparing because the order between different indexes is not
        // part of what is tested.
        Assert.Equal(new[] { "0", "1, asked meanwhile", "2" }, _answers.Select(a => a.Who).Order());
        Assert.IsType<TextAsset>(_answers.Single(a => a.Who == "0").Asset);
        Assert.IsType<Template>(_answers.Single(a => a.Who.StartsWith('1')).Asset);
        Assert.Null(_answers.Single(a => a.Who == "2").Asset);
        Assert.DoesNotContain(Logs, l => l.Type == LogType.Exception);
    }
}
