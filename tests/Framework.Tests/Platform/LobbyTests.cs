/*
 * Tests QQGameManager, the desktop lobby bridge, over a real WebSocket link to a loopback peer,
 * with a fake shell recording window commands and started programs. A test sets launch arguments,
 * calls Init, and then runs frames, because link events arrive on other threads and take effect
 * only when the main thread handles them. Application, LaunchSettings, DesktopShell.Backend and
 * WebSocketClient.Limits are static, so the constructor and Dispose set them up and clean up
 * around each test. Nearly all log checks also guard against the lobby's keys being written out.
 */
using Engine;
using Peers.Lobby;
using RuvoFramework;

namespace Framework.Tests.Platform;

/// <summary>The desktop lobby bridge: its arguments, and its link against the loopback lobby peer.</summary>
public class LobbyTests : PlatformTestBase
{
    const string Key = "K3Y-SECRET";
    const string PfKey = "PF-SECRET";

    /// <summary>
    /// The peer has its own port, which Lobby passes on as the port argument so the bridge connects
    /// here.
    /// </summary>
    readonly LobbyPeer _peer = new();
    readonly FakeDesktopShell _shell = new();

    public LobbyTests()
    {
        // A quit request left by an earlier test would otherwise be seen by the tests that check
        // IsQuitRequested.
        Application.Reset();
        DesktopShell.Backend = _shell;
        // Short limits, so the tests that wait for one wait little.
        WebSocketClient.Limits = WebSocketLimits.Default with { Goodbye = TimeSpan.FromMilliseconds(300) };
    }

    static void Arguments(params string[] arguments) => LaunchSettings.Set(new Dictionary<string, string>(), arguments);

    /// <summary>
    /// Complete arguments that the bridge accepts. Tests of faulty input write out their own list
    /// instead.
    /// </summary>
    string[] Lobby(string id = "p1") => ["id=" + id, "key=" + Key, "pfkey=" + PfKey, "port=" + _peer.Port];

    /// <summary>Runs frames until <paramref name="done"/> holds; the link's events come from other threads.</summary>
    bool RunUntil(Func<bool> done)
    {
        // The ten seconds are only an upper limit that turns a hang into a false result; a passing
        // test leaves the loop as soon as the condition holds.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            if (DateTime.UtcNow > until) return false;
            // Sleeps up to 20 ms for work to be queued to the main thread, then runs a frame
            // either way, so conditions that depend on frames alone also make progress.
            SpinWait.SpinUntil(() => MainThread.Pending > 0, 20);
            Frames(1);
        }
        return true;
    }

    /// <summary>
    /// Waits for both ends, since the game may log "Connected" before the peer has counted the
    /// link. Without the second wait, a Send or Drop right after this call could come too early.
    /// Callbacks that must hear the peer's opening messages have to be set before calling it.
    /// </summary>
    QQGameManager Connected(string id = "p1")
    {
        Arguments(Lobby(id));
        var lobby = QQGameManager.Instance;
        lobby.Init();
        Assert.True(RunUntil(() => LogTexts.Contains("Connected")), string.Join(" | ", LogTexts));
        Assert.True(_peer.WaitFor(p => p.OpenLinks == 1, TimeSpan.FromSeconds(10)));
        return lobby;
    }

    /// <summary>
    /// Both keys contain SECRET, and so does the token one test puts in a message, so the last
    /// condition alone would catch them. The first two still hold if the constants are changed.
    /// </summary>
    void AssertNoCredentialLogged() =>
        Assert.DoesNotContain(LogTexts, t => t.Contains(Key) || t.Contains(PfKey) || t.Contains("SECRET"));

    [Theory]
    [InlineData("port=9000", "ws://127.0.0.1:9000/websocket/p1")]
    [InlineData(null, "ws://127.0.0.1:8080/websocket/p1")]
    public void The_lobby_values_give_the_link_address_and_their_credentials_never_reach_the_log(string? port, string address)
    {
        // Names match by exact case when values are read: the later KEY must not overwrite key.
        // Masking ignores case, so KEY and PfKey are hidden in the log as well. OfType drops the
        // null port, and the address then falls back to 8080.
        Arguments(new[] { "show=services", "id=p1", "key=" + Key, "KEY=" + Key + "2", "pfkey=" + PfKey, "PfKey=a=" + PfKey, port }
            .OfType<string>().ToArray());
        var lobby = QQGameManager.Instance;
        lobby.Init();

        Assert.Equal(("p1", Key, PfKey), (lobby.openID, lobby.openKey, lobby.pfKey));
        Assert.Equal(address, lobby.wsHandler!.wsUrl);
        Assert.Equal(FakeDesktopShell.Window, lobby.window);
        Assert.False(Application.IsQuitRequested);
        Assert.Equal(Environment.GetCommandLineArgs()[0], lobby.envArguments[0]);
        // The first logged argument is the program's own path, which differs between machines, so
        // it is skipped.
        var shown = LogTexts.Where(t => t.StartsWith("大厅参数：")).Skip(1).Select(t => t["大厅参数：".Length..]).ToArray();
        Assert.Equal(new[] { "show=services", "id=p1", "key=***", "KEY=***", "pfkey=***", "PfKey=***" }.Concat(port is null ? [] : [port]).ToArray(), shown);
        Assert.Contains("ws Url= " + address, LogTexts);
        AssertNoCredentialLogged();
        lobby.Close();
    }

    [Fact]
    public void A_key_holding_a_further_equals_sign_is_skipped_so_the_parse_fails_and_the_game_is_asked_to_quit()
    {
        Arguments("id=p1", "key=a=" + Key, "pfkey=" + PfKey, "port=" + _peer.Port);
        var lobby = QQGameManager.Instance;
        lobby.Init();
        // The value holds a second equals sign, so the whole argument is skipped and the key
        // counts as missing.
        Assert.Equal("", lobby.openKey);
        Assert.True(Application.IsQuitRequested);
        // The failed parse also means the game window is not looked up.
        Assert.Equal(0, lobby.window);
        Assert.Contains(Logs, l => l.type == LogType.Error && l.text.StartsWith("大厅命令行参数缺失"));
        Assert.Contains("大厅参数：key=***", LogTexts);
        AssertNoCredentialLogged();
        // It goes on as the lobby expects: the link opens all the same.
        Assert.True(_peer.WaitFor(p => p.Paths.Length == 1, TimeSpan.FromSeconds(10)));
    }

    /// <summary>
    /// In order: no number, zero, a value above the highest port 65535, nothing at all, and a sign
    /// that a lenient number parser would accept.
    /// </summary>
    [Theory]
    [InlineData("port=abc")]
    [InlineData("port=0")]
    [InlineData("port=70000")]
    [InlineData("port=")]
    [InlineData("port=+80")]
    public void A_port_that_is_no_port_number_opens_no_link_and_says_so(string port)
    {
        Arguments("id=p1", "key=" + Key, "pfkey=" + PfKey, port);
        var lobby = QQGameManager.Instance;
        lobby.Init();
        Assert.Null(lobby.wsHandler);
        // Cutting the five characters of "port=" leaves the value, so "port=70000" must be quoted
        // in the message as "70000".
        Assert.Contains(Logs, l => l.type == LogType.Error && l.text.Contains($"the lobby's port \"{port[5..]}\" is not a port number"));
        // With wsHandler null, both calls must return quietly.
        lobby.Pay("1");
        lobby.Close();
    }

    [Fact]
    public void The_lobbys_commands_reach_the_window_and_the_callbacks_and_the_games_commands_reach_the_lobby_escaped()
    {
        // Sent by the peer as soon as the link opens. Of the nine messages five act on the window,
        // two reach callbacks, and web_close and the unknown command do nothing visible.
        _peer.OnOpen.AddRange(new[]
        {
            "{\"cmd\":\"bring_to_top\"}", "{\"cmd\":\"boss_key\",\"show\":\"0\"}", "{\"cmd\":\"boss_key\",\"show\":\"1\"}",
            "{\"cmd\":\"boss_key\",\"show\":0}", "{\"cmd\":\"boss_key\",\"show\":\"false\"}",
            "{\"cmd\":\"web_close\"}", "{\"cmd\":\"somebody_elses\"}", "{\"cmd\":\"pay_close\"}", "{\"cmd\":\"buy_vip_close\"}",
        });
        _peer.Replies["pay"] = ["{\"cmd\":\"pay_close\"}"];
        _peer.Replies["buy_vip"] = ["{\"cmd\":\"buy_vip_close\"}"];
        var heard = new List<string>();
        var lobby = QQGameManager.Instance;
        // Set before connecting, because the opening messages include pay_close and buy_vip_close.
        lobby.PayCallback = code => heard.Add("pay " + code);
        lobby.VipCallback = code => heard.Add("vip " + code);
        Connected();
        Assert.True(RunUntil(() => heard.Count == 2));
        Assert.Equal("/websocket/p1", Assert.Single(_peer.Paths));
        // One entry for each window command, in order. A show value of 0 hides the window whether
        // it is a text or a number, while "1" and also "false" restore it. The last command
        // restores, hence WindowVisible below.
        Assert.Equal(new[] { DesktopShell.SW_RESTORE, DesktopShell.SW_HIDE, DesktopShell.SW_RESTORE, DesktopShell.SW_HIDE, DesktopShell.SW_RESTORE },
            _shell.Commands.Select(c => c.command));
        Assert.All(_shell.Commands, c => Assert.Equal(FakeDesktopShell.Window, c.window));
        Assert.True(_shell.WindowVisible);

        // Parameters are form-encoded: a blank becomes a plus sign, an ampersand %26, and é its
        // two UTF-8 bytes as %c3%a9 with lower-case hex digits.
        lobby.Pay("a b&c");
        lobby.BuyVip("x=1");
        lobby.Pay("é");
        Assert.True(RunUntil(() => heard.Count == 5));
        // The pay callback is heard three times, so these callbacks stay in place after an answer
        // and go only on Close.
        Assert.Equal(new[] { "pay 2", "vip 2", "pay 2", "vip 2", "pay 2" }, heard);

        lobby.Close();
        Assert.True(_peer.WaitFor(p => p.Closes.Length == 1, TimeSpan.FromSeconds(10)));
        Assert.Equal(new[]
        {
            "{\"cmd\":\"pay\", \"param\":\"a+b%26c\"}", "{\"cmd\":\"buy_vip\",\"param\":\"x%3d1\"}", "{\"cmd\":\"pay\", \"param\":\"%c3%a9\"}",
            "{\"cmd\":\"game_exit\"}",
        }, _peer.Received);
        // 1000 is the WebSocket code for a normal closure. The exit command has to be sent before
        // it, since nothing may follow the close frame.
        Assert.Equal(1000, _peer.Closes[0]);
        Assert.Null(lobby.PayCallback);
        Assert.Contains("qqgame OnMessageReceived:{\"cmd\":\"bring_to_top\"}", LogTexts);
        Assert.Contains("qqgame ws msg:{\"cmd\":\"game_exit\"}", LogTexts);
        Assert.DoesNotContain(Logs, l => l.type == LogType.Error);
        AssertNoCredentialLogged();
    }

    [Fact]
    public void The_open_id_is_escaped_as_one_path_segment()
    {
        // A path segment is escaped differently from a command parameter: the blank becomes %20,
        // not a plus sign, and the hex digits are upper case. An unescaped slash, question mark or
        // hash would change the path or cut it short.
        Connected("a b/c?d#é");
        Assert.Equal("/websocket/a%20b%2Fc%3Fd%23%C3%A9", Assert.Single(_peer.Paths));
    }

    [Fact]
    public void Messages_that_are_no_command_are_logged_and_skipped_and_the_next_command_still_counts()
    {
        Connected();
        foreach (var garbage in new[] { "not json", "[1,2]", "\"text\"", "{\"cmd\":", "{\"show\":\"0\"}", "{\"cmd\":\"boss_key\"}", "{\"cmd\":\"boss_key\",\"show\":null}" })
            _peer.Send(garbage);
        // Messages are handled in the order sent, so once this command has hidden the window, all
        // the garbage before it has been dealt with and the errors can be counted.
        _peer.Send("{\"cmd\":\"boss_key\",\"show\":\"0\"}");
        Assert.True(RunUntil(() => _shell.Commands.Count == 1));
        Assert.False(_shell.WindowVisible);
        var errors = Logs.Where(l => l.type == LogType.Error).Select(l => l.text).ToArray();
        // Seven bad messages give six errors, so one is passed over without an error line. Two are
        // not JSON, namely the plain words and the cut-off object, and two are boss_key commands
        // whose show is missing or null.
        Assert.Equal(6, errors.Length);
        Assert.Equal(2, errors.Count(e => e.Contains("boss_key command without its \"show\" value")));
        Assert.Equal(2, errors.Count(e => e.StartsWith("qqgame: a lobby message that is not JSON was skipped")));
        Assert.Contains("qqgame: a lobby message that is a JSON Array, not an object, was skipped", errors);
    }

    [Fact]
    public void A_lobby_that_drops_the_link_ends_it_without_a_crash_and_connect_opens_a_fresh_one()
    {
        var lobby = Connected();
        _peer.Drop();
        Assert.True(RunUntil(() => Logs.Any(l => l.type == LogType.Error && l.text.StartsWith("ws error: "))), string.Join(" | ", LogTexts));
        Assert.Equal(2, LogTexts.Count(t => t.StartsWith("ws Url= ")));

        // No link: sends are dropped.
        lobby.Pay("lost");
        lobby.SendWs("{\"cmd\":\"lost\"}");
        // Connect is called on the same handler, which must be usable again after its link was
        // lost.
        lobby.wsHandler!.Connect();
        Assert.True(RunUntil(() => LogTexts.Count(t => t == "Connected") == 2));
        Assert.Equal(2, _peer.Paths.Length);
        lobby.BuyVip("found");
        Engine.Object.DestroyImmediate(lobby.gameObject);
        Assert.True(_peer.WaitFor(p => p.Closes.Length == 1, TimeSpan.FromSeconds(10)));
        // Neither "lost" message turns up, so sends without a link are discarded and not queued
        // for the next one. Destroying the object says goodbye with the exit command, just as
        // Close does.
        Assert.Equal(new[] { "{\"cmd\":\"buy_vip\",\"param\":\"found\"}", "{\"cmd\":\"game_exit\"}" }, _peer.Received);
    }

    [Theory]
    [InlineData("frames")]
    [InlineData("handshake")]
    [InlineData("silence")]
    [InlineData("size")]
    public void A_lobby_that_misbehaves_ends_the_link_with_an_error_line(string fault)
    {
        var expected = "ws error: ";
        switch (fault)
        {
            case "handshake":
                // The peer turns down the upgrade request, so the link never opens and the error
                // text has a different start from the other cases.
                _peer.RefuseWith = 403;
                expected = "Status Code from Server: 403 and Message: ";
                break;
            case "silence":
                // A peer that reads nothing answers no ping either.
                WebSocketClient.Limits = WebSocketClient.Limits with
                {
                    KeepAliveInterval = TimeSpan.FromMilliseconds(100), KeepAliveTimeout = TimeSpan.FromMilliseconds(200),
                };
                _peer.Reading = false;
                break;
            case "size":
                // The padding alone is 1000 characters, so with the JSON around it the message is
                // over the limit. It is a valid pay_close, which lets the paid flag show that an
                // oversized message is not acted on.
                WebSocketClient.Limits = WebSocketClient.Limits with { MaxMessageBytes = 1000 };
                _peer.OnOpen.Add("{\"cmd\":\"pay_close\",\"pad\":\"" + new string('x', 1000) + "\"}");
                break;
        }
        Arguments(Lobby());
        var lobby = QQGameManager.Instance;
        bool paid = false;
        lobby.PayCallback = _ => paid = true;
        lobby.Init();
        // Only these two cases are sure to log "Connected" first. The handshake case never
        // connects, and the size case is left out of the wait.
        if (fault is "frames" or "silence") Assert.True(RunUntil(() => LogTexts.Contains("Connected")));
        if (fault == "frames")
        {
            Assert.True(_peer.WaitFor(p => p.OpenLinks == 1, TimeSpan.FromSeconds(10)));
            _peer.SendGarbage(System.Text.Encoding.ASCII.GetBytes("garbage, no frame"));
        }
        Assert.True(RunUntil(() => Logs.Any(l => l.type == LogType.Error)), string.Join(" | ", LogTexts));
        // Assert.Single also requires that a broken link is reported once and not again by a later
        // stage of the shutdown.
        var error = Assert.Single(Logs, l => l.type == LogType.Error).text;
        Assert.StartsWith(expected, error);
        Assert.False(paid);
        if (fault == "size") Assert.Contains("longer than 1000 bytes", error);
        lobby.Close();
    }

    [Fact]
    public void A_second_init_closes_the_first_link_so_a_command_arrives_once()
    {
        var lobby = Connected();
        lobby.Init();
        // Two paths with one open link mean that the first link was closed and not merely
        // forgotten.
        Assert.True(_peer.WaitFor(p => p.Paths.Length == 2 && p.OpenLinks == 1, TimeSpan.FromSeconds(10)));
        Assert.Equal(new[] { 1000 }, _peer.Closes);
        Assert.True(RunUntil(() => LogTexts.Count(t => t == "Connected") == 2));
        int paid = 0;
        lobby.PayCallback = _ => paid++;
        _peer.Send("{\"cmd\":\"pay_close\"}");
        Assert.True(RunUntil(() => paid == 1));
        // Gives a second delivery time to show up; stopping at the first would hide a doubled
        // command.
        Frames(3);
        Assert.Equal(1, paid);
        // The first link closed without an exit command: the game did not end.
        Assert.Empty(_peer.Received);
    }

    [Fact]
    public void The_exit_command_waits_a_bounded_time_for_a_lobby_that_does_not_read()
    {
        _peer.Reading = false;
        var lobby = Connected();
        lobby.Close();
        // The exit command cannot be read by this peer, so closing must give up by itself. The
        // constructor cut the Goodbye limit to 300 ms, well below the ten seconds allowed here.
        Assert.True(WebSocketClient.WaitForClosingLinks(TimeSpan.FromSeconds(10)));
        Assert.Null(lobby.wsHandler);
    }

    [Fact]
    public void Without_a_link_nothing_is_sent_and_nothing_fails()
    {
        // Init is never called, so there is neither a link nor a window handle. Null messages in
        // both directions must be tolerated too.
        var lobby = QQGameManager.Instance;
        Assert.False(lobby.ShowGameWindow(false));
        lobby.Pay("a");
        lobby.BuyVip("b");
        lobby.SendWs(null);
        lobby.OnMessageReceived(null!);
        lobby.Close();
        Engine.Object.DestroyImmediate(lobby.gameObject);
        Assert.DoesNotContain(_shell.Commands, c => c.window != 0);
        Assert.DoesNotContain(LogTexts, t => t.Contains("game_exit"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("/opt/lobby/companion")]
    public void The_companion_program_gets_the_games_arguments_as_a_list_and_only_its_path_is_logged(string? path)
    {
        // The blanks in the key prove that the arguments are passed as separate items: joined into
        // one command line, this one would be split. The key still goes to the companion in full,
        // and only the log leaves it out.
        Arguments("id=p1", "key=" + Key + " with blanks", "pfkey=" + PfKey, "port=" + _peer.Port);
        var lobby = QQGameManager.Instance;
        lobby.Init();
        lobby.StartOhterProcess(path);
        // A null or empty path falls back to qqdemo.exe in the current directory.
        var expected = string.IsNullOrEmpty(path) ? Path.Join(Directory.GetCurrentDirectory(), "qqdemo.exe") : path;
        var started = Assert.Single(_shell.Started);
        Assert.Equal(expected, started.path);
        Assert.Equal(new[] { "id=p1", "key=" + Key + " with blanks", "pfkey=" + PfKey, "port=" + _peer.Port }, started.arguments);
        Assert.Contains("启动应用地址" + expected, LogTexts);
        AssertNoCredentialLogged();
    }

    /// <summary>
    /// Uses the log as the counter of handled messages, so the log must not be cleared while the
    /// flood test runs.
    /// </summary>
    int Handled() => LogTexts.Count(t => t.StartsWith("qqgame OnMessageReceived:"));

    [Fact]
    public void A_flood_from_the_lobby_waits_in_a_bounded_queue_and_is_taken_a_few_messages_a_frame()
    {
        var limits = WebSocketClient.Limits with { InboundMessages = 64 };
        WebSocketClient.Limits = limits;
        var lobby = Connected();
        // Whatever was handled while connecting is subtracted later, so only flood messages are
        // counted.
        int handled = Handled();
        const int count = 3000;
        var flood = _peer.Flood("{\"cmd\":\"web_close\"}", count);
        // Before the game takes any: what has been read waits for it, up to the queue's size.
        Assert.True(SpinWait.SpinUntil(() => lobby.wsHandler!.Waiting >= limits.InboundMessages || MainThread.Pending > limits.InboundMessages,
            TimeSpan.FromSeconds(10)));
        var until = DateTime.UtcNow.AddSeconds(60);
        while (Handled() < handled + count)
        {
            Assert.True(DateTime.UtcNow < until, $"{Handled() - handled} of {count} messages taken");
            // Holds in every round: while the game is slow, at most 64 messages wait, and the rest
            // stay with the sender until there is room.
            Assert.InRange(lobby.wsHandler!.Waiting, 0, limits.InboundMessages);
            SpinWait.SpinUntil(() => MainThread.Pending > 0, 20);
            int before = Handled();
            Frames(1);
            // A frame takes no more than MessagesPerFrame, so a flood cannot stall the game in a
            // single frame.
            Assert.InRange(Handled() - before, 0, limits.MessagesPerFrame);
        }
        Assert.True(flood.Wait(TimeSpan.FromSeconds(10)));
        // Together with the loop's end condition this shows that the full queue delays the 3000
        // messages but drops none.
        Assert.Equal(count, _peer.Flooded);
    }

    [Fact]
    public void Long_lobby_messages_are_logged_as_their_start_and_their_length()
    {
        var lobby = Connected();
        var pad = new string('x', 100_000);
        var message = "{\"cmd\":\"pay_close\",\"token\":\"SECRET-1\",\"pad\":\"" + pad + "\"}";
        for (int i = 0; i < 3; i++) _peer.Send(message);
        int paid = 0;
        lobby.PayCallback = _ => paid++;
        Assert.True(RunUntil(() => paid == 3));
        lobby.SendWs("{\"cmd\":\"pay\",\"param\":\"" + pad + "\"}");
        var lines = LogTexts.Where(t => t.StartsWith("qqgame OnMessageReceived:") || t.StartsWith("qqgame ws msg:{\"cmd\":\"pay\"")).ToList();
        // Three received messages and one sent, so the shortening is checked in both directions.
        Assert.Equal(4, lines.Count);
        // The 60 spare characters cover what surrounds the shortened text: the label "qqgame
        // OnMessageReceived:" takes 25, and an ending such as "... (100045 characters)" takes 23.
        Assert.All(lines, l => Assert.InRange(l.Length, 0, QQGameManager.LoggedPrefix + 60));
        // The length given is that of the message as received, before masking and cutting.
        Assert.All(lines.Take(3), l => Assert.EndsWith($"... ({message.Length} characters)", l));
        Assert.StartsWith("qqgame OnMessageReceived:{\"cmd\":\"pay_close\",\"token\":\"***\",\"pad\":\"xxx", lines[0]);
        AssertNoCredentialLogged();
    }

    [Fact]
    public void A_lobby_message_that_is_not_utf8_ends_the_link_with_an_error_saying_so()
    {
        var lobby = Connected();
        int paid = 0;
        lobby.PayCallback = _ => paid++;
        // The byte C3 opens a two-byte UTF-8 sequence, and the next byte must lie between 80 and
        // BF. 28 does not, so the text is invalid although the JSON around it is well formed.
        _peer.SendTextBytes([.. "{\"cmd\":\"pay_close\",\"x\":\""u8, 0xC3, 0x28, .. "\"}"u8]);
        Assert.True(RunUntil(() => Logs.Any(l => l.type == LogType.Error)), string.Join(" | ", LogTexts));
        var error = Assert.Single(Logs, l => l.type == LogType.Error).text;
        Assert.StartsWith("ws error: ", error);
        Assert.Contains("not valid UTF-8", error);
        // The command must not be carried out with the bad bytes replaced, so nothing is paid.
        Assert.Equal(0, paid);
    }

    [Fact]
    public void A_lobby_gone_silent_is_reported_as_a_lost_link_with_the_time_nothing_was_heard()
    {
        WebSocketClient.Limits = WebSocketClient.Limits with
        {
            KeepAliveInterval = TimeSpan.FromMilliseconds(500), KeepAliveTimeout = TimeSpan.FromMilliseconds(500),
        };
        // A peer that reads nothing answers no ping either.
        _peer.Reading = false;
        Connected();
        Assert.True(RunUntil(() => Logs.Any(l => l.type == LogType.Error)), string.Join(" | ", LogTexts));
        var error = Assert.Single(Logs, l => l.type == LogType.Error).text;
        var said = System.Text.RegularExpressions.Regex.Match(error,
            @"^ws error: the link to ws://127\.0\.0\.1:\d+/websocket/p1 was lost: nothing heard for ([\d.]+) s, and no answer to a keep-alive ping within 0\.5 s$");
        Assert.True(said.Success, error);
        // Silence must have lasted at least the 0.5 s ping timeout, and the upper bound leaves
        // room for slow machines. The invariant culture reads the decimal point the same way under
        // any system language.
        Assert.InRange(double.Parse(said.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 0.5, 60);
    }

    public override void Dispose()
    {
        // Looks for an existing lobby instead of using Instance, which would create one in tests
        // that already destroyed theirs. It goes before the peer is disposed, so that its goodbye
        // still has somebody to reach.
        if (Engine.Object.FindObjectOfType<QQGameManager>() is { } lobby) Engine.Object.DestroyImmediate(lobby.gameObject);
        LaunchSettings.Set(new Dictionary<string, string>(), []);
        _peer.Dispose();
        base.Dispose();
        Application.Reset();
    }
}
