namespace Rnet;

/// <summary>The owner of a stream, told of retried handshakes and completed resumptions (on the stream's worker).</summary>
public interface ConnectStateListener
{
    /// <summary>A handshake attempt failed and will be retried.</summary>
    void OnConnecting();

    /// <summary>A resumption has completed; called before the new connection is used.</summary>
    void OnReconnected();
}
