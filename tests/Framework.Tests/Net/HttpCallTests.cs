/*
 * Calls the HTTP methods of NetworkManager against a local HTTP peer and checks the callbacks, the
 * number of requests and the fields sent. Each test sets routes on the peer, makes its calls and
 * then runs frames until the callbacks have filled the lists or locals it waits for. The expected
 * outcomes differ by kind of call: a plain call passes on the text of a failed reply at once,
 * while protobuf and login calls retry it and end with a fixed text. The last class covers helpers
 * that need no server.
 */
using System.Text;
using Engine;
using Peers;
using RuvoFramework;

namespace Framework.Tests.Net;

/// <summary>The scripts' HTTP calls against the HTTP peer: replies, retries, fixed failure texts, fields.</summary>
public class HttpCallTests : HttpTestBase
{
    readonly List<string> _errors = new();
    readonly List<(string? Text, int Status)> _loginErrors = new();
    readonly List<NetworkManager.LoginHttpResponseData> _logins = new();

    /// <summary>
    /// The values vary in form on purpose: booleans come as JSON booleans and as strings in
    /// different case, and "m" is a number although the record holds it as text. The token is 128
    /// hex digits for the bytes 0 to 63.
    /// </summary>
    const string LoginReply = """
        {"status": 200, "token": "000102030405060708090A0B0C0D0E0F101112131415161718191A1B1C1D1E1F202122232425262728292A2B2C2D2E2F303132333435363738393A3B3C3D3E3F",
         "key": "a0a1a2a3a4a5a6a7", "address": "game.test:900", "sid": 12, "sname": "North", "err": "", "e": "e1", "m": 5, "u": "u1", "p": "p1",
         "bind_facebook": true, "bind_game_center": "false", "has_bind": "TRUE", "bind_google_play": false, "bind_apple": "False"}
        """;

    /// <summary>
    /// Sends the two pairs user=ruvo and pass=x y with a time-out of 5 s, and collects both
    /// outcomes so that a test can check that the other one stayed empty.
    /// </summary>
    void Login(string path, int retryCount = 1) =>
        NetworkManager.HttpLogin(Url(path), "user", "ruvo", "pass", "x y", _logins.Add, (t, s) => _loginErrors.Add((t, s)), retryCount, 5);

    [Fact]
    public void Text_and_bytes_of_a_successful_reply_reach_the_success_callbacks()
    {
        // The text mixes Chinese and ASCII, so its 5 characters take 9 bytes in UTF-8 and a wrong
        // decoding would show.
        Peer.Route("/info", _ => HttpPeerReply.Text(200, "网络 ok"));
        string? text = null;
        byte[]? bytes = null;
        (byte[], string)? proto = null;
        NetworkManager.HttpGetString(Url("/info"), t => text = t, _errors.Add, 1, 5);
        NetworkManager.HttpGetBytes(Url("/info"), b => bytes = b, _errors.Add, 1, 5);
        NetworkManager.HttpGetProtobuf(Url("/info"), (b, t) => proto = (b, t), _errors.Add, 1, 5);
        RunUntil(() => text is not null && bytes is not null && proto is not null);
        Assert.Equal("网络 ok", text);
        Assert.Equal(Encoding.UTF8.GetBytes("网络 ok"), bytes);
        Assert.Equal("网络 ok", proto!.Value.Item2);
        Assert.Empty(_errors);
    }

    /// <summary>
    /// Five attempts are allowed, yet one request is made: a reply with an error status is still an
    /// answer, so the call ends with the body as its error text.
    /// </summary>
    [Fact]
    public void A_failed_reply_to_a_plain_call_goes_to_the_error_callback_with_its_text_at_once()
    {
        Peer.Route("/missing", _ => HttpPeerReply.Text(404, "no such page"));
        NetworkManager.HttpGetString(Url("/missing"), _ => { }, _errors.Add, 5, 5);
        RunUntil(() => _errors.Count == 1);
        Assert.Equal(["no such page"], _errors);
        Assert.Equal(1, Peer.CountFor("/missing"));
    }

    /// <summary>
    /// The count is the total number of attempts and not the number of repeats: 5 gives five
    /// requests and 1 gives one. A count of 0 still makes one attempt.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(1, 1)]
    [InlineData(0, 1)]
    public void A_network_failure_is_retried_while_attempts_remain_then_answered_once(int retryCount, int attempts)
    {
        Peer.Route("/drop", _ => HttpPeerReply.Broken());
        NetworkManager.HttpGetString(Url("/drop"), _ => { }, _errors.Add, retryCount, 5);
        RunUntil(() => _errors.Count == 1);
        // Extra frames give a second callback or a further request the chance to appear before the
        // counts are checked.
        Frames(3);
        Assert.Equal(["Network TimeOut"], _errors);
        Assert.Equal(attempts, Peer.CountFor("/drop"));
    }

    [Fact]
    public void A_reply_slower_than_the_time_out_is_a_failure()
    {
        Peer.Route("/slow", _ => HttpPeerReply.Text(200, "late") with { Delay = TimeSpan.FromSeconds(4) });
        // The peer waits 4 s and the call allows 1 s. A success would be recorded in the same
        // list, so it would end the wait and then fail the comparison.
        NetworkManager.HttpPostString(Url("/slow"), null, _ => _errors.Add("succeeded"), _errors.Add, 1, 1);
        RunUntil(() => _errors.Count == 1);
        Assert.Equal(["Network TimeOut"], _errors);
    }

    [Fact]
    public void A_post_sends_each_pair_of_the_table_as_a_form_field_in_order()
    {
        Peer.Route("/post", r => HttpPeerReply.Text(200, r.Method));
        // The number has to be turned into text, and the last value contains the separators of a
        // form, so without escaping it would break into two fields.
        var table = new Dictionary<object, object?> { ["name"] = "ruvo", ["n"] = 5L, ["odd"] = "a b&c=d" };
        string? text = null;
        byte[]? bytes = null;
        NetworkManager.HttpPostString(Url("/post"), table, t => text = t, _errors.Add, 1, 5);
        NetworkManager.HttpPostBytes(Url("/post"), null, b => bytes = b, _errors.Add, 1, 5);
        RunUntil(() => text is not null && bytes is not null);
        Assert.Equal("POST", text);
        var requests = Peer.Requests;
        // The two posts may arrive in either order, so they are told apart by their bodies; the
        // null table gives a post without one.
        Assert.Equal([new("name", "ruvo"), new("n", "5"), new("odd", "a b&c=d")], requests.First(r => r.Body.Length > 0).Form);
        Assert.Empty(requests.First(r => r.Body.Length == 0).Form);
    }

    [Fact]
    public void Every_call_asks_for_a_fresh_answer_with_the_high_priority_flag_set()
    {
        // Each route returns the login reply because the three login-style calls parse what they
        // get; the others accept any text.
        for (int i = 0; i < 8; i++) Peer.Route("/" + i, _ => HttpPeerReply.Text(200, LoginReply));
        int answered = 0;
        NetworkManager.HttpGetString(Url("/0"), _ => answered++, _errors.Add, 1, 5);
        NetworkManager.HttpGetBytes(Url("/1"), _ => answered++, _errors.Add, 1, 5);
        NetworkManager.HttpPostString(Url("/2"), null, _ => answered++, _errors.Add, 1, 5);
        NetworkManager.HttpPostBytes(Url("/3"), null, _ => answered++, _errors.Add, 1, 5);
        NetworkManager.HttpGetProtobuf(Url("/4"), (_, _) => answered++, _errors.Add, 1, 5);
        NetworkManager.HttpLogin(Url("/5"), "k", "v", null, null, _ => answered++, null, 1, 5);
        NetworkManager.HttpLoginSplit(Url("/6"), "a=1", _ => answered++, null, 1, 5);
        NetworkManager.HttpPost(Url("/7"), "", _ => answered++, null, 1, 5);
        RunUntil(() => answered == 8);

        Assert.Equal(8, Peer.Requests.Count);
        Assert.All(Peer.Requests, r => Assert.Equal("no-cache", r.Headers["Cache-Control"]));
        // The priority flag does not travel with the request, so it is read from a request object
        // made here. This comes after the count of 8, which it would otherwise disturb.
        var request = new HttpCall { Url = Url("/0"), OnSuccess = _ => { }, OnLastFailure = _ => { } }.Send(1, 5);
        Assert.True(request!.IsHighPriority);
    }

    /// <summary>
    /// Six calls lead to five requests: the outer one, cmd=1, the two posts with different bodies,
    /// and one shared by both cmd=2 calls. Both of those still get their own callback, which makes
    /// five texts.
    /// </summary>
    [Fact]
    public void Calls_made_from_a_completion_to_one_path_are_each_answered_and_alike_ones_share_one_request()
    {
        Peer.Route("/api", r => HttpPeerReply.Text(200, r.Query + " " + string.Join(",", r.Form.Select(f => f.Value))));
        var texts = new List<string>();
        NetworkManager.HttpGetString(Url("/api?cmd=0"), _ =>
        {
            // Sent while the client delivers completions: all of them wait in its queue.
            NetworkManager.HttpGetString(Url("/api?cmd=1"), texts.Add, _errors.Add, 1, 5);
            NetworkManager.HttpGetString(Url("/api?cmd=2"), texts.Add, _errors.Add, 1, 5);
            NetworkManager.HttpPostString(Url("/api"), new Dictionary<object, object?> { ["k"] = "a" }, texts.Add, _errors.Add, 1, 5);
            NetworkManager.HttpPostString(Url("/api"), new Dictionary<object, object?> { ["k"] = "b" }, texts.Add, _errors.Add, 1, 5);
            NetworkManager.HttpGetString(Url("/api?cmd=2"), texts.Add, _errors.Add, 1, 5);
        }, _errors.Add, 1, 5);
        // Errors count towards the end of the wait, so a failed call shows up in the assertion
        // instead of running into the time limit.
        RunUntil(() => texts.Count + _errors.Count == 5);

        Assert.Empty(_errors);
        // Sorted because the replies may arrive in any order. The peer answers with query, space
        // and form values, so the posts start with the space and sort first.
        Assert.Equal([" a", " b", "cmd=1 ", "cmd=2 ", "cmd=2 "], texts.Order(StringComparer.Ordinal));
        Assert.Equal(5, Peer.CountFor("/api"));
    }

    /// <summary>
    /// The status 500 uses up all three attempts and ends with the fixed text; the body "busy" is
    /// dropped, unlike with HttpGetString.
    /// </summary>
    [Fact]
    public void A_failed_protobuf_reply_is_retried_like_a_network_failure()
    {
        Peer.Route("/pb", _ => HttpPeerReply.Text(500, "busy"));
        NetworkManager.HttpGetProtobuf(Url("/pb"), (_, _) => { }, _errors.Add, 3, 5);
        RunUntil(() => _errors.Count == 1);
        Assert.Equal(["Network TimeOut"], _errors);
        Assert.Equal(3, Peer.CountFor("/pb"));
    }

    [Fact]
    public void A_login_reply_becomes_the_record_the_scripts_receive()
    {
        Peer.Route("/login", _ => HttpPeerReply.Text(200, LoginReply));
        Login("/login");
        RunUntil(() => _logins.Count == 1);
        var data = _logins[0];
        Assert.Equal(200, data.status);
        Assert.Equal(Enumerable.Range(0, 64).Select(i => (byte)i), data.token!);
        // The record keeps token and key twice, as decoded bytes and as the text received: 64
        // bytes against 128 hex digits here.
        Assert.Equal(128, data.stoken!.Length);
        Assert.Equal([0xA0, 0xA1, 0xA2, 0xA3, 0xA4, 0xA5, 0xA6, 0xA7], data.key!);
        Assert.Equal("a0a1a2a3a4a5a6a7", data.skey);
        Assert.Equal(("game.test", 900), (data.loginaddress, data.port));
        Assert.Equal((12, "North", "", "e1", "5", "u1", "p1"), (data.sid, data.sname, data.err, data.e, data.m, data.u, data.p));
        // The string forms "false", "TRUE" and "False" are read without regard to case, next to
        // real JSON booleans.
        Assert.Equal((true, false, true, false, false),
            (data.bind_facebook, data.bind_game_center, data.has_bind, data.bind_google_play, data.bind_apple));
        Assert.Equal([new("user", "ruvo"), new("pass", "x y")], Peer.Requests.Single().Form);
    }

    /// <summary>
    /// The refusal is the status inside the JSON; the HTTP status is 200. The server has given its
    /// decision, so the three attempts allowed are not used and its own text and number are passed
    /// on.
    /// </summary>
    [Fact]
    public void A_login_refused_by_its_status_gives_err_and_status_without_retry()
    {
        Peer.Route("/login", _ => HttpPeerReply.Text(200, """{"status": 301, "err": "banned"}"""));
        Login("/login", retryCount: 3);
        RunUntil(() => _loginErrors.Count == 1);
        Assert.Equal([("banned", 301)], _loginErrors);
        Assert.Equal(1, Peer.CountFor("/login"));
    }

    /// <summary>
    /// Here the HTTP status itself is a failure, so all attempts are used and the body is dropped.
    /// The status given to the callback is 0, not 404.
    /// </summary>
    [Fact]
    public void A_failed_login_reply_is_retried_then_answered_with_network_fail()
    {
        Peer.Route("/login", _ => HttpPeerReply.Text(404, "gone"));
        Login("/login", retryCount: 3);
        RunUntil(() => _loginErrors.Count == 1);
        Assert.Equal([("Network Fail", 0)], _loginErrors);
        Assert.Equal(3, Peer.CountFor("/login"));
    }

    /// <summary>
    /// The replies fail at different depths: no JSON at all, an array in place of an object, an odd
    /// number of hex digits, letters that are not hex, and a number where a boolean belongs. Status
    /// 200 in the reply does not help, as no partly read record is delivered.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{"status": 200, "token": "abc"}""")]
    [InlineData("""{"status": 200, "key": "zz"}""")]
    [InlineData("""{"status": 200, "bind_apple": 1}""")]
    public void An_unreadable_login_reply_still_answers_with_network_fail(string reply)
    {
        Peer.Route("/login", _ => HttpPeerReply.Text(200, reply));
        Login("/login", retryCount: 3);
        RunUntil(() => _loginErrors.Count == 1);
        Assert.Equal([("Network Fail", 0)], _loginErrors);
        Assert.Empty(_logins);
    }

    [Fact]
    public void Split_and_post_texts_become_form_fields()
    {
        Peer.Route("/split", _ => HttpPeerReply.Text(200, """{"status": 200}"""));
        Peer.Route("/post", _ => HttpPeerReply.Text(200, """{"status": 200}"""));
        NetworkManager.HttpLoginSplit(Url("/split"), "a=1&b=x=y&c", _logins.Add, (t, s) => _loginErrors.Add((t, s)), 1, 5);
        NetworkManager.HttpPost(Url("/post"), "id=7&name=ruvo", _logins.Add, (t, s) => _loginErrors.Add((t, s)), 1, 5);
        RunUntil(() => _logins.Count == 2);
        // A pair is cut at its first equals sign, so b keeps "x=y", and a part without one becomes
        // a field with an empty value.
        Assert.Equal([new("a", "1"), new("b", "x=y"), new("c", "")], Peer.Requests.Single(r => r.Path == "/split").Form);
        Assert.Equal([new("id", "7"), new("name", "ruvo")], Peer.Requests.Single(r => r.Path == "/post").Form);
    }

    [Fact]
    public void Logged_addresses_leave_out_the_query_and_no_token_or_key_is_logged()
    {
        var log = new StringWriter();
        Engine.Debug.Sink = TextWriter.Synchronized(log);
        Peer.Route("/login", _ => HttpPeerReply.Text(200, LoginReply));
        Peer.Route("/drop", _ => HttpPeerReply.Broken());
        NetworkManager.HttpLogin(Url("/login?ticket=QSECRET"), "k", "v", null, null, _logins.Add, null, 1, 5);
        // The replacement puts a user name and password into the address, a third place besides
        // query and body from which a secret could reach the log.
        NetworkManager.HttpPost(Url("/drop?ticket=QSECRET").Replace("http://", "http://name:USECRET@"), "password=PSECRET", _logins.Add, (t, s) => _loginErrors.Add((t, s)), 1, 5);
        NetworkManager.HttpLoginSplit(Url("/drop?ticket=QSECRET"), "password=PSECRET", _logins.Add, (t, s) => _loginErrors.Add((t, s)), 1, 5);
        RunUntil(() => _logins.Count == 1 && _loginErrors.Count == 2);
        Engine.Debug.Sink = null;
        var text = log.ToString();
        Assert.Contains($"发送http请求: {Url("/login")}", text);
        // The line break right after the path shows that the logged address ends there; the path
        // alone would also match if a query followed.
        Assert.Contains(Url("/drop") + Environment.NewLine, text);
        Assert.Contains("----HttpLoginSplit HTTPRequest req.State = Error", text);
        // The last two are the beginnings of the token and the key in LoginReply; ignoring case
        // also catches hex that was written out again in the other case.
        foreach (var secret in new[] { "QSECRET", "PSECRET", "USECRET", "000102030405", "a0a1a2a3" })
            Assert.DoesNotContain(secret, text, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void An_aborted_call_answers_nothing_and_is_not_retried()
    {
        Peer.Route("/slow", _ => HttpPeerReply.Text(200, "late"));
        // The peer holds its replies back, so the calls are still in flight when they are aborted;
        // their 30 s time-out is far enough away not to end them first.
        Peer.Gate("/slow");
        NetworkManager.HttpGetString(Url("/slow"), _ => _errors.Add("succeeded"), _errors.Add, 5, 30);
        // The added query keeps this call from being alike the one before, which could otherwise
        // share its request, so three requests reach the peer.
        NetworkManager.HttpGetProtobuf(Url("/slow?pb"), (_, _) => _errors.Add("succeeded"), _errors.Add, 5, 30);
        Login("/slow", retryCount: 5);
        Assert.True(SpinWait.SpinUntil(() => Peer.CountFor("/slow") == 3, Net.Patience));
        HttpManager.AbortAll();
        RunUntil(() => HttpManager.RequestsInFlight == 0 && HttpManager.RequestsWaiting == 0);
        // Opened just before the last frames, so that late replies would have the chance to reach
        // a callback.
        Peer.Open("/slow");
        Frames(3);
        Assert.Empty(_errors);
        Assert.Empty(_loginErrors);
        Assert.Empty(_logins);
        Assert.Equal(3, Peer.CountFor("/slow"));
    }

    // 4 294 968 s is the first whole second past what a timer takes (about 49.7 days).
    public static TheoryData<int> OutOfRangeTimeOuts => new() { -1, 4_294_968, int.MaxValue };

    [Theory]
    [MemberData(nameof(OutOfRangeTimeOuts))]
    public void A_time_out_out_of_range_is_refused_through_the_error_callback_and_holds_no_connection(int timeout)
    {
        Peer.Route("/info", _ => HttpPeerReply.Text(200, "ok"));
        // One call more than the host has connections: none of them may keep one.
        for (int i = 0; i < HttpManager.MaxConnectionsPerHost; i++)
            NetworkManager.HttpGetString(Url("/info?n=" + i), _ => _errors.Add("succeeded"), _errors.Add, 3, timeout);
        NetworkManager.HttpPost(Url("/info"), "a=1", _logins.Add, (t, s) => _loginErrors.Add((t, s)), 3, timeout);

        // Checked without running a frame: the refusals arrive during the calls themselves, and
        // once per call although three attempts were allowed.
        Assert.Equal(HttpManager.MaxConnectionsPerHost, _errors.Count);
        Assert.All(_errors, e => Assert.Contains($"time-out of {timeout} s", e));
        Assert.Equal(0, Assert.Single(_loginErrors).Status);
        // A proper call has to get through after the refused ones; it would wait for good if they
        // had kept the connections. It is also the one request the peer sees.
        string? text = null;
        NetworkManager.HttpGetString(Url("/info"), t => text = t, _errors.Add, 1, 5);
        RunUntil(() => text is not null);
        Assert.Equal("ok", text);
        Assert.Single(Peer.Requests);
    }

    /// <summary>
    /// One text is no address at all, the other is well formed but not HTTP. No frame is run before
    /// the checks, so a caller must expect its error callback before the method returns.
    /// </summary>
    [Theory]
    [InlineData("not an address")]
    [InlineData("ftp://127.0.0.1/info")]
    public void A_call_that_cannot_be_made_answers_its_error_callback_on_the_callers_stack(string url)
    {
        NetworkManager.HttpGetBytes(url, _ => _errors.Add("succeeded"), _errors.Add, 3, 5);
        NetworkManager.HttpLoginSplit(url, "a=1", _logins.Add, (t, s) => _loginErrors.Add((t, s)), 3, 5);
        Assert.Single(_errors);
        Assert.Single(_loginErrors);
    }

    /// <summary>
    /// "[::1]:900" has three colons, so host and port cannot be split and keep their defaults of
    /// empty text and 0. The call still counts as a success, so the scripts get a record without a
    /// usable address.
    /// </summary>
    [Fact]
    public void An_address_without_exactly_one_colon_is_logged_and_the_record_still_delivered()
    {
        var log = new StringWriter();
        Engine.Debug.Sink = TextWriter.Synchronized(log);
        Peer.Route("/login", _ => HttpPeerReply.Text(200, """{"status": 200, "address": "[::1]:900"}"""));
        Login("/login");
        RunUntil(() => _logins.Count == 1);
        Engine.Debug.Sink = null;
        Assert.Equal(("", 0), (_logins[0].loginaddress, _logins[0].port));
        Assert.Contains("致命错误，收到的tcp链接地址无法解析出IP地址与端口", log.ToString());
    }
}

/// <summary>
/// Checks hashing, decoding, reachability and the defaults of the login record, all without a
/// server or frames.
/// </summary>
public class NetworkHelperTests
{
    [Fact]
    public void Sha1_is_forty_lowercase_hex_digits_of_the_utf8_bytes() =>
        Assert.Equal("a9993e364706816aba3e25717850c26c9cd0d89d", NetworkManager.GetSha1("abc"));

    [Fact]
    public void Hex_and_base64_decode_and_refuse_malformed_text()
    {
        Assert.Equal([0x0A, 0xFF, 0xC3], NetworkManager.GetBytesFromHex("0aFfc3"));
        Assert.Equal([1, 2, 3], NetworkManager.GetBytesFromBase64("AQID"));
        // Three digits leave half a byte over and "g" is no hex digit; both throw FormatException,
        // as the character outside the Base64 alphabet does below.
        Assert.Throws<FormatException>(() => NetworkManager.GetBytesFromHex("abc"));
        Assert.Throws<FormatException>(() => NetworkManager.GetBytesFromHex("0g"));
        Assert.Throws<FormatException>(() => NetworkManager.GetBytesFromBase64("A@=="));
    }

    /// <summary>
    /// Wifi implies available, but not the reverse: a carrier network counts as available without
    /// being wifi.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.NotReachable, false, false)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, true, false)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true, true)]
    public void Reachability_decides_availability_and_wifi(NetworkReachability reachability, bool available, bool wifi)
    {
        Application.internetReachability = reachability;
        try
        {
            Assert.Equal((available, wifi), (NetworkManager.NetAvailable, NetworkManager.IsWifi));
        }
        finally
        {
            // Reachability is static, so it is reset even when the assertion fails, or the value
            // would carry over into other tests.
            Application.Reset();
        }
    }

    /// <summary>
    /// An unreadable status does not throw but gives 0, so a caller cannot tell it from a real 0.
    /// Absent address and port read as empty text and 0, while an absent token and err stay null.
    /// </summary>
    [Fact]
    public void A_status_that_is_not_a_number_reads_as_zero_and_absent_keys_keep_their_defaults()
    {
        var data = new NetworkManager.LoginHttpResponseData("""{"status": "ok"}""");
        Assert.Equal((0, "", 0, null, null), (data.status, data.loginaddress, data.port, data.token, data.err));
    }
}
