using Peers.Cdn;
using RuvoFramework;

namespace Framework.Tests.Update;

/// <summary>
/// Packs that arrive cut short or of the wrong length: the save hook refuses them, so they are
/// neither stored nor recorded, and the download is tried again until a whole pack arrives.
/// </summary>
public sealed class RefusedPackTests : DownloadTestBase
{
    const string Name = "ui/p0.ab";

    [Theory]
    // Listed without a length: only the gzip trailer shows the cut.
    [InlineData("gzip cut short", false)]
    [InlineData("raw pack short of its length, sent without a length header", true)]
    [InlineData("raw pack longer than its length", true)]
    [InlineData("gzip of a pack shorter than its length", true)]
    public void A_refused_pack_is_neither_stored_nor_recorded_and_is_fetched_again(string damage, bool listed)
    {
        var pack = Content(Name, 20_000);
        var list = new FileListWriter { Version = Res };
        list.Folder("ui").File("p0.ab", 4, listed ? pack.Length : 0);
        ListOnDisk(list);
        var path = PackPath(4, Name);
        Cdn.Put(path, damage switch
        {
            "gzip cut short" => PackWriter.Write(pack, gzip: true)[..^6],
            "raw pack short of its length, sent without a length header" => PackWriter.Write(pack[..^100]),
            "raw pack longer than its length" => PackWriter.Write([.. pack, 0]),
            _ => PackWriter.Write(pack[..^1], gzip: true),
        });
        if (damage.Contains("without a length header")) Cdn.WithoutLength(path);

        Manager.InitSetting(105, Res, 1, null);
        Until(() => Errors.Any(l => l.StartsWith("download res error reason = Error")));

        var entry = Manager.ABFileLists.GetFile(Name)!;
        Assert.False(entry.HasDownloaded());
        Assert.False(File.Exists(StoredPath(4, Name)));
        Assert.Empty(Manager.downloadedFiles.downloaded);
        Assert.True(Manager.ballProgress < 100f);

        Cdn.Put(path, PackWriter.Write(pack, gzip: true));
        Cdn.Normal(path);
        Until(() => entry.HasDownloaded());

        Assert.Equal(pack, File.ReadAllBytes(StoredPath(4, Name)));
        Assert.Equal(2, Cdn.RequestCount(path));
        Assert.Equal(new[] { (Name, 4) }, Manager.downloadedFiles.downloaded);
    }
}
