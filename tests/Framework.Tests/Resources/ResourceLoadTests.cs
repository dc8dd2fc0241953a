/*
 * Tests how ResourceMgr gets an asset: from the built-in resources, from a downloaded pack, or
 * after a priority download. Lists sets the version lists, BuiltIn and Downloaded put assets in
 * place, and Load, LoadOrNothing or LoadCB answer through a callback, inside the call or on a
 * later frame. Load closes a pack once it has answered, while LoadCB leaves it open until the
 * release action is called. Other tests cover renaming, the packs preloaded into PreLoadABDic and
 * the avatar check.
 */
using Engine;
using RuvoFramework;
using Object = Engine.Object;

namespace Framework.Tests.ResourceLoading;

public class ResourceLoadTests : ResourceTestBase
{
    /// <summary>
    /// Gives null for a missing asset and also for one that is not text, so a test that must tell
    /// these apart has to look at the asset itself.
    /// </summary>
    static string? TextOf(Object? asset) => asset is TextAsset t ? t.text : null;

    /// <summary>
    /// Low/Avatar/x and High/Avatar/x are both looked up as Avatar/x and get its pack. Low/Tree/x
    /// is no character path, so it keeps its folder, matches no entry and gets the built-in copy.
    /// High/Avatar/y is looked up as Avatar/y, yet its built-in copy is loaded from the full path.
    /// </summary>
    [Theory]
    [InlineData("Low/Avatar/x", "pack")]
    [InlineData("High/Avatar/x", "pack")]
    [InlineData("Avatar/x", "pack")]
    [InlineData("Mid/Avatar/x", "built-in Mid/Avatar/x")]
    [InlineData("Low/Tree/x", "built-in Low/Tree/x")]
    [InlineData("High/Avatar/y", "built-in High/Avatar/y")]
    public void Character_paths_are_looked_up_without_their_quality_folder_and_loaded_as_given(string path, string expected)
    {
        foreach (var p in new[] { "Low/Avatar/x", "High/Avatar/x", "Mid/Avatar/x", "Low/Tree/x", "High/Avatar/y" })
            BuiltIn(p + ".txt", "built-in " + p);
        Lists([("Avatar", "x.ab", 2), ("Avatar", "y.ab", 1), ("Mid/Avatar", "x.ab", 3)], builtIn: [("High/Avatar", "y.ab", 1)]);
        Downloaded("Avatar/x", Pack().Text("x.txt", "pack"));

        var answers = new List<string?>();
        // Load returns null even when the callback has already run, so the asset has to be taken
        // from the callback.
        Assert.Null(Mgr.Load(path, a => answers.Add(TextOf(a))));

        // "Mid/Avatar/x" is listed under its own key and is to be downloaded: no answer before the download.
        if (path == "Mid/Avatar/x")
        {
            Assert.Empty(answers);
            Assert.Equal("Mid/Avatar/x.ab", Assert.Single(PriorityDownloads).File.full_name);
            return;
        }
        Assert.Equal(new[] { expected }, answers);
    }

    public static TheoryData<string, string?, bool> Cases()
    {
        var data = new TheoryData<string, string?, bool>();
        foreach (var async in new[] { false, true })
        {
            data.Add("Res/a", "built-in", async);   // listed, built-in copy current
            data.Add("Res/b", "pack", async);       // downloaded
            data.Add("Res/c", null, async);         // to be downloaded first
            data.Add("Res/d", "built-in", async);   // outdated built-in copy, no download yet
            data.Add("Res/e", "pack", async);       // outdated built-in copy, downloaded
            data.Add("Res/f", "built-in", async);   // not listed
        }
        return data;
    }

    void FourCases()
    {
        // Each path gets a built-in file, c included, so a wrong choice of source shows up as the
        // wrong text and not just as a missing answer.
        foreach (var n in "abcdef") BuiltIn($"Res/{n}.txt", "built-in");
        // The numbers are versions. a is 1 in both lists, so its built-in copy is current; d and e
        // are 2 against a built-in 1, so theirs is outdated; b and c have no built-in entry, and f
        // is in neither list.
        Lists([("Res", "a.ab", 1), ("Res", "b.ab", 2), ("Res", "c.ab", 2), ("Res", "d.ab", 2), ("Res", "e.ab", 2)],
            builtIn: [("Res", "a.ab", 1), ("Res", "d.ab", 1), ("Res", "e.ab", 1)]);
        Downloaded("Res/b", Pack().Text("b.txt", "pack"));
        Downloaded("Res/e", Pack().Text("e.txt", "pack"));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_status_record_chooses_the_source(string path, string? expected, bool async)
    {
        FourCases();
        var answers = new List<string?>();
        Mgr.Load(path, a => answers.Add(TextOf(a)), async);
        // An asynchronous load must not answer inside the call, even when the asset is at hand.
        if (async) Assert.Empty(answers);
        Frames(3);

        if (expected is not null)
        {
            Assert.Equal(new[] { expected }, answers);
            // For Res/d this means that the outdated built-in copy is served without asking for a
            // priority download.
            Assert.Empty(PriorityDownloads);
            return;
        }
        // A priority download; even a synchronous load answers only once it has landed, on a later frame.
        Assert.Empty(answers);
        Assert.Same(Record(path), Assert.Single(PriorityDownloads).File);
        LandPriorityDownload(0, Pack().Text("c.txt", "downloaded"));
        // The landing itself does not call back; the waiting load answers during the frames that
        // follow.
        Assert.Empty(answers);
        Frames(3);
        Assert.Equal(new[] { "downloaded" }, answers);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void A_downloaded_pack_answers_its_first_asset_or_the_named_one_and_is_closed_keeping_it()
    {
        Lists([("Res", "p.ab", 2)]);
        Downloaded("Res/p", Pack().Text("a.txt", "first").Text("b.txt", "second").Template("c.template", "C"));

        var answers = new List<Object?>();
        Mgr.Load("Res/p", answers.Add);
        Mgr.Load("Res/p", answers.Add, false, "b");
        Mgr.Load("Res/p", answers.Add, false, null, typeof(Template));       // the first asset is no template
        Mgr.Load("Res/p", answers.Add, false, "c", typeof(Template));
        // A pack that opens but lacks the asked name still answers, with null. A load that fails
        // outright gives a script no call at all.
        Mgr.Load("Res/p", answers.Add, false, "nothing");

        // TextOf gives null for three different reasons here: two answers are null and one is a
        // Template. The lines below therefore look at these answers directly.
        Assert.Equal(new[] { "first", "second", null, null, null }, answers.Select(TextOf));
        Assert.Null(answers[2]);
        Assert.IsType<Template>(answers[3]);
        Assert.Null(answers[4]);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.True(answers[0]);            // closed keeping what was loaded
        Assert.True(answers[3]);
    }

    public static TheoryData<string, bool> Failures()
    {
        var data = new TheoryData<string, bool>();
        foreach (var kind in new[] { "missing built-in", "pack does not open", "empty pack" })
            foreach (var async in new[] { false, true })
                data.Add(kind, async);
        return data;
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_load_that_cannot_succeed_is_logged_gives_scripts_no_call_and_native_callers_nothing(string kind, bool async)
    {
        string path = "Res/p";
        string? logged = null;
        switch (kind)
        {
            case "missing built-in":
                path = "Res/none";
                logged = "Res not find Res/none";
                break;
            case "pack does not open":
                Lists([("Res", "p.ab", 2)]);
                // The file has to exist, so that the record counts as downloaded and it is the
                // opening of the pack that fails.
                Directory.CreateDirectory(Path.GetDirectoryName(Record(path).getPathOnDisk())!);
                File.WriteAllText(Record(path).getPathOnDisk(), "not a pack");
                logged = "Load AB fail " + Record(path).getPathOnDisk();
                break;
            case "empty pack":
                Lists([("Res", "p.ab", 2)]);
                Downloaded(path, Pack());
                logged = "Load AB has no asset " + Record(path).getPathOnDisk();
                break;
        }

        var scripts = new List<Object?>();
        var native = new List<Object?>();
        Mgr.Load(path, scripts.Add, async);
        // On failure this calls back with null where Load stays silent, so a caller that must go
        // on either way needs this one. With two loads per case, a logged message is expected
        // twice.
        Mgr.LoadOrNothing(path, native.Add, async);
        Frames(3);

        Assert.Empty(scripts);
        Assert.Equal(new Object?[] { null }, native);
        // Only the asynchronous load tells of a missing built-in asset.
        Assert.Equal(kind == "missing built-in" && !async ? 0 : 2, Errors.Count(e => e == logged));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_load_returns_normally()
    {
        BuiltIn("Res/a.txt", "a");
        Lists([("Res", "p.ab", 2)]);
        Downloaded("Res/p", Pack().Text("a.txt", "a"));

        // The exception is caught inside Load, so the null result still arrives. The built-in
        // route and the pack route are each tried once.
        Assert.Null(Mgr.Load("Res/a", _ => throw new InvalidOperationException("boom in a")));
        Assert.Null(Mgr.Load("Res/p", _ => throw new InvalidOperationException("boom in p")));

        // The log holds the message, two spaces and then a trace that includes the name of this
        // test, which leads back to the failing callback.
        Assert.Contains(Errors, e => e.StartsWith("boom in a  ") && e.Contains(nameof(A_failing_callback_is_logged_and_the_load_returns_normally)));
        Assert.Contains(Errors, e => e.StartsWith("boom in p  "));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());     // the pack is closed all the same
    }

    [Fact]
    public void LoadCB_answers_built_in_assets_without_release_and_packs_shared_with_one()
    {
        BuiltIn("Res/a.txt", "a");
        Lists([("Res", "p.ab", 2)]);
        Downloaded("Res/p", Pack().Text("p.txt", "p"));

        var answers = new List<(string? Text, Action? Release)>();
        Mgr.LoadCB("Res/a", (a, r) => answers.Add((TextOf(a), r)));
        Mgr.LoadCB("Res/missing", (a, r) => answers.Add((TextOf(a), r)));
        Mgr.LoadCB("Res/p", (a, r) => answers.Add((TextOf(a), r)));
        // The built-in asset is answered inside the call and the pack only on a later frame. The
        // missing asset gets no answer, then or later.
        Assert.Equal(new[] { "a" }, answers.Select(a => a.Text));
        Assert.Null(answers[0].Release);

        Frames(3);
        Assert.Equal(new[] { "a", "p" }, answers.Select(a => a.Text));
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());
        // The pack stays open until the receiver calls its release. Nobody else shares it here, so
        // one call closes it.
        answers[1].Release!();
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());

        // To be downloaded first: answered from the shared pack once the download has landed.
        Lists([("Res", "p.ab", 2), ("Res", "q.ab", 2)]);
        Mgr.LoadCB("Res/q", (a, r) => answers.Add((TextOf(a), r)));
        Frames(2);
        Assert.Equal(2, answers.Count);
        LandPriorityDownload(0, Pack().Text("q.txt", "q"));
        Frames(3);
        Assert.Equal("q", answers[2].Text);
        answers[2].Release!();
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());

        // Unlike Load, LoadCB logs the exception of a callback and then lets it through, so its
        // callers must be ready for it.
        var e = Assert.Throws<InvalidOperationException>(() => Mgr.LoadCB("Res/a", (_, _) => throw new InvalidOperationException("cb failed")));
        Assert.Equal("cb failed", e.Message);
        Assert.Contains(Errors, l => l.StartsWith("cb failed  "));
    }

    [Fact]
    public void The_rename_step_replaces_only_the_file_name()
    {
        BuiltIn("Icons/hero/king.txt", "king");
        BuiltIn("Icons/king/hero.txt", "wrong");
        // The key is a full path and the value a bare file name, so the result is Icons/hero/king.
        // Replacing the first "hero" in the text would give Icons/king/hero, which is the file
        // marked wrong.
        Rename.RenameDic["Icons/hero/hero"] = "king";

        Assert.Equal("king", TextOf(ResourceMgr.LoadLocal("Icons/hero/hero")));
        Assert.Equal("king", ResourceMgr.LoadLocal<TextAsset>("Icons/hero/hero")!.text);
        var request = ResourceMgr.LoadLocalAsync("Icons/hero/hero", typeof(TextAsset));
        Frames(1);
        Assert.Equal("king", TextOf(request.asset));
        Assert.True(Mgr.TryLoadResourceObject("Icons/hero/hero"));
        Assert.False(Mgr.TryLoadResourceObject("Icons/hero/queen"));
        // False although the asset loads under this name, so this check and TryLoadResourceObject
        // cannot stand in for each other.
        Assert.False(Mgr.ContainInternalResurces("Icons/hero/hero"));
    }

    [Fact]
    public void The_shader_pack_is_preloaded_at_start_and_reopened_with_its_objects_unloaded()
    {
        // The pack must be in the read-only folder before OnInitialize, which opens it and stores
        // it under its file name.
        Pack().Text("Unlit.shader", "unlit").BuildTo(Path.Combine(Streaming, "shaders.ab"));
        Mgr.OnInitialize();
        var first = ResourceMgr.PreLoadABDic["shaders.ab"]!;
        var shader = first.LoadAsset("Unlit");
        // Opening the pack again first closes the old one together with the objects loaded from
        // it, so a shader fetched earlier is gone and must be fetched anew.
        Mgr.PreLoadCoreAssetBundle("shaders.ab");
        Assert.False(first);
        Assert.False(shader);
        Assert.NotSame(first, ResourceMgr.PreLoadABDic["shaders.ab"]);

        Mgr.PreLoadCoreAssetBundle("missing.ab");
        // A failed opening leaves no entry at all here, whereas PreLoadAssetBundle keeps the name
        // with a null value.
        Assert.False(ResourceMgr.PreLoadABDic.ContainsKey("missing.ab"));
        Assert.Contains("致命错误:预加载资源错误 资源名称:missing.ab", Errors);
    }

    [Fact]
    public void Preloaded_packs_come_from_the_download_or_the_read_only_folder_and_close_at_teardown()
    {
        Lists([("", "materials.ab", 2), ("", "later.ab", 2)]);
        Pack().Text("stone.txt", "built-in").BuildTo(Path.Combine(Streaming, "plain.ab"));
        // Neither name is listed, so both are looked for in the read-only folder, where just plain
        // exists. Code that reads the dictionary must therefore check the value and not the key
        // alone.
        Mgr.PreLoadAssetBundle("plain");
        Mgr.PreLoadAssetBundle("unlisted");
        Assert.NotNull(ResourceMgr.PreLoadABDic["plain"]);
        Assert.True(ResourceMgr.PreLoadABDic.ContainsKey("unlisted"));        // kept even though nothing opened
        Assert.Null(ResourceMgr.PreLoadABDic["unlisted"]);

        // Puts an open pack under the name by hand. The preload below finds that the listed
        // version still has to be downloaded, so it closes this pack and removes the entry.
        ResourceMgr.PreLoadABDic["later"] = AssetBundle.LoadFromFile(Path.Combine(Streaming, "plain.ab"));
        var older = ResourceMgr.PreLoadABDic["later"]!;
        Mgr.PreLoadAssetBundle("later");                                         // still to be downloaded
        Assert.False(ResourceMgr.PreLoadABDic.ContainsKey("later"));
        Assert.False(older);

        Downloaded("materials", Pack().Text("stone.txt", "downloaded"));
        Mgr.PreLoadAssetBundle("materials");
        var stone = ResourceMgr.PreLoadABDic["materials"]!.LoadAsset<TextAsset>("stone")!;
        Assert.Equal("downloaded", stone.text);

        // Closes the packs but keeps what was loaded from them: the stone is still alive
        // afterwards, unlike the shader after a reopening.
        Mgr.OnDestruct();
        Assert.Empty(ResourceMgr.PreLoadABDic);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.True(stone);
    }

    /// <summary>
    /// With two templates the second is copied. With one the pack opens but has no second asset, so
    /// nothing is copied. With none there is no pack file and the load fails.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(1)]
    [InlineData(0)]
    public void The_avatar_check_copies_the_second_asset_of_its_pack(int templates)
    {
        if (templates > 0)
        {
            var pack = Pack();
            for (int i = 0; i < templates; i++) pack.Template($"{i}.template", "T" + i);
            pack.BuildTo(Path.Combine(Streaming, "大象_刺客.ab"));
        }
        var mgr = Mgr;
        // Counted after Mgr has been fetched, so that any root object its creation adds is part of
        // the baseline.
        int roots = SceneRoots();
        mgr.TestLoadAvatar();
        if (templates == 0) Assert.Contains("load ab fail", Errors);
        if (templates == 2)
        {
            // Assets are named after their files, counted from 0, so the second is 1 from
            // 1.template and not T1; its copy is called 1(Clone).
            Assert.Contains("name = 1", Errors);
            Assert.NotNull(GameObject.Find("1(Clone)"));
        }
        // Just the case with two templates adds a root object; the others must leave the scene as
        // it was.
        Assert.Equal(roots + (templates == 2 ? 1 : 0), SceneRoots());
    }
}
