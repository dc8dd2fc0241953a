/*
 * Runs TextureManager.GetTexture down to real files, from the built-in store or from a downloaded
 * pack named by the server list. A test places the files, asks, and runs frames until the expected
 * number of answers is in; success keeps the texture in _shown and failure records the error text.
 * Returning the shares and calling ClearCache then shows whether the native texture and its pack
 * go away. The final test renders a loader and reads the pixels back.
 */
using Engine;
using RuvoFramework;
using UI;

namespace Framework.Tests.ResourceLoading;

/// <summary>The texture load behind the cache: built-in store, downloaded packs, and loads that find nothing.</summary>
public class TextureLoadTests : UICacheTestBase
{
    static readonly Color32 Blue = new(0, 0, 255, 255);

    readonly List<string> _answers = new();
    /// <summary>
    /// Holds the texture of the latest success. Requests sharing one load receive the same wrapper,
    /// so returning it once per request balances the count.
    /// </summary>
    NTexture? _shown;

    void Ask(string path) => TextureManager.GetTexture(path, t => { _shown = t; _answers.Add("ok"); }, e => _answers.Add(e));

    /// <summary>
    /// Waits for answers of either kind, failures included, and fails the test if they do not come
    /// within the frame limit of FramesTill.
    /// </summary>
    void FramesUntilAnswered(int count) => FramesTill(() => _answers.Count >= count);

    [Fact]
    public void A_built_in_texture_is_loaded_once_for_every_asker_and_unloaded_as_a_built_in_asset()
    {
        BuiltIn("UIImage/banner.png", Png(Blue));
        DebugLog.showLog = true;
        Ask("UIImage/banner");
        Ask("UIImage/banner");

        FramesUntilAnswered(2);

        Assert.Equal(new[] { "ok", "ok" }, _answers);
        var native = (Texture2D)_shown!.nativeTexture!;
        Assert.Equal(Blue, native.GetPixels32()[0]);
        Assert.Equal(DestroyMethod.Unload, _shown.destroyMethod);
        Assert.Contains("<color=#33FFFF>Load From Resources: UIImage/banner</color>", LogLines(LogType.Log));

        // Two requests took two shares, so both must go back before ClearCache may release the
        // texture.
        TextureManager.Return(_shown);
        TextureManager.Return(_shown);
        TextureManager.ClearCache();

        Assert.False(native);
        // Loading the path again yields a different object, so the first one was really unloaded
        // and not kept by the store.
        Assert.NotSame(native, Resources.Load<Texture2D>("UIImage/banner"));
    }

    [Fact]
    public void A_missing_built_in_texture_fails_every_asker()
    {
        // This file exists under the requested name but is no image, so it covers the wrong-type
        // case beside the wholly missing one.
        BuiltIn("UIImage/notes.txt", "not an image");
        Ask("UIImage/none");
        Ask("UIImage/notes");

        FramesUntilAnswered(2);

        Assert.Equal(new[] { "fail", "fail" }, _answers);
        Assert.Empty(TextureManager.cache);
        Assert.Contains("竟然加载出来一个不存在的texture: UIImage/none", LogLines(LogType.Error));
        Assert.Contains("竟然加载出来一个不存在的texture: UIImage/notes", LogLines(LogType.Error));
    }

    [Fact]
    public void A_downloaded_texture_comes_from_the_first_asset_of_its_pack_which_closes_with_the_texture()
    {
        var record = ServerList("UIImage/banner")[0];
        // The second image has another colour, so the pixel check below tells which asset of the
        // pack was taken.
        Downloaded(record, ("banner.png", Png(Blue)), ("zz_other.png", Png(new Color32(9, 9, 9, 255))));
        Ask("UIImage/banner");

        FramesUntilAnswered(1);

        Assert.Equal("ok", _answers.Single());
        var native = (Texture2D)_shown!.nativeTexture!;
        Assert.Equal(Blue, native.GetPixels32()[0]);
        // The pack stays open as long as the texture is held, and closes when the cache releases
        // it.
        var pack = AssetBundle.GetAllLoadedAssetBundles().Single();

        TextureManager.Return(_shown);
        TextureManager.ClearCache();

        Assert.False(native);
        Assert.False(pack);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    /// <summary>
    /// The second case has a valid image behind a text asset, which shows that the load does not
    /// search past the first asset. A null file list means that plain text is written in place of a
    /// pack.
    /// </summary>
    public static TheoryData<string, (string, byte[])[]?> PacksWithoutTexture => new()
    {
        { "an empty pack", Array.Empty<(string, byte[])>() },
        { "a pack whose first asset is not a texture", new[] { ("a.txt", Text("text")), ("b.png", Png(Blue)) } },
        { "a file that is no pack", null },
    };

    [Theory]
    [MemberData(nameof(PacksWithoutTexture))]
    public void A_downloaded_pack_without_a_texture_fails_every_asker_and_is_closed(string what, (string, byte[])[]? files)
    {
        var record = ServerList("UIImage/banner")[0];
        if (files is null)
        {
            // The pack helper is bypassed here, so the folder must be created before the file can
            // be written.
            Directory.CreateDirectory(Path.GetDirectoryName(record.getPathOnDisk())!);
            File.WriteAllText(record.getPathOnDisk(), what);
        }
        else Downloaded(record, files);
        Ask("UIImage/banner");
        Ask("UIImage/banner");

        FramesUntilAnswered(2);

        Assert.Equal(new[] { "fail", "fail" }, _answers);
        Assert.Empty(TextureManager.cache);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Contains("竟然从ab中加载出来一个null的texture: UIImage/banner", LogLines(LogType.Error));
    }

    [Fact]
    public void An_outdated_built_in_copy_serves_while_no_download_exists()
    {
        BuiltIn("UIImage/banner.png", Png(Blue));
        ServerList("UIImage/banner")[0].isInResourcesButOutDated = true;
        Ask("UIImage/banner");

        FramesUntilAnswered(1);

        Assert.Equal("ok", _answers.Single());
        // The destroy method tells the source: Unload marks a texture from the built-in store. The
        // outdated flag alone does not rule that copy out when no pack is on disk.
        Assert.Equal(DestroyMethod.Unload, _shown!.destroyMethod);
    }

    [Fact]
    public void A_texture_whose_pack_cannot_be_fetched_is_answered_with_a_failure_at_once()
    {
        ServerList("UIImage/banner");
        BGDownloadMgr.Instance.MsFirstServerUrl = "ftp://first.example/resources/";
        Ask("UIImage/banner");

        // No frames run before this check, so the failure has to arrive inside the GetTexture
        // call.
        Assert.Equal("fail", _answers.Single());
        Assert.Empty(TextureManager.cache);
    }

    [Fact]
    public void The_game_loader_draws_the_external_texture_in_place()
    {
        BuiltIn("UIImage/banner.png", Png(Blue, size: 4));
        var loader = new ResourceMgr.GameUITextureLoader();
        loader.SetSize(40, 20);
        loader.SetXY(5, 6);
        GRoot.inst.AddChild(loader);
        loader.url = "UIImage/banner";
        FramesTill(() => loader.texture is not null);

        // The loader covers x from 5 to 45 and y from 6 to 26 on the stage. The point (10, 10)
        // lies inside it, and (2, 10) lies left of it and must stay transparent.
        var target = new RenderTexture(64, 64, 0);
        CaptureCamera.Capture(GRoot.inst, target, Vector2.zero);
        var pixels = new Texture2D(64, 64);
        // ReadPixels copies from the active render texture, so the target is made active for the
        // copy and released again afterwards.
        RenderTexture.active = target;
        pixels.ReadPixels(new Rect(0, 0, 64, 64), 0, 0);
        RenderTexture.active = null;

        // Texture pixels count from the bottom: stage point (10, 10) is row 64 - 1 - 10.
        Assert.Equal(Blue, (Color32)pixels.GetPixel(10, 53));
        Assert.Equal(0, ((Color32)pixels.GetPixel(2, 53)).a);
    }
}
