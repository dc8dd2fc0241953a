/*
 * Exercises asset bundles end to end: packs are built from loose files in the engine's data
 * folder, opened through AssetBundle, and checked for lookup, lifetime, async timing, scenes and
 * error reports. Pack writes a source folder and runs the pack builder over it, and Hero supplies
 * the standard pack that many of the tests share. Malformed packs come from Zip, which writes an
 * archive by hand, and from Declare, which patches the sizes recorded in a finished one. Each test
 * has its own EngineState, whose log holds the errors that the refusal tests read.
 */
using System.IO.Compression;
using System.Text;

namespace Engine.Tests;

public class AssetBundleTests : EngineTestBase
{
    readonly EngineState _engine = new();
    readonly string _packs;

    /// <summary>
    /// xUnit makes a new instance per test, and field initialisers run before constructor bodies,
    /// so DataFolder can be read here. Only the path is computed; the test that writes archives by
    /// hand creates the folder itself.
    /// </summary>
    public AssetBundleTests() => _packs = Path.Combine(_engine.DataFolder, "packs");

    public override void Dispose()
    {
        _engine.Dispose();
        base.Dispose();
    }

    /// <summary>Builds a pack with the pack builder from files given as (relative path, content).</summary>
    string Pack(string name, params (string Path, byte[] Content)[] files)
    {
        var source = Path.Combine(_engine.DataFolder, "src-" + name);
        foreach (var (path, content) in files)
        {
            var file = Path.Combine(source, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, content);
        }
        // The loop makes folders only for the files it writes, so this line covers a call with no
        // files. It does nothing when the folder exists, and nothing is deleted, so a second call
        // with the same name builds from what the first one left.
        Directory.CreateDirectory(source);
        var output = Path.Combine(_packs, name + ".ab");
        PackBuilder.Builder.Build(source, output);
        return output;
    }

    static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);

    static byte[] Png()
    {
        var t = new Texture2D(2, 2);
        t.SetPixel(0, 0, Color.red);
        return t.EncodeToPNG();
    }

    /// <summary>
    /// The template is given first here, yet hero.png leads the pack's listing, so the listing
    /// order cannot come from this one. Three assets share the short name hero, which forces
    /// lookups to choose by type, and .hidden must stay out of the listing.
    /// </summary>
    string Hero() => Pack("hero",
        ("Avatar/hero.template", Text("""{ "name": "Hero", "children": [ { "name": "Hat" } ] }""")),
        ("Avatar/hero.png", Png()),
        ("Config/hero.txt", Text("勇者")),
        ("Scenes/Arena.scene", Text("""{ "roots": [ { "name": "Ground" }, { "name": "Sky", "children": [ { "name": "Sun" } ] } ] }""")),
        (".hidden", Text("left out")));

    [Fact]
    public void A_model_in_a_pack_loads_with_the_controller_beside_it_and_a_bad_one_is_refused()
    {
        // broken.glb is the first 100 bytes of a good model, so the pack still opens and the
        // failure belongs to that one asset.
        var bundle = AssetBundle.LoadFromFile(Pack("characters",
            ("Characters/hero.glb", CharacterMaker.Models.Hero()),
            ("Characters/hero.controller", Text(CharacterMaker.Models.HeroController)),
            ("Characters/broken.glb", CharacterMaker.Models.Hero()[..100])))!;

        var hero = Object.Instantiate(bundle.LoadAsset<Model>("hero")!);
        Assert.NotNull(hero.transform.Find("Main/Bip001"));
        Assert.Equal(new[] { "idle", "attack", "jump", "death" },
            hero.GetComponent<Animator>()!.runtimeAnimatorController!.states.Select(s => s.name));

        var errors = new List<string>();
        // The handler is attached only around the failing load and taken off in the finally block,
        // because the event is static and would otherwise go on calling this lambda after the
        // test. Assert.Single then shows that one failed load reports exactly one error.
        LogCallback onLog = (text, _, type) => { if (type == LogType.Error) errors.Add(text); };
        Debug.logMessageReceived += onLog;
        try { Assert.Null(bundle.LoadAsset("broken")); }
        finally { Debug.logMessageReceived -= onLog; }
        Assert.Contains("Characters/broken.glb", Assert.Single(errors));
    }

    [Fact]
    public void A_pack_lists_its_assets_and_scenes_in_order()
    {
        var bundle = AssetBundle.LoadFromFile(Hero())!;
        Assert.Equal(new[] { "Avatar/hero.png", "Avatar/hero.template", "Config/hero.txt" }, bundle.GetAllAssetNames());
        Assert.Equal(new[] { "Scenes/Arena.scene" }, bundle.GetAllScenePaths());
        Assert.Equal("hero.ab", bundle.name);
        Assert.Equal(new[] { bundle }, AssetBundle.GetAllLoadedAssetBundles());
    }

    /// <summary>
    /// Each row holds the name asked for, the type asked for and the type found, or null for no
    /// match. Case is ignored, and both folder and extension may be left out. When several assets
    /// fit, the first in listing order wins: "Avatar/hero" as Object gives the texture, since
    /// hero.png sorts before hero.template. A type that does not fit gives null, and so does a
    /// scene's name, because scenes are not loaded as assets.
    /// </summary>
    public static TheoryData<string, Type, Type?> Lookups => new()
    {
        { "Avatar/hero.template", typeof(Object), typeof(Template) },
        { "avatar/HERO.TEMPLATE", typeof(Object), typeof(Template) },
        { "Avatar/hero", typeof(Object), typeof(Texture2D) },
        { "hero", typeof(Template), typeof(Template) },
        { "hero", typeof(TextAsset), typeof(TextAsset) },
        { "hero.png", typeof(Object), typeof(Texture2D) },
        { "hero.png", typeof(TextAsset), null },
        { "Config/hero", typeof(Texture2D), null },
        { "Arena", typeof(Object), null },
        { "missing", typeof(Object), null },
        { "", typeof(Object), null },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void Assets_load_by_any_form_of_their_name_and_by_kind(string name, Type type, Type? expected)
    {
        var bundle = AssetBundle.LoadFromFile(Hero())!;
        var asset = bundle.LoadAsset(name, type);
        Assert.Equal(expected, asset?.GetType());
        // Contains takes no type, so it cannot be compared with the expected result alone:
        // "hero.png" asked for as a TextAsset may be contained and still load as null.
        Assert.Equal(expected is not null, bundle.Contains(name) && asset is not null);
    }

    /// <summary>
    /// Assets are cached per opening of a pack, not per path. Unload(false) closes the pack but
    /// leaves its loaded assets alive, and Unload(true) destroys them too. A destroyed object
    /// converts to false, which is what Assert.True and Assert.False test here.
    /// </summary>
    [Fact]
    public void An_asset_is_read_once_per_open_pack_and_unloading_decides_its_life()
    {
        var path = Hero();
        var bundle = AssetBundle.LoadFromFile(path)!;
        var template = bundle.LoadAsset<Template>("hero")!;
        Assert.Same(template, bundle.LoadAsset("Avatar/hero.template"));
        Assert.Equal("hero", template.name);
        Assert.Equal("勇者", bundle.LoadAsset<TextAsset>("hero")!.text);
        Assert.Equal(new[] { typeof(Texture2D), typeof(Template), typeof(TextAsset) }, bundle.LoadAllAssets().Select(a => a.GetType()));
        Assert.Single(bundle.LoadAllAssets<Texture2D>());

        bundle.Unload(false);
        Assert.False(bundle);
        Assert.True(template);                      // kept
        Assert.Null(bundle.LoadAsset("hero"));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());

        var again = AssetBundle.LoadFromFile(path)!;
        var second = again.LoadAsset<Template>("hero")!;
        Assert.NotSame(template, second);
        var texture = again.LoadAsset<Texture2D>("hero")!;
        // This destroys only what the second opening loaded. The template from the first opening
        // outlives both unloads, although it was read from the same path and entry.
        again.Unload(true);
        Assert.False(second);
        Assert.False(texture);
        Assert.True(template);
        Assert.Throws<ArgumentException>(() => Object.Instantiate(second));
    }

    [Fact]
    public void Async_opens_and_loads_finish_on_a_later_frame()
    {
        var open = AssetBundle.LoadFromFileAsync(Hero());
        Assert.False(open.isDone);
        // Until the operation is done its result reads as null, so callers must wait for isDone. A
        // request for a missing asset also finishes, with a null asset and no exception.
        Assert.Null(open.assetBundle);
        Frames(1);
        Assert.True(open.isDone);
        var bundle = open.assetBundle!;

        var load = bundle.LoadAssetAsync<Template>("hero");
        var none = bundle.LoadAssetAsync("missing", typeof(Object));
        Assert.False(load.isDone);
        Frames(1);
        Assert.True(load.isDone && none.isDone);
        Assert.IsType<Template>(load.asset);
        Assert.Same(load.asset, load.allAssets.Single());
        Assert.Null(none.asset);
    }

    public static TheoryData<string, string> BadFiles => new()
    {
        { "missing", "" },
        { "not a zip", "not a zip archive" },
        { "no manifest", "no manifest.json" },
        { "wrong format", "format 1" },
        { "lists a missing entry", "holds no entry" },
        { "lists twice", "twice" },
        { "bad manifest", "'" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_is_not_a_pack_does_not_open_and_is_reported(string kind, string reason)
    {
        var path = Path.Combine(_packs, kind + ".ab");
        Directory.CreateDirectory(_packs);
        // "missing" has no case, so no file is written for it. The other kinds write one archive
        // or text file each, broken in a single way, so that the reason in the error can be
        // matched to that fault.
        switch (kind)
        {
            case "not a zip": File.WriteAllText(path, "hello"); break;
            case "no manifest": Zip(path, ("a.txt", "a")); break;
            case "wrong format": Zip(path, ("manifest.json", """{ "format": 2, "assets": [] }""")); break;
            case "lists a missing entry": Zip(path, ("manifest.json", """{ "format": 1, "assets": ["a.txt"] }""")); break;
            // The two entries differ only in case. They are separate entries to the zip format but
            // count as one name in a pack, where lookups ignore case.
            case "lists twice": Zip(path, ("manifest.json", """{ "format": 1, "assets": ["a.txt", "A.txt"] }"""), ("a.txt", "a"), ("A.txt", "b")); break;
            case "bad manifest": Zip(path, ("manifest.json", "{ 'format'")); break;
        }

        Assert.Null(AssetBundle.LoadFromFile(path));
        var open = AssetBundle.LoadFromFileAsync(path);
        Frames(1);
        Assert.True(open.isDone);
        Assert.Null(open.assetBundle);
        var errors = _engine.Log.Where(l => l.type == LogType.Error).Select(l => l.message).ToList();
        // One error comes from the direct open and one from the async open, so both ways must
        // report the same failure, naming the path and the reason.
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Contains(path, e));
        Assert.All(errors, e => Assert.Contains(reason, e));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    static void Zip(string path, params (string Name, string Content)[] entries)
    {
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (name, content) in entries)
        {
            // An archive in Create mode allows one open entry at a time, so the stream has to be
            // closed at the end of each turn before the next CreateEntry. The central directory is
            // written when the archive itself is disposed.
            using var s = zip.CreateEntry(name).Open();
            s.Write(Text(content));
        }
    }

    /// <summary>
    /// Rewrites what the zip records of an entry, in its local header and the central directory:
    /// the uncompressed size it declares, and optionally its checksum.
    /// </summary>
    static void Declare(string path, string entry, uint size, uint? crc = null)
    {
        var bytes = File.ReadAllBytes(path);
        var name = Encoding.UTF8.GetBytes(entry);
        // Scans byte by byte for the two header signatures instead of parsing the archive. The
        // bound keeps room for a central directory header, the longer of the two at 46 bytes
        // before its name; a local header has 30.
        for (int i = 0; i + 46 < bytes.Length; i++)
        {
            uint signature = BitConverter.ToUInt32(bytes, i);
            int nameAt = signature == 0x04034b50 ? i + 30 : signature == 0x02014b50 ? i + 46 : -1;
            // This is a prefix match, so an entry whose name merely begins with the given one
            // would be patched as well. Keep entry names in these tests distinct from their first
            // letters on.
            if (nameAt < 0 || !bytes.AsSpan(nameAt).StartsWith(name)) continue;
            // The checksum stands at offset 14 in a local header and 16 in a central one. In both,
            // the compressed size follows 4 bytes later and the uncompressed size 8 bytes later,
            // hence fields + 8 below.
            int fields = signature == 0x04034b50 ? i + 14 : i + 16;
            if (crc is { } c) BitConverter.GetBytes(c).CopyTo(bytes, fields);
            BitConverter.GetBytes(size).CopyTo(bytes, fields + 8);
        }
        File.WriteAllBytes(path, bytes);
    }

    public static TheoryData<uint, string> InflatedEntries => new()
    {
        // the size a 1 MB entry declares, the reason given
        { 0xF000_0000, "more than" },      // a zip bomb's header: refused before anything is held
        { 1000, "checksum" },              // a lying header: what inflates does not end where it says
        { 2_000_000, "fewer" },            // cut short
    };

    [Theory]
    [MemberData(nameof(InflatedEntries))]
    public void An_entry_that_inflates_unlike_its_declared_size_is_refused_before_it_is_held(uint declared, string reason)
    {
        var path = Pack("bomb", ("zeros.txt", new byte[1_000_000]), ("ok.txt", Text("fine")));
        Declare(path, "zeros.txt", declared);

        // The pack opens in spite of the wrong size, because an entry's content is only checked
        // when it is loaded. The second entry, ok.txt, must still load, so one bad entry does not
        // spoil the pack.
        var bundle = AssetBundle.LoadFromFile(path)!;

        Assert.Null(bundle.LoadAsset("zeros"));
        Assert.Equal("fine", bundle.LoadAsset<TextAsset>("ok")!.text);
        var error = Assert.Single(_engine.Log, l => l.type == LogType.Error).message;
        Assert.Contains("bomb.ab", error);
        Assert.Contains("zeros.txt", error);
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// The manifest has to be read in order to open the pack, so a wrong size there refuses the
    /// whole pack and not just one asset.
    /// </summary>
    [Fact]
    public void A_pack_whose_manifest_declares_more_than_an_entry_may_hold_does_not_open()
    {
        var path = Pack("bomb", ("a.txt", Text("a")));
        Declare(path, AssetBundle.ManifestName, 0xF000_0000);

        Assert.Null(AssetBundle.LoadFromFile(path));

        Assert.Contains(_engine.Log, l => l.type == LogType.Error && l.message.Contains(path) && l.message.Contains("more than"));
    }

    [Fact]
    public void A_bad_asset_in_a_good_pack_loads_as_nothing_and_is_reported()
    {
        var bundle = AssetBundle.LoadFromFile(Pack("mixed", ("a.template", Text("{ \"nope\": 1 }")), ("b.png", Text("no image"))))!;
        Assert.Null(bundle.LoadAsset("a"));
        Assert.Null(bundle.LoadAsset("b"));
        // LoadAllAssets skips what fails to load and neither throws nor returns null items. The
        // log checks below look for presence, not a count, since the same entries have been asked
        // for twice by then.
        Assert.Empty(bundle.LoadAllAssets());
        Assert.Contains(_engine.Log, l => l.type == LogType.Error && l.message.Contains("mixed.ab:a.template"));
        Assert.Contains(_engine.Log, l => l.type == LogType.Error && l.message.Contains("mixed.ab:b.png"));
    }

    [Fact]
    public void The_scenes_of_an_open_pack_load_by_name()
    {
        var bundle = AssetBundle.LoadFromFile(Hero())!;
        var scene = SceneManager.LoadScene("Arena");
        Assert.Equal(new[] { "Ground", "Sky" }, scene.GetRootGameObjects().Select(g => g.name));
        Assert.NotNull(GameObject.Find("Sky/Sun"));
        Assert.Same(scene, SceneManager.GetActiveScene());

        // Even Unload(false), which keeps loaded assets, takes the pack's scenes out of reach by
        // name.
        bundle.Unload(false);
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("Arena"));
    }

    [Fact]
    public void The_pack_builder_writes_the_same_pack_for_the_same_folder()
    {
        var first = File.ReadAllBytes(Hero());
        // No files are passed, so this builds from the src-hero folder left by Hero() and writes
        // to the same output path. The first result must therefore be read into memory before this
        // call. Equal bytes mean that nothing which varies between builds, such as the time, gets
        // into the pack.
        var second = File.ReadAllBytes(Pack("hero"));   // same source folder, built again
        Assert.Equal(first, second);
    }
}
