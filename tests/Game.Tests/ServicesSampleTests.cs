/*
 * Starts the services sample in a process of its own and checks the bridges through the text it
 * logs. Run gives each start a fresh data folder, requires a clean exit and returns the output,
 * which AssertInOrder then searches for expected lines. Two tests use the sample's defaults; the
 * third also hosts a lobby peer in the test process and compares what that peer received. Each
 * test also checks that given secrets are absent from the log.
 */
using Peers.Lobby;

namespace Game.Tests;

/// <summary>The services sample, run headless as a user would start it.</summary>
public class ServicesSampleTests
{
    /// <summary>The program's output (standard output and error) after <paramref name="frames"/> frames; it must end well.</summary>
    static string Run(int frames, params string[] settings)
    {
        var data = Directory.CreateTempSubdirectory("ruvo-services-").FullName;
        try
        {
            // The extra settings follow show=services as further name=value arguments.
            var (exit, output) = ProgramProcess.RunProgram(new[] { "--headless", "--frames", frames.ToString(), "--data", data, "show=services" }
                .Concat(settings).ToArray());
            Assert.True(exit == 0, output);
            Assert.DoesNotContain("Exception", output);
            return output;
        }
        finally { Directory.Delete(data, true); }
    }

    /// <summary>
    /// Looks up the first occurrence of each text and requires the offsets to be ascending; other
    /// output may lie between them. Offsets 10, 50, 30 sort to 10, 30, 50 and so fail. A text that
    /// also appears earlier in the log is measured at that earlier place.
    /// </summary>
    static void AssertInOrder(string output, params string[] lines)
    {
        var at = lines.Select(a => output.IndexOf(a, StringComparison.Ordinal)).ToArray();
        // Checked first, because a missing text gives -1, which in first place would still pass as
        // sorted.
        Assert.True(at.All(i => i >= 0), output);
        Assert.Equal(at.Order(), at);
    }

    [Fact]
    public void The_sample_runs_every_bridge_on_its_fakes_without_logging_their_credentials()
    {
        var output = Run(60);
        // Order is checked only within one call; the separate calls leave the order between
        // bridges open.
        AssertInOrder(output,
            "InitializeCallback msg = {\"code\":0}", "services: signed in as Mira (uid 10001)",
            "1 PayCallback msg = {\"orderId\":\"S-0001\",\"result\":\"success\",\"sign\":\"***\"}", "services: paid: order S-0001, success",
            "LogoutCallback msg = ok", "services: the platform took the calls Initialize, Init, SubmitUserInfo, Login, Rercharge, Recharge, Logout");
        AssertInOrder(output, "services: registered; WeChat installed: true", "services: text shared to the timeline: 0",
            "services: web page shared: 0");
        AssertInOrder(output, "services: before Init: refused", "InitCallback : sdk started", "services: video watched: reward, 50 gems");
        AssertInOrder(output, "services: gems_60 bought, transaction T000001 pending", "services: paid back: gems_60 from FakeStore",
            "services: server messages: T000001=eyJvayI6MX0=");
        AssertInOrder(output, "5 GameCenterVerifySuccess result = ", "services: signed in: G:1000000001");
        Assert.Contains("services: no lobby: start with id= key= pfkey= port=", output);
        Assert.DoesNotContain("3f9a77c2e1", output);      // the sign-in token
        Assert.DoesNotContain("c0ffee51", output);        // the payment signature
        Assert.DoesNotContain("c2lnbmF0dXJl", output);    // the Game Center signature
    }

    [Fact]
    public void The_sample_runs_the_sign_ins_publishers_push_and_device_inert_bridges_and_the_hubs_deferred_call()
    {
        var output = Run(60);
        AssertInOrder(output, "授权成功", "services: WeChat sign-in: 13606, data of 45 bytes");
        // The log gives just the length: ali-4e2b9d, whose absence is checked below, has 10
        // characters.
        Assert.Contains("services: Alipay sign-in: 13605, code of 10 bytes", output);
        AssertInOrder(output, "services: Zanthe initialised: {\"code\":0}", "services: Zanthe paid: success");
        Assert.Contains("services: Korvex role: role saved", output);
        AssertInOrder(output, "services: Ostrel signed in as Mira", "services: Ostrel recharged: ok");
        AssertInOrder(output, "services: notifications on: true", "services: device id: dev-5f3a21",
            "services: web view opened: https://ruvo.example/notice", "services: joined the QQ group (DeviceIdTool)");
        Assert.Contains("services: push bound: an id of 12 characters", output);
        AssertInOrder(output, "services: Google Play sign-in: false", "services: Facebook, Play, AppsFlyer: 0 calls",
            "services: hub: a call with 7 queued", "services: hub: the queued call ran with 7");
        Assert.DoesNotContain("wx-7c1d", output);         // the WeChat access token
        Assert.DoesNotContain("ali-4e2b9d", output);      // the Alipay auth code
        Assert.DoesNotContain("0b5e", output);            // the Ostrel token
    }

    [Fact]
    public void With_the_lobbys_arguments_the_sample_pays_buys_vip_and_says_goodbye_to_the_lobby_peer()
    {
        // Has to be listening before the program starts, as its port goes in as an argument.
        using var lobby = new LobbyPeer();
        lobby.OnOpen.Add("{\"cmd\":\"bring_to_top\"}");
        // Replies are keyed by the cmd of the incoming message; these close messages lead to the
        // two "closed by the lobby" lines checked below.
        lobby.Replies["pay"] = ["{\"cmd\":\"pay_close\"}"];
        lobby.Replies["buy_vip"] = ["{\"cmd\":\"buy_vip_close\"}"];
        var output = Run(60, "id=10001", "key=KEY-7f3a", "pfkey=PF-91cc", "port=" + lobby.Port);

        // The id argument ends up as the last part of the path, and a single entry means a single
        // connection.
        Assert.Equal(new[] { "/websocket/10001" }, lobby.Paths);
        // Compared as exact text, spacing included. The values are URL-encoded: %3d is = and %26
        // is &, so the second param reads vip=month&user=10001.
        Assert.Equal(new[]
        {
            "{\"cmd\":\"pay\", \"param\":\"gems_60+order%3dS-0003\"}", "{\"cmd\":\"buy_vip\",\"param\":\"vip%3dmonth%26user%3d10001\"}",
            "{\"cmd\":\"game_exit\"}",
        }, lobby.Received);
        // 1000 is the WebSocket code for a normal closure, so the program must close the
        // connection properly and not just drop it.
        Assert.Equal(new[] { 1000 }, lobby.Closes);
        AssertInOrder(output, "大厅参数：key=***", "大厅参数：pfkey=***", "Connected", "qqgame OnMessageReceived:{\"cmd\":\"bring_to_top\"}",
            "services: payment closed by the lobby: 2", "services: VIP purchase closed by the lobby: 2");
        Assert.DoesNotContain("KEY-7f3a", output);
        Assert.DoesNotContain("PF-91cc", output);
    }
}
