/*
 * Checks which source a UI package is loaded from and how long the package, its textures and its
 * asset pack stay alive. A test first lays out sources with InStore for the built-in store and
 * ActiveCore for a downloaded core pack, because LoadUIPkg looks them up when it is called. It
 * then loads through Manager and examines the two caches they share: UIPackageCache, keyed by
 * package path, and UIABCache, which holds the open packs. The later tests unload, break or clear
 * one of these layers and check what the next load makes of the rest.
 */
using Engine;
using RuvoFramework;
using UI;

namespace Framework.Tests.ResourceLoading;

public class UIPackageCacheTests : UICacheTestBase
{
    /// <summary>
    /// The store and the pack use different logo colours, so one pixel tells which source a loaded
    /// package came from.
    /// </summary>
    static readonly Color32 StoreRed = new(255, 0, 0, 255);
    static readonly Color32 PackGreen = new(0, 255, 0, 255);

    /// <summary>A package "name" with one image "logo" (file name_logo) and a component "Panel" showing it.</summary>
    static string Description(string name) => $$"""
        { "name": "{{name}}", "images": { "logo": "{{name}}_logo" },
          "components": { "Panel": { "width": 50, "height": 50,
            "children": [ { "type": "image", "name": "logo", "width": 50, "height": 50, "src": "logo" } ] } } }
        """;

    /// <summary>The package of <paramref name="path"/> in the store, with a red logo.</summary>
    void InStore(string path)
    {
        // Splits after the last slash, which stays with the folder: "UI/Main/Main" gives name
        // "Main" and folder "UI/Main/", and "UI/Main" gives "Main" and "UI/".
        var name = path[(path.LastIndexOf('/') + 1)..];
        var folder = path[..(path.LastIndexOf('/') + 1)];
        BuiltIn(path + ".json", Description(name));
        // The file name has to match the "name_logo" that Description gives the image.
        BuiltIn(folder + name + "_logo.png", Png(StoreRed));
    }

    /// <summary>The pack files of packages <paramref name="names"/>, with green logos.</summary>
    static (string, byte[])[] PackOf(params string[] names) =>
        names.SelectMany(n => new[] { (n + ".json", Text(Description(n))), (n + "_logo.png", Png(PackGreen)) }).ToArray();

    /// <summary>
    /// One pixel is enough because Png fills the whole image with one colour. The package must have
    /// its assets loaded, since a missing texture throws here.
    /// </summary>
    static Color32 LogoColour(UIPackage package) =>
        ((Texture2D)package.GetItem("logo")!.texture!.nativeTexture!).GetPixels32()[0];

    /// <summary>
    /// With a core active, only the three-part path reaches ui/main.ab; the two-part and four-part
    /// paths stay with the store although the pack holds a package named Main.
    /// </summary>
    public static TheoryData<string, bool, string?> Sources => new()
    {
        // path, downloaded core holding ui/main.ab active, pack the package comes from (none: the store)
        { "UI/Main/Main", true, "105/8/ui/main.ab" },
        { "UI/Main/Main", false, null },
        { "UI/Main", true, null },
        { "UI/Main/Deep/Main", true, null },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void A_package_comes_from_the_core_pack_only_for_a_three_part_path_while_a_core_is_active(string path, bool core, string? pack)
    {
        // The store copy exists in every row, so a green logo means the pack was preferred and not
        // merely the only source.
        InStore(path);
        if (core) ActiveCore(("ui/main.ab", PackOf("Main")));

        Assert.Equal(path, Manager.LoadUIPkg(path, null, null));

        var entry = Manager.UIPackageCache[path];
        // Separators are made equal on both sides so that the comparison also holds where paths
        // use backslashes.
        Assert.Equal(pack is null ? null : DataPath(pack).Replace('\\', '/'), entry.abpath?.Replace('\\', '/'));
        Assert.Equal(pack is null ? StoreRed : PackGreen, LogoColour(entry.package));
        Assert.Equal(pack is null ? 0 : 1, Manager.UIABCache.Count);
    }

    [Fact]
    public void A_package_whose_status_says_built_in_comes_from_the_store_even_with_the_core_active()
    {
        InStore("UI/Main/Main");
        ActiveCore(("ui/main.ab", PackOf("Main")));
        // The flag is set on the listed record before the load, and it alone turns the choice: the
        // same layout without it gives the pack.
        ServerList("UI/Main/Main")[0].isInResources = true;

        string? answered = "";
        Manager.LoadUIPkg("UI/Main/Main", null, r => answered = r);

        // No frame runs after LoadUIPkg, so the callback has to have answered before that call
        // returned.
        Assert.Equal("UI/Main/Main", answered);
        Assert.Null(Manager.UIPackageCache["UI/Main/Main"].abpath);
        Assert.Equal(StoreRed, LogoColour(Manager.UIPackageCache["UI/Main/Main"].package));
    }

    [Fact]
    public void Loading_a_package_twice_adds_it_once_and_reloads_its_assets()
    {
        InStore("UI/Main/Main");
        Manager.LoadUIPkg("UI/Main/Main", null, null);
        var package = Manager.UIPackageCache["UI/Main/Main"].package;
        // With destroyRes false the package stays cached and only its texture goes, which sends
        // the next load down the reload path instead of adding a second package.
        Manager.UnLoadUI("UI/Main/Main", destroyRes: false);
        Assert.Null(package.GetItem("logo")!.texture);

        Manager.LoadUIPkg("UI/Main/Main", null, null);

        Assert.Same(package, Manager.UIPackageCache["UI/Main/Main"].package);
        Assert.Same(package, UIPackage.GetByName("Main"));
        Assert.Equal(StoreRed, LogoColour(package));
        // This line is logged at error level, but here it only marks the reload.
        Assert.Contains("Reload Asset  UIPackage :Main", LogLines(LogType.Error));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("not JSON")]
    [InlineData("wrongly typed")]
    [InlineData("wrongly typed in the core pack")]
    public void A_package_that_cannot_be_read_answers_none_logs_its_path_and_is_tried_again_later(string kind)
    {
        DebugLog.showLog = true;
        const string Path = "UI/Main/Main";
        // One description is cut off and does not parse; the other is valid JSON whose "children"
        // is an object where a list belongs.
        var description = kind == "not JSON" ? "{ \"name\": " : """{ "name": "Main", "components": { "Panel": { "children": { "type": "graph" } } } }""";
        // The kind "missing" writes nothing at all, and the core pack kind has no store copy to
        // fall back on.
        if (kind == "wrongly typed in the core pack") ActiveCore(("ui/main.ab", new[] { ("Main.json", Text(description)) }));
        else if (kind != "missing") BuiltIn(Path + ".json", description);
        var answers = new List<string?>();

        var result = Manager.LoadUIPkg(Path, null, answers.Add);

        // Failure is told twice, by the null result and by exactly one callback with null.
        Assert.Null(result);
        Assert.Equal(new string?[] { null }, answers);
        // Neither the cache nor the UI may keep a half-added package, or the later try would find
        // it and not read the files again.
        Assert.Empty(Manager.UIPackageCache);
        Assert.Null(UIPackage.GetByName("Main"));
        Assert.Contains(LogLines(LogType.Error), l => l.StartsWith("The UI package " + Path + " cannot be added: "));

        // An active pack wins over the store, so the bad one has to go before the store copy can
        // be used.
        if (kind == "wrongly typed in the core pack") File.Delete(DataPath("105/8/ui/main.ab"));
        InStore(Path);
        Assert.Equal(Path, Manager.LoadUIPkg(Path, null, null));
    }

    [Fact]
    public void A_core_pack_that_does_not_open_leaves_the_package_to_the_store()
    {
        InStore("UI/Main/Main");
        ActiveCore(("ui/main.ab", PackOf("Main")));
        // Overwrites the pack after ActiveCore has written and listed it, so the lookup still
        // finds a file and only opening it fails.
        File.WriteAllText(DataPath("105/8/ui/main.ab"), "not a pack");

        Manager.LoadUIPkg("UI/Main/Main", null, null);

        Assert.Null(Manager.UIPackageCache["UI/Main/Main"].abpath);
        Assert.Empty(Manager.UIABCache);
        Assert.Equal(StoreRed, LogoColour(UIPackage.GetByName("Main")!));
    }

    [Fact]
    public void A_pack_shared_by_two_packages_is_unloaded_only_with_the_last_of_them()
    {
        // There are no store copies here, so both packages can only come from this one pack.
        ActiveCore(("ui/main.ab", PackOf("Main", "Shop")));
        Manager.LoadUIPkg("UI/Main/Main", null, null);
        Manager.LoadUIPkg("UI/Main/Shop", null, null);
        // Single also proves that the second load reused the open pack.
        var pack = Manager.UIABCache.Values.Single();
        var shop = UIPackage.GetByName("Shop")!;

        Manager.UnLoadUI("UI/Main/Main", destroyRes: true);

        // The pack converts to true while it is loaded and to false once it has been unloaded,
        // even if a reference is still held.
        Assert.True(pack);
        Assert.Single(Manager.UIABCache);
        // Reading Shop's pixels shows that unloading Main with destroyRes did not take the shared
        // pack's textures along.
        Assert.Equal(PackGreen, LogoColour(shop));

        Manager.UnLoadUI("UI/Main/Shop", destroyRes: true);

        Assert.False(pack);
        Assert.Empty(Manager.UIABCache);
        Assert.Empty(Manager.UIPackageCache);
    }

    [Fact]
    public void A_package_added_again_after_its_pack_was_unloaded_shows_the_new_pack()
    {
        ActiveCore(("ui/main.ab", PackOf("Main")));
        Manager.LoadUIPkg("UI/Main/Main", null, null);
        // The panel is made before the unload and kept, so its image has to pick up the texture of
        // the newly opened pack without being created again.
        var panel = UIPackage.CreateObject("Main", "Panel")!.asCom!;
        Manager.UnLoadUI("UI/Main/Main", destroyRes: true);
        Assert.Empty(Manager.UIABCache);

        Manager.LoadUIPkg("UI/Main/Main", null, null);

        var image = (GImage)panel.GetChild("logo")!;
        Assert.Equal(PackGreen, ((Texture2D)image.texture!.nativeTexture!).GetPixels32()[0]);
        Assert.True(Manager.UIABCache.Values.Single());
    }

    [Fact]
    public void A_cached_package_whose_pack_is_gone_keeps_its_assets_unloaded()
    {
        ActiveCore(("ui/main.ab", PackOf("Main")));
        Manager.LoadUIPkg("UI/Main/Main", null, null);
        var package = UIPackage.GetByName("Main")!;
        Manager.UnLoadUI("UI/Main/Main", destroyRes: false);
        // Unloads the pack, empties its cache and deletes its file, so the cached package has no
        // source left to reload from.
        Manager.UIABCache.Values.Single().Unload(true);
        Manager.UIABCache.Clear();
        File.Delete(DataPath("105/8/ui/main.ab"));

        // The path is still answered because the package itself is cached; only its assets stay
        // unloaded.
        Assert.Equal("UI/Main/Main", Manager.LoadUIPkg("UI/Main/Main", null, null));

        Assert.False(package.assetsLoaded);
        Assert.Empty(Manager.UIABCache);
    }

    [Fact]
    public void A_cached_pack_unloaded_behind_the_cache_is_opened_again_for_a_reload()
    {
        ActiveCore(("ui/main.ab", PackOf("Main")));
        Manager.LoadUIPkg("UI/Main/Main", null, null);
        var first = Manager.UIABCache.Values.Single();
        // The dead pack stays in UIABCache, so a check for the key alone would hand it out again.
        first.Unload(true);

        Manager.LoadUIPkg("UI/Main/Main", null, null);

        var reopened = Manager.UIABCache.Values.Single();
        Assert.NotSame(first, reopened);
        Assert.True(reopened);
        Assert.Equal(PackGreen, LogoColour(UIPackage.GetByName("Main")!));
    }

    [Fact]
    public void Unloading_by_package_id_acts_only_for_a_package_the_UI_knows()
    {
        InStore("UI/Main/Main");
        Manager.LoadUIPkg("UI/Main/Main", null, null);

        // An unknown path must leave the cached Main alone.
        Manager.UnLoadUIPackage("UI/Other/Other", destroyPkg: true);
        Assert.Single(Manager.UIPackageCache);

        Manager.UnLoadUIPackage("UI/Main/Main", destroyPkg: true);
        Assert.Empty(Manager.UIPackageCache);
        // The UI still knows the package after this unload, without its assets; ClearUICache, in
        // contrast, removes it there too.
        Assert.False(UIPackage.GetByName("Main")!.assetsLoaded);
    }

    [Fact]
    public void Clearing_the_cache_removes_every_package_and_keeps_the_open_core_packs()
    {
        ActiveCore(("ui/main.ab", PackOf("Main")));
        Manager.LoadUIPkg("UI/Main/Main", null, null);
        var parked = Manager.CreateUIObject("Main", "Panel")!;
        var used = Manager.CreateUIObject("Main", "Panel")!;
        // One object is handed back undisposed and the other stays in use, so clearing has to
        // dispose of both kinds.
        Manager.ClearUICacheObject(parked, dispose: false);

        Manager.ClearUICache();

        Assert.True(parked.isDisposed);
        Assert.True(used.isDisposed);
        Assert.Empty(Manager.UIPackageCache);
        Assert.Empty(Manager.UIObjectCache);
        Assert.Null(UIPackage.GetByName("Main"));
        var pack = Manager.UIABCache.Values.Single();
        Assert.True(pack);

        Manager.LoadUIPkg("UI/Main/Main", null, null);
        var fresh = Manager.CreateUIObject("Main", "Panel")!;
        // A new object is required because the earlier ones are disposed; the pack, however, is
        // the same open one and is not opened again.
        Assert.NotSame(parked, fresh);
        Assert.NotSame(used, fresh);
        Assert.Same(pack, Manager.UIABCache.Values.Single());
        Assert.Equal(PackGreen, LogoColour(UIPackage.GetByName("Main")!));
    }
}
