/*
 * Checks the engine's web request against an HTTP peer: the code, text and error it shows for
 * answers of several statuses, for broken exchanges and for unusable addresses. Sent starts a
 * request and hands back its operation; a test runs frames until isDone and only then reads the
 * results. The last test counts connections at the peer to show that these requests share those of
 * HttpRequest.
 */
using Peers;

namespace Engine.Tests.Http;

/// <summary>The engine's web request against the HTTP peer: answers, failures, and the client's connections it shares.</summary>
public class WebRequestTests : HttpTestBase
{
    readonly HttpPeer _peer = new();

    WebRequest Sent(string path, out AsyncOperation operation, int timeout = 0)
    {
        var request = WebRequest.Get(_peer.BaseUrl + path);
        request.timeout = timeout;
        operation = request.SendWebRequest();
        return request;
    }

    [Theory]
    [InlineData(200, "ok", null)]
    [InlineData(404, "no such page", "HTTP/1.1 404 Not Found")]
    [InlineData(503, "busy", "HTTP/1.1 503 Service Unavailable")]
    public void An_answer_of_any_status_ends_the_request_on_a_later_frame_with_its_code_and_body(int status, string body, string? error)
    {
        _peer.Route("/a", _ => HttpPeerReply.Text(status, body));
        using var request = Sent("/a", out var operation);
        // No frame has run since the send, so the operation cannot be done yet, however fast the
        // peer answers.
        Assert.False(operation.isDone);
        FramesUntil(() => operation.isDone);
        // A 404 or 503 sets the error to the status line and still leaves the body readable.
        Assert.Equal((status, body, error), ((int)request.responseCode, request.text, request.error));
    }

    /// <summary>
    /// A time-out and an abort give the same text. For the broken answer, null means that some
    /// error is required but its wording is left open.
    /// </summary>
    [Theory]
    [InlineData("time-out", "Request timeout or aborted")]
    [InlineData("abort", "Request timeout or aborted")]
    [InlineData("broken", null)]
    public void A_request_without_a_whole_answer_ends_with_an_error_and_no_code(string failure, string? error)
    {
        _peer.Route("/slow", _ => HttpPeerReply.Text(200, "late") with { Delay = TimeSpan.FromDays(1) });
        _peer.Route("/broken", _ => HttpPeerReply.Broken());
        using var request = Sent(failure == "broken" ? "/broken" : "/slow", out var operation, timeout: failure == "time-out" ? 1 : 0);
        if (failure == "abort")
        {
            Assert.True(Waits.Until(() => _peer.CountFor("/slow") == 1));
            request.Abort();
        }
        FramesUntil(() => operation.isDone);
        Assert.Equal(0, request.responseCode);
        Assert.NotNull(request.error);
        if (error is not null) Assert.Equal(error, request.error);
    }

    /// <summary>
    /// The first parses as an address but has a scheme the client refuses; the second is no
    /// absolute address. Both failures come through the operation, not as exceptions from Get or
    /// SendWebRequest.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/a")]
    [InlineData("not an address")]
    public void An_address_the_client_cannot_send_to_ends_with_an_error(string url)
    {
        using var request = WebRequest.Get(url);
        var operation = request.SendWebRequest();
        FramesUntil(() => operation.isDone);
        Assert.Equal(0, request.responseCode);
        Assert.False(string.IsNullOrEmpty(request.error));
    }

    [Fact]
    public void A_web_request_goes_out_on_the_connection_the_clients_request_left_open()
    {
        _peer.Route("/a", _ => HttpPeerReply.Text(200, "a"));
        _peer.Route("/b", _ => HttpPeerReply.Text(200, "b"));
        var first = new HttpRequest(new Uri(_peer.BaseUrl + "/a"), HttpVerb.Get, (_, _) => { }).Send();
        // The first request has to be finished, or its connection would be busy and the second
        // would open another.
        FramesUntil(() => first.State == HttpRequestState.Finished);

        using var request = Sent("/b", out var operation);
        FramesUntil(() => operation.isDone);

        Assert.Equal("b", request.text);
        Assert.Equal(1, _peer.Connections);
    }

    public override void Dispose()
    {
        base.Dispose();
        _peer.Dispose();
    }
}
