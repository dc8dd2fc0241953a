using Peers;
using RuvoFramework;
using static RuvoFramework.EConnectionState;

namespace Framework.Tests.Net;

/// <summary>
/// Links that go silent or break, as the scripts see them: handshakes without an answer, frames
/// that stop arriving, and resumptions the server refuses.
/// </summary>
public class LinkFailureTests : NetworkTestBase
{
    // Short limits, so that a silent server costs a fraction of a second.
    const int HandShakeLimit = 500;
    const int StallLimit = 200;

    readonly GameServerPeer _peer = Net.Peer();

    void Connect() => Manager.Connect(_peer.Host, _peer.Port, Net.LoginToken(), Net.PreKey);

    void Connected()
    {
        Connect();
        PumpUntilState(CONNECTED);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_server_that_never_answers_the_handshake_ends_the_link_at_the_deadline(bool resume)
    {
        Manager.m_client!.HandShakeTimeout = HandShakeLimit;
        if (resume) Connected();
        _peer.SilentHellos = 1;
        if (resume) _peer.CutNow();
        else Connect();

        PumpUntilState(MUST_RECONNECT);
        Assert.Equal(resume ? [CONNECTING, CONNECTED, CONNECTING, MUST_RECONNECT] : [CONNECTING, CONNECTING, MUST_RECONNECT], States);
        Assert.Equal(resume ? 2 : 1, _peer.Connections);
        // The silent attempt's connection is closed by the client.
        Net.Await(_peer, p => p.OpenLinks == 0);
    }

    public static TheoryData<string, int> Stalls => new()
    {
        { "in the header", 1 },
        { "after the header, before the rest of the payload", 3 },
        { "in the payload", 150 },
    };

    [Theory]
    [MemberData(nameof(Stalls))]
    public void A_frame_that_stops_arriving_is_resumed_and_completes_on_the_new_connection(string where, int split)
    {
        Manager.m_client!.FrameStallTimeout = StallLimit;
        Connected();
        // An idle link between frames is no stall.
        Assert.False(_peer.WaitUntil(p => p.Connections > 1, TimeSpan.FromMilliseconds(2 * StallLimit)));

        var payload = Net.Payload(300, 7);
        var frame = ServerFrames.Encode(payload);
        _peer.SendRaw(frame[..split]);
        Net.Await(_peer, p => p.Resumes.Count == 1);
        _peer.SendRaw(frame[split..]);

        PumpUntil(() => Payloads.Count == 1);
        Assert.Equal(payload, Payloads[0]);
        // One CONNECTED per resumption: a slow test thread may let the new connection stall once more.
        Assert.Equal([CONNECTING, CONNECTED, .. Enumerable.Repeat(CONNECTED, _peer.Resumes.Count)], States);
        _ = where;
    }

    public static TheoryData<string, byte[]> Garbage => new()
    {
        { "a three-byte length of 2 MB, then 10 bytes", [0x80, 0x80, 0x7F, .. Net.Payload(10)] },
        { "a one-byte length of 127, then 20 bytes", [0x7F, .. Net.Payload(20)] },
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public void Garbage_announcing_more_than_it_sends_breaks_the_link_and_a_refused_resumption_ends_it(string garbage, byte[] bytes)
    {
        Manager.m_client!.FrameStallTimeout = StallLimit;
        Connected();
        _peer.RefuseResumes = 1;
        _peer.SendRaw(bytes);

        PumpUntilState(MUST_RECONNECT);
        Assert.Equal([CONNECTING, CONNECTED, MUST_RECONNECT], States);
        Assert.Empty(Payloads);
        Assert.Equal(2, _peer.Connections);
        _ = garbage;
    }

    [Fact]
    public void A_refused_resumption_reaches_the_scripts_as_its_own_kind_whichever_direction_fails_first()
    {
        const int Rounds = 300, Sends = 50;
        _peer.RefuseResumes = 1;
        _peer.RecordFrames = false;
        for (int round = 0; round < Rounds; round++)
        {
            Delivered.Clear();
            Connected();
            for (int i = 0; i < Sends; i++)
            {
                // The cut moves through the sends, so the read and the writes meet it in every order.
                if (i == round % Sends) _peer.CutNow();
                Manager.SendMessage(Net.Message(Net.Payload(40, i)));
            }
            PumpUntil(() => States.Count == 3);
            Assert.True(States.SequenceEqual([CONNECTING, CONNECTED, MUST_RECONNECT]), $"round {round}: {string.Join(", ", States)}");
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        _peer.Dispose();
    }
}
