using Peers;
using Rnet;
using RuvoFramework;

namespace Framework.Tests.Net;

/// <summary>Login material, message arrays and waits shared by the game-link tests.</summary>
static class Net
{
    public static byte[] PreKey => [0x10, 0x32, 0x54, 0x76, 0x98, 0xBA, 0xDC, 0xFE];

    public static byte[] LoginToken()
    {
        var token = new byte[64];
        for (int i = 0; i < token.Length; i++) token[i] = (byte)(i * 7 + 3);
        return token;
    }

    public static GameServerPeer Peer(bool ipv6 = false) => new(PreKey, LoginToken(), ipv6);

    /// <summary>A message array for the link: 3 reserved bytes, then the payload.</summary>
    public static byte[] Message(byte[] payload)
    {
        var msg = new byte[payload.Length + 3];
        payload.CopyTo(msg, 3);
        return msg;
    }

    /// <summary>A payload of <paramref name="length"/> bytes that differs with <paramref name="seed"/>.</summary>
    public static byte[] Payload(int length, int seed = 0)
    {
        var payload = new byte[length];
        for (int i = 0; i < length; i++) payload[i] = (byte)(seed * 31 + i * 13 + 1);
        return payload;
    }

    public static void Await(GameServerPeer peer, Func<GameServerPeer, bool> condition) =>
        Assert.True(peer.WaitUntil(condition, Waits.Limit), "the game server peer did not get there in time");

    public static void ReadExactly(Stream stream, byte[] buffer)
    {
        for (int got = 0; got < buffer.Length;) got += stream.Read(buffer, got, buffer.Length - got);
    }
}

/// <summary>A stream owner that records what the stream tells it.</summary>
sealed class RecordingListener : ConnectStateListener
{
    int _connecting, _reconnected;

    public int Connecting => Volatile.Read(ref _connecting);
    public int Reconnected => Volatile.Read(ref _reconnected);

    public void OnConnecting() => Interlocked.Increment(ref _connecting);
    public void OnReconnected() => Interlocked.Increment(ref _reconnected);
}

/// <summary>
/// The network manager driven as the frame loop drives it, with every message the scripts would
/// receive recorded. The scripts count as running unless a test says otherwise.
/// </summary>
public abstract class NetworkTestBase : FrameworkTestBase
{
    protected readonly List<byte[]> Delivered = new();
    readonly Action<byte[]> _deliver;
    readonly bool _wasInitialized;

    protected NetworkTestBase()
    {
        _deliver = NetworkManager.Deliver;
        _wasInitialized = LuaManager.m_isInitialized;
        LuaManager.m_isInitialized = true;
        Drain();
        NetworkManager.Deliver = Delivered.Add;
        NetworkManager.Instance.OnInitialize();
    }

    protected static NetworkManager Manager => NetworkManager.Instance;

    /// <summary>States delivered so far, in order.</summary>
    protected List<EConnectionState> States =>
        Delivered.Where(m => m.Length == 1).Select(m => (EConnectionState)m[0]).ToList();

    protected List<byte[]> Payloads => Delivered.Where(m => m.Length != 1).ToList();

    /// <summary>Runs manager frames until <paramref name="done"/> holds, waiting for the link's workers in between.</summary>
    protected void PumpUntil(Func<bool> done, Func<string>? describe = null) =>
        Assert.True(Waits.Until(done, Manager.OnUpdate, () => Manager.m_msgQueue.Count > 0),
            "the expected messages did not arrive in time " + describe?.Invoke());

    protected void PumpUntilState(EConnectionState state) => PumpUntil(() => States.Contains(state));

    /// <summary>Closes any link of an earlier test and forgets every waiting message.</summary>
    static void Drain()
    {
        NetworkManager.Deliver = _ => { };
        NetworkManager.Instance.OnDestruct();
        while (NetworkManager.Instance.m_msgQueue.Count > 0) NetworkManager.Instance.OnUpdate();
    }

    public override void Dispose()
    {
        Drain();
        NetworkManager.Deliver = _deliver;
        LuaManager.m_isInitialized = _wasInitialized;
        base.Dispose();
    }
}
