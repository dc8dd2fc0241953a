using Engine;
using RuvoFramework;

namespace QQGameMsg;

/// <summary>
/// The websocket link to the desktop lobby's local service. It opens when made; each text message
/// goes to <see cref="QQGameManager.OnMessageReceived"/>. When the link ends (closed, or failed) it
/// is logged and a fresh client for the same address is prepared, not opened: <see cref="Connect"/>
/// opens it. <see cref="Shutdown"/> closes the link, even one still opening, and detaches it.
/// </summary>
internal sealed class WsHandler
{
    public readonly string wsUrl;
    WebSocketClient? _client;

    public WsHandler(string url)
    {
        wsUrl = url;
        init();
        Connect();
    }

    /// <summary>The lobby's messages read and not yet handed to the game.</summary>
    internal int Waiting => _client?.Waiting ?? 0;

    /// <summary>Opens the prepared client.</summary>
    public void Connect() => _client?.Open();

    /// <summary>Dropped while the link is not open.</summary>
    public void Send(string str) => _client?.Send(str);

    public void Close() => _client?.Close();

    public void Shutdown()
    {
        if (_client is null) return;
        _client.Close();
        antiInit();
    }

    void init()
    {
        Engine.Debug.Log("ws Url= " + wsUrl);
        _client = new WebSocketClient(wsUrl);
        _client.OnOpen += Opened;
        _client.OnMessage += Received;
        _client.OnClose += Closed;
        _client.OnError += Failed;
    }

    void antiInit()
    {
        if (_client is null) return;
        _client.OnOpen -= Opened;
        _client.OnMessage -= Received;
        _client.OnClose -= Closed;
        _client.OnError -= Failed;
        _client = null;
    }

    void Opened() => Engine.Debug.Log("Connected");

    void Received(string text) => QQGameManager.Instance.OnMessageReceived(text);

    void Closed(int code, string reason)
    {
        Engine.Debug.Log(reason.Length > 0 ? reason : $"ws closed ({code})");
        Ended();
    }

    /// <summary>A refused handshake names the server's status; a link that had no answer says what went wrong.</summary>
    void Failed(int status, string message)
    {
        Engine.Debug.LogError(status != 0
            ? string.Format("Status Code from Server: {0} and Message: {1}", status, message)
            : "ws error: " + message);
        Ended();
    }

    void Ended()
    {
        antiInit();
        init();
    }
}
