/*
 * Checks how the HTTP client shares out its connections: four to a host, a queue behind them, one
 * exchange for alike waiting requests, aborts in either place, and the save hook. Gates on the
 * peers hold answers back, so connections stay taken while a test sends more; it then opens gates
 * and runs frames until the expected state is reached. Completions are recorded in _ends, while
 * the peers' request lists show what was really sent. A gate has to be closed before its request
 * goes out, or the answer may come too early.
 */
using System.Text;
using Peers;
using Peers.Cdn;

namespace Engine.Tests.Http;

/// <summary>The HTTP client's per-host connection limit, its queues, aborts and the save hook, against two CDN peers.</summary>
public sealed class HttpQueueTests : HttpTestBase
{
    readonly CdnServer Cdn = new();
    readonly CdnServer First = new();
    readonly List<(string Path, HttpRequestState State)> _ends = new();

    /// <summary>
    /// The server's base address ends in a slash and the paths begin with one, so the trim keeps
    /// the address from having two.
    /// </summary>
    HttpRequest Get(CdnServer server, string path) =>
        new(new Uri(server.BaseUrl.TrimEnd('/') + path), HttpVerb.Get, (r, _) => _ends.Add((r.Uri.AbsolutePath, r.State)));

    static string P(int i) => "/p" + i;

    /// <summary>
    /// Sends /p0 ... of <paramref name="count"/>, each held at its gate, and waits until the first
    /// four are at the peer: sent before anything else, or the order the peer sees is a race.
    /// </summary>
    void SendHeld(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Cdn.Put(P(i), [1]);
            Cdn.Gate(P(i));
            Get(Cdn, P(i)).Send();
        }
        // A count below the connection limit would never meet this condition. With a count of 6,
        // /p0 to /p3 are at the peer and /p4 and /p5 are left waiting.
        FramesUntil(() => Cdn.Requests.Count == HttpManager.MaxConnectionsPerHost);
    }

    [Fact]
    public void A_host_gets_at_most_four_connections_and_the_rest_wait_their_turn_in_order()
    {
        for (int i = 0; i < 7; i++)
        {
            Cdn.Put(P(i), [1, 2, 3]);
            Cdn.Gate(P(i));
        }
        // ToList makes the sends happen here, once and in order; a lazy sequence would send again
        // each time it was enumerated.
        var requests = Enumerable.Range(0, 7).Select(i => Get(Cdn, P(i)).Send()).ToList();
        FramesUntil(() => Cdn.Requests.Count == 4);

        // Sorted because the four go out together and may arrive in any order. Which four they are
        // is fixed.
        Assert.Equal([P(0), P(1), P(2), P(3)], Cdn.Requests.Order());
        Assert.All(requests.Skip(4), r => Assert.Equal(HttpRequestState.Queued, r.State));
        Assert.Equal(3, HttpManager.RequestsWaiting);

        // Each answer frees one connection; the oldest waiting request takes it.
        foreach (var (answered, next) in new[] { (2, 4), (0, 5), (3, 6) })
        {
            // The gates open out of order on purpose: 2 lets in 4, 0 lets in 5, 3 lets in 6. What
            // starts next depends on the queue alone, not on which connection came free.
            Cdn.Open(P(answered));
            FramesUntil(() => Cdn.Requests.Contains(P(next)));
            Assert.Equal(P(next), Cdn.Requests[^1]);
        }
        foreach (var i in new[] { 1, 4, 5, 6 }) Cdn.Open(P(i));
        FramesUntil(() => _ends.Count == 7);

        Assert.All(_ends, e => Assert.Equal(HttpRequestState.Finished, e.State));
        // The limit as the server saw it: the highest number of connections open at once over the
        // whole test.
        Assert.Equal(4, Cdn.MaxConcurrentConnections);
    }

    [Fact]
    public void The_second_host_has_connections_of_its_own()
    {
        for (int i = 0; i < 5; i++)
        {
            Cdn.Put(P(i), [1]);
            Cdn.Gate(P(i));
        }
        First.Put(P(9), [9]);
        for (int i = 0; i < 5; i++) Get(Cdn, P(i)).Send();
        // The other host's queue is full by now, with four requests held and one waiting. This one
        // has no gate, so it can finish only if the limit is counted for each host.
        Get(First, P(9)).Send();

        FramesUntil(() => _ends.Count == 1);
        Assert.Equal((P(9), HttpRequestState.Finished), _ends[0]);
        // The request still waiting is /p4, since none of the first host's gates was opened.
        Assert.Equal(1, HttpManager.RequestsWaiting);
    }

    [Fact]
    public void An_aborted_waiting_request_leaves_the_queue_unsent_and_reports_aborted()
    {
        // Exactly four, so that all connections are taken and the next two requests have to queue.
        SendHeld(4);
        Cdn.Put(P(4), [4]);
        Cdn.Put(P(5), [5]);
        var aborted = Get(Cdn, P(4)).Send();
        var kept = Get(Cdn, P(5)).Send();

        aborted.Abort();
        FramesUntil(() => _ends.Count == 1);
        Assert.Equal((P(4), HttpRequestState.Aborted), _ends[0]);
        Assert.Null(aborted.Response);

        // Frees one connection. /p4 was ahead of /p5, so /p5 finishing while /p4 is missing at the
        // peer shows that the abort removed the entry.
        Cdn.Open(P(0));
        FramesUntil(() => kept.State == HttpRequestState.Finished);
        Assert.DoesNotContain(P(4), Cdn.Requests);
    }

    [Fact]
    public void Abort_all_stops_requests_in_flight_and_waiting_and_later_requests_go_out_as_before()
    {
        SendHeld(6);

        // Four requests are in flight and two are waiting at this point; all six must end as
        // aborted.
        HttpManager.AbortAll();
        FramesUntil(() => _ends.Count == 6);
        Assert.All(_ends, e => Assert.Equal(HttpRequestState.Aborted, e.State));

        Cdn.Put(P(7), [7]);
        // The old gates are still closed, so this can finish only if the aborted requests gave
        // their connections back.
        var later = Get(Cdn, P(7)).Send();
        FramesUntil(() => later.State == HttpRequestState.Finished);
        Assert.Equal([7], later.Response!.Data);
    }

    [Fact]
    public void A_request_sent_from_a_completion_waits_for_the_clients_step_of_that_frame()
    {
        Cdn.Put(P(0), [0]);
        Cdn.Put(P(1), [1]);
        HttpRequestState stateInCallback = HttpRequestState.Initial;
        HttpRequest? retry = null;
        // This request does not record itself in _ends, so the single entry awaited at the end
        // belongs to the retry.
        new HttpRequest(new Uri(Cdn.BaseUrl + "p0"), HttpVerb.Get, (_, _) =>
        {
            retry = Get(Cdn, P(1)).Send();
            stateInCallback = retry.State;
        }).Send();
        FramesUntil(() => retry is not null);

        Assert.Equal(HttpRequestState.Queued, stateInCallback);
        // FramesUntil stops after the frame in which the callback ran. The retry was queued inside
        // the callback and is processing by the end of that frame, so completions are delivered
        // before the client starts waiting requests.
        Assert.Equal(HttpRequestState.Processing, retry!.State);
        FramesUntil(() => _ends.Count == 1);
    }

    /// <summary>A peer whose "/held" requests wait at a gate and whose "/api" answers with what it received.</summary>
    static HttpPeer EchoPeer()
    {
        var peer = new HttpPeer();
        peer.Route("/held", _ => HttpPeerReply.Text(200, "held"));
        peer.Gate("/held");
        // The answer repeats the method, target and body, so an answer handed to the wrong caller
        // shows in its text. A GET has no body, which leaves a space at the end: "GET /api?cmd=1
        // ".
        peer.Route("/api", r => HttpPeerReply.Text(200, r.Method + " " + r.Target + " " + Encoding.ASCII.GetString(r.Body)));
        return peer;
    }

    HttpRequest Call(HttpPeer peer, string target, HttpVerb verb = HttpVerb.Get, string? field = null)
    {
        var request = new HttpRequest(new Uri(peer.BaseUrl + "/" + target), verb, (r, _) => _ends.Add((r.Uri.PathAndQuery, r.State)));
        if (field is not null) request.AddField("f", field);
        return request;
    }

    /// <summary>Fills the peer's four connections with held requests.</summary>
    void HoldConnections(HttpPeer peer)
    {
        // The number in the query makes the requests differ; alike ones could share an exchange
        // and leave connections free.
        for (int i = 0; i < HttpManager.MaxConnectionsPerHost; i++) Call(peer, "held?" + i).Send();
        // SpinUntil runs no frames, so the sends have to reach the peer without one.
        Assert.True(SpinWait.SpinUntil(() => peer.CountFor("/held") == HttpManager.MaxConnectionsPerHost, Waits.Limit));
    }

    [Fact]
    public void Waiting_requests_that_differ_in_method_query_or_body_are_each_sent_and_alike_ones_share_one_answer()
    {
        using var peer = EchoPeer();
        HoldConnections(peer);
        var saved = new List<string>();
        HttpRequest Saving(HttpRequest r, string name)
        {
            r.OnSaveBody = (body, length) => saved.Add(name + ":" + Encoding.ASCII.GetString(body, 0, length));
            return r;
        }
        // Seven requests but five different ones: the sixth repeats the first, and the seventh
        // repeats the third. The others differ in the query, the method or the body alone.
        var waiting = new[]
        {
            Saving(Call(peer, "api?cmd=1"), "first").Send(),
            Call(peer, "api?cmd=2").Send(),
            Call(peer, "api", HttpVerb.Post, "a").Send(),
            Call(peer, "api", HttpVerb.Post, "b").Send(),
            Call(peer, "api").Send(),
            Saving(Call(peer, "api?cmd=1"), "again").Send(),
            Call(peer, "api", HttpVerb.Post, "a").Send(),
        };
        // Counts callers and not exchanges: 7, although only 5 will be sent.
        Assert.Equal(waiting.Length, HttpManager.RequestsWaiting);

        peer.Open("/held");
        // 4 held and 7 waiting requests make 11 completions, as each caller sharing an answer gets
        // its own.
        FramesUntil(() => _ends.Count == HttpManager.MaxConnectionsPerHost + waiting.Length);

        Assert.All(waiting, r => Assert.Equal(HttpRequestState.Finished, r.State));
        // Started four at a time, so they arrive in any order.
        Assert.Equal(["GET /api", "GET /api?cmd=1", "GET /api?cmd=2", "POST /api f=a", "POST /api f=b"],
            peer.Requests.Where(r => r.Path == "/api").Select(r => (r.Method + " " + r.Target + " " + Encoding.ASCII.GetString(r.Body)).Trim()).Order());
        // Every caller of a request asked twice hears the one answer, each save hook with the body.
        Assert.Equal(["first:GET /api?cmd=1 ", "again:GET /api?cmd=1 "], saved);
        Assert.Equal(waiting[2].Response!.DataAsText, waiting[6].Response!.DataAsText);
        Assert.Equal("POST /api f=a", waiting[6].Response!.DataAsText);
    }

    [Fact]
    public void Six_calls_of_one_path_with_four_in_flight_are_all_sent()
    {
        using var peer = new HttpPeer();
        peer.Route("/slow", r => HttpPeerReply.Text(200, r.Query));
        peer.Gate("/slow");
        // Only the query differs, so a client that compared paths alone would join the two waiting
        // calls into one.
        var calls = Enumerable.Range(0, 6).Select(i => Call(peer, "slow?id=" + i).Send()).ToList();
        Assert.True(SpinWait.SpinUntil(() => peer.CountFor("/slow") == HttpManager.MaxConnectionsPerHost, Waits.Limit));
        peer.Open("/slow");
        FramesUntil(() => _ends.Count == 6);

        // Each call gets the answer to its own id, so none was given another's.
        Assert.Equal(Enumerable.Range(0, 6).Select(i => "id=" + i), calls.Select(c => c.Response!.DataAsText));
        Assert.Equal(6, peer.CountFor("/slow"));
    }

    [Fact]
    public void Requests_sharing_an_answer_are_aborted_one_by_one_and_an_aborted_exchange_is_asked_again_for_the_rest()
    {
        using var peer = EchoPeer();
        peer.Route("/late", r => HttpPeerReply.Text(200, "late " + r.Query));
        peer.Gate("/late");
        HoldConnections(peer);
        // Three alike requests behind full connections make one waiting entry with three callers.
        var first = Call(peer, "late?x").Send();
        var second = Call(peer, "late?x").Send();
        var third = Call(peer, "late?x").Send();

        // The waiting entry leaves: the next alike request takes its place, the third still shares.
        first.Abort();
        FramesUntil(() => first.State == HttpRequestState.Aborted);
        Assert.Equal(2, HttpManager.RequestsWaiting);

        // The exchange starts and is then aborted: the request sharing it was not, and asks again.
        Call(peer, "held?free").Send();
        peer.Open("/held");
        // One request at the peer while both remaining callers are processing: they share the
        // exchange.
        FramesUntil(() => peer.CountFor("/late") == 1);
        Assert.Equal((HttpRequestState.Processing, HttpRequestState.Processing), (second.State, third.State));
        second.Abort();
        FramesUntil(() => second.State == HttpRequestState.Aborted);
        // The second arrival is the exchange asked again for the third request alone. The gate is
        // still closed, so the first exchange cannot have answered it.
        FramesUntil(() => peer.CountFor("/late") == 2);
        peer.Open("/late");
        FramesUntil(() => third.State == HttpRequestState.Finished);

        Assert.Equal("late x", third.Response!.DataAsText);
        Assert.Equal(0, HttpManager.RequestsWaiting);
    }

    [Fact]
    public void A_path_whose_entry_left_the_queue_by_abort_or_by_start_can_wait_again()
    {
        SendHeld(4);
        Cdn.Put(P(4), [4]);
        Cdn.Put(P(5), [5]);
        // Aborted while still queued, so this request must never reach the peer. The same path is
        // queued again two lines on, behind /p5.
        Get(Cdn, P(4)).Send().Abort();
        var started = Get(Cdn, P(5)).Send();
        var again = Get(Cdn, P(4)).Send();
        FramesUntil(() => _ends.Count == 1);
        // The two are /p5 and the second /p4; the aborted one no longer counts.
        Assert.Equal(2, HttpManager.RequestsWaiting);

        Cdn.Open(P(0));
        FramesUntil(() => started.State == HttpRequestState.Processing);
        // The first /p5 has already started, so this one does not join it but waits as an entry of
        // its own. That is why the peer sees /p5 twice in the end.
        var startedAgain = Get(Cdn, P(5)).Send();
        Assert.Equal(HttpRequestState.Queued, startedAgain.State);
        Assert.Equal(2, HttpManager.RequestsWaiting);

        foreach (var i in new[] { 1, 2, 3 }) Cdn.Open(P(i));
        // Eight completions: the four held, the aborted /p4, its successor, and the two for /p5.
        FramesUntil(() => _ends.Count == 8);
        Assert.Equal(HttpRequestState.Finished, again.State);
        Assert.Equal(HttpRequestState.Finished, startedAgain.State);
        // Index 4 is the fifth request at the peer, the first after the four held ones. /p5 comes
        // before the second /p4 because it was queued earlier.
        Assert.Equal(P(5), Cdn.Requests[4]);
        Assert.Equal(1, Cdn.RequestCount(P(4)));
        Assert.Equal(2, Cdn.RequestCount(P(5)));
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(206, true)]
    [InlineData(304, false)]
    [InlineData(404, false)]
    [InlineData(503, false)]
    public void The_save_hook_runs_for_2xx_answers_only_before_the_completion(int status, bool saves)
    {
        Cdn.Put(P(0), [5, 6, 7]);
        if (status != 200) Cdn.Fail(P(0), status);
        byte[]? saved = null;
        bool completedBeforeSave = false;
        var request = new HttpRequest(new Uri(Cdn.BaseUrl + "p0"), HttpVerb.Get, (r, _) => _ends.Add((r.Uri.AbsolutePath, r.State)))
        {
            OnSaveBody = (body, length) =>
            {
                completedBeforeSave = _ends.Count > 0;
                // IsEntered asks about the current thread, so the hook must run on the thread that
                // holds the save lock. A failure here is thrown inside the hook, ends the request
                // in error and fails the state check below.
                Assert.True(Monitor.IsEntered(HttpManager.SaveLock));
                // The hook gets a buffer and a length, and only the first length bytes are the
                // body.
                saved = body.AsSpan(0, length).ToArray();
            },
        }.Send();
        FramesUntil(() => _ends.Count == 1);

        // A status such as 404 or 503 is still a finished request; the Error state is for
        // exchanges that failed.
        Assert.Equal(HttpRequestState.Finished, request.State);
        Assert.Equal(status, request.Response!.StatusCode);
        Assert.False(completedBeforeSave);
        // The 206 row is answered through Fail, so its body is the scripted text and not the
        // stored bytes.
        if (saves) Assert.Equal(status == 200 ? [5, 6, 7] : "scripted fault"u8.ToArray(), saved);
        else Assert.Null(saved);
    }

    [Fact]
    public void A_time_out_the_timer_cannot_take_ends_the_request_in_error_and_frees_its_connection()
    {
        Cdn.Put(P(0), [1]);
        var refused = Enumerable.Range(0, HttpManager.MaxConnectionsPerHost).Select(i =>
            new HttpRequest(new Uri(Cdn.BaseUrl + "p" + (i + 1)), HttpVerb.Get, (r, _) => _ends.Add((r.Uri.AbsolutePath, r.State)))
            {
                // Even indexes get 60 days, about 5.18 billion milliseconds and more than a .NET
                // timer takes (about 4.29 billion). Odd ones get -2, a negative value other than
                // the -1 that means no limit.
                Timeout = i % 2 == 0 ? TimeSpan.FromDays(60) : TimeSpan.FromMilliseconds(-2),
            }.Send()).ToList();
        // Four refused requests are enough to use up the host's connections, so this one finishes
        // only if they are given back.
        var later = Get(Cdn, P(0)).Send();
        FramesUntil(() => _ends.Count == refused.Count + 1);

        Assert.All(refused, r => Assert.IsType<ArgumentOutOfRangeException>(r.Exception));
        Assert.All(refused, r => Assert.Equal(HttpRequestState.Error, r.State));
        Assert.Equal(HttpRequestState.Finished, later.State);
        Assert.Equal(0, HttpManager.RequestsInFlight);
    }

    [Fact]
    public void A_failing_save_hook_ends_the_request_in_error()
    {
        Cdn.Put(P(0), [1]);
        var request = new HttpRequest(new Uri(Cdn.BaseUrl + "p0"), HttpVerb.Get, (r, _) => _ends.Add((r.Uri.AbsolutePath, r.State)))
        {
            // What the hook throws ends up in the request's Exception and does not escape into the
            // frame loop.
            OnSaveBody = (_, _) => throw new IOException("disk full"),
        }.Send();
        FramesUntil(() => _ends.Count == 1);
        Assert.Equal(HttpRequestState.Error, request.State);
        Assert.Equal("disk full", request.Exception!.Message);
    }

    [Theory]
    [InlineData("https://cdn.example/a", true)]
    [InlineData("http://cdn.example/a", true)]
    [InlineData("http://10.0.0.1/a", true)]
    [InlineData("http://127.0.0.1:9/a", true)]
    [InlineData("http://[::1]/a", true)]
    [InlineData("ftp://127.0.0.1/a", false)]
    [InlineData("file:///tmp/a", false)]
    public void Http_and_https_to_any_host_are_accepted_and_other_schemes_refused(string address, bool accepted)
    {
        // Making the request is enough: the scheme is checked in the constructor, and nothing is
        // sent to these hosts.
        HttpRequest Make() => new(new Uri(address), HttpVerb.Get, (_, _) => { });
        if (accepted) Assert.Equal(address, Make().Uri.OriginalString);
        else Assert.Throws<ArgumentException>(Make);
    }

    [Fact]
    public void An_https_server_whose_certificate_is_not_trusted_is_refused_before_any_body_is_saved()
    {
        using var untrusted = new CdnServer(tls: true);
        untrusted.Put("/p0", [1, 2, 3]);
        bool saved = false;
        var request = new HttpRequest(new Uri(untrusted.BaseUrl + "p0"), HttpVerb.Get, (r, _) => _ends.Add((r.Uri.AbsolutePath, r.State)))
        {
            OnSaveBody = (_, _) => saved = true,
        }.Send();
        FramesUntil(() => _ends.Count == 1);

        Assert.Equal(HttpRequestState.Error, request.State);
        // The TLS failure is wrapped in another exception, so the certificate error is found one
        // level down.
        Assert.IsType<System.Security.Authentication.AuthenticationException>(request.Exception!.InnerException);
        Assert.False(saved);
        // The handshake fails before any HTTP is sent, so the server has no request on record.
        Assert.Empty(untrusted.Requests);
    }

    [Fact]
    public void Keep_alive_serves_requests_one_after_another_on_one_connection()
    {
        for (int i = 0; i < 5; i++) Cdn.Put(P(i), [1]);
        for (int i = 0; i < 5; i++)
        {
            var request = Get(Cdn, P(i)).Send();
            // Each request finishes before the next is sent; sent together, they would spread over
            // several connections.
            FramesUntil(() => request.State == HttpRequestState.Finished);
        }
        Assert.Equal(1, Cdn.MaxConcurrentConnections);
    }

    public override void Dispose()
    {
        // Aborting comes first, as a test may end with requests still held at a gate of these
        // servers.
        base.Dispose();
        Cdn.Dispose();
        First.Dispose();
    }
}
