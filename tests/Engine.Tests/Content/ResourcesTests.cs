/*
 * Tests loading by path from a resource store on disk: name and type matching, decoding, sharing
 * and unloading, async requests and shader files. The constructor fills a fresh store with small
 * files and then points the static Resources.StoreRoot at it, so the tests only have to ask for
 * paths. Tests that need other content add files or make another folder and assign StoreRoot
 * again. Async work advances only when a test calls EngineState.NextFrame.
 */
using System.Runtime.CompilerServices;
using System.Text;

namespace Engine.Tests;

/// <summary>
/// Resources and EngineState are used through static members, so these tests must not overlap with
/// others that use them. xUnit runs classes of one collection one after another.
/// </summary>
[Collection("Engine")]
public sealed class ResourcesTests : IDisposable
{
    readonly EngineState _engine = new();
    /// <summary>
    /// Serves both as the stored content and as the expected value, so tests must not write to it.
    /// </summary>
    static readonly byte[] Blob = [0, 1, 2, 0xFF, 0xFE, 0x80, 0];

    public ResourcesTests()
    {
        // The names are chosen for the lookups: a double extension, two files that differ only in
        // extension, one with none, and one whose content does not match its extension. StoreRoot
        // is assigned last, once the files are there to be listed.
        _engine.AddToStore("Config/clientVersion.txt", "ch.full.105.7.3"u8.ToArray());
        _engine.AddToStore("Lua/GlobalManager.lua.txt", [.. Encoding.UTF8.Preamble, .. "print('城市')"u8]);
        _engine.AddToStore("UI/icon.png", Icon().EncodeToPNG());
        _engine.AddToStore("UI/icon.txt", "the icon's description"u8.ToArray());
        _engine.AddToStore("Data/blob.bytes", Blob);
        _engine.AddToStore("Data/broken.png", "not a picture"u8.ToArray());
        _engine.AddToStore("EncodeOffset", "17"u8.ToArray());
        Resources.StoreRoot = _engine.StoreFolder;
    }

    public void Dispose() => _engine.Dispose();

    static Texture2D Icon()
    {
        var icon = new Texture2D(2, 3);
        icon.SetPixel(0, 0, Color.red);
        icon.SetPixel(1, 2, Color.green);
        return icon;
    }

    /// <summary>
    /// Each row holds the path, the type asked for and the type found, or null. Only the last
    /// extension is dropped, so GlobalManager.lua.txt is found as "Lua/GlobalManager.lua" and not
    /// as "Lua/GlobalManager", and giving the full file name finds nothing. Case and the kind of
    /// slash do not matter. A base type such as Texture accepts a Texture2D, and a path that climbs
    /// with ".." is not resolved.
    /// </summary>
    public static TheoryData<string, Type, Type?> Lookups => new()
    {
        { "Config/clientVersion", typeof(Object), typeof(TextAsset) },
        { "Config/clientVersion", typeof(TextAsset), typeof(TextAsset) },
        { "config/CLIENTVERSION", typeof(TextAsset), typeof(TextAsset) },
        { "Config\\clientVersion", typeof(TextAsset), typeof(TextAsset) },
        { "Config/clientVersion", typeof(Texture2D), null },
        { "Config/clientVersion.txt", typeof(Object), null },
        { "Lua/GlobalManager.lua", typeof(TextAsset), typeof(TextAsset) },
        { "Lua/GlobalManager", typeof(Object), null },
        { "UI/icon", typeof(Texture2D), typeof(Texture2D) },
        { "UI/icon", typeof(Texture), typeof(Texture2D) },
        { "UI/icon", typeof(TextAsset), typeof(TextAsset) },
        { "EncodeOffset", typeof(TextAsset), typeof(TextAsset) },
        { "Data/blob", typeof(Object), typeof(TextAsset) },
        { "Data/missing", typeof(Object), null },
        { "../store/EncodeOffset", typeof(Object), null },
        { "", typeof(Object), null },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void Resources_are_found_by_path_without_extension_and_by_type(string path, Type type, Type? expected)
    {
        var asset = Resources.Load(path, type);
        Assert.Equal(expected, asset?.GetType());
        // Backslashes are replaced first because Path.GetFileName splits on them only on Windows.
        // Case is ignored since the asset's name need not repeat the case of the request.
        if (asset is not null) Assert.Equal(Path.GetFileName(path.Replace('\\', '/')), asset.name, ignoreCase: true);
    }

    [Fact]
    public void Text_assets_give_utf8_text_without_the_byte_order_mark_and_the_raw_bytes()
    {
        var lua = Resources.Load<TextAsset>("Lua/GlobalManager.lua")!;
        Assert.Equal("print('城市')", lua.text);
        Assert.Equal(Encoding.UTF8.Preamble.ToArray(), lua.bytes[..3]);

        var blob = Resources.Load<TextAsset>("Data/blob")!;
        Assert.Equal(Blob, blob.bytes);
        // Writes into the returned array and reads the property again: bytes must hand out a copy,
        // or one caller could change the asset for the others.
        blob.bytes[0] = 99;
        Assert.Equal(Blob, blob.bytes);
    }

    [Fact]
    public void Textures_load_decoded_with_their_pixels()
    {
        var icon = Resources.Load<Texture2D>("UI/icon")!;
        // A 2 x 3 image with different colours in opposite corners would reveal swapped sides or a
        // flipped row order.
        Assert.Equal((2, 3), (icon.width, icon.height));
        Assert.Equal(Icon().GetPixels32(), icon.GetPixels32());
    }

    [Fact]
    public void A_file_that_does_not_decode_loads_as_null_and_says_why()
    {
        Assert.Null(Resources.Load("Data/broken"));
        Assert.Contains(_engine.Log, e => e.type == LogType.Error && e.message.Contains("broken.png"));
    }

    [Fact]
    public void Loads_share_one_asset_until_it_is_unloaded()
    {
        var first = Resources.Load<TextAsset>("Config/clientVersion")!;
        Assert.Same(first, Resources.Load("Config/clientVersion"));

        Resources.UnloadAsset(first);

        // The variable still holds the object; == null is true because the engine's comparison
        // counts a destroyed object as null. That is why NotSame can still compare the two
        // references below.
        Assert.True(first == null);
        var again = Resources.Load<TextAsset>("Config/clientVersion");
        Assert.NotNull(again);
        Assert.NotSame(first, again);
        Assert.Equal("ch.full.105.7.3", again.text);
    }

    [Fact]
    public void An_async_load_completes_on_a_later_frame_with_the_asset_of_the_type()
    {
        var request = Resources.LoadAsync<Texture2D>("UI/icon");
        int completions = 0;
        request.completed += _ => completions++;

        // Stepping the operations within the frame of the request must not complete it. Only the
        // next frame does, and completed fires once, not again on later frames.
        AsyncOperation.StepAll();
        Assert.False(request.isDone);
        Assert.Null(request.asset);

        EngineState.NextFrame();
        Assert.True(request.isDone);
        Assert.IsType<Texture2D>(request.asset);
        Assert.Equal(1, completions);

        EngineState.NextFrame();
        Assert.Equal(1, completions);
    }

    [Fact]
    public void An_async_load_of_a_missing_resource_completes_with_no_asset()
    {
        var missing = Resources.LoadAsync("Data/missing");
        var wrongType = Resources.LoadAsync("Config/clientVersion", typeof(Texture2D));

        EngineState.NextFrame();

        Assert.True(missing.isDone && wrongType.isDone);
        Assert.Null(missing.asset);
        Assert.Null(wrongType.asset);
    }

    [Fact]
    public void Unloading_unused_assets_forgets_only_what_nothing_references()
    {
        var kept = Resources.Load<Texture2D>("UI/icon");
        var dropped = LoadAndForget("Config/clientVersion");

        var unload = Resources.UnloadUnusedAssets();
        Assert.False(unload.isDone);
        EngineState.NextFrame();

        Assert.True(unload.isDone);
        Assert.False(dropped.TryGetTarget(out _));
        // Using kept after the unload also keeps it referenced during it. Without a later use the
        // runtime could treat the local as dead and collect the texture.
        Assert.Same(kept, Resources.Load<Texture2D>("UI/icon"));
        Assert.True(kept != null);
    }

    /// <summary>
    /// Not inlined, so that the only strong reference lives in this method's frame and is gone on
    /// return. Inside the test it could linger on the stack and keep the asset alive.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference<Object> LoadAndForget(string path) => new(Resources.Load(path)!);

    [Fact]
    public void A_new_store_root_is_listed_afresh()
    {
        var other = Path.Combine(_engine.StoreFolder, "..", "other");
        Directory.CreateDirectory(other);
        File.WriteAllText(Path.Combine(other, "EncodeOffset.txt"), "3");

        Resources.StoreRoot = other;

        // EncodeOffset is in both folders with different content, so reading "3" shows that
        // nothing is carried over from the old root.
        Assert.Equal("3", Resources.Load<TextAsset>("EncodeOffset")!.text);
        Assert.Null(Resources.Load("Config/clientVersion"));
    }

    [Fact]
    public void A_shader_file_whose_first_line_names_another_shader_is_refused_and_that_shader_keeps_its_own_program()
    {
        var shaders = Path.Combine(EngineState.RepoRoot(), "game", "Shaders");
        var blur = File.ReadAllBytes(Path.Combine(shaders, "Hidden", "BlurEffectConeTap.shader"));
        var wave = File.ReadAllText(Path.Combine(shaders, "RuvoFramework", "PostEffects", "WaterWave.shader"));
        _engine.AddToStore("Shaders/Hidden/BlurEffectConeTap.shader", blur);
        // The ripple's program under another file, its first line claiming the blur.
        var claim = "// Shader \"Hidden/BlurEffectConeTap\"" + wave[wave.IndexOf('\n')..];
        var file = _engine.AddToStore("Shaders/Extra/Glow.shader", Encoding.UTF8.GetBytes(claim));
        Resources.StoreRoot = _engine.StoreFolder;

        var glow = Shader.Find("Extra/Glow")!;
        Assert.Equal("Extra/Glow", glow.name);
        Assert.False(glow.isSupported);
        Assert.Contains(_engine.Log, l => l.type == LogType.Error &&
            l.message == $"The resource file {file} is not a shader: its first line names the shader \"Hidden/BlurEffectConeTap\", not the one of its file");
        // A shader's program is its text after the first line. The blur is looked up after the
        // false claim was read, so this would fail if the claim had replaced it.
        Assert.Equal(Encoding.UTF8.GetString(blur).Split('\n', 2)[1], Shader.Find("Hidden/BlurEffectConeTap")!.Program);
    }
}
