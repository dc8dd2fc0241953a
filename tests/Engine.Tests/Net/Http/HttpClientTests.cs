/*
 * Runs the HTTP client against a peer owned by the test and checks how each request ends and what
 * it carried. A test sets a route on the peer, builds a request with Request, sends it, and runs
 * frames until the completion callback has added an entry to _ends. The route has to be there
 * before the send, and the result is read only after the entry has appeared.
 */
using Peers;

namespace Engine.Tests.Http;

/// <summary>The platform's HTTP client against the HTTP peer: end states, abort, progress and form encoding.</summary>
public class HttpClientTests : HttpTestBase
{
    readonly HttpPeer Peer = new();
    /// <summary>
    /// Holds the state and response as the callback saw them. Its count tells a test that a request
    /// has ended, and an extra entry would show a second completion.
    /// </summary>
    readonly List<(HttpRequestState State, HttpResponse? Response)> _ends = new();

    string Url(string path) => Peer.BaseUrl + path;

    HttpRequest Request(string path, HttpVerb verb = HttpVerb.Get) =>
        new(new Uri(Url(path)), verb, (r, response) => _ends.Add((r.State, response)));

    [Fact]
    public void A_finished_request_has_its_response_and_cannot_be_sent_again()
    {
        Peer.Route("/a", _ => HttpPeerReply.Text(201, "made", "Created"));
        var request = Request("/a").Send();
        // No frame has run yet, so it is having been sent, not having finished, that rules out a
        // second Send.
        Assert.Throws<InvalidOperationException>(() => request.Send());
        FramesUntil(() => _ends.Count == 1);
        Assert.Equal(HttpRequestState.Finished, request.State);
        Assert.Equal((201, "Created", "made", true), (request.Response!.StatusCode, request.Response.Message, request.Response.DataAsText, request.Response.IsSuccess));
    }

    [Fact]
    public void An_aborted_request_ends_as_aborted_without_a_response()
    {
        // A delay of a day cannot pass during the test, so only the abort can end this request.
        Peer.Route("/slow", _ => HttpPeerReply.Text(200, "late") with { Delay = TimeSpan.FromDays(1) });
        var request = Request("/slow").Send();
        // Waits for the request to reach the peer, so that the abort meets an exchange in flight
        // and not an unsent request.
        Assert.True(Waits.Until(() => Peer.CountFor("/slow") == 1));
        request.Abort();
        FramesUntil(() => _ends.Count == 1);
        // Two more frames give a second completion the chance to appear, which the comparison with
        // a single entry would catch.
        Frames(2);
        Assert.Equal([(HttpRequestState.Aborted, null)], _ends);
        Assert.Equal(0, HttpManager.RequestsInFlight);
    }

    [Fact]
    public void A_reply_slower_than_the_request_time_out_ends_as_timed_out()
    {
        Peer.Route("/slow", _ => HttpPeerReply.Text(200, "late") with { Delay = TimeSpan.FromDays(1) });
        var request = Request("/slow");
        request.Timeout = TimeSpan.FromMilliseconds(300);
        request.Send();
        FramesUntil(() => _ends.Count == 1);
        Assert.Equal(HttpRequestState.TimedOut, _ends[0].State);
    }

    [Fact]
    public void A_server_that_does_not_accept_ends_the_request_as_connection_timed_out()
    {
        using var unreachable = new UnreachablePort();
        var request = new HttpRequest(new Uri($"http://127.0.0.1:{unreachable.Port}/"), HttpVerb.Get, (r, response) => _ends.Add((r.State, response)))
        {
            ConnectTimeout = TimeSpan.FromMilliseconds(300),
        };
        request.Send();
        FramesUntil(() => _ends.Count == 1);
        Assert.Equal(HttpRequestState.ConnectionTimedOut, _ends[0].State);
    }

    [Fact]
    public void Progress_is_reported_on_the_main_thread_up_to_the_whole_body_before_completion()
    {
        var body = new byte[300_000];
        // The fixed seed gives the same bytes on each run, and random content shows pieces that
        // are lost or out of order.
        new Random(3).NextBytes(body);
        Peer.Route("/big", _ => new HttpPeerReply(200, body));
        var progress = new List<(long Received, long Total, int Ends)>();
        var request = Request("/big");
        // The number of ended requests is noted with each report. A 0 in the last one proves that
        // the full 300,000 bytes were reported before the completion ran.
        request.OnDownloadProgress = (_, received, total) => progress.Add((received, total, _ends.Count));
        request.Send();
        FramesUntil(() => _ends.Count == 1);
        Assert.NotEmpty(progress);
        Assert.Equal((body.Length, body.Length, 0), (progress[^1].Received, progress[^1].Total, progress[^1].Ends));
        Assert.Equal(body, _ends[0].Response!.Data);
    }

    /// <summary>
    /// There is no cut row for UntilClose: there the close itself marks the end of the body, so a
    /// short body looks like a whole one.
    /// </summary>
    [Theory]
    [InlineData(BodyFraming.Length, false, HttpRequestState.Finished)]
    [InlineData(BodyFraming.Chunked, false, HttpRequestState.Finished)]
    [InlineData(BodyFraming.UntilClose, false, HttpRequestState.Finished)]
    [InlineData(BodyFraming.Length, true, HttpRequestState.Error)]
    [InlineData(BodyFraming.Chunked, true, HttpRequestState.Error)]
    public void A_body_of_a_length_in_chunks_or_until_close_arrives_whole_and_one_cut_short_is_an_error(BodyFraming framing, bool cut, HttpRequestState state)
    {
        var body = new byte[100_000];
        new Random(5).NextBytes(body);
        Peer.Route("/body", _ => new HttpPeerReply(200, body) { Framing = framing, Piece = 16_384, CutAfter = cut ? 50_000 : null });
        long total = 0;
        var request = Request("/body");
        request.OnDownloadProgress = (_, _, announced) => total = announced;
        request.Send();
        FramesUntil(() => _ends.Count == 1);

        Assert.Equal(state, request.State);
        if (state != HttpRequestState.Finished) return;
        Assert.Equal(body, request.Response!.Data);
        // Only the Length framing announces a size up front; for the other two the total is
        // reported as -1.
        Assert.Equal(framing == BodyFraming.Length ? body.Length : -1, total);
    }

    [Fact]
    public void Fields_are_sent_url_encoded_and_keep_alive_off_asks_to_close()
    {
        Peer.Route("/form", _ => HttpPeerReply.Text(200, ""));
        var request = Request("/form", HttpVerb.Post);
        // The space, & and = would split or change the field if sent as they are, and a null value
        // has to arrive as an empty one.
        request.AddField("名", "值 & =");
        request.AddField("empty", null!);
        request.IsKeepAlive = false;
        request.Send();
        FramesUntil(() => _ends.Count == 1);
        var seen = Peer.Requests.Single();
        Assert.Equal("POST", seen.Method);
        Assert.Equal([new("名", "值 & ="), new("empty", "")], seen.Form);
        Assert.Equal("close", seen.Headers["connection"], ignoreCase: true);
    }

    public override void Dispose()
    {
        // The base class aborts all requests first, so none is still talking to the peer when it
        // is disposed.
        base.Dispose();
        Peer.Dispose();
    }
}
