/*
 * Drives Manager from connect to close against a scripted game server peer and checks what reaches
 * the scripts. A test starts a peer, connects to it and pumps frames until an expected state or
 * payload has been delivered. Messages wait in Manager.m_msgQueue until OnUpdate hands them on, so
 * a test that stops pumping sees nothing new in States or Payloads. Tests that compare the whole
 * States list also fail on a repeated or an extra state.
 */
using Peers;
using RuvoFramework;
using static RuvoFramework.EConnectionState;

namespace Framework.Tests.Net;

/// <summary>The game link as the scripts see it through the network manager: states, payloads, limits, close.</summary>
public class ConnectionTests : NetworkTestBase
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this holds the peers of one test until
    /// Dispose.
    /// </summary>
    readonly List<GameServerPeer> _peers = new();

    /// <summary>
    /// The setup runs before the caller gets the peer, so faults such as WrongEchoes are in place
    /// for the first connection.
    /// </summary>
    GameServerPeer StartPeer(Action<GameServerPeer>? setup = null)
    {
        var peer = Net.Peer();
        setup?.Invoke(peer);
        _peers.Add(peer);
        return peer;
    }

    static void Connect(GameServerPeer peer) => Manager.Connect(peer.Host, peer.Port, Net.LoginToken(), Net.PreKey);

    GameServerPeer Connected(Action<GameServerPeer>? setup = null)
    {
        var peer = StartPeer(setup);
        Connect(peer);
        PumpUntilState(CONNECTED);
        return peer;
    }

    /// <summary>Frames until the peer has seen the link closed, then a few more: nothing may arrive meanwhile.</summary>
    void ExpectNothingMore(GameServerPeer peer)
    {
        // The count is taken first, so callers must already have pumped the last message they
        // expect; one still queued here would fail the comparison.
        int count = Delivered.Count;
        Net.Await(peer, p => p.OpenLinks == 0);
        for (int i = 0; i < 5; i++) Manager.OnUpdate();
        Assert.Equal(count, Delivered.Count);
        // An empty queue shows that nothing was held back undelivered either.
        Assert.Equal(0, Manager.m_msgQueue.Count);
    }

    [Fact]
    public void A_connect_reports_connecting_then_connected_and_echoes_arrive_as_payloads()
    {
        var peer = Connected();
        var payload = Net.Payload(20, 1);
        Manager.SendMessage(Net.Message(payload));
        PumpUntil(() => Payloads.Count == 1);
        Assert.Equal(payload, Payloads[0]);
        Assert.Equal([CONNECTING, CONNECTED], States);
        Assert.True(Assert.Single(peer.Frames).CheckValid);
    }

    /// <summary>
    /// A length is written in groups of seven bits, lowest first, with the high bit set when
    /// another byte follows. 0x81 0x01 is 1 + 1 * 128 = 129, the byte 0x07 plus 128 more; 0x80 0x80
    /// 0x01 is 1 * 16384. The three-byte form of zero is accepted as an empty payload, unlike the
    /// shorter forms of zero in the next table.
    /// </summary>
    public static TheoryData<string, byte[], byte[]> LengthForms => new()
    {
        { "one-byte length", [0x05, 0x10, 0x11, 0x12, 0x13, 0x14], [0x10, 0x11, 0x12, 0x13, 0x14] },
        { "two-byte length", [0x81, 0x01, 0x07, .. Net.Payload(128, 1)], [0x07, .. Net.Payload(128, 1)] },
        { "three-byte length", [0x80, 0x80, 0x01, .. Net.Payload(16384, 2)], Net.Payload(16384, 2) },
        { "empty payload", [0x80, 0x80, 0x00], [] },
    };

    [Theory]
    [MemberData(nameof(LengthForms))]
    public void Every_length_form_of_a_server_frame_gives_its_payload_and_the_next_frame_follows(string form, byte[] frame, byte[] payload)
    {
        var peer = Connected();
        peer.SendRaw(frame);
        // A second frame right behind the first shows that the reader consumed exactly the stated
        // length; one byte too many or too few would garble it.
        peer.SendPayload([0xAB, 0xCD]);
        PumpUntil(() => Payloads.Count == 2);
        Assert.Equal(payload, Payloads[0]);
        Assert.Equal([0xAB, 0xCD], Payloads[1]);
        _ = form;
    }

    /// <summary>
    /// The lengths decode to 0 or 1: 0x81 0x00 is 1 + 0 * 128, and 0x81 0x80 0x00 is 1 as well.
    /// Each frame carries at least one byte after its length, so the link ends because of the
    /// length and not for want of data.
    /// </summary>
    [Theory]
    [InlineData("one-byte length 1", new byte[] { 0x01, 0xAA, 0xBB })]
    [InlineData("one-byte length 0", new byte[] { 0x00, 0xAA, 0xBB })]
    [InlineData("two-byte length 1", new byte[] { 0x81, 0x00, 0x07 })]
    [InlineData("two-byte length 0", new byte[] { 0x80, 0x00, 0x07 })]
    [InlineData("three-byte length 1", new byte[] { 0x81, 0x80, 0x00, 0x07 })]
    public void A_malformed_server_frame_ends_the_link_as_a_relogin_and_never_passes_for_a_state(string form, byte[] frame)
    {
        var peer = Connected();
        peer.SendRaw(frame);
        PumpUntilState(MUST_RELOGIN);
        Assert.Equal([CONNECTING, CONNECTED, MUST_RELOGIN], States);
        Assert.Empty(Payloads);
        ExpectNothingMore(peer);
        _ = form;
    }

    /// <summary>
    /// Each attempt queues its own CONNECTING, so two wrong echoes and one success give three of
    /// them and three connections.
    /// </summary>
    [Fact]
    public void Two_failed_attempts_then_success_queue_connecting_three_times_then_connected()
    {
        var peer = StartPeer(p => p.WrongEchoes = 2);
        Connect(peer);
        PumpUntilState(CONNECTED);
        Assert.Equal([CONNECTING, CONNECTING, CONNECTING, CONNECTED], States);
        Assert.Equal(3, peer.Connections);
    }

    /// <summary>
    /// The flag marks refusals that concern a resume, which needs an established link to be cut
    /// first. RefuseResumes holds the byte the peer answers with, so 0 is a refusal too and does
    /// not switch the fault off.
    /// </summary>
    public static TheoryData<string, Action<GameServerPeer>, bool, EConnectionState> Refusals => new()
    {
        { "hello refused", p => p.RefuseHellos = 1, false, MUST_RELOGIN },
        { "new stream refused", p => p.RefuseNewStream = true, false, MUST_RELOGIN },
        { "resume refused with 1", p => p.RefuseResumes = 1, true, MUST_RECONNECT },
        { "resume refused with 0", p => p.RefuseResumes = 0, true, MUST_RELOGIN },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Each_refusal_reaches_the_scripts_as_its_state(string refusal, Action<GameServerPeer> setup, bool afterCut, EConnectionState state)
    {
        var peer = StartPeer(afterCut ? null : setup);
        Connect(peer);
        if (afterCut)
        {
            PumpUntilState(CONNECTED);
            // The refusal must be set before the cut, or the resume could succeed before it
            // applies.
            setup(peer);
            peer.CutNow();
        }
        PumpUntilState(state);
        Assert.Equal(afterCut ? [CONNECTING, CONNECTED, state] : [CONNECTING, state], States);
        ExpectNothingMore(peer);
        _ = refusal;
    }

    /// <summary>
    /// CONNECTING is reported even though no socket is opened, so the scripts see the same first
    /// state as for a usable key.
    /// </summary>
    [Fact]
    public void A_pre_key_too_short_for_the_key_agreement_is_a_relogin_without_a_connection()
    {
        var peer = StartPeer();
        Manager.Connect(peer.Host, peer.Port, Net.LoginToken(), new byte[4]);
        PumpUntilState(MUST_RELOGIN);
        Assert.Equal([CONNECTING, MUST_RELOGIN], States);
        Assert.Equal(0, peer.Connections);
    }

    /// <summary>
    /// The length counts three bytes more than the payload: 32769 stands for a payload of 32766
    /// bytes, the longest that still goes out here, and 32770 for 32767, which closes the link.
    /// </summary>
    [Theory]
    [InlineData(32769, true)]
    [InlineData(32770, false)]
    [InlineData(98305, false)]
    [InlineData(98306, false)]
    public void A_message_too_long_for_a_frame_closes_the_link_and_nothing_is_sent(int length, bool sent)
    {
        var peer = Connected();
        var payload = Net.Payload(length - 3, 5);
        Manager.SendMessage(Net.Message(payload));
        if (sent)
        {
            PumpUntil(() => Payloads.Count == 1);
            Assert.Equal(payload, Payloads[0]);
            return;
        }
        PumpUntilState(FROCE_CLOSED);
        Assert.Equal([CONNECTING, CONNECTED, FROCE_CLOSED], States);
        ExpectNothingMore(peer);
        Assert.Equal(0UL, peer.Counters.Received);
    }

    [Fact]
    public void Sends_made_during_the_handshake_go_out_after_it_in_call_order()
    {
        // The wrong echo makes the handshake take two attempts, so the queued sends also have to
        // outlast a failed one.
        var peer = StartPeer(p => p.WrongEchoes = 1);
        Connect(peer);
        var payloads = Enumerable.Range(0, 5).Select(i => Net.Payload(10 + i * 100, i)).ToList();
        foreach (var p in payloads) Manager.SendMessage(Net.Message(p));
        PumpUntil(() => Payloads.Count == 5);
        Assert.Equal(payloads, Payloads);
        Assert.Equal(payloads, peer.Frames.Select(f => f.Payload));
        Assert.All(peer.Frames, f => Assert.True(f.CheckValid));
    }

    [Fact]
    public void Sends_reach_the_wire_in_the_order_of_the_calls()
    {
        var peer = Connected();
        // The remainder is taken before the addition, so sizes run from 2 to at most 901 and jump
        // about: i = 24 gives 890, i = 25 gives 27. Short and long messages follow each other
        // closely, which would expose any reordering by size.
        var payloads = Enumerable.Range(0, 300).Select(i => Net.Payload(2 + i * 37 % 900, i)).ToList();
        foreach (var p in payloads) Manager.SendMessage(Net.Message(p));
        PumpUntil(() => Payloads.Count == payloads.Count);
        Assert.Equal(payloads, Payloads);
        Assert.All(peer.Frames, f => Assert.True(f.CheckValid));
    }

    [Fact]
    public void A_close_reports_forced_close_once_and_nothing_of_the_link_after_it()
    {
        // Closing with no link reports nothing: the states checked below still begin with
        // CONNECTING.
        Manager.OnDisconnect();
        var peer = Connected();
        Manager.OnDisconnect();
        Manager.OnDisconnect();
        peer.SendPayload([1, 2, 3]);
        PumpUntilState(FROCE_CLOSED);
        ExpectNothingMore(peer);
        Assert.Equal([CONNECTING, CONNECTED, FROCE_CLOSED], States);
        Assert.Empty(Payloads);
    }

    [Fact]
    public void A_close_during_the_handshake_stays_closed()
    {
        var peer = StartPeer(p => p.WrongEchoes = 1);
        Connect(peer);
        // The first attempt has failed; the stream waits before its next one.
        PumpUntil(() => States.Count == 2);
        Manager.OnDisconnect();
        // This must time out: a second connection within the 1.5 s would mean that the retry
        // outlived the close.
        Assert.False(peer.WaitUntil(p => p.Connections > 1, TimeSpan.FromSeconds(1.5)));
        PumpUntilState(FROCE_CLOSED);
        for (int i = 0; i < 5; i++) Manager.OnUpdate();
        Assert.Equal([CONNECTING, CONNECTING, FROCE_CLOSED], States);
    }

    /// <summary>
    /// The echo after the second call shows that the first link still carries messages, and the
    /// peer has counted one connection.
    /// </summary>
    [Fact]
    public void A_second_connect_while_a_stream_is_installed_only_reports_connecting()
    {
        var peer = Connected();
        Connect(peer);
        Manager.SendMessage(Net.Message([4, 4]));
        PumpUntil(() => Payloads.Count == 1);
        Assert.Equal([CONNECTING, CONNECTED, CONNECTING], States);
        Assert.Equal(1, peer.Connections);
    }

    [Fact]
    public void Messages_wait_while_the_scripts_are_not_running_and_survive_a_restart()
    {
        var peer = Connected();
        LuaManager.m_isInitialized = false;
        peer.SendPayload([8, 9]);
        // Waits for the payload without pumping, since the two connection states have already been
        // drained and the count can reach 1 just through this message.
        Assert.True(Waits.Until(() => Manager.m_msgQueue.Count == 1));
        Manager.OnUpdate();
        Manager.OnDestruct();
        Manager.OnInitialize();
        Manager.OnUpdate();
        Assert.Equal([CONNECTING, CONNECTED], States);

        LuaManager.m_isInitialized = true;
        Manager.OnUpdate();
        Assert.Equal([8, 9], Payloads.Single());
        Assert.Equal([CONNECTING, CONNECTED, FROCE_CLOSED], States);
        // The payload comes before the forced close that OnDestruct queued, so the restart kept
        // both the message and its place in the queue.
        Assert.Equal([8, 9], Delivered[^2]);
    }

    public override void Dispose()
    {
        // The peers go last, so they are still there while the base class cleans up.
        base.Dispose();
        foreach (var peer in _peers) peer.Dispose();
    }
}
