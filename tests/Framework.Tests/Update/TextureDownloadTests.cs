/*
 * Follows one texture request from a listed pack that is not on disk to the finished picture. The
 * server's gate holds the pack back, which lets the test look at the waiting state before it opens
 * the gate and checks pixel, stored file and record.
 */
using Engine;
using Peers.Cdn;
using RuvoFramework;
using UI;

namespace Framework.Tests.Update;

/// <summary>A UI texture whose pack is listed but not yet downloaded.</summary>
public sealed class TextureDownloadTests : DownloadTestBase
{
    [Fact]
    public void A_texture_whose_pack_is_still_to_download_is_answered_once_the_priority_download_lands()
    {
        var blue = new Color32(0, 0, 255, 255);
        var pack = File.ReadAllBytes(Pack(Path.Combine(Root, "banner.ab"), ("banner.png", Png(blue))));
        var list = new FileListWriter { Version = Res };
        list.Folder("UIImage").File("banner.ab", 4, pack.Length);
        ListOnDisk(list);
        var path = PackPath(4, "UIImage/banner.ab");
        ServePack(4, "UIImage/banner.ab", pack);
        First.Gate(path);
        // Paused before set-up so that the background download leaves the pack alone and the one
        // request counted below is the texture's own.
        Manager.isDownloadPause = true;
        Manager.InitSetting(105, Res, 1, null);

        var answers = new List<NTexture?>();
        // A failure is added as null, so either outcome ends the wait, and more than one answer
        // would show in the count.
        TextureManager.GetTexture("UIImage/banner", t => answers.Add(t), _ => answers.Add(null));
        Until(() => First.RequestCount(path) == 1);
        Frames(5);
        Assert.Empty(answers);                                   // waiting on the download

        First.Open(path);
        Until(() => answers.Count == 1);

        var native = (Texture2D)answers[0]!.nativeTexture!;
        Assert.Equal(blue, native.GetPixels32()[0]);
        Assert.Equal(pack, File.ReadAllBytes(StoredPath(4, "UIImage/banner.ab")));
        Assert.Contains(("UIImage/banner.ab", 4), Manager.downloadedFiles.downloaded);
    }
}
