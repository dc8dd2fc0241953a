using Engine;

namespace Engine.Tests;

/// <summary>What the websocket client decides before any peer answers; its links are tested against the lobby peer.</summary>
public class WebSocketClientTests : EngineTestBase
{
    [Theory]
    [InlineData("http://127.0.0.1/x")]
    [InlineData("127.0.0.1:80")]
    [InlineData("")]
    public void Only_websocket_addresses_are_taken(string url) =>
        Assert.Throws<ArgumentException>(() => new WebSocketClient(url));

    [Fact]
    public void Texts_are_dropped_until_the_link_is_open_and_a_client_opens_once()
    {
        // Nothing listens on the discard port; the link never opens.
        var client = new WebSocketClient("ws://127.0.0.1:9/x");
        Assert.False(client.Send("early"));
        client.Open();
        Assert.False(client.Send("still opening"));
        Assert.Throws<InvalidOperationException>(client.Open);
        client.Close();
        Assert.False(client.IsOpen);
        Assert.True(WebSocketClient.WaitForClosingLinks(Waits.Limit));
    }
}
