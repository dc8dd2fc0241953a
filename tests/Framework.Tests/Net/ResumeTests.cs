/*
 * Cuts the link at chosen points and checks what the resumption makes good. Both sides count bytes
 * sent and received; the peer records the four counters in Resumes, and their differences say what
 * must be reread from the server or resent from the client's ring. Most tests go through
 * EchoAcross, whose pending read meets the cut and completes once the link is back. Where nothing
 * reads, writes have to discover the broken link instead.
 */
using Peers;
using Rnet;

namespace Framework.Tests.Net;

/// <summary>Resumptions after a cut link: counters, rereads, resends, and the limits of the ring.</summary>
public class ResumeTests : FrameworkTestBase
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Equal_counters_resume_without_reread_or_resend(byte encrypt)
    {
        using var link = LinkHarness.Open(p => p.EncryptFlag = encrypt);
        var before = Net.Payload(50, 1);
        link.Send(before);
        link.ExpectFrame(before);

        var after = Net.Payload(60, 2);
        var echo = link.EchoAcross(() =>
        {
            // Waiting for the resumption inside the cut action delays the send until the new
            // connection is up, so no bytes are in flight and both counter pairs must be equal.
            link.Peer.CutNow();
            Net.Await(link.Peer, p => p.Resumes.Count == 1);
        }, after);

        Assert.Equal(ServerFrames.Encode(after), echo);
        var facts = link.Peer.Resumes[0];
        Assert.Equal(facts.ServerSent, facts.ClientReceived);
        Assert.Equal(facts.ServerReceived, facts.ClientWritten);
        Assert.Equal(1, link.Listener.Reconnected);
        Assert.All(link.Peer.Frames, f => Assert.True(f.CheckValid));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Bytes_the_client_missed_are_reread_from_the_new_connection(byte encrypt)
    {
        using var link = LinkHarness.Open(p => p.EncryptFlag = encrypt);
        var payload = Net.Payload(100, 3);
        var echo = link.EchoAcross(() => link.Peer.CutOutgoingAfter(5, lose: 20), payload);

        Assert.Equal(ServerFrames.Encode(payload), echo);
        var facts = Assert.Single(link.Peer.Resumes);
        // The 20 bytes dropped by the cut count as sent by the server but not as received by the
        // client; that gap is what gets reread.
        Assert.True(facts.ServerSent - facts.ClientReceived >= 20);
        Assert.Equal(facts.ServerReceived, facts.ClientWritten);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Bytes_the_server_missed_are_resent_from_the_ring(byte encrypt)
    {
        using var link = LinkHarness.Open(p => p.EncryptFlag = encrypt);
        var payload = Net.Payload(100, 4);
        var echo = link.EchoAcross(() => link.Peer.CutIncomingAfter(10), payload);

        Assert.Equal(ServerFrames.Encode(payload), echo);
        var facts = Assert.Single(link.Peer.Resumes);
        // The client frame is 102 bytes: one for the length, one for the check and 100 of payload.
        // The server got 10 before the cut, so the other 92 must come from the ring.
        Assert.Equal(10UL, facts.ServerReceived);
        Assert.Equal(102UL, facts.ClientWritten);
        var frame = Assert.Single(link.Peer.Frames);
        Assert.True(frame.CheckValid);
        Assert.Equal(payload, frame.Payload);
    }

    [Fact]
    public void More_unacknowledged_bytes_than_the_ring_holds_end_with_reconnect()
    {
        using var link = LinkHarness.Open(p => p.HoldReading = true);
        // A 997-byte payload makes a 1000-byte frame, so 40 sends write 40000 bytes, more than the
        // ring's 32768, while the peer reads none.
        for (int i = 0; i < 40; i++) link.Send(Net.Payload(997, i));
        var read = link.Stream.BeginRead(new byte[3], 0, 3, null, null);
        link.Peer.CutNow();
        Assert.Throws<MustReconnectException>(() => link.Stream.EndRead(read));
        // The peer did record a resumption, so it is the client that gives up, on finding that the
        // ring no longer holds the bytes to resend.
        var facts = Assert.Single(link.Peer.Resumes);
        Assert.True(facts.ClientWritten - facts.ServerReceived > 32768);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_resumption_while_reread_bytes_are_held_counts_and_deciphers_them_once(byte encrypt)
    {
        using var link = LinkHarness.Open(p =>
        {
            p.EncryptFlag = encrypt;
            p.Echo = false;
        });
        var first = ServerFrames.Encode(Net.Payload(300, 5));
        var second = ServerFrames.Encode(Net.Payload(500, 6));

        // Nothing is read: each resumption starts from a failed write and keeps the reread bytes.
        link.Peer.SendRaw(first);
        // The cut must wait until the peer has counted the whole frame as sent; otherwise the
        // counters checked below would depend on timing.
        Net.Await(link.Peer, p => p.Counters.Sent == (ulong)first.Length);
        link.Peer.CutNow();
        WriteUntilResumed(link, 1);
        link.Peer.SendRaw(second);
        Net.Await(link.Peer, p => p.Counters.Sent == (ulong)(first.Length + second.Length));
        link.Peer.CutNow();
        WriteUntilResumed(link, 2);

        var resumes = link.Peer.Resumes;
        Assert.Equal(0UL, resumes[0].ClientReceived);
        // The test has still read nothing, yet the first frame counts as received: bytes reread in
        // a resumption are counted when the stream takes them in, not when the caller reads them.
        Assert.Equal((ulong)first.Length, resumes[1].ClientReceived);
        var all = new byte[first.Length + second.Length];
        Net.ReadExactly(link.Stream, all);
        Assert.Equal([.. first, .. second], all);
        Assert.All(link.Peer.Frames, f => Assert.True(f.CheckValid));
    }

    static void WriteUntilResumed(LinkHarness link, int resumptions)
    {
        // A write to a cut connection can still succeed locally before the break is noticed, so
        // small frames are sent until one of them triggers the resumption.
        for (int i = 0; i < 100 && link.Listener.Reconnected < resumptions; i++) link.Send([7, 7]);
        Assert.Equal(resumptions, link.Listener.Reconnected);
    }
}
