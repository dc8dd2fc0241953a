namespace Rnet;

/// <summary>The stream cannot be resumed: a new connection with a new handshake is needed.</summary>
public sealed class MustReconnectException : Exception
{
    public MustReconnectException() : base("the stream cannot be resumed") { }
    public MustReconnectException(string message) : base(message) { }
}
