/*
 * Opens RnetStream directly, without the manager, and checks how it negotiates its token, retries,
 * resumes after a cut and gives up. LinkHarness joins a stream, a peer and a recording listener;
 * Create leaves the connect to the test, while Open returns with the link established. A refusal
 * by the server ends the stream at once with a typed exception, whereas a wrong echo leads to
 * another attempt. Listener.Connecting counts the further attempts and not the first one, so it
 * stays 0 when an open fails at once.
 */
using Peers;
using Rnet;

namespace Framework.Tests.Net;

/// <summary>The hello, the key agreement and the retry loop, against the game server peer.</summary>
public class HandshakeTests : FrameworkTestBase
{
    [Fact]
    public void A_new_stream_takes_the_servers_token_and_a_resume_replaces_it_again()
    {
        using var link = LinkHarness.Open();
        Assert.Equal(link.Peer.CurrentToken, link.Token);
        Assert.NotEqual(Net.LoginToken(), link.Token);
        // Copied so that the comparison after the resume still has the earlier token.
        var first = link.Token.ToArray();

        link.Send([1, 2, 3]);
        link.ExpectFrame([1, 2, 3]);
        var echo = new byte[3];
        // The read is left pending across the cut and has to be completed by the resumed
        // connection. Three bytes are exactly the frame of [4, 5]: one length byte and two of
        // payload.
        var read = link.Stream.BeginRead(echo, 0, 3, null, null);
        link.Peer.CutNow();
        Net.Await(link.Peer, p => p.Resumes.Count == 1);
        link.Send([4, 5]);
        Assert.Equal(3, link.Stream.EndRead(read));
        Assert.Equal(ServerFrames.Encode([4, 5]), echo);

        Assert.Equal(link.Peer.CurrentToken, link.Token);
        Assert.NotEqual(first, link.Token);
        // Bit 0 of the first nonce byte tells a new stream (0) from a resume (1); the rest is random.
        var nonces = link.Peer.Nonces;
        Assert.Equal(0, nonces[0][0] & 1);
        Assert.Equal(1, nonces[1][0] & 1);
        // The first byte is left out because its lowest bit differs by design; the rest must
        // differ because it is drawn anew for each connection.
        Assert.NotEqual(nonces[0][1..], nonces[1][1..]);
    }

    public static TheoryData<string, Action<GameServerPeer>, Type> Refusals => new()
    {
        { "hello of 16 zero bytes", p => p.RefuseHellos = 1, typeof(MustReloginException) },
        { "new stream with a zero token", p => p.RefuseNewStream = true, typeof(MustReloginException) },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_open_fails_at_once_without_a_second_attempt(string refusal, Action<GameServerPeer> setup, Type failure)
    {
        using var link = LinkHarness.Create(setup);
        // The expected type arrives as a parameter, so the exception is caught as any type and
        // then matched exactly; a derived type would fail.
        var e = Assert.ThrowsAny<Exception>(() => link.Stream.Connect(link.Peer.Host, link.Peer.Port));
        Assert.IsType(failure, e);
        Assert.Equal(1, link.Peer.Connections);
        Assert.Equal(0, link.Listener.Connecting);
        // The client closed the attempt's socket.
        Net.Await(link.Peer, p => p.OpenLinks == 0);
        _ = refusal;
    }

    /// <summary>
    /// A first byte of 1 asks for a reconnect; 0 and 7 both end in a relogin, so a value without a
    /// meaning of its own is treated like 0.
    /// </summary>
    [Theory]
    [InlineData(1, typeof(MustReconnectException))]
    [InlineData(0, typeof(MustReloginException))]
    [InlineData(7, typeof(MustReloginException))]
    public void A_refused_resume_ends_the_stream_as_its_first_byte_says(byte first, Type failure)
    {
        using var link = LinkHarness.Open();
        link.Peer.RefuseResumes = first;
        var read = link.Stream.BeginRead(new byte[3], 0, 3, null, null);
        link.Peer.CutNow();
        var e = Assert.ThrowsAny<Exception>(() => link.Stream.EndRead(read));
        Assert.IsType(failure, e);
        // One connection for the open and one for the refused resume: the refusal is not retried.
        Assert.Equal(2, link.Peer.Connections);
        // The other direction learns the same kind, not a failure of the closed connection.
        Assert.IsType(failure, Assert.ThrowsAny<Exception>(() => link.Send([1, 2])));
    }

    [Fact]
    public void A_wrong_echo_is_retried_after_closing_the_failed_attempts_socket()
    {
        using var link = LinkHarness.Create(p => p.WrongEchoes = 1);
        // Opened asynchronously so that the test can watch the peer between the two attempts; a
        // blocking Connect would return after both.
        var open = link.Stream.BeginConnect(link.Peer.Host, link.Peer.Port, null, null);
        // Between the attempts the first connection is closed by the client.
        Net.Await(link.Peer, p => p.Connections == 1 && p.OpenLinks == 0);
        link.Stream.EndConnect(open);
        Assert.Equal(2, link.Peer.Connections);
        Assert.Equal(1, link.Listener.Connecting);
        link.Send([9, 9]);
        link.ExpectFrame([9, 9]);
    }

    /// <summary>
    /// The table is built before any peer exists, so it uses marks: a null host means the peer's
    /// host, port 0 the peer's port and -1 a real port 0. Other ports pass through unchanged, as
    /// 65536 does.
    /// </summary>
    public static TheoryData<string, byte[], byte[], string?, int> BadLoginData => new()
    {
        { "pre-key of 7 bytes", new byte[7], Net.LoginToken(), null, 0 },
        { "token of 63 bytes", Net.PreKey, new byte[63], null, 0 },
        { "empty host", Net.PreKey, Net.LoginToken(), "", 0 },
        { "port 0", Net.PreKey, Net.LoginToken(), null, -1 },
        { "port 65536", Net.PreKey, Net.LoginToken(), null, 65536 },
    };

    [Theory]
    [MemberData(nameof(BadLoginData))]
    public void Login_data_that_cannot_open_a_stream_fails_at_once_as_a_relogin(string why, byte[] preKey, byte[] token, string? host, int port)
    {
        using var peer = Net.Peer();
        var listener = new RecordingListener();
        var stream = new RnetStream(32768, token, preKey, listener);
        Assert.Throws<MustReloginException>(() => stream.Connect(host ?? peer.Host, port switch { 0 => peer.Port, -1 => 0, _ => port }));
        // Neither a connection nor a retry is seen, so the data is checked before a socket reaches
        // the peer.
        Assert.Equal(0, peer.Connections);
        Assert.Equal(0, listener.Connecting);
        _ = why;
    }

    /// <summary>
    /// Running out of time gives MustReconnectException, unlike bad login data, which asks for a
    /// relogin. With these two limits one further attempt is reported before the stream gives up.
    /// </summary>
    [Fact]
    public void An_unreachable_server_ends_with_reconnect_once_the_deadline_has_passed()
    {
        using var unreachable = new UnreachablePort();
        var listener = new RecordingListener();
        var stream = new RnetStream(32768, Net.LoginToken(), Net.PreKey, listener) { ConnectTimeout = 200, HandShakeTimeout = 1 };
        Assert.Throws<MustReconnectException>(() => stream.Connect("127.0.0.1", unreachable.Port));
        Assert.Equal(1, listener.Connecting);
    }

    [Theory]
    [InlineData(false, "InterNetwork")]
    [InlineData(true, "InterNetworkV6")]
    public void The_first_address_of_the_host_chooses_the_family(bool ipv6, string logged)
    {
        var log = new StringWriter();
        // Set before the link opens, because the family is logged while connecting. The
        // synchronized wrapper lets other threads write to the same log.
        Engine.Debug.Sink = TextWriter.Synchronized(log);
        using var link = LinkHarness.Open(ipv6: ipv6);
        link.Send([1, 1]);
        link.ExpectFrame([1, 1]);
        Engine.Debug.Sink = null;
        // The log is split so that a whole line must match; as plain text, "InterNetwork" would
        // also be found inside "InterNetworkV6".
        Assert.Contains(logged, log.ToString().Split(Environment.NewLine));
    }

    [Fact]
    public void Nothing_of_the_login_data_reaches_the_log()
    {
        var log = new StringWriter();
        Engine.Debug.Sink = TextWriter.Synchronized(log);
        // The wrong echo brings in the failure path, where an exception text is logged as well.
        using var link = LinkHarness.Create(p => p.WrongEchoes = 1);
        link.Stream.Connect(link.Peer.Host, link.Peer.Port);
        Engine.Debug.Sink = null;
        var text = log.ToString();
        // Shows that the log did capture the failed attempt; on an empty log the checks below
        // would pass without testing anything.
        Assert.Contains("handshake catch exception: ArgumentException: ", text);
        foreach (var secret in new[] { Net.LoginToken(), link.Token, Net.PreKey })
        {
            Assert.DoesNotContain(Convert.ToHexString(secret), text, StringComparison.OrdinalIgnoreCase);
            // Compared with exact case, since case carries meaning in Base64, while hex could be
            // logged in either case.
            Assert.DoesNotContain(Convert.ToBase64String(secret), text);
        }
    }

    [Fact]
    public void A_connected_stream_cannot_be_opened_again()
    {
        using var link = LinkHarness.Open();
        Assert.Throws<InvalidOperationException>(() => link.Stream.Connect(link.Peer.Host, link.Peer.Port));
        // BeginConnect throws on the call itself, so there is no result to pass to EndConnect.
        Assert.Throws<InvalidOperationException>(() => link.Stream.BeginConnect(link.Peer.Host, link.Peer.Port, null, null));
    }
}
