using Engine;
using Peers.Cdn;
using RuvoFramework;

namespace Framework.Tests.Update;

/// <summary>
/// The update CDN and the second CDN as two loopback peers, a fresh download manager pointed at
/// them, and frames driven with the manual clock (so back-off waits pass without sleeping).
/// </summary>
public abstract class DownloadTestBase : UpdateTestBase
{
    protected const int Res = 12;
    protected readonly CdnServer Cdn = new();
    protected readonly CdnServer First = new();
    protected readonly BGDownloadMgr Manager;

    protected DownloadTestBase()
    {
        ResourceMgr.showResourceLog = false;
        Manager = BGDownloadMgr.Instance;
        Manager.MsUpdateServerUrl = Cdn.BaseUrl + "resources/";
        Manager.MsFirstServerUrl = First.BaseUrl + "resources/";
    }

    /// <summary>The path a pack of resource version <paramref name="version"/> has on either CDN.</summary>
    protected static string PackPath(int version, string fullName) => $"/resources/Dev/Android/HQ/res/{version}/{fullName}";

    /// <summary>A pack's own bytes, different for every name.</summary>
    protected static byte[] Content(string name, int length = 200)
    {
        var bytes = new byte[length];
        new Random(name.GetHashCode(StringComparison.Ordinal)).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Serves <paramref name="content"/> as a pack (with its header) on both CDNs; the body served.</summary>
    protected byte[] ServePack(int version, string fullName, byte[] content, bool gzip = false, int skip = 0)
    {
        var served = PackWriter.Write(content, gzip, skip);
        Cdn.Put(PackPath(version, fullName), served);
        First.Put(PackPath(version, fullName), served);
        return served;
    }

    /// <summary>Writes the server list of <see cref="Res"/> into the data folder, as a fetched one would be.</summary>
    protected void ListOnDisk(FileListWriter list) => list.WriteTo(DataPath($"res/{Res}/files.bin"));

    /// <summary>
    /// A list of packs ui/p0.ab ... of version 4, each served with its content (every second one
    /// gzip), listed with sizes of the kind asked; their contents by full name.
    /// </summary>
    protected Dictionary<string, byte[]> ServeListOf(int count, int length = 200, ListedLength listed = ListedLength.Stored)
    {
        var list = new FileListWriter { Version = Res };
        var folder = list.Folder("ui");
        var contents = new Dictionary<string, byte[]>();
        for (int i = 0; i < count; i++)
        {
            var name = $"p{i}.ab";
            var content = Content(name, length);
            folder.Pack(name, 4, content, ServePack(4, "ui/" + name, content, gzip: i % 2 == 1, skip: i % 3), listed);
            contents["ui/" + name] = content;
        }
        ListOnDisk(list);
        return contents;
    }

    /// <summary>
    /// Plays a client killed and started again over the same data folder: every in-memory state of
    /// the downloads (requests, routines, the manager and its unsaved record entries) is dropped.
    /// </summary>
    protected BGDownloadMgr KillAndStartAgain()
    {
        HttpManager.AbortAll();
        LuaManager.Instance.StopAllCoroutines();
        BGDownloadMgr.ResetInstance();
        var manager = BGDownloadMgr.Instance;
        manager.MsUpdateServerUrl = Cdn.BaseUrl + "resources/";
        manager.MsFirstServerUrl = First.BaseUrl + "resources/";
        return manager;
    }

    protected string StoredPath(int version, string fullName) => DataPath($"res/{version}/{fullName}");

    /// <summary>Frames of 50 ms until <paramref name="done"/> holds: back-off waits pass in few frames.</summary>
    protected void Until(Func<bool> done) => FramesUntil(done, 0.05f);

    /// <summary>Frames of 50 ms until every request has ended and been delivered.</summary>
    protected void Settle() => RequestsSettled(0.05f);

    protected IEnumerable<string> Errors => LogLines(LogType.Error);

    public override void Dispose()
    {
        HttpManager.AbortAll();
        Cdn.Dispose();
        First.Dispose();
        ResourceMgr.showResourceLog = true;
        base.Dispose();
    }
}
