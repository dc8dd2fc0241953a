/*
 * Checks how a downloaded core version is withdrawn when the information server lists it as
 * faulty. The constructor points the framework at a local InfoServer and sets core 9 as
 * downloaded; each test then shapes the server's reply or the address and calls Check, which runs
 * frames until the answer comes. A listed core loses its folder and its preference, while a failed
 * check changes nothing, and the caller is answered exactly once either way.
 */
using Engine;
using Peers.Info;
using RuvoFramework;

namespace Framework.Tests.Host;

public class VersionCheckTests : GameFixture
{
    readonly InfoServer _info = new();

    public VersionCheckTests()
    {
        LuaUtils.AndroidInfoServerAddress = _info.Address;
        // Active core 7 for app version 100, downloaded into the app version's folder.
        PlayerPrefs.SetInt("_clientCoreResVerision_100", 9);
        // Reads the versions after the preference is set, so the manager takes up 9 as its local
        // core.
        BGDownloadMgr.Instance.GetClientVersion();
    }

    string CoreFolder => Path.Combine(Application.persistentDataPath, "100");

    int Check(int versionCode)
    {
        int answers = 0;
        LuaUtils.CheckAndResetVersion(versionCode, () => answers++);
        FramesUntil(() => answers > 0);
        // Three more frames after the first answer give a second one time to show up in the count.
        Frames(3);
        return answers;
    }

    [Theory]
    [InlineData("{\"errorVersion\":\"12|9\"}", true, true)]
    [InlineData("{\"errorVersion\":\"12|9\"}", false, false)]     // no folder: nothing changes
    [InlineData("{\"errorVersion\":9}", true, true)]              // a bare number is a one-entry list
    [InlineData("{\"errorVersion\":\"x|9\"}", true, true)]         // an entry that does not parse is skipped
    [InlineData("{\"errorVersion\":\"0|12\"}", true, false)]
    [InlineData("{\"errorVersion\":null}", true, false)]
    [InlineData("{\"other\":1}", true, false)]
    [InlineData("[9]", true, false)]
    [InlineData("not json", true, false)]
    public void The_withdrawn_core_check_deletes_only_a_listed_existing_core_and_answers_once(string reply, bool folderExists, bool deleted)
    {
        if (folderExists) Directory.CreateDirectory(Path.Combine(CoreFolder, "9", "Lua"));
        _info.Body = reply;
        Assert.Equal(1, Check(9));
        Assert.Equal(["/test/android"], _info.Paths);
        // The whole folder of app version 100 has to go, not only its subfolder 9. Without the
        // folderExists term the case that never had a folder would look like a deletion.
        Assert.Equal(deleted, folderExists && !Directory.Exists(CoreFolder));
        Assert.Equal(!deleted, PlayerPrefs.HasKey("_clientCoreResVerision_100"));
        Assert.Equal(deleted ? 7 : 9, BGDownloadMgr.Instance._clientLocalCoreResVersion);
    }

    [Fact]
    public void A_failure_status_answers_at_once_and_a_failing_transport_after_five_attempts()
    {
        _info.Status = 500;
        Assert.Equal(1, Check(9));
        Assert.Single(_info.Paths);

        _info.CutMidAnswer = true;
        Assert.Equal(1, Check(9));
        // The paths add up over both checks: one request for the status 500, which is not retried,
        // and five for the broken transport.
        Assert.Equal(6, _info.Paths.Count);
        Assert.True(PlayerPrefs.HasKey("_clientCoreResVerision_100"));
    }

    [Theory]
    [InlineData("no address at all/")]
    [InlineData("ftp://127.0.0.1/info/")]
    [InlineData("http://[::1/")]
    public void An_information_server_address_that_cannot_be_asked_counts_as_a_failed_check_and_answers_once(string address)
    {
        LuaUtils.AndroidInfoServerAddress = address;
        Assert.Equal(1, Check(9));
        Assert.Empty(_info.Paths);
        Assert.True(PlayerPrefs.HasKey("_clientCoreResVerision_100"));
    }

    [Fact]
    public void The_check_answers_once_even_when_reading_the_versions_again_fails()
    {
        Directory.CreateDirectory(CoreFolder);
        _info.Body = "{\"errorVersion\":\"9\"}";
        // The reply lists core 9, so the check deletes it and reads the versions again; without
        // this file that reading fails, and the answer must still come.
        File.Delete(Path.Combine(Store, "clientVersion.txt"));
        GC.Collect();                                   // drop the store's weakly cached copy
        GC.WaitForPendingFinalizers();
        Assert.Equal(1, Check(9));
        Assert.Contains(Logs, l => l.StartsWith("core version check failed"));
    }

    public override void Dispose()
    {
        _info.Dispose();
        base.Dispose();
    }
}
