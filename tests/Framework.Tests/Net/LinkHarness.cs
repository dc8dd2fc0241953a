using Peers;
using Rnet;

namespace Framework.Tests.Net;

/// <summary>A stream opened against its own game server peer.</summary>
sealed class LinkHarness : IDisposable
{
    public readonly GameServerPeer Peer;
    public readonly RecordingListener Listener = new();
    public readonly byte[] Token = Net.LoginToken();
    public readonly RnetStream Stream;

    LinkHarness(GameServerPeer peer, byte[]? preKey)
    {
        Peer = peer;
        Stream = new RnetStream(32768, Token, preKey ?? Net.PreKey, Listener);
    }

    /// <summary>A connected stream; <paramref name="setup"/> scripts the peer before the handshake.</summary>
    public static LinkHarness Open(Action<GameServerPeer>? setup = null, bool ipv6 = false)
    {
        var harness = Create(setup, ipv6);
        harness.Stream.Connect(harness.Peer.Host, harness.Peer.Port);
        return harness;
    }

    /// <summary>A stream not yet connected.</summary>
    public static LinkHarness Create(Action<GameServerPeer>? setup = null, bool ipv6 = false, byte[]? preKey = null)
    {
        var peer = Net.Peer(ipv6);
        setup?.Invoke(peer);
        return new LinkHarness(peer, preKey);
    }

    /// <summary>Writes a frame of this payload; returns the array as the stream left it.</summary>
    public byte[] Send(byte[] payload)
    {
        var msg = Net.Message(payload);
        Stream.Write(msg, 0, msg.Length);
        return msg;
    }

    /// <summary>Reads the server frame that carries <paramref name="payload"/> and checks it byte for byte.</summary>
    public void ExpectFrame(byte[] payload)
    {
        var expected = ServerFrames.Encode(payload);
        var got = new byte[expected.Length];
        Net.ReadExactly(Stream, got);
        Assert.Equal(expected, got);
    }

    /// <summary>
    /// Sends <paramref name="payload"/> while a read of its echo is pending and <paramref name="cut"/>
    /// has broken the link; returns what the read got once the stream resumed.
    /// </summary>
    public byte[] EchoAcross(Action cut, byte[] payload)
    {
        var echo = new byte[ServerFrames.Encode(payload).Length];
        var read = Stream.BeginRead(echo, 0, echo.Length, null, null);
        cut();
        Send(payload);
        Stream.EndRead(read);
        return echo;
    }

    public void Dispose()
    {
        Stream.Dispose();
        Peer.Dispose();
    }
}
