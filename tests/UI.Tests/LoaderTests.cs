/*
 * Tests where UI textures come from and who gives them back: package images, addresses loaded from
 * the store, loaders with their own fetching, and asset packs. The tests write small one-colour
 * images with Png and StoreFile, or pack them, then read a pixel back through the object that
 * shows them. RecordingLoader stands in where the order of requests and returns matters, since it
 * answers only when the test calls onExternalLoadSuccess. The last tests cover the button sound
 * and the plain fields of an object. Loader type and sound settings are static, so the tests that
 * change them restore them in a finally block.
 */
using Engine;

namespace UI.Tests;

public class LoaderTests : UITestBase
{
    static readonly Color32 Red = new(255, 0, 0, 255);

    /// <summary>
    /// Shows one image in two ways, as an image's "src" and as a loader's "url", so both can be
    /// checked for sharing a texture. No test stores a file for "gone", which makes it the missing
    /// image.
    /// </summary>
    const string ImagePackage = """
        { "name": "Art", "id": "art01", "images": { "star": "Art_star", "gone": "Art_gone" },
          "components": { "Badge": { "width": 20, "height": 20, "children": [
            { "type": "image", "name": "Star", "width": 20, "height": 20, "src": "star" },
            { "type": "loader", "name": "Icon", "width": 20, "height": 20, "url": "ui://Art/star" } ] } } }
        """;

    void StoreFile(string relative, byte[] data)
    {
        var path = Path.Combine(Resources.StoreRoot, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
        Resources.StoreRoot = Resources.StoreRoot;
    }

    /// <summary>
    /// All four pixels of the 2 x 2 image have the same colour, so checking the first is enough to
    /// recognise it.
    /// </summary>
    static byte[] Png(Color32 colour)
    {
        var texture = new Texture2D(2, 2);
        texture.SetPixels32(Enumerable.Repeat(colour, 4).ToArray());
        return texture.EncodeToPNG();
    }

    /// <summary>A loader that records what it is asked to fetch and give back, answering when told.</summary>
    sealed class RecordingLoader : GLoader
    {
        /// <summary>
        /// Addresses in the order they were requested, including one set in an object initializer.
        /// </summary>
        public readonly List<string> Asked = new();
        /// <summary>
        /// Textures handed back, in order; a texture missing here was kept, and one listed twice
        /// was returned twice.
        /// </summary>
        public readonly List<NTexture> Freed = new();

        /// <summary>
        /// Only notes the request and loads nothing, so texture stays under the test's control.
        /// </summary>
        protected override void LoadExternal() => Asked.Add(url);

        protected override void FreeExternal(NTexture texture) => Freed.Add(texture);
    }

    [Fact]
    public void A_package_image_loads_on_first_use_and_follows_the_package_unload_and_reload()
    {
        StoreFile("UI/Art/Art_star.png", Png(Red));
        Store("UI/Art/Art", ImagePackage);
        var package = UIPackage.AddPackage("UI/Art/Art");
        var badge = UIPackage.CreateObject("Art", "Badge")!.asCom!;
        var star = (GImage)badge.GetChild("Star")!;
        var icon = (GLoader)badge.GetChild("Icon")!;

        // The first read of texture loads the file; the loader then has to yield the very same
        // NTexture, not a second copy.
        var first = star.texture!;
        Assert.Equal(Red, ((Texture2D)first.nativeTexture!).GetPixels32()[0]);
        Assert.Same(first, icon.texture);
        Assert.Same(package, UIPackage.GetById("art01"));
        Assert.Same(package, UIPackage.GetById("UI/Art/Art"));

        package.UnloadAssets();
        Assert.Null(star.texture);
        // A destroyed engine object converts to false although the reference itself is not null.
        Assert.False(first.nativeTexture);

        package.ReloadAssets();
        // The existing image object finds the new texture by itself; it is not created again.
        Assert.Equal(Red, ((Texture2D)star.texture!.nativeTexture!).GetPixels32()[0]);
        // A missing file gives a null texture and does not throw.
        Assert.Null(package.GetItem("gone")!.texture);
    }

    /// <summary>
    /// Faults must surface in AddPackage, before any object is created, with a message that names
    /// the faulty part.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "P", "images": [ "a" ], "components": {} }""", "\"images\" is not an object")]
    [InlineData("""{ "name": "P", "images": { "a": "" }, "components": {} }""", "image a does not name its file")]
    [InlineData("""{ "name": "P", "components": { "C": { "children": [ { "type": "image", "src": "none" } ] } } }""", "no image none")]
    [InlineData("""{ "name": "P", "components": { "C": { "children": [ { "type": "image" } ] } } }""", "an image needs \"src\"")]
    public void A_broken_image_description_fails_when_added(string json, string expected)
    {
        Store("UI/Bad/Bad", json);
        var e = Assert.Throws<FormatException>(() => UIPackage.AddPackage("UI/Bad/Bad"));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void An_external_image_is_given_back_when_the_address_changes_is_cleared_or_the_loader_goes()
    {
        var loader = new RecordingLoader { url = "Images/a" };
        var a = new NTexture(new Texture2D(1, 1));
        loader.onExternalLoadSuccess(a);
        Assert.Same(a, loader.texture);

        loader.url = "Images/b";
        var b = new NTexture(new Texture2D(1, 1));
        loader.onExternalLoadSuccess(b);
        // Clearing the address gives b back but requests nothing, so Asked has no entry for it.
        loader.url = "";
        loader.url = "Images/c";
        var c = new NTexture(new Texture2D(1, 1));
        loader.onExternalLoadSuccess(c);
        loader.Dispose();

        Assert.Equal(new[] { "Images/a", "Images/b", "Images/c" }, loader.Asked);
        // Each texture comes back once: a when the address changes, b when it is cleared, c when
        // the loader is disposed.
        Assert.Equal(new[] { a, b, c }, loader.Freed);
        Assert.Null(loader.texture);
    }

    [Fact]
    public void A_second_answer_replaces_the_first_which_is_given_back()
    {
        var loader = new RecordingLoader { url = "Images/a" };
        var first = new NTexture(new Texture2D(1, 1));
        var second = new NTexture(new Texture2D(1, 1));

        loader.onExternalLoadSuccess(first);
        loader.onExternalLoadSuccess(second);

        Assert.Same(second, loader.texture);
        // The address did not change, so the second answer alone causes the return of the first;
        // the second is still shown and not given back.
        Assert.Equal(new[] { first }, loader.Freed);
    }

    [Fact]
    public void The_toolkit_loader_shows_a_store_image_and_reports_a_missing_one()
    {
        StoreFile("Images/flag.png", Png(Red));
        var loader = new GLoader { url = "Images/flag" };
        var shown = loader.texture!;
        // A texture the loader fetched itself is its own to unload, which is why it is gone once
        // the address changes below.
        Assert.Equal(DestroyMethod.Unload, shown.destroyMethod);

        loader.url = "Images/none";

        Assert.True(loader.loadFailed);
        Assert.Null(loader.texture);
        Assert.False(shown.nativeTexture);
    }

    [Fact]
    public void Packages_build_loaders_of_the_type_in_force_and_only_types_that_can_be_made_are_taken()
    {
        Store("UI/Art/Art", """{ "name": "Art", "components": { "C": { "children": [ { "type": "loader", "name": "L", "url": "Images/x" } ] } } }""");
        UIObjectFactory.SetLoaderExtension(typeof(RecordingLoader));
        try
        {
            UIPackage.AddPackage("UI/Art/Art");
            var loader = Assert.IsType<RecordingLoader>(UIPackage.CreateObject("Art", "C")!.asCom!.GetChild("L"));
            // Building the object from its description sets the url, which is enough to start the
            // request.
            Assert.Equal(new[] { "Images/x" }, loader.Asked);
            Assert.Throws<ArgumentException>(() => UIObjectFactory.SetLoaderExtension(typeof(GImage)));
            Assert.Throws<ArgumentException>(() => UIObjectFactory.SetLoaderExtension(typeof(NoDefaultConstructor)));
            // The two refused types must leave the earlier choice in force.
            Assert.IsType<RecordingLoader>(UIObjectFactory.NewLoader());
        }
        finally
        {
            // The choice is static; without this, loaders made by later tests would still be
            // RecordingLoaders.
            UIObjectFactory.ResetLoaderExtension();
        }
        Assert.IsType<GLoader>(UIObjectFactory.NewLoader());
    }

    /// <summary>
    /// The primary constructor takes an argument, so the class has no parameterless one and the
    /// factory cannot make it.
    /// </summary>
    sealed class NoDefaultConstructor(int size) : GLoader
    {
        public int Size => size;
    }

    [Fact]
    public void A_package_added_from_a_pack_shows_the_pack_images_and_can_be_rebound()
    {
        var folder = Path.Combine(Resources.StoreRoot, "pack-src");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "Art.json"), ImagePackage);
        var green = new Color32(0, 255, 0, 255);
        File.WriteAllBytes(Path.Combine(folder, "Art_star.png"), Png(green));
        var packFile = Path.Combine(Resources.StoreRoot, "art.ab");
        PackBuilder.Builder.Build(folder, packFile);
        var pack = AssetBundle.LoadFromFile(packFile)!;

        var package = UIPackage.AddPackage(pack, "UI/Art/Art");
        var star = (GImage)UIPackage.CreateObject("Art", "Badge")!.asCom!.GetChild("Star")!;
        Assert.Equal(green, ((Texture2D)star.texture!.nativeTexture!).GetPixels32()[0]);
        // The pack owns this texture, so the UI must not destroy it; compare Unload for a file the
        // loader read itself.
        Assert.Equal(DestroyMethod.None, star.texture.destroyMethod);

        // With true, the textures loaded from the pack are destroyed too, even while an image
        // still shows them.
        pack.Unload(true);
        Assert.False(star.texture!.nativeTexture);
        var reopened = AssetBundle.LoadFromFile(packFile)!;

        // Adding under the same path rebinds the existing package to the new pack, so objects made
        // earlier show their images again.
        Assert.Same(package, UIPackage.AddPackage(reopened, "UI/Art/Art"));
        Assert.Equal(green, ((Texture2D)star.texture!.nativeTexture!).GetPixels32()[0]);
        Assert.Throws<FileNotFoundException>(() => UIPackage.AddPackage(reopened, "UI/Art/Other"));
    }

    [Fact]
    public void A_click_on_a_button_plays_the_button_sound_at_its_volume()
    {
        Store("UI/Test/Test", Fixture.Package);
        UIPackage.AddPackage("UI/Test/Test");
        var window = UIPackage.CreateObject("Test", "Window")!.asCom!;
        GRoot.inst.AddChild(window);
        int clicks = 0;
        window.GetChild("Ok")!.onClick.Add(() => clicks++);
        var played = new List<(string, float)>();
        UIConfig.buttonSound = new NAudioClip(new AudioClip(SoundMaker.Wav.Tone(0.1f), "wav") { name = "click" });
        UIConfig.buttonSoundVolumeScale = 0.5f;
        Stage.soundOutput = (clip, volume) => played.Add((clip.name, volume));
        try
        {
            Click(20, 20);
            // Lands on the window's background, below the list that ends at y 250; it must play no
            // sound.
            Click(200, 280);
        }
        finally
        {
            Stage.soundOutput = null;
            UIConfig.buttonSound = null;
            UIConfig.buttonSoundVolumeScale = 1f;
        }
        Assert.Equal(new[] { ("click", 0.5f) }, played);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Every_object_carries_the_cache_fields_and_a_depth()
    {
        var o = new GGraph { position = new Vector3(3, 4, 5) };
        Assert.Equal((3f, 4f, 5f), (o.x, o.y, o.z));
        Assert.Null(o.cacheContainer);
        Assert.Null(o.cacheNode);
        Assert.Null(o.cachePath);
        Assert.Null(new NTexture(null).poolContainer);
    }
}
