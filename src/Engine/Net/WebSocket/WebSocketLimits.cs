namespace Engine;

/// <summary>The limits of a websocket link: every wait has one, and so has the size of a message.</summary>
/// <param name="Connect">From the start to the open link.</param>
/// <param name="Send">One message on its way out.</param>
/// <param name="Goodbye">After a close is asked for: the messages still queued, then the close handshake; past it the link is cut.</param>
/// <param name="KeepAliveInterval">Silence after which a ping goes out.</param>
/// <param name="KeepAliveTimeout">How long a ping waits for its pong before the link counts as dead.</param>
/// <param name="MaxMessageBytes">The longest message taken; a longer one ends the link.</param>
/// <param name="InboundMessages">Messages read and waiting for the main thread; while that many wait, nothing more is read.</param>
/// <param name="MessagesPerFrame">Messages handed to the main thread in one frame.</param>
public sealed record WebSocketLimits(
    TimeSpan Connect, TimeSpan Send, TimeSpan Goodbye, TimeSpan KeepAliveInterval, TimeSpan KeepAliveTimeout, int MaxMessageBytes,
    int InboundMessages, int MessagesPerFrame)
{
    public static readonly WebSocketLimits Default = new(
        // A local service answers at once; a remote one within a few seconds.
        Connect: TimeSpan.FromSeconds(10),
        Send: TimeSpan.FromSeconds(5),
        // The exit message and the handshake must not hold up the end of the game.
        Goodbye: TimeSpan.FromSeconds(2),
        // A peer gone silent is noticed within 20 seconds.
        KeepAliveInterval: TimeSpan.FromSeconds(10),
        KeepAliveTimeout: TimeSpan.FromSeconds(10),
        // Commands are small JSON objects; a megabyte is far beyond any of them.
        MaxMessageBytes: 1 << 20,
        // A flood waits in the peer's sends, not in memory here, and never stalls a frame.
        InboundMessages: 256,
        MessagesPerFrame: 10);
}
