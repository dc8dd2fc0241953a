/*
 * Drives a client stream against a game server peer past two limits: the sent bytes held for
 * replay after a cut, and the keystream kept for the direction that lags. The tests script the
 * peer through LinkHarness before the handshake, then compare frames byte for byte. A cut that
 * loses less than the kept history resumes, while one that loses more ends in
 * MustReconnectException.
 */
using Peers;
using Rnet;

namespace Framework.Tests.Net;

/// <summary>
/// Streams longer than what the game server keeps: the sent bytes it holds for a resumption, and
/// the keystream one direction makes for the other.
/// </summary>
public class LongStreamTests : FrameworkTestBase
{
    const int Limit = 4096;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_server_keeps_no_more_sent_bytes_than_its_limit_and_still_resumes_within_it(byte encrypt)
    {
        using var link = LinkHarness.Open(p =>
        {
            p.EncryptFlag = encrypt;
            p.HistoryLimit = Limit;
        });
        for (int i = 0; i < 20; i++)
        {
            var payload = Net.Payload(1000, i);
            link.Send(payload);
            link.ExpectFrame(payload);
        }
        // Twenty echoes carry 20000 payload bytes, almost five times Limit, so the history has
        // overflowed and must stand at exactly 4096.
        Assert.Equal((ulong)Limit, link.Peer.KeptHistory);

        var last = Net.Payload(100, 99);
        var echo = link.EchoAcross(() => link.Peer.CutOutgoingAfter(5, lose: 20), last);
        Assert.Equal(ServerFrames.Encode(last), echo);
        Assert.Single(link.Peer.Resumes);
    }

    [Fact]
    public void A_client_that_missed_more_than_the_server_keeps_is_told_to_reconnect()
    {
        using var link = LinkHarness.Open(p => p.HistoryLimit = Limit);
        var frame = ServerFrames.Encode(Net.Payload(3 * Limit, 5));
        // The 8192 lost bytes exceed the 4096 kept, and the frame, with its 12288 payload bytes,
        // is long enough to lose them all.
        link.Peer.CutOutgoingAfter(5, lose: 2 * Limit);
        link.Peer.SendRaw(frame);

        Assert.Throws<MustReconnectException>(() => Net.ReadExactly(link.Stream, new byte[frame.Length]));
        // The resume was refused: none completed.
        Assert.Empty(link.Peer.Resumes);
        Assert.Equal(2, link.Peer.Connections);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Directions_that_drift_apart_further_than_the_kept_keystream_stay_readable(bool clientFirst)
    {
        using var link = LinkHarness.Open(p => p.Echo = false);
        // The division rounds down, and the four extra payloads then take one direction more than
        // 90000 bytes past MaxLead before the other starts.
        var payloads = Enumerable.Range(0, Arc4Pair.MaxLead / 30000 + 4).Select(i => Net.Payload(30000, i)).ToList();
        void ClientToServer()
        {
            int before = link.Peer.Frames.Count;
            foreach (var p in payloads) link.Send(p);
            Net.Await(link.Peer, p => p.Frames.Count == before + payloads.Count);
        }
        void ServerToClient()
        {
            // The peer sends from a task so that this thread can read meanwhile; with nobody
            // reading, this much data could fill the socket buffers and block the sender.
            var sending = Task.Run(() => payloads.ForEach(link.Peer.SendPayload));
            foreach (var p in payloads) link.ExpectFrame(p);
            sending.Wait();
        }

        // The second stream runs past the keystream kept for it, on a generator of its own.
        if (clientFirst)
        {
            ClientToServer();
            ServerToClient();
        }
        else
        {
            ServerToClient();
            ClientToServer();
        }
        Assert.All(link.Peer.Frames, f => Assert.True(f.CheckValid));
        Assert.Equal(payloads, link.Peer.Frames.Select(f => f.Payload));
    }
}
