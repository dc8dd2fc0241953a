namespace RuvoFramework;

/// <summary>What the scripts hear of the game link, as one-byte messages on the receive queue.</summary>
public enum EConnectionState
{
    NONE = 0,
    CONNECTING = 1,
    CONNECTED = 2,
    MUST_RELOGIN = 3,
    MUST_RECONNECT = 4,
    FROCE_CLOSED = 5,
}
