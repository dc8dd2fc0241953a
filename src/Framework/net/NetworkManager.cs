using Engine;

namespace RuvoFramework;

/// <summary>
/// The networking manager and the scripts' network facade: the one game connection, the receive
/// queue through which server messages and connection states pass from the stream's workers to
/// the main thread, and the HTTP calls.
/// </summary>
public partial class NetworkManager : IManager
{
    public static readonly NetworkManager Instance;

    /// <summary>Connect time-out of every HTTP request.</summary>
    public static readonly TimeSpan ConnectTimeout;

    /// <summary>Where OnUpdate hands a message; the scripts' "onReceiveMsg" through LuaManager.</summary>
    internal static Action<byte[]> Deliver = msg => LuaManager.Instance.OnReceiveMsg(msg);

    const int MessagesPerFrame = 10;

    internal Connection? m_client;
    internal readonly BoundedQueue<byte[]> m_msgQueue = new(256);
    public readonly BoundedQueue<byte> m_downQueue = new(1);
    public byte downSign;
    public Action<string>? errorCallback;
    public Action<string>? errorTipCallback;

    static NetworkManager()
    {
        ConnectTimeout = TimeSpan.FromSeconds(5);
        Instance = new NetworkManager();
    }

    public NetworkManager() { }

    /// <summary>Creates the connection when there is none.</summary>
    public void OnInitialize()
    {
        m_client ??= new Connection();
    }

    /// <summary>
    /// Takes one byte of the down queue, then hands at most 10 queued messages to the scripts,
    /// oldest first. While the scripts are not running, messages wait in the queue.
    /// </summary>
    public void OnUpdate()
    {
        if (m_downQueue.TryTake(out var sign)) downSign = sign;
        if (!LuaManager.m_isInitialized) return;
        for (int i = 0; i < MessagesPerFrame && m_msgQueue.TryTake(out var msg); i++)
        {
            // A script failure for one message loses only that message.
            try { Deliver(msg); }
            catch (Exception) { }
        }
    }

    public void OnDestruct()
    {
        OnDisconnect();
        m_client = null;
        errorCallback = null;
        errorTipCallback = null;
        Engine.Debug.Log("~NetworkManager was destroyed!");
    }

    public void OnDisconnect() => m_client?.Close();

    /// <summary>Connects the game link; nothing before OnInitialize. The stream overwrites token with the server's newer tokens.</summary>
    public void Connect(string remoteAddress, int remotePort, byte[] token, byte[] key) =>
        m_client?.Connect(remoteAddress, remotePort, token, key);

    public void SendMessage(byte[] msg) => m_client?.SendMessage(msg);

    /// <summary>
    /// Adds a message for the scripts, from the main thread: it never waits; when the queue is
    /// full the message is held and enters ahead of every waiting worker.
    /// </summary>
    public void queueMsg(byte[] func)
    {
        ArgumentNullException.ThrowIfNull(func);
        m_msgQueue.AddOrHold(func);
    }

    /// <summary>
    /// Adds a message from a stream worker: waits while the queue is full, then adds it only when
    /// <paramref name="accept"/> agrees at the moment it enters.
    /// </summary>
    internal bool queueWhen<TState>(byte[] msg, Func<TState, bool> accept, TState state) =>
        m_msgQueue.Add(msg, accept, state);
}
